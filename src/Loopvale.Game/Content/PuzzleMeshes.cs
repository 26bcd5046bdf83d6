using System.Numerics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Game.Content;

/// <summary>
/// Small generated meshes for the puzzle's models: plates, blocks and road strips. Faces are wound clockwise
/// seen from the front (the engine's left-handed frame) and get flat normals.
/// </summary>
internal sealed class PuzzleMeshes
{
    private readonly List<Vector3> m_Vertices = new();
    private readonly List<Vector2> m_Uv2 = new();
    private readonly List<List<int>> m_SubMeshes = new();

    private PuzzleMeshes(int subMeshCount)
    {
        for (var i = 0; i < subMeshCount; i++)
        {
            m_SubMeshes.Add(new List<int>());
        }
    }

    /// <summary>Half the side of a piece's plate: a small gap shows between neighbouring cells.</summary>
    public const float PlateHalf = 0.47f;

    /// <summary>Cut of the plate's corners.</summary>
    public const float PlateChamfer = 0.09f;

    /// <summary>Top of a piece's plate; a stacking level is 0.5, so stacked plates leave a thin seam.</summary>
    public const float PlateTop = 0.46f;

    /// <summary>Height of the road above the piece's base.</summary>
    public const float RoadY = 0.47f;

    /// <summary>Width of the road bed.</summary>
    public const float RoadWidth = 0.34f;

    /// <summary>Width of the road's centre line.</summary>
    public const float LineWidth = 0.05f;

    /// <summary>Height of the handling marks: just above the plate, a hair under the road.</summary>
    public const float MarkY = PlateTop + 0.006f;

    /// <summary>
    /// Where the handling marks' −x/−z corner arrow sits at orientation 0; each sign has one such arrow in
    /// every corner, which no kind's road crosses (the curves bend round near the middle, the straight arms
    /// keep to the middle band).
    /// </summary>
    public static readonly Vector2 MarkCentre = new(-0.318f, -0.318f);

    /// <summary>A rounded plate from <paramref name="bottom"/> to <paramref name="top"/>: top face in slot 0, rim in slot 1.</summary>
    public static Mesh Plate(string name, float bottom, float top, float half = PlateHalf, float chamfer = PlateChamfer)
    {
        var b = new PuzzleMeshes(2);
        b.AddPrism(Octagon(Vector2.Zero, half, chamfer), bottom, top, topSlot: 0, sideSlot: 1);
        return b.Build(name);
    }

    /// <summary>
    /// A plate over several cells (offsets in cells from the carrying member), bridged where cells touch:
    /// top in slot 0, rim in slot 1.
    /// </summary>
    public static Mesh GroupPlate(string name, IReadOnlyList<(int X, int Z)> cells, float bottom, float top)
    {
        var b = new PuzzleMeshes(2);
        // Indexed, and the set filled by hand: a board's plates are made in the frame it is built, where an
        // enumerator over the list (and its code, compiled then) would cost that frame.
        var set = new HashSet<(int, int)>(cells.Count);
        for (var i = 0; i < cells.Count; i++)
        {
            var (x, z) = cells[i];
            set.Add((x, z));
            b.AddPrism(Octagon(new Vector2(x, z), PlateHalf, PlateChamfer), bottom, top, 0, 1);
        }
        // Bridges over the seam between neighbouring cells, so the group reads as one rigid block.
        for (var i = 0; i < cells.Count; i++)
        {
            var (x, z) = cells[i];
            if (set.Contains((x + 1, z)))
            {
                b.AddPrism(Rect(new Vector2(x + 0.5f, z), 1f - 2f * PlateHalf + 0.02f, 2f * (PlateHalf - PlateChamfer)), bottom, top, 0, 1);
            }
            if (set.Contains((x, z + 1)))
            {
                b.AddPrism(Rect(new Vector2(x, z + 0.5f), 2f * (PlateHalf - PlateChamfer), 1f - 2f * PlateHalf + 0.02f), bottom, top, 0, 1);
            }
        }
        return b.Build(name);
    }

    /// <summary>A box (top and sides) with its base centre at <paramref name="baseCenter"/>, in one slot.</summary>
    public static Mesh Box(string name, Vector3 baseCenter, Vector3 size) => Boxes(name, [(baseCenter, size, 0)], 1);

