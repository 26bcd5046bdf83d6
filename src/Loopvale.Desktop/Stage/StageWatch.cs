using System.Numerics;
using Loopvale.Desktop.Host;
using EngineLoop = Loopvale.Engine.Core.EngineLoop;
using StepPhase = Loopvale.Engine.Core.FramePhase;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Desktop.Stage;

/// <summary>
/// Carries <c>--stage N</c> through the game's own flow and follows it: once the booted game is on its main
/// screen the stage is started as the stage list starts it, then every frame the watch notes the path checks,
/// the stage solved (its trains run) and the stage settled. Without a stage number it starts nothing and
/// follows whichever stage the player starts. A later stage start (the next stage after a claim) begins a
/// new play with fresh outcomes. The scripted play and the report files read it; the log gets one line for
/// each outcome.
/// </summary>
internal sealed class StageWatch : IHostDriver
{
    // Start-up has loaded its tables and the game scene long before this many frames.
    private const int StartLimit = 3600;
    // Frames the camera must keep still before the board counts as at rest.
    private const int StillFrames = 10;
    // A start that waits on the main screen waits this many times its frames at most for the compiling.
    private const int WarmupWaitFactor = 20;

    private readonly Action m_OnPathCheck;
    private readonly bool m_StartsStage;
    private readonly int m_MainFrames;
    // Frames ended on the main screen, for a start that waits there.
    private int m_OnMain;
    private Action? m_StartHook;
    private bool m_StartHooked;
    private EventComponent? m_Events;
    // The game's count of stage starts when the current play began; another value means a new start.
    private int m_PlayStarts = -1;
    private int m_Frames;
    private int m_Still;
    private Vector3 m_CameraPosition;
    private Quaternion m_CameraRotation;

    /// <summary>
    /// A watch that starts <paramref name="stage"/>, or (null) one that waits for the player to start a stage.
    /// With <paramref name="mainFrames"/> above 0 the stage is started as a player's button starts it: inside a
    /// frame's step, once the main screen has been up that many frames and what it prepares for a stage is
    /// ready, so that the frame which builds the board also draws it and the process is warm by then.
    /// Else it is started at the end of the first frame on the main screen.
    /// </summary>
    public StageWatch(int? stage, int mainFrames = 0)
    {
        Stage = stage ?? 0;
        m_StartsStage = stage is not null;
        m_MainFrames = mainFrames;
        m_OnPathCheck = () =>
        {
            PathChecks++;
            Version++;
        };
    }

    /// <summary>The stage number of the current play (0 while following and no stage has started yet).</summary>
    public int Stage { get; private set; }

    /// <summary>The stage has been started and its puzzle entered.</summary>
    public bool Started { get; private set; }

    /// <summary>Stage starts seen in this run; 1 for the first play.</summary>
    public int Plays { get; private set; }

    /// <summary>Path checks asked for in this play (one after every finished turn or drop).</summary>
    public int PathChecks { get; private set; }

    /// <summary>The puzzle was solved: every start joined to an end, and the trains set off.</summary>
    public bool Solved { get; private set; }

    /// <summary>The stage has reached its settlement.</summary>
    public bool Settled { get; private set; }

    /// <summary>The settlement screen was open when the stage settled.</summary>
    public bool SettlementShown { get; private set; }

    /// <summary>Bumped on every change above, so a reader can tell that something happened.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The puzzle is waiting for the player: no piece turning or carried, and the camera still for a few frames.
    /// </summary>
    public bool AtRest { get; private set; }

    /// <summary>The running stage, or null before it started.</summary>
    public static StageSystem? System => LoopvaleGame.Instance?.StageSystem;

    /// <inheritdoc />
    public int? StopWith { get; private set; }

    /// <inheritdoc />
    public PointerFrame? BeforeFrame()
    {
        if (!Started && m_StartsStage && m_MainFrames > 0 && StopWith is null && !m_StartHooked && WarmOnMain())
        {
            // Inside the game's step, where a button's click starts a stage: its time counts as the step's.
            m_StartHook ??= () =>
            {
                if (!Started && StopWith is null)
                {
                    TryStart();
                }
            };
            EngineLoop.AddHook(StepPhase.EarlyUpdate, m_StartHook);
            m_StartHooked = true;
        }
        return null;
    }

