namespace Loopvale.Game.Levels;

/// <summary>Limits of one search. Only counts, never clock time, so a search gives the same answer on every machine.</summary>
public sealed record SolveOptions
{
    /// <summary>Deepest complete search tried (in moves).</summary>
    public int MaxExhaustiveDepth { get; init; } = 12;

    /// <summary>Arrangements the complete search may try before it stops at the depth it last finished.</summary>
    public long ExhaustiveBudget { get; init; } = 1_000_000;

    /// <summary>Arrangements kept per step of the guided search.</summary>
    public int BeamWidth { get; init; } = 100;

    /// <summary>Steps of the guided search.</summary>
    public int BeamSteps { get; init; } = 30;

    /// <summary>Arrangements the guided search may try.</summary>
    public long BeamBudget { get; init; } = 600_000;

    /// <summary>Run the guided search also when the complete search reached its deepest level without a solution.</summary>
    public bool GuidedWhenComplete { get; init; } = true;

    /// <summary>Receives one line per step of the guided search (its best arrangement), when given.</summary>
    public Action<string>? Trace { get; init; }
}
