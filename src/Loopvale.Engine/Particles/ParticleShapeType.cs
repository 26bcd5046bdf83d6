namespace Loopvale.Engine.Particles;

/// <summary>Form of the volume particles are emitted from.</summary>
public enum ParticleShapeType
{
    /// <summary>Anywhere inside a ball of <see cref="ParticleShape.Radius"/>, flying outward.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> across local z, flying along +z and spreading by up to <see cref="ParticleShape.Angle"/>.</summary>
    Cone,

    /// <summary>Anywhere inside a box of <see cref="ParticleShape.BoxSize"/>, flying along local +z.</summary>
    Box,
}
