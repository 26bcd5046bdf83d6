using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Pools;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold-started board: entry object with the event, pool (its source filled with the piece models) and
/// data-table components, a node and a block table read from a temp content root, the game root and an
/// initialised <see cref="StageSystem"/>. Levels are built with <see cref="Build"/>.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    /// <summary>The node table the tests use: kind → points ("orientation:high", comma-separated).</summary>
    public static readonly IReadOnlyDictionary<int, string> DefaultPoints = new Dictionary<int, string>
    {
        [1] = "0:0",         // station
        [2] = "0:0,2:0",     // straight
        [3] = "0:0,1:0",     // curve
        [4] = "0:0,2:0,1:0", // straight junction
        [5] = "0:0,1:0,3:0", // curve junction
        [6] = "0:0",         // station with signal
        [7] = "",            // floor layer
    };

    private readonly TempContent m_Temp;

    /// <summary>Cold start; <paramref name="points"/> replace the points of single kinds in the node table.</summary>
    public BoardFixture(params (int Kind, string Points)[] points)
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-board-");
        Folder = m_Temp.Folder;
        TestWorld.Reset();
        ResourceStore.ContentRoot = Folder;
        Log = new LogCapture();
        PuzzleAssets.Register();

        var table = new Dictionary<int, string>(DefaultPoints);
        foreach (var (kind, p) in points)
        {
            table[kind] = p;
        }
        WriteTable("tmpl_node", table.Select(e => $"{{\"id\":{e.Key},\"pointParams\":\"{e.Value}\"}}"));
        WriteTable("tmpl_block", PuzzleAssets.GroupModelNames.Select((name, i) => $"{{\"id\":{i + 1},\"name\":\"{name}\"}}"));

        // Built inactive so the pool source holds its templates before anything wakes, as in the launch scene.
        var entry = new SceneObject("GameEntry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        var source = entry.AddComponent<ObjectPoolSource>();
        PuzzleAssets.FillPoolSource(source);
        entry.AddComponent<PoolComponent>().ObjectPoolSource = source;
        entry.AddComponent<DataTableComponent>();
        entry.SetActive(true);
        EngineLoop.Step(Frame);
        GameEntry.DataTable!.LoadDataTable<NodeEntity>("tmpl_node");
        GameEntry.DataTable.LoadDataTable<NodeGroupEntity>("tmpl_block");

        Game = new SceneObject("GameRoot").AddComponent<LoopvaleGame>();
        Stage = new StageSystem(Game);
        Stage.Initialize(Game.SceneObject.Transform);
    }

    /// <summary>One frame at 60 frames per second.</summary>
    public const float Frame = 1f / 60f;

    public string Folder { get; }

    /// <summary>Every line logged since the cold start.</summary>
    public LogCapture Log { get; }

    public LoopvaleGame Game { get; }

    public StageSystem Stage { get; }

    public NodeManager Nodes => Stage.NodeManager;

    /// <summary>The building counter the stage flow keeps across stages.</summary>
    public int BuildId;

    /// <summary>A level record; pieces are "cell:kind:orientation:height:control[|group:type:center:angle]", ";"-separated.</summary>
    public static LevelEntity Level(int mapSize, string starts, string ends, string pieces, string build = "", int id = 1) => new()
    {
        id = id,
        mapSize = mapSize,
        startId = starts,
        endId = ends,
        nodeParams = pieces.Replace(';', ','),
        build = build,
    };

    /// <summary>Builds <paramref name="level"/> as the stage's board.</summary>
    public bool Build(LevelEntity level)
    {
        Stage.LevelEntity = level;
        return Stage.BuildBoard(ref BuildId);
    }

    /// <summary>The (non-floor) piece on a cell.</summary>
    public PathwayNode Node(int cell) =>
        Nodes.GetNodeById(cell) ?? throw new InvalidOperationException($"no piece on cell {cell.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds, advancing the track flow once per frame as the stage does.</summary>
    public void FlowFrames(int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Step(dt);
            Nodes.UpdateGradient();
        }
    }

    public void Dispose()
    {
        TestWorld.Reset();
        Log.Dispose();
        m_Temp.Dispose();
    }

    private void WriteTable(string name, IEnumerable<string> records) => TestWorld.WriteTable(Folder, name, records);
}
