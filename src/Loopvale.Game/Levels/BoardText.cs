using System.Globalization;
using System.Text;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>
/// A board as text for people: one four-character cell per column, the next row above. A cell shows the top
/// piece's track as a line-drawing glyph (stations as an arrow out of the station), a mark for how it is
/// handled, the path number of a station or the letter of a group, and the height it stands at.
/// </summary>
public static class BoardText
{
    /// <summary>The lines of <paramref name="picture"/>, with a legend.</summary>
    public static string Render(BoardPicture picture, string title)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var size = picture.Size;
        var text = new StringBuilder();
        text.AppendLine(title);
        text.Append("    ");
        for (var c = 0; c < size; c++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{c,-4}");
        }
        text.AppendLine();
        for (var row = size - 1; row >= 0; row--)
        {
            text.Append(CultureInfo.InvariantCulture, $"{row,2}  ");
            for (var c = 0; c < size; c++)
            {
                text.Append(Token(picture.Cells[c + row * size]));
            }
            text.AppendLine();
        }
        text.AppendLine();
        text.AppendLine("  glyph: track seen from above (next row is up): ─│ straight, ╭╮╯╰ curve, ├┬┤┴ junction, ┣┳┫┻ curved junction,");
        text.AppendLine("         ▲▶▼◀ a station and the way its track leaves, ▒ bare floor, . empty");
        text.AppendLine("  mark:  r turn  d drag  S start  E end  (blank: fixed)   then: path number or group letter, and height ¹²³ (blank: ground)");
        return text.ToString();
    }

    /// <summary>The four characters of one cell.</summary>
    public static string Token(PictureCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (cell.Top is not { } top)
        {
            return cell.Floors > 0 ? $"▒  {Height(cell.Floors)}" : ".   ";
        }
        var glyph = cell.Role != 0 && cell.Arms.Length == 1 ? "▲▶▼◀"[cell.Arms[0]] : Glyph(cell.Arms, top.nodeType);
        var mark = cell.Role switch
        {
            1 => 'S',
            2 => 'E',
            _ => top.control switch { 1 => 'r', 2 => 'd', _ => ' ' },
        };
        var tag = cell.Role != 0 ? (char)('0' + cell.Path) : top.groupId != 0 ? (char)('a' + (top.groupId - 1) % 26) : ' ';
        return $"{glyph}{mark}{tag}{Height(top.height)}";
    }

    // Heights as superscript digits, so they never read as part of a path number.
    private static char Height(int height) => height <= 0 ? ' ' : height < 10 ? "⁰¹²³⁴⁵⁶⁷⁸⁹"[height] : '⁺';

    // Box-drawing glyph by the set of directions (bit 0 up, the next row; 1 right; 2 down; 3 left). Curves are
    // rounded and curved junctions heavy, so each kind reads apart from the others with the same directions.
    private static char Glyph(int[] arms, int kind)
    {
        var bits = 0;
        foreach (var a in arms)
        {
            bits |= 1 << a;
        }
        if (kind == (int)PathwayNodeEnum.CurvedLine)
        {
            return bits switch { 0b0011 => '╰', 0b0110 => '╭', 0b1100 => '╮', 0b1001 => '╯', _ => '?' };
        }
        if (kind == (int)PathwayNodeEnum.CurvedLine_T)
        {
            return bits switch { 0b0111 => '┣', 0b1110 => '┳', 0b1101 => '┫', 0b1011 => '┻', _ => '?' };
        }
        return bits switch
        {
            0b0000 => '□',
            0b0001 => '╵',
            0b0010 => '╶',
            0b0100 => '╷',
            0b1000 => '╴',
            0b0101 => '│',
            0b1010 => '─',
            0b0011 => '└',
            0b0110 => '┌',
            0b1100 => '┐',
            0b1001 => '┘',
            0b0111 => '├',
            0b1110 => '┬',
            0b1101 => '┤',
            0b1011 => '┴',
            _ => '┼',
        };
    }
}
