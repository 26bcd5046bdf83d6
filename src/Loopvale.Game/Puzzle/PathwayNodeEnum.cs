namespace Loopvale.Game.Puzzle;

/// <summary>Piece kind (<c>nodeType</c>). The floor layer stacked under raised pieces is kind 7 and has no member.</summary>
public enum PathwayNodeEnum
{
    /// <summary>A station with one track end.</summary>
    SingleEndPoint = 1,

    /// <summary>A straight track.</summary>
    StraightLine = 2,

    /// <summary>A quarter curve.</summary>
    CurvedLine = 3,

    /// <summary>A straight track with a branch.</summary>
    StraightLine_T = 4,

    /// <summary>A junction of curves.</summary>
    CurvedLine_T = 5,

    /// <summary>A station with one track end and a signal.</summary>
    SingleEndPoint_Traffic = 6,
}
