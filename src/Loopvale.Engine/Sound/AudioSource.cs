using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
namespace Loopvale.Engine.Sound;

/// <summary>
/// Plays one clip at a time through <see cref="Audio.Backend"/>. Disabling the source (or hiding its
/// object) stops it; enabling it again replays the clip when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const float MaxPitch = 3f;

    private IAudioBackend? m_Backend;
    private int m_Voice;
    private AudioClip? m_Clip;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private bool m_Loop;
    private float m_StartTime;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
            {
                return;
            }
            Stop();
            m_Clip = value;
        }
    }

    /// <summary>Volume 0..1 (values outside are clamped).</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Math.Clamp(value, 0f, 1f);
            if (HasVoice)
            {
                m_Backend!.SetVolume(m_Voice, m_Volume);
            }
        }
    }

    /// <summary>Playback speed factor, 1 normal; clamped to 0..3 (reverse play is not supported).</summary>
    public float Pitch
    {
        get => m_Pitch;
        set
        {
            m_Pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
            if (HasVoice)
            {
                m_Backend!.SetPitch(m_Voice, m_Pitch);
            }
        }
    }

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (HasVoice)
            {
                m_Backend!.SetLoop(m_Voice, m_Loop);
            }
        }
    }

    /// <summary>Whether the source plays its clip by itself each time it becomes enabled. On by default.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the clip is playing.</summary>
    public bool IsPlaying => HasVoice && m_Backend!.IsPlaying(m_Voice);

    /// <summary>
    /// Playback position in clip seconds. Set while stopped, it is where the next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get => IsPlaying ? m_Backend!.GetPosition(m_Voice) : m_StartTime;
        set
        {
            var seconds = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            if (IsPlaying)
            {
                m_Backend!.SetPosition(m_Voice, seconds);
            }
            else
            {
                m_StartTime = seconds;
            }
        }
    }

    // A voice belongs to the backend that made it; after a backend swap the source needs a new one.
    private bool HasVoice => m_Voice != 0 && ReferenceEquals(m_Backend, Audio.Backend);

    /// <summary>Plays the clip from the start (or from a position set while stopped). Nothing happens without a clip.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on {Name}: cannot play while disabled or inactive.");
            return;
        }
        if (m_Clip is null)
        {
            return;
        }
        var backend = Audio.Backend;
        if (!HasVoice)
        {
            ReleaseVoice();
            m_Backend = backend;
            m_Voice = backend.CreateVoice();
            backend.SetVolume(m_Voice, m_Volume);
            backend.SetPitch(m_Voice, m_Pitch);
            backend.SetLoop(m_Voice, m_Loop);
        }
        backend.Play(m_Voice, m_Clip, m_StartTime);
        m_StartTime = 0f;
    }

    /// <summary>Stops playback; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        m_StartTime = 0f;
        if (HasVoice)
        {
            m_Backend!.Stop(m_Voice);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayOnAwake && m_Clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    /// <inheritdoc />
    protected override void OnDestroy() => ReleaseVoice();

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        // The copy must not share the original's voice.
        m_Backend = null;
        m_Voice = 0;
    }

    private void ReleaseVoice()
    {
        if (m_Voice != 0)
        {
            m_Backend?.DestroyVoice(m_Voice);
        }
        m_Backend = null;
        m_Voice = 0;
    }
}
