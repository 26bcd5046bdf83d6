using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;

namespace Loopvale.Engine.Tweening;

/// <summary>Tweens started from a transform; each has the transform as its target.</summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world position to <paramref name="target"/>.</summary>
    public static TransformTween DoMove(this Transform transform, Vector3 target, float duration) =>
        new(transform, TransformChannel.Position, target, default, duration);

    /// <summary>Moves the local position to <paramref name="target"/>.</summary>
    public static TransformTween DoLocalMove(this Transform transform, Vector3 target, float duration) =>
        new(transform, TransformChannel.LocalPosition, target, default, duration);

    /// <summary>Turns the world rotation to Euler degrees <paramref name="eulerDegrees"/>, the shortest way.</summary>
    public static TransformTween DoRotate(this Transform transform, Vector3 eulerDegrees, float duration) =>
        new(transform, TransformChannel.Rotation, default, Mathx.FromEuler(eulerDegrees), duration);

    /// <summary>Turns the local rotation to Euler degrees <paramref name="eulerDegrees"/>, the shortest way.</summary>
    public static TransformTween DoLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration) =>
        new(transform, TransformChannel.LocalRotation, default, Mathx.FromEuler(eulerDegrees), duration);

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public static TransformTween DoScale(this Transform transform, Vector3 target, float duration) =>
        new(transform, TransformChannel.LocalScale, target, default, duration);

    /// <summary>Scales the local scale uniformly to <paramref name="target"/>.</summary>
    public static TransformTween DoScale(this Transform transform, float target, float duration) =>
        DoScale(transform, new Vector3(target), duration);

    /// <summary>Moves through <paramref name="waypoints"/> (world positions) from where the transform stands.</summary>
    public static PathTween DoPath(this Transform transform, Vector3[] waypoints, float duration) =>
        new(transform, waypoints, duration);

    /// <summary>Kills every tween targeting this transform; gives the number killed.</summary>
    public static int DoKill(this Transform transform, bool complete = false) => Tween.Kill(transform, complete);
}
