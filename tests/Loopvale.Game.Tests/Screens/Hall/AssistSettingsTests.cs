/*
 * Works the assist card in the settings form and checks that each switch reaches the preference
 * file. A restart is imitated by replacing the static PreferenceStore.Current with a new store
 * read from the rig's prefs.json; AssistSettings then answers from that store. The form stays open
 * throughout, so its switches must go on working after the store has been replaced.
 */
using Loopvale.Engine.Storage;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

/// <summary>The assist card of the settings: each switch off at first, saved on a press and read back after a restart.</summary>
public sealed class AssistSettingsTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Reads the object's own active flag, not that of its parents; the child must exist, or the
    /// lookup throws.
    /// </summary>
    private static bool Active(SettingForm form, string child) => form.FormTransform!.Find(child)!.SceneObject.ActiveSelf;

    [Fact]
    public void EachAssist_IsOffAtFirst_SavedByItsSwitch_AndRestoredFromTheSavedFile()
    {
        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);
        Assert.False(Active(form, SettingForm.AssistCardPath));
        MenuRig.Click(MenuRig.PathOf(form, SettingForm.AssistButtonPath));
        Assert.True(Active(form, SettingForm.AssistCardPath));

        // The rows come from the table in MenuFormTemplates, so a row added there is tested here
        // too, provided its name and key follow the same layout.
        foreach (var (name, _, _, key) in MenuFormTemplates.AssistRows)
        {
            var sw = SettingForm.AssistCardPath + "/" + name + "/Switch";
            // By the second row, Current is already a reloaded store; this also shows that
            // switching one assist on does not switch on the next.
            Assert.False(AssistSettings.Read(key));
            Assert.True(Active(form, sw + "/OFF"));

            MenuRig.Click(MenuRig.PathOf(form, sw));

            Assert.True(Active(form, sw + "/ON"));
            Assert.True(AssistSettings.Read(key));
            // On disk at once: a new start reads it back.
            PreferenceStore.Current = new PreferenceStore(Path.Combine(m_Rig.Folder, "prefs.json"));
            Assert.True(AssistSettings.Read(key), name);
        }
        // Read after the last reload: the four settings must be on together, so saving one has not
        // overwritten another.
        Assert.True(AssistSettings.OpenAll && AssistSettings.FreeSkip && AssistSettings.EasyClock && AssistSettings.FreeHint);

        // Switched off again, each stays off after a restart too.
        foreach (var (name, _, _, key) in MenuFormTemplates.AssistRows)
        {
            MenuRig.Click(MenuRig.PathOf(form, SettingForm.AssistCardPath + "/" + name + "/Switch"));
        }
        PreferenceStore.Current = new PreferenceStore(Path.Combine(m_Rig.Folder, "prefs.json"));
        // The store has just been reloaded from disk, so an assist left on in the file would show
        // up here.
        Assert.False(AssistSettings.AnyOn);
        MenuRig.Click(MenuRig.PathOf(form, SettingForm.AssistCardPath + "/Back"));
        Assert.False(Active(form, SettingForm.AssistCardPath));
    }

    /// <summary>
    /// One case stores text where a number belongs, the other the number 2. Both must read as off,
    /// so a value is not taken as on merely for being non-zero.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData(2)]
    public void ASavedValueOfTheWrongKindOrNumber_ReadsAsOff(object stored)
    {
        // The theory passes its value as an object; its type decides whether it is stored as text
        // or as a number, under the same key.
        if (stored is string text)
        {
            PreferenceStore.Current.SetString(AssistSettings.EasyClockKey, text);
        }
        else
        {
            PreferenceStore.Current.SetInt(AssistSettings.EasyClockKey, (int)stored);
        }
        Assert.False(AssistSettings.EasyClock);
    }
}
