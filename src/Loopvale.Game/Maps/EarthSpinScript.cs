using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;

namespace Loopvale.Game.Maps;

/// <summary>Turns its node about the world's vertical axis at a steady speed (the globe's decorations).</summary>
public sealed class EarthSpinScript : Behaviour
{
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float speed = 10f;

    /// <inheritdoc />
    protected override void Update()
    {
        var t = Transform;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * EngineTime.DeltaTime * Mathx.Deg2Rad) * t.Rotation;
    }
}
