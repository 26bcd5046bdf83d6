using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Guide;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;
using VexFrame.Core;
using static Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Content;

/// <summary>
/// The novice guide's art, built by code: the glow that stands around a piece on the board, the three screen
/// overlays (carry, turn, new piece) and their pictures (a pointing hand, a target ring, turning arrows, the new
/// piece seen from above). Every screen part lets touches through, so the board under it still gets them.
/// </summary>
public static class GuideAssets
{
    /// <summary>The glow placed in the stage around the piece to carry.</summary>
    public const string HighlightNodePath = "NoviceGuide/HighlightNode/HighlightNode";

    /// <summary>Stage 1's overlay: hand, trail and target ring.</summary>
    public const string DragContainerPath = "NoviceGuide/GuideContainer_Drag";

    /// <summary>Stage 2's overlay: hand and turning arrows.</summary>
    public const string RotateContainerPath = "NoviceGuide/GuideContainer_Rotate";

    /// <summary>The next-move hint's overlay: the hand, the turn arrows, the ring and trail of a carry, and its line.</summary>
    public const string NextMoveContainerPath = "NoviceGuide/GuideContainer_NextMove";

    /// <summary>Stage 21's overlay: the card about the new piece.</summary>
    public const string NewContainerPath = "NoviceGuide/GuideContainer_New";

    /// <summary>The pointing hand.</summary>
    public const string HandSpritePath = "NoviceGuide/Hand";

    /// <summary>The ring on the cell a piece goes to.</summary>
    public const string RingSpritePath = "NoviceGuide/Ring";

    /// <summary>Two arrows going round clockwise.</summary>
    public const string ArrowsSpritePath = "NoviceGuide/TurnArrows";

    /// <summary>The curved junction seen from above, as the board shows it.</summary>
    public const string NewPieceSpritePath = "NoviceGuide/NewPiece";

    /// <summary>Name of the hand in the carry and turn overlays.</summary>
    public const string HandName = "Hand";

    /// <summary>Name of the target ring in the carry overlay.</summary>
    public const string TargetName = "Target";

    /// <summary>Name of the dotted trail in the carry overlay.</summary>
    public const string TrailName = "Trail";

    /// <summary>Name of the turning arrows in the turn overlay.</summary>
    public const string ArrowsName = "Arrows";

    /// <summary>Name of the sliding card in the new-piece overlay.</summary>
    public const string ContentName = "Content";

    /// <summary>The piece kind the card presents: the junction of curves, first laid on stage 21.</summary>
    public const int NewPieceKind = (int)PathwayNodeEnum.CurvedLine_T;

    /// <summary>The term of the name the card gives it.</summary>
    public const string NewPieceName = "guide.new_name";

    /// <summary>Colour of the glow and the target ring.</summary>
    public static readonly Color GlowColor = Color.FromHex("#2FD8FF");

    private const int TrailDots = 7;

    /// <summary>Registers the templates and pictures with the resource store (again after a cold start).</summary>
    public static void Register()
    {
        ResourceStore.RegisterTemplate(HighlightNodePath, BuildHighlight);
        ResourceStore.RegisterTemplate(DragContainerPath, BuildDrag);
        ResourceStore.RegisterTemplate(RotateContainerPath, BuildRotate);
        ResourceStore.RegisterTemplate(NextMoveContainerPath, BuildNextMove);
        ResourceStore.RegisterTemplate(NewContainerPath, BuildNew);
        ResourceStore.Register(HandSpritePath, () => IconCanvas.Painted("Hand", 128, 128, DrawHand));
        ResourceStore.Register(RingSpritePath, () => IconCanvas.Painted("Ring", 128, 128, DrawRing));
        ResourceStore.Register(ArrowsSpritePath, () => IconCanvas.Painted("TurnArrows", 160, 160, DrawArrows));
        ResourceStore.Register(NewPieceSpritePath, DrawNewPiece);
    }

    /// <summary>
    /// Paints the guide's hand, ring and arrows on a worker, so the frame that builds a guided stage (or first shows
    /// the next-move hand) does not paint them on the game's thread; one wanted sooner is painted by whoever asks first.
    /// </summary>
    public static void PaintInBackground() => IconCanvas.PaintInBackground(s_PaintedAhead, 1);

    private static readonly string[] s_PaintedAhead = [HandSpritePath, RingSpritePath, ArrowsSpritePath];

