using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;

namespace Loopvale.Engine.Tweening;

/// <summary>
/// Moves a transform's world position along straight segments from where it stands through the waypoints,
/// at constant speed by length (before easing). Waypoint numbers count the starting position as 0:
/// <see cref="OnWaypointChange"/> gets 0 when the tween begins and k when waypoints[k − 1] is reached,
/// each number once per pass and in order, even when one frame passes several. <see cref="Restart"/> runs the
/// same tween object along a new path, reusing its buffers.
/// </summary>
public sealed class PathTween : Tween
{
    private const float DefaultLookAhead = 0.01f;

    private readonly Transform m_Transform;

    // Buffers may be longer than the path after a restart; the counts say how much is in use.
    private Vector3[] m_Waypoints;
    private int m_WaypointCount;
    private Vector3[] m_Points = [];
    private float[] m_Cumulative = [];
    private int m_Count;
    private float m_Length;
    private float m_LookAhead = -1f;
    private int m_Reported = -1;
    private Action<int>? m_OnWaypoint;

    internal PathTween(Transform transform, Vector3[] waypoints, float duration)
        : base(duration, transform)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        m_Transform = transform;
        m_Waypoints = (Vector3[])waypoints.Clone();
        m_WaypointCount = waypoints.Length;
    }

    /// <summary>The transform being moved.</summary>
    public Transform Transform => m_Transform;

    /// <summary>Length of the whole path; known once the tween has begun.</summary>
    public float PathLength => m_Length;

    /// <summary>
    /// Turns the transform to face a point <paramref name="lookAhead"/> (a fraction of the path length, 0..1)
    /// ahead of it on the path; near the end it faces along the last segment.
    /// </summary>
    public PathTween SetLookAt(float lookAhead)
    {
        m_LookAhead = Math.Clamp(lookAhead, 0f, 1f);
        return this;
    }

    /// <summary>
    /// Starts this tween again along <paramref name="waypoints"/> (copied), as a new
    /// <see cref="TransformTweenExtensions.DoPath"/> on the same transform would: from where the transform
    /// stands when it begins, with default settings and no callbacks, so set those again. A tween still under
    /// way is killed first (its OnKill runs). Once its buffers are long enough, a restart allocates nothing.
    /// </summary>
    public PathTween Restart(ReadOnlySpan<Vector3> waypoints, float duration)
    {
        Renew(duration, m_Transform);
        if (m_Waypoints.Length < waypoints.Length)
        {
            m_Waypoints = new Vector3[waypoints.Length];
        }
        waypoints.CopyTo(m_Waypoints);
        m_WaypointCount = waypoints.Length;
        m_LookAhead = -1f;
        m_OnWaypoint = null;
        m_Length = 0f;
        m_Reported = -1;
        return this;
    }

    /// <summary>Faces the direction of travel with a small look-ahead.</summary>
    public PathTween SetOrientToPath() => SetLookAt(DefaultLookAhead);

    /// <summary>Called with the waypoint number each time one is reached (0 is the start position).</summary>
    public PathTween OnWaypointChange(Action<int>? callback)
    {
        m_OnWaypoint = callback;
        return this;
    }

    private protected override bool IsTargetGone => m_Transform.IsDestroyed || base.IsTargetGone;

    private protected override void OnBegin()
    {
        m_Count = m_WaypointCount + 1;
        if (m_Points.Length < m_Count)
        {
            m_Points = new Vector3[m_Count];
            m_Cumulative = new float[m_Count];
        }
        m_Points[0] = m_Transform.Position;
        m_Waypoints.AsSpan(0, m_WaypointCount).CopyTo(m_Points.AsSpan(1));
        m_Cumulative[0] = 0f;
        for (var i = 1; i < m_Count; i++)
        {
            m_Cumulative[i] = m_Cumulative[i - 1] + Vector3.Distance(m_Points[i - 1], m_Points[i]);
        }
        m_Length = m_Cumulative[m_Count - 1];
        m_Reported = -1;
    }

    private protected override void OnLoopRestart() => m_Reported = -1;

    private protected override void Apply(float t) => MoveTo(Math.Clamp(t, 0f, 1f) * m_Length, atEnd: false);

    private protected override void ApplyEnd() => MoveTo(m_Length, atEnd: true);

    private void MoveTo(float distance, bool atEnd)
    {
        var segment = SegmentAt(distance);
        var position = atEnd ? m_Points[m_Count - 1] : PointOn(segment, distance);
        m_Transform.Position = position;
        if (m_LookAhead >= 0f && m_Length > 0f)
        {
            Orient(position, distance, segment);
        }
        Report(atEnd ? m_Count - 1 : ReachedIndex(distance));
    }

    private void Orient(Vector3 position, float distance, int segment)
    {
        var aheadDistance = MathF.Min(distance + m_LookAhead * m_Length, m_Length);
        var direction = PointOn(SegmentAt(aheadDistance), aheadDistance) - position;
        if (direction.LengthSquared() < 1e-10f)
        {
            direction = Tangent(segment);
        }
        if (direction.LengthSquared() >= 1e-10f)
        {
            m_Transform.Rotation = Mathx.LookRotation(direction, Vector3.UnitY);
        }
    }

    /// <summary>The segment (from point i to i + 1) holding a distance; the last non-empty one at the end.</summary>
    private int SegmentAt(float distance)
    {
        var last = m_Count - 2;
        for (var i = 0; i < last; i++)
        {
            if (distance < m_Cumulative[i + 1])
            {
                return i;
            }
        }
        // Past every boundary: the last segment that has a length, so orientation has a direction.
        for (var i = last; i > 0; i--)
        {
            if (m_Cumulative[i + 1] > m_Cumulative[i])
            {
                return i;
            }
        }
        return Math.Max(0, last);
    }

    private Vector3 PointOn(int segment, float distance)
    {
        if (m_Count == 1)
        {
            return m_Points[0];
        }
        var from = m_Cumulative[segment];
        var length = m_Cumulative[segment + 1] - from;
        if (length <= 0f)
        {
            return m_Points[segment + 1];
        }
        var t = Math.Clamp((distance - from) / length, 0f, 1f);
        return Vector3.Lerp(m_Points[segment], m_Points[segment + 1], t);
    }

    private Vector3 Tangent(int segment) =>
        m_Count < 2 ? Vector3.Zero : m_Points[segment + 1] - m_Points[segment];

    private int ReachedIndex(float distance)
    {
        var reached = 0;
        for (var i = 1; i < m_Count; i++)
        {
            if (m_Cumulative[i] <= distance)
            {
                reached = i;
            }
            else
            {
                break;
            }
        }
        return reached;
    }

    private void Report(int reached)
    {
        while (m_Reported < reached)
        {
            m_Reported++;
            m_OnWaypoint?.Invoke(m_Reported);
        }
    }
}
