using System.Globalization;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Sound;
using Loopvale.Game.Sound;

namespace Loopvale.Game.Content;

/// <summary>
/// The game's sound clips, synthesized in code: short effects at 44.1 kHz and a looping background tune at
/// 22.05 kHz. Each clip is built on its first load (the resource store caches it). Everything is
/// deterministic: the noise comes from a fixed seed.
/// </summary>
public static class SoundAssets
{
    /// <summary>Sample rate of the effects.</summary>
    public const int EffectSampleRate = 44100;

    /// <summary>Sample rate of the music; its soft voices need no more.</summary>
    public const int MusicSampleRate = 22050;

    /// <summary>Peak level of every effect after normalising.</summary>
    public const float EffectPeak = 0.8f;

    /// <summary>Peak level of the music, lower so it sits under the effects.</summary>
    public const float MusicPeak = 0.5f;

    /// <summary>The sound ids that have a clip here.</summary>
    public static readonly IReadOnlyList<SoundClip> Ids =
    [
        SoundClip.Button, SoundClip.Click, SoundClip.Coin, SoundClip.Star,
        SoundClip.Win, SoundClip.Failure, SoundClip.Car, SoundClip.Locked, SoundClip.BGM,
    ];

    // The tune: 100 beats a minute, eight bars of four.
    private const double Beat = 0.6;
    private const double Bar = 4 * Beat;
    private const int Bars = 8;

    /// <summary>Length of one pass of the background tune in seconds.</summary>
    public const double MusicLoopSeconds = Bars * Bar;

    /// <summary>The resource path of a sound id's clip.</summary>
    public static string ClipPath(SoundClip id) => string.Format(CultureInfo.InvariantCulture, "SoundClip/clip_{0:D}", (int)id);

    /// <summary>Registers every clip with the resource store (again after a cold start).</summary>
    public static void Register()
    {
        foreach (var id in Ids)
        {
            var clipId = id;
            ResourceStore.Register(ClipPath(clipId), () => Build(clipId));
        }
    }

    /// <summary>Synthesizes the clip of a sound id.</summary>
    public static AudioClip Build(SoundClip id)
    {
        var name = "clip_" + ((int)id).ToString(CultureInfo.InvariantCulture);
        var (seconds, rate, wrap, peak, paint) = id switch
        {
            SoundClip.Button => (0.12, EffectSampleRate, false, EffectPeak, (Action<Track>)ButtonPop),
            SoundClip.Click => (0.18, EffectSampleRate, false, EffectPeak, (Action<Track>)WoodTock),
            SoundClip.Coin => (0.62, EffectSampleRate, false, EffectPeak, (Action<Track>)CoinChime),
            SoundClip.Star => (0.75, EffectSampleRate, false, EffectPeak, (Action<Track>)StarPing),
            SoundClip.Win => (1.6, EffectSampleRate, false, EffectPeak, (Action<Track>)WinFanfare),
            SoundClip.Failure => (1.25, EffectSampleRate, false, EffectPeak, (Action<Track>)FailureSigh),
            SoundClip.Car => (1.2, EffectSampleRate, false, EffectPeak, (Action<Track>)TrainWhistle),
            SoundClip.Locked => (0.2, EffectSampleRate, false, EffectPeak * 0.55f, (Action<Track>)SoftKnock),
            SoundClip.BGM => (MusicLoopSeconds, MusicSampleRate, true, MusicPeak, (Action<Track>)Music),
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No clip is made for this sound id."),
        };
        // Synthesised when first played: with no sound device (or the sound off) nothing is ever mixed.
        return AudioClip.Rendered(name, Track.SampleCount(seconds, rate), rate, () =>
        {
            var track = new Track(seconds, rate, wrap);
            paint(track);
            return track.Finish(peak).Samples;
        });
    }

    // ---- Timbres: partials as (frequency ratio, level, extra damping per second) ----

