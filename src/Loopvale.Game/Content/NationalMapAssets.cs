/*
 * Makes the national maps in code and registers them as templates under resource paths. Register
 * hands the store one delegate for the scene, one for each theme and two for the panels; NationMap
 * then puts together ground, lines, buildings, scenery and trains for a nation. BuildingPosition,
 * RoadPoints and Rails are the shared layout: drawing, tree placing and trains all read from them,
 * so a move there carries through. Jitter gives the same number for the same input, which is why
 * positions can be worked out again at each use and still agree. What differs between nations is
 * held in s_Themes.
 */
using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Maps;
using Loopvale.Game.Run;

namespace Loopvale.Game.Content;

/// <summary>
/// The national maps, made by code: the map scene with its camera rig and pinch, and per nation a small
/// island diorama in the sea — ground with a shore, trees, hills and a pond, a road joining the 20 stage
/// buildings in play order (four rows of five, one row per city, front to back, turning at the ends), and
/// four rails round the edge with little trains. Also the glass of locked buildings and the two floating
/// panels (stage number, three star slots; the large one for a nation's last stage).
/// </summary>
public static class NationalMapAssets
{
    /// <summary>Rows of buildings (one per city), front to back.</summary>
    public static readonly float[] RowZ = [-12f, -4f, 4f, 12f];

    /// <summary>Columns of buildings, in play order on the first row (the next row runs back the other way).</summary>
    public static readonly float[] ColumnX = [-12f, -6f, 0f, 6f, 12f];

    /// <summary>Where a panel hangs from: the front edge of its building's plot, over the road.</summary>
    public static readonly Vector3 PanelAnchor = new(0f, 0.2f, -1.7f);

    /// <summary>Colour the map camera clears with: the open sea.</summary>
    public static readonly Color Sea = new(0.25f, 0.56f, 0.82f);

    /// <summary>
    /// The road lies a little above the ground at y = 0, so the two surfaces do not share a plane.
    /// </summary>
    private const float RoadY = 0.03f;
    private const float RailInset = 18.6f;

    /// <summary>
    /// Kinds is indexed by stage and needs an entry for each of the nation's stages. Looks may have
    /// any length above zero, as it is used in turn. Scenery gets the node to draw under and a test
    /// for whether a point is free.
    /// </summary>
    private sealed record Theme(
        Color GrassA, Color GrassB, Color Shore, Color Cliff, Color Road,
        MapBuildings.Kind[] Kinds, MapBuildings.Look[] Looks, Action<SceneObject, Func<Vector2, bool>> Scenery);

