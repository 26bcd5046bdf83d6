namespace Loopvale.Engine.Tweening;

/// <summary>Chained settings of a tween; each gives the same tween back so calls can follow each other.</summary>
public static class TweenSettings
{
    /// <summary>Sets the ease curve (OutQuad by default).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.m_Ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; start values are read when the wait is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.m_Delay = seconds > 0f ? seconds : 0f;
        return tween;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times from the start (−1 repeats forever; OnComplete then never runs).</summary>
    public static T SetLoops<T>(this T tween, int loops) where T : Tween
    {
        tween.m_Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return tween;
    }

    /// <summary>With true the tween runs on unscaled frame time, so a time scale of 0 does not stop it.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.m_IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Sets the object the tween belongs to; when it is an engine object that gets destroyed, the tween stops.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.m_Target = target;
        return tween;
    }

    /// <summary>Called after every update that changed the value, the last one included.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.m_OnUpdate = callback;
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (or is killed with complete).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.m_OnComplete = callback;
        return tween;
    }

    /// <summary>Called once when the tween ends for any reason other than its target being destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.m_OnKill = callback;
        return tween;
    }
}
