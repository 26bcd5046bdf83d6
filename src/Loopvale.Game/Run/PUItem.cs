using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tweening;
using Loopvale.Engine.UI;

namespace Loopvale.Game.Run;

/// <summary>One flying icon: the rectangle "Item" under the pickup container and its image, which lets touches through.</summary>
public sealed class PUItem
{
    /// <summary>Seconds of one flight.</summary>
    public const float FlightSeconds = 0.75f;

    private readonly PickUpSystem m_Owner;

    internal PUItem(PickUpSystem owner, Transform container)
    {
        m_Owner = owner;
        icon = UIFactory.CreateImage(container, "Item", null, Color.White, new Vector2(64f));
        icon.RaycastTarget = false;
        entity = icon.RectTransform;
    }

    /// <summary>The icon's rectangle.</summary>
    public RectTransform entity { get; }

    /// <summary>The icon's image.</summary>
    public Image icon { get; }

    /// <summary>Shows <paramref name="sprite"/> at its own size, flies from start to target, then runs <paramref name="complete"/> and goes idle.</summary>
    public void DOMove(Sprite? sprite, Vector3 start, Vector3 target, Action? complete)
    {
        icon.Sprite = sprite;
        if (sprite is not null)
        {
            icon.SetNativeSize();
        }
        Tween.Kill(entity);
        entity.WorldPosition = new Vector2(start.X, start.Y);
        Tween.To(
                () => new Vector3(entity.WorldPosition, 0f),
                v => entity.WorldPosition = new Vector2(v.X, v.Y),
                target,
                FlightSeconds)
            .SetTarget(entity)
            .OnComplete(() =>
            {
                complete?.Invoke();
                m_Owner.Enqueue(this);
            });
    }
}
