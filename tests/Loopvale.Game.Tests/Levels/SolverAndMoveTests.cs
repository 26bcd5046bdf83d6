/*
 * Tests moves at three levels: as text, as changes the board makes and undoes, and as the output
 * of the solver. Boards are built in the shared sandbox and a PuzzleBoard is then made over them,
 * so a move made through either one changes the same pieces. Text snapshots of the pieces are
 * compared to prove that an undo or a refusal leaves nothing behind. The longest test makes each
 * drag twice, through the board and through the piece control, and requires the same result.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Tests.Levels;

/// <summary>The move model, the solver's moves on the game's pieces, and the solver itself.</summary>
public sealed class SolverAndMoveTests : ShippedSandboxTests
{
    [Theory]
    [InlineData("turn 12", true)]
    [InlineData("drag 7 18", true)]
    [InlineData("drag 7 7", false)]
    [InlineData("turn", false)]
    [InlineData("drag 3", false)]
    [InlineData("turn -1", false)]
    [InlineData("spin 4", false)]
    [InlineData("", false)]
    public void Moves_ReadBackWhatTheyWrite_AndRefuseAnythingElse(string text, bool valid)
    {
        Assert.Equal(valid, LevelMove.TryParse(text, out var move));
        if (valid)
        {
            // The accepted text must come back unchanged, so a stored move survives reading and
            // writing.
            Assert.Equal(text, move.ToString());
        }
    }

    [Fact]
    public void TheSolver_FindsTheFewestMoves_AndSaysTheyAreTheFewest()
    {
        Assert.True(m_Sandbox.Build(ATurnAndADrag()));
        var board = new PuzzleBoard(m_Sandbox);

        var result = new LevelSolver(board).Solve();

        Assert.True(result.Proven, result.Describe());
        // Sorted before comparing, because the two moves solve the board in either order.
        Assert.Equal(["drag 18 13", "turn 11"], result.Moves!.Select(m => m.ToString()).Order());
        // No single move solves the board, and with depth 1 searched through, two moves are proven
        // to be the fewest.
        Assert.Equal(1, result.SearchedDepth);
        Assert.Contains("fewest possible", result.Describe(), StringComparison.Ordinal);
        // The search leaves the board as it found it.
        Assert.False(board.IsSolved());
        Assert.Equal(18, m_Sandbox.Board.GetTopNodeById(18)!.CurID);
    }

    [Fact]
    public void TheGuidedSearch_FindsAShippedStageBeyondTheCompleteSearch_AsShortAsTheStoredSolution()
    {
        // Stage 12: a raised track with a support to build, a piece to stack and two turns; too deep for a small budget.
        var level = LevelTables.Read<LevelEntity>(LevelTables.LevelTable).Single(l => l.id == 12);
        var stored = LevelTables.Read<LevelSolutionEntity>(LevelTables.SolutionTable).Single(s => s.id == 12);
        Assert.True(m_Sandbox.Build(level));

        // The small budget stops the complete search early, so the answer has to come from the
        // guided one and cannot be proven the fewest.
        var result = new LevelSolver(new PuzzleBoard(m_Sandbox)).Solve(new SolveOptions { ExhaustiveBudget = 5_000 });

        Assert.NotNull(result.Moves);
        Assert.False(result.Proven);
        Assert.Equal(stored.moves.Length, result.Moves.Count);
        // Replayed on a new board over the same pieces without a rebuild, which works because the
        // search puts them back.
        Assert.True(new LevelSolver(new PuzzleBoard(m_Sandbox)).Solves(result.Moves));
        Assert.Contains("not ruled out", result.Describe(), StringComparison.Ordinal);
    }

    // Stage 20 has draggable singles on the ground and on floor layers, a three-cell group, stations and a raised track.
    [Fact]
    public void EveryDragTheSolverMakes_LandsWhereThePieceControlLandsItFromTouches()
    {
        var level = LevelTables.Read<LevelEntity>(LevelTables.LevelTable).Single(l => l.id == 20);
        Assert.True(m_Sandbox.Build(level));
        var board = new PuzzleBoard(m_Sandbox);
        // Groups already represented in the list of lifts. A group moves as one, so a single piece
        // of it is enough.
        var carried = new HashSet<int>();
        var lifts = board.Movable
            .Where(p => p.NodeControl == ENUM_NodeControl.Drag && board.TappablePiece(p.CurID) == p && (p.CurParam.groupId == 0 || carried.Add(p.CurParam.groupId)))
            .Select(p => p.CurID)
            .ToList();
        // These two checks keep the comparison from passing without a group or a raised piece ever
        // being lifted.
        Assert.Contains(lifts, c => m_Sandbox.Board.GetTopNodeById(c)!.CurParam.groupId != 0);
        Assert.Contains(lifts, c => m_Sandbox.Board.GetTopNodeById(c)!.CurParam.height > 0);
        var verifier = new LevelVerifier(m_Sandbox);
        var refusedCount = 0;
        var landedStacked = 0;
        foreach (var from in lifts)
        {
            for (var to = 0; to < board.Cells; to++)
            {
                if (to == from)
                {
                    continue;
                }
                // Rebuilt for every pair of cells, because the play through the piece control
                // below is not undone.
                Assert.True(m_Sandbox.Build(level));
                board = new PuzzleBoard(m_Sandbox);
                var before = LevelText.Pieces(m_Sandbox.Board.pathwayNodes);
                var move = LevelMove.Drag(from, to);
                var made = board.TryApply(move, out var undo);
                // Taken before the undo: the landed position if the move was made, or the
                // untouched one if it was refused.
                var expected = LevelText.Pieces(m_Sandbox.Board.pathwayNodes);
                if (made)
                {
                    board.Undo(undo);
                    // Looks at the target after the undo, when the dragged piece is gone from it.
                    // A piece there that is not floor means the drop had stacked.
                    landedStacked += m_Sandbox.Board.GetTopNodeById(to) is { } under && !under.IsFloor ? 1 : 0;
                }
                // Covers both cases: a made move was undone exactly, and a refused one changed
                // nothing.
                Assert.Equal(before, LevelText.Pieces(m_Sandbox.Board.pathwayNodes));

                // Null means the piece control made the move; otherwise this is its reason for
                // refusing.
                var refused = verifier.Play(move);

                Assert.True(made == (refused is null), $"{move}: the solver {(made ? "makes" : "refuses")} it, the piece control {refused ?? "makes it"}");
                Assert.Equal(expected, LevelText.Pieces(m_Sandbox.Board.pathwayNodes));
                refusedCount += made ? 0 : 1;
            }
        }
        // Both kinds of outcome were compared: drops refused (stations, steps under a group) and drops stacked on a piece.
        Assert.True(refusedCount > 0 && landedStacked > 0, $"{refusedCount} refused, {landedStacked} stacked");
    }

    [Fact]
    public void Turns_AreRefusedOnFixedAndCoveredPieces_AndUndoneExactly()
    {
        Assert.True(m_Sandbox.Build(ATurnAndADrag()));
        var board = new PuzzleBoard(m_Sandbox);
        var start = LevelText.Pieces(m_Sandbox.Board.pathwayNodes);

        Assert.False(board.TryApply(LevelMove.Turn(12), out _)); // fixed
        Assert.False(board.TryApply(LevelMove.Turn(18), out _)); // draggable, not rotatable
        Assert.False(board.TryApply(LevelMove.Drag(11, 3), out _)); // rotatable, not draggable
        Assert.False(board.TryApply(LevelMove.Drag(18, 10), out _)); // onto a station
        Assert.True(board.TryApply(LevelMove.Drag(18, 20), out var stack)); // onto the rotatable curve, which is covered now
        // The curve lies at height 0, so the straight dropped on it lands at 1.
        Assert.Equal(1, m_Sandbox.Board.GetTopNodeById(20)!.CurParam.height);
        Assert.False(board.TryApply(LevelMove.Turn(20), out _));
        // Uncovers the curve, so the same turn that was just refused must now be accepted.
        board.Undo(stack);
        Assert.True(board.TryApply(LevelMove.Turn(20), out var turn));
        board.Undo(turn);

        Assert.Equal(start, LevelText.Pieces(m_Sandbox.Board.pathwayNodes));
        Assert.Empty(m_Log.Errors);
    }
}
