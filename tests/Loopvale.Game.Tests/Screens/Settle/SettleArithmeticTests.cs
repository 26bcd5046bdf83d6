using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Shop;
using Loopvale.Game.Tests.Levels;

namespace Loopvale.Game.Tests.Screens.Settle;

/// <summary>The settlement's figures on their own: coins, skin bonus, tripling and the reward box.</summary>
public sealed class SettleArithmeticTests
{
    // Stars, skin bonus % → coins of a plain claim, coins of a watched video (worked out by hand).
    [Theory]
    [InlineData(1, 0, 10, 30)]
    [InlineData(3, 15, 34, 102)] // 4.5 bonus coins pay 4
    [InlineData(1, 25, 12, 36)] // 2.5 pay 2
    [InlineData(2, 30, 26, 78)]
    [InlineData(3, 5, 31, 93)] // 1.5 pay 1
    [InlineData(1, 5, 10, 30)] // half a coin pays nothing
    [InlineData(0, 20, 0, 0)]
    public void Coins_AreTenAStar_WithTheBonusTruncated_AndTripledForAVideo(int stars, int bonus, int plain, int video)
    {
        var coins = SettleReward.ClaimCoins(stars, bonus);

        Assert.Equal(plain, SettleReward.Credited(coins, videoWatched: false));
        Assert.Equal(video, SettleReward.Credited(coins, videoWatched: true));
    }

    [Fact]
    public void EveryShopBonus_OnEveryStarReward_PaysTheExactWholeShare()
    {
        var bonuses = ShippedContent.Table<ShopEntity>("tmpl_shop").Select(s => s.goldBonus).Distinct().ToList();
        Assert.Contains(bonuses, b => b > 0);
        foreach (var bonus in bonuses)
        {
            for (var stars = 1; stars <= 3; stars++)
            {
                var coins = stars * 10;
                Assert.True(coins + coins * bonus / 100 == SettleReward.WithSkinBonus(coins, bonus), $"{bonus}% on {coins} coins");
            }
        }
    }

    // Box before a first win → box shown after its fill, filled, box saved.
    [Theory]
    [InlineData(0, 2, false, 2)]
    [InlineData(6, 8, false, 8)]
    [InlineData(8, 10, true, 0)]
    public void AFirstWin_MovesTheBoxTwoSteps_AndAFullBoxStartsOver(int before, int shown, bool filled, int saved)
    {
        Assert.Equal(new BoxAdvance(shown, filled, saved), SettleReward.AdvanceBox(before));
    }

    [Fact]
    public void TheBoxLabel_ShowsTenPercentAStep_WithoutLosingOneToRounding()
    {
        for (var steps = 0; steps <= 10; steps++)
        {
            Assert.Equal(steps * 10, SettleReward.BoxPercent(SettleReward.BoxShare(steps)));
        }
    }
}
