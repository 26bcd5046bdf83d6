namespace Loopvale.Engine.Input;

/// <summary>Keys the host reports besides the pointer; the game never needs to know the window library.</summary>
[Flags]
public enum HostKeys
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Escape: the game's back key (closes the settings when they are open, else opens them).</summary>
    Escape = 1,

    /// <summary>Ctrl+Z: take back the last move.</summary>
    Undo = 2,

    /// <summary>R: put the pieces back.</summary>
    Reset = 4,

    /// <summary>H: the hint.</summary>
    Hint = 8,
}
