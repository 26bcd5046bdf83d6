/*
 * Checks the interface widgets apart from pointer routing: image fill and sizing, toggles, the
 * UIEvent listener list, copied buttons and text fitting. Each test builds what it needs, in most
 * cases under a canvas named "Main" that the constructor makes anew. Results are read straight
 * from the widget after a property is set; frames run only where a tap is simulated. UIInput.Click
 * is the other way to press something: it takes a path of object names that begins with the
 * canvas, such as "Main/Row".
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Tests.UI;

public sealed class WidgetTests : EngineTest
{
    private readonly Canvas m_Canvas;

    public WidgetTests()
    {
        m_Canvas = UIFactory.CreateCanvas("Main");
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a plain clamp would let it
    /// through; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_between_zero_and_one(float set, float expected)
    {
        var image = UIFactory.CreateImage(m_Canvas.Transform, "Bar", null, Color.White, new Vector2(100f, 10f));

        image.FillAmount = set;

        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// The rectangle is the filled part in fractions of the image. At 0.25, origin 1 starts from
    /// the far side, so the filled part begins at 1 - 0.25 = 0.75. A radial fill is no rectangle
    /// and reports the whole image, and a sliced image ignores the amount.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 1, 0f, 0.75f, 1f, 0.25f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 2, 0f, 0f, 1f, 1f)]
    // A bar built without choosing the type still shows its progress.
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageType.Sliced, FillMethod.Horizontal, 0, 0f, 0f, 1f, 1f)]
    public void Fill_fraction_follows_type_method_and_origin(ImageType type, FillMethod method, int origin, float x, float y, float w, float h)
    {
        var image = UIFactory.CreateImage(m_Canvas.Transform, "Bar", null, Color.White, new Vector2(100f, 10f));
        image.Type = type;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;

        Assert.Equal(new Rect(x, y, w, h), image.GetFillFraction());
    }

    /// <summary>
    /// The panel starts stretched between anchors 0.4 of the parent apart, so its size follows the
    /// window. SetNativeSize has to end that dependence, keep the centre in place and give the
    /// sprite's 64 × 32.
    /// </summary>
    [Fact]
    public void Native_size_is_the_sprite_size_and_survives_a_window_change()
    {
        var panel = UIFactory.CreatePanel(m_Canvas.Transform, "Slot", new Vector2(0.2f, 0.2f), new Vector2(0.6f, 0.6f), new Vector2(10f, 0f), Vector2.Zero);
        var image = panel.SceneObject.AddComponent<Image>();
        var centre = panel.GetWorldRect().Center;
        image.Sprite = new Sprite("Icon", 64, 32);

        image.SetNativeSize();

        Assert.Equal(new Vector2(64f, 32f), panel.Size);
        Assert.True(Vector2.Distance(centre, panel.GetWorldRect().Center) < 0.01f);
        // Were the anchors still apart, the new window would change the panel's size.
        Screen.SetSize(1000, 1000);
        Assert.Equal(new Vector2(64f, 32f), panel.Size);

        // The capture opens only now, so the single warning must come from the call made without a
        // sprite, which leaves the size alone.
        using var cap = new LogCapture();
        image.Sprite = null;
        image.SetNativeSize();
        Assert.Single(cap.Warnings);
        Assert.Equal(new Vector2(64f, 32f), panel.Size);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var image = UIFactory.CreateImage(m_Canvas.Transform, "Flag", new Sprite("Flag", 50, 50), Color.White, new Vector2(200f, 100f));
        var rect = image.GetScreenRect();

        Assert.Equal(rect, image.GetDrawScreenRect());
        image.PreserveAspect = true;
        // A square sprite in a 200 × 100 rectangle is limited by the height to 100 × 100. The 100
        // units of width left over are split evenly, hence X + 50.
        Assert.Equal(new Rect(rect.X + 50f, rect.Y, 100f, 100f), image.GetDrawScreenRect());
    }

    [Fact]
    public void Toggle_click_flips_the_state_shows_the_check_and_notifies()
    {
        var box = UIFactory.CreateImage(m_Canvas.Transform, "Music", null, Color.White, new Vector2(80f, 80f));
        var check = UIFactory.CreateImage(box.Transform, "Check", null, Color.White, new Vector2(40f, 40f));
        // The check lies over the middle of the box; with touches off, the tap goes to the box
        // that carries the toggle.
        check.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // Assigning the checkmark brings it into line with the toggle's off state at once.
        Assert.False(check.Enabled);

        UIFixture.Tap(UIFixture.Centre);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // Changes the state and hides the check but calls no listener, which is why no false
        // appears in the list at the end.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        UIInput.Click("Main/Music");

        Assert.Equal([true, true], seen);
    }

    /// <summary>
    /// Invoke must cope with a listener list that changes while it runs, and with a listener that
    /// throws: the exception is logged and the next listener still runs.
    /// </summary>
    [Fact]
    public void Handlers_may_remove_themselves_and_a_failing_one_does_not_stop_the_others()
    {
        var e = new UIEvent();
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action? once = null;
        once = () =>
        {
            calls.Add("once");
            e.RemoveListener(once!);
        };
        e.AddListener(once);
        e.AddListener(() => throw new InvalidOperationException("broken handler"));
        e.AddListener(() => calls.Add("last"));
        using var cap = new LogCapture();

        e.Invoke();
        e.Invoke();

        // The first call runs once and last, the second only last. The broken handler stays
        // subscribed and fails both times, which gives the two errors.
        Assert.Equal(["once", "last", "last"], calls);
        Assert.Equal(2, cap.Errors.Count);
        Assert.Contains("broken handler", cap.Errors[0]);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }

    /// <summary>
    /// Instantiate copies the button but not the listeners added in code, and the copy's
    /// TargetGraphic must point to the copy's own image, or disabling the copy would tint the first
    /// row.
    /// </summary>
    [Fact]
    public void A_copied_button_starts_without_handlers_and_tints_its_own_image()
    {
        var clicks = new List<string>();
        var row = UIFactory.CreateButton(m_Canvas.Transform, "Row", "Buy", new Vector2(200f, 80f));
        row.OnClick.AddListener(() => clicks.Add("first"));

        var copy = SceneObject.Instantiate(row.SceneObject, m_Canvas.Transform).GetComponent<Button>()!;
        copy.OnClick.AddListener(() => clicks.Add("copy"));
        // Both buttons are 80 high, so moving the copy down by 100 keeps them apart and the later
        // tap at y 260 can reach only the copy.
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -100f);
        copy.Interactable = false;

        UIInput.Click("Main/Row");
        Assert.Equal(["first"], clicks);
        Assert.NotSame(row.TargetGraphic, copy.TargetGraphic);
        Assert.Equal(copy.DisabledColor, copy.TargetGraphic!.GetDrawColor());
        Assert.Equal(Color.White, row.TargetGraphic!.GetDrawColor());
        copy.Interactable = true;
        UIFixture.Tap(UIFixture.Centre + new Vector2(0f, -100f));
        Assert.Equal(["first", "copy"], clicks);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_within_limits_that_fits()
    {
        var text = UIFactory.CreateText(UIFactory.CreatePanel(m_Canvas.Transform, "Box", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 50f)).Transform, "Label", "Hi");
        text.FontSize = 30;
        // Without BestFit the fitted size is simply FontSize, and the limits play no part.
        Assert.Equal(30, text.GetFittedFontSize());

        text.BestFit = true;
        text.MinSize = 8;
        text.MaxSize = 40;
        Assert.Equal(40, text.GetFittedFontSize());
        text.Value = "A much longer label that has to shrink";
        var fitted = text.GetFittedFontSize();
        Assert.InRange(fitted, 8, 39);
        var size = Text.Estimate(text.Value, fitted, 200f);
        Assert.True(size.X <= 200f && size.Y <= 50f, $"{size} does not fit");
        // One size larger must overflow the 200 × 50 box in width or height, which proves that the
        // fitted size is the largest and not just one that fits.
        Assert.False(Text.Estimate(text.Value, fitted + 1, 200f) is { X: <= 200f, Y: <= 50f });
        // The host's measure wins: one line as tall as the size; 20 glyphs of 10 units fit the width, 38 do not.
        Assert.Equal(40, text.GetFittedFontSize((_, size, _) => new Vector2(20 * 10f, size)));
        // 38 glyphs of 10 units are 380 wide at every size, so nothing fits and the result falls
        // back to MinSize.
        Assert.Equal(8, text.GetFittedFontSize((s, size, _) => new Vector2(s.Length * 10f, size)));
    }
}
