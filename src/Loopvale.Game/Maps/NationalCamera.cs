using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Gestures;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Maps;

/// <summary>
/// The national map's camera rig: each showing starts with a short automatic zoom-in; then a one-finger drag
/// pans the map (it follows the finger, with inertia), a pinch or the wheel zooms, and the rig is held inside
/// limits that widen or narrow with the zoom, always at height 30. Drags in the bottom tenth of the screen
/// do not pan and stop any drift and zoom.
/// </summary>
public sealed class NationalCamera : Behaviour
{
    /// <summary>Height the rig is always held at.</summary>
    public const float Height = 30f;

    /// <summary>How far the rig stands behind a building it is put at.</summary>
    public const float BehindBuilding = 25f;

    private readonly float maxFieldOfView = 60f;
    private readonly float minFieldOfView = 10f;
    private readonly float autoZoomMin = 20f;
    private float zoomOffset;
    private float zoomSpeed;
    private bool autoZoom;
    private float curFv;
    private float ConfineY;
    private Vector2 panVelocity;
    private float minLimitX_30, maxLimitX_30, minLimitX_60, maxLimitX_60;
    private float minLimitZ_30, maxLimitZ_30, minLimitZ_60, maxLimitZ_60;
    private float offsetX_Min, offsetX_Max, offsetZ_Min, offsetZ_Max;
    private PanGesture? m_PanGesture;
    private Action<Gesture>? m_OnPan;
    private Action<float>? m_OnScale;
    private EventComponent? m_Events;
    private Camera? m_Camera;
    private float m_PointerY = float.PositiveInfinity;

    /// <summary>The node that pans and is clamped (the rig itself unless the template names another).</summary>
    public Transform? Orbiter;

    /// <summary>Pinch sensitivity.</summary>
    public float ZoomSpeed = 20f;

    /// <summary>Share of pan and zoom speed kept from one frame to the next.</summary>
    public float OrbitInertia = 0.925f;

    /// <summary>Horizontal panning on (any value but 0) or off (0).</summary>
    public float OrbitXSpeed = -30f;

    /// <summary>Vertical panning on (any value but 0) or off (0).</summary>
    public float OrbitYSpeed = -30f;

    /// <summary>World units per pixel per second of frame time, across.</summary>
    public float OrbitXPanSpeed = 1f;

    /// <summary>World units per pixel per second of frame time, along.</summary>
    public float OrbitYPanSpeed = 1f;

    /// <summary>Whether the position limits apply.</summary>
    public bool OpenLimit = true;

    /// <summary>The lens whose field of view zooms.</summary>
    public Camera? Camera => m_Camera;

    /// <summary>The current zoom speed (field-of-view degrees per second).</summary>
    public float CurrentZoomSpeed
    {
        get => zoomSpeed;
        set => zoomSpeed = value;
    }

    /// <summary>The pan speed left from the last release, in pixels per frame.</summary>
    public Vector2 PanVelocity => panVelocity;

    /// <summary>True while the automatic zoom-in runs.</summary>
    public bool AutoZoom => autoZoom;

    /// <summary>Screen height (pixels from the bottom) below which drags do not pan.</summary>
    public float Confine => ConfineY;

    /// <summary>The x range (min, max) the rig is held in at the current zoom.</summary>
    public (float Min, float Max) LimitX => (minLimitX_30 + Zoom01 * offsetX_Min, maxLimitX_30 + Zoom01 * offsetX_Max);

    /// <summary>The z range (min, max) the rig is held in at the current zoom.</summary>
    public (float Min, float Max) LimitZ => (minLimitZ_30 + Zoom01 * offsetZ_Min, maxLimitZ_30 - Zoom01 * offsetZ_Max);

    private float FieldOfView
    {
        get => m_Camera?.FieldOfView ?? maxFieldOfView;
        set
        {
            if (m_Camera is not null)
            {
                m_Camera.FieldOfView = value;
            }
        }
    }

    private float Zoom01 => (FieldOfView - minFieldOfView) / zoomOffset;

    /// <inheritdoc />
    protected override void Awake()
    {
        zoomOffset = maxFieldOfView - minFieldOfView;
        ConfineY = Screen.Height * 0.1f;
        Orbiter ??= Transform;
        m_Camera = SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        m_PanGesture ??= new PanGesture { TouchFilter = FreeTouch };
        m_OnPan ??= PanGesture_Updated;
        m_PanGesture.StateUpdated -= m_OnPan;
        m_PanGesture.StateUpdated += m_OnPan;
        GestureRecognizer.Add(m_PanGesture);
        m_OnScale ??= ScaleGesture_Updated;
        m_Events = GameEntry.Event;
        m_Events?.AddListener(CommonEventId.FINGERS_SCALE, m_OnScale);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (m_PanGesture is not null && m_OnPan is not null)
        {
            GestureRecognizer.Remove(m_PanGesture);
            m_PanGesture.StateUpdated -= m_OnPan;
        }
        if (m_OnScale is not null)
        {
            m_Events?.RemoveListener(CommonEventId.FINGERS_SCALE, m_OnScale);
        }
        m_Events = null;
        panVelocity = Vector2.Zero;
        zoomSpeed = 0f;
    }

