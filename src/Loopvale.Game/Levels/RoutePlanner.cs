/*
 * Lays the track routes path by path, adding each finished route to the plan's routes and its
 * cells to the taken set before the next path is tried. A line recipe takes the middle row;
 * otherwise two edge stations are drawn at random and a depth-first walk with backtracking joins
 * the cells just inside them. A draw that fails gives null and is simply repeated with new random
 * picks, up to a fixed number of tries per path.
 */
namespace Loopvale.Game.Levels;

/// <summary>
/// The first step of laying out a stage: where its track runs. Each path gets a route of cells from a start
/// station on the board's edge to an end station on it (a straight line across for the first stages), laid
/// so that no two stations stand side by side and no route runs alongside itself.
/// </summary>
internal sealed class RoutePlanner(BoardPlan plan)
{
    public bool LayRoutes()
    {
        for (var p = 0; p < plan.Recipe.Paths; p++)
        {
            var level = plan.Recipe.Raised && p == plan.Recipe.Paths - 1 ? 1 : 0;
            PlannedRoute? route = null;
            for (var tries = 0; tries < 40 && route is null; tries++)
            {
                route = plan.Recipe.Line ? LineRoute() : RandomRoute();
            }
            if (route is null)
            {
                // Routes laid for earlier paths stay in the plan, with their cells taken, so after
                // false the plan is only partly filled.
                return false;
            }
            route.Level = level;
            plan.Routes.Add(route);
            foreach (var cell in route.Cells)
            {
                plan.Taken.Add(cell);
            }
        }
        return true;
    }

    private PlannedRoute LineRoute()
    {
        // Integer division picks the row: size 5 gives row 2, cells 10 to 14.
        var row = plan.Size / 2;
        var route = new PlannedRoute();
        for (var c = 0; c < plan.Size; c++)
        {
            route.Cells.Add(c + row * plan.Size);
        }
        return route;
    }

    private PlannedRoute? RandomRoute()
    {
        var edge = Enumerable.Range(0, plan.Cells).Where(c => plan.OnEdge(c) && !plan.IsCorner(c) && plan.Free(c)).ToList();
        if (edge.Count < 2)
        {
            return null;
        }
        var start = plan.Random.Pick(edge);
        var ends = edge.Where(c => plan.Distance(c, start) >= plan.Size - 1).ToList();
        if (ends.Count == 0)
        {
            return null;
        }
        var end = plan.Random.Pick(ends);
        var from = plan.Step(start, plan.Inward(start));
        var to = plan.Step(end, plan.Inward(end));
        if (from == to || !plan.Free(from) || !plan.Free(to) || NextToOtherStation(start) || NextToOtherStation(end))
        {
            return null;
        }
        var two = plan.Recipe.Paths > 1;
        // Both bounds count the walk's cells without the two stations: at size 6 a single path
        // walks 6 to 13 cells, one of two paths 5 to 10.
        var min = two ? plan.Size - 1 : plan.Size;
        var max = two ? plan.Size + 4 : 2 * plan.Size + 1;
        var path = new List<int> { from };
        var used = new HashSet<int> { start, end, from };
        var steps = 0;
        if (!Walk(from, to, path, used, min, max, ref steps))
        {
            return null;
        }
        var route = new PlannedRoute();
        route.Cells.Add(start);
        route.Cells.AddRange(path);
        route.Cells.Add(end);
        return route;
    }

    private bool NextToOtherStation(int cell) =>
        plan.Routes.Any(r => plan.Distance(r.Start, cell) <= 1 || plan.Distance(r.End, cell) <= 1);

    // A self-avoiding walk that never runs alongside itself, so the track reads clearly.
    private bool Walk(int at, int target, List<int> path, HashSet<int> used, int min, int max, ref int steps)
    {
        // The count is shared by the whole recursion, so once it passes 4000 every pending branch
        // fails at once and the walk unwinds.
        if (++steps > 4000)
        {
            return false;
        }
        if (at == target)
        {
            // Reaching the target too early fails too, which sends the walk back to look for a
            // longer way round.
            return path.Count >= min && path.Count <= max;
        }
        var directions = new List<int> { 0, 1, 2, 3 };
        plan.Random.Shuffle(directions);
        foreach (var d in directions)
        {
            var next = plan.Step(at, d);
            // Drops a branch that can't arrive in time: with 8 cells walked, 5 still to go and a
            // max of 13, 8 + 1 + 5 is too many.
            if (next < 0 || used.Contains(next) || !plan.Free(next) || path.Count + 1 + plan.Distance(next, target) > max)
            {
                continue;
            }
            var touches = false;
            for (var e = 0; e < 4 && !touches; e++)
            {
                var side = plan.Step(next, e);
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
            // Path and used must be undone together, or the next direction would see cells of the
            // abandoned branch.
            path.RemoveAt(path.Count - 1);
            used.Remove(next);
        }
        return false;
    }
}
