/*
 * Steps through the languages with the arrows on the settings screen and reads the labels back
 * from the open forms. A press has to relabel not only the settings but also the hall open beneath
 * them, and to write the choice to the preference file. A font check can rule a language out, in
 * which case the arrows pass over it.
 */
using Loopvale.Engine.Storage;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Hall;

public sealed class SettingLanguageTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose()
    {
        // The font check is static and would outlive this test, so it is cleared here for the
        // tests that follow.
        LocalizationComponent.FontCheck = null;
        m_Rig.Dispose();
    }

    private static string TextOf(UIFormBase form, string path) => form.FormTransform!.Find(path)!.SceneObject.GetComponent<Text>()!.text;

    [Fact]
    public void TheArrowsRelabelEveryOpenScreenAtOnceAndKeepTheChoice()
    {
        var hall = MenuRig.Open<HallForm>(UIFormId.HALL);
        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);
        Assert.Equal(("Settings", "English", "New country"), (TextOf(form, "Centre/Title"), TextOf(form, SettingForm.LanguageValuePath), TextOf(hall, "MapBtn/Text")));

        MenuRig.Click(MenuRig.PathOf(form, SettingForm.LanguageNextPath));

        Assert.Equal(("Paramètres", "Français", "Nouveau pays", "OUI"),
            (TextOf(form, "Centre/Title"), TextOf(form, SettingForm.LanguageValuePath), TextOf(hall, "MapBtn/Text"), TextOf(form, SettingForm.MusicSwitchPath + "/ON/Text")));
        // Read through a new store, so the code must already be in the file.
        Assert.Equal("fr", new PreferenceStore(Path.Combine(m_Rig.Folder, "prefs.json")).GetString(LocalizationManager.LocalizatioCode));

        // Back past English and round to the last language.
        MenuRig.Click(MenuRig.PathOf(form, SettingForm.LanguagePrevPath));
        // The first press back undoes the step to French, and the other three go further back,
        // ending on Thai.
        MenuRig.Click(MenuRig.PathOf(form, SettingForm.LanguagePrevPath));
        MenuRig.Click(MenuRig.PathOf(form, SettingForm.LanguagePrevPath));
        MenuRig.Click(MenuRig.PathOf(form, SettingForm.LanguagePrevPath));
        Assert.Equal(("ไทย", "ตั้งค่า"), (TextOf(form, SettingForm.LanguageValuePath), TextOf(form, "Centre/Title")));
    }

    [Fact]
    public void ALanguageWithoutItsFontIsSteppedOver()
    {
        // Rejects Japanese alone. Two presses from English then give French and Russian, as the
        // second passes over Japanese.
        LocalizationComponent.FontCheck = (info, _) => info.LanguageCodeName != nameof(LanguageCode.ja);
        var form = MenuRig.Open<SettingForm>(UIFormId.Setting);
        MenuRig.Click(MenuRig.PathOf(form, SettingForm.LanguageNextPath));
        MenuRig.Click(MenuRig.PathOf(form, SettingForm.LanguageNextPath));
        Assert.Equal(LanguageCode.ru, GameEntry.Localization!.LocalizationManager.CurrentCode);
        Assert.Equal("Настройки", TextOf(form, "Centre/Title"));
    }
}
