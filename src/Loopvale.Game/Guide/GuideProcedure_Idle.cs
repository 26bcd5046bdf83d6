namespace Loopvale.Game.Guide;

/// <summary>No overlay: the guide waits for the next stage start that needs one.</summary>
public sealed class GuideProcedure_Idle : IGuideProcedure
{
}
