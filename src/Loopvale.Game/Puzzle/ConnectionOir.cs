namespace Loopvale.Game.Puzzle;

/// <summary>A direction on the board, and the orientation of a piece in quarter turns clockwise seen from above.</summary>
public enum ConnectionOir
{
    /// <summary>Next row (+z): cell id + mapSize.</summary>
    Before = 0,

    /// <summary>Next column (+x): cell id + 1.</summary>
    Right = 1,

    /// <summary>Previous row (−z): cell id − mapSize.</summary>
    After = 2,

    /// <summary>Previous column (−x): cell id − 1.</summary>
    Left = 3,
}
