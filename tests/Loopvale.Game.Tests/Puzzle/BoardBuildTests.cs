/*
 * Builds small boards from level records written as text and checks the pieces, floor layers,
 * tiles, station labels and buildings that result. BoardFixture owns the stage and its managers; a
 * test passes a level to Build, then inspects nodes by cell number or through the node and tile
 * managers. Drags are made by calling OnDragCallBack directly, without touch input, and ToFindPath
 * is called by hand when the path labels matter. Within a piece's text the first number is its
 * cell, the second its kind and the fourth its height. Several tests build more than once on the
 * same fixture, because clearing and reusing pieces is part of what they check.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Puzzle;

public sealed class BoardBuildTests : IDisposable
{
    private readonly BoardFixture m_Board = new();

    public void Dispose() => m_Board.Dispose();

    private NodeManager Nodes => m_Board.Nodes;

    private TileManager Tiles => m_Board.Stage.TileManager;

    [Fact]
    public void CellsAreLaidOutRowByRowAroundTheCentre()
    {
        Assert.True(m_Board.Build(BoardFixture.Level(5, "", "", "24:2:0:0:0;7:3:0:0:0;0:2:0:0:0")));

        Assert.Equal(5, NodeManager.MapSize);
        Assert.Equal(5, m_Board.Stage.MapSize);
        // A cell's column is its number modulo 5 and its row the number divided by 5, each shifted
        // by 2 to centre the board. Cell 7 is column 2, row 1, so it stands at (0, 0, -1).
        Assert.Equal(new Vector3(-2, 0, -2), m_Board.Node(0).DisObjCtrl.LocalPosition);
        Assert.Equal(new Vector3(2, 0, 2), m_Board.Node(24).DisObjCtrl.LocalPosition);
        Assert.Equal(new Vector3(0, 0, -1), m_Board.Node(7).DisObjCtrl.LocalPosition);
        Assert.Equal((2, 1), (m_Board.Node(7).hPoint, m_Board.Node(7).vPoint));
        // Placed in cell order, whatever the order of the record's text.
        Assert.Equal([0, 7, 24], Nodes.pathwayNodes.Select(n => n.CurID));
        Assert.Equal("7", m_Board.Node(7).SceneObject.Name);
        Assert.Same(m_Board.Stage.Stagecontainer.Transform, m_Board.Node(7).Transform.Parent);

        Assert.Equal(25, Tiles.tiles.Count);
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Tiles.tiles.Select(t => t.Name));
        Assert.Equal(new Vector3(-2, 0, -2), Tiles.GetTileLocalPosByIndex(0));
        Assert.Equal(new Vector3(2, 0, 2), Tiles.GetTileLocalPosByIndex(24));
        Assert.Equal("Tile", Tiles.tiles[3].Tag);
    }

    [Fact]
    public void ARaisedPieceStandsOnItsFloorLayers_WhichStayWhenItIsDraggedAway()
    {
        m_Board.Build(BoardFixture.Level(5, "", "", "12:2:0:2:2"));
        var piece = m_Board.Node(12);

        // Height 2 puts two floor layers beneath the piece, at heights 0 and 1. Each layer is half
        // a unit thick, so the piece itself stands at y = 1.
        Assert.Equal([0, 1], Nodes.floorList.Select(f => f.CurParam.height));
        Assert.Equal([0f, 0.5f], Nodes.floorList.Select(f => f.DisObjCtrl.LocalPosition.Y));
        Assert.Equal(new Vector3(0, 1, 0), piece.DisObjCtrl.LocalPosition);
        // nodeTotal counts the two floor layers along with the piece.
        Assert.Equal(3, Nodes.nodeTotal.Count);
        Assert.Same(piece, Nodes.GetTopNodeById(12));
        Assert.True(piece.isTop);

        piece.OnDragCallBack(13, 0);

        // The upper layer becomes the top of cell 12 once the piece is gone, but GetNodeById finds
        // no piece there, since it does not return floor layers.
        Assert.Same(Nodes.floorList[1], Nodes.GetTopNodeById(12));
        Assert.Null(Nodes.GetNodeById(12));
        Assert.Same(piece, Nodes.GetTopNodeById(13));
        Assert.Null(Nodes.GetTopNodeById(14));
        Assert.Equal("13", piece.SceneObject.Name);
    }

    [Fact]
    public void StationsAreMarked_AndTheBuildingCounterRunsOneToThree()
    {
        // The building stands on side 2 (+z) of the first end station.
        var level = BoardFixture.Level(5, "0", "12", "0:1:1:0:0;12:1:2:0:0", build: "0:0:2");
        var offsets = new List<(int Id, Vector3 Offset)>();
        // Four builds of one level, so that the building number is seen to wrap from 3 back to 1.
        for (var i = 0; i < 4; i++)
        {
            m_Board.Build(level);
            // Single also proves that the previous building was hidden when the next one was
            // shown.
            var shown = Assert.Single(m_Board.Stage.BuildingManager.Builds, b => b.Value.ActiveSelf);
            Assert.Equal(m_Board.BuildId, shown.Key);
            offsets.Add((shown.Key, shown.Value.Transform.Position - m_Board.Node(12).DisObjCtrl.Position));
        }

        Assert.Equal([1, 2, 3, 1], offsets.Select(o => o.Id));
        // On the station's +z side, in its column, pushed off the board (the station stands in the middle).
        foreach (var (id, offset) in offsets)
        {
            Assert.Equal(0f, offset.X, 1e-4f);
            // The station is at the centre, so the board's edge lies 2.5 away. Subtracting half
            // the depth gives the building's near face, which must clear that edge by the margin.
            Assert.True(offset.Z - PuzzleAssets.BuildingHalfDepth(id) >= 2.5f + StageAssets.PlinthMargin, $"building {id} stands on the board: {offset}");
        }

        var end = m_Board.Node(12);
        Assert.Equal(PathwayEnum.End, end.PathwayEnum);
        Assert.Equal(PathwayEnum.Start, m_Board.Node(0).PathwayEnum);
        Assert.True(end.SceneObject.Find("The End")!.ActiveSelf);
        Assert.True(end.SceneObject.Find("ColorLabel/Label0")!.ActiveSelf);
        Assert.False(end.SceneObject.Find("ColorLabel/Label1")!.ActiveSelf);
        Assert.False(m_Board.Node(0).SceneObject.Find("The End")!.ActiveSelf);

        // A level without a building hides the last one.
        m_Board.Build(BoardFixture.Level(5, "0", "12", "0:1:1:0:0;12:1:2:0:0"));
        Assert.DoesNotContain(m_Board.Stage.BuildingManager.Builds.Values, b => b.ActiveSelf);
    }

    [Fact]
    public void TheSecondEndOfALevelShowsTheOtherLabel()
    {
        // The label follows the order of the end list: 24 is second in "4,24" and so gets Label1,
        // while the first end would get Label0.
        m_Board.Build(BoardFixture.Level(5, "0,20", "4,24", "0:1:1:0:0;4:1:3:0:0;20:1:1:0:0;24:1:3:0:0"));

        Assert.True(m_Board.Node(24).SceneObject.Find("ColorLabel/Label1")!.ActiveSelf);
        Assert.False(m_Board.Node(24).SceneObject.Find("ColorLabel/Label0")!.ActiveSelf);
    }

    [Fact]
    public void EachStartShowsTheLabelOfTheEndItReached_AndLosesItWhenCutOff()
    {
        // Start 0 reaches the end listed second (2), start 20 the end listed first (22).
        m_Board.Build(BoardFixture.Level(5, "0,20", "22,2", "0:1:1:0:0;1:2:1:0:2;2:1:3:0:0;20:1:1:0:0;21:2:1:0:0;22:1:3:0:0"));
        // Joins the names of all active labels, so a station showing both at once would give
        // "Label0Label1" and fail, and one showing none gives an empty string.
        string Shown(int cell) => string.Concat(new[] { "Label0", "Label1" }.Where(l => m_Board.Node(cell).SceneObject.Find("ColorLabel/" + l)!.ActiveSelf));

        // Starts carry no label until a path check has run; building the board alone does not set
        // one.
        Assert.Equal(("", ""), (Shown(0), Shown(20)));
        Assert.True(Nodes.ToFindPath());

        Assert.Equal(("Label1", "Label0"), (Shown(2), Shown(22)));
        Assert.Equal(("Label1", "Label0"), (Shown(0), Shown(20)));

        // Dragging the middle of the top row away cuts start 0 off: its label goes, the other start keeps its own.
        m_Board.Node(1).OnDragCallBack(12, 0);
        // The check fails as soon as one start is cut off, yet it still refreshes the labels of
        // every start.
        Assert.False(Nodes.ToFindPath());
        Assert.Equal(("", "Label0"), (Shown(0), Shown(20)));
        // An end's label is its own mark from the level, so it stays when the path to it breaks.
        Assert.Equal("Label1", Shown(2));
    }

    [Fact]
    public void ARejectedRecordBuildsNothing_AndAnUnknownKindIsSkipped()
    {
        // A valid board is built first, so the empty lists below show that a rejected record also
        // removes what stood before.
        m_Board.Build(BoardFixture.Level(5, "0", "2", "0:1:1:0:0;1:2:1:0:0;2:1:3:0:0"));

        // Two starts but one end: the record is rejected by its own check, naming the stage.
        Assert.False(m_Board.Build(BoardFixture.Level(5, "0,1", "2", "0:1:1:0:0", id: 9)));
        Assert.Contains(m_Board.Log.Errors, e => e.Contains("stage 9", StringComparison.Ordinal));
        Assert.Empty(Nodes.nodeTotal);
        Assert.Empty(Tiles.tiles);

        m_Board.Stage.LevelEntity = null;
        Assert.False(m_Board.Stage.BuildBoard(ref m_Board.BuildId));

        // An unknown kind costs only its own piece: the build still succeeds and cell 4 is placed.
        Assert.True(m_Board.Build(BoardFixture.Level(5, "", "", "3:9:0:0:0;4:2:0:0:0", id: 10)));
        Assert.Contains(m_Board.Log.Errors, e => e.Contains("kind 9", StringComparison.Ordinal));
        Assert.Equal([4], Nodes.pathwayNodes.Select(n => n.CurID));
    }

    [Fact]
    public void PiecesAreReusedAcrossBoards_CleanedOfTheirOldRole()
    {
        m_Board.Build(BoardFixture.Level(5, "0", "2", "0:1:1:0:0;1:2:1:0:1;2:1:3:0:0;12:2:0:1:2"));
        var oldStart = m_Board.Node(0);
        var oldEnd = m_Board.Node(2);
        var endController = oldEnd.DisObjCtrl;
        // Inactive objects are counted as well, so pieces waiting in the pool are included and the
        // later count reveals only newly made ones.
        var made = SceneObject.FindObjectsOfType<PathwayNode>(includeInactive: true).Count;

        m_Board.Stage.Clear();
        Assert.Null(m_Board.Stage.LevelEntity);
        Assert.Empty(Nodes.nodeTotal);
        Assert.Empty(Tiles.tiles);
        Assert.False(oldEnd.SceneObject.ActiveSelf);

        // The pool hands out kind 1 oldest first: the old start, then the old end (now a plain draggable piece).
        m_Board.Build(BoardFixture.Level(5, "3", "8", "3:1:1:0:0;7:1:0:0:2;8:1:3:0:0"));

        Assert.Same(oldStart, m_Board.Node(3));
        Assert.Same(oldEnd, m_Board.Node(7));
        Assert.Same(endController, oldEnd.DisObjCtrl);
        // The new board needs three pieces of kind 1 and the pool holds two, so exactly one is
        // created.
        Assert.Equal(made + 1, SceneObject.FindObjectsOfType<PathwayNode>(includeInactive: true).Count);
        Assert.Equal(PathwayEnum.Normal, oldEnd.PathwayEnum);
        Assert.False(oldEnd.SceneObject.Find("The End")!.ActiveSelf);
        Assert.False(oldEnd.SceneObject.Find("ColorLabel/Label0")!.ActiveSelf);
        Assert.Equal(25, Tiles.tiles.Count);

        // As a normal draggable piece it answers a board reset.
        oldEnd.OnDragCallBack(17, 0);
        GameEntry.Event!.Dispatch(CommonEventId.STAGE_NODERESET);
        // The piece returns to 7, its cell on the current board, and not to 2, where it stood as
        // an end station on the previous one.
        Assert.Equal(7, oldEnd.CurID);
        Assert.Empty(m_Board.Log.Errors);
    }
}
