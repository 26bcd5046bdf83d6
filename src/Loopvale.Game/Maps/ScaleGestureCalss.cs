using Loopvale.Engine.Core;
using Loopvale.Engine.Gestures;
using Loopvale.Engine.Input;
using Loopvale.Engine.UI;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Maps;

/// <summary>
/// Reports pinches (and the mouse wheel) as <see cref="CommonEventId.FINGERS_SCALE"/> with this frame's scale
/// multiplier (above 1: the fingers move apart). It watches only while its object is shown.
/// </summary>
public sealed class ScaleGestureCalss : Behaviour
{
    /// <summary>Relative change of the finger distance before a pinch counts.</summary>
    public const float Threshold = 0.15f;

    private ScaleGesture? m_Pinch;

    /// <summary>The pinch recognizer; null before the first start.</summary>
    public ScaleGesture? Pinch => m_Pinch;

    /// <inheritdoc />
    protected override void Start()
    {
        m_Pinch = new ScaleGesture { ThresholdRatio = Threshold, TouchFilter = FreeTouch };
        m_Pinch.StateUpdated += OnPinch;
        GestureRecognizer.Add(m_Pinch);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (m_Pinch is not null)
        {
            GestureRecognizer.Add(m_Pinch);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (m_Pinch is not null)
        {
            GestureRecognizer.Remove(m_Pinch);
        }
    }

    private static void OnPinch(Gesture gesture)
    {
        if (gesture.State is GestureState.Began or GestureState.Executing)
        {
            GameEntry.Event?.Dispatch(CommonEventId.FINGERS_SCALE, ((ScaleGesture)gesture).ScaleMultiplier);
        }
    }

    private static bool FreeTouch(Touch touch) => !UIInput.IsTouchConsumed(touch.FingerId);
}
