/*
 * Checks the pool of scene objects, which copies a template found by tag, hands out components on
 * the copies and keeps returned ones inactive for reuse. Tests share the two-entry source set up
 * in the constructor unless they need another; those dispose the harness and start a new one in
 * the same field, so Dispose closes whichever is current. Piece counts its callbacks, which shows
 * whether a copy was made, spawned or returned. Refusals are read from the harness log.
 */
using Loopvale.Engine.Core;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Pools;

namespace Loopvale.Framework.Tests.Pools;

public sealed class SceneObjectPoolTests : IDisposable
{
    private FrameworkHarness m_Harness;

    public SceneObjectPoolTests()
    {
        // The second entry uses the value 0, which has no name in the enum, so that a test can
        // show it is not mistaken for a missing tag.
        m_Harness = FrameworkHarness.Start(
            new ObjectPoolBasicInfo { ObjectTag = ObjectTag.Node1, Template = FrameworkHarness.Template("Straight") },
            new ObjectPoolBasicInfo { ObjectTag = 0, Template = FrameworkHarness.Template("Blank") });
    }

    public void Dispose() => m_Harness.Dispose();

    /// <summary>
    /// The tests read the counters as the triple (Inits, Spawns, Despawns).
    /// </summary>
    private sealed class Piece : ObjectBase
    {
        public int Inits;
        public int Spawns;
        public int Despawns;

        public override void OnInit() => Inits++;

        public override void OnSpawn() => Spawns++;

        public override void OnDespawn() => Despawns++;
    }

    /// <summary>
    /// The null-forgiving operator only silences the compiler, so tests that expect no object call
    /// SceneObjectSpawn directly.
    /// </summary>
    private static Piece Spawn(ObjectTag tag) => FrameworkHarness.Pool.SceneObjectSpawn<Piece>(tag)!;

    private static Queue<SceneObject> Idle(ObjectTag tag) => FrameworkHarness.Pool.PoolManager.SceneObjectPool.ObjectPoolDic[tag];

    [Fact]
    public void Spawn_CopiesTheTemplateOnce_AndReactivatesTheOldestIdleCopy()
    {
        var first = Spawn(ObjectTag.Node1);
        var second = Spawn(ObjectTag.Node1);
        Assert.Equal("Straight", first.SceneObject.Name);
        // The result must be a copy; handing out the template itself would let one user change
        // what later copies look like.
        Assert.False(first.SceneObject.IsPrototype);
        Assert.Equal(ObjectTag.Node1, first.ObjTag);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal((1, 1, 0), (first.Inits, first.Spawns, first.Despawns));

        FrameworkHarness.Pool.SceneObjectDespawn(first);
        FrameworkHarness.Pool.SceneObjectDespawn(second);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(1, first.Despawns);

        // The piece returned first is queued first, so it comes back first. Reuse adds a spawn but
        // no second OnInit.
        var again = Spawn(ObjectTag.Node1);
        Assert.Same(first, again);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal((1, 2, 1), (again.Inits, again.Spawns, again.Despawns));
        Assert.Same(second, Spawn(ObjectTag.Node1));
        Assert.Empty(m_Harness.Log.Errors);
    }

    [Fact]
    public void Reserve_QueuesAnIdleCopyAsIfHandedBack_AndTheNextSpawnTakesIt()
    {
        var pool = FrameworkHarness.Pool;
        var reserved = pool.SceneObjectReserve<Piece>(ObjectTag.Node1)!;
        Assert.False(reserved.SceneObject.ActiveSelf);
        // Reserving counts as a return without a spawn: OnInit and OnDespawn have run and OnSpawn
        // has not, so a component must cope with OnDespawn coming before its first OnSpawn.
        Assert.Equal((1, 0, 1), (reserved.Inits, reserved.Spawns, reserved.Despawns));
        Assert.Equal(1, pool.SceneObjectIdleCount(ObjectTag.Node1));

        var spawned = Spawn(ObjectTag.Node1);
        Assert.Same(reserved, spawned);
        Assert.True(spawned.SceneObject.ActiveSelf);
        Assert.Equal((1, 1, 1), (spawned.Inits, spawned.Spawns, spawned.Despawns));
        Assert.Equal(0, pool.SceneObjectIdleCount(ObjectTag.Node1));
        // A tag without an entry gives null and one error line, as spawning does.
        Assert.Null(pool.SceneObjectReserve<Piece>(ObjectTag.Node4));
        Assert.Equal(["没有找到 Node4 对应的的数据, 请检查源数据"], m_Harness.Log.Errors);
    }

