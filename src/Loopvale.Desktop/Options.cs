/*
 * Turns the command line into one immutable record of settings, or into a message naming the first
 * mistake met. Parse walks the arguments once from left to right, swapping the record for a
 * changed copy as options are recognised, and gets their values through TryValue and TryInt, which
 * move its loop index past what they take. Rules that involve several options, and the default
 * frame count, wait until the walk is over, so options may come in any order. Parsing only works
 * out paths and checks text; it opens and creates no file.
 */
using System.Globalization;

namespace Loopvale.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    /// <summary>Frames run before a screenshot when only <c>--screenshot</c> is given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>The text printed for <c>--help</c>.</summary>
    public const string HelpText =
        """
        Usage: Loopvale [options]

          --help, -h          show this text and exit
          --data-dir DIR      keep progress, settings and the log in DIR instead of the user data folder
          --frames N          run N frames, then quit cleanly (exit code 0)
          --screenshot FILE   save a PNG of the last frame (with --frames N; 60 frames when N is not given;
                              a quit signal ends the run early and the frame it ends on is saved)
          --unmerged-shot FILE  with --screenshot: draw the last frame once more with every piece drawn on its
                              own (the still board not merged) and save that too, to compare; for tests
          --bench             run without the frame cap and print on exit the commit the game was built
                              from, the frame-time median, 95th and 99th percentile and frames per second;
                              for each part of a stage its median, 99th percentile and worst frame, bytes
                              allocated and draw calls a frame; when the main screen and a board were first
                              drawn, and the merged board's rebuilds (with --stage N the stage starts after
                              60 frames on the main screen, once its code is compiled and the first board's
                              pieces are made, and its figures count from the frame that builds its board)
          --bench-startup     with --bench --stage N: start the stage on the main screen's first frame, as
                              without --bench, to time the start-up to a drawn board
          --bench-passes      with --bench: also time the logic, the 3D pass, the screen pass and the swap,
                              waiting for the OpenGL driver after each pass, and print their medians
          --no-merge          with --bench: draw every piece on its own, as if nothing stood still (to compare)
          --no-first-draws    leave out drawing each of the renderer's states once, unseen, before the first
                              frame (a software rasteriser's one-time work then falls into the frames that
                              first use them); to compare the picture
          --every-frame       draw and show every frame, also one that would show just what the window
                              already shows (to compare)
          --stage N           open straight into stage N
          --demo              show the renderer check scene (generated meshes and an animated track flow)
          --autoplay          with --stage N: play the stage's stored solution through the mouse path and
                              log the outcome ("autoplay: stage N solved")
          --last-stage M      with --stage N --autoplay: after each stage settles, start the next one, up to
                              stage M, all in this run; then quit (exit code 0 when every one was solved)
          --dump-pieces FILE  write where each piece, cell and screen button of the stage being played is on the
                              window as JSON, again whenever the puzzle waits for the player after a move
                              (with --stage N that stage, else whichever stage the player starts)
          --result FILE       write the outcome (solved, settled) of the stage being played as JSON
          --dump-ui FILE      write the clickable screen buttons (path and window rectangle, y down), the open
                              screens, the counters, the skin, the shop, the language, every visible text,
                              the novice guide's overlay (and the cells it points at), the globe's markers and
                              the national map's buildings as JSON, again whenever they change (and with the
                              game's clock every tenth of a second of it while they do not)
          --font-check        print, for every language, the font it is drawn in and any character of its texts
                              that font lacks, and exit (code 2 when one is missing)
          --lang CODE         show the game in one language for this run, whatever the locale and the saved choice:
                              zh_CN, zh_TW, en, fr, ja, ru or th (the settings screen's choice is kept instead)
          --time-scale X      for tests that do not judge timing: each frame moves the game clock on by X
                              sixtieths of a second, as X times a steady 60 frames a second, however fast the
                              frames come (more than 0, at most 20); not meant for play
          --uncapped          for tests that drive themselves (--autoplay): draw frames as fast as they come
                              instead of at most 60 a second; not meant for play
          --scene NAME        walk the game into one screen and hold it there for --frames N --screenshot FILE:
                              hall, hint, settle-won, settle-lost, settings, assists (the settings' assist card),
                              next-move (a next-move hint on stage 6), video, globe-unlock (a country
                              bought, mid-spin), map, map-usa (a player part-way through Japan or the USA,
                              back on the national map), map-zoom (the map wheeled in on a building), shop,
                              new-car, wheel (held mid-spin), prize (the shop and the offer show the
                              progress in --data-dir) or maps-bench (with --bench: frame times and
                              allocation of the main screen, the national map and the 8 x 8 stage, 1,000
                              frames each)
        """;

    /// <summary>Print the help text and exit.</summary>
    public bool Help { get; init; }

    /// <summary>The data folder, or null for the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Frames to run before quitting, or null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Where to save the last frame drawn again without merged board geometry, or null.</summary>
    public string? UnmergedShot { get; init; }

    /// <summary>Print frame-time figures on exit.</summary>
    public bool Bench { get; init; }

    /// <summary>With <see cref="Bench"/> and <see cref="Stage"/>: start the stage at once, not after the main screen has been up a while.</summary>
    public bool BenchStartup { get; init; }

    /// <summary>With <see cref="Bench"/>: time each pass of the frame.</summary>
    public bool BenchPasses { get; init; }

    /// <summary>With <see cref="Bench"/>: draw nothing through the merges.</summary>
    public bool NoMerge { get; init; }

    /// <summary>Leave out the renderer's first draws before the first frame.</summary>
    public bool NoFirstDraws { get; init; }

    /// <summary>Draw and show every frame, also one that would show just what the window already shows.</summary>
    public bool EveryFrame { get; init; }

    /// <summary>Stage to open, or null.</summary>
    public int? Stage { get; init; }

    /// <summary>Show the renderer check scene.</summary>
    public bool Demo { get; init; }

    /// <summary>Play the stage's stored solution (with <see cref="Stage"/>).</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the last stage to play on to, or null for the one stage.</summary>
    public int? LastStage { get; init; }

    /// <summary>Where to write the window positions of the pieces, or null.</summary>
    public string? DumpPieces { get; init; }

    /// <summary>Where to write the stage's outcome, or null.</summary>
    public string? Result { get; init; }

    /// <summary>Where to write the clickable screen buttons and the counters, or null.</summary>
    public string? DumpUi { get; init; }

    /// <summary>Print the font check and exit.</summary>
    public bool FontCheck { get; init; }

    /// <summary>The language for this run, or null for the saved choice or the locale.</summary>
    public VexFrame.UI.LanguageCode? Lang { get; init; }

    /// <summary>Most a test may speed the game clock up by.</summary>
    public const float MaxTimeScale = 20f;

    /// <summary>How many times as fast as real time the game clock runs (1 in play).</summary>
    public float TimeScale { get; init; } = 1f;

    /// <summary>Draw frames without the 60 a second cap (a test's own pace).</summary>
    public bool Uncapped { get; init; }

    /// <summary>The screen to walk the game into for a picture, or null.</summary>
    public string? Scene { get; init; }

    /// <summary>Reads the arguments; on a mistake returns null and a message naming it.</summary>
    public static (Options? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Starts from the property defaults: time scale 1, switches off, the rest null. An empty
        // argument list skips the loop, passes the checks below and returns just these.
        var o = new Options();
        // The index moves in two places: here by one, and in TryValue by one more when an option
        // takes a value. For "--stage 5 --bench" it is 0 at the option, 1 once the value is read
        // and 2 at the next turn, so "5" is never looked at as an option.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Options match whole and case-sensitively, so "--stage=5" and "--Bench" end in the
            // default branch. A repeated option is no mistake: the later one overwrites the
            // earlier, and "--stage 3 --stage 5" gives stage 5.
            switch (arg)
            {
                case "--help" or "-h":
                    // Only sets the flag and reads on, so a mistake elsewhere still wins: "--help
                    // --bogus" returns the error and no record.
                    o = o with { Help = true };
                    break;
                case "--bench":
                    o = o with { Bench = true };
                    break;
                case "--bench-startup":
                    o = o with { BenchStartup = true };
                    break;
                case "--bench-passes":
                    o = o with { BenchPasses = true };
                    break;
                case "--no-merge":
                    o = o with { NoMerge = true };
                    break;
                case "--no-first-draws":
                    o = o with { NoFirstDraws = true };
                    break;
                case "--every-frame":
                    o = o with { EveryFrame = true };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--font-check":
                    o = o with { FontCheck = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--uncapped":
                    o = o with { Uncapped = true };
                    break;
                case "--data-dir":
                    // An empty argument counts as a value for TryValue, so the length is tested
                    // here as well; Path.GetFullPath throws on an empty string.
                    if (!TryValue(args, ref i, out var dir) || dir.Length == 0)
                    {
                        return (null, "--data-dir needs a folder");
                    }
                    // Made absolute now, against the current directory at the start, so a later
                    // change of directory cannot move it. The folder does not have to exist yet.
                    o = o with { DataDir = Path.GetFullPath(dir) };
                    break;
                // Both options share one set of checks; arg keeps the name that was typed, for the
                // messages and for choosing the property at the end.
                case "--screenshot" or "--unmerged-shot":
                    if (!TryValue(args, ref i, out var file) || file.Length == 0)
                    {
                        return (null, $"{arg} needs a file name");
                    }
                    // Tests the ending only, in any case: "shot.PNG" passes, "shot.png.bak" does
                    // not. A wrong ending is thus reported at the start and not after the frames
                    // have been run.
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        return (null, $"{arg} writes PNG files; '{file}' does not end in .png");
                    }
                    o = arg == "--screenshot" ? o with { Screenshot = Path.GetFullPath(file) } : o with { UnmergedShot = Path.GetFullPath(file) };
                    break;
                // Unlike the picture options, these take a file name with any ending.
                case "--dump-pieces" or "--result" or "--dump-ui":
                    if (!TryValue(args, ref i, out var report) || report.Length == 0)
                    {
                        return (null, $"{arg} needs a file name");
                    }
                    var full = Path.GetFullPath(report);
                    // The last arm stands for --dump-pieces, as the case label lets only three
                    // names in. A fourth name added to the label without an arm of its own would
                    // silently land in DumpPieces.
                    o = arg switch
                    {
                        "--result" => o with { Result = full },
                        "--dump-ui" => o with { DumpUi = full },
                        _ => o with { DumpPieces = full },
                    };
                    break;
                case "--frames":
                    // Zero fails the minimum, so a run without an end is asked for by leaving the
                    // option out (Frames stays null), not by 0.
                    if (!TryInt(args, ref i, min: 1, out var frames))
                    {
                        return (null, "--frames needs a whole number of at least 1");
                    }
                    o = o with { Frames = frames };
                    break;
                case "--time-scale":
                    // Only digits and a decimal point are taken, with the invariant culture, so
                    // "0.5" reads the same under every locale and "0,5", "+2" and "1e1" are
                    // refused. The range is a negated "inside" test on purpose: both comparisons
                    // are false for NaN, so it is refused, while "scale <= 0 || scale >
                    // MaxTimeScale" would let it through. "20" passes; "0" and "20.5" do not.
                    if (!TryValue(args, ref i, out var scaleText)
                        || !float.TryParse(scaleText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var scale)
                        || !(scale > 0 && scale <= MaxTimeScale))
                    {
                        return (null, $"--time-scale needs a number above 0 and at most {MaxTimeScale.ToString(CultureInfo.InvariantCulture)}");
                    }
                    o = o with { TimeScale = scale };
                    break;
                case "--scene":
                    // A following option does not count as the name: "--scene --frames 5" ends
                    // here, with the list of scenes to choose from.
                    if (!TryValue(args, ref i, out var scene) || scene.Length == 0)
                    {
                        return (null, $"--scene needs a scene name: {string.Join(", ", Host.SceneShots.Names)}");
                    }
                    // Names is the one list used for both the check and the messages, so a scene
                    // added there is accepted and shown here without a change. Past this point
                    // Scene is null or a name found in it.
                    if (!Host.SceneShots.Names.Contains(scene))
                    {
                        return (null, $"--scene does not know '{scene}'; the scenes are {string.Join(", ", Host.SceneShots.Names)}");
                    }
                    o = o with { Scene = scene };
                    break;
                case "--lang":
                    // Built before the value is read because both messages below need it. It comes
                    // from the enum's own names, so a new language shows up by itself.
                    var codes = string.Join(", ", Enum.GetNames<VexFrame.UI.LanguageCode>());
                    if (!TryValue(args, ref i, out var lang) || lang.Length == 0)
                    {
                        return (null, $"--lang needs a language code: {codes}");
                    }
                    // Names only: a number or a different case is not a language code.
                    if (!Enum.GetNames<VexFrame.UI.LanguageCode>().Contains(lang))
                    {
                        return (null, $"--lang does not know '{lang}'; the languages are {codes}");
                    }
                    // Cannot throw, as the name was matched just above. On its own Enum.Parse
                    // would throw on an unknown name, but accept digits such as "2" or a list such
                    // as "en,fr".
                    o = o with { Lang = Enum.Parse<VexFrame.UI.LanguageCode>(lang) };
                    break;
                case "--last-stage":
                    // Only the lower bound is tested here. The comparison with --stage has to wait
                    // until after the loop, since --stage may come later on the line.
                    if (!TryInt(args, ref i, min: 1, out var last))
                    {
                        return (null, "--last-stage needs a stage number of at least 1");
                    }
                    o = o with { LastStage = last };
                    break;
                case "--stage":
                    // Parse knows no highest stage number: any whole number from 1 up that fits an
                    // int gets through.
                    if (!TryInt(args, ref i, min: 1, out var stage))
                    {
                        return (null, "--stage needs a stage number of at least 1");
                    }
                    o = o with { Stage = stage };
                    break;
                default:
                    // Stray values end here too. A switch takes no value, so in "--bench 3" the
                    // "3" is read as an option of its own and reported as unknown.
                    return (null, $"unknown option '{arg}' (see --help)");
            }
        }
        // Has to follow the loop: inside the --screenshot case a later --frames would not be known
        // yet. "--screenshot a.png" alone gives 60 frames; with "--frames 5" on either side of it
        // the 5 stays.
        if (o.Screenshot is not null && o.Frames is null)
        {
            o = o with { Frames = DefaultScreenshotFrames };
        }
        // With both options given and no --bench, the message names --no-merge only; adding
        // --bench settles both.
        if ((o.BenchPasses || o.NoMerge) && !o.Bench)
        {
            return (null, $"{(o.NoMerge ? "--no-merge" : "--bench-passes")} goes with --bench");
        }
        // Needs both partners: "--bench --bench-startup" without a stage is refused as well.
        if (o.BenchStartup && (!o.Bench || o.Stage is null))
        {
            return (null, "--bench-startup goes with --bench --stage N");
        }
        if (o.UnmergedShot is not null && o.Screenshot is null)
        {
            return (null, "--unmerged-shot goes with --screenshot FILE");
        }
        // The order of the tests matters: "is not { } from" is true when no stage was given and
        // ends the condition there, so from is read only when it holds a number. Equal numbers
        // pass: with "--stage 4", a last stage of 4 is accepted and 3 is refused.
        if (o.LastStage is { } lastStage && (o.Stage is not { } from || !o.Autoplay || lastStage < from))
        {
            return (null, "--last-stage M goes with --stage N --autoplay, and M is not below N");
        }
        if (o.Stage is not null && o.Demo)
        {
            return (null, "--stage and --demo cannot be combined");
        }
        // --last-stage needs no mention, because the check above has already tied it to --stage
        // and --autoplay, which are both ruled out here.
        if (o.Scene is not null && (o.Demo || o.Stage is not null || o.Autoplay))
        {
            return (null, "--scene picks its own stage and play; it cannot be combined with --demo, --stage or --autoplay");
        }
        // The ?? chain gives the first report path that was set, and null only when none of the
        // three was.
        if (o.Demo && (o.DumpPieces ?? o.Result ?? o.DumpUi) is not null)
        {
            return (null, "the --dump-pieces, --result and --dump-ui reports follow the game, not --demo; they cannot be combined");
        }
        // One half of the pair is always null: here the message, at the earlier returns the
        // record.
        return (o, null);
    }

    /// <summary>
    /// Takes the argument after the option at i as its value and leaves i on it. On failure i stays
    /// where it was and value is empty.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        // The bound is tested first, as args[i + 1] would throw after the last argument. Two
        // leading dashes mean the next option, so a file of such a name has to be given as
        // "./--name.png". A single dash is let through as a value: "-5" reaches the caller, and
        // TryInt then refuses it.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            return false;
        }
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Reads a whole number of at least min. When the text is no such number i has already moved
    /// past it, which does no harm because the callers return their error at once.
    /// </summary>
    private static bool TryInt(IReadOnlyList<string> args, ref int i, int min, out int value)
    {
        // The out parameter must be set before the chain below, which stops before TryParse when
        // there is no value. After a false result it may hold a number below min, so callers use
        // it only on true.
        value = 0;
        // NumberStyles.None allows digits alone, so "+5", "-5", " 5" and "5.0" fail, and so does a
        // number too big for an int, such as 3000000000.
        return TryValue(args, ref i, out var text)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value >= min;
    }
}
