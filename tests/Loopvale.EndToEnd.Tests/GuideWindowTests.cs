/*
 * Runs stage 1 in three games on one virtual display, all under one time budget. The first game,
 * on a data folder of its own, checks the overlay in the UI dump and its glow in the final
 * picture. The second and third share a temporary folder, so the third sees what the second
 * stored. FirstCarry takes the expected piece and cell from the stored solution, WaitForGuide
 * holds each step until the dump shows the guide, and PiecePoint with GlowPixels links the board
 * dump to the picture.
 */
using System.Globalization;
using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// The novice guide in the real window on a fresh data folder: stage 1 opens with its carry overlay, the real
/// pointer carrying the piece it marks both dismisses it and solves the stage, and the next start shows nothing.
/// </summary>
public sealed class GuideWindowTests
{
    /// <summary>
    /// Passed as --frames to each run. The test ends its runs with Quit, so this only bounds a run
    /// that is never told to stop.
    /// </summary>
    private const string FrameLimit = "5400";
    /// <summary>
    /// Shared by all three runs: a single TestClock is made from it, and each wait passes its own
    /// limit through that clock.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(30);

    // English texts whatever the machine's language.
    private static readonly Dictionary<string, string?> English = new() { ["LC_ALL"] = "C.UTF-8", ["LANG"] = "C.UTF-8" };

    // The glow around the marked piece, drawn unlit, so its colour reaches the screen as it is.
    private const int Glow = 0x2FD8FF;

    [Fact]
    public void Stage1OnAFreshFolder_OpensWithTheCarryOverlay_CarryingTheMarkedPieceDismissesItAndSolves_AndTheNextStartShowsNone()
    {
        var clock = new TestClock(Budget);
        var (piece, target) = FirstCarry();
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);

        // A first look: the overlay in the screen dump, and in the picture of the frame the run ends on.
        using (var look = GameRun.Start(display, English, "--stage", "1", "--data-dir", "{data}", "--screenshot", "{shot}",
            "--frames", FrameLimit, "--dump-ui", "{ui}", "--dump-pieces", "{pieces}", "--time-scale", GameRun.FastClock))
        {
            // Nothing else is read until the dump shows the guide up, since the piece and target
            // checked next come from this same dump.
            var ui = WaitForGuide(look, clock, "DragNode");
            Assert.Equal("GuideContainer_Drag", ui.GetProperty("guide").GetProperty("overlay").GetString());
            Assert.Equal((piece, target), (ui.GetProperty("guide").GetProperty("piece").GetInt32(), ui.GetProperty("guide").GetProperty("target").GetInt32()));
            Assert.Contains(ui.GetProperty("texts").EnumerateArray(), t => t.GetProperty("text").GetString() == "Drag the glowing piece onto the ring");
            var board = look.WaitForJson(look.PiecesFile, _ => true, clock.Left(StepWait, "board positions"), "board positions (--dump-pieces)");
            ScreenDump.WaitForGameTime(look, 1.5, clock, StepWait, "1.5 s of the game's clock");
            look.Quit(clock.Left(QuitWait, "quitting"));
            // The exit comes before the picture is loaded, because the picture is of the frame the
            // run ends on.
            Assert.True(look.ExitCode == 0, $"exit code {look.ExitCode}; output:\n{look.Output}");
            var (x, y) = PiecePoint(board, piece);
            // A reach of 70 covers a square of 140 x 140, or 19,600 pixels, so the 40 asked for
            // below are about 0.2% of it.
            var glow = GlowPixels(PngImage.Load(look.Screenshot), x, y, 70);
            Assert.True(glow >= 40, $"only {glow} pixels of the glow colour around the marked piece at ({x}, {y})");
        }

