/*
 * Checks the change from the engine's left-handed space to OpenGL's right-handed one, in which z
 * is negated. The same mirror has to be applied to vertices, normals, world matrices and the
 * camera, and triangles must swap two corners to keep facing the same way. The mesh tests run
 * MeshUpload.Build and look at the arrays it returns, while the matrix and camera tests compare a
 * point sent through the converted matrices with the engine's own result. The last test covers the
 * flip of y between window and engine coordinates.
 */
using System.Numerics;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Rendering;

namespace Loopvale.Desktop.Tests;

public class HandednessTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Triangles => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
        { new Vector3(1, 2, 3), new Vector3(-2, 0.5f, 4), new Vector3(0, -1, -2) },
        { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void Uploaded_triangle_is_the_mirror_image_and_faces_the_same_way(Vector3 a, Vector3 b, Vector3 c)
    {
        var mesh = new Mesh { Vertices = new[] { a, b, c }, Triangles = new[] { 0, 1, 2 } };
        // The engine's front is the side this cross product points to. For the first triangle it
        // is (0, 1, 0) x (1, 0, 0) = (0, 0, -1).
        var engineFront = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        mesh.Normals = new[] { engineFront, engineFront, engineFront };

        var upload = MeshUpload.Build(mesh, 0)!;

        var indices = upload.Indices!;
        var p = indices.Select(i => upload.Positions[i]).ToArray();
        // Mirroring alone would turn the triangle's face round, so the last two corners change
        // places. The first triangle then gives (1, 0, 0) x (0, 1, 0) = (0, 0, 1), the mirror of
        // its engine normal.
        Assert.Equal(new[] { Handedness.ToGl(a), Handedness.ToGl(c), Handedness.ToGl(b) }, p);
        // GL's front faces are counter-clockwise: their cross product is the outward normal.
        var glFront = Vector3.Normalize(Vector3.Cross(p[1] - p[0], p[2] - p[0]));
        AssertClose(Handedness.ToGl(engineFront), glFront);
        AssertClose(Handedness.ToGl(engineFront), upload.Normals[indices[0]]);
    }

    [Fact]
    public void Mesh_without_normals_gets_outward_face_normals_and_bad_indices_are_dropped()
    {
        // The engine's up-facing quad, clockwise seen from above; index 9 does not exist.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 2, 9 },
        };

        var upload = MeshUpload.Build(mesh, 0)!;

        // The third triangle names vertex 9 of a mesh with four, so it is left out and the other
        // two stay.
        Assert.Equal(2, upload.TriangleCount);
        Assert.All(upload.Normals, n => AssertClose(Vector3.UnitY, n));
    }

    [Fact]
    public void Slots_upload_only_their_own_vertices()
    {
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new Vector3(5, 5, 5), new Vector3(5, 6, 5), new Vector3(6, 5, 5) } };
        mesh.RecalculateNormals();
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 3, 4, 5 }, 1);
        mesh.UV2 = new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.25f, 0), new Vector2(0.5f, 0), new Vector2(1, 0) };

        var second = MeshUpload.Build(mesh, 1)!;

        // Vertices 3 to 5 are renumbered from 0, so the indices fit the slot's own shorter arrays.
        Assert.Equal(3, second.Positions.Length);
        Assert.All(second.Positions, p => Assert.True(p.X >= 5));
        // The second and third values are exchanged because the corners are, which shows that UV2
        // follows its vertices.
        Assert.Equal(new[] { 0.25f, 1f, 0.5f }, second.Indices!.Select(i => second.UV2[i].X));
        // The mesh has no colours, so its vertices become opaque white.
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, second.Colors[..4]);
        // A slot without triangles gives null rather than an empty upload.
        Assert.Null(MeshUpload.Build(new Mesh { Vertices = new[] { Vector3.Zero } }, 0));
    }

    [Fact]
    public void World_matrix_moves_mirrored_vertices_where_the_engine_puts_them()
    {
        // System.Numerics multiplies row vectors from the left, so this scales, then turns, then
        // moves. The uneven scale and the turn about three axes keep a wrong order from passing by
        // luck.
        var world = Matrix4x4.CreateScale(2f, 1f, 0.5f)
            * Matrix4x4.CreateFromQuaternion(Mathx.FromEuler(new Vector3(20f, 75f, -10f)))
            * Matrix4x4.CreateTranslation(3f, -1f, 7f);
        var local = new Vector3(0.3f, -0.8f, 1.5f);

        // The vertex arrives mirrored, so the converted matrix has to undo the mirror, apply the
        // world matrix and mirror the result.
        var viaGl = Vector3.Transform(Handedness.ToGl(local), Handedness.ToGl(world));

        AssertClose(Handedness.ToGl(Vector3.Transform(local, world)), viaGl);
    }

    [Fact]
    public void Camera_looking_along_engine_z_looks_down_gl_minus_z_without_mirroring_the_picture()
    {
        var view = Handedness.ViewMatrix(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);

        // Right-handed eye space: in front of the camera is −z; right stays right and up stays up.
        AssertClose(new Vector3(1, 2, -5), Vector3.Transform(Handedness.ToGl(new Vector3(1, 2, 5)), view));
        var (eye, target, _) = Handedness.CameraLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        AssertClose(-Vector3.UnitZ, target - eye);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(45f, 30f, 0f)]
    [InlineData(-20f, 200f, 15f)]
    public void Turned_camera_sees_its_forward_ahead_and_its_right_on_the_right(float x, float y, float z)
    {
        var rotation = Mathx.FromEuler(new Vector3(x, y, z));
        var position = new Vector3(4, 3, -2);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var view = Handedness.ViewMatrix(position, forward, up);

        // The three distances differ, so a swapped axis or a wrong sign cannot go unseen: 2 to the
        // right, 1 up and 6 ahead, which is -6 in eye space.
        var seen = Vector3.Transform(Handedness.ToGl(position + forward * 6 + right * 2 + up), view);

        AssertClose(new Vector3(2, 1, -6), seen);
    }

    [Fact]
    public void Screen_points_flip_y_between_window_and_engine()
    {
        // A position needs the screen height, 720 - 20 = 700, while a movement only changes the
        // sign of its y.
        Assert.Equal(new Vector2(10, 700), ScreenSpace.FromWindow(new Vector2(10, 20), 720));
        Assert.Equal(new Vector2(3, -4), ScreenSpace.DeltaFromWindow(new Vector2(3, 4)));
        // A 100 × 50 rectangle whose bottom edge is 20 px above the bottom of a 720 px screen.
        Assert.Equal((5f, 650f, 100f, 50f), ScreenSpace.ToWindowRect(5, 20, 100, 50, 720));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Turns and normalising round their floats, so exact equality would fail on correct
        // results.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
