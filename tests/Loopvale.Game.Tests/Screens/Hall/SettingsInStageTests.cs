/*
 * Follows one route through the booted game: a stage is started, the settings are opened over it,
 * and the button to the main screen is clicked. That single click has to leave the stage, close
 * the settings, hide the banner and put up the exit interstitial.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

/// <summary>The settings opened during a stage of the whole booted game.</summary>
public sealed class SettingsInStageTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void TheWayHome_LeavesTheStage_AndShowsTheExitInterstitialOverEverything()
    {
        // The interstitial is ready only some steps after booting, so the test waits for it before
        // it makes one available and starts the stage.
        Assert.True(GameRig.StepUntil(() => SDKSystem.Instance.IsInterstitialReady, 5), "the remote parameters were not fetched");
        m_Rig.Ads.MakeInterstitialAvailable();
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step();
        var settings = Assert.IsType<SettingForm>(GameEntry.UI!.OpenUIForm(UIFormId.Setting));
        var countdown = GameRig.Marking.CurTime;
        GameRig.Step(60);
        // Compared without tolerance, because a paused countdown has nothing subtracted from it.
        Assert.Equal(countdown, GameRig.Marking.CurTime);

        MenuRig.Click(MenuRig.PathOf(settings, SettingForm.MainPath));

        Assert.Equal(ProcedureState.Main, GameRig.Procedure.CurrProcedureState);
        Assert.False(settings.UIFormActiveSelf);
        Assert.Equal((AdOverlayKind.Interstitial, "exit"), (m_Rig.Ads.Overlay!.Kind, m_Rig.Ads.Overlay.Placement));
        Assert.True(UIInput.FindByPath(AdOverlayCanvas.InterstitialPath)!.ActiveInHierarchy);
        // The hall is open again, yet its settings button must refuse the click while the
        // interstitial covers it.
        Assert.False(UIInput.Click(MenuRig.PathOf(GameEntry.UI.GetUIForm<HallForm>(UIFormId.HALL)!, HallForm.SettingBtnPath)));
        Assert.False(m_Rig.Ads.BannerVisible);
    }
}
