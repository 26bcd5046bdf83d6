using Loopvale.Game.Puzzle;
namespace Loopvale.Game.Levels;

/// <summary>
/// Searches a board for the fewest moves that solve it, using only the game's board: pieces are turned and put
/// down through their own operations (<see cref="PuzzleBoard"/>) and the game's path search decides.
/// First a complete iterative-deepening search over every possible move, as deep as its budget allows (what it
/// rules out is certain); then, if that found nothing, a guided search that works on the track's loose ends
/// (cells a station's connected track points at without being answered) and keeps the arrangements whose
/// stations reach the most track; the list it finds is shortened by dropping moves it does not need.
/// </summary>
public sealed class LevelSolver
{
    private readonly PuzzleBoard m_Board;

    /// <summary>A solver over <paramref name="board"/>, searching from the arrangement it has when asked.</summary>
    public LevelSolver(PuzzleBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        m_Board = board;
    }

    /// <summary>Searches from the arrangement the board has now; the board is left as it was.</summary>
    public SolveResult Solve(SolveOptions? options = null)
    {
        options ??= new SolveOptions();
        var searches = m_Board.Searches;
        var made = m_Board.Made;
        SolveResult Result(IReadOnlyList<LevelMove>? moves, int depth, bool solvedAtStart = false) => new()
        {
            Moves = moves,
            SearchedDepth = depth,
            SolvedAtStart = solvedAtStart,
            Searches = m_Board.Searches - searches,
            Tried = m_Board.Made - made,
        };

        if (m_Board.IsSolved())
        {
            return Result(null, 0, solvedAtStart: true);
        }
        var (found, depth) = SearchCompletely(options.MaxExhaustiveDepth, options.ExhaustiveBudget);
        if (found is not null)
        {
            return Result(found, found.Count - 1);
        }
        if (depth >= options.MaxExhaustiveDepth && !options.GuidedWhenComplete)
        {
            return Result(null, depth);
        }
        var guided = SearchGuided(options);
        return Result(guided is null ? null : Shorten(guided), depth);
    }

    /// <summary>
    /// Every list of at most <paramref name="depth"/> moves, tried completely within <paramref name="budget"/>
    /// arrangements: the first solving list found, or null. <paramref name="complete"/> tells whether every list
    /// was tried (so null means there is none).
    /// </summary>
    public IReadOnlyList<LevelMove>? SearchWithin(int depth, long budget, out bool complete)
    {
        var (found, searched) = SearchCompletely(depth, budget);
        complete = found is not null || searched >= depth;
        return found;
    }

    /// <summary>Whether <paramref name="moves"/> can be made in order from the current arrangement and leave it solved (the board is left as it was).</summary>
    public bool Solves(IReadOnlyList<LevelMove> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var undos = new List<MoveUndo>();
        var failed = m_Board.TryApplyAll(moves, undos);
        var solved = failed < 0 && m_Board.IsSolved();
        m_Board.UndoAll(undos);
        return solved;
    }

    // ---- complete search ----

    private (IReadOnlyList<LevelMove>? Found, int Depth) SearchCompletely(int maxDepth, long budget)
    {
        var unsolved = new HashSet<ulong> { m_Board.Key };
        var limit = m_Board.Made + budget;
        var path = new List<LevelMove>();
        var completed = 0;
        for (var depth = 1; depth <= maxDepth; depth++)
        {
            var best = new Dictionary<ulong, int>();
            var outcome = Deepen(depth, path, unsolved, best, limit);
            if (outcome == Outcome.Found)
            {
                return (path.ToArray(), completed);
            }
            if (outcome == Outcome.OutOfBudget)
            {
                break;
            }
            completed = depth;
        }
        return (null, completed);
    }

    private enum Outcome
    {
        None,
        Found,
        OutOfBudget,
    }

