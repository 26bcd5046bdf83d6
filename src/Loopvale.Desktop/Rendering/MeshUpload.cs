using System.Numerics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// One material slot of an engine mesh, laid out for the GPU in the GL frame: its own vertex arrays (only
/// the vertices the slot uses), 16-bit indices when they fit, and every attribute filled so each shader
/// finds what it reads (white colours, zero coordinates when the mesh has none).
/// </summary>
public sealed class MeshUpload
{
    /// <summary>Positions in the GL frame.</summary>
    public required Vector3[] Positions { get; init; }

    /// <summary>Normals in the GL frame.</summary>
    public required Vector3[] Normals { get; init; }

    /// <summary>RGBA bytes per vertex.</summary>
    public required byte[] Colors { get; init; }

    /// <summary>First texture coordinates.</summary>
    public required Vector2[] UV { get; init; }

    /// <summary>Second texture coordinates (the road's coordinate along the track).</summary>
    public required Vector2[] UV2 { get; init; }

    /// <summary>Counter-clockwise triangle indices, or null when the vertices are listed triangle by triangle.</summary>
    public ushort[]? Indices { get; init; }

    /// <summary>True when every vertex colour is fully opaque.</summary>
    public bool Opaque { get; private init; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => (Indices?.Length ?? Positions.Length) / 3;

    /// <summary>Lays out one slot; null when the slot has no triangles (or only broken ones).</summary>
    public static MeshUpload? Build(Mesh mesh, int subMesh)
    {
        var tris = mesh.GetTriangles(subMesh);
        var verts = mesh.Vertices;
        var count = 0;
        var valid = new int[tris.Length];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            if ((uint)tris[i] < (uint)verts.Length && (uint)tris[i + 1] < (uint)verts.Length && (uint)tris[i + 2] < (uint)verts.Length)
            {
                valid[count++] = tris[i];
                valid[count++] = tris[i + 1];
                valid[count++] = tris[i + 2];
            }
        }
        if (count == 0)
        {
            return null;
        }
        var engineTris = valid.AsSpan(0, count);
        var glTris = new int[count];
        Handedness.FlipWinding(engineTris, glTris);

        // Without normals every triangle gets its own corners and its face normal: flat shading as designed.
        var faceNormals = mesh.Normals.Length != verts.Length;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        if (!faceNormals)
        {
            foreach (var v in glTris)
            {
                if (remap.TryAdd(v, order.Count))
                {
                    order.Add(v);
                }
            }
        }
        var indexed = !faceNormals && order.Count <= ushort.MaxValue;
        var n = indexed ? order.Count : count;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var colors = new byte[n * 4];
        var uv = new Vector2[n];
        var uv2 = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var src = indexed ? order[i] : glTris[i];
            positions[i] = Handedness.ToGl(verts[src]);
            if (!faceNormals)
            {
                normals[i] = Handedness.ToGl(mesh.Normals[src]);
            }
            var c = mesh.Colors.Length == verts.Length ? mesh.Colors[src] : Engine.Rendering.Color.White;
            colors[i * 4] = ToByte(c.R);
            colors[i * 4 + 1] = ToByte(c.G);
            colors[i * 4 + 2] = ToByte(c.B);
            colors[i * 4 + 3] = ToByte(c.A);
            uv[i] = mesh.UV.Length == verts.Length ? mesh.UV[src] : Vector2.Zero;
            uv2[i] = mesh.UV2.Length == verts.Length ? mesh.UV2[src] : Vector2.Zero;
        }
        if (faceNormals)
        {
            for (var i = 0; i + 2 < n; i += 3)
            {
                // Counter-clockwise in the right-handed frame: the cross product points out of the front face.
                var face = Vector3.Cross(positions[i + 1] - positions[i], positions[i + 2] - positions[i]);
                face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
                normals[i] = normals[i + 1] = normals[i + 2] = face;
            }
        }
        ushort[]? indices = null;
        if (indexed)
        {
            indices = new ushort[count];
            for (var i = 0; i < count; i++)
            {
                indices[i] = (ushort)remap[glTris[i]];
            }
        }
        var opaque = true;
        for (var i = 3; i < colors.Length; i += 4)
        {
            opaque &= colors[i] == 255;
        }
        return new MeshUpload { Positions = positions, Normals = normals, Colors = colors, UV = uv, UV2 = uv2, Indices = indices, Opaque = opaque };
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>A GPU mesh of <paramref name="vertices"/> with every attribute the programs read allocated, and 16-bit indices when <paramref name="indexed"/>.</summary>
    internal static Raylib_cs.Mesh Allocate(int vertices, int triangles, bool indexed)
    {
        var mesh = new Raylib_cs.Mesh(vertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        if (indexed)
        {
            mesh.AllocIndices();
        }
        return mesh;
    }
}
