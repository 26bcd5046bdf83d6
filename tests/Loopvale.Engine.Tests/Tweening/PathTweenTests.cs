using System.Numerics;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.Tweening;

namespace Loopvale.Engine.Tests.Tweening;

public sealed class PathTweenTests : EngineTest
{
    // A square loop of three 10-unit sides from the origin: north, east, south.
    private static readonly Vector3[] s_Square = [new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)];

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Waypoints_are_reported_in_order_from_the_start_position_as_zero()
    {
        var t = new SceneObject("Cart").Transform;
        var reached = new List<string>();
        var completed = new List<int>();
        t.DoPath(s_Square, 3f).SetEase(Ease.Linear)
            .OnWaypointChange(i => reached.Add($"{i}@{EngineTime.FrameCount}"))
            .OnComplete(() => completed.Add(EngineTime.FrameCount));

        EngineLoop.Run(7, 0.5f);

        Assert.Equal(["0@1", "1@2", "2@4", "3@6"], reached);
        Assert.Equal([6], completed);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
    }

    [Fact]
    public void One_long_frame_still_reports_every_waypoint_once_in_order()
    {
        var t = new SceneObject("Cart").Transform;
        var reached = new List<int>();
        t.DoPath(s_Square, 3f).OnWaypointChange(reached.Add);

        EngineLoop.Step(10f);

        Assert.Equal([0, 1, 2, 3], reached);
    }

    public static TheoryData<float, Vector3, Vector3> Stations => new()
    {
        // Seconds in (of 3 for 30 units), where the cart is, which way it faces.
        { 0.5f, new Vector3(0, 0, 5), Vector3.UnitZ },
        { 1.5f, new Vector3(5, 0, 10), Vector3.UnitX },
        { 2.5f, new Vector3(10, 0, 5), -Vector3.UnitZ },
        { 3f, new Vector3(10, 0, 0), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Stations))]
    public void The_cart_moves_at_constant_speed_and_faces_where_it_is_going(float seconds, Vector3 position, Vector3 facing)
    {
        var t = new SceneObject("Cart").Transform;
        t.DoPath(s_Square, 3f).SetEase(Ease.Linear).SetOrientToPath();

        EngineLoop.Run((int)(seconds / 0.25f), 0.25f);

        Near(position, t.Position);
        Near(facing, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void A_longer_look_ahead_turns_into_the_next_segment_before_the_corner()
    {
        var t = new SceneObject("Cart").Transform;
        t.DoPath(s_Square, 3f).SetEase(Ease.Linear).SetLookAt(0.1f);

        // 9 units in, looking 3 units ahead: 1 unit to the corner, then 2 units east.
        EngineLoop.Run(9, 0.1f);

        Near(new Vector3(0, 0, 9), t.Position);
        Near(Vector3.Normalize(new Vector3(2, 0, 1)), t.Forward);
    }

    [Fact]
    public void Without_an_orientation_setting_the_rotation_is_left_alone()
    {
        var t = new SceneObject("Cart").Transform;
        t.EulerAngles = new Vector3(0, 45, 0);
        var before = t.Rotation;
        t.DoPath(s_Square, 3f);

        EngineLoop.Run(8, 0.25f);

        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void The_path_starts_from_where_the_transform_stands_when_it_begins()
    {
        var t = new SceneObject("Cart").Transform;
        t.Position = new Vector3(0, 0, -10);
        var reached = new List<int>();
        var tween = t.DoPath([new Vector3(0, 0, 10)], 2f).SetEase(Ease.Linear).OnWaypointChange(reached.Add);

        EngineLoop.Step(0.5f);

        Near(new Vector3(0, 0, -5), t.Position);
        Assert.Equal(20f, tween.PathLength, 1e-4f);
        Assert.Equal([0], reached);
    }
}
