using Loopvale.Engine.Rendering;

namespace VexFrame.UI;

/// <summary>One column of the text table: its language code and the font its texts are drawn in.</summary>
public sealed class LanguageInfo
{
#pragma warning disable IDE1006, CA1051 // configured by name like the other scene fields
    /// <summary>The language code's name ("ja", "zh_TW").</summary>
    public string _LanguageCode = "";

    /// <summary>The font of the column, or null for the host's default.</summary>
    public Font? _font;
#pragma warning restore IDE1006, CA1051

    /// <summary>Makes an entry.</summary>
    public LanguageInfo(string languageCode = "", Font? font = null)
    {
        _LanguageCode = languageCode;
        _font = font;
    }

    /// <summary>The language code's name.</summary>
    public string LanguageCodeName => _LanguageCode;

    /// <summary>The font of the column.</summary>
#pragma warning disable IDE1006
    public Font? font => _font;
#pragma warning restore IDE1006
}
