/*
 * Checks the reference count of Variable<T>: Alloc takes a holder from the class object pool with
 * one owner, Retain adds an owner, and the Release that reaches zero returns it.
 */
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Core;

namespace Loopvale.Framework.Tests.Pools;

public sealed class VariableTests : IDisposable
{
    private readonly FrameworkHarness m_Harness = FrameworkHarness.Start();

    public void Dispose() => m_Harness.Dispose();

    [Fact]
    public void AllocRelease_GoesThroughThePool_AndADoubleReleaseOnlyLogs()
    {
        var pool = FrameworkHarness.Pool.PoolManager.ClassObjectPool;

        var first = Variable<int>.Alloc(42);
        Assert.Equal(1, first.ReferenceCount);
        Assert.Equal(typeof(int), first.Type);
        int value = first;
        Assert.Equal(42, value);

        // The count goes 1, 2, 1, 0, and only the last step puts the holder in the pool.
        first.Retain();
        first.Release();
        Assert.Equal(0, pool.IdleCount(typeof(Variable<int>)));
        first.Release();
        Assert.Equal(1, pool.IdleCount(typeof(Variable<int>)));

        // At zero a further Release leaves the pool alone, so the holder is not queued twice.
        first.Release();
        Assert.Equal([$"{first} 重复释放, 请检查"], m_Harness.Log.Errors);
        Assert.Equal(1, pool.IdleCount(typeof(Variable<int>)));

        // The pooled holder comes back with the default value and one owner.
        var again = Variable<int>.Alloc();
        Assert.Same(first, again);
        Assert.Equal(0, again.Value);
        Assert.Equal(1, again.ReferenceCount);
        Assert.NotSame(again, Variable<int>.Alloc());
    }
}
