using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Tweening;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;

namespace Loopvale.Game.Guide;

/// <summary>
/// Stage 21: a card presenting the new piece slides in from the right; touches are ignored while it moves, the
/// next one slides it out to the left, and only then is the guide idle.
/// </summary>
public sealed class GuideProcedure_NewNode : IGuideProcedure
{
    private const float SlideSeconds = 0.5f;

    private SceneObject? newContainer;
    private RectTransform? contentRTm;
    private Vector2 beginPos;
    private Vector2 endPos;
    private float fixationPosY = 200f;
    private bool isMoveIng;
    private Tween? m_Slide;

    /// <summary>The screen overlay; null before the first entry or when its art is missing.</summary>
    public SceneObject? NewContainer => newContainer;

    /// <summary>The sliding card ("Content").</summary>
    public RectTransform? Content => contentRTm;

    /// <summary>Where the card comes from: off the screen to the right.</summary>
    public Vector2 BeginPos => beginPos;

    /// <summary>Where the card goes: off the screen to the left.</summary>
    public Vector2 EndPos => endPos;

    /// <summary>Where the card rests while it is read.</summary>
    public Vector2 RestPos => new(0f, fixationPosY);

    /// <summary>True while the card slides in or out.</summary>
    public bool IsMoving => isMoveIng;

    /// <inheritdoc />
    public override void OnInit()
    {
        newContainer = GuideOverlay.CreateOnScreen(GuideAssets.NewContainerPath);
        contentRTm = GuideOverlay.Part(newContainer, GuideAssets.ContentName);
        fixationPosY = 200f;
        beginPos = new Vector2(1200f, fixationPosY);
        endPos = new Vector2(-1200f, fixationPosY);
    }

    /// <inheritdoc />
    public override void OnEnable()
    {
        newContainer?.SetActive(true);
        newContainer?.Transform.SetAsLastSibling();
        if (contentRTm is null)
        {
            // No card to move: the overlay (if any) goes at the next touch.
            return;
        }
        contentRTm.AnchoredPosition = beginPos;
        Slide(RestPos, leaving: false);
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        if (isMoveIng || !TouchBegan())
        {
            return;
        }
        if (contentRTm is null)
        {
            NGSystem.ChangeState(ENUM_Guide.Idle);
            return;
        }
        Slide(endPos, leaving: true);
    }

    /// <inheritdoc />
    public override void OnLeave()
    {
        // A stage started mid-slide: the slide must not finish later and change the state behind the new stage.
        m_Slide?.Kill();
        m_Slide = null;
        isMoveIng = false;
        newContainer?.SetActive(false);
    }

    private void Slide(Vector2 to, bool leaving)
    {
        var content = contentRTm!;
        isMoveIng = true;
        m_Slide?.Kill();
        m_Slide = Tween.To(
                () => new Vector3(content.AnchoredPosition, 0f),
                v => content.AnchoredPosition = new Vector2(v.X, v.Y),
                new Vector3(to, 0f),
                SlideSeconds)
            .SetTarget(content)
            .OnComplete(() =>
            {
                m_Slide = null;
                isMoveIng = false;
                if (leaving)
                {
                    NGSystem.ChangeState(ENUM_Guide.Idle);
                }
            });
    }
}
