namespace Loopvale.Game.Levels;

/// <summary>
/// What one stage teaches and asks for; the generator builds a board to it. Every puzzle element costs a known
/// number of moves, so <see cref="Moves"/> is the length of the solution the generator lays out.
/// </summary>
public sealed record StageRecipe
{
    /// <summary>Stage id.</summary>
    public int Id { get; init; }

    /// <summary>Board side.</summary>
    public int Size { get; init; }

    /// <summary>1 or 2 paths (two trains exist).</summary>
    public int Paths { get; init; } = 1;

    /// <summary>The last path runs one level up, stations included (with one path: the only one).</summary>
    public bool Raised { get; init; }

    /// <summary>A straight line across the middle row (the first two stages).</summary>
    public bool Line { get; init; }

    /// <summary>Quarter turns the rotatable track pieces need in all.</summary>
    public int Taps { get; init; }

    /// <summary>Rotatable track pieces that share <see cref="Taps"/>.</summary>
    public int TurnPieces { get; init; }

    /// <summary>Gaps in ground track that a draggable piece elsewhere fills (one move each).</summary>
    public int Drags { get; init; }

    /// <summary>A rigid group that must be carried into the ground track (one move): "block_2", "block_3" or "block_L".</summary>
    public string? Group { get; init; }

    /// <summary>Raised gaps held by a wrong piece on the floor layer: lift it off, then bring the right one (two moves).</summary>
    public int Swaps { get; init; }

    /// <summary>Raised gaps over a ground piece: the right piece is stacked on it (one move).</summary>
    public int Pedestals { get; init; }

    /// <summary>Raised gaps over bare ground: a support piece first, then the right piece on it (two moves).</summary>
    public int Builds { get; init; }

    /// <summary>Track may use the curved junction (kind 5); it first appears with the second nation.</summary>
    public bool CurvedT { get; init; }

    /// <summary>Junction pieces laid into the track in place of straights and curves.</summary>
    public int Junctions { get; init; }

    /// <summary>Rotatable pieces off the track (turning them helps nothing).</summary>
    public int DecoyTurns { get; init; }

    /// <summary>Draggable pieces off the track.</summary>
    public int DecoyDrags { get; init; }

    /// <summary>Rotatable track pieces that already point the right way.</summary>
    public int SettledTurns { get; init; }

    /// <summary>Share of the free cells that get a fixed scenery piece.</summary>
    public double Fill { get; init; } = 0.3;

    /// <summary>Largest distance (in cells) from a draggable piece's start to where it belongs; 0 = anywhere.</summary>
    public int Reach { get; init; }

    /// <summary>The moves of the laid-out solution.</summary>
    public int Moves => Taps + Drags + (Group is null ? 0 : 1) + 2 * Swaps + Pedestals + 2 * Builds;

