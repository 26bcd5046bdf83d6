using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;

namespace VexFrame.Timers;

/// <summary>
/// A pooled real-time timer: a start callback after an initial delay, then a number of ticks (or endless
/// ticks when the count is negative) at a fixed interval, then completion. Runs on whatever the time scale.
/// </summary>
public class TimeAction : ManagerBase
{
    private const string EndedMessage = "定时器生命周期已结束，请重新初始化";

    /// <summary>When true, ending the timer keeps it out of the pool so its owner can run it again.</summary>
    public bool IsPermanent;

    /// <summary>True until the start callback has been called.</summary>
    public bool IsDelaying;

    private float m_CurrRunTime;
    private float m_executionInterval;
    private int m_CurrLoop;
    private float m_Interval;
    private int m_Loop;
    private Action? m_OnStartAction;
    private Action<int>? m_OnUpdateAction;
    private Action? m_OnCompleteAction;

    /// <summary>The timer's life state.</summary>
    public TimeActionState TimeState { get; set; }

    /// <summary>
    /// Sets the delay, interval, tick count (negative: endless) and callbacks, and makes the timer idle.
    /// <see cref="IsPermanent"/> is kept.
    /// </summary>
    public TimeAction Init(float delayTime, float interval, int loop,
        Action? onStartAction = null, Action<int>? onUpdateAction = null, Action? onCompleteAction = null)
    {
        m_executionInterval = delayTime;
        m_Interval = interval;
        m_Loop = loop;
        m_OnStartAction = onStartAction;
        m_OnUpdateAction = onUpdateAction;
        m_OnCompleteAction = onCompleteAction;
        m_CurrLoop = 0;
        IsDelaying = true;
        TimeState = TimeActionState.Idle;
        return this;
    }

    /// <summary>Starts the delay from idle, or resumes with the time that was left when paused.</summary>
    public void Run()
    {
        if (TimeState == TimeActionState.Stop)
        {
            Log.Warning(EndedMessage);
            return;
        }
        if (TimeState == TimeActionState.Runing)
        {
            return;
        }
        var time = GameEntry.Time ?? throw new InvalidOperationException("TimeAction.Run needs GameEntry.Time: nothing would update the timer.");
        time.RegisterTimeAction(this);
        TimeState = TimeActionState.Runing;
        m_CurrRunTime = EngineTime.RealtimeSinceStartup + m_executionInterval;
    }

    /// <summary>Holds the timer, keeping the time left until it is next due (the whole delay when it has not run yet).</summary>
    public void Pause()
    {
        if (TimeState == TimeActionState.Stop)
        {
            Log.Warning(EndedMessage);
            return;
        }
        if (TimeState == TimeActionState.Pause)
        {
            return;
        }
        // Never run: its due moment is stale, and the whole delay is still ahead of it.
        if (TimeState != TimeActionState.Idle)
        {
            m_executionInterval = m_CurrRunTime - EngineTime.RealtimeSinceStartup;
        }
        TimeState = TimeActionState.Pause;
    }

    /// <summary>Ends the timer with its completion callback.</summary>
    public void Stop()
    {
        if (TimeState == TimeActionState.Stop)
        {
            return;
        }
        TimeState = TimeActionState.Stop;
        m_OnCompleteAction?.Invoke();
        Kill();
    }

    /// <summary>Ends the timer without its completion callback; back to the pool unless permanent.</summary>
    public void Kill()
    {
        TimeState = TimeActionState.Stop;
        IsDelaying = false;
        m_OnStartAction = null;
        m_OnUpdateAction = null;
        m_OnCompleteAction = null;
        if (!IsPermanent)
        {
            GameEntry.Time?.RemoveTimeAction(this);
        }
    }

    /// <summary>Checks whether the timer is due and, if so, starts or ticks it.</summary>
    public void OnUpdate()
    {
        if (TimeState != TimeActionState.Runing)
        {
            return;
        }
        if (!(EngineTime.RealtimeSinceStartup > m_CurrRunTime))
        {
            return;
        }
        if (IsDelaying)
        {
            IsDelaying = false;
            m_CurrRunTime = EngineTime.RealtimeSinceStartup;
            m_OnStartAction?.Invoke();
            if (IsDelaying)
            {
                // The start callback initialised this timer again.
                return;
            }
        }
        m_CurrRunTime = EngineTime.RealtimeSinceStartup + m_Interval;
        m_OnUpdateAction?.Invoke(m_Loop - m_CurrLoop);
        if (m_Loop < 0)
        {
            return;
        }
        m_CurrLoop++;
        if (m_CurrLoop >= m_Loop)
        {
            Stop();
        }
    }
}
