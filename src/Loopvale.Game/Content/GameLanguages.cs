using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using VexFrame.UI;

namespace Loopvale.Game.Content;

/// <summary>
/// The text table and its seven columns with their fonts: Noto Sans CJK in its simplified, traditional and
/// Japanese forms for the Chinese and Japanese columns, Loma for Thai and one Latin/Cyrillic family shared
/// by English, French and Russian.
/// </summary>
public static class GameLanguages
{
    /// <summary>The table's resource path (content/Data/Localization.csv).</summary>
    public const string TablePath = "Data/Localization.csv";

    /// <summary>The font of English, French and Russian.</summary>
    public static readonly Font Latin = new("Noto Sans", "ru");

    /// <summary>The columns in table order.</summary>
    public static IReadOnlyList<LanguageInfo> Columns { get; } =
    [
        new(nameof(LanguageCode.zh_CN), new Font("Noto Sans CJK SC", "zh-cn")),
        new(nameof(LanguageCode.zh_TW), new Font("Noto Sans CJK TC", "zh-tw")),
        new(nameof(LanguageCode.en), Latin),
        new(nameof(LanguageCode.fr), Latin),
        new(nameof(LanguageCode.ja), new Font("Noto Sans CJK JP", "ja")),
        new(nameof(LanguageCode.ru), Latin),
        new(nameof(LanguageCode.th), new Font("Loma", "th")),
    ];

    /// <summary>Gives the component the shipped table and the columns (before it wakes).</summary>
    public static void Configure(LocalizationComponent component)
    {
        component.m_localization = ResourceStore.Load<TextAsset>(TablePath);
        component.LanguageInfoList = [.. Columns];
    }
}
