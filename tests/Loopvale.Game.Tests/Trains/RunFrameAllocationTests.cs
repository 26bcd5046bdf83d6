using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Game.Currencies;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Trains;

/// <summary>The frames of a train run in the booted game, once a first run has filled the pools.</summary>
public sealed class RunFrameAllocationTests : IDisposable
{
    private readonly GameRig m_Rig = new();
    private readonly TrimWatch m_Trims = new();
    private int m_Arrivals;

    public RunFrameAllocationTests()
    {
        Log.AddSink(m_Trims);
        GameEntry.Event!.AddListener(CommonEventId.TRAIN_RUNNED, () => m_Arrivals++);
    }

    public void Dispose()
    {
        Log.RemoveSink(m_Trims);
        m_Rig.Dispose();
    }

    [Fact]
    public void ASecondRunOfStage1_VibratesStartsTheTrainsAndShowsEveryFirework_WithoutAllocating()
    {
        // Warm-up: effects, timers, tweens and path buffers are made by the first run.
        PlayRun();

        var run = PlayRun();

        Assert.Equal(2, m_Arrivals);
        // The whole run was seen: five vibrations' worth of start, the trains' way and the closing ribbons.
        Assert.InRange(run.Frames, 200, 400);
        Assert.True(run.Skipped <= 2, $"{run.Skipped} frames left out");
        Assert.True(run.Allocating.Count == 0, "run frames that allocated: " + string.Join(", ", run.Allocating));
    }

    // Plays stage 1 from the main screen or the settlement to the end of its settlement; the last move's frames are stepped
    // one by one, and every frame that begins and ends in the run state is measured on its own. Left out: the
    // frame the trains arrive in (the stage screen's celebration starts there) and one with the pool-trim line,
    // which is written every 30 s by design.
    private (int Frames, List<string> Allocating, int Skipped) PlayRun()
    {
        GameRig.Game.ChallengeStageById(1);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle), "stage 1 did not start");
        var moves = StoredSolutions.Moves(1);
        StoredSolutions.Play(moves[..^1]);
        PressLastMove(moves[^1]);

        var frames = 0;
        var allocating = new List<string>(capacity: 64);
        var skipped = 0;
        for (var i = 0; i < 30 * 60 && !GameRig.Stage.IsState(ENUM_Stage.Settle); i++)
        {
            var inRun = GameRig.Stage.IsState(ENUM_Stage.Run);
            var (arrivals, trims) = (m_Arrivals, m_Trims.Count);
            // The result written while the ribbons play: given the time real frames would give it.
            Assert.True(GameRig.Stage.AwaitResultWrite(TimeSpan.FromSeconds(30)), "the stage's result was not written");
            var before = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.Step(GameRig.Frame);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!inRun || !GameRig.Stage.IsState(ENUM_Stage.Run))
            {
                continue;
            }
            if (m_Arrivals != arrivals || m_Trims.Count != trims)
            {
                skipped++;
                continue;
            }
            if (allocated != 0 && allocating.Count < allocating.Capacity)
            {
                allocating.Add($"{frames}: {allocated} B");
            }
            frames++;
        }
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Settle), "stage 1 did not settle");
        // The settlement counts its totals up before the next stage, as it does while a player looks at it.
        Assert.True(GameRig.StepUntil(() => FloatAscending.Instance.ActiveCount == 0, 10), "the settlement kept counting");
        GameRig.Step(60);
        return (frames, allocating, skipped);
    }

    // The touches of the solving move, without the frames GameRig steps after them; the release is stepped by the caller.
    private static void PressLastMove(string move)
    {
        var parts = move.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var from = GameRig.Node(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        var at = GameRig.ScreenOf(from);
        TouchInput.Press(0, at);
        GameRig.Step();
        if (parts[0] == "drag")
        {
            var to = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            at = GameRig.Nodes.GetTopNodeById(to) is { } top ? GameRig.ScreenOf(top) : GameRig.ScreenOfTile(to);
            TouchInput.Move(0, at);
            GameRig.Step();
        }
        TouchInput.Release(0, at);
    }

    // Counts the pool-trim lines without allocating.
    private sealed class TrimWatch : ILogSink
    {
        public int Count;

        public void Write(LogEntry entry)
        {
            if (entry.Message.StartsWith("释放类对象池", StringComparison.Ordinal))
            {
                Count++;
            }
        }
    }
}
