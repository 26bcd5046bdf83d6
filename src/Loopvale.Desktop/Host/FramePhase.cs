namespace Loopvale.Desktop.Host;

/// <summary>The part of the game a recorded frame belongs to.</summary>
public enum FramePhase
{
    /// <summary>Outside a stage: start-up, the screens around it.</summary>
    Other,

    /// <summary>The stage's board is being built.</summary>
    Build,

    /// <summary>The board waits for the player's moves.</summary>
    Puzzle,

    /// <summary>The trains run the finished track.</summary>
    Run,

    /// <summary>The stage's settlement.</summary>
    Settle,
}
