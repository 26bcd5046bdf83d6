using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.Gestures;

/// <summary>
/// A touch gesture watched by the <see cref="GestureRecognizer"/> early in every frame.
/// <see cref="StateUpdated"/> is raised on each change of state and every frame while executing; the
/// values read in it (deltas, multipliers, focus) belong to that frame and apply whatever the state.
/// Distances are given in reference pixels: pixels of a screen whose shorter side is 720, scaled to the real screen.
/// </summary>
public abstract class Gesture
{
    private bool m_WarnedNoCamera;

    /// <summary>Where the gesture is now.</summary>
    public GestureState State { get; private set; }

    /// <summary>Screen x of the gesture's centre in pixels (the finger, or the middle of two).</summary>
    public float FocusX { get; protected set; }

    /// <summary>Screen y of the gesture's centre in pixels, up from the bottom.</summary>
    public float FocusY { get; protected set; }

    /// <summary>Whether the gesture watches touches; switching it off drops what it was tracking (an executing gesture ends).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// When set, touches count only where a ray from <see cref="Camera.Main"/> first hits this object's
    /// collider or a child's: at the start of a pan or pinch, at the release of a tap.
    /// </summary>
    public SceneObject? RestrictToObject { get; set; }

    /// <summary>Another name for <see cref="RestrictToObject"/>.</summary>
    public SceneObject? PlatformSpecificView
    {
        get => RestrictToObject;
        set => RestrictToObject = value;
    }

    /// <summary>When set, a touch the filter turns down is never used (for example one the screen UI took).</summary>
    public Func<Touch, bool>? TouchFilter { get; set; }

    /// <summary>Raised on each change of state and every frame while executing.</summary>
    public event Action<Gesture>? StateUpdated;

    /// <summary>True in the frame the gesture began; other gestures on its fingers learn of it from here.</summary>
    internal bool BeganThisFrame { get; private set; }

    internal void Tick()
    {
        BeganThisFrame = false;
        if (State is GestureState.Ended)
        {
            State = GestureState.Possible;
        }
        if (!Enabled)
        {
            Abandon();
            return;
        }
        Process();
    }

    /// <summary>Reads this frame's touches.</summary>
    private protected abstract void Process();

    /// <summary>True when the gesture is following this finger.</summary>
    internal abstract bool UsesFinger(int fingerId);

    /// <summary>Forgets the touches followed; a gesture under way ends.</summary>
    internal void Abandon()
    {
        if (State is GestureState.Began or GestureState.Executing)
        {
            ClearFrameValues();
            SetState(GestureState.Ended);
        }
        else if (State is GestureState.Failed)
        {
            State = GestureState.Possible;
        }
        ForgetTouches();
    }

    /// <summary>Another gesture took a finger this one followed: give up.</summary>
    internal void FailFromOutside()
    {
        ForgetTouches();
        ClearFrameValues();
        SetState(GestureState.Failed);
    }

    private protected abstract void ForgetTouches();

    private protected abstract void ClearFrameValues();

    private protected void SetState(GestureState state)
    {
        State = state;
        if (state == GestureState.Began)
        {
            BeganThisFrame = true;
        }
        Raise();
    }

    /// <summary>Back to waiting without telling anyone (the touches of a failed attempt were lifted).</summary>
    private protected void SetPossibleQuietly() => State = GestureState.Possible;

    private protected void Raise()
    {
        try
        {
            StateUpdated?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name} handler failed in state {State}: {ex}");
        }
    }

    private protected bool Allows(in Touch touch) => TouchFilter is null || TouchFilter(touch);

    /// <summary>True when there is no restriction or the screen point lies on the restricting object.</summary>
    private protected bool HitsRestriction(Vector2 screenPoint)
    {
        var target = RestrictToObject;
        if (target is null)
        {
            return true;
        }
        if (target.IsDestroyed)
        {
            return false;
        }
        var camera = Camera.Main;
        if (camera is null)
        {
            if (!m_WarnedNoCamera)
            {
                m_WarnedNoCamera = true;
                Log.Warning($"{GetType().Name} restricted to {target.Name} cannot test touches: there is no main camera.");
            }
            return false;
        }
        return Physics.Raycast(camera.ScreenPointToRay(screenPoint), out var hit) && hit.Transform.IsChildOf(target.Transform);
    }

    private protected void SetFocus(Vector2 point)
    {
        FocusX = point.X;
        FocusY = point.Y;
    }

    /// <summary>Reference pixels to real pixels on the current screen.</summary>
    private protected static float Pixels(float referencePixels) => referencePixels * GestureRecognizer.PixelScale;

    /// <summary>This frame's touch of a finger; false when the finger has none.</summary>
    private protected static bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (var i = 0; i < TouchInput.TouchCount; i++)
        {
            touch = TouchInput.GetTouch(i);
            if (touch.FingerId == fingerId)
            {
                return true;
            }
        }
        touch = default;
        return false;
    }

    /// <summary>True when the touch was lifted or cancelled this frame.</summary>
    private protected static bool IsLifted(in Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>
    /// Number of fingers that were already down before this frame and still are. A gesture waiting for the
    /// fingers of a failed attempt to lift checks this, so a new press in the same frame is not lost.
    /// </summary>
    private protected static int EarlierFingersDown()
    {
        var n = 0;
        for (var i = 0; i < TouchInput.TouchCount; i++)
        {
            var t = TouchInput.GetTouch(i);
            if (!IsLifted(t) && t.Phase != TouchPhase.Began)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Number of fingers down this frame (not lifted).</summary>
    private protected static int FingersDown()
    {
        var n = 0;
        for (var i = 0; i < TouchInput.TouchCount; i++)
        {
            if (!IsLifted(TouchInput.GetTouch(i)))
            {
                n++;
            }
        }
        return n;
    }
}
