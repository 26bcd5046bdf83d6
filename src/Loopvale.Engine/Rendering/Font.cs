namespace Loopvale.Engine.Rendering;

/// <summary>
/// A font by family name and, optionally, the language it is chosen for (a fontconfig language tag such as
/// "ja" or "zh-tw"), so the host can pick the regional glyph forms; the host loads the real glyphs.
/// </summary>
public sealed class Font(string name, string? language = null)
{
    /// <summary>Family or file name.</summary>
    public string Name { get; } = name;

    /// <summary>The language tag the font is meant for, or null for any.</summary>
    public string? Language { get; } = language;

    /// <inheritdoc />
    public override string ToString() => Language is null ? Name : $"{Name} ({Language})";
}
