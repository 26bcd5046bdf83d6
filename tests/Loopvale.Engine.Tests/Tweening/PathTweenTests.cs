/*
 * Drives path tweens through EngineLoop with fixed frame times and compares the transform with
 * positions worked out by hand. DoPath starts a tween and the chained calls configure it; nothing
 * moves until the loop steps. The later tests cover Restart, which reuses the same tween object
 * for a new path and must carry over neither settings nor callbacks. EngineTest resets the engine
 * around each test, so frame numbers start afresh and no tween from another test is running.
 */
using System.Numerics;
using Loopvale.Engine.Core;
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

        // Ten units a second in half-second frames reach a corner on every second frame, at frames
        // 2, 4 and 6. The seventh frame shows that nothing is reported after completion.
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

        // The step is longer than the whole tween, so the start and all three waypoints fall into
        // one frame.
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

        // The times are multiples of 0.25, which a float holds exactly, so the cast drops nothing:
        // 2.5 seconds make 10 frames.
        EngineLoop.Run((int)(seconds / 0.25f), 0.25f);

        Near(position, t.Position);
        Near(facing, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void A_longer_look_ahead_turns_into_the_next_segment_before_the_corner()
    {
        var t = new SceneObject("Cart").Transform;
        // The look-ahead is a fraction of the path length: 0.1 of 30 units is 3.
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
        // Turned away from the path's directions, so any orientation applied by the tween would
        // show.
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

        // From z -10 to 10 is 20 units in 2 seconds, so half a second covers 5 and ends at z -5.
        Near(new Vector3(0, 0, -5), t.Position);
        Assert.Equal(20f, tween.PathLength, 1e-4f);
        Assert.Equal([0], reached);
    }

    [Fact]
    public void A_restart_runs_the_new_path_from_where_the_transform_stands_with_fresh_settings()
    {
        var t = new SceneObject("Cart").Transform;
        var first = new List<int>();
        var completions = 0;
        var tween = t.DoPath(s_Square, 3f).SetEase(Ease.Linear).SetOrientToPath()
            .OnWaypointChange(first.Add).OnComplete(() => completions++);
        // Three and a half seconds finish the 3-second path, leaving the cart at (10, 0, 0) facing
        // south.
        EngineLoop.Run(7, 0.5f);
        Assert.Equal(1, completions);
        var facing = t.Rotation;

        // Shorter than the first path: nothing of its waypoints, length or look-ahead may be left over.
        var second = new List<int>();
        Assert.Same(tween, tween.Restart([new Vector3(10, 0, 4)], 2f).OnWaypointChange(second.Add));
        Assert.True(tween.IsActive);
        EngineLoop.Step(1f);

        Assert.Equal(4f, tween.PathLength, 1e-4f);
        // The default ease (out-quad) is back: three quarters of the way after half the time.
        Near(new Vector3(10, 0, 3), t.Position);
        // The new path leads north while the cart still faces south, so a leftover orientation
        // setting would have turned it.
        Assert.Equal(facing, t.Rotation);
        EngineLoop.Run(2, 1f);

        Assert.Equal([0, 1, 2, 3], first);
        Assert.Equal([0, 1], second);
        // The first run's callbacks are gone: its completion count and waypoint list did not grow
        // during the second run.
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Near(new Vector3(10, 0, 4), t.Position);
    }

    [Fact]
    public void Restarting_a_running_tween_ends_it_without_its_completion_and_moves_it_once_a_frame()
    {
        var t = new SceneObject("Cart").Transform;
        var (completions, kills) = (0, 0);
        var tween = t.DoPath(s_Square, 3f).OnComplete(() => completions++).OnKill(() => kills++);
        EngineLoop.Step(0.5f);

        tween.Restart([new Vector3(0, 0, 10)], 1f).SetEase(Ease.Linear);
        // Restarting ends the old run as a kill, so OnKill is called and OnComplete is not.
        Assert.Equal((0, 1), (completions, kills));
        Assert.Equal(1, Tween.ActiveCount);

        // The first run used the default ease, so its position is read here instead of being
        // worked out.
        var start = t.Position;
        EngineLoop.Step(0.25f);
        // Listed once: a quarter of the way from where it stood, not half.
        Near(Vector3.Lerp(start, new Vector3(0, 0, 10), 0.25f), t.Position);
        EngineLoop.Run(3, 0.25f);
        Assert.Equal(new Vector3(0, 0, 10), t.Position);
        Assert.Equal((0, 1), (completions, kills));
    }

    [Fact]
    public void A_restart_from_the_completion_callback_goes_on_from_the_next_frame()
    {
        var t = new SceneObject("Cart").Transform;
        var legs = new List<string>();
        var tween = t.DoPath([new Vector3(0, 0, 10)], 1f);
        tween.SetEase(Ease.Linear).OnComplete(() =>
        {
            legs.Add("away done");
            // Restarts the tween while its own completion is being handled. The new run must
            // survive the end of the old one, and it must not move within the same frame.
            tween.Restart([Vector3.Zero], 1f).SetEase(Ease.Linear).OnComplete(() => legs.Add("home done"));
        }).OnKill(() => legs.Add("away killed"));

        EngineLoop.Run(2, 0.5f);
        Assert.Equal(["away done", "away killed"], legs);
        Assert.True(tween.IsActive);
        Assert.Equal(new Vector3(0, 0, 10), t.Position);

        EngineLoop.Step(0.5f);
        Near(new Vector3(0, 0, 5), t.Position);
        EngineLoop.Step(0.5f);
        Assert.Equal(["away done", "away killed", "home done"], legs);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Restarting_a_finished_path_allocates_nothing_once_its_buffers_are_long_enough()
    {
        var t = new SceneObject("Cart").Transform;
        var reached = 0;
        // The delegate is created once, because a new one in each pass would count as an
        // allocation.
        Action<int> onWaypoint = _ => reached++;
        var tween = t.DoPath(s_Square, 0.5f);
        EngineLoop.Run(3, 0.25f);
        // This second run warms up the restart, orientation and waypoint code before counting
        // starts; the first one sized the buffers for three waypoints.
        tween.Restart(s_Square, 0.5f).SetOrientToPath().OnWaypointChange(onWaypoint);
        EngineLoop.Run(3, 0.25f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // Uses 1, 2 or 3 waypoints in turn, never more than the warm-up did, so the buffers
            // need not grow. Three frames of 0.25 seconds outlast the half-second path, so each
            // restart finds a finished tween.
            tween.Restart(s_Square.AsSpan(0, 1 + (i % 3)), 0.5f).SetOrientToPath().OnWaypointChange(onWaypoint);
            EngineLoop.Run(3, 0.25f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(tween.IsActive);
        // Every pass reports its start and each of its waypoints.
        Assert.Equal(4 + Enumerable.Range(0, 20).Sum(i => 2 + i % 3), reached);
    }
}
