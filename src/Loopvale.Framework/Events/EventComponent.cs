using VexFrame.Core;
namespace VexFrame.Events;

/// <summary>
/// The synchronous publish/subscribe hub, keyed by <see cref="CommonEventId"/>. Listeners are called at once,
/// on the dispatcher's stack, oldest subscription first. Every listener of an id has the same signature.
/// </summary>
public class EventComponent : VexBaseComponent
{
    private EventManager? m_EventManager;

    /// <summary>The listener lists; exists once the component has woken.</summary>
    internal EventManager EventManager =>
        m_EventManager ?? throw new InvalidOperationException("EventComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_EventManager = new EventManager();
    }

    /// <summary>Subscribes a listener without arguments.</summary>
    public void AddListener(CommonEventId id, Action callback) => EventManager.AddListener(id, callback);

    /// <summary>Subscribes a listener with one argument.</summary>
    public void AddListener<T>(CommonEventId id, Action<T> callback) => EventManager.AddListener(id, callback);

    /// <summary>Subscribes a listener with two arguments.</summary>
    public void AddListener<T1, T2>(CommonEventId id, Action<T1, T2> callback) => EventManager.AddListener(id, callback);

    /// <summary>Subscribes a listener with three arguments.</summary>
    public void AddListener<T1, T2, T3>(CommonEventId id, Action<T1, T2, T3> callback) => EventManager.AddListener(id, callback);

    /// <summary>Subscribes a listener with four arguments.</summary>
    public void AddListener<T1, T2, T3, T4>(CommonEventId id, Action<T1, T2, T3, T4> callback) => EventManager.AddListener(id, callback);

    /// <summary>Unsubscribes the last equal listener without arguments.</summary>
    public void RemoveListener(CommonEventId id, Action callback) => EventManager.RemoveListener(id, callback);

    /// <summary>Unsubscribes the last equal listener with one argument.</summary>
    public void RemoveListener<T>(CommonEventId id, Action<T> callback) => EventManager.RemoveListener(id, callback);

    /// <summary>Unsubscribes the last equal listener with two arguments.</summary>
    public void RemoveListener<T1, T2>(CommonEventId id, Action<T1, T2> callback) => EventManager.RemoveListener(id, callback);

    /// <summary>Unsubscribes the last equal listener with three arguments.</summary>
    public void RemoveListener<T1, T2, T3>(CommonEventId id, Action<T1, T2, T3> callback) => EventManager.RemoveListener(id, callback);

    /// <summary>Unsubscribes the last equal listener with four arguments.</summary>
    public void RemoveListener<T1, T2, T3, T4>(CommonEventId id, Action<T1, T2, T3, T4> callback) => EventManager.RemoveListener(id, callback);

    /// <summary>Calls the id's listeners without arguments.</summary>
    public void Dispatch(CommonEventId id) => EventManager.Dispatch(id);

    /// <summary>Calls the id's listeners with one argument.</summary>
    public void Dispatch<T>(CommonEventId id, T arg) => EventManager.Dispatch(id, arg);

    /// <summary>Calls the id's listeners with two arguments.</summary>
    public void Dispatch<T1, T2>(CommonEventId id, T1 arg1, T2 arg2) => EventManager.Dispatch(id, arg1, arg2);

    /// <summary>Calls the id's listeners with three arguments.</summary>
    public void Dispatch<T1, T2, T3>(CommonEventId id, T1 arg1, T2 arg2, T3 arg3) => EventManager.Dispatch(id, arg1, arg2, arg3);

    /// <summary>Calls the id's listeners with four arguments.</summary>
    public void Dispatch<T1, T2, T3, T4>(CommonEventId id, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        EventManager.Dispatch(id, arg1, arg2, arg3, arg4);

    /// <summary>Removes every listener.</summary>
    public override void Shutdown() => m_EventManager?.Dispose();
}
