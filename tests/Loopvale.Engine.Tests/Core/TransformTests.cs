/*
 * Checks the geometry of Transform and Mathx together with the parent and child hierarchy. The
 * convention under test is left-handed, with +x right, +y up and +z forward, and Euler angles are
 * in degrees, applied as roll, then pitch, then yaw. The rotation tests compare turned axes or
 * quaternions, while the hierarchy tests compare world and local poses, names and sibling order.
 * Near and NearAngles supply the tolerances that float results need.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance instead of exact equality. A NaN in the result also fails, because the
    /// comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares each axis as an angle on the circle, so 359.999 matches 0 and -30 matches 330.
    /// </summary>
    private static void NearAngles(Vector3 expected, Vector3 actual)
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.True(MathF.Abs(Mathx.DeltaAngle(expected[i], actual[i])) < 0.01f, $"expected {expected}, got {actual}");
        }
    }

    // Euler degrees (x pitch, y yaw, z roll) and where local +z (forward) ends up.
    public static TheoryData<Vector3, Vector3> Forwards => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1) },
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0) },
        { new Vector3(0, -90, 0), new Vector3(-1, 0, 0) },
        { new Vector3(0, 180, 0), new Vector3(0, 0, -1) },
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0) },
        { new Vector3(-90, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1) },
        { new Vector3(90, 90, 0), new Vector3(0, -1, 0) },
        { new Vector3(45, 90, 0), new Vector3(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f), 0) },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void Euler_angles_turn_forward_the_left_handed_way(Vector3 euler, Vector3 forward)
    {
        var t = new SceneObject("T").Transform;
        // The object has no parent, so its world and local rotations are the same.
        t.EulerAngles = euler;
        Near(forward, t.Forward);
    }

    [Fact]
    public void Roll_turns_right_toward_up_and_is_applied_before_pitch_and_yaw()
    {
        var t = new SceneObject("T").Transform;
        t.EulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);

        // z, then x, then y: roll 90 then yaw 90 leaves right pointing up and forward along +x.
        t.EulerAngles = new Vector3(0, 90, 90);
        Near(Vector3.UnitY, t.Right);
        Near(Vector3.UnitX, t.Forward);
    }

    /// <summary>
    /// Pitches stay within 90 degrees of level (330 is -30). Beyond that, the same rotation would
    /// come back as a different triple, and comparing angle by angle would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(330, 45, 10)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 270, 120)]
    [InlineData(0, 359, 0)]
    [InlineData(45, 135, 225)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var euler = new Vector3(x, y, z);
        NearAngles(euler, Mathx.ToEuler(Mathx.FromEuler(euler)));
    }

    // The same rotation as the framework's yaw-pitch-roll builder, small and large angles alike.
    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-90, 180, -270)]
    [InlineData(-400, 1000, 725)]
    [InlineData(12345, -98765, 3600.5f)]
    public void Euler_angles_give_the_yaw_pitch_roll_rotation(float x, float y, float z)
    {
        // The framework method takes yaw first, then pitch, then roll, in radians, hence the order
        // y, x, z.
        var expected = Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);
        var q = Mathx.FromEuler(x, y, z);
        // A quaternion and its negation describe the same rotation, so the size of the dot product
        // is tested and not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 1f - 1e-5f, $"{q} against {expected}");
        // The large inputs must not cost precision: the result has to stay of unit length.
        Assert.Equal(1f, q.Length(), 1e-5f);
    }

    /// <summary>
    /// Near a vertical pitch, yaw and roll turn about almost the same axis, so many angle triples
    /// give one rotation. The test therefore compares the rotations rebuilt from the angles, not
    /// the angles themselves.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(270, 30, 40)]
    [InlineData(89.9f, 10, 25)]
    public void Near_straight_up_or_down_the_round_trip_keeps_the_rotation(float x, float y, float z)
    {
        var q = Mathx.FromEuler(x, y, z);
        var back = Mathx.ToEuler(q);
        var again = Mathx.FromEuler(back);
        // Compare axes: the angle helper reads tiny differences as zero.
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, again), 1e-3f);
        // Two axes settle the whole rotation; forward alone would miss a difference in roll.
        Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, again), 1e-3f);
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void Local_euler_angles_come_back_in_the_zero_to_360_range()
    {
        var t = new SceneObject("T").Transform;
        t.LocalEulerAngles = new Vector3(-30, -90, 0);
        NearAngles(new Vector3(330, 270, 0), t.LocalEulerAngles);
        // NearAngles would accept -30 as well, so the range itself needs its own check.
        Assert.InRange(t.LocalEulerAngles.X, 329.9f, 330.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.Position = new Vector3(0, 0, 4);
        child.EulerAngles = new Vector3(0, 90, 0);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(0, 0, 4), child.Position);
            Assert.True(Mathx.Angle(Mathx.FromEuler(0, 90, 0), child.Rotation) < 0.01f);
            Near(Vector3.One, child.LossyScale);
            // Undoes the parent's pose step by step: (0, 0, 4) minus (10, 0, 0) is (-10, 0, 4),
            // turning back by yaw 90 gives (-4, 0, -10), and halving for the scale gives (-2, 0,
            // -5).
            Near(new Vector3(-2, 0, -5), child.LocalPosition);
        }
        else
        {
            Near(new Vector3(0, 0, 4), child.LocalPosition);
            // Parent yaw 90 turns the local +z offset (scaled by 2) toward +x.
            Near(new Vector3(18, 0, 0), child.Position);
            // The child's local yaw of 90 is kept and adds to the parent's 90.
            Assert.True(Mathx.Angle(Mathx.FromEuler(0, 180, 0), child.Rotation) < 0.01f);
        }
        Assert.Same(parent, child.Parent);
        Assert.Equal(0, child.GetSiblingIndex());
        // Holds for both ways of parenting: the two point conversions must agree with the stored
        // position.
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Moving_a_parent_moves_the_cached_world_pose_of_its_descendants()
    {
        var root = new SceneObject("Root").Transform;
        var mid = new SceneObject("Mid").Transform;
        var leaf = new SceneObject("Leaf").Transform;
        mid.SetParent(root);
        leaf.SetParent(mid);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        // Reading the position before the parent moves lets it be cached, so a descendant that is
        // not refreshed would fail the checks below.
        Near(new Vector3(0, 0, 1), leaf.Position);

        root.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 1), leaf.Position);
        mid.LocalEulerAngles = new Vector3(0, 90, 0);
        // Mid now stands at (5, 0, 0), and its yaw of 90 turns the leaf's offset from +z to +x,
        // which gives x = 6.
        Near(new Vector3(6, 0, 0), leaf.Position);
        Near(Vector3.UnitX, leaf.Forward);
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_its_own_descendant()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // A transform counts as its own descendant here, since parenting it to itself would also
        // close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    /// <summary>
    /// Each segment must name a direct child of the one before. A bare "CoinBtn" is therefore not
    /// found two levels down, and an empty path or segment matches nothing.
    /// </summary>
    [Theory]
    [InlineData("Centre", "Centre")]
    [InlineData("Centre/BtnContainer/CoinBtn", "CoinBtn")]
    [InlineData("Centre/Missing/CoinBtn", null)]
    [InlineData("Centre/BtnContainer/Nope", null)]
    [InlineData("CoinBtn", null)]
    [InlineData("", null)]
    [InlineData("Centre//CoinBtn", null)]
    public void Find_follows_a_slash_path_of_child_names(string path, string? expected)
    {
        var ui = new SceneObject("UI");
        var centre = new SceneObject("Centre");
        centre.Transform.SetParent(ui.Transform);
        var container = new SceneObject("BtnContainer");
        container.Transform.SetParent(centre.Transform);
        new SceneObject("CoinBtn").Transform.SetParent(container.Transform);

        Assert.Equal(expected, ui.Find(path)?.Name);
    }

    [Fact]
    public void Sibling_order_can_be_changed_at_the_root_and_under_a_parent()
    {
        var parent = new SceneObject("P").Transform;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C").Transform;
        foreach (var t in new[] { a, b, c })
        {
            t.SetParent(parent);
        }

        // Goes from A, B, C to B, C, A, and moving C to the front then gives C, B, A.
        a.SetAsLastSibling();
        c.SetSiblingIndex(0);

        Assert.Equal(["C", "B", "A"], Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name));
        Assert.Equal(2, a.GetSiblingIndex());
        // The parent has no parent of its own, so its index is counted among the root objects.
        parent.SetAsFirstSibling();
        Assert.Equal(0, parent.GetSiblingIndex());
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upward()
    {
        var t = new SceneObject("T").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);

        // The direction is target minus position, here (3, 0, 0), so the distance must not affect
        // the result.
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);

        // Looks straight up, along the up direction itself. Up can no longer be kept upward, so
        // only forward is checked.
        t.LookAt(new Vector3(1, 9, 1));
        Near(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void A_look_rotation_without_a_direction_is_the_identity_rather_than_nan()
    {
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero, Vector3.UnitY));
        var q = Mathx.LookRotation(new Vector3(0, 5, 0), Vector3.UnitY);
        // One NaN component is enough to make the sum NaN, so a single check covers all four.
        Assert.False(float.IsNaN(q.X + q.Y + q.Z + q.W));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void RotateAround_swings_the_position_and_turns_the_rotation()
    {
        var t = new SceneObject("T").Transform;
        t.Position = new Vector3(2, 0, 0);

        // Yaw 90 takes +x to -z, so (2, 0, 0) swings to (0, 0, -2), and the object's own forward
        // turns from +z to +x by the same angle.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);

        Near(new Vector3(0, 0, -2), t.Position);
        Near(Vector3.UnitX, t.Forward);
    }
}
