using System.Numerics;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed frame (z forward) meets OpenGL's right-handed one
/// (z toward the viewer): positions and directions mirror z, triangle winding flips, and world
/// matrices are conjugated by the mirror so a mirrored mesh under a mirrored transform lands where
/// the engine put it. Everything here is System.Numerics with row vectors, like the engine.
/// </summary>
public static class Handedness
{
    private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A point or direction in the GL frame.</summary>
    public static Vector3 ToGl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// Writes the triangle indices in GL's counter-clockwise front-face order: the engine's front faces are
    /// clockwise, and mirroring one axis reverses the turn, so swapping two corners restores it.
    /// </summary>
    public static void FlipWinding(ReadOnlySpan<int> engine, Span<int> gl)
    {
        for (var i = 0; i + 2 < engine.Length; i += 3)
        {
            gl[i] = engine[i];
            gl[i + 1] = engine[i + 2];
            gl[i + 2] = engine[i + 1];
        }
    }

    /// <summary>
    /// The world matrix in the GL frame for a mesh uploaded with mirrored vertices: mirror back, apply the
    /// engine matrix, mirror again (row vectors, like the engine's).
    /// </summary>
    public static Matrix4x4 ToGl(Matrix4x4 engineLocalToWorld) => s_Mirror * engineLocalToWorld * s_Mirror;

    /// <summary>Eye, target and up of an engine camera pose, for a right-handed look-at.</summary>
    public static (Vector3 Eye, Vector3 Target, Vector3 Up) CameraLookAt(Vector3 position, Vector3 forward, Vector3 up)
    {
        var eye = ToGl(position);
        return (eye, eye + ToGl(forward), ToGl(up));
    }

    /// <summary>The GL view matrix (row vectors) of an engine camera pose.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Vector3 forward, Vector3 up)
    {
        var (eye, target, glUp) = CameraLookAt(position, forward, up);
        return Matrix4x4.CreateLookAt(eye, target, glUp);
    }
}
