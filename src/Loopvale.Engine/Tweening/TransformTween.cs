using System.Numerics;
using Loopvale.Engine.Core;

namespace Loopvale.Engine.Tweening;

/// <summary>
/// A tween of one channel of a transform. Rotations turn the shortest way (a slerp between the start and
/// end rotations), so a yaw from 0 to 270 goes back through 315. It stops when the transform is destroyed.
/// </summary>
public sealed class TransformTween : Tween
{
    private readonly Transform m_Transform;
    private Vector3 m_StartVector;
    private Quaternion m_StartRotation;

    internal TransformTween(Transform transform, TransformChannel channel, Vector3 endVector, Quaternion endRotation, float duration)
        : base(duration, transform)
    {
        m_Transform = transform;
        Channel = channel;
        EndVector = endVector;
        EndRotation = endRotation;
    }

    /// <summary>The transform being moved.</summary>
    public Transform Transform => m_Transform;

    /// <summary>The channel being tweened.</summary>
    public TransformChannel Channel { get; }

    /// <summary>End position or scale (unused by rotations).</summary>
    public Vector3 EndVector { get; }

    /// <summary>End rotation (used by rotations only).</summary>
    public Quaternion EndRotation { get; }

    private protected override bool IsTargetGone => m_Transform.IsDestroyed || base.IsTargetGone;

    private protected override void OnBegin()
    {
        switch (Channel)
        {
            case TransformChannel.Position:
                m_StartVector = m_Transform.Position;
                break;
            case TransformChannel.LocalPosition:
                m_StartVector = m_Transform.LocalPosition;
                break;
            case TransformChannel.LocalScale:
                m_StartVector = m_Transform.LocalScale;
                break;
            case TransformChannel.Rotation:
                m_StartRotation = m_Transform.Rotation;
                break;
            case TransformChannel.LocalRotation:
                m_StartRotation = m_Transform.LocalRotation;
                break;
        }
    }

    private protected override void Apply(float t)
    {
        switch (Channel)
        {
            case TransformChannel.Rotation:
            case TransformChannel.LocalRotation:
                // Slerp takes the short arc of the two rotations whatever the Euler numbers said.
                Write(Quaternion.Slerp(m_StartRotation, EndRotation, t));
                break;
            default:
                Write(m_StartVector + (EndVector - m_StartVector) * t);
                break;
        }
    }

    private protected override void ApplyEnd()
    {
        if (Channel is TransformChannel.Rotation or TransformChannel.LocalRotation)
        {
            Write(EndRotation);
        }
        else
        {
            Write(EndVector);
        }
    }

    private void Write(Vector3 v)
    {
        switch (Channel)
        {
            case TransformChannel.Position:
                m_Transform.Position = v;
                break;
            case TransformChannel.LocalPosition:
                m_Transform.LocalPosition = v;
                break;
            default:
                m_Transform.LocalScale = v;
                break;
        }
    }

    private void Write(Quaternion q)
    {
        if (Channel == TransformChannel.Rotation)
        {
            m_Transform.Rotation = q;
        }
        else
        {
            m_Transform.LocalRotation = q;
        }
    }
}
