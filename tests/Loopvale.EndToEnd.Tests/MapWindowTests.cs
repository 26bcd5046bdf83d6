/*
 * Drives the globe and the national map with the pointer and judges the outcome from UI dumps,
 * pictures and saved progress. Each test makes its own clock, display and data folder, so the
 * tests share only constants and helpers. The pattern is to wait for a steady dump, click at a
 * position read from it, then wait for the next state, because positions from an older dump may no
 * longer hold. Two of the tests write progress into the folder before the game starts, and one
 * reads it back after the game has quit.
 */
using System.Diagnostics;
using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// The globe and the national map in the real window with the real pointer: turning the globe by a drag,
/// clicking a country, buying the next one, and the national map reached by winning a city's last stage,
/// where a click on a building starts its stage without energy.
/// </summary>
public sealed class MapWindowTests
{
    /// <summary>
    /// Each run here is ended by Quit; this bounds one that is never told to stop.
    /// </summary>
    private const string FrameLimit = "7200";
    /// <summary>
    /// Each test starts a fresh TestClock from this, so in the globe test both runs draw on the
    /// same 120 seconds.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(20);

    // Progress keys of the saved "Memento" text.
    private const int StarKey = 1;
    /// <summary>
    /// A comma-separated list: "1" is seeded before the purchase, and "1,2" is expected after it.
    /// </summary>
    private const int NationsKey = 6;
    private const int CitysKey = 8;
    /// <summary>
    /// Seeded as 4 where stages 1 to 4 are won and stage 5 is open.
    /// </summary>
    private const int StageKey = 9;
    /// <summary>
    /// A comma-separated list of stage:stars pairs, so "4:1" is stage 4 with one star. Seeds join
    /// entries as key*value with # between them.
    /// </summary>
    private const int StagesKey = 10;
    private const int CityInCountryKey = 16;

    /// <summary>
    /// Two runs on fresh folders: the first leaves the globe alone and supplies the picture to
    /// compare with, the second clicks and drags. Both are ended by Quit, and their pictures are
    /// read after that.
    /// </summary>
    [Fact]
    public void TheMainScreen_ShowsTheGlobeWithJapanOpenAndUsaLocked_ADragTurnsIt_AndClickingJapanOpensItsEntrance()
    {
        var clock = new TestClock(Budget);
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);

        // The globe as a fresh player first sees it, for comparison.
        string before;
        using (var first = GameRun.Start(display, "--data-dir", "{data}", "--dump-ui", "{ui}", "--screenshot", "{shot}", "--frames", FrameLimit, "--time-scale", GameRun.FastClock))
        {
            var main = ScreenDump.WaitForSteady(first, OnMainScreen, clock, StartWait, "the main screen");
            var open = ScreenDump.Place(main, "country/Japan");
            var locked = ScreenDump.Place(main, "country/USA");
            // The pattern fails on a missing marker before any property is read, so the test then
            // reports the dump's description.
            Assert.True(open is { } j && j.GetProperty("open").GetBoolean() && j.GetProperty("facing").GetBoolean(), ScreenDump.Describe(main));
            Assert.True(locked is { } u && !u.GetProperty("open").GetBoolean(), ScreenDump.Describe(main));
            first.Quit(clock.Left(ExitWait, "the first run's quit"));
            Assert.True(first.ExitCode == 0, first.Output);
            // Copied out of the run's own files so that the picture outlives this block; the
            // process id keeps test processes running side by side from sharing a name.
            before = Path.Combine(Path.GetTempPath(), $"loopvale-globe-{Environment.ProcessId}.png");
            File.Copy(first.Screenshot, before, overwrite: true);
        }

        using var game = GameRun.Start(display, "--data-dir", "{data}", "--dump-ui", "{ui}", "--screenshot", "{shot}", "--frames", FrameLimit, "--time-scale", GameRun.FastClock);
        var start = ScreenDump.WaitForSteady(game, OnMainScreen, clock, StartWait, "the main screen");
        var window = start.GetProperty("window");
        // Dump positions are relative to the window while the pointer works on the whole display,
        // so this origin is added to each raw click or drag.
        var (wx, wy) = (window.GetProperty("x").GetInt32(), window.GetProperty("y").GetInt32());

