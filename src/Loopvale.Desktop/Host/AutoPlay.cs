using System.Numerics;
using Loopvale.Desktop.Stage;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;

namespace Loopvale.Desktop.Host;

/// <summary>
/// <c>--autoplay</c>: plays the opened stage with its stored solution through the mouse path. Each move becomes
/// a press, a few held frames and a release at the window point of the piece (and, for a drag, a walk to the
/// target cell), handed to the input bridge in place of the mouse, so the touch tracker, the board's picking,
/// the turn and carry states and the path check all run as for a player. Then it waits for the outcome.
/// </summary>
internal sealed class AutoPlay : IHostDriver
{
    private const int HoldFrames = 3;
    private const int DragSteps = 12;
    // Generous for a slow software renderer: a turn or landing takes a fifth of a second.
    private const int WaitLimit = 1200;

    // Trains take their time whatever the frame rate, so their arrival is waited for by the clock.
    private static readonly TimeSpan SettleWait = TimeSpan.FromSeconds(180);

    private readonly StageWatch m_Watch;
    private readonly IEnumerator<PointerFrame> m_Script;
    private readonly int? m_EndAfter;
    private Vector2 m_Pointer;
    private bool m_Done;
    private int m_SettledFrames;

    /// <summary>
    /// Plays the watched stage; with <paramref name="endAfterSettled"/> the run ends (exit code 0) that many frames
    /// after the settlement, as the benchmark wants it.
    /// </summary>
    public AutoPlay(StageWatch watch, int? endAfterSettled = null)
    {
        m_Watch = watch;
        m_EndAfter = endAfterSettled;
        m_Script = Script().GetEnumerator();
    }

    /// <inheritdoc />
    public int? StopWith { get; private set; }

    /// <inheritdoc />
    public PointerFrame? BeforeFrame()
    {
        if (m_Done)
        {
            return null;
        }
        if (StopWith is null && m_Script.MoveNext())
        {
            return m_Script.Current;
        }
        m_Done = true;
        return null;
    }

    /// <inheritdoc />
    public void AfterFrame()
    {
        if (m_EndAfter is { } end && m_Watch.Settled && StopWith is null && ++m_SettledFrames >= end)
        {
            StopWith = ExitCodes.Ok;
        }
    }

    /// <inheritdoc />
    public void Finish()
    {
        if (!m_Done && StopWith is null)
        {
            Log.Warning($"autoplay: the run ended before stage {m_Watch.Stage} was played out.");
        }
        m_Script.Dispose();
    }

    private int Stage => m_Watch.Stage;

    private IEnumerable<PointerFrame> Script()
    {
        if (LoadMoves() is not { } moves)
        {
            yield break;
        }
        Log.Info($"autoplay: stage {Stage}, {moves.Count} move(s): {string.Join(", ", moves)}.");
        for (var i = 0; i < moves.Count; i++)
        {
            var move = moves[i];
            var label = $"move {i + 1} ({move})";
            foreach (var frame in WaitFor(() => m_Watch.AtRest, $"the puzzle to wait for {label}"))
            {
                yield return frame;
            }
            if (StopWith is not null)
            {
                yield break;
            }
            var checks = m_Watch.PathChecks;
            var steps = move.Kind == LevelMoveKind.Turn ? Turn(move, label) : Drag(move, label);
            foreach (var frame in steps)
            {
                yield return frame;
            }
            if (StopWith is not null)
            {
                yield break;
            }
            foreach (var frame in WaitFor(() => m_Watch.PathChecks > checks, $"the path check after {label}"))
            {
                yield return frame;
            }
            if (StopWith is not null)
            {
                yield break;
            }
        }
        // The last path check has answered; the watch sees the trains set off at the end of that frame.
        yield return Idle();
        if (!m_Watch.Solved)
        {
            Fail($"the stored moves were all played but stage {Stage} is not solved");
            yield break;
        }
        Log.Info($"autoplay: stage {Stage} solved");
        var since = System.Diagnostics.Stopwatch.StartNew();
        foreach (var frame in WaitFor(() => m_Watch.Settled, "the trains to arrive and the stage to settle", () => since.Elapsed > SettleWait))
        {
            yield return frame;
        }
        if (StopWith is null)
        {
            Log.Info(m_Watch.SettlementShown ? "autoplay: settlement open" : $"autoplay: stage {Stage} settled, but no settlement screen opened");
        }
    }

