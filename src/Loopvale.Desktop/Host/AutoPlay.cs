using System.Numerics;
using System.Reflection;
using Loopvale.Desktop.Stage;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Desktop.Host;

/// <summary>
/// <c>--autoplay</c>: plays the opened stage with its stored solution through the mouse path. Each move becomes
/// a press, a few held frames and a release at the window point of the piece (and, for a drag, a walk to the
/// target cell), handed to the input bridge in place of the mouse, so the touch tracker, the board's picking,
/// the turn and carry states and the path check all run as for a player. When a piece or a drop cell is hidden
/// from the current view (behind a taller piece, or too small to hit), the view is turned or zoomed with a
/// scripted right-drag or wheel, as a player would, until it can be reached. Every wait is on the game's state
/// (at rest, the path check answered, solved, settled), never on a time. With a last stage it starts each next
/// stage in turn once a stage has settled, and ends the run when the last one has.
/// </summary>
internal sealed class AutoPlay : IHostDriver
{
    private const int HoldFrames = 2;
    private const int DragSteps = 8;
    // A frame count, not a time: generous for a slow software renderer on a loaded machine.
    private const int WaitLimit = 3600;
    // Largest right-drag movement in one frame, in window pixels.
    private const float OrbitStep = 30f;

    // The view changes tried in turn while something cannot be reached, each from where the last left the
    // view: look down more steeply, walk round the board in eighths, then nearer and round again, then further.
    private static readonly ViewChange[] s_Views = Views(new(new Vector2(0f, 80f), 0f), new(new Vector2(180f, 60f), 2f), new(new Vector2(90f, -120f), -5f));

    // Trains take their time whatever the frame rate, so their arrival is waited for by the clock.
    private static readonly TimeSpan SettleWait = TimeSpan.FromSeconds(180);

    private readonly StageWatch m_Watch;
    private readonly int m_LastStage;
    private readonly IEnumerator<PointerFrame> m_Script;
    private readonly int? m_EndAfter;
    private readonly Func<bool> m_AtRest;
    private readonly Func<bool> m_Checked;
    private int m_ChecksBefore;
    private Vector2 m_Pointer;
    private bool m_Done;
    private int m_SettledFrames;

    /// <param name="watch">The watch of the stage being played.</param>
    /// <param name="endAfterSettled">End the run (exit code 0) this many frames after the last settlement, as the benchmark wants it.</param>
    /// <param name="lastStage">Play on through each next stage up to this one, then end the run; null plays one stage.</param>
    public AutoPlay(StageWatch watch, int? endAfterSettled = null, int? lastStage = null)
    {
        m_Watch = watch;
        m_EndAfter = endAfterSettled;
        m_LastStage = lastStage ?? 0;
        m_Script = Script().GetEnumerator();
        // Made once: a lambda over this object would be made anew at every wait.
        m_AtRest = () => m_Watch.AtRest;
        m_Checked = () => m_Watch.PathChecks > m_ChecksBefore;
        WarmUp();
    }

    private static int s_WarmUpStarted;

