using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using VexFrame.Core;

namespace Loopvale.Game.Effects;

/// <summary>
/// On the parachute's root. Lets its animation clip move the gift: the layout places screen elements by their
/// anchored position, so the local position the clip writes is copied there after every frame's animation.
/// The parachute's group is drawn above the dialogs' group (the shop, the settings, a city's stages...), so
/// while a dialog is open the gift is taken off the screen, where it would cover the dialog and catch its
/// clicks; its drift and countdown go on, and it is back where the drift is once the last dialog closes.
/// </summary>
public sealed class ParachuteDrift : Behaviour
{
    private SceneObject? m_Item;
    private RectTransform? m_Rect;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_Item = SceneObject.Find(ParachuteControl.ButtonPath);
        m_Rect = m_Item?.GetComponent<RectTransform>();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (m_Item is null || m_Rect is null)
        {
            return;
        }
        var p = m_Item.Transform.LocalPosition;
        m_Rect.AnchoredPosition = new Vector2(p.X, p.Y);
        var show = !DialogOpen();
        if (m_Item.ActiveSelf != show)
        {
            m_Item.SetActive(show);
        }
    }

    /// <summary>True while a screen of the dialogs' group is open.</summary>
    public static bool DialogOpen() => GameEntry.UI?.GetUIGroup(ParachuteControl.DialogGroup)?.AnyShown() ?? false;
}