    [Fact]
    public void UnnamedTagZero_IsATagLikeAnyOther()
    {
        var blank = Spawn(0);
        Assert.Equal("Blank", blank.SceneObject.Name);
        // Tag 0 has to work on the way back too, not only for finding the template.
        FrameworkHarness.Pool.SceneObjectDespawn(blank);
        Assert.Same(blank, Spawn(0));
    }

    [Fact]
    public void Despawn_Twice_LogsTheRepeatAndLeavesTheQueueAlone()
    {
        var piece = Spawn(ObjectTag.Node1);
        FrameworkHarness.Pool.SceneObjectDespawn(piece);
        FrameworkHarness.Pool.SceneObjectDespawn(piece);

        Assert.Equal(["回池失败，Straight 重复入池 "], m_Harness.Log.Errors);
        // A second entry for the same piece would let two later spawns share one object.
        Assert.Single(Idle(ObjectTag.Node1));
        Assert.Equal(1, piece.Despawns);
    }

    /// <summary>
    /// Tag 0 has a template here, but nothing was spawned with it, so the refusal depends on
    /// earlier spawns and not on the source. 5 prints as Node5, while 0 and 300 have no enum name
    /// and print as numbers.
    /// </summary>
    [Theory]
    [InlineData((ushort)0, "回池失败，未存在 0 对象标签 ")]
    [InlineData((ushort)5, "回池失败，未存在 Node5 对象标签 ")]
    [InlineData((ushort)300, "回池失败，未存在 300 对象标签 ")]
    public void Despawn_OfATagNeverSpawned_IsRefusedByTagName(ushort tag, string error)
    {
        // Built by hand, so the pool has not seen its tag before the return.
        var stray = new SceneObject("Stray").AddComponent<Piece>();
        stray.ObjTag = (ObjectTag)tag;

        FrameworkHarness.Pool.SceneObjectDespawn(stray);

        Assert.Equal([error], m_Harness.Log.Errors);
        // The refusal leaves the object as it was: still active, with no OnDespawn.
        Assert.True(stray.SceneObject.ActiveSelf);
        Assert.Equal(0, stray.Despawns);
    }

    [Fact]
    public void Spawn_OfATagWithoutEntry_LogsAndMakesNothing()
    {
        Assert.Null(FrameworkHarness.Pool.SceneObjectSpawn<Piece>(ObjectTag.Node4));
        Assert.Equal(["没有找到 Node4 对应的的数据, 请检查源数据"], m_Harness.Log.Errors);
    }

