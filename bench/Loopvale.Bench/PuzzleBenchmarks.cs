using BenchmarkDotNet.Attributes;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;

namespace Loopvale.Bench;

/// <summary>
/// A built 7 × 7 board of two paths in the game's headless puzzle sandbox (the shipped piece tables, the
/// game root with its piece controller and stage, a camera above the board). The sandbox's driver already runs
/// the puzzle state's rules every frame.
/// </summary>
internal static class PuzzleRig
{
    // Row 0: start 0 → 1 → 2 → junction 3 → 4 → 5 → end 6; the junction also opens a dead-end branch
    // 10 → 9 → {16, 8 → 15}. Row 3: start 21 → 22 → curve 23 → up 30 → end 37. Around them turnable and
    // draggable pieces that join nothing, one of them raised on a floor layer.
    private const string Pieces =
        "0:1:1:0:0,1:2:1:0:1,2:2:1:0:1,3:4:3:0:1,4:2:1:0:1,5:2:1:0:1,6:1:3:0:0,"
        + "8:4:0:0:1,9:5:0:0:1,10:3:2:0:1,15:3:0:0:2,16:2:0:0:1,"
        + "21:1:1:0:0,22:2:1:0:1,23:3:3:0:1,30:2:0:0:1,37:1:2:0:0,"
        + "24:4:1:0:1,31:5:2:0:1,44:2:0:1:2,46:3:1:0:0";

    private static LevelSandbox? s_Sandbox;

    public static NodeManager Nodes => s_Sandbox!.Board;

    public static void Start()
    {
        s_Sandbox?.Dispose();
        Log.ConsoleEnabled = false;
        s_Sandbox = new LevelSandbox();
        var level = new LevelEntity { id = 1, mapSize = 7, startId = "0,21", endId = "6,37", nodeParams = Pieces };
        if (!s_Sandbox.Build(level))
        {
            throw new InvalidOperationException("The bench board did not build.");
        }
        // As the puzzle state does on entry.
        Nodes.OpenGradient();
        if (!Nodes.ToFindPath())
        {
            throw new InvalidOperationException("The bench board should be solved by both of its paths.");
        }
    }

    /// <summary>One frame of the puzzle state with no finger down (the sandbox's driver runs its rules).</summary>
    public static void IdleFrame() => s_Sandbox!.Step();

    /// <summary>The puzzle state's own part of a frame, without the engine's frame around it.</summary>
    public static void IdleRules()
    {
        var controller = s_Sandbox!.Controller;
        controller.Update();
        Nodes.UpdateGradient();
        BoardTouch.HandleTap(controller);
    }
}

/// <summary>The path search on a 7 × 7 board whose two starts both reach their ends.</summary>
[MemoryDiagnoser]
public class FindPathBenchmarks
{
    [GlobalSetup]
    public void Setup() => PuzzleRig.Start();

    [Benchmark]
    public bool ToFindPath() => PuzzleRig.Nodes.ToFindPath();
}

/// <summary>Frames of the puzzle state with nobody touching: the controller idle, the track flow and the tap rule.</summary>
[MemoryDiagnoser]
public class IdlePuzzleBenchmarks
{
    public const int Frames = 1000;

    [GlobalSetup]
    public void Setup() => PuzzleRig.Start();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void IdleFrames()
    {
        for (var i = 0; i < Frames; i++)
        {
            PuzzleRig.IdleFrame();
        }
    }
}
