using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace VexFrame.Pools;

/// <summary>
/// Idle plain objects, one first-in-first-out queue per concrete type. Dequeue, Enqueue and the trim hold
/// the pool's lock, so worker threads may use it too.
/// </summary>
public sealed class ClassObjectPool : IDisposable
{
    private readonly Dictionary<Type, Queue<object>> m_ClassObjectPoolDic = new();
    // Guards the map and its queues.
    private readonly object m_Gate = new();

    /// <summary>Resident count per type: a trim cuts the type's queue back to it. Types without one are never trimmed.</summary>
    public Dictionary<Type, byte> ClassObjectCountDic { get; set; } = new();

    /// <summary>Sets how many idle objects of T survive a trim.</summary>
    public void SetResideCount<T>(byte count) where T : class => ClassObjectCountDic[typeof(T)] = count;

    /// <summary>The oldest idle T, or a new one when none is idle. The object is not reset.</summary>
    public T Dequeue<T>() where T : class, new()
    {
        lock (m_Gate)
        {
            if (!m_ClassObjectPoolDic.TryGetValue(typeof(T), out var queue))
            {
                queue = new Queue<object>();
                m_ClassObjectPoolDic.Add(typeof(T), queue);
            }
            return queue.Count == 0 ? new T() : (T)queue.Dequeue();
        }
    }

    /// <summary>Hands an object back. Objects of a type never taken from the pool, and repeats, are refused with an error line.</summary>
    public void Enqueue(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        lock (m_Gate)
        {
            var type = obj.GetType();
            if (!m_ClassObjectPoolDic.TryGetValue(type, out var queue))
            {
                Log.Error("回池的类对象，不是从池中创建的，请检查，回池对象：" + type.Name);
                return;
            }
            foreach (var idle in queue)
            {
                if (ReferenceEquals(idle, obj))
                {
                    Log.Error($"回池失败，{obj} 重复入池");
                    return;
                }
            }
            queue.Enqueue(obj);
        }
    }

    /// <summary>Cuts every type with a resident count back to it, dropping the oldest idle objects first.</summary>
    public void ClearPool()
    {
        lock (m_Gate)
        {
            Log.Info("释放类对象池" + WallClock.Now);
            var dropped = false;
            foreach (var (type, queue) in m_ClassObjectPoolDic)
            {
                if (!ClassObjectCountDic.TryGetValue(type, out var count))
                {
                    continue;
                }
                while (queue.Count > count)
                {
                    queue.Dequeue();
                    dropped = true;
                }
            }
            if (dropped)
            {
                // Only worth a collection when something was actually let go.
                GC.Collect();
            }
        }
    }

    /// <summary>The number of idle objects of a type.</summary>
    public int IdleCount(Type type)
    {
        lock (m_Gate)
        {
            return m_ClassObjectPoolDic.TryGetValue(type, out var queue) ? queue.Count : 0;
        }
    }

    /// <summary>Forgets every queue; the resident counts stay.</summary>
    public void Dispose() => m_ClassObjectPoolDic.Clear();
}
