using System.Numerics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Game.Content;

/// <summary>
/// A small builder of closed low-poly shapes for the generated trains, effects and backdrops: boxes,
/// cylinders, cones and flat quads, each in a material slot, with sharp edges (faces do not share vertices).
/// Faces are wound clockwise seen from the front, as the engine's left-handed frame expects.
/// </summary>
internal sealed class ShapeMeshes
{
    private readonly List<Vector3> m_Vertices = new();
    private readonly List<Color> m_Colors = new();
    private readonly List<List<int>> m_Slots = new();

    public ShapeMeshes(int slots = 1)
    {
        for (var i = 0; i < Math.Max(1, slots); i++)
        {
            m_Slots.Add(new List<int>());
        }
    }

    /// <summary>Triangles added so far, over all slots.</summary>
    public int TriangleCount => m_Slots.Sum(s => s.Count) / 3;

    /// <summary>A box centred on <paramref name="center"/>, all six faces.</summary>
    public ShapeMeshes Box(Vector3 center, Vector3 size, int slot = 0)
    {
        var h = size * 0.5f;
        var x = new Vector3(h.X, 0f, 0f);
        var y = new Vector3(0f, h.Y, 0f);
        var z = new Vector3(0f, 0f, h.Z);
        Face(center + z, -x, y, slot);  // +z, seen from the front (outside)
        Face(center - z, x, y, slot);   // −z
        Face(center + x, z, y, slot);   // +x
        Face(center - x, -z, y, slot);  // −x
        Face(center + y, x, z, slot);   // top
        Face(center - y, x, -z, slot);  // bottom
        return this;
    }

    /// <summary>
    /// A closed cylinder along the x axis (a wheel or a boiler lying sideways) from
    /// <paramref name="center"/> − width/2 to + width/2.
    /// </summary>
    public ShapeMeshes CylinderX(Vector3 center, float radius, float width, int segments, int slot = 0, int capSlot = -1) =>
        Cylinder(center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, radius, radius, width, segments, slot, capSlot < 0 ? slot : capSlot);

    /// <summary>A closed cylinder along the z axis.</summary>
    public ShapeMeshes CylinderZ(Vector3 center, float radius, float length, int segments, int slot = 0, int capSlot = -1) =>
        Cylinder(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, radius, radius, length, segments, slot, capSlot < 0 ? slot : capSlot);

    /// <summary>
    /// A closed upright frustum from <paramref name="baseCenter"/> up by <paramref name="height"/>, radius
    /// <paramref name="bottomRadius"/> at the base and <paramref name="topRadius"/> at the top (0: a cone).
    /// </summary>
    public ShapeMeshes FrustumY(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, int slot = 0) =>
        Cylinder(baseCenter + new Vector3(0f, height * 0.5f, 0f), Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX,
            bottomRadius, topRadius, height, segments, slot, slot);

    /// <summary>
    /// A square-based pyramid or frustum lined up with the axes (its corners on the diagonals), as a roof over a
    /// box: <paramref name="bottomHalf"/> and <paramref name="topHalf"/> are half the side at the base and the top.
    /// </summary>
    public ShapeMeshes RoofY(Vector3 baseCenter, float bottomHalf, float topHalf, float height, int slot = 0)
    {
        var diagonal = MathF.Sqrt(2f);
        var u = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var v = Vector3.Normalize(new Vector3(1f, 0f, -1f));
        return Cylinder(baseCenter + new Vector3(0f, height * 0.5f, 0f), Vector3.UnitY, u, v,
            bottomHalf * diagonal, topHalf * diagonal, height, 4, slot, slot);
    }

    /// <summary>
    /// A flat quad facing along <paramref name="normal"/>; <paramref name="right"/> and <paramref name="up"/>
    /// are half extents as seen from that side. Corner colours run top-left, top-right, bottom-right, bottom-left.
    /// </summary>
    public ShapeMeshes Quad(Vector3 center, Vector3 right, Vector3 up, int slot = 0, Color[]? corners = null)
    {
        Face(center, right, up, slot, corners);
        return this;
    }

    /// <summary>A flat ellipse (a soft disc) facing along <paramref name="normal"/>, in one colour.</summary>
    public ShapeMeshes Disc(Vector3 center, Vector3 radiusRight, Vector3 radiusUp, Vector3 normal, int segments, int slot, Color color)
    {
        var c = Add(center, color);
        var first = m_Vertices.Count;
        for (var i = 0; i < segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            Add(center + radiusRight * MathF.Cos(a) + radiusUp * MathF.Sin(a), color);
        }
        for (var i = 0; i < segments; i++)
        {
            Tri(c, first + i, first + (i + 1) % segments, normal, slot);
        }
        return this;
    }

