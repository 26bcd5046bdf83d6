using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.Particles;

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
