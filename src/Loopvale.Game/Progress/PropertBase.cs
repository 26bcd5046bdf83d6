using System.Globalization;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Progress;

/// <summary>One saved progress property: its id and the text form it is parsed from and written back as.</summary>
public abstract class PropertBase
{
    /// <summary>The property's id (its key in the saved text).</summary>
    public MemoPropertyType MemoPropertyType { get; set; }

    /// <summary>Sets the value from its text form.</summary>
    public abstract void ParseData(string source);

    /// <summary>The value's text form.</summary>
    public abstract string GetSource();

    /// <summary>Sets the id, then parses <paramref name="source"/>.</summary>
    public void WriteData(MemoPropertyType type, string source)
    {
        MemoPropertyType = type;
        ParseData(source);
    }

    // Saved text is culture-free: some cultures write a minus other than '-', and the
    // device language may change between two runs.
    internal static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// <see cref="ParseInt"/> for a saved value, except that a whole number beyond the integer range is kept
    /// at the nearest end of the range (with an error line) instead of reading as 0: 3 billion coins must not
    /// become none.
    /// </summary>
    internal int ReadInt(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        var digits = text.AsSpan().Trim();
        var negative = digits.Length > 0 && digits[0] == '-';
        if (digits.Length > 0 && digits[0] is '-' or '+')
        {
            digits = digits[1..];
        }
        // Not a whole number at all: it reads as 0 like any unparsable text.
        if (digits.Length == 0 || digits.ContainsAnyExceptInRange('0', '9'))
        {
            return 0;
        }
        var clamped = negative ? int.MinValue : int.MaxValue;
        Log.Error($"Progress {MemoPropertyType}: \"{(text.Length <= 40 ? text : text[..40] + "…")}\" is beyond the integer range; kept as {FormatInt(clamped)}.");
        return clamped;
    }

    internal static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);
}
