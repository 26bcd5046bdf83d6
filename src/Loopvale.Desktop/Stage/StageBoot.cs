using Loopvale.Engine.Resources;

namespace Loopvale.Desktop.Stage;

/// <summary>
/// Opens straight into one stage (<c>--stage N</c>): the whole game boots as usual and
/// <see cref="StageWatch"/> starts the stage from the main screen, so the stage screen, the countdown, the
/// trains and the settlement are all there.
/// </summary>
internal static class StageBoot
{
    private static readonly string[] s_Tables = { "tmpl_node", "tmpl_block", "tmpl_level" };

    /// <summary>Null when the content folder has the tables a board is built from, else what is missing.</summary>
    public static string? MissingContent()
    {
        foreach (var table in s_Tables)
        {
            if (!File.Exists(Path.Combine(ResourceStore.ContentRoot, "Data", table + ".json")))
            {
                return $"the content folder has no Data/{table}.json";
            }
        }
        return null;
    }
}
