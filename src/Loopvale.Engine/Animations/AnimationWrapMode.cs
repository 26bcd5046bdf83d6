namespace Loopvale.Engine.Animations;

/// <summary>What a clip does when it reaches its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Holds the last pose and stops playing.</summary>
    Once,

    /// <summary>Starts over from the beginning.</summary>
    Loop,

    /// <summary>Holds the last pose and keeps playing (no more events) until stopped.</summary>
    ClampForever,
}
