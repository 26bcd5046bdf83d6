/*
 * Pins down the saved progress text: key*value entries joined by '#', where the key is the number
 * of a MemoPropertyType. Load puts a text into the preference store and calls Init, a test changes
 * typed properties, and a save is checked by reading the file back from disk.
 * MementoManager.Instance, PreferenceStore.Current and LocalClock are static, so the harness and
 * the fixed clock are set up for each test and released in Dispose. Init has to come before any
 * property is requested.
 */
using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using Loopvale.Game.Progress;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Progress;

public sealed class MementoManagerTests : IDisposable
{
    /// <summary>
    /// Key 2 is energy 10, key 0 is coins 35, and key 10 gives stage 1 three stars and stage 2
    /// none. The keys are deliberately out of numeric order, so a save that sorted them would show.
    /// </summary>
    private const string Example = "2*10#0*35#10*1:3,2:0";

    // Every save stamps the exit time; the clock is fixed so the saved text can be compared whole.
    private static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    private readonly ServicesHarness m_Harness = new();

    public MementoManagerTests() => LocalClock.Set(() => Now);

    public void Dispose()
    {
        // The clock is static, so a fixed time left behind would reach whatever test runs next.
        LocalClock.Set(null);
        m_Harness.Dispose();
    }

    // The exit-time entry a save made now appends (or rewrites in place), culture-free: ISO 8601 with the local offset.
    private static string Stamp(DateTime at) => "13*" + at.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// The text must be in the store before Init, which reads it. Null leaves the key unset, which
    /// is a first run. SetString changes only the store in memory, so nothing is on disk until a
    /// save.
    /// </summary>
    private static MementoManager Load(string? stored)
    {
        if (stored is not null)
        {
            PreferenceStore.Current.SetString(PreferenceExtend.PlayerConfig, stored);
        }
        var memento = MementoManager.Instance;
        memento.Init(null);
        return memento;
    }

    /// <summary>
    /// Reads from disk rather than from the live store, so a change that was never saved can't
    /// pass. Null means that no save wrote the progress key, as opposed to an empty text.
    /// </summary>
    private string? StoredOnDisk()
    {
        var disk = m_Harness.ReadDisk();
        return disk.HasKey(PreferenceExtend.PlayerConfig) ? disk.GetString(PreferenceExtend.PlayerConfig) : null;
    }

    [Fact]
    public void ExampleTextRoundTripsExactly()
    {
        var memento = Load(Example);

        Assert.Equal(10, memento.Property<PropertInt>(MemoPropertyType.Vitality).Value);
        Assert.Equal(35, memento.Property<PropertInt>(MemoPropertyType.Coin).Value);
        var stages = memento.Property<PropertDictionary>(MemoPropertyType.Stages).GetValue();
        Assert.Equal([new(1, 3), new(2, 0)], stages.ToArray());

        memento.SaveGameConfig();

        // The example has no key 13, so the exit time is appended; when the key is already present
        // it is rewritten where it stands.
        Assert.Equal(Example + "#" + Stamp(Now), StoredOnDisk());
    }

    [Fact]
    public void BuildingTheExampleFromAFirstRunWritesIt()
    {
        var memento = Load(null);
        // The order of these requests decides the order in the file: energy, coins, then stages
        // give keys 2, 0, 10. Swapping two of them would break the comparison below.
        memento.Property<PropertInt>(MemoPropertyType.Vitality).SetValue(10);
        memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(35);
        var stages = memento.Property<PropertDictionary>(MemoPropertyType.Stages);
        stages.SetElement(1, 3);
        stages.SetElement(2, 0);

        memento.SaveGameConfig();

        Assert.Equal(Example + "#" + Stamp(Now), StoredOnDisk());
    }

