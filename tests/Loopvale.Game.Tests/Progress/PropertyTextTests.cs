/*
 * Pins down how the four property classes turn stored text into values and back, and which changes
 * they announce as events. Most tests load a property directly with WriteData, without a manager
 * or store, and then compare its value with what GetSource writes. The culture tests switch the
 * current culture for their scope, since numbers must ignore it while exit times are read by it.
 * The last two tests cover skin changes with and without an event hub.
 */
using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Progress;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Progress;

public sealed class PropertyTextTests : IDisposable
{
    private readonly ServicesHarness m_Harness = new();

    public void Dispose() => m_Harness.Dispose();

    /// <summary>
    /// The text is taken as a whole, so "12a" gives 0 and not 12. Only numbers that are well formed
    /// but too large are held at the limit.
    /// </summary>
    [Theory]
    [InlineData("120", 120)]
    [InlineData("-7", -7)]
    [InlineData("", 0)]
    [InlineData("12a", 0)]
    // Beyond the range: kept at its end, not read as 0.
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    public void IntegerTextParsesOrReadsAsZero(string text, int expected)
    {
        var property = new PropertInt();
        property.WriteData(MemoPropertyType.Coin, text);

        Assert.Equal(expected, property.Value);
        Assert.Equal(MemoPropertyType.Coin, property.MemoPropertyType);
    }

    /// <summary>
    /// The first occurrence fixes an item's place, so "3,1,2,1" stays 3, 1, 2 and is not sorted. An
    /// unreadable item is kept as 0 rather than dropped, unlike a damaged dictionary entry.
    /// </summary>
    [Theory]
    [InlineData("1,2,2,3", new[] { 1, 2, 3 }, "1,2,3")]
    [InlineData("3,1,2,1", new[] { 3, 1, 2 }, "3,1,2")]
    [InlineData("", new int[0], "")]
    [InlineData("1,x,2", new[] { 1, 0, 2 }, "1,0,2")]
    [InlineData("-4,7", new[] { -4, 7 }, "-4,7")]
    public void ListTextLoadsDistinctItemsInOrder(string text, int[] expected, string written)
    {
        var property = new PropertIntList();
        property.WriteData(MemoPropertyType.Citys, text);

        Assert.Equal(expected, property.GetValue());
        Assert.Equal(written, property.GetSource());
    }

    /// <summary>
    /// A repeated key takes the later value but keeps its first position: "2:1,1:5,2:9" is written
    /// as "2:9,1:5". An unreadable value such as "1:x" becomes 0 without an error, while an entry
    /// lacking the colon is dropped and logged. Wholly empty text is a valid empty dictionary, yet
    /// an empty entry between two commas counts as damage.
    /// </summary>
    [Theory]
    [InlineData("5:1,5:3", "5:3", false)]
    [InlineData("1:3,2:0,3:1", "1:3,2:0,3:1", false)]
    [InlineData("2:1,1:5,2:9", "2:9,1:5", false)]
    [InlineData("", "", false)]
    [InlineData("1:x", "1:0", false)]
    [InlineData("-3:-1", "-3:-1", false)]
    [InlineData("7:1,bad,8:2", "7:1,8:2", true)]
    [InlineData("7:1,,8:2", "7:1,8:2", true)]
    public void DictionaryTextLoadsWithLaterEntriesOverwriting(string text, string written, bool damaged)
    {
        using var cap = new LogCapture();
        var property = new PropertDictionary();
        property.WriteData(MemoPropertyType.Stages, text);

        // A damaged entry is dropped with an error line, never read as an invented key 0.
        Assert.Equal(written, property.GetSource());
        Assert.Equal(damaged ? 1 : 0, cap.Errors.Count);
    }

    [Fact]
    public void NumbersAreWrittenWithAPlainMinusWhateverTheCulture()
    {
        // Swedish formats negatives with U+2212, which no other culture reads back.
        using var culture = ServicesHarness.UseCulture("sv-SE");
        // Loading happens inside the culture scope as well, so both parsing and writing are tested
        // under it.
        var number = new PropertInt();
        number.WriteData(MemoPropertyType.Coin, "-5");
        var list = new PropertIntList();
        list.WriteData(MemoPropertyType.Nations, "-1,2");
        var map = new PropertDictionary();
        map.WriteData(MemoPropertyType.Stages, "-2:-3");

        Assert.Equal(-5, number.Value);
        Assert.Equal("-5", number.GetSource());
        Assert.Equal("-1,2", list.GetSource());
        Assert.Equal("-2:-3", map.GetSource());
    }

