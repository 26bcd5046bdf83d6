using System.Globalization;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>One cell of a board picture: the top piece (if any) and what it stands on.</summary>
public sealed record PictureCell(int Cell, PathwayNodeParam? Top, int Floors, int Role, int Path, int[] Arms);

/// <summary>
/// A board as the text view and the hint picture show it, made from records only (no engine): every cell's top
/// piece with its directions, the floor layers under it, the stations and which path each piece is on. The
/// directions come from the node table's points, turned by the piece's orientation.
/// </summary>
public sealed class BoardPicture
{
    private readonly Dictionary<int, int[]> m_Arms;

    /// <summary>The start of <paramref name="level"/>, or with <paramref name="solution"/> its solved board and paths.</summary>
    public BoardPicture(LevelEntity level, IEnumerable<NodeEntity> kinds, LevelSolutionEntity? solution = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(kinds);
        Level = level;
        Size = Math.Max(1, level.mapSize);
        m_Arms = kinds.ToDictionary(k => k.id, k => k.Points.Select(p => p[0]).ToArray());
        var start = LevelText.Parse(level.nodeParams);
        var pieces = solution is null ? start : LevelText.Parse(solution.solved);
        var floors = new int[Size * Size];
        var seen = new HashSet<int>();
        foreach (var p in start)
        {
            // As the board builder: the first item of a cell is placed, later ones never.
            if (p.id >= 0 && p.id < floors.Length && seen.Add(p.id))
            {
                floors[p.id] = p.height;
            }
        }
        var starts = level.Starts;
        var ends = level.Ends;
        // A found path is numbered by the start it leaves from (the search lists them in board order).
        var paths = new Dictionary<int, int>();
        foreach (var found in solution?.paths ?? [])
        {
            var route = found.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(c => int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).ToList();
            var number = route.Count > 0 ? Array.IndexOf(starts, route[0]) + 1 : 0;
            if (number > 0)
            {
                foreach (var cell in route)
                {
                    paths.TryAdd(cell, number);
                }
            }
        }
        var cells = new PictureCell[Size * Size];
        for (var cell = 0; cell < cells.Length; cell++)
        {
            // The start has one piece per cell (the first listed); a solved board may stack one on another.
            var top = solution is null ? start.Find(p => p.id == cell) : pieces.Where(p => p.id == cell).MaxBy(p => p.height);
            var role = 0;
            var path = paths.GetValueOrDefault(cell);
            var startIndex = Array.IndexOf(starts, cell);
            var endIndex = Array.IndexOf(ends, cell);
            if (startIndex >= 0 && top is not null)
            {
                role = 1;
                path = startIndex + 1;
            }
            else if (endIndex >= 0 && top is not null)
            {
                role = 2;
                path = endIndex + 1;
            }
            var arms = top is null ? [] : Arms(top.nodeType, top.defaultOrientation);
            cells[cell] = new PictureCell(cell, top, floors[cell], role, path, arms);
        }
        Cells = cells;
        MovedCells = Moved(solution?.moves ?? []);
    }

    /// <summary>The cells of the solved board whose piece the solution turns or carries there.</summary>
    public IReadOnlySet<int> MovedCells { get; }

    // Follows each piece the moves touch to where it ends: a carried piece leaves its old cell.
    private static HashSet<int> Moved(IEnumerable<string> moves)
    {
        var moved = new HashSet<int>();
        foreach (var move in moves)
        {
            var parts = move.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[0] == "turn" && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var cell))
            {
                moved.Add(cell);
            }
            else if (parts.Length == 3 && parts[0] == "drag"
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
                && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var to))
            {
                moved.Remove(from);
                moved.Add(to);
            }
        }
        return moved;
    }

    /// <summary>The level pictured.</summary>
    public LevelEntity Level { get; }

    /// <summary>Board side.</summary>
    public int Size { get; }

    /// <summary>Every cell, by id.</summary>
    public IReadOnlyList<PictureCell> Cells { get; }

    /// <summary>Directions (0 next row, 1 next column, 2 previous row, 3 previous column) of a kind at an orientation.</summary>
    public int[] Arms(int kind, int orientation) =>
        m_Arms.TryGetValue(kind, out var arms) ? arms.Select(a => ((a + orientation) % 4 + 4) % 4).ToArray() : [];
}