    private IEnumerable<PointerFrame> Turn(LevelMove move, string label)
    {
        if (Aim(move.From, label) is not { } at)
        {
            yield break;
        }
        m_Pointer = at;
        yield return new PointerFrame(true, at);
        // One frame after the press the piece has started its quarter turn.
        if (Controller() is not { CurrState: ENUM_NodeCtrPro.Rotate })
        {
            yield return Idle();
            Fail($"{label}: the piece on cell {move.From} did not start turning");
            yield break;
        }
        for (var i = 1; i < HoldFrames; i++)
        {
            yield return new PointerFrame(true, at);
        }
        yield return Idle();
    }

    private IEnumerable<PointerFrame> Drag(LevelMove move, string label)
    {
        if (Aim(move.From, label) is not { } from)
        {
            yield break;
        }
        m_Pointer = from;
        for (var i = 0; i < HoldFrames; i++)
        {
            yield return new PointerFrame(true, from);
        }
        var carry = Controller()?.DragProcedure;
        if (Controller() is not { CurrState: ENUM_NodeCtrPro.Drag } || carry is null)
        {
            yield return Idle();
            Fail($"{label}: the piece on cell {move.From} was not lifted");
            yield break;
        }
        // Aimed only now: the lifted piece lets touch rays through to what lies under it.
        if (BoardAim.Cell(move.To) is not { } to)
        {
            yield return Idle();
            Fail($"{label}: cell {move.To} cannot be reached on the window");
            yield break;
        }
        for (var step = 1; step <= DragSteps; step++)
        {
            m_Pointer = Vector2.Lerp(from, to, step / (float)DragSteps);
            yield return new PointerFrame(true, m_Pointer);
        }
        for (var i = 0; i < HoldFrames; i++)
        {
            yield return new PointerFrame(true, to);
        }
        if (carry.targetId != move.To)
        {
            yield return Idle();
            Fail($"{label}: the carried piece would land on cell {carry.targetId}, not on {move.To}");
            yield break;
        }
        yield return Idle();
    }

    private PointerFrame Idle() => new(false, m_Pointer);

    private Vector2? Aim(int cell, string label)
    {
        if (LoopvaleGame.Instance?.StageSystem?.NodeManager.GetTopNodeById(cell) is not { IsFloor: false } piece)
        {
            Fail($"{label}: there is no piece on cell {cell}");
            return null;
        }
        if (BoardAim.Piece(piece) is not { } at)
        {
            Fail($"{label}: the piece on cell {cell} cannot be reached on the window");
            return null;
        }
        return at;
    }

    private IEnumerable<PointerFrame> WaitFor(Func<bool> ready, string what, Func<bool>? tooLong = null)
    {
        for (var waited = 0; !ready(); waited++)
        {
            if (tooLong?.Invoke() ?? waited >= WaitLimit)
            {
                Fail(tooLong is null ? $"gave up waiting for {what} after {WaitLimit} frames" : $"gave up waiting for {what} after {SettleWait.TotalSeconds:F0} s");
                yield break;
            }
            yield return Idle();
        }
    }

    private List<LevelMove>? LoadMoves()
    {
        var record = LevelTables.Read<LevelSolutionEntity>(LevelTables.SolutionTable).Find(r => r.id == Stage);
        if (record is null)
        {
            Fail($"stage {Stage} has no stored solution in Data/{LevelTables.SolutionTable}.json");
            return null;
        }
        if (!record.TryGetMoves(out var moves, out var error))
        {
            Fail($"the stored solution of stage {Stage} is unreadable: {error}");
            return null;
        }
        if (moves.Count == 0)
        {
            Fail($"the stored solution of stage {Stage} has no moves");
            return null;
        }
        return moves;
    }

    private static NodeController? Controller() => LoopvaleGame.Instance?.NodeController;

    private void Fail(string why)
    {
        Log.Error($"autoplay failed: {why}.");
        StopWith = ExitCodes.AutoplayFailed;
    }
}
