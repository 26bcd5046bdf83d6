using Loopvale.Engine.Diagnostics;

namespace Loopvale.Engine.Particles;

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