    private static readonly Partial[] s_Sine = [new(1, 1, 0)];
    private static readonly Partial[] s_Soft = [new(1, 1, 0), new(2, 0.18, 4)];

    // Odd harmonics at 1/n², the triangle's own, cut off early so it stays mellow.
    private static readonly Partial[] s_Triangle = [new(1, 1, 0), new(3, -1.0 / 9, 0), new(5, 1.0 / 25, 0)];
    private static readonly Partial[] s_MusicBox = [new(1, 1, 0), new(2, 0.22, 5), new(3, 0.07, 9)];
    private static readonly Partial[] s_Bell = [new(1, 1, 0), new(2, 0.32, 6), new(3, 0.12, 12), new(4.2, 0.05, 20)];
    private static readonly Partial[] s_Marimba = [new(1, 1, 0), new(4, 0.16, 30), new(9.9, 0.04, 60)];
    private static readonly Partial[] s_Voice = [new(1, 1, 0), new(2, 0.38, 0), new(3, 0.16, 0), new(4, 0.06, 0)];
    private static readonly Partial[] s_Wood = [new(1, 1, 0), new(2.57, 0.45, 25), new(4.9, 0.2, 55)];
    private static readonly Partial[] s_Whistle = [new(1, 1, 0), new(2, 0.08, 0)];

    // ---- Effects ----

    private static void ButtonPop(Track t)
    {
        t.Tone(0, 0.07, 880, 1, s_Soft, attack: 0.0015, decay: 0.022, release: 0.03, glideTo: 440, glideTime: 0.045);
    }

    private static void WoodTock(Track t)
    {
        t.Tone(0, 0.12, 640, 1, s_Wood, attack: 0.0008, decay: 0.032, release: 0.04, glideTo: 620, glideTime: 0.01);
        t.Tone(0, 0.12, 180, 0.35, s_Sine, attack: 0.001, decay: 0.018, release: 0.03);
        t.Noise(0, 0.006, 0.25, attack: 0.0005, decay: 0.003, lowCut: 600, highCut: 4000, seed: 17);
    }

    // Low and short, well under the click, so a fixed piece answers without scolding.
    private static void SoftKnock(Track t)
    {
        t.Tone(0, 0.09, 150, 0.6, s_Soft, attack: 0.002, decay: 0.03, release: 0.05, glideTo: 120, glideTime: 0.06);
        t.Tone(0.07, 0.08, 130, 0.4, s_Soft, attack: 0.002, decay: 0.03, release: 0.05, glideTo: 110, glideTime: 0.05);
    }

    private static void CoinChime(Track t)
    {
        t.Tone(0, 0.07, Note(83), 0.8, s_Bell, attack: 0.002, decay: 0.15, release: 0.025); // B5
        t.Tone(0.075, 0.44, Note(88), 1, s_Bell, attack: 0.002, decay: 0.2, release: 0.1);  // E6
    }

    private static void StarPing(Track t)
    {
        t.Tone(0, 0.6, Note(93), 1, s_Bell, attack: 0.002, decay: 0.22, release: 0.12);      // A6
        t.Tone(0, 0.6, Note(81), 0.3, s_Sine, attack: 0.004, decay: 0.25, release: 0.12);    // A5 for body
        // A quick glitter climbing above the ping.
        double[] glitter = [Note(100), Note(103), Note(105)];
        for (var i = 0; i < glitter.Length; i++)
        {
            t.Tone(0.04 + i * 0.05, 0.12, glitter[i], 0.28 - i * 0.05, s_Sine, attack: 0.002, decay: 0.05, release: 0.05);
        }
    }

