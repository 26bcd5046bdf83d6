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

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts a server; fails the test with the reason when none can be started (Xvfb not installed, or no
    /// free display number), because a window test that quietly does not run proves nothing.
    /// </summary>
    public static VirtualDisplay Start()
    {
        var xvfb = Tools.Find("Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed, so the game window cannot be opened (bash .ci/install installs it).");
        var failures = new List<string>();
        // Well away from the numbers desktops and xvfb-run pick; a random start keeps parallel runs apart.
        var first = 140 + Random.Shared.Next(0, 400);
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var number = first + attempt * 7;
            // A lock left by a server that was killed names a process that is gone; Xvfb takes such a number over.
            if (InUse(number))
            {
                continue;
            }
            var server = ChildProcess.Start("timeout",
            [
                "--kill-after=5", ((int)Lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture),
                xvfb, ":" + number.ToString(CultureInfo.InvariantCulture),
                "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset",
            ]);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"{SocketFolder}/X{number}"))
            {
                Thread.Sleep(50);
            }
            if (!server.HasExited && File.Exists($"{SocketFolder}/X{number}"))
            {
                return new VirtualDisplay(server, number);
            }
            failures.Add($":{number}: {(server.HasExited ? "exited" : "no socket after 20 s")} {server.Output.Trim()}");
            server.Dispose();
        }
        throw new InvalidOperationException("Xvfb could not be started: " + string.Join(" | ", failures));
    }

    /// <summary>Ends the server with SIGTERM, so that it removes its lock file and socket; a kill would leave them.</summary>
    public void Dispose()
    {
        m_Server.EndGently(TimeSpan.FromSeconds(5));
        m_Server.Dispose();
    }

    private static bool InUse(int number)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/tmp/.X{number.ToString(CultureInfo.InvariantCulture)}-lock").Trim();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        return !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || Directory.Exists($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}");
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
