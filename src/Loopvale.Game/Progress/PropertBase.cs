using System.Globalization;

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

    internal static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);
}
