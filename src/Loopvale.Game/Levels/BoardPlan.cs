using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>
/// One try at a stage, shared by the steps that lay it out: the recipe and its random stream, the routes, the
/// solved track, the start arrangement and the solution's moves, with the board's geometry. Directions: 0 next
/// row (+size), 1 next column, 2 previous row, 3 previous column.
/// </summary>
internal sealed class BoardPlan
{
    /// <summary>Piece kind of a start station.</summary>
    public const int StartKind = (int)PathwayNodeEnum.SingleEndPoint_Traffic;

    /// <summary>Piece kind of an end station.</summary>
    public const int EndKind = (int)PathwayNodeEnum.SingleEndPoint;

    private static readonly (int Column, int Row)[] s_Steps = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    public BoardPlan(StageRecipe recipe, LevelRandom random, PieceArms arms)
    {
        Recipe = recipe;
        Random = random;
        Arms = arms;
        Size = recipe.Size;
    }

    public StageRecipe Recipe { get; }

    public LevelRandom Random { get; }

    public PieceArms Arms { get; }

    /// <summary>Side of the board.</summary>
    public int Size { get; }

    /// <summary>Cells of the board.</summary>
    public int Cells => Size * Size;

    /// <summary>The start arrangement: at most one piece per cell (floor layers go under raised ones).</summary>
    public Dictionary<int, PlannedPiece> Start { get; } = new();

    /// <summary>The solved track piece of every route cell.</summary>
    public Dictionary<int, PlannedPiece> Track { get; } = new();

    /// <summary>The directions the track of a route cell must connect toward.</summary>
    public Dictionary<int, int[]> Needed { get; } = new();

    /// <summary>Cells kept empty (where a junction's spare arm points).</summary>
    public HashSet<int> Reserved { get; } = new();

    /// <summary>Cells something stands on.</summary>
    public HashSet<int> Taken { get; } = new();

    /// <summary>Route cells an element already works on.</summary>
    public HashSet<int> Elements { get; } = new();

    public List<PlannedRoute> Routes { get; } = new();

    /// <summary>The solution in steps; the order inside a step matters (a blocker goes first), not the order of steps.</summary>
    public List<List<LevelMove>> Steps { get; } = new();

    /// <summary>The moves that solve the start, once the steps are shuffled into it.</summary>
    public List<LevelMove> Solution { get; } = new();

    public int Column(int cell) => cell % Size;

    public int Row(int cell) => cell / Size;

    public int Step(int cell, int direction)
    {
        var c = Column(cell) + s_Steps[direction].Column;
        var r = Row(cell) + s_Steps[direction].Row;
        return c < 0 || c >= Size || r < 0 || r >= Size ? -1 : c + r * Size;
    }

    public int Direction(int from, int to)
    {
        for (var d = 0; d < 4; d++)
        {
            if (Step(from, d) == to)
            {
                return d;
            }
        }
        throw new InvalidOperationException($"cells {from} and {to} are not neighbours");
    }

    public int Distance(int a, int b) => Math.Abs(Column(a) - Column(b)) + Math.Abs(Row(a) - Row(b));

    public bool OnEdge(int cell) => Column(cell) == 0 || Row(cell) == 0 || Column(cell) == Size - 1 || Row(cell) == Size - 1;

    public bool IsCorner(int cell) => (Column(cell) == 0 || Column(cell) == Size - 1) && (Row(cell) == 0 || Row(cell) == Size - 1);

    // The direction from an edge cell into the board.
    public int Inward(int cell) =>
        Row(cell) == 0 ? 0 : Column(cell) == 0 ? 1 : Row(cell) == Size - 1 ? 2 : 3;

    public bool Free(int cell) => cell >= 0 && !Taken.Contains(cell) && !Reserved.Contains(cell);

    public int Shift(int cell, int dc, int dr)
    {
        var c = Column(cell) + dc;
        var r = Row(cell) + dr;
        return c < 0 || c >= Size || r < 0 || r >= Size ? -1 : c + r * Size;
    }

    public IEnumerable<int> Interior(PlannedRoute route) => route.Cells.Skip(1).Take(route.Cells.Count - 2);

    public PlannedRoute? GroundRoute => Routes.FirstOrDefault(r => r.Level == 0);

    public PlannedRoute? RaisedRoute => Routes.FirstOrDefault(r => r.Level > 0);

    public List<int> Open(PlannedRoute? route) =>
        route is null ? [] : Interior(route).Where(c => !Elements.Contains(c)).ToList();

    // A free cell for a piece's start, near <paramref name="near"/> when the recipe says so.
    public int Home(int near)
    {
        var cells = Enumerable.Range(0, Cells).Where(Free).ToList();
        if (Recipe.Reach > 0)
        {
            var close = cells.Where(c => Distance(c, near) <= Recipe.Reach).ToList();
            if (close.Count > 0)
            {
                cells = close;
            }
        }
        return cells.Count == 0 ? -1 : Random.Pick(cells);
    }

    public IReadOnlyList<int> DecoyKinds => Recipe.CurvedT
        ? [2, 3, 4, 5]
        : [2, 3, 4];

    public static PlannedPiece Copy(PlannedPiece p) => new()
    {
        Cell = p.Cell,
        Kind = p.Kind,
        Orientation = p.Orientation,
        Height = p.Height,
        Control = p.Control,
        GroupId = p.GroupId,
        GroupType = p.GroupType,
        Center = p.Center,
        GroupAngle = p.GroupAngle,
    };
}

/// <summary>A piece as the plan places it.</summary>
internal sealed class PlannedPiece
{
    public int Cell;
    public int Kind;
    public int Orientation;
    public int Height;
    public int Control;
    public int GroupId;
    public int GroupType;
    public bool Center;
    public int GroupAngle;
}

/// <summary>A route of cells from a start station to an end station, at one level.</summary>
internal sealed class PlannedRoute
{
    public List<int> Cells = new();
    public int Level;
    public int Start => Cells[0];
    public int End => Cells[^1];
}
