namespace Loopvale.Game.Puzzle;

/// <summary>The role of a piece on the board.</summary>
public enum PathwayEnum
{
    /// <summary>Every piece when it is placed.</summary>
    Normal = 0,

    /// <summary>A start station.</summary>
    Start = 1,

    /// <summary>An end station.</summary>
    End = 2,
}
