using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using static Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Screens.Settle;

/// <summary>
/// Content of the reward dialog "Form/CongratulationsForm": a dimmed backdrop, the card "center" with the
/// prize picture "Icon" and its amount "TxtNumber", the currency buttons "NumericalBtns" (the video double
/// "RewardBtn" and the single "LaterBtn") and the skin button "SkinBtns/EquipBtn".
/// </summary>
public static class CongratulationsFormTemplate
{
    /// <summary>The template path the "UIForm" row of the reward dialog names.</summary>
    public const string TemplatePath = "Form/CongratulationsForm";

    /// <summary>Side of the prize picture when it has no sprite.</summary>
    public const float IconSide = 128f;

    /// <summary>Registers the template with the resource store (again after a cold start).</summary>
    public static void Register() => ResourceStore.RegisterTemplate(TemplatePath, Build);

    private static SceneObject Build()
    {
        var root = Root("CongratulationsForm");
        DimRoot(root);
        var t = root.Transform;

        // Between the counter bar above and the banner strip below.
        var card = Panel(t, "center", Centre, new Vector2(0f, 60f), new Vector2(520f, 400f), Card);
        card.RaycastTarget = false;
        Appear(card);
        var c = card.Transform;
        Headline(c, "Title", "congrats.title", 50, Top, new Vector2(0f, -56f), new Vector2(440f, 70f), GoldEdge);
        var icon = Rect(c, "Icon", Centre, new Vector2(0f, 10f), new Vector2(IconSide)).SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        var number = Label(c, "TxtNumber", "", 64, Ink, Bottom, new Vector2(0f, 60f), new Vector2(300f, 80f));
        number.ShadowColor = new Color(0f, 0f, 0f, 0.12f);

        var numerical = Rect(t, "NumericalBtns", Centre, new Vector2(0f, -200f), new Vector2(640f, 100f));
        Button(numerical.Transform, "RewardBtn", "congrats.double", Centre, new Vector2(-160f, 0f), new Vector2(300f, 96f), Go, GoEdge, "Icon/Video");
        Button(numerical.Transform, "LaterBtn", "congrats.claim", Centre, new Vector2(170f, 0f), new Vector2(240f, 80f), Grey, GreyEdge, fontSize: 32);

        var skin = Rect(t, "SkinBtns", Centre, new Vector2(0f, -200f), new Vector2(640f, 100f));
        Button(skin.Transform, "EquipBtn", "congrats.equip", Centre, Vector2.Zero, new Vector2(320f, 96f), Blue, BlueEdge);
        return root.SceneObject;
    }
}
