using Loopvale.Engine.Core;
using Loopvale.Engine.Gestures;
using Loopvale.Engine.Input;
using Loopvale.Engine.UI;

namespace Loopvale.Game.Maps;

/// <summary>
/// Taps on one scene object: a tap recognizer restricted to the object's colliders (and its children's) that
/// runs a callback when a tap on it ends. Touches the screen UI took never reach it, so a click on a dialog
/// does not also tap the world behind it.
/// </summary>
public static class TapGestureController
{
    private static readonly Dictionary<SceneObject, Listen> s_Listens = new();

    static TapGestureController()
    {
        EngineLoop.OnReset(static () => s_Listens.Clear());
    }

    /// <summary>Starts listening for taps on <paramref name="target"/>; a second call for the same object replaces the callback.</summary>
    public static TapGesture AddGestureListen(SceneObject target, Action callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(callback);
        if (s_Listens.TryGetValue(target, out var listen))
        {
            listen.Callback = callback;
            GestureRecognizer.Add(listen.Tap);
            return listen.Tap;
        }
        var tap = new TapGesture { RestrictToObject = target, TouchFilter = FreeTouch };
        listen = new Listen(tap, callback);
        tap.StateUpdated += listen.OnState;
        s_Listens[target] = listen;
        GestureRecognizer.Add(tap);
        return tap;
    }

    /// <summary>Stops listening for taps on <paramref name="target"/>; false when nothing listened.</summary>
    public static bool RemoveGestureListen(SceneObject target)
    {
        if (target is null || !s_Listens.Remove(target, out var listen))
        {
            return false;
        }
        listen.Tap.StateUpdated -= listen.OnState;
        GestureRecognizer.Remove(listen.Tap);
        return true;
    }

    /// <summary>True while taps on <paramref name="target"/> are listened for.</summary>
    public static bool IsListening(SceneObject target) => s_Listens.ContainsKey(target);

    private static bool FreeTouch(Touch touch) => !UIInput.IsTouchConsumed(touch.FingerId);

    private sealed class Listen
    {
        public Listen(TapGesture tap, Action callback)
        {
            Tap = tap;
            Callback = callback;
            OnState = Changed;
        }

        public TapGesture Tap { get; }

        public Action Callback { get; set; }

        public Action<Gesture> OnState { get; }

        private void Changed(Gesture gesture)
        {
            // A hidden object is not there to tap (the map of another nation, a hidden globe).
            if (gesture.State == GestureState.Ended && gesture.RestrictToObject is { ActiveInHierarchy: true })
            {
                Callback();
            }
        }
    }
}
