namespace Loopvale.Game.Puzzle;

/// <summary>States of the piece controller; the values are the state keys of its machine.</summary>
public enum ENUM_NodeCtrPro
{
    /// <summary>Waiting for a tap.</summary>
    Idle = 0,

    /// <summary>Turning the current piece a quarter turn.</summary>
    Rotate = 1,

    /// <summary>Carrying the current piece (and its group).</summary>
    Drag = 2,
}
