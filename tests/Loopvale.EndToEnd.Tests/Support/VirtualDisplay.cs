using System.Globalization;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// An X server without a screen (Xvfb) of 1280 × 720 on a display number nobody uses, for one test. It lives
/// at most <see cref="Lifetime"/> even if the test process dies, and ends when disposed. Its OpenGL is
/// Mesa's software renderer, the same a machine without a graphics card has.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    /// <summary>The longest the server may run, whatever happens to the test.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private const string SocketFolder = "/tmp/.X11-unix";
    private readonly ChildProcess m_Server;

    private VirtualDisplay(ChildProcess server, int number)
    {
        m_Server = server;
        Number = number;
    }

    public int Number { get; }

    /// <summary>The game last started on this display and not yet disposed, or null.</summary>
    public GameRun? Game { get; private set; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts a server; fails the test with the reason when none can be started (Xvfb not installed, or no
    /// free display number), because a window test that quietly does not run proves nothing.
    /// </summary>
    /// <param name="endsWithItsLastClient">
    /// The server ends once its last client has left, instead of staying for the next: a client that
    /// connects and leaves before the game's window opens takes it away.
    /// </param>
    public static VirtualDisplay Start(bool endsWithItsLastClient = false)
    {
        var xvfb = Tools.Find("Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed, so the game window cannot be opened (bash .ci/install installs it).");
        var failures = new List<string>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // The server takes the first free display number itself, under its own lock, and writes it out once
            // it accepts clients: parallel tests never share a number, and a socket file left by a killed
            // server is never taken for a live one.
            var server = ChildProcess.Start("timeout",
            [
                "--kill-after=5", ((int)Lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture),
                xvfb, "-displayfd", "1",
                "-screen", "0", "1280x720x24", "-nolisten", "tcp", endsWithItsLastClient ? "-terminate" : "-noreset",
            ]);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            int? number;
            while ((number = Announced(server.Output)) is null && DateTime.UtcNow < deadline && !server.HasExited)
            {
                Thread.Sleep(20);
            }
            if (number is { } n && !server.HasExited && File.Exists($"{SocketFolder}/X{n.ToString(CultureInfo.InvariantCulture)}"))
            {
                return new VirtualDisplay(server, n);
            }
            failures.Add($"{(server.HasExited ? "exited" : number is null ? "no display number after 20 s" : $"no socket for :{number}")} {server.Output.Trim()}");
            server.Dispose();
        }
        throw new InvalidOperationException("Xvfb could not be started: " + string.Join(" | ", failures));
    }

    // The display number the server wrote on its own line once it was ready.
    private static int? Announced(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (int.TryParse(line.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                return number;
            }
        }
        return null;
    }

    /// <summary>Notes <paramref name="game"/> as the game on this display.</summary>
    public void Show(GameRun game) => Game = game;

    /// <summary>Forgets <paramref name="game"/> once it is disposed, unless another game has taken its place.</summary>
    public void Forget(GameRun game)
    {
        if (ReferenceEquals(Game, game))
        {
            Game = null;
        }
    }

    /// <summary>Ends the server with SIGTERM, so that it removes its lock file and socket; a kill would leave them.</summary>
    public void Dispose()
    {
        m_Server.EndGently(TimeSpan.FromSeconds(5));
        m_Server.Dispose();
    }
}

/// <summary>Programs on the search path.</summary>
internal static class Tools
{
    /// <summary>The full path of <paramref name="name"/> on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
