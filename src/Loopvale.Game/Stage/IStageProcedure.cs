using VexFrame.StateMachines;

namespace Loopvale.Game.Stage;

/// <summary>Base of the stage's states; they all work on the stage system that owns the machine.</summary>
public abstract class IStageProcedure : FsmState<StageSystem>
{
    /// <summary>The stage system that owns the machine.</summary>
    public StageSystem StageSystem => CurrFsm.Owner;
}
