/*
 * Runs the game over preference files broken in known ways. A DamageCase carries an action that
 * first makes two real saves, so that a good backup exists, and then overwrites prefs.json.
 * GameRig runs that action before the store opens, and the test compares the log and the loaded
 * progress with the case. It then saves once and reads both files again, because a save after a
 * bad load could destroy the backup. The last test uses the same setup for an exit time written
 * under another culture.
 */
using System.Globalization;
using System.Text;
using Loopvale.Engine.Storage;
using Loopvale.Game.Progress;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Progress;

/// <summary>
/// The game started over a damaged preference file: it reaches its main screen, the log names the damage,
/// and the progress it plays with is the backup's or the valid part of the file, never the initial values
/// while a good backup is there.
/// </summary>
public sealed class DamagedSaveTests
{
    // 1,200 coins, 7 stars, 4 energy, Japan and its first city open, stage 2 last started, stage 1 won with 3 stars and stage 2 open.
    private const string GoodProgress = "0*1200#1*7#2*4#6*1#8*1#9*2#10*1:3,2:0#16*1:1";

    /// <summary>
    /// Keys and values go into the text unescaped, so a caller must pass finished JSON. A value is
    /// an object with its type as the key, "s" for text and "i" for a whole number.
    /// </summary>
    private static string PreferenceFile(params (string Key, string Json)[] values)
    {
        var body = string.Join(",\n", values.Select(v => $"    \"{v.Key}\": {v.Json}"));
        return "{\n  \"version\": 1,\n  \"values\": {\n" + body + "\n  }\n}\n";
    }

    private static string ProgressFile(string memento) =>
        PreferenceFile(("Memento", "{ \"s\": \"" + memento + "\" }"), ("device.id", "{ \"s\": \"abc\" }"));

    // What a real run leaves: the file and its backup, both holding the good progress.
    private static void RealSave(string folder)
    {
        var store = new PreferenceStore(Path.Combine(folder, "prefs.json"));
        store.SetString("device.id", "abc");
        // The first save holds the plain good progress. The second adds key 11, so the newer file
        // differs from its backup while the values the test checks stay the same.
        store.SetString(PreferenceExtend.PlayerConfig, GoodProgress);
        store.Save();
        store.SetString(PreferenceExtend.PlayerConfig, GoodProgress + "#11*1");
        store.Save();
    }

