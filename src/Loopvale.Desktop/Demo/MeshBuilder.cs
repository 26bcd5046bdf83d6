using System.Numerics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Desktop.Demo;

/// <summary>Flat-shaded meshes for the check scene, built in the engine's frame with its clockwise front faces.</summary>
internal static class MeshBuilder
{
    /// <summary>A box centred on the origin, one vertex set per face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face, then its four corners in turn.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var hu = u * Vector3.Abs(Vector3.Dot(u, h) * u);
            var hv = v * MathF.Abs(Vector3.Dot(Vector3.Abs(v), h));
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n, 0, 0);
        }
        return b.ToMesh("Box");
    }

    /// <summary>A straight road strip along z, the along-track coordinate in uv2.x from −z (0) to +z (1).</summary>
    public static Mesh StraightRoad(float width, float length)
    {
        var b = new Builder();
        var w = width * 0.5f;
        var l = length * 0.5f;
        b.Quad(new Vector3(-w, 0, -l), new Vector3(w, 0, -l), new Vector3(w, 0, l), new Vector3(-w, 0, l), Vector3.UnitY, 0f, 1f);
        return b.ToMesh("Straight road");
    }

    /// <summary>A quarter-circle road from the −z edge's middle to the +x edge's middle of a cell of <paramref name="cell"/> size.</summary>
    public static Mesh CurvedRoad(float cell, float width, int segments)
    {
        var b = new Builder();
        var centre = new Vector3(cell, 0, -cell);
        var radius = cell;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.PI * 0.5f * i / segments;
            var a1 = MathF.PI * 0.5f * (i + 1) / segments;
            Vector3 At(float angle, float r) => centre + new Vector3(-MathF.Cos(angle) * r, 0, MathF.Sin(angle) * r);
            var inner = radius - width * 0.5f;
            var outer = radius + width * 0.5f;
            b.Quad(At(a0, inner), At(a0, outer), At(a1, outer), At(a1, inner), Vector3.UnitY, (float)i / segments, (float)(i + 1) / segments);
        }
        return b.ToMesh("Curved road");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> m_Vertices = new();
        private readonly List<Vector3> m_Normals = new();
        private readonly List<Vector2> m_UV2 = new();
        private readonly List<int> m_Triangles = new();

        /// <summary>Corners a, b (coordinate t0) and c, d (t1 for roads: a/b start the strip, c/d end it).</summary>
        public void Quad(Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 normal, float t0, float t1)
        {
            var start = m_Vertices.Count;
            m_Vertices.AddRange(new[] { a, bb, c, d });
            m_Normals.AddRange(new[] { normal, normal, normal, normal });
            m_UV2.AddRange(new[] { new Vector2(t0, 0), new Vector2(t0, 1), new Vector2(t1, 1), new Vector2(t1, 0) });
            // The engine's front faces satisfy cross(b - a, c - a) = normal; pick the order that does.
            var clockwise = Vector3.Dot(Vector3.Cross(bb - a, c - a), normal) > 0;
            if (clockwise)
            {
                m_Triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            }
            else
            {
                m_Triangles.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
            }
        }

        public Mesh ToMesh(string name) => new(name)
        {
            Vertices = m_Vertices.ToArray(),
            Normals = m_Normals.ToArray(),
            UV2 = m_UV2.ToArray(),
            Triangles = m_Triangles.ToArray(),
        };
    }
}
