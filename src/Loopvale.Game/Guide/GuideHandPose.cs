namespace Loopvale.Game.Guide;

/// <summary>
/// Where the guide's hand is in its loop: <see cref="Along"/> from the piece (0) to the cell (1), its size
/// (smaller while it presses) and how visible it is.
/// </summary>
public readonly record struct GuideHandPose(float Along, float Scale, float Alpha)
{
    /// <summary>Seconds of one carry loop.</summary>
    public const float CarrySeconds = 2.4f;

    /// <summary>Seconds of one tap loop.</summary>
    public const float TapSeconds = 1.2f;

    private const float Pressed = 0.82f;

    /// <summary>
    /// The carry at <paramref name="seconds"/> into the guide: appear on the piece, press, move to the cell, let go,
    /// fade; then again.
    /// </summary>
    public static GuideHandPose Carry(float seconds)
    {
        var t = Loop(seconds, CarrySeconds);
        return t switch
        {
            < 0.25f => new GuideHandPose(0f, 1f, t / 0.25f),
            < 0.5f => new GuideHandPose(0f, Lerp(1f, Pressed, (t - 0.25f) / 0.25f), 1f),
            < 1.6f => new GuideHandPose(Smooth((t - 0.5f) / 1.1f), Pressed, 1f),
            < 1.85f => new GuideHandPose(1f, Lerp(Pressed, 1f, (t - 1.6f) / 0.25f), 1f),
            _ => new GuideHandPose(1f, 1f, 1f - (t - 1.85f) / (CarrySeconds - 1.85f)),
        };
    }

    /// <summary>The tap at <paramref name="seconds"/>: the hand stays on the piece and presses once a loop.</summary>
    public static GuideHandPose Tap(float seconds)
    {
        var t = Loop(seconds, TapSeconds);
        var press = t switch
        {
            < 0.3f => 0f,
            < 0.45f => (t - 0.3f) / 0.15f,
            < 0.6f => 1f - (t - 0.45f) / 0.15f,
            _ => 0f,
        };
        return new GuideHandPose(0f, Lerp(1f, Pressed, press), 1f);
    }

    private static float Loop(float seconds, float length) => seconds <= 0f ? 0f : seconds % length;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