    /// <summary>
    /// Keyed by the nation's number. Register walks the keys, so a new entry here is enough to get
    /// its map registered; its Scenery method and its train model path must fit as well.
    /// </summary>
    private static readonly Dictionary<int, Theme> s_Themes = new()
    {
        [(int)ENUM_Nation.Japan] = new(
            new Color(0.55f, 0.78f, 0.40f), new Color(0.47f, 0.72f, 0.36f), new Color(0.94f, 0.86f, 0.62f), new Color(0.62f, 0.48f, 0.34f),
            new Color(0.90f, 0.83f, 0.68f),
            [
                MapBuildings.Kind.House, MapBuildings.Kind.Pagoda, MapBuildings.Kind.Shop, MapBuildings.Kind.Tower, MapBuildings.Kind.Windmill,
                MapBuildings.Kind.Dome, MapBuildings.Kind.House, MapBuildings.Kind.Lighthouse, MapBuildings.Kind.Flats, MapBuildings.Kind.Pagoda,
                MapBuildings.Kind.Factory, MapBuildings.Kind.Shop, MapBuildings.Kind.Tower, MapBuildings.Kind.Barn, MapBuildings.Kind.Dome,
                MapBuildings.Kind.Flats, MapBuildings.Kind.Lighthouse, MapBuildings.Kind.Windmill, MapBuildings.Kind.Factory, MapBuildings.Kind.Castle,
            ],
            [
                new(new Color(0.98f, 0.94f, 0.86f), new Color(0.86f, 0.26f, 0.22f), new Color(0.45f, 0.30f, 0.22f), new Color(0.55f, 0.78f, 0.95f)),
                new(new Color(0.96f, 0.80f, 0.80f), new Color(0.30f, 0.32f, 0.40f), new Color(0.90f, 0.72f, 0.30f), new Color(0.98f, 0.92f, 0.60f)),
                new(new Color(0.86f, 0.92f, 0.98f), new Color(0.20f, 0.56f, 0.60f), new Color(0.96f, 0.96f, 0.96f), new Color(0.45f, 0.62f, 0.86f)),
                new(new Color(0.99f, 0.86f, 0.62f), new Color(0.55f, 0.30f, 0.60f), new Color(0.36f, 0.26f, 0.20f), new Color(0.70f, 0.88f, 0.98f)),
            ],
            JapanScenery),
        [(int)ENUM_Nation.USA] = new(
            new Color(0.72f, 0.80f, 0.42f), new Color(0.64f, 0.74f, 0.38f), new Color(0.96f, 0.88f, 0.66f), new Color(0.70f, 0.44f, 0.30f),
            new Color(0.55f, 0.56f, 0.60f),
            [
                MapBuildings.Kind.Barn, MapBuildings.Kind.Skyscraper, MapBuildings.Kind.Shop, MapBuildings.Kind.Windmill, MapBuildings.Kind.House,
                MapBuildings.Kind.Factory, MapBuildings.Kind.Tower, MapBuildings.Kind.Dome, MapBuildings.Kind.Flats, MapBuildings.Kind.Lighthouse,
                MapBuildings.Kind.Barn, MapBuildings.Kind.Skyscraper, MapBuildings.Kind.House, MapBuildings.Kind.Shop, MapBuildings.Kind.Factory,
                MapBuildings.Kind.Flats, MapBuildings.Kind.Dome, MapBuildings.Kind.Tower, MapBuildings.Kind.Skyscraper, MapBuildings.Kind.Castle,
            ],
            [
                new(new Color(0.78f, 0.30f, 0.24f), new Color(0.95f, 0.95f, 0.92f), new Color(0.98f, 0.98f, 0.98f), new Color(0.60f, 0.80f, 0.95f)),
                new(new Color(0.70f, 0.82f, 0.92f), new Color(0.25f, 0.32f, 0.52f), new Color(0.82f, 0.84f, 0.88f), new Color(0.35f, 0.55f, 0.85f)),
                new(new Color(0.96f, 0.88f, 0.70f), new Color(0.36f, 0.58f, 0.36f), new Color(0.55f, 0.36f, 0.24f), new Color(0.98f, 0.90f, 0.55f)),
                new(new Color(0.98f, 0.98f, 0.96f), new Color(0.80f, 0.22f, 0.26f), new Color(0.20f, 0.30f, 0.55f), new Color(0.65f, 0.85f, 0.98f)),
            ],
            UsaScenery),
    };

    /// <summary>Registers the map scene, every nation's map, the glass and both panels (again after a cold start).</summary>
    public static void Register()
    {
        // Only delegates are passed on for the templates, so the maps and panels are not built by
        // these lines themselves.
        ResourceStore.RegisterTemplate(NationalMapSystem.TemplatePath, MapScene);
        foreach (var nation in s_Themes.Keys)
        {
            var n = nation;
            ResourceStore.RegisterTemplate(MapPath(n), () => NationMap(n));
        }
        ResourceStore.Register(LevelNode.GlassPath, static () => new Material("GLass") { Color = new Color(0.72f, 0.90f, 1f, 0.42f) });
        ResourceStore.RegisterTemplate(LevelNode.PanelPath, static () => Panel(large: false));
        ResourceStore.RegisterTemplate(LevelNode.LargePanelPath, static () => Panel(large: true));
    }

    /// <summary>Resource path of nation <paramref name="nation"/>'s map.</summary>
    public static string MapPath(int nation) => "NationalMap/Nation_" + nation.ToString(CultureInfo.InvariantCulture);

    /// <summary>The foot of building <paramref name="index"/> (0 … 19, in play order) on a map.</summary>
    public static Vector3 BuildingPosition(int index)
    {
        // Even rows run along ColumnX and odd rows run back, so the path winds. Index 4 is at the
        // right end of row 0 (x = 12); index 5 is row 1, column 0, which becomes ColumnX[4], also
        // x = 12, right behind it. An index of 20 or more falls outside RowZ and throws.
        var row = index / ColumnX.Length;
        var column = index % ColumnX.Length;
        var x = ColumnX[row % 2 == 0 ? column : ColumnX.Length - 1 - column];
        // The shifts are at most 0.8 in x and 0.9 in z, small against the 6 and 8 between
        // neighbours, so the plots stay apart.
        return new Vector3(x + Jitter(index, 1) * 0.8f, 0f, RowZ[row] + Jitter(index, 2) * 0.9f);
    }

