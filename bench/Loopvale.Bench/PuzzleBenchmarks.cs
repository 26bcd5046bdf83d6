using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loopvale.Engine;
using VexFrame;

namespace Loopvale.Bench;

/// <summary>
/// A cold-started stage with a built 7 × 7 board of two paths: entry object with the event, state-machine,
/// pool and data-table components, the generated piece models, node and block tables in a temp content root,
/// the game root with its piece controller and stage, and a main camera above the board.
/// </summary>
internal static class PuzzleRig
{
    public const float Frame = 1f / 60f;

    // Row 0: start 0 → 1 → 2 → junction 3 → 4 → 5 → end 6; the junction also opens a dead-end branch
    // 10 → 9 → {16, 8 → 15}. Row 3: start 21 → 22 → curve 23 → up 30 → end 37. Around them turnable and
    // draggable pieces that join nothing, one of them raised on a floor layer.
    private const string Pieces =
        "0:1:1:0:0,1:2:1:0:1,2:2:1:0:1,3:4:3:0:1,4:2:1:0:1,5:2:1:0:1,6:1:3:0:0,"
        + "8:4:0:0:1,9:5:0:0:1,10:3:2:0:1,15:3:0:0:2,16:2:0:0:1,"
        + "21:1:1:0:0,22:2:1:0:1,23:3:3:0:1,30:2:0:0:1,37:1:2:0:0,"
        + "24:4:1:0:1,31:5:2:0:1,44:2:0:1:2,46:3:1:0:0";

    private static string? s_Folder;

    public static LoopvaleGame Game { get; private set; } = null!;

    public static NodeController Controller => Game.NodeController!;

    public static NodeManager Nodes => Game.StageSystem!.NodeManager;

    public static void Start()
    {
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        Log.ConsoleEnabled = false;
        if (s_Folder is null)
        {
            s_Folder = Directory.CreateTempSubdirectory("loopvale-bench-").FullName;
            WriteTable("tmpl_node", "{\"id\":1,\"pointParams\":\"0:0\"}", "{\"id\":2,\"pointParams\":\"0:0,2:0\"}",
                "{\"id\":3,\"pointParams\":\"0:0,1:0\"}", "{\"id\":4,\"pointParams\":\"0:0,2:0,1:0\"}",
                "{\"id\":5,\"pointParams\":\"0:0,1:0,3:0\"}", "{\"id\":6,\"pointParams\":\"0:0\"}", "{\"id\":7,\"pointParams\":\"\"}");
            WriteTable("tmpl_block", "{\"id\":1,\"name\":\"block_2\"}");
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => TryDelete(s_Folder);
        }
        ResourceStore.ContentRoot = s_Folder;
        PuzzleAssets.Register();

        var entry = new SceneObject("GameEntry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<FsmComponent>();
        var source = entry.AddComponent<ObjectPoolSource>();
        PuzzleAssets.FillPoolSource(source);
        entry.AddComponent<PoolComponent>().ObjectPoolSource = source;
        entry.AddComponent<DataTableComponent>();
        entry.SetActive(true);
        EngineLoop.Step(Frame);
        GameEntry.DataTable!.LoadDataTable<NodeEntity>("tmpl_node");
        GameEntry.DataTable.LoadDataTable<NodeGroupEntity>("tmpl_block");

        Game = new SceneObject("GameRoot").AddComponent<LoopvaleGame>();
        Game.CreateGameSystems();
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0f, 12f, -3f);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>();

        var stage = Game.StageSystem!;
        stage.LevelEntity = new LevelEntity { id = 1, mapSize = 7, startId = "0,21", endId = "6,37", nodeParams = Pieces };
        var buildId = 0;
        if (!stage.BuildBoard(ref buildId))
        {
            throw new InvalidOperationException("The bench board did not build.");
        }
        // As the puzzle state does on entry.
        Controller.Reset();
        Nodes.OpenGradient();
        if (!Nodes.ToFindPath())
        {
            throw new InvalidOperationException("The bench board should be solved by both of its paths.");
        }
    }

    /// <summary>One frame of the puzzle state with no finger down.</summary>
    public static void IdleFrame()
    {
        EngineLoop.Step(Frame);
        IdleRules();
    }

    /// <summary>The puzzle state's own part of a frame, without the engine's frame around it.</summary>
    public static void IdleRules()
    {
        Controller.Update();
        Nodes.UpdateGradient();
        BoardTouch.HandleTap(Controller);
    }

    private static void WriteTable(string name, params string[] records)
    {
        var file = Path.Combine(s_Folder!, "Data", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"dataArray\":[" + string.Join(",", records) + "]}");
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
