using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.UI;

namespace Loopvale.Game.Effects;

/// <summary>
/// Lets an animation clip move a screen element: the layout places screen elements by their anchored
/// position, so the local position the clip writes is copied there after every frame's animation.
/// </summary>
public sealed class ParachuteDrift : Behaviour
{
    private RectTransform? m_Rect;

    /// <inheritdoc />
    protected override void Awake() => m_Rect = GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (m_Rect is null)
        {
            return;
        }
        var p = Transform.LocalPosition;
        m_Rect.AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