    [Fact]
    public void AddSelfCountsUpFromZeroForAMissingKey()
    {
        var map = new PropertDictionary();
        map.WriteData(MemoPropertyType.ChallengeCountByStage, "4:2");

        Assert.Equal(1, map.AddSelf(9));
        Assert.True(map.TryGetValue(9, out var stored));
        Assert.Equal(1, stored);
        Assert.Equal(3, map.AddSelf(4));
        // Looking up a missing key must not create it: key 5 does not appear in the text checked
        // below.
        Assert.False(map.TryGetValue(5, out var absent));
        Assert.Equal(0, absent);
        Assert.Equal("4:3,9:1", map.GetSource());

        var counter = new PropertInt();
        counter.WriteData(MemoPropertyType.TotalOfChallenges, "");
        Assert.Equal(1, counter.AddSelf());
        Assert.Equal(2, counter.AddSelf());
    }

    /// <summary>
    /// ToInt does not round or truncate: "2.5" gives 0 as an integer though it is 2.5 as a float.
    /// The text itself is kept unchanged whatever the conversions return.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42f)]
    [InlineData("2.5", 0, 2.5f)]
    [InlineData("", 0, 0f)]
    [InlineData("n/a", 0, 0f)]
    public void TextConvertsToNumbersOrZero(string text, int asInt, float asFloat)
    {
        var property = new PropertStr();
        property.WriteData(MemoPropertyType.LastExitTime, text);

        Assert.Equal(text, property.GetSource());
        Assert.Equal(asInt, property.ToInt());
        Assert.Equal(asFloat, property.ToFloat());
    }

    /// <summary>
    /// ar-SA is the hard case, because its default calendar is not Gregorian, so the year in the
    /// text differs from 2026.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    public void ExitTimeTextRoundTripsInItsCulture(string culture)
    {
        using var scope = ServicesHarness.UseCulture(culture);
        // Whole seconds only, since the "G" format drops fractions and the comparison would then
        // fail.
        var moment = new DateTime(2026, 12, 17, 16, 56, 2);
        var property = new PropertStr();
        property.WriteData(MemoPropertyType.LastExitTime, moment.ToString("G", CultureInfo.CurrentCulture));

        Assert.Equal(moment, property.ToDateTime());
    }

    /// <summary>
    /// In en-US the month comes first, so 17 cannot be read as one and the German text fails
    /// instead of giving a wrong date.
    /// </summary>
    [Theory]
    [InlineData("17.12.2026 16:56:02")] // written in German, read after the device switched to English
    [InlineData("not a time")]
    public void UnreadableExitTimeCountsAsNow(string text)
    {
        using var scope = ServicesHarness.UseCulture("en-US");
        using var cap = new LogCapture();
        var property = new PropertStr();
        property.WriteData(MemoPropertyType.LastExitTime, text);

        var now = new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);
        // The clock is static, so the finally block puts it back even when the assertion fails;
        // otherwise later tests would run at this frozen time.
        LocalClock.Set(() => now);
        try
        {
            Assert.Equal(now, property.ToDateTime());
        }
        finally
        {
            LocalClock.Set(null);
        }
        Assert.Contains(cap.Errors, e => e.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void SkinChangesAreAnnouncedEvenWhenNothingChanges()
    {
        var switched = new List<int>();
        var unlocked = new List<int>();
        ServicesHarness.Events.AddListener<int>(CommonEventId.SKIN_SWITCH, switched.Add);
        ServicesHarness.Events.AddListener<int>(CommonEventId.SKIN_UNLOCK, unlocked.Add);

        // The listeners are already attached while these properties load, so the expected lists
        // also show that WriteData announces nothing.
        var skin = new PropertInt();
        skin.WriteData(MemoPropertyType.Skin, "1");
        var skins = new PropertIntList();
        skins.WriteData(MemoPropertyType.Skins, "1");
        var coin = new PropertInt();
        coin.WriteData(MemoPropertyType.Coin, "0");
        var nations = new PropertIntList();
        nations.WriteData(MemoPropertyType.Nations, "");

        skin.SetValue(3);
        skin.SetValue(3);
        skins.AddElement(3);
        skins.AddElement(1);
        // Coins and nations use the same classes as the skin properties but must add nothing to
        // either list, so the announcement depends on the property's id.
        coin.SetValue(50);
        coin.AddSelf();
        nations.AddElement(2);

        Assert.Equal([3, 3], switched);
        Assert.Equal([3, 1], unlocked);
        Assert.Equal([1, 3], skins.Value);
    }

    [Fact]
    public void SkinChangesWithoutAnEventHubStillApply()
    {
        // Drops the event hub that the harness set up, so the setters have nobody to announce to
        // and must still store the value.
        GameEntry.ResetStatics();
        var skin = new PropertInt();
        skin.WriteData(MemoPropertyType.Skin, "1");
        var skins = new PropertIntList();
        skins.WriteData(MemoPropertyType.Skins, "1");

        skin.SetValue(2);
        skins.AddElement(2);

        Assert.Equal(2, skin.Value);
        Assert.True(skins.Contains(2));
    }
}
