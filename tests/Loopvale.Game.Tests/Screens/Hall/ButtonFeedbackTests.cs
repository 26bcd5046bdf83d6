/*
 * Presses one button per case and counts how often the UI's ButtonFeedback callback runs. Each
 * case names a screen and a button; Show opens that screen and turns the pair into a full click
 * path. The counter is attached only after Show, so opening the screen is not counted. Each case
 * builds and disposes its own rig, which keeps progress and open forms from leaking between cases.
 */
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

/// <summary>Every button of the menu screens and of the ad overlay gives the click feedback (the button sound) once.</summary>
public sealed class ButtonFeedbackTests
{
    /// <summary>
    /// For forms the second value is a path below the form, and an empty one means the form itself,
    /// as for the entrance card. For the two ads it is already the complete path.
    /// </summary>
    public static TheoryData<string, string> Buttons() => new()
    {
        { "Hall", HallForm.SettingBtnPath },
        { "Hall", HallForm.MapBtnPath },
        { "Setting", SettingForm.MusicSwitchPath },
        { "Setting", SettingForm.ShockSwitchPath },
        { "Setting", SettingForm.ContinuePath },
        { "Setting", SettingForm.LevelPath },
        { "Setting", SettingForm.MainPath },
        { "Stage", StageForm.CloseBtnPath },
        { "Stage", "Scroll View/Viewport/Content/Item/Unlocked" },
        { "Entrance", CountryEntranceForm.GoPath },
        { "Entrance", "" },
        { "Country", CountryForm.ReturnBtnPath },
        { "Country", CountryForm.ShopBtnPath },
        { "Unlock", UnlockCountryForm.ConfirmPath },
        { "Unlock", UnlockCountryForm.CancelPath },
        { "VitalityHint", VitalityHintForm.BackBtnPath },
        { "VitalityHint", VitalityHintForm.VideoBtnPath },
        { "Video", AdOverlayCanvas.VideoClosePath },
        { "Interstitial", AdOverlayCanvas.InterstitialClosePath },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButton_ClicksOnce(string screen, string button)
    {
        using var rig = new MenuRig();
        // Set before Show, so that a form which reads stage progress as it opens finds stage 1
        // already there with 0.
        MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).SetElement(1, 0);
        var path = Show(screen, button, rig);
        var clicks = 0;
        MenuRig.UI.ButtonFeedback = () => clicks++;

        MenuRig.Click(path);

        // Exactly one: 0 would mean a button without feedback, and 2 a button that gives it twice.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Ads are handled first and return early, because their overlay is not a UI form and has no
    /// form path to prefix. The other screens open a form, run one frame and return the button's
    /// path under it.
    /// </summary>
    private static string Show(string screen, string button, MenuRig rig)
    {
        var ui = MenuRig.UI;
        switch (screen)
        {
            case "Video":
                // A video has to be available before ShowVideo is called, or no overlay would open
                // to be clicked.
                rig.Ads.MakeVideoAvailable();
                MenuRig.Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_GETSTRENGTH, null);
                MenuRig.Frames(1);
                return button;
            case "Interstitial":
                rig.Ads.InterstitialSeconds = 0f;
                rig.Ads.MakeInterstitialAvailable();
                rig.Ads.ShowInterstitial(AdTimingContorl.INSERTSCENE_EXIT);
                MenuRig.Frames(1);
                return button;
        }
        // The procedure changes before the form opens, so the settings come up as they do during a
        // stage, where the level button has a stage to leave.
        if (screen == "Setting")
        {
            GameEntry.Procedure!.ChangeState(ProcedureState.Battle);
        }
        // The last arm takes whatever name is left, which in this table is only "VitalityHint"; a
        // new screen needs its own arm or it would test that form instead.
        var form = screen switch
        {
            "Hall" => ui.OpenUIForm(UIFormId.HALL),
            "Setting" => ui.OpenUIForm(UIFormId.Setting),
            "Stage" => ui.OpenUIForm(UIFormId.Stage, 1),
            "Entrance" => ui.OpenUIForm(UIFormId.CountryEntrance, 1),
            "Country" => ui.OpenUIForm(UIFormId.Country),
            "Unlock" => ui.OpenUIForm(UIFormId.UnlockCountry),
            _ => ui.OpenUIForm(UIFormId.VitalityHint),
        };
        MenuRig.Frames(1);
        // An empty button leaves a trailing slash, which is trimmed to give the form's own path;
        // the other paths do not end in one and stay as they are.
        return MenuRig.PathOf(form!, button).TrimEnd('/');
    }
}
