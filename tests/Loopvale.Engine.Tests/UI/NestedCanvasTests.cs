/*
 * Tests a canvas placed below another canvas. By default it takes its scale and area from the
 * parent and its graphics are drawn with the group, while overriding the sorting gives it a place
 * of its own in Canvas.All. The constructor builds the shared scene, and taps and clicks by path
 * then show which canvas receives input.
 */
using System.Numerics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Tests.UI;

public sealed class NestedCanvasTests : EngineTest
{
    private readonly Canvas m_Group;
    private readonly Canvas m_Screen;
    private readonly Button m_Button;
    private int m_Clicks;

    // A screen built with its own canvas and shown under a group canvas, as screen templates are.
    public NestedCanvasTests()
    {
        Screen.SetSize(1920, 1080);
        m_Group = UIFactory.CreateCanvas("Group", 2);
        // The left half of a 1280 by 720 canvas, so the stretched screen is 640 by 720 units and
        // its button is centred at (320, 360).
        var area = UIFactory.CreatePanel(m_Group.Transform, "Area", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero, pivot: Vector2.Zero);
        m_Screen = UIFactory.CreateCanvas("Hall", 0, parent: area.Transform);
        m_Screen.GetComponent<RectTransform>()!.Stretch();
        m_Button = UIFixture.CountingButton(m_Screen.Transform, "Btn", new Vector2(100f, 100f), Vector2.Zero, () => m_Clicks++);
    }

    [Fact]
    public void A_nested_canvas_lays_out_in_its_parent_and_draws_inline()
    {
        Assert.False(m_Screen.IsRootCanvas);
        Assert.Equal(1.5f, m_Screen.ScaleFactor, 4);
        Assert.Equal(new Vector2(640f, 720f), m_Screen.Size);
        UIFixture.AssertRect(new Rect(270f, 310f, 100f, 100f), m_Button.GetComponent<RectTransform>()!.GetWorldRect());
        Assert.Equal([m_Group], Canvas.All);
        var graphics = new List<Graphic>();
        m_Group.GetGraphics(graphics);
        // The button and its label belong to the nested canvas, yet the group returns them because
        // that canvas draws inline.
        Assert.Equal(["Btn", "Text"], graphics.Select(g => g.Name));

        // Taps are in window pixels, so the button's centre in canvas units is multiplied by the
        // scale.
        UIFixture.Tap(new Vector2(320f, 360f) * 1.5f);
        Assert.Equal(1, m_Clicks);
        Assert.Equal("Group/Area/Hall/Btn", Assert.Single(UIInput.VisibleButtons()).Path);
    }

    [Fact]
    public void Overriding_sorting_makes_a_group_of_its_own_and_disabling_hides_it()
    {
        var below = UIFactory.CreateCanvas("Board", 1);
        UIFactory.CreateImage(below.Transform, "Shade", null, Color.Black, new Vector2(4000f, 4000f));
        m_Screen.OverrideSorting = true;
        m_Screen.SortingOrder = 0;

        // Sorted by rising order: 0, 1, 2. The group no longer returns the button's graphics,
        // since they would otherwise be drawn twice.
        Assert.Equal([m_Screen, below, m_Group], Canvas.All);
        var graphics = new List<Graphic>();
        m_Group.GetGraphics(graphics);
        Assert.Empty(graphics);
        // The board's shade (order 1) now lies over the screen (order 0).
        Assert.False(UIInput.Click("Group/Area/Hall/Btn"));

        // Order 3 lifts the screen above the shade, so the same click now goes through. The path
        // still runs through the group, because sorting does not change the hierarchy.
        m_Screen.SortingOrder = 3;
        Assert.True(UIInput.Click("Group/Area/Hall/Btn"));
        m_Screen.Enabled = false;
        Assert.False(UIInput.Click("Group/Area/Hall/Btn"));
        UIFixture.Tap(new Vector2(320f, 360f) * 1.5f);
        // The one click that was accepted. Neither the refused ones nor the tap on the disabled
        // canvas may add to it.
        Assert.Equal(1, m_Clicks);
    }
}
