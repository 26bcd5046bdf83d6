using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Puzzle;
using VexFrame.Pools;

namespace Loopvale.Game.Content;

/// <summary>
/// The puzzle's packed assets, made by code until the art replaces them: ground and road materials, the
/// seven piece models, tiles, buildings and group models. <see cref="FillPoolSource"/> maps the pool tags
/// (piece kind − 1) to the piece models.
/// </summary>
public static class PuzzleAssets
{
    /// <summary>Number of piece kinds, the floor layer included.</summary>
    public const int PieceKindCount = 7;

    /// <summary>Resource path of a piece model; {0} is the piece kind 1 … 7.</summary>
    public const string NodeModelPathFormat = "Node/node_{0}";

    /// <summary>Resource path of the marker tile that shows the hovered cell during a drag.</summary>
    public const string ShadowTilePath = "Tile/shadow_tile";

    /// <summary>The frame round the top of the piece under the mouse.</summary>
    public const string HoverFramePath = "Tile/hover_frame";

    /// <summary>Road bed material (shader "Road").</summary>
    public const string RoadBedMaterialPath = "Materials/Road_Bed";

    /// <summary>Road centre line material (shader "Road").</summary>
    public const string RoadLineMaterialPath = "Materials/Road_Line";

    /// <summary>The group model names the block table uses.</summary>
    public static readonly IReadOnlyList<string> GroupModelNames = ["block_2", "block_3", "block_L"];

    // Connection directions of each kind's road at orientation 0, as the node table gives its points.
    private static readonly int[][] s_RoadDirections =
    [
        [0],        // 1 station
        [0, 2],     // 2 straight
        [0, 1],     // 3 curve
        [0, 2, 1],  // 4 straight junction
        [0, 1, 3],  // 5 curve junction
        [0],        // 6 station with signal
    ];

