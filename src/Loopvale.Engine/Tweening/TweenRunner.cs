/*
 * Keeps the tweens in one static list and advances them from a hook that the first Add registers.
 * Killing only marks a tween dead; its entry stays until RemoveDead compacts the list after the
 * next walk, so queries and kills skip dead entries. Callbacks may add, restart or kill tweens in
 * mid-walk, which is why loops that run them go by index up to a count taken beforehand.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
namespace Loopvale.Engine.Tweening;

/// <summary>The per-frame driver of every tween: one hook after the Updates, one list walked by index.</summary>
internal static class TweenRunner
{
    private static readonly List<Tween> s_Tweens = new();
    private static readonly Action s_Hook = UpdateAll;
    private static bool s_Hooked;

    // Each walk gets a number (never 0); s_Walk is the one under way, 0 between walks.
    private static int s_WalkCount;
    private static int s_Walk;

    public static void Add(Tween tween)
    {
        if (!s_Hooked)
        {
            // Reset leaves this flag set, so the hook is registered only once.
            s_Hooked = true;
            EngineLoop.AddHook(FramePhase.PostUpdate, s_Hook);
            EngineLoop.OnReset(Reset);
        }
        // A second entry for the same tween would advance it twice a frame.
        if (tween.m_Listed)
        {
            // A restarted tween that is still listed: like a new one, it waits for the next walk.
            tween.m_HeldWalk = s_Walk;
            return;
        }
        tween.m_Listed = true;
        // No hold is needed here: the tween is appended past the count that a walk under way has
        // already taken.
        tween.m_HeldWalk = 0;
        s_Tweens.Add(tween);
    }

    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in s_Tweens)
            {
                if (!t.IsDead)
                {
                    n++;
                }
            }
            return n;
        }
    }

    private static void UpdateAll()
    {
        // Tweens made (or restarted) by callbacks during this walk start with the next frame.
        s_WalkCount = s_WalkCount == int.MaxValue ? 1 : s_WalkCount + 1;
        s_Walk = s_WalkCount;
        var count = s_Tweens.Count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = s_Tweens[i];
                // A listed tween restarted during walk 7 holds 7 and is skipped if its turn is
                // still to come; walk 8 no longer matches.
                if (t.m_HeldWalk == s_Walk)
                {
                    continue;
                }
                try
                {
                    t.Advance();
                }
                catch (Exception ex)
                {
                    Log.Error($"Tween on {t.Target?.ToString() ?? "no target"} failed and was stopped: {ex.Message}");
                    // Callback exceptions are caught inside Tween, so this handles failures in the
                    // tween's own reads and writes. Marking it dead keeps it from failing again
                    // each frame.
                    t.KillSilently();
                }
            }
        }
        finally
        {
            s_Walk = 0;
        }
        // Compacting only after the loop keeps the indexes steady while tweens advance.
        RemoveDead();
    }

    private static void RemoveDead()
    {
        var w = 0;
        for (var r = 0; r < s_Tweens.Count; r++)
        {
            var t = s_Tweens[r];
            if (!t.IsDead)
            {
                // Survivors slide down in order: with B dead, A, B, C becomes A, C and the
                // leftover tail is cut.
                s_Tweens[w++] = t;
            }
            else
            {
                // Lets a later restart of this object add it to the list again.
                t.m_Listed = false;
            }
        }
        s_Tweens.RemoveRange(w, s_Tweens.Count - w);
    }

    public static int KillTarget(object target, bool complete)
    {
        var killed = 0;
        // Tweens that kill callbacks create land beyond this count and are left alive.
        var count = s_Tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = s_Tweens[i];
            if (!t.IsDead && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                // Counts the kill even when OnComplete restarted the tween and it lives on.
                killed++;
            }
        }
        return killed;
    }

    public static bool HasTarget(object target)
    {
        foreach (var t in s_Tweens)
        {
            if (!t.IsDead && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    public static int KillAllTweens(bool complete)
    {
        var killed = 0;
        var count = s_Tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = s_Tweens[i];
            if (!t.IsDead)
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    // A cold start forgets tweens without running their callbacks.
    private static void Reset()
    {
        foreach (var t in s_Tweens)
        {
            t.KillSilently();
            // Without this, a restart of a tween its owner still holds would be taken as listed
            // and never advance.
            t.m_Listed = false;
        }
        s_Tweens.Clear();
    }
}
