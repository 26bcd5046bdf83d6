using Loopvale.Engine.UI;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Screens;

/// <summary>
/// The texts of one number pattern term ("{0}%") for every value from 0 to a highest one, made all at once for
/// the current language and kept, so a label that counts through them makes nothing while it counts. A
/// language change is seen at the next showing, which makes them again for the new language.
/// </summary>
public sealed class CountedTexts
{
    private readonly string m_Term;
    private readonly object?[][] m_Args;
    private readonly string[] m_Texts;
    // The pattern the texts were made from; another one (a language change) makes them again.
    private string? m_Pattern;

    /// <summary>Texts of <paramref name="term"/> for the values 0 to <paramref name="highest"/>; nothing is made yet.</summary>
    public CountedTexts(string term, int highest)
    {
        ArgumentNullException.ThrowIfNull(term);
        ArgumentOutOfRangeException.ThrowIfNegative(highest);
        m_Term = term;
        m_Args = new object?[highest + 1][];
        for (var i = 0; i < m_Args.Length; i++)
        {
            m_Args[i] = [i];
        }
        m_Texts = new string[highest + 1];
    }

    /// <summary>Makes the texts for the current language now, unless they are made already.</summary>
    public void Prepare()
    {
        if (GameEntry.Localization is not { } localization)
        {
            return;
        }
        var pattern = localization.GetTermString(m_Term);
        if (ReferenceEquals(pattern, m_Pattern))
        {
            return;
        }
        m_Pattern = pattern;
        for (var i = 0; i < m_Texts.Length; i++)
        {
            m_Texts[i] = localization.Format(m_Term, m_Args[i]);
        }
    }

    /// <summary>Shows <paramref name="value"/> on <paramref name="label"/> as <see cref="ScreenTexts.Show"/> does; a value out of range is made anew.</summary>
    public void Show(Text? label, int value)
    {
        if (label is null)
        {
            return;
        }
        if (value < 0 || value >= m_Texts.Length || GameEntry.Localization is null)
        {
            ScreenTexts.Show(label, m_Term, value);
            return;
        }
        Prepare();
        if (label is GFText localized)
        {
            localized.Reset(m_Term, m_Args[value], m_Texts[value]);
        }
        else
        {
            label.text = m_Texts[value];
        }
    }
}