        // A new player: the dismissing press is the carry itself.
        var dataDir = Directory.CreateTempSubdirectory("loopvale-e2e-guide-").FullName;
        try
        {
            // This run is closed at the end of its block, before the next one starts on the same
            // folder.
            using (var play = GameRun.Start(display, English, "--stage", "1", "--data-dir", dataDir, "--frames", FrameLimit,
                "--dump-ui", "{ui}", "--dump-pieces", "{pieces}", "--result", "{result}", "--time-scale", GameRun.FastClock))
            {
                var ui = WaitForGuide(play, clock, "DragNode");
                var guide = ui.GetProperty("guide");
                var board = play.WaitForJson(play.PiecesFile, _ => true, clock.Left(StepWait, "board positions"), "board positions (--dump-pieces)");
                // The cells come from the live dump, not from FirstCarry, so the pointer follows
                // what the overlay marks. The text has the form of a stored move, "drag piece
                // cell".
                ScreenDump.PlayMove(pointer, board, $"drag {guide.GetProperty("piece").GetInt32()} {guide.GetProperty("target").GetInt32()}");

                var result = play.WaitForJson(play.ResultFile, r => r.GetProperty("solved").GetBoolean(), clock.Left(StepWait, "a solved stage"), "a solved stage 1 in the result file");
                Assert.Equal(1, result.GetProperty("pathChecks").GetInt32());
                // The result and the UI are separate dumps, so a solved result does not yet mean
                // that the UI dump shows the guide idle.
                var after = play.WaitForJson(play.UiFile, u => u.GetProperty("guide").GetProperty("state").GetString() == "Idle", clock.Left(StepWait, "the overlay gone"), "the guide idle after the carry");
                // An idle guide still writes its overlay property, with a JSON null; GetProperty
                // would throw if it were missing.
                Assert.True(after.GetProperty("guide").GetProperty("overlay").ValueKind == JsonValueKind.Null);
                Assert.DoesNotContain(after.GetProperty("texts").EnumerateArray(), t => t.GetProperty("text").GetString() == "Drag the glowing piece onto the ring");
                play.Quit(clock.Left(QuitWait, "quitting"));
                Assert.True(play.ExitCode == 0, $"exit code {play.ExitCode}; output:\n{play.Output}");
            }

            // The same player starts stage 1 again: it was counted, so nothing is shown.
            using var again = GameRun.Start(display, English, "--stage", "1", "--data-dir", dataDir, "--frames", FrameLimit, "--dump-ui", "{ui}", "--time-scale", GameRun.FastClock);
            var riddle = again.WaitForJson(again.UiFile, u => ScreenDump.ShowsStage(u, 1, "Riddle"), clock.Left(StartWait, "stage 1 again"), "stage 1 started again");
            // A second of the game's clock on, in case an overlay came up late.
            var later = ScreenDump.WaitForGameTime(again, 1.0, clock, StepWait, "a second of the game's clock");
            foreach (var dump in (JsonElement[])[riddle, later])
            {
                Assert.Equal("Idle", dump.GetProperty("guide").GetProperty("state").GetString());
                Assert.True(dump.GetProperty("guide").GetProperty("overlay").ValueKind == JsonValueKind.Null);
            }
            again.Quit(clock.Left(QuitWait, "quitting"));
            // The output covers the whole run, so it also catches an overlay that came and went
            // between the two dumps.
            Assert.DoesNotContain("showing DragNode", again.Output);
        }
        finally
        {
            // Runs after a failed assertion too. The last game is declared inside the try, so it
            // is disposed before its folder is deleted.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// A dump without a guide property counts as not ready, and the wait goes on.
    /// </summary>
    private static JsonElement WaitForGuide(GameRun game, TestClock clock, string state) =>
        game.WaitForJson(game.UiFile,
            u => ScreenDump.ShowsStage(u, 1, "Riddle") && u.TryGetProperty("guide", out var g) && g.GetProperty("state").GetString() == state,
            clock.Left(StartWait, $"the guide in {state}"), $"stage 1 with the guide in {state} (--dump-ui)");

    // The stored solution's first carry: the piece the overlay must mark and its cell.
    private static (int Piece, int Target) FirstCarry()
    {
        // "drag 3 7" would split into "drag", "3" and "7", giving piece 3 and target 7. First
        // throws if the solution holds no drag.
        var move = GameRun.StoredMoves(1).First(m => m.StartsWith("drag ", StringComparison.Ordinal)).Split(' ');
        return (int.Parse(move[1], CultureInfo.InvariantCulture), int.Parse(move[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Single throws unless exactly one piece is on top at the cell, so a wrong cell fails here and
    /// not as a missing glow.
    /// </summary>
    private static (int X, int Y) PiecePoint(JsonElement board, int cell)
    {
        var e = board.GetProperty("pieces").EnumerateArray().Single(p => p.GetProperty("cell").GetInt32() == cell && p.GetProperty("top").GetBoolean());
        return ((int)Math.Round(e.GetProperty("x").GetDouble()), (int)Math.Round(e.GetProperty("y").GetDouble()));
    }

    /// <summary>
    /// Counts over a square clipped to the picture; its right and bottom edges are left out.
    /// </summary>
    private static int GlowPixels(PngImage shot, int x, int y, int reach)
    {
        var count = 0;
        for (var py = Math.Max(0, y - reach); py < Math.Min(shot.Height, y + reach); py++)
        {
            for (var px = Math.Max(0, x - reach); px < Math.Min(shot.Width, x + reach); px++)
            {
                var c = shot[px, py];
                // Glow splits into 47, 216 and 255, so a pixel counts with red 24 to 70, green 193
                // to 239 and blue 232 to 255. The red shift is not masked, so a pixel value must
                // hold nothing above its red byte.
                if (Math.Abs((c >> 16) - (Glow >> 16)) < 24 && Math.Abs(((c >> 8) & 0xFF) - ((Glow >> 8) & 0xFF)) < 24 && Math.Abs((c & 0xFF) - (Glow & 0xFF)) < 24)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
