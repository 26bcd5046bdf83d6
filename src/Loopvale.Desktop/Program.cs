using Loopvale.Desktop.Demo;
using Loopvale.Desktop.Host;
using Loopvale.Desktop.Stage;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using Loopvale.Game.Content;
using Loopvale.Game.Progress;

namespace Loopvale.Desktop;

public static class Program
{
    private const string LogFileName = "loopvale.log";
    private const long LogRollBytes = 4L * 1024 * 1024;
    // A benchmark through autoplay keeps measuring the settlement this long, then ends.
    private const int BenchSettledFrames = 300;
    // A benchmark of a stage starts it after this many frames on the main screen, as a player would after a
    // look at it, so the frame that builds the board is counted with a process past its start-up.
    private const int BenchMainFrames = 60;

    public static int Main(string[] args)
    {
        var (options, error) = Options.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"Loopvale: {error}");
            return ExitCodes.BadArguments;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.HelpText);
            return ExitCodes.Ok;
        }
        if (options.FontCheck)
        {
            return Rendering.FontReport.Print(Console.Out);
        }
        if (options.Stage is not null && StageBoot.MissingContent() is { } missing)
        {
            Console.Error.WriteLine($"Loopvale: --stage is not available yet: {missing}.");
            return ExitCodes.NotAvailable;
        }

        // Every way on from here opens the window.
        DisplayProbe.Begin();
        var dataDir = options.DataDir ?? PreferenceStore.DefaultDataDirectory;
        var fileLog = OpenLogFile(dataDir);
        try
        {
            return Run(options, dataDir);
        }
        finally
        {
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
            }
            fileLog?.Dispose();
        }
    }

    private static int Run(Options options, string dataDir)
    {
        if (options.DataDir is not null)
        {
            PreferenceStore.OverrideDataDirectory(dataDir);
            VexFrame.Resources.ResourceComponent.PersistentDataPath = dataDir;
        }
        FileSizeLimit.MaxBytes = Loopvale.Game.Platform.PlatformSettings.Current.MaxFileBytes;
        // Read beside the window's opening, with the progress as what a file must hold to count as loaded; the
        // boot takes it first, before anything can save.
        var prefs = Task.Run(() => new PreferenceStore(Path.Combine(dataDir, "prefs.json"), PreferenceExtend.Requirement));
        Log.Info($"Loopvale starting; data folder {dataDir}.");
        VexFrame.UI.LocalizationComponent.RunLanguage = options.Lang;

        if (!options.Demo)
        {
            // fontconfig's answers and the screens' fonts are had while the window opens, and so is the globe's
            // surface, the main screen's largest piece of code-made art; even the asking is left to a worker.
            _ = Task.Run(() =>
            {
                Rendering.FontFiles.StartEarly(() => GameLanguages.Columns.Where(c => c._font is not null).Select(c => (c._font!.Name, c._font.Language)));
                EarthAssets.MakePlanetEarly();
            });
        }
        var host = new DesktopHost(options, dataDir);
        if (options.Stage is not null || options.DumpPieces is not null || options.Result is not null)
        {
            // The watch comes first, so the others see this frame's outcome.
            var watch = new StageWatch(options.Stage, options.Bench && !options.BenchStartup ? BenchMainFrames : 0);
            host.Add(watch);
            if (options.DumpPieces is not null || options.Result is not null)
            {
                host.Add(new StageReport(watch, options.DumpPieces, options.Result));
            }
            if (options.Autoplay && options.Stage is not null)
            {
                host.Add(new AutoPlay(watch, options.Bench ? BenchSettledFrames : null, options.LastStage));
            }
        }
        if (options.Scene is { } scene)
        {
            host.Add(new SceneShots(scene, options.Frames));
        }
        if (options.DumpUi is { } screens)
        {
            host.Add(new ScreenReport(screens));
        }
        if (options.Autoplay && options.Stage is null)
        {
            Log.Warning("--autoplay plays a stage: give it --stage N. Starting the game as usual.");
        }
        Action boot = options.Demo ? DemoScene.Boot : Boot;
        return host.Run(() =>
        {
            PreferenceStore.Current = prefs.GetAwaiter().GetResult();
            boot();
        }, options.Demo ? null : Launched);
    }

    private static void Boot()
    {
        GameScenes.Register();
        IconAssets.PaintInBackground();
        GameScenes.Boot();
    }

    // The launch frames are over once a procedure other than the launch runs: its first screen is up.
    private static bool Launched() =>
        VexFrame.Core.GameEntry.Procedure?.ProcedureManager.CurrFsm is { } machine && machine.CurrStateType != (byte)VexFrame.Procedures.ProcedureState.Launch;

    private static FileLogSink? OpenLogFile(string dataDir)
    {
        var path = Path.Combine(dataDir, LogFileName);
        string why;
        try
        {
            Directory.CreateDirectory(dataDir);
            // One older log is kept so a long-lived install does not grow its log without end.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > LogRollBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        // The data folder cannot be written, which is exactly when the log is wanted: it goes to a fresh
        // folder of its own under the temp folder instead (made anew, so no one can have planted a file there).
        try
        {
            var fallback = Path.Combine(Directory.CreateTempSubdirectory("loopvale-log-").FullName, LogFileName);
            var sink = new FileLogSink(fallback);
            Log.AddSink(sink);
            Log.Warning($"The log file {path} could not be opened ({why}); logging to {fallback} instead.");
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log file {path} could not be opened ({why}), nor one in the temp folder ({e.Message}); logging to the console only.");
            return null;
        }
    }
}
