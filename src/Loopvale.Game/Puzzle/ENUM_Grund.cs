namespace Loopvale.Game.Puzzle;

/// <summary>The looks of a piece's ground plate.</summary>
public enum ENUM_Grund
{
    /// <summary>Fixed pieces.</summary>
    Default = 0,

    /// <summary>Rotatable pieces (they look like fixed ones).</summary>
    Rotate = 1,

    /// <summary>Draggable pieces, stations and group models at rest.</summary>
    Drag = 2,

    /// <summary>The lifted piece or group.</summary>
    OnTap = 3,
}
