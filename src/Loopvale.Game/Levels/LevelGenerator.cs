using System.Globalization;
using System.Text;
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;
using VexFrame.Core;

namespace Loopvale.Game.Levels;

/// <summary>One generated stage: its level record, its solution record and how many tries it took.</summary>
public sealed record GeneratedStage(LevelEntity Level, LevelSolutionEntity Solution, StageRecipe Recipe, int Attempts, string Notes);

/// <summary>
/// Builds stages to their recipes. A stage is laid out as its solved track first (paths of track between the
/// stations, junctions, raised track, a rigid group), then taken apart by a known list of player moves (pieces
/// turned away, carried off, blockers put on raised floor) which, played forward, is the solution. Every try is
/// checked on the game's own board: the start is broken, the solution can be played and solves it, in two-path
/// stages the first start reaches one end only, and the solver finds no shorter solution (the complete search
/// rules out everything up to one move less when its budget allows). Seeded: the same seed gives the same stages.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>The seed the shipped tables were made with.</summary>
    public const long DefaultSeed = 20240611;

    private const int MaxAttempts = 60;
    private readonly LevelSandbox m_Sandbox;
    private readonly long m_Seed;
    private readonly Dictionary<int, int[]> m_Arms = new();

    /// <summary>A generator working on <paramref name="sandbox"/>'s board with <paramref name="seed"/>.</summary>
    public LevelGenerator(LevelSandbox sandbox, long seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        m_Sandbox = sandbox;
        m_Seed = seed;
        var kinds = GameEntry.DataTable?.GetTable<NodeEntity>() ?? throw new InvalidOperationException("the node table is not loaded");
        foreach (var kind in kinds.tableList)
        {
            if (kind.Points.Any(p => p[1] != 0))
            {
                throw new InvalidOperationException($"piece kind {kind.id} has a raised connection point; the generator lays level track only");
            }
            m_Arms[kind.id] = kind.Points.Select(p => p[0]).ToArray();
        }
    }

    /// <summary>Budget of the solver's checks per try.</summary>
    public SolveOptions Checks { get; init; } = new() { ExhaustiveBudget = 1_000_000, BeamBudget = 300_000 };

    /// <summary>Generates every stage of <see cref="StageRecipe.All"/>.</summary>
    public List<GeneratedStage> GenerateAll(Action<GeneratedStage>? progress = null)
    {
        var stages = new List<GeneratedStage>();
        foreach (var recipe in StageRecipe.All)
        {
            var stage = Generate(recipe);
            progress?.Invoke(stage);
            stages.Add(stage);
        }
        return stages;
    }

    /// <summary>Generates the stage of <paramref name="recipe"/>; each stage draws from its own stream of the seed.</summary>
    public GeneratedStage Generate(StageRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var random = new LevelRandom(m_Seed, recipe.Id);
        var rejected = new Dictionary<string, int>();
        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var plan = new Plan(this, recipe, random);
            if (!plan.Lay(out var reason))
            {
                Count(rejected, reason);
                continue;
            }
            var level = plan.ToLevel();
            if (Check(level, plan, recipe, out var solution, out reason))
            {
                var notes = rejected.Count == 0 ? "" : string.Join(", ", rejected.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Key} ×{r.Value}"));
                return new GeneratedStage(level, solution, recipe, attempt, notes);
            }
            Count(rejected, reason);
        }
        throw new InvalidOperationException(
            $"stage {recipe.Id}: no board passed its checks in {MaxAttempts} tries ({string.Join(", ", rejected.Select(r => $"{r.Key} ×{r.Value}"))})");
    }

    private static void Count(Dictionary<string, int> rejected, string reason) =>
        rejected[reason] = rejected.GetValueOrDefault(reason) + 1;

    // ---- the checks on the game's board ----

    private bool Check(LevelEntity level, Plan plan, StageRecipe recipe, out LevelSolutionEntity solution, out string reason)
    {
        solution = new LevelSolutionEntity { id = level.id };
        if (!level.Validate(out _) || !m_Sandbox.Build(level))
        {
            reason = "record rejected";
            return false;
        }
        var board = new PuzzleBoard(m_Sandbox);
        if (board.IsSolved())
        {
            reason = "solved at start";
            return false;
        }
        var undos = new List<MoveUndo>();
        var moves = plan.Solution;
        for (var i = 0; i < moves.Count; i++)
        {
            if (!board.TryApply(moves[i], out var undo))
            {
                reason = "solution move refused";
                return false;
            }
            undos.Add(undo);
            if (i < moves.Count - 1 && board.IsSolved())
            {
                reason = "solved early";
                return false;
            }
        }
        if (!board.IsSolved())
        {
            reason = "solution leaves it unsolved";
            return false;
        }
        var nodes = m_Sandbox.Board;
        if (level.GetPathCount > 1 && nodes.pathList[0].Count(n => n.PathwayEnum == PathwayEnum.End) != 1)
        {
            reason = "first start reaches both ends";
            return false;
        }
        solution.moves = moves.Select(m => m.ToString()).ToArray();
        solution.solved = LevelText.Pieces(nodes.pathwayNodes);
        solution.paths = nodes.pathList.Select(p => string.Join(" ", p.Select(n => n.CurID.ToString(CultureInfo.InvariantCulture)))).ToArray();
        board.UndoAll(undos);

        var options = Checks with { MaxExhaustiveDepth = moves.Count - 1, GuidedWhenComplete = false };
        var result = new LevelSolver(board).Solve(options);
        if (result.Moves is { } shorter && shorter.Count < moves.Count)
        {
            reason = "shorter solution";
            return false;
        }
        if (recipe.Id > 2 && result.SearchedDepth < 1)
        {
            reason = "one-move check unfinished";
            return false;
        }
        solution.fewest = moves.Count;
        solution.searched = result.SearchedDepth;
        reason = "";
        return true;
    }

    // ---- helpers over the node table ----

    /// <summary>The directions a piece of <paramref name="kind"/> turned to <paramref name="orientation"/> connects toward.</summary>
    private int[] Arms(int kind, int orientation) =>
        m_Arms.TryGetValue(kind, out var arms) ? arms.Select(a => (a + orientation) % 4).ToArray() : [];

    private bool Covers(int kind, int orientation, int[] needed)
    {
        var arms = Arms(kind, orientation);
        return needed.All(arms.Contains);
    }

    // ---- the layout of one try ----

    private sealed class Piece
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

    private sealed class Route
    {
        public List<int> Cells = new();
        public int Level;
        public int Start => Cells[0];
        public int End => Cells[^1];
    }

    // Directions: 0 next row (+mapSize), 1 next column, 2 previous row, 3 previous column.
    private static readonly (int Column, int Row)[] s_Steps = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    private sealed class Plan
    {
        private const int StartKind = (int)PathwayNodeEnum.SingleEndPoint_Traffic;
        private const int EndKind = (int)PathwayNodeEnum.SingleEndPoint;
        private readonly LevelGenerator m_Owner;
        private readonly StageRecipe m_Recipe;
        private readonly LevelRandom m_Random;
        private readonly int m_Size;
        // The start arrangement: at most one piece per cell (floor layers go under raised ones).
        private readonly Dictionary<int, Piece> m_Start = new();
        // The solved track piece of every route cell.
        private readonly Dictionary<int, Piece> m_Track = new();
        private readonly Dictionary<int, int[]> m_Needed = new();
        private readonly HashSet<int> m_Reserved = new();
        private readonly HashSet<int> m_Taken = new();
        private readonly HashSet<int> m_Elements = new();
        private readonly List<Route> m_Routes = new();
        private readonly List<List<LevelMove>> m_Steps = new();

        public Plan(LevelGenerator owner, StageRecipe recipe, LevelRandom random)
        {
            m_Owner = owner;
            m_Recipe = recipe;
            m_Random = random;
            m_Size = recipe.Size;
        }

        public List<LevelMove> Solution { get; } = new();

        private int Cells => m_Size * m_Size;

        public bool Lay(out string reason)
        {
            if (!LayRoutes())
            {
                reason = "no route";
                return false;
            }
            LayTrack();
            if (!LayJunctions())
            {
                reason = "no junction";
                return false;
            }
            foreach (var (cell, piece) in m_Track)
            {
                m_Start[cell] = Copy(piece);
            }
            // Elements that need the most room come first.
            if (!LayGroup() || !LaySwaps() || !LayBuilds() || !LayPedestals() || !LayDrags())
            {
                reason = "no room";
                return false;
            }
            if (!LayTurns())
            {
                reason = "no turns";
                return false;
            }
            LaySettled();
            LayDecoys();
            // The order of the steps does not matter, only the order inside each step (a blocker goes first).
            m_Random.Shuffle(m_Steps);
            foreach (var step in m_Steps)
            {
                Solution.AddRange(step);
            }
            reason = "";
            return true;
        }

        public LevelEntity ToLevel()
        {
            var pieces = m_Start.Values.OrderBy(p => p.Cell).ToList();
            var text = new StringBuilder();
            foreach (var p in pieces)
            {
                if (text.Length > 0)
                {
                    text.Append(',');
                }
                text.Append(CultureInfo.InvariantCulture, $"{p.Cell}:{p.Kind}:{p.Orientation}:{p.Height}:{p.Control}");
                if (p.GroupId != 0)
                {
                    text.Append(CultureInfo.InvariantCulture, $"|{p.GroupId}:{p.GroupType}:{(p.Center ? 1 : 0)}:{p.GroupAngle}");
                }
            }
            return new LevelEntity
            {
                id = m_Recipe.Id,
                mapSize = m_Size,
                startId = string.Join(",", m_Routes.Select(r => r.Start.ToString(CultureInfo.InvariantCulture))),
                endId = string.Join(",", m_Routes.Select(r => r.End.ToString(CultureInfo.InvariantCulture))),
                build = BuildText(),
                tipAngle = TipAngle(),
                nodeParams = text.ToString(),
            };
        }

        // ---- geometry ----

        private int Column(int cell) => cell % m_Size;

        private int Row(int cell) => cell / m_Size;

        private int Step(int cell, int direction)
        {
            var c = Column(cell) + s_Steps[direction].Column;
            var r = Row(cell) + s_Steps[direction].Row;
            return c < 0 || c >= m_Size || r < 0 || r >= m_Size ? -1 : c + r * m_Size;
        }

        private int Direction(int from, int to)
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

        private int Distance(int a, int b) => Math.Abs(Column(a) - Column(b)) + Math.Abs(Row(a) - Row(b));

        private bool OnEdge(int cell) => Column(cell) == 0 || Row(cell) == 0 || Column(cell) == m_Size - 1 || Row(cell) == m_Size - 1;

        private bool IsCorner(int cell) => (Column(cell) == 0 || Column(cell) == m_Size - 1) && (Row(cell) == 0 || Row(cell) == m_Size - 1);

        // The direction from an edge cell into the board.
        private int Inward(int cell) =>
            Row(cell) == 0 ? 0 : Column(cell) == 0 ? 1 : Row(cell) == m_Size - 1 ? 2 : 3;

        private bool Free(int cell) => cell >= 0 && !m_Taken.Contains(cell) && !m_Reserved.Contains(cell);

        // ---- routes ----

        private bool LayRoutes()
        {
            for (var p = 0; p < m_Recipe.Paths; p++)
            {
                var level = m_Recipe.Raised && p == m_Recipe.Paths - 1 ? 1 : 0;
                Route? route = null;
                for (var tries = 0; tries < 40 && route is null; tries++)
                {
                    route = m_Recipe.Line ? LineRoute() : RandomRoute();
                }
                if (route is null)
                {
                    return false;
                }
                route.Level = level;
                m_Routes.Add(route);
                foreach (var cell in route.Cells)
                {
                    m_Taken.Add(cell);
                }
            }
            return true;
        }

        private Route LineRoute()
        {
            var row = m_Size / 2;
            var route = new Route();
            for (var c = 0; c < m_Size; c++)
            {
                route.Cells.Add(c + row * m_Size);
            }
            return route;
        }

        private Route? RandomRoute()
        {
            var edge = Enumerable.Range(0, Cells).Where(c => OnEdge(c) && !IsCorner(c) && Free(c)).ToList();
            if (edge.Count < 2)
            {
                return null;
            }
            var start = m_Random.Pick(edge);
            var ends = edge.Where(c => Distance(c, start) >= m_Size - 1).ToList();
            if (ends.Count == 0)
            {
                return null;
            }
            var end = m_Random.Pick(ends);
            var from = Step(start, Inward(start));
            var to = Step(end, Inward(end));
            if (from == to || !Free(from) || !Free(to) || NextToOtherStation(start) || NextToOtherStation(end))
            {
                return null;
            }
            var two = m_Recipe.Paths > 1;
            var min = two ? m_Size - 1 : m_Size;
            var max = two ? m_Size + 4 : 2 * m_Size + 1;
            var path = new List<int> { from };
            var used = new HashSet<int> { start, end, from };
            var steps = 0;
            if (!Walk(from, to, path, used, min, max, ref steps))
            {
                return null;
            }
            var route = new Route();
            route.Cells.Add(start);
            route.Cells.AddRange(path);
            route.Cells.Add(end);
            return route;
        }

        private bool NextToOtherStation(int cell) =>
            m_Routes.Any(r => Distance(r.Start, cell) <= 1 || Distance(r.End, cell) <= 1);

        // A self-avoiding walk that never runs alongside itself, so the track reads clearly.
        private bool Walk(int at, int target, List<int> path, HashSet<int> used, int min, int max, ref int steps)
        {
            if (++steps > 4000)
            {
                return false;
            }
            if (at == target)
            {
                return path.Count >= min && path.Count <= max;
            }
            var directions = new List<int> { 0, 1, 2, 3 };
            m_Random.Shuffle(directions);
            foreach (var d in directions)
            {
                var next = Step(at, d);
                if (next < 0 || used.Contains(next) || !Free(next) || path.Count + 1 + Distance(next, target) > max)
                {
                    continue;
                }
                var touches = false;
                for (var e = 0; e < 4 && !touches; e++)
                {
                    var side = Step(next, e);
                    touches = side >= 0 && side != at && path.Contains(side);
                }
                if (touches)
                {
                    continue;
                }
                used.Add(next);
                path.Add(next);
                if (Walk(next, target, path, used, min, max, ref steps))
                {
                    return true;
                }
                path.RemoveAt(path.Count - 1);
                used.Remove(next);
            }
            return false;
        }

        // ---- the solved track ----

        private void LayTrack()
        {
            foreach (var route in m_Routes)
            {
                var cells = route.Cells;
                for (var i = 0; i < cells.Count; i++)
                {
                    var cell = cells[i];
                    int[] needed = i == 0 ? [Direction(cell, cells[1])]
                        : i == cells.Count - 1 ? [Direction(cell, cells[i - 1])]
                        : [Direction(cell, cells[i - 1]), Direction(cell, cells[i + 1])];
                    m_Needed[cell] = needed;
                    int kind;
                    int orientation;
                    if (i == 0 || i == cells.Count - 1)
                    {
                        kind = i == 0 ? StartKind : EndKind;
                        orientation = needed[0];
                    }
                    else
                    {
                        var straight = (needed[0] + 2) % 4 == needed[1];
                        kind = straight ? (int)PathwayNodeEnum.StraightLine : (int)PathwayNodeEnum.CurvedLine;
                        orientation = Enumerable.Range(0, 4).First(o => m_Owner.Covers(kind, o, needed));
                    }
                    m_Track[cell] = new Piece { Cell = cell, Kind = kind, Orientation = orientation, Height = route.Level };
                }
            }
        }

        private IEnumerable<int> Interior(Route route) => route.Cells.Skip(1).Take(route.Cells.Count - 2);

        private bool LayJunctions()
        {
            var laid = 0;
            var cells = m_Routes.SelectMany(Interior).ToList();
            m_Random.Shuffle(cells);
            foreach (var cell in cells)
            {
                if (laid == m_Recipe.Junctions)
                {
                    break;
                }
                // The second nation's track shows off the curved junction; its first junction always is one.
                var kind = m_Recipe.CurvedT && (laid == 0 || m_Random.Chance(0.6))
                    ? (int)PathwayNodeEnum.CurvedLine_T
                    : (int)PathwayNodeEnum.StraightLine_T;
                var options = Enumerable.Range(0, 4)
                    .Where(o => m_Owner.Covers(kind, o, m_Needed[cell]))
                    .Where(o => ExtraCell(kind, o, cell) is var extra && (extra < 0 || Free(extra)))
                    .ToList();
                if (options.Count == 0)
                {
                    continue;
                }
                var orientation = m_Random.Pick(options);
                var spare = ExtraCell(kind, orientation, cell);
                if (spare >= 0)
                {
                    // The junction's third arm points at a cell that stays empty, so no track branches off it.
                    m_Reserved.Add(spare);
                }
                m_Track[cell].Kind = kind;
                m_Track[cell].Orientation = orientation;
                laid++;
            }
            return laid == m_Recipe.Junctions;
        }

        // The cell the arm a piece has beyond its track points at; −1 when there is none or it is off the board.
        private int ExtraCell(int kind, int orientation, int cell)
        {
            var extra = m_Owner.Arms(kind, orientation).Except(m_Needed[cell]).ToList();
            return extra.Count == 0 ? -1 : Step(cell, extra[0]);
        }

        // ---- elements ----

        private Route? GroundRoute => m_Routes.FirstOrDefault(r => r.Level == 0);

        private Route? RaisedRoute => m_Routes.FirstOrDefault(r => r.Level > 0);

        private List<int> Open(Route? route) =>
            route is null ? [] : Interior(route).Where(c => !m_Elements.Contains(c)).ToList();

        // A free cell for a piece's start, near <paramref name="near"/> when the recipe says so.
        private int Home(int near)
        {
            var cells = Enumerable.Range(0, Cells).Where(Free).ToList();
            if (m_Recipe.Reach > 0)
            {
                var close = cells.Where(c => Distance(c, near) <= m_Recipe.Reach).ToList();
                if (close.Count > 0)
                {
                    cells = close;
                }
            }
            return cells.Count == 0 ? -1 : m_Random.Pick(cells);
        }

        private bool LayGroup()
        {
            if (m_Recipe.Group is not { } name)
            {
                return true;
            }
            if (GroundRoute is not { } route)
            {
                return false;
            }
            var groupType = PuzzleAssets.GroupModelNames.ToList().IndexOf(name) + 1;
            var cells = Interior(route).ToList();
            var spans = new List<(int[] Members, int Carrier, int Angle)>();
            for (var i = 0; i < cells.Count; i++)
            {
                switch (name)
                {
                    case "block_2" when i + 1 < cells.Count:
                        // The model covers the carrier and the next cell in its turned "next row".
                        spans.Add(([cells[i], cells[i + 1]], cells[i], Direction(cells[i], cells[i + 1])));
                        break;
                    case "block_3" when i + 2 < cells.Count && Direction(cells[i], cells[i + 1]) == Direction(cells[i + 1], cells[i + 2]):
                        spans.Add(([cells[i], cells[i + 1], cells[i + 2]], cells[i + 1], Direction(cells[i], cells[i + 1]) % 2));
                        break;
                    case "block_L" when i + 2 < cells.Count && Direction(cells[i], cells[i + 1]) != Direction(cells[i + 1], cells[i + 2]):
                        var a = Direction(cells[i + 1], cells[i]);
                        var b = Direction(cells[i + 1], cells[i + 2]);
                        // The model's arms are "next row" and "next column" turned by the angle.
                        var angle = (a + 1) % 4 == b ? a : b;
                        spans.Add(([cells[i], cells[i + 1], cells[i + 2]], cells[i + 1], angle));
                        break;
                }
            }
            m_Random.Shuffle(spans);
            foreach (var (members, carrier, angle) in spans)
            {
                var shifts = new List<(int Column, int Row)>();
                for (var dc = -m_Size + 1; dc < m_Size; dc++)
                {
                    for (var dr = -m_Size + 1; dr < m_Size; dr++)
                    {
                        if ((dc != 0 || dr != 0) && members.All(m => Shift(m, dc, dr) is var s && s >= 0 && Free(s)))
                        {
                            shifts.Add((dc, dr));
                        }
                    }
                }
                if (shifts.Count == 0)
                {
                    continue;
                }
                var (sc, sr) = m_Random.Pick(shifts);
                foreach (var member in members)
                {
                    var home = Shift(member, sc, sr);
                    var piece = Copy(m_Track[member]);
                    piece.Cell = home;
                    piece.Control = (int)ENUM_NodeControl.Drag;
                    piece.GroupId = 1;
                    piece.GroupType = groupType;
                    piece.Center = member == carrier;
                    piece.GroupAngle = angle;
                    m_Start.Remove(member);
                    m_Start[home] = piece;
                    m_Taken.Add(home);
                    m_Elements.Add(member);
                }
                var from = Shift(carrier, sc, sr);
                m_Steps.Add([LevelMove.Drag(from, carrier)]);
                return true;
            }
            return false;
        }

        private int Shift(int cell, int dc, int dr)
        {
            var c = Column(cell) + dc;
            var r = Row(cell) + dr;
            return c < 0 || c >= m_Size || r < 0 || r >= m_Size ? -1 : c + r * m_Size;
        }

        private bool LaySwaps()
        {
            for (var i = 0; i < m_Recipe.Swaps; i++)
            {
                var raised = Open(RaisedRoute);
                if (raised.Count == 0)
                {
                    return false;
                }
                var gap = m_Random.Pick(raised);
                m_Elements.Add(gap);
                // The blocker is the piece a ground gap is missing when there is ground track, else a stray piece.
                var ground = Open(GroundRoute).Where(c => !m_Owner.Covers(m_Track[c].Kind, m_Track[c].Orientation, m_Needed[gap])).ToList();
                Piece blocker;
                int blockerTo;
                if (ground.Count > 0)
                {
                    blockerTo = m_Random.Pick(ground);
                    m_Elements.Add(blockerTo);
                    blocker = Copy(m_Track[blockerTo]);
                    m_Start.Remove(blockerTo);
                }
                else
                {
                    blockerTo = Home(gap);
                    if (blockerTo < 0)
                    {
                        return false;
                    }
                    m_Taken.Add(blockerTo);
                    blocker = StrayPiece(gap);
                }
                blocker.Cell = gap;
                blocker.Height = m_Track[gap].Height;
                blocker.Control = (int)ENUM_NodeControl.Drag;
                var right = Carried(gap, Home(gap));
                if (right is null)
                {
                    return false;
                }
                m_Start[gap] = blocker;
                m_Steps.Add([LevelMove.Drag(gap, blockerTo), LevelMove.Drag(right.Cell, gap)]);
            }
            return true;
        }

        private bool LayBuilds()
        {
            for (var i = 0; i < m_Recipe.Builds; i++)
            {
                var raised = Open(RaisedRoute);
                if (raised.Count == 0)
                {
                    return false;
                }
                var gap = m_Random.Pick(raised);
                m_Elements.Add(gap);
                m_Start.Remove(gap);
                var supportHome = Home(gap);
                if (supportHome < 0)
                {
                    return false;
                }
                var support = StrayPiece(gap);
                support.Cell = supportHome;
                support.Height = 0;
                support.Control = (int)ENUM_NodeControl.Drag;
                m_Start[supportHome] = support;
                m_Taken.Add(supportHome);
                var right = Carried(gap, Home(gap));
                if (right is null)
                {
                    return false;
                }
                m_Steps.Add([LevelMove.Drag(supportHome, gap), LevelMove.Drag(right.Cell, gap)]);
            }
            return true;
        }

        private bool LayPedestals()
        {
            for (var i = 0; i < m_Recipe.Pedestals; i++)
            {
                var raised = Open(RaisedRoute);
                if (raised.Count == 0)
                {
                    return false;
                }
                var gap = m_Random.Pick(raised);
                m_Elements.Add(gap);
                // A fixed piece one level down: the right piece is stacked on it.
                var pedestal = StrayPiece(gap);
                pedestal.Cell = gap;
                pedestal.Height = m_Track[gap].Height - 1;
                pedestal.Control = (int)ENUM_NodeControl.Fix;
                m_Start[gap] = pedestal;
                var right = Carried(gap, Home(gap));
                if (right is null)
                {
                    return false;
                }
                m_Steps.Add([LevelMove.Drag(right.Cell, gap)]);
            }
            return true;
        }

        private bool LayDrags()
        {
            for (var i = 0; i < m_Recipe.Drags; i++)
            {
                var ground = Open(GroundRoute);
                if (ground.Count == 0)
                {
                    return false;
                }
                var gap = m_Random.Pick(ground);
                m_Elements.Add(gap);
                m_Start.Remove(gap);
                var right = Carried(gap, Home(gap));
                if (right is null)
                {
                    return false;
                }
                m_Steps.Add([LevelMove.Drag(right.Cell, gap)]);
            }
            return true;
        }

        // The solved piece of <paramref name="gap"/>, draggable, waiting on the ground at <paramref name="home"/>.
        private Piece? Carried(int gap, int home)
        {
            if (home < 0)
            {
                return null;
            }
            var piece = Copy(m_Track[gap]);
            piece.Cell = home;
            piece.Height = 0;
            piece.Control = (int)ENUM_NodeControl.Drag;
            m_Start[home] = piece;
            m_Taken.Add(home);
            return piece;
        }

        // A plain track piece that does not fit the track at <paramref name="cell"/>.
        private Piece StrayPiece(int cell)
        {
            while (true)
            {
                var kind = m_Random.Pick(DecoyKinds);
                var orientation = m_Random.Next(4);
                if (!m_Owner.Covers(kind, orientation, m_Needed[cell]))
                {
                    return new Piece { Kind = kind, Orientation = orientation };
                }
            }
        }

        private IReadOnlyList<int> DecoyKinds => m_Recipe.CurvedT
            ? [2, 3, 4, 5]
            : [2, 3, 4];

        private bool LayTurns()
        {
            if (m_Recipe.TurnPieces == 0)
            {
                return m_Recipe.Taps == 0;
            }
            // Which cells can take which tap counts: turned away by k quarter turns from the first fitting orientation.
            var candidates = new List<(int Cell, Dictionary<int, int> Taps)>();
            foreach (var cell in m_Routes.SelectMany(Interior).Where(c => !m_Elements.Contains(c)))
            {
                var piece = m_Track[cell];
                var options = new Dictionary<int, int>();
                for (var start = 0; start < 4; start++)
                {
                    if (m_Owner.Covers(piece.Kind, start, m_Needed[cell]))
                    {
                        continue;
                    }
                    for (var taps = 1; taps <= 3; taps++)
                    {
                        var o = (start + taps) % 4;
                        if (m_Owner.Covers(piece.Kind, o, m_Needed[cell]))
                        {
                            // Only the laid-out orientation counts, so its spare arm is known to be harmless.
                            if (o == piece.Orientation)
                            {
                                options.TryAdd(taps, start);
                            }
                            break;
                        }
                    }
                }
                if (options.Count > 0)
                {
                    candidates.Add((cell, options));
                }
            }
            // On the second nation's first stage the new piece is the one to turn.
            if (m_Recipe.CurvedT)
            {
                candidates = candidates.OrderByDescending(c => m_Track[c.Cell].Kind == (int)PathwayNodeEnum.CurvedLine_T ? m_Random.Next(100) + 100 : m_Random.Next(100)).ToList();
            }
            else
            {
                m_Random.Shuffle(candidates);
            }
            var chosen = new List<(int Cell, int Taps, int Start)>();
            if (!ChooseTurns(candidates, 0, m_Recipe.TurnPieces, m_Recipe.Taps, chosen))
            {
                return false;
            }
            foreach (var (cell, taps, start) in chosen)
            {
                m_Elements.Add(cell);
                var piece = m_Start[cell];
                piece.Orientation = start;
                piece.Control = (int)ENUM_NodeControl.Rotate;
                m_Steps.Add(Enumerable.Repeat(LevelMove.Turn(cell), taps).ToList());
            }
            return true;
        }

        private bool ChooseTurns(List<(int Cell, Dictionary<int, int> Taps)> candidates, int from, int pieces, int taps, List<(int, int, int)> chosen)
        {
            if (pieces == 0)
            {
                return taps == 0;
            }
            if (taps < pieces || taps > 3 * pieces)
            {
                return false;
            }
            for (var i = from; i < candidates.Count; i++)
            {
                var (cell, options) = candidates[i];
                foreach (var (count, start) in options.OrderBy(_ => m_Random.Next(100)).ToList())
                {
                    chosen.Add((cell, count, start));
                    if (ChooseTurns(candidates, i + 1, pieces - 1, taps - count, chosen))
                    {
                        return true;
                    }
                    chosen.RemoveAt(chosen.Count - 1);
                }
            }
            return false;
        }

        private void LaySettled()
        {
            var cells = m_Routes.SelectMany(Interior).Where(c => !m_Elements.Contains(c) && m_Start.ContainsKey(c)).ToList();
            m_Random.Shuffle(cells);
            foreach (var cell in cells.Take(m_Recipe.SettledTurns))
            {
                m_Start[cell].Control = (int)ENUM_NodeControl.Rotate;
                m_Elements.Add(cell);
            }
        }

        private void LayDecoys()
        {
            var free = Enumerable.Range(0, Cells).Where(Free).ToList();
            m_Random.Shuffle(free);
            var count = (int)Math.Round(free.Count * m_Recipe.Fill);
            var turns = m_Recipe.DecoyTurns;
            var drags = m_Recipe.DecoyDrags;
            foreach (var cell in free.Take(Math.Max(count, turns + drags)))
            {
                var piece = new Piece
                {
                    Cell = cell,
                    Kind = m_Random.Pick(DecoyKinds),
                    Orientation = m_Random.Next(4),
                    Control = turns-- > 0 ? (int)ENUM_NodeControl.Rotate : drags-- > 0 ? (int)ENUM_NodeControl.Drag : (int)ENUM_NodeControl.Fix,
                };
                m_Start[cell] = piece;
                m_Taken.Add(cell);
            }
        }

        // ---- presentation ----

        // The building stands off the board beside the first end station (the one the board lists first).
        private string BuildText()
        {
            if (m_Recipe.Id <= 2 || m_Recipe.Id % 2 == 0)
            {
                return "";
            }
            var end = m_Routes.Select(r => r.End).Min();
            // Side 0 puts the building toward the previous row, 1 the previous column, 2 the next row, 3 the next column.
            var side = Row(end) == 0 ? 0 : Column(end) == 0 ? 1 : Row(end) == m_Size - 1 ? 2 : Column(end) == m_Size - 1 ? 3 : -1;
            return side < 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"0:0:{side}");
        }

        // Hint viewpoints sit at the board's corners: 0 (−x, +z), 1 (−x, −z), 2 (+x, +z), 3 (+x, −z). Raised track
        // hides what lies behind it, so the view comes from the corner farthest from it; on flat boards from the
        // corner nearest the cells the solution works on.
        private int TipAngle()
        {
            var raised = m_Routes.Where(r => r.Level > 0).SelectMany(r => r.Cells).ToList();
            var focus = raised.Count > 0 ? raised : Solution.Select(m => m.To).ToList();
            if (focus.Count == 0)
            {
                return 0;
            }
            var center = (m_Size - 1) * 0.5;
            var x = focus.Average(c => Column(c) - center);
            var z = focus.Average(c => Row(c) - center);
            if (raised.Count > 0)
            {
                x = -x;
                z = -z;
            }
            return (x <= 0, z > 0) switch
            {
                (true, true) => 0,
                (true, false) => 1,
                (false, true) => 2,
                _ => 3,
            };
        }

        private static Piece Copy(Piece p) => new()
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
}
