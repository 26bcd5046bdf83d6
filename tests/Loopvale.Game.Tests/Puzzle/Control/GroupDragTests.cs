using System.Numerics;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Puzzle.Control;

/// <summary>A two-cell rigid group (cells 6 and 11, one above the other) carried over a 5 × 5 board.</summary>
public sealed class GroupDragTests : IDisposable
{
    // Group 1 is a "block_2" carried by the piece on 6 (its model hangs there); fixed ground pieces on 13 and 18
    // make a level support two cells high; the stations on row 4 point off the board.
    private const string Pieces =
        "6:2:0:0:2|1:1:1:0;11:2:0:0:2|1:1:0:0;13:2:0:0:0;18:2:0:0:0;20:1:0:0:0;24:1:0:0:0";

    private readonly ControlFixture m_Stage = new((1, 5, "20", "24", Pieces));

    public GroupDragTests() => m_Stage.Build(1);

    public void Dispose() => m_Stage.Dispose();

    private static Vector3 Cell(int cell, float y) => new(cell % 5 - 2f, y, cell / 5 - 2f);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private PathwayNode Carrier => m_Stage.Node(6);

    public static TheoryData<int, float, int, int, int> Targets => new()
    {
        // aimed cell, aimed surface y, carrier's landing cell, member's landing cell, landing height
        { 16, 0f, 16, 21, 0 },   // two empty cells
        { 11, 0f, 11, 16, 0 },   // one row on: the member's own cell counts as free while it is carried
        { 13, 0.5f, 13, 18, 1 }, // onto two ground pieces: stacked level on both
        { 8, 0f, 6, 11, 0 },     // across a step (carrier over empty 8, member over the piece on 13): refused, back home
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheGroupLands_OnlyWhereEveryMemberFitsLevel(int aimed, float aimY, int cell, int memberCell, int height)
    {
        var carrier = Carrier;
        var member = m_Stage.Node(11);
        var model = CombinedModel.GetCombinedModelByIndex(1)!;
        var at = m_Stage.Screen(Cell(aimed, aimY));

        m_Stage.Press(carrier);
        Assert.True(m_Stage.Drag.isGroup);
        Assert.Equal([member], m_Stage.Drag.NodeGroup);
        Assert.Same(carrier.Transform, member.Transform.Parent);
        Assert.DoesNotContain(member, m_Stage.Nodes.nodeTotal);
        Assert.DoesNotContain(carrier, m_Stage.Nodes.nodeTotal);
        Assert.Equal(ENUM_Grund.OnTap, model.CurrentLook);
        m_Stage.MoveOver(at);

        Assert.Equal(cell, m_Stage.Drag.targetId);
        // The member's marker shows where the member would go, at the level of what is there.
        var memberTarget = aimed + 5;
        Near(Cell(memberTarget, m_Stage.Nodes.GetTopNodeById(memberTarget) is null ? 0f : 0.5f), m_Stage.Drag.MemberTiles[0].Transform.LocalPosition);
        m_Stage.Release(at);
        m_Stage.Settle();

        Assert.Equal([false], m_Stage.Driver.PathChecks);
        Assert.Equal(cell, carrier.CurID);
        Assert.Equal(memberCell, member.CurID);
        Assert.Equal(height, carrier.CurParam.height);
        Assert.Equal(height, member.CurParam.height);
        Near(Cell(memberCell, height * 0.5f), member.DisObjCtrl.LocalPosition);
        Assert.Same(m_Stage.Stage.Stagecontainer.Transform, member.Transform.Parent);
        Assert.Contains(member, m_Stage.Nodes.nodeTotal);
        Assert.Contains(carrier, m_Stage.Nodes.nodeTotal);
        Assert.True(member.DisObjCtrl.boxCollider!.Enabled);
        Assert.Equal(ENUM_Grund.Drag, model.CurrentLook);
        Assert.Empty(m_Stage.Drag.MemberTiles);
    }

    [Fact]
    public void WhereAMemberWouldLeaveTheBoard_TheGroupFreezes_UntilTheFingerFindsRoom()
    {
        var carrier = Carrier;
        m_Stage.Press(carrier);
        m_Stage.MoveOver(m_Stage.ScreenOfTile(16));
        var held = carrier.DisObjCtrl.LocalPosition;

        // Over row 4 the member would stand on row 5.
        m_Stage.MoveOver(m_Stage.ScreenOfTile(21));
        m_Stage.MoveOver(m_Stage.ScreenOfTile(22));

        Assert.Equal(held, carrier.DisObjCtrl.LocalPosition);
        Assert.Equal(16, m_Stage.Drag.targetId);

        m_Stage.MoveOver(m_Stage.ScreenOfTile(10));
        Assert.Equal(10, m_Stage.Drag.targetId);
        Assert.NotEqual(held, carrier.DisObjCtrl.LocalPosition);
        m_Stage.Release(m_Stage.ScreenOfTile(10));
        m_Stage.Settle();

        Assert.Equal(10, carrier.CurID);
        Assert.Equal(15, m_Stage.Drag.NodeGroup[0].CurID);
    }
}
