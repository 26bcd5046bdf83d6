using VexFrame.Core;
namespace VexFrame.Events;

/// <summary>
/// Listener lists per event id. Each id's list is an immutable array replaced on every add and remove,
/// so a dispatch can walk the array it read first without copying it and without allocating.
/// </summary>
public sealed class EventManager : ManagerBase, IDisposable
{
    private readonly Dictionary<CommonEventId, Delegate[]> listeners = new();

    /// <summary>The number of ids that have listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Appends a listener to the id's list; it is rejected when its signature is not the list's.</summary>
    public void AddListener(CommonEventId id, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (listeners.TryGetValue(id, out var list))
        {
            CheckSignature(id, list, callback, "add");
            var grown = new Delegate[list.Length + 1];
            Array.Copy(list, grown, list.Length);
            grown[list.Length] = callback;
            listeners[id] = grown;
        }
        else
        {
            listeners[id] = [callback];
        }
    }

    /// <summary>Removes the last occurrence of an equal listener (same receiver and method), if any.</summary>
    public void RemoveListener(CommonEventId id, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!listeners.TryGetValue(id, out var list))
        {
            return;
        }
        CheckSignature(id, list, callback, "remove");
        var index = -1;
        for (var i = list.Length - 1; i >= 0; i--)
        {
            if (list[i].Equals(callback))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            return;
        }
        if (list.Length == 1)
        {
            listeners.Remove(id);
            return;
        }
        var shrunk = new Delegate[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, index);
        Array.Copy(list, index + 1, shrunk, index, list.Length - index - 1);
        listeners[id] = shrunk;
    }

    /// <summary>A copy of the id's listeners in subscription order, or null when it has none.</summary>
    public Delegate[]? GetMethods(CommonEventId id) =>
        listeners.TryGetValue(id, out var list) ? (Delegate[])list.Clone() : null;

    /// <summary>Calls every listener of the id that takes no argument.</summary>
    public void Dispatch(CommonEventId id)
    {
        if (!listeners.TryGetValue(id, out var list))
        {
            return;
        }
        // The array is never changed in place: listeners added or removed meanwhile affect the next dispatch only.
        foreach (var d in list)
        {
            if (d is not Action a)
            {
                throw Mismatch(id, d, typeof(Action));
            }
            a();
        }
    }

    /// <summary>Calls every listener of the id with one argument.</summary>
    public void Dispatch<T>(CommonEventId id, T arg)
    {
        if (!listeners.TryGetValue(id, out var list))
        {
            return;
        }
        foreach (var d in list)
        {
            if (d is not Action<T> a)
            {
                throw Mismatch(id, d, typeof(Action<T>));
            }
            a(arg);
        }
    }

    /// <summary>Calls every listener of the id with two arguments.</summary>
    public void Dispatch<T1, T2>(CommonEventId id, T1 arg1, T2 arg2)
    {
        if (!listeners.TryGetValue(id, out var list))
        {
            return;
        }
        foreach (var d in list)
        {
            if (d is not Action<T1, T2> a)
            {
                throw Mismatch(id, d, typeof(Action<T1, T2>));
            }
            a(arg1, arg2);
        }
    }

    /// <summary>Calls every listener of the id with three arguments.</summary>
    public void Dispatch<T1, T2, T3>(CommonEventId id, T1 arg1, T2 arg2, T3 arg3)
    {
        if (!listeners.TryGetValue(id, out var list))
        {
            return;
        }
        foreach (var d in list)
        {
            if (d is not Action<T1, T2, T3> a)
            {
                throw Mismatch(id, d, typeof(Action<T1, T2, T3>));
            }
            a(arg1, arg2, arg3);
        }
    }

    /// <summary>Calls every listener of the id with four arguments.</summary>
    public void Dispatch<T1, T2, T3, T4>(CommonEventId id, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!listeners.TryGetValue(id, out var list))
        {
            return;
        }
        foreach (var d in list)
        {
            if (d is not Action<T1, T2, T3, T4> a)
            {
                throw Mismatch(id, d, typeof(Action<T1, T2, T3, T4>));
            }
            a(arg1, arg2, arg3, arg4);
        }
    }

    /// <summary>Forgets every listener.</summary>
    public void Dispose() => listeners.Clear();

    private static void CheckSignature(CommonEventId id, Delegate[] list, Delegate callback, string operation)
    {
        var expected = list[0].GetType();
        if (callback.GetType() != expected)
        {
            throw new InvalidCastException(
                $"Cannot {operation} a {Describe(callback.GetType())} listener for {id}: its listeners are {Describe(expected)}.");
        }
    }

    private static InvalidCastException Mismatch(CommonEventId id, Delegate listener, Type dispatched) =>
        new($"Dispatch of {id} as {Describe(dispatched)} reached a {Describe(listener.GetType())} listener.");

    private static string Describe(Type delegateType)
    {
        if (!delegateType.IsGenericType)
        {
            return delegateType.Name;
        }
        var name = delegateType.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        var args = string.Join(", ", delegateType.GetGenericArguments().Select(t => t.Name));
        return $"{(tick < 0 ? name : name[..tick])}<{args}>";
    }
}
