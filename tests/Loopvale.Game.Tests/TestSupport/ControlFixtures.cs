using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Sound;
using Loopvale.Engine.Storage;
using Loopvale.Game.Content;
using Loopvale.Game.Platform;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Pools;
using VexFrame.StateMachines;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold-started stage for piece control played through the touch path: entry object with the event,
/// state-machine, pool and data-table components; node, block and level tables in a temp content root; the
/// game root with its piece controller and stage; a main camera above the board; a counting vibration device;
/// and a <see cref="ControlDriver"/> doing each frame what the puzzle state of the stage does.
/// </summary>
internal sealed class ControlFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempContent m_Temp;
    private int m_BuildId;

    /// <summary>Cold start with the levels of the level table: "id" → (mapSize, starts, ends, pieces; ";"-separated).</summary>
    public ControlFixture(params (int Id, int MapSize, string Starts, string Ends, string Pieces)[] levels)
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-control-");
        Folder = m_Temp.Folder;
        TestWorld.Reset();
        ResourceStore.ContentRoot = Folder;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        Log = new LogCapture();
        PuzzleAssets.Register();
        ResourceStore.Register("SoundClip/clip_1002", () => AudioClip.Silent("click", 1f));
        DeviceBridge.RegisterClass(VibratorManager.AndroidDeviceClassName,
            new DeviceClass(VibratorManager.AndroidDeviceClassName).Method("vibrate", _ => Vibrations++));

        WriteTable("tmpl_node", BoardFixture.DefaultPoints.Select(e => $"{{\"id\":{e.Key},\"pointParams\":\"{e.Value}\"}}"));
        WriteTable("tmpl_block", PuzzleAssets.GroupModelNames.Select((name, i) => $"{{\"id\":{i + 1},\"name\":\"{name}\"}}"));
        WriteTable("tmpl_level", levels.Select(l =>
            $"{{\"id\":{l.Id},\"mapSize\":{l.MapSize},\"startId\":\"{l.Starts}\",\"endId\":\"{l.Ends}\",\"build\":\"\",\"tipAngle\":0,\"nodeParams\":\"{l.Pieces.Replace(';', ',')}\"}}"));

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
        GameEntry.DataTable.LoadDataTable<LevelEntity>("tmpl_level");

        Game = new SceneObject("GameRoot").AddComponent<LoopvaleGame>();
        Game.CreateGameSystems();

        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0f, 10f, -2f);
        eye.Transform.LookAt(Vector3.Zero);
        Camera = eye.AddComponent<Camera>();

        Driver = new SceneObject("Driver").AddComponent<ControlDriver>();
        GameEntry.Event!.AddListener(CommonEventId.FINDINGPATH, Driver.OnFindingPath);
    }

    public string Folder { get; }

    public LogCapture Log { get; }

    public LoopvaleGame Game { get; }

    public NodeController Controller => Game.NodeController!;

    public NodeCtlProcedure_Drag Drag => Controller.DragProcedure;

    public StageSystem Stage => Game.StageSystem!;

    public NodeManager Nodes => Stage.NodeManager;

    public Camera Camera { get; }

    public ControlDriver Driver { get; }

    /// <summary>"vibrate" calls that reached the device.</summary>
    public int Vibrations { get; private set; }

    /// <summary>Builds the level of the level table with id <paramref name="stage"/> as the stage's board.</summary>
    public void Build(int stage)
    {
        GameGlobal.STAGE = stage;
        Stage.LevelEntity = GameEntry.DataTable!.GetTable<LevelEntity>()!.getData(stage)
            ?? throw new InvalidOperationException($"no level {stage}");
        Assert.True(Stage.BuildBoard(ref m_BuildId));
        Controller.Reset();
        EngineLoop.Step(Frame);
    }

    /// <summary>The (non-floor) piece on a cell.</summary>
    public PathwayNode Node(int cell) =>
        Nodes.GetNodeById(cell) ?? throw new InvalidOperationException($"no piece on cell {cell.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Screen point of the middle of a piece's top face.</summary>
    public Vector2 ScreenOf(PathwayNode piece) => Screen(piece.DisObjCtrl.Position + new Vector3(0f, 0.5f, 0f));

    /// <summary>Screen point of the centre of a cell's floor tile.</summary>
    public Vector2 ScreenOfTile(int cell) => Screen(Stage.TileManager.tiles[cell].Transform.Position);

    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger comes down and goes up again on a piece, one frame apart.</summary>
    public void Tap(PathwayNode piece)
    {
        var at = ScreenOf(piece);
        TouchInput.Press(0, at);
        Step();
        TouchInput.Release(0, at);
        Step();
    }

    /// <summary>Finger 0 comes down on a piece (one frame: the tap lifts it).</summary>
    public void Press(PathwayNode piece)
    {
        TouchInput.Press(0, ScreenOf(piece));
        Step();
    }

    /// <summary>Finger 0 moves over a cell's tile (one frame).</summary>
    public void MoveOver(Vector2 at)
    {
        TouchInput.Move(0, at);
        Step();
    }

    /// <summary>Finger 0 is lifted where it is (one frame).</summary>
    public void Release(Vector2 at)
    {
        TouchInput.Release(0, at);
        Step();
    }

    public void Step(int frames = 1) => EngineLoop.Run(frames, Frame);

    /// <summary>Frames enough for a turn or a landing (0.2 s) to finish and be checked.</summary>
    public void Settle() => Step(20);

    public void Dispose()
    {
        DeviceBridge.UnregisterClass(VibratorManager.AndroidDeviceClassName);
        TestWorld.Reset();
        Log.Dispose();
        m_Temp.Dispose();
    }

    private void WriteTable(string name, IEnumerable<string> records) => TestWorld.WriteTable(Folder, name, records);
}

/// <summary>
/// What the stage's puzzle state does every frame (the controller's update, the track flow, the tap rule), and
/// its path check on <c>FINDINGPATH</c>: search, and back to idle when the board is not solved.
/// </summary>
internal sealed class ControlDriver : Behaviour
{
    /// <summary>Pieces tapped through the tap rule.</summary>
    public int Taps { get; private set; }

    /// <summary>Path checks asked for, in order, with the search's answer.</summary>
    public List<bool> PathChecks { get; } = new();

    protected override void Update()
    {
        var game = LoopvaleGame.Instance!;
        game.NodeController!.Update();
        game.StageSystem!.NodeManager.UpdateGradient();
        if (BoardTouch.HandleTap())
        {
            Taps++;
        }
    }

    public void OnFindingPath()
    {
        var game = LoopvaleGame.Instance!;
        var solved = game.StageSystem!.NodeManager.ToFindPath();
        PathChecks.Add(solved);
        if (!solved)
        {
            game.NodeController!.Reset();
        }
    }
}
