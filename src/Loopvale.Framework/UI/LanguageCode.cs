namespace VexFrame.UI;

/// <summary>The languages of the text table; the names are what the settings and the saved choice use.</summary>
#pragma warning disable CA1707 // the names are the language codes themselves
public enum LanguageCode : byte
{
    zh_CN = 0,
    zh_TW = 1,
    en = 2,
    fr = 3,
    ja = 4,
    ru = 5,
    th = 6,
}
#pragma warning restore CA1707
