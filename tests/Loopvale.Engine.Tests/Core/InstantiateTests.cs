/*
 * Checks that SceneObject.Instantiate turns a template prototype or a live object into an
 * independent tree. References inside the source are remapped to the copy, while references to
 * outside objects are kept. BuildTemplate makes a small cart tree, which the template tests
 * register with ResourceStore and load back as a prototype before copying it. Holder sits on the
 * cart's root and carries the references and collections to be copied. Wake order is read from
 * Journal, whose lines have the form name.hook@frame.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Scenes;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Core;

public sealed class InstantiateTests : EngineTest
{
    private sealed class Holder : Probe
    {
        public SceneObject? ChildObject;
        public Transform? ChildTransform;
        public Probe? ChildProbe;
        /// <summary>
        /// Points at an object that is not part of the template tree, so the copy must hold the
        /// same instance rather than a duplicate.
        /// </summary>
        public SceneObject? Outside;
        public List<SceneObject> Items = new();
        public List<int> Numbers = new();
        public Dictionary<string, SceneObject> Named = new();
        public Probe[] Probes = [];
        public int Score;

        // What Awake saw: the child's probe must already exist and belong to the same copy.
        public bool SawChildProbeOfSameTree;

        protected override void Awake()
        {
            base.Awake();
            // A reference still aimed at the template's wheel would give false here, because that
            // wheel's parent is the template root and not this Transform.
            SawChildProbeOfSameTree = ChildProbe is not null && ChildProbe.Transform.Parent == Transform;
        }
    }

    /// <summary>
    /// Builds Cart with two children, Wheel and Spare. The wheel's local offset (0, -1, 0) under a
    /// cart at (1, 2, 3) gives it the world position (1, 1, 3).
    /// </summary>
    private static SceneObject BuildTemplate(SceneObject outside)
    {
        var root = new SceneObject("Cart") { Tag = "Vehicle", Layer = 3 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = root.AddComponent<Holder>();
        var child = new SceneObject("Wheel");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var probe = child.AddComponent<Probe>();
        var spare = new SceneObject("Spare");
        spare.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Switched off before its probe is added, so a copy's Spare has a behaviour that must stay
        // asleep until someone activates it.
        spare.SetActive(false);
        spare.AddComponent<Probe>();
        holder.ChildObject = child;
        holder.ChildTransform = child.Transform;
        holder.ChildProbe = probe;
        holder.Outside = outside;
        // Mixes one object from the tree with one from outside, so remapping has to be decided per
        // element and not per list.
        holder.Items = [child, outside];
        holder.Numbers = [1, 2];
        holder.Named = new() { ["wheel"] = child };
        holder.Probes = [probe];
        holder.Score = 7;
        return root;
    }

    [Fact]
    public void A_template_prototype_never_wakes_and_is_in_no_scene()
    {
        var outside = new SceneObject("Outside");
        ResourceStore.RegisterTemplate("Tile/cart", () => BuildTemplate(outside));

        var proto = ResourceStore.Load<SceneObject>("Tile/cart")!;
        // Two frames give a wrongly live prototype the chance to journal an Awake, Start or
        // Update.
        EngineLoop.Run(2, 0.1f);

        Assert.True(proto.IsPrototype);
        Assert.True(proto.Find("Wheel")!.IsPrototype);
        Assert.Empty(Journal.Lines);
        Assert.Null(SceneObject.FindByName("Cart"));
        // A second load returns the same instance, so the prototype is shared and copies must not
        // write to it.
        Assert.Same(proto, ResourceStore.Load<SceneObject>("Tile/cart"));
    }

    [Fact]
    public void A_copy_has_its_own_tree_with_references_remapped_and_collections_owned()
    {
        var outside = new SceneObject("Outside");
        ResourceStore.RegisterTemplate("Tile/cart", () => BuildTemplate(outside));
        var proto = ResourceStore.Load<SceneObject>("Tile/cart")!;
        var original = proto.GetComponent<Holder>()!;

        var copy = SceneObject.Instantiate(proto);
        var h = copy.GetComponent<Holder>()!;
        var wheel = copy.Find("Wheel")!;

        Assert.False(copy.IsPrototype);
        Assert.Equal(("Cart", "Vehicle", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 3), wheel.Transform.Position);
        // Instance ids belong to the individual component and are not part of the copied state.
        Assert.NotEqual(original.InstanceId, h.InstanceId);
        Assert.Same(wheel, h.ChildObject);
        Assert.Same(wheel.Transform, h.ChildTransform);
        Assert.Same(wheel.GetComponent<Probe>(), h.ChildProbe);
        Assert.Same(outside, h.Outside);
        Assert.NotSame(original.Items, h.Items);
        Assert.Equal([wheel, outside], h.Items);
        Assert.NotSame(original.Numbers, h.Numbers);
        Assert.Equal([1, 2], h.Numbers);
        Assert.NotSame(original.Named, h.Named);
        Assert.Same(wheel, h.Named["wheel"]);
        // Assert.Single returns the only element, so this checks the array's length and its
        // remapped entry together.
        Assert.Same(wheel.GetComponent<Probe>(), Assert.Single(h.Probes));
        Assert.Equal(7, h.Score);

        // Changing the copy's lists must leave the prototype's alone; a shared list would show
        // three numbers or no items there.
        h.Numbers.Add(3);
        h.Items.Clear();
        Assert.Equal([1, 2], original.Numbers);
        Assert.Equal(2, original.Items.Count);
        Assert.Same(proto.Find("Wheel"), original.ChildObject);
    }

    [Fact]
    public void Copies_wake_after_the_whole_tree_exists_in_creation_order_and_inactive_parts_wait()
    {
        var outside = new SceneObject("Outside");
        ResourceStore.RegisterTemplate("Tile/cart", () => BuildTemplate(outside));
        var proto = ResourceStore.Load<SceneObject>("Tile/cart")!;
        var parent = new SceneObject("Track");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = SceneObject.Instantiate(proto, parent.Transform);

        // The parent finishes Awake and OnEnable before its child begins. Spare is absent because
        // it was copied inactive, and the frame is 0 because no step has run.
        Assert.Equal(["Cart.Awake@0", "Cart.OnEnable@0", "Wheel.Awake@0", "Wheel.OnEnable@0"], Journal.Lines);
        Assert.True(copy.GetComponent<Holder>()!.SawChildProbeOfSameTree);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The copy keeps its local position under the new parent: 10 + 1 gives x = 11.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.DoesNotContain(copy, SceneManager.GetActiveScene()!.RootObjects);

        var spare = copy.Find("Spare")!;
        Assert.False(spare.ActiveSelf);
        spare.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Journal.Of("Spare"));
    }

    [Fact]
    public void Copying_a_live_object_copies_its_state_but_not_its_lifecycle()
    {
        var live = MakeProbe("Live");
        EngineLoop.Step(0.1f);
        live.Enabled = false;
        // The copy takes the name Live too, so the source's own lines must be cleared to tell the
        // two apart.
        Journal.Clear();

        var copy = SceneObject.Instantiate(live.SceneObject).GetComponent<Probe>()!;
        EngineLoop.Step(0.1f);

        // The copy keeps the disabled flag: it wakes, but neither enables nor starts.
        Assert.False(copy.Enabled);
        Assert.False(copy.HasStarted);
        Assert.Equal(["Live.Awake@1"], Journal.Lines);
        copy.Enabled = true;
        EngineLoop.Step(0.1f);
        // Enabling happens after frame 2 has finished, so OnEnable carries 2 while Start and the
        // updates wait for frame 3.
        Assert.Equal(["Live.Awake@1", "Live.OnEnable@2", "Live.Start@3", "Live.Update@3", "Live.LateUpdate@3"], Journal.Lines);
    }

    [Fact]
    public void Instantiate_at_a_pose_places_the_copy_in_world_space()
    {
        var proto = new SceneObject("Block");
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var rotation = Mathx.FromEuler(0, 90, 0);

        var copy = SceneObject.Instantiate(proto, new Vector3(1, 2, 3), rotation, parent.Transform);

        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.True(Mathx.Angle(rotation, copy.Transform.Rotation) < 0.01f);
        // The requested pose is in world space, so the local position makes up for the parent: 1 -
        // 5 = -4 on x.
        Assert.Equal(new Vector3(-4, 2, 3), copy.Transform.LocalPosition);
    }
}
