/*
 * Checks the queue of meshes waiting to be prepared: MeshWarmup.Add puts in a whole object tree or
 * a single mesh, and TryTake hands the meshes out in the order they came, skipping those already
 * waiting. The queue is shared static state, which EngineLoop.Reset empties.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Rendering;

public sealed class MeshWarmupTests : EngineTest
{
    private static SceneObject WithMesh(string name, Mesh mesh, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        return obj;
    }

    [Fact]
    public void The_meshes_of_a_hidden_tree_are_handed_over_once_each_in_order_and_a_cold_start_forgets_them()
    {
        var (a, b) = (new Mesh("a"), new Mesh("b"));
        var root = WithMesh("root", a);
        var hidden = WithMesh("hidden", b, root);
        // A second copy sharing its meshes, as pooled copies of a template do.
        WithMesh("copy", a, root);
        // Both are hidden before the tree is added, so a walk over active objects alone would find
        // nothing.
        hidden.SetActive(false);
        root.SetActive(false);

        MeshWarmup.Add(root);
        // Mesh a has already been queued through root and its copy; adding it directly must not
        // queue it a third time.
        MeshWarmup.Add(a);

        Assert.True(MeshWarmup.TryTake(out var first));
        Assert.True(MeshWarmup.TryTake(out var second));
        Assert.Equal(["a", "b"], new[] { first.Name, second.Name });
        // Three objects and one direct call gave just two entries, a from the root and then b.
        Assert.False(MeshWarmup.TryTake(out _));
        // Taken, a mesh may be handed over again (a later board's need).
        MeshWarmup.Add(a);
        Assert.Equal(1, MeshWarmup.Count);
        EngineLoop.Reset();
        Assert.Equal(0, MeshWarmup.Count);
    }
}
