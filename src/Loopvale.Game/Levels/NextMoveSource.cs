namespace Loopvale.Game.Levels;

/// <summary>Where a next-move hint came from.</summary>
public enum NextMoveSource
{
    /// <summary>The board stands where the stage's stored solution passes: its next move.</summary>
    Stored,

    /// <summary>The board has left the stored solution; the solver found a way on from here.</summary>
    Solver,

    /// <summary>No way on was found within the search's bound: the board should be put back to its start.</summary>
    Reset,

    /// <summary>The board is solved already; there is nothing to show.</summary>
    Solved,
}
