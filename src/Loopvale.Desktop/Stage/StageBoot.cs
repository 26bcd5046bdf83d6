using System.Numerics;
using Loopvale.Engine;
using VexFrame;

namespace Loopvale.Desktop.Stage;

/// <summary>
/// Opens straight into one stage's board (<c>--stage N</c>): the entry object with the components the board
/// needs, the piece, block and level tables from the content folder, the game root with its piece
/// controller and stage, the level's board, a camera looking down on it and a light, and a driver doing each
/// frame what the stage's puzzle state does, so pieces can be turned and dragged with the mouse.
/// </summary>
internal static class StageBoot
{
    private static readonly string[] s_Tables = { "tmpl_node", "tmpl_block", "tmpl_level" };

    /// <summary>Null when the content folder has the tables a board is built from, else what is missing.</summary>
    public static string? MissingContent()
    {
        foreach (var table in s_Tables)
        {
            if (!File.Exists(Path.Combine(ResourceStore.ContentRoot, "Data", table + ".json")))
            {
                return $"the content folder has no Data/{table}.json";
            }
        }
        return null;
    }

    /// <summary>Builds stage <paramref name="stage"/>; null when it stands, else why it could not be built.</summary>
    public static string? Boot(int stage)
    {
        PuzzleAssets.Register();
        HeadlessDevice.RegisterIfMissing();

        // Built inactive so the pool source holds its templates before anything wakes.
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
        EngineLoop.Step(1f / 60f);
        var tables = GameEntry.DataTable!;
        tables.LoadDataTable<NodeEntity>(s_Tables[0]);
        tables.LoadDataTable<NodeGroupEntity>(s_Tables[1]);
        tables.LoadDataTable<LevelEntity>(s_Tables[2]);
        if (tables.GetTable<LevelEntity>()?.getData(stage) is not { } level)
        {
            return $"stage {stage} is not in the level table";
        }

        var game = new SceneObject("GameRoot").AddComponent<LoopvaleGame>();
        game.CreateGameSystems();
        var board = game.StageSystem!;
        GameGlobal.STAGE = stage;
        board.LevelEntity = level;
        var buildId = 0;
        if (!board.BuildBoard(ref buildId))
        {
            return $"the board of stage {stage} could not be built (see the log)";
        }
        game.NodeController!.Reset();

        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = Color.FromHex("#F2A65A");
        var view = eye.AddComponent<BoardView>();
        view.Frame(Math.Max(1, level.mapSize));

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.75f;
        RenderSettings.AmbientColor = new Color(0.5f, 0.48f, 0.52f);

        var driver = new SceneObject("PuzzleDriver").AddComponent<PuzzleDriver>();
        driver.Stage = stage;
        GameEntry.Event!.AddListener(CommonEventId.FINDINGPATH, driver.OnFindingPath);
        Log.Info($"Stage {stage}: {level.mapSize}x{level.mapSize} board built; click a piece to turn it, drag a movable one, right-drag to look around.");
        return null;
    }

    /// <summary>What the stage's puzzle state does every frame, and its path check.</summary>
    private sealed class PuzzleDriver : Behaviour
    {
        public int Stage { get; set; }

        public void OnFindingPath()
        {
            var game = LoopvaleGame.Instance!;
            if (game.StageSystem!.NodeManager.ToFindPath())
            {
                Log.Info($"Stage {Stage}: every start is joined to an end.");
            }
            else
            {
                game.NodeController!.Reset();
            }
        }

        protected override void Update()
        {
            if (LoopvaleGame.Instance is not { NodeController: { } controller, StageSystem: { } stage })
            {
                return;
            }
            controller.Update();
            stage.NodeManager.UpdateGradient();
            BoardTouch.HandleTap();
        }
    }

    /// <summary>Looks down on the board from the front; a right-drag turns the view about the board's middle, the wheel zooms.</summary>
    private sealed class BoardView : Behaviour
    {
        private float m_Yaw;
        private float m_Pitch = 58f;
        private float m_Distance = 10f;

        public void Frame(int mapSize)
        {
            // Far enough back that the whole board and a margin fit the vertical field of view.
            m_Distance = (mapSize * 0.5f + 1f) / MathF.Tan(20f * Mathx.Deg2Rad) + 1f;
            Place();
        }

        protected override void LateUpdate()
        {
            var orbit = PointerExtras.OrbitDelta;
            var wheel = TouchInput.ScrollDelta;
            if (orbit == Vector2.Zero && wheel == 0f)
            {
                return;
            }
            m_Yaw += orbit.X * 0.3f;
            m_Pitch = Math.Clamp(m_Pitch - orbit.Y * 0.3f, 20f, 89f);
            m_Distance = Math.Clamp(m_Distance * MathF.Pow(0.9f, wheel), 3f, 60f);
            Place();
        }

        private void Place()
        {
            var rotation = Mathx.FromEuler(new Vector3(m_Pitch, m_Yaw, 0f));
            Transform.Rotation = rotation;
            Transform.Position = -Vector3.Transform(Vector3.UnitZ, rotation) * m_Distance;
        }
    }
}
