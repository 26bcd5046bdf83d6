using System.Numerics;
using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using static Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Screens.Settle;

/// <summary>
/// Content of the settlement screen "Form/SettleForm": a dimmed backdrop with two clearly different views.
/// <list type="bullet">
/// <item>"Succeed": a warm card under turning rays ("light"), the headline for the stars earned ("Title"),
/// three star slots that pop in one after another ("Stars", each slot's mark is its first grandchild), the
/// coins in big numbers ("Coin" with its skin bonus "Coin/Bonus", next to "CoinIcon"), the green
/// video claim "Reward/RewardBtn" and the plain claim "SkipBtn"; the reward box "Box" sits beside the card.
/// Its animation's first clip grows the card and pops the stars at 1.0, 1.35 and 1.7 seconds.</item>
/// <item>"Failure": a cool night-blue card with "Time's up!", the big clock that revives for a video
/// ("Revive/ReviveBtn"), the main revive button "Keep/BtnKeep" and the way back "SkipBtn".</item>
/// </list>
/// </summary>
public static class SettleFormTemplate
{
    /// <summary>The template path the "UIForm" row of the settlement screen names.</summary>
    public const string TemplatePath = "Form/SettleForm";

    /// <summary>Name of the success view's clip.</summary>
    public const string SucceedClipName = "SettleShow";

    private static readonly Color s_FailCard = Color.FromHex("#E6EAF5");

    /// <summary>Registers the template with the resource store (again after a cold start).</summary>
    public static void Register() => ResourceStore.RegisterTemplate(TemplatePath, Build);

    private static SceneObject Build()
    {
        var root = Root("SettleForm");
        DimRoot(root);
        var t = root.Transform;
        BuildLight(t);
        BuildSucceed(t);
        BuildFailure(t);
        BuildBox(t);
        return root.SceneObject;
    }

    private static void BuildLight(Transform t)
    {
        var light = Rect(t, "light", Centre, new Vector2(0f, 150f), new Vector2(760f, 760f));
        for (var k = 0; k < 8; k++)
        {
            var ray = Rect(light.Transform, "Ray" + k, Centre, Vector2.Zero, new Vector2(36f, 760f));
            ray.Transform.LocalEulerAngles = new Vector3(0f, 0f, k * 22.5f);
            var image = ray.SceneObject.AddComponent<Image>();
            image.Color = Gold.WithAlpha(0.18f);
            image.RaycastTarget = false;
        }
    }

    private static void BuildSucceed(Transform t)
    {
        // Between the counter bar above and the banner strip below.
        var view = Rect(t, "Succeed", Centre, new Vector2(0f, 10f), new Vector2(600f, 540f));
        var v = view.Transform;
        PanelFill(v, "Bg", Card).RaycastTarget = false;

        var title = Rect(v, "Title", Top, new Vector2(0f, -62f), new Vector2(520f, 84f));
        Headline(title.Transform, "Title1", "settle.good", 58, Centre, Vector2.Zero, new Vector2(520f, 84f), GoldEdge);
        Headline(title.Transform, "Title2", "settle.great", 58, Centre, Vector2.Zero, new Vector2(520f, 84f), GoldEdge);
        Headline(title.Transform, "Title3", "settle.perfect", 58, Centre, Vector2.Zero, new Vector2(520f, 84f), GoldEdge);
        AssistedMark(v);

        var stars = Rect(v, "Stars", Top, new Vector2(0f, -184f), new Vector2(440f, 150f));
        (float X, float Y, float Side)[] slots = [(-145f, -12f, 112f), (0f, 8f, 140f), (145f, -12f, 112f)];
        for (var k = 0; k < slots.Length; k++)
        {
            var slot = Icon(stars.Transform, "Star" + (k + 1), "UI/Star_Empty", Centre, new Vector2(slots[k].X, slots[k].Y), slots[k].Side, Grey);
            var pop = Fill(slot.Transform, "Pop");
            var mark = Fill(pop.Transform, "Mark").SceneObject.AddComponent<Image>();
            mark.Sprite = Sprite("UI/Star_Full");
            mark.Color = mark.Sprite is null ? Gold : Color.White;
            mark.PreserveAspect = true;
            mark.RaycastTarget = false;
        }

        Icon(v, "CoinIcon", NumericalCoin.IconPath, Centre, new Vector2(-90f, -20f), 76f, Gold);
        var coin = Label(v, "Coin", "0", 68, Ink, Centre, new Vector2(30f, -20f), new Vector2(150f, 80f), TextAnchor.MiddleLeft);
        coin.ShadowColor = new Color(0f, 0f, 0f, 0.12f);
        var bonus = Label(coin.Transform, "Bonus", "settle.bonus", 30, GoEdge, Right, new Vector2(-40f, 30f), new Vector2(110f, 40f), TextAnchor.MiddleRight);
        bonus.RaycastTarget = false;

        var reward = Rect(v, "Reward", Bottom, new Vector2(0f, 150f), new Vector2(420f, 100f));
        Button(reward.Transform, "RewardBtn", "settle.claim3", Centre, Vector2.Zero, new Vector2(420f, 100f), Go, GoEdge, "Icon/Video", 40);
        Button(v, "SkipBtn", "settle.just_claim", Bottom, new Vector2(0f, 56f), new Vector2(260f, 76f), Grey, GreyEdge, fontSize: 30);

        // The card grows in, then the stars pop one after another (the star sounds are attached by the screen).
        var clip = new AnimationClip(SucceedClipName, 2f);
        clip.AddTrack("", AnimatedProperty.LocalScale,
            new Keyframe(0f, new Vector3(0.85f, 0.85f, 1f), KeyInterpolation.Smooth),
            new Keyframe(0.3f, Vector3.One));
        for (var k = 0; k < slots.Length; k++)
        {
            var at = SettleForm.StarTimes[k];
            clip.AddTrack($"Stars/Star{k + 1}/Pop", AnimatedProperty.LocalScale,
                new Keyframe(0f, Vector3.Zero, KeyInterpolation.Constant),
                new Keyframe(at, Vector3.Zero),
                new Keyframe(at + 0.12f, new Vector3(1.25f, 1.25f, 1f), KeyInterpolation.Smooth),
                new Keyframe(at + 0.25f, Vector3.One));
        }
        view.SceneObject.AddComponent<Animation>().AddClip(clip);
    }

