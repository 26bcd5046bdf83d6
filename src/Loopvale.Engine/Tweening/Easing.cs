/*
 * Maps linear progress to a curve value with pure functions, so calls share no state and may come
 * in any order. Tween.Advance passes each frame's progress through Evaluate and hands the result
 * to its own Apply. Evaluate picks the formula, and Square, Cube and Bounce serve its longer
 * cases.
 */
namespace Loopvale.Engine.Tweening;

/// <summary>The ease curves: progress 0..1 in, eased progress out (Back and Elastic overshoot in between).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The extra 1 makes the Back curves span exactly 0 to 1: InBack at t = 1 gives BackCubic -
    /// BackOvershoot = 1.
    /// </summary>
    private const float BackCubic = BackOvershoot + 1f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>The eased value of <paramref name="t"/>, which is clamped to [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                // The halves must meet at t = 0.5: the first tends to 2 * 0.25 = 0.5, the second
                // starts at 1 - 1/2 = 0.5.
                return t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Cube(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.OutQuart:
                return 1f - Square(Square(1f - t));
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack:
                // Goes negative early on, to about -0.1 near t = 0.42, so the tweened value first
                // backs away from its end.
                return BackCubic * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                return 1f + BackCubic * Cube(t - 1f) + BackOvershoot * Square(t - 1f);
            case Ease.OutElastic:
                // The decaying sine never reaches 0 or 1 by itself, so the ends are pinned.
                if (t == 0f || t == 1f)
                {
                    return t;
                }
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.OutBounce:
                return Bounce(t);
            // Linear has no case of its own and lands here, as does an undefined enum value.
            default:
                return t;
        }
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas that join at height 1; as n equals d * d, the first gets there at t = 1/d.
    /// For t = 0.5 the second applies: 0.5 - 1.5/2.75 is about -0.045, and n times its square plus
    /// 0.75 is about 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
