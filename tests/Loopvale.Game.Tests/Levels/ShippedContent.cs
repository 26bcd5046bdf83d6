using Loopvale.Engine.Resources;
using VexFrame.DataTables;

namespace Loopvale.Game.Tests.Levels;

/// <summary>The content folder the game ships (the repository's "content"), read with the game's table loader.</summary>
internal static class ShippedContent
{
    /// <summary>The shipped content folder: the nearest "content" with a "Data" folder above the test binaries.</summary>
    public static string Root { get; } = Find();

    /// <summary>The records of table <paramref name="name"/> in file order; the loader's error lines go to <paramref name="log"/>.</summary>
    public static List<T> Table<T>(string name)
        where T : DataTableEntityBase
    {
        var previous = ResourceStore.ContentRoot;
        try
        {
            ResourceStore.ContentRoot = Root;
            return new DataTable<T>(name).tableList.ToList();
        }
        finally
        {
            ResourceStore.ContentRoot = previous;
        }
    }

    /// <summary>A fresh record with the texts of <paramref name="level"/>, to change without touching the shipped one.</summary>
    public static Loopvale.Game.Puzzle.LevelEntity Copy(Loopvale.Game.Puzzle.LevelEntity level) => new()
    {
        id = level.id,
        mapSize = level.mapSize,
        startId = level.startId,
        endId = level.endId,
        build = level.build,
        tipAngle = level.tipAngle,
        nodeParams = level.nodeParams,
    };

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Data")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("no content/Data folder above " + AppContext.BaseDirectory);
    }
}
