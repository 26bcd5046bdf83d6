using VexFrame.DataTables;

namespace Loopvale.Game.Levels;

/// <summary>
/// What the level generator knows about one stage (table "level_solutions", key = stage id): a list of moves
/// that solves it from the start, the board that list leaves, the found paths, and how hard the solver found it.
/// The hint picture is drawn from <see cref="solved"/> and <see cref="paths"/>.
/// </summary>
public class LevelSolutionEntity : DataTableEntityBase
{
    /// <summary>The moves in play order, each "turn N" or "drag A B" (<see cref="LevelMove"/>).</summary>
    public string[] moves = [];

    /// <summary>
    /// Every piece of the solved board except the floor layers, in the grammar of the level's <c>nodeParams</c>
    /// (cell:kind:orientation:height:control with the group part), in the order the board lists them.
    /// </summary>
    public string solved = "";

    /// <summary>One item per path of the solved board: the cells from start to end, space-separated.</summary>
    public string[] paths = [];

    /// <summary>The fewest moves the solver found from the start.</summary>
    public int fewest;

    /// <summary>
    /// Depth the solver searched completely without a solution: the stage needs more than this many moves.
    /// </summary>
    public int searched;

    /// <summary>The parsed moves; a move that does not parse is reported in <paramref name="error"/>.</summary>
    public bool TryGetMoves(out List<LevelMove> list, out string error)
    {
        error = "";
        if (moves is null)
        {
            // "moves": null in the file: no solution, not a crash.
            list = new List<LevelMove>();
            error = "it has no list of moves (\"moves\" is null)";
            return false;
        }
        list = new List<LevelMove>(moves.Length);
        for (var i = 0; i < moves.Length; i++)
        {
            if (!LevelMove.TryParse(moves[i], out var move))
            {
                error = $"move {i + 1} \"{moves[i]}\" is neither \"turn N\" nor \"drag A B\"";
                return false;
            }
            list.Add(move);
        }
        return true;
    }
}
