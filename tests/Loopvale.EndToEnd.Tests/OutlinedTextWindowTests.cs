using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// Outlined texts are drawn in one pass from distance-field glyphs. The main screen is taken twice, once so
/// and once with the old drawing (eight shifted copies under each text, <c>LOOPVALE_OUTLINE=ten-pass</c>), and
/// inside every text's box the two pictures must agree to within the softer edges of the new glyphs.
/// </summary>
public sealed class OutlinedTextWindowTests
{
    // A channel off by more than this counts the pixel as different.
    private const int ChannelTolerance = 48;

    // Share of a text box's pixels that may differ: the anti-aliased rims of glyphs and outlines.
    private const double MaxDifferentShare = 0.03;

    // Mean difference of a channel over all text boxes, out of 255.
    private const double MaxMeanDifference = 4.0;

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(120);

    public sealed class English
    {
        [Fact]
        public void MainScreen_OnePassTexts_MatchTheTenPassDrawing() => Compare("en", "New country");
    }

    public sealed class Chinese
    {
        [Fact]
        public void MainScreen_OnePassTexts_MatchTheTenPassDrawing() => Compare("zh_CN", "新国家");
    }

    public sealed class Thai
    {
        [Fact]
        public void MainScreen_OnePassTexts_MatchTheTenPassDrawing() => Compare("th", "ประเทศใหม่");
    }

    private static void Compare(string language, string outlinedLabel)
    {
        using var display = VirtualDisplay.Start();
        var (onePass, boxes) = Shoot(display, language, null);
        var (tenPass, _) = Shoot(display, language, "ten-pass");

        Assert.Contains(boxes, b => b.Text == outlinedLabel);
        long different = 0, pixels = 0, sum = 0;
        foreach (var box in boxes)
        {
            var (boxDifferent, boxPixels, boxSum) = Differences(onePass, tenPass, box);
            Assert.True(boxDifferent <= MaxDifferentShare * boxPixels,
                $"{boxDifferent} of {boxPixels} pixels of \"{box.Text}\" differ by more than {ChannelTolerance}");
            different += boxDifferent;
            pixels += boxPixels;
            sum += boxSum;
        }
        var mean = sum / (3.0 * pixels);
        Assert.True(mean <= MaxMeanDifference, $"the text boxes differ by {mean:F2} a channel on average ({different} of {pixels} pixels off)");
        // Both pictures really show the outlined label: white letters, not just the button behind them.
        var label = boxes.First(b => b.Text == outlinedLabel);
        Assert.True(Whites(onePass, label) > 40, $"no letters of \"{outlinedLabel}\" drawn in one pass");
        Assert.True(Whites(tenPass, label) > 40, $"no letters of \"{outlinedLabel}\" drawn in ten passes");
    }

    private static (PngImage Shot, List<Box> Texts) Shoot(VirtualDisplay display, string language, string? outline)
    {
        var environment = new Dictionary<string, string?> { ["LOOPVALE_OUTLINE"] = outline };
        // Two seconds of the game's clock, as 120 frames at 60 a second, in half the frames: each a fixed step, so
        // both pictures show the main screen at the same moment of its eases.
        using var game = GameRun.Start(display, environment, "--lang", language, "--data-dir", "{data}", "--frames", "60",
            "--time-scale", GameRun.PlayClock, "--screenshot", "{shot}", "--dump-ui", "{ui}");
        game.WaitForExit(Wait);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
        var dump = GameRun.ReadJson(game.UiFile);
        var texts = new List<Box>();
        foreach (var t in dump.GetProperty("texts").EnumerateArray())
        {
            var text = t.GetProperty("text").GetString() ?? "";
            if (text.Trim().Length > 0 && t.GetProperty("width").GetInt32() > 0 && t.GetProperty("height").GetInt32() > 0)
            {
                texts.Add(new Box(text, Get(t, "x"), Get(t, "y"), Get(t, "width"), Get(t, "height")));
            }
        }
        Assert.True(texts.Count >= 4, $"the main screen showed only {texts.Count} texts");
        return (PngImage.Load(game.Screenshot), texts);
    }

    private static int Get(JsonElement e, string name) => e.GetProperty(name).GetInt32();

    private static (long Different, long Pixels, long Sum) Differences(PngImage a, PngImage b, Box box)
    {
        long different = 0, pixels = 0, sum = 0;
        for (var y = Math.Max(0, box.Y); y < Math.Min(a.Height, box.Y + box.Height); y++)
        {
            for (var x = Math.Max(0, box.X); x < Math.Min(a.Width, box.X + box.Width); x++)
            {
                int p = a[x, y], q = b[x, y];
                var dr = Math.Abs((p >> 16) - (q >> 16));
                var dg = Math.Abs(((p >> 8) & 0xFF) - ((q >> 8) & 0xFF));
                var db = Math.Abs((p & 0xFF) - (q & 0xFF));
                sum += dr + dg + db;
                pixels++;
                if (Math.Max(dr, Math.Max(dg, db)) > ChannelTolerance)
                {
                    different++;
                }
            }
        }
        return (different, pixels, sum);
    }

    private static int Whites(PngImage image, Box box)
    {
        var count = 0;
        for (var y = Math.Max(0, box.Y); y < Math.Min(image.Height, box.Y + box.Height); y++)
        {
            for (var x = Math.Max(0, box.X); x < Math.Min(image.Width, box.X + box.Width); x++)
            {
                var p = image[x, y];
                if ((p >> 16) > 235 && ((p >> 8) & 0xFF) > 235 && (p & 0xFF) > 235)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private sealed record Box(string Text, int X, int Y, int Width, int Height);
}
