/*
 * Checks the shipped level and solution tables against the rules the stages keep: ids in order, a
 * stored solution that works, a start that is not solved, ideas brought in gradually and rising
 * difficulty. The constructor reads both tables once per test case, and the tests match them by
 * stage id. Some tests judge the records alone; the others build a stage in the shared sandbox,
 * where each build replaces the board before it, and play or search it there. Broken copies show
 * that the verifier does fail when it should.
 */
using System.Diagnostics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;
using Xunit.Abstractions;

namespace Loopvale.Game.Tests.Levels;

/// <summary>The forty shipped stages, checked on the game's own board and piece control.</summary>
public sealed class ShippedStageTests : ShippedSandboxTests
{
    private readonly ITestOutputHelper m_Output;
    private readonly List<LevelEntity> m_Levels;
    private readonly List<LevelSolutionEntity> m_Solutions;

    public ShippedStageTests(ITestOutputHelper output)
    {
        m_Output = output;
        m_Levels = LevelTables.Read<LevelEntity>(LevelTables.LevelTable);
        m_Solutions = LevelTables.Read<LevelSolutionEntity>(LevelTables.SolutionTable);
    }

    /// <summary>
    /// Throws when a stage has no solution record or more than one.
    /// </summary>
    private LevelSolutionEntity Solution(int stage) => m_Solutions.Single(s => s.id == stage);

    private PuzzleBoard Build(LevelEntity level)
    {
        Assert.True(m_Sandbox.Build(level), $"stage {level.id} does not build");
        // The board is made after the build because it works on the pieces the sandbox holds at
        // that time.
        return new PuzzleBoard(m_Sandbox);
    }

