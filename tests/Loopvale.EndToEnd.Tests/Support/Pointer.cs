using System.Globalization;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// The X server's real pointer, moved and clicked with xdotool as a person's mouse would be: a click is a
/// press and a release together, a drag is a press, a walk in small steps and a release, with pauses long
/// enough for the game to draw frames in between.
/// </summary>
internal sealed class Pointer
{
    private const int DragSteps = 8;
    private readonly VirtualDisplay m_Display;
    private readonly string m_Tool;

    public Pointer(VirtualDisplay display)
    {
        m_Display = display;
        m_Tool = Tools.Find("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed, so the pointer cannot be driven (bash .ci/install installs it).");
    }

    /// <summary>Moves to (x, y) on the screen and clicks the left button.</summary>
    public void Click(int x, int y) => Run(["mousemove", N(x), N(y), "sleep", "0.3", "click", "1", "sleep", "0.2"]);

    /// <summary>Moves to (x, y) on the screen and rests there, no button pressed.</summary>
    public void MoveTo(int x, int y) => Run(["mousemove", N(x), N(y), "sleep", "0.3"]);

    /// <summary>Presses a key or a chord such as "ctrl+z" on the game's window, held for a few frames as a hand does.</summary>
    public void Key(string keys) => Run(["keydown", keys, "sleep", "0.25", "keyup", keys, "sleep", "0.2"]);

    /// <summary>Presses the left button at (x, y), carries the pointer to (toX, toY) and lets go there.</summary>
    public void Drag(int x, int y, int toX, int toY)
    {
        var steps = new List<string> { "mousemove", N(x), N(y), "sleep", "0.3", "mousedown", "1", "sleep", "0.4" };
        for (var i = 1; i <= DragSteps; i++)
        {
            var t = i / (double)DragSteps;
            steps.AddRange(["mousemove", N((int)Math.Round(x + (toX - x) * t)), N((int)Math.Round(y + (toY - y) * t)), "sleep", "0.08"]);
        }
        steps.AddRange(["sleep", "0.5", "mouseup", "1", "sleep", "0.2"]);
        Run(steps);
    }

    private void Run(IReadOnlyList<string> arguments)
    {
        var (code, output) = ChildProcess.Run(m_Tool, arguments, TimeSpan.FromSeconds(60),
            environment: new Dictionary<string, string?> { ["DISPLAY"] = m_Display.Name });
        Assert.True(code == 0, $"xdotool {string.Join(' ', arguments)} failed with code {code}: {output}");
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
