/*
 * Turns a solved track into a puzzle start by displacing pieces in the plan's Start and recording
 * in Steps the moves that bring them back. The Lay methods share one BoardPlan: Track and Needed
 * are read as the solved reference, Elements marks route cells already used, and Taken closes
 * cells to later homes. The group, swap, build, pedestal, drag and turn steps return false when
 * the board can't meet the recipe. Nothing is rolled back then, so the plan may be left half
 * changed. LayTurns and LaySettled use route cells that are still unclaimed, and LayDecoys fills
 * free cells, so it has to follow the steps that need homes.
 */
using Loopvale.Game.Content;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>
/// The third step: the solved track taken apart into the stage's start. Each element the recipe asks for (a
/// rigid group carried off, blockers on raised track, supports and pedestals under it, pieces carried away,
/// pieces turned away) moves pieces off or round and adds the moves that put them back to the plan's
/// solution; settled turnable pieces and decoys fill the rest of the board.
/// </summary>
internal sealed class ElementPlacement(BoardPlan plan)
{
    /// <summary>
    /// Moves one run of ground track, as a rigid group, to another place on the board. It collects
    /// every run the named shape fits, then takes the first in shuffled order that has somewhere to
    /// go. A recipe without a group succeeds at once; a missing ground route or no movable run
    /// gives false before any piece is moved.
    /// </summary>
    public bool LayGroup()
    {
        if (plan.Recipe.Group is not { } name)
        {
            return true;
        }
        if (plan.GroundRoute is not { } route)
        {
            return false;
        }
        // Group types count from 1 in the order of the model names, so the first name gives 1 and
        // a name not in the list gives 0.
        var groupType = PuzzleAssets.GroupModelNames.ToList().IndexOf(name) + 1;
        var cells = plan.Interior(route).ToList();
        var spans = new List<(int[] Members, int Carrier, int Angle)>();
        for (var i = 0; i < cells.Count; i++)
        {
            // Each guard keeps the look-ahead inside the route. Two equal directions in a row make
            // a straight run and two different ones a bend, so three cells never fit both block_3
            // and block_L. Any other name adds no span, and the method ends in false.
            switch (name)
            {
                case "block_2" when i + 1 < cells.Count:
                    // The model covers the carrier and the next cell in its turned "next row".
                    spans.Add(([cells[i], cells[i + 1]], cells[i], plan.Direction(cells[i], cells[i + 1])));
                    break;
                case "block_3" when i + 2 < cells.Count && plan.Direction(cells[i], cells[i + 1]) == plan.Direction(cells[i + 1], cells[i + 2]):
                    // The middle cell carries the run. The remainder makes the angle independent
                    // of the travel direction: directions 0 and 2 both give 0, and 1 and 3 both
                    // give 1.
                    spans.Add(([cells[i], cells[i + 1], cells[i + 2]], cells[i + 1], plan.Direction(cells[i], cells[i + 1]) % 2));
                    break;
                case "block_L" when i + 2 < cells.Count && plan.Direction(cells[i], cells[i + 1]) != plan.Direction(cells[i + 1], cells[i + 2]):
                    // Both directions are taken outward from the corner cell. With a = 3 and b =
                    // 0, (3 + 1) % 4 equals b, so the angle is 3; with a = 1 and b = 0 the test
                    // fails and the angle is 0, whose arms are 0 and 1 again.
                    var a = plan.Direction(cells[i + 1], cells[i]);
                    var b = plan.Direction(cells[i + 1], cells[i + 2]);
                    // The model's arms are "next row" and "next column" turned by the angle.
                    var angle = (a + 1) % 4 == b ? a : b;
                    spans.Add(([cells[i], cells[i + 1], cells[i + 2]], cells[i + 1], angle));
                    break;
            }
        }
        plan.Random.Shuffle(spans);
        foreach (var (members, carrier, angle) in spans)
        {
            // Collects each offset that puts all members on free cells of the board. Offsets of
            // Size or more in either axis would leave the board from any cell, which sets the loop
            // bounds, and the zero offset is left out because it would move nothing.
            var shifts = new List<(int Column, int Row)>();
            for (var dc = -plan.Size + 1; dc < plan.Size; dc++)
            {
                for (var dr = -plan.Size + 1; dr < plan.Size; dr++)
                {
                    if ((dc != 0 || dr != 0) && members.All(m => plan.Shift(m, dc, dr) is var s && s >= 0 && plan.Free(s)))
                    {
                        shifts.Add((dc, dr));
                    }
                }
            }
            if (shifts.Count == 0)
            {
                continue;
            }
            var (sc, sr) = plan.Random.Pick(shifts);
            foreach (var member in members)
            {
                var home = plan.Shift(member, sc, sr);
                // The copy keeps the solved kind and orientation, so carrying the group back is
                // enough and no turn is needed. Changing the copy leaves the solved piece in Track
                // as it was.
                var piece = BoardPlan.Copy(plan.Track[member]);
                piece.Cell = home;
                piece.Control = (int)ENUM_NodeControl.Drag;
                piece.GroupId = 1;
                piece.GroupType = groupType;
                piece.Center = member == carrier;
                piece.GroupAngle = angle;
                plan.Start.Remove(member);
                plan.Start[home] = piece;
                plan.Taken.Add(home);
                plan.Elements.Add(member);
            }
            var from = plan.Shift(carrier, sc, sr);
            // One drag of the carrier stands for the whole group, since all members share the same
            // offset.
            plan.Steps.Add([LevelMove.Drag(from, carrier)]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Puts a wrong piece on a raised route cell and the right one elsewhere on the ground. Each
    /// round uses up a raised cell through Elements, so the recipe can't ask for more swaps than
    /// there are open raised cells.
    /// </summary>
    public bool LaySwaps()
    {
        for (var i = 0; i < plan.Recipe.Swaps; i++)
        {
            var raised = plan.Open(plan.RaisedRoute);
            if (raised.Count == 0)
            {
                return false;
            }
            var gap = plan.Random.Pick(raised);
            plan.Elements.Add(gap);
            // The blocker is the piece a ground gap is missing when there is ground track, else a stray piece.
            var ground = plan.Open(plan.GroundRoute).Where(c => !plan.Arms.Covers(plan.Track[c].Kind, plan.Track[c].Orientation, plan.Needed[gap])).ToList();
            PlannedPiece blocker;
            int blockerTo;
            if (ground.Count > 0)
            {
                blockerTo = plan.Random.Pick(ground);
                plan.Elements.Add(blockerTo);
                // This blocker does double duty: lifting it opens a hole in the ground route, and
                // dragging it off the raised gap fills that hole again.
                blocker = BoardPlan.Copy(plan.Track[blockerTo]);
                plan.Start.Remove(blockerTo);
            }
            else
            {
                blockerTo = plan.Home(gap);
                if (blockerTo < 0)
                {
                    return false;
                }
                // Claimed before the right piece looks for its home, so the two can't be given the
                // same cell.
                plan.Taken.Add(blockerTo);
                blocker = StrayPiece(gap);
            }
            blocker.Cell = gap;
            blocker.Height = plan.Track[gap].Height;
            blocker.Control = (int)ENUM_NodeControl.Drag;
            var right = Carried(gap, plan.Home(gap));
            if (right is null)
            {
                return false;
            }
            plan.Start[gap] = blocker;
            // The order counts: the blocker has to leave the gap before the right piece is dragged
            // in.
            plan.Steps.Add([LevelMove.Drag(gap, blockerTo), LevelMove.Drag(right.Cell, gap)]);
        }
        return true;
    }

    /// <summary>
    /// Empties a raised route cell completely, so that the player has to bring both a support and
    /// the track piece that goes on it. Each round needs two free cells, one for either piece.
    /// </summary>
    public bool LayBuilds()
    {
        for (var i = 0; i < plan.Recipe.Builds; i++)
        {
            var raised = plan.Open(plan.RaisedRoute);
            if (raised.Count == 0)
            {
                return false;
            }
            var gap = plan.Random.Pick(raised);
            plan.Elements.Add(gap);
            plan.Start.Remove(gap);
            var supportHome = plan.Home(gap);
            if (supportHome < 0)
            {
                return false;
            }
            var support = StrayPiece(gap);
            support.Cell = supportHome;
            support.Height = 0;
            support.Control = (int)ENUM_NodeControl.Drag;
            plan.Start[supportHome] = support;
            // Has to come before the next call of Home, which could otherwise pick the support's
            // own cell for the track piece.
            plan.Taken.Add(supportHome);
            var right = Carried(gap, plan.Home(gap));
            if (right is null)
            {
                return false;
            }
            // The support goes first because the track piece is to stand on it; both drags end on
            // the same cell.
            plan.Steps.Add([LevelMove.Drag(supportHome, gap), LevelMove.Drag(right.Cell, gap)]);
        }
        return true;
    }

    public bool LayPedestals()
    {
        for (var i = 0; i < plan.Recipe.Pedestals; i++)
        {
            var raised = plan.Open(plan.RaisedRoute);
            if (raised.Count == 0)
            {
                return false;
            }
            var gap = plan.Random.Pick(raised);
            plan.Elements.Add(gap);
            // A fixed piece one level down: the right piece is stacked on it.
            var pedestal = StrayPiece(gap);
            pedestal.Cell = gap;
            // Track solved at height 1 gets a pedestal at height 0, and the piece dragged onto it
            // comes back to its solved height. Being fixed, the pedestal needs no move of its own,
            // so the step has a single drag.
            pedestal.Height = plan.Track[gap].Height - 1;
            pedestal.Control = (int)ENUM_NodeControl.Fix;
            plan.Start[gap] = pedestal;
            var right = Carried(gap, plan.Home(gap));
            if (right is null)
            {
                return false;
            }
            plan.Steps.Add([LevelMove.Drag(right.Cell, gap)]);
        }
        return true;
    }

    /// <summary>
    /// Lifts single pieces out of the ground route and leaves their cells empty. One drag each
    /// restores them, as they keep their solved orientation.
    /// </summary>
    public bool LayDrags()
    {
        for (var i = 0; i < plan.Recipe.Drags; i++)
        {
            var ground = plan.Open(plan.GroundRoute);
            if (ground.Count == 0)
            {
                return false;
            }
            var gap = plan.Random.Pick(ground);
            plan.Elements.Add(gap);
            plan.Start.Remove(gap);
            var right = Carried(gap, plan.Home(gap));
            if (right is null)
            {
                return false;
            }
            plan.Steps.Add([LevelMove.Drag(right.Cell, gap)]);
        }
        return true;
    }

    // The solved piece of <paramref name="gap"/>, draggable, waiting on the ground at <paramref name="home"/>.
    private PlannedPiece? Carried(int gap, int home)
    {
        if (home < 0)
        {
            return null;
        }
        var piece = BoardPlan.Copy(plan.Track[gap]);
        piece.Cell = home;
        piece.Height = 0;
        piece.Control = (int)ENUM_NodeControl.Drag;
        plan.Start[home] = piece;
        plan.Taken.Add(home);
        return piece;
    }

    // A plain track piece that does not fit the track at <paramref name="cell"/>.
    private PlannedPiece StrayPiece(int cell)
    {
        while (true)
        {
            var kind = plan.Random.Pick(plan.DecoyKinds);
            var orientation = plan.Random.Next(4);
            if (!plan.Arms.Covers(kind, orientation, plan.Needed[cell]))
            {
                return new PlannedPiece { Kind = kind, Orientation = orientation };
            }
        }
    }

    /// <summary>
    /// Turns exactly TurnPieces route pieces out of place so that their tap counts add up to Taps.
    /// With no pieces to turn, only a total of zero can be met. The choice is made in full before
    /// any piece is changed.
    /// </summary>
    public bool LayTurns()
    {
        if (plan.Recipe.TurnPieces == 0)
        {
            return plan.Recipe.Taps == 0;
        }
        // Which cells can take which tap counts: turned away by k quarter turns from the first fitting orientation.
        var candidates = new List<(int Cell, Dictionary<int, int> Taps)>();
        foreach (var cell in plan.Routes.SelectMany(plan.Interior).Where(c => !plan.Elements.Contains(c)))
        {
            var piece = plan.Track[cell];
            // Maps a tap count to the orientation to start from. If a piece laid at 0 fits only
            // there, starts 3, 2 and 1 give 1, 2 and 3 taps. If it also fits at 2, start 3 still
            // gives 1 tap, but start 1 reaches 2 first and is dropped, so only one tap is on
            // offer.
            var options = new Dictionary<int, int>();
            for (var start = 0; start < 4; start++)
            {
                if (plan.Arms.Covers(piece.Kind, start, plan.Needed[cell]))
                {
                    continue;
                }
                for (var taps = 1; taps <= 3; taps++)
                {
                    var o = (start + taps) % 4;
                    if (plan.Arms.Covers(piece.Kind, o, plan.Needed[cell]))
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
        if (plan.Recipe.CurvedT)
        {
            // Keys of 100 to 199 against 0 to 99 put all curved junctions ahead of the rest, in
            // random order within each set. ChooseTurns tries candidates from the front, so it
            // prefers them but can still fall back on others.
            candidates = candidates.OrderByDescending(c => plan.Track[c.Cell].Kind == (int)PathwayNodeEnum.CurvedLine_T ? plan.Random.Next(100) + 100 : plan.Random.Next(100)).ToList();
        }
        else
        {
            plan.Random.Shuffle(candidates);
        }
        var chosen = new List<(int Cell, int Taps, int Start)>();
        if (!ChooseTurns(candidates, 0, plan.Recipe.TurnPieces, plan.Recipe.Taps, chosen))
        {
            return false;
        }
        foreach (var (cell, taps, start) in chosen)
        {
            plan.Elements.Add(cell);
            // Relies on every unclaimed interior route cell still having its piece in Start; a
            // missing one would throw here.
            var piece = plan.Start[cell];
            piece.Orientation = start;
            piece.Control = (int)ENUM_NodeControl.Rotate;
            plan.Steps.Add(Enumerable.Repeat(LevelMove.Turn(cell), taps).ToList());
        }
        return true;
    }

    /// <summary>
    /// Depth-first search with backtracking for the given number of pieces whose taps sum exactly
    /// to the total. On success chosen holds the picks; on failure it is back as the caller passed
    /// it.
    /// </summary>
    private bool ChooseTurns(List<(int Cell, Dictionary<int, int> Taps)> candidates, int from, int pieces, int taps, List<(int, int, int)> chosen)
    {
        if (pieces == 0)
        {
            return taps == 0;
        }
        // Each piece takes 1 to 3 taps, so two pieces can reach 2 to 6. A total of 7 is cut off
        // here without searching.
        if (taps < pieces || taps > 3 * pieces)
        {
            return false;
        }
        for (var i = from; i < candidates.Count; i++)
        {
            var (cell, options) = candidates[i];
            foreach (var (count, start) in options.OrderBy(_ => plan.Random.Next(100)).ToList())
            {
                chosen.Add((cell, count, start));
                // Going on from i + 1 keeps a cell from being picked twice and avoids trying the
                // same set in another order.
                if (ChooseTurns(candidates, i + 1, pieces - 1, taps - count, chosen))
                {
                    return true;
                }
                chosen.RemoveAt(chosen.Count - 1);
            }
        }
        return false;
    }

    /// <summary>
    /// Makes some untouched route pieces turnable while they already stand right, so no step is
    /// added. If fewer cells are left than the recipe asks for, it settles for those.
    /// </summary>
    public void LaySettled()
    {
        var cells = plan.Routes.SelectMany(plan.Interior).Where(c => !plan.Elements.Contains(c) && plan.Start.ContainsKey(c)).ToList();
        plan.Random.Shuffle(cells);
        foreach (var cell in cells.Take(plan.Recipe.SettledTurns))
        {
            plan.Start[cell].Control = (int)ENUM_NodeControl.Rotate;
            plan.Elements.Add(cell);
        }
    }

    /// <summary>
    /// Scatters loose pieces over free cells without adding moves, since the solution doesn't touch
    /// them. They stand on the ground, as Height stays 0.
    /// </summary>
    public void LayDecoys()
    {
        var free = Enumerable.Range(0, plan.Cells).Where(plan.Free).ToList();
        plan.Random.Shuffle(free);
        var count = (int)Math.Round(free.Count * plan.Recipe.Fill);
        var turns = plan.Recipe.DecoyTurns;
        var drags = plan.Recipe.DecoyDrags;
        // The turnable and draggable decoys are placed even when the fill share is smaller, as far
        // as free cells allow. With 20 free cells, a fill of 0.25, 4 turns and 3 drags, the share
        // is 5 but 7 cells are used: four turnable, then three draggable and none fixed.
        foreach (var cell in free.Take(Math.Max(count, turns + drags)))
        {
            var piece = new PlannedPiece
            {
                Cell = cell,
                Kind = plan.Random.Pick(plan.DecoyKinds),
                Orientation = plan.Random.Next(4),
                Control = turns-- > 0 ? (int)ENUM_NodeControl.Rotate : drags-- > 0 ? (int)ENUM_NodeControl.Drag : (int)ENUM_NodeControl.Fix,
            };
            plan.Start[cell] = piece;
            plan.Taken.Add(cell);
        }
    }
}
