/*
 * Checks the energy refill: one unit for each 120 seconds up to a cap of 10, for time spent closed
 * as well as time spent playing. The saved energy and the closed time are set first, the start
 * turns them into whole periods, and stepped frames then run the countdown. The tests compare the
 * energy, its stored copy, the remaining seconds, and the clock's position and text.
 */
using Loopvale.Game.Currencies;
using Loopvale.Game.Progress;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Numerical;

public sealed class EnergyTests : IDisposable
{
    private readonly ScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    // Energy saved at the last quit, seconds the game was closed → energy at start, refill countdown, clock shown.
    public static TheoryData<int, double, int, bool, bool> ClosedTime => new()
    {
        { 10, 0, 10, false, false },
        // Two whole periods; the 10 s left over are not carried into the countdown, which starts from full.
        { 3, 250, 5, true, false },
        { 3, 239, 4, true, true },
        { 3, 100, 3, true, true },
        { 9, 86400, 10, false, false },
        { 4, 1200, 10, false, false },
        // A clock set back takes energy away, down to 0 at most.
        { 3, -250, 1, true, true },
        { 2, -3600, 0, true, true },
        // Longer than an int of seconds: still a full refill, not a wrapped-round loss.
        { 0, 100 * 365.25 * 86400, 10, false, false },
    };

    /// <summary>
    /// Periods are cut toward zero: 250 s is 2 periods, so 3 becomes 5, and -250 s is -2, so 3
    /// becomes 1. A whole day is 720 periods and stops at the cap. Countdown and clock are separate
    /// columns because the countdown can run while the clock stays hidden, as in the 250 s row.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedTime))]
    public void AtStart_TheClosedTimeIsRefilledInWholePeriods(int saved, double closedSeconds, int energy, bool countdown, bool clockShown)
    {
        // Both facts must be in place before StartCounters, which works out the refill from them.
        ScreenRig.Int(MemoPropertyType.Vitality).SetValue(saved);
        ScreenRig.ClosedFor(closedSeconds);

        var system = m_Rig.StartCounters();
        var vitality = (NumericalVitality)system.GetNumerical(Loopvale.Game.Currencies.Numerical.Vitality);
        ScreenRig.Frames(60);

        Assert.Equal(energy, vitality.Value);
        Assert.Equal(energy, ScreenRig.Int(MemoPropertyType.Vitality).Value);
        Assert.Equal(countdown, vitality.OpenTime);
        if (countdown)
        {
            // 60 frames make one second, so 120 - 1 = 119 remain. The comparison rounds to 3
            // decimals because the frame times are summed as floats.
            Assert.Equal(119f, vitality.CurSecond, 3);
        }
        Assert.Equal(clockShown ? NumericalDisplay.ClockShown : NumericalDisplay.ClockHidden, system.NumericalDisplay!.Clock!.AnchoredPosition);
        Assert.Equal(energy.ToString(System.Globalization.CultureInfo.InvariantCulture), system.NumericalDisplay.GetText(Loopvale.Game.Currencies.Numerical.Vitality));
        Assert.Empty(m_Rig.Log.Errors);
    }

    [Fact]
    public void SpendingAtTheCap_StartsTheClock_AndItsEndRefillsAndHidesIt()
    {
        var system = m_Rig.StartCounters();
        var vitality = (NumericalVitality)system.GetNumerical(Loopvale.Game.Currencies.Numerical.Vitality);
        var bar = system.NumericalDisplay!;
        ScreenRig.Frames(2, 0.5f);
        Assert.Equal(NumericalDisplay.ClockHidden, bar.Clock!.AnchoredPosition);

        // Leaving the cap starts a full 120 s period at once, before another frame runs.
        vitality.ChangeValue(-1);
        Assert.Equal(9, ScreenRig.Int(MemoPropertyType.Vitality).Value);
        Assert.Equal("9", bar.GetText(Loopvale.Game.Currencies.Numerical.Vitality));
        Assert.Equal(120f, vitality.CurSecond);

        // One second in all: enough for the clock to slide into place, with 119 s left to read.
        ScreenRig.Frames(2, 0.5f);
        Assert.Equal(NumericalDisplay.ClockShown, bar.Clock.AnchoredPosition);
        Assert.Equal("01:59", ClockText(bar));

        // 237 half seconds bring the total to 119.5 s. The text drops the fraction and already
        // reads 00:00, yet the unit is not due until the last half second has passed.
        ScreenRig.Frames(237, 0.5f);
        Assert.Equal("00:00", ClockText(bar));
        Assert.Equal(9, vitality.Value);

        ScreenRig.Frames(1, 0.5f);
        Assert.Equal(10, vitality.Value);
        Assert.Equal(10, ScreenRig.Int(MemoPropertyType.Vitality).Value);
        Assert.Equal("10", bar.GetText(Loopvale.Game.Currencies.Numerical.Vitality));
        Assert.False(vitality.OpenTime);

        ScreenRig.Frames(2, 0.5f);
        Assert.Equal(NumericalDisplay.ClockHidden, bar.Clock.AnchoredPosition);
    }

    [Fact]
    public void BelowTheCap_EachPeriodAddsOne_AndTheClockKeepsRunning()
    {
        ScreenRig.Int(MemoPropertyType.Vitality).SetValue(7);
        var system = m_Rig.StartCounters();
        var vitality = system.GetNumerical(Loopvale.Game.Currencies.Numerical.Vitality);

        // The first unit comes at 120 s (7 to 8). At 239 s the second period has one second left.
        ScreenRig.Frames(239, 1f);
        Assert.Equal(8, vitality.Value);
        Assert.Equal("00:01", ClockText(system.NumericalDisplay!));

        // At 241 s the second unit has arrived at 240 s and one second of the third period is
        // gone. Still below the cap, the clock goes on without a new spend.
        ScreenRig.Frames(2, 1f);
        Assert.Equal(9, vitality.Value);
        Assert.Equal("01:59", ClockText(system.NumericalDisplay!));
    }

    [Theory]
    [InlineData(120, "02:00")]
    [InlineData(61, "01:01")]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    public void ClockText_IsMinutesAndSeconds(int seconds, string text) =>
        Assert.Equal(text, NumericalVitality.ClockText(seconds));

    /// <summary>
    /// Reads the label on the bar's clock, so these tests check what is displayed rather than
    /// calling the formatting method themselves.
    /// </summary>
    private static string ClockText(NumericalDisplay bar) => bar.Clock!.Transform.Find("Text")!.SceneObject.GetComponent<Loopvale.Engine.UI.Text>()!.text;
}
