using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;

namespace Loopvale.Engine.Gestures;

/// <summary>
/// A one-finger drag. It begins once the finger has moved <see cref="MinimumDistance"/> from where it went
/// down; the deltas of the frame it begins cover that whole way, so the deltas of a pan add up to the
/// finger's full travel. A second finger, the release or a cancel end it.
/// </summary>
public sealed class PanGesture : Gesture
{
    /// <summary>Frames the velocity is averaged over.</summary>
    public const int VelocityFrames = 4;

    private readonly Vector2[] m_SampleMoves = new Vector2[VelocityFrames];
    private readonly float[] m_SampleTimes = new float[VelocityFrames];
    private int m_SampleNext;
    private int m_Finger = -1;
    private bool m_WaitForRelease;
    private Vector2 m_Start;
    private Vector2 m_Last;

    /// <summary>Travel before the pan begins, in reference pixels.</summary>
    public float MinimumDistance { get; set; } = 10f;

    /// <summary>Horizontal movement in pixels this frame.</summary>
    public float DeltaX { get; private set; }

    /// <summary>Vertical movement in pixels this frame (up is positive).</summary>
    public float DeltaY { get; private set; }

    /// <summary>Horizontal speed in pixels per second over the last few frames (real time).</summary>
    public float VelocityX { get; private set; }

    /// <summary>Vertical speed in pixels per second over the last few frames (real time).</summary>
    public float VelocityY { get; private set; }

    internal override bool UsesFinger(int fingerId) => m_Finger >= 0 && m_Finger == fingerId;

    private protected override void Process()
    {
        ClearFrameValues();
        if (State == GestureState.Failed)
        {
            SetPossibleQuietly();
        }
        if (m_Finger < 0)
        {
            TryTakeFinger();
            return;
        }
        if (!TryGetTouch(m_Finger, out var touch))
        {
            Abandon();
            return;
        }
        var position = touch.Position;
        var move = position - m_Last;
        m_Last = position;
        AddSample(move);
        SetFocus(position);
        var lifted = IsLifted(touch);
        var crowded = FingersDown() > (lifted ? 0 : 1);

        if (State == GestureState.Possible)
        {
            if (lifted || crowded || !Allows(touch))
            {
                // A second finger makes it a pinch, a refused touch is someone else's: neither is a pan.
                m_WaitForRelease = !lifted;
                ForgetTouches();
                return;
            }
            var travel = position - m_Start;
            if (travel.Length() >= Pixels(MinimumDistance))
            {
                if (!HitsRestriction(m_Start))
                {
                    m_WaitForRelease = true;
                    ForgetTouches();
                    return;
                }
                SetDelta(travel);
                SetState(GestureState.Began);
            }
            return;
        }

        SetDelta(move);
        if (lifted || crowded)
        {
            m_WaitForRelease = crowded;
            ForgetTouches();
            SetState(GestureState.Ended);
            return;
        }
        SetState(GestureState.Executing);
    }

    private void TryTakeFinger()
    {
        if (m_WaitForRelease)
        {
            if (EarlierFingersDown() > 0)
            {
                return;
            }
            m_WaitForRelease = false;
        }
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
                m_Last = t.Position;
                SetFocus(t.Position);
                Array.Clear(m_SampleMoves);
                Array.Clear(m_SampleTimes);
                m_SampleNext = 0;
                return;
            }
        }
    }

    private void AddSample(Vector2 move)
    {
        m_SampleMoves[m_SampleNext] = move;
        m_SampleTimes[m_SampleNext] = EngineTime.UnscaledDeltaTime;
        m_SampleNext = (m_SampleNext + 1) % VelocityFrames;
        var sum = Vector2.Zero;
        var time = 0f;
        for (var i = 0; i < VelocityFrames; i++)
        {
            sum += m_SampleMoves[i];
            time += m_SampleTimes[i];
        }
        VelocityX = time > 0f ? sum.X / time : 0f;
        VelocityY = time > 0f ? sum.Y / time : 0f;
    }

    private void SetDelta(Vector2 delta)
    {
        DeltaX = delta.X;
        DeltaY = delta.Y;
    }

    private protected override void ClearFrameValues() => SetDelta(Vector2.Zero);

    private protected override void ForgetTouches() => m_Finger = -1;
}