    private static void WinFanfare(Track t)
    {
        int[] arpeggio = [72, 76, 79, 84]; // C5 E5 G5 C6
        for (var i = 0; i < arpeggio.Length; i++)
        {
            t.Tone(i * 0.11, 0.1, Note(arpeggio[i]), 0.7, s_Marimba, attack: 0.003, decay: 0.25, release: 0.06);
        }
        const double chordAt = 0.46;
        foreach (var note in arpeggio)
        {
            t.Tone(chordAt, 0.9, Note(note), 0.32, s_Triangle, attack: 0.02, decay: 0.9, release: 0.2, vibrato: 0.004);
            t.Tone(chordAt, 0.05, Note(note), 0.3, s_Marimba, attack: 0.003, decay: 0.3, release: 0.3);
        }
        t.Tone(chordAt, 0.9, Note(60), 0.35, s_Soft, attack: 0.01, decay: 0.6, release: 0.2); // C4 under it
    }

    private static void FailureSigh(Track t)
    {
        t.Tone(0, 0.24, Note(67), 0.8, s_Voice, attack: 0.02, decay: 0.35, release: 0.06);          // G4
        t.Tone(0.3, 0.68, Note(66), 1, s_Voice, attack: 0.03, decay: 0.45, release: 0.22,            // F#4 sliding to D4
            glideTo: Note(62), glideTime: 0.7, vibrato: 0.012);
    }

    private static void TrainWhistle(Track t)
    {
        // Two toots of a three-pipe whistle, each bending up into pitch.
        double[] pipes = [Note(70), Note(73), Note(77)];
        foreach (var (start, hold) in new[] { (0.0, 0.22), (0.32, 0.38) })
        {
            foreach (var pipe in pipes)
            {
                t.Tone(start, hold, pipe * 0.96, 0.34, s_Whistle, attack: 0.035, decay: double.PositiveInfinity, release: 0.09,
                    glideTo: pipe, glideTime: 0.06, vibrato: 0.003);
            }
            t.Noise(start, hold, 0.12, attack: 0.04, decay: double.PositiveInfinity, lowCut: 1500, highCut: 3500, seed: 5, release: 0.09);
        }
        // Chuffs slowing to a stop, with a soft thump for weight.
        (double At, double Level)[] chuffs = [(0.02, 1.0), (0.3, 0.8), (0.6, 0.62), (0.94, 0.45)];
        var seed = 101u;
        foreach (var (at, level) in chuffs)
        {
            t.Noise(at, 0.1, 0.55 * level, attack: 0.004, decay: 0.05, lowCut: 120, highCut: 900, seed: seed++, release: 0.08);
            t.Tone(at, 0.05, 85, 0.4 * level, s_Sine, attack: 0.003, decay: 0.04, release: 0.05);
        }
    }

    // ---- Music ----

    // Bars: C, Am, F, G, C, Am, F, G7 (the seventh leans back into the first bar).
    private static readonly int[][] s_Chords =
    [
        [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62],
        [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 65],
    ];

    private static readonly int[] s_BassRoots = [48, 45, 41, 43, 48, 45, 41, 43];

    // The melody as (midi note, beats) per bar; 0 is a rest.
    private static readonly (int Note, double Beats)[][] s_Melody =
    [
        [(76, 1), (74, 0.5), (76, 0.5), (79, 2)],
        [(81, 1), (79, 0.5), (76, 0.5), (72, 2)],
        [(74, 1), (76, 0.5), (77, 0.5), (81, 1), (79, 1)],
        [(79, 1.5), (76, 0.5), (74, 2)],
        [(76, 1), (79, 0.5), (81, 0.5), (84, 2)],
        [(83, 1), (81, 0.5), (79, 0.5), (76, 2)],
        [(77, 1), (81, 1), (79, 1), (76, 1)],
        [(74, 2), (71, 1), (0, 1)],
    ];

    // Broken-chord steps on the off-beats: indexes into the chord, an octave up.
    private static readonly int[] s_OffBeatSteps = [1, 2, 0, 2];

