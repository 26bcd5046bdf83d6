using System.Globalization;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>
/// The last step: a laid-out try is played on the game's own board. It is accepted when the record is valid,
/// the start is not solved, the solution's moves are all allowed and solve it only at the last one, in two-path
/// stages the first start reaches one end only, and the solver finds no shorter solution within its budget.
/// </summary>
internal sealed class StageAcceptance(LevelSandbox sandbox, SolveOptions checks)
{
    /// <summary>True when the try passes; <paramref name="solution"/> is then its solution record, else <paramref name="reason"/> says why not.</summary>
    public bool Check(LevelEntity level, IReadOnlyList<LevelMove> moves, StageRecipe recipe, out LevelSolutionEntity solution, out string reason)
    {
        solution = new LevelSolutionEntity { id = level.id };
        if (!level.Validate(out _) || !sandbox.Build(level))
        {
            reason = "record rejected";
            return false;
        }
        var board = new PuzzleBoard(sandbox);
        if (board.IsSolved())
        {
            reason = "solved at start";
            return false;
        }
        var undos = new List<MoveUndo>();
        for (var i = 0; i < moves.Count; i++)
        {
            if (!board.TryApply(moves[i], out var undo))
            {
                reason = "solution move refused";
                return false;
            }
            undos.Add(undo);
            if (i < moves.Count - 1 && board.IsSolved())
            {
                reason = "solved early";
                return false;
            }
        }
        if (!board.IsSolved())
        {
            reason = "solution leaves it unsolved";
            return false;
        }
        var nodes = sandbox.Board;
        if (level.GetPathCount > 1 && nodes.pathList[0].Count(n => n.PathwayEnum == PathwayEnum.End) != 1)
        {
            reason = "first start reaches both ends";
            return false;
        }
        solution.moves = moves.Select(m => m.ToString()).ToArray();
        solution.solved = LevelText.Pieces(nodes.pathwayNodes);
        solution.paths = nodes.pathList.Select(p => string.Join(" ", p.Select(n => n.CurID.ToString(CultureInfo.InvariantCulture)))).ToArray();
        board.UndoAll(undos);

        var options = checks with { MaxExhaustiveDepth = moves.Count - 1, GuidedWhenComplete = false };
        var result = new LevelSolver(board).Solve(options);
        if (result.Moves is { } shorter && shorter.Count < moves.Count)
        {
            reason = "shorter solution";
            return false;
        }
        if (recipe.Id > 2 && result.SearchedDepth < 1)
        {
            reason = "one-move check unfinished";
            return false;
        }
        solution.fewest = moves.Count;
        solution.searched = result.SearchedDepth;
        reason = "";
        return true;
    }
}
