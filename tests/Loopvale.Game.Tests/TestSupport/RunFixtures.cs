using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Game.Content;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Run;
using Loopvale.Game.Shop;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Pools;
using VexFrame.StateMachines;
using VexFrame.Timers;
using VexFrame.UI;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold-started game for the run, the stage camera and the effects: entry object with the event,
/// state-machine, timer, pool, data-table and screen components; the generated puzzle, train, effect,
/// backdrop and parachute content; node, block and level tables (and a shop table on request) in a temp
/// content root; progress over a temp preference file; the scene's "Camera" and "Directional Light"; the game
/// root with the piece controller, the stage, the trains and the stage camera; and a vibration device that
/// notes the real time of each call.
/// </summary>
internal sealed class RunFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempContent m_Temp;
    private int m_BuildId;

    /// <summary>Cold start with the levels of the level table: (id, mapSize, starts, ends, pieces ";"-separated, tipAngle).</summary>
    public RunFixture(params (int Id, int MapSize, string Starts, string Ends, string Pieces, int TipAngle)[] levels)
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-run-");
        Folder = m_Temp.Folder;
        TestWorld.Reset();
        ResourceStore.ContentRoot = Folder;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        Log = new LogCapture();
        PuzzleAssets.Register();
        TrainAssets.Register();
        EffectAssets.Register();
        StageBackdropAssets.Register();
        ParachuteAssets.Register();
        DeviceBridge.RegisterClass(VibratorManager.AndroidDeviceClassName,
            new DeviceClass(VibratorManager.AndroidDeviceClassName).Method("vibrate", _ => Vibrations.Add(EngineTime.RealtimeSinceStartup)));

        WriteTable("tmpl_node", BoardFixture.DefaultPoints.Select(e => $"{{\"id\":{e.Key},\"pointParams\":\"{e.Value}\"}}"));
        WriteTable("tmpl_block", PuzzleAssets.GroupModelNames.Select((name, i) => $"{{\"id\":{i + 1},\"name\":\"{name}\"}}"));
        WriteTable("tmpl_level", levels.Select(l => string.Format(CultureInfo.InvariantCulture,
            "{{\"id\":{0},\"mapSize\":{1},\"startId\":\"{2}\",\"endId\":\"{3}\",\"build\":\"\",\"tipAngle\":{4},\"nodeParams\":\"{5}\"}}",
            l.Id, l.MapSize, l.Starts, l.Ends, l.TipAngle, l.Pieces.Replace(';', ','))));

        var entry = new SceneObject("GameEntry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<TimeComponent>();
        entry.AddComponent<FsmComponent>();
        entry.AddComponent<DataTableComponent>();
        var source = entry.AddComponent<ObjectPoolSource>();
        PuzzleAssets.FillPoolSource(source);
        entry.AddComponent<PoolComponent>().ObjectPoolSource = source;
        entry.AddComponent<UIComponent>();
        entry.SetActive(true);
        EngineLoop.Step(Frame);
        GameEntry.DataTable!.LoadDataTable<NodeEntity>("tmpl_node");
        GameEntry.DataTable.LoadDataTable<NodeGroupEntity>("tmpl_block");
        GameEntry.DataTable.LoadDataTable<LevelEntity>("tmpl_level");
        MementoManager.Instance.Init(null);

        // As the game scene has them.
        var eye = new SceneObject(CameraSystem.CameraObjectName) { Tag = "MainCamera" };
        Camera = eye.AddComponent<Camera>();
        eye.AddComponent<StageOrbitControl>().Enabled = false;
        Light = new SceneObject(CameraSystem.LightObjectName).AddComponent<Light>();

        Game = new SceneObject("GameRoot").AddComponent<LoopvaleGame>();
        Game.CreateGameSystems();
        Game.VehicleSystem = new VehicleSystem(Game);
        Game.VehicleSystem.Initialize();
        Game.CameraSystem = new CameraSystem(Game);
        Game.CameraSystem.Initialize();
        EngineLoop.Step(Frame);
    }

    public string Folder { get; }

    public LogCapture Log { get; }

    public LoopvaleGame Game { get; }

    public Camera Camera { get; }

    public Light Light { get; }

    public StageSystem Stage => Game.StageSystem!;

    public NodeManager Nodes => Stage.NodeManager;

    public VehicleSystem Vehicles => Game.VehicleSystem!;

    public CameraSystem CameraSystem => Game.CameraSystem!;

    public StageOrbitControl Orbit => CameraSystem.Orbit!;

    /// <summary>Real time of each "vibrate" call that reached the device.</summary>
    public List<float> Vibrations { get; } = new();

    /// <summary>The equipped skin.</summary>
    public static int Skin
    {
        get => MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Skin).Value;
        set => MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Skin).SetValue(value);
    }

    /// <summary>Writes and loads the shop table from (skin id, resource id) rows.</summary>
    public void LoadShop(params (int Skin, int ResourceId)[] rows)
    {
        WriteTable("tmpl_shop", rows.Select(r => string.Format(CultureInfo.InvariantCulture,
            "{{\"id\":{0},\"getway\":0,\"conditionValue\":100,\"goldBonus\":5,\"resourceId\":{1},\"conditionUnlock\":1}}", r.Skin, r.ResourceId)));
        GameEntry.DataTable!.LoadDataTable<ShopEntity>("tmpl_shop");
    }

    /// <summary>Builds level <paramref name="stage"/> as the board, searches its paths and sets the trains up, as a stage start does.</summary>
    public void StartStage(int stage)
    {
        GameGlobal.STAGE = stage;
        Stage.LevelEntity = GameEntry.DataTable!.GetTable<LevelEntity>()!.getData(stage)
            ?? throw new InvalidOperationException($"no level {stage}");
        Assert.True(Stage.BuildBoard(ref m_BuildId));
        Vehicles.Reset();
        Assert.True(Nodes.ToFindPath());
    }

    public void Step(int frames = 1) => EngineLoop.Run(frames, Frame);

    /// <summary>Steps frames until <paramref name="done"/> holds (at most <paramref name="maxSeconds"/>); false when it never did.</summary>
    public bool StepUntil(Func<bool> done, float maxSeconds = 10f)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (done())
            {
                return true;
            }
            Step();
        }
        return done();
    }

    public void Dispose()
    {
        DeviceBridge.UnregisterClass(VibratorManager.AndroidDeviceClassName);
        TestWorld.Reset();
        Log.Dispose();
        m_Temp.Dispose();
    }

    private void WriteTable(string name, IEnumerable<string> records) => TestWorld.WriteTable(Folder, name, records);
}
