/*
 * Moves a float, vector or colour from the value its getter returns to a fixed end value. OnBegin
 * captures the start, Apply blends from it and passes the result to the setter, and ApplyEnd
 * writes the end value. The sealed subclasses supply only the blend arithmetic.
 */
using System.Numerics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.Tweening;

/// <summary>A tween of a value read and written through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    /// <summary>
    /// Holds the type's default until OnBegin runs, so StartValue is meaningful only after that.
    /// </summary>
    private T m_Start = default!;

    private protected ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(duration, null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        m_Getter = getter;
        m_Setter = setter;
        EndValue = endValue;
    }

    /// <summary>The value the tween ends at.</summary>
    public T EndValue { get; }

    /// <summary>The value read when the tween began.</summary>
    public T StartValue => m_Start;

    private protected abstract T Lerp(T a, T b, float t);

    private protected override void OnBegin() => m_Start = m_Getter();

    private protected override void Apply(float t) => m_Setter(Lerp(m_Start, EndValue, t));

    /// <summary>
    /// Bypasses Lerp, whose rounding can miss the end: from 1e8 to 1, b - a rounds to -1e8, so t =
    /// 1 would give 0.
    /// </summary>
    private protected override void ApplyEnd() => m_Setter(EndValue);
}

internal sealed class FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration)
    : ValueTween<float>(getter, setter, endValue, duration)
{
    /// <summary>
    /// Does not clamp t, so values beyond 1 overshoot: from 10 to 20, t = 1.1 gives 21.
    /// </summary>
    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : ValueTween<Vector3>(getter, setter, endValue, duration)
{
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

internal sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : ValueTween<Color>(getter, setter, endValue, duration)
{
    private protected override Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
