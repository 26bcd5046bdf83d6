using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Game.Content;
using Loopvale.Game.Levels;

namespace Loopvale.Game.Guide;

/// <summary>
/// Stage 2: turning arrows around the piece the stored solution turns first, and a hand tapping it, until the
/// player's finger comes down.
/// </summary>
public sealed class GuideProcedure_RotateWorld : IGuideProcedure
{
    private SceneObject? rotateContainer;
    private Engine.UI.RectTransform? m_Hand;
    private Engine.UI.RectTransform? m_Arrows;
    private Vector3? m_At;
    private float m_Clock;

    /// <summary>The screen overlay; null before the first entry or when its art is missing.</summary>
    public SceneObject? RotateContainer => rotateContainer;

    /// <summary>The solution's first turn this overlay shows; null when there is none to show.</summary>
    public LevelMove? Move { get; private set; }

    /// <summary>The hand's rectangle on the overlay.</summary>
    public Engine.UI.RectTransform? Hand => m_Hand;

    /// <inheritdoc />
    public override void OnInit()
    {
        rotateContainer = GuideOverlay.CreateOnScreen(GuideAssets.RotateContainerPath);
        m_Hand = GuideOverlay.Part(rotateContainer, GuideAssets.HandName);
        m_Arrows = GuideOverlay.Part(rotateContainer, GuideAssets.ArrowsName);
    }

    /// <inheritdoc />
    public override void OnEnable()
    {
        Move = null;
        m_At = null;
        if (GuideMoves.TryFirst(NGSystem.GuidedStage, LevelMoveKind.Turn, out var move) && GuideOverlay.PieceOn(NGSystem.StageSystem, move.From) is { } piece)
        {
            Move = move;
            m_At = piece.DisObjCtrl.Position + new Vector3(0f, GuideOverlay.PieceTop, 0f);
        }
        rotateContainer?.SetActive(true);
        rotateContainer?.Transform.SetAsLastSibling();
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
    public override void OnLeave() => rotateContainer?.SetActive(false);

    private void Animate()
    {
        m_Hand?.SceneObject.SetActive(m_At is not null);
        m_Arrows?.SceneObject.SetActive(m_At is not null);
        if (m_At is not { } at)
        {
            return;
        }
        var cell = GuideOverlay.CellSize(m_Hand, at);
        GuideOverlay.Size(m_Hand, cell, 1.6f, 72f);
        GuideOverlay.Size(m_Arrows, cell, 1.9f, 80f);
        GuideOverlay.Pin(m_Hand, at);
        GuideOverlay.Pin(m_Arrows, at);
        var pose = GuideHandPose.Tap(m_Clock);
        if (m_Hand is not null)
        {
            m_Hand.Transform.LocalScale = new Vector3(pose.Scale, pose.Scale, 1f);
        }
        GuideOverlay.Spin(m_Arrows, m_Clock);
    }
}
