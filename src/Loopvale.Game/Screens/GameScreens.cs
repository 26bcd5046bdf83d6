using Loopvale.Game.Content;
using Loopvale.Game.Currencies;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Country;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Shop;
using Loopvale.Game.Sound;
using VexFrame.UI;

namespace Loopvale.Game.Screens;

/// <summary>
/// What the game hands the screen framework at start-up: the click sound every button plays first, the
/// code-built screen content, and the screen classes (registered by class name, which the "UIForm" rows
/// name). A screen joins by deriving from <see cref="UIFormBase"/>, getting a template registered as
/// "Form/{ClassName}", and a <c>forms.Register&lt;ClassName&gt;()</c> line here.
/// </summary>
public static class GameScreens
{
    /// <summary>Sets up <paramref name="ui"/> for the game's screens (again after a cold start).</summary>
    public static void Register(UIComponent ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ui.ButtonFeedback = PlayButtonSound;
        NumericalPanelTemplate.Register();
        // The stage screen, the settlement screens and their shared overlays.
        StageOverlayTemplates.Register();
        BattleFormTemplate.Register();
        SettleFormTemplate.Register();
        CongratulationsFormTemplate.Register();
        ui.Forms.Register<BattleForm>();
        ui.Forms.Register<SettleForm>();
        ui.Forms.Register<CongratulationsForm>();
        MenuFormTemplates.Register();
        CountryFormTemplates.Register();
        var forms = ui.Forms;
        forms.Register<HallForm>();
        forms.Register<SettingForm>();
        forms.Register<StageForm>();
        forms.Register<LoadingForm>();
        forms.Register<CountryEntranceForm>();
        forms.Register<CountryForm>();
        forms.Register<UnlockCountryForm>();
        forms.Register<VitalityHintForm>();
        // The shop, the new-skin offer and the lucky wheel.
        ShopArt.Register();
        ShopFormTemplates.Register();
        TurntableFormTemplate.Register();
        forms.Register<ShopForm>();
        forms.Register<NewCarForm>();
        forms.Register<TurntableForm>();
        AdOverlayCanvas.Ensure();
    }

    /// <summary>The sound of a pressed button.</summary>
    public static void PlayButtonSound() => SoundManager.Manage.PlayEffectById(SoundClip.Button);
}