    // A low fence of light around one cell, in the gap between its plate and the neighbours', with taller corners.
    private static SceneObject BuildHighlight()
    {
        var root = new SceneObject("HighlightNode");
        const float half = 0.505f;
        const float bar = 0.07f;
        var boxes = new List<(Vector3, Vector3, int)>
        {
            (new Vector3(0f, 0f, half), new Vector3(2f * half + bar, 0.62f, bar), 0),
            (new Vector3(0f, 0f, -half), new Vector3(2f * half + bar, 0.62f, bar), 0),
            (new Vector3(half, 0f, 0f), new Vector3(bar, 0.62f, 2f * half + bar), 0),
            (new Vector3(-half, 0f, 0f), new Vector3(bar, 0.62f, 2f * half + bar), 0),
        };
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(half, half), (half, -half), (-half, half), (-half, -half)])
        {
            boxes.Add((new Vector3(x, 0f, z), new Vector3(bar * 1.6f, 0.86f, bar * 1.6f), 1));
        }
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(root.Transform, worldPositionStays: false);
        glow.AddComponent<MeshFilter>().Mesh = PuzzleMeshes.Boxes("guide_highlight", boxes, 2);
        glow.AddComponent<MeshRenderer>().SharedMaterials =
        [
            new Material("Guide_Glow", "Unlit") { Color = GlowColor },
            new Material("Guide_Post", "Unlit") { Color = Color.White },
        ];
        glow.AddComponent<GuidePulse>();
        return root;
    }

    private static SceneObject BuildDrag()
    {
        var root = Overlay("GuideContainer_Drag");
        Trail(root.Transform);
        Pinned(root.Transform, TargetName, RingSpritePath, 120f, GlowColor, new Vector2(0.5f));
        Pinned(root.Transform, HandName, HandSpritePath, 118f, Color.White, HandTip);
        Tip(root.Transform, "guide.drag");
        return root.SceneObject;
    }

    // Every part of both guides, shown as the move needs; the line says which kind of hint it is.
    private static SceneObject BuildNextMove()
    {
        var root = Overlay("GuideContainer_NextMove");
        Trail(root.Transform);
        Pinned(root.Transform, TargetName, RingSpritePath, 120f, GlowColor, new Vector2(0.5f));
        Pinned(root.Transform, ArrowsName, ArrowsSpritePath, 170f, GlowColor, new Vector2(0.5f));
        Pinned(root.Transform, HandName, HandSpritePath, 118f, Color.White, HandTip);
        Tip(root.Transform, "hint.next_turn");
        return root.SceneObject;
    }

    private static SceneObject BuildRotate()
    {
        var root = Overlay("GuideContainer_Rotate");
        Pinned(root.Transform, ArrowsName, ArrowsSpritePath, 170f, GlowColor, new Vector2(0.5f));
        Pinned(root.Transform, HandName, HandSpritePath, 118f, Color.White, HandTip);
        Tip(root.Transform, "guide.turn");
        return root.SceneObject;
    }

    // The card rests over the board, clear of the counters and the banner; it is slid by its "Content".
    private static SceneObject BuildNew()
    {
        var root = Overlay("GuideContainer_New");
        var dim = root.SceneObject.AddComponent<Image>();
        dim.Color = Dim.WithAlpha(0.35f);
        var content = Rect(root.Transform, ContentName, Bottom, new Vector2(0f, 200f), new Vector2(640f, 270f), Bottom);
        PanelFill(content.Transform, "Card", Card);
        var c = content.Transform;
        Label(c, "Title", "guide.new_title", 40, Coral, TopLeft, new Vector2(440f, -44f), new Vector2(360f, 52f));
        var picture = Rect(c, "Picture", Left, new Vector2(124f, 0f), new Vector2(200f, 200f)).SceneObject.AddComponent<Image>();
        picture.Sprite = Sprite(NewPieceSpritePath);
        picture.PreserveAspect = true;
        Label(c, "Name", NewPieceName, 36, Ink, TopLeft, new Vector2(440f, -100f), new Vector2(360f, 46f));
        Label(c, "Line", "guide.new_line", 24, SoftInk, TopLeft, new Vector2(440f, -164f), new Vector2(360f, 76f));
        Label(c, "Go", "guide.tap_to_play", 24, Blue, BottomLeft, new Vector2(440f, 30f), new Vector2(360f, 34f));
        PassTouches(root.Transform);
        return root.SceneObject;
    }

    // Where the hand picture's fingertip is: the point it is pinned to.
    private static readonly Vector2 HandTip = new(0.36f, 0.97f);

    // An overlay root over its whole group that never takes a touch.
    private static RectTransform Overlay(string name)
    {
        var root = Root(name);
        root.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        return root;
    }

    // The dots the hand leaves along a drag, placed by the guide.
    private static void Trail(Transform parent)
    {
        var trail = Fill(parent, TrailName);
        for (var i = 0; i < TrailDots; i++)
        {
            Pinned(trail.Transform, "Dot" + i, RoundSprite, 18f, Color.White.WithAlpha(0.9f), new Vector2(0.5f));
        }
    }

    // A picture anchored at the screen's bottom-left corner, moved by the guide to a point over the board.
    private static RectTransform Pinned(Transform parent, string name, string sprite, float side, Color color, Vector2 pivot)
    {
        var rt = Rect(parent, name, BottomLeft, Vector2.Zero, new Vector2(side), pivot);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite(sprite);
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return rt;
    }

    // A short line in a dark pill above the board.
    private static void Tip(Transform parent, string text)
    {
        var pill = Panel(parent, "Tip", Top, new Vector2(0f, -180f), new Vector2(620f, 52f), Night.WithAlpha(0.85f));
        pill.RaycastTarget = false;
        var label = Label(pill.Transform, "Text", text, 28, Color.White, Centre, Vector2.Zero, new Vector2(600f, 46f));
        label.RaycastTarget = false;
        // One line in every language: a longer one is set smaller.
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 18;
        label.MaxSize = 28;
    }

    // A hand pointing up with its index finger, white with a dark outline and a blue cuff.
    private static void DrawHand(IconCanvas canvas)
    {
        var hand = Sd.Union(
            Sd.Capsule(new Vector2(-0.28f, 0.05f), new Vector2(-0.28f, 0.8f), 0.14f),
            Sd.Box(new Vector2(0.02f, -0.3f), new Vector2(0.4f, 0.36f), 0.16f),
            Sd.Circle(new Vector2(-0.02f, -0.02f), 0.14f),
            Sd.Circle(new Vector2(0.2f, -0.06f), 0.14f),
            Sd.Circle(new Vector2(0.36f, -0.12f), 0.12f),
            Sd.Capsule(new Vector2(-0.42f, -0.38f), new Vector2(-0.6f, -0.08f), 0.12f));
        var ink = Color.FromHex("#2B3147");
        canvas.Fill(Sd.Grow(hand, 0.07f), Color.Black.WithAlpha(0.25f), softness: 6f, offset: new Vector2(0.04f, -0.05f));
        canvas.Fill(Sd.Grow(hand, 0.06f), ink);
        canvas.Fill(hand, Color.White);
        canvas.Fill(Sd.Capsule(new Vector2(-0.02f, -0.16f), new Vector2(-0.02f, 0.02f), 0.015f), ink.WithAlpha(0.5f));
        canvas.Fill(Sd.Capsule(new Vector2(0.2f, -0.2f), new Vector2(0.2f, -0.02f), 0.015f), ink.WithAlpha(0.5f));
        var cuff = Sd.Box(new Vector2(0.02f, -0.8f), new Vector2(0.36f, 0.13f), 0.05f);
        canvas.Fill(Sd.Grow(cuff, 0.05f), ink);
        canvas.Fill(cuff, Blue);
    }

    // A bright ring with a soft glow, tinted by the image.
    private static void DrawRing(IconCanvas canvas)
    {
        canvas.Fill(Sd.Ring(Vector2.Zero, 0.7f, 0.17f), Color.White.WithAlpha(0.5f), softness: 8f);
        canvas.Fill(Sd.Ring(Vector2.Zero, 0.7f, 0.12f), Color.White);
        canvas.Fill(Sd.Circle(Vector2.Zero, 0.48f), Color.White.WithAlpha(0.3f));
    }

    // Two arcs, each ending in an arrowhead, going round clockwise.
    private static void DrawArrows(IconCanvas canvas)
    {
        const float r = 0.74f;
        var ink = Color.FromHex("#2B3147");
        foreach (var start in (ReadOnlySpan<float>)[20f, 200f])
        {
            // Counter-clockwise from the head's end: the arrow points the other way, clockwise.
            var arc = Sd.Arc(Vector2.Zero, r, 0.085f, start, start + 120f);
            var a = start * MathF.PI / 180f;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var head = Sd.Polygon(tip * r + along * 0.26f, tip * (r + 0.2f), tip * (r - 0.2f));
            var shape = Sd.Union(arc, head);
            canvas.Fill(Sd.Grow(shape, 0.05f), ink);
            canvas.Fill(shape, Color.White);
        }
    }

    // The new piece on a one-cell board, drawn as the hint pictures draw the board.
    private static Sprite DrawNewPiece()
    {
        var level = new LevelEntity
        {
            id = 0,
            mapSize = 1,
            nodeParams = $"0:{NewPieceKind}:0:0:{(int)ENUM_NodeControl.Rotate}",
            // No station: the one cell is the piece alone.
            startId = "-1",
            endId = "-1",
        };
        var kinds = GameEntry.DataTable?.GetTable<NodeEntity>()?.tableList.ToList() ?? LevelTables.Read<NodeEntity>(LevelTables.NodeTable);
        return HintPainter.Paint(new BoardPicture(level, kinds));
    }
}
