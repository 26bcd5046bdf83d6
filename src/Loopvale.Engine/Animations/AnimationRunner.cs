/*
 * Keeps the registered animations in one list and advances them from a single PostUpdate hook,
 * which the first Add installs along with a reset callback. Each animation carries its own list
 * index in m_RunnerSlot, negative when unregistered, so Add and Remove need no search. Remove only
 * blanks a slot, and Tick closes the gaps after its walk, so indices hold still while animations
 * come and go.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Engine.Animations;

/// <summary>Advances every active animation once per frame, after the Updates and the routines.</summary>
internal static class AnimationRunner
{
    private static readonly List<Animation?> s_Animations = new();
    private static readonly Action s_Hook = Tick;
    private static bool s_Hooked;
    private static int s_Holes;

    public static void Add(Animation animation)
    {
        if (!s_Hooked)
        {
            s_Hooked = true;
            EngineLoop.AddHook(FramePhase.PostUpdate, s_Hook);
            EngineLoop.OnReset(Reset);
        }
        if (animation.m_RunnerSlot >= 0)
        {
            return;
        }
        animation.m_RunnerSlot = s_Animations.Count;
        s_Animations.Add(animation);
    }

    public static void Remove(Animation animation)
    {
        var slot = animation.m_RunnerSlot;
        // The slot must still hold this very animation, so a repeated Remove counts no second
        // hole.
        if (slot >= 0 && slot < s_Animations.Count && ReferenceEquals(s_Animations[slot], animation))
        {
            // Emptied, not removed: the walk may be going on; the slots close up after it.
            s_Animations[slot] = null;
            s_Holes++;
        }
        animation.m_RunnerSlot = -1;
    }

    private static void Tick()
    {
        // Animations enabled by an event during this walk start in the next frame.
        var count = s_Animations.Count;
        for (var i = 0; i < count; i++)
        {
            var a = s_Animations[i];
            if (a is null)
            {
                continue;
            }
            // Caught per animation, so one failure doesn't keep the rest from advancing this
            // frame.
            try
            {
                a.Advance();
            }
            catch (Exception ex)
            {
                Log.Error($"{a} failed while animating: {ex}");
            }
        }
        if (s_Holes > 0)
        {
            Compact();
        }
    }

    /// <summary>
    /// Slides survivors down in order: [A, null, C] becomes [A, C], C's slot goes from 2 to 1, and
    /// RemoveRange(2, 1) drops the leftover tail.
    /// </summary>
    private static void Compact()
    {
        var w = 0;
        for (var r = 0; r < s_Animations.Count; r++)
        {
            var a = s_Animations[r];
            if (a is null)
            {
                continue;
            }
            a.m_RunnerSlot = w;
            s_Animations[w++] = a;
        }
        s_Animations.RemoveRange(w, s_Animations.Count - w);
        s_Holes = 0;
    }

    private static void Reset()
    {
        // Without this, Add would take a stale slot for a live registration and ignore the
        // animation.
        foreach (var a in s_Animations)
        {
            if (a is not null)
            {
                a.m_RunnerSlot = -1;
            }
        }
        s_Animations.Clear();
        s_Holes = 0;
    }
}
