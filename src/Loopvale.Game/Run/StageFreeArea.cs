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
/// </summary>
public static class StageFreeArea
{
    /// <summary>Gap kept between the board and the screen's elements, in pixels at 1280 × 720.</summary>
    public const float Gap = 10f;

    /// <summary>Elements of the stage screen that keep the board off the top.</summary>
    public static readonly string[] TopElements = ["TopBar", "CountDown", "TxtLevel"];

    /// <summary>Elements of the stage screen that keep the board off the right.</summary>
    public static readonly string[] RightElements = ["RightContainer"];

    /// <summary>The hint picture's window, which keeps the board off the left while shown.</summary>
    public const string HintElement = "HintContainer";

    /// <summary>The free area now, in screen pixels with y up; the whole window when no stage screen is open.</summary>
    public static Rect Current()
    {
        float left = 0f, bottom = 0f, right = Screen.Width, top = Screen.Height;
        var gap = Gap * Screen.Height / 720f;
        if (GameEntry.UI?.UIManager?.GetCachedUIForm(UIFormId.Battle) is { UIFormActiveSelf: true, FormTransform: { } form })
        {
            foreach (var name in TopElements)
            {
                if (RectOf(form, name) is { } r)
                {
                    top = MathF.Min(top, r.YMin - gap);
                }
            }
            foreach (var name in RightElements)
            {
                if (RectOf(form, name) is { } r)
                {
                    right = MathF.Min(right, r.XMin - gap);
                }
            }
            if (form.Find(HintElement) is { } hint && hint.SceneObject.ActiveInHierarchy
                && hint.Find("Viewport/Content") is { SceneObject.ActiveInHierarchy: true }
                && RectOf(form, HintElement) is { } h)
            {
                left = MathF.Max(left, h.XMax + gap);
            }
        }
        if (UIInput.FindByPath(AdOverlayCanvas.BannerPath) is { ActiveInHierarchy: true } banner
            && banner.GetComponent<RectTransform>() is { } bannerRect)
        {
            bottom = MathF.Max(bottom, bannerRect.GetScreenRect().YMax + gap);
        }
        if (right - left < 1f || top - bottom < 1f)
        {
            // Nothing sensible is left: the whole window rather than no board.
            return new Rect(0f, 0f, Screen.Width, Screen.Height);
        }
        return Rect.MinMax(left, bottom, right, top);
    }

    private static Rect? RectOf(Transform form, string name) =>
        form.Find(name) is { } t && t.SceneObject.ActiveInHierarchy && t.SceneObject.GetComponent<RectTransform>() is { } rect
            ? rect.GetScreenRect()
            : null;
}
