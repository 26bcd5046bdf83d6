/*
 * Checks the game's sound clips for length, sample rate, peak level, clean edges, a smooth music
 * loop and repeatable builds. Most tests load a clip through ResourceStore by its id, which needs
 * the registrations made in the constructor, while the last calls SoundAssets.Build directly.
 * Engine and game statics are reset around each test so that nothing registered or cached leaks
 * into the next.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Sound;
using Loopvale.Game.Content;
using Loopvale.Game.Sound;
using VexFrame.Core;

namespace Loopvale.Game.Tests.Content;

public sealed class SoundAssetsTests : IDisposable
{
    public SoundAssetsTests()
    {
        Log.ConsoleEnabled = false;
        // This reset drops the registrations, so it has to come before GameScenes.Register.
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        GameScenes.Register();
    }

    public void Dispose()
    {
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    // Length bounds in seconds for each clip: short taps, longer cues, and the tune.
    public static TheoryData<SoundClip, float, float> Lengths => new()
    {
        { SoundClip.Button, 0.05f, 0.25f },
        { SoundClip.Click, 0.05f, 0.3f },
        { SoundClip.Coin, 0.3f, 1f },
        { SoundClip.Star, 0.3f, 1f },
        { SoundClip.Win, 1.2f, 2f },
        { SoundClip.Failure, 0.7f, 1.6f },
        { SoundClip.Car, 1f, 1.5f },
        { SoundClip.BGM, 16f, 24f },
    };

    /// <summary>
    /// The path is built from the enum's number, so renumbering a SoundClip value changes which
    /// resource is asked for.
    /// </summary>
    private static AudioClip Load(SoundClip id) =>
        ResourceStore.Load<AudioClip>($"SoundClip/clip_{(int)id}") ?? throw new InvalidOperationException($"no clip for {id}");

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EverySoundIdLoadsAFiniteClipOfItsLengthAndLevel(SoundClip id, float minSeconds, float maxSeconds)
    {
        var clip = Load(id);

        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // Music and effects have their own sample rates and, further down, their own peak levels.
        Assert.Equal(id == SoundClip.BGM ? SoundAssets.MusicSampleRate : SoundAssets.EffectSampleRate, clip.SampleRate);
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{id} holds a sample that is not a number");
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        var target = id == SoundClip.BGM ? SoundAssets.MusicPeak : SoundAssets.EffectPeak;
        // The band is lopsided: the loudest sample may fall 0.01 short of the target but pass it
        // by only 0.001.
        Assert.InRange(peak, target - 0.01f, target + 0.001f);
        Assert.True(peak <= 1f);
    }

    [Theory]
    [InlineData(SoundClip.Button)]
    [InlineData(SoundClip.Click)]
    [InlineData(SoundClip.Coin)]
    [InlineData(SoundClip.Star)]
    [InlineData(SoundClip.Win)]
    [InlineData(SoundClip.Failure)]
    [InlineData(SoundClip.Car)]
    public void EffectsStartAndEndAtSilence_SoTheyDoNotClick(SoundClip id)
    {
        var samples = Load(id).Samples;

        // A first or last sample far from zero would be a sudden step from or to silence, which is
        // heard as a click.
        Assert.True(MathF.Abs(samples[0]) < 1e-3f, $"{id} starts at {samples[0]}");
        Assert.True(MathF.Abs(samples[^1]) < 1e-3f, $"{id} ends at {samples[^1]}");
        // The sound is still there after the fades: something loud in its first quarter.
        var head = samples[..(samples.Length / 4)];
        Assert.Contains(head.ToArray(), s => MathF.Abs(s) > 0.2f);
    }

    [Fact]
    public void TheMusicLoopJoinsItsHeadWithoutAJump()
    {
        var clip = Load(SoundClip.BGM);
        var samples = clip.Samples;

        // The clip must be exactly one loop long, to the nearest sample, or each repeat would
        // drift from the tune's length.
        Assert.Equal((int)Math.Round(SoundAssets.MusicLoopSeconds * clip.SampleRate), clip.SampleCount);
        Assert.True(MathF.Abs(samples[^1] - samples[0]) < 0.005f, $"join jumps from {samples[^1]} to {samples[0]}");
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, "the loop point is not near silence");

        // The join is no rougher than the tune's own average step from one sample to the next.
        var total = 0.0;
        // Sums the size of each step between neighbours. There is one step fewer than there are
        // samples, hence the divisor below.
        for (var i = 1; i < samples.Length; i++)
        {
            total += MathF.Abs(samples[i] - samples[i - 1]);
        }
        // The step from the last sample back to the first may be up to four times the average
        // step.
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= total / (samples.Length - 1) * 4);
    }

    [Fact]
    public void TheMusicStaysQuietlyPresentThroughout_NoSilentGaps()
    {
        var clip = Load(SoundClip.BGM);
        var samples = clip.Samples;
        // Half a second, counted in samples.
        var window = clip.SampleRate / 2;
        // Every half second but the fade into the loop point carries some sound.
        for (var start = 0; start + window <= samples.Length - window; start += window)
        {
            var peak = 0f;
            foreach (var s in samples.Slice(start, window))
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            Assert.True(peak > 0.05f, $"near silence at {start / (float)clip.SampleRate:0.0} s");
        }
    }

    [Fact]
    public void ClipsAreTheSameOnEveryBuild_AndDifferFromEachOther()
    {
        foreach (var id in new[] { SoundClip.Click, SoundClip.Car })
        {
            // Build is called twice directly, since two loads through the store could return one
            // cached clip and prove nothing.
            Assert.True(SoundAssets.Build(id).Samples.SequenceEqual(SoundAssets.Build(id).Samples), $"{id} changes between builds");
        }
        var clips = SoundAssets.Ids.Select(id => SoundAssets.Build(id)).ToArray();
        Assert.Equal(clips.Length, clips.Select(c => c.Name).Distinct().Count());
        for (var i = 0; i < clips.Length; i++)
        {
            // Starting after i compares each pair once and never a clip with itself; four clips
            // would give six pairs.
            for (var j = i + 1; j < clips.Length; j++)
            {
                Assert.False(clips[i].Samples.SequenceEqual(clips[j].Samples), $"{clips[i].Name} and {clips[j].Name} are the same sound");
            }
        }
    }
}
