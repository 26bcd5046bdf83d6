namespace Loopvale.Desktop.Host;

/// <summary>The pointer shapes the window shows.</summary>
internal enum CursorShape
{
    /// <summary>The desktop's own pointer, as over any window that sets none.</summary>
    Default,
    Hand,
    Move,
    NotAllowed,
}
