/*
 * Checks the train models that TrainAssets registers: their geometry, exhaust, colours and
 * coverage of the shipped shop. The constructor resets the engine loop and then registers the
 * assets, and xUnit builds a new instance for each test, so no test relies on another having run.
 * The tests reach a model through VehicleGroup.ModelPath with a resource id and an index, 0 or 1,
 * for the first or second train. They read the mesh and materials of its Model/Body node.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Particles;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Run;
using Loopvale.Game.Shop;
using Loopvale.Game.Tests.Levels;

namespace Loopvale.Game.Tests.Trains;

public sealed class TrainModelTests : IDisposable
{
    public TrainModelTests()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(keepRegistrations: false);
        TrainAssets.Register();
    }

    public void Dispose() => EngineLoop.Reset(keepRegistrations: false);

    /// <summary>
    /// Yields two rows for each resource id, one for each train, so a newly added default id is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<int, int> Models()
    {
        var data = new TheoryData<int, int>();
        foreach (var id in TrainAssets.DefaultResourceIds)
        {
            data.Add(id, 0);
            data.Add(id, 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EveryModel_StandsOnTheRoadInsideOneCell_WithAHiddenLoopingExhaustWhenItBurnsFuel(int resourceId, int index)
    {
        var model = SceneObject.Instantiate(ResourceStore.Load<SceneObject>(VehicleGroup.ModelPath(resourceId, index))!);

        var body = model.Find("Model/Body")!.GetComponent<MeshFilter>()!.Mesh!;
        var (center, size) = body.GetBounds();
        // GetBounds gives the centre and the full size, so half the size on either side gives the
        // corners: centre 0.5 and size 0.8 span 0.1 to 0.9.
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        // The lowest point has to touch the road top within 0.0001; a larger gap would show the
        // train floating or sunk.
        Assert.InRange(min.Y, TrainAssets.RoadTop - 1e-4f, TrainAssets.RoadTop + 1e-4f);
        Assert.True(max.X < 0.5f && min.X > -0.5f && max.Z < 0.5f && min.Z > -0.5f, $"bounds {min} … {max}");
        Assert.True(size.Z > size.X, "a locomotive is longer than it is wide");
        Assert.All(body.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));

        // A kind added to TrainKind counts as burning fuel, and so needs an exhaust node, until it
        // is listed here.
        var burnsFuel = TrainAssets.KindOf(resourceId) is not (TrainKind.Bullet or TrainKind.Electric or TrainKind.Tram);
        var tailGas = model.Find(Vehicle.TailGasPath);
        Assert.Equal(burnsFuel, tailGas is not null);
        if (tailGas is null)
        {
            return;
        }
        // The exhaust is off in the model because DoRun is what switches it on.
        Assert.False(tailGas.ActiveSelf);
        var smoke = tailGas.GetComponent<ParticleSystem>()!;
        Assert.True(smoke.Main.Loop);
        // The chimney or stack is ahead of the middle and the smoke rises from above the body.
        Assert.True(tailGas.Transform.LocalPosition.Z > -0.2f);
        Assert.True(tailGas.Transform.LocalPosition.Y > max.Y - 0.2f);
        // A dot product above 0.99 lets the smoke's direction lean about 8 degrees from straight
        // up.
        Assert.True(Vector3.Dot(tailGas.Transform.Forward, Vector3.UnitY) > 0.99f);

        // The exhaust plays as soon as it is switched on.
        tailGas.SetActive(true);
        Assert.True(smoke.IsPlaying);
    }

    [Fact]
    public void SkinsHaveTheirOwnBodyColour_AndTheTwoTrainsDifferInTheEndLabelColours()
    {
        // Material slot 0 is taken as the body's colour.
        Color BodyColor(int id, int index) => Materials(id, index)[0].Color;

        var bodies = TrainAssets.DefaultResourceIds.Select(id => BodyColor(id, 0)).ToArray();
        Assert.Equal(bodies.Length, bodies.Distinct().Count());

        foreach (var id in TrainAssets.DefaultResourceIds)
        {
            var first = Materials(id, 0);
            var second = Materials(id, 1);
            // Lists the slots whose colour differs between the two trains; exactly one may, and it
            // must hold the accent colours.
            var differing = Enumerable.Range(0, first.Length).Where(i => first[i].Color != second[i].Color).ToArray();
            Assert.Single(differing);
            Assert.Equal(TrainAssets.AccentColors[0], first[differing[0]].Color);
            Assert.Equal(TrainAssets.AccentColors[1], second[differing[0]].Color);
        }
    }

    [Fact]
    public void EverySkin_HasABuildOfItsOwn_NotOnlyAColour()
    {
        var shapes = TrainAssets.DefaultResourceIds.Select(id =>
        {
            // Vertex count, height and length form the shape's signature, and two skins clash only
            // when all three match. Heights 0.612 and 0.614 both round to 0.61, so such skins must
            // differ in length or vertex count.
            var mesh = ResourceStore.Load<SceneObject>(VehicleGroup.ModelPath(id, 0))!.Find("Model/Body")!.GetComponent<MeshFilter>()!.Mesh!;
            var (_, size) = mesh.GetBounds();
            return (mesh.Vertices.Length, MathF.Round(size.Y, 2), MathF.Round(size.Z, 2));
        }).ToArray();

        Assert.Equal(shapes.Length, shapes.Distinct().Count());
        // GetValues returns the kinds in value order, so DefaultResourceIds must hold one id for
        // each kind in that same order.
        Assert.Equal(Enum.GetValues<TrainKind>(), TrainAssets.DefaultResourceIds.Select(TrainAssets.KindOf));
    }

    [Fact]
    public void EverySkinOfTheShippedShop_HasBothModels()
    {
        var ids = ShippedContent.Table<ShopEntity>("tmpl_shop").Select(s => s.resourceId).ToArray();

        // Assert.All would pass on an empty list, so an empty shop table has to fail here.
        Assert.NotEmpty(ids);
        Assert.All(ids, id => Assert.True(
            ResourceStore.Exists(VehicleGroup.ModelPath(id, 0)) && ResourceStore.Exists(VehicleGroup.ModelPath(id, 1)), $"resource id {id}"));
    }

    private static Material[] Materials(int id, int index) =>
        ResourceStore.Load<SceneObject>(VehicleGroup.ModelPath(id, index))!.Find("Model/Body")!.GetComponent<MeshRenderer>()!.SharedMaterials;
}
