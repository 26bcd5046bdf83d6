/*
 * Plays moves on shipped stages, takes them back with the undo key or Stage.Undo(), and checks
 * that the pieces return to the states recorded earlier. Board() takes the record and AssertBoard
 * compares it with the live nodes, so a test has to call Board() before the move it wants undone.
 * The static GameRig members act on the running game that m_Rig sets up, and each test enters its
 * stage and steps two frames before it reads the board. Stage.MoveHistory.Count shows how many
 * moves can still be taken back.
 */
using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Input;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Puzzle;

/// <summary>Taking back moves on shipped stages: Ctrl+Z and the stage screen's undo button.</summary>
public sealed class UndoTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static StageSystem Stage => GameRig.Stage;

    // Every piece the player can move: cell, level, turn and place.
    private static List<(PathwayNode Node, int Cell, int Height, ConnectionOir Turn, Vector3 At)> Board() =>
        GameRig.Nodes.pathwayNodes
            .Where(n => !n.IsFloor && n.PathwayEnum == PathwayEnum.Normal && n.NodeControl != ENUM_NodeControl.Fix)
            .Select(n => (n, n.CurID, n.CurParam.height, n.ConnectionOir, n.DisObjCtrl.LocalPosition))
            .ToList();

    /// <summary>
    /// Each entry keeps its node object, so a piece is checked wherever it now stands instead of
    /// being looked up by cell. Cell, level and turn must match exactly; the position may differ by
    /// less than 1e-4, which absorbs float rounding.
    /// </summary>
    private static void AssertBoard(List<(PathwayNode Node, int Cell, int Height, ConnectionOir Turn, Vector3 At)> expected)
    {
        foreach (var (node, cell, height, turn, at) in expected)
        {
            Assert.Equal((cell, height, turn), (node.CurID, node.CurParam.height, node.ConnectionOir));
            Assert.True(Vector3.Distance(at, node.DisObjCtrl.LocalPosition) < 1e-4f, $"piece of cell {cell} stands at {node.DisObjCtrl.LocalPosition}, not {at}");
        }
    }

    /// <summary>
    /// Holds the key for one frame, then releases it and runs two more, so that successive calls
    /// arrive as separate presses and the board has settled before it is compared.
    /// </summary>
    private static void PressUndoKey()
    {
        PointerExtras.SetFrame(Vector2.Zero, HostKeys.Undo);
        GameRig.Step();
        PointerExtras.SetFrame(Vector2.Zero, HostKeys.None);
        GameRig.Step(2);
    }

    [Theory]
    // A turn; a carry to the ground; two carries, the second stacking onto the first; two turns of one piece.
    [InlineData(3, new[] { "turn 17" })]
    [InlineData(5, new[] { "drag 9 12" })]
    [InlineData(12, new[] { "turn 32", "turn 32", "turn 22", "drag 25 26", "drag 28 26" })]
    [InlineData(6, new[] { "turn 25", "turn 25" })]
    public void EachUndo_TakesBackOneMove_InTheOrderTheyWereMade(int stage, string[] moves)
    {
        GameRig.Game.ChallengeStageById(stage);
        GameRig.Step(2);
        var boards = new List<List<(PathwayNode, int, int, ConnectionOir, Vector3)>>();
        foreach (var move in moves)
        {
            // Recorded before the move is played, so boards[i] is the position that move i started
            // from.
            boards.Add(Board());
            StoredSolutions.Play(move);
        }
        // Each move must leave one record of its own: two turns of the piece on 25 count as 2 and
        // are not merged.
        Assert.Equal(moves.Length, Stage.MoveHistory.Count);
        // Runs from the newest move to the oldest. With the five moves of stage 12, the first
        // press must give boards[4], the board before "drag 28 26", and the fifth must give
        // boards[0], the opening board.
        for (var i = moves.Length - 1; i >= 0; i--)
        {
            PressUndoKey();
            AssertBoard(boards[i]);
        }
        Assert.Equal(0, Stage.MoveHistory.Count);
        // An empty history makes Undo return false, and the stage stays in its puzzle state.
        Assert.False(Stage.Undo());
        Assert.True(Stage.IsState(ENUM_Stage.Riddle));
    }

    [Fact]
    public void MovesMadeAfterAnUndo_AreTakenBackToTheirOwnBoards()
    {
        GameRig.Game.ChallengeStageById(12);
        GameRig.Step(2);
        var start = Board();
        StoredSolutions.Play("turn 32");
        var afterFirst = Board();
        StoredSolutions.Play("turn 22");
        PressUndoKey();
        // The move taken back leaves its record free for the next ones.
        StoredSolutions.Play("drag 25 26");
        var afterCarry = Board();
        StoredSolutions.Play("drag 28 26");
        // Two turns, less the one taken back, plus two carries leave three records.
        Assert.Equal(3, Stage.MoveHistory.Count);

        // The boards before each remaining move, newest first. The board kept as afterFirst is
        // also the one "drag 25 26" started from, because the undo of "turn 22" had brought it
        // back.
        foreach (var expected in new[] { afterCarry, afterFirst, start })
        {
            PressUndoKey();
            AssertBoard(expected);
        }
        Assert.Equal(0, Stage.MoveHistory.Count);
    }

    [Fact]
    public void UndoingAGroupCarry_PutsEveryMemberBack()
    {
        GameRig.Game.ChallengeStageById(20);
        GameRig.Step(2);
        // Takes the first stored drag whose piece belongs to a group. The number after "drag " is
        // the cell the piece is lifted from, and it is looked up on the opening board, since no
        // earlier move of the solution has been played.
        var groupDrag = StoredSolutions.Moves(20).First(m => m.StartsWith("drag ", StringComparison.Ordinal) && GameRig.Node(int.Parse(m.Split(' ')[1], CultureInfo.InvariantCulture)).CurParam.isGroup);
        var before = Board();
        var lifted = GameRig.Node(int.Parse(groupDrag.Split(' ')[1], CultureInfo.InvariantCulture));
        var members = GameRig.Nodes.getGroupOtherElement(lifted.CurParam.groupId, lifted);
        Assert.NotEmpty(members);

        StoredSolutions.Play(groupDrag);
        // Makes sure the carry really happened; a refused drag would leave the board as it was and
        // the comparison below would pass without testing the undo.
        Assert.NotEqual(before.First(p => p.Node == lifted).Cell, lifted.CurID);

        Assert.True(Stage.Undo());
        GameRig.Step(2);
        AssertBoard(before);
        // The members are back on the board under the stage, not riding on the carrier.
        Assert.All(members, m => Assert.Contains(m, GameRig.Nodes.nodeTotal));
    }

    [Fact]
    public void AfterAReset_ThereIsNothingToUndo()
    {
        GameRig.Game.ChallengeStageById(6);
        GameRig.Step(2);
        StoredSolutions.Play("turn 25");
        // Kept so that the end of the test can tell the reset turn from the one the player made.
        var turned = GameRig.Node(25).ConnectionOir;
        GameEntry.Event!.Dispatch(CommonEventId.STAGE_NODERESET);
        GameRig.Step(2);
        var reset = Board();

        // The history held one move before the reset. If it survived, this press would turn piece
        // 25 and the board would differ from the one recorded after the reset.
        PressUndoKey();

        AssertBoard(reset);
        Assert.NotEqual(turned, GameRig.Node(25).ConnectionOir);
    }

    [Fact]
    public void PuttingAPieceBackOnItsOwnCell_LeavesNothingToUndo()
    {
        // The drag starts and ends on cell 8, so nothing changes place and no record may be made.
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step(2);
        GameRig.Drag(8, 8);
        Assert.Equal(0, Stage.MoveHistory.Count);
    }

    [Fact]
    public void Undo_LightsTheFlowOfTheBoardTakenBack()
    {
        // Stage 6 solved but for its last turn: the first path is joined and lit.
        GameRig.Game.ChallengeStageById(6);
        GameRig.Step(2);
        var moves = StoredSolutions.Moves(6);
        // The range [..^1] plays all stored moves except the last one.
        StoredSolutions.Play(moves[..^1]);
        GameRig.Step(30);
        // A filled road holds 1 and an unreached one -1, so above 0.9 means lit here and below 0
        // means dark further down.
        var lit = GameRig.Nodes.pathwayNodes.Where(n => n.GradientController.ColorValue > 0.9f).ToHashSet();
        Assert.NotEmpty(lit);

        // A move that breaks the lit path (its carried piece taken off it again), then undo.
        var carried = lit.First(n => n.PathwayEnum == PathwayEnum.Normal && n.NodeControl == ENUM_NodeControl.Drag);
        // The cell the first stored drag took its piece from, used as the place to drop the lit
        // piece.
        var from = int.Parse(moves.First(m => m.StartsWith("drag ", StringComparison.Ordinal)).Split(' ')[1], CultureInfo.InvariantCulture);
        GameRig.Drag(carried.CurID, from);
        GameRig.Step(30);
        // Proves that the drag put out part of the path; otherwise the check after the undo would
        // hold even if undo never restarted the flow.
        Assert.Contains(GameRig.Nodes.pathwayNodes, n => lit.Contains(n) && n.GradientController.ColorValue < 0f);

        PressUndoKey();
        GameRig.Step(30);
        Assert.All(lit, n => Assert.True(n.GradientController.ColorValue > 0.9f, $"piece of cell {n.CurID} is not lit again"));
    }

    [Fact]
    public void OnceTheTrainsRun_NothingIsTakenBack()
    {
        GameRig.Game.ChallengeStageById(3);
        GameRig.Step(2);
        StoredSolutions.Solve(3);
        // Solving has moved the stage out of its puzzle state, and from then on both the key and
        // the direct call must be refused.
        Assert.False(Stage.IsState(ENUM_Stage.Riddle));
        var solved = Board();

        PressUndoKey();

        Assert.False(Stage.Undo());
        AssertBoard(solved);
    }
}
