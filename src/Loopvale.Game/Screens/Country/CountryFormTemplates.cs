/*
 * Builds the object trees of four country screens in code and hands the builders to the resource
 * store under the paths declared here. Register has to run before a load of those paths can reach
 * these builders. Each builder makes a root, hangs named children under it and returns the root's
 * object; no click handlers are attached here. The form classes find the children by path, so the
 * names are a contract: renaming "Center" or "Confirm" would break the lookup of "Center/Confirm"
 * in UnlockCountryForm.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Menu;
using Kit = Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Screens.Country;

/// <summary>
/// The templates of the four country screens, built by code for a 1280 × 720 screen: the entrance card at
/// the bottom of the globe, the national map's corner buttons, and the unlock and energy dialogs.
/// </summary>
public static class CountryFormTemplates
{
    public const string EntrancePath = "Form/CountryEntranceForm";
    public const string CountryPath = "Form/CountryForm";
    public const string UnlockPath = "Form/UnlockCountryForm";
    public const string VitalityHintPath = "Form/VitalityHintForm";

    /// <summary>
    /// The single argument fills both components, giving (0.5, 0.5), the middle of the parent.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>Registers the four templates with the resource store (again after a cold start).</summary>
    public static void Register()
    {
        // The builder methods themselves are passed, not finished objects, so registering builds
        // no screen.
        ResourceStore.RegisterTemplate(EntrancePath, BuildEntrance);
        ResourceStore.RegisterTemplate(CountryPath, BuildCountry);
        ResourceStore.RegisterTemplate(UnlockPath, BuildUnlock);
        ResourceStore.RegisterTemplate(VitalityHintPath, BuildVitalityHint);
    }

    // The root is the card itself: a press anywhere on it but the Go button dismisses it, and the globe
    // around it stays free for taps.
    private static SceneObject BuildEntrance()
    {
        // Anchor and pivot are both the bottom middle, so the offset lifts the card's lower edge:
        // it covers heights 28 to 328 of the 720.
        var root = Kit.Root("CountryEntranceForm", new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(600f, 300f), new Vector2(0.5f, 0f));
        var face = Kit.PanelOn(root, Kit.Card);
        // The button sits on the root because CountryEntranceForm looks for it on the form's own
        // object and binds it to closing.
        root.SceneObject.AddComponent<Button>().TargetGraphic = face;
        Kit.Appear(root);

        // With the pivot on its top edge, the ribbon runs from 20 to 170 below the card's top.
        var ribbon = Kit.Panel(root.Transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(560f, 150f), Kit.Blue, new Vector2(0.5f, 1f));
        // Presses pass through the ribbon to the card's face behind it.
        ribbon.RaycastTarget = false;
        // The flag takes its own pixel size when shown; this is its place and its size until then.
        var flag = Kit.Icon(ribbon.Transform, "Flag", "Flag/1", new Vector2(0f, 0.5f), new Vector2(120f, 0f), 128f, Kit.Grey);
        flag.PreserveAspect = false;
        // This size matters when a flag is missing: CountryEntranceForm then shows a grey card
        // without setting a native size.
        flag.RectTransform.SizeDelta = new Vector2(192f, 128f);
        // The nation term is only an initial text; CountryEntranceForm.Open replaces it with the
        // name of the nation shown.
        Kit.Headline(ribbon.Transform, "Name", "nation.Japan", 56, new Vector2(0f, 0.5f), new Vector2(392f, 0f), new Vector2(300f, 100f), Kit.BlueEdge, TextAnchor.MiddleLeft).OutlineWidth = 3f;

        Kit.Button(root.Transform, "Go", "entrance.go", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 100f), Kit.Go, Kit.GoEdge, "Icon/Vitality", 48);
        return root.SceneObject;
    }

    /// <summary>
    /// Both buttons are anchored to corners of the root, top left and bottom right, with offsets
    /// pointing inwards.
    /// </summary>
    private static SceneObject BuildCountry()
    {
        var root = Kit.Root("CountryForm");
        // A start scale of 1 keeps the screen at full size from its first moment.
        Kit.Appear(root, startScale: 1f);
        Kit.RoundButton(root.Transform, "ReturnBtn", "UI/Back", new Vector2(0f, 1f), new Vector2(64f, -56f), 88f, Kit.Blue);
        Kit.Button(root.Transform, "ShopBtn", "country.shop", new Vector2(1f, 0f), new Vector2(-148f, 68f), new Vector2(256f, 96f), Kit.Gold, MenuFormTemplates.Amber, "Icon/Coin", 36);
        return root.SceneObject;
    }

    private static SceneObject BuildUnlock()
    {
        var (root, center) = MenuFormTemplates.Dialog("UnlockCountryForm", "Center", new Vector2(600f, 420f));
        MenuFormTemplates.Title(center.Transform, "unlock.title", new Vector2(0.5f, 1f), new Vector2(0f, -54f), new Vector2(480f, 64f));
        Kit.Label(center.Transform, "Body", "unlock.body", 30, Kit.SoftInk, Centre, new Vector2(0f, 72f), new Vector2(520f, 48f));
        var cost = Kit.Rect(center.Transform, "Cost", Centre, new Vector2(0f, -8f), new Vector2(280f, 100f));
        Kit.Icon(cost.Transform, "Icon", "Icon/Star", new Vector2(0f, 0.5f), new Vector2(50f, 0f), 88f, Kit.Gold);
        // The price is fixed text, while UnlockCountryForm checks and spends its own amount of
        // 100, so change both together.
        Kit.Label(cost.Transform, "Value", "100", 72, Kit.Ink, new Vector2(0f, 0.5f), new Vector2(186f, 0f), new Vector2(180f, 96f));
        var size = new Vector2(220f, 92f);
        // Centres 252 apart and widths of 220 leave a gap of 32 between the two buttons.
        Kit.Button(center.Transform, "Cancel", "unlock.cancel", new Vector2(0.5f, 0f), new Vector2(-126f, 74f), size, Kit.Grey, Kit.GreyEdge, fontSize: 32);
        Kit.Button(center.Transform, "Confirm", "unlock.confirm", new Vector2(0.5f, 0f), new Vector2(126f, 74f), size, Kit.Go, Kit.GoEdge, "Icon/Star", 32);
        return root.SceneObject;
    }

    /// <summary>
    /// The content hangs under "Content", which is therefore the first part of the path to both
    /// buttons, as in "Content/VideoBtn".
    /// </summary>
    private static SceneObject BuildVitalityHint()
    {
        var (root, content) = MenuFormTemplates.Dialog("VitalityHintForm", "Content", new Vector2(600f, 440f));
        MenuFormTemplates.Title(content.Transform, "energy.title", new Vector2(0.5f, 1f), new Vector2(0f, -54f), new Vector2(400f, 64f));
        var gain = Kit.Rect(content.Transform, "Gain", Centre, new Vector2(0f, 46f), new Vector2(260f, 110f));
        Kit.Icon(gain.Transform, "Icon", "Icon/Vitality", new Vector2(0f, 0.5f), new Vector2(54f, 0f), 100f, Kit.Go);
        // The amount is fixed text and does not follow a change to the energy granted elsewhere.
        Kit.Label(gain.Transform, "Value", "+5", 80, Kit.Ink, new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(150f, 100f));
        Kit.Label(content.Transform, "Body", "energy.body", 30, Kit.SoftInk, Centre, new Vector2(0f, -40f), new Vector2(540f, 48f));
        Kit.Button(content.Transform, "VideoBtn", "energy.watch", new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(300f, 100f), Kit.Go, Kit.GoEdge, "Icon/Video", 40);
        Kit.RoundButton(content.Transform, "BackBtn", "UI/Close", Vector2.One, new Vector2(-46f, -46f), 68f, Kit.Coral);
        return root.SceneObject;
    }
}
