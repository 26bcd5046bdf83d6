using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>
/// The second step: the solved track on the planned routes, a station at each end and straight or curved
/// pieces between, then the recipe's junctions in place of some of them.
/// </summary>
internal sealed class TrackPlacement(BoardPlan plan)
{
    public void LayTrack()
    {
        foreach (var route in plan.Routes)
        {
            var cells = route.Cells;
            for (var i = 0; i < cells.Count; i++)
            {
                var cell = cells[i];
                int[] needed = i == 0 ? [plan.Direction(cell, cells[1])]
                    : i == cells.Count - 1 ? [plan.Direction(cell, cells[i - 1])]
                    : [plan.Direction(cell, cells[i - 1]), plan.Direction(cell, cells[i + 1])];
                plan.Needed[cell] = needed;
                int kind;
                int orientation;
                if (i == 0 || i == cells.Count - 1)
                {
                    kind = i == 0 ? BoardPlan.StartKind : BoardPlan.EndKind;
                    orientation = needed[0];
                }
                else
                {
                    var straight = (needed[0] + 2) % 4 == needed[1];
                    kind = straight ? (int)PathwayNodeEnum.StraightLine : (int)PathwayNodeEnum.CurvedLine;
                    orientation = Enumerable.Range(0, 4).First(o => plan.Arms.Covers(kind, o, needed));
                }
                plan.Track[cell] = new PlannedPiece { Cell = cell, Kind = kind, Orientation = orientation, Height = route.Level };
            }
        }
    }

    public bool LayJunctions()
    {
        var laid = 0;
        var cells = plan.Routes.SelectMany(plan.Interior).ToList();
        plan.Random.Shuffle(cells);
        foreach (var cell in cells)
        {
            if (laid == plan.Recipe.Junctions)
            {
                break;
            }
            // The second nation's track shows off the curved junction; its first junction always is one.
            var kind = plan.Recipe.CurvedT && (laid == 0 || plan.Random.Chance(0.6))
                ? (int)PathwayNodeEnum.CurvedLine_T
                : (int)PathwayNodeEnum.StraightLine_T;
            var options = Enumerable.Range(0, 4)
                .Where(o => plan.Arms.Covers(kind, o, plan.Needed[cell]))
                .Where(o => ExtraCell(kind, o, cell) is var extra && (extra < 0 || plan.Free(extra)))
                .ToList();
            if (options.Count == 0)
            {
                continue;
            }
            var orientation = plan.Random.Pick(options);
            var spare = ExtraCell(kind, orientation, cell);
            if (spare >= 0)
            {
                // The junction's third arm points at a cell that stays empty, so no track branches off it.
                plan.Reserved.Add(spare);
            }
            plan.Track[cell].Kind = kind;
            plan.Track[cell].Orientation = orientation;
            laid++;
        }
        return laid == plan.Recipe.Junctions;
    }

    // The cell the arm a piece has beyond its track points at; −1 when there is none or it is off the board.
    private int ExtraCell(int kind, int orientation, int cell)
    {
        var extra = plan.Arms.Of(kind, orientation).Except(plan.Needed[cell]).ToList();
        return extra.Count == 0 ? -1 : plan.Step(cell, extra[0]);
    }
}
