using System.Numerics;
using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Settle;
using static Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Screens.Battle;

/// <summary>
/// Content of the stage screen "Form/BattleForm", laid out for 1280 × 720 and anchored to the screen's
/// edges so it follows the window. Nothing covers the middle of the screen, where the board is:
/// <list type="bullet">
/// <item>top right: the settings button "ReturnBtn"; top left: the undo button "UndoBtn"; top middle, under the counter bar: the stage label
/// "TxtLevel" and "CountDown" (the time bar "Schedule/Bar", the seconds left "Time" and the three
/// stars "Stars", each sitting on the bar where it is lost);</item>
/// <item>right column "RightContainer": "HintBtn" (with "Video", "Clicked" and a looping wobble),
/// "ResetBtn" (with "Video"), "SkipBtn" and the speech bubble "Bubble" beside the hint button;</item>
/// <item>left column, between the counter bar and the banner strip along the bottom: the hint picture
/// "HintContainer/Viewport/Content/Hint/Icon", a 560-unit-high scroll view;</item>
/// <item>"Congratulations", a banner under the top bar, and "NextStage", a hidden shortcut.</item>
/// </list>
/// </summary>
public static class BattleFormTemplate
{
    /// <summary>The template path the "UIForm" row of the stage screen names.</summary>
    public const string TemplatePath = "Form/BattleForm";

    /// <summary>Width of the time bar; the stars sit on it at the share of time where each is lost.</summary>
    public const float BarWidth = 300f;

    /// <summary>Height of the hint picture's window.</summary>
    public const float HintViewHeight = 532f;

    /// <summary>
    /// How high above the window's bottom the content's top sits when the picture is shown (the screen's
    /// default scroll): a little above the window, so the card's top edge starts just out of sight.
    /// </summary>
    public const float ContentTop = 560f;

    /// <summary>Width of the hint picture's window.</summary>
    public const float HintViewWidth = 300f;

    // Where star k (0 = the last one kept) goes out: at 0, 0.3 and 0.5 of the time.
    private static readonly float[] s_StarShares = [0f, 0.3f, 0.5f];

    /// <summary>Registers the template with the resource store (again after a cold start).</summary>
    public static void Register() => ResourceStore.RegisterTemplate(TemplatePath, Build);

    private static SceneObject Build()
    {
        var root = Root("BattleForm");
        var t = root.Transform;

        RoundButton(t, "ReturnBtn", "UI/Settings", new Vector2(1f, 1f), new Vector2(-72f, -64f), 88f, Blue);
        // Top left, beside the counter bar and above the hint picture: takes back the last move.
        RoundButton(t, "UndoBtn", "UI/Undo", TopLeft, new Vector2(58f, -40f), 60f, Blue);
        BuildTopBar(t);
        BuildRightColumn(t);
        BuildHint(t);
        BuildCongratulations(t);

        var next = Button(t, "NextStage", "battle.next", BottomLeft, new Vector2(80f, 40f), new Vector2(120f, 48f), Grey, GreyEdge, fontSize: 24);
        next.SceneObject.AddComponent<NextStage>();
        return root.SceneObject;
    }

    private static void BuildTopBar(Transform t)
    {
        // Under the counter bar (which takes the top 70 units of the middle).
        var bar = Panel(t, "TopBar", Top, new Vector2(0f, -72f), new Vector2(620f, 66f), Hud, new Vector2(0.5f, 1f));
        bar.RaycastTarget = false;

        Headline(t, "TxtLevel", "battle.level", 36, Top, new Vector2(-225f, -105f), new Vector2(150f, 56f), Night);

        var countDown = Rect(t, "CountDown", Top, new Vector2(75f, -105f), new Vector2(450f, 60f));
        var c = countDown.Transform;
        Icon(c, "Clock", "UI/Clock", Centre, new Vector2(-195f, 0f), 44f, Color.White);

        var schedule = Panel(c, "Schedule", Centre, new Vector2(-10f, 0f), new Vector2(BarWidth, 28f), Night);
        schedule.RaycastTarget = false;
        var fill = Fill(schedule.Transform, "Bar", 4f).SceneObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.Color = Go;
        fill.RaycastTarget = false;

        // The empty stars stay; the full ones above them go out as time runs down.
        var slots = Rect(c, "StarSlots", Centre, new Vector2(-10f, 0f), new Vector2(BarWidth, 28f));
        var stars = Rect(c, "Stars", Centre, new Vector2(-10f, 0f), new Vector2(BarWidth, 28f));
        for (var k = s_StarShares.Length - 1; k >= 0; k--)
        {
            // Children run from the highest star to star 0, which is the last child.
            var x = (s_StarShares[k] - 0.5f) * BarWidth + (k == 0 ? 14f : 0f);
            Icon(slots.Transform, "Slot" + (k + 1), "UI/Star_Empty", Centre, new Vector2(x, 4f), 46f, Grey);
            Icon(stars.Transform, "Star" + (k + 1), "UI/Star_Full", Centre, new Vector2(x, 4f), 46f, Gold);
        }

        Headline(c, "Time", "120", 36, Centre, new Vector2(190f, 0f), new Vector2(80f, 56f), Night);
    }

