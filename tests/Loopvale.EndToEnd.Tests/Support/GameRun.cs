using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// The real desktop executable, the build output of src/Loopvale.Desktop in the configuration these tests
/// were built in, run with <c>dotnet Loopvale.dll</c> in a fresh data folder. It is built first when missing.
/// </summary>
internal sealed partial class GameRun : IDisposable
{
    /// <summary>
    /// <c>--time-scale</c> for a window test that does not judge timing: the game's clock eight times as fast,
    /// each frame a fixed step, so its eases, trains and screens move on in an eighth of the time.
    /// </summary>
    public const string FastClock = "8";

    /// <summary>
    /// <c>--time-scale</c> for a window test that plays with the real pointer and checks what the stage
    /// countdown or the energy refill could change (both run on the game's clock): twice as fast still
    /// leaves the player a minute of real time before either moves.
    /// </summary>
    public const string PlayClock = "2";

    /// <summary>Drawing threads of the software renderer in each test window, unless LP_NUM_THREADS is set.</summary>
    private const string RendererThreads = "3";

    private static readonly Lazy<string> s_Executable = new(FindOrBuild);
    // A small file read now and then; often enough that a wait ends soon after what it waits for.
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(40);
    private readonly ChildProcess m_Process;
    private readonly VirtualDisplay? m_Display;

    private GameRun(ChildProcess process, string folder, VirtualDisplay? display)
    {
        m_Process = process;
        Folder = folder;
        m_Display = display;
    }

    /// <summary>The folder of the test run: data folder, screenshot, report files.</summary>
    public string Folder { get; }

    public string DataDir => Path.Combine(Folder, "data");

    public string Screenshot => Path.Combine(Folder, "shot.png");

    /// <summary>The last frame drawn again without merging (<c>--unmerged-shot {unmerged}</c>).</summary>
    public string UnmergedShot => Path.Combine(Folder, "unmerged.png");

    public string PiecesFile => Path.Combine(Folder, "pieces.json");

    public string ResultFile => Path.Combine(Folder, "result.json");

    public string UiFile => Path.Combine(Folder, "ui.json");

    /// <summary>What the game printed so far.</summary>
    public string Output => m_Process.Output;

    public bool HasExited => m_Process.HasExited;

    public int ExitCode => m_Process.ExitCode;

    /// <summary>The content folder the executable plays from.</summary>
    public static string ContentFolder => Path.Combine(Path.GetDirectoryName(s_Executable.Value)!, "content");

    /// <summary>
    /// Starts the game on <paramref name="display"/> (null: with no display at all) with <paramref name="arguments"/>;
    /// <c>{data}</c>, <c>{shot}</c>, <c>{unmerged}</c>, <c>{pieces}</c>, <c>{result}</c> and <c>{ui}</c> in them stand for this run's files.
    /// </summary>
    public static GameRun Start(VirtualDisplay? display, params string[] arguments) => Start(display, null, arguments);

