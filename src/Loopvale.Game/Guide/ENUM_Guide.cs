namespace Loopvale.Game.Guide;

/// <summary>The novice guide's states; each value is also the state's index in the guide's machine.</summary>
public enum ENUM_Guide
{
    /// <summary>Nothing shown.</summary>
    Idle = 0,

    /// <summary>Stage 1: the piece to carry and where it goes.</summary>
    DragNode = 1,

    /// <summary>Stage 2: the piece to turn.</summary>
    RotateWorld = 2,

    /// <summary>Stage 21: the card about the new piece.</summary>
    NewNode = 3,
}
