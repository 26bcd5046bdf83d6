using System.Text;
using Loopvale.Engine.Json;
using Loopvale.Engine.Resources;
using VexFrame.DataTables;

namespace Loopvale.Game.Levels;

/// <summary>The puzzle's table files in a content folder ("Data/{name}.json", the table envelope), read and written.</summary>
public static class LevelTables
{
    /// <summary>Piece kinds.</summary>
    public const string NodeTable = "tmpl_node";

    /// <summary>Group kinds.</summary>
    public const string BlockTable = "tmpl_block";

    /// <summary>Stages.</summary>
    public const string LevelTable = "tmpl_level";

    /// <summary>The generator's solutions, beside the stages.</summary>
    public const string SolutionTable = "level_solutions";

    /// <summary>Path of table <paramref name="name"/> under <paramref name="contentRoot"/>.</summary>
    public static string FilePath(string contentRoot, string name) => Path.Combine(contentRoot, "Data", name + ".json");

    /// <summary>
    /// The records of table <paramref name="name"/> in file order, read with the game's table loader from the
    /// engine's content folder; empty (with the loader's error line) when the file is missing or broken.
    /// </summary>
    public static List<T> Read<T>(string name)
        where T : DataTableEntityBase => new DataTable<T>(name).tableList.ToList();

    /// <summary>Writes <paramref name="records"/> as table <paramref name="name"/>: the envelope with one record per line.</summary>
    public static void Write<T>(string contentRoot, string name, IEnumerable<T> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var text = new StringBuilder("{\"dataArray\":[\n");
        var first = true;
        foreach (var record in records)
        {
            if (!first)
            {
                text.Append(",\n");
            }
            first = false;
            text.Append(JsonMapper.ToJson(record));
        }
        text.Append("\n]}\n");
        var file = FilePath(contentRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Written beside and moved over, so a failed write never leaves half a table behind.
        var temp = file + ".tmp";
        File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
        File.Move(temp, file, overwrite: true);
        ResourceStore.ClearCache();
    }
}