    /// <summary>The colour of each ground material, for the look checks of the tests and the preview.</summary>
    public static readonly IReadOnlyDictionary<string, Color> GroundColors = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        [GrundMlManager.YellowPath] = new(0.98f, 0.78f, 0.22f),
        [GrundMlManager.WhitePath] = new(0.95f, 0.95f, 0.92f),
        [GrundMlManager.VioletPath] = new(0.56f, 0.36f, 0.86f),
        [GrundMlManager.SelectPath] = new(0.30f, 1.00f, 0.75f),
    };

    /// <summary>Colour of the turn sign: deep blue, dark against the yellow plate.</summary>
    public static readonly Color TurnMarkColor = new(0.10f, 0.16f, 0.45f);

    /// <summary>Colour of the frame round the piece under the mouse.</summary>
    public static readonly Color HoverColor = new(1f, 1f, 1f, 0.95f);

    /// <summary>Colour of the move sign: white on the violet plate.</summary>
    public static readonly Color DragMarkColor = new(0.98f, 0.98f, 0.98f);

    /// <summary>Path of the model of piece kind <paramref name="kind"/>.</summary>
    public static string NodeModelPath(int kind) => string.Format(CultureInfo.InvariantCulture, NodeModelPathFormat, kind);

    /// <summary>Registers every puzzle asset with the resource store (again after a cold start).</summary>
    public static void Register()
    {
        foreach (var (path, color) in GroundColors)
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            ResourceStore.Register(path, () => new Material(name) { Color = color });
        }
        ResourceStore.Register(RoadBedMaterialPath, () => RoadMaterial("Road_Bed", new Color(0.30f, 0.30f, 0.34f)));
        ResourceStore.Register(RoadLineMaterialPath, () => RoadMaterial("Road_Line", new Color(1.00f, 0.93f, 0.55f)));

        for (var kind = 1; kind <= PieceKindCount; kind++)
        {
            var k = kind;
            ResourceStore.RegisterTemplate(NodeModelPath(k), () => PieceModel(k));
        }
        ResourceStore.RegisterTemplate(TileManager.TilePath, BlockTile);
        ResourceStore.RegisterTemplate(ShadowTilePath, ShadowTile);
        ResourceStore.RegisterTemplate(HoverFramePath, HoverFrame);
        for (var id = 1; id <= 3; id++)
        {
            var i = id;
            ResourceStore.RegisterTemplate(string.Format(CultureInfo.InvariantCulture, BuildingManager.BuildingPathFormat, i), () => Building(i));
        }
        RegisterGroupModel("block_2", (0, 0), (0, 1));
        RegisterGroupModel("block_3", (0, -1), (0, 0), (0, 1));
        RegisterGroupModel("block_L", (0, 0), (0, 1), (1, 0));
    }

    /// <summary>
    /// Registers the group model "Node/combination/{name}" covering <paramref name="cells"/>: offsets in
    /// cells (x, z) from the member that carries it, before the group's own turn.
    /// </summary>
    public static void RegisterGroupModel(string name, params (int X, int Z)[] cells)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (cells.Length == 0)
        {
            throw new ArgumentException("A group model covers at least one cell.", nameof(cells));
        }
        var path = string.Format(CultureInfo.InvariantCulture, CombinedModel.ModelPathFormat, name);
        var copy = cells.ToArray();
        ResourceStore.RegisterTemplate(path, () => GroupModel(name, copy));
    }

    /// <summary>
    /// Puts the seven piece models into <paramref name="source"/> under tags 0 … 6 (kind − 1), replacing
    /// entries it already had for those tags; each model is built when it is first wanted, or earlier by
    /// <see cref="PrepareNextModel"/>. Registers the assets first when they are not registered yet.
    /// Call it before the pool component wakes.
    /// </summary>
    public static void FillPoolSource(ObjectPoolSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!ResourceStore.Exists(NodeModelPath(1)))
        {
            Register();
        }
        for (var kind = 1; kind <= PieceKindCount; kind++)
        {
            var tag = (ObjectTag)(kind - 1);
            source._ObjectInfoList.RemoveAll(info => info is not null && info.ObjectTag == tag);
            var path = NodeModelPath(kind);
            source._ObjectInfoList.Add(ObjectPoolBasicInfo.Deferred(tag, () => ResourceStore.Load<SceneObject>(path)));
        }
    }

    /// <summary>
    /// Builds the next piece model of <paramref name="source"/> not built yet, one a call so that no frame
    /// takes them all; false once every one exists. Together they take tens of milliseconds to build, and
    /// the main screen shows none of them.
    /// </summary>
    public static bool PrepareNextModel(ObjectPoolSource? source)
    {
        if (source is null)
        {
            return false;
        }
        foreach (var info in source._ObjectInfoList)
        {
            if (info is not null && !info.TemplateBuilt)
            {
                _ = info.Template;
                return true;
            }
        }
        return false;
    }

    private static Material RoadMaterial(string name, Color color)
    {
        var m = new Material(name, "Road") { Color = color };
        m.SetFloat(GradientController.MainValue, -1f);
        m.SetInt(GradientController.Pos, 0);
        m.SetInt(GradientController.IsReverse, 0);
        return m;
    }

    private static Material[] Materials(params string[] paths) =>
        paths.Select(p => ResourceStore.Load<Material>(p) ?? new Material(p)).ToArray();




    private static SceneObject PieceModel(int kind)
    {
        var root = new SceneObject(string.Format(CultureInfo.InvariantCulture, "node_{0}", kind)) { Tag = "Node" };
        var collider = root.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.25f, 0f);
        collider.Size = new Vector3(1f, 0.5f, 1f);

        var defaultLook = kind == PathwayNode.FloorNodeType ? GrundMlManager.WhitePath : GrundMlManager.YellowPath;
        MapArt.Draw(MapArt.Child(root, PathwayNode.GroundChildName), PuzzleMeshes.Plate("ground", 0f, PuzzleMeshes.PlateTop),
            Materials(defaultLook, GrundMlManager.WhitePath));
        if (kind == PathwayNode.FloorNodeType)
        {
            return root;
        }

        var directions = s_RoadDirections[kind - 1];
        var curved = kind is (int)PathwayNodeEnum.CurvedLine or (int)PathwayNodeEnum.CurvedLine_T;
        MapArt.Draw(MapArt.Child(root, PathwayNode.RoadChildName), PuzzleMeshes.Road("road_" + kind, directions, curved),
            Materials(RoadBedMaterialPath, RoadLineMaterialPath));

        if (kind is (int)PathwayNodeEnum.SingleEndPoint or (int)PathwayNodeEnum.SingleEndPoint_Traffic)
        {
            AddStationParts(root, kind == (int)PathwayNodeEnum.SingleEndPoint_Traffic);
        }
        else
        {
            AddHandlingMarks(root);
        }
        return root;
    }

    // Fixed and turnable plates share one look, so a turnable piece carries a turn sign and a draggable one a
    // move sign; the ground controller shows the one that fits. Flat, colliderless, hidden until placed.
    private static void AddHandlingMarks(SceneObject root)
    {
        var turn = MapArt.Child(root, GrundController.TurnMarkName);
        MapArt.Draw(turn, PuzzleMeshes.TurnMark("turn_mark", Vector2.Zero), [MapArt.Lit("Mark_Turn", TurnMarkColor)]);
        turn.SetActive(false);
        var drag = MapArt.Child(root, GrundController.DragMarkName);
        MapArt.Draw(drag, PuzzleMeshes.DragMark("drag_mark", Vector2.Zero), [MapArt.Lit("Mark_Drag", DragMarkColor)]);
        drag.SetActive(false);
    }

    // The platform on the closed side, the two end-colour labels and the end marker.
    private static void AddStationParts(SceneObject root, bool signal)
    {
        var boxes = new List<(Vector3, Vector3, int)>
        {
            (new Vector3(0f, PuzzleMeshes.PlateTop, -0.22f), new Vector3(0.62f, 0.16f, 0.26f), 0),
            (new Vector3(0f, PuzzleMeshes.PlateTop + 0.16f, -0.22f), new Vector3(0.70f, 0.04f, 0.32f), 1),
        };
        if (signal)
        {
            boxes.Add((new Vector3(0.3f, PuzzleMeshes.PlateTop, 0.2f), new Vector3(0.05f, 0.3f, 0.05f), 0));
            boxes.Add((new Vector3(0.3f, PuzzleMeshes.PlateTop + 0.3f, 0.2f), new Vector3(0.1f, 0.1f, 0.06f), 1));
        }
        MapArt.Draw(MapArt.Child(root, "Station"), PuzzleMeshes.Boxes("station", boxes, 2),
            [MapArt.Lit("Station_Wall", new Color(0.92f, 0.90f, 0.86f)), MapArt.Lit("Station_Roof", new Color(0.80f, 0.28f, 0.24f))]);

        // The two ends differ in shape as well as colour (a red square, a blue cross), so they are told apart
        // without telling red from blue; a start shows the label of the end it reached. As large as the corner
        // beside the track allows, so they read at the default view.
        var labels = MapArt.Child(root, "ColorLabel");
        Color[] labelColors = [new(0.93f, 0.26f, 0.26f), new(0.22f, 0.52f, 0.95f)];
        var at = new Vector3(-0.3f, PuzzleMeshes.PlateTop, 0.27f);
        (Vector3, Vector3, int)[][] shapes =
        [
            [(at, new Vector3(0.3f, 0.14f, 0.3f), 0)],
            [(at, new Vector3(0.38f, 0.14f, 0.12f), 0), (at, new Vector3(0.12f, 0.14f, 0.38f), 0)],
        ];
        for (var i = 0; i < labelColors.Length; i++)
        {
            var name = "Label" + i.ToString(CultureInfo.InvariantCulture);
            var label = MapArt.Child(labels, name);
            MapArt.Draw(label, PuzzleMeshes.Boxes("label_" + i.ToString(CultureInfo.InvariantCulture), shapes[i], 1), [MapArt.Lit(name, labelColors[i])]);
            label.SetActive(false);
        }

        var marker = MapArt.Child(root, "The End");
        MapArt.Draw(marker, PuzzleMeshes.Boxes("the_end",
            [
                (new Vector3(0f, 0.95f, 0f), new Vector3(0.08f, 0.24f, 0.08f), 0),
                (new Vector3(0f, 0.84f, 0f), new Vector3(0.08f, 0.07f, 0.08f), 0),
            ], 1), [MapArt.Lit("The_End", new Color(1f, 0.84f, 0.1f))]);
        marker.SetActive(false);
    }

    private static SceneObject BlockTile()
    {
        var root = new SceneObject("block_tile") { Tag = "Tile" };
        var collider = root.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, -0.03f, 0f);
        collider.Size = new Vector3(1f, 0.06f, 1f);
        MapArt.Draw(root, PuzzleMeshes.Plate("block_tile", -0.06f, 0f, 0.49f, 0.05f),
            [MapArt.Lit("Tile_Top", new Color(0.55f, 0.76f, 0.42f)), MapArt.Lit("Tile_Side", new Color(0.42f, 0.58f, 0.32f))]);
        return root;
    }

    private static SceneObject ShadowTile()
    {
        // No collider: the drag's rays must go through the marker to the tile or piece below.
        var root = new SceneObject("shadow_tile");
        var plate = PuzzleMeshes.Plate("shadow_tile", 0f, 0.012f, 0.5f, 0.1f);
        MapArt.Draw(root, plate, [new Material("Shadow_Tile", "Unlit") { Color = new Color(1f, 1f, 1f, 0.45f) }, new Material("Shadow_Rim", "Unlit") { Color = new Color(1f, 1f, 1f, 0.2f) }]);
        return root;
    }

    private static SceneObject HoverFrame()
    {
        // Just outside the plate's edge and colliderless, so it never takes the pointer's ray.
        const float Half = 0.51f;
        const float Bar = 0.07f;
        const float Height = 0.035f;
        var root = new SceneObject("hover_frame");
        MapArt.Draw(root, PuzzleMeshes.Boxes("hover_frame",
            [
                (new Vector3(0f, 0f, Half), new Vector3(2f * Half + Bar, Height, Bar), 0),
                (new Vector3(0f, 0f, -Half), new Vector3(2f * Half + Bar, Height, Bar), 0),
                (new Vector3(Half, 0f, 0f), new Vector3(Bar, Height, 2f * Half - Bar), 0),
                (new Vector3(-Half, 0f, 0f), new Vector3(Bar, Height, 2f * Half - Bar), 0),
            ], 1),
            [new Material("Hover_Frame", "Unlit") { Color = HoverColor }]);
        return root;
    }

    // The three station buildings: (width along the board's edge, depth away from it) of each body.
    private static readonly Vector2[] s_BuildingBodies = [new(0.8f, 0.62f), new(1.5f, 0.62f), new(0.95f, 0.7f)];

    /// <summary>Half the depth of building <paramref name="id"/> (1 … 3) away from the board, canopy included.</summary>
    public static float BuildingHalfDepth(int id) => s_BuildingBodies[Math.Clamp(id, 1, 3) - 1].Y * 0.5f + BuildingCanopy;

    // How far the platform canopy reaches out of the front wall.
    private const float BuildingCanopy = 0.2f;

    // A little station house of the kit: cream walls on a stone base, a terracotta roof in two steps, a dark
    // door and windows and a canopy over the front (local −z, the side that faces the board). Building 2 is
    // a long hall, building 3 carries a clock tower. Its base stands on the ground beside the plinth.
    private static SceneObject Building(int id)
    {
        var root = new SceneObject("Building" + id.ToString(CultureInfo.InvariantCulture));
        var body = s_BuildingBodies[id - 1];
        var (w, d) = (body.X, body.Y);
        const float Base = 0.5f;
        const float Wall = 0.55f;
        var top = Base + Wall;
        var front = -d * 0.5f;
        var boxes = new List<(Vector3, Vector3, int)>
        {
            (Vector3.Zero, new Vector3(w + 0.08f, Base, d + 0.08f), 3),
            (new Vector3(0f, Base, 0f), new Vector3(w, Wall, d), 0),
            (new Vector3(0f, top, 0f), new Vector3(w + 0.1f, 0.1f, d + 0.1f), 1),
            (new Vector3(0f, top + 0.1f, 0f), new Vector3(w * 0.7f, 0.1f, d * 0.6f), 1),
            (new Vector3(0f, Base, front - 0.01f), new Vector3(0.18f, 0.36f, 0.02f), 2),
            (new Vector3(0f, Base + Wall - 0.08f, front - BuildingCanopy * 0.5f), new Vector3(w * 0.9f, 0.04f, BuildingCanopy), 1),
        };
        var windows = id == 2 ? new[] { -0.5f, -0.28f, 0.28f, 0.5f } : new[] { -0.24f * w / 0.8f, 0.24f * w / 0.8f };
        foreach (var x in windows)
        {
            boxes.Add((new Vector3(x, Base + 0.2f, front - 0.01f), new Vector3(0.14f, 0.16f, 0.02f), 4));
        }
        if (id == 3)
        {
            boxes.Add((new Vector3(0f, top + 0.2f, 0f), new Vector3(0.3f, 0.42f, 0.3f), 0));
            boxes.Add((new Vector3(0f, top + 0.62f, 0f), new Vector3(0.38f, 0.08f, 0.38f), 1));
            boxes.Add((new Vector3(0f, top + 0.36f, -0.16f), new Vector3(0.18f, 0.18f, 0.02f), 4));
        }
        MapArt.Draw(MapArt.Child(root, "Body"), PuzzleMeshes.Boxes("building_" + id, boxes, 5),
            [
                MapArt.Lit("Building_Wall", new Color(0.96f, 0.91f, 0.80f)),
                MapArt.Lit("Building_Roof", new Color(0.80f, 0.38f, 0.28f)),
                MapArt.Lit("Building_Door", new Color(0.32f, 0.24f, 0.26f)),
                MapArt.Lit("Building_Base", new Color(0.62f, 0.60f, 0.62f)),
                MapArt.Lit("Building_Window", new Color(0.58f, 0.82f, 0.96f)),
            ]);
        return root;
    }

    private static SceneObject GroupModel(string name, IReadOnlyList<(int X, int Z)> cells)
    {
        var root = new SceneObject(name);
        root.AddComponent<CombinedModel>();
        // The plate must be the first child: the model's look goes to the first child's renderer.
        MapArt.Draw(MapArt.Child(root, "Plate"), PuzzleMeshes.GroupPlate(name, cells, 0f, PuzzleMeshes.PlateTop),
            Materials(GrundMlManager.VioletPath, GrundMlManager.WhitePath));
        return root;
    }
}
