using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Tweening;
using Loopvale.Engine.UI;

namespace Loopvale.Game.Screens;

/// <summary>
/// The short ease-out every element of the stage and settlement screens makes when it appears: each time
/// its object becomes active it grows from <see cref="StartScale"/> to full size and fades in. Runs on
/// unscaled time, so it also plays while the game is paused.
/// </summary>
public sealed class EaseOutAppear : Behaviour
{
    /// <summary>Seconds the appearance takes.</summary>
    public const float Seconds = 0.22f;

    private CanvasGroup? m_Group;
    private float m_Progress = 1f;

    /// <summary>The scale the element starts from (1 keeps the size and only fades).</summary>
    public float StartScale { get; set; } = 0.9f;

    /// <summary>Whether the element also fades in; false keeps it opaque (elements that must stay clickable at once).</summary>
    public bool Fade { get; set; } = true;

    /// <summary>How far the current appearance is, 0 … 1 (1 once it is over).</summary>
    public float Progress => m_Progress;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        m_Group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        Tween.Kill(this);
        Apply(0f);
        Tween.To(() => m_Progress, Apply, 1f, Seconds)
            .SetEase(Ease.OutCubic)
            .SetUpdate(true)
            .SetTarget(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // A hidden element is left whole, so nothing shows half-faded if it is drawn before it appears again.
        Tween.Kill(this);
        Apply(1f);
    }

    private void Apply(float progress)
    {
        m_Progress = progress;
        var scale = StartScale + (1f - StartScale) * progress;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (m_Group is not null)
        {
            m_Group.Alpha = Fade ? progress : 1f;
        }
    }
}
