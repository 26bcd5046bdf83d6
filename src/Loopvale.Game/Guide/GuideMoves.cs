using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;

namespace Loopvale.Game.Guide;

/// <summary>
/// What the overlays point at, taken from each stage's stored solution: the first move of a kind. So a stage
/// made anew by the level tool is still shown the piece its own solution moves. The table is read once.
/// </summary>
public static class GuideMoves
{
    /// <summary>
    /// The first move of <paramref name="kind"/> in the stored solution of <paramref name="stage"/>; false with
    /// a warning when the stage has no stored solution or no such move.
    /// </summary>
    public static bool TryFirst(int stage, LevelMoveKind kind, out LevelMove move)
    {
        move = default;
        var id = stage.ToString(CultureInfo.InvariantCulture);
        if (!StageSolutions.TryMoves(stage, out var moves, out var error))
        {
            Log.Warning($"GuideMoves: stage {id}: {error}; the overlay points at no piece.");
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
}
