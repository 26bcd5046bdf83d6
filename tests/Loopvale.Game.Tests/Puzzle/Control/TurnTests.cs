/*
 * Plays taps on a small puzzle board and checks the controller, the piece and the recorded path
 * checks during and after a quarter turn. xUnit creates a new class instance per test, so each
 * test has its own fixture, built in the constructor and released in Dispose. Tap only starts a
 * turn and Settle lets it finish, so asserts placed between the two see the animating state. A
 * solved board ignores further taps, while the curve on 20 can be turned repeatedly because it
 * never solves it.
 */
using System.Numerics;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Puzzle.Control;

/// <summary>Quarter turns played through touches on a 5 × 5 board, with the stage's path check on every turn.</summary>
public sealed class TurnTests : IDisposable
{
    // Start 2 aims at 7; end 12 aims back at 7; the straight on 7 lies across (orientation 1) until turned once.
    // The curve on 20 is off every path, so its turns never solve the board.
    private const string Pieces = "2:1:0:0:0;7:2:1:0:1;12:1:2:0:0;20:3:3:0:1;22:2:0:0:0";

    /// <summary>
    /// Cells are numbered row by row with five to a row, so 2, 7 and 12 lie in one column, each 5
    /// apart.
    /// </summary>
    private readonly ControlFixture m_Stage = new((1, 5, "2", "12", Pieces));

    public TurnTests() => m_Stage.Build(1);

    public void Dispose() => m_Stage.Dispose();

    private static float Yaw(PathwayNode piece) => Mathx.Wrap360(piece.DisObjCtrl.LocalEulerAngles.Y);

    [Fact]
    public void TappingTheCrossingStraight_TurnsIt_ThenThePathCheckFindsStartToEnd()
    {
        var straight = m_Stage.Node(7);

        m_Stage.Tap(straight);

        Assert.Equal(1, m_Stage.Driver.Taps);
        Assert.Equal(ENUM_NodeCtrPro.Rotate, m_Stage.Controller.CurrState);
        Assert.Same(straight, m_Stage.Controller.CurrNode);
        Assert.Empty(m_Stage.Driver.PathChecks);
        // Mid-turn the points still describe the old orientation: they change when the turn ends.
        Assert.Equal(ConnectionOir.Right, straight.ConnectionOir);

        m_Stage.Settle();

        Assert.Equal([true], m_Stage.Driver.PathChecks);
        // The orientation went from 1 to 2, a yaw of 90 to 180 degrees, so the straight's two ends
        // now face cells 2 and 12.
        Assert.Equal(ConnectionOir.After, straight.ConnectionOir);
        Assert.Equal(180f, Yaw(straight), 3);
        Assert.Equal([2, 7, 12], m_Stage.Nodes.pathList[0].Select(n => n.CurID));
        // Solved: the controller stays in its finished turn, so further taps do nothing.
        m_Stage.Tap(m_Stage.Node(20));
        m_Stage.Settle();
        Assert.Equal(ConnectionOir.Left, m_Stage.Node(20).ConnectionOir);
        Assert.Single(m_Stage.Driver.PathChecks);
    }

    [Fact]
    public void TapsWhileATurnAnimates_AreIgnored_AndTheTurnTakesTheShortWayFrom270To0()
    {
        var curve = m_Stage.Node(20);
        var straight = m_Stage.Node(7);

        m_Stage.Tap(curve);
        m_Stage.Tap(straight);
        m_Stage.Tap(curve);

        // Forward from 270 through 300-odd degrees, not back through 180.
        Assert.InRange(Yaw(curve), 271f, 359f);
        m_Stage.Settle();

        // Only the tap that started the turn is counted; the two made while it ran never reach the
        // driver.
        Assert.Equal(1, m_Stage.Driver.Taps);
        Assert.Equal([false], m_Stage.Driver.PathChecks);
        Assert.Equal(ConnectionOir.Before, curve.ConnectionOir);
        Assert.Equal(ConnectionOir.Right, straight.ConnectionOir);
        Assert.True(m_Stage.Controller.IsIdle);
        Assert.Null(m_Stage.Controller.CurrNode);
    }

    [Fact]
    public void FourTurns_BringThePieceBack_WithAPathCheckAfterEach()
    {
        var curve = m_Stage.Node(20);
        // ToArray takes the values now. A lazy query would be read only at the final comparison
        // and would match itself whatever the turns did.
        var before = curve.ConnectionPoints.Select(p => (p.connectionOir, p.connectIndex)).ToArray();

        for (var i = 0; i < 4; i++)
        {
            m_Stage.Tap(curve);
            m_Stage.Settle();
            // The curve starts at 3 (Left), so the first turn wraps to 0 (Before) and the next
            // ones give 1, 2 and 3.
            Assert.Equal((ConnectionOir)i, curve.ConnectionOir);
        }

        Assert.Equal([false, false, false, false], m_Stage.Driver.PathChecks);
        Assert.Equal(ConnectionOir.Left, curve.ConnectionOir);
        Assert.Equal(270f, Yaw(curve), 3);
        Assert.Equal(before, curve.ConnectionPoints.Select(p => (p.connectionOir, p.connectIndex)));
    }

    [Fact]
    public void FixedPiecesAndStations_OnlyClick()
    {
        // Cell 22 is a fixed straight, 2 the start and 12 the end. No Settle is needed between the
        // taps, as no turn starts that would block the next one.
        foreach (var cell in new[] { 22, 2, 12 })
        {
            m_Stage.Tap(m_Stage.Node(cell));
        }
        m_Stage.Settle();

        Assert.Equal(3, m_Stage.Driver.Taps);
        Assert.True(m_Stage.Controller.IsIdle);
        Assert.Empty(m_Stage.Driver.PathChecks);
    }

    [Fact]
    public void ATouchThatBeginsOnAScreenImage_DoesNotReachThePieceUnderIt()
    {
        var shade = UIFactory.CreateImage(UIFactory.CreateCanvas("BattleForm").Transform, "Shade", null, Color.Black, new Vector2(4000f, 4000f));
        var curve = m_Stage.Node(20);

        m_Stage.Tap(curve);
        m_Stage.Settle();
        Assert.Equal(0, m_Stage.Driver.Taps);
        Assert.Equal(ConnectionOir.Left, curve.ConnectionOir);

        // Hiding the image and repeating the same tap shows that the image alone held the first
        // one back.
        shade.SceneObject.SetActive(false);
        m_Stage.Tap(curve);
        m_Stage.Settle();
        Assert.Equal(1, m_Stage.Driver.Taps);
        Assert.Equal(ConnectionOir.Before, curve.ConnectionOir);
    }

    [Fact]
    public void AResetDuringATurn_StillEndsTheTurnOnThePiece()
    {
        var curve = m_Stage.Node(20);
        m_Stage.Tap(curve);

        // Reset comes while the turn is still animating; the piece must still reach its new
        // orientation and report one path check, or it would stay between two orientations.
        m_Stage.Controller.Reset();
        m_Stage.Settle();

        Assert.Equal(ConnectionOir.Before, curve.ConnectionOir);
        Assert.Equal([false], m_Stage.Driver.PathChecks);
        Assert.True(m_Stage.Controller.IsIdle);
    }
}
