/*
 * Plays a board move by move and asks the finder for a hint in between. The finder holds the same
 * board the test moves and is not told of the moves, so each hint must come from the position it
 * finds there. The sandbox has to be built before a board is made over it. Board keys taken before
 * and after a hint show that asking, even with a search, leaves the position alone.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Tests.Levels;

/// <summary>The next-move hint: the stored way, the solver off it, and the reset when the bound runs out.</summary>
public sealed class NextMoveHintTests : ShippedSandboxTests
{
    /// <summary>
    /// Solves the small board of ATurnAndADrag. The two moves do not depend on each other, so
    /// either order solves it.
    /// </summary>
    private static readonly LevelMove[] s_Way = [LevelMove.Turn(11), LevelMove.Drag(18, 13)];

    [Theory]
    [InlineData(12)]
    [InlineData(27)]
    public void FromTheStart_AndFromEveryBoardOnTheStoredWay_TheHintIsTheStoredNextMove(int stage)
    {
        var level = LevelTables.Read<LevelEntity>(LevelTables.LevelTable).Single(l => l.id == stage);
        Assert.True(m_Sandbox.Build(level));
        var finder = m_Sandbox.Stage.NextMoves!;
        Assert.True(StageSolutions.TryMoves(stage, out var stored, out _));
        // A way of three or more moves makes the loop ask from the middle of the way too, not just
        // from its ends.
        Assert.True(stored.Count >= 3, $"stage {stage} is a stage of {stored.Count} moves");
        Assert.Equal(stored.Count, finder.StoredMoves);
        var board = finder.Board;

        foreach (var move in stored)
        {
            var key = board.Key;
            var hint = finder.Next();
            // The zero is the tried count: a stored move costs no search.
            Assert.Equal(new NextMoveHint(NextMoveSource.Stored, move, 0), hint);
            // Asking changes nothing on the board.
            Assert.Equal(key, board.Key);
            Assert.True(board.TryApply(hint.Move!.Value, out _));
        }
        Assert.True(board.IsSolved());
        Assert.Equal(NextMoveSource.Solved, finder.Next().Source);
    }

    [Fact]
    public void OffTheStoredWay_TheSolverFindsTheNextMove_AndItsWayIsKeptWithoutANewSearch()
    {
        Assert.True(m_Sandbox.Build(ATurnAndADrag()));
        var board = new PuzzleBoard(m_Sandbox);
        var finder = new NextMoveFinder(board, s_Way);
        // A turn of the curve off the path: no board of the stored way looks like this.
        Assert.True(board.TryApply(LevelMove.Turn(20), out _));
        var key = board.Key;

        var first = finder.Next();
        Assert.Equal(NextMoveSource.Solver, first.Source);
        // A count above zero shows that this hint was searched for; the zero on the second hint
        // shows that it was not.
        Assert.True(first.Tried > 0);
        Assert.Equal(key, board.Key);
        Assert.False(board.IsSolved());
        // Turning 20 does not touch the middle row, so the same two moves still solve the board,
        // and the solver may name either one first.
        Assert.Contains(first.Move!.Value, s_Way);
        Assert.True(board.TryApply(first.Move.Value, out _));

        var second = finder.Next();
        Assert.Equal(NextMoveSource.Solver, second.Source);
        Assert.Equal(0, second.Tried);
        Assert.True(board.TryApply(second.Move!.Value, out _));
        Assert.True(board.IsSolved());
    }

    [Fact]
    public void WhenTheBoundRunsOut_TheHintIsTheReset_AndAfterTheResetTheStoredWayAppliesAgain()
    {
        Assert.True(m_Sandbox.Build(ATurnAndADrag()));
        var board = new PuzzleBoard(m_Sandbox);
        // One step of depth and a budget of one cannot reach an answer two moves away, so both
        // searches give up.
        var tight = new SolveOptions { MaxExhaustiveDepth = 1, ExhaustiveBudget = 1, BeamBudget = 1, BeamSteps = 1 };
        var finder = new NextMoveFinder(board, s_Way, tight);
        Assert.True(board.TryApply(LevelMove.Turn(20), out var away));
        var key = board.Key;

        var hint = finder.Next();

        Assert.Equal(NextMoveSource.Reset, hint.Source);
        Assert.Null(hint.Move);
        // At least one try was made, and the tiny budgets may be overrun only slightly.
        Assert.InRange(hint.Tried, 1, 3);
        Assert.Equal(key, board.Key);
        // Taking the stray turn back stands in for the reset and returns the board to the start of
        // the stored way.
        board.Undo(away);
        Assert.Equal(new NextMoveHint(NextMoveSource.Stored, s_Way[0], 0), finder.Next());
    }

    [Fact]
    public void AStoredWayThatBreaksOff_IsFollowedAsFarAsItGoes()
    {
        Assert.True(m_Sandbox.Build(ATurnAndADrag()));
        var board = new PuzzleBoard(m_Sandbox);
        // The second move lifts a piece from an empty cell.
        var finder = new NextMoveFinder(board, [LevelMove.Turn(11), LevelMove.Drag(17, 13)]);

        // Cell 17 holds no piece, so just the turn counts and the way ends after it.
        Assert.Equal(1, finder.StoredMoves);
        Assert.Equal(NextMoveSource.Stored, finder.Next().Source);
        Assert.True(board.TryApply(LevelMove.Turn(11), out _));
        var hint = finder.Next();
        Assert.Equal(NextMoveSource.Solver, hint.Source);
        // With 11 turned, this drag alone finishes the path.
        Assert.Equal(LevelMove.Drag(18, 13), hint.Move);
    }
}
