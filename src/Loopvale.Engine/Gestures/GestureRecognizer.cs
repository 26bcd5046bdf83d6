using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
namespace Loopvale.Engine.Gestures;

/// <summary>
/// Runs the added gestures early in every frame, after touches are read and before any Update, so
/// behaviours see this frame's gesture values. Any number of gestures run at once; a tap fails as soon
/// as another gesture begins on its finger (a drag that became a pan is no tap).
/// </summary>
public static class GestureRecognizer
{
    /// <summary>Shorter screen side the reference pixel distances of gestures are given for.</summary>
    public const float ReferenceShortSide = 720f;

    private static readonly List<Gesture?> s_Gestures = new();
    private static readonly Action s_Hook = Tick;
    private static bool s_Hooked;
    private static bool s_Walking;
    private static int s_Holes;

    /// <summary>Real pixels per reference pixel on the current screen.</summary>
    public static float PixelScale => Math.Min(Screen.Width, Screen.Height) / ReferenceShortSide;

    /// <summary>Number of gestures watched.</summary>
    public static int Count => s_Gestures.Count - s_Holes;

    /// <summary>Starts watching a gesture (a second add does nothing).</summary>
    public static void Add(Gesture gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        if (!s_Hooked)
        {
            s_Hooked = true;
            EngineLoop.AddHook(FramePhase.EarlyUpdate, s_Hook);
            EngineLoop.OnReset(Reset);
        }
        if (s_Gestures.Contains(gesture))
        {
            return;
        }
        s_Gestures.Add(gesture);
    }

    /// <summary>Stops watching a gesture; one under way ends. False when it was not watched.</summary>
    public static bool Remove(Gesture gesture)
    {
        var i = s_Gestures.IndexOf(gesture);
        if (i < 0)
        {
            return false;
        }
        if (s_Walking)
        {
            // A handler removed it during the walk: empty the slot, close up afterwards.
            s_Gestures[i] = null;
            s_Holes++;
        }
        else
        {
            s_Gestures.RemoveAt(i);
        }
        gesture.Abandon();
        return true;
    }

    /// <summary>True when the gesture is watched.</summary>
    public static bool Contains(Gesture gesture) => s_Gestures.Contains(gesture);

    private static void Tick()
    {
        s_Walking = true;
        try
        {
            // Gestures added by a handler during the walk start with the next frame.
            var count = s_Gestures.Count;
            for (var i = 0; i < count; i++)
            {
                s_Gestures[i]?.Tick();
            }
            FailTapsUnderNewGestures(count);
        }
        finally
        {
            s_Walking = false;
            if (s_Holes > 0)
            {
                s_Gestures.RemoveAll(static g => g is null);
                s_Holes = 0;
            }
        }
    }

    private static void FailTapsUnderNewGestures(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var started = s_Gestures[i];
            if (started is null || !started.BeganThisFrame || started is TapGesture)
            {
                continue;
            }
            for (var j = 0; j < count; j++)
            {
                if (s_Gestures[j] is TapGesture { State: GestureState.Possible } tap && tap.TrackedFinger >= 0 && started.UsesFinger(tap.TrackedFinger))
                {
                    tap.FailFromOutside();
                }
            }
        }
    }

    private static void Reset()
    {
        s_Gestures.Clear();
        s_Holes = 0;
        s_Walking = false;
    }
}
