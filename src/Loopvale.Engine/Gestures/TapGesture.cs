using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;

namespace Loopvale.Engine.Gestures;

/// <summary>
/// A short touch of one finger that hardly moves. When the finger is lifted within <see cref="MaxDuration"/>
/// and <see cref="MaxDistance"/> of where it went down (and, with <see cref="Gesture.RestrictToObject"/>,
/// on that object), the state goes to <see cref="GestureState.Ended"/>: that is the tap. It fails when the
/// finger travels or stays too long, a second finger comes, or another gesture begins on its finger.
/// </summary>
public sealed class TapGesture : Gesture
{
    private int m_Finger = -1;
    private Vector2 m_Start;
    private double m_StartTime;

    /// <summary>Seconds (real time) the finger may stay down.</summary>
    public float MaxDuration { get; set; } = 0.35f;

    /// <summary>Travel allowed, in reference pixels.</summary>
    public float MaxDistance { get; set; } = 10f;

    internal int TrackedFinger => m_Finger;

    internal override bool UsesFinger(int fingerId) => m_Finger >= 0 && m_Finger == fingerId;

    private protected override void Process()
    {
        if (State == GestureState.Failed)
        {
            if (EarlierFingersDown() > 0)
            {
                return;
            }
            SetPossibleQuietly();
        }
        if (m_Finger < 0)
        {
            TryTakeFinger();
            return;
        }
        if (!TryGetTouch(m_Finger, out var touch))
        {
            Fail();
            return;
        }
        var lifted = IsLifted(touch);
        var tooFar = Vector2.Distance(touch.Position, m_Start) > Pixels(MaxDistance);
        var tooLong = EngineTime.UnscaledTime - m_StartTime > MaxDuration + 1e-6;
        if (touch.Phase == TouchPhase.Canceled || tooFar || tooLong || FingersDown() > (lifted ? 0 : 1))
        {
            Fail();
            return;
        }
        if (!lifted)
        {
            return;
        }
        ForgetTouches();
        if (!Allows(touch) || !HitsRestriction(touch.Position))
        {
            SetState(GestureState.Failed);
            return;
        }
        SetFocus(touch.Position);
        SetState(GestureState.Ended);
    }

    private void TryTakeFinger()
    {
        if (FingersDown() != 1)
        {
            return;
        }
        for (var i = 0; i < TouchInput.TouchCount; i++)
        {
            var t = TouchInput.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
            {
                m_Finger = t.FingerId;
                m_Start = t.Position;
                m_StartTime = EngineTime.UnscaledTime;
                SetFocus(t.Position);
                return;
            }
        }
    }

    private void Fail()
    {
        ForgetTouches();
        SetState(GestureState.Failed);
    }

    private protected override void ClearFrameValues()
    {
    }

    private protected override void ForgetTouches() => m_Finger = -1;
}
