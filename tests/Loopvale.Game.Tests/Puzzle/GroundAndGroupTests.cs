/*
 * Checks the colours of the ground under puzzle pieces and the single shared model that stands in
 * for the grounds of a group. Each test describes a level as text, builds it through the
 * BoardFixture and reads materials and transforms from the resulting nodes. CombinedModel keeps
 * its active models in a static list, so the counts here hold only while no other board has models
 * in it. Building a second board on the same fixture returns the first board's model to a pool,
 * which the reuse checks rely on.
 */
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Puzzle;

public sealed class GroundAndGroupTests : IDisposable
{
    private readonly BoardFixture m_Board = new();

    public void Dispose() => m_Board.Dispose();

    private static Color Colour(string path) => PuzzleAssets.GroundColors[path];

    /// <summary>
    /// Slot 0 is the top and slot 1 the rim. The colours come back as a tuple, so one assert
    /// compares both by value.
    /// </summary>
    private static (Color Top, Color Rim) Look(PathwayNode piece)
    {
        var materials = piece.GrundController.mr!.SharedMaterials;
        return (materials[0].Color, materials[1].Color);
    }

    [Fact]
    public void TheGroundShowsHowAPieceCanBeHandled()
    {
        // Fixed 6, rotatable 7, draggable 8, start 0 and end 4 (both fixed), a floor layer under 12.
        m_Board.Build(BoardFixture.Level(5, "0", "4", "0:1:1:0:0;4:1:3:0:0;6:2:0:0:0;7:2:0:0:1;8:2:0:0:2;12:2:0:1:0"));
        var yellow = (Colour(GrundMlManager.YellowPath), Colour(GrundMlManager.WhitePath));
        var violet = (Colour(GrundMlManager.VioletPath), Colour(GrundMlManager.WhitePath));

        Assert.Equal(yellow, Look(m_Board.Node(6)));
        Assert.Equal(yellow, Look(m_Board.Node(7)));
        Assert.Equal(violet, Look(m_Board.Node(8)));
        // Stations have control 0 like the fixed piece on 6, yet they get the violet look of
        // draggable pieces, so the look does not follow from the control mode alone.
        Assert.Equal(violet, Look(m_Board.Node(0)));
        Assert.Equal(violet, Look(m_Board.Node(4)));
        Assert.Equal(yellow, Look(Assert.Single(m_Board.Nodes.floorList)));
        // Counts different colours, not entries: two looks sharing a colour would lower the
        // number, and the comparisons above could no longer tell them apart.
        Assert.Equal(4, PuzzleAssets.GroundColors.Values.Distinct().Count());

        var lifted = m_Board.Node(8).GrundController;
        lifted.SetMaterals(ENUM_Grund.OnTap);
        Assert.All(lifted.mr!.SharedMaterials, m => Assert.Equal(Colour(GrundMlManager.SelectPath), m.Color));
        // The tapped look paints every slot, rim included, so Reset has to restore both colours
        // and not just the top.
        lifted.Reset();
        Assert.Equal(violet, Look(m_Board.Node(8)));
    }

    [Fact]
    public void AGroupShowsOneModel_TurnedInWorldSpace_PooledAcrossBoards()
    {
        // Group 1 of kind 1 ("block_2"): carrier 7 has orientation 3, the model is turned by one quarter.
        var level = BoardFixture.Level(5, "", "", "7:2:3:0:2|1:1:1:1;8:2:0:0:2|1:1:0:1;12:2:0:0:2");
        // The part after the bar reads group, kind, carrier flag and quarter turns: 1:1:1:1 makes
        // cell 7 the carrier of group 1, and 1:1:0:1 makes cell 8 a plain member.
        m_Board.Build(level);
        var carrier = m_Board.Node(7);

        var model = Assert.Single(CombinedModel.CombinedModels);
        Assert.Same(model, CombinedModel.GetCombinedModelByIndex(1));
        Assert.Null(CombinedModel.GetCombinedModelByIndex(2));
        Assert.Equal("block_2", model.CombinedModelName);
        Assert.Same(carrier.Transform, model.Transform.Parent);
        // One quarter gives 90 in world space. Were the carrier's orientation 3 added, 270 + 90
        // would wrap to 0.
        Assert.Equal(90f, Mathx.Wrap360(model.Transform.EulerAngles.Y), 2);
        Assert.Equal(System.Numerics.Vector3.Zero, model.Transform.LocalPosition);
        // Members hide their own ground, the carrier included, because the group model takes its
        // place; the ungrouped piece on 12 keeps its own.
        Assert.False(carrier.goGround!.ActiveSelf);
        Assert.False(m_Board.Node(8).goGround!.ActiveSelf);
        Assert.True(m_Board.Node(12).goGround!.ActiveSelf);
        Assert.Equal(Colour(GrundMlManager.VioletPath), model.mr!.SharedMaterials[0].Color);

        model.SetMaterals(ENUM_Grund.OnTap);
        Assert.Equal(Colour(GrundMlManager.SelectPath), model.mr.SharedMaterials[0].Color);

        // A board reset places the carrier again but keeps its one model.
        GameEntry.Event!.Dispatch(CommonEventId.STAGE_NODERESET);
        Assert.Single(CombinedModel.CombinedModels);

        // The next board takes the model back from the pool, at rest again.
        m_Board.Build(BoardFixture.Level(5, "", "", "17:2:0:0:2|3:1:1:0;22:2:0:0:2|3:1:0:0"));
        // Same instance, but index, parent and angle must all come from the new group: index 3,
        // carrier 17 and no quarter turns, so 0 degrees instead of the earlier 90.
        Assert.Same(model, Assert.Single(CombinedModel.CombinedModels));
        Assert.Equal(3, model.CombinedModelIndex);
        Assert.Same(m_Board.Node(17).Transform, model.Transform.Parent);
        Assert.Equal(0f, Mathx.Wrap360(model.Transform.EulerAngles.Y), 2);
        // The model was last seen in the select colour, so violet shows that the tapped look does
        // not carry over to the next board.
        Assert.Equal(Colour(GrundMlManager.VioletPath), model.mr.SharedMaterials[0].Color);
        Assert.True(model.SceneObject.ActiveSelf);
        Assert.Empty(m_Board.Log.Errors);
    }

    [Fact]
    public void AGroupKindWithoutAModelIsLogged_AndThePiecesStillStand()
    {
        // Kind 9 has no model. The build logs an error and goes on, leaving the piece on the board
        // without a group model.
        m_Board.Build(BoardFixture.Level(5, "", "", "7:2:0:0:2|1:9:1:0"));

        Assert.Empty(CombinedModel.CombinedModels);
        Assert.NotNull(m_Board.Nodes.GetNodeById(7));
        Assert.Contains(m_Board.Log.Errors, e => e.Contains("NodeGroupEntity", StringComparison.Ordinal));
    }
}
