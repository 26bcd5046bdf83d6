using System.Globalization;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// Every shipped stage played by autoplay in one run of the real window at 1280 × 720: each stored solution
/// reaches every piece and drop cell through the mouse path, turning the view where one is hidden.
/// </summary>
[Collection(AllStagesWindowTests.Alone)]
public sealed class AllStagesWindowTests
{
    /// <summary>
    /// Runs on its own once the other window tests are done: its minutes of software-drawn frames would
    /// otherwise take the processor from their timed waits.
    /// </summary>
    public const string Alone = "all stages, alone";

    private const int Stages = 40;
    private static readonly TimeSpan RunWait = TimeSpan.FromSeconds(600);

    [Fact]
    public void Autoplay_SolvesEveryStage_InOneRun()
    {
        using var display = VirtualDisplay.Start();
        // The game clock runs fast so the walk takes minutes of frames rather than of play; the frames, the
        // input path and the waits on the game's state are the same as at normal speed.
        using var game = GameRun.Start(display, "--stage", "1", "--last-stage", Stages.ToString(CultureInfo.InvariantCulture),
            "--autoplay", "--time-scale", "8", "--data-dir", "{data}", "--dump-pieces", "{pieces}");
        game.WaitForExit(RunWait);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
        Assert.DoesNotContain("autoplay failed", game.Output, StringComparison.Ordinal);
        for (var stage = 1; stage <= Stages; stage++)
        {
            Assert.Contains($"autoplay: stage {stage.ToString(CultureInfo.InvariantCulture)} solved", game.Output, StringComparison.Ordinal);
        }
        Assert.Contains($"autoplay: stages 1-{Stages.ToString(CultureInfo.InvariantCulture)} all solved", game.Output, StringComparison.Ordinal);
        var window = GameRun.ReadJson(game.PiecesFile).GetProperty("window");
        Assert.Equal((1280, 720), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
    }
}
