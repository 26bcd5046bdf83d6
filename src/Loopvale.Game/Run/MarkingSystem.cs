using Loopvale.Engine.Core;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Run;

/// <summary>
/// The stage countdown and its stars: 120 seconds from the stage start; more than half the time left
/// is worth 3 stars, more than 0.3 of it 2, any time left 1. Reaching zero loses the stage. A solved board
/// (<see cref="CommonEventId.MARKING_STOP"/>) freezes the stars until the next <see cref="Reset"/>.
/// </summary>
public sealed class MarkingSystem : IGameSystem
{
    /// <summary>Seconds of a stage.</summary>
    public const int totalTime = 120;

    /// <summary>Stars of a stage won with more than half the time left.</summary>
    public const int maxStar = 3;

    // Single precision on purpose: 36 s left gives exactly 0.3f, which is not above 0.3f.
    private const float ThreeStarShare = 0.5f;
    private const float TwoStarShare = 0.3f;

    private float curTime;
    private float m_progress;
    private int m_star;
    private bool isCountDown;
    private EventComponent? m_Subscribed;

    /// <summary>Makes the idle countdown of the game root.</summary>
    public MarkingSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>Seconds left, 0 … 120.</summary>
    public float CurTime => curTime;

    /// <summary>Share of the time left, 0 … 1.</summary>
    public float Progress => m_progress;

    /// <summary>The current star count, 0 … 3.</summary>
    public int Star => m_star;

    /// <summary>Whether the countdown runs.</summary>
    public bool IsCountDown => isCountDown;

    /// <summary>False once the time ran out; read by the stage's settlement.</summary>
    public bool IsSucceed { get; private set; }

    /// <summary>Set while the settings screen is open: the time stands still and nothing is reported.</summary>
    public bool isPause { get; set; }

    /// <summary>Starts the countdown from full time and three stars (stage start and revive).</summary>
    public void Reset()
    {
        curTime = totalTime;
        m_progress = 1f;
        m_star = maxStar;
        GameEntry.Event?.Dispatch(CommonEventId.MARKING_STAR, m_star);
        isCountDown = true;
        IsSucceed = true;
        Subscribe();
    }

    /// <summary>Advances the countdown by the frame's time and reports progress, star changes and the end.</summary>
    public override void Update()
    {
        if (!isCountDown || isPause)
        {
            return;
        }
        // The easier clock stops where two stars are still to be had, so it never runs out.
        var floor = AssistSettings.EasyClock ? AssistSettings.EasyClockFloor : 0f;
        curTime = Math.Max(Math.Min(floor, curTime), curTime - EngineTime.DeltaTime);
        m_progress = curTime / totalTime;
        var events = GameEntry.Event;
        events?.Dispatch(CommonEventId.MARKING_PROGRESS, m_progress);
        var stars = StarsFor(m_progress);
        if (stars != m_star)
        {
            m_star = stars;
            events?.Dispatch(CommonEventId.MARKING_STAR, stars);
        }
        if (m_progress == 0f)
        {
            isCountDown = false;
            IsSucceed = false;
            events?.Dispatch(CommonEventId.MARKING_GAMEOVER);
        }
    }

    /// <summary>Stops the countdown and its listening when the stage screen is left; the stars stay readable.</summary>
    public override void Release()
    {
        isCountDown = false;
        Unsubscribe();
    }

    /// <summary>The stars for a share of time left.</summary>
    public static int StarsFor(float progress) =>
        progress > ThreeStarShare ? 3 : progress > TwoStarShare ? 2 : progress > 0f ? 1 : 0;

    private void OnStop() => isCountDown = false;

    // A revive resets without a release in between; one subscription is enough.
    private void Subscribe()
    {
        Unsubscribe();
        m_Subscribed = GameEntry.Event;
        m_Subscribed?.AddListener(CommonEventId.MARKING_STOP, OnStop);
    }

    private void Unsubscribe()
    {
        m_Subscribed?.RemoveListener(CommonEventId.MARKING_STOP, OnStop);
        m_Subscribed = null;
    }
}
