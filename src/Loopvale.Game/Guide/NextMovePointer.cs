using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Levels;
using Loopvale.Game.Screens;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Guide;

/// <summary>
/// The next-move hint on the board: a hand that taps the piece to turn (with the turn arrows going round it),
/// or presses the piece to carry and takes it along a dotted trail to a ring on its cell, over and over, with a
/// line saying what to do. Pinned to the board every frame, so it follows the camera. It goes away by itself
/// once the board changes (the player made a move) or the puzzle ends.
/// </summary>
public sealed class NextMovePointer
{
    private readonly SceneObject? m_Overlay;
    private readonly RectTransform? m_Hand;
    private readonly RectTransform? m_Target;
    private readonly RectTransform? m_Arrows;
    private readonly RectTransform? m_Trail;
    private readonly Text? m_Line;
    private Vector3 m_From;
    private Vector3 m_To;
    private float m_Clock;
    private ulong m_Board;

    /// <summary>The overlay in the guide's screen group; without its art (logged) the pointer shows nothing.</summary>
    public NextMovePointer()
    {
        m_Overlay = GuideOverlay.CreateOnScreen(GuideAssets.NextMoveContainerPath);
        m_Hand = GuideOverlay.Part(m_Overlay, GuideAssets.HandName);
        m_Target = GuideOverlay.Part(m_Overlay, GuideAssets.TargetName);
        m_Arrows = GuideOverlay.Part(m_Overlay, GuideAssets.ArrowsName);
        m_Trail = GuideOverlay.Part(m_Overlay, GuideAssets.TrailName);
        m_Line = m_Overlay?.Find("Tip/Text")?.GetComponent<Text>();
    }

    /// <summary>The hint shown now; null when the pointer is hidden.</summary>
    public NextMoveHint? Shown { get; private set; }

    /// <summary>The hand's rectangle (pinned over the board every frame).</summary>
    public RectTransform? Hand => m_Hand;

    /// <summary>The ring on the cell a carried piece goes to.</summary>
    public RectTransform? Target => m_Target;

    /// <summary>The world point the hand starts at (the piece) and the one it ends at (the cell; the piece for a turn).</summary>
    public (Vector3 From, Vector3 To) Points => (m_From, m_To);

    /// <summary>
    /// Shows <paramref name="hint"/> on the board of <paramref name="stage"/>; a hint without a move only shows its
    /// line (<paramref name="line"/>, a term of the text table).
    /// </summary>
    public void Show(NextMoveHint hint, StageSystem stage, string line)
    {
        ArgumentNullException.ThrowIfNull(stage);
        Shown = hint;
        m_Clock = 0f;
        m_Board = stage.NextMoves?.Board.Key ?? 0;
        ScreenTexts.Show(m_Line, line);
        if (hint.Move is { } move && GuideOverlay.PieceOn(stage, move.From) is { } piece)
        {
            m_From = piece.DisObjCtrl.Position + new Vector3(0f, GuideOverlay.PieceTop, 0f);
            m_To = move.Kind == LevelMoveKind.Turn ? m_From : GuideOverlay.CellTop(stage, move.To) ?? m_From;
        }
        m_Overlay?.SetActive(true);
        m_Overlay?.Transform.SetAsLastSibling();
        Animate();
    }

    /// <summary>Hides the pointer.</summary>
    public void Hide()
    {
        Shown = null;
        m_Overlay?.SetActive(false);
    }

    /// <summary>One frame: hidden once the board changed or the puzzle is over, else the hand moves on.</summary>
    public void Update(StageSystem? stage)
    {
        if (Shown is null)
        {
            return;
        }
        if (stage is null || !stage.IsState(ENUM_Stage.Riddle) || (stage.NextMoves?.Board.Key ?? 0) != m_Board)
        {
            Hide();
            return;
        }
        m_Clock += EngineTime.UnscaledDeltaTime;
        Animate();
    }

    private void Animate()
    {
        var move = Shown?.Move;
        var turn = move is { Kind: LevelMoveKind.Turn };
        var carry = move is { Kind: LevelMoveKind.Drag };
        m_Hand?.SceneObject.SetActive(move is not null);
        m_Arrows?.SceneObject.SetActive(turn);
        m_Target?.SceneObject.SetActive(carry);
        m_Trail?.SceneObject.SetActive(carry);
        if (move is null)
        {
            return;
        }
        var cell = GuideOverlay.CellSize(m_Hand, m_From);
        GuideOverlay.Size(m_Hand, cell, 1.6f, 72f);
        var pose = turn ? GuideHandPose.Tap(m_Clock) : GuideHandPose.Carry(m_Clock);
        GuideOverlay.Pin(m_Hand, Vector3.Lerp(m_From, m_To, pose.Along));
        GuideOverlay.PoseHand(m_Hand, pose.Scale, turn ? 1f : pose.Alpha);
        if (turn)
        {
            GuideOverlay.Size(m_Arrows, cell, 1.9f, 80f);
            GuideOverlay.Pin(m_Arrows, m_From);
            GuideOverlay.Spin(m_Arrows, m_Clock);
            return;
        }
        GuideOverlay.Size(m_Target, cell, 1.25f, 40f);
        GuideOverlay.Pin(m_Target, m_To);
        GuideOverlay.Pulse(m_Target, m_Clock);
        GuideOverlay.PlaceTrail(m_Trail, m_From, m_To, cell);
    }
}
