/*
 * Runs timers on a clock that the tests move by hand and checks which callbacks fire, in what
 * order and when. Timer makes a timer whose callbacks write a label and the current time to
 * m_Calls, Frames moves the clock, and the assertions read the labels through Sequence. IdleTimers
 * shows whether an ended timer went back to the pool. A timer does nothing until Run is called, so
 * a test goes through Timer, then Run, then Frames. The harness is a field, and xUnit builds a new
 * instance for each test, so neither recorded calls nor timers carry over.
 */
using Loopvale.Engine.Core;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Timers;

namespace Loopvale.Framework.Tests.Timers;

public sealed class TimeActionTests : IDisposable
{
    /// <summary>
    /// Compared word for word with the log: Run and Pause on an ended timer must each write this
    /// warning.
    /// </summary>
    private const string Ended = "定时器生命周期已结束，请重新初始化";
    private readonly FrameworkHarness m_Harness = FrameworkHarness.Start();
    private readonly List<(string What, float At)> m_Calls = new();

    public void Dispose() => m_Harness.Dispose();

    private static float Now => EngineTime.RealtimeSinceStartup;

    /// <summary>
    /// Returns the timer initialised but not running. The tick label holds the number passed to the
    /// callback, so a loop of 3 shows first as "tick 3".
    /// </summary>
    private TimeAction Timer(float delay, float interval, int loop) =>
        FrameworkHarness.Time.CreatTimeAction().Init(delay, interval, loop,
            () => m_Calls.Add(("start", Now)),
            left => m_Calls.Add(($"tick {left}", Now)),
            () => m_Calls.Add(("complete", Now)));

    private string[] Sequence => m_Calls.Select(c => c.What).ToArray();

    private static void Frames(int count, float seconds)
    {
        for (var i = 0; i < count; i++)
        {
            FrameworkHarness.Frame(seconds);
        }
    }

    /// <summary>
    /// Counts the timers waiting in the class pool, which shows whether an end returned the object
    /// once, twice or not at all.
    /// </summary>
    private static int IdleTimers => FrameworkHarness.Pool.PoolManager.ClassObjectPool.IdleCount(typeof(TimeAction));

    [Fact]
    public void FiveTicks_CountDownAtTheInterval_ThenComplete()
    {
        var timer = Timer(0f, 0.2f, 5);
        timer.Run();

        // 1.2 s in total. Five ticks need four intervals of 0.2 s, so 0.8 s plus up to a frame of
        // lateness per interval.
        Frames(120, 0.01f);

        Assert.Equal(["start", "tick 5", "tick 4", "tick 3", "tick 2", "tick 1", "complete"], Sequence);
        var ticks = m_Calls.Where(c => c.What.StartsWith("tick", StringComparison.Ordinal)).Select(c => c.At).ToArray();
        // Exact equality: the first tick shares the start's frame and does not wait for an
        // interval.
        Assert.Equal(m_Calls[0].At, ticks[0]);
        for (var i = 1; i < ticks.Length; i++)
        {
            // A tick fires on the first frame at or after its due time, so it may be one 0.01 s
            // frame late; the extra 0.001 s covers float rounding.
            Assert.InRange(ticks[i] - ticks[i - 1], 0.2f, 0.2f + 0.011f);
        }
        Assert.Equal(ticks[^1], m_Calls[^1].At);

        // Ended: back in the pool, yet still listed, and handed out again in its old place.
        Assert.Equal(TimeActionState.Stop, timer.TimeState);
        Assert.Equal(1, IdleTimers);
        Assert.True(FrameworkHarness.Time.TimeManager.Contains(timer));
        // Taking the timer out again must not list it twice, hence the count of 1 below.
        Assert.Same(timer, FrameworkHarness.Time.CreatTimeAction());
        Assert.Equal(1, FrameworkHarness.Time.TimeManager.Count);
    }

