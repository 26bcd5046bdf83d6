using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.StateMachines;

namespace VexFrame.Procedures;

/// <summary>Owns the top-level machine of procedures; owned by <see cref="ProcedureComponent"/>.</summary>
public sealed class ProcedureManager : ManagerBase, IDisposable
{
    static ProcedureManager()
    {
        // A cold start forgets the game root along with the objects it lived on.
        EngineLoop.OnReset(static () => Host = null);
    }

    /// <summary>The game root that carries out Main, Nation and Battle; set by the game root when it is created.</summary>
    public static IProcedureHost? Host { get; set; }

    /// <summary>The top-level machine, built by <see cref="Init"/>.</summary>
    public Fsm<ProcedureManager>? CurrFsm { get; set; }

    /// <summary>The current procedure. Fails before <see cref="Init"/>.</summary>
    public ProcedureState CurrProcedureState => (ProcedureState)Machine.CurrStateType;

    /// <summary>The state object of the current procedure. Fails before <see cref="Init"/>.</summary>
    public ProcedureBase? CurrProcedure => Machine.GetState(Machine.CurrStateType) as ProcedureBase;

    /// <summary>The machine, or a clear failure when it is not built yet.</summary>
    internal Fsm<ProcedureManager> Machine =>
        CurrFsm ?? throw new InvalidOperationException("The procedures are used before the procedure component started.");

    /// <summary>Builds the machine of the five procedures and enters Launch.</summary>
    public void Init()
    {
        var fsm = GameEntry.Fsm ?? throw new InvalidOperationException("The procedures need the state-machine component, and none is registered.");
        FsmState<ProcedureManager>?[] states =
        [
            new ProcedureLaunch(),
            new ProcedureMain(),
            new ProcedureNation(),
            new ProcedureBattle(),
            new ProcedureSettlement(),
        ];
        CurrFsm = fsm.Create(this, states);
        CurrFsm.ChangeState((byte)ProcedureState.Launch);
    }

    /// <summary>The host for entering a procedure, or null with a warning when the game root has not registered.</summary>
    internal static IProcedureHost? HostFor(string procedure)
    {
        var host = Host;
        if (host is null)
        {
            Log.Warning($"Procedure {procedure}: no procedure host is set; nothing to enter.");
        }
        return host;
    }

    /// <summary>Releases nothing: the machine is shut down by the state-machine component.</summary>
    public void Dispose()
    {
    }
}
