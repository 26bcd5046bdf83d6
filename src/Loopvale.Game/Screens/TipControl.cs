using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using VexFrame.Core;

namespace Loopvale.Game.Screens;

/// <summary>
/// The floating tip every screen shows when coins, energy, stars or a video are not available: a small
/// window in screen group 3, built from "Tip/TipWindow" on first use and kept. Its own animation fades
/// it out and hides it again.
/// </summary>
public sealed class TipControl
{
    /// <summary>The window's template.</summary>
    public const string TemplatePath = "Tip/TipWindow";

    /// <summary>The screen group the window lives in.</summary>
    public const byte GroupId = 3;

    private static TipControl? s_Instance;

    private readonly Dictionary<EUNM_Tip, string> tipDic = new();
    private SceneObject? tipDisplay;
    private Text? content;

    static TipControl()
    {
        EngineLoop.OnReset(static () => s_Instance = null);
    }

    private TipControl()
    {
        RegisterTip();
    }

    /// <summary>The tip, made on first use.</summary>
    public static TipControl Instance => s_Instance ??= new TipControl();

    /// <summary>The tip window; null until the first <see cref="Show"/> built it.</summary>
    public SceneObject? TipDisplay => tipDisplay is { IsDestroyed: false } ? tipDisplay : null;

    /// <summary>The text shown last; empty before the first tip.</summary>
    public string Text => content is { IsDestroyed: false } c ? c.text : "";

    /// <summary>Fills the four texts.</summary>
    public void RegisterTip()
    {
        tipDic[EUNM_Tip.Coin] = "tip.coin";
        tipDic[EUNM_Tip.Vitality] = "tip.vitality";
        tipDic[EUNM_Tip.Star] = "tip.star";
        tipDic[EUNM_Tip.Video] = "tip.video";
    }

    /// <summary>Shows the tip's text; a tip on screen starts its appearance again with the new text.</summary>
    public void Show(EUNM_Tip tip)
    {
        if (!EnsureWindow())
        {
            return;
        }
        tipDisplay!.SetActive(false);
        ScreenTexts.Show(content, tipDic.TryGetValue(tip, out var term) ? term : tip.ToString());
        tipDisplay.Transform.SetAsLastSibling();
        tipDisplay.SetActive(true);
    }

    private bool EnsureWindow()
    {
        if (tipDisplay is { IsDestroyed: false } && content is { IsDestroyed: false })
        {
            return true;
        }
        var group = GameEntry.UI?.GetUIGroup(GroupId);
        if (group is null)
        {
            Log.Error($"TipControl: there is no screen group {GroupId}; the tip is not shown.");
            return false;
        }
        var template = ResourceStore.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error($"TipControl: no template at \"{TemplatePath}\"; the tip is not shown.");
            return false;
        }
        tipDisplay = SceneObject.Instantiate(template, group.Group);
        content = tipDisplay.Find("Text")?.GetComponent<Text>();
        if (content is null)
        {
            Log.Error($"TipControl: \"{TemplatePath}\" has no Text; the tip is not shown.");
            SceneObject.Destroy(tipDisplay);
            tipDisplay = null;
            return false;
        }
        tipDisplay.SetActive(false);
        return true;
    }
}
