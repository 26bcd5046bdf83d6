using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.Particles;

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
