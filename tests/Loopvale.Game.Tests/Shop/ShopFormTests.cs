/*
 * Drives the shop screen from stored progress to what each item shows, and back from taps to
 * stored progress. A test first writes stages, skins, videos or coins through the memento
 * properties, then opens the shop and taps items by their scene path. The helpers look an item up
 * by skin id on every call, so they show its current state and not a remembered one. Purchases are
 * checked in the store, in the item states, in the posted events and on the prize screen that
 * follows.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Shop;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Shop;

/// <summary>The shop: the four looks of a skin, buying with coins, earning with videos, equipping, the scroll.</summary>
public sealed class ShopFormTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static PropertIntList Skins => MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Skins);

    private static PropertDictionary Stages => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);

    private static PropertDictionary Videos => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.SkinToWatchTheVideo);

    private static ShopForm OpenShop() => Open<ShopForm>(UIFormId.Shop);

    /// <summary>
    /// The item is addressed by the name its scene object carries at run time, so a click goes to
    /// the item of that skin wherever it stands in the list.
    /// </summary>
    private static string ItemPath(ShopForm shop, int id) => PathOf(shop, $"{ShopForm.ContentPath}/{shop.GetShopItemById(id)!.Node.SceneObject.Name}");

    /// <summary>
    /// Looks at the whole hierarchy, so a child counts as hidden when a parent is switched off,
    /// even if the child itself is active.
    /// </summary>
    private static bool ItemShows(ShopForm shop, int id, string child) => shop.GetShopItemById(id)!.Node.Find(child)!.SceneObject.ActiveInHierarchy;

    private static string ItemText(ShopForm shop, int id, string child) => shop.GetShopItemById(id)!.Node.Find(child)!.SceneObject.GetComponent<Text>()!.text;

    private static ENUM_ShopState[] States(ShopForm shop) => shop.ShopItems.Select(i => i.ShopState).ToArray();

    [Fact]
    public void AFreshStore_ShowsSkinOneInUse_AndTheOthersLockedUntilTheirStage()
    {
        var shop = OpenShop();

        Assert.Equal(9, shop.ShopItems.Count);
        // One skin in use and eight locked ones account for the nine items, in list order.
        Assert.Equal([ENUM_ShopState.InUse, .. Enumerable.Repeat(ENUM_ShopState.NotUnlock, 8)], States(shop));
        Assert.True(ItemShows(shop, 1, ShopItem.UseMarkPath));
        Assert.True(ItemShows(shop, 2, ShopItem.NotUnlockPath));
        Assert.False(ItemShows(shop, 2, ShopItem.NotHavePath));
        // The locked shade is see-through: the owned skin's hint must not be under it, nor under the mark in use.
        Assert.False(ItemShows(shop, 2, ShopItem.TapHintPath));
        Assert.False(ItemShows(shop, 1, ShopItem.TapHintPath));
        Assert.Equal("Lv.5", ItemText(shop, 2, ShopItem.LevelTextPath));
        Assert.Equal("+5%", ItemText(shop, 2, ShopItem.BonusPath));
        Assert.Equal("Car_2", shop.GetShopItemById(2)!.Node.Find(ShopItem.IconPath)!.SceneObject.GetComponent<Image>()!.Sprite?.Name);
        // Locked skins are not reported as shown; the event comes once a skin is for sale, as
        // below.
        Assert.Empty(m_Rig.Posted);

        // Stage 5 reached: skin 2 is for sale at its price, and its showing is reported.
        Stages.SetElement(5, 0);
        // The new stage entry has the value 0, so it is the presence of key 5 that unlocks skin 2,
        // not its value. The shop is reopened before the item is read.
        Click(shop, ShopForm.BackPath);
        shop = OpenShop();
        Assert.Equal(ENUM_ShopState.NotHave, shop.GetShopItemById(2)!.ShopState);
        Assert.True(ItemShows(shop, 2, ShopItem.BasePlatePath));
        Assert.True(ItemShows(shop, 2, ShopItem.CoinPath));
        Assert.False(ItemShows(shop, 2, ShopItem.VideoPath));
        Assert.Equal("250", ItemText(shop, 2, ShopItem.CoinTextPath));
        Assert.Equal(["ShopCar2_Show"], m_Rig.Posted);
        Assert.Empty(m_Rig.Log.Errors);
    }

    [Fact]
    public void AVideoSkin_CountsWatchedVideos_AndTheLastOneOwnsEquipsAndCelebratesIt()
    {
        // Skin 3 needs three videos and stage 10; two are watched already.
        Stages.SetElement(10, 0);
        // The dictionary maps a skin id to the videos watched for it, here skin 3 to 2, which the
        // item shows as 2/3.
        Videos.SetElement(3, 2);
        var shop = OpenShop();
        Assert.Equal("2/3", ItemText(shop, 3, ShopItem.VideoTextPath));

        // No video ready: the tip, nothing else.
        Click(ItemPath(shop, 3));
        Assert.Equal("The video is still loading…", TipControl.Instance.Text);

        // A video closed before its end changes nothing.
        m_Rig.VideoReady();
        Click(ItemPath(shop, 3));
        Assert.Equal(AdTimingContorl.VIDEOSCENE_GETCAR, m_Rig.Ads.Overlay!.Placement);
        // Closing early leaves both the count and the ownership alone, so a new video has to be
        // made ready before the next tap.
        m_Rig.CloseEarly();
        Assert.Equal("2/3", ItemText(shop, 3, ShopItem.VideoTextPath));
        Assert.False(Skins.Contains(3));

        m_Rig.VideoReady();
        Click(ItemPath(shop, 3));
        m_Rig.Watch();

        Assert.Equal([1, 3], Skins.Value);
        Assert.Equal(3, Int(MemoPropertyType.Skin).Value);
        // The count stays at 3 after the skin is owned; it is not cleared by the purchase.
        Assert.Equal(3, Videos.Value[3]);
        Assert.Equal(ENUM_ShopState.InUse, shop.GetShopItemById(3)!.ShopState);
        // Skin 1 stays owned but gives up its place, since one skin at a time is in use.
        Assert.Equal(ENUM_ShopState.Idle, shop.GetShopItemById(1)!.ShopState);
        var prize = UI.GetUIForm<CongratulationsForm>(UIFormId.Congratulations)!;
        Assert.True(prize.UIFormActiveSelf);
        // The prize screen gets award type 4 with the skin id as its parameter; a coin purchase
        // below gives (4, 2) for skin 2.
        Assert.Equal((4, 3), (prize.AwardType, prize.AwardParam));
        Assert.Contains("ShopCar3_Get", m_Rig.Posted);
        // Owned and the progress kept: on disk at once.
        var saved = File.ReadAllText(Path.Combine(m_Rig.Folder, "prefs.json"));
        // The pair is skin id and count, so the file must already hold the third video and not the
        // two set at the start.
        Assert.Contains("3:3", saved);
    }

    [Fact]
    public void ACoinSkin_WithTooFewCoins_ShowsTheCoinTip_AndWithEnoughCostsItsPrice()
    {
        Stages.SetElement(5, 0);
        // One coin below the price of 250, to test the edge. The later 51 make 300, which leaves
        // 50.
        Counter(Loopvale.Game.Currencies.Numerical.Coin).ChangeValue(249);
        var shop = OpenShop();

        Click(ItemPath(shop, 2));
        Assert.Equal("Not enough coins", TipControl.Instance.Text);
        Assert.Equal(249, Int(MemoPropertyType.Coin).Value);
        Assert.Equal(ENUM_ShopState.NotHave, shop.GetShopItemById(2)!.ShopState);
        // A tap that fails for lack of coins still posts its click, so the full list at the end
        // has two clicks before the get.
        Assert.Equal(["ShopCar2_Show", "ShopCar2_Click"], m_Rig.Posted);

        Counter(Loopvale.Game.Currencies.Numerical.Coin).ChangeValue(51);
        Click(ItemPath(shop, 2));
        Assert.Equal(50, Int(MemoPropertyType.Coin).Value);
        Assert.Equal(2, Int(MemoPropertyType.Skin).Value);
        Assert.True(ItemShows(shop, 2, ShopItem.UseMarkPath));
        Assert.Equal((4, 2), (UI.GetUIForm<CongratulationsForm>(UIFormId.Congratulations)!.AwardType, UI.GetUIForm<CongratulationsForm>(UIFormId.Congratulations)!.AwardParam));
        Assert.Equal(["ShopCar2_Show", "ShopCar2_Click", "ShopCar2_Click", "ShopCar2_Get"], m_Rig.Posted);
    }

    [Fact]
    public void TappingAnOwnedSkin_EquipsIt_AndTheOldMarkGoes_ButALockedOneDoesNothing()
    {
        // Skin 3 is owned here without any stage entry. Ownership outweighs the stage lock, so the
        // item is idle and not locked; skin 1 is still the one in use.
        Skins.AddElement(3);
        var shop = OpenShop();
        Assert.Equal(ENUM_ShopState.Idle, shop.GetShopItemById(3)!.ShopState);
        Assert.False(ItemShows(shop, 3, ShopItem.UseMarkPath));
        Assert.True(ItemShows(shop, 3, ShopItem.TapHintPath));

        Click(ItemPath(shop, 3));

        Assert.Equal(3, Int(MemoPropertyType.Skin).Value);
        Assert.True(ItemShows(shop, 3, ShopItem.UseMarkPath));
        Assert.False(ItemShows(shop, 1, ShopItem.UseMarkPath));
        Assert.Equal(ENUM_ShopState.Idle, shop.GetShopItemById(1)!.ShopState);
        // The tap hint and the mark swap places: the hint belongs to owned skins that are not in
        // use.
        Assert.True(ItemShows(shop, 1, ShopItem.TapHintPath));
        Assert.False(ItemShows(shop, 3, ShopItem.TapHintPath));

        // Skin 2 has no stage entry and is not owned, so the tap changes nothing. The missing
        // prize screen also shows that equipping skin 3 did not celebrate it.
        Click(ItemPath(shop, 2));
        Assert.Equal(3, Int(MemoPropertyType.Skin).Value);
        Assert.Null(UI.GetUIForm<CongratulationsForm>(UIFormId.Congratulations));
    }

    [Fact]
    public void AcquiringAnOwnedSkinAgain_OnlyLogs()
    {
        var shop = OpenShop();

        shop.UnlockSkinById(1);

        // The filter keeps just the messages that speak of skins, so other information in the log
        // cannot break the exact comparison.
        Assert.Equal(["重复解锁皮肤 : 1"], m_Rig.Log.Infos.Where(l => l.Contains("皮肤")));
        Assert.Equal([1], Skins.Value);
        Assert.Null(UI.GetUIForm<CongratulationsForm>(UIFormId.Congratulations));
    }

    [Fact]
    public void OpeningScrolls_ToTheFirstSkinNotOwned_WithUpToThreeAbove_AndNotAtAllWhenAllAreOwned()
    {
        // With skin 1 owned from the start, skins 1 to 6 are now owned and 7 is the first one
        // missing.
        foreach (var id in new[] { 2, 3, 4, 5, 6 })
        {
            Skins.AddElement(id);
        }
        var shop = OpenShop();
        // The scroll does not happen at once, so frames must pass before the position is compared.
        Frames(40);

        var content = shop.Content!;
        // The content height is split into nine equal rows, and the target for skin 7 is four rows
        // plus a margin of 50. A height of 1800 would give 200 * 4 + 50 = 850.
        var expected = content.Size.Y / 9 * 4 + 50f;
        Assert.Equal(expected, shop.ScrollTarget);
        Assert.Equal(expected, content.AnchoredPosition.Y, 2);

        foreach (var id in new[] { 7, 8, 9 })
        {
            Skins.AddElement(id);
        }
        Click(shop, ShopForm.BackPath);
        // A position set by hand that no scroll would leave in place. It is read back through the
        // same content object, so the check relies on the closed form being shown again.
        content.AnchoredPosition = new System.Numerics.Vector2(0f, 120f);
        shop = OpenShop();
        Frames(40);
        // The target of the first opening must be cleared too, or a stale 7 would pass for a new
        // scroll.
        Assert.Null(shop.ScrollTarget);
        Assert.Equal(120f, content.AnchoredPosition.Y, 2);
    }
}
