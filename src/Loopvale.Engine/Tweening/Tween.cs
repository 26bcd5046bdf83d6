using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
namespace Loopvale.Engine.Tweening;

/// <summary>
/// A value changing over time, advanced once per frame after the Updates. Start values are read when the
/// tween begins (after its delay). The last update writes the end value exactly, then OnComplete runs once.
/// Settings are chained with the extension methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    // Frame times are float sums; this keeps a tween from finishing one frame late on rounding.
    private const double TimeEpsilon = 1e-6;

    internal float m_Duration;
    internal float m_Delay;
    internal Ease m_Ease = Ease.OutQuad;
    internal int m_Loops = 1;
    internal bool m_IgnoreTimeScale;
    internal object? m_Target;
    internal Action? m_OnUpdate;
    internal Action? m_OnComplete;
    internal Action? m_OnKill;
    private double m_Elapsed;
    private int m_LoopIndex;
    private bool m_Started;
    private bool m_Paused;
    private bool m_Dead;

    // Bumped by each restart, so a callback of the pass that just ended can tell it restarted the tween.
    private int m_Pass;

    // Runner bookkeeping: whether the tween is in the runner's list, and the walk it must sit out.
    internal bool m_Listed;
    internal int m_HeldWalk;

    private protected Tween(float duration, object? target)
    {
        m_Duration = ValidDuration(duration);
        m_Target = target;
        TweenRunner.Add(this);
    }

    /// <summary>The object the tween belongs to (for <see cref="Kill(object, bool)"/> and <see cref="IsTweening"/>).</summary>
    public object? Target => m_Target;

    /// <summary>Seconds of one pass.</summary>
    public float Duration => m_Duration;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !m_Dead;

    /// <summary>True while active and not paused.</summary>
    public bool IsPlaying => !m_Dead && !m_Paused;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (m_Dead)
        {
            return;
        }
        var pass = m_Pass;
        var onKill = m_OnKill;
        if (complete && !IsTargetGone)
        {
            if (!m_Started)
            {
                Begin();
            }
            ApplyEnd();
            m_Dead = true;
            Invoke(m_OnComplete);
        }
        if (m_Pass != pass)
        {
            // OnComplete restarted the tween: the new pass lives on, the ended one still reports its kill.
            Invoke(onKill);
            return;
        }
        m_Dead = true;
        Invoke(m_OnKill);
    }

    /// <summary>Jumps to the end, calls OnComplete and ends the tween.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Holds the tween where it is.</summary>
    public Tween Pause()
    {
        m_Paused = true;
        return this;
    }

    /// <summary>Lets a paused tween go on.</summary>
    public Tween Play()
    {
        m_Paused = false;
        return this;
    }

    /// <summary>Tweens a float through a getter and a setter.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new FloatTween(getter, setter, endValue, duration);

    /// <summary>Tweens a vector through a getter and a setter.</summary>
    public static ValueTween<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) =>
        new Vector3Tween(getter, setter, endValue, duration);

    /// <summary>Tweens a colour through a getter and a setter (channels are not clamped, so Back eases may overshoot).</summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new ColorTween(getter, setter, endValue, duration);

    /// <summary>Kills every active tween whose target is <paramref name="target"/>; gives the number killed.</summary>
    public static int Kill(object target, bool complete = false) => TweenRunner.KillTarget(target, complete);

    /// <summary>True when an active tween (playing or paused) has this target.</summary>
    public static bool IsTweening(object target) => TweenRunner.HasTarget(target);

    /// <summary>Kills every tween; gives the number killed.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.KillAllTweens(complete);

    /// <summary>Number of active tweens.</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;

    internal bool IsDead => m_Dead;

    /// <summary>True when the tween's object was destroyed; the tween then stops without callbacks.</summary>
    private protected virtual bool IsTargetGone => m_Target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Reads the start values.</summary>
    private protected abstract void OnBegin();

    /// <summary>Writes the value at eased progress <paramref name="t"/>.</summary>
    private protected abstract void Apply(float t);

    /// <summary>Writes the end value exactly.</summary>
    private protected abstract void ApplyEnd();

    /// <summary>A new pass of a looping tween starts.</summary>
    private protected virtual void OnLoopRestart()
    {
    }

    internal void Advance()
    {
        if (m_Dead)
        {
            return;
        }
        if (IsTargetGone)
        {
            // The owner went away: stop quietly, there is nothing left to animate or report on.
            m_Dead = true;
            return;
        }
        if (m_Paused)
        {
            return;
        }
        m_Elapsed += m_IgnoreTimeScale ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime;
        var playTime = m_Elapsed - m_Delay;
        if (playTime < -TimeEpsilon)
        {
            return;
        }
        if (!m_Started)
        {
            Begin();
        }
        if (m_Duration <= 0f || (m_Loops > 0 && playTime >= (double)m_Duration * m_Loops - TimeEpsilon))
        {
            var pass = m_Pass;
            ApplyEnd();
            Invoke(m_OnUpdate);
            if (m_Dead || m_Pass != pass)
            {
                return;
            }
            m_Dead = true;
            var onKill = m_OnKill;
            Invoke(m_OnComplete);
            // A restart in OnComplete leaves the new pass's callbacks alone; the ended pass reports its kill.
            Invoke(m_Pass == pass ? m_OnKill : onKill);
            return;
        }
        var loop = Math.Max(0, (int)Math.Floor((playTime + TimeEpsilon) / m_Duration));
        if (loop != m_LoopIndex)
        {
            m_LoopIndex = loop;
            OnLoopRestart();
        }
        var progress = Math.Clamp((playTime - (double)loop * m_Duration) / m_Duration, 0.0, 1.0);
        Apply(Easing.Evaluate(m_Ease, (float)progress));
        Invoke(m_OnUpdate);
    }

    /// <summary>
    /// Makes this tween new again, as if just created with <paramref name="duration"/> and <paramref name="target"/>:
    /// default settings, no callbacks, start values read again when it begins. A tween still under way is
    /// killed first (its OnKill runs). Lets an owner run the same tween object over and over without allocating.
    /// </summary>
    private protected void Renew(float duration, object? target)
    {
        if (!m_Dead)
        {
            Kill();
        }
        m_Pass++;
        m_Duration = ValidDuration(duration);
        m_Delay = 0f;
        m_Ease = Ease.OutQuad;
        m_Loops = 1;
        m_IgnoreTimeScale = false;
        m_Target = target;
        m_OnUpdate = null;
        m_OnComplete = null;
        m_OnKill = null;
        m_Elapsed = 0;
        m_LoopIndex = 0;
        m_Started = false;
        m_Paused = false;
        m_Dead = false;
        TweenRunner.Add(this);
    }

    private static float ValidDuration(float duration)
    {
        if (!(duration >= 0f))
        {
            Log.Warning($"Tween duration {duration} is not valid; the tween finishes on its first update.");
            return 0f;
        }
        return duration;
    }

    private void Begin()
    {
        m_Started = true;
        OnBegin();
    }

    private void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }
        var began = StepProbe.Begin();
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            // A failing callback must not take the other tweens or the frame down with it.
            Log.Error($"Tween callback on {m_Target?.ToString() ?? "no target"} failed: {ex.Message}");
        }
        StepProbe.EndInner(began, callback, "tween callback");
    }

    internal void KillSilently() => m_Dead = true;
}