    /// <summary>
    /// A convex side profile (points as (z, y)) extruded across x, <paramref name="width"/> wide about
    /// <paramref name="centerX"/>: sloped noses, plough blades and cowcatchers.
    /// </summary>
    public ShapeMeshes PrismX(float centerX, float width, ReadOnlySpan<Vector2> profile, int slot = 0)
    {
        var n = profile.Length;
        if (n < 3)
        {
            return this;
        }
        var x0 = centerX - width * 0.5f;
        var x1 = centerX + width * 0.5f;
        var mid = Vector2.Zero;
        foreach (var p in profile)
        {
            mid += p;
        }
        mid /= n;
        var axisMid = new Vector3(centerX, mid.Y, mid.X);
        for (var i = 0; i < n; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % n];
            var a0 = Add(new Vector3(x0, a.Y, a.X));
            var b0 = Add(new Vector3(x0, b.Y, b.X));
            var a1 = Add(new Vector3(x1, a.Y, a.X));
            var b1 = Add(new Vector3(x1, b.Y, b.X));
            var edgeMid = new Vector3(centerX, (a.Y + b.Y) * 0.5f, (a.X + b.X) * 0.5f);
            var outward = edgeMid - axisMid;
            Tri(a0, a1, b1, outward, slot);
            Tri(a0, b1, b0, outward, slot);
        }
        foreach (var (x, outward) in new[] { (x0, -Vector3.UnitX), (x1, Vector3.UnitX) })
        {
            var ring = new Vector3[n];
            for (var i = 0; i < n; i++)
            {
                ring[i] = new Vector3(x, profile[i].Y, profile[i].X);
            }
            Cap(new Vector3(x, mid.Y, mid.X), ring, outward, slot);
        }
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = m_Vertices.ToArray(),
            Colors = m_Colors.ToArray(),
        };
        for (var i = 0; i < m_Slots.Count; i++)
        {
            mesh.SetTriangles(m_Slots[i].ToArray(), i);
        }
        mesh.RecalculateNormals();
        return mesh;
    }

    // One quad seen from outside: right and up are half extents in that viewer's frame.
    private void Face(Vector3 center, Vector3 right, Vector3 up, int slot, Color[]? corners = null)
    {
        var tl = Add(center - right + up, corners?[0] ?? Color.White);
        var tr = Add(center + right + up, corners?[1] ?? Color.White);
        var br = Add(center + right - up, corners?[2] ?? Color.White);
        var bl = Add(center - right - up, corners?[3] ?? Color.White);
        m_Slots[slot].AddRange([tl, tr, br, tl, br, bl]);
    }

    private ShapeMeshes Cylinder(Vector3 center, Vector3 axis, Vector3 u, Vector3 v, float r0, float r1, float length,
        int segments, int sideSlot, int capSlot)
    {
        segments = Math.Max(3, segments);
        var half = axis * (length * 0.5f);
        var ring0 = new Vector3[segments];
        var ring1 = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var dir = u * MathF.Cos(a) + v * MathF.Sin(a);
            ring0[i] = center - half + dir * r0;
            ring1[i] = center + half + dir * r1;
        }
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            var a0 = Add(ring0[i]);
            var b0 = Add(ring0[j]);
            var a1 = Add(ring1[i]);
            var b1 = Add(ring1[j]);
            var mid = (ring0[i] + ring0[j] + ring1[i] + ring1[j]) * 0.25f;
            var outward = mid - (center + axis * Vector3.Dot(mid - center, axis));
            Tri(a0, a1, b1, outward, sideSlot);
            Tri(a0, b1, b0, outward, sideSlot);
        }
        // A cone's point needs no cap.
        if (r0 > 0f)
        {
            Cap(center - half, ring0, -axis, capSlot);
        }
        if (r1 > 0f)
        {
            Cap(center + half, ring1, axis, capSlot);
        }
        return this;
    }

    // A fan closing a ring of points round centre, facing along outward.
    private void Cap(Vector3 centre, Vector3[] ring, Vector3 outward, int slot)
    {
        var c = Add(centre);
        var first = m_Vertices.Count;
        foreach (var p in ring)
        {
            Add(p);
        }
        for (var i = 0; i < ring.Length; i++)
        {
            Tri(c, first + i, first + (i + 1) % ring.Length, outward, slot);
        }
    }

    // Adds a triangle wound so that its front (the engine's normal, (b − a) × (c − a)) points along outward.
    private void Tri(int a, int b, int c, Vector3 outward, int slot)
    {
        var n = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
        if (Vector3.Dot(n, outward) >= 0f)
        {
            m_Slots[slot].AddRange([a, b, c]);
        }
        else
        {
            m_Slots[slot].AddRange([a, c, b]);
        }
    }

    private int Add(Vector3 v) => Add(v, Color.White);

    private int Add(Vector3 v, Color color)
    {
        m_Vertices.Add(v);
        m_Colors.Add(color);
        return m_Vertices.Count - 1;
    }
}
