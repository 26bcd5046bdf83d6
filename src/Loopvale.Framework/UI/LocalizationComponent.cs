using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using VexFrame.Core;
namespace VexFrame.UI;

/// <summary>
/// The screen texts in the player's language: reads the text table when it wakes, picks the language (saved
/// choice, else the desktop's, else English) and hands out texts and the font of the current language.
/// </summary>
public class LocalizationComponent : VexBaseComponent
{
#pragma warning disable IDE1006, CA1051 // configured in the scene by these names
    /// <summary>The text table (comma-separated, one column per entry of <see cref="LanguageInfoList"/>).</summary>
    public TextAsset? m_localization;

    /// <summary>The table's columns in order, with their fonts.</summary>
    public List<LanguageInfo> LanguageInfoList = new();
#pragma warning restore IDE1006, CA1051

    private LocalizationManager? m_LocalizationManager;

    /// <summary>A language for this run only (the command line's), used over the saved choice and not saved.</summary>
    public static LanguageCode? RunLanguage { get; set; }

    /// <summary>
    /// Whether the host can draw a column's texts (given with it) in its font; a language it refuses is not shown (English
    /// instead at start-up). Null: every language can be drawn.
    /// </summary>
    public static Func<LanguageInfo, IEnumerable<string>, bool>? FontCheck { get; set; }

    /// <summary>The languages and terms; exist once the component has woken.</summary>
    public LocalizationManager LocalizationManager =>
        m_LocalizationManager ?? throw new InvalidOperationException("LocalizationComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        if (m_localization is null)
        {
            Log.Warning("No text table is configured: every localized label stays empty.");
        }
        m_LocalizationManager = new LocalizationManager(m_localization?.Text ?? "", LanguageInfoList, PreferenceStore.Current,
            runLanguage: RunLanguage, canDraw: (info, texts) => FontCheck?.Invoke(info, texts) ?? true);
    }

    /// <summary>Switches the language, keeps the choice and relabels every localized text.</summary>
    public void SetLanguage(LanguageCode code) => LocalizationManager.SetLanguage(code);

    /// <summary>Adds a listener called after every language change.</summary>
    public void RegisterLanguageListener(Action listener) => LocalizationManager.RegisterLanguageListener(listener);

    /// <summary>Removes a language listener.</summary>
    public void RemoveLanguageListener(Action listener) => LocalizationManager.RemoveLanguageListener(listener);

    /// <summary>The current language's text of a term, or empty.</summary>
    public string GetTermString(string term) => LocalizationManager.GetTermString(term);

    /// <summary>A term's pattern with the values put in.</summary>
    public string Format(string term, params object?[] args) => LocalizationManager.Format(term, args);

    /// <summary>The font of the current language.</summary>
    public Font? GetFont() => LocalizationManager.GetFont();

    /// <inheritdoc />
    public override void Shutdown() => m_LocalizationManager?.Dispose();
}
