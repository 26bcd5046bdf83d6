namespace Loopvale.Engine.Input;

/// <summary>Keys the host reports besides the pointer; the game never needs to know the window library.</summary>
[Flags]
public enum HostKeys
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Escape: the game's back key (closes the settings when they are open, else opens them).</summary>
    Escape = 1,
}
