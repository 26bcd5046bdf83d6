using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Tweening;
using Loopvale.Game.Effects;

namespace Loopvale.Game.Run;

/// <summary>
/// One train model: where it stands, whether it shows, its exhaust, and its run along a path of piece
/// centres (straight segments, facing ahead, fireworks at every piece).
/// </summary>
public sealed class Vehicle
{
    /// <summary>Path of the exhaust effect under the model.</summary>
    public const string TailGasPath = "Model/TailGas";

    /// <summary>Seconds per point of a path.</summary>
    public const float DefaultSpeed = 0.3f;

    /// <summary>How far ahead on the path the train looks, as a fraction of the path.</summary>
    public const float LookAhead = 0.001f;

    private readonly Transform? tmVehicleDisplay;
    private readonly SceneObject? tailGas;

    // The run under way, and the tween object kept between runs so a new run allocates nothing.
    private PathTween? m_Run;
    private PathTween? m_Tween;

    // The path of the run under way: local points (fireworks) and the world waypoints (the tween), grown as needed.
    private Vector3[] m_Local = [];
    private Vector3[] m_World = [];
    private int m_PointCount;
    private Transform? m_RunParent;
    private Action? m_OnArrived;

    private readonly Action<int> m_OnReachPoint;
    private readonly Action m_KeepUpright;
    private readonly Action m_OnRunComplete;

    /// <summary>Wraps a train model (null when it could not be loaded: every call is then ignored); the exhaust starts hidden.</summary>
    public Vehicle(SceneObject? model)
    {
        tmVehicleDisplay = model?.Transform;
        tailGas = model?.Find(TailGasPath);
        tailGas?.SetActive(false);
        m_OnReachPoint = OnReachPoint;
        m_KeepUpright = KeepUpright;
        m_OnRunComplete = OnRunComplete;
    }

    /// <summary>Seconds per point of the path.</summary>
    public float speed { get; set; } = DefaultSpeed;

    /// <summary>The train model's node; null when the model is missing.</summary>
    public Transform? Display => IsMissing ? null : tmVehicleDisplay;

    /// <summary>The exhaust child; null when the model has none.</summary>
    public SceneObject? TailGas => tailGas is { IsDestroyed: false } ? tailGas : null;

    /// <summary>True while a run is under way.</summary>
    public bool IsRunning => m_Run is { IsActive: true };

    private bool IsMissing => tmVehicleDisplay is null || tmVehicleDisplay.IsDestroyed;

    /// <summary>Places the train in its container.</summary>
    public void SetLocalPos(Vector3 localPosition)
    {
        if (!IsMissing)
        {
            tmVehicleDisplay!.LocalPosition = localPosition;
        }
    }

    /// <summary>Turns the train to local rotation angles in degrees.</summary>
    public void SetEulerAngles(Vector3 localEuler)
    {
        if (!IsMissing)
        {
            tmVehicleDisplay!.LocalEulerAngles = localEuler;
        }
    }

    /// <summary>Shows or hides the train; hiding also stops a run without its callback.</summary>
    public void SetActive(bool active)
    {
        if (IsMissing)
        {
            return;
        }
        if (!active)
        {
            StopRun();
        }
        tmVehicleDisplay!.SceneObject.SetActive(active);
    }

    /// <summary>Switches the exhaust on or off; a model without one ignores it.</summary>
    public void SetTailGasActive(bool active) => TailGas?.SetActive(active);

    /// <summary>
    /// Runs the train from <paramref name="points"/>[0] through every point to the last (positions in the
    /// train's container): straight segments, <see cref="speed"/> seconds per point in all, evenly by length,
    /// facing a little ahead without rolling. At every point reached (the first one too) fireworks go off
    /// there, turned like the train plus a quarter turn. <paramref name="onArrived"/> runs once at the end.
    /// A missing model or an empty path arrives at once, so the stage is never left waiting.
    /// </summary>
    public void DoRun(IReadOnlyList<Vector3> points, Action? onArrived)
    {
        ArgumentNullException.ThrowIfNull(points);
        StopRun();
        if (IsMissing)
        {
            Log.Error("Vehicle: the train model is missing; its run counts as arrived.");
            onArrived?.Invoke();
            return;
        }
        if (points.Count == 0)
        {
            Log.Warning("Vehicle: an empty path; the train counts as arrived.");
            onArrived?.Invoke();
            return;
        }

        var display = tmVehicleDisplay!;
        var count = points.Count;
        if (m_Local.Length < count)
        {
            m_Local = new Vector3[count];
            m_World = new Vector3[count];
        }
        // By index: the points come as a read-only list, whose enumerator would be boxed.
        for (var i = 0; i < count; i++)
        {
            m_Local[i] = points[i];
        }
        m_PointCount = count;
        display.LocalPosition = m_Local[0];
        // The tween works in world space; the container does not move during a run.
        var parent = display.Parent;
        m_RunParent = parent;
        for (var i = 1; i < count; i++)
        {
            m_World[i - 1] = parent?.TransformPoint(m_Local[i]) ?? m_Local[i];
        }
        m_OnArrived = onArrived;

        var waypoints = new ReadOnlySpan<Vector3>(m_World, 0, count - 1);
        var duration = speed * count;
        var run = m_Tween is null ? display.DoPath(waypoints.ToArray(), duration) : m_Tween.Restart(waypoints, duration);
        m_Tween = run;
        run.SetLookAt(LookAhead)
            .OnWaypointChange(m_OnReachPoint)
            .SetEase(Ease.Linear)
            .OnUpdate(m_KeepUpright)
            .OnComplete(m_OnRunComplete);
        m_Run = run;
    }

    /// <summary>Stops a run under way without its callback; the train stays where it is.</summary>
    public void StopRun()
    {
        var run = m_Run;
        m_Run = null;
        m_OnArrived = null;
        run?.Kill();
    }

    // Only the run under way completes: a stopped run is killed without its callbacks.
    private void OnRunComplete()
    {
        m_Run = null;
        var arrived = m_OnArrived;
        m_OnArrived = null;
        arrived?.Invoke();
    }

    private void OnReachPoint(int k)
    {
        if (k < 0 || k >= m_PointCount || IsMissing)
        {
            return;
        }
        var parent = m_RunParent;
        var world = parent?.TransformPoint(m_Local[k]) ?? m_Local[k];
        var euler = tmVehicleDisplay!.LocalEulerAngles + new Vector3(0f, 90f, 0f);
        EffectManager.Instance.ShowEffect(ENUM_Particle.Fireworks, world, euler, null);
    }

    // Facing the path never rolls the train: the look rotation could only add roll through rounding.
    private void KeepUpright()
    {
        if (IsMissing)
        {
            return;
        }
        var euler = tmVehicleDisplay!.LocalEulerAngles;
        var roll = Mathx.Wrap360(euler.Z);
        if (roll > 1e-3f && roll < 360f - 1e-3f)
        {
            tmVehicleDisplay.LocalEulerAngles = euler with { Z = 0f };
        }
    }
}
