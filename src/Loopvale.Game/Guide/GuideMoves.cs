using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;

namespace Loopvale.Game.Guide;

/// <summary>
/// What the overlays point at, taken from each stage's stored solution: the first move of a kind. So a stage
/// made anew by the level tool is still shown the piece its own solution moves. The table is read once.
/// </summary>
public static class GuideMoves
{
    private static Dictionary<int, LevelSolutionEntity>? s_Solutions;

    static GuideMoves()
    {
        EngineLoop.OnReset(static () => s_Solutions = null);
    }

    /// <summary>
    /// The first move of <paramref name="kind"/> in the stored solution of <paramref name="stage"/>; false with
    /// a warning when the stage has no stored solution or no such move.
    /// </summary>
    public static bool TryFirst(int stage, LevelMoveKind kind, out LevelMove move)
    {
        move = default;
        var id = stage.ToString(CultureInfo.InvariantCulture);
        if (!Solutions().TryGetValue(stage, out var solution))
        {
            Log.Warning($"GuideMoves: stage {id} has no stored solution; the overlay points at no piece.");
            return false;
        }
        if (!solution.TryGetMoves(out var moves, out var error))
        {
            Log.Warning($"GuideMoves: the stored solution of stage {id} is damaged ({error}); the overlay points at no piece.");
            return false;
        }
        foreach (var m in moves)
        {
            if (m.Kind == kind)
            {
                move = m;
                return true;
            }
        }
        Log.Warning($"GuideMoves: the stored solution of stage {id} has no {kind.ToString().ToLowerInvariant()}; the overlay points at no piece.");
        return false;
    }

    private static Dictionary<int, LevelSolutionEntity> Solutions()
    {
        if (s_Solutions is not null)
        {
            return s_Solutions;
        }
        // A missing or broken table has been reported by the loader; the overlays then point at nothing.
        var table = new Dictionary<int, LevelSolutionEntity>();
        foreach (var record in LevelTables.Read<LevelSolutionEntity>(LevelTables.SolutionTable))
        {
            table.TryAdd(record.id, record);
        }
        return s_Solutions = table;
    }
}
