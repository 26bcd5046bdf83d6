/*
 * Plays stage 5 by following the game's own hints: it switches hints to free in the settings, then
 * three times asks for one and carries it out with the pointer at the coordinates given in the UI
 * dump. The steps form a chain, since a click needs a dump taken after the previous click had its
 * effect. The moves shown are collected on the way and compared with the stage's stored moves once
 * the result file reports the stage solved.
 */
using System.Text.Json;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>The next-move hint in the real window: its hand is followed with the real pointer until the stage is solved.</summary>
public sealed class NextMoveWindowTests
{
    private const string FrameLimit = "5400";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(30);

    [Fact]
    public void ThreeNextMoveHintsInARow_FollowedAsTheHandShows_SolveAStageOfThreeMoves()
    {
        var clock = new TestClock(Budget);
        using var display = VirtualDisplay.Start();
        var pointer = new Pointer(display);
        // Stage 5: a carry, a turn and a carry.
        using var game = GameRun.Start(display, "--stage", "5", "--data-dir", "{data}", "--frames", FrameLimit,
            "--dump-ui", "{ui}", "--result", "{result}", "--time-scale", GameRun.PlayClock);
        var dump = ScreenDump.WaitForSteady(game, d => ScreenDump.HasButton(d, "RightContainer/NextMoveBtn") && ScreenDump.HasButton(d, "ReturnBtn"),
            clock, StartWait, "stage 5's screen");

        // Next moves without a video, chosen in the settings' assist card.
        foreach (var button in new[] { "ReturnBtn", "Centre/AssistBtn", "Centre/Assist/FreeHint/Switch", "Centre/Assist/Back", "Centre/Bottom/Continue" })
        {
            // The dump is taken anew for each button, because the click before it can change the
            // screen and make older positions wrong.
            dump = ScreenDump.WaitForSteady(game, d => ScreenDump.HasButton(d, button), clock, StepWait, $"the button \"{button}\"");
            ScreenDump.ClickButton(pointer, dump, button);
        }
        dump = ScreenDump.WaitForSteady(game, d => !ScreenDump.HasForm(d, "Setting"), clock, StepWait, "the settings to close");

        var stored = GameRun.StoredMoves(5);
        // Checked before a hint is asked for, since the loop below makes exactly three moves.
        Assert.Equal(3, stored.Length);
        var shown = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            ScreenDump.ClickButton(pointer, dump, "RightContainer/NextMoveBtn");
            // An empty move means that no hint is showing. The loop waits for a move here and for
            // its end after the pointer action, so a hint left over from the previous round can't
            // be read as the new one.
            dump = ScreenDump.WaitForSteady(game, d => NextMove(d).GetProperty("move").GetString() != "", clock, StepWait, $"next-move hint {i + 1}");
            var hint = NextMove(dump);
            var move = hint.GetProperty("move").GetString()!;
            shown.Add(move);
            Assert.Equal("Stored", hint.GetProperty("source").GetString());
            var window = dump.GetProperty("window");
            // The hint's points count from the window's corner, the pointer's from the display's:
            // with the window at x 100, a fromX of 40 is pressed at 140.
            var (left, top) = (window.GetProperty("x").GetInt32(), window.GetProperty("y").GetInt32());
            var (x, y) = (left + hint.GetProperty("fromX").GetInt32(), top + hint.GetProperty("fromY").GetInt32());
            // A turn needs only the point where the hand starts; other moves are dragged from
            // there to the point where it ends.
            if (move.StartsWith("turn", StringComparison.Ordinal))
            {
                pointer.Click(x, y);
            }
            else
            {
                pointer.Drag(x, y, left + hint.GetProperty("toX").GetInt32(), top + hint.GetProperty("toY").GetInt32());
            }
            // The hand goes once the board has changed; after the last move the trains run.
            dump = ScreenDump.WaitForSteady(game, d => NextMove(d).GetProperty("move").GetString() == "", clock, StepWait, $"the hand to go after move {i + 1} ({move})");
        }

        // The solved stage is awaited before the quit, which would otherwise cut the run short.
        var result = game.WaitForJson(game.ResultFile, r => r.GetProperty("solved").GetBoolean(), clock.Left(StepWait, "the solved stage"), "a solved stage 5 in the result file");
        game.Quit(clock.Left(ExitWait, "the quit"));
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
        // The order counts too: the same three moves shown in another order fail here.
        Assert.Equal(stored, shown);
        Assert.Equal(3, result.GetProperty("pathChecks").GetInt32());
    }

    private static JsonElement NextMove(JsonElement dump) => dump.GetProperty("nextMove");
}
