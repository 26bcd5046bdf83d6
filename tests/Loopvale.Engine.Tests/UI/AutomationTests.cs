/*
 * Tests driving the interface by object path: clicking a button, listing the visible ones and
 * finding an object. The constructor builds one canvas with a panel at its right edge and a button
 * that counts its clicks, and a test then alters that scene before it calls UIInput. A click is
 * judged by its return value, the click count and the logged warning together, so a refusal that
 * still clicked, or that gave no reason, would fail.
 */
using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Tests.UI;

public sealed class AutomationTests : EngineTest
{
    private readonly Canvas m_Canvas;
    private readonly RectTransform m_Right;
    private readonly Button m_Hint;
    /// <summary>
    /// Starts at zero for each test case, since xUnit creates a new instance of the class per case.
    /// </summary>
    private int m_Clicks;

    public AutomationTests()
    {
        m_Canvas = UIFactory.CreateCanvas("BattleForm");
        // Anchored along the full right edge with its pivot on that edge, so it covers the last
        // 200 units of the canvas width.
        m_Right = UIFactory.CreatePanel(m_Canvas.Transform, "RightContainer", new Vector2(1f, 0f), Vector2.One, Vector2.Zero, new Vector2(200f, 0f), pivot: new Vector2(1f, 0.5f));
        m_Hint = UIFixture.CountingButton(m_Right.Transform, "HintBtn", new Vector2(100f, 80f), Vector2.Zero, () => m_Clicks++);
    }

    /// <summary>
    /// A null refusal means the click must succeed, and slashes around the path are accepted.
    /// Otherwise the text must appear in the warning. Both a hidden object and a hidden ancestor
    /// count as not active.
    /// </summary>
    [Theory]
    [InlineData("ready", "BattleForm/RightContainer/HintBtn", null)]
    [InlineData("ready", "/BattleForm/RightContainer/HintBtn/", null)]
    [InlineData("ready", "BattleForm/RightContainer/Missing", "no screen object")]
    [InlineData("ready", "OtherForm/RightContainer/HintBtn", "no screen object")]
    [InlineData("ready", "BattleForm/RightContainer", "not a button")]
    [InlineData("inactive", "BattleForm/RightContainer/HintBtn", "not active")]
    [InlineData("canvas hidden", "BattleForm/RightContainer/HintBtn", "not active")]
    [InlineData("not interactable", "BattleForm/RightContainer/HintBtn", "not interactable")]
    [InlineData("faded out", "BattleForm/RightContainer/HintBtn", "faded out")]
    [InlineData("off screen", "BattleForm/RightContainer/HintBtn", "off screen")]
    [InlineData("covered", "BattleForm/RightContainer/HintBtn", "Popup/Shade covers it")]
    public void Click_by_path_acts_only_when_a_touch_could(string state, string path, string? refusal)
    {
        switch (state)
        {
            case "inactive":
                m_Hint.SceneObject.SetActive(false);
                break;
            case "canvas hidden":
                m_Canvas.SceneObject.SetActive(false);
                break;
            case "not interactable":
                m_Hint.Interactable = false;
                break;
            case "faded out":
                m_Right.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case "off screen":
                // The panel is 200 units wide and ends at the right edge, so a shift of 500 puts
                // its left side 300 units outside.
                m_Right.AnchoredPosition = new Vector2(500f, 0f);
                break;
            case "covered":
                // The higher sorting order puts the shade in front, and its size is enough to
                // cover the button.
                var popup = UIFactory.CreateCanvas("Popup", 10);
                UIFactory.CreateImage(popup.Transform, "Shade", null, Color.Black, new Vector2(2000f, 2000f));
                break;
        }
        // Opened after the scene is set up, so the warnings counted below come from the click.
        using var cap = new LogCapture();

        var done = UIInput.Click(path);

        Assert.Equal(refusal is null, done);
        Assert.Equal(done ? 1 : 0, m_Clicks);
        if (refusal is null)
        {
            Assert.Empty(cap.Warnings);
        }
        else
        {
            Assert.Contains(refusal, Assert.Single(cap.Warnings));
        }
        // The listing agrees with what a click by path may do.
        var listed = UIInput.VisibleButtons().Any(b => b.Path == "BattleForm/RightContainer/HintBtn");
        // Rows with a wrong path leave the scene ready, so the button is still listed although
        // their click is refused.
        Assert.Equal(state == "ready", listed);
    }

    [Fact]
    public void Visible_buttons_give_paths_and_visible_screen_rects_a_real_pointer_can_use()
    {
        // Gives a canvas scale of 1.5. The hint button covers (1130, 320, 100, 80) in canvas
        // units, which becomes (1695, 480, 150, 120) in pixels.
        Screen.SetSize(1920, 1080);
        var toggle = UIFactory.CreateImage(m_Right.Transform, "Sound", null, Color.White, new Vector2(60f, 60f), new Vector2(0f, 200f)).SceneObject.AddComponent<Toggle>();
        var list = UIFactory.CreatePanel(m_Canvas.Transform, "List", Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(200f, 100f), pivot: Vector2.Zero);
        list.SceneObject.AddComponent<RectMask>();
        // Half of this row shows through the list's mask.
        UIFactory.CreateButton(list.Transform, "Row", null, new Vector2(200f, 100f), new Vector2(0f, 50f));

        var buttons = UIInput.VisibleButtons();

        Assert.Equal(["BattleForm/RightContainer/HintBtn", "BattleForm/RightContainer/Sound", "BattleForm/List/Row"], buttons.Select(b => b.Path));
        UIFixture.AssertRect(new Rect(1695f, 480f, 150f, 120f), buttons[0].ScreenRect);
        UIFixture.AssertRect(new Rect(150f, 225f, 300f, 75f), buttons[2].ScreenRect);
        // The rectangles are in window pixels, so their centres can be passed straight to a
        // pointer tap.
        UIFixture.Tap(buttons[0].ScreenRect.Center);
        UIFixture.Tap(buttons[1].ScreenRect.Center);
        Assert.Equal(1, m_Clicks);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Find_by_path_prefers_the_top_canvas_and_also_finds_hidden_screens()
    {
        // Two canvases share a name. The one with order 3 wins where both have the child, and the
        // lower one is still searched when the upper has no match.
        var lower = UIFactory.CreateCanvas("Form", -1);
        var upper = UIFactory.CreateCanvas("Form", 3);
        UIFactory.CreatePanel(lower.Transform, "OnlyLow");
        var top = UIFactory.CreatePanel(upper.Transform, "Both");
        UIFactory.CreatePanel(lower.Transform, "Both");
        var hidden = UIFactory.CreateCanvas("Hidden");
        var inner = UIFactory.CreatePanel(hidden.Transform, "Inner");
        hidden.SceneObject.SetActive(false);

        Assert.Same(top.SceneObject, UIInput.FindByPath("Form/Both"));
        Assert.Equal("OnlyLow", UIInput.FindByPath("Form/OnlyLow")?.Name);
        // Unlike a click, a lookup must reach objects below an inactive canvas.
        Assert.Same(inner.SceneObject, UIInput.FindByPath("Hidden/Inner"));
        Assert.Same(upper.SceneObject, UIInput.FindByPath("Form"));
        Assert.Null(UIInput.FindByPath(""));
    }
}
