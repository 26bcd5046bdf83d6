/*
 * Checks the pool of plain class objects: hand-out order, refused returns, trimming and
 * allocation. Objects leave through a Dequeue call and come back through an Enqueue call, either
 * on the pool component or directly on the ClassObjectPool behind it, and idle ones are queued by
 * type. Each test gets a freshly started harness, whose log holds the pool's messages for the
 * assertions.
 */
using Loopvale.Engine.Core;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Pools;

namespace Loopvale.Framework.Tests.Pools;

public sealed class ClassObjectPoolTests : IDisposable
{
    private readonly FrameworkHarness m_Harness = FrameworkHarness.Start();

    public void Dispose() => m_Harness.Dispose();

    /// <summary>
    /// The id gives each instance its own text, so the log line for a repeated return can be
    /// matched to the very object. The counter is static and runs on across tests, so no test
    /// relies on a particular number.
    /// </summary>
    private sealed class Item
    {
        private static int s_Next;

        public int Id { get; } = ++s_Next;

        public override string ToString() => $"Item#{Id}";
    }

    private sealed class Stranger;

    private static ClassObjectPool Classes => FrameworkHarness.Pool.PoolManager.ClassObjectPool;

    [Fact]
    public void Dequeue_IsFirstInFirstOut_AndMakesNewObjectsWhenEmpty()
    {
        var a = FrameworkHarness.Pool.DequeueClassObject<Item>();
        var b = FrameworkHarness.Pool.DequeueClassObject<Item>();
        Assert.NotSame(a, b);

        FrameworkHarness.Pool.EnqueueClassObject(a);
        FrameworkHarness.Pool.EnqueueClassObject(b);

        Assert.Same(a, FrameworkHarness.Pool.DequeueClassObject<Item>());
        Assert.Same(b, FrameworkHarness.Pool.DequeueClassObject<Item>());
        var fresh = FrameworkHarness.Pool.DequeueClassObject<Item>();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.Empty(m_Harness.Log.Errors);
    }

    [Fact]
    public void Enqueue_RefusesStrangersAndRepeats_WithAnErrorLine()
    {
        var stranger = new Stranger();
        FrameworkHarness.Pool.EnqueueClassObject(stranger);
        // The line gives the bare type name, not ToString, which for this nested class would
        // include the namespace and the outer class.
        Assert.Equal(["回池的类对象，不是从池中创建的，请检查，回池对象：Stranger"], m_Harness.Log.Errors);
        // The refused object was not queued, so the pool has to make another.
        Assert.NotSame(stranger, FrameworkHarness.Pool.DequeueClassObject<Stranger>());

        m_Harness.Log.Clear();
        var item = FrameworkHarness.Pool.DequeueClassObject<Item>();
        FrameworkHarness.Pool.EnqueueClassObject(item);
        FrameworkHarness.Pool.EnqueueClassObject(item);
        Assert.Equal([$"回池失败，{item} 重复入池"], m_Harness.Log.Errors);
        Assert.Equal(1, Classes.IdleCount(typeof(Item)));
    }

    [Fact]
    public void ClearPool_KeepsTheMostRecentlyReturned_AndLeavesTypesWithoutACountAlone()
    {
        var items = Enumerable.Range(0, 5).Select(_ => Classes.Dequeue<Item>()).ToList();
        var strangers = Enumerable.Range(0, 5).Select(_ => Classes.Dequeue<Stranger>()).ToList();
        items.ForEach(Classes.Enqueue);
        strangers.ForEach(Classes.Enqueue);
        Classes.SetResideCount<Item>(9);
        Classes.SetResideCount<Item>(3); // the later count replaces the earlier

        Classes.ClearPool();

        // Of five returned in order, the two oldest are dropped and the last three come out still
        // in order. Item does not override Equals, so this compares references.
        Assert.Equal(items.Skip(2), Enumerable.Range(0, 3).Select(_ => Classes.Dequeue<Item>()));
        Assert.Equal(5, Classes.IdleCount(typeof(Stranger)));
        var line = Assert.Single(m_Harness.Log.Infos, l => l.StartsWith("释放类对象池", StringComparison.Ordinal));
        Assert.True(DateTime.TryParse(line["释放类对象池".Length..], out _), line);
    }

    [Fact]
    public void Component_TrimsEveryClearIntervalOfGameTime_WithMapsResidentAtThree()
    {
        // No count is set here: the limit of three for this dictionary type is already in place
        // once the harness has started.
        var maps = Enumerable.Range(0, 5).Select(_ => FrameworkHarness.Pool.DequeueClassObject<Dictionary<string, object>>()).ToList();
        maps.ForEach(FrameworkHarness.Pool.EnqueueClassObject);

        EngineLoop.Step(20f);
        Assert.Equal(5, Classes.IdleCount(typeof(Dictionary<string, object>)));

        // 20 + 10.5 = 30.5 s since the start, so the first trim falls after 20 s and by 30.5 s.
        EngineLoop.Step(10.5f);
        Assert.Equal(3, Classes.IdleCount(typeof(Dictionary<string, object>)));

        // The next trim is counted from this one; game time stands still while the time scale is 0.
        maps.Take(2).ToList().ForEach(FrameworkHarness.Pool.EnqueueClassObject);
        EngineTime.TimeScale = 0f;
        EngineLoop.Step(100f);
        // The trim had dropped the first two maps, yet the pool still accepts them as its own: 3 +
        // 2 = 5.
        Assert.Equal(5, Classes.IdleCount(typeof(Dictionary<string, object>)));
        EngineTime.TimeScale = 1f;
        EngineLoop.Step(29f);
        Assert.Equal(5, Classes.IdleCount(typeof(Dictionary<string, object>)));
        // 29 s after the last trim is too early and 31 s is enough; the 100 s stepped at time
        // scale 0 count for nothing.
        EngineLoop.Step(2f);
        Assert.Equal(3, Classes.IdleCount(typeof(Dictionary<string, object>)));
    }

    [Fact]
    public void DequeueAndEnqueue_InSteadyState_AllocateNothing()
    {
        // Warm-up: makes the one Item that the loop then reuses, so that creating it stays out of
        // the measurement.
        FrameworkHarness.Pool.EnqueueClassObject(FrameworkHarness.Pool.DequeueClassObject<Item>());

        // Counts this thread only, so work elsewhere in the process does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            FrameworkHarness.Pool.EnqueueClassObject(FrameworkHarness.Pool.DequeueClassObject<Item>());
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
