using System.Numerics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.Particles;

/// <summary>
/// One live particle, as the renderer reads it from <see cref="ParticleSystem.Particles"/>.
/// <see cref="Position"/> and <see cref="Velocity"/> are in the system's simulation space: multiply by
/// <see cref="ParticleSystem.SimulationToWorld"/> to get world space. Draw a camera-facing quad of
/// <see cref="Size"/> world units tinted with <see cref="Color"/>; the other fields are the simulation's own.
/// </summary>
public struct Particle
{
    /// <summary>Where the particle is, in simulation space.</summary>
    public Vector3 Position;

    /// <summary>Units per second, in simulation space.</summary>
    public Vector3 Velocity;

    /// <summary>Colour to draw with now: the start colour times the colour over lifetime.</summary>
    public Color Color;

    /// <summary>Width of the quad to draw now, in world units: the start size times the size over lifetime.</summary>
    public float Size;

    /// <summary>Seconds since the particle was emitted (scaled game time).</summary>
    public float Age;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    /// <summary>Colour the particle was emitted with.</summary>
    public Color StartColor;

    /// <summary>Size the particle was emitted with.</summary>
    public float StartSize;

    /// <summary>Age over lifetime, 0 at emission to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
