using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using VexFrame.Core;
namespace VexFrame.UI;

/// <summary>
/// A text label filled from the text table by its <see cref="Term"/>: when it starts and again after every
/// language change. A term holding a pattern ("Lv. {0}") is filled with the values given to
/// <see cref="SetArgs"/>, so texts made from numbers follow the language too.
/// </summary>
public class GFText : Text
{
    private object?[] m_Args = [];
    private Action? m_Listener;
    private LocalizationComponent? m_ListeningTo;

    /// <summary>The term key; empty for a label set by code.</summary>
    public string Term { get; set; } = "";

    /// <summary>The values put into the term's pattern.</summary>
    public IReadOnlyList<object?> Args => m_Args;

    /// <summary>Adds a localized label to an object; a label made in the running game starts at once.</summary>
    public static GFText Add(SceneObject obj, string term)
    {
        var text = obj.AddComponent<GFText>();
        text.Term = term ?? "";
        if (!obj.IsPrototype)
        {
            text.Begin();
        }
        return text;
    }

    /// <summary>Sets the term, then fills the label.</summary>
    public void Reset(string term)
    {
        Term = term ?? "";
        ResetTerm();
    }

    /// <summary>Sets the term and the values of its pattern, then fills the label.</summary>
    public void Reset(string term, params object?[] args)
    {
        Term = term ?? "";
        m_Args = args ?? [];
        ResetTerm();
    }

    /// <summary>
    /// Sets the term and the values of its pattern with the text they make, made by the caller beforehand (a
    /// label that counts keeps its texts, so a changing number makes nothing); a language change fills it anew.
    /// </summary>
    public void Reset(string term, object?[] args, string filled)
    {
        Term = term ?? "";
        m_Args = args ?? [];
        text = filled;
        if (GameEntry.Localization is { } localization)
        {
            Font = localization.GetFont();
        }
    }

    /// <summary>Sets the values of the term's pattern, then fills the label.</summary>
    public void SetArgs(params object?[] args)
    {
        m_Args = args ?? [];
        ResetTerm();
    }

    /// <summary>Fills the label with the current language's text and font (nothing for an empty term).</summary>
    public void ResetTerm()
    {
        if (Term.Length == 0 || GameEntry.Localization is not { } localization)
        {
            return;
        }
        text = m_Args.Length == 0 ? localization.GetTermString(Term) : localization.Format(Term, m_Args);
        Font = localization.GetFont();
    }

    /// <summary>Starts the label: fills it and follows language changes until it is destroyed.</summary>
    public void Begin()
    {
        ResetTerm();
        if (m_Listener is null && GameEntry.Localization is { } localization)
        {
            m_Listener = ResetTerm;
            m_ListeningTo = localization;
            localization.RegisterLanguageListener(m_Listener);
        }
    }

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // The copy is its own label: it does not share the original's listener.
        m_Listener = null;
        m_ListeningTo = null;
        m_Args = [.. m_Args];
        if (!SceneObject.IsPrototype)
        {
            Begin();
        }
    }

    /// <inheritdoc />
    protected override void OnRemoved()
    {
        base.OnRemoved();
        if (m_Listener is not null && m_ListeningTo is { } localization && GameEntry.Localization == localization)
        {
            localization.RemoveLanguageListener(m_Listener);
        }
        m_Listener = null;
        m_ListeningTo = null;
    }
}
