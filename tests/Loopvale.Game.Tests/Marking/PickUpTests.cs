/*
 * Checks the icons that fly from one point of the screen to another, singly or ten at a time. A
 * flight takes an idle icon from the pool or makes one, moves it as frames pass, then hides it,
 * returns it to the pool and calls the completion, if there is one. The tests read the result from
 * the children of the container, from IdleCount, and from a counter raised by the completion.
 */
using System.Numerics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Run;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Marking;

public sealed class PickUpTests : IDisposable
{
    private static readonly Vector3 Start = new(200f, 150f, 0f);
    private static readonly Vector3 Target = new(900f, 650f, 0f);

    private readonly ScreenRig m_Rig = new();
    private readonly Sprite m_Icon = new("coin", 40, 30);

    public void Dispose() => m_Rig.Dispose();

    private static PickUpSystem PickUp => PickUpSystem.Instance;

    private static Vector3 At(PUItem item) => new(item.entity.WorldPosition, 0f);

    [Fact]
    public void AnIconFliesInGroupThree_ThenCompletesOnceAndWaitsHidden()
    {
        var done = 0;
        PickUp.ShowPickUpAni(m_Icon, Start, Target, () => done++);

        var container = PickUp.Container!;
        Assert.Same(ScreenRig.UI.GetUIGroup(3)!.Group, container.Transform.Parent);
        Assert.Equal("PickUp", container.Name);
        // Anchors from 0 to 1 with no offsets stretch the container over its whole parent group.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (container.AnchorMin, container.AnchorMax, container.OffsetMin, container.OffsetMax));
        var item = container.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        Assert.Same(m_Icon, item.Sprite);
        Assert.Equal(new Vector2(40f, 30f), item.RectTransform.Size);
        // The icon must not take touches meant for the screen beneath it.
        Assert.False(item.RaycastTarget);

        ScreenRig.Frames(44);
        Assert.Equal(0, done);
        var nearlyThere = item.RectTransform.WorldPosition;
        // The flight slows down towards its end: the way is about 860 units long, so an even pace
        // would still be 19 units away one frame before arrival.
        Assert.True(Vector2.Distance(nearlyThere, new Vector2(Target.X, Target.Y)) < 10f, $"at {nearlyThere}");

        ScreenRig.Frames(1);
        Assert.Equal(1, done);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(1, PickUp.IdleCount);

        // The next flight takes the idle icon instead of making one.
        PickUp.ShowPickUpAni(m_Icon, Target, Start, null);
        Assert.Equal(1, container.Transform.ChildCount);
        Assert.True(item.SceneObject.ActiveSelf);
        // The reused icon must stand at its new start at once, before any frame runs, and not
        // where its last flight ended.
        Assert.Equal(Target, new Vector3(item.RectTransform.WorldPosition, 0f));
    }

    [Fact]
    public void ALotOfTen_StartsAroundThePoint_AndCompletesOnceAfterTheTenth()
    {
        var done = 0;
        PickUp.ShowPickUpAni_Lot(m_Icon, Start, Target, () => done++);
        // Finding the icons by child index works because the container is new and holds only these
        // ten.
        var items = Enumerable.Range(0, 10).Select(i => PickUp.Container!.Transform.GetChild(i).SceneObject).ToArray();
        var starts = items.Select(o => o.GetComponent<RectTransform>()!.WorldPosition).ToArray();

        // Each icon starts up to 50 units from the point on either axis, and they must not all
        // share one place.
        Assert.All(starts, p => Assert.True(MathF.Abs(p.X - Start.X) <= 50f && MathF.Abs(p.Y - Start.Y) <= 50f, $"started at {p}"));
        Assert.True(starts.Distinct().Count() > 1);

        ScreenRig.Frames(44);
        Assert.Equal(0, done);
        ScreenRig.Frames(2);
        // One call for the whole lot, not one for each icon.
        Assert.Equal(1, done);
        Assert.All(items, o => Assert.False(o.ActiveSelf));
        Assert.Equal(10, PickUp.IdleCount);
    }

    [Fact]
    public void ALotWithoutACompletion_StillFliesAndRecyclesEveryIcon()
    {
        PickUp.ShowPickUpAni_Lot(m_Icon, Start, Target, null);
        // Well past the 46 frames within which a lot finishes.
        ScreenRig.Frames(60);

        Assert.Equal(10, PickUp.IdleCount);
        Assert.Equal(10, PickUp.Container!.Transform.ChildCount);
        Assert.Empty(m_Rig.Log.Errors);
    }
}