    [Fact]
    public void OneShot_PausedAndResumed_FiresWithTheTimeThatWasLeft()
    {
        var timer = Timer(2f, 0f, 0);
        timer.Run();
        // Uses up 0.5 s of the 2 s delay, which leaves the 1.5 s expected at the end.
        Frames(5, 0.1f);
        timer.Pause();
        Frames(5, 0.1f);
        timer.Pause(); // a second pause keeps the first remaining time

        // A long jump of the clock during the pause; if paused time counted, the timer would be
        // overdue and fire in the frames below.
        EngineLoop.AdvanceRealtime(10);
        Frames(3, 0.1f);
        Assert.Empty(m_Calls);

        timer.Run();
        var resumedAt = Now;
        Frames(30, 0.1f);

        Assert.Equal(["start", "tick 0", "complete"], Sequence);
        Assert.True(m_Calls.All(c => c.At == m_Calls[0].At), "a one-shot starts, ticks and completes in one frame");
        Assert.InRange(m_Calls[0].At - resumedAt, 1.5f, 1.5f + 0.11f);
    }

    [Fact]
    public void OneShot_PausedBeforeItsFirstRun_KeepsItsWholeDelay()
    {
        // Made well after start-up, as every timer of a running game is.
        EngineLoop.AdvanceRealtime(30);
        var timer = Timer(2f, 0f, 0);
        // No run time has passed yet, so the pause must store the full 2 s, even though the clock
        // already stands beyond 30 s.
        timer.Pause();
        Frames(3, 0.1f);

        timer.Run();
        var resumedAt = Now;
        Frames(30, 0.1f);

        Assert.Equal(["start", "tick 0", "complete"], Sequence);
        Assert.InRange(m_Calls[0].At - resumedAt, 2f, 2f + 0.11f);
    }

    [Fact]
    public void Run_WhileRunning_DoesNotRestartTheDelay()
    {
        var timer = Timer(1f, 0f, 0);
        timer.Run();
        // 0.6 s, then 0.5 s after the second Run, makes 1.1 s and passes the 1 s delay. Had Run
        // restarted the delay, only 0.5 s would count and nothing would have fired.
        Frames(6, 0.1f);
        timer.Run();
        Frames(5, 0.1f);

        Assert.Equal(["start", "tick 0", "complete"], Sequence);
    }

    [Fact]
    public void Stop_CompletesOnce_KillNeverCompletes_AndStoppedTimersOnlyWarn()
    {
        var stopped = Timer(5f, 0f, 3);
        stopped.Run();
        // Stopped within its delay, the timer reports completion without a start or tick. The
        // second Stop must neither complete again nor pool the object twice.
        stopped.Stop();
        stopped.Stop();
        Assert.Equal(["complete"], Sequence);
        Assert.Equal(1, IdleTimers);

        // The pool hands the stopped timer out again; Init makes it usable anew.
        var killed = Timer(0f, 0.1f, 3);
        Assert.Same(stopped, killed);
        killed.Run();
        FrameworkHarness.Frame(0.01f);
        // The start and first tick have fired by now. The 0.5 s that follows would be enough for
        // the remaining ticks, so silence proves the kill.
        killed.Kill();
        Frames(50, 0.01f);
        Assert.Equal(["complete", "start", "tick 3"], Sequence);
        Assert.Equal(1, IdleTimers);

        killed.Run();
        killed.Pause();
        Assert.Equal([Ended, Ended], m_Harness.Log.Warnings);
        Assert.Equal(TimeActionState.Stop, killed.TimeState);

        // Killing a timer that is already back in the pool is refused by the pool.
        killed.Kill();
        // Only the end of the message is compared. The idle count stays at 1, so the object is not
        // in the pool twice.
        Assert.Single(m_Harness.Log.Errors, e => e.EndsWith("重复入池", StringComparison.Ordinal));
        Assert.Equal(1, IdleTimers);
    }

