namespace Loopvale.Engine.Particles;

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
