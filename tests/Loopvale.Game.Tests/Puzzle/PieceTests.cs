/*
 * Checks the behaviour of single pieces on a 5 by 5 board: how a turn carries over to the model
 * and its connection points, which pieces a board reset restores, and which taps reach the
 * controller. Boards are built from text items of cell, type, orientation, height and control,
 * where control 0 is fixed, 1 rotates and 2 drags. Taps are caught by a static handler that the
 * constructor installs and that appends to m_Taps in call order.
 */
using Loopvale.Engine.Resources;
using Loopvale.Engine.Sound;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Sound;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Puzzle;

public sealed class PieceTests : IDisposable
{
    private readonly BoardFixture m_Board = new();
    private readonly List<(PathwayNode Node, ENUM_NodeControl Control)> m_Taps = new();

    public PieceTests()
    {
        // The clip lasts a second and the tap test steps no frames, so each click is still playing
        // when the channels are counted.
        ResourceStore.Register("SoundClip/clip_1002", () => AudioClip.Silent("click", 1f));
        // The handler is static and one test sets it to null, so it has to be installed again for
        // each test.
        PathwayNode.TapHandler = (node, control) => m_Taps.Add((node, control));
    }

    public void Dispose() => m_Board.Dispose();

    private NodeManager Nodes => m_Board.Nodes;

    /// <summary>
    /// Directions count in quarter turns and wrap at four: table direction 2 with orientation 3
    /// gives 5, which wraps to 1, Right. The default direction keeps the table's value, so later
    /// turns start from it and do not add up.
    /// </summary>
    [Theory]
    [InlineData(2, 3, ConnectionOir.Right)]
    [InlineData(0, 1, ConnectionOir.Right)]
    [InlineData(3, 1, ConnectionOir.Before)]
    [InlineData(1, 2, ConnectionOir.Left)]
    [InlineData(2, 0, ConnectionOir.After)]
    public void APointTurnsWithItsPiece(int tableDirection, int orientation, ConnectionOir expected)
    {
        var point = new ConnectionPoint();
        point.Init([tableDirection, 0]);

        point.ResetOir(orientation);

        Assert.Equal(expected, point.connectionOir);
        Assert.Equal((ConnectionOir)tableDirection, point.defaultConnectionOir);
    }

    [Fact]
    public void TurningAPieceTurnsItsModelAndItsPoints_AnUnknownOrientationReadsAsZero()
    {
        m_Board.Build(BoardFixture.Level(5, "", "", "12:2:3:0:1"));
        var piece = m_Board.Node(12);

        // Orientation 3 is three quarter turns, 270 degrees. The straight piece's points 0 and 2
        // become Left and Right, which from cell 12 are the neighbours 11 and 13.
        Assert.Equal(270f, piece.DisObjCtrl.LocalEulerAngles.Y, 3);
        Assert.Equal([ConnectionOir.Left, ConnectionOir.Right], piece.ConnectionPoints.Select(p => p.connectionOir));
        Assert.Equal([11, 13], piece.ConnectionPoints.Select(p => p.connectIndex));

        piece.SetNodeAngle(5);

        Assert.Contains("不存在具有指定值的常数", m_Board.Log.Errors);
        Assert.Equal(ConnectionOir.Before, piece.ConnectionOir);
        // Back at orientation 0 the points face Before and After, a whole row away on this board:
        // 12 + 5 and 12 - 5.
        Assert.Equal([17, 7], piece.ConnectionPoints.Select(p => p.connectIndex));
    }

