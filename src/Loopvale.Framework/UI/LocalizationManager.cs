using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Storage;
using VexFrame.Core;
namespace VexFrame.UI;

/// <summary>
/// The text table and the current language; owned by <see cref="LocalizationComponent"/>. The language is the
/// saved choice, else the device's, else English; <see cref="SetLanguage"/> changes and keeps it and tells every
/// listener.
/// </summary>
public sealed class LocalizationManager : ManagerBase, IDisposable
{
    /// <summary>The preference key of the saved language.</summary>
    public const string LocalizatioCode = "LanguageCode";

#pragma warning disable IDE1006 // field names as the screens know them
    private readonly List<LanguageInfo> m_LanguageInfoList;
    private readonly Dictionary<string, TermData> termDataDic = new(StringComparer.Ordinal);
    private readonly List<Action> LanguageEvent = new();
    private readonly LanguageCode defaultCode = LanguageCode.en;
    private readonly PreferenceStore? m_Preferences;
    private readonly Func<string, string?>? m_Environment;
    private readonly Func<LanguageInfo, IEnumerable<string>, bool>? m_CanDraw;
    private int LocalizatioCodeIndex;
#pragma warning restore IDE1006

    /// <summary>
    /// Reads the table and picks the language. <paramref name="environment"/> stands in for the process
    /// environment the desktop locale is read from; <paramref name="runLanguage"/>, when given, is used for this run only
    /// and not saved; <paramref name="canDraw"/> tells whether a column's font can show its texts (given with it), and a
    /// language it refuses falls back to English with one warning.
    /// </summary>
    public LocalizationManager(string table, List<LanguageInfo> languages, PreferenceStore? preferences = null,
        Func<string, string?>? environment = null, LanguageCode? runLanguage = null, Func<LanguageInfo, IEnumerable<string>, bool>? canDraw = null)
    {
        m_LanguageInfoList = languages;
        m_Preferences = preferences;
        m_Environment = environment;
        m_CanDraw = canDraw;
        var code = runLanguage ?? SavedLanguage() ?? GetSystemLanguageCode();
        LocalizatioCodeIndex = GetCodeIndex(code);
        ReadCSV(table);
        if (!CanDraw(LocalizatioCodeIndex))
        {
            Log.Warning($"Language {code}: no installed font has its glyphs (see the README's font packages); showing English.");
            LocalizatioCodeIndex = GetCodeIndex(defaultCode);
        }
    }

    /// <summary>The column of the current language.</summary>
    public int CodeIndex => LocalizatioCodeIndex;

    /// <summary>The current language (English when its column names no known code).</summary>
    public LanguageCode CurrentCode =>
        LocalizatioCodeIndex < m_LanguageInfoList.Count && Enum.TryParse<LanguageCode>(m_LanguageInfoList[LocalizatioCodeIndex].LanguageCodeName, out var code)
            ? code
            : defaultCode;

    /// <summary>The table's columns.</summary>
    public IReadOnlyList<LanguageInfo> Languages => m_LanguageInfoList;

    /// <summary>Every line of the table, first of each key.</summary>
    public IReadOnlyCollection<TermData> Terms => termDataDic.Values;

    /// <summary>How many terms are known.</summary>
    public int TermCount => termDataDic.Count;

    /// <summary>How many language listeners are registered.</summary>
    public int ListenerCount => LanguageEvent.Count;

