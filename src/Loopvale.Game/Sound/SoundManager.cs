using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Sound;
using Loopvale.Engine.Storage;

namespace Loopvale.Game.Sound;

/// <summary>
/// All game sound: one looping music channel and up to 60 one-shot effect channels, on a scene object
/// "SoundManager" that lives for the rest of the process. Music and effects are switched on and off
/// separately (a play state &gt; 0 means on).
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Preference key of the saved on/off state.</summary>
    public const string PP_SOUND_PLAY_STATE = "ppSoundPlayState";

    private const string ClipPathFormat = "SoundClip/clip_{0:D}";
    private const int MaxEffectChannels = 60;
    private const float BgmVolume = 0.2f;

    private static SoundManager? _manage;
    private static bool _locked;
    private static int _bgmState = 1;
    private static int _effectState = 1;

    private readonly Lock _syncObject = new();
    private AudioSource bgmAS = null!;
    private List<AudioSource> effectASList = null!;
    private Dictionary<int, AudioClip?> audioClipArray = null!;

    /// <summary>The manager; made on first use, and again if its object was destroyed.</summary>
    public static SoundManager Manage
    {
        get
        {
            if (_manage is null || _manage.IsDestroyed)
            {
                _manage = new SceneObject("SoundManager").AddComponent<SoundManager>();
            }
            return _manage;
        }
    }

    /// <summary>While true, writes of <see cref="BGMPlayState"/> and <see cref="EffectPlayState"/> are ignored.</summary>
    public bool Locked
    {
        get => _locked;
        set => _locked = value;
    }

    /// <summary>The music state; &gt; 0 is on. Turning it on restarts the music from the beginning; writing the current value does nothing.</summary>
    public int BGMPlayState
    {
        get
        {
            lock (_syncObject)
            {
                return _bgmState;
            }
        }
        set
        {
            lock (_syncObject)
            {
                if (_locked || value == _bgmState)
                {
                    return;
                }
                _bgmState = value > 0 ? PreferenceStore.Current.GetInt(PP_SOUND_PLAY_STATE, 1) : value;
                bgmAS.Enabled = _bgmState > 0;
                bgmAS.Stop();
                if (_bgmState > 0)
                {
                    bgmAS.Play();
                }
            }
        }
    }

    /// <summary>The effects state; &gt; 0 is on. Turning it off stops every effect channel.</summary>
    public int EffectPlayState
    {
        get => _effectState;
        set
        {
            if (_locked)
            {
                return;
            }
            _effectState = value > 0 ? PreferenceStore.Current.GetInt(PP_SOUND_PLAY_STATE, 1) : value;
            foreach (var channel in effectASList)
            {
                channel.Enabled = _effectState > 0;
                if (_effectState < 1)
                {
                    channel.Stop();
                }
            }
        }
    }

    /// <summary>The saved on/off state (default 1). Writing stores it, then sets both play states to it.</summary>
    public int SavePlayState
    {
        get => PreferenceStore.Current.GetInt(PP_SOUND_PLAY_STATE, 1);
        set
        {
            var store = PreferenceStore.Current;
            store.SetInt(PP_SOUND_PLAY_STATE, value);
            // A setting the player chose should survive a crash, not wait for the next progress save.
            store.Save();
            BGMPlayState = value;
            EffectPlayState = value;
        }
    }

    /// <summary>At start-up: music and effects take the saved on/off state (both on when nothing was saved).</summary>
    public void RestoreSavedPlayState()
    {
        if (SavePlayState < 1)
        {
            BGMPlayState = 0;
            EffectPlayState = 0;
        }
    }

    /// <summary>The effect channels made so far (for tests).</summary>
    internal IReadOnlyList<AudioSource> EffectChannels => effectASList;

    /// <summary>The music channel (for tests).</summary>
    internal AudioSource BgmChannel => bgmAS;

    /// <summary>The clip of a sound id, loaded on first use and cached; null (cached too) when there is none.</summary>
    public AudioClip? GetAudioClipById(int id)
    {
        if (!audioClipArray.TryGetValue(id, out var clip))
        {
            var path = string.Format(CultureInfo.InvariantCulture, ClipPathFormat, id);
            clip = ResourceStore.Load<AudioClip>(path);
            if (clip is null)
            {
                Log.Warning($"SoundManager: no audio clip at \"{path}\"; sound {id} stays silent.");
            }
            audioClipArray.Add(id, clip);
        }
        return clip;
    }

    /// <summary>Plays a sound id as the music.</summary>
    public void PlayBGMById(SoundClip id) => PlayBGMByAudioClip(GetAudioClipById((int)id));

    /// <summary>Makes <paramref name="clip"/> the music and, while music is on, plays it from the start.</summary>
    public void PlayBGMByAudioClip(AudioClip? clip)
    {
        bgmAS.Stop();
        bgmAS.Clip = clip;
        bgmAS.Volume = BgmVolume;
        if (BGMPlayState > 0)
        {
            bgmAS.Play();
        }
    }

    /// <summary>Stops the music.</summary>
    public void StopBGM() => bgmAS.Stop();

    /// <summary>Plays a sound id as an effect; with effects off the clip is not even loaded.</summary>
    public void PlayEffectById(SoundClip id)
    {
        if (EffectPlayState < 1)
        {
            return;
        }
        PlayEffectByAudioClip(GetAudioClipById((int)id));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> on the first idle effect channel, making a new one only when all are
    /// busy; with 60 channels busy the sound is dropped.
    /// </summary>
    public void PlayEffectByAudioClip(AudioClip? clip)
    {
        if (EffectPlayState < 1)
        {
            return;
        }
        AudioSource? channel = null;
        foreach (var candidate in effectASList)
        {
            if (!candidate.IsPlaying)
            {
                channel = candidate;
                break;
            }
        }
        if (channel is null && effectASList.Count < MaxEffectChannels)
        {
            channel = SceneObject.AddComponent<AudioSource>();
            // Off, or re-enabling effects would replay every channel's last clip.
            channel.PlayOnAwake = false;
            channel.Loop = false;
            channel.Volume = 1f;
            effectASList.Add(channel);
        }
        if (channel is null)
        {
            return;
        }
        channel.Stop();
        channel.Clip = clip;
        channel.Play();
    }

    /// <summary>Sets the music's pitch.</summary>
    public void SetBGMPitch(int pitch) => bgmAS.Pitch = pitch;

    /// <summary>True when the id's clip is cached and playing on some effect channel.</summary>
    public bool ClipIsPlayIng(int id)
    {
        if (!audioClipArray.TryGetValue(id, out var clip) || clip is null)
        {
            return false;
        }
        foreach (var channel in effectASList)
        {
            if (ReferenceEquals(channel.Clip, clip) && channel.IsPlaying)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Caches <paramref name="clip"/> under <paramref name="id"/> unless the id is cached already.</summary>
    public void LoadGameSceneBGM(int id, AudioClip? clip) => audioClipArray.TryAdd(id, clip);

    /// <inheritdoc />
    protected override void Awake()
    {
        effectASList = new List<AudioSource>();
        audioClipArray = new Dictionary<int, AudioClip?>();
        bgmAS = SceneObject.AddComponent<AudioSource>();
        bgmAS.PlayOnAwake = false;
        bgmAS.Loop = true;
        _manage = this;
        // Music plays on across stages; a single-mode scene load must not take the manager with it.
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_manage, this))
        {
            _manage = null;
        }
    }

    /// <summary>Test hook: a process start, as <see cref="ResetToStart"/>.</summary>
    internal static void ResetForTests() => ResetToStart();

    /// <summary>Back to a process start (a host that runs the game again in one process): no manager, not locked, music and effects on.</summary>
    internal static void ResetToStart()
    {
        _manage = null;
        _locked = false;
        _bgmState = 1;
        _effectState = 1;
    }
}
