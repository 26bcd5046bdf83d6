using System.Text;

namespace Loopvale.Desktop.Rendering;

/// <summary>Breaks text into lines that fit a width: at spaces between words, and between any two CJK characters.</summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> (cleared first); an infinite width only splits at line breaks.</summary>
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        // One line that fits as it is: nothing to split, nothing made.
        if (!text.Contains('\n', StringComparison.Ordinal) && (!float.IsFinite(maxWidth) || maxWidth <= 0f || measure(text) <= maxWidth))
        {
            lines.Add(text);
            return;
        }
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!float.IsFinite(maxWidth) || maxWidth <= 0f || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var unit in Units(paragraph))
            {
                var candidate = line.Length == 0 ? unit.TrimStart() : line + unit;
                if (candidate.Length == 0 || measure(candidate.TrimEnd()) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.TrimEnd());
                    candidate = unit.TrimStart();
                }
                line = measure(candidate) > maxWidth ? Cut(candidate, maxWidth, measure, lines) : candidate;
            }
            lines.Add(line.TrimEnd());
        }
    }

    /// <summary>True for characters a line may break before and after (CJK scripts and their punctuation).</summary>
    public static bool IsCjk(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x2FA1F;

    // Break units: a word with the spaces before it, or one CJK character (with spaces before it).
    private static IEnumerable<string> Units(string paragraph)
    {
        var unit = new StringBuilder();
        var inWord = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                if (inWord)
                {
                    yield return unit.ToString();
                    unit.Clear();
                    inWord = false;
                }
                unit.Append(rune.ToString());
                continue;
            }
            if (IsCjk(rune.Value))
            {
                if (inWord)
                {
                    yield return unit.ToString();
                    unit.Clear();
                }
                unit.Append(rune.ToString());
                yield return unit.ToString();
                unit.Clear();
                inWord = false;
                continue;
            }
            unit.Append(rune.ToString());
            inWord = true;
        }
        if (unit.Length > 0)
        {
            yield return unit.ToString();
        }
    }

    // A word wider than the line is cut where it overflows; the full pieces become lines, the rest is returned.
    private static string Cut(string word, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var piece = new StringBuilder();
        foreach (var rune in word.EnumerateRunes())
        {
            var s = rune.ToString();
            if (piece.Length > 0 && measure(piece + s) > maxWidth)
            {
                lines.Add(piece.ToString());
                piece.Clear();
            }
            piece.Append(s);
        }
        return piece.ToString();
    }
}
