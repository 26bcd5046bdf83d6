using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Tests.Levels;

/// <summary>The stage's one key table for the hint of every board it builds: the same answers as a table of the board's own, and no new table for a board that fits.</summary>
public sealed class HintKeyTableTests : ShippedSandboxTests
{
    // A search small enough to run a few times here, large enough to find a move and to pass through many keys.
    private static readonly SolveOptions s_Small = new() { MaxExhaustiveDepth = 3, ExhaustiveBudget = 3_000, BeamWidth = 10, BeamSteps = 8, BeamBudget = 3_000 };

    private static LevelEntity Level(int stage) => LevelTables.Read<LevelEntity>(LevelTables.LevelTable).Single(l => l.id == stage);

    [Fact]
    public void AfterASmallerAndALargerBoard_TheSharedTableGivesEveryKeyAndHintAFreshTableGives()
    {
        var keys = m_Sandbox.Stage.HintKeys;
        PuzzleBoard? previous = null;
        // 31 after 14 outgrows the table, 6 after 31 uses its front, 31 after 6 fits in it again.
        foreach (var stage in new[] { 14, 31, 6, 31 })
        {
            Assert.True(m_Sandbox.Build(Level(stage)));
            var shared = m_Sandbox.Stage.NextMoves!.Board;
            var fresh = new PuzzleBoard(m_Sandbox);
            Assert.Equal(fresh.Key, shared.Key);
            // A board keyed with the table before it was filled for another shape refuses rather than answer wrongly.
            if (previous is not null && previous.Cells * previous.Movable.Count != shared.Cells * shared.Movable.Count)
            {
                Assert.Throws<InvalidOperationException>(() => previous.Key);
            }
            previous = shared;

            Assert.True(StageSolutions.TryMoves(stage, out var stored, out _));
            var withShared = new NextMoveFinder(shared, stored, s_Small);
            var withFresh = new NextMoveFinder(fresh, stored, s_Small);
            Assert.Equal(stored.Count, withShared.StoredMoves);
            var moves = new List<LevelMove>();
            shared.ListMoves(moves);
            var away = moves.First(m => m != stored[0]);
            var undos = new List<MoveUndo>();
            // From the start, off the stored way (a search from there), and every board of the stored way.
            Assert.True(shared.TryApply(away, out var undo));
            AssertSameAnswers(shared, fresh, withShared, withFresh, m_Sandbox.Stage.NextMoves!);
            shared.Undo(undo);
            foreach (var move in stored)
            {
                AssertSameAnswers(shared, fresh, withShared, withFresh, m_Sandbox.Stage.NextMoves!);
                Assert.True(shared.TryApply(move, out var made));
                undos.Add(made);
            }
            AssertSameAnswers(shared, fresh, withShared, withFresh, m_Sandbox.Stage.NextMoves!);
            shared.UndoAll(undos);
        }
        Assert.Equal(PuzzleKeys.Needed(previous!.Movable.Count, previous.Cells), keys.Capacity);
    }

    private static void AssertSameAnswers(PuzzleBoard shared, PuzzleBoard fresh, NextMoveFinder withShared, NextMoveFinder withFresh, NextMoveFinder stages)
    {
        Assert.Equal(fresh.Key, shared.Key);
        var hint = withFresh.Next();
        Assert.Equal(hint, withShared.Next());
        Assert.Equal(fresh.Key, shared.Key);
        if (hint.Source == NextMoveSource.Stored)
        {
            Assert.Equal(hint, stages.Next());
        }
    }

    [Theory]
    [InlineData(31, 31)]
    [InlineData(40, 31)]
    [InlineData(31, 6)]
    public void ASecondBuild_OfTheSameOrASmallerNeed_MakesNoNewTable(int first, int second)
    {
        var keys = m_Sandbox.Stage.HintKeys;
        Assert.True(m_Sandbox.Build(Level(first)));
        var capacity = keys.Capacity;
        var fills = keys.Fills;
        var level = Level(second);
        m_Sandbox.Stage.LevelEntity = level;
        var buildId = 0;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(m_Sandbox.Stage.BuildBoard(ref buildId));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var board = m_Sandbox.Stage.NextMoves!.Board;
        var table = PuzzleKeys.Needed(board.Movable.Count, board.Cells) * (long)sizeof(ulong);
        // A new table alone would be more than the whole build allocates now.
        Assert.True(allocated < table, $"building stage {second} after {first} allocated {allocated} B; its key table is {table} B");
        Assert.Equal(capacity, keys.Capacity);
        Assert.Equal(first == second ? fills : fills + 1, keys.Fills);
    }
}
