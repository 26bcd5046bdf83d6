using VexFrame.Core;
namespace VexFrame.Timers;

/// <summary>Hands out pooled timers and lets every run timer check, each frame, whether it is due.</summary>
public class TimeComponent : VexBaseComponent, IUpdateComponent
{
    private TimeManager? m_TimeManager;

    /// <summary>The run list; exists once the component has woken.</summary>
    internal TimeManager TimeManager =>
        m_TimeManager ?? throw new InvalidOperationException("TimeComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        GameEntry.RegisterUpdateComponent(this);
        m_TimeManager = new TimeManager();
    }

    /// <summary>A timer from the class-object pool (new when none is idle); not reset, so call Init on it.</summary>
    public TimeAction CreatTimeAction() => GameEntry.Pool?.DequeueClassObject<TimeAction>() ?? new TimeAction();

    /// <summary>Appends a timer to the run list unless it is already there.</summary>
    public void RegisterTimeAction(TimeAction action) => TimeManager.RegisterTimeAction(action);

    /// <summary>Returns a timer to the class-object pool; it stays in the run list.</summary>
    public void RemoveTimeAction(TimeAction action) => GameEntry.Pool?.EnqueueClassObject(action);

    /// <inheritdoc />
    public void OnUpdate() => TimeManager.OnUpdate();

    /// <inheritdoc />
    public override void Shutdown()
    {
        m_TimeManager?.Dispose();
        GameEntry.RemoveUpdateComponent(this);
    }
}
