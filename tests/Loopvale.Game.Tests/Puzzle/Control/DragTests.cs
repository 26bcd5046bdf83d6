using System.Numerics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Puzzle.Control;

/// <summary>Single pieces carried by one finger over a 5 × 5 board and put down, with the stage's path check.</summary>
public sealed class DragTests : IDisposable
{
    // Draggable straights on 6 (ground) and 11 (on one floor layer); a fixed straight of height 1 on 8;
    // start 18 and end 24 never join, so every drop is followed by a failed check and the controller idles again.
    private const string Pieces = "6:2:0:0:2;8:2:0:1:0;11:2:0:1:2;18:1:0:0:0;24:1:0:0:0";

    private readonly ControlFixture m_Stage = new((1, 5, "18", "24", Pieces));

    public DragTests() => m_Stage.Build(1);

    public void Dispose() => m_Stage.Dispose();

    /// <summary>Local centre of a cell at height <paramref name="y"/> (the container sits at the origin).</summary>
    private static Vector3 Cell(int cell, float y) => new(cell % 5 - 2f, y, cell / 5 - 2f);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<int, int, float, int, int, float, float> Drops => new()
    {
        // from, aimed cell, aimed surface y, landing cell, landing height, landing y, carried y while hovering
        { 6, 16, 0f, 16, 0, 0f, 2f },     // empty cell: on the ground
        { 6, 8, 1f, 8, 2, 1f, 2.5f },     // onto a piece of height 1: stacked at height 2
        { 6, 6, 0f, 6, 0, 0f, 2f },       // back onto its own cell
        { 11, 16, 0f, 16, 0, 0f, 2f },    // from a stack onto an empty cell: on the ground
        { 11, 11, 0.5f, 11, 1, 0.5f, 2.5f }, // from a stack back home: its old height
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void CarryAndRelease_LandsWhereTheMarkerShowed(int from, int aimed, float aimY, int cell, int height, float y, float hoverY)
    {
        var piece = m_Stage.Node(from);
        var covered = m_Stage.Nodes.GetTopNodeById(cell);
        var at = m_Stage.Screen(Cell(aimed, aimY));

        m_Stage.Press(piece);
        Assert.Equal(ENUM_NodeCtrPro.Drag, m_Stage.Controller.CurrState);
        Assert.False(piece.DisObjCtrl.boxCollider!.Enabled);
        Assert.True(StageCameraOrbit.Suspended);
        Assert.Equal(ENUM_Grund.OnTap, piece.GrundController.CurrentLook);
        m_Stage.MoveOver(at);

        Assert.Equal(cell, m_Stage.Drag.targetId);
        Assert.True(m_Stage.Drag.shadow_tile!.ActiveSelf);
        Near(Cell(cell, y), m_Stage.Drag.shadow_tile.Transform.LocalPosition);
        // Lifted to the carrying height, yet seen right under the finger, over the cell it lands on.
        Assert.Equal(hoverY, piece.DisObjCtrl.LocalPosition.Y, 0.05f);
        var seen = m_Stage.Screen(piece.DisObjCtrl.Position + new Vector3(0f, PuzzleMeshes.PlateTop, 0f));
        Assert.True(Vector2.Distance(at, seen) < 1f, $"the carried piece is seen at {seen}, the finger is at {at}");
        Assert.True(m_Stage.Drag.MarkerSaysLands);
        Assert.Equal(NodeCtlProcedure_Drag.LandsColor, m_Stage.Drag.shadow_tile.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color);

        m_Stage.Release(at);
        Assert.Equal(1, m_Stage.Vibrations);
        Assert.Empty(m_Stage.Driver.PathChecks);
        m_Stage.Settle();

        Assert.Equal([false], m_Stage.Driver.PathChecks);
        Assert.Equal(cell, piece.CurID);
        Assert.Equal(height, piece.CurParam.height);
        Near(Cell(cell, y), piece.DisObjCtrl.LocalPosition);
        Assert.Same(piece, m_Stage.Nodes.GetTopNodeById(cell));
        if (covered is not null && !ReferenceEquals(covered, piece))
        {
            Assert.False(covered.isTop);
        }
        Assert.True(piece.DisObjCtrl.boxCollider!.Enabled);
        Assert.Equal(ENUM_Grund.Drag, piece.GrundController.CurrentLook);
        Assert.False(m_Stage.Drag.shadow_tile.ActiveSelf);
        Assert.False(StageCameraOrbit.Suspended);
        Assert.True(m_Stage.Controller.IsIdle);
    }

    [Fact]
    public void OverAStartStation_TheMarkerMovesOntoIt_ButThePieceLandsOnTheLastValidCell()
    {
        var piece = m_Stage.Node(6);
        m_Stage.Press(piece);
        m_Stage.MoveOver(m_Stage.ScreenOfTile(16));

        var overStation = m_Stage.Screen(Cell(18, 0.5f));
        m_Stage.MoveOver(overStation);

        Assert.Equal(16, m_Stage.Drag.targetId);
        Near(Cell(18, 0.5f), m_Stage.Drag.shadow_tile!.Transform.LocalPosition);
        // The marker says so: the refusing colour over the station.
        Assert.False(m_Stage.Drag.MarkerSaysLands);
        Assert.Equal(NodeCtlProcedure_Drag.RefusedColor, m_Stage.Drag.shadow_tile.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color);
        m_Stage.Release(overStation);
        m_Stage.Settle();

        Assert.Equal(16, piece.CurID);
        Near(Cell(16, 0f), piece.DisObjCtrl.LocalPosition);
        Assert.Equal(18, m_Stage.Node(18).CurID);
        Assert.Equal([false], m_Stage.Driver.PathChecks);
    }

    public enum Ending
    {
        Lifted,
        Cancelled,
        SecondFinger,
    }

    [Theory]
    [InlineData(Ending.Lifted, 1)]
    [InlineData(Ending.Cancelled, 1)]
    [InlineData(Ending.SecondFinger, 0)]
    public void TheCarryEnds_InTheFrameTheFingerGoes_OrASecondComes(Ending ending, int vibrations)
    {
        var piece = m_Stage.Node(6);
        var over = m_Stage.ScreenOfTile(16);
        m_Stage.Press(piece);
        m_Stage.MoveOver(over);

        switch (ending)
        {
            case Ending.Lifted:
                TouchInput.Release(0, over);
                break;
            case Ending.Cancelled:
                TouchInput.Cancel(0);
                break;
            case Ending.SecondFinger:
                TouchInput.Press(1, m_Stage.ScreenOfTile(0));
                break;
        }
        m_Stage.Step();

        Assert.False(m_Stage.Drag.isCanDrag);
        m_Stage.Settle();
        TouchInput.Release(0, over);
        TouchInput.Release(1, over);
        m_Stage.Settle();

        Assert.Equal(16, piece.CurID);
        Assert.Equal([false], m_Stage.Driver.PathChecks);
        Assert.Equal(vibrations, m_Stage.Vibrations);
    }

    [Fact]
    public void StageSettleWhileCarrying_PutsThePieceDown_WithoutAPathCheck()
    {
        var piece = m_Stage.Node(6);
        var over = m_Stage.ScreenOfTile(16);
        m_Stage.Press(piece);
        m_Stage.MoveOver(over);

        GameEntry.Event!.Dispatch(CommonEventId.STAGE_SETTLE);
        m_Stage.Settle();
        m_Stage.Release(over);
        m_Stage.Settle();

        Assert.Equal(16, piece.CurID);
        Near(Cell(16, 0f), piece.DisObjCtrl.LocalPosition);
        Assert.Empty(m_Stage.Driver.PathChecks);
        Assert.Equal(0, m_Stage.Vibrations);
        // Inert until the stage resets it; leaving drops the settle subscription and frees the camera.
        Assert.Equal(ENUM_NodeCtrPro.Drag, m_Stage.Controller.CurrState);
        m_Stage.Controller.Reset();
        Assert.False(StageCameraOrbit.Suspended);
        GameEntry.Event.Dispatch(CommonEventId.STAGE_SETTLE);
        m_Stage.Settle();
        Assert.Equal(16, piece.CurID);
    }
}
