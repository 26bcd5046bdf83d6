using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Json;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Game.Content;
using Loopvale.Game.Platform;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Procedures;

namespace Loopvale.Bench;

/// <summary>
/// The whole game booted as the program boots it (both scenes, the game root's start-up, the main screen),
/// with the progress, settings and analytics in a temp folder; stage 1 is started from there and solved with
/// its stored moves through touches on the board, as a player would.
/// </summary>
internal static class StageFlowRig
{
    public const float Frame = 1f / 60f;

    private static string? s_Folder;

    public static LoopvaleGame Game => LoopvaleGame.Instance!;

    public static StageSystem Stage => Game.StageSystem!;

    /// <summary>Boots the game to its main screen (once per process: the platform services keep process state).</summary>
    public static void Boot()
    {
        if (s_Folder is not null)
        {
            return;
        }
        s_Folder = Directory.CreateTempSubdirectory("loopvale-bench-game-").FullName;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => TryDelete(s_Folder);
        // Before anything reads the settings: the analytics file and the settings file stay in the temp folder.
        Environment.SetEnvironmentVariable(PlatformSettings.EnvironmentName(nameof(PlatformSettings.AnalyticsFile)), Path.Combine(s_Folder, "analytics.jsonl"));
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ForgetComponents();
        Log.ConsoleEnabled = false;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(s_Folder, "prefs.json"));

