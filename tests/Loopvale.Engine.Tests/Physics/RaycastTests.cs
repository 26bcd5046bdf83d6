/*
 * Casts rays at box colliders placed in a fresh scene and checks which collider is hit, at what
 * distance and at what point. Box places a collider by world pose, and most tests shoot s_AlongZ,
 * which starts at z = -10 and runs along +Z, so a hit at world z has distance z + 10. Boxes have
 * unit size before scaling, so their faces lie 0.5 from the centre. The remaining tests cover
 * batches, which reuse one gathered set of colliders, and rays against a horizontal plane.
 */
using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Physics;

public sealed class RaycastTests : EngineTest
{
    /// <summary>
    /// The parent is set first because position and angles are world values and have to be resolved
    /// against it. Scale is local, so a parent's scale multiplies it.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent);
        }
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler ?? Vector3.Zero;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddComponent<BoxCollider>();
    }

    private static readonly Ray s_AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Fact]
    public void The_nearest_enabled_collider_of_an_active_object_is_hit()
    {
        var far = Box("Far", new Vector3(0, 0, 6));
        var near = Box("Near", new Vector3(0, 0, 2));
        // This box and the next two lie nearer to the ray's origin than Near does. Each would win
        // if its kind were not left out: a disabled collider, an inactive object and an active
        // object below an inactive parent.
        var disabled = Box("Disabled", new Vector3(0, 0, -2));
        disabled.Enabled = false;
        var inactive = Box("Inactive", new Vector3(0, 0, -4));
        inactive.SceneObject.SetActive(false);
        var hiddenParent = new SceneObject("HiddenParent");
        hiddenParent.SetActive(false);
        Box("UnderHidden", new Vector3(0, 0, -6), parent: hiddenParent.Transform);

        // The qualified name is needed because Physics alone would mean this test's own namespace.
        Assert.True(Engine.Collision.Physics.Raycast(s_AlongZ, out var hit));

        Assert.Same(near, hit.Collider);
        // Near's front face is at z = 1.5, which is 11.5 from the origin at z = -10.
        Assert.Equal(11.5f, hit.Distance, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        // RaycastAll returns hits sorted by distance; Far was created first, so creation order
        // would fail.
        Assert.Equal(["Near", "Far"], Engine.Collision.Physics.RaycastAll(s_AlongZ).Select(h => h.SceneObject.Name));
        // The limit of 11 ends the ray at z = 1, just short of the face at 1.5.
        Assert.False(Engine.Collision.Physics.Raycast(s_AlongZ, out _, maxDistance: 11f));
        _ = far;
    }

    [Fact]
    public void A_batch_gathers_the_colliders_once_and_a_skipped_object_lets_the_ray_through()
    {
        var near = Box("Near", new Vector3(0, 0, 2));
        var far = Box("Far", new Vector3(0, 0, 6));
        // Until the batch is disposed, raycasts work from the colliders gathered for it. Colliders
        // created in the meantime stay invisible to them.
        using (Engine.Collision.Physics.BeginBatch())
        {
            Assert.True(Engine.Collision.Physics.Raycast(s_AlongZ, out var first));
            // The predicate returns true for objects to ignore, so the ray passes Near and reaches
            // Far.
            Assert.True(Engine.Collision.Physics.Raycast(s_AlongZ, out var through, o => ReferenceEquals(o, near.SceneObject)));
            // Made inside the batch: not among the colliders it gathered.
            Box("Later", new Vector3(0, 0, -2));
            Assert.True(Engine.Collision.Physics.Raycast(s_AlongZ, out var still));
            Assert.Equal((near, far, near), (first.Collider, through.Collider, still.Collider));
        }
        // With the batch closed, colliders are gathered anew and the box at z = -2 is now the
        // nearest.
        Assert.True(Engine.Collision.Physics.Raycast(s_AlongZ, out var after));
        Assert.Equal("Later", after.SceneObject.Name);
    }

    /// <summary>
    /// Columns are angles, scale, ray, whether it hits, and distance; the distance of a miss is a
    /// filler that is not compared. For the turned box, half the diagonal is about 0.707, so a ray
    /// at x = 0.69 still hits, 0.69 further along than at the corner, while one at 0.72 passes by.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Ray, bool, float> Shapes => new()
    {
        // A box stretched 4x along x is hit beside where a unit box would end.
        { Vector3.Zero, new Vector3(4, 1, 1), new Ray(new Vector3(1.8f, 0, -10), Vector3.UnitZ), true, 9.5f },
        { Vector3.Zero, Vector3.One, new Ray(new Vector3(1.8f, 0, -10), Vector3.UnitZ), false, 0f },
        // Turned 45 degrees about y: the corner faces the ray, at sqrt(0.5) from the centre.
        { new Vector3(0, 45, 0), Vector3.One, new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), true, 10f - MathF.Sqrt(0.5f) },
        { new Vector3(0, 45, 0), Vector3.One, new Ray(new Vector3(0.69f, 0, -10), Vector3.UnitZ), true, 10f - MathF.Sqrt(0.5f) + 0.69f },
        { new Vector3(0, 45, 0), Vector3.One, new Ray(new Vector3(0.72f, 0, -10), Vector3.UnitZ), false, 0f },
        // Turned and scaled, hit from the side.
        { new Vector3(0, 90, 0), new Vector3(1, 1, 6), new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), true, 7f },
        // From inside the box the hit is at the origin.
        { Vector3.Zero, new Vector3(30, 30, 30), new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), true, 0f },
        // Behind the origin: no hit.
        { Vector3.Zero, Vector3.One, new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ), false, 0f },
        // A box flattened to nothing cannot be hit.
        { Vector3.Zero, new Vector3(1, 0, 1), new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), false, 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Turned_and_scaled_boxes_are_hit_where_they_are(Vector3 euler, Vector3 scale, Ray ray, bool hits, float distance)
    {
        Box("Box", Vector3.Zero, euler, scale);

        Assert.Equal(hits, Engine.Collision.Physics.Raycast(ray, out var hit));
        if (hits)
        {
            Assert.Equal(distance, hit.Distance, 1e-3f);
            // Checks the point separately from the distance, so a hit point left in the box's own
            // space would be noticed.
            Assert.True(Vector3.Distance(ray.GetPoint(distance), hit.Point) < 1e-3f);
        }
    }

    [Fact]
    public void A_box_below_a_moved_parent_uses_its_world_pose()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 0, 20);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = Box("Child", new Vector3(0, 0, 20), parent: parent.Transform);
        // The centre offset is in local units, so the parent's scale of 2 turns -1 into -2 in the
        // world. Left unscaled, the distance would come out as 28.
        box.Center = new Vector3(0, 0, -1);

        Assert.True(Engine.Collision.Physics.Raycast(s_AlongZ, out var hit));

        // Centre at world z 18 and half-size 1 after the parent's scale: entry at z 17.
        Assert.Equal(27f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void A_ray_hits_the_plane_at_a_height_only_in_front()
    {
        // From height 10 the ray drops 8 to reach height 2 and moves 8 along z on the way, giving
        // (0, 2, 8).
        Assert.True(Engine.Collision.Physics.RaycastPlaneY(new Ray(new Vector3(0, 10, 0), new Vector3(0, -1, 1)), 2f, out var p));
        Assert.True(Vector3.Distance(new Vector3(0, 2, 8), p) < 1e-4f);
        // This ray points away from the plane and the next one runs parallel to it; neither may
        // report a hit.
        Assert.False(Engine.Collision.Physics.RaycastPlaneY(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), 2f, out _));
        Assert.False(Engine.Collision.Physics.RaycastPlaneY(new Ray(new Vector3(0, 10, 0), Vector3.UnitX), 2f, out _));
    }
}
