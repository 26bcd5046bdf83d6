using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Game.Content;
using Loopvale.Game.Levels;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Run;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.StateMachines;

namespace Loopvale.Game.Stage;

/// <summary>
/// The stage's game system: its scene container, the three board managers, the ground and base boards, and
/// the machine one stage play runs through (<see cref="ENUM_Stage"/>: build, puzzle, run, settle). The game
/// root calls <see cref="Reset"/> to start a stage; the states and events do the rest.
/// </summary>
public sealed class StageSystem : IGameSystem
{
    /// <summary>Name of the stage container.</summary>
    public const string StagecontainerName = "Stagecontainer";

    private readonly Dictionary<int, SceneObject> baseBoardDic = new();
    private Fsm<StageSystem>? m_Fsm;
    private SceneObject? m_Environment;

    /// <summary>Makes the system for the game root; <see cref="Initialize()"/> sets it up.</summary>
    public StageSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>"Stagecontainer": parent of everything on the stage.</summary>
    public SceneObject Stagecontainer { get; private set; } = null!;

    /// <summary>The current stage's level record; null between stages.</summary>
    public LevelEntity? LevelEntity { get; set; }

    /// <summary>The pieces and the path search.</summary>
    public NodeManager NodeManager { get; private set; } = null!;

    /// <summary>The floor tiles.</summary>
    public TileManager TileManager { get; private set; } = null!;

    /// <summary>The decorative buildings.</summary>
    public BuildingManager BuildingManager { get; private set; } = null!;

    /// <summary>Board side of the current level (0 between stages).</summary>
    public int MapSize => LevelEntity?.mapSize ?? 0;

    /// <summary>The player's moves on this board since it was built or its pieces were put back.</summary>
    public MoveHistory MoveHistory { get; } = new();

    /// <summary>
    /// Takes back the last move while the puzzle waits for the player (no turn or carry under way); once the
    /// trains run, or before any move, nothing happens. The path search runs again on the board taken back.
    /// </summary>
    public bool Undo()
    {
        if (!IsPuzzling || NodeController is { IsIdle: false })
        {
            return false;
        }
        return MoveHistory.Undo();
    }

    /// <summary>The machine over the four states; null before <see cref="Initialize()"/>.</summary>
    public Fsm<StageSystem>? CurrFsm => m_Fsm;

    /// <summary>The ground under the stage; null when its template is missing.</summary>
    public SceneObject? Environment => m_Environment;

    /// <summary>The base boards made so far, by nation id.</summary>
    public IReadOnlyDictionary<int, SceneObject> BaseBoards => baseBoardDic;

    /// <summary>The piece controller the puzzle state drives.</summary>
    public NodeController? NodeController => Game.NodeController;

    /// <summary>The trains the run state starts.</summary>
    public VehicleSystem? VehicleSystem => Game.VehicleSystem;

    /// <summary>The countdown whose result the settle state records.</summary>
    public MarkingSystem? MarkingSystem => Game.MarkingSystem;

    /// <summary>
    /// Sets the stage up under the game root's object: container, managers, the ground, and the machine with
    /// its four states (none entered yet). The container stays hidden until a stage starts.
    /// </summary>
    public override void Initialize()
    {
        if (m_Fsm is not null)
        {
            Log.Warning("StageSystem: Initialize called twice; the stage is kept.");
            return;
        }
        var fsms = GameEntry.Fsm ?? throw new InvalidOperationException("StageSystem: the state machine component is not running.");
        Initialize(Game.SceneObject.Transform);
        if (!ResourceStore.Exists(StageAssets.EnvironmentPath))
        {
            StageAssets.Register();
        }
        if (ResourceStore.Load<SceneObject>(StageAssets.EnvironmentPath) is { } environment)
        {
            m_Environment = SceneObject.Instantiate(environment, Stagecontainer.Transform);
        }
        else
        {
            Log.Error($"StageSystem: no environment at \"{StageAssets.EnvironmentPath}\"; the stage has no ground.");
        }
        FsmState<StageSystem>[] states =
        [
            new StageProcedure_Initial(),
            new StageProcedure_Riddle(),
            new StageProcedur_Run(),
            new StageProcedur_Settle(),
        ];
        m_Fsm = fsms.Create(this, states);
        // Pieces put back: the moves before it cannot be taken back.
        GameEntry.Event?.AddListener(CommonEventId.STAGE_NODERESET, MoveHistory.Clear);
        SetActive(false);
    }

    /// <summary>Makes "Stagecontainer" under <paramref name="parent"/> and the three managers over it (no machine).</summary>
    public void Initialize(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Stagecontainer = new SceneObject(StagecontainerName);
        Stagecontainer.Transform.SetParent(parent, worldPositionStays: false);
        NodeManager = new NodeManager();
        NodeManager.Init(Stagecontainer.Transform);
        TileManager = new TileManager();
        TileManager.Init(Stagecontainer.Transform);
        BuildingManager = new BuildingManager();
        BuildingManager.Init(Stagecontainer.Transform);
    }

