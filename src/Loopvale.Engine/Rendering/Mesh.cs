using System.Numerics;

namespace Loopvale.Engine.Rendering;

/// <summary>
/// Triangle geometry in the left-handed frame: positions, normals, optional vertex colours and texture
/// coordinates, and one index list per material slot. Meshes are made by code; the renderer uploads them.
/// </summary>
public sealed class Mesh
{
    private int[][] m_SubMeshes = { Array.Empty<int>() };

    /// <summary>Makes an empty mesh.</summary>
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    /// <summary>Vertex normals (same length as <see cref="Vertices"/>, or empty).</summary>
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    /// <summary>Vertex colours (same length as <see cref="Vertices"/>, or empty for white).</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>First texture coordinates (same length as <see cref="Vertices"/>, or empty).</summary>
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();

    /// <summary>Second texture coordinates; the track pieces keep the coordinate along the road here.</summary>
    public Vector2[] UV2 { get; set; } = Array.Empty<Vector2>();

    /// <summary>Bumped when the geometry changes, so renderers upload it again.</summary>
    public int Version { get; private set; }

    /// <summary>Number of material slots (index lists).</summary>
    public int SubMeshCount => m_SubMeshes.Length;

    /// <summary>Triangles of the first slot.</summary>
    public int[] Triangles
    {
        get => m_SubMeshes[0];
        set => SetTriangles(value, 0);
    }

    /// <summary>Indices (three per triangle, clockwise seen from the front in the left-handed frame) of a slot.</summary>
    public int[] GetTriangles(int subMesh) => m_SubMeshes[subMesh];

    /// <summary>Sets the indices of a slot, growing the slot count as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        }
        if (subMesh >= m_SubMeshes.Length)
        {
            Array.Resize(ref m_SubMeshes, subMesh + 1);
            for (var i = 0; i < m_SubMeshes.Length; i++)
            {
                m_SubMeshes[i] ??= Array.Empty<int>();
            }
        }
        m_SubMeshes[subMesh] = triangles;
        Version++;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Recomputes flat normals per vertex from the triangles (vertices shared by faces get the average).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        foreach (var tris in m_SubMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vertices[tris[i]];
                var b = Vertices[tris[i + 1]];
                var c = Vertices[tris[i + 2]];
                // Clockwise winding in a left-handed frame faces the viewer.
                var n = Vector3.Cross(b - a, c - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
        Version++;
    }

    /// <summary>The axis-aligned bounds of the vertices, as centre and size.</summary>
    public (Vector3 Center, Vector3 Size) GetBounds()
    {
        if (Vertices.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return ((min + max) * 0.5f, max - min);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
