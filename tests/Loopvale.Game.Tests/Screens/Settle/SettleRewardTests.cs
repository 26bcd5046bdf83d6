using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens;
using Loopvale.Game.Shop;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Settle;

/// <summary>The coins of a won stage: 10 a star, the equipped skin's bonus, tripled for a watched video, credited once.</summary>
public sealed class SettleRewardTests
{
    private const string RewardBtn = "Succeed/Reward/RewardBtn";
    private const string PlainBtn = "Succeed/SkipBtn";

    // A shop whose skin 1 (the one equipped at the start) has the given coin bonus and unlocks at no stage played here.
    private static StageScreenRig RigWithBonus(int bonus) =>
        new([$$"""{"id":1,"getway":0,"conditionValue":0,"goldBonus":{{bonus}},"resourceId":1,"conditionUnlock":99}"""]);

    // Stars, skin bonus, claim → coin text, bonus label (null: hidden), coins before any video, coins the game credits.
    public static TheoryData<int, int, bool, string, string?, int, int> Rewards => new()
    {
        { 2, 50, false, "20", "+50%", 30, 30 },
        { 2, 50, true, "20", "+50%", 30, 90 },
        // 0.05f × 10 is 0.5 in single precision, truncated to nothing.
        { 1, 5, false, "10", "+5%", 10, 10 },
        { 1, 5, true, "10", "+5%", 10, 30 },
        { 3, 0, false, "30", null, 30, 30 },
        { 3, 0, true, "30", null, 30, 90 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void TheCoinsShowWithoutTheBonus_AndTheClaimCreditsThemWithIt_TripledForAWatchedVideo(
        int stars, int bonus, bool video, string coinText, string? bonusLabel, int reward, int credited)
    {
        using var rig = RigWithBonus(bonus);
        var settle = rig.EndStage(3, stars);

        Assert.Equal(coinText, TextOf(settle, "Succeed/Coin"));
        Assert.Equal(bonusLabel is not null, Shown(settle, "Succeed/Coin/Bonus"));
        if (bonusLabel is not null)
        {
            Assert.Equal(bonusLabel, TextOf(settle, "Succeed/Coin/Bonus"));
        }
        Assert.Equal(reward, settle.Coin);

        if (video)
        {
            rig.VideoReady();
            Click(settle, RewardBtn);
            Assert.Equal(AdTimingContorl.VIDEOSCENE_REWARD3, rig.Ads.Overlay!.Placement);
            Assert.Equal(0, Int(MemoPropertyType.Coin).Value);
            rig.Watch();
        }
        else
        {
            Click(settle, PlainBtn);
        }

        // The counter and the store have the reward at once; the bar counts up after the icons arrive.
        Assert.Equal(credited, Counter(Loopvale.Game.Currencies.Numerical.Coin).Value);
        Assert.Equal(credited, Int(MemoPropertyType.Coin).Value);
        Assert.Equal(stars, Int(MemoPropertyType.Star).Value);
        Assert.Equal(reward, settle.Coin);
        Assert.Contains("Coin", rig.Sounds.Played);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void ClaimsPressedTwiceOrOneAfterTheOther_CreditOnce()
    {
        using var rig = RigWithBonus(0);
        rig.VideoReady();

        // The video claim, then the plain one while the coins are still flying.
        var settle = rig.EndStage(3, 2);
        Click(settle, RewardBtn);
        rig.Watch();
        Click(settle, PlainBtn);
        Frames(120);
        Assert.Equal(60, Int(MemoPropertyType.Coin).Value);
        Assert.Equal(2, Int(MemoPropertyType.Star).Value);
        Assert.False(settle.UIFormActiveSelf);

        // The next stage end takes a claim again: the plain one twice, then the video one.
        rig.VideoReady();
        var again = rig.EndStage(4, 1);
        Click(again, PlainBtn);
        Click(again, PlainBtn);
        Click(again, RewardBtn);
        Assert.Null(rig.Ads.Overlay);
        Frames(120);
        Assert.Equal(70, Int(MemoPropertyType.Coin).Value);
        Assert.Equal(3, Int(MemoPropertyType.Star).Value);
    }

    [Fact]
    public void AVideoClosedEarly_GivesThePlainCoins_AndCountsTowardsTheWheel()
    {
        using var rig = RigWithBonus(0);
        var settle = rig.EndStage(3, 3);
        rig.VideoReady();

        Click(settle, RewardBtn);
        rig.CloseEarly();
        Frames(120);

        Assert.Equal(30, Int(MemoPropertyType.Coin).Value);
        Assert.Equal(1, settle.SkipNumber);
    }

    [Fact]
    public void WithoutAVideo_TheClaimIsRefused_WithTheTip_AndThePlainClaimStillWorks()
    {
        using var rig = RigWithBonus(0);
        var settle = rig.EndStage(3, 1);

        Click(settle, RewardBtn);

        Assert.Equal("The video is still loading…", TipControl.Instance.Text);
        Assert.True(TipControl.Instance.TipDisplay!.ActiveInHierarchy);
        Assert.False(settle.IsWatchedVideo);
        Assert.Null(rig.Ads.Overlay);

        Click(settle, PlainBtn);
        Assert.Equal(10, Int(MemoPropertyType.Coin).Value);
    }

    private static bool NextStageRefused(string line) => line.StartsWith("LoopvaleGame: stage ", StringComparison.Ordinal) && line.EndsWith(" has no level record; it is not started.", StringComparison.Ordinal);

    [Fact]
    public void EverySecondClaimWithoutTripledCoins_OpensTheLuckyWheel_WhoseCloseGoesOnToTheNextStage()
    {
        using var rig = RigWithBonus(0);
        SetParameter(CloudParameter.SettlementOfLuckyDraw, 2);

        var first = rig.EndStage(3, 3);
        Click(first, PlainBtn);
        Frames(120);
        Assert.Equal(1, first.SkipNumber);

        // A tripled claim does not count.
        var tripled = rig.EndStage(4, 3);
        rig.VideoReady();
        Click(tripled, RewardBtn);
        rig.Watch();
        Frames(120);
        Assert.Equal(1, tripled.SkipNumber);

        var second = rig.EndStage(7, 3);
        rig.Log.Clear();
        Click(second, PlainBtn);
        Frames(120);

        Assert.Equal(0, second.SkipNumber);
        Assert.False(second.UIFormActiveSelf);
        var wheel = UI.GetUIForm<TurntableForm>(UIFormId.Turntable)!;
        Assert.True(wheel.UIFormActiveSelf);
        Assert.Equal(2, wheel.OpenMode);
        // The rig has no levels: the next stage is asked for, and refused, only once the wheel is closed.
        Assert.DoesNotContain(rig.Log.Errors, NextStageRefused);

        LetAppear();
        Click(wheel, TurntableForm.CloseBtnPath);
        Assert.Contains(rig.Log.Errors, NextStageRefused);
    }
}
