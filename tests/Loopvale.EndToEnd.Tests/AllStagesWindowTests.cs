using System.Globalization;
using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// Every shipped stage played by autoplay in the real window at 1280 × 720: each stored solution reaches
/// every piece and drop cell through the mouse path, turning the view where one is hidden. The 40 stages are
/// walked in six runs side by side, each on its own X server and each playing its stages one after another
/// in one process, as a player goes on from stage to stage. Each run starts on the last stage of the run
/// before it, so every step from one stage to the next is still taken inside a run.
/// </summary>
public sealed class AllStagesWindowTests
{
    private static readonly TimeSpan RunWait = TimeSpan.FromSeconds(600);
    // A caller's own LP_NUM_THREADS holds here too, as in every other window test.
    private static readonly Dictionary<string, string?> s_Renderer = new()
    {
        ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "4",
    };

    // Split where the runs take about as many frames each (540 to 600): the later stages are larger and have
    // more moves. A class a run, so the runs go side by side.
    public abstract class Run(int first, int last)
    {
        [Fact]
        public void Autoplay_SolvesEachStage_InOneRun() => Walk(first, last);
    }

    public sealed class Stages1To11() : Run(1, 11);

    public sealed class Stages11To18() : Run(11, 18);

    public sealed class Stages18To25() : Run(18, 25);

    public sealed class Stages25To31() : Run(25, 31);

    public sealed class Stages31To36() : Run(31, 36);

    public sealed class Stages36To40() : Run(36, 40);

    private static void Walk(int first, int last)
    {
        var (from, to) = (first.ToString(CultureInfo.InvariantCulture), last.ToString(CultureInfo.InvariantCulture));
        using var display = VirtualDisplay.Start();
        // Frames as fast as they come, each a third of a second of game time: the walk takes seconds of frames
        // rather than minutes of play, and every stage is still won in well under its countdown's first half.
        // The walks take longest of the window tests, drawing every frame they can: unless the caller says
        // otherwise, they get more of the software renderer's threads than the windows that mostly wait for
        // the pointer.
        using var game = GameRun.Start(display, s_Renderer, "--stage", from, "--last-stage", to,
            "--autoplay", "--time-scale", "20", "--uncapped", "--data-dir", "{data}", "--dump-pieces", "{pieces}");
        game.WaitForExit(RunWait);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
        Assert.DoesNotContain("autoplay failed", game.Output, StringComparison.Ordinal);
        for (var stage = first; stage <= last; stage++)
        {
            var number = stage.ToString(CultureInfo.InvariantCulture);
            Assert.Contains($"autoplay: stage {number} solved", game.Output, StringComparison.Ordinal);
            Assert.Contains($"stage {number} settled: won, 3 star(s)", game.Output, StringComparison.Ordinal);
        }
        Assert.Contains($"autoplay: stages {from}-{to} all solved", game.Output, StringComparison.Ordinal);
        var window = GameRun.ReadJson(game.PiecesFile).GetProperty("window");
        Assert.Equal((1280, 720), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
    }
}
