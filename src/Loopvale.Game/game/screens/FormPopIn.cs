using System.Numerics;
using Loopvale.Engine;
using Loopvale.Engine.Tweening;

namespace Loopvale;

/// <summary>
/// The short ease-out every code-built screen plays when it appears: its card grows from a little smaller
/// to full size while the screen fades in. Runs on real time, so a paused game still shows its dialogs
/// properly; the screen stays usable throughout (it never starts invisible).
/// </summary>
public sealed class FormPopIn : Behaviour
{
    /// <summary>Seconds the appearance takes.</summary>
    public const float Seconds = 0.2f;

    /// <summary>The scale the card starts from.</summary>
    public const float StartScale = 0.9f;

    /// <summary>The alpha the screen starts from.</summary>
    public const float StartAlpha = 0.35f;

    /// <summary>What grows; the screen's own root when null.</summary>
    public Transform? Target { get; set; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var target = Target is { IsDestroyed: false } t ? t : Transform;
        target.DoKill();
        target.LocalScale = new Vector3(StartScale, StartScale, 1f);
        target.DoScale(new Vector3(1f, 1f, 1f), Seconds).SetEase(Ease.OutCubic).SetUpdate(true);
        if (GetComponent<CanvasGroup>() is { } group)
        {
            Tween.Kill(group);
            group.Alpha = StartAlpha;
            Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, Seconds * 0.75f)
                .SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(group);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // A screen hidden mid-way shows at full size the next time, not frozen part-grown.
        var target = Target is { IsDestroyed: false } t ? t : Transform;
        target.DoKill(complete: true);
        if (GetComponent<CanvasGroup>() is { } group)
        {
            Tween.Kill(group, complete: true);
        }
    }
}
