using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace VexFrame.Pools;

/// <summary>
/// Idle copies of scene-object templates, one first-in-first-out queue per tag. Handing an object out
/// activates it; handing it back deactivates it.
/// </summary>
public sealed class SceneObjectPool : IDisposable
{
    private readonly ObjectPoolSource m_ObjectPoolSource;
    private readonly Lock m_Gate = new();

    /// <summary>Makes the pool over the templates of a source.</summary>
    public SceneObjectPool(ObjectPoolSource source)
    {
        m_ObjectPoolSource = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>The idle, deactivated objects per tag.</summary>
    public Dictionary<ObjectTag, Queue<SceneObject>> ObjectPoolDic { get; set; } = new();

    /// <summary>
    /// The oldest idle object of the tag (or a new copy of its template), activated, with <see cref="ObjectBase.OnSpawn"/> called.
    /// Null when the tag has no template.
    /// </summary>
    public T? Spawn<T>(ObjectTag tag) where T : ObjectBase
    {
        lock (m_Gate)
        {
            var queue = QueueOf(tag);
            T? behaviour = null;
            while (queue.Count > 0)
            {
                var idle = queue.Peek();
                if (idle.IsDestroyed)
                {
                    // Destroyed behind the pool's back (e.g. by a scene load): nothing left to reuse.
                    queue.Dequeue();
                    continue;
                }
                behaviour = idle.GetComponent<T>();
                if (behaviour is null)
                {
                    Log.Error($"SceneObjectPool: idle object {idle.Name} of tag {ObjectPoolSource.TagName(tag)} has no {typeof(T).Name}; nothing spawned.");
                    return null;
                }
                queue.Dequeue();
                break;
            }
            behaviour ??= OnNeedCreateNewObject<T>(tag);
            if (behaviour is null)
            {
                return null;
            }
            behaviour.SceneObject.SetActive(true);
            behaviour.OnSpawn();
            return behaviour;
        }
    }

    /// <summary>Idle objects of the tag (those destroyed behind the pool's back included).</summary>
    public int IdleCount(ObjectTag tag)
    {
        lock (m_Gate)
        {
            return ObjectPoolDic.TryGetValue(tag, out var queue) ? queue.Count : 0;
        }
    }

    /// <summary>
    /// Makes one more idle copy of the tag's template ahead of need, as if it had been handed out and back:
    /// deactivated, queued, <see cref="ObjectBase.OnDespawn"/> called. Null when the tag has no template.
    /// </summary>
    public T? Reserve<T>(ObjectTag tag) where T : ObjectBase
    {
        lock (m_Gate)
        {
            _ = QueueOf(tag);
            if (OnNeedCreateNewObject<T>(tag) is not { } behaviour)
            {
                return null;
            }
            Despawn(behaviour);
            return behaviour;
        }
    }

    // The idle queue of the tag, made on its first use.
    private Queue<SceneObject> QueueOf(ObjectTag tag)
    {
        if (!ObjectPoolDic.TryGetValue(tag, out var queue))
        {
            queue = new Queue<SceneObject>();
            ObjectPoolDic.Add(tag, queue);
        }
        return queue;
    }

    /// <summary>A new copy of the tag's template with a new T attached and initialised; null when the tag has no template.</summary>
    public T? OnNeedCreateNewObject<T>(ObjectTag tag) where T : ObjectBase
    {
        var info = m_ObjectPoolSource.FindInfoWithObjectTag(tag);
        if (info is null)
        {
            return null;
        }
        if (info.Template is null || info.Template.IsDestroyed)
        {
            Log.Error($"SceneObjectPool: tag {ObjectPoolSource.TagName(tag)} has no template; nothing spawned.");
            return null;
        }
        var copy = SceneObject.Instantiate(info.Template);
        var behaviour = (T)copy.AddComponent(typeof(T));
        behaviour.Init(tag);
        return behaviour;
    }

    /// <summary>Hands an object back: deactivated and queued under its tag, then <see cref="ObjectBase.OnDespawn"/>.</summary>
    public void Despawn<T>(T t) where T : ObjectBase
    {
        ArgumentNullException.ThrowIfNull(t);
        lock (m_Gate)
        {
            if (!ObjectPoolDic.TryGetValue(t.ObjTag, out var queue))
            {
                Log.Error($"回池失败，未存在 {ObjectPoolSource.TagName(t.ObjTag)} 对象标签 ");
                return;
            }
            var obj = t.SceneObject;
            foreach (var idle in queue)
            {
                if (ReferenceEquals(idle, obj))
                {
                    Log.Error($"回池失败，{obj.Name} 重复入池 ");
                    return;
                }
            }
            obj.SetActive(false);
            queue.Enqueue(obj);
            t.OnDespawn();
        }
    }

    /// <summary>Forgets every queue; idle objects are left in their scene.</summary>
    public void Dispose() => ObjectPoolDic.Clear();
}