        // A click on the entrance card (away from Go) puts it away; a click on Japan's marker brings it back.
        var card = ScreenDump.FindButtonRect(start, "CountryEntranceForm");
        pointer.Click(wx + card.X + 24, wy + card.Y + 12);
        // The card must be gone before the marker is clicked, else the next wait could be met by
        // the card that was open from the start.
        var closed = ScreenDump.WaitForSteady(game, d => !ScreenDump.HasForm(d, "CountryEntrance"), clock, StepWait, "the entrance put away");
        ScreenDump.ClickPlace(pointer, closed, "country/Japan");
        var opened = ScreenDump.WaitForSteady(game, d => ScreenDump.HasForm(d, "CountryEntrance") && ScreenDump.HasButton(d, "CountryEntranceForm/Go"),
            clock, StepWait, "Japan's entrance opened by its marker");
        Assert.Contains(opened.GetProperty("texts").EnumerateArray(), t => t.GetProperty("text").GetString() == "Japan");
        Assert.Equal("Main", opened.GetProperty("procedure").GetString());

        // A drag across the upper globe (the entrance covers its lower part) turns it.
        var japan = ScreenDump.Place(opened, "country/Japan")!.Value;
        var (jx, jy) = (japan.GetProperty("x").GetInt32(), japan.GetProperty("y").GetInt32());
        pointer.Drag(wx + jx - 150, wy + jy + 70, wx + jx + 170, wy + jy + 70);
        // Compares with the dump taken before the drag, and also waits until the globe is steady,
        // so the final picture shows it turned.
        ScreenDump.WaitForSteady(game, d => PlaceMoved(opened, d, "country/Japan", 12), clock, StepWait, "Japan's marker moved by the drag");
        game.Quit(clock.Left(ExitWait, "the quit"));
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.DoesNotContain("[ERROR]", game.Output);

