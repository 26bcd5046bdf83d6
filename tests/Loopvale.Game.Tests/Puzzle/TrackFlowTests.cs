using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Puzzle;

public sealed class TrackFlowTests : IDisposable
{
    // 0.03 s frames: a road fills from −0.5 by 0.15 a frame and passes the flow on in its 7th frame (0.21 s).
    private const float Dt = 0.03f;

    // A column of track: start 0, straights 5, 10, 15, end 20; the straight on 3 is not reached.
    private const string Column = "0:1:0:0:0;5:2:0:0:0;10:2:0:0:1;15:2:0:0:0;20:1:2:0:0;3:2:0:0:0";

    private readonly BoardFixture m_Board = new();

    public void Dispose() => m_Board.Dispose();

    private NodeManager Nodes => m_Board.Nodes;

    private int[] LitCells() => Nodes.pathwayNodes.Where(n => n.GradientController.ColorValue == 1f).Select(n => n.CurID).ToArray();

    [Theory]
    // Straight: point 0 toward the start → reverse; otherwise neither.
    [InlineData(2, 2, 1, 0)]
    [InlineData(2, 0, 0, 0)]
    // Curve: point 0 toward the start → both; the other point → neither.
    [InlineData(3, 2, 1, 1)]
    [InlineData(3, 1, 0, 0)]
    [InlineData(4, 2, 1, 0)]
    [InlineData(5, 2, 1, 1)]
    public void TheRoadIsToldFromWhichSideTheFlowEnters(int kind, int orientation, int reverse, int pos)
    {
        m_Board.Build(BoardFixture.Level(5, "0", "20", $"0:1:0:0:0;5:{kind}:{orientation}:0:0"));
        Nodes.ToFindPath();

        m_Board.FlowFrames(8, Dt);

        var road = m_Board.Node(5).GradientController.roadMR!.Materials;
        Assert.Equal(2, road.Length);
        Assert.All(road, m =>
        {
            Assert.Equal(reverse, m.GetInt(GradientController.IsReverse));
            Assert.Equal(pos, m.GetInt(GradientController.Pos));
        });
        // Per piece: the shared road materials are never written.
        var shared = ResourceStore.Load<Material>(PuzzleAssets.RoadBedMaterialPath)!;
        Assert.Equal(0, shared.GetInt(GradientController.IsReverse));
        Assert.Equal(-1f, shared.GetFloat(GradientController.MainValue));
    }

    [Fact]
    public void TheFlowRunsOutwardFromTheStartOnePieceAboutEveryFifthOfASecond()
    {
        m_Board.Build(BoardFixture.Level(5, "0", "20", Column));
        Assert.True(Nodes.ToFindPath());
        Assert.Equal(-0.5f, m_Board.Node(0).GradientController.ColorValue);
        Assert.Equal(-1f, m_Board.Node(5).GradientController.ColorValue);

        m_Board.FlowFrames(6, Dt);
        Assert.Empty(LitCells());
        m_Board.FlowFrames(1, Dt);
        Assert.Equal([0], LitCells());
        Assert.True(m_Board.Node(5).GradientController.isOpen);
        m_Board.FlowFrames(7, Dt);
        Assert.Equal([0, 5], LitCells());
        m_Board.FlowFrames(7, Dt);
        Assert.Equal([0, 5, 10], LitCells());
        m_Board.FlowFrames(7, Dt);
        Assert.Equal([0, 5, 10, 15], LitCells());
        m_Board.FlowFrames(7, Dt);
        Assert.Equal([0, 5, 10, 15, 20], LitCells());
        Assert.Equal(-1f, m_Board.Node(3).GradientController.ColorValue);

        // Searching again keeps lit track lit while the flow passes through it.
        Assert.True(Nodes.ToFindPath());
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal([0, 5, 10, 15, 20], LitCells());
            m_Board.FlowFrames(1, Dt);
        }
    }

    [Fact]
    public void AFlowStillRunningStopsWhereTheNewSearchNoLongerReaches()
    {
        m_Board.Build(BoardFixture.Level(5, "0", "20", Column));
        Nodes.ToFindPath();
        m_Board.FlowFrames(10, Dt);

        // Turning the straight on 10 breaks the column above 5 while 5 is still filling.
        m_Board.Node(10).SetNodeAngle(1);
        Assert.False(Nodes.ToFindPath());
        m_Board.FlowFrames(40, Dt);

        Assert.Equal([0, 5], LitCells());
        Assert.All(new[] { 10, 15, 20 }, cell => Assert.Equal(-1f, m_Board.Node(cell).GradientController.ColorValue));
    }

    [Fact]
    public void FloorLayersHaveNoRoad_AndTheirFlowDoesNothing()
    {
        m_Board.Build(BoardFixture.Level(5, "", "", "12:2:0:1:0"));
        var floor = Assert.Single(Nodes.floorList).GradientController;

        floor.OnOpenGradient(7);
        floor.OnUpdate();

        Assert.False(floor.canRun);
        Assert.False(floor.isOpen);
        Assert.Equal(-1f, floor.ColorValue);
    }
}
