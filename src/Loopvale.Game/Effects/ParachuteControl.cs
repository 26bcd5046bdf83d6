using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.Timers;
using VexFrame.UI;

namespace Loopvale.Game.Effects;

/// <summary>
/// The bonus parachute of the main screen and the national map: after a countdown (the remote parameter
/// <see cref="CloudParameter.Parachute"/>, in seconds) it drifts across the screen for the length of its
/// animation; a tap opens the lucky wheel. It never shows during a stage.
/// </summary>
public sealed class ParachuteControl
{
    /// <summary>Resource path of the parachute.</summary>
    public const string TemplatePath = "Parachute/Parachute";

    /// <summary>Path of the parachute's button under its root.</summary>
    public const string ButtonPath = "Item";

    /// <summary>The screen group the parachute floats in.</summary>
    public const byte ScreenGroup = 3;

    /// <summary>The dialogs' screen group, drawn under the parachute's: no gift is shown over an open dialog.</summary>
    public const byte DialogGroup = 2;

    /// <summary>Countdown used when the remote parameter gives no usable number.</summary>
    public const int FallbackDelaySeconds = 15;

    /// <summary>Open mode of the lucky wheel when the parachute opens it.</summary>
    public const int TurntableMode = 1;

    private static ParachuteControl? s_Instance;

    private SceneObject? parachuteDisplay;
    private TimeAction? TAction;
    private bool m_Initialized;
    // Made once: a method group handed to the timer would be a new delegate at every restart of the countdown.
    private Action? m_OnCountdownEnd;

    static ParachuteControl()
    {
        EngineLoop.OnReset(ResetForTests);
    }

    private ParachuteControl()
    {
    }

    /// <summary>The single parachute, made on first use.</summary>
    public static ParachuteControl Instance => s_Instance ??= new ParachuteControl();

    /// <summary>The parachute's object; null before <see cref="Init"/> or when its template is missing.</summary>
    public SceneObject? ParachuteDisplay => parachuteDisplay is { IsDestroyed: false } ? parachuteDisplay : null;

    /// <summary>True while the countdown to the next showing runs.</summary>
    public bool IsCounting => TAction is { TimeState: TimeActionState.Runing };

    /// <summary>True while the parachute is on screen.</summary>
    public bool IsShown => ParachuteDisplay?.ActiveSelf ?? false;

    /// <summary>
    /// Builds the parachute (hidden) in its screen group, binds its button and, at the end of each pass of
    /// its animation, hides it and starts the countdown again. Runs once, at start-up.
    /// </summary>
    public void Init()
    {
        if (m_Initialized)
        {
            Log.Warning("ParachuteControl: Init called again; the parachute is kept.");
            return;
        }
        m_Initialized = true;
        var template = ResourceStore.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error($"ParachuteControl: no parachute at \"{TemplatePath}\"; the bonus never shows.");
            return;
        }
        var group = GameEntry.UI?.GetUIGroup(ScreenGroup);
        if (group is null)
        {
            Log.Error($"ParachuteControl: screen group {ScreenGroup} does not exist; the parachute is kept off screen.");
        }
        // Keeps its own layout inside the group.
        var display = SceneObject.Instantiate(template, group?.Group);
        display.SetActive(false);
        parachuteDisplay = display;

        var button = display.Find(ButtonPath)?.GetComponent<Button>();
        if (button is null)
        {
            Log.Error($"ParachuteControl: the parachute has no button \"{ButtonPath}\"; it cannot be tapped.");
        }
        else
        {
            UIFormBase.BindButton(button, BtnCallBack_Tap);
        }

        var animation = display.GetComponentInChildren<Animation>(includeInactive: true);
        var clip = animation?.Clip ?? (animation is { Clips.Count: > 0 } ? animation.Clips[0] : null);
        if (animation is null || clip is null)
        {
            Log.Error("ParachuteControl: the parachute has no animation clip; once shown it stays until tapped.");
            return;
        }
        AnimationClipEventManager.AddEvent(animation.SceneObject, clip, clip.Length, () =>
        {
            ResetInsertTime();
            OpenTiming();
        }, isLoop: true);
    }

    /// <summary>Starts the countdown, unless a stage is being played or the countdown already runs.</summary>
    public void OpenTiming()
    {
        if (InStage() || IsCounting)
        {
            return;
        }
        ResetInsertTime();
        TAction?.Run();
    }

    /// <summary>Hides the parachute and sets up a fresh countdown (it starts with <see cref="OpenTiming"/>).</summary>
    public void ResetInsertTime()
    {
        StopTimeAction();
        if (GameEntry.Time is not { } time)
        {
            Log.Error("ParachuteControl: there are no timers; the parachute never shows.");
            return;
        }
        var delay = SDKSystem.Instance.GetIntValue(CloudParameter.Parachute);
        if (delay <= 0)
        {
            Log.Warning($"ParachuteControl: the parachute delay {delay} is not usable; {FallbackDelaySeconds} s are used.");
            delay = FallbackDelaySeconds;
        }
        if (TAction is null)
        {
            TAction = time.CreatTimeAction();
            // Kept by this control for good: a timer handed back to the pool could be paused here while someone else runs it.
            TAction.IsPermanent = true;
        }
        TAction.Init(delay, 0f, 1, m_OnCountdownEnd ??= OnCountdownEnd);
    }

    /// <summary>Holds the countdown and hides the parachute.</summary>
    public void StopTimeAction()
    {
        if (IsCounting)
        {
            TAction!.Pause();
        }
        SetActive(false);
    }

    /// <summary>Shows or hides the parachute.</summary>
    public void SetActive(bool active) => ParachuteDisplay?.SetActive(active);

    /// <summary>The parachute was tapped: it goes and the lucky wheel opens.</summary>
    public void BtnCallBack_Tap()
    {
        SetActive(false);
        if (GameEntry.UI is not { } ui)
        {
            Log.Error("ParachuteControl: there are no screens; the lucky wheel cannot open.");
            return;
        }
        ui.OpenUIForm<Action?, int>(UIFormId.Turntable, null, TurntableMode);
    }

    private void OnCountdownEnd()
    {
        if (!InStage())
        {
            SetActive(true);
        }
    }

    private static bool InStage()
    {
        if (GameEntry.Procedure is not { } procedure)
        {
            return false;
        }
        try
        {
            return procedure.IsState(ProcedureState.Battle);
        }
        catch (InvalidOperationException)
        {
            // The procedures have not started yet: no stage either.
            return false;
        }
    }

    /// <summary>Forgets the parachute and its countdown: a cold start for tests.</summary>
    internal static void ResetForTests() => s_Instance = null;
}