    private static void Music(Track t)
    {
        for (var bar = 0; bar < Bars; bar++)
        {
            var barStart = bar * Bar;
            var last = bar == Bars - 1;
            // The last bar lets everything die away by the loop point, so the tune joins its own start
            // at silence; anything that would still ring is folded back to the head instead of cut.
            var padHold = last ? Bar - 0.45 : Bar;
            foreach (var note in s_Chords[bar])
            {
                t.Tone(barStart, padHold, Note(note), 0.075, s_Triangle, attack: 0.3, decay: 4, release: 0.4);
            }

            for (var half = 0; half < 2; half++)
            {
                var hold = last && half == 1 ? 0.7 : 1.1;
                var root = s_BassRoots[bar] + (half == 1 && bar % 2 == 1 ? 7 : 0);
                t.Tone(barStart + half * 2 * Beat, hold, Note(root), 0.22, s_Soft, attack: 0.012, decay: 0.6, release: 0.15);
            }

            for (var step = 0; step < 4; step++)
            {
                var note = s_Chords[bar][s_OffBeatSteps[step]] + 12;
                t.Tone(barStart + (step + 0.5) * Beat, 0.12, Note(note), 0.05, s_MusicBox, attack: 0.004, decay: 0.25, release: 0.12);
            }

            var at = barStart;
            foreach (var (note, beats) in s_Melody[bar])
            {
                if (note > 0)
                {
                    t.Tone(at, beats * Beat * 0.92, Note(note), 0.3, s_MusicBox, attack: 0.006, decay: 0.7, release: 0.12);
                }
                at += beats * Beat;
            }
        }
    }

    /// <summary>Frequency of a midi note (69 = A4 = 440 Hz).</summary>
    private static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private readonly record struct Partial(double Ratio, double Level, double Damping);

    /// <summary>A mono buffer that tones and noise bursts are mixed into.</summary>
    private sealed class Track
    {
        private readonly double[] m_Mix;
        private readonly bool m_Wrap;

        public Track(double seconds, int rate, bool wrap = false)
        {
            Rate = rate;
            m_Wrap = wrap;
            m_Mix = new double[SampleCount(seconds, rate)];
        }

        public static int SampleCount(double seconds, int rate) => (int)Math.Round(seconds * rate);

        public int Rate { get; }

        public float[] Samples { get; private set; } = [];

        /// <summary>
        /// Mixes in a tone: it rises over <paramref name="attack"/>, decays with time constant
        /// <paramref name="decay"/>, and after <paramref name="hold"/> seconds fades out over
        /// <paramref name="release"/>. The pitch may glide to <paramref name="glideTo"/> and waver by
        /// <paramref name="vibrato"/> (a fraction of the pitch, faded in).
        /// </summary>
        public void Tone(double start, double hold, double freq, double loudness, Partial[] timbre, double attack, double decay, double release,
            double glideTo = 0, double glideTime = 0, double vibrato = 0)
        {
            var first = (int)Math.Round(start * Rate);
            var count = (int)Math.Round((hold + release) * Rate);
            var dt = 1.0 / Rate;
            var steady = !(glideTo > 0 && glideTime > 0) && vibrato <= 0;
            // Decays and, at a steady pitch, the partials' turning run as per-sample products: much cheaper
            // than an exp and a sin for every partial and sample.
            var n = timbre.Length;
            Span<double> level = stackalloc double[n];
            Span<double> fade = stackalloc double[n];
            Span<double> re = stackalloc double[n];
            Span<double> im = stackalloc double[n];
            Span<double> stepRe = stackalloc double[n];
            Span<double> stepIm = stackalloc double[n];
            for (var j = 0; j < n; j++)
            {
                level[j] = timbre[j].Level;
                fade[j] = Math.Exp(-timbre[j].Damping * dt);
                re[j] = 1;
                var turn = 2 * Math.PI * freq * timbre[j].Ratio * dt;
                stepRe[j] = Math.Cos(turn);
                stepIm[j] = Math.Sin(turn);
            }
            var decayStep = Math.Exp(-dt / decay);
            var decayed = 1.0;
            var phase = 0.0;
            for (var k = 0; k < count; k++)
            {
                var time = k * dt;
                double env;
                if (time < attack)
                {
                    env = Ramp(time / attack);
                }
                else
                {
                    env = decayed;
                    decayed *= decayStep;
                }
                if (time > hold)
                {
                    env *= release > 0 ? Ramp(1 - (time - hold) / release) : 0;
                }
                var value = 0.0;
                if (steady)
                {
                    for (var j = 0; j < n; j++)
                    {
                        value += level[j] * im[j];
                        var r = re[j] * stepRe[j] - im[j] * stepIm[j];
                        im[j] = re[j] * stepIm[j] + im[j] * stepRe[j];
                        re[j] = r;
                        level[j] *= fade[j];
                    }
                }
                else
                {
                    for (var j = 0; j < n; j++)
                    {
                        value += level[j] * Math.Sin(phase * timbre[j].Ratio);
                        level[j] *= fade[j];
                    }
                    var f = freq;
                    if (glideTo > 0 && glideTime > 0)
                    {
                        f = freq * Math.Pow(glideTo / freq, Math.Min(time / glideTime, 1.0));
                    }
                    if (vibrato > 0)
                    {
                        f *= 1 + vibrato * Math.Min(time / 0.25, 1.0) * Math.Sin(2 * Math.PI * 5.5 * time);
                    }
                    phase += 2 * Math.PI * f * dt;
                }
                Add(first + k, value * env * loudness);
            }
        }

