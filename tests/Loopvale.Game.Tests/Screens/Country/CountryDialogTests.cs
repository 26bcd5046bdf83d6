using Loopvale.Game.Currencies;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Country;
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

    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(250, 150, true)]
    [InlineData(99, 99, false)]
    public void Confirm_UnlocksForAHundredStars_OrShowsTheStarTipAndStays(int stars, int left, bool unlocked)
    {
        MenuRig.SetCounter(Loopvale.Game.Currencies.Numerical.Star, stars);
        var unlocks = 0;
        GameEntry.Event!.AddListener(CommonEventId.NATION_UNLOCK, () => unlocks++);
        var form = MenuRig.Open<UnlockCountryForm>(UIFormId.UnlockCountry);

        MenuRig.Click(MenuRig.PathOf(form, UnlockCountryForm.ConfirmPath));

        Assert.Equal(left, Counter(Loopvale.Game.Currencies.Numerical.Star).Value);
        Assert.Equal(unlocked ? 1 : 0, unlocks);
        Assert.Equal(!unlocked, form.UIFormActiveSelf);
        Assert.Equal(!unlocked, TipControl.Instance.Text == "The lack of the stars");
    }

    [Fact]
    public void Cancel_ClosesTheUnlockDialog()
    {
        var form = MenuRig.Open<UnlockCountryForm>(UIFormId.UnlockCountry);

        MenuRig.Click(MenuRig.PathOf(form, UnlockCountryForm.CancelPath));

        Assert.False(form.UIFormActiveSelf);
    }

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
            m_Rig.Ads.GrantReward();
        }
        MenuRig.Click(AdOverlayCanvas.VideoClosePath);

        Assert.False(form.UIFormActiveSelf);
        Assert.Equal(after, Counter(Loopvale.Game.Currencies.Numerical.Vitality).Value);
        var events = LocalAnalytics.Current.Recorded.Select(e => e.Name).Where(n => n.StartsWith("Vitality", StringComparison.Ordinal)).ToArray();
        Assert.Equal(watched ? ["Vitality_Click", "Vitality_Show", "Vitality_Get"] : ["Vitality_Click", "Vitality_Show"], events);
    }

    [Fact]
    public void WithoutAVideo_TheEnergyHintShowsTheVideoTip_AndStays()
    {
        var form = MenuRig.Open<VitalityHintForm>(UIFormId.VitalityHint);

        MenuRig.Click(MenuRig.PathOf(form, VitalityHintForm.VideoBtnPath));

        Assert.True(form.UIFormActiveSelf);
        Assert.Equal("Video loading...", TipControl.Instance.Text);
        Assert.Null(m_Rig.Ads.Overlay);

        MenuRig.Click(MenuRig.PathOf(form, VitalityHintForm.BackBtnPath));
        Assert.False(form.UIFormActiveSelf);
    }
}