    [Fact]
    public void PermanentTimer_StaysOutOfThePool_AndRunsAgainAfterInit()
    {
        var timer = Timer(0f, 0f, 0);
        timer.IsPermanent = true;
        timer.Run();
        FrameworkHarness.Frame(0.01f);
        Assert.Equal(["start", "tick 0", "complete"], Sequence);
        Assert.Equal(0, IdleTimers);

        // Init replaces the callbacks but keeps IsPermanent. The start callback is null and no
        // completion is given, so only the tick is recorded.
        timer.Init(0.05f, 0f, 0, null, left => m_Calls.Add(($"again {left}", Now))).Run();
        Frames(10, 0.01f);

        Assert.True(timer.IsPermanent);
        Assert.Equal("again 0", Sequence[^1]);
        Assert.Equal(0, IdleTimers);
        // The pool is empty, so the request has to yield another object.
        Assert.NotSame(timer, FrameworkHarness.Time.CreatTimeAction());
    }

    [Fact]
    public void EndlessTimer_PassesItsLoopToEveryTick_UntilKilled()
    {
        var timer = Timer(0f, 0.1f, -1);
        timer.Run();
        Frames(100, 0.01f);
        timer.Kill();
        Frames(50, 0.01f);

        Assert.Equal("start", Sequence[0]);
        // One start plus 9 to 11 ticks in 1 s at 0.1 s each. Ticks after the kill would push the
        // count over 12.
        Assert.InRange(Sequence.Length, 10, 12);
        Assert.All(Sequence.Skip(1), s => Assert.Equal("tick -1", s));
    }

    [Fact]
    public void StartCallback_ThatReinitialisesTheTimer_SkipsTheTick()
    {
        var timer = FrameworkHarness.Time.CreatTimeAction();
        timer.Init(0f, 0f, 2, () =>
        {
            m_Calls.Add(("first start", Now));
            // Runs inside the timer's own start callback. The tick due in that frame belongs to
            // the replaced settings and must be dropped, so "lost tick" never appears.
            timer.Init(0.1f, 0f, 1, () => m_Calls.Add(("second start", Now)), left => m_Calls.Add(($"tick {left}", Now))).Run();
        }, left => m_Calls.Add(($"lost tick {left}", Now)));
        timer.Run();

        Frames(30, 0.01f);

        Assert.Equal(["first start", "second start", "tick 1"], Sequence);
    }

    [Fact]
    public void Shutdown_EmptiesTheRunList_AndLeavesTheUpdateList()
    {
        Timer(10f, 0f, 0).Run();
        var time = FrameworkHarness.Time;
        Assert.Contains(time, GameEntry.UpdateComponents);

        EngineLoop.Quit();

        Assert.Equal(0, time.TimeManager.Count);
        Assert.DoesNotContain(time, GameEntry.UpdateComponents);
    }

    [Fact]
    public void SteadyState_UpdatingAndRestartingTimers_AllocatesNothing()
    {
        var ticks = 0;
        // One delegate shared by the timers, so that passing it to Init inside the measured loop
        // allocates nothing.
        Action<int> onTick = _ => ticks++;
        var manager = FrameworkHarness.Time.TimeManager;
        for (var i = 0; i < 50; i++)
        {
            FrameworkHarness.Time.CreatTimeAction().Init(0f, 0f, -1, null, onTick).Run();
        }
        var restarted = FrameworkHarness.Time.CreatTimeAction();
        restarted.Init(1f, 0f, 0, null, onTick).Run();
        // Warm-up: the pool now holds a timer to reuse, and the update below runs once before
        // measuring starts.
        restarted.Kill();
        EngineLoop.AdvanceRealtime(0.01);
        manager.OnUpdate();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            EngineLoop.AdvanceRealtime(0.01);
            manager.OnUpdate();
            var again = FrameworkHarness.Time.CreatTimeAction();
            again.Init(1f, 0f, 0, null, onTick).Run();
            again.Kill();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 50 endless timers tick once per update: one warm-up update plus 100 measured ones gives
        // 5050. The restarted timer is killed before its 1 s delay ends and adds none.
        Assert.Equal(50 * 101, ticks);
        // The 50 endless timers and the single reused one; restarting it 100 times must not
        // lengthen the list.
        Assert.Equal(51, manager.Count);
    }
}
