namespace Loopvale.Engine.Input;

/// <summary>What a click where the mouse rests would do; the desktop shows a pointer to match.</summary>
public enum PointerKind
{
    /// <summary>Nothing: the plain arrow.</summary>
    None = 0,

    /// <summary>A screen button is pressed.</summary>
    Button = 1,

    /// <summary>A piece turns a quarter turn.</summary>
    Turn = 2,

    /// <summary>A piece is lifted to be carried, or is being carried.</summary>
    Move = 3,

    /// <summary>A piece that cannot be turned or moved: the click only shakes it.</summary>
    Fixed = 4,
}