    /// <summary>The road's points in play order: in front of each building, turning round the ends of the rows.</summary>
    public static List<Vector3> RoadPoints()
    {
        var points = new List<Vector3>();
        var count = RowZ.Length * ColumnX.Length;
        for (var i = 0; i < count; i++)
        {
            // 2.2 in front of the building's middle: the road's half width of 0.55 leaves its near
            // edge at 1.65, just clear of the plot's radius of 1.55.
            var p = BuildingPosition(i) + new Vector3(0f, RoadY, -2.2f);
            points.Add(p);
            // True for 4, 9 and 14. Stage 19 also ends a row, but nothing follows it, and
            // BuildingPosition(20) would throw.
            var lastOfRow = i % ColumnX.Length == ColumnX.Length - 1 && i < count - 1;
            if (lastOfRow)
            {
                // Even rows end on the right and odd rows on the left, so the turn goes to the
                // same side.
                var side = (i / ColumnX.Length) % 2 == 0 ? 1f : -1f;
                var next = BuildingPosition(i + 1) + new Vector3(0f, RoadY, -2.2f);
                // Two corners at x = ±15.6, beyond the outermost plots, lead round the end of the
                // row. With three turns the list holds 20 + 6 = 26 points.
                points.Add(new Vector3(side * 15.6f, RoadY, p.Z));
                points.Add(new Vector3(side * 15.6f, RoadY, next.Z));
            }
        }
        return points;
    }

    /// <summary>The decorative rails round the island: start and end of each, in route order.</summary>
    public static (Vector3 From, Vector3 To)[] Rails() =>
    [
        (new Vector3(-15f, 0.05f, -16.8f), new Vector3(15f, 0.05f, -16.8f)),
        (new Vector3(-RailInset, 0.05f, -13f), new Vector3(-RailInset, 0.05f, 14f)),
        (new Vector3(RailInset, 0.05f, 14f), new Vector3(RailInset, 0.05f, -13f)),
        (new Vector3(15f, 0.05f, 17.4f), new Vector3(-15f, 0.05f, 17.4f)),
    ];

