using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Platform;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Pools;
using VexFrame.StateMachines;

namespace Loopvale.Game.Levels;

/// <summary>
/// The game's puzzle without a window, for the level tool and the tests: a cold-started engine with the entry
/// object and the components the board needs, the node and block tables from a content folder, the game root
/// with its piece controller and stage, a camera looking straight down on the board, and a driver doing each
/// frame what the stage's puzzle state does (the controller's frame, the track flow, the tap rule, and the
/// path check on <c>FINDINGPATH</c>). Only one sandbox may exist at a time: engine state is process-wide.
/// </summary>
public sealed class LevelSandbox : IDisposable
{
    /// <summary>Frame time used when the sandbox steps the engine (30 frames per second keeps playing quick).</summary>
    public const float Frame = 1f / 30f;

    private readonly string m_PreviousContentRoot;
    private int m_BuildId;
    private bool m_Disposed;

    /// <summary>Cold start with the tables of <paramref name="contentRoot"/> (default: the content folder the engine finds).</summary>
    public LevelSandbox(string? contentRoot = null)
    {
        m_PreviousContentRoot = ResourceStore.ContentRoot;
        var root = contentRoot ?? m_PreviousContentRoot;
        ColdStart();
        ResourceStore.ContentRoot = root;
        PuzzleAssets.Register();
        HeadlessDevice.RegisterIfMissing();

        // Built inactive so the pool source holds its templates before anything wakes, as in the launch scene.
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
        GameEntry.DataTable!.LoadDataTable<NodeEntity>(LevelTables.NodeTable);
        GameEntry.DataTable.LoadDataTable<NodeGroupEntity>(LevelTables.BlockTable);
        if (GameEntry.DataTable.GetTable<NodeEntity>() is not { tableList.Count: > 0 })
        {
            throw new InvalidOperationException($"no piece kinds in \"{root}/Data/{LevelTables.NodeTable}\"");
        }

        Game = new SceneObject("GameRoot").AddComponent<LoopvaleGame>();
        Game.CreateGameSystems();

        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = eye.AddComponent<Camera>();
        Camera.Orthographic = true;

        Driver = new SceneObject("PuzzleDriver").AddComponent<PuzzleDriver>();
        GameEntry.Event!.AddListener(CommonEventId.FINDINGPATH, Driver.OnFindingPath);
        EngineLoop.Step(Frame);
    }

    /// <summary>The game root.</summary>
    public LoopvaleGame Game { get; }

    /// <summary>The piece controller.</summary>
    public NodeController Controller => Game.NodeController!;

    /// <summary>The stage with its board managers.</summary>
    public StageSystem Stage => Game.StageSystem!;

    /// <summary>The board: pieces, lookups and the path search.</summary>
    public NodeManager Board => Stage.NodeManager;

    /// <summary>The camera the touches go through: straight down on the board.</summary>
    public Camera Camera { get; }

    /// <summary>What the stage's puzzle state does each frame, and its path checks.</summary>
    public PuzzleDriver Driver { get; }

    /// <summary>The level on the board; null before the first build.</summary>
    public LevelEntity? Level => Stage.LevelEntity;

    /// <summary>
    /// Builds <paramref name="level"/> as the stage's board (the previous board is cleared), puts the camera over
    /// it and resets the controller. False when the record is rejected (the reason is logged).
    /// </summary>
    public bool Build(LevelEntity level)
    {
        ArgumentNullException.ThrowIfNull(level);
        GameGlobal.STAGE = level.id;
        Stage.LevelEntity = level;
        if (!Stage.BuildBoard(ref m_BuildId))
        {
            return false;
        }
        // Square board seen from straight above: every top piece is the first thing a touch ray hits on its cell.
        var size = Math.Max(1, level.mapSize);
        Camera.Transform.Position = new Vector3(0f, 20f, 0f);
        Camera.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        Camera.OrthographicSize = size * 0.5f + 0.5f;
        Controller.Reset();
        Driver.Clear();
        EngineLoop.Step(Frame);
        return true;
    }

    /// <summary>Steps the engine <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1) => EngineLoop.Run(frames, Frame);

    /// <summary>Screen point above the middle of cell <paramref name="cell"/> on the current board.</summary>
    public Vector2 ScreenOfCell(int cell)
    {
        var size = Math.Max(1, Stage.MapSize);
        var b = (1 - size) * 0.5f;
        var local = new Vector3(b + cell % size, 0f, b + cell / size);
        var world = Stage.Stagecontainer.Transform.TransformPoint(local);
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Back to a cold engine; the content root the engine had before is restored.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        ColdStart();
        ResourceStore.ContentRoot = m_PreviousContentRoot;
    }

    private static void ColdStart()
    {
        SoundManager.ResetToStart();
        GameGlobal.ClearSelection();
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ForgetComponents();
    }
}
