using System.Globalization;
using System.Text.RegularExpressions;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// The still board is drawn through a few merged meshes; the game draws its last frame a second time with
/// every piece on its own (<c>--unmerged-shot</c>), and the two pictures must match to within rounding.
/// </summary>
public sealed partial class MergedBoardWindowTests
{
    // A channel may be off by the rounding of a colour product; a pixel further off counts as different.
    private const int ChannelTolerance = 3;

    // Different pixels allowed in 1280 x 720: a few edge pixels where two faces meet at one depth.
    private const int MaxDifferentPixels = 200;

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(150);

    // The 8 x 8 stage waiting for its first move: by the last frame the board has stood still long enough
    // that its picture is kept and copied back, so this also checks the kept picture is the right one.
    public sealed class Puzzle
    {
        [Fact]
        public void Stage31_MergedFrame_MatchesTheUnmergedOne_InAtMost40DrawCalls()
        {
            var (merged, unmerged, output) = RunToTheEnd("240", "--stage", "31");
            Assert.True(merged <= 40, $"the 8 x 8 board took {merged} draw calls merged");
            // One copy of the kept picture, else the picture compared was drawn afresh and the kept one went untested.
            Assert.True(merged == 1, $"the still board was drawn afresh in {merged} draw calls instead of its kept picture copied back:\n{output}");
            Assert.True(unmerged > 300, $"drawn unmerged it took only {unmerged} draw calls:\n{output}");
            // Most of the four seconds the board stood still: those frames were left out, and the last one, drawn
            // in full for the picture, matched the board drawn afresh.
            var leftOut = LeftOut().Match(output);
            Assert.True(leftOut.Success && Number(leftOut, 1) > 60, $"too few still frames were left out:\n{output}");
        }
    }

    // Stage 1 just solved: the trains run and the joined track flows, partly from flow values baked into the
    // merged vertices.
    public sealed class Run
    {
        [Fact]
        public void Stage1_LitRunFrame_MatchesTheUnmergedOne()
        {
            using var display = VirtualDisplay.Start();
            using var game = GameRun.Start(display, "--stage", "1", "--autoplay", "--data-dir", "{data}", "--frames", "20000",
                "--screenshot", "{shot}", "--unmerged-shot", "{unmerged}", "--time-scale", "2");
            var deadline = DateTime.UtcNow + Wait;
            while (!game.Output.Contains("autoplay: stage 1 solved", StringComparison.Ordinal) && !game.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            Assert.Contains("autoplay: stage 1 solved", game.Output);
            // Into the run: the flow has reached the whole track and stood still long enough to be merged.
            Thread.Sleep(TimeSpan.FromSeconds(2));
            game.Quit(Wait);

            var (merged, unmerged, flowing) = Compare(game);
            Assert.True(flowing > 0, $"no merged road showed flow, so the baked flow values went untested:\n{game.Output}");
            Assert.True(merged < unmerged, $"{merged} draw calls merged against {unmerged} unmerged");
        }
    }

    // The national map with its trains on the move and its ghost buildings: each train and each ghost is drawn
    // on its own, its slots joined into a draw or two; the unmerged picture draws them slot by slot.
    public sealed class Map
    {
        [Fact]
        public void NationalMap_WithMovingTrains_MatchesTheSlotBySlotOne_InAtMost40DrawCalls()
        {
            // Half the frames at twice the game's speed: the trains get as far as in 400 frames at its own.
            var (merged, unmerged, output) = RunToTheEnd("200", "--scene", "map-usa", "--time-scale", GameRun.PlayClock);
            Assert.True(merged <= 40, $"the national map took {merged} draw calls:\n{output}");
            Assert.True(unmerged > 80, $"drawn slot by slot it took only {unmerged} draw calls, so little was joined:\n{output}");
        }
    }

    // The 8 x 8 stage started as its button starts it, from the main screen: the frame that builds the board and
    // the frame after draw it through its merges, in a handful of calls, where piece by piece it takes about 350.
    // --frames outlasts the bench's longest wait on the main screen (1,200 frames), so the build is always in the run.
    public sealed class BuildFrame
    {
        [Fact]
        public void Stage31_NewBoard_IsDrawnMerged_FromTheFrameThatBuildsIt()
        {
            using var display = VirtualDisplay.Start();
            using var game = GameRun.Start(display, "--stage", "31", "--bench", "--data-dir", "{data}", "--frames", "3000");
            game.WaitForExit(Wait);
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
            var tracked = Tracked().Match(game.Output);
            Assert.True(tracked.Success && Number(tracked, 1) > 150, $"the 8 x 8 board's renderers were not all drawn:\n{game.Output}");
            foreach (var (frame, what) in new[] { (0, "build frame 0"), (1, "puzzle frame 0") })
            {
                var line = Regex.Match(game.Output, $@"from the build {frame}: {what}, .*draw calls (\d+);");
                Assert.True(line.Success, $"no {what} in the bench's lines:\n{game.Output}");
                var calls = Number(line, 1);
                Assert.True(calls is > 0 and <= 40, $"the {what} drew the new board in {calls} draw calls, not merged:\n{game.Output}");
            }
        }
    }

    // A run of a fixed number of frames that ends with both pictures, compared; the draw calls and the output.
    private static (int Merged, int Unmerged, string Output) RunToTheEnd(string frames, params string[] opening)
    {
        using var display = VirtualDisplay.Start();
        using var game = GameRun.Start(display, [.. opening, "--data-dir", "{data}", "--frames", frames,
            "--screenshot", "{shot}", "--unmerged-shot", "{unmerged}"]);
        game.WaitForExit(Wait);
        var (merged, unmerged, _) = Compare(game);
        return (merged, unmerged, game.Output);
    }

    private static (int Merged, int Unmerged, int Flowing) Compare(GameRun game)
    {
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
        var line = DrawLine().Match(game.Output);
        Assert.True(line.Success, $"the game did not report the two draws:\n{game.Output}");
        var merged = PngImage.Load(game.Screenshot);
        var unmerged = PngImage.Load(game.UnmergedShot);
        Assert.True(merged.DistinctColours() > 200, $"the merged frame has only {merged.DistinctColours()} colours");
        var different = merged.CountDifferent(unmerged, ChannelTolerance);
        Assert.True(different <= MaxDifferentPixels, $"{different} pixels differ by more than {ChannelTolerance} between the merged and the unmerged frame");
        return (Number(line, 1), Number(line, 3), Number(line, 2));
    }

    private static int Number(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"(\d+) renderers tracked")]
    private static partial Regex Tracked();

    [GeneratedRegex(@"(\d+) of \d+ frames were left out")]
    private static partial Regex LeftOut();

    [GeneratedRegex(@"took (\d+) draw calls merged \((\d+) merged road slots flowing\) and (\d+) drawn again unmerged")]
    private static partial Regex DrawLine();
}