    // A steady pseudo-random number in [−1, 1] for a building and a purpose.
    private static float Jitter(int index, int salt)
    {
        // The int product passes the int range from index 30 on and is meant to wrap, so this must
        // stay unchecked. Each use has its own salt: 1 and 2 for position, 3 for yaw, 11 and 12 or
        // 23 and 24 for trees. Sharing a salt would tie two values together.
        var h = (uint)(index * 73856093) ^ (uint)(salt * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        // The low 16 bits are scaled so that 0 gives -1 and 65535 gives exactly 1.
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    private static SceneObject MapScene()
    {
        var root = new SceneObject("NationalMap");
        MapArt.Child(root, NationalMapSystem.NationsPath);
        // The rig starts in front of the first row, in the middle of the map, and the lens below
        // it carries the tilt.
        var rig = MapArt.Child(root, "MapCamera", new Vector3(0f, NationalCamera.Height, RowZ[0] - NationalCamera.BehindBuilding));
        var lens = MapArt.Child(rig, "Lens");
        lens.Tag = "MainCamera";
        // Looks at the building the rig stands 25 behind, from height 30.
        lens.Transform.LocalEulerAngles = new Vector3(MathF.Atan2(NationalCamera.Height, NationalCamera.BehindBuilding) * Mathx.Rad2Deg, 0f, 0f);
        var camera = lens.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 1f;
        camera.FarClip = 400f;
        camera.BackgroundColor = Sea;
        rig.AddComponent<NationalCamera>();
        MapArt.Child(root, "Pinch").AddComponent<ScaleGestureCalss>();
        return root;
    }

    private static SceneObject NationMap(int nation)
    {
        // Throws for a nation without a theme; Register only passes keys of s_Themes.
        var theme = s_Themes[nation];
        var root = new SceneObject("Nation_" + nation.ToString(CultureInfo.InvariantCulture));
        var road = RoadPoints();
        var rails = Rails();

        var ground = MapArt.Child(root, "Ground");
        MapArt.Draw(ground, Island(theme), MapArt.VertexLit("Map_Ground"));
        var lines = MapArt.Child(root, "Lines");
        // The order of the materials must match the slots used in Lines: road, rail, sleeper.
        MapArt.Draw(lines, Lines(road, rails), MapArt.Lit("Map_Road", theme.Road), MapArt.Lit("Map_Rail", new Color(0.36f, 0.32f, 0.30f)),
            MapArt.Lit("Map_Sleeper", new Color(0.62f, 0.46f, 0.32f)));

        var levels = MapArt.Child(root, NationalMap.LevelsPath);
        for (var i = 0; i < NationalMap.StagesPerNation; i++)
        {
            var kind = theme.Kinds[i];
            // Neighbouring stages take different looks, and the same look returns after four
            // stages. Adding the nation starts each nation at another place in its list.
            var look = theme.Looks[(i + nation) % theme.Looks.Length];
            // Names count from 1 with two digits, so stage index 0 is Level_01 and index 19 is
            // Level_20.
            var name = "Level_" + (i + 1).ToString("00", CultureInfo.InvariantCulture);
            // The yaw is between -12 and 12 degrees, so the fronts stay turned towards the camera.
            MapBuildings.Build(levels, name, kind, look, BuildingPosition(i), Jitter(i, 3) * 12f);
        }

        var scenery = MapArt.Child(root, "Scenery");
        // The same road and rails that were drawn are used for the test, so trees keep off what is
        // really there.
        theme.Scenery(scenery, p => IsClear(p, road, rails));

        var routes = MapArt.Child(root, "Routes");
        var trainTemplate = ResourceStore.Load<SceneObject>(VehicleGroup.ModelPath(1 + nation, 0));
        for (var k = 0; k < rails.Length; k++)
        {
            var (from, to) = rails[k];
            var route = MapArt.Child(routes, "Route_" + k.ToString(CultureInfo.InvariantCulture), from);
            var d = to - from;
            // Turns the route's +z towards the end of the rail: the front rail runs along +x and
            // gets 90 degrees, the left one runs along +z and gets 0.
            route.Transform.LocalEulerAngles = new Vector3(0f, MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg, 0f);
            // The train node is shrunk by the route; the model inside is sized for the map.
            var train = MapArt.Child(route, "Train");
            // Without a model the route still gets its Train node and its NationalTrain, only with
            // nothing to see on it.
            if (trainTemplate is not null)
            {
                var model = SceneObject.Instantiate(trainTemplate, train.Transform);
                model.Transform.LocalScale = new Vector3(6f);
                model.Transform.LocalPosition = new Vector3(0f, 0.25f / 0.3f, 0f);
            }
            var run = route.AddComponent<NationalTrain>();
            run.Waypoints = [from + new Vector3(0f, 0.2f, 0f), to + new Vector3(0f, 0.2f, 0f)];
            // Time grows with length, so all the trains go equally fast: a rail of 30 gives about
            // 13.6 seconds and one of 27 about 12.3.
            run.PassSeconds = d.Length() / 2.2f;
        }
        return root;
    }

    // Free for a tree: off the plots, the road and the rails, and on the island.
    private static bool IsClear(Vector2 p, List<Vector3> road, (Vector3 From, Vector3 To)[] rails)
    {
        // The negative margin keeps trees 1.5 inside the edge. This cheap test comes first, before
        // the loops.
        if (!InsideIsland(p, -1.5f))
        {
            return false;
        }
        for (var i = 0; i < NationalMap.StagesPerNation; i++)
        {
            var b = BuildingPosition(i);
            // The limits leave room for a crown of up to 0.7: 2.3 less the plot's 1.55 is 0.75,
            // 1.3 less half the road is also 0.75, and 1.2 less half a sleeper is 0.7. Wider trees
            // need larger limits.
            if (Vector2.Distance(p, new Vector2(b.X, b.Z)) < 2.3f)
            {
                return false;
            }
        }
        for (var i = 1; i < road.Count; i++)
        {
            if (SegmentDistance(p, road[i - 1], road[i]) < 1.3f)
            {
                return false;
            }
        }
        foreach (var (from, to) in rails)
        {
            if (SegmentDistance(p, from, to) < 1.2f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Distance on the ground from a point to a segment; heights are dropped, and p.Y stands for z.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector3 a3, Vector3 b3)
    {
        var a = new Vector2(a3.X, a3.Z);
        var b = new Vector2(b3.X, b3.Z);
        var ab = b - a;
        // The share of the way from a to b nearest to p, held between 0 and 1 so that points past
        // an end measure to that end. When both ends coincide, t is 0, which avoids dividing by
        // zero.
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    // The island's edge: a rounded box 48 by 46, a little wavy.
    private static float EdgeRadius(float angle)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        // Half widths of 22 in x and 21.5 in z before the waves. The power of 4 fills out the
        // corners: at 45 degrees the radius is about 25.9, where an ellipse would have less than
        // 22.
        const float a = 22f, b = 21.5f, n = 4f;
        var r = MathF.Pow(MathF.Pow(MathF.Abs(c) / a, n) + MathF.Pow(MathF.Abs(s) / b, n), -1f / n);
        // The waves change the radius by at most 1.3. Their factors, 5 and 11, are whole numbers,
        // so the outline closes after a full turn, and the angles from Atan2 (-π to π) and from
        // Top (0 to 2π) give the same edge.
        return r + 0.8f * MathF.Sin(angle * 5f + 0.7f) + 0.5f * MathF.Sin(angle * 11f);
    }

    private static bool InsideIsland(Vector2 p, float margin) => p.Length() < EdgeRadius(MathF.Atan2(p.Y, p.X)) + margin;

    private static Mesh Island(Theme theme)
    {
        const int segments = 96;
        const int rings = 14;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();

        Vector3 Top(int ring, int seg)
        {
            // The remainder makes segment 96 the same point as segment 0, so the ring closes
            // without a crack.
            var angle = seg % segments / (float)segments * MathF.Tau;
            var r = EdgeRadius(angle) * ring / rings;
            return new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
        }

        void Face(Vector3 a, Vector3 b, Vector3 c, Color color)
        {
            // Clockwise seen from the front; the front faces where (b − a) × (c − a) points.
            var k = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            colors.Add(color);
            colors.Add(color);
            colors.Add(color);
            triangles.Add(k);
            triangles.Add(k + 1);
            triangles.Add(k + 2);
        }

        void UpFace(Vector3 a, Vector3 b, Vector3 c, Color color)
        {
            // A normal with negative y means the corners run the wrong way round for a face seen
            // from above; swapping two of them turns it over.
            if (Vector3.Cross(b - a, c - a).Y < 0f)
            {
                (b, c) = (c, b);
            }
            Face(a, b, c, color);
        }

        Color GrassAt(Vector3 p, int ring)
        {
            // Only the outermost ring is shore. Inside it, the sines pick one of two greens in
            // soft patches that depend on position alone.
            if (ring >= rings - 1)
            {
                return theme.Shore;
            }
            var n = MathF.Sin(p.X * 0.37f + 1.1f) * MathF.Sin(p.Z * 0.31f + 0.4f) + 0.4f * MathF.Sin((p.X + p.Z) * 0.9f);
            return n > 0.1f ? theme.GrassA : theme.GrassB;
        }

        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var a = Top(ring, seg);
                var b = Top(ring, seg + 1);
                var c = Top(ring + 1, seg);
                var d = Top(ring + 1, seg + 1);
                // The colour is taken once at the middle of the cell, so both of its triangles
                // match.
                var color = GrassAt((a + d) * 0.5f, ring);
                // In ring 0 the points a and b are both the centre, so this triangle would have no
                // area.
                if (ring > 0)
                {
                    UpFace(a, b, d, color);
                }
                UpFace(a, d, c, color);
            }
        }
        // The cliff round the edge, then a shallow shelf in the sea.
        for (var seg = 0; seg < segments; seg++)
        {
            var a = Top(rings, seg);
            var b = Top(rings, seg + 1);
            var a2 = a + new Vector3(0f, -1.6f, 0f);
            var b2 = b + new Vector3(0f, -1.6f, 0f);
            // Both points have y = 0 and the island is centred on the origin, so their sum points
            // away from the centre. AddOut uses it to turn the cliff faces outwards.
            var outward = a + b;
            AddOut(a, b, b2, outward);
            AddOut(a, b2, a2, outward);
            var shelf = theme.Shore with { R = 0.55f, G = 0.80f, B = 0.92f };
            var a3 = a * 1.18f + new Vector3(0f, -0.6f, 0f);
            var b3 = b * 1.18f + new Vector3(0f, -0.6f, 0f);
            // Straight below the edge at y = -1.6 + 1.0 = -0.6, the same height as a3, so the
            // shelf is flat. It reaches out to 1.18 times the edge radius.
            var a4 = a2 * 1.0f + new Vector3(0f, 1.0f, 0f);
            var b4 = b2 * 1.0f + new Vector3(0f, 1.0f, 0f);
            UpFace(a4, b4, b3, shelf);
            UpFace(a4, b3, a3, shelf);
        }

        void AddOut(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
            {
                (b, c) = (c, b);
            }
            Face(a, b, c, theme.Cliff);
        }

        var mesh = new Mesh("map_island") { Vertices = vertices.ToArray(), Colors = colors.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        // Needs the vertices and the triangles in place, so it comes last.
        mesh.RecalculateNormals();
        return mesh;
    }

    // The road in slot 0, rails in slot 1, sleepers in slot 2.
    private static Mesh Lines(List<Vector3> road, (Vector3 From, Vector3 To)[] rails)
    {
        var b = new ShapeMeshes(3);
        for (var i = 1; i < road.Count; i++)
        {
            Strip(b, road[i - 1], road[i], 0.55f, 0);
        }
        foreach (var p in road)
        {
            // A disc as wide as the road at each point fills the notch where two strips meet at an
            // angle and rounds off both ends.
            b.Disc(p, new Vector3(0.55f, 0f, 0f), new Vector3(0f, 0f, 0.55f), Vector3.UnitY, 12, 0, Color.White);
        }
        foreach (var (from, to) in rails)
        {
            // Needs two different points, or the direction is not a number; each of the Rails is
            // 27 or 30 long.
            var along = Vector3.Normalize(to - from);
            var side = new Vector3(along.Z, 0f, -along.X);
            var length = Vector3.Distance(from, to);
            // Starts half a step in, so the rail's start has half a gap. A rail of 27 gets 34
            // sleepers.
            for (var s = 0.4f; s < length; s += 0.8f)
            {
                var c = from + along * s + new Vector3(0f, 0.005f, 0f);
                b.Quad(c, side * 0.5f, along * 0.12f, 2);
            }
            // The two rails lie 0.28 to either side and 0.015 above the sleepers, so they show on
            // top of them.
            Strip(b, from + side * 0.28f + new Vector3(0f, 0.02f, 0f), to + side * 0.28f + new Vector3(0f, 0.02f, 0f), 0.06f, 1);
            Strip(b, from - side * 0.28f + new Vector3(0f, 0.02f, 0f), to - side * 0.28f + new Vector3(0f, 0.02f, 0f), 0.06f, 1);
        }
        return b.Build("map_lines");
    }

    private static void Strip(ShapeMeshes b, Vector3 from, Vector3 to, float halfWidth, int slot)
    {
        var along = to - from;
        // Normalising a vector of no length would spoil the mesh with invalid numbers, so points
        // that all but coincide give no strip.
        if (along.LengthSquared() < 1e-6f)
        {
            return;
        }
        var dir = Vector3.Normalize(along);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        b.Quad((from + to) * 0.5f, side * halfWidth, along * 0.5f, slot);
    }

    private static void JapanScenery(SceneObject parent, Func<Vector2, bool> clear)
    {
        var b = new ShapeMeshes(5);
        // These slots must stay in the order of the materials given to Draw below.
        const int trunk = 0, blossom = 1, pine = 2, rock = 3, snow = 4;
        Trees(clear, 150, 11, (p, i) =>
        {
            var at = new Vector3(p.X, 0f, p.Y);
            b.FrustumY(at, 0.12f, 0.1f, 0.5f, 6, trunk);
            // Here i counts planted trees and not tries, so a third are pines however many points
            // were turned down.
            if (i % 3 == 0)
            {
                b.FrustumY(at + new Vector3(0f, 0.4f, 0f), 0.65f, 0f, 1.5f, 7, pine);
            }
            else
            {
                b.FrustumY(at + new Vector3(0f, 0.45f, 0f), 0.55f, 0.7f, 0.35f, 7, blossom);
                b.FrustumY(at + new Vector3(0f, 0.8f, 0f), 0.7f, 0.25f, 0.5f, 7, blossom);
            }
        });
        // A snowy mountain in the back left corner and two hills.
        b.FrustumY(new Vector3(-15.5f, 0f, 15.5f), 5f, 0.7f, 6f, 12, rock);
        b.FrustumY(new Vector3(-15.5f, 3.9f, 15.5f), 2.2f, 0.65f, 2.1f, 12, snow);
        // The hills use the pine slot for its green and need no material of their own.
        b.FrustumY(new Vector3(16.5f, 0f, 8f), 2.2f, 1.0f, 1.3f, 9, pine);
        b.FrustumY(new Vector3(-16.8f, 0f, 0f), 1.8f, 0.8f, 1.0f, 9, pine);
        MapArt.Draw(MapArt.Child(parent, "Trees"), b.Build("map_scenery_japan"),
            MapArt.Lit("Tree_Trunk", new Color(0.52f, 0.36f, 0.26f)),
            MapArt.Lit("Tree_Blossom", new Color(0.98f, 0.72f, 0.80f)),
            MapArt.Lit("Tree_Pine", new Color(0.24f, 0.52f, 0.34f)),
            MapArt.Lit("Mountain_Rock", new Color(0.50f, 0.54f, 0.66f)),
            MapArt.Lit("Mountain_Snow", new Color(0.97f, 0.98f, 1f)));
        Pond(parent, new Vector3(9f, 0f, 8f), 1.9f);
    }

    private static void UsaScenery(SceneObject parent, Func<Vector2, bool> clear)
    {
        var b = new ShapeMeshes(4);
        const int trunk = 0, leaves = 1, cactus = 2, mesa = 3;
        Trees(clear, 150, 23, (p, i) =>
        {
            var at = new Vector3(p.X, 0f, p.Y);
            // The front right of the map (x above 8, z below -6) gets cacti alone; elsewhere each
            // fourth planted tree is one.
            if ((p.X > 8f && p.Y < -6f) || i % 4 == 0)
            {
                b.FrustumY(at, 0.16f, 0.14f, 1.1f, 6, cactus);
                // A level arm out to one side, then an upright piece at its end, make the bent
                // arm.
                b.Box(at + new Vector3(0.25f, 0.6f, 0f), new Vector3(0.35f, 0.12f, 0.12f), cactus);
                b.Box(at + new Vector3(0.38f, 0.78f, 0f), new Vector3(0.12f, 0.4f, 0.12f), cactus);
            }
            else
            {
                b.FrustumY(at, 0.12f, 0.1f, 0.6f, 6, trunk);
                b.FrustumY(at + new Vector3(0f, 0.5f, 0f), 0.55f, 0.6f, 0.5f, 8, leaves);
                b.FrustumY(at + new Vector3(0f, 1.0f, 0f), 0.6f, 0.2f, 0.45f, 8, leaves);
            }
        });
        // Red mesas in the back right corner.
        b.FrustumY(new Vector3(15.5f, 0f, 15f), 3.8f, 3.0f, 2.8f, 9, mesa);
        b.FrustumY(new Vector3(11f, 0f, 17.8f), 1.9f, 1.5f, 1.9f, 8, mesa);
        b.FrustumY(new Vector3(-16.6f, 0f, 0f), 1.8f, 1.4f, 1.4f, 8, mesa);
        MapArt.Draw(MapArt.Child(parent, "Trees"), b.Build("map_scenery_usa"),
            MapArt.Lit("Tree_Trunk", new Color(0.52f, 0.36f, 0.26f)),
            MapArt.Lit("Tree_Leaves", new Color(0.32f, 0.60f, 0.30f)),
            MapArt.Lit("Cactus", new Color(0.36f, 0.66f, 0.40f)),
            MapArt.Lit("Mesa", new Color(0.80f, 0.42f, 0.28f)));
        Pond(parent, new Vector3(-9f, 0f, 8f), 2.0f);
    }

    // Trees on a jittered grid where the map is clear.
    private static void Trees(Func<Vector2, bool> clear, int tries, int salt, Action<Vector2, int> plant)
    {
        var planted = 0;
        for (var i = 0; i < tries; i++)
        {
            // Each try is one point within 20 in x and 19.5 in z, from two neighbouring salts, so
            // a caller uses up both salt and salt + 1. A point that is not clear is dropped and
            // not tried again, so tries is an upper limit.
            var p = new Vector2(Jitter(i, salt) * 20f, Jitter(i, salt + 1) * 19.5f);
            if (clear(p))
            {
                // The count goes up only here, so plant gets 0, 1, 2 and so on without gaps.
                plant(p, planted++);
            }
        }
    }

    private static void Pond(SceneObject parent, Vector3 centre, float radius)
    {
        var b = new ShapeMeshes(2);
        // Two flat ovals: a radius of 2 gives a shore of 2.5 by 2 and water of 2.1 by 1.64. The
        // water lies 0.02 higher, or the shore would hide it or flicker through.
        b.Disc(centre + new Vector3(0f, 0.02f, 0f), new Vector3(radius * 1.25f, 0f, 0f), new Vector3(0f, 0f, radius), Vector3.UnitY, 20, 0, Color.White);
        b.Disc(centre + new Vector3(0f, 0.04f, 0f), new Vector3(radius * 1.05f, 0f, 0f), new Vector3(0f, 0f, radius * 0.82f), Vector3.UnitY, 20, 1, Color.White);
        MapArt.Draw(MapArt.Child(parent, "Pond"), b.Build("map_pond"),
            MapArt.Lit("Pond_Shore", new Color(0.94f, 0.88f, 0.66f)),
            MapArt.Lit("Pond_Water", new Color(0.36f, 0.66f, 0.92f)));
    }

    // A rounded card over the building: the stage number and three star slots with the stars earned on top.
    private static SceneObject Panel(bool large)
    {
        var root = new SceneObject(large ? "NodeUIPanel_Max" : "NodeUIPanel");
        // The position is local, so the panel belongs under a building node. That node is not
        // turned, which keeps the anchor on the side of the road.
        root.Transform.LocalPosition = PanelAnchor;
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = -100;
        var follower = root.AddComponent<WorldFollower>();

        var size = large ? new Vector2(136f, 90f) : new Vector2(104f, 70f);
        // Hangs below its anchor, so it never hides its own building.
        var face = UIFactory.CreatePanel(root.Transform, LevelNodePanel.FaceName, Vector2.Zero, Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f, 1f));
        follower.Target = face;
        follower.LiftPixels = -2f;
        var back = face.SceneObject.AddComponent<Image>();
        back.Sprite = ResourceStore.Load<Sprite>("UI/Panel");
        back.Type = ImageType.Sliced;
        back.Border = IconAssets.PanelBorder;
        back.Color = large ? new Color(0.62f, 0.36f, 0.08f, 0.92f) : new Color(0.12f, 0.16f, 0.28f, 0.86f);
        // Ray casts are off for the card, the text and the stars, so the panel does not take taps
        // meant for what lies behind it.
        back.RaycastTarget = false;

        var title = UIFactory.CreatePanel(face.Transform, "Title", new Vector2(0f, 0.45f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        var level = UIFactory.CreateText(title.Transform, "Level", "0", large ? 38 : 30);
        level.Color = large ? new Color(1f, 0.92f, 0.55f) : Color.White;
        level.RaycastTarget = false;

        var starSize = large ? 34f : 27f;
        var slots = UIFactory.CreatePanel(face.Transform, "Slots", new Vector2(0f, 0f), new Vector2(1f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The same area as Slots, so a star with the same offset covers its slot exactly.
        var stars = UIFactory.CreatePanel(face.Transform, LevelNodePanel.StarsPath, new Vector2(0f, 0f), new Vector2(1f, 0.5f), Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < 3; i++)
        {
            // i - 1 gives -1, 0 and 1, which centres the row: the stars are 36 apart on the large
            // panel and 29 on the small one.
            var at = new Vector2((i - 1) * (starSize + 2f), 2f);
            UIFactory.CreateImage(slots.Transform, "Slot", ResourceStore.Load<Sprite>("UI/Star_Empty"), Color.White, new Vector2(starSize), at).RaycastTarget = false;
            UIFactory.CreateImage(stars.Transform, "Star", ResourceStore.Load<Sprite>("UI/Star_Full"), Color.White, new Vector2(starSize), at).RaycastTarget = false;
        }
        return root;
    }
}
