using Loopvale.Engine.Diagnostics;
namespace Loopvale.Engine.UI;

/// <summary>
/// A list of handlers for a widget event (a click). Invoking walks the handlers as they were when the call
/// began, so a handler may add or remove handlers; a failing handler is logged and the others still run.
/// </summary>
public sealed class UIEvent
{
    private Action[] m_Listeners = Array.Empty<Action>();

    /// <summary>Number of handlers.</summary>
    public int ListenerCount => m_Listeners.Length;

    /// <summary>Adds a handler (the same handler twice runs twice).</summary>
    public void AddListener(Action listener)
    {
        if (listener is null)
        {
            Log.Warning("UIEvent: ignored a null listener.");
            return;
        }
        m_Listeners = [.. m_Listeners, listener];
    }

    /// <summary>Removes every registration of a handler.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener is not null && Array.IndexOf(m_Listeners, listener) >= 0)
        {
            m_Listeners = Array.FindAll(m_Listeners, l => l != listener);
        }
    }

    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action>();

    /// <summary>Calls every handler in the order they were added.</summary>
    public void Invoke()
    {
        var listeners = m_Listeners;
        foreach (var listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"UIEvent: a handler failed: {e}");
            }
        }
    }
}

/// <summary>A list of handlers for a widget event with a value (a toggle's new state, a scroll position).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] m_Listeners = Array.Empty<Action<T>>();

    /// <summary>Number of handlers.</summary>
    public int ListenerCount => m_Listeners.Length;

    /// <summary>Adds a handler (the same handler twice runs twice).</summary>
    public void AddListener(Action<T> listener)
    {
        if (listener is null)
        {
            Log.Warning("UIEvent: ignored a null listener.");
            return;
        }
        m_Listeners = [.. m_Listeners, listener];
    }

    /// <summary>Removes every registration of a handler.</summary>
    public void RemoveListener(Action<T> listener)
    {
        if (listener is not null && Array.IndexOf(m_Listeners, listener) >= 0)
        {
            m_Listeners = Array.FindAll(m_Listeners, l => l != listener);
        }
    }

    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action<T>>();

    /// <summary>Calls every handler with the value, in the order they were added.</summary>
    public void Invoke(T value)
    {
        var listeners = m_Listeners;
        foreach (var listener in listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"UIEvent: a handler failed: {e}");
            }
        }
    }
}
