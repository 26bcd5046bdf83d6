using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;

namespace VexFrame.Pools;

/// <summary>
/// The object pools: plain objects per type (trimmed every <see cref="ClearInterval"/> seconds of game time)
/// and copies of scene-object templates per tag.
/// </summary>
public class PoolComponent : VexBaseComponent, IUpdateComponent
{
    private float m_NextClearTime;
    private PoolManager? m_PoolManager;

    /// <summary>The templates of the scene-object pool; set by whoever builds the launch scene.</summary>
    public ObjectPoolSource? ObjectPoolSource;

    /// <summary>Seconds of game time between two trims of the class pool.</summary>
    public int ClearInterval = 30;

    /// <summary>The pools; exist once the component has woken.</summary>
    public PoolManager PoolManager =>
        m_PoolManager ?? throw new InvalidOperationException("PoolComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        if (ObjectPoolSource is null)
        {
            Log.Error("PoolComponent: no ObjectPoolSource is set; the scene-object pool has no templates.");
            // A detached, empty source: nothing is added to the scene while it is being woken.
            ObjectPoolSource = new ObjectPoolSource();
        }
        ObjectPoolSource.Init();
        m_PoolManager = new PoolManager(ObjectPoolSource);
        GameEntry.RegisterUpdateComponent(this);
        m_NextClearTime = EngineTime.Time;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        SetClassObjectResideCount<Dictionary<string, object>>(3);
    }

    /// <summary>Sets how many idle objects of T survive a trim.</summary>
    public void SetClassObjectResideCount<T>(byte count) where T : class => PoolManager.ClassObjectPool.SetResideCount<T>(count);

    /// <summary>An idle T from the class pool, or a new one. The caller initialises it.</summary>
    public T DequeueClassObject<T>() where T : class, new() => PoolManager.ClassObjectPool.Dequeue<T>();

    /// <summary>Hands a plain object back to the class pool.</summary>
    public void EnqueueClassObject(object obj) => PoolManager.ClassObjectPool.Enqueue(obj);

    /// <summary>An object of the tag from the scene-object pool, active and told it was spawned.</summary>
    public T? SceneObjectSpawn<T>(ObjectTag tag) where T : ObjectBase => PoolManager.SceneObjectPool.Spawn<T>(tag);

    /// <summary>Idle pooled scene objects of the tag.</summary>
    public int SceneObjectIdleCount(ObjectTag tag) => PoolManager.SceneObjectPool.IdleCount(tag);

    /// <summary>Makes one idle pooled scene object of the tag ahead of need; null when the tag has no template.</summary>
    public T? SceneObjectReserve<T>(ObjectTag tag) where T : ObjectBase => PoolManager.SceneObjectPool.Reserve<T>(tag);

    /// <summary>Hands a pooled scene object back.</summary>
    public void SceneObjectDespawn<T>(T t) where T : ObjectBase => PoolManager.SceneObjectPool.Despawn(t);

    /// <inheritdoc />
    public void OnUpdate()
    {
        var now = EngineTime.Time;
        if (now > m_NextClearTime + ClearInterval)
        {
            m_NextClearTime = now;
            PoolManager.ClassObjectPool.ClearPool();
        }
    }

    /// <inheritdoc />
    public override void Shutdown()
    {
        GameEntry.RemoveUpdateComponent(this);
        m_PoolManager?.Dispose();
    }
}
