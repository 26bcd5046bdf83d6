using System.Globalization;
using System.Text;
using Loopvale.Desktop.Host;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using VexFrame.UI;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// <c>--font-check</c>: for every language of the text table, the font the game would draw it in and the
/// characters of its texts (and of ASCII) that font has no glyph for. One line per language:
/// <c>font-check: ja "Noto Sans CJK JP" /usr/share/…/NotoSansCJK-Regular.ttc #0 241 characters, missing: none</c>.
/// </summary>
internal static class FontReport
{
    public static int Print(TextWriter output)
    {
        if (ResourceStore.Load<TextAsset>(GameLanguages.TablePath) is not { } table)
        {
            output.WriteLine($"font-check: no text table at {Path.Combine(ResourceStore.ContentRoot, GameLanguages.TablePath)}");
            return ExitCodes.NotAvailable;
        }
        using var manager = new LocalizationManager(table.Text, [.. GameLanguages.Columns], runLanguage: LanguageCode.en);
        using var fonts = new Fonts();
        var allFound = true;
        for (var column = 0; column < manager.Languages.Count; column++)
        {
            var info = manager.Languages[column];
            var texts = manager.TextsOf(column).ToArray();
            var used = Fonts.BaseCodepoints().Concat(texts.SelectMany(t => t.EnumerateRunes().Select(r => r.Value)).Where(c => c > 0x20)).Distinct().Count();
            var missing = fonts.Missing(info.font, texts);
            var (file, index, family) = fonts.Describe(info.font);
            allFound &= missing.Count == 0;
            var list = missing.Count == 0 ? "none" : string.Join(" ", missing.Select(c => "U+" + c.ToString("X4", CultureInfo.InvariantCulture)));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"font-check: {info.LanguageCodeName} \"{family}\" {file} #{index} {used} characters, missing: {list}"));
        }
        return allFound ? ExitCodes.Ok : ExitCodes.NotAvailable;
    }
}
