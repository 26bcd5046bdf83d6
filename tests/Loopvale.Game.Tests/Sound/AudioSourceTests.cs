/*
 * Tests how an audio source keeps time, reacts to being disabled and holds its voice in the audio
 * backend. No real sound is needed: the clips are silent ones of a chosen length, and time moves
 * only when EngineLoop is stepped, so positions can be worked out exactly. The harness is built
 * before each test and disposed after it, because the backend and the engine time are shared
 * static state.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Sound;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Sound;

public sealed class AudioSourceTests : IDisposable
{
    private readonly ServicesHarness m_Harness = new();

    public void Dispose() => m_Harness.Dispose();

    private static AudioSource NewSource(AudioClip clip, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Theory]
    [InlineData(1f, 3)]
    [InlineData(2f, 1)]
    [InlineData(0.5f, 7)]
    public void OneShotPlaysForItsLengthOverPitchInUnscaledTime(float pitch, int quartersStillPlaying)
    {
        // The playing time is one second divided by the pitch: 4 quarters at pitch 1, 2 at pitch 2
        // and 8 at pitch 0.5. The data gives one quarter less, and the step after the loop must
        // end the sound.
        var source = NewSource(AudioClip.Silent("one second", 1f));
        source.Pitch = pitch;
        // Paused game time must not hold the sound.
        EngineTime.TimeScale = 0f;

        source.Play();
        for (var i = 0; i < quartersStillPlaying; i++)
        {
            EngineLoop.Step(0.25f);
            Assert.True(source.IsPlaying, $"stopped after {i + 1} quarter seconds");
        }
        EngineLoop.Step(0.25f);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void LoopingPlaysUntilStopped()
    {
        var source = NewSource(AudioClip.Silent("one second", 1f), loop: true);

        source.Play();
        // Ten steps of 0.25 make 2.5 seconds, so a clip of one second is halfway through its third
        // round, at 0.5.
        EngineLoop.Run(10, 0.25f);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PlayStartsOverOrFromAPositionSetWhileStopped()
    {
        var source = NewSource(AudioClip.Silent("four seconds", 4f));
        source.Play();
        EngineLoop.Step(1.5f);
        Assert.Equal(1.5f, source.Time, 3);

        // Play on a source that is already playing goes back to 0 instead of carrying on from 1.5.
        source.Play();
        Assert.Equal(0f, source.Time);

        source.Stop();
        // The position is set after Stop, because Stop puts it back to 0. From 3.5 the first step
        // reaches 3.75 and the second the end at 4.
        source.Time = 3.5f;
        source.Play();
        EngineLoop.Step(0.25f);
        Assert.Equal(3.75f, source.Time, 3);
        EngineLoop.Step(0.25f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void DisablingStopsAndEnablingReplaysOnlyWithPlayOnAwake()
    {
        var clip = AudioClip.Silent("long", 60f);
        var auto = NewSource(clip);
        var manual = NewSource(clip);
        manual.PlayOnAwake = false;
        auto.Play();
        manual.Play();

        // Two ways to disable: one source is switched off itself, the other through its scene
        // object. Both must stop the sound.
        auto.Enabled = false;
        manual.SceneObject.SetActive(false);
        Assert.False(auto.IsPlaying);
        Assert.False(manual.IsPlaying);

        // Capturing starts after the disabling, so the single warning belongs to Play on a
        // disabled source.
        using var cap = new LogCapture();
        auto.Play();
        Assert.False(auto.IsPlaying);
        Assert.Single(cap.Warnings);

        auto.Enabled = true;
        manual.SceneObject.SetActive(true);
        Assert.True(auto.IsPlaying);
        // The manual source was playing before too, but with PlayOnAwake off it stays silent until
        // Play is called.
        Assert.False(manual.IsPlaying);
    }

    [Fact]
    public void EachSourceHasItsOwnVoiceAndGivesItBackWhenDestroyed()
    {
        var backend = Assert.IsType<SilentAudioBackend>(Audio.Backend);
        var original = NewSource(AudioClip.Silent("long", 60f));
        original.PlayOnAwake = false;
        original.Play();

        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<AudioSource>()!;
        copy.Play();
        Assert.Equal(2, backend.VoiceCount);
        // Stopping the copy must not silence the original, which would happen if both used one
        // voice.
        copy.Stop();
        Assert.True(original.IsPlaying);

        SceneObject.DestroyImmediate(original.SceneObject);
        SceneObject.DestroyImmediate(copy.SceneObject);
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void SourcesMoveToANewBackend()
    {
        var source = NewSource(AudioClip.Silent("long", 60f));
        source.Volume = 0.4f;
        source.Play();

        var replacement = new SilentAudioBackend();
        Audio.Backend = replacement;
        // Changing the backend ends the playback and does not resume it; Play has to be called
        // again.
        Assert.False(source.IsPlaying);

        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(1, replacement.VoiceCount);
        // The volume was set before the change and must reach the voice made in the new backend,
        // whose first voice has the number 1.
        Assert.Equal(0.4f, replacement.GetVolume(1));
    }
}
