namespace Loopvale.Engine.Animations;

/// <summary>How a track moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight blend.</summary>
    Linear,

    /// <summary>A curve through the keys with no jolt at them: level at the first and last key, following the neighbours in between.</summary>
    Smooth,

    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}
