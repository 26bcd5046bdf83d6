/*
 * Pins down how tweens behave when frames are driven by hand. A test creates a tween on a fresh
 * transform, or on a local variable through getter and setter lambdas, then calls EngineLoop.Step
 * or Run with a chosen frame time and checks the value, the callback counts and IsActive. Active
 * tweens are tracked in static state, so exact results from Tween.ActiveCount or Tween.KillAll
 * depend on nothing being left running from before. Tests that look at warnings or errors open a
 * LogCapture before they create the tween.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.Tweening;

namespace Loopvale.Engine.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    private static Transform MakeTransform(string name = "Mover") => new SceneObject(name).Transform;

    /// <summary>
    /// For values in mid-flight, where interpolation leaves rounding error. End values are compared
    /// with Assert.Equal instead, because a finished tween must hold its target exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The frame count is the duration divided by dt, rounded up, and at least one. The row of 60
    /// steps of 1/60 checks that summed rounding error does not cost an extra frame, 0.25 with a
    /// step of 0.3 overshoots in one frame, and a zero duration still waits for the first step.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.25f, 0.3f, 1)]
    [InlineData(0f, 0.1f, 1)]
    public void A_move_lands_exactly_on_the_target_on_the_frame_its_time_is_up(float duration, float dt, int frames)
    {
        var t = MakeTransform();
        t.Position = new Vector3(1, 2, 3);
        var target = new Vector3(7.3f, -2.1f, 0.7f);
        var completed = 0;
        var updates = 0;
        var tween = t.DoMove(target, duration).SetEase(Ease.InOutCubic).OnUpdate(() => updates++).OnComplete(() => completed++);

        // Stops one frame short of the end. Rows with one frame run nothing here, so they check
        // that creating the tween does not complete it.
        EngineLoop.Run(frames - 1, dt);
        Assert.Equal(0, completed);
        Assert.True(tween.IsActive);
        if (frames > 1)
        {
            Assert.NotEqual(target, t.Position);
        }

        EngineLoop.Step(dt);
        // Exact equality matters: computing start plus difference times one could miss a target
        // such as 7.3 by a rounding step.
        Assert.Equal(target, t.Position);
        Assert.Equal(1, completed);
        Assert.Equal(frames, updates);
        Assert.False(tween.IsActive);
        Assert.False(Tween.IsTweening(t));

        // Extra frames would expose a finished tween that is still updated or completes a second
        // time.
        EngineLoop.Run(3, dt);
        Assert.Equal(1, completed);
        Assert.Equal(frames, updates);
    }

    [Fact]
    public void Progress_follows_the_ease_between_start_and_end()
    {
        var t = MakeTransform();
        var value = 0f;
        t.DoLocalMove(new Vector3(0, 0, 8), 1f).SetEase(Ease.Linear);
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.InQuad);

        // Half of the one second has passed. Linear gives 8 * 0.5 = 4, and InQuad gives 10 * 0.5 *
        // 0.5 = 2.5.
        EngineLoop.Run(2, 0.25f);

        Near(new Vector3(0, 0, 4), t.LocalPosition);
        Assert.Equal(2.5f, value, 1e-4f);
    }

    /// <summary>
    /// The ways to end a tween early: through its own handle, through its target, or through the
    /// global call. The switch in the test below maps a value to its call.
    /// </summary>
    public enum Ending
    {
        Kill,
        KillComplete,
        Complete,
        KillByTarget,
        KillByTargetComplete,
        DoKillComplete,
        KillAll,
    }

    /// <summary>
    /// The flag tells whether that ending jumps to the target and raises OnComplete. Without it the
    /// value stays where it was and OnKill alone is raised.
    /// </summary>
    [Theory]
    [InlineData(Ending.Kill, false)]
    [InlineData(Ending.KillComplete, true)]
    [InlineData(Ending.Complete, true)]
    [InlineData(Ending.KillByTarget, false)]
    [InlineData(Ending.KillByTargetComplete, true)]
    [InlineData(Ending.DoKillComplete, true)]
    [InlineData(Ending.KillAll, false)]
    public void Killing_stops_where_it_is_or_jumps_to_the_end_with_its_callback(Ending ending, bool completes)
    {
        var t = MakeTransform();
        var calls = new List<string>();
        var tween = t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        EngineLoop.Run(2, 0.25f);
        // Two quarter-second frames of a linear one-second move put this at x = 5, clearly apart
        // from both the start and the end.
        var midway = t.Position;

        switch (ending)
        {
            case Ending.Kill:
                tween.Kill();
                break;
            case Ending.KillComplete:
                tween.Kill(complete: true);
                break;
            case Ending.Complete:
                tween.Complete();
                break;
            case Ending.KillByTarget:
                Assert.Equal(1, Tween.Kill(t));
                break;
            case Ending.KillByTargetComplete:
                Assert.Equal(1, Tween.Kill(t, complete: true));
                break;
            case Ending.DoKillComplete:
                Assert.Equal(1, t.DoKill(complete: true));
                break;
            case Ending.KillAll:
                Assert.Equal(1, Tween.KillAll());
                break;
        }
        // Another full second, more than the half second that was left, so a tween that survived
        // its ending would reach x = 10 and fail the midway check.
        EngineLoop.Run(4, 0.25f);

        Assert.False(tween.IsActive);
        Assert.Equal(completes ? new Vector3(10, 0, 0) : midway, t.Position);
        // The order is part of the contract: completion is reported before the kill, and Complete
        // raises the kill callback too.
        Assert.Equal(completes ? ["complete", "kill"] : ["kill"], calls);
        // Ending a tween that has already ended must do nothing, even when completion is asked
        // for, so the number of calls stays as it was.
        tween.Kill(complete: true);
        Assert.Equal(completes ? 2 : 1, calls.Count);
    }

    [Fact]
    public void Kill_by_target_touches_only_that_target()
    {
        var a = MakeTransform("A");
        var b = MakeTransform("B");
        var value = 0f;
        var owner = new object();
        a.DoMove(Vector3.One, 1f);
        a.DoScale(2f, 1f);
        var other = b.DoMove(Vector3.One, 1f);
        // A getter and setter pair does not reveal whose value it changes, so SetTarget supplies
        // the key that IsTweening and Kill look up.
        var valueTween = Tween.To(() => value, v => value = v, 1f, 1f).SetTarget(owner);

        Assert.True(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(owner));
        // The kill returns how many tweens it ended: the move and the scale on a. The move on b
        // and the value tween must survive it, and after owner is killed too, just b's move
        // remains.
        Assert.Equal(2, a.DoKill());

        Assert.False(Tween.IsTweening(a));
        Assert.True(other.IsActive);
        Assert.True(valueTween.IsActive);
        Assert.Equal(1, Tween.Kill(owner));
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void A_kill_before_the_tween_began_can_still_complete_it()
    {
        var value = 1f;
        var completed = 0;
        var tween = Tween.To(() => value, v => value = v, 5f, 1f).SetDelay(2f).OnComplete(() => completed++);

        // No frame has run and the two-second delay is still pending, so completing has to read
        // the start value here before it writes the end.
        tween.Complete();

        Assert.Equal(5f, value);
        // Shows that the getter was read before the setter ran. In the other order the start would
        // be 5.
        Assert.Equal(1f, tween.StartValue);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rotations_turn_the_shorter_way(bool local)
    {
        var parent = MakeTransform("Parent");
        var t = MakeTransform();
        if (local)
        {
            // The turned parent makes local and world angles differ by 40 degrees, so a local
            // rotation that worked in world space would miss the expected angles.
            parent.EulerAngles = new Vector3(0, 40, 0);
            // Keeping the local values leaves the child at a local angle of 0, the start that the
            // expected 315 relies on.
            t.SetParent(parent, worldPositionStays: false);
        }
        var end = new Vector3(0, 270, 0);
        if (local)
        {
            t.DoLocalRotate(end, 1f).SetEase(Ease.Linear);
        }
        else
        {
            t.DoRotate(end, 1f).SetEase(Ease.Linear);
        }

        EngineLoop.Run(2, 0.25f);
        var halfway = local ? t.LocalEulerAngles : t.EulerAngles;
        EngineLoop.Run(2, 0.25f);
        var last = local ? t.LocalEulerAngles : t.EulerAngles;

        // 0 to 270 the short way is -90, so halfway is 315, not 135.
        Assert.Equal(315f, halfway.Y, 0.01f);
        Assert.Equal(270f, last.Y, 0.01f);
        // Comparing the angle between the rotations avoids depending on which Euler angles
        // describe them.
        Assert.True(Mathx.Angle(Mathx.FromEuler(end), local ? t.LocalRotation : t.Rotation) < 0.01f);
    }

    [Fact]
    public void Scale_color_and_vector_tweens_end_exactly_on_their_targets()
    {
        var t = MakeTransform();
        var color = Color.White;
        var vector = Vector3.Zero;
        var endColor = new Color(0.2f, 0.4f, 0.6f, 0.1f);
        // OutBack runs past its target before it settles, so an exact end shows that the last
        // frame lands on the target itself. The three tweens cover different value types.
        t.DoScale(new Vector3(0.3f, 3.3f, 1.7f), 0.5f).SetEase(Ease.OutBack);
        Tween.To(() => color, c => color = c, endColor, 0.5f).SetEase(Ease.OutBounce);
        var vectorTween = Tween.To(() => vector, v => vector = v, new Vector3(1, 2, 3), 0.5f);

        EngineLoop.Step(0.25f);
        Assert.NotEqual(endColor, color);
        EngineLoop.Step(0.25f);

        Assert.Equal(new Vector3(0.3f, 3.3f, 1.7f), t.LocalScale);
        Assert.Equal(endColor, color);
        Assert.Equal(new Vector3(1, 2, 3), vector);
        Assert.Equal(new Vector3(1, 2, 3), vectorTween.EndValue);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_is_over()
    {
        var t = MakeTransform();
        // The first step lies inside the delay, so the position can still be changed to 2. The
        // second uses up the delay and starts from there at zero progress. Half a second later the
        // move is at 2 + 8 * 0.5 = 6, where a start read at creation would have given 5.
        var tween = t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        EngineLoop.Step(0.25f);
        Assert.Equal(Vector3.Zero, t.Position);
        t.Position = new Vector3(2, 0, 0);

        EngineLoop.Step(0.25f);
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        EngineLoop.Step(0.5f);
        Near(new Vector3(6, 0, 0), t.Position);
        EngineLoop.Step(0.5f);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_paused_tween_holds_still_and_goes_on_from_there()
    {
        var value = 0f;
        var owner = new object();
        var tween = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetTarget(owner);
        EngineLoop.Step(0.25f);

        tween.Pause();
        // A full second passes, enough to finish the tween if pausing did not stop its clock. It
        // still counts as active and is found by its target, but is not playing.
        EngineLoop.Run(4, 0.25f);
        Assert.Equal(0.25f, value, 1e-5f);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.True(Tween.IsTweening(owner));

        tween.Play();
        EngineLoop.Step(0.25f);
        Assert.Equal(0.5f, value, 1e-5f);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Loops_restart_from_the_start_and_complete_after_the_last_pass()
    {
        var value = 0f;
        var completed = 0;
        var seen = new List<float>();
        Tween.To(() => value, v => value = v, 4f, 1f).SetEase(Ease.Linear).SetLoops(3)
            .OnUpdate(() => seen.Add(value)).OnComplete(() => completed++);

        EngineLoop.Run(6, 0.5f);

        // At one and two seconds a pass ends and the next begins in the same frame, so the value
        // seen is the start, 0, and not 4. The end value shows up just once, after the last pass,
        // together with the single completion.
        Assert.Equal([2f, 0f, 2f, 0f, 2f, 4f], seen);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_time_scale_of_zero_stops_scaled_tweens_only()
    {
        var scaled = MakeTransform("Scaled");
        var unscaled = MakeTransform("Unscaled");
        var scaledTween = scaled.DoMove(Vector3.One, 0.5f);
        var unscaledTween = unscaled.DoMove(Vector3.One, 0.5f).SetUpdate(ignoreTimeScale: true);
        EngineTime.TimeScale = 0f;

        // Five frames of 0.1 make up the unscaled tween's 0.5 seconds, while the scaled one
        // receives no time at all.
        EngineLoop.Run(5, 0.1f);

        Assert.Equal(Vector3.Zero, scaled.Position);
        Assert.True(scaledTween.IsActive);
        Assert.Equal(Vector3.One, unscaled.Position);
        Assert.False(unscaledTween.IsActive);

        EngineTime.TimeScale = 2f;
        // At double speed three frames count as 0.6 seconds, enough for the whole 0.5-second move
        // that had been held back.
        EngineLoop.Run(3, 0.1f);
        Assert.Equal(Vector3.One, scaled.Position);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_without_callbacks_or_errors()
    {
        using var cap = new LogCapture();
        var t = MakeTransform();
        var endings = 0;
        var value = 0f;
        var move = t.DoMove(Vector3.One, 1f).OnComplete(() => endings++).OnKill(() => endings++);
        var path = t.DoPath([Vector3.One], 1f).OnComplete(() => endings++);
        // This one is tied to the scene object and not to its transform, so destroying the object
        // has to stop tweens registered under either.
        var valueTween = Tween.To(() => value, v => value = v, 1f, 1f).SetTarget(t.SceneObject).OnComplete(() => endings++);
        EngineLoop.Step(0.1f);

        SceneObject.Destroy(t.SceneObject);
        EngineLoop.Step(0.1f);
        // Sampled one frame after the destroy, so the test leaves open whether that frame still
        // moves the value. The two seconds that follow must not.
        var valueAtDestroy = value;
        EngineLoop.Run(20, 0.1f);

        Assert.Equal(valueAtDestroy, value);
        Assert.False(move.IsActive);
        Assert.False(path.IsActive);
        Assert.False(valueTween.IsActive);
        Assert.Equal(0, endings);
        Assert.Empty(cap.Errors);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_does_not_stop_the_other_tweens()
    {
        using var cap = new LogCapture();
        var t = MakeTransform();
        var a = 0f;
        var done = 0;
        // One tween fails in its callback and the next in its setter. The healthy move is created
        // after both, so it would be cut off if an exception escaped the update of an earlier
        // tween.
        Tween.To(() => a, v => a = v, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.To(() => a, _ => throw new InvalidOperationException("bad setter"), 1f, 0.2f);
        t.DoMove(Vector3.One, 0.2f).OnComplete(() => done++);

        EngineLoop.Run(2, 0.1f);

        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, t.Position);
        Assert.Contains(cap.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(cap.Errors, e => e.Contains("bad setter", StringComparison.Ordinal));
        // The two that threw must be gone as well, or they would fail and log again on later
        // frames.
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_made_in_a_callback_runs_from_the_next_frame()
    {
        var t = MakeTransform();
        TransformTween? second = null;
        t.DoMove(new Vector3(1, 0, 0), 0.1f).OnComplete(() => second = t.DoMove(new Vector3(1, 0, 1), 0.2f).SetEase(Ease.Linear));

        EngineLoop.Step(0.1f);
        // If the new tween had already used the frame it was created in, z would be 0.5 here. It
        // first moves on the next step, by 0.1 of its 0.2 seconds.
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        EngineLoop.Step(0.1f);
        Near(new Vector3(1, 0, 0.5f), t.Position);
        EngineLoop.Step(0.1f);
        Assert.Equal(new Vector3(1, 0, 1), t.Position);
        Assert.False(second!.IsActive);
    }

    [Fact]
    public void A_cold_start_forgets_every_tween_without_callbacks()
    {
        var calls = 0;
        var t = MakeTransform();
        t.DoMove(Vector3.One, 1f).OnComplete(() => calls++).OnKill(() => calls++);

        // No step has run before the reset, so the transform must still be at zero after ten more
        // seconds.
        EngineLoop.Reset(keepRegistrations: false);
        EngineLoop.Run(100, 0.1f);

        Assert.Equal(0, calls);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void A_negative_duration_is_reported_and_finishes_at_once()
    {
        using var cap = new LogCapture();
        var value = 0f;
        Tween.To(() => value, v => value = v, 3f, -1f);

        // One step is enough to reach the end value, as with a zero duration, and the bad argument
        // yields exactly one warning.
        EngineLoop.Step(0.1f);

        Assert.Equal(3f, value);
        Assert.Single(cap.Warnings);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var values = new float[10];
        for (var i = 0; i < 10; i++)
        {
            var t = MakeTransform($"M{i}");
            // Durations of 100 seconds outlast the 20.5 seconds simulated here, so no tween ends
            // while memory is measured. Static lambdas cannot capture anything.
            t.DoMove(new Vector3(i, 1, 2), 100f).SetEase(Ease.OutElastic).OnUpdate(static () => { });
            t.DoRotate(new Vector3(0, 90, 0), 100f);
            t.DoScale(2f, 100f).SetLoops(-1);
            t.DoPath([new Vector3(0, 0, 5), new Vector3(5, 0, 5)], 100f).SetOrientToPath().OnWaypointChange(static _ => { });
            // The lambdas need a copy per pass. They would otherwise share i, which is 10 once the
            // loop is over and outside the array.
            var index = i;
            Tween.To(() => values[index], v => values[index] = v, 1f, 100f).SetUpdate(true);
        }
        // Warm-up frames let one-time costs, such as first calls and growing buffers, happen
        // before the counter is read.
        EngineLoop.Run(5, 0.1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        EngineLoop.Run(200, 0.1f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Five tweens on each of ten objects are still running, which proves that the measured
        // frames did real work.
        Assert.Equal(50, Tween.ActiveCount);
    }
}
