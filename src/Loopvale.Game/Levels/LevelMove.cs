using System.Globalization;

namespace Loopvale.Game.Levels;

/// <summary>
/// One player move, written "turn 12" or "drag 7 18" (cells by id). A drag names the cell of the piece the
/// finger lifts and the cell the finger lets go over; for a group that is the tapped member's cell.
/// </summary>
public readonly record struct LevelMove(LevelMoveKind Kind, int From, int To)
{
    /// <summary>A quarter turn of the piece on <paramref name="cell"/>.</summary>
    public static LevelMove Turn(int cell) => new(LevelMoveKind.Turn, cell, cell);

    /// <summary>Carrying the piece on <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static LevelMove Drag(int from, int to) => new(LevelMoveKind.Drag, from, to);

    /// <summary>Reads "turn N" or "drag A B"; false for anything else.</summary>
    public static bool TryParse(string? text, out LevelMove move)
    {
        move = default;
        var parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2 && parts[0] == "turn" && Cell(parts[1], out var cell))
        {
            move = Turn(cell);
            return true;
        }
        if (parts.Length == 3 && parts[0] == "drag" && Cell(parts[1], out var from) && Cell(parts[2], out var to) && from != to)
        {
            move = Drag(from, to);
            return true;
        }
        return false;
    }

    /// <summary>The move's text form.</summary>
    public override string ToString() => Kind == LevelMoveKind.Turn
        ? string.Create(CultureInfo.InvariantCulture, $"turn {From}")
        : string.Create(CultureInfo.InvariantCulture, $"drag {From} {To}");

    private static bool Cell(string text, out int cell) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out cell);
}