    private Outcome Deepen(int remaining, List<LevelMove> path, HashSet<ulong> unsolved, Dictionary<ulong, int> best, long limit)
    {
        var moves = new List<LevelMove>();
        m_Board.ListMoves(moves);
        foreach (var move in moves)
        {
            if (m_Board.Made >= limit)
            {
                return Outcome.OutOfBudget;
            }
            if (!m_Board.TryApply(move, out var undo))
            {
                continue;
            }
            path.Add(move);
            var key = m_Board.Key;
            if (unsolved.Add(key) && m_Board.IsSolved())
            {
                m_Board.Undo(undo);
                return Outcome.Found;
            }
            var outcome = Outcome.None;
            // Deeper only from an arrangement not already searched at least this deep in this round.
            if (remaining > 1 && (!best.TryGetValue(key, out var seen) || seen < remaining - 1))
            {
                best[key] = remaining - 1;
                outcome = Deepen(remaining - 1, path, unsolved, best, limit);
            }
            m_Board.Undo(undo);
            if (outcome == Outcome.Found)
            {
                return outcome;
            }
            path.RemoveAt(path.Count - 1);
            if (outcome == Outcome.OutOfBudget)
            {
                return outcome;
            }
        }
        return Outcome.None;
    }

    // ---- guided search ----

    private sealed record Candidate(LevelMove[] Moves, int Score, ulong Key);