    /// <summary>Name of the small mark in a card's top-left corner telling that the stage was played with an assist.</summary>
    public const string AssistedName = "Assisted";

    private static void AssistedMark(Transform card)
    {
        var mark = Rect(card, AssistedName, TopLeft, new Vector2(84f, -24f), new Vector2(148f, 34f));
        PanelFill(mark.Transform, "Bg", Blue.WithAlpha(0.85f)).RaycastTarget = false;
        var text = Label(mark.Transform, "Text", "settle.assisted", 22, Color.White, Centre, Vector2.Zero, new Vector2(140f, 32f));
        text.BestFit = true;
        text.MinSize = 12;
        text.MaxSize = 22;
        text.Wrap = false;
        text.RaycastTarget = false;
    }

    private static void BuildFailure(Transform t)
    {
        var view = Rect(t, "Failure", Centre, new Vector2(0f, 10f), new Vector2(560f, 540f));
        var v = view.Transform;
        PanelFill(v, "Bg", s_FailCard).RaycastTarget = false;
        Appear(view);
        Headline(v, "Title", "settle.times_up", 58, Top, new Vector2(0f, -62f), new Vector2(500f, 84f), CoralEdge);
        AssistedMark(v);

        var revive = Rect(v, "Revive", Top, new Vector2(0f, -200f), new Vector2(150f, 150f));
        var clock = RoundButton(revive.Transform, "ReviveBtn", "UI/Clock", Centre, Vector2.Zero, 150f, Coral);
        Icon(clock.Transform, "Video", "Icon/Video", Centre, new Vector2(56f, 54f), 56f, Coral);
        Label(v, "Text", "settle.board_stays", 28, SoftInk, Top, new Vector2(0f, -305f), new Vector2(480f, 40f));

        var keep = Rect(v, "Keep", Bottom, new Vector2(0f, 150f), new Vector2(420f, 100f));
        Button(keep.Transform, "BtnKeep", "settle.keep", Centre, Vector2.Zero, new Vector2(420f, 100f), Go, GoEdge, "Icon/Video", 38);
        Button(v, "SkipBtn", "settle.give_up", Bottom, new Vector2(0f, 56f), new Vector2(240f, 76f), Grey, GreyEdge, fontSize: 30);
    }

    private static void BuildBox(Transform t)
    {
        // Beside the centred card, clear of its buttons and of the side buttons of the stage screen.
        var box = Rect(t, "Box", Centre, new Vector2(400f, -120f), new Vector2(150f, 190f));
        var b = box.Transform;
        Icon(b, "Icon", "UI/Box", Top, new Vector2(0f, -70f), 140f, Coral);
        var shade = Rect(b, "Shade", Top, new Vector2(0f, -70f), new Vector2(140f, 140f)).SceneObject.AddComponent<Image>();
        shade.Sprite = Sprite("UI/Box");
        shade.PreserveAspect = true;
        shade.Color = new Color(0.1f, 0.12f, 0.18f, 0.6f);
        shade.Type = ImageType.Filled;
        shade.FillMethod = FillMethod.Vertical;
        shade.FillOrigin = 1;
        shade.RaycastTarget = false;
        Headline(b, "Text", "settle.box", 34, Bottom, new Vector2(0f, 20f), new Vector2(150f, 44f), Night);
        Appear(box, 0.7f);
    }
}
