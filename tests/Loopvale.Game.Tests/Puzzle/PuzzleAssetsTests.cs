/*
 * Checks the models that PuzzleAssets registers: pieces, tiles, buildings and group plates, and
 * the pool source that hands out the pieces by tag. Shapes are judged from mesh vertices and
 * bounds, because the game depends on roads meeting at cell edges and plates covering their cells.
 * Pool tags run from 0 to 6 and stand for piece kinds 1 to 7, so tag 2 gives node_3. Piece
 * templates are built lazily, either by reading Template or one at a time through
 * PrepareNextModel.
 */
using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Pools;

namespace Loopvale.Game.Tests.Puzzle;

public sealed class PuzzleAssetsTests : IDisposable
{
    /// <summary>
    /// The index is the direction number used in the point tables, so the order must stay as it is.
    /// </summary>
    private static readonly Vector3[] s_Edges = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];

    public PuzzleAssetsTests()
    {
        Log.ConsoleEnabled = false;
        // Registrations are dropped before Register runs and again in Dispose, so models
        // registered by one test, such as block_T, do not reach the next.
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        PuzzleAssets.Register();
    }

    public void Dispose()
    {
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    /// <summary>
    /// Throws with the path, so a failing test names the model that is missing.
    /// </summary>
    private static SceneObject Model(string path) => ResourceStore.Load<SceneObject>(path) ?? throw new InvalidOperationException(path);

    // Directions (0 +z, 1 +x, 2 −z, 3 −x) whose cell edge the road reaches.
    private static int[] RoadEdges(Mesh mesh) =>
        Enumerable.Range(0, 4).Where(d => mesh.Vertices.Any(v => Vector3.Dot(v, s_Edges[d]) > 0.49f)).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void EveryPieceModelHasWhatThePiecesLookUp_AndItsRoadFollowsItsPoints(int kind)
    {
        var model = Model(PuzzleAssets.NodeModelPath(kind));

        Assert.Equal("Node", model.Tag);
        var collider = model.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1f, 0.5f, 1f), collider.Size);
        var ground = model.Find(PathwayNode.GroundChildName)!;
        Assert.NotEmpty(ground.GetComponent<MeshFilter>()!.Mesh!.Vertices);
        Assert.Equal(2, ground.GetComponent<MeshRenderer>()!.SharedMaterials.Length);

        var road = model.Find(PathwayNode.RoadChildName);
        var points = BoardFixture.DefaultPoints[kind];
        // The floor kind has no road at all, and the checks below would dereference it, so the
        // case ends here.
        if (kind == PathwayNode.FloorNodeType)
        {
            Assert.Null(road);
            return;
        }
        var renderer = road!.GetComponent<MeshRenderer>()!;
        Assert.Equal(["Road", "Road"], renderer.SharedMaterials.Select(m => m.Shader));
        // The first road material must have the property that GradientController names as its main
        // value.
        Assert.True(renderer.SharedMaterials[0].HasProperty(GradientController.MainValue));
        // A point item is direction:height, and only the direction matters here. The sorted
        // directions must equal those in which some road vertex lies more than 0.49 from the
        // centre, practically at the cell's edge of 0.5. A road that stops short fails, and so
        // does one that reaches an edge without a point.
        var expected = points.Split(',').Select(p => int.Parse(p.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture)).Order();
        Assert.Equal(expected, RoadEdges(road.GetComponent<MeshFilter>()!.Mesh!));

        // Only kinds 1 and 6 are stations; they carry a label with exactly two children and an end
        // marker, and the other kinds must have neither.
        var station = kind is 1 or 6;
        Assert.Equal(station, model.Find("ColorLabel") is { Transform.ChildCount: 2 });
        Assert.Equal(station, model.Find("The End") is not null);
    }

    [Fact]
    public void TheCurveBendsInsideItsCell_AndTheStraightRunsThrough()
    {
        var curve = Model(PuzzleAssets.NodeModelPath(3)).Find("Road")!.GetComponent<MeshFilter>()!.Mesh!;
        var straight = Model(PuzzleAssets.NodeModelPath(2)).Find("Road")!.GetComponent<MeshFilter>()!.Mesh!;

        // The curve stays in the +x/+z quarter around the corner it turns about; the straight keeps to a narrow band.
        Assert.All(curve.Vertices, v => Assert.True(v.X > -0.2f && v.Z > -0.2f, v.ToString()));
        Assert.All(straight.Vertices, v => Assert.InRange(v.X, -0.2f, 0.2f));
        Assert.Equal(2, curve.SubMeshCount);
        // Normals that point almost straight up mean the curve's road surface is flat.
        Assert.All(curve.Normals, n => Assert.True(n.Y > 0.99f));
    }

    [Fact]
    public void ThePoolSourceMapsTagsZeroToSixToTheSevenKinds()
    {
        var source = new SceneObject("Pool").AddComponent<ObjectPoolSource>();
        // Tag 2 is already listed without a template, and the source is then filled twice. Filling
        // must complete the existing entry and add no duplicates, so the list ends with exactly
        // seven tags.
        source._ObjectInfoList.Add(new ObjectPoolBasicInfo { ObjectTag = (ObjectTag)2, Template = null });

        PuzzleAssets.FillPoolSource(source);
        PuzzleAssets.FillPoolSource(source);

        Assert.Equal(Enumerable.Range(0, 7), source._ObjectInfoList.Select(i => (int)i.ObjectTag).Order());
        Assert.All(source._ObjectInfoList, i => Assert.Equal($"node_{(int)i.ObjectTag + 1}", i.Template!.Name));
    }

    [Fact]
    public void ThePieceModelsAreBuiltWhenFirstWantedOrOneACallByThePreparation()
    {
        var source = new SceneObject("Pool").AddComponent<ObjectPoolSource>();
        PuzzleAssets.FillPoolSource(source);
        // TemplateBuilt is asked first because reading Template builds the model.
        Assert.All(source._ObjectInfoList, i => Assert.False(i.TemplateBuilt));

        // Wanted before the preparation reached it: built there and then, once.
        var curve = source._ObjectInfoList.Single(i => (int)i.ObjectTag == 2);
        Assert.Equal("node_3", curve.Template!.Name);
        Assert.Same(curve.Template, curve.Template);

        var calls = 0;
        while (PuzzleAssets.PrepareNextModel(source))
        {
            calls++;
            // Tag 2 was built above, so the count runs one ahead of the calls: 2 after the first
            // and 7 after the sixth. The next call finds nothing left and returns false, which
            // ends the loop.
            Assert.Equal(calls + 1, source._ObjectInfoList.Count(i => i.TemplateBuilt));
        }
        Assert.Equal(6, calls);
        Assert.All(source._ObjectInfoList, i => Assert.Equal($"node_{(int)i.ObjectTag + 1}", i.Template!.Name));
        // Without a pool source there is nothing to prepare, and the answer is false, not an
        // exception.
        Assert.False(PuzzleAssets.PrepareNextModel(null));
    }

    [Fact]
    public void TheLaunchScenePoolHoldsThePieceModels()
    {
        GameScenes.Register();
        GameScenes.Boot();
        // The scenes are registered, then booted, and one frame is stepped before the pool is read
        // through GameEntry.
        EngineLoop.Step(1f / 60f);

        var source = GameEntry.Pool!.ObjectPoolSource!;
        Assert.Equal(Enumerable.Range(0, 7), source.ObjectInfoDic.Keys.Select(t => (int)t).Order());
        var piece = GameEntry.Pool.SceneObjectSpawn<PathwayNode>((ObjectTag)2)!;
        Assert.Equal("node_3", piece.SceneObject.Name);
        Assert.NotNull(piece.goGround);
        // The ground and a runnable gradient on the spawned piece show that it found what it needs
        // in its model.
        Assert.True(piece.GradientController.canRun);
    }

    [Fact]
    public void TilesBuildingsAndGroupModelsExist()
    {
        var tile = Model(TileManager.TilePath);
        Assert.Equal("Tile", tile.Tag);
        Assert.NotNull(tile.GetComponent<BoxCollider>());
        // The drag's rays must pass through the marker tile.
        Assert.Null(Model(PuzzleAssets.ShadowTilePath).GetComponent<BoxCollider>());
        for (var id = 1; id <= 3; id++)
        {
            Assert.NotEmpty(Model($"Building/Building{id}").GetComponentsInChildren<MeshRenderer>());
        }

        // Offsets are cells in x and z. A plate reaches 0.47 beyond the centre of its outermost
        // cells, so block_T, with x from -1 to 1 and z from 0 to 1, spans -1.47 to 1.47 by -0.47
        // to 1.47.
        PuzzleAssets.RegisterGroupModel("block_T", (0, 0), (1, 0), (-1, 0), (0, 1));
        foreach (var (name, min, max) in new[]
        {
            ("block_2", new Vector2(-0.47f, -0.47f), new Vector2(0.47f, 1.47f)),
            ("block_3", new Vector2(-0.47f, -1.47f), new Vector2(0.47f, 1.47f)),
            ("block_L", new Vector2(-0.47f, -0.47f), new Vector2(1.47f, 1.47f)),
            ("block_T", new Vector2(-1.47f, -0.47f), new Vector2(1.47f, 1.47f)),
        })
        {
            var group = Model($"Node/combination/{name}");
            Assert.NotNull(group.GetComponent<CombinedModel>());
            // The plate is expected to be the group's first child, so the order of children
            // matters.
            var plate = group.Transform.GetChild(0).SceneObject;
            Assert.Equal(2, plate.GetComponent<MeshRenderer>()!.SharedMaterials.Length);
            var (centre, size) = plate.GetComponent<MeshFilter>()!.Mesh!.GetBounds();
            Assert.Equal(min.X, centre.X - size.X / 2, 3);
            Assert.Equal(max.X, centre.X + size.X / 2, 3);
            // The Y of the expected Vector2 stands for world z, since the plate lies flat.
            Assert.Equal(min.Y, centre.Z - size.Z / 2, 3);
            Assert.Equal(max.Y, centre.Z + size.Z / 2, 3);
        }
        // Registering block_T above must not add it to this list, which holds just the three
        // built-in names.
        Assert.Equal(PuzzleAssets.GroupModelNames, ["block_2", "block_3", "block_L"]);
    }
}
