using System.Collections.Concurrent;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Platform.StandIns;

/// <summary>
/// Hands work from any thread to the main thread: queued actions run at the start of the next frame.
/// The stand-in services use it so their callbacks arrive where game code expects them.
/// </summary>
internal static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_Queue = new();
    private static bool s_HookAdded;

    /// <summary>Queues an action for the next frame. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Queue.Enqueue(action);
    }

    /// <summary>Makes sure the frame hook is in place; called on the main thread by the services.</summary>
    public static void EnsureHook()
    {
        if (s_HookAdded)
        {
            return;
        }
        s_HookAdded = true;
        EngineLoop.AddHook(FramePhase.EarlyUpdate, Drain);
        EngineLoop.OnReset(Clear);
    }

    /// <summary>Runs what is queued now; actions queued while draining wait for the next frame.</summary>
    internal static void Drain()
    {
        var count = s_Queue.Count;
        for (var i = 0; i < count && s_Queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"A queued platform callback failed: {e}");
            }
        }
    }

    internal static void Clear() => s_Queue.Clear();
}
