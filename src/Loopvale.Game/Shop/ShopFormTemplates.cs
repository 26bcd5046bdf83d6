/*
 * Builds the node trees of two windows in code and hands the builders to the resource store under
 * fixed paths. BuildShop lays out the card, the masked scroll list and the back button, and calls
 * ShopRow for the list's single row; BuildNewCar stands alone. ShopForm and NewCarForm look their
 * parts up by name path, such as "Scroll View/Viewport/Content" or "BuyBtn/Coin/Text", so names
 * and nesting here must change together with the path constants there. The content's height is
 * read too: ShopForm takes its row pitch from it.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Menu;
using Kit = Loopvale.Game.Screens.Menu.StageFormKit;

namespace Loopvale.Game.Shop;

/// <summary>
/// The templates of the shop and of the new-skin offer, built by code for a 1280 × 720 screen. The shop is
/// a card with a scrolling list of one row per skin; the list holds one row ("Item") that the shop copies.
/// </summary>
public static class ShopFormTemplates
{
    public const string ShopPath = "Form/ShopForm";
    public const string NewCarPath = "Form/NewCarForm";

    /// <summary>Height of one row of the list; the content starts one row high.</summary>
    public const float RowPitch = 160f;

    /// <summary>Height of an item's card; the rest of a row is the gap above it.</summary>
    public const float ItemHeight = 108f;

    /// <summary>Height of the list's window.</summary>
    public const float ViewportHeight = 436f;

    /// <summary>
    /// Used as an anchor at the middle of the parent: the offset that follows it counts from there,
    /// with y upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f);
    private static readonly Color Plate = Color.FromHex("#FFE9B8");
    /// <summary>
    /// At alpha 0.94 the veil leaves only a faint trace of the row beneath it.
    /// </summary>
    private static readonly Color Locked = new(0.90f, 0.90f, 0.93f, 0.94f);
    private static readonly Color Bonus = Color.FromHex("#2E9E4A");

    /// <summary>Registers both templates with the resource store (again after a cold start).</summary>
    public static void Register()
    {
        // The store receives the methods, not finished windows, so registering builds nothing by
        // itself.
        ResourceStore.RegisterTemplate(ShopPath, BuildShop);
        ResourceStore.RegisterTemplate(NewCarPath, BuildNewCar);
    }

    /// <summary>
    /// The title hangs in the card, but the list and the back button are children of the root,
    /// because ShopForm searches for "Scroll View" and "BtnBack" from there. Moving the card
    /// therefore does not take them along.
    /// </summary>
    private static SceneObject BuildShop()
    {
        var root = Kit.Root("ShopForm");
        Kit.DimRoot(root);
        Kit.Appear(root, startScale: 0.96f);
        // Between the counter bar above and the banner strip below (up on the national map).
        var card = Kit.Panel(root.Transform, "Panel", Centre, new Vector2(0f, 2f), new Vector2(900f, 540f), Kit.Card).RectTransform;
        MenuFormTemplates.Title(card.Transform, "shop.title", new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(420f, 60f));

        // The window spans y -248 to 188. Its 436 units fit ShopForm's scroll: with skin 5 the
        // first not owned, the target is 160 * 2 + 50 = 370, so card 3 begins 2 below the top edge
        // and card 5 lies at 322 to 430, just inside the bottom one.
        var scroll = Kit.Rect(root.Transform, "Scroll View", Centre, new Vector2(0f, -30f), new Vector2(860f, ViewportHeight));
        var scrollRect = scroll.SceneObject.AddComponent<ScrollRect>();
        scrollRect.Horizontal = false;
        var viewport = UIFactory.CreatePanel(scroll.Transform, "Viewport");
        // Clips the rows that scroll beyond the window; without it they would be drawn over the
        // title and the card's edge.
        viewport.SceneObject.AddComponent<RectMask>();
        // Draws nothing, but unlike the plates of a row it is not taken out of raycasts, so a drag
        // begun in the gap between two cards still has something to hit.
        viewport.SceneObject.AddComponent<Image>().Color = Color.Clear;
        // Anchored across the top edge with its pivot there, so added height extends it downwards
        // and row 1 stays put. It must start exactly one row high: ShopForm reads this height as
        // the pitch and then multiplies it by the number of rows, e.g. 160 * 5 = 800.
        var content = UIFactory.CreatePanel(viewport.Transform, "Content", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, new Vector2(0f, RowPitch), new Vector2(0.5f, 1f));
        scrollRect.Viewport = viewport;
        scrollRect.Content = content;
        ShopRow(content.Transform);

        // Its lower edge, 226 - 38 = 188, meets the top of the list's window, so a taller list
        // would run under it.
        Kit.RoundButton(root.Transform, "BtnBack", "UI/Back", Centre, new Vector2(-404f, 226f), 76f, Kit.Blue);
        return root.SceneObject;
    }

    // One skin: picture, name and bonus on the left; on the right the plate of its state.
    private static void ShopRow(Transform content)
    {
        // The card hangs 108 - 160 = -52 from the content's top and ends at 160, the row's lower
        // edge. ShopForm keeps this node as skin 1 and puts each copy one pitch lower: -212, -372
        // and so on.
        var item = Kit.Rect(content, "Item", new Vector2(0.5f, 1f), new Vector2(0f, ItemHeight - RowPitch), new Vector2(820f, ItemHeight), new Vector2(0.5f, 1f));
        var face = Kit.PanelOn(item, Color.White);
        // The whole card is the button, which is why the plates laid over it below give up their
        // raycasts.
        item.SceneObject.AddComponent<Button>().TargetGraphic = face;
        var t = item.Transform;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);

        Kit.Icon(t, "Icon", "Car/Icon/1", left, new Vector2(120f, 0f), 100f, Kit.Grey);
        Kit.Label(t, "Name", "skin.1", 34, Kit.Ink, left, new Vector2(370f, 18f), new Vector2(220f, 44f), TextAnchor.MiddleLeft);
        var bonus = Kit.Rect(t, "CoinBonus", left, new Vector2(370f, -24f), new Vector2(220f, 40f));
        Kit.Icon(bonus.Transform, "Icon", "Icon/Coin", left, new Vector2(16f, 0f), 32f, Kit.Gold);
        Kit.Label(bonus.Transform, "TxtBuff", "+0%", 28, Bonus, left, new Vector2(130f, 0f), new Vector2(180f, 40f), TextAnchor.MiddleLeft);

        // Shown only while owned and not in use.
        Kit.Label(t, "TapHint", "shop.tap_to_use", 28, Kit.SoftInk, right, new Vector2(-130f, 0f), new Vector2(220f, 44f));

        // The plate, the price, the in-use mark and the lock's shade share one place and size, as
        // alternatives for the skin's state. The plate comes before the price so that the price is
        // drawn on top of it.
        var plate = Kit.Panel(t, "BasePlate", right, new Vector2(-130f, 0f), new Vector2(220f, 78f), Plate);
        plate.RaycastTarget = false;
        var notHave = Kit.Rect(t, "NotHave", right, new Vector2(-130f, 0f), new Vector2(220f, 78f));
        // Coins and video progress fill the same rectangle, so only one of the two can be shown at
        // a time.
        var coin = Kit.Rect(notHave.Transform, "Coin", Centre, Vector2.Zero, new Vector2(220f, 78f));
        Kit.Icon(coin.Transform, "Icon", "Icon/Coin", left, new Vector2(40f, 0f), 48f, Kit.Gold);
        Kit.Label(coin.Transform, "TxtCoin", "0", 36, Kit.Ink, left, new Vector2(134f, 0f), new Vector2(140f, 56f));
        var video = Kit.Rect(notHave.Transform, "Video", Centre, Vector2.Zero, new Vector2(220f, 78f));
        Kit.Icon(video.Transform, "Icon", "Icon/Video", left, new Vector2(40f, 0f), 48f, Kit.Blue);
        Kit.Label(video.Transform, "TxtVideo", "0/0", 36, Kit.Ink, left, new Vector2(134f, 0f), new Vector2(140f, 56f));

        var mark = Kit.Panel(t, "useMark", right, new Vector2(-130f, 0f), new Vector2(220f, 78f), Kit.Go);
        mark.RaycastTarget = false;
        Kit.Icon(mark.Transform, "Check", "UI/Check", left, new Vector2(38f, 2f), 44f, Color.White);
        Kit.Headline(mark.Transform, "Text", "shop.in_use", 32, left, new Vector2(132f, 2f), new Vector2(140f, 56f), Kit.GoEdge);

        // Locked: a pale veil over the whole row, the skin's outline, and the stage it waits for.
        var locked = UIFactory.CreatePanel(t, "NotUnlock");
        var veil = Kit.PanelOn(locked, Locked);
        veil.RaycastTarget = false;
        // Same place and size as the row's own picture, so the outline takes its position exactly
        // once the veil hides it.
        Kit.Icon(locked.Transform, "Icon", "Car/Icon/Outline/1", left, new Vector2(120f, 0f), 100f, Kit.Grey);
        // Spans x 400 to 580 of the row's 820: it ends where the shade begins, but crosses the
        // name's box (260 to 480) and is readable only because the veil lies between them.
        Kit.Label(locked.Transform, "Caption", "shop.reach_stage", 28, Kit.SoftInk, right, new Vector2(-330f, 0f), new Vector2(180f, 44f));
        var shade = Kit.Panel(locked.Transform, "Shade", right, new Vector2(-130f, 0f), new Vector2(220f, 78f), Kit.Night.WithAlpha(0.78f));
        shade.RaycastTarget = false;
        Kit.Icon(shade.Transform, "Lock", "UI/Lock", left, new Vector2(38f, 2f), 40f, Color.White);
        Kit.Headline(shade.Transform, "Text", "shop.level", 34, left, new Vector2(132f, 2f), new Vector2(150f, 56f), Kit.Night);
        Kit.PassTouches(locked.Transform);
    }

    /// <summary>
    /// Only the title, picture and name belong to "center". The bonus and both buttons are children
    /// of the root, as NewCarForm's paths expect, and are placed by their own offsets to fall
    /// within the card; moving or resizing the card means adjusting them too.
    /// </summary>
    private static SceneObject BuildNewCar()
    {
        var root = Kit.Root("NewCarForm");
        Kit.DimRoot(root);
        Kit.Appear(root, startScale: 0.94f);
        var card = Kit.Panel(root.Transform, "center", Centre, new Vector2(0f, -10f), new Vector2(620f, 500f), Kit.Card).RectTransform;
        card.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var c = card.Transform;
        Kit.Headline(c, "Title", "newcar.title", 50, new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(460f, 70f), Kit.GoldEdge);
        Kit.Icon(c, "Icon", "Car/Icon/1", Centre, new Vector2(0f, 62f), 150f, Kit.Grey);
        Kit.Label(c, "Name", "skin.1", 36, Kit.Ink, Centre, new Vector2(0f, -52f), new Vector2(400f, 48f));

        var bonus = Kit.Rect(root.Transform, "CoinBonus", Centre, new Vector2(0f, -104f), new Vector2(340f, 48f));
        Kit.Icon(bonus.Transform, "Icon", "Icon/Coin", new Vector2(0f, 0.5f), new Vector2(60f, 0f), 40f, Kit.Gold);
        Kit.Label(bonus.Transform, "Caption", "newcar.coins", 30, Kit.SoftInk, new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(110f, 44f));
        Kit.Label(bonus.Transform, "Text", "+0%", 34, Bonus, new Vector2(0f, 0.5f), new Vector2(260f, 0f), new Vector2(120f, 44f));

        // The button has no caption of its own: its face is either the coin price or the video
        // count.
        var buy = Kit.Button(root.Transform, "BuyBtn", "", Centre, new Vector2(-112f, -194f), new Vector2(280f, 96f), Kit.Go, Kit.GoEdge);
        var coin = Kit.Rect(buy.Transform, "Coin", Centre, new Vector2(0f, 3f), new Vector2(260f, 80f));
        Kit.Icon(coin.Transform, "Icon", "Icon/Coin", new Vector2(0f, 0.5f), new Vector2(56f, 0f), 56f, Kit.Gold);
        Kit.Headline(coin.Transform, "Text", "0", 42, new Vector2(0f, 0.5f), new Vector2(160f, 0f), new Vector2(150f, 64f), Kit.GoEdge);
        // Lies exactly over "Coin". NewCarForm.ResetConsume switches one on and the other off by
        // the skin's getway, and writes both texts.
        var video = Kit.Rect(buy.Transform, "Video", Centre, new Vector2(0f, 3f), new Vector2(260f, 80f));
        Kit.Icon(video.Transform, "Icon", "Icon/Video", new Vector2(0f, 0.5f), new Vector2(56f, 0f), 56f, Color.White);
        Kit.Headline(video.Transform, "Text", "0/0", 42, new Vector2(0f, 0.5f), new Vector2(160f, 0f), new Vector2(150f, 64f), Kit.GoEdge);
        Kit.PassTouches(coin.Transform);
        Kit.PassTouches(video.Transform);

        // Starts at x 54, leaving 26 units after the buy button's right edge at 28.
        Kit.Button(root.Transform, "LaterBtn", "newcar.later", Centre, new Vector2(164f, -194f), new Vector2(220f, 84f), Kit.Grey, Kit.GreyEdge, fontSize: 32);
        return root.SceneObject;
    }
}
