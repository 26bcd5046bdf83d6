using System.Globalization;
using Loopvale.Engine.Input;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>The outcome of checking one stage.</summary>
public sealed record StageCheck(int Stage, bool Passed, string Message, int Moves)
{
    /// <summary>One line for the tool's listing.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"stage {Stage}: {(Passed ? "ok" : "FAIL")} {Message}");
}

/// <summary>
/// Checks stages as a player would meet them. For every stage: the record validates and builds; the start is
/// not solved; the stored solution is played through the game's piece control — taps and drags as touches at
/// the pieces' screen positions through the sandbox's camera, with the engine stepped frame by frame — and only
/// its last move solves the board; the solved board is the one the solution record describes (the hint is
/// drawn from it); in two-path stages the first start reaches one end only.
/// </summary>
public sealed class LevelVerifier
{
    private const int SettleFrames = 40;
    private readonly LevelSandbox m_Sandbox;

    /// <summary>A verifier playing on <paramref name="sandbox"/>.</summary>
    public LevelVerifier(LevelSandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        m_Sandbox = sandbox;
    }

    /// <summary>Checks every level of <paramref name="levels"/> against its solution in <paramref name="solutions"/>.</summary>
    public List<StageCheck> VerifyAll(IEnumerable<LevelEntity> levels, IEnumerable<LevelSolutionEntity> solutions)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(solutions);
        var byStage = new Dictionary<int, LevelSolutionEntity>();
        foreach (var solution in solutions)
        {
            byStage.TryAdd(solution.id, solution);
        }
        return levels.Select(level => Verify(level, byStage.GetValueOrDefault(level.id))).ToList();
    }

    /// <summary>Checks one stage.</summary>
    public StageCheck Verify(LevelEntity level, LevelSolutionEntity? solution)
    {
        ArgumentNullException.ThrowIfNull(level);
        var stage = level.id;
        StageCheck Fail(string message) => new(stage, false, message, solution?.moves?.Length ?? 0);

        if (!level.Validate(out var invalid))
        {
            return Fail(invalid);
        }
        if (solution is null)
        {
            return Fail("no stored solution");
        }
        if (!solution.TryGetMoves(out var moves, out var unreadable))
        {
            return Fail(unreadable);
        }
        if (moves.Count == 0)
        {
            return Fail("the stored solution has no moves");
        }
        if (!m_Sandbox.Build(level))
        {
            return Fail("the board could not be built");
        }
        var board = m_Sandbox.Board;
        if (board.ToFindPath())
        {
            return Fail("the start is already solved");
        }
        var driver = m_Sandbox.Driver;
        for (var i = 0; i < moves.Count; i++)
        {
            if (Play(moves[i]) is { } refused)
            {
                return Fail($"move {i + 1} \"{moves[i]}\": {refused}");
            }
            var solved = driver.PathChecks[^1];
            if (solved && i < moves.Count - 1)
            {
                return Fail($"solved already after move {i + 1} of {moves.Count}");
            }
            if (!solved && i == moves.Count - 1)
            {
                return Fail($"the stored solution ({moves.Count} moves) leaves the board unsolved");
            }
        }
        if (level.GetPathCount > 1 && board.pathList[0].Count(n => n.PathwayEnum == PathwayEnum.End) != 1)
        {
            return Fail("the first start reaches both ends");
        }
        var layout = LevelText.Pieces(board.pathwayNodes);
        if (!string.Equals(layout, solution.solved, StringComparison.Ordinal))
        {
            return Fail("the solved board differs from the stored one the hint is drawn from");
        }
        return new StageCheck(stage, true, string.Create(CultureInfo.InvariantCulture,
            $"{level.mapSize}x{level.mapSize}, {level.GetPathCount} path{(level.GetPathCount > 1 ? "s" : "")}, solved by its {moves.Count} move{(moves.Count > 1 ? "s" : "")}"), moves.Count);
    }

    /// <summary>
    /// Plays <paramref name="move"/> on the sandbox's board as touches: a finger comes down on the piece; for a
    /// drag it moves over the target cell and is lifted there; then frames are stepped until the piece control
    /// has finished and the path check has run. Null when done; otherwise why the move could not be made (a drag
    /// the control refuses puts the piece back where it was).
    /// </summary>
    public string? Play(LevelMove move)
    {
        var board = m_Sandbox.Board;
        if (board.GetTopNodeById(move.From) is not { } piece || piece.IsFloor)
        {
            return $"no piece on cell {move.From}";
        }
        var expected = move.Kind == LevelMoveKind.Turn ? ENUM_NodeControl.Rotate : ENUM_NodeControl.Drag;
        if (piece.NodeControl != expected)
        {
            return $"the piece on cell {move.From} is not {(expected == ENUM_NodeControl.Rotate ? "rotatable" : "draggable")}";
        }
        var checks = m_Sandbox.Driver.PathChecks.Count;
        var at = m_Sandbox.ScreenOfCell(move.From);
        TouchInput.Press(0, at);
        m_Sandbox.Step();
        if (m_Sandbox.Controller.IsIdle)
        {
            TouchInput.Release(0, at);
            m_Sandbox.Step();
            return $"a tap on cell {move.From} did not take the piece";
        }
        string? refused = null;
        if (move.Kind == LevelMoveKind.Drag)
        {
            var over = m_Sandbox.ScreenOfCell(move.To);
            TouchInput.Move(0, over);
            m_Sandbox.Step();
            if (m_Sandbox.Controller.DragProcedure.targetId != move.To)
            {
                refused = $"the piece cannot be put down on cell {move.To}";
            }
            at = over;
        }
        TouchInput.Release(0, at);
        m_Sandbox.Step();
        if (!WaitForCheck(checks))
        {
            return "the piece control did not finish the move";
        }
        return refused;
    }

    private bool WaitForCheck(int checksBefore)
    {
        for (var frame = 0; frame < SettleFrames; frame++)
        {
            if (m_Sandbox.Driver.PathChecks.Count > checksBefore)
            {
                return true;
            }
            m_Sandbox.Step();
        }
        return false;
    }
}
