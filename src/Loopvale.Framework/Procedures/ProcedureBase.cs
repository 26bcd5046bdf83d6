using VexFrame.StateMachines;
namespace VexFrame.Procedures;

/// <summary>Base of the top-level procedures.</summary>
public abstract class ProcedureBase : FsmState<ProcedureManager>
{
}
