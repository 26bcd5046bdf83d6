using Loopvale.Engine.UI;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Screens;

/// <summary>Texts that screens set by code, taken from the text table so that they follow the language.</summary>
public static class ScreenTexts
{
    /// <summary>
    /// Shows a term (with the values of its pattern) on a label. A localized label keeps the term and the
    /// values and shows them again after a language change; a plain one gets the text once. An empty term empties the label.
    /// </summary>
    public static void Show(Text? label, string term, params object?[] args)
    {
        switch (label)
        {
            case null:
                return;
            case GFText localized:
                localized.Reset(term, args);
                if (term.Length == 0)
                {
                    localized.text = "";
                }
                return;
            default:
                label.text = term.Length == 0 ? "" : Get(term, args);
                return;
        }
    }

    /// <summary>The current language's text of a term with the values put in; empty without the table.</summary>
    public static string Get(string term, params object?[] args) =>
        GameEntry.Localization is not { } localization ? ""
        : args.Length == 0 ? localization.GetTermString(term)
        : localization.Format(term, args);
}
