using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;

namespace Loopvale.Game.Effects;

/// <summary>Spins its object about the world vertical at 100 degrees a second, keeping its tilt.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>Degrees per second about the vertical.</summary>
    public const float DegreesPerSecond = 100f;

    /// <summary>The object's world Euler angles as this behaviour drives them.</summary>
    public Vector3 angle;

    /// <inheritdoc />
    protected override void Start() => angle = Transform.EulerAngles;

    /// <inheritdoc />
    protected override void Update()
    {
        angle.Y += DegreesPerSecond * EngineTime.DeltaTime;
        // Kept within a turn so the float never loses precision on a long run.
        angle.Y = Mathx.Wrap360(angle.Y);
        Transform.EulerAngles = angle;
    }
}
