using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// The languages of the real executable: the fonts it picks have every glyph of their texts, a Japanese
/// desktop starts the game in Japanese, the settings switch every label of the open screens to Russian at
/// once, and the next start keeps Russian over the desktop's Japanese.
/// </summary>
public sealed class LanguageWindowTests
{
    private const string FrameLimit = "5400";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(20);

    // A Japanese desktop, whatever the machine running the tests is set to.
    private static readonly Dictionary<string, string?> s_Japanese = new()
    {
        ["LC_ALL"] = "ja_JP.UTF-8",
        ["LC_MESSAGES"] = null,
        ["LANG"] = null,
    };

    // In a class of its own, so that it runs beside the other window tests.
    public sealed class FontCheck
    {
        [Fact]
        public void EveryLanguagesFontHasAGlyphForEveryCharacterOfItsTexts() => LanguageWindowTests.EveryLanguagesFontHasAGlyphForEveryCharacterOfItsTexts();
    }

    private static void EveryLanguagesFontHasAGlyphForEveryCharacterOfItsTexts()
    {
        using var check = GameRun.Start(null, "--font-check");
        check.WaitForExit(StartWait);
        var lines = check.Output.Split('\n').Where(l => l.StartsWith("font-check: ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 7, check.Output);
        var picked = new Dictionary<string, string>();
        foreach (var line in lines)
        {
            var code = line.Split(' ')[1];
            Assert.True(line.EndsWith("missing: none", StringComparison.Ordinal), line);
            picked[code] = line;
        }
        Assert.Equal(0, check.ExitCode);
        // Each Chinese and the Japanese column in its own regional form, Thai in a Thai font.
        Assert.Contains("\"Noto Sans CJK SC\"", picked["zh_CN"]);
        Assert.Contains("\"Noto Sans CJK TC\"", picked["zh_TW"]);
        Assert.Contains("\"Noto Sans CJK JP\"", picked["ja"]);
        Assert.Contains("\"Loma\"", picked["th"]);
    }

    [Fact]
    public void AJapaneseDesktopStartsInJapanese_TheSettingsSwitchToRussianAtOnce_AndTheNextStartIsRussian()
    {
        var clock = new TestClock(Budget);
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        using var first = GameRun.Start(display, s_Japanese, "--data-dir", "{data}", "--dump-ui", "{ui}", "--frames", FrameLimit, "--time-scale", GameRun.FastClock);

        var main = ScreenDump.WaitForSteady(first, OnMainScreen, clock, StartWait, "main screen with Go");
        Assert.Equal("ja", main.GetProperty("language").GetString());
        Assert.Equal("出発", Text(main, "CountryEntranceForm/Go/Text"));
        Assert.Equal("新しい国", Text(main, "HallForm/MapBtn/Text"));

        ScreenDump.ClickButton(pointer, main, "HallForm/SettingBtn");
        var settings = ScreenDump.WaitForSteady(first, d => ScreenDump.HasButton(d, "Centre/Language/Next"), clock, StepWait, "the settings with the language row");
        Assert.Equal(("設定", "日本語"), (Text(settings, "Centre/Title"), Text(settings, "Centre/Language/Value")));

        ScreenDump.ClickButton(pointer, settings, "Centre/Language/Next");
        var russian = ScreenDump.WaitForSteady(first, d => d.GetProperty("language").GetString() == "ru", clock, StepWait, "the game in Russian");
        // The open settings and the main screen under them, relabelled together: nothing Japanese is left.
        Assert.Equal(("Настройки", "Русский", "Новая страна"), (Text(russian, "Centre/Title"), Text(russian, "Centre/Language/Value"), Text(russian, "HallForm/MapBtn/Text")));
        Assert.DoesNotContain(Texts(russian), t => t.Any(IsKanaOrKanji));
        first.Quit(clock.Left(ExitWait, "the first run's quit"));
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}; output:\n{first.Output}");

        using var second = GameRun.Start(display, s_Japanese, "--data-dir", first.DataDir, "--dump-ui", "{ui}", "--frames", FrameLimit, "--time-scale", GameRun.FastClock);
        var next = ScreenDump.WaitForSteady(second, OnMainScreen, clock, StartWait, "the next start's main screen");
        Assert.Equal("ru", next.GetProperty("language").GetString());
        Assert.Equal("Вперёд", Text(next, "CountryEntranceForm/Go/Text"));
        second.Quit(clock.Left(ExitWait, "the second run's quit"));
    }

    private static bool OnMainScreen(JsonElement dump) =>
        dump.GetProperty("procedure").GetString() == "Main" && ScreenDump.HasButton(dump, "CountryEntranceForm/Go");

    private static IEnumerable<string> Texts(JsonElement dump) =>
        dump.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString()!);

    private static string Text(JsonElement dump, string pathEnd)
    {
        foreach (var t in dump.GetProperty("texts").EnumerateArray())
        {
            if (t.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal))
            {
                return t.GetProperty("text").GetString()!;
            }
        }
        Assert.Fail($"no visible text \"…{pathEnd}\"; there are: {string.Join(", ", dump.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("path").GetString() + "=" + t.GetProperty("text").GetString()))}");
        return "";
    }

    private static bool IsKanaOrKanji(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF';
}
