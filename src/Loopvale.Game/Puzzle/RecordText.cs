using System.Globalization;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// Number and list reading for the packed text fields of table records. Content is edited by hand, so a
/// number that does not parse reads as 0 instead of failing the whole table.
/// </summary>
internal static class RecordText
{
    /// <summary>The integer in <paramref name="text"/>, or 0.</summary>
    public static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The number in <paramref name="text"/> with "." as decimal point, or 0.</summary>
    public static float ParseFloat(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;

    /// <summary>Field <paramref name="index"/> of <paramref name="fields"/> as an integer; a missing field reads as 0.</summary>
    public static int IntAt(string[] fields, int index) => index < fields.Length ? ParseInt(fields[index]) : 0;

    /// <summary>Every ","-separated item of <paramref name="text"/> as a number.</summary>
    public static float[] FloatList(string? text) => (text ?? "").Split(',').Select(ParseFloat).ToArray();
}
