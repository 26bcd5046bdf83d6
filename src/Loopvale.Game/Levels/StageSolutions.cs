using Loopvale.Engine.Core;
using Loopvale.Engine.Resources;

namespace Loopvale.Game.Levels;

/// <summary>The stages' stored solutions (table "level_solutions"), read once per engine start and kept by stage id.</summary>
public static class StageSolutions
{
    private static Dictionary<int, LevelSolutionEntity>? s_Solutions;

    static StageSolutions()
    {
        EngineLoop.OnReset(static () => s_Solutions = null);
    }

    /// <summary>Whether <paramref name="stage"/> has a stored solution (sound or not).</summary>
    public static bool Has(int stage) => All().ContainsKey(stage);

    /// <summary>The stored solution record of <paramref name="stage"/>; null when it has none.</summary>
    public static LevelSolutionEntity? Get(int stage) => All().GetValueOrDefault(stage);

    /// <summary>The moves of <paramref name="stage"/>'s stored solution; false with the reason when it has none or it is damaged.</summary>
    public static bool TryMoves(int stage, out List<LevelMove> moves, out string error)
    {
        if (!All().TryGetValue(stage, out var solution))
        {
            moves = new List<LevelMove>();
            error = "it has no stored solution";
            return false;
        }
        if (!solution.TryGetMoves(out moves, out var damage))
        {
            error = $"its stored solution is damaged ({damage})";
            return false;
        }
        error = "";
        return true;
    }

    private static Dictionary<int, LevelSolutionEntity> All()
    {
        if (s_Solutions is not null)
        {
            return s_Solutions;
        }
        // A broken table has been reported by the loader; no stage has a stored solution then. Content without
        // the table at all (a level tool's scratch folder) has none either, and that is no fault.
        var table = new Dictionary<int, LevelSolutionEntity>();
        if (!File.Exists(LevelTables.FilePath(ResourceStore.ContentRoot, LevelTables.SolutionTable)))
        {
            return s_Solutions = table;
        }
        foreach (var record in LevelTables.Read<LevelSolutionEntity>(LevelTables.SolutionTable))
        {
            table.TryAdd(record.id, record);
        }
        return s_Solutions = table;
    }
}
