namespace VexFrame.UI;

/// <summary>
/// The desktop's language: the user's locale from LC_ALL, then LC_MESSAGES, then LANG (the first that is set
/// and not empty), mapped to a language of the text table.
/// </summary>
public static class LocaleNames
{
    /// <summary>The variables read, in the order they take precedence.</summary>
    public static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The locale in force, or null when none of the variables is set.</summary>
    public static string? FromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in Variables)
        {
            var value = getVariable(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return value.Trim();
            }
        }
        return null;
    }

    /// <summary>
    /// The language of a locale ("ja_JP.UTF-8" → ja; Chinese of Taiwan, Hong Kong and Macau or in traditional
    /// script → zh_TW, other Chinese → zh_CN); null for "C", "POSIX", nothing, or a language the table lacks.
    /// </summary>
    public static LanguageCode? Map(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }
        // language[_territory][.codeset][@modifier]; a colon-separated list (as in LANGUAGE) takes its first.
        var name = locale.Split(':')[0];
        var at = name.IndexOf('@', StringComparison.Ordinal);
        var modifier = at >= 0 ? name[(at + 1)..] : "";
        name = at >= 0 ? name[..at] : name;
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        name = dot >= 0 ? name[..dot] : name;
        var parts = name.Replace('-', '_').Split('_');
        var language = parts[0].ToLowerInvariant();
        var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
        switch (language)
        {
            case "zh":
                return rest.Any(p => p is "TW" or "HK" or "MO" or "HANT") || modifier.Equals("Hant", StringComparison.OrdinalIgnoreCase)
                    ? LanguageCode.zh_TW
                    : LanguageCode.zh_CN;
            case "en":
                return LanguageCode.en;
            case "fr":
                return LanguageCode.fr;
            case "ja":
                return LanguageCode.ja;
            case "ru":
                return LanguageCode.ru;
            case "th":
                return LanguageCode.th;
            default:
                return null;
        }
    }
}
