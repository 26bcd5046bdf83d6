using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using Loopvale.Game.Content;
using Loopvale.Game.Currencies;
using Loopvale.Game.Effects;
using Loopvale.Game.Guide;
using Loopvale.Game.Maps;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Run;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Shop;
using Loopvale.Game.Sound;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Stage;

/// <summary>
/// The root of the game proper, on the game scene's "GameRoot" object. It finishes start-up (progress, data
/// tables, the game systems, the first procedure), drives the systems every frame, carries out what entering
/// and leaving the top-level procedures does, and starts, revives and skips stages. Other code reaches the
/// game systems through <see cref="Instance"/>.
/// </summary>
public class LoopvaleGame : Behaviour, IProcedureHost
{
    private Action<bool>? m_OnPause;
    private EventComponent? m_PauseEvents;
    private int switchNum;

    static LoopvaleGame()
    {
        EngineLoop.OnReset(static () => Instance = null);
    }

    /// <summary>The single root, set when it is created; null before that and after it is destroyed.</summary>
    public static LoopvaleGame? Instance { get; private set; }

    /// <summary>The piece controller (turns and drags).</summary>
    public NodeController? NodeController { get; set; }

    /// <summary>The stage flow: its container, board managers and states.</summary>
    public StageSystem? StageSystem { get; set; }

    /// <summary>The trains of the equipped skin.</summary>
    public VehicleSystem? VehicleSystem { get; set; }

    /// <summary>The globe of the main screen.</summary>
    public EarthSystem? EarthSystem { get; set; }

    /// <summary>The stage camera and light set-ups.</summary>
    public CameraSystem? CameraSystem { get; set; }

    /// <summary>The national map, and which city and nation a stage belongs to.</summary>
    public NationalMapSystem? NationalMapSystem { get; set; }

    /// <summary>The counters (energy, stars, coins) and the counter bar.</summary>
    public NumericalSystem? NumericalSystem { get; set; }

    /// <summary>The stage countdown and its stars.</summary>
    public MarkingSystem? MarkingSystem { get; set; }

    /// <summary>The one-time overlays of the first stages.</summary>
    public NoviceGuideSystem? NoviceGuideSystem { get; set; }

    /// <summary>Page switches counted towards the next interstitial.</summary>
    public int SwitchNum => switchNum;

