namespace Loopvale.Game.Puzzle;

/// <summary>Waiting for a tap: nothing to do.</summary>
public sealed class NodeCtlProcedure_Idle : INodeCtlProcedure
{
}
