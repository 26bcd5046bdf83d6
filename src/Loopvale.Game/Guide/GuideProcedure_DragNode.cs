using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Levels;

namespace Loopvale.Game.Guide;

/// <summary>
/// Stage 1: a glow around the piece the stored solution carries, and a hand that presses it, carries it along a
/// dotted trail to a ring on its cell and lets go, over and over, until the player's finger comes down.
/// </summary>
public sealed class GuideProcedure_DragNode : IGuideProcedure
{
    private SceneObject? highlightNode;
    private SceneObject? dragContainer;
    private RectTransform? m_Hand;
    private RectTransform? m_Target;
    private RectTransform? m_Trail;
    private Vector3? m_From;
    private Vector3? m_To;
    private float m_Clock;

    /// <summary>The screen overlay; null before the first entry or when its art is missing.</summary>
    public SceneObject? DragContainer => dragContainer;

    /// <summary>The glow in the stage; null before the first entry or when its art is missing.</summary>
    public SceneObject? HighlightNode => highlightNode;

    /// <summary>The solution's first carry this overlay shows; null when there is none to show.</summary>
    public LevelMove? Move { get; private set; }

    /// <summary>The hand's rectangle on the overlay (pinned to the board every frame).</summary>
    public RectTransform? Hand => m_Hand;

    /// <summary>The ring on the cell the piece goes to.</summary>
    public RectTransform? Target => m_Target;

    /// <inheritdoc />
    public override void OnInit()
    {
        highlightNode = GuideOverlay.Create(GuideAssets.HighlightNodePath, NGSystem.StageSystem?.Stagecontainer.Transform);
        dragContainer = GuideOverlay.CreateOnScreen(GuideAssets.DragContainerPath);
        m_Hand = GuideOverlay.Part(dragContainer, GuideAssets.HandName);
        m_Target = GuideOverlay.Part(dragContainer, GuideAssets.TargetName);
        m_Trail = GuideOverlay.Part(dragContainer, GuideAssets.TrailName);
    }

    /// <inheritdoc />
    public override void OnEnable()
    {
        Aim();
        highlightNode?.SetActive(m_From is not null);
        dragContainer?.SetActive(true);
        dragContainer?.Transform.SetAsLastSibling();
        m_Clock = 0f;
        Animate();
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        if (TouchBegan())
        {
            NGSystem.ChangeState(ENUM_Guide.Idle);
            return;
        }
        m_Clock += EngineTime.UnscaledDeltaTime;
        Animate();
    }

    /// <inheritdoc />
    public override void OnLeave()
    {
        highlightNode?.SetActive(false);
        dragContainer?.SetActive(false);
    }

    // The piece and its cell from the stored solution, read again at every entry: the board is the new stage's.
    private void Aim()
    {
        Move = null;
        m_From = null;
        m_To = null;
        var stage = NGSystem.StageSystem;
        if (!GuideMoves.TryFirst(NGSystem.GuidedStage, LevelMoveKind.Drag, out var move) || GuideOverlay.PieceOn(stage, move.From) is not { } piece)
        {
            return;
        }
        Move = move;
        if (highlightNode is not null)
        {
            highlightNode.Transform.LocalPosition = piece.DisObjCtrl.LocalPosition;
        }
        m_From = piece.DisObjCtrl.Position + new Vector3(0f, GuideOverlay.PieceTop, 0f);
        m_To = GuideOverlay.CellTop(stage, move.To);
    }

    // One press-carry-release loop; the camera may still be moving in, so every part is pinned every frame.
    private void Animate()
    {
        var shown = m_From is not null && m_To is not null;
        foreach (var part in (ReadOnlySpan<RectTransform?>)[m_Hand, m_Target, m_Trail])
        {
            part?.SceneObject.SetActive(shown);
        }
        if (!shown)
        {
            return;
        }
        var from = m_From!.Value;
        var to = m_To!.Value;
        var pose = GuideHandPose.Carry(m_Clock);
        var cell = GuideOverlay.CellSize(m_Hand, from);
        GuideOverlay.Size(m_Hand, cell, 1.6f, 72f);
        GuideOverlay.Size(m_Target, cell, 1.25f, 40f);
        GuideOverlay.Pin(m_Target, to);
        GuideOverlay.Pin(m_Hand, Vector3.Lerp(from, to, pose.Along));
        GuideOverlay.PoseHand(m_Hand, pose.Scale, pose.Alpha);
        GuideOverlay.Pulse(m_Target, m_Clock);
        GuideOverlay.PlaceTrail(m_Trail, from, to, cell);
    }
}
