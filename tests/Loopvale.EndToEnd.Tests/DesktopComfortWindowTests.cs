/*
 * Starts the game on a virtual display, sends it pointer and key input, and reads what happened
 * from the JSON it writes for --dump-pieces and --dump-ui. Each step waits for a dump that meets
 * its condition before the next input goes out. The waits of one test take their time from one
 * TestClock. The sound test plays two runs on the same data directory, one after the other.
 */
using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// What a desktop player expects, with the real pointer and keyboard on the real window: the pointer tells
/// what a click does before the click, Ctrl+Z takes a turn back, and sound switched off stays off after a restart.
/// </summary>
public sealed class DesktopComfortWindowTests
{
    private const string FrameLimit = "5400";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(110);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(20);

    [Fact]
    public void ThePointerSaysWhatAClickDoes_AndCtrlZTakesATurnBack()
    {
        var clock = new TestClock(Budget);
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        // Stage 6: cell 25 turns, cell 29 is carried, cell 2 is fixed.
        using var game = GameRun.Start(display, "--stage", "6", "--data-dir", "{data}", "--frames", FrameLimit,
            "--dump-pieces", "{pieces}", "--dump-ui", "{ui}", "--time-scale", GameRun.FastClock);
        var board = game.WaitForJson(game.PiecesFile, _ => true, clock.Left(StartWait, "stage 6's board"), "stage 6's board (--dump-pieces)");
        var window = board.GetProperty("window");
        // Board points are relative to the window while the pointer moves in display coordinates,
        // so this corner is added to each point.
        var (left, top) = (window.GetProperty("x").GetInt32(), window.GetProperty("y").GetInt32());

        // No two steps in a row expect the same kind, so a dump left over from the previous cell
        // cannot pass for the new one.
        foreach (var (cell, kind) in new[] { (25, "turn"), (2, "fixed"), (29, "move") })
        {
            var (x, y) = ScreenDump.BoardPoint(board, "pieces", cell);
            pointer.MoveTo(left + x, top + y);
            var seen = ScreenDump.WaitForSteady(game, d => d.GetProperty("pointer").GetString() == kind, clock, StepWait, $"the \"{kind}\" pointer over cell {cell}");
            Assert.Equal(kind, seen.GetProperty("pointer").GetString());
        }

        var before = Turn(board, 25);
        var (tx, ty) = ScreenDump.BoardPoint(board, "pieces", 25);
        var seq = board.GetProperty("seq").GetInt32();
        pointer.Click(left + tx, top + ty);
        // Asks for a higher seq so that the board read before the click is not taken for the
        // answer to it.
        var turned = game.WaitForJson(game.PiecesFile, b => b.GetProperty("seq").GetInt32() > seq, clock.Left(StepWait, "the turn"), "the board after the turn");
        // A turn counts from 0 to 3 and wraps: from 3 the click gives (3 + 1) % 4 = 0.
        Assert.Equal((before + 1) % 4, Turn(turned, 25));

        // Moved on to the turned board, which would otherwise meet the next condition itself and
        // be read as the undone one.
        seq = turned.GetProperty("seq").GetInt32();
        pointer.Key("ctrl+z");
        var undone = game.WaitForJson(game.PiecesFile, b => b.GetProperty("seq").GetInt32() > seq, clock.Left(StepWait, "the undo"), "the board after Ctrl+Z");
        Assert.Equal(before, Turn(undone, 25));
        game.Quit(clock.Left(ExitWait, "the quit"));
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
    }

    // In a class of its own, so that it runs beside the other window tests.
    public sealed class SoundOff
    {
        [Fact]
        public void SoundSwitchedOff_StaysOffAfterARestart() => DesktopComfortWindowTests.SoundSwitchedOff_StaysOffAfterARestart();
    }

    /// <summary>
    /// Carries no Fact, so it runs only through SoundOff; a nested class may call the private
    /// methods of its outer class.
    /// </summary>
    private static void SoundSwitchedOff_StaysOffAfterARestart()
    {
        var clock = new TestClock(Budget);
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        // Made here and not through {data}, because both runs must be given the same path.
        var dataDir = Directory.CreateTempSubdirectory("loopvale-e2e-sound-").FullName;
        using (var first = GameRun.Start(display, "--data-dir", dataDir, "--dump-ui", "{ui}", "--frames", FrameLimit, "--time-scale", GameRun.FastClock))
        {
            var main = ScreenDump.WaitForSteady(first, d => ScreenDump.HasButton(d, "HallForm/SettingBtn"), clock, StartWait, "the main screen's settings button");
            // The switch only toggles: had the sound started off, the click below would turn it
            // on.
            Assert.True(main.GetProperty("sound").GetBoolean(), "sound is on at a first start");
            ScreenDump.ClickButton(pointer, main, "HallForm/SettingBtn");
            var settings = ScreenDump.WaitForSteady(first, d => ScreenDump.HasButton(d, "SettingForm/Centre/Music/Switch"), clock, StepWait, "the settings' sound switch");
            ScreenDump.ClickButton(pointer, settings, "SettingForm/Centre/Music/Switch");
            // Holds the quit back until the game reports the sound as off, so that the quit cannot
            // overtake the click.
            ScreenDump.WaitForSteady(first, d => !d.GetProperty("sound").GetBoolean(), clock, StepWait, "sound off");
            first.Quit(clock.Left(ExitWait, "the first run's quit"));
            Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}; output:\n{first.Output}");
        }

        using var second = GameRun.Start(display, "--data-dir", dataDir, "--dump-ui", "{ui}", "--frames", FrameLimit, "--time-scale", GameRun.FastClock);
        var again = ScreenDump.WaitForSteady(second, d => ScreenDump.HasButton(d, "HallForm/SettingBtn"), clock, StartWait, "the main screen after the restart");
        Assert.False(again.GetProperty("sound").GetBoolean(), "sound came back on after the restart");
        second.Quit(clock.Left(ExitWait, "the second run's quit"));
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Looks for the entry marked top in the cell. Single throws when there is none or more than
    /// one, so a board without the piece fails here and gives no false turn.
    /// </summary>
    private static int Turn(JsonElement board, int cell) =>
        board.GetProperty("pieces").EnumerateArray()
            .Single(p => p.GetProperty("cell").GetInt32() == cell && p.GetProperty("top").GetBoolean())
            .GetProperty("turn").GetInt32();
}
