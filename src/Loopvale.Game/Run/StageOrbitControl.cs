using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Gestures;
using Loopvale.Engine.Input;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.UI;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Run;

/// <summary>
/// Orbits the stage camera around the board centre and zooms it: a one-finger pan or the desktop's orbit
/// drag turns it, a pinch or the mouse wheel moves it nearer or further. Pitch and distance are clamped.
/// The camera system enables it on the stage only; while piece control carries a piece
/// (<see cref="StageCameraOrbit.Suspended"/>) pans and orbit drags are ignored. Touches the screen UI took
/// are not used.
/// </summary>
public sealed class StageOrbitControl : Behaviour
{
    private PanGesture? m_Pan;
    private ScaleGesture? m_Pinch;

    /// <summary>The point orbited around (the board is centred on the origin).</summary>
    public Vector3 Target { get; set; } = Vector3.Zero;

    /// <summary>Degrees of turn per reference pixel of pan or drag.</summary>
    public float OrbitSpeed { get; set; } = 0.25f;

    /// <summary>Exponent on the pinch or wheel factor: above 1 zooms faster.</summary>
    public float ZoomSensitivity { get; set; } = 1f;

    /// <summary>Lowest pitch in degrees (looking down at the board).</summary>
    public float MinPitch { get; set; } = 20f;

    /// <summary>Highest pitch in degrees.</summary>
    public float MaxPitch { get; set; } = 80f;

    /// <summary>Nearest distance from <see cref="Target"/>.</summary>
    public float MinDistance { get; set; } = 14f;

    /// <summary>Furthest distance from <see cref="Target"/>.</summary>
    public float MaxDistance { get; set; } = 40f;

    /// <summary>The one-finger pan this control follows; null while it is disabled.</summary>
    public PanGesture? Pan => m_Pan;

    /// <summary>The pinch (and wheel) this control follows; null while it is disabled.</summary>
    public ScaleGesture? Pinch => m_Pinch;

    /// <summary>The camera's pitch in degrees, −180 … 180 (positive looks down).</summary>
    public float Pitch
    {
        get
        {
            var x = Mathx.Wrap360(Transform.EulerAngles.X);
            return x > 180f ? x - 360f : x;
        }
    }

    /// <summary>Distance from the camera to <see cref="Target"/>.</summary>
    public float Distance => Vector3.Distance(Transform.Position, Target);

    /// <summary>
    /// Turns the camera around <see cref="Target"/>: <paramref name="yawDegrees"/> about the vertical axis,
    /// <paramref name="pitchDegrees"/> about the camera's own right axis (positive looks further down), with
    /// the pitch kept within its limits. Rotating the camera with its position keeps any small offset of
    /// its view from the target, so starting an orbit never makes the view jump.
    /// </summary>
    public void OrbitBy(float yawDegrees, float pitchDegrees)
    {
        var t = Transform;
        if (yawDegrees != 0f && float.IsFinite(yawDegrees))
        {
            t.RotateAround(Target, Vector3.UnitY, yawDegrees);
        }
        if (pitchDegrees != 0f && float.IsFinite(pitchDegrees))
        {
            var pitch = Pitch;
            var wanted = Math.Clamp(pitch + pitchDegrees, MinPitch, MaxPitch);
            var step = wanted - pitch;
            if (step != 0f)
            {
                t.RotateAround(Target, t.Right, step);
            }
        }
    }

    /// <summary>
    /// Moves the camera along the line to <see cref="Target"/>: <paramref name="factor"/> above 1 brings it
    /// nearer (the distance is divided by it), below 1 takes it away; the distance stays within its limits.
    /// </summary>
    public void ZoomBy(float factor)
    {
        if (!(factor > 0f) || !float.IsFinite(factor) || factor == 1f)
        {
            return;
        }
        var t = Transform;
        var offset = t.Position - Target;
        var distance = offset.Length();
        if (distance < 1e-4f)
        {
            return;
        }
        var wanted = Math.Clamp(distance / MathF.Pow(factor, ZoomSensitivity), MinDistance, MaxDistance);
        t.Position = Target + offset * (wanted / distance);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        m_Pan ??= new PanGesture { TouchFilter = FreeTouch };
        m_Pinch ??= new ScaleGesture { TouchFilter = FreeTouch };
        m_Pan.StateUpdated -= OnPan;
        m_Pan.StateUpdated += OnPan;
        m_Pinch.StateUpdated -= OnPinch;
        m_Pinch.StateUpdated += OnPinch;
        GestureRecognizer.Add(m_Pan);
        GestureRecognizer.Add(m_Pinch);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (m_Pan is not null)
        {
            GestureRecognizer.Remove(m_Pan);
            m_Pan.StateUpdated -= OnPan;
        }
        if (m_Pinch is not null)
        {
            GestureRecognizer.Remove(m_Pinch);
            m_Pinch.StateUpdated -= OnPinch;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var drag = PointerExtras.OrbitDelta;
        if (drag != Vector2.Zero && !StageCameraOrbit.Suspended)
        {
            OrbitFromScreen(drag.X, drag.Y);
        }
    }

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        // Gestures belong to one control each.
        m_Pan = null;
        m_Pinch = null;
    }

    private static bool FreeTouch(Touch touch) => !UIInput.IsTouchConsumed(touch.FingerId);

    private void OnPan(Gesture gesture)
    {
        if (gesture.State is GestureState.Began or GestureState.Executing && !StageCameraOrbit.Suspended && m_Pan is { } pan)
        {
            OrbitFromScreen(pan.DeltaX, pan.DeltaY);
        }
    }

    private void OnPinch(Gesture gesture)
    {
        if (gesture.State is GestureState.Began or GestureState.Executing && m_Pinch is { } pinch)
        {
            ZoomBy(pinch.ScaleMultiplier);
        }
    }

    // Screen x turns around the board, screen y tilts: moving up lowers the camera towards the board's side.
    private void OrbitFromScreen(float dx, float dy)
    {
        var scale = GestureRecognizer.PixelScale;
        if (scale <= 0f)
        {
            return;
        }
        OrbitBy(dx / scale * OrbitSpeed, -dy / scale * OrbitSpeed);
    }
}
