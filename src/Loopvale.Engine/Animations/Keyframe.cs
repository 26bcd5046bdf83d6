using System.Numerics;

namespace Loopvale.Engine.Animations;

/// <summary>
/// One key of a track: a value at a time, and how the track goes on from it to the next key.
/// Alpha keys keep their value in X.
/// </summary>
public readonly record struct Keyframe(float Time, Vector3 Value, KeyInterpolation Interpolation = KeyInterpolation.Linear)
{
    /// <summary>A key of a single number (alpha).</summary>
    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
        : this(time, new Vector3(value, 0f, 0f), interpolation)
    {
    }
}