    [Fact]
    public void StoredEntriesKeepTheirPlaceAndNewOnesFollowInOrderOfFirstUse()
    {
        var memento = Load("0*35#3*2#4*1,2#12*4:1#250*5:3:1");

        Assert.Equal(35, memento.Property<PropertInt>(MemoPropertyType.Coin).Value);
        Assert.Equal(2, memento.Property<PropertInt>(MemoPropertyType.Skin).Value);
        Assert.Equal([1, 2], memento.Property<PropertIntList>(MemoPropertyType.Skins).Value);
        // A repeated request must return the same object, or a value set through one reference
        // would be missing from the next save.
        Assert.Same(memento.Property<PropertInt>(MemoPropertyType.Coin), memento.Property<PropertInt>(MemoPropertyType.Coin));

        // Stage and Nations are new to this text, so keys 9 and 6 are appended in that order.
        // Coins already have a place, so 40 replaces 35 at the front.
        memento.Property<PropertInt>(MemoPropertyType.Stage).SetValue(4);
        memento.Property<PropertIntList>(MemoPropertyType.Nations).AddElement(1);
        memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(40);

        memento.SaveGameConfig();

        // Key 12 was never touched in this run and goes back unchanged, as does key 250, which this build does
        // not know: a file a later build wrote loses nothing here.
        Assert.Equal("0*40#3*2#4*1,2#12*4:1#250*5:3:1#9*4#6*1#" + Stamp(Now), StoredOnDisk());
    }

    [Theory]
    [InlineData(MemoPropertyType.Coin, "0")]
    [InlineData(MemoPropertyType.Star, "0")]
    [InlineData(MemoPropertyType.Vitality, "10")]
    [InlineData(MemoPropertyType.Skin, "1")]
    [InlineData(MemoPropertyType.Skins, "1")]
    [InlineData(MemoPropertyType.Nation, "1")]
    [InlineData(MemoPropertyType.Nations, "")]
    [InlineData(MemoPropertyType.City, "0")]
    [InlineData(MemoPropertyType.Citys, "")]
    [InlineData(MemoPropertyType.Stage, "1")]
    [InlineData(MemoPropertyType.Stages, "")]
    [InlineData(MemoPropertyType.TotalOfChallenges, "0")]
    [InlineData(MemoPropertyType.ChallengeCountByStage, "")]
    [InlineData(MemoPropertyType.SkinToWatchTheVideo, "")]
    [InlineData(MemoPropertyType.BoxAward, "0")]
    [InlineData(MemoPropertyType.CityInCountry, "")]
    [InlineData(MemoPropertyType.ChallengeSucceedCountByStage, "")]
    public void FirstRunStartsFromTheDefaults(MemoPropertyType type, string expected)
    {
        var memento = Load(null);

        // The type argument must fit the property's kind, since a wrong one throws
        // InvalidCastException. Lists and dictionaries are therefore requested separately, and the
        // remaining cases are integers.
        PropertBase property = type switch
        {
            MemoPropertyType.Skins or MemoPropertyType.Nations or MemoPropertyType.Citys => memento.Property<PropertIntList>(type),
            MemoPropertyType.Stages or MemoPropertyType.ChallengeCountByStage or MemoPropertyType.SkinToWatchTheVideo
                or MemoPropertyType.CityInCountry or MemoPropertyType.ChallengeSucceedCountByStage => memento.Property<PropertDictionary>(type),
            _ => memento.Property<PropertInt>(type),
        };

        // Comparing the serialized text lets one string describe all three kinds; an empty list or
        // dictionary gives an empty text.
        Assert.Equal(expected, property.GetSource());
    }

    [Fact]
    public void FirstRunExitTimeIsNow()
    {
        var exit = Load(null).Property<PropertStr>(MemoPropertyType.LastExitTime).ToDateTime();

        Assert.Equal(Now, exit);
    }

    [Fact]
    public void MisuseIsAProgrammingError()
    {
        // Init hasn't run yet, so the request throws instead of handing out a default that might
        // later be saved as progress.
        Assert.Throws<InvalidOperationException>(() => MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Coin));

        var memento = Load(null);
        memento.Property<PropertInt>(MemoPropertyType.Coin);

