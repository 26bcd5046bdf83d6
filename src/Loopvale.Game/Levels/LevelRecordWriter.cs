using System.Globalization;
using System.Text;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>The laid-out start as a level record: the pieces, the stations, the building beside the board and the hint's viewpoint.</summary>
internal sealed class LevelRecordWriter(BoardPlan plan)
{
    public LevelEntity ToLevel()
    {
        var pieces = plan.Start.Values.OrderBy(p => p.Cell).ToList();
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
            id = plan.Recipe.Id,
            mapSize = plan.Size,
            startId = string.Join(",", plan.Routes.Select(r => r.Start.ToString(CultureInfo.InvariantCulture))),
            endId = string.Join(",", plan.Routes.Select(r => r.End.ToString(CultureInfo.InvariantCulture))),
            build = BuildText(),
            tipAngle = TipAngle(),
            nodeParams = text.ToString(),
        };
    }

    // The building stands off the board beside the first end station (the one the board lists first).
    private string BuildText()
    {
        if (plan.Recipe.Id <= 2 || plan.Recipe.Id % 2 == 0)
        {
            return "";
        }
        var end = plan.Routes.Select(r => r.End).Min();
        // Side 0 puts the building toward the previous row, 1 the previous column, 2 the next row, 3 the next column.
        var side = plan.Row(end) == 0 ? 0 : plan.Column(end) == 0 ? 1 : plan.Row(end) == plan.Size - 1 ? 2 : plan.Column(end) == plan.Size - 1 ? 3 : -1;
        return side < 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"0:0:{side}");
    }

    // Hint viewpoints sit at the board's corners: 0 (−x, +z), 1 (−x, −z), 2 (+x, +z), 3 (+x, −z). Raised track
    // hides what lies behind it, so the view comes from the corner farthest from it; on flat boards from the
    // corner nearest the cells the solution works on.
    private int TipAngle()
    {
        var raised = plan.Routes.Where(r => r.Level > 0).SelectMany(r => r.Cells).ToList();
        var focus = raised.Count > 0 ? raised : plan.Solution.Select(m => m.To).ToList();
        if (focus.Count == 0)
        {
            return 0;
        }
        var center = (plan.Size - 1) * 0.5;
        var x = focus.Average(c => plan.Column(c) - center);
        var z = focus.Average(c => plan.Row(c) - center);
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
}
