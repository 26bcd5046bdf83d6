using Loopvale.Engine.Input;
using Loopvale.Game.Screens.Battle;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Menu;

/// <summary>
/// The desktop's Escape key: it does what the back or settings button of the screen on top does —
/// closes the settings when they are open, else opens them from the stage screen or the hall.
/// </summary>
public static class EscapeKey
{
    /// <summary>Handles an Escape press of this frame, if there was one. Returns whether a screen took it.</summary>
    public static bool Handle()
    {
        if (!PointerExtras.WasPressed(HostKeys.Escape) || GameEntry.UI is not { } ui)
        {
            return false;
        }
        if (ui.GetUIForm<SettingForm>(UIFormId.Setting) is { UIFormActiveSelf: true } setting)
        {
            ui.ButtonFeedback?.Invoke();
            setting.BtnCallBack_Continue();
            return true;
        }
        if (ui.GetUIForm<BattleForm>(UIFormId.Battle) is { UIFormActiveSelf: true } battle)
        {
            ui.ButtonFeedback?.Invoke();
            battle.BtnCallback_Return();
            return true;
        }
        if (ui.GetUIForm<HallForm>(UIFormId.HALL) is { UIFormActiveSelf: true } hall)
        {
            ui.ButtonFeedback?.Invoke();
            hall.BtnCallBack_Setting();
            return true;
        }
        return false;
    }
}
