using VexFrame.StateMachines;

namespace Loopvale.Game.Puzzle;

/// <summary>Base of the piece controller's states; they all work on the controller's current piece.</summary>
public abstract class INodeCtlProcedure : FsmState<NodeController>
{
    /// <summary>The controller that owns the machine.</summary>
    protected NodeController Controller => CurrFsm.Owner;

    /// <summary>The piece being turned or carried.</summary>
    public PathwayNode? CurrNode => CurrFsm.Owner.CurrNode;
}
