namespace Loopvale.Engine.Sound;

/// <summary>
/// What audio sources talk to: a set of voices, each playing at most one clip. Voice handles are
/// positive ints issued by <see cref="CreateVoice"/>; calls with an unknown handle are ignored.
/// Every call comes from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A new, stopped voice (volume 1, pitch 1, not looping).</summary>
    int CreateVoice();

    /// <summary>Stops the voice and forgets it.</summary>
    void DestroyVoice(int voice);

    /// <summary>Plays <paramref name="clip"/> on the voice from <paramref name="startSeconds"/>, replacing whatever it played.</summary>
    void Play(int voice, AudioClip clip, float startSeconds);

    /// <summary>Stops the voice; its position goes back to 0.</summary>
    void Stop(int voice);

    /// <summary>True while the voice is playing.</summary>
    bool IsPlaying(int voice);

    /// <summary>Playback position in clip seconds (0 when stopped).</summary>
    float GetPosition(int voice);

    /// <summary>Moves a playing voice to a position in clip seconds.</summary>
    void SetPosition(int voice, float seconds);

    /// <summary>Volume 0..1.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Playback speed factor; 1 is normal.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Whether the clip starts over at its end.</summary>
    void SetLoop(int voice, bool loop);

    /// <summary>Called once per frame with the unscaled frame time.</summary>
    void Update(float unscaledDeltaTime);
}