    /// <summary>The forty stages: one idea at a time, each nation growing harder.</summary>
    public static IReadOnlyList<StageRecipe> All { get; } =
    [
        // Nation 1, city 1: one drag, one turn, then both.
        new() { Id = 1, Size = 5, Line = true, Drags = 1, Reach = 1, Fill = 0.2 },
        new() { Id = 2, Size = 5, Line = true, Taps = 1, TurnPieces = 1, Fill = 0.2 },
        new() { Id = 3, Size = 5, Taps = 2, TurnPieces = 2, Reach = 2, Fill = 0.25 },
        new() { Id = 4, Size = 5, Taps = 2, TurnPieces = 1, Drags = 1, Reach = 2, Fill = 0.25 },
        new() { Id = 5, Size = 5, Taps = 1, TurnPieces = 1, Drags = 2, Reach = 3, Fill = 0.3, Junctions = 1 },
        // City 2: two paths.
        new() { Id = 6, Size = 6, Paths = 2, Taps = 3, TurnPieces = 2, Drags = 1, Reach = 3, Fill = 0.25 },
        new() { Id = 7, Size = 6, Paths = 2, Taps = 3, TurnPieces = 2, Drags = 1, Fill = 0.3, DecoyTurns = 1 },
        new() { Id = 8, Size = 6, Paths = 2, Taps = 3, TurnPieces = 3, Drags = 1, Fill = 0.3, Junctions = 1, DecoyTurns = 1 },
        new() { Id = 9, Size = 6, Paths = 2, Taps = 3, TurnPieces = 2, Drags = 2, Fill = 0.3, DecoyTurns = 1, SettledTurns = 1 },
        new() { Id = 10, Size = 6, Paths = 2, Taps = 3, TurnPieces = 3, Drags = 2, Fill = 0.3, Junctions = 1, DecoyTurns = 2 },
        // City 3: the raised floor and stacking.
        new() { Id = 11, Size = 6, Raised = true, Swaps = 1, Taps = 3, TurnPieces = 2, Fill = 0.2 },
        new() { Id = 12, Size = 6, Raised = true, Pedestals = 1, Builds = 1, Taps = 3, TurnPieces = 2, Fill = 0.25 },
        new() { Id = 13, Size = 6, Paths = 2, Raised = true, Swaps = 1, Taps = 4, TurnPieces = 3, Fill = 0.25 },
        new() { Id = 14, Size = 7, Paths = 2, Raised = true, Swaps = 1, Pedestals = 1, Drags = 1, Taps = 2, TurnPieces = 2, Fill = 0.3, DecoyTurns = 1 },
        new() { Id = 15, Size = 7, Paths = 2, Raised = true, Swaps = 1, Builds = 1, Taps = 3, TurnPieces = 2, Fill = 0.3, DecoyTurns = 1, Junctions = 1 },
        // City 4: rigid groups.
        new() { Id = 16, Size = 7, Group = "block_2", Drags = 1, Taps = 5, TurnPieces = 3, Fill = 0.3, DecoyTurns = 1 },
        new() { Id = 17, Size = 7, Paths = 2, Group = "block_3", Taps = 6, TurnPieces = 4, Fill = 0.3, DecoyTurns = 1, SettledTurns = 1 },
        new() { Id = 18, Size = 7, Paths = 2, Group = "block_L", Drags = 1, Taps = 6, TurnPieces = 4, Fill = 0.3, DecoyTurns = 2, Junctions = 1 },
        new() { Id = 19, Size = 7, Paths = 2, Raised = true, Group = "block_2", Swaps = 1, Taps = 5, TurnPieces = 3, Fill = 0.3, DecoyTurns = 1, DecoyDrags = 1 },
        new() { Id = 20, Size = 8, Paths = 2, Raised = true, Group = "block_L", Swaps = 1, Pedestals = 1, Drags = 1, Taps = 4, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1, Junctions = 1 },

        // Nation 2, city 5: the curved junction, then everything again on larger boards.
        new() { Id = 21, Size = 6, CurvedT = true, Junctions = 2, Taps = 3, TurnPieces = 2, Fill = 0.25 },
        new() { Id = 22, Size = 6, CurvedT = true, Junctions = 2, Taps = 3, TurnPieces = 2, Drags = 1, Fill = 0.3, DecoyTurns = 1 },
        new() { Id = 23, Size = 7, Paths = 2, CurvedT = true, Junctions = 2, Taps = 3, TurnPieces = 2, Drags = 1, Fill = 0.3, DecoyTurns = 1 },
        new() { Id = 24, Size = 7, Paths = 2, CurvedT = true, Junctions = 2, Taps = 4, TurnPieces = 3, Drags = 1, Fill = 0.3, DecoyTurns = 1, SettledTurns = 1 },
        new() { Id = 25, Size = 7, Paths = 2, Raised = true, CurvedT = true, Junctions = 2, Swaps = 1, Taps = 3, TurnPieces = 2, Fill = 0.3, DecoyTurns = 1 },
        // City 6.
        new() { Id = 26, Size = 7, Paths = 2, Raised = true, CurvedT = true, Junctions = 2, Pedestals = 1, Builds = 1, Taps = 3, TurnPieces = 2, Fill = 0.3, DecoyTurns = 1 },
        new() { Id = 27, Size = 7, Paths = 2, CurvedT = true, Junctions = 2, Group = "block_2", Drags = 1, Taps = 4, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2 },
        new() { Id = 28, Size = 7, Paths = 2, Raised = true, CurvedT = true, Junctions = 2, Group = "block_3", Swaps = 1, Taps = 3, TurnPieces = 2, Fill = 0.3, DecoyTurns = 1, DecoyDrags = 1 },
        new() { Id = 29, Size = 8, Paths = 2, CurvedT = true, Junctions = 2, Group = "block_L", Drags = 2, Taps = 4, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
        new() { Id = 30, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 2, Swaps = 1, Pedestals = 1, Drags = 1, Taps = 3, TurnPieces = 2, Fill = 0.3, DecoyTurns = 2, SettledTurns = 1 },
        // City 7.
        new() { Id = 31, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 2, Group = "block_2", Builds = 1, Taps = 4, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
        new() { Id = 32, Size = 8, Paths = 2, CurvedT = true, Junctions = 3, Group = "block_3", Drags = 2, Taps = 5, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
        new() { Id = 33, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 2, Group = "block_L", Swaps = 1, Taps = 5, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
        new() { Id = 34, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 3, Group = "block_2", Swaps = 1, Pedestals = 1, Taps = 4, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1, SettledTurns = 1 },
        new() { Id = 35, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 3, Group = "block_3", Swaps = 1, Builds = 1, Taps = 4, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
        // City 8: everything at once.
        new() { Id = 36, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 3, Group = "block_L", Swaps = 1, Pedestals = 1, Drags = 1, Taps = 4, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
        new() { Id = 37, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 3, Group = "block_2", Swaps = 1, Builds = 1, Taps = 5, TurnPieces = 3, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
        new() { Id = 38, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 3, Group = "block_3", Swaps = 1, Pedestals = 1, Drags = 1, Taps = 5, TurnPieces = 4, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1, SettledTurns = 1 },
        new() { Id = 39, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 3, Group = "block_L", Swaps = 1, Builds = 1, Drags = 1, Taps = 5, TurnPieces = 4, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
        new() { Id = 40, Size = 8, Paths = 2, Raised = true, CurvedT = true, Junctions = 3, Group = "block_L", Swaps = 1, Builds = 1, Pedestals = 1, Drags = 1, Taps = 5, TurnPieces = 4, Fill = 0.3, DecoyTurns = 2, DecoyDrags = 1 },
    ];
}
