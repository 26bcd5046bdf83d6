/*
 * Exercises the settings screen through clicks on its real button paths and reads the outcome from
 * the sound, vibration, preference, advert and procedure state behind it. Much of what the screen
 * does depends on the procedure at the time: in battle it offers ways out and leaves the banner up
 * on closing, elsewhere it does neither. Tests about a stage therefore change the procedure before
 * they open the form. The rig is built anew for each test and disposed after it.
 */
using Loopvale.Engine.Storage;
using Loopvale.Game.Platform;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Sound;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

public sealed class SettingFormTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Reads the child's own active flag, not that of its parents, so it tells which of the ON and
    /// OFF faces is chosen even if the form itself is hidden.
    /// </summary>
    private static bool Active(SettingForm form, string child) => form.FormTransform!.Find(child)!.SceneObject.ActiveSelf;

    [Fact]
    public void TheSoundSwitch_SetsMusicAndEffectsTogether_AndClicksAfterTheChange()
    {
        var heard = new List<(int Music, int Effects)>();
        var sound = SoundManager.Manage;
        // The feedback records both states at the moment it runs. Were it called before the switch
        // changed them, the first entry would be (1, 1) instead of (0, 0).
        MenuRig.UI.ButtonFeedback = () => heard.Add((sound.BGMPlayState, sound.EffectPlayState));
        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);
        var path = MenuRig.PathOf(form, SettingForm.MusicSwitchPath);
        Assert.True(Active(form, SettingForm.MusicSwitchPath + "/ON"));

        MenuRig.Click(path);

        Assert.Equal((0, 0), (sound.BGMPlayState, sound.EffectPlayState));
        Assert.Equal([(0, 0)], heard);
        Assert.False(Active(form, SettingForm.MusicSwitchPath + "/ON"));
        Assert.True(Active(form, SettingForm.MusicSwitchPath + "/OFF"));

        MenuRig.Click(path);

        Assert.Equal((1, 1), (sound.BGMPlayState, sound.EffectPlayState));
        // Two clicks leave exactly two entries, so the feedback runs once per click.
        Assert.Equal([(0, 0), (1, 1)], heard);
        // Saved like the vibration switch.
        Assert.Equal(1, PreferenceStore.Current.GetInt(SoundManager.PP_SOUND_PLAY_STATE, -1));
    }

    [Fact]
    public void TheVibrationSwitch_SavesItsState_AndShowsIt()
    {
        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);
        var path = MenuRig.PathOf(form, SettingForm.ShockSwitchPath);

        MenuRig.Click(path);
        // The fallback of -1 is neither state, so a key that was never written fails here instead
        // of passing as off.
        Assert.Equal(0, PreferenceStore.Current.GetInt(VibratorManager.PP_VIBRATOR__STATE, -1));
        // A second store opened on the same file sees only what has reached the disk, which shows
        // that the click saved the value and did not just change it in memory.
        Assert.Equal(0, new PreferenceStore(Path.Combine(m_Rig.Folder, "prefs.json")).GetInt(VibratorManager.PP_VIBRATOR__STATE, -1));
        Assert.True(Active(form, SettingForm.ShockSwitchPath + "/OFF"));
        Assert.False(Active(form, SettingForm.ShockSwitchPath + "/ON"));

        MenuRig.Click(path);
        Assert.Equal(1, PreferenceStore.Current.GetInt(VibratorManager.PP_VIBRATOR__STATE, -1));
        Assert.True(VibratorManager.Manager.VibratorState);
        Assert.True(Active(form, SettingForm.ShockSwitchPath + "/ON"));
    }

    [Fact]
    public void TheSwitches_StartFromTheCurrentStates()
    {
        // Both states are set before the form opens, since the test is about what the form picks
        // up on opening.
        SoundManager.Manage.BGMPlayState = 0;
        VibratorManager.Manager.VibratorState = false;

        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);

        Assert.Equal((false, false), (form.MusicState, form.ShockState));
        Assert.True(Active(form, SettingForm.MusicSwitchPath + "/OFF"));
        Assert.True(Active(form, SettingForm.ShockSwitchPath + "/OFF"));
    }

    [Fact]
    public void TheStageCountdown_StandsStillWhileTheSettingsAreOpen()
    {
        var marking = m_Rig.Game.MarkingSystem!;
        marking.Reset();
        MenuRig.Frames(60);
        var before = marking.CurTime;
        // One second of frames has run off a countdown that starts at about 120.
        Assert.InRange(before, 118.9f, 119.1f);

        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);
        MenuRig.Frames(120);
        // Two seconds of frames pass with the form open, and the countdown must not move.
        Assert.Equal(before, marking.CurTime, 3);

        MenuRig.Click(MenuRig.PathOf(form, SettingForm.ContinuePath));
        MenuRig.Frames(60);

        Assert.False(form.UIFormActiveSelf);
        // After closing, 60 frames take one second off the held value, so the countdown resumes
        // where it stood and does not catch up on the two seconds spent in the settings.
        Assert.InRange(marking.CurTime, before - 1.1f, before - 0.9f);
    }

    [Fact]
    public void OutsideAStage_NoWayOutIsOffered_AndTheBannerGoesWithTheScreen()
    {
        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);

        Assert.False(form.IsBattle);
        Assert.False(Active(form, SettingForm.LevelPath));
        Assert.False(Active(form, SettingForm.MainPath));
        Assert.True(m_Rig.Ads.BannerVisible);

        MenuRig.Click(MenuRig.PathOf(form, SettingForm.ContinuePath));

        // The banner came up with the form, and outside a stage closing the form takes it down
        // again.
        Assert.False(m_Rig.Ads.BannerVisible);
    }

    /// <summary>
    /// Each case pairs a button with the procedure it leads to and the entry call expected in the
    /// rig's record.
    /// </summary>
    [Theory]
    [InlineData(SettingForm.LevelPath, ProcedureState.Nation, "+Nation")]
    [InlineData(SettingForm.MainPath, ProcedureState.Main, "+Main")]
    public void DuringAStage_TheWaysOutLeaveIt_AndTheBannerStaysWhileThere(string button, ProcedureState to, string entered)
    {
        GameEntry.Procedure!.ChangeState(ProcedureState.Battle);
        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);
        Assert.True(form.IsBattle);
        Assert.True(Active(form, SettingForm.LevelPath) && Active(form, SettingForm.MainPath));

        MenuRig.Click(MenuRig.PathOf(form, button));

        Assert.Equal(to, MenuRig.Procedure);
        // The record marks entering with a plus and leaving with a minus. Comparing the whole list
        // shows that battle is left once, before the next procedure is entered, and that nothing
        // else is entered on the way.
        Assert.Equal(["+Battle", "-Battle", entered], m_Rig.Procedures.Calls);
        Assert.False(form.UIFormActiveSelf);
        // Left the stage before closing, so the banner is taken away.
        Assert.False(m_Rig.Ads.BannerVisible);
    }

    [Fact]
    public void ClosingDuringAStage_KeepsTheBanner()
    {
        GameEntry.Procedure!.ChangeState(ProcedureState.Battle);
        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);

        MenuRig.Click(MenuRig.PathOf(form, SettingForm.ContinuePath));

        // The procedure is still battle when the form closes, so the banner stays.
        Assert.True(m_Rig.Ads.BannerVisible);
        Assert.Equal(ProcedureState.Battle, MenuRig.Procedure);
    }
}
