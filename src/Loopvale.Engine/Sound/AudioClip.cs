namespace Loopvale.Engine.Sound;

/// <summary>
/// A sound: mono float samples (-1..1) at a sample rate. Clips are made by code or loaders and
/// registered as resources; the desktop backend uploads the samples when a clip is first played.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] m_Samples;

    /// <summary>Makes a clip over a copy of <paramref name="samples"/>.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        m_Samples = samples.ToArray();
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of samples.</summary>
    public int SampleCount => m_Samples.Length;

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => (float)m_Samples.Length / SampleRate;

    /// <summary>The mono samples.</summary>
    public ReadOnlySpan<float> Samples => m_Samples;

    /// <summary>A silent clip of the given length, for stand-ins and tests.</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 8000)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return new AudioClip(name, new float[(int)MathF.Round(seconds * sampleRate)], sampleRate);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
