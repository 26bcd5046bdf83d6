/*
 * Checks how a language is chosen from a saved choice, a run-time override or the device locale,
 * and how texts, fonts and labels follow it. Most tests build a LocalizationManager directly
 * through Manager, with a small CSV table and a made-up environment, so the machine's own locale
 * has no influence. The label tests call StartEntry instead, which brings up the real component on
 * an entry object. Preferences live in a temp folder made for each test. Log capture, engine state
 * and the component's static settings are shared by the process, so Dispose must put them back.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Framework.Tests.UI;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The columns follow the key. "short" fills only the en column, and the final line break
    /// leaves an empty last line; tests below rely on both.
    /// </summary>
    private const string Table = "Key,en,ja,ru\nhello,Hello,こんにちは,Привет\nlevel,Lv. {0},ステージ{0},Ур. {0}\nshort,Only\n";

    /// <summary>
    /// Shared by en and ru, while ja alone uses the other font, so a test can rule out Japanese by
    /// refusing that one font.
    /// </summary>
    private static readonly Font s_Latin = new("Latin", "en");
    private static readonly Font s_Cjk = new("Cjk", "ja");

    private readonly string m_Folder = Directory.CreateTempSubdirectory("loopvale-lang-").FullName;
    private readonly LogCapture m_Log;

    public LocalizationTests()
    {
        Log.ConsoleEnabled = false;
        m_Log = new LogCapture();
    }

    /// <summary>
    /// The static settings are cleared so that a language or font check set by one test cannot
    /// steer the next.
    /// </summary>
    public void Dispose()
    {
        m_Log.Dispose();
        LocalizationComponent.RunLanguage = null;
        LocalizationComponent.FontCheck = null;
        EngineLoop.Reset();
        GameEntry.ResetStatics();
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>
    /// Same order as the table's header, since a column index picks both the text and the font.
    /// Index 0 is English, the fallback.
    /// </summary>
    private static List<LanguageInfo> Columns() => [new("en", s_Latin), new("ja", s_Cjk), new("ru", s_Latin)];

    /// <summary>
    /// Each call makes a new store over the same file, so a second store sees only what the first
    /// wrote to disk.
    /// </summary>
    private PreferenceStore Prefs() => new(Path.Combine(m_Folder, "prefs.json"));

    /// <summary>
    /// With no match, FirstOrDefault gives a default tuple whose Value is null. An unset variable
    /// is therefore null, while one set to "" stays empty.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    private LocalizationManager Manager(string table = Table, PreferenceStore? prefs = null, params (string, string)[] env) =>
        new(table, Columns(), prefs ?? Prefs(), Env(env));

    [Fact]
    public void HeaderOnlyTableGivesNoTermsAndEmptyTexts()
    {
        var manager = Manager("Key,en,ja,ru");
        Assert.Equal(0, manager.TermCount);
        Assert.Equal("", manager.GetTermString("hello"));
        Assert.Equal("", Manager("").GetTermString("hello"));
    }

    [Fact]
    public void FirstOfRepeatedKeysWinsAndShortLinesGiveEmptyTexts()
    {
        // The table ends in a line break, so the added text becomes a row of its own with a
        // repeated key. Japanese is chosen because "short" has no text in that column.
        var manager = Manager(Table + "hello,Second,二番目,Второй\n", env: ("LANG", "ja_JP.UTF-8"));
        Assert.Equal("こんにちは", manager.GetTermString("hello"));
        Assert.Equal("", manager.GetTermString("short"));
        Assert.Equal("", manager.GetTermString("missing"));
        // The trailing empty line is an entry for the empty key, which no label looks up.
        Assert.Contains(manager.Terms, t => t.Term == "");
    }

    [Fact]
    public void CrLfTableReadsAsTheLfOne()
    {
        var lf = Manager(env: ("LANG", "ru_RU.UTF-8"));
        // Russian is the last column, where a leftover carriage return would stick to the text and
        // make the comparison fail.
        var crlf = Manager(Table.Replace("\n", "\r\n"), env: ("LANG", "ru_RU.UTF-8"));
        Assert.Equal("Привет", crlf.GetTermString("hello"));
        // Both sides are sorted, so only the content of the terms counts and not their order.
        Assert.Equal(
            lf.Terms.Select(t => t.Term + "=" + string.Join("|", t.Languages)).Order(),
            crlf.Terms.Select(t => t.Term + "=" + string.Join("|", t.Languages)).Order());
    }

    [Fact]
    public void LanguageWithoutColumnUsesColumnZeroAndItsFont()
    {
        var manager = Manager(env: ("LANG", "th_TH.UTF-8"));
        // Thai is a known code without a column here. It gets index 0, so text and font both come
        // from the English entry.
        Assert.Equal(0, manager.GetCodeIndex(LanguageCode.th));
        Assert.Equal(0, manager.CodeIndex);
        Assert.Equal("Hello", manager.GetTermString("hello"));
        Assert.Same(s_Latin, manager.GetFont());
    }

    /// <summary>
    /// The encoding after the dot and the modifier after "@" are ignored, so "fr_CA.UTF-8@euro"
    /// gives fr. The region matters only for Chinese: TW and HK give zh_TW, while CN, SG and a bare
    /// "zh" give zh_CN. Locales without a supported language, such as "C" or German, give null and
    /// leave the fallback to the caller.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", LanguageCode.ja)]
    [InlineData("zh_TW.UTF-8", LanguageCode.zh_TW)]
    [InlineData("zh_HK", LanguageCode.zh_TW)]
    [InlineData("zh_CN.GB18030", LanguageCode.zh_CN)]
    [InlineData("zh_SG", LanguageCode.zh_CN)]
    [InlineData("zh", LanguageCode.zh_CN)]
    [InlineData("fr_CA.UTF-8@euro", LanguageCode.fr)]
    [InlineData("ru_RU.KOI8-R", LanguageCode.ru)]
    [InlineData("th_TH", LanguageCode.th)]
    [InlineData("en_GB.UTF-8", LanguageCode.en)]
    [InlineData("de_DE.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("", null)]
    public void LocalesMapToTableLanguages(string locale, LanguageCode? expected) =>
        Assert.Equal(expected, LocaleNames.Map(locale));

    [Fact]
    public void LocaleVariablesTakePrecedenceInOrderAndEmptyOnesAreSkipped()
    {
        Assert.Equal("fr_FR", LocaleNames.FromEnvironment(Env(("LC_ALL", "fr_FR"), ("LC_MESSAGES", "ja_JP"), ("LANG", "ru_RU"))));
        // An empty LC_ALL counts as unset, so the search moves on to LC_MESSAGES before LANG.
        Assert.Equal("ja_JP", LocaleNames.FromEnvironment(Env(("LC_ALL", ""), ("LC_MESSAGES", "ja_JP"), ("LANG", "ru_RU"))));
        Assert.Equal("ru_RU", LocaleNames.FromEnvironment(Env(("LANG", "ru_RU"))));
        Assert.Null(LocaleNames.FromEnvironment(Env()));
    }

    [Theory]
    [InlineData("de_DE.UTF-8")]
    [InlineData("C")]
    [InlineData(null)]
    public void UnknownOrMissingDeviceLanguageSelectsEnglish(string? locale)
    {
        // null stands for an environment with no variables at all, which must end in English just
        // like a locale that maps to nothing.
        var manager = locale is null ? Manager() : Manager(env: ("LANG", locale));
        Assert.Equal(LanguageCode.en, manager.GetSystemLanguageCode());
        Assert.Equal("Hello", manager.GetTermString("hello"));
    }

    [Fact]
    public void SavedChoiceBeatsTheLocaleAndSetLanguageKeepsIt()
    {
        var manager = Manager(env: ("LC_ALL", "ja_JP.UTF-8"));
        Assert.Equal(LanguageCode.ja, manager.CurrentCode);
        manager.SetLanguage(LanguageCode.ru);

        // A new store reads the file: the choice is on disk.
        var next = Manager(prefs: Prefs(), env: ("LC_ALL", "ja_JP.UTF-8"));
        Assert.Equal(LanguageCode.ru, next.CurrentCode);
        Assert.Equal("Привет", next.GetTermString("hello"));
    }

    [Fact]
    public void BadSavedChoiceFallsBackToTheDeviceWithAWarning()
    {
        var prefs = Prefs();
        // Stored before the manager exists, because the manager reads the saved choice while it is
        // being built.
        prefs.SetString(LocalizationManager.LocalizatioCode, "klingon");
        var manager = Manager(prefs: prefs, env: ("LANG", "ja_JP"));
        Assert.Equal(LanguageCode.ja, manager.CurrentCode);
        Assert.Contains(m_Log.Warnings, w => w.Contains("klingon", StringComparison.Ordinal));
    }

    [Fact]
    public void RunLanguageIsUsedButNotSaved()
    {
        var prefs = Prefs();
        // The override beats LANG for this run only. Were it stored, it would replace the player's
        // choice at the next start.
        var manager = new LocalizationManager(Table, Columns(), prefs, Env(("LANG", "ja_JP")), runLanguage: LanguageCode.ru);
        Assert.Equal(LanguageCode.ru, manager.CurrentCode);
        Assert.False(prefs.HasKey(LocalizationManager.LocalizatioCode));
    }

    [Fact]
    public void LanguageWhoseFontIsMissingStartsInEnglishWithOneWarningAndCannotBeChosen()
    {
        var prefs = Prefs();
        // Refuses the Japanese font and also an empty list of texts, so the other languages pass
        // only if the manager hands over texts to check.
        var manager = new LocalizationManager(Table, Columns(), prefs, Env(("LANG", "ja_JP")), canDraw: (info, texts) => info.font != s_Cjk && texts.Any());
        Assert.Equal(LanguageCode.en, manager.CurrentCode);
        Assert.Single(m_Log.Warnings);

        var calls = 0;
        manager.RegisterLanguageListener(() => calls++);
        // A refused language must leave no trace: the code stays en, no listener runs and nothing
        // is saved. The switch to Russian then shows that the listener does work.
        manager.SetLanguage(LanguageCode.ja);
        Assert.Equal(LanguageCode.en, manager.CurrentCode);
        Assert.Equal(0, calls);
        Assert.False(prefs.HasKey(LocalizationManager.LocalizatioCode));
        manager.SetLanguage(LanguageCode.ru);
        Assert.Equal((LanguageCode.ru, 1), (manager.CurrentCode, calls));
    }

    [Fact]
    public void PatternsTakeTheirValuesAndABadPatternIsLogged()
    {
        // The English pattern asks for a second value, but Format gets just one. The call must not
        // throw: it returns the value itself, "5", and logs the key.
        var manager = Manager(Table + "broken,{1} oops,x,y\n", env: ("LANG", "ja_JP"));
        Assert.Equal("ステージ12", manager.Format("level", 12));
        manager.SetLanguage(LanguageCode.en);
        Assert.Equal("5", manager.Format("broken", 5));
        Assert.Contains(m_Log.Warnings, w => w.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void LocalizedLabelFollowsTheLanguageUntilDestroyed()
    {
        var localization = StartEntry();
        localization.SetLanguage(LanguageCode.en);
        var obj = new SceneObject("Label");
        var label = GFText.Add(obj, "hello");
        var level = GFText.Add(new SceneObject("Level"), "level");
        level.SetArgs(7);
        // A label with an empty key belongs to the code that sets its text, so a language change
        // must leave that text alone.
        var empty = GFText.Add(new SceneObject("Code"), "");
        empty.text = "set by code";
        Assert.Equal(("Hello", "Lv. 7"), (label.text, level.text));

        localization.SetLanguage(LanguageCode.ja);
        Assert.Equal(("こんにちは", "ステージ7", "set by code"), (label.text, level.text, empty.text));
        Assert.Same(s_Cjk, label.Font);

        // Read before the label is destroyed, so the check holds however many listeners there are:
        // exactly one must go.
        var listeners = localization.LocalizationManager.ListenerCount;
        SceneObject.DestroyImmediate(obj);
        Assert.Equal(listeners - 1, localization.LocalizationManager.ListenerCount);
        localization.SetLanguage(LanguageCode.ru);
        // The destroyed label still shows Japanese because the switch to Russian no longer reaches
        // it.
        Assert.Equal("こんにちは", label.text);
        Assert.Equal("Ур. 7", level.text);
    }

    [Fact]
    public void LabelsCopiedFromATemplateStartAndTheTemplateDoesNotListen()
    {
        var localization = StartEntry();
        localization.SetLanguage(LanguageCode.ru);
        ResourceStore.RegisterTemplate("Test/LabelTemplate", () =>
        {
            var root = new SceneObject("Template");
            GFText.Add(root, "hello");
            return root;
        });
        var prototype = ResourceStore.Load<SceneObject>("Test/LabelTemplate")!;
        // Loading builds the template with its label. If that label listened, it would be called
        // on language changes without ever being shown.
        Assert.Equal(0, localization.LocalizationManager.ListenerCount);
        var copy = SceneObject.Instantiate(prototype);
        Assert.Equal("Привет", copy.GetComponent<GFText>()!.text);
        Assert.Equal(1, localization.LocalizationManager.ListenerCount);
    }

    private LocalizationComponent StartEntry()
    {
        EngineLoop.Reset();
        GameEntry.ResetStatics();
        // Set before the entry object is activated, so that the component reads the temp folder's
        // preferences.
        PreferenceStore.Current = Prefs();
        var entry = new SceneObject("GameEntry");
        // Kept inactive while components are added, so the table and columns are in place when
        // SetActive(true) starts them.
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        var localization = entry.AddComponent<LocalizationComponent>();
        localization.m_localization = new TextAsset("table.csv", Table);
        localization.LanguageInfoList = Columns();
        entry.SetActive(true);
        EngineLoop.Step(1f / 60f);
        return GameEntry.Localization!;
    }
}
