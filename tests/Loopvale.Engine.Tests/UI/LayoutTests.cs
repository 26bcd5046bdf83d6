/*
 * Checks the layout arithmetic of canvases and rectangles against numbers worked out by hand. The
 * window size and the match value give a canvas its scale factor, dividing the window by that
 * factor gives its size in canvas units, and anchors, pivot, position and size delta then place a
 * panel inside it. The rows imply a reference size of 1280 by 720, where the scale is 1, and y
 * grows upwards. World rectangles are in canvas units and screen rectangles in window pixels, so
 * the two differ by the scale factor.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Tests.UI;

public sealed class LayoutTests : EngineTest
{
    /// <summary>
    /// A match of 0 takes the width ratio, 1000 / 1280 = 0.78125, and 1 takes the height ratio,
    /// 1000 / 720 = 1.3889. In the last row the ratios are 2 and 1, which blend to the square root
    /// of 2, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1000, 1000, 0f, 0.78125f)]
    [InlineData(1000, 1000, 1f, 1.3888889f)]
    // Halfway in log space: the geometric mean of the width and height ratios.
    [InlineData(1000, 1000, 0.5f, 1.0416667f)]
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    public void Scale_factor_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = UIFactory.CreateCanvas("Main", matchWidthOrHeight: match);

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas covers the whole window, so its size is the window divided by the scale: 1000
        // / 0.78125 = 1280 units.
        Assert.Equal(w / expected, canvas.Size.X, 2);
        Assert.Equal(h / expected, canvas.Size.Y, 2);
    }

    /// <summary>
    /// Anchor setups that the test below turns into panels. BottomBar is handled by the default arm
    /// of that switch, so a new value needs an arm of its own.
    /// </summary>
    public enum Shape
    {
        StretchWithMargins,
        TopRightCorner,
        CentreOffset,
        BottomLeftCorner,
        BottomBar,
    }

    // Expected rectangles in canvas units for canvas sizes 1280×720, 1280×1280 (1000² by width), 720×720 (1000² by height).
    [Theory]
    [InlineData(Shape.StretchWithMargins, 1280, 720, 0f, 10f, 20f, 1260f, 680f)]
    [InlineData(Shape.StretchWithMargins, 1920, 1080, 0f, 10f, 20f, 1260f, 680f)]
    [InlineData(Shape.StretchWithMargins, 1000, 1000, 0f, 10f, 20f, 1260f, 1240f)]
    [InlineData(Shape.StretchWithMargins, 1000, 1000, 1f, 10f, 20f, 700f, 680f)]
    [InlineData(Shape.TopRightCorner, 1280, 720, 0f, 1070f, 610f, 200f, 100f)]
    [InlineData(Shape.TopRightCorner, 1920, 1080, 1f, 1070f, 610f, 200f, 100f)]
    [InlineData(Shape.TopRightCorner, 1000, 1000, 0f, 1070f, 1170f, 200f, 100f)]
    [InlineData(Shape.TopRightCorner, 1000, 1000, 1f, 510f, 610f, 200f, 100f)]
    [InlineData(Shape.CentreOffset, 1280, 720, 0f, 590f, 210f, 300f, 200f)]
    [InlineData(Shape.CentreOffset, 1000, 1000, 0f, 590f, 490f, 300f, 200f)]
    [InlineData(Shape.CentreOffset, 1000, 1000, 1f, 310f, 210f, 300f, 200f)]
    [InlineData(Shape.BottomLeftCorner, 1920, 1080, 0f, 15f, 25f, 50f, 60f)]
    [InlineData(Shape.BottomLeftCorner, 1000, 1000, 1f, 15f, 25f, 50f, 60f)]
    [InlineData(Shape.BottomBar, 1280, 720, 0f, 50f, 10f, 1180f, 80f)]
    [InlineData(Shape.BottomBar, 1000, 1000, 1f, 50f, 10f, 620f, 80f)]
    public void Anchors_and_pivot_place_the_rectangle_for_the_window(Shape shape, int w, int h, float match, float x, float y, float width, float height)
    {
        Screen.SetSize(w, h);
        var canvas = UIFactory.CreateCanvas("Main", matchWidthOrHeight: match);
        // A size delta is added to the span between the anchors. On a 1280 by 720 canvas the
        // stretched panel is 1280 - 20 = 1260 wide with 10 on either side. The corner panel starts
        // at 1280 - 10 - 200 = 1070 and 720 - 10 - 100 = 610. The centred one starts at 640 + 100
        // - 150 = 590 and 360 - 50 - 100 = 210.
        var rt = shape switch
        {
            Shape.StretchWithMargins => UIFactory.CreatePanel(canvas.Transform, "P", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20f, -40f)),
            Shape.TopRightCorner => UIFactory.CreatePanel(canvas.Transform, "P", Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(200f, 100f), pivot: Vector2.One),
            Shape.CentreOffset => UIFactory.CreatePanel(canvas.Transform, "P", new Vector2(0.5f), new Vector2(0.5f), new Vector2(100f, -50f), new Vector2(300f, 200f)),
            Shape.BottomLeftCorner => UIFactory.CreatePanel(canvas.Transform, "P", Vector2.Zero, Vector2.Zero, new Vector2(15f, 25f), new Vector2(50f, 60f), pivot: Vector2.Zero),
            _ => UIFactory.CreatePanel(canvas.Transform, "P", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, 10f), new Vector2(-100f, 80f), pivot: new Vector2(0.5f, 0f)),
        };

        var expected = new Rect(x, y, width, height);
        UIFixture.AssertRect(expected, rt.GetWorldRect());
        // Pixels are canvas units times the scale factor, which magnifies rounding error as well,
        // hence the wider tolerance.
        UIFixture.AssertRect(expected.Scaled(canvas.ScaleFactor), rt.GetScreenRect(), 0.05f);
        Assert.Equal(new Vector2(width, height), rt.Size);
        // A plain object below takes its parent's rectangle.
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(rt.Transform, worldPositionStays: false);
        var image = plain.AddComponent<Image>();
        UIFixture.AssertRect(expected, image.GetWorldRect());
    }

    [Fact]
    public void Local_scale_shrinks_the_subtree_about_the_pivot()
    {
        var canvas = UIFactory.CreateCanvas("Main");
        var panel = UIFactory.CreatePanel(canvas.Transform, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f));
        var child = UIFactory.CreatePanel(panel.Transform, "Child", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40f, -40f));

        // About the centre (640, 360), the 400 by 200 panel shrinks to 200 by 100 and starts at
        // (540, 310). The child's inset of 20 shrinks to 10 along with it, so it starts at (550,
        // 320).
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        UIFixture.AssertRect(new Rect(540f, 310f, 200f, 100f), panel.GetWorldRect());
        UIFixture.AssertRect(new Rect(550f, 320f, 180f, 80f), child.GetWorldRect());
        // Size stays in the object's own units.
        Assert.Equal(new Vector2(360f, 160f), child.Size);
    }

    [Fact]
    public void Cached_rectangles_follow_window_property_and_parent_changes()
    {
        var canvas = UIFactory.CreateCanvas("Main");
        var bar = UIFactory.CreatePanel(canvas.Transform, "Bar", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, new Vector2(0f, 50f), pivot: new Vector2(0.5f, 1f));
        // Reading the rectangle before each change matters: it gives a cached value the chance to
        // go stale, which is what the next assertion would catch.
        UIFixture.AssertRect(new Rect(0f, 670f, 1280f, 50f), bar.GetWorldRect());

        Screen.SetSize(1000, 1000);
        // Matching by width makes the canvas 1280 units high, so the bar's top edge moves from 720
        // to 1280 and its lower edge to 1230.
        UIFixture.AssertRect(new Rect(0f, 1230f, 1280f, 50f), bar.GetWorldRect());

        canvas.MatchWidthOrHeight = 1f;
        UIFixture.AssertRect(new Rect(0f, 670f, 720f, 50f), bar.GetWorldRect());

        bar.AnchoredPosition = new Vector2(0f, -10f);
        UIFixture.AssertRect(new Rect(0f, 660f, 720f, 50f), bar.GetWorldRect());

        var other = UIFactory.CreatePanel(canvas.Transform, "Other", Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(200f, 200f), pivot: Vector2.Zero);
        // The anchors and offsets are kept and now refer to the new parent. Its top is at 300, so
        // the bar starts at 300 - 10 - 50 = 240 and takes the parent's width of 200.
        bar.Transform.SetParent(other.Transform, worldPositionStays: false);
        UIFixture.AssertRect(new Rect(100f, 240f, 200f, 50f), bar.GetWorldRect());
    }

    [Fact]
    public void SetSize_and_world_position_adjust_the_stored_values()
    {
        var canvas = UIFactory.CreateCanvas("Main");
        var panel = UIFactory.CreatePanel(canvas.Transform, "Panel", new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), Vector2.Zero, Vector2.Zero);

        // The horizontal anchors already span half of 1280, or 640, so a width of 700 is stored as
        // a delta of 60. The vertical anchors coincide, so there the delta equals the height.
        panel.SetSize(700f, 90f);
        Assert.Equal(new Vector2(700f, 90f), panel.Size);
        Assert.Equal(new Vector2(60f, 90f), panel.SizeDelta);

        // The anchors centre on (640, 360), so placing the pivot at (100, 100) stores the
        // differences -540 and -260.
        panel.WorldPosition = new Vector2(100f, 100f);
        Assert.Equal(new Vector2(100f, 100f), panel.WorldPosition);
        Assert.Equal(new Vector2(-540f, -260f), panel.AnchoredPosition);

        Screen.SetSize(1920, 1080);
        // The stored position stays the same when the window grows. The scale of 1.5 turns 100
        // units into 150 pixels.
        Assert.Equal(new Vector2(150f, 150f), panel.ScreenPosition);
    }

    [Fact]
    public void Offsets_describe_the_corners_relative_to_the_anchors()
    {
        var canvas = UIFactory.CreateCanvas("Main");
        var panel = UIFactory.CreatePanel(canvas.Transform, "Panel");

        // With anchors at the canvas corners, the minimum offset moves the lower left corner and
        // the maximum offset the upper right one. The width is 1280 - 10 - 30 = 1240 and the
        // height 720 - 20 - 40 = 660. Setting the second must leave the first unchanged.
        panel.OffsetMin = new Vector2(10f, 20f);
        panel.OffsetMax = new Vector2(-30f, -40f);

        UIFixture.AssertRect(new Rect(10f, 20f, 1240f, 660f), panel.GetWorldRect());
        Assert.Equal(new Vector2(10f, 20f), panel.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), panel.OffsetMax);
    }
}
