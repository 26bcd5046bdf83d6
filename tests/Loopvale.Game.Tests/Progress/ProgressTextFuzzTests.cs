/*
 * Feeds randomly damaged progress text through load, limiting and saving, then loads the saved
 * text again and compares. Damage derives each input from one well-formed sample, and Snapshot
 * turns the loaded properties into a single string so that two managers can be compared. Snapshot
 * relies on the s_Classes table to ask for each property by its right class. Every input runs
 * between two harness restarts, so the second manager can only know what the first one saved.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using Loopvale.Game.Progress;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Progress;

/// <summary>
/// The saved progress text damaged at random (seeded): every property reads, is held to its limits and is
/// written back without an exception, and what is written back reads again to the same values.
/// </summary>
public sealed class ProgressTextFuzzTests : IDisposable
{
    /// <summary>
    /// A fixed seed gives the same inputs on each run with the same runtime, so a failure reported
    /// by its index can be repeated.
    /// </summary>
    private const int Seed = 4242;
    private const int Inputs = 1500;
    private const string Real = "2*4#0*1200#1*7#3*2#4*1,2#6*1#8*1,2#9*7#10*1:3,2:1,7:0#11*9#12*1:4,7:2#13*2026-12-26T00:10:00.0000000+00:00#16*1:2#17*1:2";
    /// <summary>
    /// Mixes digits and the format's own separators with signs, a space and letters. The last
    /// character is an Arabic-Indic digit, which char.IsDigit accepts but int.Parse rejects.
    /// </summary>
    private const string Alphabet = "0123456789#*:,-+ x\u00e9\u0663";

    /// <summary>
    /// Indexed by the numeric id in Snapshot, so the enum values must run from 0 without gaps.
    /// </summary>
    private static readonly Type[] s_Classes = Enum.GetValues<MemoPropertyType>().Select(ClassOf).ToArray();

    private readonly ServicesHarness m_Harness = new();

    public void Dispose() => m_Harness.Dispose();

    [Fact]
    public void DamagedProgressText_ReadsAndRoundTrips_WithoutThrowing()
    {
        var random = new Random(Seed);
        var stages = Enumerable.Range(1, 40).ToHashSet();
        for (var i = 0; i < Inputs; i++)
        {
            var text = Damage(random);
            string? written = null;
            var error = Record.Exception(() =>
            {
                // Restart comes first and the text is stored before the manager is fetched,
                // because Init reads the store once.
                m_Harness.Restart();
                using var quiet = new LogCapture();
                PreferenceStore.Current.SetString(PreferenceExtend.PlayerConfig, text);
                var memento = MementoManager.Instance;
                memento.Init(null);
                ProgressLimits.Apply(memento, stages, 10);
                // The result is discarded; the call is here only to show that a damaged time does
                // not throw.
                _ = memento.Property<PropertStr>(MemoPropertyType.LastExitTime).ToDateTime();
                // Taken after the limits are applied, so it holds the corrected values. The reload
                // below does not apply them again, which shows that the corrected values were what
                // got saved.
                written = Snapshot(memento);
                memento.SaveGameConfig();
            });
            Assert.True(error is null, $"input {i} \"{text}\" threw {error}");

            // What was saved reads back to the same values.
            m_Harness.Restart();
            var again = MementoManager.Instance;
            again.Init(null);
            Assert.Equal(written, Snapshot(again));
        }
    }

    private static string Damage(Random random)
    {
        var chars = Real.ToList();
        // Makes one to five edits, as the upper bound of Next is exclusive. The count check stops
        // early once removals have emptied the text, where indexing would throw.
        for (var n = random.Next(1, 6); n > 0 && chars.Count > 0; n--)
        {
            var at = random.Next(chars.Count);
            switch (random.Next(3))
            {
                case 0:
                    chars[at] = Alphabet[random.Next(Alphabet.Length)];
                    break;
                case 1:
                    chars.Insert(at, Alphabet[random.Next(Alphabet.Length)]);
                    break;
                default:
                    // Cuts one to seven characters but never past the end: two characters from the
                    // end, a draw of 7 removes 2.
                    chars.RemoveRange(at, Math.Min(chars.Count - at, random.Next(1, 8)));
                    break;
            }
        }
        return new string(chars.ToArray());
    }

    // Every property's text as the store holds it, in id order; not the exit time, which every save stamps anew.
    private static string Snapshot(MementoManager memento) => string.Join("#", Enum.GetValues<MemoPropertyType>()
        .Where(type => type != MemoPropertyType.LastExitTime).Select(type => s_Classes[(int)type] switch
    {
        var c when c == typeof(PropertInt) => memento.Property<PropertInt>(type).GetSource(),
        var c when c == typeof(PropertIntList) => memento.Property<PropertIntList>(type).GetSource(),
        var c when c == typeof(PropertDictionary) => memento.Property<PropertDictionary>(type).GetSource(),
        _ => memento.Property<PropertStr>(type).GetSource(),
    }));

    /// <summary>
    /// An id without an arm here is read as an integer, so a new list, dictionary or text property
    /// must be added or Snapshot will ask for the wrong class.
    /// </summary>
    private static Type ClassOf(MemoPropertyType type) => type switch
    {
        MemoPropertyType.Skins or MemoPropertyType.Nations or MemoPropertyType.Citys => typeof(PropertIntList),
        MemoPropertyType.Stages or MemoPropertyType.ChallengeCountByStage or MemoPropertyType.SkinToWatchTheVideo
            or MemoPropertyType.CityInCountry or MemoPropertyType.ChallengeSucceedCountByStage => typeof(PropertDictionary),
        MemoPropertyType.LastExitTime or MemoPropertyType.UnclaimedReward => typeof(PropertStr),
        _ => typeof(PropertInt),
    };
}