        // Coin already exists as an integer here, while Star on the next line has not been
        // requested yet: the type is checked in both situations.
        Assert.Throws<InvalidCastException>(() => memento.Property<PropertStr>(MemoPropertyType.Coin));
        Assert.Throws<InvalidCastException>(() => memento.Property<PropertIntList>(MemoPropertyType.Star));
    }

    [Fact]
    public void SavingBeforeInitWritesNothing()
    {
        MementoManager.Instance.SaveGameConfig();

        // Before Init no progress has been loaded, so a save must not even create the key.
        Assert.Null(StoredOnDisk());
    }

    /// <summary>
    /// An entry without '*' is skipped and the ones after it still load. Of a repeated key the last
    /// value counts: "0*35#2*4#0*40" gives 40 coins. Each problem is also logged as an error
    /// containing the reported fragment.
    /// </summary>
    [Theory]
    [InlineData("2*10#garbage#0*35", 10, 35, "garbage")]
    [InlineData("0*35#2*4#0*40", 4, 40, "more than once")]
    // A key that does not parse is skipped: read as key 0 it would overwrite the coins.
    [InlineData("0*7#x*3#2*3", 3, 7, "\"x\"")]
    public void DamagedStoredTextLoadsWhatItCan(string stored, int vitality, int coins, string reported)
    {
        using var cap = new LogCapture();
        var memento = Load(stored);

        Assert.Equal(vitality, memento.Property<PropertInt>(MemoPropertyType.Vitality).Value);
        Assert.Equal(coins, memento.Property<PropertInt>(MemoPropertyType.Coin).Value);
        Assert.Contains(cap.Errors, e => e.Contains(reported, StringComparison.Ordinal));
    }

    [Fact]
    public void RepeatedKeyIsWrittenBackOnce()
    {
        var memento = Load("0*35#2*4#0*40");

        memento.SaveGameConfig();

        // The repeated key keeps its first position but takes its last value, so 40 stands where
        // 35 was.
        Assert.Equal("0*40#2*4#" + Stamp(Now), StoredOnDisk());
    }

    /// <summary>
    /// The two flags point opposite ways: true means paused for the first event and focused for the
    /// second. Saving is due only when the game goes to the background, that is on pause true or
    /// focus false.
    /// </summary>
    [Theory]
    [InlineData(CommonEventId.APPLICATION_PAUSE, true, true)]
    [InlineData(CommonEventId.APPLICATION_PAUSE, false, false)]
    [InlineData(CommonEventId.APPLICATION_FOCUS, true, false)]
    [InlineData(CommonEventId.APPLICATION_FOCUS, false, true)]
    public void PauseAndFocusLossSave(CommonEventId id, bool flag, bool saves)
    {
        var memento = Load("0*1");
        memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(77);

        ServicesHarness.Events.Dispatch(id, flag);

        // Null shows that no save happened at all, because the loaded "0*1" exists only in memory.
        Assert.Equal(saves ? "0*77#" + Stamp(Now) : null, StoredOnDisk());
    }

    [Fact]
    public void EngineNotificationsReachTheStoreThroughTheEntryObject()
    {
        var memento = Load(null);
        memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(5);

        // Enters through the engine loop instead of dispatching the event directly, so the link
        // between the two is tested as well.
        EngineLoop.SendApplicationFocus(false);

        // Only coins were requested in this run, so only they and the exit time are written;
        // defaults that were never touched stay out of the file.
        Assert.Equal("0*5#" + Stamp(Now), StoredOnDisk());
    }

    [Fact]
    public void EverySaveStampsTheExitTime_NotOnlyTheQuit()
    {
        // A kill after a pause or a settled stage must not leave an old quit as the last exit: the next start
        // would refill energy for the play in between.
        const string longAgo = "1/1/2001 8:00:00 AM";
        // The old exit time is in the US format and is read under the current culture, so the
        // culture has to be fixed before Load.
        using var culture = ServicesHarness.UseCulture("en-US");
        var memento = Load("13*" + longAgo);
        memento.Property<PropertInt>(MemoPropertyType.Coin).SetValue(9);

        ServicesHarness.Events.Dispatch(CommonEventId.APPLICATION_PAUSE, true);
        // Key 13 came first in the loaded text, so the new stamp replaces it there and the coins
        // follow.
        Assert.Equal(Stamp(Now) + "#0*9", StoredOnDisk());

        var later = Now.AddMinutes(7);
        // The clock moves on between saves; otherwise a stamp left over from the previous save
        // would look correct.
        LocalClock.Set(() => later);
        memento.SaveGameConfig();
        Assert.Equal(Stamp(later) + "#0*9", StoredOnDisk());

        var quit = later.AddMinutes(3);
        LocalClock.Set(() => quit);
        ServicesHarness.Events.Dispatch(CommonEventId.APPLICATION_QUIT);
        Assert.Equal(Stamp(quit) + "#0*9", StoredOnDisk());
        // The property in memory must carry the new time too, not just the text on disk.
        Assert.Equal(quit, memento.Property<PropertStr>(MemoPropertyType.LastExitTime).ToDateTime());
    }
}
