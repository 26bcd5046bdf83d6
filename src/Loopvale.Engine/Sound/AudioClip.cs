namespace Loopvale.Engine.Sound;

/// <summary>
/// A sound: mono float samples (-1..1) at a sample rate. Clips are made by code or loaders and
/// registered as resources; the desktop backend uploads the samples when a clip is first played. A rendered
/// clip knows its length up front and makes its samples only when they are first read, so a backend that
/// plays nothing (no sound device) never pays for them.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> m_Samples;

    /// <summary>Makes a clip over a copy of <paramref name="samples"/>.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
        m_Samples = new Lazy<float[]>(samples.ToArray());
    }

    private AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render)
    {
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        m_Samples = new Lazy<float[]>(() =>
        {
            var samples = render();
            // The length was promised before the samples existed; hold the samples to it.
            if (samples.Length != sampleCount)
            {
                Array.Resize(ref samples, sampleCount);
            }
            return samples;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> makes when they are first
    /// read (once, on whichever thread reads first).
    /// </summary>
    public static AudioClip Rendered(string name, int sampleCount, int sampleRate, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        return new AudioClip(name, sampleCount, sampleRate, render);
    }

    /// <summary>The samples have been made.</summary>
    public bool IsRendered => m_Samples.IsValueCreated;

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of samples.</summary>
    public int SampleCount { get; }

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => (float)SampleCount / SampleRate;

    /// <summary>The mono samples.</summary>
    public ReadOnlySpan<float> Samples => m_Samples.Value;

    /// <summary>A silent clip of the given length, for stand-ins and tests.</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 8000)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return new AudioClip(name, new float[(int)MathF.Round(seconds * sampleRate)], sampleRate);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
