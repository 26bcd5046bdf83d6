using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Gestures;
using Loopvale.Engine.Input;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.UI;

namespace Loopvale.Game.Maps;

/// <summary>
/// Turns its node (the globe's turning node) with a one-finger drag: a horizontal drag about the world's
/// vertical axis, a vertical drag about the world's x axis, and a released drag keeps turning and slows by
/// <see cref="OrbitInertia"/> each frame. Touches the screen UI took are not used.
/// </summary>
public sealed class EarthTouchControl : Behaviour
{
    /// <summary>Horizontal turning on (any value but 0) or off (0).</summary>
    public float OrbitXSpeed = -30f;

    /// <summary>Vertical turning on (any value but 0) or off (0).</summary>
    public float OrbitYSpeed = -30f;

    /// <summary>Degrees per pixel per second of frame time, horizontally.</summary>
    public float OrbitXPanSpeed = 1f;

    /// <summary>Degrees per pixel per second of frame time, vertically.</summary>
    public float OrbitYPanSpeed = 1f;

    /// <summary>Share of the turning speed kept from one frame to the next after a release.</summary>
    public float OrbitInertia = 0.925f;

    private PanGesture? m_PanGesture;
    private Vector2 panVelocity;
    private Action<Gesture>? m_OnPan;

    /// <summary>The drag recognizer; null while the control is disabled for the first time.</summary>
    public PanGesture? Pan => m_PanGesture;

    /// <summary>The turning speed left from the last release, in pixels per frame.</summary>
    public Vector2 PanVelocity => panVelocity;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        m_PanGesture ??= new PanGesture { TouchFilter = FreeTouch };
        m_OnPan ??= PanGestureStateUpdated;
        m_PanGesture.StateUpdated -= m_OnPan;
        m_PanGesture.StateUpdated += m_OnPan;
        GestureRecognizer.Add(m_PanGesture);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (m_PanGesture is not null && m_OnPan is not null)
        {
            GestureRecognizer.Remove(m_PanGesture);
            m_PanGesture.StateUpdated -= m_OnPan;
        }
        panVelocity = Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        UpdateOrbit(panVelocity.X, panVelocity.Y);
        panVelocity *= OrbitInertia;
    }

    private void PanGestureStateUpdated(Gesture gesture)
    {
        var pan = (PanGesture)gesture;
        if (pan.State == GestureState.Began)
        {
            panVelocity = Vector2.Zero;
        }
        else if (pan.State == GestureState.Ended && OrbitInertia > 0f)
        {
            panVelocity = OrbitXSpeed == 0f ? Vector2.Zero : new Vector2(pan.VelocityX, pan.VelocityY) * 0.01f;
        }
        UpdateOrbit(pan.DeltaX, pan.DeltaY);
    }

    /// <summary>Turns the node by a movement of (<paramref name="x"/>, <paramref name="y"/>) pixels.</summary>
    public void UpdateOrbit(float x, float y)
    {
        var dt = EngineTime.DeltaTime;
        var t = Transform;
        if (OrbitXSpeed != 0f && x != 0f)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(OrbitXPanSpeed * x * dt) * Mathx.Deg2Rad) * t.Rotation;
        }
        if (OrbitYSpeed != 0f && y != 0f)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, OrbitYPanSpeed * y * dt * Mathx.Deg2Rad) * t.Rotation;
        }
    }

    private static bool FreeTouch(Touch touch) => !UIInput.IsTouchConsumed(touch.FingerId);
}
