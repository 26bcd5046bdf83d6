/*
 * Tests the lucky wheel from the weighted choice of a segment to the prize screen and the callback
 * run on closing. A spin is started by a click on the coin or video button, the frames are then
 * advanced by hand, and the form's angle, speed and IsTurn tell how far it has come. Where the
 * outcome matters, a test replaces the form's Draw before clicking. Coins, ad overlay, sounds and
 * posted events come from the rig and show the side effects.
 */
using Loopvale.Game.Currencies;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Shop;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Shop;

/// <summary>The lucky wheel: the weighted draw, where a spin stops, its prices, its close and its callback.</summary>
public sealed class TurntableFormTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// The mode also picks the set of events that the wheel posts: the tests see names ending in 2
    /// for mode 2 and plain ones for mode 1.
    /// </summary>
    private static TurntableForm OpenWheel(Action? onClose = null, int mode = 2)
    {
        var wheel = Assert.IsType<TurntableForm>(UI.OpenUIForm(UIFormId.Turntable, onClose, mode));
        LetAppear();
        return wheel;
    }

    [Fact]
    public void EqualWeights_WinAboutEquallyOften_AndAZeroWeightOnlyWhenTheOthersScoreZero()
    {
        int[] keys = [0, 1, 2, 3, 4, 5];
        // A fixed seed makes the draws repeatable, so the bounds below cannot fail by chance from
        // run to run.
        GameRandom.Reseed(1234);
        var wins = new int[6];
        const int draws = 12000;
        for (var i = 0; i < draws; i++)
        {
            wins[TurntableForm.DrawWeighted(keys, [1, 1, 1, 1, 1, 1])]++;
        }
        // 12000 draws over six segments give 2000 each, and a tenth either way allows 1800 to
        // 2200.
        Assert.All(wins, w => Assert.InRange(w, draws / 6 * 0.9, draws / 6 * 1.1));

        var sixth = 0;
        for (var i = 0; i < draws; i++)
        {
            // A weight of 0 always scores 0, so the last key wins whenever its own score is above
            // 0. At one loss in a thousand about 12 of the 12000 draws go elsewhere, and 40 are
            // allowed.
            sixth += TurntableForm.DrawWeighted(keys, [0, 0, 0, 0, 0, 10]) == 5 ? 1 : 0;
        }
        // Segment 6 loses only when its own factor is 0 (one in a thousand).
        Assert.InRange(sixth, draws - 40, draws);
    }

    [Fact]
    public void ACoinSpin_OnSegmentThree_StopsAtMinus1920_AfterBrakingFromMinus1560_AndHandsOutThePrize()
    {
        Counter(Loopvale.Game.Currencies.Numerical.Coin).ChangeValue(25);
        var wheel = OpenWheel();
        // Index 2 is the third segment. It must be set before the click, since the spin takes its
        // target from the draw.
        wheel.Draw = (_, _) => 2;
        Assert.True(m_Rig.Ads.BannerVisible);

        Click(wheel, TurntableForm.CoinBtnPath);

        // A spin costs 10 coins, taken when it starts and not when the prize is given.
        Assert.Equal(15, Int(MemoPropertyType.Coin).Value);
        Assert.True(wheel.IsTurn);
        Assert.False(Shown(wheel, TurntableForm.BtnContainerPath));
        // Five full turns and the 120 degrees of the third segment: -(5 * 360 + 120) = -1920.
        // Braking starts one turn earlier, at -1920 + 360 = -1560.
        Assert.Equal(-1920f, wheel.TargetAngle);
        Assert.Equal(-1560f, wheel.Slow);

        // A close while spinning is only a click.
        m_Rig.Sounds.Played.Clear();
        Click(wheel, TurntableForm.CloseBtnPath);
        Assert.Equal(["Button"], m_Rig.Sounds.Played);
        Assert.True(wheel.UIFormActiveSelf);
        Assert.True(wheel.IsTurn);

        var seconds = 0f;
        var braking = false;
        // The limit of 30 seconds ends the loop if the wheel never stops; IsTurn then fails the
        // test instead of hanging it.
        while (wheel.IsTurn && seconds < 30f)
        {
            Frames(1);
            seconds += 1f / 60f;
            // Stays true once a single frame in the last turn was slower than 80, which shows that
            // the wheel slows down before it stops.
            braking |= wheel.NowAngle.Z <= -1560f && wheel.NowAngle.Z > -1920f && wheel.Speed < 80f;
        }
        Assert.False(wheel.IsTurn);
        Assert.True(braking);
        // Compared without tolerance: the wheel must end on its target and not merely near it.
        Assert.Equal(-1920f, wheel.NowAngle.Z);
        Assert.InRange(seconds, 4f, 8f);
        Assert.True(Shown(wheel, TurntableForm.BtnContainerPath));
        Assert.True(wheel.TurntableItems[2].IsLit);

        // Segment 3 of the shipped wheel: two energy, given with the wheel's mode.
        var prize = UI.GetUIForm<CongratulationsForm>(UIFormId.Congratulations)!;
        Assert.True(prize.UIFormActiveSelf);
        Assert.Equal((3, 2), (prize.AwardType, prize.AwardParam));
        Assert.Equal([QuilConfig.Turn_Coin_Click2, QuilConfig.Turn_Coin_Get2], m_Rig.Posted);
    }

    [Fact]
    public void TooFewCoins_ShowTheCoinTip_AndAVideoSpinNeedsAWatchedVideo()
    {
        // One coin short of the price of 10.
        Counter(Loopvale.Game.Currencies.Numerical.Coin).ChangeValue(9);
        var wheel = OpenWheel(mode: 1);

        Click(wheel, TurntableForm.CoinBtnPath);
        Assert.Equal("Not enough coins", TipControl.Instance.Text);
        Assert.Equal(9, Int(MemoPropertyType.Coin).Value);
        Assert.False(wheel.IsTurn);

        Click(wheel, TurntableForm.VideoBtnPath);
        Assert.Equal("The video is still loading…", TipControl.Instance.Text);

        m_Rig.VideoReady();
        Click(wheel, TurntableForm.VideoBtnPath);
        Assert.Equal(AdTimingContorl.VIDEOSCENE_TURNTABLETIMES, m_Rig.Ads.Overlay!.Placement);
        m_Rig.CloseEarly();
        Assert.False(wheel.IsTurn);

        m_Rig.VideoReady();
        Click(wheel, TurntableForm.VideoBtnPath);
        m_Rig.Watch();
        Assert.True(wheel.IsTurn);
        // The spin earned with a video leaves the coins alone.
        Assert.Equal(9, Int(MemoPropertyType.Coin).Value);
        // Three video clicks are reported, but a show only for the two that opened a video, and a
        // get only for the one watched to its end.
        Assert.Equal(
            [QuilConfig.Turn_Coin_Click, QuilConfig.Turn_Video_Click, QuilConfig.Turn_Video_Click, QuilConfig.Turn_Video_Show,
             QuilConfig.Turn_Video_Click, QuilConfig.Turn_Video_Show, QuilConfig.Turn_Video_Get],
            m_Rig.Posted);
    }

    [Fact]
    public void TheCloseCallback_RunsOnceWhenTheWheelIsClosed_AndTheBannerGoes()
    {
        var calls = 0;
        var wheel = OpenWheel(() => calls++);
        Assert.True(m_Rig.Ads.BannerVisible);

        Click(wheel, TurntableForm.CloseBtnPath);
        Assert.Equal(1, calls);
        Assert.False(wheel.UIFormActiveSelf);
        Assert.False(m_Rig.Ads.BannerVisible);

        // Closing a wheel that is already closed must not run the callback again. The next opening
        // passes null, so the count staying at 1 also shows that the old callback is not kept.
        UI.CloseUIForm(UIFormId.Turntable);
        OpenWheel(null, 1);
        Click(wheel, TurntableForm.CloseBtnPath);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheSegmentsShowTheirPrizes_AndTheSkinSegmentItsTrain()
    {
        var wheel = OpenWheel();

        // Six segments, 60 degrees apart; these angles are what the stopping angle of a spin is
        // made from.
        Assert.Equal([0f, 60f, 120f, 180f, 240f, 300f], wheel.TurntableItems.Select(i => i.LocalEulerZ));
        var first = wheel.TurntableItems[0].Node;
        Assert.True(first.Find("Container/Numerical/Coin")!.SceneObject.ActiveInHierarchy);
        Assert.False(first.Find("Container/Numerical/Star")!.SceneObject.ActiveInHierarchy);
        Assert.Equal("20", first.Find(TurntableItem.NumberPath)!.SceneObject.GetComponent<Loopvale.Engine.UI.Text>()!.text);
        var skin = wheel.TurntableItems[4].Node;
        // A skin segment hides the whole number part and shows the skin's icon, here that of skin
        // 4.
        Assert.False(skin.Find(TurntableItem.NumericalPath)!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Car_4", skin.Find(TurntableItem.SkinPath)!.SceneObject.GetComponent<Loopvale.Engine.UI.Image>()!.Sprite?.Name);
        Assert.Empty(m_Rig.Log.Errors);
    }
}
