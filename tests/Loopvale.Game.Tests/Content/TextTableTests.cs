/*
 * Checks the shipped text table as raw text, then checks the labels of the registered templates
 * against its terms. The first two tests split the file by line and comma to verify its columns,
 * keys and placeholders. The last builds a ScreenRig, loads the registered templates and walks
 * their Text components, so a label with a missing term or with fixed words fails by name.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Content;

/// <summary>The shipped text table, and the templates' labels against it.</summary>
public sealed class TextTableTests
{
    private static readonly string s_Table = File.ReadAllText(TestWorld.FindShippedFile(Path.Combine("content", "Data", TestWorld.ShippedTextTable)));

    [Fact]
    public void EveryTermHasATextInEveryLanguageWithoutCommaOrLineBreak()
    {
        var lines = s_Table.Split('\n');
        // The carriage return is trimmed so that this compares only the column names; the check
        // for \r in the whole table comes separately.
        Assert.Equal("Key," + string.Join(",", GameLanguages.Columns.Select(c => c.LanguageCodeName)), lines[0].TrimEnd('\r'));
        // The column order is the language codes' own order.
        Assert.Equal(Enum.GetNames<LanguageCode>(), GameLanguages.Columns.Select(c => c.LanguageCodeName));
        Assert.DoesNotContain('\r', s_Table);
        var keys = new HashSet<string>();
        // Blank lines are skipped, so the line break that ends the file does not count as a term.
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var fields = line.Split(',');
            // Eight fields exactly: a comma inside a text would make more.
            Assert.True(fields.Length == 1 + GameLanguages.Columns.Count, $"\"{fields[0]}\" has {fields.Length - 1} texts");
            // Add returns false for a key already in the set, which is how a repeated term is
            // found.
            Assert.True(keys.Add(fields[0]), $"\"{fields[0]}\" is in the table twice");
            Assert.All(fields, f => Assert.False(string.IsNullOrWhiteSpace(f), $"\"{fields[0]}\" has an empty text"));
        }
        Assert.True(keys.Count > 50);
    }

    [Fact]
    public void PatternsTakeTheSameValuesInEveryLanguage()
    {
        foreach (var line in s_Table.Split('\n').Skip(1).Where(l => l.Length > 0))
        {
            var fields = line.Split(',');
            // Each text is reduced to its sorted placeholders, so word order may differ: "{1} of
            // {0}" and "{0}: {1}" both give "{0},{1}". Repeats are kept, so using {0} twice in one
            // language only is a mismatch.
            var holes = fields.Skip(1).Select(t => string.Join(",", System.Text.RegularExpressions.Regex.Matches(t, @"\{\d\}").Select(m => m.Value).Order())).Distinct().ToArray();
            Assert.True(holes.Length == 1, $"\"{fields[0]}\" puts different values in different languages");
        }
    }

    [Fact]
    public void EveryTemplateLabelWithWordsIsATermOfTheTable()
    {
        using var rig = new ScreenRig();
        // The screens are registered by the rig; the scene art and the guide's overlays join them here.
        GameScenes.Register();
        GuideAssets.Register();
        var terms = GameEntry.Localization!.LocalizationManager.Terms.Select(t => t.Term).ToHashSet();
        var checkedLabels = 0;
        // Templates, and the ad stand-in's overlay, which is built in place rather than from a template.
        var trees = ResourceStore.RegisteredPaths.ToArray()
            .Select(path => (Where: path, Tree: ResourceStore.Load(path) as SceneObject))
            .Where(t => t.Tree is not null)
            .Append(("AdOverlay", AdOverlayCanvas.Ensure().SceneObject));
        // The query is lazy, so each template is loaded as the loop reaches it. The path list was
        // copied beforehand, so a load that registers another path cannot break the walk.
        foreach (var (path, tree) in trees)
        {
            // Inactive children are included, so labels on hidden panels are checked too.
            foreach (var text in tree!.GetComponentsInChildren<Text>(includeInactive: true))
            {
                var where = $"{path}: {text.SceneObject.Name}";
                if (text is GFText localized)
                {
                    // An empty term passes and still counts as a checked label.
                    Assert.True(localized.Term.Length == 0 || terms.Contains(localized.Term), $"{where} uses the term \"{localized.Term}\", which the table lacks");
                    checkedLabels++;
                }
                else
                {
                    // Digits and signs may stand in a plain Text; a letter of any script may not.
                    Assert.False(text.text.Any(char.IsLetter), $"{where} shows \"{text.text}\" in every language: make it a term");
                }
            }
        }
        // Guards against a walk that finds hardly any labels and so passes without checking
        // anything.
        Assert.True(checkedLabels > 40);
    }
}
