namespace Loopvale.Game.Puzzle;

/// <summary>How the player may handle a piece.</summary>
public enum ENUM_NodeControl
{
    /// <summary>Fixed: a tap does nothing.</summary>
    Fix = 0,

    /// <summary>A tap turns the piece a quarter turn.</summary>
    Rotate = 1,

    /// <summary>A tap lifts the piece for dragging.</summary>
    Drag = 2,
}
