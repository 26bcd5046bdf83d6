using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Sound;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on raylib's audio device. Each clip is uploaded once as a sound (16-bit mono);
/// each voice plays an alias of it, so many voices can play one clip at once. raylib sounds cannot seek, so
/// a start part-way in plays a cut copy, and the position is kept by our own clock. Looping voices start
/// over in <see cref="Update"/> when their sound ran out.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const float MinPitch = 0.01f;

    private readonly Dictionary<AudioClip, Rl.Sound> m_Clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> m_Voices = new();
    private int m_LastHandle;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device; null (after one warning line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (NoSoundOutput())
        {
            Log.Warning("No sound card or sound server found; the game runs silent.");
            return null;
        }
        Rl.Raylib.InitAudioDevice();
        if (!Rl.Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs silent.");
            return null;
        }
        return new RaylibAudioBackend();
    }

    // Asking the audio layer on a machine with no sound at all fills the console with driver errors, so a
    // Linux machine with neither a sound server socket nor a sound card is not asked.
    private static bool NoSoundOutput()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return false;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return false;
        }
        try
        {
            return !Directory.Exists("/dev/snd") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <inheritdoc />
    public int CreateVoice()
    {
        var handle = ++m_LastHandle;
        m_Voices.Add(handle, new Voice());
        return handle;
    }

    /// <inheritdoc />
    public void DestroyVoice(int voice)
    {
        if (m_Voices.Remove(voice, out var v))
        {
            ReleaseSound(v);
        }
    }

    /// <inheritdoc />
    public void Play(int voice, AudioClip clip, float startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!m_Voices.TryGetValue(voice, out var v))
        {
            return;
        }
        ReleaseSound(v);
        v.Clip = clip;
        v.Position = 0;
        v.Playing = false;
        if (clip.SampleCount == 0)
        {
            return;
        }
        StartAt(v, Math.Clamp(startSeconds, 0f, clip.Length));
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            if (v.HasSound)
            {
                Rl.Raylib.StopSound(v.Sound);
            }
            v.Playing = false;
            v.Waiting = false;
            v.Position = 0;
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && v.Playing;

    /// <inheritdoc />
    public float GetPosition(int voice) => m_Voices.TryGetValue(voice, out var v) && v.Playing ? (float)v.Position : 0f;

    /// <inheritdoc />
    public void SetPosition(int voice, float seconds)
    {
        if (m_Voices.TryGetValue(voice, out var v) && v.Playing && v.Clip is not null)
        {
            ReleaseSound(v);
            StartAt(v, Math.Clamp(seconds, 0f, v.Clip.Length));
        }
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            v.Volume = Math.Clamp(volume, 0f, 1f);
            if (v.HasSound)
            {
                Rl.Raylib.SetSoundVolume(v.Sound, v.Volume);
            }
        }
    }

    /// <inheritdoc />
    public void SetPitch(int voice, float pitch)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            v.Pitch = float.IsNaN(pitch) ? 1f : Math.Max(MinPitch, pitch);
            if (v.HasSound)
            {
                Rl.Raylib.SetSoundPitch(v.Sound, v.Pitch);
            }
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

    /// <inheritdoc />
    public void Update(float unscaledDeltaTime)
    {
        foreach (var v in m_Voices.Values)
        {
            if (v is { Waiting: true, Playing: true, Clip.IsRendered: true })
            {
                v.Waiting = false;
                StartAt(v, (float)v.Position);
                continue;
            }
            if (!v.Playing || v.Clip is null || !v.HasSound)
            {
                continue;
            }
            var length = (double)v.Clip.Length;
            v.Position += Math.Max(0f, unscaledDeltaTime) * v.Pitch;
            if (Rl.Raylib.IsSoundPlaying(v.Sound))
            {
                // Our clock can run a little ahead of the device; it never shows past the end.
                v.Position = Math.Min(v.Position, Math.Max(0, length - 1e-3));
                continue;
            }
            if (!v.Loop)
            {
                v.Playing = false;
                v.Position = 0;
            }
            else if (v.OwnsSound)
            {
                // The cut copy of a start part-way in has run out: on from the top with the whole clip.
                ReleaseSound(v);
                StartAt(v, 0f);
            }
            else
            {
                Rl.Raylib.PlaySound(v.Sound);
                v.Position = 0;
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var v in m_Voices.Values)
        {
            ReleaseSound(v);
        }
        m_Voices.Clear();
        foreach (var s in m_Clips.Values)
        {
            Rl.Raylib.UnloadSound(s);
        }
        m_Clips.Clear();
        Rl.Raylib.CloseAudioDevice();
    }

    private void StartAt(Voice v, float seconds)
    {
        var clip = v.Clip!;
        if (!clip.IsRendered)
        {
            // Synthesis takes a few to tens of milliseconds: not on the frame's thread. The voice counts as
            // playing and starts once the samples are there.
            ThreadPool.QueueUserWorkItem(static c => _ = c.Samples.Length, clip, preferLocal: false);
            v.Waiting = true;
            v.Playing = true;
            v.Position = seconds;
            return;
        }
        v.Waiting = false;
        var startSample = (int)(seconds * clip.SampleRate);
        if (startSample >= clip.SampleCount)
        {
            v.Playing = false;
            v.Position = 0;
            return;
        }
        if (startSample > 0)
        {
            v.Sound = MakeSound(clip.Samples[startSample..], clip.SampleRate);
            v.OwnsSound = true;
        }
        else
        {
            v.Sound = Rl.Raylib.LoadSoundAlias(ClipSound(clip));
            v.OwnsSound = false;
        }
        v.HasSound = true;
        Rl.Raylib.SetSoundVolume(v.Sound, v.Volume);
        Rl.Raylib.SetSoundPitch(v.Sound, v.Pitch);
        Rl.Raylib.PlaySound(v.Sound);
        v.Playing = true;
        v.Position = seconds;
    }

    private Rl.Sound ClipSound(AudioClip clip)
    {
        if (!m_Clips.TryGetValue(clip, out var sound))
        {
            sound = MakeSound(clip.Samples, clip.SampleRate);
            m_Clips.Add(clip, sound);
        }
        return sound;
    }

    private static Rl.Sound MakeSound(ReadOnlySpan<float> samples, int sampleRate)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        fixed (short* data = pcm)
        {
            // raylib copies the samples into the device's format, so the buffer only has to live for the call.
            var wave = new Rl.Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Rl.Raylib.LoadSoundFromWave(wave);
        }
    }

    private static void ReleaseSound(Voice v)
    {
        if (!v.HasSound)
        {
            return;
        }
        Rl.Raylib.StopSound(v.Sound);
        if (v.OwnsSound)
        {
            Rl.Raylib.UnloadSound(v.Sound);
        }
        else
        {
            Rl.Raylib.UnloadSoundAlias(v.Sound);
        }
        v.HasSound = false;
        v.OwnsSound = false;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Rl.Sound Sound;
        public bool HasSound;
        public bool OwnsSound;
        public bool Playing;
        public double Position;
        public float Volume = 1f;
        public float Pitch = 1f;
        public bool Loop;
        // Playing, but the clip's samples are still being made on a worker thread.
        public bool Waiting;
    }
}
