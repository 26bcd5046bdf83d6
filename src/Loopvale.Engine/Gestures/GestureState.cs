namespace Loopvale.Engine.Gestures;

/// <summary>Where a gesture is in its life.</summary>
public enum GestureState
{
    /// <summary>Waiting for, or watching, touches that may become the gesture.</summary>
    Possible,

    /// <summary>Recognised in this frame.</summary>
    Began,

    /// <summary>Going on (every frame after it began, until it ends).</summary>
    Executing,

    /// <summary>Finished in this frame (for a tap: the tap happened).</summary>
    Ended,

    /// <summary>The touches did not make the gesture; it waits until they are lifted.</summary>
    Failed,
}