    [Fact]
    public void ABoardResetPutsMovablePiecesBack_FixedPiecesAndStationsDoNotListen()
    {
        m_Board.Build(BoardFixture.Level(5, "0", "4", "0:1:1:0:1;4:1:3:0:2;6:2:0:0:1;8:3:1:0:2;12:2:0:0:0"));
        var turned = m_Board.Node(6);
        var moved = m_Board.Node(8);
        var fixedPiece = m_Board.Node(12);
        var home = moved.DisObjCtrl.LocalPosition;
        var events = GameEntry.Event!.EventManager;
        // Only cells 6 and 8 listen. The stations on 0 and 4 do not, although their control values
        // are 1 and 2, and 12 is fixed.
        Assert.Equal(2, events.GetMethods(CommonEventId.STAGE_NODERESET)!.Length);

        turned.SetNodeAngle(1);
        // The second turn shows that the reset returns to the orientation the piece was built
        // with, not to the one before the last turn.
        turned.SetNodeAngle(2);
        // The callback changes the piece's cell and height; the model is moved separately, so the
        // reset has both to undo.
        moved.OnDragCallBack(18, 1);
        moved.DisObjCtrl.LocalPosition = Tiles(18);
        fixedPiece.SetNodeAngle(1);

        GameEntry.Event.Dispatch(CommonEventId.STAGE_NODERESET);

        Assert.Equal(ConnectionOir.Before, turned.ConnectionOir);
        Assert.Equal(0f, turned.DisObjCtrl.LocalEulerAngles.Y, 3);
        Assert.Equal([11, 1], turned.ConnectionPoints.Select(p => p.connectIndex));
        Assert.Equal((8, 0), (moved.CurID, moved.CurParam.height));
        Assert.Equal(home, moved.DisObjCtrl.LocalPosition);
        // The curve's points 0 and 1, turned once, face Right and After: 8 + 1 and 8 - 5.
        Assert.Equal([9, 3], moved.ConnectionPoints.Select(p => p.connectIndex));
        Assert.Equal(ConnectionOir.Right, fixedPiece.ConnectionOir);

        // Placing the board again does not subscribe anyone twice; clearing it drops every subscription.
        Assert.Equal(2, events.GetMethods(CommonEventId.STAGE_NODERESET)!.Length);
        m_Board.Stage.Clear();
        Assert.Null(events.GetMethods(CommonEventId.STAGE_NODERESET));
    }

    [Fact]
    public void ATapClicksAlways_AndOnlyFreeMovableNormalPiecesGoToTheController()
    {
        // 6 fixed, 7 rotatable, 8 draggable, 0 a rotatable start, 12 rotatable but covered by 13,
        // 16 + 21 a draggable group whose member 21 gets covered by 22.
        m_Board.Build(BoardFixture.Level(5, "0", "4",
            "0:1:1:0:1;4:1:3:0:0;6:2:0:0:0;7:2:0:0:1;8:2:0:0:2;12:2:0:0:1;13:2:0:0:2;" +
            "16:2:0:0:2|1:1:1:0;21:2:0:0:2|1:1:0:0;22:2:0:0:2"));
        m_Board.Node(13).OnDragCallBack(12, 1);
        // Two pieces now share cell 12, so the upper one is fetched after the move, and the
        // covered one is found below by excluding it.
        var top = Nodes.GetTopNodeById(12)!;

        foreach (var cell in new[] { 6, 0, 4 })
        {
            m_Board.Node(cell).OnTap();
        }
        Nodes.pathwayNodes.First(n => n.CurID == 12 && n != top).OnTap();
        m_Board.Node(7).OnTap();
        m_Board.Node(8).OnTap();
        top.OnTap();
        m_Board.Node(16).OnTap();
        // Covering member 21 blocks its whole group, so the second tap on 16 clicks but is not
        // reported.
        m_Board.Node(22).OnDragCallBack(21, 1);
        m_Board.Node(16).OnTap();

        Assert.Equal(
            [(m_Board.Node(7), ENUM_NodeControl.Rotate), (m_Board.Node(8), ENUM_NodeControl.Drag), (top, ENUM_NodeControl.Drag), (m_Board.Node(16), ENUM_NodeControl.Drag)],
            m_Taps);
        // Nine taps were made and four reported: the fixed piece, both stations, the covered piece
        // and the blocked group only click.
        Assert.Equal(9, SoundManager.Manage.EffectChannels.Count(c => c.IsPlaying && c.Clip?.Name == "click"));

        // Without a controller a tap only clicks.
        PathwayNode.TapHandler = null;
        m_Board.Node(7).OnTap();
        Assert.Equal(4, m_Taps.Count);
    }

    private System.Numerics.Vector3 Tiles(int cell) => m_Board.Stage.TileManager.GetTileLocalPosByIndex(cell);
}
