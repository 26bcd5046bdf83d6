using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;

namespace Loopvale.Game.Content;

/// <summary>Small pieces shared by the code-built art (globe, national maps, board, trains, effects): nodes, drawn meshes, lit materials and low-poly spheres.</summary>
internal static class MapArt
{
    /// <summary>A new child node of <paramref name="parent"/> at a local position.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 position = default)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = position;
        return child;
    }

    /// <summary>Gives <paramref name="owner"/> a mesh drawn with the materials given per slot.</summary>
    public static MeshRenderer Draw(SceneObject owner, Mesh mesh, params Material[] materials)
    {
        owner.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(string name, Color color) => new(name) { Color = color };

    /// <summary>A lit material that shows the mesh's own vertex colours.</summary>
    public static Material VertexLit(string name) => new(name) { Color = Color.White };

    /// <summary>
    /// A faceted sphere of <paramref name="radius"/> (an icosahedron split <paramref name="splits"/> times): each
    /// face has its own vertices and the colour <paramref name="faceColor"/> gives for its centre direction.
    /// </summary>
    public static Mesh FacetedSphere(string name, float radius, int splits, Func<Vector3, Color> faceColor)
    {
        var faces = Icosahedron();
        for (var s = 0; s < splits; s++)
        {
            var next = new List<(Vector3 A, Vector3 B, Vector3 C)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                var ab = Vector3.Normalize(a + b);
                var bc = Vector3.Normalize(b + c);
                var ca = Vector3.Normalize(c + a);
                next.Add((a, ab, ca));
                next.Add((ab, b, bc));
                next.Add((ca, bc, c));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var vertices = new Vector3[faces.Count * 3];
        var normals = new Vector3[vertices.Length];
        var colors = new Color[vertices.Length];
        var triangles = new int[vertices.Length];
        for (var i = 0; i < faces.Count; i++)
        {
            var (a, b, c) = faces[i];
            var centre = Vector3.Normalize(a + b + c);
            var color = faceColor(centre);
            // Clockwise seen from outside in the left-handed frame: the front is (b − a) × (c − a) pointing out.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), centre) < 0f)
            {
                (b, c) = (c, b);
            }
            var k = i * 3;
            vertices[k] = a * radius;
            vertices[k + 1] = b * radius;
            vertices[k + 2] = c * radius;
            for (var j = 0; j < 3; j++)
            {
                normals[k + j] = centre;
                colors[k + j] = color;
                triangles[k + j] = k + j;
            }
        }
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Colors = colors };
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    /// <summary>
    /// A flat picture of <paramref name="width"/> by <paramref name="height"/> facing −z (front and back),
    /// its texture upright for a viewer looking along +z.
    /// </summary>
    public static Mesh PictureQuad(string name, float width, float height)
    {
        var w = width * 0.5f;
        var h = height * 0.5f;
        var mesh = new Mesh(name)
        {
            Vertices = [new(-w, h, 0f), new(w, h, 0f), new(w, -h, 0f), new(-w, -h, 0f), new(-w, h, 0f), new(w, h, 0f), new(w, -h, 0f), new(-w, -h, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            UV = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6], 0);
        return mesh;
    }

    /// <summary>The rotation whose up is <paramref name="up"/> and whose forward is <paramref name="forward"/> (made square to up).</summary>
    public static Quaternion Basis(Vector3 up, Vector3 forward)
    {
        up = Vector3.Normalize(up);
        forward = Vector3.Normalize(forward - up * Vector3.Dot(forward, up));
        var right = Vector3.Cross(up, forward);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static List<(Vector3 A, Vector3 B, Vector3 C)> Icosahedron()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (var i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Normalize(v[i]);
        }
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var faces = new List<(Vector3, Vector3, Vector3)>(20);
        for (var i = 0; i < f.Length; i += 3)
        {
            faces.Add((v[f[i]], v[f[i + 1]], v[f[i + 2]]));
        }
        return faces;
    }
}
