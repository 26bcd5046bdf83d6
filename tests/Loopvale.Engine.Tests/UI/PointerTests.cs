/*
 * Drives simulated fingers through the engine loop and checks which button, if any, gets the
 * click. xUnit builds a new instance for every test case, so the constructor's canvas, panel and
 * counting button start fresh and m_Clicks starts at zero. A test queues touches with TouchInput,
 * and they take effect only when EngineLoop runs a frame, so each check comes after a step.
 * BoardProbe plays the part of game code that reads the same touches in Update and asks UIInput
 * whether the interface has claimed them.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Tests.UI;

public sealed class PointerTests : EngineTest
{
    private readonly Canvas m_Canvas;
    private readonly RectTransform m_Panel;
    private readonly Button m_Button;
    private int m_Clicks;

    public PointerTests()
    {
        m_Canvas = UIFactory.CreateCanvas("Main");
        m_Panel = UIFactory.CreatePanel(m_Canvas.Transform, "Panel");
        // Centred on the panel at 200 × 100, the button covers x 540..740 and y 310..410 when the
        // panel's centre is the screen's, so a tap at (640, 360) lands on it.
        m_Button = UIFixture.CountingButton(m_Panel.Transform, "Btn", new Vector2(200f, 100f), Vector2.Zero, () => m_Clicks++);
    }

    // What lies at or around the button at the screen centre, and whether a tap there clicks it.
    [Theory]
    [InlineData("plain", true)]
    [InlineData("later sibling image covers it", false)]
    [InlineData("later sibling image that takes no touches", true)]
    [InlineData("earlier sibling image behind it", true)]
    [InlineData("icon image inside the button", true)]
    [InlineData("higher sorting canvas overlay", false)]
    [InlineData("higher sorting overlay whose group lets touches through", true)]
    [InlineData("higher sorting overlay whose group is not interactable", false)]
    [InlineData("lower sorting overlay made later", true)]
    [InlineData("same sorting overlay made later", false)]
    [InlineData("button not interactable", false)]
    [InlineData("button behaviour disabled", false)]
    [InlineData("button object inactive", false)]
    [InlineData("panel group not interactable", false)]
    [InlineData("panel group lets touches through", false)]
    [InlineData("button outside the panel's mask", false)]
    [InlineData("button inside the panel's mask", true)]
    public void Tap_reaches_only_the_topmost_usable_button(string arrangement, bool clicked)
    {
        Arrange(arrangement);

        UIFixture.Tap(UIFixture.Centre);

        Assert.Equal(clicked ? 1 : 0, m_Clicks);
    }

    /// <summary>
    /// Changes the constructor's scene into the named arrangement before the tap. The button's
    /// middle stays at the screen centre, so the outcome depends on what covers, disables or clips
    /// it and not on the tap missing.
    /// </summary>
    private void Arrange(string arrangement)
    {
        var full = new Vector2(1280f, 720f);
        switch (arrangement)
        {
            case "plain":
                break;
            case "later sibling image covers it":
                // The cover is fully transparent yet still expected to stop the tap: blocking
                // depends on RaycastTarget, not on visible colour.
                UIFactory.CreateImage(m_Panel.Transform, "Cover", null, Color.Clear, full);
                break;
            case "later sibling image that takes no touches":
                UIFactory.CreateImage(m_Panel.Transform, "Cover", null, Color.Black, full).RaycastTarget = false;
                break;
            case "earlier sibling image behind it":
                // A new image joins as the last sibling, in front of the button, so it has to be
                // moved to first place to lie behind it.
                UIFactory.CreateImage(m_Panel.Transform, "Back", null, Color.Black, full).Transform.SetAsFirstSibling();
                break;
            case "icon image inside the button":
                // The icon lies over the button's middle and takes the touch first; the click must
                // then pass up from the child to the button that holds it.
                UIFactory.CreateImage(m_Button.Transform, "Icon", null, Color.White, new Vector2(50f, 50f));
                break;
            case "higher sorting canvas overlay":
                Overlay(5);
                break;
            case "higher sorting overlay whose group lets touches through":
                // BlocksRaycasts off removes the overlay from hit testing, so the tap goes on to
                // the canvas below.
                Overlay(5).AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "higher sorting overlay whose group is not interactable":
                // Interactable off only stops the overlay's controls from responding. Its shade
                // still takes the touch, so the button below gets nothing.
                Overlay(5).AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "lower sorting overlay made later":
                Overlay(-1);
                break;
            case "same sorting overlay made later":
                // With equal sorting orders the canvas made later counts as the upper one, so this
                // overlay blocks although its order is no higher.
                Overlay(0);
                break;
            case "button not interactable":
                m_Button.Interactable = false;
                break;
            case "button behaviour disabled":
                m_Button.Enabled = false;
                break;
            case "button object inactive":
                m_Button.SceneObject.SetActive(false);
                break;
            case "panel group not interactable":
                m_Panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "panel group lets touches through":
                m_Panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "button outside the panel's mask":
                m_Panel.SceneObject.AddComponent<RectMask>();
                // The panel, and its mask with it, shrinks to the left quarter of the screen: x
                // 0..320 of 1280.
                m_Panel.SetAnchors(Vector2.Zero, new Vector2(0.25f, 1f));
                m_Button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 0f);
                // Anchors may lie beyond the parent. At x = 2 on a panel 320 wide the button's
                // centre is 640, still under the tap but outside the mask, so only the clipping
                // can stop the click.
                m_Button.GetComponent<RectTransform>()!.SetAnchors(new Vector2(2f, 0.5f), new Vector2(2f, 0.5f));
                break;
            case "button inside the panel's mask":
                m_Panel.SceneObject.AddComponent<RectMask>();
                break;
            default:
                // A misspelt arrangement fails here; otherwise it would run as the plain scene and
                // could pass for the wrong reason.
                throw new ArgumentOutOfRangeException(nameof(arrangement), arrangement, null);
        }

        // Builds a canvas with a half-transparent shade over the whole screen and returns its
        // scene object, so that a case can add a CanvasGroup to it.
        SceneObject Overlay(int order)
        {
            var canvas = UIFactory.CreateCanvas("Overlay", order);
            UIFactory.CreateImage(canvas.Transform, "Shade", null, new Color(0f, 0f, 0f, 0.5f), full);
            return canvas.SceneObject;
        }
    }

    /// <summary>
    /// Follows one touch through press, hold and release, with the canvas group at half alpha so
    /// that the tint and the inherited alpha are checked together.
    /// </summary>
    [Fact]
    public void Holding_shows_the_pressed_tint_and_the_release_clicks_once()
    {
        var image = (Image)m_Button.TargetGraphic!;
        m_Canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        TouchInput.Press(0, UIFixture.Centre);
        EngineLoop.Run(3);
        Assert.True(m_Button.IsPressed);
        Assert.Equal(m_Button.PressedColor.WithAlpha(0.5f), image.GetDrawColor());
        // Three frames of holding must not count as a click; the click belongs to the release.
        Assert.Equal(0, m_Clicks);

        TouchInput.Release(0, UIFixture.Centre);
        EngineLoop.Run(3);
        Assert.False(m_Button.IsPressed);
        Assert.Equal(1, m_Clicks);
        Assert.Equal(Color.White.WithAlpha(0.5f), image.GetDrawColor());

        m_Button.Interactable = false;
        // No frame runs after the change, so the draw colour has to follow Interactable at once.
        // The expected 0.25 is the group's 0.5 times another 0.5 that comes with the disabled
        // state.
        Assert.Equal(m_Button.DisabledColor.WithAlpha(0.25f), image.GetDrawColor());
    }

    /// <summary>
    /// A click needs press and release on the same button. The other button is centred at x 940 and
    /// covers 840..1040, clear of the first one's 540..740.
    /// </summary>
    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        var otherClicks = 0;
        UIFixture.CountingButton(m_Panel.Transform, "Other", new Vector2(200f, 100f), new Vector2(300f, 0f), () => otherClicks++);
        var other = UIFixture.Centre + new Vector2(300f, 0f);

        TouchInput.Press(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        UIFixture.MoveTo(other);
        // The pressed state ends as soon as the finger leaves, before the release.
        Assert.False(m_Button.IsPressed);
        TouchInput.Release(0, other);
        EngineLoop.Run(2);

        Assert.Equal(0, m_Clicks);
        Assert.Equal(0, otherClicks);
    }

    /// <summary>
    /// Leaving the button clears its pressed look but not its claim on the touch, so coming back
    /// before the release restores both the look and the click.
    /// </summary>
    [Fact]
    public void Sliding_off_and_back_before_release_still_clicks()
    {
        TouchInput.Press(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        UIFixture.MoveTo(new Vector2(100f, 100f));
        Assert.False(m_Button.IsPressed);
        UIFixture.MoveTo(UIFixture.Centre + new Vector2(20f, 0f));
        Assert.True(m_Button.IsPressed);
        TouchInput.Release(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);

        Assert.Equal(1, m_Clicks);
    }

    /// <summary>
    /// Press and release are both queued before a frame runs. They are handed out over two frames,
    /// so a very quick tap is not lost.
    /// </summary>
    [Fact]
    public void Press_and_release_between_two_frames_still_clicks()
    {
        TouchInput.Press(0, UIFixture.Centre);
        TouchInput.Release(0, UIFixture.Centre);
        // This frame delivers the press alone; the release, and the click with it, arrives in the
        // next.
        EngineLoop.Step(1f / 60f);
        Assert.Equal(0, m_Clicks);

        EngineLoop.Step(1f / 60f);
        Assert.Equal(1, m_Clicks);
        // Further frames must not deliver the same release again.
        EngineLoop.Run(3);
        Assert.Equal(1, m_Clicks);
    }

    /// <summary>
    /// Consumed is settled by where a touch began, while over tells where the pointer is now. The
    /// third touch separates the two: it begins on empty space and ends on the button, giving
    /// "Ended free over" and no click.
    /// </summary>
    [Fact]
    public void Board_sees_which_touches_began_on_the_ui()
    {
        var board = new SceneObject("Board").AddComponent<BoardProbe>();
        EngineLoop.Step(1f / 60f);
        var empty = new Vector2(100f, 100f);

        UIFixture.Tap(UIFixture.Centre);
        UIFixture.Tap(empty);
        // A touch that begins on the board stays the board's even when it ends over a button.
        TouchInput.Press(0, empty);
        EngineLoop.Step(1f / 60f);
        TouchInput.Release(0, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        EngineLoop.Step(1f / 60f);

        Assert.Equal(
            ["Began consumed over", "Ended consumed over",
             "Began free", "Ended free",
             "Began free", "Ended free over"],
            board.Seen);
        // The one click comes from the first tap; the touch that merely ended on the button adds
        // none.
        Assert.Equal(1, m_Clicks);
        Assert.False(UIInput.IsTouchConsumed(0));
    }

    /// <summary>
    /// Finger 0 rests on empty space while finger 1 taps the button. Finger 1 is consumed, so the
    /// board would ignore it, yet it presses nothing.
    /// </summary>
    [Fact]
    public void Only_the_first_finger_drives_buttons_but_every_finger_on_the_ui_is_consumed()
    {
        var empty = new Vector2(100f, 100f);
        TouchInput.Press(0, empty);
        EngineLoop.Step(1f / 60f);
        TouchInput.Press(1, UIFixture.Centre);
        EngineLoop.Step(1f / 60f);
        Assert.True(UIInput.IsTouchConsumed(1));
        Assert.False(UIInput.IsTouchConsumed(0));
        TouchInput.Release(1, UIFixture.Centre);
        EngineLoop.Run(2);

        Assert.Equal(0, m_Clicks);
    }

    /// <summary>
    /// Records one line for each touch that begins or ends in a frame. It reads UIInput from
    /// Update, so the entries are right only if the interface has handled the frame's touches
    /// before behaviours update.
    /// </summary>
    private sealed class BoardProbe : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            for (var i = 0; i < TouchInput.TouchCount; i++)
            {
                var t = TouchInput.GetTouch(i);
                if (t.Phase is TouchPhase.Began or TouchPhase.Ended)
                {
                    var consumed = UIInput.IsTouchConsumed(t.FingerId) ? "consumed" : "free";
                    Seen.Add(UIInput.IsPointerOverUI ? $"{t.Phase} {consumed} over" : $"{t.Phase} {consumed}");
                }
            }
        }
    }
}
