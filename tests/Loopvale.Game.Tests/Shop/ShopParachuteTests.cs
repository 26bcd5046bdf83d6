/*
 * Lets the parachute's gift drift across the screen while the shop is open and compares screen
 * rectangles to prove that it hides no text. The game is stepped by hand through GameRig; the shop
 * is opened first, then the parachute is started, sampled and finally looked for again after the
 * shop has closed.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Effects;
using Loopvale.Game.Shop;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Shop;

/// <summary>The parachute's group is drawn above the dialogs: over the open shop it must not be seen or caught.</summary>
public sealed class ShopParachuteTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void WhileTheShopIsOpen_TheDriftingGiftCoversNoneOfItsTexts_AndComesBackWhenItCloses()
    {
        GameEntry.UI!.OpenUIForm(UIFormId.Shop);
        GameRig.Step(90);
        var shop = GameEntry.UI.GetUIForm<ShopForm>(UIFormId.Shop)!;
        // Gathered once, after the opening frames; blank texts are left out because covering them
        // would hide nothing.
        var texts = shop.FormTransform!.SceneObject.GetComponentsInChildren<Text>()
            .Where(t => !string.IsNullOrWhiteSpace(t.text)).ToList();
        Assert.NotEmpty(texts);
        var parachute = ParachuteControl.Instance;
        var item = parachute.ParachuteDisplay!.Find(ParachuteControl.ButtonPath)!;
        var rect = item.GetComponent<RectTransform>()!;

        // The countdown ends while the shop is open: the whole drift, a look every quarter second.
        parachute.SetActive(true);
        // Fifteen steps of a sixtieth of a second make the quarter second. The loop ends half a
        // second before the drift does, because IsShown must hold at each look.
        for (var t = 0f; t < ParachuteAssets.DriftSeconds - 0.5f; t += 0.25f)
        {
            GameRig.Step(15);
            Assert.True(parachute.IsShown);
            // The drift goes on while the item is switched off, so a hidden gift passes and a
            // visible one is measured.
            if (!item.ActiveInHierarchy)
            {
                continue;
            }
            var gift = rect.GetScreenRect();
            var covered = texts.Where(x => x.SceneObject.ActiveInHierarchy && x.GetScreenRect().Overlaps(gift)).Select(x => x.text);
            Assert.True(!covered.Any(), $"at {t} s the gift at {gift} covers \"{string.Join("\", \"", covered)}\"");
        }

        GameEntry.UI.CloseUIForm(shop);
        GameRig.Step(2);
        Assert.True(parachute.IsShown);
        Assert.True(item.ActiveInHierarchy, "the gift is back once the shop is closed");
        // Being active is not enough: the gift must also lie at least partly on the 1280 by 720
        // screen.
        Assert.True(rect.GetScreenRect().Overlaps(new Rect(0f, 0f, 1280f, 720f)));
    }
}
