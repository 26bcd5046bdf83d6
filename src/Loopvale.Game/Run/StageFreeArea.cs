using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform.StandIns;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Run;

/// <summary>
/// The part of the window the board may take during a stage: below the counter bar and the stage's top bar,
/// left of the side buttons, above the banner strip and, while the hint picture is shown, right of it.
/// Asked every frame, so the elements are looked up once per screen and the answer allocates nothing.
/// </summary>
public static class StageFreeArea
{
    /// <summary>Gap kept between the board and the screen's elements, in pixels at 1280 × 720.</summary>
    public const float Gap = 10f;

    /// <summary>Elements of the stage screen that keep the board off the top.</summary>
    public static readonly string[] TopElements = ["TopBar", "CountDown", "TxtLevel"];

    /// <summary>Elements of the stage screen that keep the board off the right.</summary>
    public static readonly string[] RightElements = ["RightContainer"];

    /// <summary>The hint picture's window, which keeps the board off the left while its picture is shown.</summary>
    public const string HintElement = "HintContainer";

    private static Transform? s_Form;
    private static readonly RectTransform?[] s_Top = new RectTransform?[TopElements.Length];
    private static readonly RectTransform?[] s_Right = new RectTransform?[RightElements.Length];
    private static RectTransform? s_Hint;
    private static SceneObject? s_HintContent;
    private static SceneObject? s_Banner;
    private static AdOverlayCanvas? s_Overlay;

    /// <summary>The free area now, in screen pixels with y up; the whole window when no stage screen is open.</summary>
    public static Rect Current()
    {
        float left = 0f, bottom = 0f, right = Screen.Width, top = Screen.Height;
        var gap = Gap * Screen.Height / 720f;
        if (GameEntry.UI?.UIManager?.GetCachedUIForm(UIFormId.Battle) is { UIFormActiveSelf: true, FormTransform: { } form })
        {
            Resolve(form);
            foreach (var r in s_Top)
            {
                if (Shown(r) is { } rect)
                {
                    top = MathF.Min(top, rect.YMin - gap);
                }
            }
            foreach (var r in s_Right)
            {
                if (Shown(r) is { } rect)
                {
                    right = MathF.Min(right, rect.XMin - gap);
                }
            }
            if (s_HintContent is { IsDestroyed: false, ActiveInHierarchy: true } && Shown(s_Hint) is { } h)
            {
                left = MathF.Max(left, h.XMax + gap);
            }
        }
        // Looked up again for every new overlay (a cold start makes a new one).
        var overlay = AdOverlayCanvas.Instance;
        if (!ReferenceEquals(overlay, s_Overlay) || s_Banner is null || s_Banner.IsDestroyed)
        {
            s_Overlay = overlay;
            s_Banner = overlay is null ? null : UIInput.FindByPath(AdOverlayCanvas.BannerPath);
        }
        if (s_Banner is { IsDestroyed: false, ActiveInHierarchy: true } && s_Banner.GetComponent<RectTransform>() is { } banner)
        {
            bottom = MathF.Max(bottom, banner.GetScreenRect().YMax + gap);
        }
        if (right - left < 1f || top - bottom < 1f)
        {
            // Nothing sensible is left: the whole window rather than no board.
            return new Rect(0f, 0f, Screen.Width, Screen.Height);
        }
        return Rect.MinMax(left, bottom, right, top);
    }

    private static void Resolve(Transform form)
    {
        if (ReferenceEquals(form, s_Form) && !form.SceneObject.IsDestroyed)
        {
            return;
        }
        s_Form = form;
        for (var i = 0; i < s_Top.Length; i++)
        {
            s_Top[i] = form.Find(TopElements[i])?.SceneObject.GetComponent<RectTransform>();
        }
        for (var i = 0; i < s_Right.Length; i++)
        {
            s_Right[i] = form.Find(RightElements[i])?.SceneObject.GetComponent<RectTransform>();
        }
        var hint = form.Find(HintElement);
        s_Hint = hint?.SceneObject.GetComponent<RectTransform>();
        s_HintContent = hint?.Find("Viewport/Content")?.SceneObject;
    }

    private static Rect? Shown(RectTransform? rect) =>
        rect is { IsDestroyed: false } r && r.SceneObject.ActiveInHierarchy ? r.GetScreenRect() : null;
}