    /// <summary>
    /// Starts (or restarts) the stage of <see cref="GameGlobal.STAGE"/>: the old board goes, the level is built
    /// and the puzzle state entered before this returns; then the nation's base board and the container show.
    /// </summary>
    public void Reset()
    {
        Clear();
        LevelEntity = GameEntry.DataTable?.GetTable<LevelEntity>()?.getData(GameGlobal.STAGE);
        // The build state never stays current (its entry moves on to the puzzle), so this always leaves the
        // previous state and builds afresh.
        ChangeState(ENUM_Stage.Initial);
        ResetBaseBoard();
        SetActive(true);
    }

    /// <summary>
    /// Builds the board of <see cref="LevelEntity"/>: the previous board's pieces, tiles and group models are
    /// returned first. False (with an error line) when there is no level or its record is rejected; nothing is
    /// built then. <paramref name="curBuildId"/> is the building counter the caller keeps across stages.
    /// </summary>
    public bool BuildBoard(ref int curBuildId)
    {
        if (LevelEntity is null)
        {
            Log.Error("StageSystem: no level record; no board is built.");
            return false;
        }
        BoardsBuilt++;
        CombinedModel.Clear();
        NodeManager.Clear();
        TileManager.ClearTile();
        // A built board is there to be played (the stage start shows the container right after anyway).
        SetActive(true);
        NextMoves = null;
        if (!BoardBuilder.Build(LevelEntity, NodeManager, TileManager, BuildingManager, ref curBuildId))
        {
            return false;
        }
        MakeNextMoves(LevelEntity);
        return true;
    }

    /// <summary>Boards built (or begun, for a record the builder rejects) since the system was made.</summary>
    public int BoardsBuilt { get; private set; }

    /// <summary>
    /// The next-move hint of the board built last, made while it stood at its start; null when the stage has no
    /// usable stored solution (the reason is logged) or no board is built.
    /// </summary>
    public NextMoveFinder? NextMoves { get; private set; }

    // One key table for the hint of every board: a new one for each would be a large object in the build's frame.
    private readonly PuzzleKeys m_Keys = new();

    /// <summary>The key table the hint of every board this system builds keys with.</summary>
    public PuzzleKeys HintKeys => m_Keys;

    private void MakeNextMoves(LevelEntity level)
    {
        var id = level.id.ToString(CultureInfo.InvariantCulture);
        // A stage without a stored solution is searched from its start; only a damaged one is worth a line.
        if (!StageSolutions.TryMoves(level.id, out var moves, out var error) && StageSolutions.Has(level.id))
        {
            Log.Warning($"StageSystem: stage {id}: {error}; the next-move hint can only search.");
        }
        var finder = new NextMoveFinder(new PuzzleBoard(NodeManager, level.mapSize, m_Keys), moves);
        if (finder.StoredMoves < moves.Count)
        {
            Log.Warning($"StageSystem: stage {id}: move {finder.StoredMoves + 1} of its stored solution cannot be made; the hint follows it that far.");
        }
        NextMoves = finder;
    }

    /// <summary>Ends the stage's board: no level, no pieces, no tiles.</summary>
    public void Clear()
    {
        LevelEntity = null;
        NextMoves = null;
        NodeManager.Clear();
        TileManager.ClearTile();
    }

    /// <summary>
    /// Hides every base board and shows the current nation's, made on first use and sized to the board. A
    /// nation without a base board shows none.
    /// </summary>
    public void ResetBaseBoard()
    {
        SetAllBaseBoardActive(false);
        var nation = GameGlobal.NATION;
        if (BaseBoard(nation) is not { } board)
        {
            Log.Error($"StageSystem: no base board at \"{StageAssets.BaseBoardPath(nation)}\"; the stages of nation {nation.ToString(CultureInfo.InvariantCulture)} stand on none.");
            return;
        }
        // One plinth per nation serves every board size.
        board.Transform.LocalScale = StageAssets.PlinthScale(MapSize);
        board.SetActive(true);
    }

    /// <summary>
    /// Makes the base board of <paramref name="nation"/> ahead, hidden, unless it is made already; null when the
    /// nation has none (nothing is logged: the stage start says so).
    /// </summary>
    public SceneObject? PrepareBaseBoard(int nation)
    {
        if (baseBoardDic.TryGetValue(nation, out var made) && !made.IsDestroyed)
        {
            return made;
        }
        if (!ResourceStore.Exists(StageAssets.BaseBoardPath(nation)) || BaseBoard(nation) is not { } board)
        {
            return null;
        }
        board.SetActive(false);
        return board;
    }

    // The nation's base board, made on first use; null when it has none.
    private SceneObject? BaseBoard(int nation)
    {
        if (baseBoardDic.TryGetValue(nation, out var board) && !board.IsDestroyed)
        {
            return board;
        }
        if (ResourceStore.Load<SceneObject>(StageAssets.BaseBoardPath(nation)) is not { } template)
        {
            return null;
        }
        board = SceneObject.Instantiate(template, Stagecontainer.Transform);
        baseBoardDic[nation] = board;
        return board;
    }

