/*
 * Runs one level-tool command per process: the first argument picks the command, and the rest are
 * parsed into one Options object before anything else happens. A command opens a LevelSandbox on
 * the chosen content folder first, and only then reads the tables or the engine's static stores,
 * disposing the sandbox on return. Results go to standard output and errors to standard error. The
 * exit code is 0 for success, 1 when the work failed or the stage is missing, and 2 when the
 * command line could not be used.
 */
using System.Diagnostics;
using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;
using VexFrame.Core;

namespace Loopvale.LevelTool;

/// <summary>
/// The level tool: makes the stage tables and checks them on the game's own board.
/// <code>
/// generate [--seed N]    writes Data/tmpl_level.json and Data/level_solutions.json
/// verify                 plays every stored solution through the piece control
/// solve N [--budget N]   searches stage N from its start for the fewest moves
/// show N [--solved]      prints stage N's board (the start, or the solved board)
/// hint N --out FILE.png  writes stage N's hint picture
/// table                  prints a summary table of all stages
/// </code>
/// Every command takes <c>--content DIR</c> (default: the content folder the game finds).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Keeps log output off the console, so that what a command prints, such as the Markdown
        // table, is not mixed with log lines.
        Log.ConsoleEnabled = false;
        if (args.Length == 0)
        {
            return Usage();
        }
        // The command word must come first, because only the arguments after it are parsed.
        // Parsing does not know the command, so an option the command has no use for is accepted
        // and ignored.
        var options = Options.Parse(args.Skip(1));
        if (options.Error is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // These three exception types are treated as expected failures and become one line and
        // exit code 1. Any other type escapes with its stack trace.
        try
        {
            return args[0] switch
            {
                "generate" => Generate(options),
                "verify" => Verify(options),
                "solve" => Solve(options),
                "show" => Show(options),
                "hint" => Hint(options),
                "table" => Table(options),
                _ => Usage(),
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: loopvale-levels generate [--seed N] | verify | solve N [--budget N] | show N [--solved] | hint N --out FILE.png | table   [--content DIR]");
        return 2;
    }

    /// <summary>
    /// Generates every stage before writing either table, so an exception during generation leaves
    /// the files on disk as they were. The callback prints progress for a stage; the final line
    /// repeats the seed, so that a run using the default can be repeated with --seed.
    /// </summary>
    private static int Generate(Options options)
    {
        var seed = options.Seed ?? LevelGenerator.DefaultSeed;
        var clock = Stopwatch.StartNew();
        using var sandbox = new LevelSandbox(options.Content);
        // Read after the sandbox has been opened with the --content folder; both tables are
        // written under this root.
        var root = ResourceStore.ContentRoot;
        var generator = new LevelGenerator(sandbox, seed);
        var stages = generator.GenerateAll(stage => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage {stage.Level.id,2}: {stage.Level.mapSize}x{stage.Level.mapSize}, {stage.Solution.moves.Length,2} moves, none in {stage.Solution.searched} (searched completely), try {stage.Attempts}{(stage.Notes.Length > 0 ? "; rejected: " + stage.Notes : "")}")));
        LevelTables.Write(root, LevelTables.LevelTable, stages.Select(s => s.Level));
        LevelTables.Write(root, LevelTables.SolutionTable, stages.Select(s => s.Solution));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{stages.Count} stages with seed {seed} written to {LevelTables.FilePath(root, LevelTables.LevelTable)} and {LevelTables.FilePath(root, LevelTables.SolutionTable)} in {clock.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }

    /// <summary>
    /// Prints every check to standard output and then repeats the failed ones on standard error, so
    /// a script can watch the exit code or the error stream alone. With 30 checks and 2 failures it
    /// reports "28 of 30 stages pass" and returns 1.
    /// </summary>
    private static int Verify(Options options)
    {
        var clock = Stopwatch.StartNew();
        using var sandbox = new LevelSandbox(options.Content);
        var (levels, solutions) = ReadTables();
        // An empty level table counts as a failure; otherwise zero checks would give zero failures
        // and exit code 0.
        if (levels.Count == 0)
        {
            Console.Error.WriteLine($"no stages in {LevelTables.FilePath(ResourceStore.ContentRoot, LevelTables.LevelTable)}");
            return 1;
        }
        var checks = new LevelVerifier(sandbox).VerifyAll(levels, solutions);
        foreach (var check in checks)
        {
            Console.WriteLine(check);
        }
        var failed = checks.Where(c => !c.Passed).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{checks.Count - failed.Count} of {checks.Count} stages pass, {checks.Sum(c => c.Moves)} moves played, in {clock.Elapsed.TotalSeconds:0.00} s"));
        foreach (var check in failed)
        {
            Console.Error.WriteLine($"stage {check.Stage} fails: {check.Message}");
        }
        return failed.Count == 0 ? 0 : 1;
    }

    private static int Solve(Options options)
    {
        using var sandbox = new LevelSandbox(options.Content);
        var (levels, _) = ReadTables();
        // The order matters: Build runs only for a level that was found, and it must succeed
        // before the solver's PuzzleBoard is made over the same sandbox.
        if (Find(levels, options.Stage) is not { } level || !sandbox.Build(level))
        {
            return NoStage(options.Stage);
        }
        // Started after the sandbox and board are built, so the printed time covers the search and
        // not the loading.
        var clock = Stopwatch.StartNew();
        var solveOptions = new SolveOptions();
        // A single --budget number replaces both limits, the exhaustive one and the beam one.
        // Without it the defaults of SolveOptions stay in force.
        if (options.Budget is { } budget)
        {
            solveOptions = solveOptions with { ExhaustiveBudget = budget, BeamBudget = budget };
        }
        var result = new LevelSolver(new PuzzleBoard(sandbox)).Solve(solveOptions);
        Console.WriteLine($"stage {level.id}: {result.Describe()}");
        if (result.Moves is { } moves)
        {
            Console.WriteLine("  " + string.Join(", ", moves));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {result.Searches} path searches in {clock.Elapsed.TotalSeconds:0.00} s"));
        // A null move list alone is not a failure: a stage already solved at its start also
        // returns 0.
        return result.Moves is null && !result.SolvedAtStart ? 1 : 0;
    }

    private static int Show(Options options)
    {
        using var sandbox = new LevelSandbox(options.Content);
        var (levels, solutions) = ReadTables();
        if (Find(levels, options.Stage) is not { } level)
        {
            return NoStage(options.Stage);
        }
        var solution = solutions.Find(s => s.id == level.id);
        // A stored solution is required only for --solved. The start board can be shown without
        // one, and the solution lines below are then left out.
        if (options.Solved && solution is null)
        {
            Console.Error.WriteLine($"stage {level.id} has no stored solution");
            return 1;
        }
        var kinds = GameEntry.DataTable!.GetTable<NodeEntity>()!.tableList;
        // A null solution makes the picture show the start position, so the stored solution is
        // passed only when --solved was given.
        var picture = new BoardPicture(level, kinds, options.Solved ? solution : null);
        var title = string.Create(CultureInfo.InvariantCulture,
            $"stage {level.id} ({level.mapSize}x{level.mapSize}, {level.GetPathCount} path{(level.GetPathCount > 1 ? "s" : "")}, hint view {level.tipAngle}{(level.HasBuild ? $", building side {level.GetBuildCX}" : "")}): {(options.Solved ? "solved" : "start")}");
        Console.Write(BoardText.Render(picture, title));
        // The moves are printed for the start board too, while the paths appear only with
        // --solved.
        if (solution?.moves is not null)
        {
            Console.WriteLine($"  solution ({solution.moves.Length} moves): {string.Join(", ", solution.moves)}");
            if (options.Solved)
            {
                for (var i = 0; i < solution.paths.Length; i++)
                {
                    Console.WriteLine($"  path {i + 1}: {solution.paths[i]}");
                }
            }
        }
        return 0;
    }

    private static int Hint(Options options)
    {
        // Checked before the sandbox is opened, so a missing --out ends at once with the usage
        // code 2.
        if (options.Out is not { } output)
        {
            Console.Error.WriteLine("hint needs --out FILE.png");
            return 2;
        }
        using var sandbox = new LevelSandbox(options.Content);
        var (levels, _) = ReadTables();
        if (Find(levels, options.Stage) is not { } level)
        {
            return NoStage(options.Stage);
        }
        // Through the game's own resource path, as the stage screen loads it.
        StageHints.Register([level.id]);
        if (ResourceStore.Load<Sprite>(StageHints.HintPath(level.id)) is not { } sprite)
        {
            Console.Error.WriteLine($"stage {level.id}: no hint picture");
            return 1;
        }
        // Replaces an existing file at that path. An IOException or UnauthorizedAccessException
        // here is reported by Main as exit code 1.
        File.WriteAllBytes(output, PngWriter.Encode(sprite));
        Console.WriteLine($"stage {level.id}: {sprite.Width}x{sprite.Height} hint written to {output}");
        return 0;
    }

    private static int Table(Options options)
    {
        using var sandbox = new LevelSandbox(options.Content);
        var (levels, solutions) = ReadTables();
        // The ten columns here must keep the same order and number as the cells in the row string
        // below.
        Console.WriteLine("| stage | board | paths | fixed | rotate | drag | raised cells | groups | fewest moves found | none within |");
        Console.WriteLine("|---:|:---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var level in levels)
        {
            var pieces = level.NodeDatas;
            var solution = solutions.Find(s => s.id == level.id);
            // Ids of the start and end pieces. They are left out of the fixed, rotate and drag
            // counts, which come from control values 0, 1 and 2, but still count towards raised
            // cells and groups.
            var stations = level.Starts.Concat(level.Ends).ToHashSet();
            var track = pieces.Where(p => !stations.Contains(p.id)).ToList();
            // Group 0 means no group, so group ids 0, 1, 1, 2 give 2 groups. A stage without a
            // stored solution shows "?" in the last two columns.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level.id} | {level.mapSize}×{level.mapSize} | {level.GetPathCount} | {track.Count(p => p.control == 0)} | {track.Count(p => p.control == 1)} | {track.Count(p => p.control == 2)} | {pieces.Count(p => p.height > 0)} | {pieces.Where(p => p.groupId != 0).Select(p => p.groupId).Distinct().Count()} | {solution?.fewest.ToString(CultureInfo.InvariantCulture) ?? "?"} | {solution?.searched.ToString(CultureInfo.InvariantCulture) ?? "?"} |"));
        }
        return 0;
    }

    private static (List<LevelEntity> Levels, List<LevelSolutionEntity> Solutions) ReadTables() =>
        (LevelTables.Read<LevelEntity>(LevelTables.LevelTable), LevelTables.Read<LevelSolutionEntity>(LevelTables.SolutionTable));

    /// <summary>
    /// Gives null both when no stage number was given and when no level has that id; NoStage tells
    /// the two apart by looking at the number again.
    /// </summary>
    private static LevelEntity? Find(List<LevelEntity> levels, int? stage) => stage is { } id ? levels.Find(l => l.id == id) : null;

    private static int NoStage(int? stage)
    {
        Console.Error.WriteLine(stage is null ? "which stage? give its number" : $"no stage {stage} in the level table");
        return 1;
    }

    /// <summary>
    /// Holds the parsed arguments. A null value means the option was not given, which lets each
    /// command choose its own default or refuse to run.
    /// </summary>
    private sealed class Options
    {
        public long? Seed { get; private set; }
        public int? Stage { get; private set; }
        public long? Budget { get; private set; }
        public bool Solved { get; private set; }
        public string? Out { get; private set; }
        public string? Content { get; private set; }
        public string? Error { get; private set; }

        /// <summary>
        /// Walks the arguments once and does not stop at a bad one, so Error holds the last problem
        /// found. An option given twice keeps its later value.
        /// </summary>
        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            var list = args.ToList();
            for (var i = 0; i < list.Count; i++)
            {
                var arg = list[i];
                // Advances the loop index as it reads, so the value is not seen again as an
                // argument of its own. At the end of the list it returns null, which makes the
                // calling case fail.
                string? Next() => i + 1 < list.Count ? list[++i] : null;
                switch (arg)
                {
                    // When the value is missing or is not a number, the guard fails and control
                    // reaches the default case with arg still "--seed", so the error names the
                    // option and not its value. A leading minus sign is allowed here.
                    case "--seed" when long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed):
                        o.Seed = seed;
                        break;
                    // NumberStyles.None accepts digits only, so "-5" is refused as a budget.
                    case "--budget" when long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var budget):
                        o.Budget = budget;
                        break;
                    case "--solved":
                        o.Solved = true;
                        break;
                    case "--out" when Next() is { } file:
                        // Made absolute while parsing, so a relative path is taken from the
                        // directory the tool was started in.
                        o.Out = Path.GetFullPath(file);
                        break;
                    case "--content" when Next() is { } dir:
                        o.Content = Path.GetFullPath(dir);
                        break;
                    default:
                        // The first bare number is the stage, wherever it stands among the
                        // options. In "solve 12 13" the 13 is an error, because Stage is already
                        // set.
                        if (o.Stage is null && int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var stage))
                        {
                            o.Stage = stage;
                        }
                        else
                        {
                            o.Error = $"cannot read the argument \"{arg}\"";
                        }
                        break;
                }
            }
            return o;
        }
    }
}
