using System.Globalization;
using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// The real executable in a real window under Xvfb with Mesa's software OpenGL. A window that cannot be
/// opened fails these tests with the game's own words; it never skips them. Each window test is a class of
/// its own, so they run side by side, each on its own X server; none of them judges timing, so the game
/// clock runs fast.
/// </summary>
public sealed class StageWindowTests
{
    // An upper bound only: each run is ended with a quit signal once it has shown what the test waits for.
    private const string FrameLimit = "5400";
    private static readonly TimeSpan BoardWait = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan OutcomeWait = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(60);

    // Stage 1 is solved by a drag (press, walk, release).
    public sealed class Drag
    {
        [Fact]
        public void Stage1PlayedWithTheRealPointer_IsSolved_AndTheScreenshotShowsTheBoard() => PlayWithTheRealPointer(1);
    }

    // Stage 2 is solved by a turn (a click shorter than a frame).
    public sealed class Turn
    {
        [Fact]
        public void Stage2PlayedWithTheRealPointer_IsSolved_AndTheScreenshotShowsTheBoard() => PlayWithTheRealPointer(2);
    }

    public sealed class Autoplay
    {
        [Fact]
        public void Stage1_Autoplay_PlaysTheStoredSolution_AndTheStageSettles()
        {
            using var display = VirtualDisplay.Start();
            using var game = GameRun.Start(display, "--stage", "1", "--autoplay", "--data-dir", "{data}", "--screenshot", "{shot}",
                "--frames", FrameLimit, "--result", "{result}", "--time-scale", GameRun.FastClock, "--uncapped");

            var result = game.WaitForJson(game.ResultFile, r => r.GetProperty("settled").GetBoolean(), OutcomeWait + BoardWait, "a settled stage 1 in the result file");
            game.Quit(QuitWait);

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
            Assert.True(result.GetProperty("solved").GetBoolean(), game.Output);
            Assert.Contains("autoplay: stage 1 solved", game.Output);
            Assert.Contains(result.GetProperty("settlementShown").GetBoolean() ? "autoplay: settlement open" : "autoplay: stage 1 settled", game.Output);
            Assert.DoesNotContain("autoplay failed", game.Output);
            var shot = PngImage.Load(game.Screenshot);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() > 200, $"the settled stage's screenshot has only {shot.DistinctColours()} colours");
        }
    }

    private static void PlayWithTheRealPointer(int stage)
    {
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        var number = stage.ToString(CultureInfo.InvariantCulture);
        using var game = GameRun.Start(display, "--stage", number, "--data-dir", "{data}", "--screenshot", "{shot}",
            "--frames", FrameLimit, "--dump-pieces", "{pieces}", "--result", "{result}", "--time-scale", GameRun.FastClock);

        var board = game.WaitForJson(game.PiecesFile, _ => true, BoardWait, "board positions (--dump-pieces)");
        var first = board;
        var moves = GameRun.StoredMoves(stage);
        for (var i = 0; i < moves.Length; i++)
        {
            ScreenDump.PlayMove(pointer, board, moves[i]);
            if (i + 1 < moves.Length)
            {
                // The game writes the board again once it waits for the next move.
                var seq = board.GetProperty("seq").GetInt32();
                board = game.WaitForJson(game.PiecesFile, b => b.GetProperty("seq").GetInt32() > seq, OutcomeWait, $"board positions after move {i + 1} ({moves[i]})");
            }
        }
        var result = game.WaitForJson(game.ResultFile, r => r.GetProperty("solved").GetBoolean(), OutcomeWait, $"a solved stage {stage} in the result file");
        game.Quit(QuitWait);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
        Assert.Equal(moves.Length, result.GetProperty("pathChecks").GetInt32());
        Assert.Contains($"stage {stage} solved", game.Output);
        AssertShowsTheBoard(game.Screenshot, first);
    }

    [Fact]
    public void WithoutADisplay_TheGameRefusesWithItsExitCode_AndSaysWhy()
    {
        using var game = GameRun.Start(display: null, "--stage", "1", "--data-dir", "{data}", "--frames", "10");
        game.WaitForExit(QuitWait);

        // The exit code for "no window" and the line that tells a person what to do about it.
        Assert.True(game.ExitCode == 3, $"exit code {game.ExitCode}; output:\n{game.Output}");
        Assert.Contains("The game window could not be opened: DISPLAY is not set", game.Output);
        Assert.Contains("xvfb-run", game.Output);
    }

    // raylib crashes when its window layer cannot reach the X server, so the game's own check must hold.
    public sealed class UnsteadyDisplays
    {
        [Fact]
        public void AServerThatEndsWithItsLastClient_StaysForTheWindow_AndTheGameRuns()
        {
            // The game's check connects first: were it to leave before the window opened, the server would be gone.
            using var display = VirtualDisplay.Start(endsWithItsLastClient: true);
            using var game = GameRun.Start(display, "--data-dir", "{data}", "--frames", "5", "--screenshot", "{shot}");
            game.WaitForExit(QuitWait);

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
            Assert.True(File.Exists(game.Screenshot), "no screenshot");
        }

        [Fact]
        public void ADisplayNobodyServes_IsTriedForAWhile_ThenRefusedWithItsExitCode()
        {
            // Servers here take the first free number or one below 1000, never one this high.
            using var game = GameRun.Start(null, new Dictionary<string, string?> { ["DISPLAY"] = ":64999" }, "--data-dir", "{data}", "--frames", "5");
            game.WaitForExit(QuitWait);

            Assert.True(game.ExitCode == 3, $"exit code {game.ExitCode}; output:\n{game.Output}");
            Assert.Contains("The game window could not be opened: the X display ':64999' cannot be opened (tried for 3 s)", game.Output);
        }
    }

    // A driver that offers only OpenGL 2.1, as an older graphics card does, cannot give the renderer its context;
    // raylib crashes on that inside its window's opening, so the game's own check must hold.
    public sealed class OlderOpenGl
    {
        [Fact]
        public void ADriverWithoutOpenGl33_IsRefusedWithItsExitCodeAndWhy_AndTheProgressIsUntouched()
        {
            const string Saved = "{\"version\":1,\"values\":{\"Memento\":{\"s\":\"#0*600#5*1#6*1#7*2#8*1,2#9*6#10*1:3,2:3,3:3,4:3,5:3,6:0#16*1:2#17*1:1,2:1,3:1,4:1,5:1\"}}}\n";
            using var display = VirtualDisplay.Start();
            var data = Directory.CreateTempSubdirectory("loopvale-e2e-gl21-").FullName;
            try
            {
                var prefs = Path.Combine(data, "prefs.json");
                File.WriteAllText(prefs, Saved);
                using var game = GameRun.Start(display, new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }, "--data-dir", data, "--frames", "5");
                game.WaitForExit(QuitWait);

                Assert.True(game.ExitCode == 3, $"exit code {game.ExitCode}; output:\n{game.Output}");
                Assert.Contains($"The game window could not be opened: the graphics driver on the X display '{display.Name}' cannot make the OpenGL 3.3 context the game draws with (it answered GLXBadFBConfig)", game.Output);
                Assert.Equal(Saved, File.ReadAllText(prefs));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    // Not blank: many colours, and where the board's cells are, mostly something other than the background.
    private static void AssertShowsTheBoard(string file, JsonElement board)
    {
        var shot = PngImage.Load(file);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var colours = shot.DistinctColours();
        Assert.True(colours > 200, $"the screenshot has only {colours} colours");
        var background = shot.CommonestColour();
        var cells = board.GetProperty("cells").EnumerateArray().Where(c => c.GetProperty("reachable").GetBoolean()).ToList();
        Assert.NotEmpty(cells);
        var xs = cells.Select(c => c.GetProperty("x").GetDouble()).ToList();
        var ys = cells.Select(c => c.GetProperty("y").GetDouble()).ToList();
        var share = shot.ShareDifferentFrom(background, (int)xs.Min(), (int)ys.Min(), (int)xs.Max(), (int)ys.Max());
        Assert.True(share > 0.6, $"only {share:P0} of the board region differs from the background colour #{background:X6}");
    }
}