    /// <summary>As <see cref="Start(VirtualDisplay?, string[])"/>, with extra environment variables (a null value removes one).</summary>
    public static GameRun Start(VirtualDisplay? display, IReadOnlyDictionary<string, string?>? extraEnvironment, params string[] arguments)
    {
        var folder = Directory.CreateTempSubdirectory("loopvale-e2e-").FullName;
        var run = new Dictionary<string, string>
        {
            ["{data}"] = Path.Combine(folder, "data"),
            ["{shot}"] = Path.Combine(folder, "shot.png"),
            ["{unmerged}"] = Path.Combine(folder, "unmerged.png"),
            ["{pieces}"] = Path.Combine(folder, "pieces.json"),
            ["{result}"] = Path.Combine(folder, "result.json"),
            ["{ui}"] = Path.Combine(folder, "ui.json"),
        };
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display?.Name,
            ["WAYLAND_DISPLAY"] = null,
            // Mesa's software renderer, as on a machine without a graphics card.
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            // It starts a drawing thread per core in every window by default. With a dozen windows side by side
            // those threads outnumber the cores many times over, and each frame waits for the last of its threads
            // to get a turn; a few threads a window draw the same frames for less processor time.
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? RendererThreads,
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
        };
        foreach (var (key, value) in extraEnvironment ?? new Dictionary<string, string?>())
        {
            environment[key] = value;
        }
        var dll = s_Executable.Value;
        var process = ChildProcess.Start("dotnet", [dll, .. arguments.Select(a => run.GetValueOrDefault(a, a))], Path.GetDirectoryName(dll), environment);
        var game = new GameRun(process, folder, display);
        display?.Show(game);
        return game;
    }

    /// <summary>
    /// Waits until <paramref name="file"/> holds JSON that satisfies <paramref name="ready"/>; fails the test
    /// when the game exits first or the wait's <paramref name="timeout"/> passes (stretched while the game is
    /// drawn too slowly, see <see cref="WaitEnd"/>).
    /// </summary>
    public JsonElement WaitForJson(string file, Func<JsonElement, bool> ready, TimeSpan timeout, string what) =>
        WaitForJson(file, ready, EndOfWait(timeout), what);

    /// <summary>As <see cref="WaitForJson(string, Func{JsonElement, bool}, TimeSpan, string)"/>, up to an end set before.</summary>
    public JsonElement WaitForJson(string file, Func<JsonElement, bool> ready, WaitEnd end, string what)
    {
        while (true)
        {
            if (TryRead(file) is { } json && ready(json))
            {
                return json;
            }
            if (m_Process.HasExited)
            {
                // One more look: the file may have been written on the way out.
                if (TryRead(file) is { } last && ready(last))
                {
                    return last;
                }
                Assert.Fail($"The game exited with code {m_Process.ExitCode} before {what}. Its output:\n{Output}");
            }
            if (end.IsPast())
            {
                Assert.Fail($"No {what} after {end.Waited.TotalSeconds:F0} s ({end.Frames} frames drawn meanwhile). The game's output:\n{Output}");
            }
            Thread.Sleep(PollInterval);
        }
    }

    /// <summary>The end of a wait of <paramref name="timeout"/> on this game that begins now.</summary>
    public WaitEnd EndOfWait(TimeSpan timeout) => new(this, timeout);

    /// <summary>Asks the game to quit and waits for it; fails the test when it does not end in <paramref name="timeout"/>.</summary>
    public void Quit(TimeSpan timeout)
    {
        m_Process.Terminate();
        m_Process.WaitForExit(timeout);
    }

    public void WaitForExit(TimeSpan timeout) => m_Process.WaitForExit(timeout);

    /// <summary>Kills the game with SIGKILL (<c>kill -9</c>) and waits until it is gone.</summary>
    public void KillNow(TimeSpan timeout) => m_Process.KillNow(timeout);

    /// <summary>
    /// The number of frames the game had finished when it last wrote its screen dump (<c>--dump-ui</c>), or
    /// null while there is none. The dump is written after every frame that changed what it holds, and after
    /// a tenth of a second of the game's clock otherwise.
    /// </summary>
    public int? ReportedFrame()
    {
        // Only the head of the file: the number is written near its top, and the file is replaced whole.
        Span<byte> head = stackalloc byte[256];
        int read;
        try
        {
            using var stream = new FileStream(UiFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var match = FrameField().Match(Encoding.UTF8.GetString(head[..read]));
        return match.Success ? int.Parse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The stored moves of <paramref name="stage"/> from the executable's content folder.</summary>
    public static string[] StoredMoves(int stage)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "Data", "level_solutions.json")));
        foreach (var record in doc.RootElement.GetProperty("dataArray").EnumerateArray())
        {
            if (record.GetProperty("id").GetInt32() == stage)
            {
                return record.GetProperty("moves").EnumerateArray().Select(m => m.GetString()!).ToArray();
            }
        }
        throw new InvalidOperationException($"stage {stage} has no stored solution");
    }

    public void Dispose()
    {
        m_Process.Dispose();
        m_Display?.Forget(this);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temp cleanup.
        }
    }

    /// <summary>The JSON in <paramref name="file"/>; fails the test when it is missing or not JSON.</summary>
    public static JsonElement ReadJson(string file) =>
        TryRead(file) ?? throw new Xunit.Sdk.XunitException($"{file} holds no JSON");

    private static JsonElement? TryRead(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Not written yet.
            return null;
        }
    }

    [GeneratedRegex("\"frame\":\\s*([0-9]+)")]
    private static partial Regex FrameField();

    // bin/<Configuration>/net10.0 of this test project names the configuration to run.
    private static string FindOrBuild()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = here.Parent?.Name ?? "Debug";
        var framework = here.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Loopvale.slnx")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            throw new InvalidOperationException($"no Loopvale.slnx above {AppContext.BaseDirectory}");
        }
        var project = Path.Combine(root.FullName, "src", "Loopvale.Desktop");
        var dll = Path.Combine(project, "bin", configuration, framework, "Loopvale.dll");
        if (!File.Exists(dll))
        {
            var (code, output) = ChildProcess.Run("dotnet", ["build", project, "-c", configuration], TimeSpan.FromMinutes(10), root.FullName);
            if (code != 0 || !File.Exists(dll))
            {
                throw new InvalidOperationException($"building {project} ({configuration}) failed with code {code.ToString(CultureInfo.InvariantCulture)}:\n{output}");
            }
        }
        return dll;
    }
}
