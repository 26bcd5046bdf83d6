namespace Loopvale.Game.Levels;

/// <summary>
/// The next move from the board as it stands. Made when the board is at its start: the arrangements the stored
/// solution passes through are remembered by key, so a board on that way gets the solution's next move at once.
/// A board off it is searched by the solver within a small fixed budget (a count of arrangements, the same on
/// every machine); the way it finds is remembered too, so following it keeps getting its next moves without a
/// new search. With nothing found in the budget the answer is a reset, after which the stored way applies again.
/// </summary>
public sealed class NextMoveFinder
{
    /// <summary>
    /// The bound of one search from a board off the known ways: at most 20 000 arrangements in the complete
    /// search (6 moves deep) and 20 000 in the guided one, a small share of what the level tool allows.
    /// </summary>
    public static readonly SolveOptions Bounded = new()
    {
        MaxExhaustiveDepth = 6,
        ExhaustiveBudget = 20_000,
        BeamWidth = 40,
        BeamSteps = 16,
        BeamBudget = 20_000,
    };

    private readonly PuzzleBoard m_Board;
    private readonly SolveOptions m_Options;
    private readonly Dictionary<ulong, LevelMove> m_Stored = new();
    private readonly Dictionary<ulong, LevelMove> m_Found = new();

    /// <summary>
    /// A finder over <paramref name="board"/>, which must stand at the start <paramref name="solution"/> solves
    /// from; <paramref name="options"/> bounds the search off the stored way (default <see cref="Bounded"/>).
    /// </summary>
    public NextMoveFinder(PuzzleBoard board, IReadOnlyList<LevelMove> solution, SolveOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(solution);
        m_Board = board;
        m_Options = options ?? Bounded;
        StoredMoves = Remember(solution, m_Stored);
    }

    /// <summary>How many moves of the stored solution could be made from the start (all of them for a sound record).</summary>
    public int StoredMoves { get; }

    /// <summary>The board the finder looks at.</summary>
    public PuzzleBoard Board => m_Board;

    /// <summary>The next move from the arrangement the board has now; the board is left as it was.</summary>
    public NextMoveHint Next()
    {
        var key = m_Board.Key;
        if (m_Stored.TryGetValue(key, out var stored))
        {
            return new NextMoveHint(NextMoveSource.Stored, stored, 0);
        }
        if (m_Found.TryGetValue(key, out var found))
        {
            return new NextMoveHint(NextMoveSource.Solver, found, 0);
        }
        var result = new LevelSolver(m_Board).Solve(m_Options);
        // The search's last path check was on some other arrangement: the board's found paths are its own again.
        m_Board.IsSolved();
        if (result.SolvedAtStart)
        {
            return new NextMoveHint(NextMoveSource.Solved, null, result.Tried);
        }
        if (result.Moves is not { Count: > 0 } moves)
        {
            return new NextMoveHint(NextMoveSource.Reset, null, result.Tried);
        }
        m_Found.Clear();
        Remember(moves, m_Found);
        return new NextMoveHint(NextMoveSource.Solver, moves[0], result.Tried);
    }

    // Walks the moves from the current arrangement, keying each arrangement before a move to that move (a later
    // visit of the same arrangement wins, so a way that comes back to a board skips its detour); the board is
    // put back. The count of moves that could be made.
    private int Remember(IReadOnlyList<LevelMove> moves, Dictionary<ulong, LevelMove> into)
    {
        var undos = new List<MoveUndo>();
        var made = 0;
        foreach (var move in moves)
        {
            var before = m_Board.Key;
            if (!m_Board.TryApply(move, out var undo))
            {
                break;
            }
            into[before] = move;
            undos.Add(undo);
            made++;
        }
        m_Board.UndoAll(undos);
        return made;
    }
}
