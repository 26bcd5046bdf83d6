/*
 * Checks when routines started on a behaviour resume, what each kind of wait measures, and what
 * ends a routine early. Routines are local iterators that leave marks stamped with the current
 * frame, and each test runs a known number of frames before comparing the marks. StartRoutine runs
 * the body at once up to its first yield, so work started before any step is marked with frame 0.
 * Where the order against Update and LateUpdate matters, the marks go to Journal instead.
 */
using System.Collections;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Core;

public sealed class RoutineTests : EngineTest
{
    private readonly List<string> m_Marks = new();

    private void Mark(string what) => m_Marks.Add($"{what}@{EngineTime.FrameCount}");

    /// <summary>
    /// Yields count times, so "end" falls count frames after the start: Steps(2) begun in frame 0
    /// gives step0@0, step1@1 and end@2.
    /// </summary>
    private IEnumerator Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Mark($"step{i}");
            yield return null;
        }
        Mark("end");
    }

    [Fact]
    public void Yield_null_resumes_once_per_frame_after_update_even_when_started_from_update()
    {
        var fromSetup = MakeProbe("A");
        var fromUpdate = MakeProbe("B");
        fromSetup.StartRoutine(Steps(2));
        fromUpdate.InUpdate = self =>
        {
            // Update runs each frame, so the check keeps a single Walk going.
            if (EngineTime.FrameCount == 1)
            {
                self.StartRoutine(Walk());
            }
        };

        EngineLoop.Run(4, 0.1f);

        // Walk starts during frame 1's Update but gives b1 only in frame 2: a null yield never
        // resumes in the frame it was made. Routines due in the same frame follow the order in
        // which they were started.
        Assert.Equal(["step0@0", "b0@1", "step1@1", "end@2", "b1@2", "bend@3"], m_Marks);

        IEnumerator Walk()
        {
            Mark("b0");
            yield return null;
            Mark("b1");
            yield return null;
            Mark("bend");
        }
    }

    [Fact]
    public void WaitForSeconds_follows_scaled_time_and_realtime_ignores_the_scale()
    {
        var p = MakeProbe("A");
        p.StartRoutine(Wait(new WaitForSeconds(0.5f), "scaled"));
        p.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f), "real"));
        // At half scale a 0.25 s step adds 0.125 s of scaled time, so 0.5 s takes four frames,
        // while real time needs two.
        EngineTime.TimeScale = 0.5f;

        EngineLoop.Run(2, 0.25f);
        Assert.Equal(["real@2"], m_Marks);
        EngineLoop.Run(2, 0.25f);
        Assert.Equal(["real@2", "scaled@4"], m_Marks);

        IEnumerator Wait(object wait, string name)
        {
            yield return wait;
            Mark(name);
        }
    }

    [Fact]
    public void A_one_second_wait_at_sixty_frames_a_second_ends_on_frame_sixty()
    {
        var p = MakeProbe("A");
        p.StartRoutine(Wait());

        // Adding 1/60 as a float sixty times may not give exactly 1, and the wait must still end
        // on frame 60. The extra frame makes a late finish show up as done@61.
        EngineLoop.Run(61, 1f / 60f);

        Assert.Equal(["done@60"], m_Marks);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            Mark("done");
        }
    }

    [Fact]
    public void A_shared_wait_instance_times_each_routine_from_its_own_start()
    {
        // The wait object must not hold the deadline itself. The first routine waits from 0 to 0.5
        // s (frame 2), the second from 0.25 to 0.75 s (frame 3).
        var shared = new WaitForSeconds(0.5f);
        var p = MakeProbe("A");
        p.StartRoutine(Wait("first"));
        EngineLoop.Run(1, 0.25f);
        p.StartRoutine(Wait("second"));

        EngineLoop.Run(3, 0.25f);

        Assert.Equal(["first@2", "second@3"], m_Marks);

        IEnumerator Wait(string name)
        {
            yield return shared;
            Mark(name);
        }
    }

    [Fact]
    public void Realtime_waits_follow_real_time_passing_outside_frames()
    {
        var p = MakeProbe("A");
        p.StartRoutine(Wait());
        EngineLoop.Step(0.1f);
        // Adds 5 s without running a frame. The two steps give only 0.2 s, so the 3 s wait can end
        // in frame 2 only if this time counts.
        EngineLoop.AdvanceRealtime(5);
        EngineLoop.Step(0.1f);

        Assert.Equal(["done@2"], m_Marks);

        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(3f);
            Mark("done");
        }
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_every_late_update()
    {
        var p = MakeProbe("A");
        EngineLoop.Step(0.1f);
        Journal.Clear();
        p.InUpdate = self =>
        {
            if (EngineTime.FrameCount == 2)
            {
                self.StartRoutine(EndOfFrame());
            }
        };

        EngineLoop.Run(2, 0.1f);

        // The end-of-frame wait resumes after LateUpdate in the same frame, whereas the null yield
        // that follows resumes in frame 3 between Update and LateUpdate.
        Assert.Equal(["A.Update@2", "A.LateUpdate@2", "eof@2", "A.Update@3", "after@3", "A.LateUpdate@3"], Journal.Lines);

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Journal.Add("eof@" + EngineTime.FrameCount);
            yield return null;
            Journal.Add("after@" + EngineTime.FrameCount);
        }
    }

    [Fact]
    public void Nested_enumerators_and_routines_run_inside_the_outer_one()
    {
        var p = MakeProbe("A");
        p.StartRoutine(Outer());

        EngineLoop.Run(5, 0.1f);

        // A nested enumerator starts at once and hands back control in the frame it ends, so end
        // and outer-mid share frame 2. Inner then waits one frame, which puts outer-end in frame
        // 3.
        Assert.Equal(["outer@0", "step0@0", "step1@1", "end@2", "outer-mid@2", "inner@2", "outer-end@3"], m_Marks);

        IEnumerator Outer()
        {
            Mark("outer");
            yield return Steps(2);
            Mark("outer-mid");
            yield return p.StartRoutine(Inner());
            Mark("outer-end");
        }

        IEnumerator Inner()
        {
            Mark("inner");
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_for_good_when_the_owner_is_disabled_stopped_or_destroyed()
    {
        var disabled = MakeProbe("Disabled");
        var stopped = MakeProbe("Stopped");
        var destroyed = MakeProbe("Destroyed");
        disabled.StartRoutine(Forever("d"));
        var routine = stopped.StartRoutine(Forever("s"));
        destroyed.StartRoutine(Forever("x"));
        EngineLoop.Step(0.1f);

        disabled.Enabled = false;
        stopped.StopRoutine(routine);
        SceneObject.DestroyImmediate(destroyed.SceneObject);
        // Drops the marks made while the routines were still allowed to run, so whatever appears
        // later comes from one that was not stopped.
        m_Marks.Clear();
        EngineLoop.Run(2, 0.1f);
        // Enabling the owner again must not bring its old routine back.
        disabled.Enabled = true;
        EngineLoop.Run(2, 0.1f);

        Assert.Empty(m_Marks);
        Assert.True(routine.IsDone);

        IEnumerator Forever(string name)
        {
            while (true)
            {
                Mark(name);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_the_others_go_on()
    {
        using var cap = new LogCapture();
        var p = MakeProbe("A");
        var failing = p.StartRoutine(Failing());
        // Started after the failing routine, so in frame 1 its turn comes after the exception.
        p.StartRoutine(Steps(3));

        EngineLoop.Run(4, 0.1f);

        Assert.True(failing.IsDone);
        Assert.Equal(["before@0", "step0@0", "step1@1", "step2@2", "end@3"], m_Marks);
        Assert.Single(cap.Errors, e => e.Contains("A (Probe) failed in a routine", StringComparison.Ordinal) && e.Contains("routine broke", StringComparison.Ordinal));
        // The exception ends the routine only; the owning behaviour stays enabled.
        Assert.True(p.IsActiveAndEnabled);

        IEnumerator Failing()
        {
            Mark("before");
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_behaviour()
    {
        using var cap = new LogCapture();
        var p = MakeProbe("A");
        p.SceneObject.SetActive(false);

        var routine = p.StartRoutine(Steps(1));

        // The caller still gets a routine object, already finished, and the body never ran, not
        // even up to its first yield.
        Assert.True(routine.IsDone);
        Assert.Empty(m_Marks);
        Assert.Contains(cap.Errors, e => e.Contains("A (Probe)", StringComparison.Ordinal));
    }
}
