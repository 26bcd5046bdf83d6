/*
 * Checks that the sound switch outlives a restart by running the game twice. The first run presses
 * the switch in the settings form and hands back its preference text; the second starts from that
 * text and must agree in manager, music channel and form.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Sound;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Sound;

/// <summary>The settings' sound switch is kept for the next start, like the vibration switch.</summary>
public sealed class SoundSwitchRestartTests
{
    private static string PressSoundSwitch(int times)
    {
        using var rig = new GameRig();
        var ui = GameEntry.UI!;
        ui.OpenUIForm(UIFormId.Setting);
        GameRig.Step(2);
        var form = ui.GetUIForm<SettingForm>(UIFormId.Setting)!;
        var path = MenuRig.PathOf(form, SettingForm.MusicSwitchPath);
        for (var i = 0; i < times; i++)
        {
            Assert.True(UIInput.Click(path));
            GameRig.Step();
        }
        // The text is read before the using disposes the rig, so the first run has ended when the
        // second starts.
        return rig.PreferenceText();
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void TheSoundSwitch_StaysAsTheLastRunLeftIt(int presses, int expected)
    {
        var kept = PressSoundSwitch(presses);

        using var next = GameRig.StartingFrom(kept);
        var sound = SoundManager.Manage;
        // One switch governs both states: one press gives (0, 0), two presses give (1, 1).
        Assert.Equal((expected, expected), (sound.BGMPlayState, sound.EffectPlayState));
        Assert.Equal(expected == 1, sound.BgmChannel.IsPlaying);
        GameEntry.UI!.OpenUIForm(UIFormId.Setting);
        GameRig.Step(2);
        var form = GameEntry.UI.GetUIForm<SettingForm>(UIFormId.Setting)!;
        Assert.Equal(expected == 1, form.MusicState);
    }
}
