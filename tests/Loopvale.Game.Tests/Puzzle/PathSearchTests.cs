using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Puzzle;

// Piece notation in the levels below: "cell:kind:orientation:height:control". Kind 1 is a one-point station,
// 2 a straight (points 0 and 2), 3 a curve (0, 1), 4 a straight junction (0, 2, 1). Orientation turns
// clockwise: a station of orientation 1 points Right (+1), 3 points Left (−1), 2 points After (−mapSize).
public sealed class PathSearchTests : IDisposable
{
    private readonly BoardFixture m_Board;

    public PathSearchTests() : this(new BoardFixture())
    {
    }

    private PathSearchTests(BoardFixture board) => m_Board = board;

    public void Dispose() => m_Board.Dispose();

    private NodeManager Nodes => m_Board.Nodes;

    [Fact]
    public void AStartThatReachesBothEndsClaimsThem_AndTheSecondStartFails()
    {
        // Row 0: S1 ─ straight ─ T ─ straight ─ S2; the T's third arm goes up to a T at cell 7 with E1 (6) and E2 (8).
        m_Board.Build(BoardFixture.Level(5, "0,4", "6,8",
            "0:1:1:0:0;1:2:1:0:0;2:4:3:0:0;3:2:1:0:0;4:1:3:0:0;6:1:1:0:0;7:4:1:0:0;8:1:3:0:0"));

        Assert.False(Nodes.ToFindPath());

        // Depth first from S1: the far side first (S2 is passed through, it is no end), then E2 before E1.
        Assert.Equal([m_Board.Node(8), m_Board.Node(6)], Nodes.findedEndList);
        Assert.Equal(2, Nodes.pathList.Count);
        Assert.Contains(m_Board.Node(6), Nodes.pathList[0]);
        Assert.Contains(m_Board.Node(8), Nodes.pathList[0]);
        Assert.Empty(Nodes.pathList[1]);
        Assert.All(new[] { 1, 2, 3, 4, 6, 7, 8 }, cell => Assert.True(m_Board.Node(cell).IsConnect));
    }

    [Fact]
    public void AnyUnclaimedEndCounts_AndPathsRunFromStartToEnd()
    {
        // Start 0 reaches the end listed second and start 1 the end listed first.
        m_Board.Build(BoardFixture.Level(5, "0,20", "22,2", "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0;20:1:1:0:0;21:2:1:0:0;22:1:3:0:0"));

        Assert.True(Nodes.ToFindPath());

        Assert.Equal([m_Board.Node(0), m_Board.Node(1), m_Board.Node(2)], Nodes.pathList[0]);
        Assert.Equal([m_Board.Node(20), m_Board.Node(21), m_Board.Node(22)], Nodes.pathList[1]);
        var paths = Nodes.GetPaths();
        Assert.Equal([new(-2, 0, -2), new(-1, 0, -2), new(0, 0, -2)], paths[0]);
        Assert.Equal([new(-2, 0, 2), new(-1, 0, 2), new(0, 0, 2)], paths[1]);
    }

