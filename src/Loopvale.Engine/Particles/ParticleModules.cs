using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.Particles;

/// <summary>The space particles move in once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles follow the system's object when it moves or turns.</summary>
    Local,

    /// <summary>Particles stay where they were emitted; the object moving leaves a trail.</summary>
    World,
}

/// <summary>What happens when a play has ended: emission is over and the last particle died.</summary>
public enum ParticleStopAction
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>Calls <see cref="IParticleStoppedReceiver"/> on the object's behaviours and raises <see cref="ParticleSystem.Stopped"/>.</summary>
    Callback,

    /// <summary>Deactivates the system's object (pooled effects).</summary>
    Disable,

    /// <summary>Destroys the system's object at the end of the frame.</summary>
    Destroy,
}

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

/// <summary>Emission of a number of particles at once, at a time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>The main settings of a particle system: timing and the values each particle starts with.</summary>
public sealed class ParticleMainSettings
{
    private float m_Duration = 5f;
    private float m_StartLifetime = 5f;
    private int m_MaxParticles = 1000;

    /// <summary>Seconds of one emission cycle (at least 0.01).</summary>
    public float Duration
    {
        get => m_Duration;
        set => m_Duration = Checked(value, 0.01f, nameof(Duration));
    }

    /// <summary>Whether cycles repeat until <see cref="ParticleSystem.Stop"/>.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime
    {
        get => m_StartLifetime;
        set => m_StartLifetime = Checked(value, 0f, nameof(StartLifetime));
    }

    /// <summary>Units per second along the shape's direction at emission.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Size at emission, in world units.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Colour at emission.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Factor of 9.81 units/s² pulling particles down along world -y.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Whether particles move with the object (local) or stay behind (world).</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Particles alive at once; emission beyond is dropped. The store is sized to this once, not per frame.</summary>
    public int MaxParticles
    {
        get => m_MaxParticles;
        set
        {
            if (value < 0)
            {
                Log.Warning($"Particle MaxParticles {value} is below zero; using 0.");
            }
            m_MaxParticles = Math.Max(0, value);
        }
    }

    /// <summary>Whether the system plays each time its object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>What happens when a play has ended.</summary>
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    internal ParticleMainSettings Copy() => (ParticleMainSettings)MemberwiseClone();

    private static float Checked(float value, float min, string what)
    {
        if (float.IsFinite(value) && value >= min)
        {
            return value;
        }
        Log.Warning($"Particle {what} {value} is not valid; using {min}.");
        return min;
    }
}

/// <summary>How many particles are emitted: a steady rate and bursts at set times of each cycle.</summary>
public sealed class ParticleEmission
{
    private List<ParticleBurst> m_Bursts = new();

    /// <summary>Whether the system emits at all (bursts included).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second of game time.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts, each fired once per cycle when the cycle's clock passes its time (a burst at the duration fires at the cycle's end).</summary>
    public List<ParticleBurst> Bursts => m_Bursts;

    /// <summary>Adds a burst of <paramref name="count"/> particles at <paramref name="time"/> seconds into each cycle.</summary>
    public ParticleEmission AddBurst(float time, int count)
    {
        if (!float.IsFinite(time) || time < 0f || count < 0)
        {
            Log.Warning($"Particle burst ({time} s, {count}) is not valid and was left out.");
            return this;
        }
        m_Bursts.Add(new ParticleBurst(time, count));
        return this;
    }

    internal ParticleEmission Copy()
    {
        var copy = (ParticleEmission)MemberwiseClone();
        copy.m_Bursts = new List<ParticleBurst>(m_Bursts);
        return copy;
    }
}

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

/// <summary>A colour blended from start to end over each particle's life and multiplied with its start colour.</summary>
public sealed class ParticleColorOverLifetime
{
    /// <summary>Whether the blend applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Colour factor at emission.</summary>
    public Color Start { get; set; } = Color.White;

    /// <summary>Colour factor at death (a transparent end fades particles out).</summary>
    public Color End { get; set; } = Color.White;

    internal ParticleColorOverLifetime Copy() => (ParticleColorOverLifetime)MemberwiseClone();
}

/// <summary>A size factor blended from start to end over each particle's life and multiplied with its start size.</summary>
public sealed class ParticleSizeOverLifetime
{
    /// <summary>Whether the factor applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Factor at emission.</summary>
    public float Start { get; set; } = 1f;

    /// <summary>Factor at death.</summary>
    public float End { get; set; } = 1f;

    internal ParticleSizeOverLifetime Copy() => (ParticleSizeOverLifetime)MemberwiseClone();
}

/// <summary>A behaviour told when a particle system on its object has ended a play (with <see cref="ParticleStopAction.Callback"/>).</summary>
public interface IParticleStoppedReceiver
{
    /// <summary>The system finished: its emission is over and its last particle died.</summary>
    void OnParticleSystemStopped(ParticleSystem system);
}