    /// <summary>Shows or hides every base board.</summary>
    public void SetAllBaseBoardActive(bool active)
    {
        foreach (var board in baseBoardDic.Values)
        {
            if (!board.IsDestroyed)
            {
                board.SetActive(active);
            }
        }
    }

    /// <summary>Shows or hides the whole stage.</summary>
    public void SetActive(bool active) => Stagecontainer.SetActive(active);

    /// <summary>The reward box's move at the result recorded last in this play; null when it did not move.</summary>
    public BoxMove? BoxMove { get; private set; }

    /// <summary>The play's result has been put into the progress (its write may still be under way).</summary>
    public bool ResultRecorded { get; private set; }

    /// <summary>
    /// The puzzle takes the player's moves: its state, with the play not decided yet. Once time is up the board
    /// stays in the puzzle state until the loss is written, but takes no more moves.
    /// </summary>
    public bool IsPuzzling => IsState(ENUM_Stage.Riddle) && !ResultRecorded;

    // The worker's write of the result; null when none is under way or it has been taken.
    private Task<string?>? m_ResultWrite;

    /// <summary>
    /// Puts the play's result into the progress and starts writing it on a worker, so the frames go on while
    /// the disk works (the run calls this as its trains arrive). Once per play.
    /// </summary>
    public void RecordResultInBackground()
    {
        if (ResultRecorded)
        {
            return;
        }
        RecordResult();
        m_ResultWrite = MementoManager.Instance.SaveGameConfigInBackground();
    }

    private void RecordResult()
    {
        ResultRecorded = true;
        BoxMove = StageResult.Record(GameGlobal.STAGE, MarkingSystem);
    }

    // No write of the result is under way: the settlement may show without waiting for the disk.
    private bool ResultWritten => m_ResultWrite?.IsCompleted ?? true;

    /// <summary>
    /// The stage settles now when no write of the result is under way; else a later frame asks again. The
    /// settlement shows only what is on disk: a slow disk keeps the play's last frames a little longer.
    /// </summary>
    public void SettleOnceWritten()
    {
        if (ResultWritten)
        {
            ChangeState(ENUM_Stage.Settle);
        }
    }

    /// <summary>
    /// The play's result on disk before this returns: recorded and written now when the run did not, else its
    /// worker's write waited for (at once when it is done) and a failure reported here, on the frame's thread.
    /// </summary>
    public void SaveResult()
    {
        if (!ResultRecorded)
        {
            RecordResult();
            MementoManager.Instance.SaveGameConfig();
            return;
        }
        if (m_ResultWrite is { } write)
        {
            m_ResultWrite = null;
            write.Wait();
            PreferenceStore.Current.ReportFailure(write);
        }
    }

    /// <summary>
    /// Waits for a write of the result still under way: for tests, whose frames come far faster than a disk
    /// writes. False when it did not end within <paramref name="timeout"/>.
    /// </summary>
    internal bool AwaitResultWrite(TimeSpan timeout) => m_ResultWrite?.Wait(timeout) ?? true;

    /// <summary>A new play begins (the puzzle is entered): its result is still to be recorded.</summary>
    public void ForgetResult()
    {
        ResultRecorded = false;
        BoxMove = null;
        // A write still under way ends by itself (a later save waits for it); its failure is still the player's to hear.
        if (m_ResultWrite is { } write)
        {
            m_EarlierWrites.Add(write);
            m_ResultWrite = null;
        }
    }

    /// <summary>
    /// Writes the progress on a worker, as a result is written, its failure reported on a later frame: for what
    /// the settlement pays out after the result's write (a reward claimed, perhaps tripled by a video).
    /// </summary>
    public void SaveInBackground() => m_EarlierWrites.Add(MementoManager.Instance.SaveGameConfigInBackground());

    // Writes of an earlier play's result that a new play began before, and of claims: reported once they have ended.
    private readonly List<Task<string?>> m_EarlierWrites = new();

    private void ReportEarlierWrites()
    {
        for (var i = m_EarlierWrites.Count - 1; i >= 0; i--)
        {
            var write = m_EarlierWrites[i];
            if (write.IsCompleted)
            {
                m_EarlierWrites.RemoveAt(i);
                PreferenceStore.Current.ReportFailure(write);
            }
        }
    }

    /// <summary>Changes the stage's state; a change to the current state does nothing.</summary>
    public void ChangeState(ENUM_Stage state) => Machine.ChangeState((byte)state);

    /// <summary>True when <paramref name="state"/> is the current state (never before the first stage).</summary>
    public bool IsState(ENUM_Stage state) => m_Fsm?.CurrState is not null && m_Fsm.CurrStateType == (byte)state;

    /// <summary>The current state's frame; the game root calls it every frame.</summary>
    public override void Update()
    {
        ReportEarlierWrites();
        m_Fsm?.OnUpdate();
    }

    private Fsm<StageSystem> Machine =>
        m_Fsm ?? throw new InvalidOperationException("StageSystem is used before Initialize.");
}