    /// <summary>Several boxes (base centre, size, slot) in one mesh.</summary>
    public static Mesh Boxes(string name, IReadOnlyList<(Vector3 BaseCenter, Vector3 Size, int Slot)> boxes, int slots)
    {
        var b = new PuzzleMeshes(slots);
        foreach (var (c, s, slot) in boxes)
        {
            b.AddPrism(Rect(new Vector2(c.X, c.Z), s.X, s.Z), c.Y, c.Y + s.Y, slot, slot);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A flat "turn" sign facing up round <paramref name="centre"/> (x, z): four arrows curving clockwise (seen
    /// from above, the way a piece turns) in the plate's four corners, outside every road, so the sign is as
    /// wide as the piece and reads at a glance even on the largest board. One slot.
    /// </summary>
    public static Mesh TurnMark(string name, Vector2 centre)
    {
        var b = new PuzzleMeshes(1);
        const float Mid = 0.465f;
        const float Half = 0.04f;
        const float HeadHalf = 0.07f;
        const float HeadLength = 0.08f;
        // Each arrow runs from 12 degrees before its corner's diagonal to 10 after it, then its head.
        const float Before = 12f * MathF.PI / 180f;
        const float After = 10f * MathF.PI / 180f;
        const int Segments = 5;
        for (var corner = 0; corner < 4; corner++)
        {
            var diagonal = (45f + 90f * corner) * MathF.PI / 180f;
            var start = diagonal + Before;
            var end = diagonal - After;
            for (var i = 0; i < Segments; i++)
            {
                var t0 = start - (start - end) * i / Segments;
                var t1 = start - (start - end) * (i + 1) / Segments;
                b.AddFlat([
                    Polar(centre, Mid + Half, t0), Polar(centre, Mid + Half, t1),
                    Polar(centre, Mid - Half, t1), Polar(centre, Mid - Half, t0),
                ], MarkY, 0);
            }
            var tangent = new Vector2(MathF.Sin(end), -MathF.Cos(end));
            b.AddFlat([
                Polar(centre, Mid + HeadHalf, end), Polar(centre, Mid, end) + tangent * HeadLength,
                Polar(centre, Mid - HeadHalf, end),
            ], MarkY, 0);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A flat "can be moved anywhere" sign facing up round <paramref name="centre"/> (x, z): four arrows
    /// pointing out along the diagonals into the plate's corners, outside every road, as wide as the piece.
    /// Along the diagonals it stands upright as a "+" under the stage's corner view. One slot.
    /// </summary>
    public static Mesh DragMark(string name, Vector2 centre)
    {
        var b = new PuzzleMeshes(1);
        const float From = 0.4f;
        const float Neck = 0.5f;
        const float Tip = 0.585f;
        const float BarHalf = 0.045f;
        const float HeadHalf = 0.09f;
        var diagonal = Vector2.Normalize(Vector2.One);
        foreach (var d in new[] { diagonal, new Vector2(diagonal.X, -diagonal.Y), -diagonal, new Vector2(-diagonal.X, diagonal.Y) })
        {
            var side = new Vector2(d.Y, -d.X);
            b.AddFlat([centre + d * From + side * BarHalf, centre + d * Neck + side * BarHalf,
                centre + d * Neck - side * BarHalf, centre + d * From - side * BarHalf], MarkY, 0);
            b.AddFlat([centre + d * Neck + side * HeadHalf, centre + d * Tip, centre + d * Neck - side * HeadHalf], MarkY, 0);
        }
        return b.Build(name);
    }

    /// <summary>
    /// The road of a piece whose points face <paramref name="directions"/> at orientation 0 (0 +z, 1 +x,
    /// 2 −z, 3 −x), bed in slot 0 and centre line in slot 1. <paramref name="curved"/> joins the first point
    /// with each later one by a quarter curve (a straight join where they are opposite); otherwise every point
    /// runs straight to the centre. UV2.x runs 0 at the first point's edge to 1 at the far ends.
    /// </summary>
    public static Mesh Road(string name, IReadOnlyList<int> directions, bool curved)
    {
        var b = new PuzzleMeshes(2);
        if (directions.Count == 0)
        {
            return b.Build(name);
        }
        var first = Dir(directions[0]);
        if (directions.Count == 1)
        {
            b.AddRoadPath([first * 0.5f, Vector3.Zero], [0f, 0.5f]);
            return b.Build(name);
        }
        for (var i = 1; i < directions.Count; i++)
        {
            var other = Dir(directions[i]);
            var opposite = Vector3.Dot(first, other) < -0.5f;
            if (curved && !opposite)
            {
                b.AddRoadPath(Arc(first, other, 12), Steps(13));
            }
            else if (i == 1 || curved)
            {
                b.AddRoadPath([first * 0.5f, Vector3.Zero, other * 0.5f], [0f, 0.5f, 1f]);
            }
            else
            {
                // A branch of a straight junction leaves from the centre.
                b.AddRoadPath([Vector3.Zero, other * 0.5f], [0.5f, 1f]);
            }
        }
        return b.Build(name);
    }

    private static Vector3 Dir(int direction) => (((direction % 4) + 4) % 4) switch
    {
        0 => Vector3.UnitZ,
        1 => Vector3.UnitX,
        2 => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    // A quarter circle from the middle of edge a to the middle of edge b around their shared corner.
    private static Vector3[] Arc(Vector3 a, Vector3 b, int segments)
    {
        var corner = (a + b) * 0.5f;
        var from = a * 0.5f - corner;
        var to = b * 0.5f - corner;
        var points = new Vector3[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments * MathF.PI * 0.5f;
            points[i] = corner + from * MathF.Cos(t) + to * MathF.Sin(t);
        }
        return points;
    }

    private static float[] Steps(int count)
    {
        var steps = new float[count];
        for (var i = 0; i < count; i++)
        {
            steps[i] = i / (float)(count - 1);
        }
        return steps;
    }

    private static Vector2 Polar(Vector2 centre, float radius, float angle) =>
        centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;

    private static Vector2[] Octagon(Vector2 c, float half, float chamfer) =>
    [
        // Clockwise seen from above (+x right, +z up).
        new(c.X - half + chamfer, c.Y + half), new(c.X + half - chamfer, c.Y + half),
        new(c.X + half, c.Y + half - chamfer), new(c.X + half, c.Y - half + chamfer),
        new(c.X + half - chamfer, c.Y - half), new(c.X - half + chamfer, c.Y - half),
        new(c.X - half, c.Y - half + chamfer), new(c.X - half, c.Y + half - chamfer),
    ];

    private static Vector2[] Rect(Vector2 c, float sizeX, float sizeZ)
    {
        var hx = sizeX * 0.5f;
        var hz = sizeZ * 0.5f;
        return [new(c.X - hx, c.Y + hz), new(c.X + hx, c.Y + hz), new(c.X + hx, c.Y - hz), new(c.X - hx, c.Y - hz)];
    }

    private void AddRoadPath(IReadOnlyList<Vector3> centre, IReadOnlyList<float> along)
    {
        AddStrip(centre, along, RoadWidth, RoadY, slot: 0);
        AddStrip(centre, along, LineWidth, RoadY + 0.004f, slot: 1);
    }

    private void AddStrip(IReadOnlyList<Vector3> centre, IReadOnlyList<float> along, float width, float y, int slot)
    {
        var tris = m_SubMeshes[slot];
        var start = m_Vertices.Count;
        for (var i = 0; i < centre.Count; i++)
        {
            var forward = i + 1 < centre.Count ? centre[i + 1] - centre[i] : centre[i] - centre[i - 1];
            if (i > 0 && i + 1 < centre.Count)
            {
                forward = centre[i + 1] - centre[i - 1];
            }
            forward = Vector3.Normalize(forward);
            var right = new Vector3(forward.Z, 0f, -forward.X) * (width * 0.5f);
            var p = new Vector3(centre[i].X, y, centre[i].Z);
            m_Vertices.Add(p - right);
            m_Vertices.Add(p + right);
            m_Uv2.Add(new Vector2(along[i], 0f));
            m_Uv2.Add(new Vector2(along[i], 1f));
        }
        for (var i = 0; i + 1 < centre.Count; i++)
        {
            var l0 = start + i * 2;
            var r0 = l0 + 1;
            var l1 = l0 + 2;
            var r1 = l0 + 3;
            tris.AddRange([l0, l1, r0, r0, l1, r1]);
        }
    }

    // A convex polygon at height y facing up, given in either turning sense.
    private void AddFlat(Vector2[] polygon, float y, int slot)
    {
        var area = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area > 0f)
        {
            // Counter-clockwise seen from above would face down.
            polygon = polygon.Reverse().ToArray();
        }
        AddFan(polygon, y, slot);
    }

    // A fan around the centre of a convex polygon that runs clockwise seen from above.
    private void AddFan(Vector2[] polygon, float y, int slot)
    {
        var centre = Vector2.Zero;
        foreach (var p in polygon)
        {
            centre += p;
        }
        centre /= polygon.Length;
        var c = AddVertex(new Vector3(centre.X, y, centre.Y));
        var first = m_Vertices.Count;
        foreach (var p in polygon)
        {
            AddVertex(new Vector3(p.X, y, p.Y));
        }
        for (var i = 0; i < polygon.Length; i++)
        {
            m_SubMeshes[slot].AddRange([c, first + i, first + (i + 1) % polygon.Length]);
        }
    }

    private void AddPrism(Vector2[] polygon, float bottom, float top, int topSlot, int sideSlot)
    {
        // Top: the (convex, clockwise) polygon itself.
        AddFan(polygon, top, topSlot);
        // Sides, each with its own vertices so the edges stay sharp.
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var topA = AddVertex(new Vector3(a.X, top, a.Y));
            var topB = AddVertex(new Vector3(b.X, top, b.Y));
            var botA = AddVertex(new Vector3(a.X, bottom, a.Y));
            var botB = AddVertex(new Vector3(b.X, bottom, b.Y));
            m_SubMeshes[sideSlot].AddRange([botA, topB, topA, botA, botB, topB]);
        }
    }

    private int AddVertex(Vector3 v)
    {
        m_Vertices.Add(v);
        m_Uv2.Add(Vector2.Zero);
        return m_Vertices.Count - 1;
    }

    private Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = m_Vertices.ToArray(),
            UV2 = m_Uv2.ToArray(),
        };
        for (var i = 0; i < m_SubMeshes.Count; i++)
        {
            mesh.SetTriangles(m_SubMeshes[i].ToArray(), i);
        }
        mesh.RecalculateNormals();
        return mesh;
    }
}