    private static void BuildRightColumn(Transform t)
    {
        var column = Rect(t, "RightContainer", Right, new Vector2(-28f, 0f), new Vector2(132f, 500f), new Vector2(1f, 0.5f));
        var c = column.Transform;

        var hint = RoundButton(c, "HintBtn", "UI/Hint", Top, new Vector2(0f, -56f), ColumnButton, Gold);
        // The pressed look while the picture is shown: the button sunk under a dark veil.
        var clicked = Icon(hint.Transform, "Clicked", "UI/ButtonRound", Centre, Vector2.Zero, ColumnButton, Night.WithAlpha(0.35f));
        clicked.Color = Night.WithAlpha(0.35f);
        clicked.SceneObject.SetActive(false);
        VideoMark(hint.Transform, active: true);
        Caption(hint.Transform, "battle.hint");
        var wobble = new AnimationClip("HintWobble", 0.9f) { Loop = true };
        wobble.AddTrack("", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0f, Vector3.Zero, KeyInterpolation.Smooth),
            new Keyframe(0.15f, new Vector3(0f, 0f, 14f), KeyInterpolation.Smooth),
            new Keyframe(0.45f, new Vector3(0f, 0f, -14f), KeyInterpolation.Smooth),
            new Keyframe(0.6f, Vector3.Zero, KeyInterpolation.Smooth),
            new Keyframe(0.9f, Vector3.Zero));
        var animation = hint.SceneObject.AddComponent<Animation>();
        animation.AddClip(wobble);
        animation.UseUnscaledTime = true;
        animation.Enabled = false;

        // The next move only, shown on the board by a pointer.
        var nextMove = RoundButton(c, "NextMoveBtn", "UI/Hint", Top, new Vector2(0f, -182f), ColumnButton, Go);
        Icon(nextMove.Transform, "Step", "UI/Back", Centre, new Vector2(-30f, -26f), 40f, Color.White)
            .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        VideoMark(nextMove.Transform, active: true);
        Caption(nextMove.Transform, "battle.next_move");

        var reset = RoundButton(c, "ResetBtn", "UI/Reset", Top, new Vector2(0f, -308f), ColumnButton, Blue);
        VideoMark(reset.Transform, active: false);
        Caption(reset.Transform, "battle.reset");

        var skip = RoundButton(c, "SkipBtn", "UI/Skip", Top, new Vector2(0f, -434f), ColumnButton, Coral);
        VideoMark(skip.Transform, active: true);
        Caption(skip.Transform, "battle.skip");

        var bubble = Panel(c, "Bubble", Top, new Vector2(-70f, -56f), new Vector2(250f, 84f), Card, new Vector2(1f, 0.5f));
        bubble.RaycastTarget = false;
        Label(bubble.Transform, "Text", "battle.bubble", 26, Ink, Centre, Vector2.Zero, new Vector2(230f, 70f));
        Appear(bubble, 0.7f, fade: false);
        bubble.SceneObject.SetActive(false);
    }

    private static void BuildHint(Transform t)
    {
        // Between the banner strip below (84 units, more on very wide windows) and the energy counter above.
        var container = Rect(t, "HintContainer", Left, new Vector2(24f, 14f), new Vector2(HintViewWidth, HintViewHeight), new Vector2(0f, 0.5f));
        var viewport = Fill(container.Transform, "Viewport");
        viewport.SceneObject.AddComponent<RectMask>();

        // Anchored at the bottom of the window with its top as pivot, so the anchored height is where its top is.
        var content = UIFactory.CreatePanel(viewport.Transform, "Content", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, ContentTop), new Vector2(0f, ContentTop), new Vector2(0.5f, 1f));
        var hidden = ContentTop - HintViewHeight;
        var bg = PanelFill(content.Transform, "Bg", Card);
        bg.RectTransform.OffsetMax = new Vector2(0f, -hidden);
        var side = HintViewWidth - 40f;
        var hint = Rect(content.Transform, "Hint", Top, new Vector2(0f, -hidden - 20f), new Vector2(side, side), new Vector2(0.5f, 1f));
        var picture = Rect(hint.Transform, "Icon", Top, Vector2.Zero, new Vector2(side, side), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        picture.RaycastTarget = false;
        var missing = Label(hint.Transform, "Missing", "battle.no_picture", 28, SoftInk, Top, new Vector2(0f, -140f), new Vector2(side - 20f, 200f));
        missing.SceneObject.SetActive(false);

        var scroll = container.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        Appear(content, 0.95f);
        content.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Height of the hint content for a picture of <paramref name="pictureHeight"/> units: the picture with its
    /// margins. A short card rests at the window's top; a tall one scrolls.
    /// </summary>
    public static float ContentHeight(float pictureHeight) => ContentTop - HintViewHeight + pictureHeight + 40f;

    private static void BuildCongratulations(Transform t)
    {
        var banner = Panel(t, "Congratulations", Top, new Vector2(0f, -170f), new Vector2(520f, 110f), Gold, new Vector2(0.5f, 1f));
        var b = banner.Transform;
        Headline(b, "Text", "battle.well_done", 56, Centre, new Vector2(0f, 4f), new Vector2(360f, 80f), GoldEdge);
        Icon(b, "StarLeft", "Icon/Star", Centre, new Vector2(-215f, 6f), 72f, Color.White);
        Icon(b, "StarRight", "Icon/Star", Centre, new Vector2(215f, 6f), 72f, Color.White);
        PassTouches(b);
        Appear(banner, 0.5f);
        banner.SceneObject.SetActive(false);
    }

    // Side of the round buttons of the right column: four of them fit between the counter bar and the banner.
    private const float ColumnButton = 100f;

    private static void VideoMark(Transform button, bool active)
    {
        var mark = Icon(button, "Video", "Icon/Video", Centre, new Vector2(42f, 40f), 46f, Coral);
        Appear(mark, 0.5f, fade: false);
        mark.SceneObject.SetActive(active);
    }

    private static void Caption(Transform button, string text) =>
        Headline(button, "Caption", text, 24, Bottom, new Vector2(0f, -18f), new Vector2(140f, 32f), Night);
}