    /// <summary>
    /// Parses the table, replacing the terms: the header line is skipped, each further line is a key and
    /// one text per column, split at commas; the first line of a key wins. A carriage return before the
    /// line feed belongs to the line end, not to the last text.
    /// </summary>
    public void ReadCSV(string text)
    {
        termDataDic.Clear();
        var lines = (text ?? "").Split('\n');
        if (lines.Length < 2)
        {
            return;
        }
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.EndsWith('\r'))
            {
                line = line[..^1];
            }
            var fields = line.Split(',');
            var key = fields[0];
            termDataDic.TryAdd(key, new TermData(key, fields[1..]));
        }
    }

    /// <summary>Switches to a language, keeps the choice for the next start and tells every listener.</summary>
    public void SetLanguage(LanguageCode code)
    {
        var index = GetCodeIndex(code);
        if (!CanDraw(index))
        {
            Log.Warning($"Language {code}: no installed font has its glyphs (see the README's font packages); the language stays {CurrentCode}.");
            return;
        }
        LocalizatioCodeIndex = index;
        if (m_Preferences is { } prefs)
        {
            prefs.SetString(LocalizatioCode, code.ToString());
            prefs.Save();
        }
        CallListeners();
    }

    /// <summary>Whether a language has its own column and a font that can show it.</summary>
    public bool CanShow(LanguageCode code)
    {
        var index = GetCodeIndex(code);
        return index < m_LanguageInfoList.Count && m_LanguageInfoList[index].LanguageCodeName == code.ToString() && CanDraw(index);
    }

    /// <summary>Adds a listener called after every language change.</summary>
    public void RegisterLanguageListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        LanguageEvent.Add(listener);
    }

    /// <summary>Removes a listener.</summary>
    public void RemoveLanguageListener(Action listener) => LanguageEvent.Remove(listener);

    /// <summary>The current language's text of a term; empty when the term or its text is missing.</summary>
    public string GetTermString(string term)
    {
        if (term is null || !termDataDic.TryGetValue(term, out var data))
        {
            return "";
        }
        return LocalizatioCodeIndex < data.Languages.Length ? data.Languages[LocalizatioCodeIndex] : "";
    }

    /// <summary>
    /// A term's text used as a pattern ("Lv. {0}") with the arguments put in; a pattern that does not fit its
    /// arguments is logged and the arguments are shown alone.
    /// </summary>
    public string Format(string term, params object?[] args)
    {
        var pattern = GetTermString(term);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            Log.Warning($"Text \"{term}\" in {CurrentCode} is not a pattern for {args.Length} value(s): \"{pattern}\".");
            return string.Join(" ", args);
        }
    }

    /// <summary>The font of the current language.</summary>
    public Font? GetFont() => LocalizatioCodeIndex < m_LanguageInfoList.Count ? m_LanguageInfoList[LocalizatioCodeIndex].font : null;

    /// <summary>Every text of one column (the characters its font must have).</summary>
    public IEnumerable<string> TextsOf(int column)
    {
        foreach (var data in termDataDic.Values)
        {
            if (column < data.Languages.Length && data.Term.Length > 0)
            {
                yield return data.Languages[column];
            }
        }
    }

    /// <summary>The first column whose code is the code's name; 0 when there is none.</summary>
    public int GetCodeIndex(LanguageCode code)
    {
        var name = code.ToString();
        for (var i = 0; i < m_LanguageInfoList.Count; i++)
        {
            if (m_LanguageInfoList[i].LanguageCodeName == name)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>The device's language, English when the table has no such language.</summary>
    public LanguageCode GetSystemLanguageCode() =>
        LocaleNames.Map(LocaleNames.FromEnvironment(m_Environment ?? Environment.GetEnvironmentVariable)) ?? defaultCode;

    /// <summary>Forgets the languages, the terms and the listeners.</summary>
    public void Dispose()
    {
        m_LanguageInfoList.Clear();
        termDataDic.Clear();
        LanguageEvent.Clear();
    }

    private LanguageCode? SavedLanguage()
    {
        if (m_Preferences is not { } prefs || !prefs.HasKey(LocalizatioCode))
        {
            return null;
        }
        var saved = prefs.GetString(LocalizatioCode);
        // Names only: a number or another case is not a language code.
        if (Enum.GetNames<LanguageCode>().Contains(saved, StringComparer.Ordinal))
        {
            return Enum.Parse<LanguageCode>(saved);
        }
        Log.Warning($"Saved language \"{saved}\" is not one of the game's; the device language is used.");
        return null;
    }

    private bool CanDraw(int index) =>
        m_CanDraw is null || index >= m_LanguageInfoList.Count || m_CanDraw(m_LanguageInfoList[index], TextsOf(index));

    private void CallListeners()
    {
        // A listener may remove itself (a label destroyed by another's change): walk a copy.
        foreach (var listener in LanguageEvent.ToArray())
        {
            listener();
        }
    }
}
