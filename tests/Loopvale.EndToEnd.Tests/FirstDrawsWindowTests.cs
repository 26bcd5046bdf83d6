using Loopvale.EndToEnd.Tests.Support;

namespace Loopvale.EndToEnd.Tests;

/// <summary>
/// Before its first frame the game draws each of its renderer's states once, unseen, so that a software
/// rasteriser's one-time work for them is done before a stage is drawn. The pictures must be exactly those of a
/// run without it: nothing it draws may reach the window, and it must leave every state as it found it.
/// </summary>
public sealed class FirstDrawsWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(150);

    // The 8 x 8 stage on its steady clock: a lit board with its kept picture copied back, its backdrop, the
    // screens' images and texts; the same frame with and without the first draws.
    [Fact]
    public async Task Stage31_IsDrawnPixelForPixel_AsWithoutTheFirstDraws()
    {
        var with = Task.Run(() => Shot());
        var without = Task.Run(() => Shot("--no-first-draws"));
        var (a, b) = (await with, await without);
        Assert.True(a.DistinctColours() > 200, $"the frame has only {a.DistinctColours()} colours");
        Assert.Equal(0, a.CountDifferent(b, tolerance: 0));
    }

    private static PngImage Shot(params string[] extra)
    {
        using var display = VirtualDisplay.Start();
        using var game = GameRun.Start(display, ["--stage", "31", "--time-scale", GameRun.PlayClock, "--data-dir", "{data}",
            "--frames", "90", "--screenshot", "{shot}", .. extra]);
        game.WaitForExit(Wait);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n{game.Output}");
        return PngImage.Load(game.Screenshot);
    }
}
