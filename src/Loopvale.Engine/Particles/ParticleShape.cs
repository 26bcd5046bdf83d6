using System.Numerics;

namespace Loopvale.Engine.Particles;

/// <summary>Where particles start and which way they fly, in the object's local space.</summary>
public sealed class ParticleShape
{
    /// <summary>When off, particles start at the object's origin and fly along local +z.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The form of the emitting volume.</summary>
    public ParticleShapeType Type { get; set; } = ParticleShapeType.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>Opening half-angle of the cone, in degrees (0 shoots straight along +z).</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Size of the box.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    internal ParticleShape Copy() => (ParticleShape)MemberwiseClone();
}
