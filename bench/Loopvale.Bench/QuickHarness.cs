using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Loopvale.Bench;

/// <summary>
/// Seconds-long figures without BenchmarkDotNet: each case is warmed up, then timed over a fixed number
/// of operations on this thread, with the bytes this thread allocated meanwhile. Several runs are made: the
/// fastest time is shown, and the bytes of the last run (steady state) beside those of the worst run.
/// </summary>
internal static class QuickHarness
{
    private const int Operations = 100_000;
    private const int Runs = 5;

    // Tiered compilation takes about a second to settle on its final code; shorter warm-ups show its instrumented phase.
    private static readonly TimeSpan s_Warmup = TimeSpan.FromMilliseconds(1500);

    public static int Run(string? filter)
    {
        var events = new EventBenchmarks();
        var timers = new TimerBenchmarks();
        var pools = new PoolBenchmarks();
        var findPath = new FindPathBenchmarks();
        var idle = new IdlePuzzleBenchmarks();
        var cases = new (string Name, Action Setup, Action Op)[]
        {
            ("Event.DispatchNoArg (3 listeners)", events.Setup, events.DispatchNoArg),
            ("Event.DispatchInt (3 listeners)", events.Setup, events.DispatchInt),
            ($"Time.UpdateFiftyTimers ({TimerBenchmarks.TimerCount} ticking)", timers.Setup, timers.UpdateFiftyTimers),
            ("Pool.ClassDequeueEnqueue", pools.Setup, pools.ClassDequeueEnqueue),
            ("Pool.SceneSpawnDespawn", pools.Setup, pools.SceneSpawnDespawn),
            ("Puzzle.ToFindPath (7x7, two paths)", findPath.Setup, () => findPath.ToFindPath()),
            // One operation is one frame; a run is many times the 1,000 frames of the full benchmark.
            ("Puzzle.IdleFrame (no touch)", idle.Setup, PuzzleRig.IdleFrame),
            ("Puzzle.IdleRules (no touch, no engine frame)", idle.Setup, PuzzleRig.IdleRules),
        };

        Console.WriteLine($"{"case",-45} {"ns/op",10} {"bytes/op",10} {"worst run",10}");
        var ran = 0;
        foreach (var (name, setup, op) in cases)
        {
            if (filter is not null && !name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            setup();
            WarmUp(op);
            var best = double.MaxValue;
            var lastBytes = 0L;
            var worstBytes = 0L;
            for (var run = 0; run < Runs; run++)
            {
                // A fresh start per run: the timer case keeps real time in float seconds.
                setup();
                var (ns, allocated) = Measure(op);
                best = Math.Min(best, ns);
                lastBytes = allocated;
                worstBytes = Math.Max(worstBytes, allocated);
            }
            Console.WriteLine($"{name,-45} {best / Operations,10:F1} {(double)lastBytes / Operations,10:F2} {(double)worstBytes / Operations,10:F2}");
            ran++;
        }
        // The booted game's stage frames, counted per 1,000-frame phase rather than per 100,000 operations.
        ran += StageFlowQuick.Run(filter);
        // The shop and the wheel, beside the main screen's own frames.
        if (filter is null || "Shop.".Contains(filter, StringComparison.OrdinalIgnoreCase) || filter.StartsWith("Shop", StringComparison.OrdinalIgnoreCase))
        {
            ran += ShopQuick.Run(filter);
        }
        if (ran == 0)
        {
            Console.Error.WriteLine($"No quick case matches '{filter}'.");
            return 1;
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarmUp(Action op)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < s_Warmup)
        {
            for (var i = 0; i < 1000; i++)
            {
                op();
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (double Nanoseconds, long Bytes) Measure(Action op)
    {
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Operations; i++)
        {
            op();
        }
        watch.Stop();
        return (watch.Elapsed.TotalNanoseconds, GC.GetAllocatedBytesForCurrentThread() - bytesBefore);
    }
}
