using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Platform;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Battle;

/// <summary>
/// What the stage and settlement screens ask of the rest of the game, in one place: the game root, the
/// stage state, analytics, events, the "no video" tip and screens that may not be in the game yet. A
/// missing piece is reported with a clear line and the action is skipped, so a button never throws.
/// </summary>
internal static class StageScreenLinks
{
    /// <summary>The game root, or null with an error line naming what wanted it.</summary>
    public static LoopvaleGame? Game(string wanted)
    {
        var game = LoopvaleGame.Instance;
        if (game is null)
        {
            Log.Error($"Stage screens: there is no game root; {wanted} is skipped.");
        }
        return game;
    }

    /// <summary>True while the puzzle takes the player's moves (the player may reset, skip or pause).</summary>
    public static bool IsPuzzleState() => LoopvaleGame.Instance?.StageSystem?.IsPuzzling == true;

    /// <summary>Posts an analytics event by its exact name.</summary>
    public static void Track(string eventName) => SDKSystem.Instance.TrackEvent(eventName);

    /// <summary>Dispatches an event without arguments, if the event hub is up.</summary>
    public static void Dispatch(CommonEventId id) => GameEntry.Event?.Dispatch(id);

    /// <summary>True when a rewarded video can be shown; otherwise the tip says the video is loading.</summary>
    public static bool VideoReady()
    {
        if (SDKSystem.Instance.IsVideoAvailable)
        {
            return true;
        }
        TipControl.Instance.Show(EUNM_Tip.Video);
        return false;
    }

    /// <summary>
    /// Runs <paramref name="open"/> when the screen class <paramref name="className"/> is in the game; while it
    /// belongs to later work a line says so and false is returned, so the caller goes on without it.
    /// </summary>
    public static bool OpenIfPresent(UIFormId id, string className, Action<UIComponent> open)
    {
        var ui = GameEntry.UI;
        if (ui is null)
        {
            Log.Error($"Stage screens: there is no screen component; screen {(int)id} is not opened.");
            return false;
        }
        if (!ui.Forms.Contains(className))
        {
            Log.Info($"Stage screens: {className} is not in the game yet; screen {(int)id} is skipped.");
            return false;
        }
        open(ui);
        return true;
    }

    /// <summary>Changes the top-level procedure; without running procedures an error line and nothing else.</summary>
    public static void ChangeProcedure(ProcedureState state)
    {
        if (GameEntry.Procedure is not { } procedure || procedure.ProcedureManager.CurrFsm is null)
        {
            Log.Error($"Stage screens: no procedures run; the change to {state} is skipped.");
            return;
        }
        procedure.ChangeState(state);
    }
}
