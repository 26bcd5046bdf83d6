using Loopvale.Engine.Storage;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Shop;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>A won stage's reward when the game stops between the win's write and the reward being taken.</summary>
public sealed class UnclaimedRewardTests
{
    // Skin 2 of the shipped shop unlocks at stage 5.
    private const int SkinStage = 5;

    private static int Counter(Loopvale.Game.Currencies.Numerical kind) => GameRig.Game.NumericalSystem!.GetNumerical(kind).Value;

    private static NewCarForm? OfferShown() => GameEntry.UI!.GetUIForm<NewCarForm>(UIFormId.NewCar) is { UIFormActiveSelf: true } offer ? offer : null;

    // Wins the skin's stage; the stars won, once the win is on disk (the closing ribbons still play).
    private static int WinSkinStage()
    {
        GameRig.Game.ChallengeStageById(SkinStage);
        StoredSolutions.Solve(SkinStage);
        var stars = GameRig.Marking.Star;
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.ResultRecorded, 30));
        Assert.True(GameRig.Stage.AwaitResultWrite(TimeSpan.FromSeconds(30)));
        return stars;
    }

    // On from the ribbons to the settlement, shown.
    private static SettleForm Settlement()
    {
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 30));
        GameRig.Step(30);
        var settle = GameEntry.UI!.GetUIForm<SettleForm>(UIFormId.Settle)!;
        Assert.True(settle.UIFormActiveSelf);
        return settle;
    }

    // The first run wins the skin's stage and stops at `stopAt`; what its file holds then, and the stars won.
    private static (string Kept, int Stars) WinAndStop(string stopAt, int boxBefore)
    {
        using var rig = new GameRig();
        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.BoxAward).SetValue(boxBefore);
        var stars = WinSkinStage();
        if (stopAt == "ribbon")
        {
            Assert.True(GameRig.Stage.IsState(ENUM_Stage.Run));
            return (rig.PreferenceText(), stars);
        }
        var settle = Settlement();
        if (stopAt == "settlement")
        {
            return (rig.PreferenceText(), stars);
        }
        // Taken plainly, the offer seen and put off, then an orderly quit.
        GameRig.Click(settle, "Succeed/SkipBtn");
        Assert.True(GameRig.StepUntil(() => OfferShown() is not null, 10));
        GameRig.Click(OfferShown()!, NewCarForm.LaterPath);
        GameEntry.Event!.Dispatch(CommonEventId.APPLICATION_QUIT);
        return (rig.PreferenceText(), stars);
    }

    [Theory]
    [InlineData("ribbon", 8, true, true)]
    [InlineData("settlement", 8, true, true)]
    [InlineData("ribbon", 0, false, true)]
    [InlineData("claimed", 8, false, false)]
    public void TheNextStartPaysAWinsRewardOnce_WithTheOfferOfTheBoxItFilled(string stopAt, int boxBefore, bool offered, bool paidAtStart)
    {
        var (kept, stars) = WinAndStop(stopAt, boxBefore);
        Assert.InRange(stars, 1, 3);

        string again;
        using (var rig = GameRig.StartingFrom(kept))
        {
            Assert.Equal(stars * SettleReward.CoinsPerStar, Counter(Loopvale.Game.Currencies.Numerical.Coin));
            Assert.Equal(stars, Counter(Loopvale.Game.Currencies.Numerical.Star));
            Assert.Equal(paidAtStart, rig.Log.Infos.Any(i => i.Contains("won but not claimed", StringComparison.Ordinal)));
            Assert.Equal(offered, OfferShown() is { ShopEntity.id: 2 });
            Assert.Empty(rig.UnexpectedErrors);
            GameEntry.Event!.Dispatch(CommonEventId.APPLICATION_QUIT);
            again = rig.PreferenceText();
        }

        // Paid once: a third start finds nothing due.
        using (GameRig.StartingFrom(again))
        {
            Assert.Equal(stars * SettleReward.CoinsPerStar, Counter(Loopvale.Game.Currencies.Numerical.Coin));
            Assert.Equal(stars, Counter(Loopvale.Game.Currencies.Numerical.Star));
            Assert.Null(OfferShown());
        }
    }

    // Claimed on the settlement, then the game is killed: the file as it stands on disk is all the next start has.
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void AClaimedRewardIsOnDisk_SoAKilledGameKeepsWhatTheCounterShowed(bool video, int times)
    {
        string kept;
        int stars;
        using (var rig = new GameRig())
        {
            stars = WinSkinStage();
            var settle = Settlement();
            if (video)
            {
                rig.Ads.MakeVideoAvailable();
                GameRig.Click(settle, "Succeed/Reward/RewardBtn");
                rig.Ads.GrantReward();
                rig.Ads.Close();
            }
            else
            {
                GameRig.Click(settle, "Succeed/SkipBtn");
            }
            GameRig.Step(2);
            Assert.Equal(times * stars * SettleReward.CoinsPerStar, Counter(Loopvale.Game.Currencies.Numerical.Coin));
            // The claim began its write on a worker: it takes the disk's time, not the frames'.
            Assert.True(PreferenceStore.Current.AwaitBackgroundWrites(TimeSpan.FromSeconds(30)));
            kept = rig.PreferenceText();
        }
        using var next = GameRig.StartingFrom(kept);
        Assert.Equal(times * stars * SettleReward.CoinsPerStar, Counter(Loopvale.Game.Currencies.Numerical.Coin));
        Assert.Equal(stars, Counter(Loopvale.Game.Currencies.Numerical.Star));
        Assert.DoesNotContain(next.Log.Infos, i => i.Contains("won but not claimed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("99:3:1")]
    [InlineData("5:4:1")]
    [InlineData("5:3")]
    [InlineData("5:-3:1")]
    public void ADamagedRewardIsDropped_WithALine_AndPaysNothing(string damaged)
    {
        string kept;
        using (var rig = new GameRig())
        {
            MementoManager.Instance.Property<PropertStr>(MemoPropertyType.UnclaimedReward).SetValue(damaged);
            MementoManager.Instance.SaveGameConfig();
            kept = rig.PreferenceText();
        }
        using var next = GameRig.StartingFrom(kept);
        Assert.Contains(next.Log.Errors, e => e.Contains($"\"{damaged}\" is not a won stage's reward", StringComparison.Ordinal));
        Assert.Equal((0, 0), (Counter(Loopvale.Game.Currencies.Numerical.Coin), Counter(Loopvale.Game.Currencies.Numerical.Star)));
        Assert.Null(OfferShown());
        Assert.False(UnclaimedReward.IsDue);
    }
}
