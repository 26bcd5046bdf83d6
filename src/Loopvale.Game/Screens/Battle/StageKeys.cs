using Loopvale.Engine.Input;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens.Menu;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Battle;

/// <summary>
/// The desktop's keys on the stage screen: Ctrl+Z takes back the last move, R presses the reset button and
/// H the hint button. They act only while the stage screen is the one in front (no settings, no video).
/// </summary>
public static class StageKeys
{
    /// <summary>Handles this frame's stage keys, if any. Returns whether one was taken.</summary>
    public static bool Handle()
    {
        var keys = PointerExtras.Keys & (HostKeys.Undo | HostKeys.Reset | HostKeys.Hint);
        if (keys == HostKeys.None || GameEntry.UI is not { } ui
            || ui.GetUIForm<BattleForm>(UIFormId.Battle) is not { UIFormActiveSelf: true } battle
            || ui.GetUIForm<SettingForm>(UIFormId.Setting) is { UIFormActiveSelf: true }
            || AdOverlayCanvas.Instance?.Shown is not null)
        {
            return false;
        }
        if (PointerExtras.WasPressed(HostKeys.Undo))
        {
            battle.BtnCallBack_Undo();
        }
        if (PointerExtras.WasPressed(HostKeys.Reset))
        {
            ui.ButtonFeedback?.Invoke();
            battle.BtnCallBack_Reset();
        }
        if (PointerExtras.WasPressed(HostKeys.Hint))
        {
            ui.ButtonFeedback?.Invoke();
            battle.BtnCallBack_Hint();
        }
        return true;
    }
}
