namespace Loopvale.Engine.Sound;

/// <summary>
/// A backend that makes no sound but keeps honest time: a voice plays until its clip's length, scaled
/// by pitch, has passed in unscaled game time; a looping voice plays until it is stopped. Used by the
/// tests and whenever no audio device is open.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> m_Voices = new();
    private int m_LastHandle;

    /// <summary>Number of voices alive (created and not destroyed).</summary>
    public int VoiceCount => m_Voices.Count;

    /// <inheritdoc />
    public int CreateVoice()
    {
        var handle = ++m_LastHandle;
        m_Voices.Add(handle, new Voice());
        return handle;
    }

    /// <inheritdoc />
    public void DestroyVoice(int voice) => m_Voices.Remove(voice);

    /// <inheritdoc />
    public void Play(int voice, AudioClip clip, float startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!m_Voices.TryGetValue(voice, out var v))
        {
            return;
        }
        v.Clip = clip;
        v.Position = Math.Clamp(startSeconds, 0, clip.Length);
        v.Playing = true;
        // An empty clip that does not loop has nothing to play.
        if (clip.Length <= 0 && !v.Loop)
        {
            v.Playing = false;
            v.Position = 0;
        }
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            v.Playing = false;
            v.Position = 0;
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && v.Playing;

    /// <inheritdoc />
    public float GetPosition(int voice) => m_Voices.TryGetValue(voice, out var v) ? (float)v.Position : 0f;

    /// <inheritdoc />
    public void SetPosition(int voice, float seconds)
    {
        if (m_Voices.TryGetValue(voice, out var v) && v.Playing && v.Clip is not null)
        {
            v.Position = Math.Clamp(seconds, 0, v.Clip.Length);
        }
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
        }
    }

    /// <inheritdoc />
    public void SetPitch(int voice, float pitch)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            v.Pitch = pitch;
        }
    }

    /// <inheritdoc />
    public void SetLoop(int voice, bool loop)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            v.Loop = loop;
        }
    }

    /// <summary>The volume last set on a voice (1 for an unknown one).</summary>
    public float GetVolume(int voice) => m_Voices.TryGetValue(voice, out var v) ? v.Volume : 1f;

    /// <inheritdoc />
    public void Update(float unscaledDeltaTime)
    {
        if (unscaledDeltaTime <= 0)
        {
            return;
        }
        foreach (var v in m_Voices.Values)
        {
            if (!v.Playing || v.Clip is null)
            {
                continue;
            }
            var length = (double)v.Clip.Length;
            // Double precision so a long-looping voice does not drift.
            v.Position += unscaledDeltaTime * (double)Math.Max(0f, v.Pitch);
            if (v.Position < length)
            {
                continue;
            }
            if (!v.Loop)
            {
                v.Playing = false;
                v.Position = 0;
            }
            else
            {
                v.Position = length > 0 ? v.Position % length : 0;
            }
        }
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Playing;
        public double Position;
        public float Volume = 1f;
        public float Pitch = 1f;
        public bool Loop;
    }
}
