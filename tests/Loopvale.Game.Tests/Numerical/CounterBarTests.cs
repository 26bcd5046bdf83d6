/*
 * Drives the currency counters and their bar through a started screen rig. A test seeds stored
 * amounts, starts the counters, changes one, steps frames by hand, then compares the stored
 * amount, the counter's value and the text on the bar. Those three can differ for a while: an
 * animated gain is stored at once but reaches the text only after its icons have flown and the
 * value has been counted up. Stored amounts must be set before the counters start, because the
 * start reads them.
 */
using System.Numerics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Sound;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Loopvale.Game.Sound;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Numerical;

public sealed class CounterBarTests : IDisposable
{
    private static readonly Vector3 RewardPoint = new(640f, 360f, 0f);

    private readonly ScreenRig m_Rig = new();
    /// <summary>
    /// Filled by the listener in StartWithCoins with the coin values sent as events, in the order
    /// they arrive.
    /// </summary>
    private readonly List<int> m_CoinTexts = new();

    public void Dispose() => m_Rig.Dispose();

    private static Loopvale.Game.Currencies.Numerical Coin => Loopvale.Game.Currencies.Numerical.Coin;

    /// <summary>
    /// Stores the amount first so the counters start from it. The listener is added after the
    /// start, so m_CoinTexts holds only values sent by later changes, and it drops events of the
    /// other currencies.
    /// </summary>
    private NumericalSystem StartWithCoins(int coins)
    {
        ScreenRig.Int(MemoPropertyType.Coin).SetValue(coins);
        var system = m_Rig.StartCounters();
        ScreenRig.Events.AddListener<Loopvale.Game.Currencies.Numerical, int>(CommonEventId.NUMERICAL, (kind, value) =>
        {
            if (kind == Coin)
            {
                m_CoinTexts.Add(value);
            }
        });
        return system;
    }

    [Fact]
    public void TheBarSitsInGroupThree_AndShowsEveryImmediateChange()
    {
        ScreenRig.Int(MemoPropertyType.Star).SetValue(120);
        var system = StartWithCoins(35);
        var bar = system.NumericalDisplay!;
        Assert.Same(ScreenRig.UI.GetUIGroup(3)!.Group, bar.Panel!.Transform.Parent);
        // Vitality was never seeded here, so its 10 is the starting amount of an empty store.
        Assert.Equal(["10", "120", "35"], new[] { Loopvale.Game.Currencies.Numerical.Vitality, Loopvale.Game.Currencies.Numerical.Star, Coin }.Select(k => bar.GetText(k)));

        system.GetNumerical(Loopvale.Game.Currencies.Numerical.Star).ChangeValue(-100);
        // Takes more than there is: 35 - 50 would be -15, but the amount stops at 0.
        system.GetNumerical(Coin).ChangeValue(-50);

        Assert.Equal("20", bar.GetText(Loopvale.Game.Currencies.Numerical.Star));
        Assert.Equal("0", bar.GetText(Coin));
        Assert.Equal((20, 0), (ScreenRig.Int(MemoPropertyType.Star).Value, ScreenRig.Int(MemoPropertyType.Coin).Value));
        // OldValue keeps the amount from before the last change, not the size of that change.
        Assert.Equal(35, system.GetNumerical(Coin).OldValue);
    }