    // The script's steps and aims, compiled on a worker before the first move rather than in its frame.
    private static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_WarmUpStarted, 1) == 0)
        {
            _ = CodeWarmup.Start([typeof(AutoPlay), .. typeof(AutoPlay).GetNestedTypes(BindingFlags.NonPublic), typeof(BoardAim), typeof(StageWatch)]);
        }
    }

    // Each first change followed by seven eighths of a walk round the board.
    private static ViewChange[] Views(params ReadOnlySpan<ViewChange> firsts)
    {
        var round = new ViewChange(new Vector2(180f, 0f), 0f);
        var views = new ViewChange[firsts.Length * 8];
        for (var i = 0; i < views.Length; i++)
        {
            views[i] = i % 8 == 0 ? firsts[i / 8] : round;
        }
        return views;
    }

    /// <summary>View changes made so far, over all stages played.</summary>
    public int ViewChanges { get; private set; }

    /// <inheritdoc />
    public int? StopWith { get; private set; }

    /// <inheritdoc />
    public PointerFrame? BeforeFrame()
    {
        if (m_Done)
        {
            return null;
        }
        // The script only looks at the board: its rays in this frame all see the same colliders.
        using var rays = Physics.BeginBatch();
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
        var first = Stage;
        while (true)
        {
            foreach (var frame in PlayStage())
            {
                yield return frame;
            }
            if (StopWith is not null || m_LastStage <= Stage)
            {
                break;
            }
            foreach (var frame in StartNext())
            {
                yield return frame;
            }
            if (StopWith is not null)
            {
                yield break;
            }
        }
        if (StopWith is null && m_LastStage > 0)
        {
            Log.Info($"autoplay: stages {first}-{Stage} all solved, the view turned {ViewChanges} time(s)");
            StopWith = ExitCodes.Ok;
        }
    }

    private IEnumerable<PointerFrame> PlayStage()
    {
        if (LoadMoves() is not { } moves)
        {
            yield break;
        }
        Log.Info($"autoplay: stage {Stage}, {moves.Count} move(s): {string.Join(", ", moves)}.");
        for (var i = 0; i < moves.Count; i++)
        {
            var move = moves[i];
            var label = new MoveLabel(i + 1, move);
            foreach (var frame in WaitFor(m_AtRest, "the puzzle to wait for", label))
            {
                yield return frame;
            }
            foreach (var frame in StopWith is null ? FindView(move, label) : [])
            {
                yield return frame;
            }
            if (StopWith is not null)
            {
                yield break;
            }
            var checks = m_Watch.PathChecks;
            var steps = move.Kind == LevelMoveKind.Turn ? Turn(move, label, checks) : Drag(move, label);
            foreach (var frame in steps)
            {
                yield return frame;
            }
            if (StopWith is not null)
            {
                yield break;
            }
            m_ChecksBefore = checks;
            foreach (var frame in WaitFor(m_Checked, "the path check after", label))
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
        foreach (var frame in WaitFor(() => m_Watch.Settled, "the trains to arrive and the stage to settle", tooLong: () => since.Elapsed > SettleWait))
        {
            yield return frame;
        }
        if (StopWith is null)
        {
            Log.Info(m_Watch.SettlementShown ? "autoplay: settlement open" : $"autoplay: stage {Stage} settled, but no settlement screen opened");
        }
    }

    // The settlement closed and the next stage started the way the stage list starts one.
    private IEnumerable<PointerFrame> StartNext()
    {
        var next = Stage + 1;
        var plays = m_Watch.Plays;
        if (LoopvaleGame.Instance is not { } game)
        {
            Fail($"there is no game to start stage {next} in");
            yield break;
        }
        if (GameEntry.UI is { } ui && ui.UIManager.GetCachedUIForm(UIFormId.Settle) is { UIFormActiveSelf: true })
        {
            ui.CloseUIForm(UIFormId.Settle);
        }
        game.ChallengeStageById(next);
        foreach (var frame in WaitFor(() => m_Watch.Plays > plays, $"stage {next} to start"))
        {
            yield return frame;
        }
        if (StopWith is null && Stage != next)
        {
            Fail($"stage {Stage} started in place of stage {next}");
        }
    }

    // Turns or zooms the view until the move's piece, and for a drag its drop cell, can be reached.
    private IEnumerable<PointerFrame> FindView(LevelMove move, MoveLabel label)
    {
        for (var tried = 0; ; tried++)
        {
            if (Unreachable(move) is not { } hidden)
            {
                yield break;
            }
            if (tried == s_Views.Length)
            {
                Fail($"{label}: {hidden} cannot be reached on the window from any of {s_Views.Length + 1} views");
                yield break;
            }
            var view = s_Views[tried];
            ViewChanges++;
            var steps = Math.Max(1, (int)MathF.Ceiling(view.Orbit.Length() / OrbitStep));
            for (var i = 0; i < steps; i++)
            {
                yield return new PointerFrame(false, m_Pointer, view.Orbit / steps, i == 0 ? view.Wheel : 0f);
            }
            foreach (var frame in WaitFor(m_AtRest, "the view to settle for", label))
            {
                yield return frame;
            }
            if (StopWith is not null)
            {
                yield break;
            }
        }
    }

    private static readonly List<SceneObject> s_Carried = new();

    // What of the move cannot be touched from the current view, or null when all of it can.
    private static string? Unreachable(LevelMove move)
    {
        if (LoopvaleGame.Instance?.StageSystem?.NodeManager is not { } board || board.GetTopNodeById(move.From) is not { IsFloor: false } piece)
        {
            // Reported by the move itself.
            return null;
        }
        if (BoardAim.Piece(piece) is null)
        {
            return $"the piece on cell {move.From}";
        }
        if (move.Kind == LevelMoveKind.Turn)
        {
            return null;
        }
        var carried = s_Carried;
        carried.Clear();
        carried.Add(piece.SceneObject);
        if (piece.CurParam.groupId != 0)
        {
            foreach (var member in board.getGroupOtherElement(piece.CurParam.groupId, piece))
            {
                carried.Add(member.SceneObject);
            }
        }
        return BoardAim.Cell(move.To, carried) is null ? $"cell {move.To}" : null;
    }

    private IEnumerable<PointerFrame> Turn(LevelMove move, MoveLabel label, int checks)
    {
        if (Aim(move.From, label) is not { } at)
        {
            yield break;
        }
        m_Pointer = at;
        yield return new PointerFrame(true, at);
        // One frame after the press the piece is turning, or (on a long frame) has turned and asked for its path check.
        if (Controller() is not { CurrState: ENUM_NodeCtrPro.Rotate } && m_Watch.PathChecks <= checks)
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

    private IEnumerable<PointerFrame> Drag(LevelMove move, MoveLabel label)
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
            // By its parts: the framework's own blend keeps this step from being compiled ahead.
            var t = step / (float)DragSteps;
            m_Pointer = new Vector2(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t);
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

    private Vector2? Aim(int cell, MoveLabel label)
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

    // What is waited for is put into words only if the wait fails: a move's waits make no text.
    private IEnumerable<PointerFrame> WaitFor(Func<bool> ready, string what, MoveLabel? label = null, Func<bool>? tooLong = null)
    {
        for (var waited = 0; !ready(); waited++)
        {
            if (tooLong?.Invoke() ?? waited >= WaitLimit)
            {
                var text = label is { } l ? $"{what} {l}" : what;
                Fail(tooLong is null ? $"gave up waiting for {text} after {WaitLimit} frames" : $"gave up waiting for {text} after {SettleWait.TotalSeconds:F0} s");
                yield break;
            }
            yield return Idle();
        }
    }

    private List<LevelMove>? LoadMoves()
    {
        // The stage system's own reading of the table, made as the game started: the play's first frame reads nothing.
        var record = StageSolutions.Get(Stage);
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

    // A move as the log names it: "move 3 (turn 21)".
    private readonly record struct MoveLabel(int Number, LevelMove Move)
    {
        public override string ToString() => $"move {Number} ({Move})";
    }

    // One view change: a right-drag movement in window pixels and wheel clicks.
    private readonly record struct ViewChange(Vector2 Orbit, float Wheel);

    private void Fail(string why)
    {
        Log.Error($"autoplay failed: {why}.");
        StopWith = ExitCodes.AutoplayFailed;
    }
}