    /// <summary>
    /// Whether this root runs the game: the ads hub at creation, the progress, tables, systems and main screen
    /// at start, and the systems' frames. The game scene sets it on its root before the root wakes; a root
    /// made without it (by the level tool or a test that drives the systems itself) only becomes
    /// <see cref="Instance"/> and holds the systems it is given.
    /// </summary>
    public bool RunsStartUp { get; set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        if (!RunsStartUp)
        {
            return;
        }
        ProcedureManager.Host = this;
        SDKSystem.Instance.Initialize();
        if (GameEntry.Event is { } events)
        {
            m_OnPause = OnPause;
            events.AddListener(CommonEventId.APPLICATION_PAUSE, m_OnPause);
            m_PauseEvents = events;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        if (!RunsStartUp)
        {
            return;
        }
        // The store loads the saved progress, then calls Initinal before Init returns.
        MementoManager.Instance.Init(Initinal);
        // Sound the player switched off stays off from the start.
        SoundManager.Manage.RestoreSavedPlayState();
        SoundManager.Manage.PlayBGMById(SoundClip.BGM);
    }

    /// <summary>Loads the data tables, creates the game systems in their order and enters the main screen.</summary>
    public void Initinal()
    {
        if (NodeController is not null)
        {
            Log.Warning("LoopvaleGame: the game is initialised already; kept as it is.");
            return;
        }
        if (GameEntry.UI is { } ui)
        {
            // The button sound and the code-built screen content, before any screen or counter bar is made.
            GameScreens.Register(ui);
        }
        LoadGameDataTable();
        // Before any system reads progress: values from outside damage must not reach the counters or maps.
        var stages = GameEntry.DataTable?.GetTable<LevelEntity>()?.table.Keys.ToHashSet() ?? [];
        ProgressLimits.Apply(MementoManager.Instance, stages, NumericalVitality.MaxVitality);
        CreateGameSystems();
        CreateRemainingSystems();
        ParachuteControl.Instance.Init();
        // A win whose settlement the last run never reached (stopped while its ribbons played or before its
        // reward was taken) is paid now, before the counters first show.
        var leftOver = NumericalSystem is { } counters ? UnclaimedReward.PayLeftOver(counters) : null;
        if (GameEntry.Procedure is { } procedure)
        {
            procedure.ChangeState(ProcedureState.Main);
            OfferSkinOfAFilledBox(leftOver);
        }
        else
        {
            Log.Error("LoopvaleGame: there is no procedure component; the game cannot enter the main screen.");
        }
        // Once the main screen is up: a data folder that cannot be written is told at once, not at the first save.
        SaveNotice.Instance.Watch(PreferenceStore.Current);
    }

    // The box that win filled pays out as its settlement would have: the offer of the stage's skin, when the
    // player does not own it yet. Like that offer, it leads on to the national map.
    private static void OfferSkinOfAFilledBox(UnclaimedReward.Due? paid)
    {
        if (paid is { BoxFilled: true } due && SettleForm.CanShowNewCar(due.Stage, out var skinId))
        {
            GameEntry.UI?.OpenUIForm(UIFormId.NewCar, skinId);
        }
    }

    /// <summary>Loads the data tables in their fixed order.</summary>
    public void LoadGameDataTable()
    {
        if (GameEntry.DataTable is not { } tables)
        {
            Log.Error("LoopvaleGame: there is no data table component; no table is loaded.");
            return;
        }
        tables.LoadDataTable<NodeEntity>("tmpl_node");
        tables.LoadDataTable<LevelEntity>("tmpl_level");
        tables.LoadDataTable<NationEntity>("tmpl_nation");
        tables.LoadDataTable<CityEntity>("tmpl_city");
        tables.LoadDataTable<UIFormEntity>("UIForm");
        tables.LoadDataTable<ShopEntity>("tmpl_shop");
        tables.LoadDataTable<TurntableEntity>("tmpl_turntable");
        tables.LoadDataTable<NodeGroupEntity>("tmpl_block");
    }

    /// <summary>
    /// The first two systems of the start-up order, all a board needs: the piece controller, then the stage.
    /// The level tool and the tests that drive a board themselves use this alone. A second call keeps the
    /// systems that exist.
    /// </summary>
    public void CreateGameSystems()
    {
        if (NodeController is not null)
        {
            Log.Warning("LoopvaleGame: the game systems exist already; kept.");
            return;
        }
        NodeController = new NodeController(this);
        NodeController.Initialize();
        StageSystem = new StageSystem(this);
        StageSystem.Initialize();
    }

    // The rest of the start-up order, each initialised right after it is made so that it can reach the ones
    // before it through the root. The globe comes between the trains and the camera, the novice guide last,
    // once they exist.
    private void CreateRemainingSystems()
    {
        VehicleSystem = new VehicleSystem(this);
        VehicleSystem.Initialize();
        EarthSystem = new EarthSystem(this);
        EarthSystem.Initialize();
        CameraSystem = new CameraSystem(this);
        CameraSystem.Initialize();
        NationalMapSystem = new NationalMapSystem(this);
        NationalMapSystem.Initialize();
        NumericalSystem = new NumericalSystem(this);
        NumericalSystem.Initialize();
        // The counter bar's "+" buttons open the top-up panel for their currency.
        if (NumericalSystem.NumericalDisplay is { } bar)
        {
            HintPanel.Instance.Listen(bar);
        }
        MarkingSystem = new MarkingSystem(this);
        MarkingSystem.Initialize();
        NoviceGuideSystem = new NoviceGuideSystem(this);
        NoviceGuideSystem.Initialize();
        BoardPreparation = new BoardPreparation(this);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!RunsStartUp)
        {
            return;
        }
        PrepareSettlement();
        PrepareAfterFirstFrame();
        PrepareBoardAhead();
        MarkingSystem?.Update();
        StageSystem?.Update();
        Preparation.Update(StageSystem);
        PieceHover.Update(StageSystem);
        NumericalSystem?.Update();
        NoviceGuideSystem?.Update();
        EscapeKey.Handle();
        StageKeys.Handle();
    }

    /// <summary>What a stage needs made ahead: its code compiled, its effects copied.</summary>
    public StagePreparation Preparation { get; } = new();

    // The settlement is built while the main screen shows, not on the frame a stage ends: building it there
    // made that frame several times as long as the others.
    private bool m_SettlementPrepared;

    private void PrepareSettlement()
    {
        if (m_SettlementPrepared || GameEntry.Procedure is not { } procedure || !procedure.IsState(ProcedureState.Main) || GameEntry.UI is not { } ui)
        {
            return;
        }
        m_SettlementPrepared = true;
        ui.UIManager.Prepare(UIFormId.Settle);
    }

    // Frames seen on the main screen; the first one is the frame that entered it.
    private int m_MainFrames;
    private bool m_ModelsPrepared;

    // What the main screen does not show is made once it has been drawn, a piece a frame, so it does not hold
    // up the first picture; a stage started before then builds what it wants itself.
    private void PrepareAfterFirstFrame()
    {
        if (m_ModelsPrepared || GameEntry.Procedure is not { } procedure || !procedure.IsState(ProcedureState.Main))
        {
            return;
        }
        if (++m_MainFrames > 1)
        {
            // Once the first picture is out, the stage's code compiles beside the frames.
            StagePreparation.StartCodeWarmup();
            m_ModelsPrepared = !PuzzleAssets.PrepareNextModel(GameEntry.Pool?.ObjectPoolSource);
        }
    }