    /// <summary>
    /// Only prefs.json is overwritten. The backup made by RealSave stays intact, and that is what a
    /// case with FromBackup set relies on.
    /// </summary>
    private static Action<string> Damage(Func<byte[], byte[]> damage) => folder =>
    {
        RealSave(folder);
        var file = Path.Combine(folder, "prefs.json");
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));
    };

    /// <summary>
    /// The real bytes are ignored, but going through Damage still leaves a good backup beside the
    /// replaced file.
    /// </summary>
    private static Action<string> Replace(string content) => Damage(_ => Encoding.UTF8.GetBytes(content));

    // The high bit of the first digit of the coins turns it into a byte that is not UTF-8.
    private static byte[] FlipABit(byte[] real)
    {
        // Skips "0*" to land on the digit 1. Flipping its high bit turns 0x31 into 0xB1, a UTF-8
        // continuation byte that can't begin a character. The character index serves as a byte
        // index because the text before it is plain ASCII.
        var at = Encoding.UTF8.GetString(real).IndexOf("0*1200", StringComparison.Ordinal) + 2;
        var copy = (byte[])real.Clone();
        copy[at] ^= 0x80;
        return copy;
    }

    private static byte[] BadByte(byte[] real)
    {
        var text = Encoding.UTF8.GetString(real);
        // Points at the b of "abc", inside the device id rather than the progress: one bad byte
        // anywhere makes the whole file unreadable.
        var at = text.IndexOf("\"abc\"", StringComparison.Ordinal) + 2;
        var copy = (byte[])real.Clone();
        copy[at] = 0xFF;
        return copy;
    }

    private static byte[] Oversized(byte[] real)
    {
        // The filler alone exceeds the limit. The progress beside it is well formed with 5 coins,
        // so reading 1200 proves that the file was refused and the backup used.
        var filler = new string('x', (int)FileSizeLimit.DefaultBytes + 10);
        return Encoding.UTF8.GetBytes(PreferenceFile(("Memento", "{ \"s\": \"0*5\" }"), ("filler", "{ \"s\": \"" + filler + "\" }")));
    }

    /// <summary>
    /// Lay prepares the folder, LogNames is a fragment that one logged error must contain, and
    /// FromBackup says whether the progress must come from the backup or from the valid part of the
    /// file itself.
    /// </summary>
    public sealed record DamageCase(string Name, Action<string> Lay, string LogNames, int Coins, int Stars, int Energy, string Stages, bool FromBackup)
    {
        /// <summary>
        /// Keeps the test's display name short; the generated text would list every member.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// When the file can be read, bad values are repaired one by one and the backup isn't used. In
    /// the out-of-range case -5 coins become 0, 99999999999 stars become int.MaxValue and stage 2's
    /// 7 stars become 3, while stages 999 and -4 are dropped.
    /// </summary>
    public static TheoryData<DamageCase> Cases => new()
    {
        new("bad byte", Damage(BadByte), "not valid text", 1200, 7, 4, "1:3,2:0", true),
        new("flipped bit of a real file", Damage(FlipABit), "not valid text", 1200, 7, 4, "1:3,2:0", true),
        new("progress entry is a number", Replace(PreferenceFile(("Memento", "{ \"i\": 5 }"))), "has no progress entry \"Memento\" as text", 1200, 7, 4, "1:3,2:0", true),
        new("progress entry missing", Replace(PreferenceFile(("device.id", "{ \"s\": \"abc\" }"), ("sound", "{ \"i\": 1 }"))), "has no progress entry \"Memento\"", 1200, 7, 4, "1:3,2:0", true),
        new("no readable entry", Replace(ProgressFile("garbage#more")), "no readable progress entry", 1200, 7, 4, "1:3,2:0", true),
        new("bad key", Replace(ProgressFile("0*1200#x1*3#1*7#2*4#6*1#8*1#10*1:3,2:0#16*1:1")), "its key \"x1\" is not a number", 1200, 7, 4, "1:3,2:0", false),
        new("out-of-range values", Replace(ProgressFile("0*-5#1*99999999999#2*-3#6*1#8*1#9*77#10*1:3,2:7,999:1,-4:0#16*1:1")),
            "Progress Stages: dropped the entry 999:1", 0, int.MaxValue, 0, "1:3,2:3", false),
        new("oversized file", Damage(Oversized), "more than the 4,194,304 bytes", 1200, 7, 4, "1:3,2:0", true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGameStarts_NamesTheDamage_AndKeepsTheGoodProgress(DamageCase damage)
    {
        using var rig = new GameRig(beforeStore: damage.Lay);
        var memento = MementoManager.Instance;

        Assert.Contains(rig.Log.Errors, e => e.Contains(damage.LogNames, StringComparison.Ordinal));
        Assert.Equal(damage.Coins, memento.Property<PropertInt>(MemoPropertyType.Coin).Value);
        Assert.Equal(damage.Stars, memento.Property<PropertInt>(MemoPropertyType.Star).Value);
        Assert.Equal(damage.Energy, memento.Property<PropertInt>(MemoPropertyType.Vitality).Value);
        Assert.Equal(damage.Stages, memento.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource());

        // The first save must not put the file that did not load in place of the good backup.
        memento.SaveGameConfig();
        var folder = Path.GetDirectoryName(PreferenceStore.Current.FilePath)!;
        // Opens the backup as a store of its own, so its text is read directly and not through any
        // fallback from prefs.json.
        var backup = new PreferenceStore(Path.Combine(folder, "prefs.json.bak")).GetString(PreferenceExtend.PlayerConfig);
        var saved = new PreferenceStore(Path.Combine(folder, "prefs.json")).GetString(PreferenceExtend.PlayerConfig);
        Assert.Contains("0*" + damage.Coins.ToString(CultureInfo.InvariantCulture), saved, StringComparison.Ordinal);
        if (damage.FromBackup)
        {
            // A prefix is enough, as the stored text may carry further entries after the good
            // progress.
            Assert.StartsWith(GoodProgress, backup, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(folder, "prefs.json.damaged")), "the damaged file is kept aside");
        }
    }

    [Fact]
    public void AnExitTimeWrittenUnderEnglish_StillRefillsUnderGerman_AndIsWrittenBackCultureFree()
    {
        var closed = LocalClock.Now.AddSeconds(-250);
        // This form puts the month first and adds AM or PM, which German date rules don't expect.
        var english = closed.ToString("G", CultureInfo.GetCultureInfo("en-US"));
        // Must be set before the rig is built, because the stored time is read while the game
        // starts.
        using var german = ServicesHarness.UseCulture("de-DE");
        using var rig = new GameRig(beforeStore: Replace(ProgressFile("2*3#13*" + english)));

        // 250 s closed at one energy per 120 s.
        Assert.Equal(5, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Vitality).Value);
        Assert.DoesNotContain(rig.Log.Errors, e => e.Contains("LastExitTime", StringComparison.Ordinal));

        MementoManager.Instance.Property<PropertStr>(MemoPropertyType.LastExitTime).SetValue(PropertStr.Now());
        var written = MementoManager.Instance.Property<PropertStr>(MemoPropertyType.LastExitTime);
        // A third culture for reading back, so the check can't pass merely because writer and
        // reader share one.
        using (ServicesHarness.UseCulture("ja-JP"))
        {
            Assert.InRange(written.ToDateTime(), LocalClock.Now.AddSeconds(-5), LocalClock.Now);
        }
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d", written.Value);
    }
}