    [Fact]
    public void ADeferredTemplate_IsBuiltAtTheFirstSpawn_Once_AndOneThatComesOutEmptySpawnsNothing()
    {
        var builds = 0;
        // The framework is reached through static members, so the running harness is closed before
        // another starts.
        m_Harness.Dispose();
        m_Harness = FrameworkHarness.Start(
            ObjectPoolBasicInfo.Deferred(ObjectTag.Node1, () =>
            {
                builds++;
                return FrameworkHarness.Template("Late");
            }),
            ObjectPoolBasicInfo.Deferred(ObjectTag.Node2, () => null));
        // Starting up must not call the factory.
        Assert.Equal(0, builds);

        var first = Spawn(ObjectTag.Node1);
        var second = Spawn(ObjectTag.Node1);
        Assert.Equal(1, builds);
        Assert.NotSame(first.SceneObject, second.SceneObject);
        // The built template is kept in the source entry, so the second spawn finds it there and
        // the factory is not called again.
        Assert.Equal("Late", FrameworkHarness.Pool.ObjectPoolSource!.FindInfoWithObjectTag(ObjectTag.Node1)!.Template!.Name);

        // The factory for Node2 returns null: the entry exists but has no template, which logs a
        // different line from a missing entry.
        Assert.Null(FrameworkHarness.Pool.SceneObjectSpawn<Piece>(ObjectTag.Node2));
        Assert.Equal(["SceneObjectPool: tag Node2 has no template; nothing spawned."], m_Harness.Log.Errors);
    }

    [Fact]
    public void Source_WithARepeatedTag_StopsAtIt()
    {
        m_Harness.Dispose();
        m_Harness = FrameworkHarness.Start(
            new ObjectPoolBasicInfo { ObjectTag = ObjectTag.Node1, Template = FrameworkHarness.Template("One") },
            new ObjectPoolBasicInfo { ObjectTag = ObjectTag.Node2, Template = FrameworkHarness.Template("Two") },
            new ObjectPoolBasicInfo { ObjectTag = ObjectTag.Node2, Template = FrameworkHarness.Template("TwoAgain") },
            new ObjectPoolBasicInfo { ObjectTag = ObjectTag.Node3, Template = FrameworkHarness.Template("Three") });
        var source = FrameworkHarness.Pool.ObjectPoolSource!;

        // Reading ends at the repeat: the first Node2 stays, and Node3, though its own tag is
        // unique, is not added.
        Assert.Equal([ObjectTag.Node1, ObjectTag.Node2], source.ObjectInfoDic.Keys);
        Assert.Equal("Two", source.FindInfoWithObjectTag(ObjectTag.Node2)!.Template!.Name);
        Assert.Null(source.FindInfoWithObjectTag(ObjectTag.Node3));
        // The first line comes from reading the source, the second from the lookup of Node3 just
        // above.
        Assert.Equal(
            ["对象池初始化失败,存在重复标签: Node2 , 请检查源数据", "没有找到 Node3 对应的的数据, 请检查源数据"],
            m_Harness.Log.Errors);
    }

    [Fact]
    public void MissingSource_IsReported_AndThePoolStillWorksWithoutTemplates()
    {
        m_Harness.Dispose();
        m_Harness = FrameworkHarness.Start(null);

        // Only the name of the source is looked for, so the wording and any other errors are left
        // open.
        Assert.Contains(m_Harness.Log.Errors, e => e.Contains("ObjectPoolSource", StringComparison.Ordinal));
        Assert.Null(FrameworkHarness.Pool.SceneObjectSpawn<Piece>(ObjectTag.Node1));
        // The pool component is still registered, so callers get null from a spawn and not a
        // missing pool.
        Assert.Same(FrameworkHarness.Pool, GameEntry.Pool);
    }

    [Fact]
    public void Shutdown_ForgetsIdleCopiesWithoutDestroyingThem()
    {
        var piece = Spawn(ObjectTag.Node1);
        FrameworkHarness.Pool.SceneObjectDespawn(piece);
        // Kept in a local so that the same instance is examined after Shutdown.
        var pool = FrameworkHarness.Pool;

        pool.Shutdown();

        Assert.Empty(pool.PoolManager.SceneObjectPool.ObjectPoolDic);
        // The idle copy leaves the pool's queues but is not destroyed, so code that still holds it
        // has a live object.
        Assert.False(piece.IsDestroyed);
        // Shutdown also takes the pool off the update list, so later frames do not reach it.
        Assert.DoesNotContain(pool, GameEntry.UpdateComponents);
    }
}