    /// <summary>The first board's pieces, tiles, stage screen and trains, made ahead on the main screen; null before the systems exist.</summary>
    public BoardPreparation? BoardPreparation { get; private set; }

    // Most of a main-screen frame the first board's preparation may take.
    private const double BoardPreparationMs = 0.5;

    // After the piece models, while no board has been built yet (once one has, the pool holds its pieces) and no
    // dialog such as the shop is over the main screen: a dialog's frames stay as they are.
    private void PrepareBoardAhead()
    {
        if (!m_ModelsPrepared || BoardPreparation is not { Done: false } board || StageSystem is not { BoardsBuilt: 0 }
            || GameEntry.Procedure is not { } procedure || !procedure.IsState(ProcedureState.Main) || ParachuteDrift.DialogOpen())
        {
            return;
        }
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        while (board.Step() && System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds < BoardPreparationMs)
        {
        }
    }

    /// <summary>Starts the stage after the last one started, or a stage of the current city after a nation's last stage.</summary>
    public void ChallengeNextStage()
    {
        var stage = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Stage).Value;
        if (GameGlobal.IsEndStageByNation(stage, GameGlobal.NATION))
        {
            ChallengeStageById(GameGlobal.GetStageByCity(GameGlobal.CITY));
            return;
        }
        var count = GameEntry.DataTable?.GetTable<LevelEntity>()?.tableList.Count ?? 0;
        ChallengeStageById(count < stage + 1 ? 1 : stage + 1);
    }

    /// <summary>Starts the stage of <paramref name="city"/> that is due (<see cref="GameGlobal.GetStageByCity"/>).</summary>
    public void ChallengeStageByCity(int city) => ChallengeStageById(GameGlobal.GetStageByCity(city));

    /// <summary>
    /// Starts stage <paramref name="stageId"/>: the selection and the counters are stored, then the battle
    /// procedure is entered (or the stage set up again when already in it). A stage without a playable level
    /// record is refused with an error line, and nothing changes.
    /// </summary>
    public void ChallengeStageById(int stageId)
    {
        var levels = GameEntry.DataTable?.GetTable<LevelEntity>();
        if (levels is null || !levels.table.TryGetValue(stageId, out var level))
        {
            Log.Error($"LoopvaleGame: stage {stageId.ToString(CultureInfo.InvariantCulture)} has no level record; it is not started.");
            return;
        }
        // A record the board builder would reject is refused here, before anything is spent or counted.
        if (!level.Validate(out _))
        {
            return;
        }
        if (GameEntry.Procedure is not { } procedure)
        {
            Log.Error("LoopvaleGame: there is no procedure component; the stage cannot start.");
            return;
        }

        GameGlobal.ISNEW_CITY = false;
        GameGlobal.STAGE = stageId;
        GameGlobal.CITY = NationalMapSystem?.FindCityIDByStageID(stageId) ?? 0;
        // A stage in no city has been reported by the city lookup already.
        GameGlobal.NATION = GameGlobal.CITY == 0 ? 0 : NationalMapSystem!.FindNationIDByStageID(stageId);

        var memento = MementoManager.Instance;
        memento.Property<PropertInt>(MemoPropertyType.Nation).SetValue(GameGlobal.NATION);
        memento.Property<PropertInt>(MemoPropertyType.City).SetValue(GameGlobal.CITY);
        memento.Property<PropertInt>(MemoPropertyType.Stage).SetValue(GameGlobal.STAGE);
        memento.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).AddSelf();
        memento.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).AddSelf(GameGlobal.STAGE);
        memento.Property<PropertDictionary>(MemoPropertyType.CityInCountry).SetElement(GameGlobal.NATION, GameGlobal.CITY);

        AssistSettings.StageAssisted = AssistSettings.AnyOn;
        if (procedure.IsState(ProcedureState.Battle))
        {
            // Set up again without leaving and re-entering the procedure.
            OnEnableBattle();
        }
        else
        {
            procedure.ChangeState(ProcedureState.Battle);
        }
    }

    /// <summary>
    /// After the settlement screen's rewarded video: the lost stage goes on with the board as the player left it
    /// and a full countdown. Outside a settled stage it is ignored with a warning.
    /// </summary>
    public void Revive()
    {
        if (StageSystem is not { } stage || !stage.IsState(ENUM_Stage.Settle))
        {
            Log.Warning("LoopvaleGame: revive asked for outside a settled stage; ignored.");
            return;
        }
        GameEntry.Event?.Dispatch(CommonEventId.STAGE_REVIVE);
        MarkingSystem?.Reset();
        stage.ChangeState(ENUM_Stage.Riddle);
        // A piece carried as time ran out was dropped without a search; if it completed the track, the
        // trains run now instead of waiting for the player to move something.
        GameEntry.Event?.Dispatch(CommonEventId.FINDINGPATH);
    }

    /// <summary>
    /// After the stage screen's rewarded video: the stage counts as passed without stars and the game moves on
    /// to the stage it unlocked, or to the national map when it opened a new city or ended the nation.
    /// </summary>
    public void StageSkip()
    {
        var skipped = GameGlobal.STAGE;
        SDKSystem.Instance.PostEvent(nameof(Category.GameLv), skipped.ToString(CultureInfo.InvariantCulture), "Skip");
        GameGlobal.WantUnlockTheNextLevel(skipped, GameGlobal.CITY);
        // Paid for with a video: on disk at once, like a won stage.
        MementoManager.Instance.SaveGameConfig();
        // At a nation's end nothing follows, and the next-stage rule would pick the starless stage just
        // skipped: the video would buy a replay of it.
        if (GameGlobal.ISNEW_CITY || GameGlobal.IsEndStageByNation(skipped, GameGlobal.NATION))
        {
            GameEntry.Procedure?.ChangeState(ProcedureState.Nation);
        }
        else
        {
            ChallengeNextStage();
        }
    }

    /// <summary>A page switch on the main or national screen; from the remote threshold on, an interstitial is offered.</summary>
    public void SwitchThePage()
    {
        if (GameEntry.Procedure is not { } procedure
            || !(procedure.IsState(ProcedureState.Main) || procedure.IsState(ProcedureState.Nation)))
        {
            return;
        }
        switchNum++;
        var sdk = SDKSystem.Instance;
        if (switchNum < sdk.GetIntValue(CloudParameter.SwitchNum) || !sdk.IsInterstitialReady)
        {
            return;
        }
        Log.Info("跳转播放广告");
        sdk.ShowInterstitial(AdTimingContorl.INSERTSCENE_STAY, _ => switchNum = 0);
    }

    /// <inheritdoc />
    public void OnEnableMain()
    {
        var country = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Nation).Value;
        CameraSystem?.OnEnableMain();
        EarthSystem?.SetOrbitAngle(country);
        EarthSystem?.SetActive(true);
        GameEntry.UI?.OpenUIForm(UIFormId.HALL);
        GameEntry.UI?.OpenUIForm(UIFormId.CountryEntrance, country);
        ParachuteControl.Instance.OpenTiming();
        SDKSystem.Instance.HideBanner();
    }

    /// <inheritdoc />
    public void OnLeaveMain()
    {
        // The country entrance stays open underneath.
        GameEntry.UI?.CloseUIForm(UIFormId.HALL);
        EarthSystem?.SetActive(false);
        SDKSystem.Instance.DisplayBanner();
    }

    /// <inheritdoc />
    public void OnEnableNationl()
    {
        NationalMapSystem?.Show();
        GameGlobal.ISNEW_CITY = false;
        ParachuteControl.Instance.OpenTiming();
    }

    /// <inheritdoc />
    public void OnLeaveNationl() => NationalMapSystem?.Hide();

    /// <inheritdoc />
    public void OnEnableBattle()
    {
        // A stage started before the main screen had its second frame still gets its code compiled ahead.
        StagePreparation.StartCodeWarmup();
        CameraSystem?.OnEnableBattle();
        StageSystem?.Reset();
        VehicleSystem?.Reset();
        MarkingSystem?.Reset();
        NoviceGuideSystem?.Reset(GameGlobal.STAGE);
        GameEntry.UI?.OpenUIForm(UIFormId.Battle);
        GameEntry.UI?.CloseUIForm(UIFormId.Settle);
        // Framed again with the stage screen up, so whatever is pinned to the board this frame sits right.
        CameraSystem?.Framer?.Reframe();
        SDKSystem.Instance.PostEvent(nameof(Category.GameLv), GameGlobal.STAGE.ToString(CultureInfo.InvariantCulture), "Enter");
        ParachuteControl.Instance.StopTimeAction();
    }

    /// <inheritdoc />
    public void OnLeaveBattle()
    {
        StageSystem?.SetActive(false);
        VehicleSystem?.Hide();
        MarkingSystem?.Release();
        GameEntry.UI?.CloseUIForm(UIFormId.Battle);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (m_PauseEvents is not null && m_OnPause is not null)
        {
            m_PauseEvents.RemoveListener(CommonEventId.APPLICATION_PAUSE, m_OnPause);
        }
        m_PauseEvents = null;
        if (ReferenceEquals(ProcedureManager.Host, this))
        {
            ProcedureManager.Host = null;
        }
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
        base.OnDestroy();
    }

    private static void OnPause(bool paused) => SDKSystem.Instance.OnApplicationPause(paused);
}