        // The two pictures differ over the upper globe, where other land has come round.
        var still = PngImage.Load(before);
        var dragged = PngImage.Load(game.Screenshot);
        // The rectangle is 120 x 60 pixels around the drag's line, placed by the marker's position
        // before the drag. Pictures use window positions, so the window's origin is not added.
        var difference = MeanDifference(still, dragged, jx - 60, jy + 40, jx + 60, jy + 100);
        Assert.True(difference > 12.0, $"the globe's face changed by {difference:F1} per channel only");
        File.Delete(before);
    }

    // In a class of its own, so that it runs beside the other window tests.
    public sealed class CityWon
    {
        /// <summary>
        /// By default xUnit runs the tests of one class one after another and different classes in
        /// parallel. The nested class may call the private method of the class around it.
        /// </summary>
        [Fact]
        public void WinningTheFirstCitysLastStage_LandsOnTheMap_WithItsStars_AndClickingTheNextBuildingStartsItWithoutEnergy() => MapWindowTests.WinningTheFirstCitysLastStage_LandsOnTheMap_WithItsStars_AndClickingTheNextBuildingStartsItWithoutEnergy();
    }

    /// <summary>
    /// Goes from the main screen through stage 5 and its settlement to the map, then into stage 6.
    /// Each screen has to appear in the dump before the next click, since the click's position is
    /// taken from it.
    /// </summary>
    private static void WinningTheFirstCitysLastStage_LandsOnTheMap_WithItsStars_AndClickingTheNextBuildingStartsItWithoutEnergy()
    {
        var clock = new TestClock(Budget);
        // Made here instead of passing "{data}", because the progress must be in the folder before
        // the game starts.
        var dataDir = Directory.CreateTempSubdirectory("loopvale-e2e-map-").FullName;
        // Stages 1 to 4 won, stage 5 (the first city's last) open.
        ScreenDump.SeedProgress(dataDir, $"{NationsKey}*1#{CitysKey}*1#{StageKey}*4#{StagesKey}*1:3,2:3,3:2,4:1,5:0#{CityInCountryKey}*1:1");
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        using var game = GameRun.Start(display, "--data-dir", dataDir, "--dump-ui", "{ui}", "--dump-pieces", "{pieces}", "--frames", FrameLimit, "--time-scale", GameRun.PlayClock);

        var main = ScreenDump.WaitForSteady(game, OnMainScreen, clock, StartWait, "the main screen");
        ScreenDump.ClickButton(pointer, main, "CountryEntranceForm/Go");
        // The stage number shows that Go picked up the seeded progress: with stages 1 to 4 won, it
        // must open stage 5.
        var board = game.WaitForJson(game.PiecesFile, b => b.GetProperty("stage").GetInt32() == 5,
            clock.Left(StepWait, "stage 5's board"), "stage 5's board after Go");
        ScreenDump.PlayStoredSolution(game, pointer, board, clock);
        var settle = ScreenDump.WaitForSteady(game, d => ScreenDump.ShowsStage(d, 5, "Settle") && ScreenDump.HasButton(d, "Succeed/SkipBtn"),
            clock, StepWait, "stage 5's settlement");
        ScreenDump.ClickButton(pointer, settle, "Succeed/SkipBtn");

        // Stage 6's building must be in view as well, since it is checked and clicked below.
        var map = ScreenDump.WaitForSteady(game, d => d.GetProperty("procedure").GetString() == "Nation" && ScreenDump.HasForm(d, "Country")
            && ScreenDump.Place(d, "stage/6") is not null, clock, StepWait, "the national map after the city's last stage");
        // Stage 5's three stars come from the solution just played, and stage 4's single star from
        // the seed. Stage 6 has become open without being won, so it has none.
        AssertBuilding(map, 5, open: true, stars: 3);
        AssertBuilding(map, 4, open: true, stars: 1);
        AssertBuilding(map, 6, open: true, stars: 0);
        // Stage 7 may lie outside the view; it is checked only when the dump lists it, and must
        // then be locked.
        if (ScreenDump.Place(map, "stage/7") is { } seven)
        {
            Assert.False(seven.GetProperty("open").GetBoolean());
        }
        // Read before the click, so that a start which cost energy would show as a different
        // counter in stage 6.
        var energy = ScreenDump.Counter(map, "vitality").Value;

        ScreenDump.ClickPlace(pointer, map, "stage/6");
        var six = ScreenDump.WaitForSteady(game, d => ScreenDump.ShowsStage(d, 6, "Riddle"), clock, StepWait, "stage 6 started from the map");
        Assert.Equal(energy, ScreenDump.Counter(six, "vitality").Value);
        game.Quit(clock.Left(ExitWait, "the quit"));
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.DoesNotContain("[ERROR]", game.Output);
        Directory.Delete(dataDir, recursive: true);
    }

    // In a class of its own, so that it runs beside the other window tests.
    public sealed class UsaBought
    {
        [Fact]
        public void AHundredStars_BuyTheUsaFromTheMainScreen_TheGlobeSpinsOntoIt_AndItsEntranceOpens() => MapWindowTests.AHundredStars_BuyTheUsaFromTheMainScreen_TheGlobeSpinsOntoIt_AndItsEntranceOpens();
    }

    /// <summary>
    /// Follows a purchase in three steps: the stars are spent while the country is still locked,
    /// the globe turns, and only then does the country open with its entrance. The saved progress
    /// is checked last.
    /// </summary>
    private static void AHundredStars_BuyTheUsaFromTheMainScreen_TheGlobeSpinsOntoIt_AndItsEntranceOpens()
    {
        var clock = new TestClock(Budget);
        var dataDir = Directory.CreateTempSubdirectory("loopvale-e2e-unlock-").FullName;
        // Exactly 100 stars, so that the counter reaching 0 below proves the whole amount was
        // taken.
        ScreenDump.SeedProgress(dataDir, $"{StarKey}*100#{NationsKey}*1#{CitysKey}*1#{StagesKey}*1:3#{CityInCountryKey}*1:1");
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        // No --time-scale is passed, because the spin is timed below in real seconds; a faster
        // clock would shorten it.
        using var game = GameRun.Start(display, "--data-dir", dataDir, "--dump-ui", "{ui}", "--frames", FrameLimit);

        var main = ScreenDump.WaitForSteady(game, d => OnMainScreen(d) && ScreenDump.HasButton(d, "HallForm/MapBtn"), clock, StartWait, "the main screen");
        ScreenDump.ClickButton(pointer, main, "HallForm/MapBtn");
        var dialog = ScreenDump.WaitForSteady(game, d => ScreenDump.HasButton(d, "UnlockCountryForm/Center/Confirm"), clock, StepWait, "the unlock dialog");
        ScreenDump.ClickButton(pointer, dialog, "UnlockCountryForm/Center/Confirm");
        // Starts when the confirming click has returned, so the time taken by the click itself is
        // not counted.
        var spin = Stopwatch.StartNew();

        // This in-between state has to be caught before the wait for the opened country: the same
        // dump that shows 0 stars must still show the USA locked.
        var spinning = game.WaitForJson(game.UiFile, d => ScreenDump.Counter(d, "star").Value == 0, clock.Left(StepWait, "the stars spent"), "the 100 stars spent");
        Assert.False(ScreenDump.Place(spinning, "country/USA")!.Value.GetProperty("open").GetBoolean());
        var done = ScreenDump.WaitForSteady(game, d => ScreenDump.Place(d, "country/USA") is { } usa && usa.GetProperty("open").GetBoolean()
            && ScreenDump.HasButton(d, "CountryEntranceForm/Go"), clock, StepWait, "the USA open with its entrance");
        // The spin takes five seconds before the reveal.
        Assert.True(spin.Elapsed > TimeSpan.FromSeconds(4), $"revealed after {spin.Elapsed}");
        // Being open is not enough; the marker must also face the viewer, which shows that the
        // globe turned to it.
        Assert.True(ScreenDump.Place(done, "country/USA")!.Value.GetProperty("facing").GetBoolean(), ScreenDump.Describe(done));
        Assert.Contains(done.GetProperty("texts").EnumerateArray(), t => t.GetProperty("text").GetString() == "USA");
        Assert.False(ScreenDump.HasButton(done, "HallForm/MapBtn"));
        game.Quit(clock.Left(ExitWait, "the quit"));
        // Read after the quit, so these checks cover what the run left on disk and not only what
        // it displayed.
        var saved = ScreenDump.SavedProgress(dataDir);
        Assert.Equal("1,2", saved.GetValueOrDefault(NationsKey));
        Assert.Equal("0", saved.GetValueOrDefault(StarKey));
        // Stage 21 is listed with no stars. Contains is used because the list also holds other
        // stages, such as the seeded stage 1.
        Assert.Contains("21:0", saved.GetValueOrDefault(StagesKey), StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", game.Output);
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// False while the entrance card is put away, even in the Main procedure, so waits on that
    /// state test the form instead.
    /// </summary>
    private static bool OnMainScreen(JsonElement dump) =>
        dump.GetProperty("procedure").GetString() == "Main" && ScreenDump.HasButton(dump, "CountryEntranceForm/Go");

    /// <summary>
    /// The building must be in view: a missing one fails with a description of the dump, before its
    /// properties are read.
    /// </summary>
    private static void AssertBuilding(JsonElement dump, int stage, bool open, int stars)
    {
        var place = ScreenDump.Place(dump, $"stage/{stage}");
        Assert.True(place is not null, $"stage {stage}'s building is not in view: {ScreenDump.Describe(dump)}");
        Assert.Equal(open, place.Value.GetProperty("open").GetBoolean());
        Assert.Equal(stars, place.Value.GetProperty("stars").GetInt32());
    }

    // Mean absolute difference per colour channel over a rectangle of two same-sized pictures.
    private static double MeanDifference(PngImage a, PngImage b, int left, int top, int right, int bottom)
    {
        double sum = 0;
        var n = 0;
        // Clipped by the first picture's size only, so the second must be at least as large.
        for (var y = Math.Max(0, top); y < Math.Min(a.Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(a.Width, right); x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                // Visits the three colour bytes at shifts 0, 8 and 16, and n counts channels, not
                // pixels: a full 120 x 60 rectangle gives 21,600 samples.
                for (var shift = 0; shift <= 16; shift += 8)
                {
                    // Channel values of 200 and 180 add 20, whichever picture is the brighter, so
                    // changes cannot cancel out.
                    sum += Math.Abs(((p >> shift) & 0xFF) - ((q >> shift) & 0xFF));
                    n++;
                }
            }
        }
        // A rectangle wholly outside the picture gives 0, which reads as no change and fails the
        // caller's check.
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>
    /// The place must exist in the earlier dump. If the later one lacks it, the answer is false and
    /// the caller keeps waiting.
    /// </summary>
    private static bool PlaceMoved(JsonElement before, JsonElement now, string name, int pixels)
    {
        var a = ScreenDump.Place(before, name)!.Value;
        if (ScreenDump.Place(now, name) is not { } b)
        {
            return false;
        }
        var dx = b.GetProperty("x").GetInt32() - a.GetProperty("x").GetInt32();
        var dy = b.GetProperty("y").GetInt32() - a.GetProperty("y").GetInt32();
        // Compares squares, so no root is needed: for 12 pixels the limit is 144, and a move of 9
        // by 8 passes with 145. A marker turned to the far side counts as moved at any distance.
        return dx * dx + dy * dy >= pixels * pixels || !b.GetProperty("facing").GetBoolean();
    }
}
