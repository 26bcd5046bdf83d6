/*
 * Plays through the screen that offers one skin, from opening it with a skin id to the change of
 * procedure after it closes. Each test calls Offer, clicks the form's buttons by path, and then
 * reads the stored coins, skins and skin in use as well as the form. Events collected by the rig
 * in Posted show what was reported and in which order.
 */
using Loopvale.Game.Currencies;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens;
using Loopvale.Game.Shop;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Shop;

/// <summary>The new-skin offer: paid with coins or videos, or put off; the national map follows its close.</summary>
public sealed class NewCarFormTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    /// <summary>
    /// Starts in Battle, so that finding Nation later proves that closing the offer changed the
    /// state.
    /// </summary>
    public NewCarFormTests() => GameEntry.Procedure!.ChangeState(ProcedureState.Battle);

    public void Dispose() => m_Rig.Dispose();

    private static PropertIntList Skins => MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Skins);

    private static NewCarForm Offer(int skinId)
    {
        var form = Assert.IsType<NewCarForm>(UI.OpenUIForm(UIFormId.NewCar, skinId));
        LetAppear();
        return form;
    }

    [Fact]
    public void ACoinOffer_NeedsEnoughCoins_ThenOwnsEquipsAndGoesToTheMap()
    {
        // 200 coins are 50 short of the price of 250. The later 100 make 300, which leaves 50
        // after the purchase.
        Counter(Loopvale.Game.Currencies.Numerical.Coin).ChangeValue(200);
        var offer = Offer(2);
        Assert.Equal("+5%", TextOf(offer, NewCarForm.BonusPath));
        Assert.Equal("250", TextOf(offer, NewCarForm.CoinPath + "/Text"));
        Assert.True(Shown(offer, NewCarForm.CoinPath));
        Assert.False(Shown(offer, NewCarForm.VideoPath));

        Click(offer, NewCarForm.BuyPath);
        Assert.Equal("Not enough coins", TipControl.Instance.Text);
        // A refusal keeps the offer open and the coins untouched, so the same form can be bought
        // from below.
        Assert.True(offer.UIFormActiveSelf);
        Assert.Equal(200, Int(MemoPropertyType.Coin).Value);

        Counter(Loopvale.Game.Currencies.Numerical.Coin).ChangeValue(100);
        Click(offer, NewCarForm.BuyPath);
        Assert.Equal(50, Int(MemoPropertyType.Coin).Value);
        Assert.Equal([1, 2], Skins.Value);
        Assert.Equal(2, Int(MemoPropertyType.Skin).Value);
        Assert.False(offer.UIFormActiveSelf);
        Assert.True(GameEntry.Procedure!.IsState(ProcedureState.Nation));
        // The refused click is reported too, hence two clicks but a single get.
        Assert.Equal(["LvCar2_Show", "LvCar2_Click", "LvCar2_Click", "LvCar2_Get"], m_Rig.Posted);
    }

    [Fact]
    public void AVideoOffer_CountsEachWatchedVideo_AndTheLastOneOwnsTheSkin()
    {
        var offer = Offer(3);
        Assert.Equal("0/3", TextOf(offer, NewCarForm.VideoPath + "/Text"));

        for (var watched = 1; watched <= 3; watched++)
        {
            // Each round needs a video made ready again. The first two rounds leave the offer open
            // at 1/3 and 2/3; the third closes it, so its counter is no longer read.
            m_Rig.VideoReady();
            Click(offer, NewCarForm.BuyPath);
            Assert.Equal(AdTimingContorl.VIDEOSCENE_GETCAR, m_Rig.Ads.Overlay!.Placement);
            m_Rig.Watch();
            Assert.Equal(watched < 3, offer.UIFormActiveSelf);
            if (watched < 3)
            {
                Assert.Equal($"{watched}/3", TextOf(offer, NewCarForm.VideoPath + "/Text"));
            }
        }

        Assert.Equal([1, 3], Skins.Value);
        Assert.Equal(3, Int(MemoPropertyType.Skin).Value);
        // With videos the get event is posted once per watched video, not once per skin.
        Assert.Equal(3, m_Rig.Posted.Count(e => e == "LvCar3_Get"));
        Assert.True(GameEntry.Procedure!.IsState(ProcedureState.Nation));
    }

    [Fact]
    public void Later_ClosesTheOffer_AndTheMapFollows()
    {
        var offer = Offer(4);

        Click(offer, NewCarForm.LaterPath);

        Assert.False(offer.UIFormActiveSelf);
        // Putting the offer off grants nothing: just the starting skin 1 is owned, yet the
        // procedure moves on as after a purchase.
        Assert.Equal([1], Skins.Value);
        Assert.True(GameEntry.Procedure!.IsState(ProcedureState.Nation));
    }
}