    private LevelMove[]? SearchGuided(SolveOptions options)
    {
        var limit = m_Board.Made + options.BeamBudget;
        var seen = new HashSet<ulong> { m_Board.Key };
        var beam = new List<Candidate> { new([], Score(), m_Board.Key) };
        LevelMove[]? bestSolution = null;
        var replay = new List<MoveUndo>();
        var made = new List<MoveUndo>();
        for (var step = 0; step < options.BeamSteps && beam.Count > 0 && m_Board.Made < limit; step++)
        {
            var next = new List<Candidate>();
            foreach (var state in beam)
            {
                if (m_Board.Made >= limit)
                {
                    break;
                }
                if (bestSolution is not null && state.Moves.Length + 1 >= bestSolution.Length)
                {
                    continue;
                }
                if (m_Board.TryApplyAll(state.Moves, replay) >= 0)
                {
                    m_Board.UndoAll(replay);
                    continue;
                }
                foreach (var macro in LooseEndMoves())
                {
                    if (m_Board.Made >= limit)
                    {
                        break;
                    }
                    if (bestSolution is not null && state.Moves.Length + macro.Length >= bestSolution.Length)
                    {
                        continue;
                    }
                    if (m_Board.TryApplyAll(macro, made) < 0 && seen.Add(m_Board.Key))
                    {
                        LevelMove[] moves = [.. state.Moves, .. macro];
                        var score = Score();
                        if (score == int.MaxValue)
                        {
                            bestSolution = moves;
                        }
                        else
                        {
                            next.Add(new Candidate(moves, score, m_Board.Key));
                        }
                    }
                    m_Board.UndoAll(made);
                }
                m_Board.UndoAll(replay);
            }
            // Most track reached first; fewer moves among equals; the key keeps the order fixed.
            next.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score)
                : a.Moves.Length != b.Moves.Length ? a.Moves.Length.CompareTo(b.Moves.Length)
                : a.Key.CompareTo(b.Key));
            beam = next.Count > options.BeamWidth ? next.GetRange(0, options.BeamWidth) : next;
            if (options.Trace is { } trace && beam.Count > 0)
            {
                trace($"step {step + 1}: {next.Count} new arrangements, best score {beam[0].Score} after {string.Join(", ", beam[0].Moves)}");
            }
        }
        return bestSolution;
    }

    // Solved boards score highest; then ends claimed by the game's search, then track joined to a station.
    private int Score() => m_Board.IsSolved() ? int.MaxValue : m_Board.Board.findedEndList.Count * 1000 + StationReach(null);

    /// <summary>
    /// The pieces joined to some station through the game's connection rule (<see cref="NodeManager.FindConnectNode"/>),
    /// counted. <paramref name="looseEnds"/> (if given) receives the cells where that track breaks off: each cell
    /// such a piece points at unanswered, and the piece's own cell (unless it is a station), since either may be
    /// what is wrong.
    /// </summary>
    private int StationReach(HashSet<int>? looseEnds, HashSet<PathwayNode>? reached = null)
    {
        var board = m_Board.Board;
        reached ??= new HashSet<PathwayNode>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<PathwayNode>();
        foreach (var node in board.pathwayNodes)
        {
            if (node.PathwayEnum != PathwayEnum.Normal && reached.Add(node))
            {
                queue.Enqueue(node);
            }
        }
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (var point in node.ConnectionPoints)
            {
                var next = board.FindConnectNode(node.CurID, point.connectIndex, node.CurParam.height + point.High);
                if (next is null)
                {
                    if (looseEnds is not null && point.connectIndex >= 0 && point.connectIndex < m_Board.Cells)
                    {
                        looseEnds.Add(point.connectIndex);
                        if (node.PathwayEnum == PathwayEnum.Normal)
                        {
                            looseEnds.Add(node.CurID);
                        }
                    }
                }
                else if (reached.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }
        return reached.Count;
    }

    // Moves that work on a loose end: turning what stands there (1 to 3 taps); putting a draggable piece (or a
    // group member) down on it, also after another one as a support; carrying off what stands there (to another
    // loose end or a quiet free cell), also followed by putting a piece down in its place.
    private List<LevelMove[]> LooseEndMoves()
    {
        var looseEnds = new HashSet<int>();
        var reached = new HashSet<PathwayNode>(ReferenceEqualityComparer.Instance);
        StationReach(looseEnds, reached);
        var ends = looseEnds.Order().ToList();
        var macros = new List<LevelMove[]>();
        var quiet = QuietCells(3);
        foreach (var cell in ends)
        {
            var drops = DropsOnto(cell, reached);
            macros.AddRange(drops.Select(d => new[] { d }));
            if (m_Board.TappablePiece(cell) is not { } piece)
            {
                // An empty cell may need a support under the piece that belongs there.
                foreach (var support in drops)
                {
                    foreach (var then in drops)
                    {
                        if (then.From != support.From)
                        {
                            macros.Add([support, then]);
                        }
                    }
                }
                continue;
            }
            if (piece.NodeControl == ENUM_NodeControl.Rotate)
            {
                for (var taps = 1; taps <= 3; taps++)
                {
                    macros.Add(Enumerable.Repeat(LevelMove.Turn(cell), taps).ToArray());
                }
                continue;
            }
            foreach (var to in ends.Concat(quiet).Distinct())
            {
                if (to == cell)
                {
                    continue;
                }
                var away = LevelMove.Drag(cell, to);
                macros.Add([away]);
                foreach (var then in drops)
                {
                    if (then.From != cell)
                    {
                        macros.Add([away, then]);
                    }
                }
            }
        }
        return macros;
    }

    // Every draggable top piece not already joined to a station's track put down over <paramref name="cell"/>; a
    // group is carried so one of its members goes there.
    private List<LevelMove> DropsOnto(int cell, HashSet<PathwayNode> reached)
    {
        var drops = new List<LevelMove>();
        var size = m_Board.Size;
        foreach (var mover in m_Board.Movable)
        {
            if (mover.NodeControl != ENUM_NodeControl.Drag || mover.CurID == cell || reached.Contains(mover)
                || m_Board.TappablePiece(mover.CurID) is not { } top || !ReferenceEquals(top, mover))
            {
                continue;
            }
            drops.Add(LevelMove.Drag(mover.CurID, cell));
            if (mover.CurParam.groupId == 0 || !mover.CurParam.cneter)
            {
                continue;
            }
            foreach (var member in m_Board.Board.getGroupOtherElement(mover.CurParam.groupId, mover))
            {
                var column = cell % size - (member.hPoint - mover.hPoint);
                var row = cell / size - (member.vPoint - mover.vPoint);
                var to = column + row * size;
                if (column >= 0 && column < size && row >= 0 && row < size && to != mover.CurID)
                {
                    drops.Add(LevelMove.Drag(mover.CurID, to));
                }
            }
        }
        return drops;
    }

    // Free cells with no piece beside them: somewhere to park a piece out of the way.
    private List<int> QuietCells(int count)
    {
        var board = m_Board.Board;
        var size = m_Board.Size;
        var cells = new List<int>();
        for (var cell = 0; cell < m_Board.Cells && cells.Count < count; cell++)
        {
            if (board.GetTopNodeById(cell) is not null)
            {
                continue;
            }
            var column = cell % size;
            var row = cell / size;
            var alone = true;
            foreach (var (dc, dr) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
            {
                var c = column + dc;
                var r = row + dr;
                if (c >= 0 && c < size && r >= 0 && r < size && board.GetTopNodeById(c + r * size) is not null)
                {
                    alone = false;
                    break;
                }
            }
            if (alone)
            {
                cells.Add(cell);
            }
        }
        return cells;
    }

    // Drops every move the list can do without and merges two carries of one piece into one, as long as the list
    // still solves the board; then stops at the first move that already solves it.
    private LevelMove[] Shorten(IReadOnlyList<LevelMove> found)
    {
        var moves = found.ToList();
        var shorter = true;
        while (shorter)
        {
            shorter = false;
            for (var i = moves.Count - 1; i >= 0 && !shorter; i--)
            {
                var without = new List<LevelMove>(moves);
                without.RemoveAt(i);
                if (Solves(without))
                {
                    moves = without;
                    shorter = true;
                }
            }
            if (!shorter && Merged(moves) is { } merged)
            {
                moves = merged;
                shorter = true;
            }
        }
        for (var n = 1; n < moves.Count; n++)
        {
            if (Solves(moves.GetRange(0, n)))
            {
                return moves.GetRange(0, n).ToArray();
            }
        }
        return moves.ToArray();
    }

    // A list one move shorter in which a piece carried twice (a group by any member) is carried once, straight to
    // where the second carry left it, at the time of the first or of the second carry; null when none solves.
    private List<LevelMove>? Merged(List<LevelMove> moves)
    {
        // Which piece each carry lifts, and where the piece of carry k stands after move j (landed[j][k]).
        var lifted = new PathwayNode?[moves.Count];
        var landed = new int[moves.Count][];
        var undos = new List<MoveUndo>();
        for (var j = 0; j < moves.Count; j++)
        {
            lifted[j] = moves[j].Kind == LevelMoveKind.Drag ? m_Board.TappablePiece(moves[j].From) : null;
            if (!m_Board.TryApply(moves[j], out var undo))
            {
                m_Board.UndoAll(undos);
                return null;
            }
            undos.Add(undo);
            landed[j] = lifted.Select(p => p?.CurID ?? -1).ToArray();
        }
        m_Board.UndoAll(undos);
        for (var i = 0; i < moves.Count; i++)
        {
            if (lifted[i] is not { } first)
            {
                continue;
            }
            for (var j = i + 1; j < moves.Count; j++)
            {
                if (lifted[j] is not { } second || !SameCarry(first, second))
                {
                    continue;
                }
                // Where the second carry leaves the piece the first carry lifted, taken there at once.
                var to = landed[j][i];
                foreach (var at in (ReadOnlySpan<int>)[i, j])
                {
                    var candidate = new List<LevelMove>(moves);
                    candidate.RemoveAt(j);
                    candidate.RemoveAt(i);
                    candidate.Insert(at == i ? i : j - 1, LevelMove.Drag(moves[i].From, to));
                    if (to != moves[i].From && Solves(candidate))
                    {
                        return candidate;
                    }
                }
            }
        }
        return null;
    }

    private static bool SameCarry(PathwayNode a, PathwayNode b) =>
        ReferenceEquals(a, b) || (a.CurParam.groupId != 0 && a.CurParam.groupId == b.CurParam.groupId);
}
