/*
 * Plays stages in a booted game and checks what a win, a loss, a revive, a restart and a refused
 * start do to the board, the countdown, the saved progress and the logs. A stage goes from Riddle
 * to Run when solved and then to Settle, while a timeout goes from Riddle to Settle. The result is
 * written to disk by a worker thread before the stage settles, so several tests watch or hold that
 * write through the preference store's single SaveStepHook. A test that holds a write must step
 * the engine loop itself and release the write at the end.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Storage;
using Loopvale.Engine.UI;
using Loopvale.Game.Effects;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Run;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>Stages played from the main screen of a booted game, through touches on the board.</summary>
public sealed class StagePlayTests : IDisposable
{
    private const int StagesKey = (int)MemoPropertyType.Stages;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own boot and its
    /// own progress.
    /// </summary>
    private readonly GameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static PropertDictionary Stages => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);

    /// <summary>
    /// Copies cell, height and orientation into value tuples, so a snapshot keeps its values when
    /// pieces move later and two snapshots compare element by element.
    /// </summary>
    private static (int Cell, int Height, ConnectionOir Oir)[] Board() =>
        GameRig.Nodes.pathwayNodes.Select(n => (n.CurID, n.CurParam.height, n.ConnectionOir)).ToArray();

    // The next write of the progress file stops once its temp file is written (`writing` is set) until `release`
    // is set; then it goes on, or fails as a full disk would when given a reason.
    private static void HoldNextWrite(ManualResetEventSlim writing, ManualResetEventSlim release, string? failingWith = null)
    {
        PreferenceStore.Current.SaveStepHook = step =>
        {
            // The check on `writing` makes the hold work once: later writes pass straight through.
            if (step == "tmp-written" && !writing.IsSet)
            {
                writing.Set();
                // The hook runs on the thread that writes, so waiting here blocks the write and
                // not the frames. The limit keeps a failed test from hanging for good.
                release.Wait(TimeSpan.FromSeconds(30));
                if (failingWith is not null)
                {
                    throw new IOException(failingWith);
                }
            }
        };
    }

    [Fact]
    public void SolvingStage1ByTouch_RunsTheTrains_ThenSettleRecordsTheStarsAndUnlocksStage2_OnDiskAtOnce()
    {
        var events = GameEntry.Event!;
        var order = new List<string>();
        // The state is noted inside the event, which proves that the clock stops while the stage
        // is still in Riddle and the trains arrive while it is in Run.
        events.AddListener(CommonEventId.MARKING_STOP, () => order.Add("stop in " + StateName()));
        events.AddListener(CommonEventId.TRAIN_RUNNED, () => order.Add("trains in " + StateName()));
        var arrivals = new List<(Vector3 Train, Vector3 End)>();
        var (runnedAt, settledAt) = (0.0, 0.0);
        string? onDiskAtSettle = null;
        events.AddListener(CommonEventId.STAGE_SETTLE, () =>
        {
            settledAt = EngineTime.Time;
            // The file is read while the settle event is being sent, so a write finishing any
            // later would be caught.
            onDiskAtSettle = m_Rig.SavedProgress()[StagesKey];
        });
        events.AddListener(CommonEventId.TRAIN_RUNNED, () =>
        {
            runnedAt = EngineTime.Time;
            var paths = GameRig.Nodes.pathList;
            var trains = GameRig.Game.VehicleSystem!.CurVehicleGroup!.Vehicles;
            // Pairs each train with the last node of its path and stops at the shorter list. The
            // NotEmpty check further down keeps zero pairs from passing.
            for (var i = 0; i < paths.Count && i < trains.Count; i++)
            {
                arrivals.Add((trains[i].Display!.LocalPosition, paths[i][^1].DisObjCtrl.LocalPosition));
            }
        });

        GameRig.Game.ChallengeStageById(1);

        // No frame is stepped first: the challenge has to enter the battle and reach Riddle before
        // it returns.
        Assert.True(GameRig.Procedure.IsState(ProcedureState.Battle));
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.True(GameRig.Stage.Stagecontainer.ActiveInHierarchy);
        Assert.Equal((1, 1, 1), (GameGlobal.STAGE, GameGlobal.CITY, GameGlobal.NATION));
        Assert.Equal(1, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).Value);
        Assert.Equal(1, MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).Value[1]);

        // Files written from here to the settlement, and by which thread.
        var writes = WatchWriters();
        StoredSolutions.Solve(1);

        // Only the stop has happened so far; the trains have set off but not arrived.
        Assert.Equal(["stop in Riddle"], order);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Run));
        Assert.Equal(3, GameRig.Marking.Star);
        // The end pieces must not show their "The End" object while the trains are still under
        // way.
        Assert.All(GameRig.Nodes.pathwayNodes.Where(n => n.PathwayEnum == PathwayEnum.End),
            end => Assert.False(end.DisObjCtrl.DisplayObject.Find("The End")!.ActiveSelf));
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 30));

        Assert.Equal(["stop in Riddle", "trains in Run"], order);
        Assert.NotEmpty(arrivals);
        Assert.All(arrivals, a => Assert.True(Vector3.Distance(a.Train, a.End) < 1e-3f, $"train at {a.Train}, its end at {a.End}"));
        // The closing ribbons play in front of the camera for their second before the stage settles.
        Assert.True(settledAt - runnedAt >= 1.0 - 1e-3, $"settled {settledAt - runnedAt} s after the trains arrived");
        // The ribbon effect is looked for among the camera's direct children, where it must still
        // hang when the stage settles.
        var camera = Camera.Main!.Transform;
        Assert.Contains(Enumerable.Range(0, camera.ChildCount), i =>
            camera.GetChild(i).SceneObject.GetComponent<ParticleControl>() is { ParticleType: ENUM_Particle.Ribbon });
        Assert.Equal(3, Stages.Value[1]);
        // An entry with 0 stars means unlocked but not yet won; a locked stage has no entry at
        // all.
        Assert.Equal(0, Stages.Value[2]);
        Assert.Equal(1, MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.ChallengeSucceedCountByStage).Value[1]);
        // Written before any pause or quit, and before the settlement showed: a process killed now keeps the win.
        // One write for the win and the first win's box step, by a worker while the ribbons played.
        Assert.Equal("1:3,2:0", onDiskAtSettle);
        // Pairs of stage and stars: stage 1 has three, stage 2 is open with none.
        Assert.Equal("1:3,2:0", m_Rig.SavedProgress()[StagesKey]);
        Assert.Equal("2", m_Rig.SavedProgress()[(int)MemoPropertyType.BoxAward]);
        // Later writes by the settlement would show up here as a second entry.
        AssertOneWriteByAWorker(writes);
        // The whole filtered list is compared, so a repeated or misplaced stage event fails the
        // test.
        Assert.Equal([GameRig.StageEvent(1, "Enter"), GameRig.StageEvent(1, "Succeed")],
            m_Rig.Log.Infos.Where(i => i.Contains("GameLv", StringComparison.Ordinal)));
        // The stage funnel reaches the analytics file too, with the stage as the parameter's name.
        Assert.Equal([("1", "Enter"), ("1", "Succeed")], LocalAnalytics.Current.Recorded
            .Where(e => e.Name == "GameLv").Select(e => e.Params.Single()).Select(p => (p.Key, p.Value)));
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    /// <summary>
    /// The loss is followed from the countdown to the settlement, then undone by a revive that must
    /// keep the player's board and give back the time.
    /// </summary>
    [Fact]
    public void RunningOutOfTime_SettlesWithoutStars_AndReviveGoesBackToThePuzzleAsLeft_WithAFullCountdown()
    {
        GameRig.Game.ChallengeStageById(1);
        // The move changes the board without solving it, and `rest` keeps what still has to be
        // played to win after the revive.
        var rest = StoredSolutions.PlayNonSolvingMove(1);
        var left = Board();
        GameRig.Step(60);
        // Only a settled stage can be revived.
        GameRig.Game.Revive();
        Assert.Contains(m_Rig.Log.Warnings, w => w.Contains("revive", StringComparison.Ordinal));
        Assert.True(GameRig.Marking.CurTime < MarkingSystem.totalTime - 1f);
        var writers = WatchWriters();

        // Half-second frames get through the whole countdown in few steps.
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 125f, 0.5f));
        // The lost play went to disk once, by a worker, before the settlement.
        PreferenceStore.Current.SaveStepHook = null;
        AssertOneWriteByAWorker(writers);

        Assert.False(GameRig.Marking.IsSucceed);
        Assert.Equal(0, GameRig.Marking.Star);
        Assert.Contains(GameRig.StageEvent(1, "Failure"), m_Rig.Log.Infos);
        Assert.False(Stages.ContainsKey(2));
        // Stage 1 may have no entry or an entry with 0 stars; both count as not won.
        Assert.False(Stages.TryGetValue(1, out var stars) && stars > 0);
        Assert.Equal(left, Board());

        GameRig.Game.Revive();
        // As the settlement screen does once its video has run: it revives, then closes itself.
        GameEntry.UI!.CloseUIForm(UIFormId.Settle);

        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal(left, Board());
        Assert.Equal(MarkingSystem.totalTime, GameRig.Marking.CurTime);
        // The loss had set the stars to 0; a full countdown is worth three again.
        Assert.Equal(3, GameRig.Marking.Star);
        Assert.True(GameRig.Marking.IsCountDown);
        // The revived puzzle takes touches again and can still be won.
        StoredSolutions.Play(rest);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Run));
    }

    /// <summary>
    /// Covers the gap between the recorded loss and the settlement, when the stage is still in
    /// Riddle and its buttons can still be clicked.
    /// </summary>
    [Fact]
    public void OnceTimeIsUp_TheStageScreensButtonsMoveNothing_WhileTheLossIsStillBeingWritten()
    {
        GameRig.Game.ChallengeStageById(1);
        var battle = GameEntry.UI!.GetUIForm<BattleForm>(UIFormId.Battle)!;
        StoredSolutions.PlayNonSolvingMove(1);
        var left = Board();
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        HoldNextWrite(writing, release);
        try
        {
            // Frames of our own: the rig's would wait for the write held here.
            for (var i = 0; i < 300 && !GameRig.Stage.ResultRecorded; i++)
            {
                EngineLoop.Step(0.5f);
            }
            // ResultRecorded alone does not prove that the worker has reached the hook, so the
            // test waits for its signal before relying on the hold.
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
            Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));

            Assert.False(GameRig.Stage.Undo());
            foreach (var button in new[] { "UndoBtn", "RightContainer/ResetBtn" })
            {
                // The click must report a hit, so an unchanged board means the press was ignored
                // and not that the button was missed.
                Assert.True(UIInput.Click($"{UIComponent.RootName}/Group{battle.GroupId}/{battle.FormTransform!.SceneObject.Name}/{button}"));
                EngineLoop.Step(GameRig.Frame);
            }
            EngineLoop.Step(GameRig.Frame);
            Assert.Equal(left, Board());
            Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        }
        finally
        {
            // Released even when an assertion fails, or the worker would stay blocked until its
            // own time limit.
            release.Set();
        }
        PreferenceStore.Current.SaveStepHook = null;

        // Only with the write let go can the stage move on to Settle.
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 5f));
        Assert.Equal(left, Board());
    }

    /// <summary>
    /// The win's write is held, a new play begins, and then the write fails. The notice must still
    /// appear although the stage that caused the write is gone.
    /// </summary>
    [Fact]
    public void AWinsWriteThatFailsAfterANewPlayBegan_StillGivesTheSaveNotice()
    {
        GameRig.Game.ChallengeStageById(1);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The write stops after its temp file and throws once released, so the failure falls after
        // the restart below.
        HoldNextWrite(writing, release, failingWith: "the disk is full");
        try
        {
            StoredSolutions.Solve(1);
            // Frames of our own: the rig's would wait for the write held here.
            for (var i = 0; i < 600 && !GameRig.Stage.ResultRecorded; i++)
            {
                EngineLoop.Step(GameRig.Frame);
            }
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
            // The stage is started again while the win is still being written.
            GameRig.Game.ChallengeStageById(1);
            // The restart does not wait for the held write: the new play is in Riddle at once.
            Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        }
        finally
        {
            release.Set();
        }
        // Waits by wall clock, because the failure comes from another thread. Frames are stepped
        // meanwhile so that the game can pick it up and give the notice.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Loopvale.Game.Screens.SaveNotice.Instance.Given && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            EngineLoop.Step(GameRig.Frame);
        }
        PreferenceStore.Current.SaveStepHook = null;

        Assert.True(Loopvale.Game.Screens.SaveNotice.Instance.Given);
        Assert.Contains(m_Rig.Log.Errors, e => e.StartsWith("Progress cannot be saved", StringComparison.Ordinal) && e.Contains("the disk is full", StringComparison.Ordinal));
    }

    [Fact]
    public void TimeRunningOutWhileAPieceIsCarriedOverTheWinningCell_PutsItDown_TheStageIsLost_AndARevivedStageRunsItsTrains()
    {
        GameRig.Game.ChallengeStageById(1);
        // Stage 1 is solved by one stored move of the form "drag from to"; Single fails if that
        // solution ever gets more moves.
        var move = StoredSolutions.Moves(1).Single().Split(' ');
        Assert.Equal("drag", move[0]);
        var (from, to) = (int.Parse(move[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(move[2], System.Globalization.CultureInfo.InvariantCulture));
        var piece = GameRig.Node(from);

        TouchInput.Press(0, GameRig.ScreenOf(piece));
        GameRig.Step();
        // The finger moves to the winning cell but is not lifted, so the piece is still being
        // carried when the time runs out.
        TouchInput.Move(0, GameRig.ScreenOfTile(to));
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 125f, 0.5f));
        GameRig.Step(20);

        // Put down where the finger was, with no path check: the lost stage stays lost.
        Assert.Equal(to, piece.CurID);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Settle));
        Assert.False(GameRig.Marking.IsSucceed);
        Assert.False(Stages.ContainsKey(2));
        // The real release comes after the loss and must not count as a move that wins the stage.
        TouchInput.Release(0, GameRig.ScreenOfTile(to));
        GameRig.Step();
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Settle));

        // The revive searches the board the drop completed: the trains set off without another move, with
        // the full countdown's three stars.
        GameRig.Game.Revive();
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Run));
        Assert.Equal(3, GameRig.Marking.Star);
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 30));
        Assert.True(GameRig.Marking.IsSucceed);
        // The win after a revive unlocks stage 2 like any other.
        Assert.Equal(0, Stages.Value[2]);
    }

    /// <summary>
    /// Refusal is tried from the main screen with 999 and during a battle with 0. Both must leave
    /// the state, the stage number and the start count as they were.
    /// </summary>
    [Fact]
    public void AStageWithoutALevelRecord_IsRefused_WithAnErrorLine_AndNothingChanges()
    {
        // The property object is kept and its Value read anew each time: 0 after the first
        // refusal, 1 after the real start.
        var starts = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges);

        GameRig.Game.ChallengeStageById(999);

        Assert.Contains(m_Rig.Log.Errors, e => e.Contains("stage 999 has no level record", StringComparison.Ordinal));
        Assert.True(GameRig.Procedure.IsState(ProcedureState.Main));
        Assert.Equal(0, starts.Value);
        Assert.Equal(0, GameGlobal.STAGE);

        GameRig.Game.ChallengeStageById(1);
        StoredSolutions.PlayNonSolvingMove(1);
        var board = Board();
        // Cleared so that the Single check counts only the second refusal's error.
        m_Rig.Log.Clear();

        GameRig.Game.ChallengeStageById(0);

        Assert.Single(m_Rig.Log.Errors, e => e.Contains("stage 0 has no level record", StringComparison.Ordinal));
        Assert.True(GameRig.Procedure.IsState(ProcedureState.Battle));
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal((1, 1), (GameGlobal.STAGE, starts.Value));
        Assert.Equal(board, Board());
    }

    [Fact]
    public void ChallengingAgainInBattle_BuildsTheStageAfresh_AndCountsTheStart()
    {
        GameRig.Game.ChallengeStageById(1);
        var fresh = Board();
        StoredSolutions.PlayNonSolvingMove(1);
        // Makes sure the move really changed the board; otherwise the later match with `fresh`
        // would prove nothing.
        Assert.NotEqual(fresh, Board());
        GameRig.Step(60);

        GameRig.Game.ChallengeStageById(1);

        Assert.True(GameRig.Procedure.IsState(ProcedureState.Battle));
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal(fresh, Board());
        Assert.Equal(MarkingSystem.totalTime, GameRig.Marking.CurTime);
        // Both starts count, in the total and for the stage, though the first play was never
        // finished.
        Assert.Equal(2, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).Value);
        Assert.Equal(2, MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).Value[1]);
    }

    // The thread of every progress file written from now on, one entry a file.
    private static List<int> WatchWriters()
    {
        var writers = new List<int>();
        // Assigning the hook replaces the one before it, so this cannot be combined with
        // HoldNextWrite.
        PreferenceStore.Current.SaveStepHook = step =>
        {
            if (step == "renamed")
            {
                // The hook may run on a worker while the test's thread reads the list, so both
                // sides lock it.
                lock (writers)
                {
                    writers.Add(Environment.CurrentManagedThreadId);
                }
            }
        };
        return writers;
    }

    // Exactly one file was written since WatchWriters, and not on the frame's thread.
    private static void AssertOneWriteByAWorker(List<int> writers)
    {
        lock (writers)
        {
            // Assert.Single fails on none or several and returns the one entry, whose thread is
            // then compared with the test's own, which steps the frames.
            Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(writers));
        }
    }

    /// <summary>
    /// First throws when no state matches, so this needs a stage that has already entered one;
    /// right after boot, Initial is not entered yet.
    /// </summary>
    private static string StateName() =>
        Enum.GetValues<ENUM_Stage>().First(s => GameRig.Stage.IsState(s)).ToString();
}
