using VexFrame.Core;
namespace VexFrame.Pools;

/// <summary>Owns the class-object pool and the scene-object pool.</summary>
public sealed class PoolManager : ManagerBase, IDisposable
{
    /// <summary>Makes both pools; the scene-object pool copies the templates of <paramref name="source"/>.</summary>
    public PoolManager(ObjectPoolSource source)
    {
        ClassObjectPool = new ClassObjectPool();
        SceneObjectPool = new SceneObjectPool(source);
    }

    /// <summary>Plain objects per type.</summary>
    public ClassObjectPool ClassObjectPool { get; set; }

    /// <summary>Scene objects per tag.</summary>
    public SceneObjectPool SceneObjectPool { get; set; }

    /// <summary>Disposes the class pool, then the scene-object pool.</summary>
    public void Dispose()
    {
        ClassObjectPool.Dispose();
        SceneObjectPool.Dispose();
    }
}
