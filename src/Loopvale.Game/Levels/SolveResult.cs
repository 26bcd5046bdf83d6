namespace Loopvale.Game.Levels;

/// <summary>What a search found.</summary>
public sealed record SolveResult
{
    /// <summary>The shortest move list found that solves the board from the start, or null.</summary>
    public IReadOnlyList<LevelMove>? Moves { get; init; }

    /// <summary>Every move list of at most this many moves was tried completely without a solution.</summary>
    public int SearchedDepth { get; init; }

    /// <summary>The found list is a shortest one: every shorter list was tried.</summary>
    public bool Proven => Moves is not null && Moves.Count == SearchedDepth + 1;

    /// <summary>Path searches spent.</summary>
    public long Searches { get; init; }

    /// <summary>Arrangements tried (moves made and taken back).</summary>
    public long Tried { get; init; }

    /// <summary>The board was solved before any move.</summary>
    public bool SolvedAtStart { get; init; }

    /// <summary>One line for people: the fewest moves found and how sure that is.</summary>
    public string Describe()
    {
        if (SolvedAtStart)
        {
            return "solved before any move";
        }
        if (Moves is null)
        {
            return $"no solution found; none within {SearchedDepth} moves (searched completely)";
        }
        return Proven
            ? $"fewest moves found: {Moves.Count} (the fewest possible: every shorter list was tried)"
            : $"fewest moves found: {Moves.Count} (no solution within {SearchedDepth} moves; shorter ones beyond that were not ruled out)";
    }
}
