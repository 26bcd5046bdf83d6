using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Currencies;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Menu;

/// <summary>
/// What the menu screens ask of the rest of the game, in one place: the current procedure, page switches,
/// the energy counter, the floating tip and screens that may not be in the game yet. Each missing piece is
/// reported with a clear line and the action is skipped, so a half-started game never throws from a button.
/// </summary>
internal static class MenuFlow
{
    /// <summary>True when the top-level procedures run and <paramref name="state"/> is the current one.</summary>
    public static bool IsProcedure(ProcedureState state) =>
        GameEntry.Procedure is { } procedure && procedure.ProcedureManager.CurrFsm is not null && procedure.IsState(state);

    /// <summary>Changes the top-level procedure; without procedures an error line and nothing else.</summary>
    public static void ChangeProcedure(ProcedureState state)
    {
        if (GameEntry.Procedure is not { } procedure || procedure.ProcedureManager.CurrFsm is null)
        {
            Log.Error($"Screens: no procedures run; the change to {state} is skipped.");
            return;
        }
        procedure.ChangeState(state);
    }

    /// <summary>The game root, or null with an error line naming what wanted it.</summary>
    public static LoopvaleGame? Game(string wanted)
    {
        var game = LoopvaleGame.Instance;
        if (game is null)
        {
            Log.Error($"Screens: there is no game root; {wanted} is skipped.");
        }
        return game;
    }

    /// <summary>A counter of the game root, or null with an error line.</summary>
    public static NumericalBase? Counter(Numerical kind)
    {
        var counters = Game($"the {kind} counter")?.NumericalSystem;
        if (counters is null && LoopvaleGame.Instance is not null)
        {
            Log.Error($"Screens: the counters are not set up; the {kind} counter is not there.");
        }
        return counters?.GetNumerical(kind);
    }

    /// <summary>
    /// Starts a stage that costs one energy. With no energy left the energy hint opens instead. Otherwise
    /// <paramref name="start"/> asks the game root for the stage (false: there was nothing to start); the
    /// energy is spent once the stage has really started, so a refused stage costs nothing. True when it started.
    /// </summary>
    public static bool StartPaidStage(Func<LoopvaleGame, bool> start)
    {
        var energy = Counter(Numerical.Vitality);
        if (energy is null)
        {
            return false;
        }
        if (energy.Value <= 0)
        {
            GameEntry.UI?.OpenUIForm(UIFormId.VitalityHint);
            return false;
        }
        var game = Game("the stage start");
        if (game is null)
        {
            return false;
        }
        // The root counts every stage it starts; a start it refused leaves the count as it was.
        var starts = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges);
        var before = starts.Value;
        if (!start(game) || starts.Value == before)
        {
            Log.Warning("Screens: the stage did not start; no energy is spent.");
            return false;
        }
        energy.ChangeValue(-1);
        return true;
    }

    /// <summary>The stage countdown, or null when the game root has none.</summary>
    public static MarkingSystem? Marking => LoopvaleGame.Instance?.MarkingSystem;
}
