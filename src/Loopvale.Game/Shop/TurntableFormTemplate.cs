using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Menu;
using Kit = Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Shop;

/// <summary>
/// The lucky wheel's template, built by code for a 1280 × 720 screen: the turning disc "Centre/TurnContainer"
/// with its segment template under "Items" (the prize sits out along the segment's up direction, so a
/// segment turned by its angle lands on its wedge), the fixed pointer at the top, the two spin buttons in
/// "Centre/BtnContainer" and the close button.
/// </summary>
public static class TurntableFormTemplate
{
    public const string TemplatePath = "Form/TurntableForm";

    /// <summary>Diameter of the wheel.</summary>
    public const float WheelSide = 480f;

    /// <summary>Distance of a prize from the wheel's centre.</summary>
    public const float PrizeRadius = 150f;

    private const float WheelX = -170f;
    private const float PanelX = 300f;

    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>Registers the template with the resource store (again after a cold start).</summary>
    public static void Register() => ResourceStore.RegisterTemplate(TemplatePath, Build);

    private static SceneObject Build()
    {
        var root = Kit.Root("TurntableForm");
        Kit.DimRoot(root);
        Kit.Appear(root, startScale: 0.95f);
        // Between the counter bar above and the banner strip below, which stays up while the wheel is open;
        // the wheel on the left, the spin buttons on the right, clear of the reward screen's buttons.
        var centre = Kit.Rect(root.Transform, "Centre", Centre, new Vector2(0f, 2f), new Vector2(1040f, 540f));
        var c = centre.Transform;

        var turn = Kit.Rect(c, "TurnContainer", Centre, new Vector2(WheelX, 0f), new Vector2(WheelSide));
        var disc = turn.SceneObject.AddComponent<Image>();
        disc.Sprite = Kit.Sprite("UI/Wheel");
        disc.Color = disc.Sprite is null ? Kit.Gold : Color.White;
        disc.RaycastTarget = false;
        var items = UIFactory.CreatePanel(turn.Transform, "Items");
        Segment(items.Transform);

        // The hub and the pointer stay still above the turning disc.
        Kit.Icon(c, "Hub", "UI/WheelHub", Centre, new Vector2(WheelX, 0f), 96f, Kit.GoldEdge);
        Kit.Icon(c, "Pointer", "UI/Pointer", Centre, new Vector2(WheelX, WheelSide * 0.5f - 4f), 68f, Kit.Coral);

        Kit.Headline(c, "Title", "wheel.title", 52, Centre, new Vector2(PanelX, 150f), new Vector2(400f, 70f), Kit.GoldEdge).OutlineWidth = 3f;
        Kit.Label(c, "Body", "wheel.body", 26, Color.White, Centre, new Vector2(PanelX, 92f), new Vector2(420f, 40f));
        var buttons = Kit.Rect(c, "BtnContainer", Centre, new Vector2(PanelX, -30f), new Vector2(300f, 220f));
        Kit.Button(buttons.Transform, "CoinBtn", "wheel.spin_coins", Centre, new Vector2(0f, 50f), new Vector2(280f, 92f), Kit.Gold, MenuFormTemplates.Amber, "Icon/Coin", 36);
        Kit.Button(buttons.Transform, "VideoBtn", "wheel.spin", Centre, new Vector2(0f, -60f), new Vector2(280f, 92f), Kit.Go, Kit.GoEdge, "Icon/Video", 36);

        Kit.RoundButton(c, "CloseBtn", "UI/Close", Centre, new Vector2(WheelX + WheelSide * 0.5f, WheelSide * 0.5f - 30f), 72f, Kit.Coral);
        return root.SceneObject;
    }

    // A segment: a node at the wheel's centre; its prize and its light sit on its up axis.
    private static void Segment(Transform items)
    {
        var node = UIFactory.CreatePanel(items, "Item", Centre, Centre, Vector2.Zero, new Vector2(10f));
        var container = Kit.Rect(node.Transform, "Container", Centre, new Vector2(0f, PrizeRadius), new Vector2(130f, 130f));
        var light = Kit.Icon(container.Transform, "Light", "UI/Glow", Centre, Vector2.Zero, 170f, Kit.Gold.WithAlpha(0.6f));
        light.SceneObject.SetActive(false);

        var numerical = Kit.Rect(container.Transform, "Numerical", Centre, Vector2.Zero, new Vector2(130f, 130f));
        foreach (var (name, path) in new[] { ("Coin", "Icon/Coin"), ("Star", "Icon/Star"), ("Vitality", "Icon/Vitality") })
        {
            Kit.Icon(numerical.Transform, name, path, Centre, new Vector2(0f, 18f), 64f, Kit.Gold);
        }
        Kit.Headline(numerical.Transform, "Number", "0", 36, Centre, new Vector2(0f, -36f), new Vector2(120f, 46f), Kit.Ink);

        // A train picture is wide: smaller, so it stays inside its wedge.
        var skin = Kit.Icon(container.Transform, "Skin", "Car/Icon/1", Centre, new Vector2(0f, -4f), 100f, Kit.Grey);
        skin.PreserveAspect = true;
        skin.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1f);
    }
}
