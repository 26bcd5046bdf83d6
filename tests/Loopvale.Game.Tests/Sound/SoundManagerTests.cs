/*
 * Tests the sound manager, which plays music on one channel and effects on a growing set of
 * others, and obeys separate on and off states for both. Clips are registered in the resource
 * store under the names the manager asks for, and each load is counted, so the tests can tell a
 * cached clip from a fresh load. Time is moved by stepping the engine loop. The manager is reached
 * through a static property, and the saved state through the preference store, so the harness must
 * exist before the first use.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Scenes;
using Loopvale.Engine.Sound;
using Loopvale.Engine.Storage;
using Loopvale.Game.Sound;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly ServicesHarness m_Harness = new();
    /// <summary>
    /// Loads per clip number. A clip that was never loaded has no entry at all, which one test
    /// relies on.
    /// </summary>
    private readonly Dictionary<int, int> m_Loads = new();

    public SoundManagerTests()
    {
        // Just these three clips exist. Other ids, such as Win, stay unregistered and serve as
        // missing clips.
        RegisterClip(SoundClip.Button, 1f);
        RegisterClip(SoundClip.Click, 0.5f);
        RegisterClip(SoundClip.BGM, 30f);
    }

    public void Dispose() => m_Harness.Dispose();

    private void RegisterClip(SoundClip id, float seconds)
    {
        var number = (int)id;
        ResourceStore.Register($"SoundClip/clip_{number}", () =>
        {
            // Runs when the store calls the loader and not at registration, so it counts real
            // loads.
            m_Loads[number] = m_Loads.GetValueOrDefault(number) + 1;
            return AudioClip.Silent(id.ToString(), seconds);
        });
    }

    /// <summary>
    /// Read anew on each use, so after the manager is destroyed the next use gets the rebuilt one.
    /// </summary>
    private static SoundManager Sound => SoundManager.Manage;

    [Fact]
    public void MusicLoopsQuietlyFromTheStart()
    {
        Sound.PlayBGMById(SoundClip.BGM);
        // 70 steps of 0.5 make 35 seconds. The music lasts 30, so it has looped once and stands at
        // 5.
        EngineLoop.Run(70, 0.5f);

        var music = Sound.BgmChannel;
        Assert.True(music.IsPlaying);
        Assert.Equal(5f, music.Time, 3);
        Assert.Equal(0.2f, music.Volume);

        // Asking for the same music again starts it over.
        Sound.PlayBGMById(SoundClip.BGM);
        Assert.Equal(0f, music.Time);

        Sound.StopBGM();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void SwitchingOffStopsEverythingAndLaterEffectsDoNothing()
    {
        Sound.PlayBGMById(SoundClip.BGM);
        // Three effects without time passing between them find no free channel, so each adds its
        // own.
        Sound.PlayEffectById(SoundClip.Button);
        Sound.PlayEffectById(SoundClip.Button);
        Sound.PlayEffectById(SoundClip.Button);

        Sound.BGMPlayState = 0;
        Sound.EffectPlayState = 0;

        Assert.False(Sound.BgmChannel.IsPlaying);
        // Switching off also disables the channel, so it is not merely stopped.
        Assert.False(Sound.BgmChannel.Enabled);
        Assert.Equal(3, Sound.EffectChannels.Count);
        Assert.All(Sound.EffectChannels, c => Assert.False(c.IsPlaying || c.Enabled));

        Sound.PlayEffectById(SoundClip.Click);
        Sound.PlayEffectByAudioClip(AudioClip.Silent("direct", 1f));
        // Starting a stage restarts the music; with music off it stays silent.
        Sound.PlayBGMById(SoundClip.BGM);

        // With effects off the manager returns before loading: Click is registered, yet its loader
        // never ran, and no channel was added.
        Assert.False(m_Loads.ContainsKey((int)SoundClip.Click));
        Assert.Equal(3, Sound.EffectChannels.Count);
        Assert.All(Sound.EffectChannels, c => Assert.False(c.IsPlaying));
        Assert.False(Sound.BgmChannel.IsPlaying);
    }

    [Fact]
    public void SwitchingOnRestartsTheMusicFromTheBeginning()
    {
        Sound.PlayBGMById(SoundClip.BGM);
        Sound.PlayEffectById(SoundClip.Button);
        EngineLoop.Step(4f);
        Sound.BGMPlayState = 0;
        Sound.EffectPlayState = 0;
        EngineLoop.Step(1f);

        // The change from 0 to 1 starts the music again. It had reached 4 seconds, so a position
        // of 0 shows a restart and not a resume.
        Sound.BGMPlayState = 1;
        Sound.EffectPlayState = 1;

        Assert.True(Sound.BgmChannel.Enabled);
        Assert.True(Sound.BgmChannel.IsPlaying);
        Assert.Equal(0f, Sound.BgmChannel.Time);
        // Channels come back on, but old effects do not replay.
        Assert.All(Sound.EffectChannels, c => Assert.True(c.Enabled && !c.IsPlaying));
        Sound.PlayEffectById(SoundClip.Button);
        Assert.True(Sound.ClipIsPlayIng((int)SoundClip.Button));
    }

    [Fact]
    public void WritingTheCurrentMusicStateDoesNotRestartIt()
    {
        Sound.PlayBGMById(SoundClip.BGM);
        EngineLoop.Step(2f);

        // The state is 1 already, so the write does nothing. Without that check the music would
        // jump back to 0, as it does on a real change from 0 to 1.
        Sound.BGMPlayState = 1;

        Assert.True(Sound.BgmChannel.IsPlaying);
        Assert.Equal(2f, Sound.BgmChannel.Time, 3);
    }

    [Fact]
    public void EffectChannelsAreAddedOnlyWhileAllAreBusyAndNeverPastSixty()
    {
        // Button lasts one second and is only half done at the second request, so a second channel
        // is needed.
        Sound.PlayEffectById(SoundClip.Button);
        EngineLoop.Step(0.5f);
        Sound.PlayEffectById(SoundClip.Button);
        Assert.Equal(2, Sound.EffectChannels.Count);

        // The first has finished: it is reused.
        EngineLoop.Step(0.6f);
        // At 1.1 seconds the first channel is free while the second is still busy, so Click goes
        // to index 0 and the count stays at 2.
        Sound.PlayEffectById(SoundClip.Click);
        Assert.Equal(2, Sound.EffectChannels.Count);
        Assert.Same(Sound.EffectChannels[0].Clip, Sound.GetAudioClipById((int)SoundClip.Click));

        // The two busy channels leave room for 58 more. The remaining 42 requests find all 60 busy
        // and are dropped, since none may cut off a playing sound.
        for (var i = 0; i < 100; i++)
        {
            Sound.PlayEffectById(SoundClip.Button);
        }

        Assert.Equal(60, Sound.EffectChannels.Count);
        Assert.All(Sound.EffectChannels, c => Assert.True(c.IsPlaying));
        // The Click on the reused channel was not cut off by the flood.
        Assert.True(Sound.ClipIsPlayIng((int)SoundClip.Click));
        // The 60 effect channels and the music channel sit on the same scene object.
        Assert.Equal(61, Sound.SceneObject.GetComponents<AudioSource>().Count);
    }

    [Fact]
    public void ClipsAreLoadedOnceAndAMissingOneIsRememberedAsSilence()
    {
        using var cap = new LogCapture();

        Sound.PlayEffectById(SoundClip.Button);
        Sound.PlayEffectById(SoundClip.Button);
        Sound.PlayEffectById(SoundClip.Win);
        Sound.PlayEffectById(SoundClip.Win);

        Assert.Equal(1, m_Loads[(int)SoundClip.Button]);
        Assert.Null(Sound.GetAudioClipById((int)SoundClip.Win));
        // Win has the number 1005. Two plays and a direct lookup give one warning, so the failed
        // load is remembered and not tried again.
        Assert.Single(cap.Warnings, w => w.Contains("SoundClip/clip_1005", StringComparison.Ordinal));
        Assert.False(Sound.ClipIsPlayIng((int)SoundClip.Win));

        var replacement = AudioClip.Silent("other", 1f);
        // A clip already held under an id is kept, so Button is not replaced; 3001 is a new id and
        // takes the clip it is given.
        Sound.LoadGameSceneBGM((int)SoundClip.Button, replacement);
        Sound.LoadGameSceneBGM(3001, replacement);
        Assert.NotSame(replacement, Sound.GetAudioClipById((int)SoundClip.Button));
        Assert.Same(replacement, Sound.GetAudioClipById(3001));
    }

    [Fact]
    public void ClipIsPlayingFollowsTheEffectChannels()
    {
        Assert.False(Sound.ClipIsPlayIng((int)SoundClip.Button));

        Sound.PlayEffectById(SoundClip.Button);
        Assert.True(Sound.ClipIsPlayIng((int)SoundClip.Button));

        EngineLoop.Step(1.1f);
        Assert.False(Sound.ClipIsPlayIng((int)SoundClip.Button));
    }

    [Fact]
    public void SavedPlayStateIsWrittenToDiskAndAppliedToBoth()
    {
        Assert.Equal(1, Sound.SavePlayState);
        Sound.PlayBGMById(SoundClip.BGM);

        Sound.SavePlayState = 0;

        // Read from disk with a default of 1, so a value that was never written would show as 1
        // and fail.
        Assert.Equal(0, m_Harness.ReadDisk().GetInt(SoundManager.PP_SOUND_PLAY_STATE, 1));
        Assert.Equal(0, Sound.BGMPlayState);
        Assert.Equal(0, Sound.EffectPlayState);
        Assert.False(Sound.BgmChannel.IsPlaying);

        // Turning on reads the saved state, which still says off.
        Sound.BGMPlayState = 1;
        Assert.Equal(0, Sound.BGMPlayState);

        // Writing the saved state is the way back on: it changes the stored value first and then
        // applies it to music and effects, so the music plays again.
        Sound.SavePlayState = 1;
        Assert.Equal(1, Sound.BGMPlayState);
        Assert.Equal(1, Sound.EffectPlayState);
        Assert.True(Sound.BgmChannel.IsPlaying);
        Assert.Equal(1, PreferenceStore.Current.GetInt(SoundManager.PP_SOUND_PLAY_STATE));
    }

    [Fact]
    public void LockedIgnoresStateWrites()
    {
        Sound.PlayBGMById(SoundClip.BGM);
        Sound.Locked = true;

        // While locked, the writes are ignored without an error, and both states keep the value
        // they had.
        Sound.BGMPlayState = 0;
        Sound.EffectPlayState = 0;

        Assert.Equal(1, Sound.BGMPlayState);
        Assert.Equal(1, Sound.EffectPlayState);
        Assert.True(Sound.BgmChannel.IsPlaying);

        Sound.Locked = false;
        Sound.BGMPlayState = 0;
        Assert.False(Sound.BgmChannel.IsPlaying);
    }

    [Fact]
    public void SetBGMPitchSpeedsUpTheMusic()
    {
        Sound.PlayBGMById(SoundClip.BGM);

        Sound.SetBGMPitch(2);
        EngineLoop.Step(1f);

        // At pitch 2 one second of engine time moves the music on by two.
        Assert.Equal(2f, Sound.BgmChannel.Time, 3);
    }

    [Fact]
    public void ManagerOutlivesSceneLoadsAndIsRebuiltAfterDestruction()
    {
        SceneManager.RegisterScene(1, "Stage", _ => new SceneObject("Board"));
        var first = Sound;
        Sound.PlayBGMById(SoundClip.BGM);
        // Leaves a clip in this manager's cache, so that the end of the test can tell whether a
        // new manager starts with an empty one.
        first.LoadGameSceneBGM(3001, AudioClip.Silent("scene music", 1f));

        SceneManager.LoadScene(1);
        EngineLoop.Step(1f);

        Assert.Same(first, Sound);
        Assert.False(first.IsDestroyed);
        Assert.True(first.BgmChannel.IsPlaying);

        // Destroyed at once, so the very next read of the property already has to build a new
        // manager.
        SceneObject.DestroyImmediate(first.SceneObject);
        var second = Sound;

        Assert.NotSame(first, second);
        Assert.Equal("SoundManager", second.SceneObject.Name);
        // A fresh cache: the clip handed to the old manager is gone.
        Assert.Null(second.GetAudioClipById(3001));
    }
}
