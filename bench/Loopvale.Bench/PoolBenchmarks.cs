/*
 * Times one take followed by one return, through the class pool and through the scene-object pool
 * of a freshly started rig.
 */
using BenchmarkDotNet.Attributes;
using VexFrame.Core;
using VexFrame.Pools;

namespace Loopvale.Bench;

/// <summary>Take-and-return through both pools once they are warm.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private PoolComponent m_Pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkRig.Start();
        m_Pool = GameEntry.Pool!;
        // One round trip through each pool before timing leaves an instance to reuse, keeping
        // first-time creation out of the figures.
        m_Pool.EnqueueClassObject(m_Pool.DequeueClassObject<BenchItem>());
        m_Pool.SceneObjectDespawn(m_Pool.SceneObjectSpawn<BenchPiece>(FrameworkRig.PieceTag)!);
    }

    [Benchmark]
    public void ClassDequeueEnqueue() => m_Pool.EnqueueClassObject(m_Pool.DequeueClassObject<BenchItem>());

    [Benchmark]
    public void SceneSpawnDespawn() => m_Pool.SceneObjectDespawn(m_Pool.SceneObjectSpawn<BenchPiece>(FrameworkRig.PieceTag)!);
}