    [Fact]
    public void GetPaths_RefillsItsListsForEachBoard_AsManyAsThatBoardHasPaths()
    {
        const string twoRows = "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0;20:1:1:0:0;21:2:1:0:0;22:1:3:0:0";
        m_Board.Build(BoardFixture.Level(5, "0,20", "2,22", twoRows));
        Assert.True(Nodes.ToFindPath());
        var first = Nodes.GetPaths();
        var secondRow = first[1];

        // One longer path: fewer lists, none of the earlier points left in them.
        m_Board.Build(BoardFixture.Level(5, "10", "14", "10:1:1:0:0;11:2:1:0:0;12:2:1:0:0;13:2:1:0:0;14:1:3:0:0"));
        Assert.True(Nodes.ToFindPath());
        var paths = Nodes.GetPaths();
        Assert.Single(paths);
        Assert.Equal([new(-2, 0, 0), new(-1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], paths[0]);

        // Two paths again: the second list comes back from the spares, refilled.
        m_Board.Build(BoardFixture.Level(5, "0,20", "2,22", twoRows));
        Assert.True(Nodes.ToFindPath());
        paths = Nodes.GetPaths();
        Assert.Equal(2, paths.Count);
        Assert.Same(secondRow, paths[1]);
        Assert.Equal([new(-2, 0, 2), new(-1, 0, 2), new(0, 0, 2)], paths[1]);
    }

    [Theory]
    // Stations on the ground: the straight between them carries the path until a piece covers it.
    [InlineData(0, true, false)]
    // Raised stations: only the piece put on top of the straight meets them at their level.
    [InlineData(1, false, true)]
    public void ACoveredPieceDoesNotConnect_ThePieceOnTopDoes(int stationHeight, bool before, bool after)
    {
        var h = stationHeight;
        m_Board.Build(BoardFixture.Level(5, "0", "2", $"0:1:1:{h}:0;1:2:1:0:0;2:1:3:{h}:0;12:2:1:0:2"));
        var covered = m_Board.Node(1);
        var top = m_Board.Node(12);

        Assert.Equal(before, Nodes.ToFindPath());

        top.OnDragCallBack(1, 1);
        Assert.Equal(after, Nodes.ToFindPath());
        Assert.False(covered.IsConnect);
        Assert.Null(Nodes.FindConnectNode(0, 1, 0));
        Assert.Same(top, Nodes.FindConnectNode(0, 1, 1));
        Assert.Equal(after, top.IsConnect);
    }

    [Fact]
    public void FloorLayersNeverCarryAPath_EvenWhenUncoveredAndGivenTrack()
    {
        using var board = new BoardFixture((7, "0:0,2:0"));
        // S (0) and E (10) aim at cell 5, where a raised piece stands on one floor layer.
        board.Build(BoardFixture.Level(5, "0", "10", "0:1:0:0:0;5:2:1:1:2;10:1:2:0:0"));
        var floor = Assert.Single(board.Nodes.floorList);

        board.Node(5).OnDragCallBack(7, 0);

        Assert.Same(floor, board.Nodes.GetTopNodeById(5));
        Assert.False(board.Nodes.ToFindPath());
        Assert.False(floor.IsConnect);
        Assert.Null(board.Nodes.FindConnectNode(0, 5, 0));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void ARampMeetsTheNextPieceOneLevelUp_AndNothingAtOtherLevels(int upperHeight, bool solved)
    {
        // Kind 5 as a ramp: its +z end meets its neighbour one level higher.
        using var board = new BoardFixture((5, "0:1,2:0"));
        var h = upperHeight;
        board.Build(BoardFixture.Level(5, "0", "15", $"0:1:0:0:0;5:5:0:0:0;10:2:0:{h}:0;15:1:2:{h}:0"));

        Assert.Equal(solved, board.Nodes.ToFindPath());
        Assert.True(board.Node(5).IsConnect);
        Assert.Equal(solved, board.Node(10).IsConnect);
        Assert.Equal(solved ? board.Node(10) : null, board.Nodes.FindConnectNode(5, 10, 1));
    }

    [Fact]
    public void ALevelWithoutStartStationsIsSolvedAtOnce()
    {
        // An empty start list names cell 0, which holds no piece.
        Assert.True(m_Board.Build(BoardFixture.Level(5, "", "", "6:2:0:0:1;7:3:0:0:0")));

        Assert.True(Nodes.ToFindPath());
        Assert.Empty(Nodes.pathList);
        Assert.Empty(Nodes.GetStartNodes());
        Assert.Contains(m_Board.Log.Warnings, w => w.Contains("start cell 0", StringComparison.Ordinal));
    }

    [Fact]
    public void TrackNeverWrapsFromOneRowToTheNext()
    {
        // Cell 4 ends row 0 and cell 5 starts row 1: a Right point on 4 and a Left point on 5 would meet at ±1.
        m_Board.Build(BoardFixture.Level(5, "4", "5", "4:1:1:0:0;5:1:3:0:0"));
        Assert.False(Nodes.ToFindPath());
        Assert.Equal(ConnectionPoint.NoCell, m_Board.Node(4).ConnectionPoints[0].connectIndex);
        Assert.Equal(ConnectionPoint.NoCell, m_Board.Node(5).ConnectionPoints[0].connectIndex);

        // The same pair inside one row connects.
        m_Board.Build(BoardFixture.Level(5, "3", "4", "3:1:1:0:0;4:1:3:0:0"));
        Assert.True(Nodes.ToFindPath());
    }

    [Theory]
    [InlineData(4, 1, ConnectionPoint.NoCell)]
    [InlineData(9, 1, ConnectionPoint.NoCell)]
    [InlineData(5, 3, ConnectionPoint.NoCell)]
    [InlineData(20, 3, ConnectionPoint.NoCell)]
    [InlineData(3, 1, 4)]
    [InlineData(6, 3, 5)]
    // Off the board above and below: ids outside the board, which no piece has.
    [InlineData(0, 2, -5)]
    [InlineData(24, 0, 29)]
    [InlineData(12, 0, 17)]
    public void APointReachesTheNeighbourCellOfItsDirection(int cell, int orientation, int expected)
    {
        m_Board.Build(BoardFixture.Level(5, "", "", $"{cell}:1:{orientation}:0:1"));

        Assert.Equal(expected, m_Board.Node(cell).ConnectionPoints[0].connectIndex);
    }

    [Fact]
    public void SteadySearchesAllocateNothing()
    {
        m_Board.Build(BoardFixture.Level(5, "0,4", "6,8",
            "0:1:1:0:0;1:2:1:0:0;2:4:3:0:0;3:2:1:0:0;4:1:3:0:0;6:1:1:0:0;7:4:1:0:0;8:1:3:0:0"));
        for (var i = 0; i < 3; i++)
        {
            Nodes.ToFindPath();
            Nodes.UpdateGradient();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Nodes.ToFindPath();
            Nodes.FindConnectNode(1, 2, 0);
            Nodes.UpdateGradient();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2, Nodes.findedEndList.Count);
    }
}
