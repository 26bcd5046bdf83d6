using System.Numerics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.Gestures;

/// <summary>
/// A two-finger pinch, and the mouse wheel on the desktop. The pinch begins once the distance between the
/// fingers has changed by <see cref="ThresholdRatio"/>; <see cref="ScaleMultiplier"/> is the change of this
/// frame (above 1 spreading apart), and the frame it begins covers the change since the fingers went down.
/// Each frame with wheel movement is one step of <see cref="WheelStep"/> per notch away from the user
/// (its inverse toward); the first quiet frame ends the wheel gesture.
/// </summary>
public sealed class ScaleGesture : Gesture
{
    private int m_FingerA = -1;
    private int m_FingerB = -1;
    private bool m_WaitForRelease;
    private bool m_ByWheel;
    private float m_StartDistance;
    private float m_LastDistance;
    private Vector2 m_StartFocus;

    /// <summary>Relative change of the finger distance before the pinch begins (0.05 = 5 %).</summary>
    public float ThresholdRatio { get; set; } = 0.05f;

    /// <summary>Multiplier per wheel notch away from the user.</summary>
    public float WheelStep { get; set; } = 1.1f;

    /// <summary>Whether the mouse wheel drives the gesture.</summary>
    public bool WheelEnabled { get; set; } = true;

    /// <summary>Factor by which the pinch changed in this frame (1 when it did not).</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    internal override bool UsesFinger(int fingerId) => fingerId >= 0 && (fingerId == m_FingerA || fingerId == m_FingerB);

    private protected override void Process()
    {
        ClearFrameValues();
        if (State == GestureState.Failed)
        {
            SetPossibleQuietly();
        }
        if (m_FingerA < 0 && ProcessWheel())
        {
            return;
        }
        if (m_FingerA < 0)
        {
            TryTakeFingers();
            return;
        }
        if (!TryGetTouch(m_FingerA, out var a) || !TryGetTouch(m_FingerB, out var b) || IsLifted(a) || IsLifted(b))
        {
            // One finger up: a pinch under way ends; the other finger may pan on.
            var wasRunning = State is GestureState.Began or GestureState.Executing;
            ForgetTouches();
            if (wasRunning)
            {
                SetState(GestureState.Ended);
            }
            return;
        }
        var distance = Vector2.Distance(a.Position, b.Position);
        SetFocus((a.Position + b.Position) * 0.5f);
        if (State == GestureState.Possible)
        {
            if (!Allows(a) || !Allows(b))
            {
                m_WaitForRelease = true;
                ForgetTouches();
                return;
            }
            // The small allowance keeps an exact 5 % from failing on float rounding.
            if (MathF.Abs(distance / m_StartDistance - 1f) >= ThresholdRatio - 1e-5f)
            {
                if (!HitsRestriction(m_StartFocus))
                {
                    m_WaitForRelease = true;
                    ForgetTouches();
                    return;
                }
                ScaleMultiplier = distance / m_StartDistance;
                m_LastDistance = distance;
                SetState(GestureState.Began);
            }
            return;
        }
        ScaleMultiplier = m_LastDistance > 0f ? distance / m_LastDistance : 1f;
        m_LastDistance = distance;
        SetState(GestureState.Executing);
    }

    /// <summary>Handles the wheel; true when the frame belonged to it.</summary>
    private bool ProcessWheel()
    {
        var scroll = WheelEnabled ? TouchInput.ScrollDelta : 0f;
        if (scroll != 0f && float.IsFinite(scroll) && State is GestureState.Possible or GestureState.Executing or GestureState.Began)
        {
            ScaleMultiplier = MathF.Pow(WheelStep, scroll);
            // The host reports no pointer position between presses: zoom about the screen's middle.
            SetFocus(TouchInput.TouchCount > 0 ? TouchInput.GetTouch(0).Position : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
            var first = !m_ByWheel;
            m_ByWheel = true;
            SetState(first ? GestureState.Began : GestureState.Executing);
            return true;
        }
        if (m_ByWheel)
        {
            m_ByWheel = false;
            SetState(GestureState.Ended);
            return true;
        }
        return false;
    }

    private void TryTakeFingers()
    {
        var down = FingersDown();
        if (m_WaitForRelease)
        {
            if (EarlierFingersDown() > 0)
            {
                return;
            }
            m_WaitForRelease = false;
        }
        if (down < 2)
        {
            return;
        }
        Touch? first = null;
        for (var i = 0; i < TouchInput.TouchCount; i++)
        {
            var t = TouchInput.GetTouch(i);
            if (IsLifted(t))
            {
                continue;
            }
            if (first is null)
            {
                first = t;
                continue;
            }
            var distance = Vector2.Distance(first.Value.Position, t.Position);
            if (distance < 1f)
            {
                // Two fingers on one spot give no distance to compare with.
                return;
            }
            m_FingerA = first.Value.FingerId;
            m_FingerB = t.FingerId;
            m_StartDistance = distance;
            m_LastDistance = distance;
            m_StartFocus = (first.Value.Position + t.Position) * 0.5f;
            SetFocus(m_StartFocus);
            return;
        }
    }

    private protected override void ClearFrameValues() => ScaleMultiplier = 1f;

    private protected override void ForgetTouches()
    {
        m_FingerA = -1;
        m_FingerB = -1;
        m_ByWheel = false;
    }
}
