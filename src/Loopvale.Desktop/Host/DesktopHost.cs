using System.Diagnostics;
using System.Reflection;
using System.Runtime;
using Loopvale.Desktop.Audio;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Sound;
using Loopvale.Engine.Storage;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Host;

/// <summary>
/// The window and the frame loop: one engine frame per drawn frame with the measured frame time, the
/// window's size, focus and minimised state passed on to the engine, and a clean quit (close button,
/// Ctrl+C, SIGTERM or the frame count of <c>--frames</c>) that lets the game save on the way out.
/// </summary>
internal sealed class DesktopHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    private const float MaxFrameTime = 0.1f;
    private const double CappedFrameSeconds = 1.0 / 60.0;
    private const int BenchWarmupFrames = 10;

    /// <summary>Frames the boot's thread steps at most before the first drawn frame, waiting for the launch to end.</summary>
    public const int LaunchFrames = 8;

    // What the window shows where no camera draws.
    private static readonly Rl.Color NoSceneColor = new(24, 26, 32, 255);

    private readonly Options m_Options;
    private readonly List<IHostDriver> m_Drivers = new();
    private readonly string m_DataDir;
    private WindowPlacement m_Placement = WindowPlacement.Default;
    private PassTimes? m_Passes;
    private string m_MergeSummary = "";

    public DesktopHost(Options options, string dataDir)
    {
        m_DataDir = dataDir;
        m_Options = options;
    }

    private bool Uncapped => m_Options.Bench || m_Options.Uncapped;

    // The frame time a sped-up test clock steps by; null in play, where the measured time is used.
    private float? FixedStep => m_Options.TimeScale == 1f ? null : 1f / 60f;

    /// <summary>Runs <paramref name="driver"/> beside the game every frame, in the order added.</summary>
    public void Add(IHostDriver driver) => m_Drivers.Add(driver);

    /// <summary>Opens the window, boots the game with <paramref name="boot"/> and runs until asked to stop; returns the exit code.</summary>
    public int Run(Action boot, Func<bool>? launched = null) => Run(() =>
    {
        boot();
        return null;
    }, launched);

    /// <summary>
    /// Opens the window and runs until asked to stop. While the window opens, a thread of its own opens the sound
    /// device, boots with <paramref name="boot"/>, begins the glyphs of the language and steps the world until
    /// <paramref name="launched"/> says the launch is over (at most <see cref="LaunchFrames"/> frames), so the
    /// first drawn frame already shows the first screen; the frame loop then runs on this thread. A boot that
    /// answers with a reason ends the run there with <see cref="ExitCodes.NotAvailable"/>.
    /// </summary>
    public int Run(Func<string?> boot, Func<bool>? launched = null)
    {
        // A quit asked for while the game boots is carried out at the first frame, with the usual save.
        using var signals = new ExitSignals();
        // Its glyphs are unloaded before the window closes (below); the disposal at the end then finds nothing.
        using var fonts = new Fonts(Path.Combine(m_DataDir, "glyphs"));
        Task<(string? Refusal, RaylibAudioBackend? Audio)> booting;
        using (var display = DisplayProbe.Hold(out var reason))
        {
            if (display is null)
            {
                Log.Error($"The game window could not be opened: {reason}. It needs a desktop session with OpenGL 3.3, or xvfb-run with Mesa (see .ci/install).");
                return ExitCodes.NoWindow;
            }
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
            // A language is shown only in a font that has all of its glyphs.
            VexFrame.UI.LocalizationComponent.FontCheck = (info, texts) => fonts.CanDraw(info.font, texts);
            m_Placement = WindowPlacement.Load(m_DataDir);
            // Nothing else touches the world, the fonts or the sound device until the boot is joined below.
            // The boot is given the size the window opens at: the placement itself changes on this thread meanwhile.
            var opening = (m_Placement.Width, m_Placement.Height);
            booting = Task.Factory.StartNew(() => Boot(boot, launched, fonts, opening), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
            if (OpenWindow() is { } failure)
            {
                Log.Error(failure);
                EndBootWithoutWindow(booting);
                return ExitCodes.NoWindow;
            }
        }
        // Escape belongs to the game (the back button), not to raylib's quit.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Rl.Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        RestorePlacement();
        // The benchmark measures what a frame costs, and a test that drives itself wants frames as fast as
        // they come, so both run without the cap.
        Rl.Raylib.SetTargetFPS(Uncapped ? 0 : 60);

        RaylibAudioBackend? audio = null;
        var textures = new TextureCache();
        var scene = new SceneRenderer(textures) { Merging = !m_Options.NoMerge };
        var screens = new ScreenRenderer(textures, fonts);
        _ = SceneRenderer.StartCodeWarmup();
        // While the boot goes on: the driver's one-time work for each way a frame draws, before the first frame.
        if (!m_Options.NoFirstDraws)
        {
            FirstDraws.Run(scene, screens);
        }
        using var input = new InputBridge();
        // Room for half a million frames' figures (tens of megabytes): only a benchmark keeps them.
        var stats = m_Options.Bench ? new FrameStats() : null;
        var exitCode = ExitCodes.Ok;
        try
        {
            // A boot that failed fails here, as it did when it ran on this thread.
            var (refusal, opened) = booting.GetAwaiter().GetResult();
            audio = opened;
            if (refusal is not null)
            {
                Log.Error(Refused(refusal));
                return ExitCodes.NotAvailable;
            }
            Screen.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
            exitCode = Loop(scene, screens, fonts, input, signals, stats);
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an unexpected error: {e}");
            exitCode = ExitCodes.Crashed;
        }
        finally
        {
            foreach (var driver in m_Drivers)
            {
                driver.Finish();
            }
            Quit();
            KeepPlacement();
            m_MergeSummary = scene.MergeSummary;
            screens.Dispose();
            scene.Dispose();
            textures.Dispose();
            fonts.Dispose();
            CloseSound(audio);
            Rl.Raylib.CloseWindow();
        }
        if (stats is not null)
        {
            Console.WriteLine($"bench: built from {BuiltFrom()}");
            Console.WriteLine(stats.Summary());
            Console.WriteLine(stats.PhaseSummary());
            if (stats.WorstStageFrames() is { Length: > 0 } worst)
            {
                Console.WriteLine(worst);
            }
            if (stats.FirstStageFrames() is { Length: > 0 } first)
            {
                Console.WriteLine(first);
            }
            Console.WriteLine(m_MergeSummary);
            if (m_Passes is not null)
            {
                Console.WriteLine(m_Passes.Summary(BenchWarmupFrames));
            }
        }
        return exitCode;
    }

    // The boot's own thread: the sound device first, so the boot's sounds go to it, then the world up to its
    // first screen. The window is opened meanwhile; nothing here touches it.
    private (string? Refusal, RaylibAudioBackend? Audio) Boot(Func<string?> boot, Func<bool>? launched, Fonts fonts, (int Width, int Height) opening)
    {
        var audio = RaylibAudioBackend.TryOpen();
        try
        {
            UseSound(audio);
            // The size the window is opening at; the loop sets the size it got from its first frame on.
            Screen.SetSize(opening.Width, opening.Height);
            if (boot() is { } refusal)
            {
                return (refusal, audio);
            }
            // A boot that cold-starts the engine puts the silent backend back.
            UseSound(audio);
            // The language's glyphs are begun as soon as the language is known, on a worker beside the rest of the
            // launch (only the language's font check uses the fonts during the boot, and that came before).
            Task? glyphs = null;
            var step = 1f / 60f * m_Options.TimeScale;
            for (var i = 0; i < LaunchFrames && launched is not null && !launched(); i++)
            {
                EngineLoop.Step(step, step);
                if (glyphs is null && VexFrame.Core.GameEntry.Localization is not null)
                {
                    glyphs = Task.Run(() => fonts.Prepare(null));
                }
            }
            // Joined with the boot: the window's thread has the fonts to itself from here on.
            glyphs?.GetAwaiter().GetResult();
            return (null, audio);
        }
        catch
        {
            CloseSound(audio);
            throw;
        }
    }

    private static string Refused(string refusal) => $"Cannot start: {refusal}.";

    // Figures of a build left from an older checkout look like a fault of the newer code: the commit says which code ran.
    private static string BuiltFrom()
    {
        var version = typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? $"commit {version[(plus + 1)..]}" : $"version {version} (no commit recorded)";
    }

    // The window did not open. The boot is not left running on its own, the sound device it opened is closed
    // again, and what the boot met is logged beside the window's failure: a boot error would otherwise only show
    // once a window opens.
    internal static void EndBootWithoutWindow<T>(Task<(string? Refusal, T? Audio)> booting)
        where T : class, IAudioBackend, IDisposable
    {
        ((IAsyncResult)booting).AsyncWaitHandle.WaitOne();
        if (booting.IsCompletedSuccessfully)
        {
            if (booting.Result.Refusal is { } refusal)
            {
                Log.Error(Refused(refusal));
            }
            CloseSound(booting.Result.Audio);
        }
        else if (booting.Exception is { } failed)
        {
            Log.Error($"The game's boot stopped on an unexpected error as well: {failed.InnerException ?? failed}");
        }
    }

    // The engine is handed the silent backend before the device closes, so nothing after (the quit's save and
    // its sounds) plays on a closed device.
    internal static void CloseSound<T>(T? audio) where T : class, IAudioBackend, IDisposable
    {
        if (audio is null)
        {
            return;
        }
        if (ReferenceEquals(Engine.Sound.Audio.Backend, audio))
        {
            Engine.Sound.Audio.Backend = new SilentAudioBackend();
        }
        audio.Dispose();
    }

    private static void UseSound(RaylibAudioBackend? audio)
    {
        if (audio is not null && !ReferenceEquals(Engine.Sound.Audio.Backend, audio))
        {
            Engine.Sound.Audio.Backend = audio;
        }
    }

    // Multisampling on the CPU costs more than the rest of the frame together (about 25 ms against 10 ms at
    // 1280 x 720 in Mesa's llvmpipe), and which renderer draws is only known once a context exists. So the
    // window is first opened hidden and without it; a hardware renderer then gets a multisampled one in its
    // place. raylib only ever adds window flags, which is why the order is this way round.
    private string? OpenWindow()
    {
        var flags = Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HiddenWindow;
        if (!Uncapped)
        {
            flags |= Rl.ConfigFlags.VSyncHint;
        }
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(DefaultWidth, DefaultHeight, "Loopvale");
        if (!Rl.Raylib.IsWindowReady())
        {
            return "The game window could not be opened (no display, or no OpenGL 3.3). Set DISPLAY, or run under xvfb-run.";
        }
        var renderer = GlRenderer.Name();
        if (GlRenderer.IsSoftware(renderer))
        {
            Log.Info($"OpenGL is drawn in software ({renderer}); the window has no multisampling.");
        }
        else
        {
            Rl.Raylib.CloseWindow();
            Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.Msaa4xHint);
            Rl.Raylib.InitWindow(DefaultWidth, DefaultHeight, "Loopvale");
            if (!Rl.Raylib.IsWindowReady())
            {
                return "The game window could not be opened again with multisampling.";
            }
        }
        Rl.Raylib.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
        return null;
    }

    private int Loop(SceneRenderer scene, ScreenRenderer screens, Fonts fonts, InputBridge input, ExitSignals signals, FrameStats? stats)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var focused = true;
        var minimized = false;
        var frame = 0;
        var exitCode = ExitCodes.Ok;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var phase = FramePhase.Other;
        var draws = 0;
        var shown = true;
        var leftOut = 0;
        var parts = default(FrameParts);
        var collections = GC.CollectionCount(0);
        var jitted = JitInfo.GetCompilationTime(currentThread: true);
        // A test's clock that steps by a whole frame each frame, uncapped, would race ahead of the real pointer
        // if frames left out took a fraction of a millisecond; there every frame is drawn, as it was.
        var idle = new IdleFrames(enabled: !m_Options.EveryFrame && !(Uncapped && FixedStep is not null));
        using var exposed = idle.Enabled ? X11ExposeWatcher.TryStart() : null;
        var marks = m_Options.Bench ? new StartupMarks() : null;
        var glyphsBegun = false;
        m_Passes = m_Options.BenchPasses ? PassTimes.TryOpen() : null;
        StepProbe.Enabled = m_Options.Bench;
        // Where the loop's thread spent each frame: running, waiting for a processor, or asleep.
        using var waits = m_Options.Bench ? ThreadWaits.TryOpen() : null;
        var frameBegan = waits?.Now() ?? default;
        while (true)
        {
            if (Rl.Raylib.WindowShouldClose())
            {
                Log.Info("Quit requested by closing the window.");
                break;
            }
            var now = clock.Elapsed.TotalSeconds;
            var measured = frame == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            // What the frame that just ended cost: its time, what it allocated, what it drew.
            var allocatedNow = GC.GetAllocatedBytesForCurrentThread();
            var frameEnded = waits?.Now() ?? default;
            if (stats is not null && frame > BenchWarmupFrames)
            {
                var collectionsNow = GC.CollectionCount(0);
                var jittedNow = JitInfo.GetCompilationTime(currentThread: true);
                stats.Add(measured * 1000.0, allocatedNow - allocated, draws, phase, shown, parts with
                {
                    Collections = collectionsNow - collections,
                    Jit = (float)(jittedNow - jitted).TotalMilliseconds,
                    Thread = waits is null ? default : frameEnded.Since(frameBegan),
                });
                collections = collectionsNow;
                jitted = jittedNow;
            }
            allocated = allocatedNow;
            frameBegan = frameEnded;
            m_Passes?.Mark(0);
            var dt = Math.Clamp(measured, 0f, MaxFrameTime);

            Screen.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
            var nowMinimized = Rl.Raylib.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                idle.Force();
                EngineLoop.SendApplicationPause(minimized);
            }
            var nowFocused = Rl.Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                idle.Force();
                if (!focused)
                {
                    input.FocusLost();
                }
                EngineLoop.SendApplicationFocus(focused);
            }
            if (Rl.Raylib.IsWindowResized() || exposed?.Drain() == true)
            {
                idle.Force();
            }
            input.ReadKeys();
            if (input.FullScreenPressed())
            {
                ToggleFullScreen();
                idle.Force();
            }
            PointerFrame? scripted = null;
            var stepBegan = waits?.Now() ?? default;
            var cpuBegan = StepProbe.Enabled ? StepProbe.ThreadCpuMs() : 0;
            var driversBegan = Stopwatch.GetTimestamp();
            foreach (var driver in m_Drivers)
            {
                scripted = driver.BeforeFrame() ?? scripted;
            }
            var driversMs = (float)Stopwatch.GetElapsedTime(driversBegan).TotalMilliseconds;
            var cpuDrivers = StepProbe.Enabled ? StepProbe.ThreadCpuMs() : 0;
            input.Poll(scripted);
            // A test's faster clock runs the whole game faster, real-time parts (tweens on unscaled time) too.
            // Each frame then moves it on by the same step, as a steady 60 frames a second would, so a loaded
            // machine draws fewer frames a second but the game takes the same steps.
            var step = FixedStep ?? dt;
            StepProbe.BeginFrame();
            var engineBegan = Stopwatch.GetTimestamp();
            EngineLoop.Step(step * m_Options.TimeScale, (FixedStep ?? measured) * m_Options.TimeScale);
            var drawBegan = waits?.Now() ?? default;
            parts = new FrameParts
            {
                Step = (float)Stopwatch.GetElapsedTime(engineBegan).TotalMilliseconds,
                Drivers = driversMs,
                Slowest = StepProbe.Slowest,
                SlowestInner = StepProbe.SlowestInner,
                DriversCpu = (float)(cpuDrivers - cpuBegan),
                StepCpu = StepProbe.Enabled ? (float)(StepProbe.ThreadCpuMs() - cpuDrivers) : 0f,
                StepThread = waits is null ? default : drawBegan.Since(stepBegan),
            };
            input.ShowPointer(PointerExtras.Kind);
            fonts.Update(now);
            if (!glyphsBegun && VexFrame.Core.GameEntry.Localization is not null)
            {
                // The language's glyphs are begun as soon as the language is known, on their worker, while the
                // rest of the start-up goes on, rather than when the first screen asks for its first text.
                glyphsBegun = true;
                _ = fonts.Get(null);
            }

            // A quit signal still lets this frame be drawn, so the screenshot shows where the run was stopped.
            var quitRequested = signals.Requested;
            if (quitRequested)
            {
                Log.Info("Quit requested by a signal.");
            }
            // A screenshot waits for glyphs still being made, so that it shows every text.
            var lastFrame = quitRequested || (m_Options.Frames is { } n && frame + 1 >= n && !fonts.Waiting);
            m_Passes?.Mark(1);
            // What the frame would draw is worked out first: a frame that would show just what the window already
            // shows is left out, its input still read and its pace kept.
            // Their time counts in the 3D and screen passes (the merges' upkeep is part of preparing the 3D pass).
            var prepareBegan = Stopwatch.GetTimestamp();
            scene.Prepare();
            var recordBegan = Stopwatch.GetTimestamp();
            screens.Record();
            var recordEnded = Stopwatch.GetTimestamp();
            var prepareMs = (float)Stopwatch.GetElapsedTime(prepareBegan, recordBegan).TotalMilliseconds;
            var recordMs = (float)Stopwatch.GetElapsedTime(recordBegan, recordEnded).TotalMilliseconds;
            var (width, height) = (Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
            shown = lastFrame || !idle.MayLeaveOut(now, scene.SameAsShown, screens.SameAsShown, TextureUploads.Count, width, height);
            if (!shown)
            {
                m_Passes?.Mark(2);
                m_Passes?.Mark(3);
                var pollBegan = waits?.Now() ?? default;
                Rl.Raylib.PollInputEvents();
                KeepPace(clock, now);
                m_Passes?.Mark(4, shown: false);
                parts = parts with
                {
                    Scene = prepareMs,
                    Merge = (float)scene.MergeMsLastFrame,
                    Screen = recordMs,
                    DrawThread = waits is null ? default : pollBegan.Since(drawBegan),
                    SwapThread = waits is null ? default : waits.Now().Since(pollBegan),
                };
                draws = 0;
                leftOut++;
                EndFrame(scene, screens, ref phase, ref frame);
                if (RunEnds(ref exitCode))
                {
                    break;
                }
                continue;
            }
            Rl.Raylib.BeginDrawing();
            var sceneBegan = Stopwatch.GetTimestamp();
            scene.Draw();
            if (scene.NothingDrawn)
            {
                Rl.Raylib.ClearBackground(NoSceneColor);
            }
            m_Passes?.Mark(2);
            var screenBegan = Stopwatch.GetTimestamp();
            screens.Replay();
            var screenEnded = Stopwatch.GetTimestamp();
            var swapBegan = waits?.Now() ?? default;
            m_Passes?.Mark(3);
            if (lastFrame && m_Options.Screenshot is { } path && !SaveScreenshot(path))
            {
                exitCode = ExitCodes.ScreenshotFailed;
            }
            if (lastFrame && m_Options.UnmergedShot is { } unmerged)
            {
                // The same frame once more, nothing merged: the two pictures should match.
                var mergedDraws = scene.DrawnLastFrame;
                Rl.Raylib.ClearBackground(NoSceneColor);
                scene.DrawUnmerged();
                screens.Draw();
                if (!SaveScreenshot(unmerged))
                {
                    exitCode = ExitCodes.ScreenshotFailed;
                }
                Log.Info($"The last frame took {mergedDraws} draw calls merged ({scene.MergedFlowingRoads} merged road slots flowing) and {scene.DrawnLastFrame} drawn again unmerged.");
            }
            Rl.Raylib.EndDrawing();
            parts = parts with
            {
                Scene = prepareMs + (float)Stopwatch.GetElapsedTime(sceneBegan, screenBegan).TotalMilliseconds,
                Merge = (float)scene.MergeMsLastFrame,
                Screen = recordMs + (float)Stopwatch.GetElapsedTime(screenBegan, screenEnded).TotalMilliseconds,
                Swap = (float)Stopwatch.GetElapsedTime(screenEnded).TotalMilliseconds,
                DrawThread = waits is null ? default : swapBegan.Since(drawBegan),
                SwapThread = waits is null ? default : waits.Now().Since(swapBegan),
            };
            m_Passes?.Mark(4);
            scene.Shown();
            screens.Shown();
            idle.Shown(now, TextureUploads.Count, width, height);
            draws = scene.DrawnLastFrame;
            if (!screens.TextsWaiting)
            {
                marks?.AfterDraw();
            }
            EndFrame(scene, screens, ref phase, ref frame);
            if (RunEnds(ref exitCode) || lastFrame)
            {
                break;
            }
        }
        Log.Info($"{leftOut} of {frame} frames were left out: they would have shown what the window already showed.");
        return exitCode;
    }

    private void EndFrame(SceneRenderer scene, ScreenRenderer screens, ref FramePhase phase, ref int frame)
    {
        scene.EndFrame();
        screens.EndFrame();
        frame++;
        foreach (var driver in m_Drivers)
        {
            driver.AfterFrame();
        }
        // Read after the drivers, whose stage starts fall in this frame's time too.
        phase = CurrentPhase();
    }

    // Whether a driver ends the run, with the exit code it asks for.
    private bool RunEnds(ref int exitCode)
    {
        if (m_Drivers.Find(d => d.StopWith is not null) is { StopWith: { } code })
        {
            exitCode = code;
            return true;
        }
        return false;
    }

    // A frame left out waits as a shown one would at 60 frames a second, so input is read as often as always.
    private void KeepPace(Stopwatch clock, double frameStart)
    {
        if (Uncapped)
        {
            return;
        }
        var left = CappedFrameSeconds - (clock.Elapsed.TotalSeconds - frameStart);
        if (left > 0)
        {
            Rl.Raylib.WaitTime(left);
        }
    }

    // The board count when the frame before ended: a frame in which it moved built a board.
    private int m_BoardsBuilt;

    // The part of a stage the frame that just ended belongs to. The build state never stays current (its entry
    // moves on to the puzzle), so the frame that built a board is told by the stage's count of boards.
    private FramePhase CurrentPhase()
    {
        if (Stage.StageWatch.System is not { } stage)
        {
            return FramePhase.Other;
        }
        var built = stage.BoardsBuilt != m_BoardsBuilt;
        m_BoardsBuilt = stage.BoardsBuilt;
        return built || stage.IsState(Game.Stage.ENUM_Stage.Initial) ? FramePhase.Build
            : stage.IsState(Game.Stage.ENUM_Stage.Riddle) ? FramePhase.Puzzle
            : stage.IsState(Game.Stage.ENUM_Stage.Run) ? FramePhase.Run
            : stage.IsState(Game.Stage.ENUM_Stage.Settle) ? FramePhase.Settle
            : FramePhase.Other;
    }

    // The window the player left (read before the window opened): its size, never larger than the screen it
    // opens on, and full screen.
    private void RestorePlacement()
    {
        var monitor = Rl.Raylib.GetCurrentMonitor();
        var (maxWidth, maxHeight) = (Rl.Raylib.GetMonitorWidth(monitor), Rl.Raylib.GetMonitorHeight(monitor));
        var width = maxWidth > 0 ? Math.Min(m_Placement.Width, maxWidth) : m_Placement.Width;
        var height = maxHeight > 0 ? Math.Min(m_Placement.Height, maxHeight) : m_Placement.Height;
        if (width != Rl.Raylib.GetScreenWidth() || height != Rl.Raylib.GetScreenHeight())
        {
            Rl.Raylib.SetWindowSize(width, height);
            if (maxWidth > 0 && maxHeight > 0)
            {
                Rl.Raylib.SetWindowPosition(Math.Max(0, (maxWidth - width) / 2), Math.Max(0, (maxHeight - height) / 2));
            }
        }
        m_Placement = m_Placement with { Width = width, Height = height };
        if (m_Placement.FullScreen)
        {
            Rl.Raylib.ToggleBorderlessWindowed();
        }
    }

    private static bool IsFullScreen() => Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);

    private void ToggleFullScreen()
    {
        if (!IsFullScreen())
        {
            // The windowed size is what comes back when full screen is left, also on the next start.
            m_Placement = m_Placement with { Width = Rl.Raylib.GetScreenWidth(), Height = Rl.Raylib.GetScreenHeight() };
        }
        Rl.Raylib.ToggleBorderlessWindowed();
        m_Placement = m_Placement with { FullScreen = IsFullScreen() };
        Log.Info(m_Placement.FullScreen ? "Full screen." : "Windowed.");
        m_Placement.Save(m_DataDir);
    }

    private void KeepPlacement()
    {
        var full = IsFullScreen();
        var kept = full
            ? m_Placement with { FullScreen = true }
            : new WindowPlacement(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight(), false);
        if (kept.Width >= WindowPlacement.MinWidth && kept.Height >= WindowPlacement.MinHeight)
        {
            kept.Save(m_DataDir);
        }
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot folder for {path} could not be made: {e.Message}");
            return false;
        }
        // Read back what this frame drew before the buffers swap.
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        var ok = Rl.Raylib.ExportImage(image, path);
        Rl.Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info($"Screenshot saved to {path} ({image.Width}x{image.Height}).");
        }
        else
        {
            Log.Error($"Screenshot could not be written to {path}.");
        }
        return ok;
    }

    private static void Quit()
    {
        try
        {
            // Quit hooks save progress; the preference store is flushed once more in case nothing did.
            EngineLoop.Quit();
            PreferenceStore.Current.Save();
        }
        catch (Exception e)
        {
            Log.Error($"Saving on quit failed: {e}");
        }
    }
}
