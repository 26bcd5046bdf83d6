/*
 * Presses the buttons of the unlock dialog and the energy hint and checks what is spent, credited,
 * announced and logged. Confirm announces NATION_UNLOCK, and the stars go only if a listener
 * really adds a nation to the store; the tests play the globe's part with their own listeners, or
 * leave it out. The energy hint depends on the rig's ads: a video must be available before the
 * press and its reward granted before it is closed. Counters and nations live in shared static
 * stores that the rig's tests set up first.
 */
using Loopvale.Game.Currencies;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Country;

public sealed class CountryDialogTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static NumericalBase Counter(Loopvale.Game.Currencies.Numerical kind) => MenuRig.Counter(kind);

    /// <summary>
    /// Looks the list up on each use, so that it reflects what the dialog or a listener has just
    /// stored.
    /// </summary>
    private static PropertIntList Nations => MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations);

    // What the globe does when it hears the unlock: the next nation goes into the store.
    private static void UnlockNextNation() => Nations.AddElement(Nations.Value.Count + 1);

    [Fact]
    public void Confirm_WhileNothingUnlocksANation_KeepsTheStars_WithALogLine_HoweverOftenItIsPressed()
    {
        Nations.AddElement(1);
        // 250 stars cover the price of 100, so the stars are kept because no nation was unlocked,
        // not because they were too few.
        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Star, 250);
        // The hall listens to the unlock too, but it unlocks nothing.
        MenuRig.Open<HallForm>(UIFormId.HALL);

        for (var press = 0; press < 3; press++)
        {
            // Confirm closes the dialog even when nothing is unlocked, so it is opened again for
            // each press.
            var form = MenuRig.Open<UnlockCountryForm>(UIFormId.UnlockCountry);
            MenuRig.Click(MenuRig.PathOf(form, UnlockCountryForm.ConfirmPath));
            Assert.False(form.UIFormActiveSelf);
        }

        Assert.Equal(250, Counter(Loopvale.Game.Currencies.Numerical.Star).Value);
        Assert.Equal([1], Nations.Value);
        Assert.Equal(3, m_Rig.Log.Warnings.Count(w => w.Contains("no globe unlocked a nation; the stars are kept", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The price is 100: exactly 100 is enough and leaves 0, and 250 leaves 150.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(250, 150)]
    public void Confirm_SpendsAHundredStars_ExactlyOnce_ForTheNationItUnlocked(int stars, int left)
    {
        Nations.AddElement(1);
        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Star, stars);
        var form = MenuRig.Open<UnlockCountryForm>(UIFormId.UnlockCountry);
        var heard = 0;
        // The listener runs while Confirm is still announcing the unlock. Its own call to Confirm
        // must then do nothing; otherwise the event would be raised again, heard would pass 1, and
        // a further nation and another 100 stars would go.
        GameEntry.Event!.AddListener(CommonEventId.NATION_UNLOCK, () =>
        {
            heard++;
            UnlockNextNation();
            // A second press that lands while the unlock is under way.
            form.BtnCallBack_Confirm();
        });

        MenuRig.Click(MenuRig.PathOf(form, UnlockCountryForm.ConfirmPath));

        Assert.Equal(left, Counter(Loopvale.Game.Currencies.Numerical.Star).Value);
        Assert.Equal(1, heard);
        Assert.Equal([1, 2], Nations.Value);
        Assert.False(form.UIFormActiveSelf);
    }

    [Fact]
    public void Confirm_ShortOfStars_ShowsTheStarTip_AndTheDialogStays()
    {
        // 99 is one short of the price, so the shortage must be found before the unlock is
        // announced: heard stays 0.
        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Star, 99);
        var heard = 0;
        GameEntry.Event!.AddListener(CommonEventId.NATION_UNLOCK, () => heard++);
        var form = MenuRig.Open<UnlockCountryForm>(UIFormId.UnlockCountry);

        MenuRig.Click(MenuRig.PathOf(form, UnlockCountryForm.ConfirmPath));

        Assert.Equal(99, Counter(Loopvale.Game.Currencies.Numerical.Star).Value);
        Assert.Equal(0, heard);
        Assert.True(form.UIFormActiveSelf);
        Assert.Equal("Not enough stars", TipControl.Instance.Text);
    }

    [Fact]
    public void Confirm_WithEveryNationOpen_SpendsNothing_AndAnnouncesNothing()
    {
        Nations.AddElement(1);
        // Nations 1 and 2 are the whole set, so nothing is left to unlock, and with 300 stars in
        // hand a shortage cannot be the reason that nothing is spent.
        Nations.AddElement(2);
        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Star, 300);
        var heard = 0;
        GameEntry.Event!.AddListener(CommonEventId.NATION_UNLOCK, () => heard++);
        var form = MenuRig.Open<UnlockCountryForm>(UIFormId.UnlockCountry);

        MenuRig.Click(MenuRig.PathOf(form, UnlockCountryForm.ConfirmPath));

        Assert.Equal(300, Counter(Loopvale.Game.Currencies.Numerical.Star).Value);
        Assert.Equal(0, heard);
        Assert.Contains(m_Rig.Log.Warnings, w => w.Contains("every nation is unlocked already", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancel_ClosesTheUnlockDialog()
    {
        var form = MenuRig.Open<UnlockCountryForm>(UIFormId.UnlockCountry);

        MenuRig.Click(MenuRig.PathOf(form, UnlockCountryForm.CancelPath));

        Assert.False(form.UIFormActiveSelf);
    }

    /// <summary>
    /// A video is worth 5 with a cap of 10: 8 + 5 would be 13 and stops at 10, 0 becomes 5, and 3
    /// stays 3 when the video is not watched to its end.
    /// </summary>
    [Theory]
    [InlineData(8, true, 10)]
    [InlineData(0, true, 5)]
    [InlineData(3, false, 3)]
    public void AVideo_AddsFiveEnergyUpToTheCap_OnlyWhenWatchedToTheEnd(int energy, bool watched, int after)
    {
        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Vitality, energy);
        m_Rig.Ads.MakeVideoAvailable();
        var form = MenuRig.Open<VitalityHintForm>(UIFormId.VitalityHint);

        MenuRig.Click(MenuRig.PathOf(form, VitalityHintForm.VideoBtnPath));
        Assert.Equal("GetStrength", m_Rig.Ads.Overlay!.Placement);
        if (watched)
        {
            // The reward has to be granted while the overlay is open; the close press below
            // happens in both cases and alone credits nothing.
            m_Rig.Ads.GrantReward();
        }
        MenuRig.Click(AdOverlayCanvas.VideoClosePath);

        Assert.False(form.UIFormActiveSelf);
        Assert.Equal(after, Counter(Loopvale.Game.Currencies.Numerical.Vitality).Value);
        // Other events may be recorded as well, so only those starting with "Vitality" are
        // compared, in the order they came.
        var events = LocalAnalytics.Current.Recorded.Select(e => e.Name).Where(n => n.StartsWith("Vitality", StringComparison.Ordinal)).ToArray();
        // Click and Show are recorded whenever the video opens, and Get only once the reward is
        // earned.
        Assert.Equal(watched ? ["Vitality_Click", "Vitality_Show", "Vitality_Get"] : ["Vitality_Click", "Vitality_Show"], events);
    }

    [Fact]
    public void WithoutAVideo_TheEnergyHintShowsTheVideoTip_AndStays()
    {
        var form = MenuRig.Open<VitalityHintForm>(UIFormId.VitalityHint);

        MenuRig.Click(MenuRig.PathOf(form, VitalityHintForm.VideoBtnPath));

        Assert.True(form.UIFormActiveSelf);
        Assert.Equal("The video is still loading…", TipControl.Instance.Text);
        // No overlay may open when no video is available; the hint stays up until Back is pressed.
        Assert.Null(m_Rig.Ads.Overlay);

        MenuRig.Click(MenuRig.PathOf(form, VitalityHintForm.BackBtnPath));
        Assert.False(form.UIFormActiveSelf);
    }
}