    /// <inheritdoc />
    public void AfterFrame()
    {
        m_Frames++;
        if (m_StartHooked)
        {
            EngineLoop.RemoveHook(StepPhase.EarlyUpdate, m_StartHook!);
            m_StartHooked = false;
        }
        if (!Started && m_StartsStage)
        {
            if (m_MainFrames == 0 || !OnMain())
            {
                TryStart();
            }
            else
            {
                m_OnMain++;
            }
            return;
        }
        if (System is not { } stage)
        {
            return;
        }
        if (stage.IsState(ENUM_Stage.Riddle) && StageStarts() is { } starts && starts != m_PlayStarts)
        {
            BeginPlay(starts);
        }
        if (!Started)
        {
            return;
        }
        if (!Solved && (stage.IsState(ENUM_Stage.Run) || (stage.IsState(ENUM_Stage.Settle) && LoopvaleGame.Instance?.MarkingSystem is { IsSucceed: true })))
        {
            Solved = true;
            Version++;
            Log.Info($"stage {Stage} solved");
        }
        if (!Settled && stage.IsState(ENUM_Stage.Settle))
        {
            Settled = true;
            // The settle state opens its screen on entry, so by the end of that frame it shows or it never will.
            SettlementShown = GameEntry.UI?.UIManager.GetCachedUIForm(UIFormId.Settle) is { UIFormActiveSelf: true };
            Version++;
            var stars = LoopvaleGame.Instance?.MarkingSystem?.Star ?? 0;
            Log.Info($"stage {Stage} settled: {(Solved ? "won" : "lost")}, {stars} star(s); the settlement screen {(SettlementShown ? "is open" : "did not open")}");
        }
        AtRest = stage.IsState(ENUM_Stage.Riddle) && stage.NodeController is { IsIdle: true } && CameraStill();
    }

    /// <inheritdoc />
    public void Finish()
    {
        m_Events?.RemoveListener(CommonEventId.FINDINGPATH, m_OnPathCheck);
        m_Events = null;
    }

    private static bool OnMain() => GameEntry.Procedure is { } procedure && procedure.IsState(ProcedureState.Main) && LoopvaleGame.Instance is not null;

    // The main screen has been up long enough, with the stage's code compiled and the first board's pieces made
    // ahead (a limit of frames keeps either from holding the stage back for good).
    private bool WarmOnMain() =>
        OnMain() && m_OnMain >= m_MainFrames
        && ((StagePreparation.Warmup is { IsCompleted: true } && LoopvaleGame.Instance?.BoardPreparation is not { Done: false })
            || m_OnMain >= m_MainFrames * WarmupWaitFactor);

    private void TryStart()
    {
        if (!OnMain() || LoopvaleGame.Instance is not { } game)
        {
            if (m_Frames >= StartLimit)
            {
                Log.Error($"Cannot start stage {Stage}: the game did not reach its main screen in {StartLimit} frames (see the log).");
                StopWith = ExitCodes.NotAvailable;
            }
            return;
        }
        game.ChallengeStageById(Stage);
        if (game.StageSystem is not { } stage || !stage.IsState(ENUM_Stage.Riddle) || stage.LevelEntity is null)
        {
            Log.Error($"Cannot start stage {Stage}: it is not a playable stage of the level table (see the log).");
            StopWith = ExitCodes.NotAvailable;
            return;
        }
        // What the main screen's Go button does after starting a stage: its country card goes.
        if (GameEntry.UI is { } ui && ui.UIManager.GetCachedUIForm(UIFormId.CountryEntrance) is { UIFormActiveSelf: true })
        {
            ui.CloseUIForm(UIFormId.CountryEntrance);
        }
        BeginPlay(StageStarts() ?? 0);
    }

    // A stage start seen: the outcomes so far belonged to the play before.
    private void BeginPlay(int starts)
    {
        m_PlayStarts = starts;
        Stage = GameGlobal.STAGE;
        Started = true;
        Plays++;
        PathChecks = 0;
        Solved = false;
        Settled = false;
        SettlementShown = false;
        AtRest = false;
        m_Still = 0;
        Version++;
        if (m_Events is null && GameEntry.Event is { } events)
        {
            events.AddListener(CommonEventId.FINDINGPATH, m_OnPathCheck);
            m_Events = events;
        }
        var size = System?.MapSize ?? 0;
        Log.Info($"Stage {Stage}: {size}x{size} board; click a piece to turn it, drag a movable one, drag the background or right-drag to look around.");
    }

    // Every stage start counts itself in the progress, a revive does not.
    private static int? StageStarts() =>
        LoopvaleGame.Instance is null ? null : MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).Value;

    private bool CameraStill()
    {
        if (Camera.Main is not { } camera)
        {
            m_Still = 0;
            return false;
        }
        var t = camera.Transform;
        if (t.Position == m_CameraPosition && t.Rotation == m_CameraRotation)
        {
            m_Still++;
        }
        else
        {
            m_Still = 0;
            m_CameraPosition = t.Position;
            m_CameraRotation = t.Rotation;
        }
        return m_Still >= StillFrames;
    }
}
