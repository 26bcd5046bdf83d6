using System.Diagnostics;
using System.Globalization;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// The X server's real pointer, moved and clicked with xdotool as a person's mouse would be: a click is a
/// press and a release together, a drag is a press, a walk in small steps and a release. Between the steps
/// the game draws frames: while the game on the display writes its screen dump (<c>--dump-ui</c>), each
/// step waits for the frames it needs to have begun after it, so a fast game is not kept waiting and a
/// starved one is given all the time it takes; without a dump, for fixed pauses long enough on a loaded
/// machine.
/// </summary>
internal sealed class Pointer
{
    private const int DragSteps = 8;
    // Frames held still after a press and at the drop cell before the release, as a hand holds a piece.
    private const int HeldFrames = 2;
    // The longest a step waits for frames; a game that draws none in that time fails at the test's next wait.
    private static readonly TimeSpan FrameWait = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);
    private readonly VirtualDisplay m_Display;
    private readonly string m_Tool;

    public Pointer(VirtualDisplay display)
    {
        m_Display = display;
        m_Tool = Tools.Find("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed, so the pointer cannot be driven (bash .ci/install installs it).");
    }

    /// <summary>Moves to (x, y) on the screen and clicks the left button.</summary>
    public void Click(int x, int y)
    {
        Run(["mousemove", N(x), N(y)]);
        Frames(1, 0.3);
        Run(["click", "1"]);
        Frames(1, 0.2);
    }

    /// <summary>Moves to (x, y) on the screen and rests there, no button pressed.</summary>
    public void MoveTo(int x, int y)
    {
        Run(["mousemove", N(x), N(y)]);
        Frames(1, 0.3);
    }

    /// <summary>Presses a key or a chord such as "ctrl+z" on the game's window, held for a few frames as a hand does.</summary>
    public void Key(string keys)
    {
        Run(["keydown", keys]);
        Frames(HeldFrames, 0.25);
        Run(["keyup", keys]);
        Frames(1, 0.2);
    }

    /// <summary>Presses the left button at (x, y), carries the pointer to (toX, toY) and lets go there.</summary>
    public void Drag(int x, int y, int toX, int toY)
    {
        Run(["mousemove", N(x), N(y)]);
        Frames(1, 0.3);
        Run(["mousedown", "1"]);
        Frames(HeldFrames, 0.4);
        for (var i = 1; i <= DragSteps; i++)
        {
            var t = i / (double)DragSteps;
            Run(["mousemove", N((int)Math.Round(x + (toX - x) * t)), N((int)Math.Round(y + (toY - y) * t))]);
            Frames(1, 0.08);
        }
        Frames(HeldFrames, 0.5);
        Run(["mouseup", "1"]);
        Frames(1, 0.2);
    }

    /// <summary>
    /// Waits until the game on the display has begun <paramref name="frames"/> frames after this call, so it has
    /// read what the pointer just did; without a screen dump to count frames in, for <paramref name="seconds"/>.
    /// </summary>
    private void Frames(int frames, double seconds)
    {
        if (m_Display.Game is not { } game || game.ReportedFrame() is not { } seen)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        // A dump written after that reading is of a frame that ended after this call began; the frames after
        // it began after it, and read the pointer then.
        int? ended = null;
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < FrameWait && !game.HasExited)
        {
            if (game.ReportedFrame() is { } frame)
            {
                if (ended is null && frame > seen)
                {
                    ended = frame;
                }
                if (frame >= ended + frames)
                {
                    return;
                }
            }
            Thread.Sleep(Poll);
        }
    }

    private void Run(IReadOnlyList<string> arguments)
    {
        var (code, output) = ChildProcess.Run(m_Tool, arguments, TimeSpan.FromSeconds(60),
            environment: new Dictionary<string, string?> { ["DISPLAY"] = m_Display.Name });
        Assert.True(code == 0, $"xdotool {string.Join(' ', arguments)} failed with code {code}: {output}");
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
