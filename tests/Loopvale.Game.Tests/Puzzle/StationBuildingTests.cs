/*
 * Opens each listed stage in turn in one game rig and checks by geometry where its building
 * stands. The board is centred on the world origin, so its edge is half its size plus the plinth
 * margin, and the direction to the board is the negated position. Footprint supplies the
 * building's ground corners in world space, which are then tested against that edge.
 */
using System.Numerics;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Puzzle;

/// <summary>The station building of every shipped stage that has one: beside its end station, off the board.</summary>
public sealed class StationBuildingTests : IDisposable
{
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void EveryStagesBuilding_StandsOffTheBoard_BesideItsEndStation_FacingIt()
    {
        var stages = new[] { 3, 5, 7, 19, 23, 25, 27, 29, 31, 39 };
        foreach (var stage in stages)
        {
            GameRig.Game.ChallengeStageById(stage);
            GameRig.Step(2);
            var size = GameRig.Stage.MapSize;
            // Exactly one building may be active; inactive ones left in the manager are not
            // counted.
            var building = Assert.Single(GameRig.Stage.BuildingManager.Builds.Values, b => b.ActiveSelf);
            var station = GameRig.Nodes.GetEndNodes()[0].DisObjCtrl.Position;

            // The footprint, turned as the building stands, lies wholly outside the plinth.
            var edge = size * 0.5f + StageAssets.PlinthMargin;
            var corners = Footprint(building);
            // Being outside the edge is not enough for each corner alone, as corners on opposite
            // sides would span the board. All four must lie beyond the same side.
            Assert.True(corners.All(c => MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Z)) > edge - 1e-3f)
                && (corners.All(c => c.X > edge - 1e-3f) || corners.All(c => c.X < -edge + 1e-3f)
                    || corners.All(c => c.Z > edge - 1e-3f) || corners.All(c => c.Z < -edge + 1e-3f)),
                $"stage {stage}: the building at {building.Transform.Position} reaches onto the board");
            // Beside the station: in its row or column, its front (local −z) turned to the board.
            var at = building.Transform.Position;
            Assert.True(MathF.Abs(at.X - station.X) < 1e-3f || MathF.Abs(at.Z - station.Z) < 1e-3f, $"stage {stage}: {at} is not in line with the station {station}");
            var front = building.Transform.TransformDirection(-Vector3.UnitZ);
            // Height is left out, so only the horizontal facing counts. A positive dot product
            // allows any angle under 90 degrees from the board's centre.
            Assert.True(Vector3.Dot(front, -new Vector3(at.X, 0f, at.Z)) > 0f, $"stage {stage}: the building turns its back on the board");
            Assert.Equal(StageAssets.PlinthBottom, at.Y, 1e-4f);
        }
    }

    /// <summary>
    /// The corners come from the body mesh's local bounds and are transformed one by one, so a
    /// turned building is measured as it stands.
    /// </summary>
    private static Vector3[] Footprint(Engine.Core.SceneObject building)
    {
        var body = building.Find("Body")!;
        var (centre, size) = body.GetComponent<MeshFilter>()!.Mesh!.GetBounds();
        var (min, max) = (centre - size * 0.5f, centre + size * 0.5f);
        return
        [
            body.Transform.TransformPoint(new Vector3(min.X, 0f, min.Z)),
            body.Transform.TransformPoint(new Vector3(max.X, 0f, min.Z)),
            body.Transform.TransformPoint(new Vector3(min.X, 0f, max.Z)),
            body.Transform.TransformPoint(new Vector3(max.X, 0f, max.Z)),
        ];
    }
}