    [Fact]
    public void AnAnimatedGain_IsStoredAtOnce_ThenCountedUpAfterTheIconsArrive_AndCreditedOnce()
    {
        var system = StartWithCoins(40);
        var coins = system.GetNumerical(Coin);
        var target = system.GetPosByNumerical(Coin);
        Assert.NotEqual(Vector3.Zero, target);
        var done = 0;

        coins.ChangeValue(100, RewardPoint, () => done++, isLot: true);
        Assert.Equal(140, ScreenRig.Int(MemoPropertyType.Coin).Value);
        Assert.Equal(140, coins.Value);

        // After 45 frames the ten icons are back in the pool, but the count-up has sent nothing
        // yet, so the text still shows the old 40.
        ScreenRig.Frames(45);
        Assert.Equal("40", system.NumericalDisplay!.GetText(Coin));
        Assert.Empty(m_CoinTexts);
        Assert.Equal(10, PickUpSystem.Instance.IdleCount);

        // The count-up takes about 30 frames, so 40 leave room for it to finish and for a second
        // callback or credit to show itself.
        ScreenRig.Frames(40);
        Assert.Equal(1, done);
        Assert.Equal("140", system.NumericalDisplay.GetText(Coin));
        Assert.Equal(140, ScreenRig.Int(MemoPropertyType.Coin).Value);
        // Half a second of rising values at 60 frames a second; the last frame sends the final value twice.
        Assert.InRange(m_CoinTexts.Count, 30, 32);
        Assert.Equal(m_CoinTexts.Order(), m_CoinTexts);
        Assert.Equal([140, 140], m_CoinTexts[^2..]);
        // 100 coins over about 30 frames is some 3.3 a frame, so the first value lies near 43. A
        // count that began at 0 or jumped to the end would fall outside this window.
        Assert.True(m_CoinTexts[0] > 40 && m_CoinTexts[0] < 50, $"first step {m_CoinTexts[0]}");
    }

    [Fact]
    public void AGainAtTheCap_EndsItsCountUpOnTheFirstFrame()
    {
        var system = m_Rig.StartCounters();
        var vitality = system.GetNumerical(Loopvale.Game.Currencies.Numerical.Vitality);
        var done = 0;

        // Vitality already stands at its cap of 10, so the gain changes nothing and the count-up
        // runs from 10 to 10. The waiting caller must still be told, one frame after the icons
        // arrive.
        vitality.ChangeValue(10, RewardPoint, () => done++, isLot: false);
        ScreenRig.Frames(45);
        Assert.True(vitality.IsIncreasing);

        ScreenRig.Frames(1);
        Assert.Equal(1, done);
        Assert.False(vitality.IsIncreasing);
        Assert.Equal(10, vitality.Value);
        Assert.Equal("10", system.NumericalDisplay!.GetText(Loopvale.Game.Currencies.Numerical.Vitality));
    }

    [Fact]
    public void ASpendDuringACountUp_StillTellsTheWaitingCaller()
    {
        var system = StartWithCoins(40);
        var coins = system.GetNumerical(Coin);
        var done = 0;
        coins.ChangeValue(100, RewardPoint, () => done++, isLot: false);
        // 47 frames end just inside the count-up: the icons have landed by frame 45 and the value
        // is still rising.
        ScreenRig.Frames(47);

        coins.ChangeValue(-30);
        // Long enough for the interrupted count-up to have ended. If it still ran to its old
        // target, the text would read 140 instead of 40 + 100 - 30 = 110.
        ScreenRig.Frames(60);

        Assert.Equal(1, done);
        Assert.Equal(110, ScreenRig.Int(MemoPropertyType.Coin).Value);
        Assert.Equal("110", system.NumericalDisplay!.GetText(Coin));
    }

    [Fact]
    public void PlusButtons_PlayTheClickFirst_ThenAskForTheirTopUp()
    {
        ResourceStore.Register("SoundClip/clip_1001", () => AudioClip.Silent("Button", 1f));
        var system = m_Rig.StartCounters();
        var asked = new List<string>();
        // The handler checks the sound at the moment it is called, so True shows that the click
        // had started before the top-up was asked for. The one-second clip registered above keeps
        // it playing long enough to be seen.
        system.NumericalDisplay!.AddClicked += kind => asked.Add($"{kind} sound={SoundManager.Manage.ClipIsPlayIng((int)SoundClip.Button)}");
        ScreenRig.Frames(2);

        foreach (var kind in new[] { "Vitality", "Star", "Coin" })
        {
            // Buttons are found by their path in the scene, so renaming the group, the panel's
            // children or Add breaks this test.
            Assert.True(UIInput.Click($"{UIComponent.RootName}/Group3/{system.NumericalDisplay.Panel!.Name}/{kind}/Add"));
        }

        Assert.Equal(["Vitality sound=True", "Star sound=True", "Coin sound=True"], asked);
    }
}