        GameScenes.Register();
        GameScenes.Boot();
        for (var i = 0; i < 600 && !(GameEntry.Procedure?.IsState(ProcedureState.Main) ?? false); i++)
        {
            EngineLoop.Step(Frame);
        }
        if (!(GameEntry.Procedure?.IsState(ProcedureState.Main) ?? false))
        {
            throw new InvalidOperationException("The game did not reach its main screen.");
        }
    }

    /// <summary>Starts stage 1; the puzzle state is current when this returns.</summary>
    public static void StartStage1()
    {
        Game.ChallengeStageById(1);
        if (!Stage.IsState(ENUM_Stage.Riddle))
        {
            throw new InvalidOperationException("Stage 1 did not start.");
        }
        EngineLoop.Step(Frame);
    }

    /// <summary>Plays stage 1's stored moves by touch; the run state is current when this returns.</summary>
    public static void SolveStage1()
    {
        foreach (var move in StoredMoves(1))
        {
            var parts = move.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var from = int.Parse(parts[1], CultureInfo.InvariantCulture);
            TouchInput.Press(0, ScreenOf(Stage.NodeManager.GetNodeById(from)!));
            EngineLoop.Step(Frame);
            if (parts[0] == "drag")
            {
                var to = int.Parse(parts[2], CultureInfo.InvariantCulture);
                var over = Stage.NodeManager.GetTopNodeById(to) is { } top ? ScreenOf(top) : Screen(Stage.TileManager.tiles[to].Transform.Position);
                TouchInput.Move(0, over);
                EngineLoop.Step(Frame);
                TouchInput.Release(0, over);
            }
            else
            {
                TouchInput.Release(0, ScreenOf(Stage.NodeManager.GetNodeById(from)!));
            }
            for (var i = 0; i < 20; i++)
            {
                EngineLoop.Step(Frame);
            }
        }
        if (!Stage.IsState(ENUM_Stage.Run))
        {
            throw new InvalidOperationException("The stored moves did not solve stage 1.");
        }
    }

    /// <summary>One frame of the game.</summary>
    public static void StepFrame() => EngineLoop.Step(Frame);

    private static string[] StoredMoves(int stage)
    {
        var text = ResourceStore.Load<TextAsset>("Data/level_solutions")?.Text
            ?? throw new InvalidOperationException("no stored solutions in the content");
        return JsonMapper.FromJson<DataArray<StoredSolution>>(text).dataArray!.First(s => s.id == stage).moves;
    }

    private static System.Numerics.Vector2 ScreenOf(PathwayNode piece) =>
        Screen(piece.DisObjCtrl.Position + new System.Numerics.Vector3(0f, 0.47f, 0f));

    private static System.Numerics.Vector2 Screen(System.Numerics.Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    private static void TryDelete(string? folder)
    {
        try
        {
            if (folder is not null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // Left for the system's temp cleanup.
        }
    }

    // Filled by the JSON mapper.
    private sealed class StoredSolution
    {
        public int id = 0;
        public string[] moves = [];
    }
}

/// <summary>
/// Steady-state figures of one stage, each over 1,000 frames of the booted game: the puzzle state with nobody
/// touching (countdown, track flow, tap rule), and the run state (trains, fireworks, closing ribbons), the
/// latter gathered over as many plays of stage 1 as it takes. Each phase is warmed up first, then measured
/// five times; the fastest time and the bytes of the last (steady) and of the worst measurement are shown.
/// </summary>
internal static class StageFlowQuick
{
    public const int Frames = 1000;
    private const int Runs = 5;

    public static int Run(string? filter)
    {
        var cases = new (string Name, Func<(double Ns, long Bytes)> Measure)[]
        {
            ("Stage.RiddleFrame (stage 1, no touch)", MeasureRiddle),
            ("Stage.RunFrame (stage 1, trains running)", MeasureRun),
        };
        var ran = 0;
        foreach (var (name, measure) in cases)
        {
            if (filter is not null && !name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            StageFlowRig.Boot();
            var (best, lastBytes, worstBytes) = Best(measure);
            Console.WriteLine($"{name,-45} {best / Frames,10:F1} {(double)lastBytes / Frames,10:F2} {(double)worstBytes / Frames,10:F2}");
            ran++;
        }
        return ran;
    }

    /// <summary>
    /// Warms a measurement up (pools fill, effects and screens are made, the tiered compiler settles), then takes
    /// it five times: the fastest time, and the bytes of the last (steady) and of the worst measurement.
    /// </summary>
    public static (double BestNs, long LastBytes, long WorstBytes) Best(Func<(double Ns, long Bytes)> measure)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMilliseconds(1500))
        {
            measure();
        }
        var best = double.MaxValue;
        var lastBytes = 0L;
        var worstBytes = 0L;
        for (var run = 0; run < Runs; run++)
        {
            var (ns, bytes) = measure();
            best = Math.Min(best, ns);
            lastBytes = bytes;
            worstBytes = Math.Max(worstBytes, bytes);
        }
        return (best, lastBytes, worstBytes);
    }

    // 1,000 frames of the puzzle, from a fresh start of stage 1 (the countdown keeps 100 of its 120 s).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (double, long) MeasureRiddle()
    {
        StageFlowRig.StartStage1();
        var bytes = 0L;
        var ticks = 0L;
        for (var i = 0; i < Frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            StageFlowRig.StepFrame();
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        if (!StageFlowRig.Stage.IsState(ENUM_Stage.Riddle))
        {
            throw new InvalidOperationException("The puzzle ended while it was measured.");
        }
        return (Stopwatch.GetElapsedTime(0, ticks).TotalNanoseconds, bytes);
    }

    // 1,000 frames spent in the run state, over as many plays of stage 1 as needed; starting, solving and the
    // settling frame are not counted.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (double, long) MeasureRun()
    {
        var frames = 0;
        var bytes = 0L;
        var ticks = 0L;
        while (frames < Frames)
        {
            StageFlowRig.StartStage1();
            StageFlowRig.SolveStage1();
            while (frames < Frames && StageFlowRig.Stage.IsState(ENUM_Stage.Run))
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                StageFlowRig.StepFrame();
                var elapsed = Stopwatch.GetTimestamp() - start;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The frame that settles the stage (progress saved, result posted, settlement screen) is not a run frame.
                if (StageFlowRig.Stage.IsState(ENUM_Stage.Run))
                {
                    ticks += elapsed;
                    bytes += allocated;
                    frames++;
                }
            }
        }
        return (Stopwatch.GetElapsedTime(0, ticks).TotalNanoseconds, bytes);
    }
}

/// <summary>Frames of stage 1's puzzle with nobody touching, in the booted game.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: 1)]
public class StageRiddleBenchmarks
{
    public const int Frames = StageFlowQuick.Frames;

    [GlobalSetup]
    public void Setup() => StageFlowRig.Boot();

    [IterationSetup]
    public void StartStage() => StageFlowRig.StartStage1();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RiddleFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            StageFlowRig.StepFrame();
        }
    }
}

/// <summary>Frames of stage 1's train run in the booted game (the first 100 frames of each run).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: 1)]
public class StageRunBenchmarks
{
    public const int Frames = 100;

    [GlobalSetup]
    public void Setup() => StageFlowRig.Boot();

    [IterationSetup]
    public void SolveStage()
    {
        StageFlowRig.StartStage1();
        StageFlowRig.SolveStage1();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RunFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            StageFlowRig.StepFrame();
        }
    }
}
