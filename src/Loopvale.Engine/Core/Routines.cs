/*
 * Drives iterator-based routines from a shared active list. Start runs a body up to its first wait
 * and lists the routine only if it is still unfinished; Resume then gives each listed routine a
 * turn, in a normal or an end-of-frame pass. Advance does the stepping for both: IsReady decides
 * whether the current wait is over, and Arm records the deadline of the next one. Stopping only
 * sets IsDone, and the entry leaves the list when a Resume pass ends.
 */
using System.Collections;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Scenes;

namespace Loopvale.Engine.Core;

/// <summary>Runs every routine of the loaded behaviours.</summary>
internal static class Routines
{
    // Float frame times summed in double still carry float rounding; a microsecond is far below a frame.
    private const double TimeEpsilon = 1e-6;

    private static readonly List<Routine> s_Active = new();

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner);
        // An inactive owner gets back a routine that is already done, not null, and the body never
        // runs.
        if (!owner.IsActiveAndEnabled)
        {
            Log.Error($"Routine cannot start: {owner} is not active.");
            routine.IsDone = true;
            return routine;
        }
        routine.m_Stack.Push(body);
        (owner.m_Routines ??= new List<Routine>()).Add(routine);
        // The body runs at once up to its first wait, so what a routine sets up before waiting is done when Start returns.
        Advance(routine, endOfFrame: false, force: true);
        if (!routine.IsDone)
        {
            s_Active.Add(routine);
        }
        return routine;
    }

    public static void StopAll(Behaviour owner)
    {
        if (owner.m_Routines is null)
        {
            return;
        }
        foreach (var r in owner.m_Routines)
        {
            r.IsDone = true;
        }
        owner.m_Routines.Clear();
    }

    public static void Resume(bool endOfFrame)
    {
        // The count is taken first, so routines started during this pass, which have already run
        // to their first wait, are not visited. Removal waits until after the loop to keep indexes
        // valid.
        var count = s_Active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = s_Active[i];
            if (!r.IsDone)
            {
                Advance(r, endOfFrame, force: false);
            }
        }
        s_Active.RemoveAll(static r => r.IsDone);
    }

    public static void Reset() => s_Active.Clear();

    private static void Advance(Routine r, bool endOfFrame, bool force)
    {
        // An inactive owner ends the routine for good; enabling the owner again does not resume
        // it.
        if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)
        {
            r.IsDone = true;
            return;
        }
        if (!force && !IsReady(r, endOfFrame))
        {
            return;
        }
        r.m_Wait = null;
        r.m_RanFrame = EngineTime.FrameCount;
        while (r.m_Stack.Count > 0)
        {
            var top = r.m_Stack.Peek();
            bool moved;
            var began = StepProbe.Begin();
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A failing routine ends; the owner and every other routine go on.
                World.ReportFailure(r.Owner, "a routine", ex);
                r.IsDone = true;
                r.Owner.m_Routines?.Remove(r);
                return;
            }
            StepProbe.End(began, top, "routine");
            // The body may have stopped its own routine during MoveNext, so nothing it yielded is
            // armed.
            if (r.IsDone)
            {
                return;
            }
            // A finished nested iterator hands control back to the one that yielded it within the
            // same frame.
            if (!moved)
            {
                r.m_Stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.m_Stack.Push(nested);
                continue;
            }
            r.m_Wait = yielded;
            Arm(r, yielded);
            return;
        }
        r.IsDone = true;
        r.Owner.m_Routines?.Remove(r);
        ResumeWaiters(r, endOfFrame);
    }

    // A routine waiting on one that just ended goes on in the same pass rather than a frame later.
    private static void ResumeWaiters(Routine finished, bool endOfFrame)
    {
        // Readiness still applies: a waiter that already ran this frame, or any waiter in the
        // end-of-frame pass, stays put until a later normal pass.
        for (var i = 0; i < s_Active.Count; i++)
        {
            var w = s_Active[i];
            if (!w.IsDone && ReferenceEquals(w.m_Wait, finished))
            {
                Advance(w, endOfFrame, force: false);
            }
        }
    }

    /// <summary>
    /// Turns a relative wait into a deadline on its own clock: 2 seconds yielded at time 10 gives
    /// 12. Other waits need no deadline.
    /// </summary>
    private static void Arm(Routine r, object? wait)
    {
        switch (wait)
        {
            case WaitForSeconds w:
                r.m_Until = EngineTime.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.m_Until = EngineTime.RealtimeSinceStartupAsDouble + w.Seconds;
                break;
        }
    }

    private static bool IsReady(Routine r, bool endOfFrame)
    {
        var wait = r.m_Wait;
        // Tested before the frame check, so a routine that ran earlier this frame can still
        // continue at its end.
        if (wait is WaitForEndOfFrame)
        {
            return endOfFrame;
        }
        if (endOfFrame || r.m_RanFrame == EngineTime.FrameCount)
        {
            return false;
        }
        return wait switch
        {
            null => true,
            WaitForSeconds => EngineTime.TimeAsDouble >= r.m_Until - TimeEpsilon,
            WaitForSecondsRealtime => EngineTime.RealtimeSinceStartupAsDouble >= r.m_Until - TimeEpsilon,
            WaitUntil w => w.Condition(),
            AsyncOperation op => op.IsDone,
            Routine other => other.IsDone,
            _ => true,
        };
    }
}
