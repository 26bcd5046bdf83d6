using Loopvale.Game.Puzzle;
using VexFrame.Core;

namespace Loopvale.Game.Levels;

/// <summary>One generated stage: its level record, its solution record and how many tries it took.</summary>
public sealed record GeneratedStage(LevelEntity Level, LevelSolutionEntity Solution, StageRecipe Recipe, int Attempts, string Notes);

/// <summary>
/// Builds stages to their recipes. A stage is laid out as its solved track first (paths of track between the
/// stations, junctions, raised track, a rigid group), then taken apart by a known list of player moves (pieces
/// turned away, carried off, blockers put on raised floor) which, played forward, is the solution. Every try is
/// checked on the game's own board: the start is broken, the solution can be played and solves it, in two-path
/// stages the first start reaches one end only, and the solver finds no shorter solution (the complete search
/// rules out everything up to one move less when its budget allows). Seeded: the same seed gives the same stages.
/// Each step is a type of its own: <see cref="RoutePlanner"/>, <see cref="TrackPlacement"/>,
/// <see cref="ElementPlacement"/>, <see cref="LevelRecordWriter"/> and <see cref="StageAcceptance"/>, sharing one <see cref="BoardPlan"/>.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>The seed the shipped tables were made with.</summary>
    public const long DefaultSeed = 20240611;

    private const int MaxAttempts = 60;
    private readonly LevelSandbox m_Sandbox;
    private readonly long m_Seed;
    private readonly PieceArms m_Arms;

    /// <summary>A generator working on <paramref name="sandbox"/>'s board with <paramref name="seed"/>.</summary>
    public LevelGenerator(LevelSandbox sandbox, long seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        m_Sandbox = sandbox;
        m_Seed = seed;
        var kinds = GameEntry.DataTable?.GetTable<NodeEntity>() ?? throw new InvalidOperationException("the node table is not loaded");
        m_Arms = new PieceArms(kinds.tableList);
    }

    /// <summary>Budget of the solver's checks per try.</summary>
    public SolveOptions Checks { get; init; } = new() { ExhaustiveBudget = 1_000_000, BeamBudget = 300_000 };

    /// <summary>Generates every stage of <see cref="StageRecipe.All"/>.</summary>
    public List<GeneratedStage> GenerateAll(Action<GeneratedStage>? progress = null)
    {
        var stages = new List<GeneratedStage>();
        foreach (var recipe in StageRecipe.All)
        {
            var stage = Generate(recipe);
            progress?.Invoke(stage);
            stages.Add(stage);
        }
        return stages;
    }

    /// <summary>Generates the stage of <paramref name="recipe"/>; each stage draws from its own stream of the seed.</summary>
    public GeneratedStage Generate(StageRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var random = new LevelRandom(m_Seed, recipe.Id);
        var acceptance = new StageAcceptance(m_Sandbox, Checks);
        var rejected = new Dictionary<string, int>();
        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var plan = new BoardPlan(recipe, random, m_Arms);
            if (!Lay(plan, out var reason))
            {
                Count(rejected, reason);
                continue;
            }
            var level = new LevelRecordWriter(plan).ToLevel();
            if (acceptance.Check(level, plan.Solution, recipe, out var solution, out reason))
            {
                var notes = rejected.Count == 0 ? "" : string.Join(", ", rejected.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Key} ×{r.Value}"));
                return new GeneratedStage(level, solution, recipe, attempt, notes);
            }
            Count(rejected, reason);
        }
        throw new InvalidOperationException(
            $"stage {recipe.Id}: no board passed its checks in {MaxAttempts} tries ({string.Join(", ", rejected.Select(r => $"{r.Key} ×{r.Value}"))})");
    }

    // The steps of one try: routes, the solved track on them, the elements that take it apart, and the solution.
    private static bool Lay(BoardPlan plan, out string reason)
    {
        if (!new RoutePlanner(plan).LayRoutes())
        {
            reason = "no route";
            return false;
        }
        var track = new TrackPlacement(plan);
        track.LayTrack();
        if (!track.LayJunctions())
        {
            reason = "no junction";
            return false;
        }
        foreach (var (cell, piece) in plan.Track)
        {
            plan.Start[cell] = BoardPlan.Copy(piece);
        }
        var elements = new ElementPlacement(plan);
        // Elements that need the most room come first.
        if (!elements.LayGroup() || !elements.LaySwaps() || !elements.LayBuilds() || !elements.LayPedestals() || !elements.LayDrags())
        {
            reason = "no room";
            return false;
        }
        if (!elements.LayTurns())
        {
            reason = "no turns";
            return false;
        }
        elements.LaySettled();
        elements.LayDecoys();
        // The order of the steps does not matter, only the order inside each step (a blocker goes first).
        plan.Random.Shuffle(plan.Steps);
        foreach (var step in plan.Steps)
        {
            plan.Solution.AddRange(step);
        }
        reason = "";
        return true;
    }

    private static void Count(Dictionary<string, int> rejected, string reason) =>
        rejected[reason] = rejected.GetValueOrDefault(reason) + 1;
}