    /// <summary>Takes a nation map's eight limits and works out how far they move between the zoom ends.</summary>
    public void SetLimit(NationalMap map)
    {
        minLimitX_30 = map.MinLimitX_30;
        maxLimitX_30 = map.MaxLimitX_30;
        minLimitX_60 = map.MinLimitX_60;
        maxLimitX_60 = map.MaxLimitX_60;
        minLimitZ_30 = map.MinLimitZ_30;
        maxLimitZ_30 = map.MaxLimitZ_30;
        minLimitZ_60 = map.MinLimitZ_60;
        maxLimitZ_60 = map.MaxLimitZ_60;
        offsetX_Min = MathF.Abs(minLimitX_30 - minLimitX_60);
        offsetX_Max = MathF.Abs(maxLimitX_30 - maxLimitX_60);
        offsetZ_Min = MathF.Abs(minLimitZ_30 - minLimitZ_60);
        offsetZ_Max = MathF.Abs(maxLimitZ_30 - maxLimitZ_60);
    }

    /// <summary>Puts the rig behind a building, at its height: the rig becomes the building's child.</summary>
    public void SetPosition(Transform node)
    {
        var t = Transform;
        t.SetParent(node, worldPositionStays: true);
        t.LocalPosition = new Vector3(0f, t.LocalPosition.Y, -BehindBuilding);
    }

    /// <summary>Starts the automatic zoom-in from the widest view.</summary>
    public void StartAutoZoom()
    {
        autoZoom = true;
        curFv = maxFieldOfView;
        FieldOfView = curFv;
        panVelocity = Vector2.Zero;
        zoomSpeed = 0f;
    }

    /// <summary>A pinch step: spreading (above 1) zooms in, closing zooms out; either ends the automatic zoom-in.</summary>
    public void ScaleGesture_Updated(float m)
    {
        if (m > 1f)
        {
            zoomSpeed -= ZoomSpeed * m;
        }
        else if (m < 1f && m > 0f)
        {
            zoomSpeed += ZoomSpeed / m;
        }
        autoZoom = false;
    }

    /// <summary>A pan step: its movement pans; a release leaves drift behind.</summary>
    public void PanGesture_Updated(Gesture gesture)
    {
        var pan = (PanGesture)gesture;
        m_PointerY = pan.FocusY;
        if (pan.State == GestureState.Ended && OrbitInertia > 0f)
        {
            panVelocity = new Vector2(OrbitXSpeed == 0f ? 0f : pan.VelocityX, OrbitYSpeed == 0f ? 0f : pan.VelocityY) * 0.01f;
        }
        else if (pan.State == GestureState.Began)
        {
            panVelocity = Vector2.Zero;
        }
        UpdateOrbit(pan.DeltaX, pan.DeltaY);
    }

    /// <summary>Pans by a movement of (<paramref name="x"/>, <paramref name="y"/>) pixels; in the bottom tenth it stops everything instead.</summary>
    public void UpdateOrbit(float x, float y)
    {
        if (m_PointerY < ConfineY)
        {
            panVelocity = Vector2.Zero;
            zoomSpeed = 0f;
            return;
        }
        var dt = EngineTime.DeltaTime;
        if (OrbitXSpeed != 0f && y != 0f)
        {
            Pan(new Vector3(0f, OrbitYPanSpeed * y * dt, 0f));
        }
        if (OrbitYSpeed != 0f && x != 0f)
        {
            Pan(new Vector3(OrbitXPanSpeed * x * dt, 0f, 0f));
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (TouchInput.TouchCount > 0)
        {
            m_PointerY = TouchInput.GetTouch(0).Position.Y;
        }
        UpdateAutoZoom();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (autoZoom)
        {
            return;
        }
        UpdateOrbit(panVelocity.X, panVelocity.Y);
        UpdateZoom();
        ClampPosition();
        panVelocity *= OrbitInertia;
        zoomSpeed *= OrbitInertia;
    }

    /// <summary>Holds the rig inside the limits of the current zoom, at height 30.</summary>
    public void ClampPosition()
    {
        if (Orbiter is not { } orbiter)
        {
            return;
        }
        var p = orbiter.Position;
        var x = p.X;
        var z = p.Z;
        if (OpenLimit)
        {
            var t = Zoom01;
            x = Math.Clamp(x, minLimitX_30 + t * offsetX_Min, MathF.Max(minLimitX_30 + t * offsetX_Min, maxLimitX_30 + t * offsetX_Max));
            z = Math.Clamp(z, minLimitZ_30 + t * offsetZ_Min, MathF.Max(minLimitZ_30 + t * offsetZ_Min, maxLimitZ_30 - t * offsetZ_Max));
        }
        orbiter.Position = new Vector3(x, Height, z);
    }

    private void UpdateAutoZoom()
    {
        if (!autoZoom)
        {
            return;
        }
        curFv = MathF.Max(autoZoomMin, curFv - EngineTime.DeltaTime * 50f);
        FieldOfView = curFv;
        if (curFv <= autoZoomMin)
        {
            autoZoom = false;
        }
    }

    private void UpdateZoom()
    {
        if (zoomSpeed is >= -0.01f and <= 0.01f)
        {
            zoomSpeed = 0f;
            return;
        }
        FieldOfView = Math.Clamp(FieldOfView + zoomSpeed * EngineTime.DeltaTime, minFieldOfView, maxFieldOfView);
    }

    // The map follows the finger: the rig moves against the pan, in its own axes.
    private void Pan(Vector3 pan)
    {
        if (Orbiter is not { } orbiter)
        {
            return;
        }
        orbiter.Position += orbiter.TransformDirection(new Vector3(-pan.X, 0f, -pan.Y));
    }

    private static bool FreeTouch(Touch touch) => !UIInput.IsTouchConsumed(touch.FingerId);
}