    [Fact]
    public void TheTables_HoldStagesOneToForty_EachWithItsSolution()
    {
        // Comparing whole sequences catches a gap, a duplicate and a wrong order at once.
        Assert.Equal(Enumerable.Range(1, 40), m_Levels.Select(l => l.id));
        Assert.Equal(Enumerable.Range(1, 40), m_Solutions.Select(s => s.id));
        // Log capture starts in the base class, before this class's constructor reads the tables,
        // so errors logged during that read show up here.
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void EveryStoredSolution_PlayedAsTouchesThroughThePieceControl_SolvesItsStage()
    {
        var clock = Stopwatch.StartNew();
        var checks = new LevelVerifier(m_Sandbox).VerifyAll(m_Levels, m_Solutions);
        clock.Stop();

        m_Output.WriteLine($"verify: {checks.Count} stages, {checks.Sum(c => c.Moves)} moves in {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(40, checks.Count);
        // The message lists the failed checks alone, one per line, so a single run names every bad
        // stage.
        Assert.True(checks.All(c => c.Passed), string.Join("\n", checks.Where(c => !c.Passed)));
    }

    /// <summary>
    /// Each row is a case name, which the test switches on, and a piece of the message that the
    /// verifier must give for it.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "turned", "leaves the board unsolved" },
        { "last move dropped", "leaves the board unsolved" },
        { "move from an empty cell", "no piece on cell" },
        { "extra move after the end", "solved already after move" },
        // As a file with "moves": null reads: a missing solution, not a crash.
        { "moves null", "has no list of moves" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenCopy_FailsWithAMessageNamingItsStage(string breakage, string expected)
    {
        const int stage = 9;
        // The change must not reach the loaded record; the moves are copied to a list for the same
        // reason.
        var level = ShippedContent.Copy(m_Levels.Single(l => l.id == stage));
        var solution = Solution(stage);
        var moves = solution.moves.ToList();
        switch (breakage)
        {
            case "turned":
                level.nodeParams = TurnAFixedTrackPiece(level, solution);
                break;
            case "last move dropped":
                moves.RemoveAt(moves.Count - 1);
                break;
            case "move from an empty cell":
                // The target cell does not matter, as there is nothing to lift.
                moves[0] = $"drag {EmptyCell(level)} 0";
                break;
            case "extra move after the end":
                // The repeated move comes after the board is solved, and that alone has to fail
                // the check.
                moves.Add(moves[^1]);
                break;
        }
        // "moves null" has no case in the switch because it is made here. The solved text and the
        // paths stay as stored, so the broken part is the only difference.
        var broken = new LevelSolutionEntity { id = stage, moves = breakage == "moves null" ? null! : [.. moves], solved = solution.solved, paths = solution.paths };

        var check = new LevelVerifier(m_Sandbox).VerifyAll([level], [broken]).Single();

        Assert.False(check.Passed);
        Assert.Equal(stage, check.Stage);
        // The colon keeps "stage 9" from also matching a longer number such as 90.
        Assert.StartsWith($"stage {stage}:", check.ToString(), StringComparison.Ordinal);
        Assert.Contains(expected, check.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryStart_ShowsABrokenTrack()
    {
        foreach (var level in m_Levels)
        {
            Build(level);
            Assert.False(m_Sandbox.Board.ToFindPath(), $"stage {level.id} is solved before the first move");
        }
    }

    [Fact]
    public void InTwoPathStages_TheSolvedBoardGivesEachStartItsOwnEnd()
    {
        var twoPath = m_Levels.Where(l => l.GetPathCount == 2).ToList();
        Assert.NotEmpty(twoPath);
        foreach (var level in twoPath)
        {
            var board = Build(level);
            Assert.True(Solution(level.id).TryGetMoves(out var moves, out _));
            // -1 means that no move was refused, so the solved check below judges the complete
            // solution.
            Assert.Equal(-1, board.TryApplyAll(moves));
            Assert.True(board.IsSolved(), $"stage {level.id}");
            // Read after the moves and the solved check, so the paths are those of the finished
            // board.
            var paths = m_Sandbox.Board.pathList;
            // The search gives ends first come, first served: the first start must not take both.
            Assert.Single(paths[0], n => n.PathwayEnum == PathwayEnum.End);
            // Compared as objects: the last nodes of the two paths must be two different pieces.
            Assert.NotSame(paths[0][^1], paths[1][^1]);
        }
    }

    [Fact]
    public void NoStageAfterTheFirstTwo_IsSolvableInOneMove()
    {
        foreach (var level in m_Levels.Where(l => l.id > 2))
        {
            // One move deep with no real budget limit, so every single move can be tried.
            var found = new LevelSolver(Build(level)).SearchWithin(1, long.MaxValue, out var complete);
            // Finding nothing proves something only if the search was complete, so this is checked
            // first.
            Assert.True(complete, $"stage {level.id}");
            Assert.True(found is null, $"stage {level.id} is solved by {string.Join(", ", found ?? [])}");
        }
    }

    [Fact]
    public void TheFirstTwoStages_AskForOneObviousDrag_ThenOneObviousTurn()
    {
        // Each row holds the stage, the control code of its one movable piece (2 is dragged, 1 is
        // turned) and the word its stored move starts with.
        foreach (var (stage, control, move) in new[] { (1, 2, "drag"), (2, 1, "turn") })
        {
            var level = m_Levels.Single(l => l.id == stage);
            var movable = Assert.Single(level.NodeDatas, p => p.control != 0);
            Assert.Equal(control, movable.control);
            var only = Assert.Single(Solution(stage).moves);
            Assert.StartsWith(move, only, StringComparison.Ordinal);
            Assert.Equal(1, level.GetPathCount);
        }
    }

    [Fact]
    public void IdeasArrive_OneAtATime_AndTheSecondNationOpensWithTheCurvedJunction()
    {
        // Maps an idea to the first stage that shows it. This relies on the levels coming in id
        // order.
        var firstSeen = new Dictionary<string, int>();
        foreach (var level in m_Levels)
        {
            var pieces = level.NodeDatas;
            var solved = LevelText.Parse(Solution(level.id).solved);
            var features = new List<string>();
            if (level.GetPathCount > 1)
            {
                features.Add("two paths");
            }
            if (pieces.Any(p => p.height > 0))
            {
                features.Add("raised floor");
            }
            // Stacking is judged on the solved board, since the player may have to build the
            // stack. It needs two pieces on one cell with heights one apart, for example 1 over 0.
            if (solved.Any(p => p.height > 0 && solved.Any(q => q.id == p.id && q.height == p.height - 1)))
            {
                features.Add("stacking");
            }
            if (pieces.Any(p => p.groupId != 0))
            {
                features.Add("groups");
            }
            if (pieces.Any(p => p.nodeType == (int)PathwayNodeEnum.CurvedLine_T))
            {
                features.Add("curved junction");
            }
            // TryAdd both filters and records, so the query must run just once. Without ToList,
            // the count below would record the ideas and later reads would find none left.
            var fresh = features.Where(f => firstSeen.TryAdd(f, level.id)).ToList();
            // One new idea per stage, except that stacking may arrive together with the raised
            // floor.
            Assert.True(fresh.Count <= 1 || (fresh.Count == 2 && fresh.Contains("stacking") && fresh.Contains("raised floor")),
                $"stage {level.id} brings in {string.Join(" and ", fresh)} at once");
        }

        // An idea that no stage shows has no entry, and the lookup then throws.
        Assert.Equal(6, firstSeen["two paths"]);
        Assert.Equal(11, firstSeen["raised floor"]);
        Assert.Equal(16, firstSeen["groups"]);
        Assert.Equal(21, firstSeen["curved junction"]);
        Assert.True(firstSeen["stacking"] <= 12, $"stacking first at {firstSeen["stacking"]}");
    }

    [Fact]
    public void Stages_GrowHarderWithinEachNation_OnBoardsFromFiveToEight()
    {
        foreach (var nation in new[] { 1, 2 })
        {
            // Twenty stages to a nation: id 20 gives 19 / 20 + 1 = 1, and id 21 gives 20 / 20 + 1
            // = 2.
            var stages = m_Levels.Where(l => (l.id - 1) / 20 + 1 == nation).ToList();
            var fewest = stages.Select(l => Solution(l.id).fewest).ToList();
            // Equal to its own sorted copy means the counts never fall; ties are allowed.
            Assert.Equal(fewest.Order(), fewest);
            // Ties alone would pass the check above, so the last stage must also need at least
            // five moves more than the first.
            Assert.True(fewest[^1] > fewest[0] + 4, $"nation {nation}: {string.Join(",", fewest)}");
            Assert.Equal(stages.Select(l => l.mapSize).Order(), stages.Select(l => l.mapSize));
        }
        foreach (var level in m_Levels)
        {
            var solution = Solution(level.id);
            Assert.Equal(solution.moves.Length, solution.fewest);
            Assert.True(level.id <= 2 || solution.fewest >= 2, $"stage {level.id}");
            Assert.InRange(level.mapSize, 5, 8);
            Assert.InRange(level.tipAngle, 0, 3);
            Assert.InRange(level.GetPathCount, 1, 2);
            // Either there is no build text, or it has exactly three fields and the last is a
            // number from 0 to 3.
            Assert.True(!level.HasBuild || level.build.Split(':') is [_, _, var side] && int.Parse(side, System.Globalization.CultureInfo.InvariantCulture) is >= 0 and <= 3, $"stage {level.id} build \"{level.build}\"");
        }
        // Makes sure the build text check above had something to look at.
        Assert.Contains(m_Levels, l => l.HasBuild);
        // The range check only sets limits; this shows that both sizes are really used.
        Assert.Equal([5, 8], [m_Levels.Min(l => l.mapSize), m_Levels.Max(l => l.mapSize)]);
    }

    // A fixed straight or curve on the solved path, a quarter turn off: the path breaks there whatever else happens.
    private static string TurnAFixedTrackPiece(LevelEntity level, LevelSolutionEntity solution)
    {
        // Each path is a text of cell ids parted by spaces; the set joins the cells of all paths.
        var path = solution.paths.SelectMany(p => p.Split(' ')).Select(int.Parse).ToHashSet();
        var items = level.nodeParams.Split(',');
        for (var i = 0; i < items.Length; i++)
        {
            var f = items[i].Split(':');
            // The fields used are cell, type, turn and, last, control. Type 2 or 3 is a single
            // pattern, so the path and control conditions apply to both types. Control 0 matters
            // because a player could turn a movable piece back.
            if (path.Contains(int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture)) && f[1] is "2" or "3" && f[4] == "0")
            {
                // Turns wrap from 3 to 0; "12:2:1:0:0" becomes "12:2:2:0:0". Only the first piece
                // that fits is changed.
                f[2] = ((int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture) + 1) % 4).ToString(System.Globalization.CultureInfo.InvariantCulture);
                items[i] = string.Join(":", f);
                return string.Join(",", items);
            }
        }
        throw new InvalidOperationException($"stage {level.id} has no fixed track piece on its path");
    }

    /// <summary>
    /// Gives the lowest free cell, and throws if the board is full.
    /// </summary>
    private static int EmptyCell(LevelEntity level) =>
        Enumerable.Range(0, level.mapSize * level.mapSize).First(c => level.NodeDatas.All(p => p.id != c));
}