        /// <summary>Mixes in a burst of noise kept between two corner frequencies.</summary>
        public void Noise(double start, double hold, double level, double attack, double decay, double lowCut, double highCut, uint seed,
            double release = 0.01)
        {
            var first = (int)Math.Round(start * Rate);
            var count = (int)Math.Round((hold + release) * Rate);
            var state = seed * 2654435761u + 1u;
            var lowAlpha = OnePole(highCut);
            var highAlpha = OnePole(lowCut);
            double low1 = 0, low = 0, lowOfLow = 0;
            for (var k = 0; k < count; k++)
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                var white = state / (double)uint.MaxValue * 2 - 1;
                // Two low-pass stages at the upper corner (one leaves too much hiss), then take away what
                // lies under the lower corner.
                low1 += lowAlpha * (white - low1);
                low += lowAlpha * (low1 - low);
                lowOfLow += highAlpha * (low - lowOfLow);
                var band = low - lowOfLow;
                Add(first + k, band * level * Envelope(k / (double)Rate, hold, attack, decay, release));
            }
        }

        /// <summary>Scales the mix to <paramref name="peak"/>; a clip that is not a loop first gets soft ends.</summary>
        public Track Finish(float peak)
        {
            if (!m_Wrap)
            {
                var fade = Math.Min(m_Mix.Length / 2, Rate / 200);
                for (var i = 0; i < fade; i++)
                {
                    var g = Ramp(i / (double)fade);
                    m_Mix[i] *= g;
                    m_Mix[^(i + 1)] *= g;
                }
            }
            var max = 0.0;
            foreach (var v in m_Mix)
            {
                max = Math.Max(max, Math.Abs(v));
            }
            var scale = max > 0 ? peak / max : 0;
            var samples = new float[m_Mix.Length];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)(m_Mix[i] * scale);
            }
            Samples = samples;
            return this;
        }

        private void Add(int index, double value)
        {
            if (m_Wrap)
            {
                m_Mix[index % m_Mix.Length] += value;
            }
            else if (index < m_Mix.Length)
            {
                m_Mix[index] += value;
            }
        }

        private double OnePole(double cutoff) => 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);

        private static double Envelope(double time, double hold, double attack, double decay, double release)
        {
            var env = time < attack ? Ramp(time / attack) : Math.Exp(-(time - attack) / decay);
            if (time > hold)
            {
                env *= release > 0 ? Ramp(1 - (time - hold) / release) : 0;
            }
            return env;
        }

        // A raised-cosine ramp from 0 to 1: no corner at either end, so no click.
        private static double Ramp(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);
    }
}
