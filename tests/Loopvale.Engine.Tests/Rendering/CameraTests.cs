/*
 * Checks a camera's conversion between screen points and world rays, for perspective and
 * orthographic views, and how the main camera is chosen. MakeCamera creates a tagged camera with a
 * given pose and scale. The central test is a round trip: a screen point becomes a ray, a point on
 * that ray is projected back, and the result must be the same pixel.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Rendering;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// The scale is a parameter because a camera's object may be scaled, and its view must not
    /// change with that. The tag makes each camera built here a candidate for Camera.Main.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler, float scale = 1f)
    {
        var obj = new SceneObject("Camera") { Tag = "MainCamera" };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        obj.Transform.LocalScale = new Vector3(scale);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        return cam;
    }

    /// <summary>
    /// Compares by distance, since rotated vectors are seldom exactly equal, and prints both values
    /// on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ray_through_the_screen_centre_runs_along_forward(bool orthographic)
    {
        var cam = MakeCamera(orthographic, new Vector3(3, 10, -4), new Vector3(50, 30, 0));

        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

        Near(cam.Transform.Forward, ray.Direction, 1e-5f);
        // Orthographic rays start on the near plane, because they have no common point;
        // perspective rays start at the camera itself.
        if (orthographic)
        {
            Near(cam.Transform.Position + cam.Transform.Forward * cam.NearClip, ray.Origin, 1e-4f);
        }
        else
        {
            Near(cam.Transform.Position, ray.Origin, 1e-5f);
        }
    }

    public static TheoryData<bool, float, Vector2, float> ScreenPoints => new()
    {
        { false, 1f, new Vector2(640, 360), 5f },
        { false, 1f, new Vector2(0, 0), 12f },
        { false, 1f, new Vector2(1280, 720), 3f },
        { false, 1f, new Vector2(100, 650), 40f },
        { true, 1f, new Vector2(0, 720), 5f },
        { true, 1f, new Vector2(900, 20), 8f },
        // A scaled camera object must not bend the conversion either way.
        { true, 2f, new Vector2(200, 300), 6f },
        { false, 2f, new Vector2(200, 300), 6f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void WorldToScreenPoint_undoes_ScreenPointToRay(bool orthographic, float scale, Vector2 screen, float distance)
    {
        var cam = MakeCamera(orthographic, new Vector3(0, 8, -6), new Vector3(45, 20, 0), scale);

        // The distance counts from the ray's origin, so the point lies in front of the camera in
        // both modes. Any distance along the ray must project to the same pixel.
        var world = cam.ScreenPointToRay(screen).GetPoint(distance);
        var back = cam.WorldToScreenPoint(world);

        Assert.Equal(screen.X, back.X, 0.05f);
        Assert.Equal(screen.Y, back.Y, 0.05f);
        // A positive Z marks a point in front of the camera; X and Y alone could not tell it from
        // one behind.
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void Screen_y_grows_upward_and_x_to_the_right()
    {
        // With no rotation the camera looks along +Z, so the world axes match the screen's right
        // and up.
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);

        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));

        Assert.True(up.Y > Screen.Height / 2f);
        Assert.Equal(Screen.Width / 2f, up.X, 0.01f);
        Assert.True(right.X > Screen.Width / 2f);
        // Z is the depth along the view direction, not the straight distance, which would be about
        // 10.05 here.
        Assert.Equal(10f, up.Z, 1e-4f);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main()
    {
        // Created first and left untagged, so picking simply the first enabled camera would fail.
        var other = new SceneObject("Other").AddComponent<Camera>();
        var main = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        // Main does not fall back to the enabled camera without the tag.
        Assert.Null(Camera.Main);
        Assert.Equal([other], Camera.AllEnabled);
    }
}
