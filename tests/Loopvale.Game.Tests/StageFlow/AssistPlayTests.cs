/*
 * Boots the whole game for each test, switches on one play assist through the shared static
 * AssistSettings, and follows its effect through a stage. Stages start through the map or by a
 * direct challenge and are driven by stored solutions and button clicks. The outcome is read from
 * the stage state, the marking system, the progress record and the open forms. Frames have to be
 * stepped between an action and the checks on whatever the game updates later. Runs without an
 * assist serve as the contrast for the settlement mark, the clock and the video badge.
 */
using Loopvale.Engine.Core;
using Loopvale.Game.Levels;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>The assists in a booted game: a stage opened by them plays and settles like any, the clock, the skip, the hint.</summary>
public sealed class AssistPlayTests : IDisposable
{
    private readonly GameRig m_Rig;

    public AssistPlayTests()
    {
        m_Rig = new GameRig();
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Looked up again at each use, so a test reads the progress as it stands at that moment.
    /// </summary>
    private static PropertDictionary Stages => MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);

    [Fact]
    public void AStageOpenedByTheAssist_StartsFromTheMap_PlaysAndSettlesLikeAnyOther_AndIsMarkedAssisted()
    {
        // Only stage 1 is reached; the map shows the others locked until the assist opens them.
        GameRig.Game.ChallengeStageById(1);
        // Stage 1 is started first so that the player has reached a stage before the map is
        // opened.
        GameRig.Step();
        GameRig.Procedure.ChangeState(ProcedureState.Nation);
        GameRig.Step();
        var map = GameRig.Game.NationalMapSystem!.GetNationalMapByID(GameGlobal.NATION)!;
        var node = map.LevelNodes.Single(n => n.levelId == 6);
        Assert.False(node.IsUnlock);

        AssistSettings.OpenAll = true;
        // Leaving for the main screen and coming back makes the map read the new setting; the same
        // node object then reports itself unlocked.
        GameRig.Procedure.ChangeState(ProcedureState.Main);
        GameRig.Procedure.ChangeState(ProcedureState.Nation);
        Assert.True(node.IsUnlock);
        // Opened is not the same as won: the node can be tapped but shows no stars.
        Assert.All(node.Panel!.Stars, s => Assert.False(s.ActiveSelf));
        node.OnTap();
        GameRig.Step(20);
        Assert.Equal(6, GameGlobal.STAGE);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.True(AssistSettings.StageAssisted);

        StoredSolutions.Solve(6);
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 30));
        var settle = GameEntry.UI!.GetUIForm<SettleForm>(UIFormId.Settle)!;
        GameRig.Step(150);
        Assert.True(settle.IsSucceed);
        Assert.True(settle.FormTransform!.Find("Succeed/" + SettleFormTemplate.AssistedName)!.SceneObject.ActiveSelf);
        // Stars earned as usual: played in well under a minute, three.
        Assert.Equal(3, Stages.TryGetValue(6, out var stars) ? stars : -1);
        Assert.Equal(30, settle.Coin);
    }

    [Fact]
    public void WithoutAnAssist_TheSettlementCarriesNoMark()
    {
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step(20);
        StoredSolutions.Solve(1);
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 30));
        var settle = GameEntry.UI!.GetUIForm<SettleForm>(UIFormId.Settle)!;
        GameRig.Step(30);
        // The mark exists in the form in both cases, since the lookup must not give null; only its
        // active flag tells an assisted win from a plain one.
        Assert.False(settle.FormTransform!.Find("Succeed/" + SettleFormTemplate.AssistedName)!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 60f, 2)]
    public void TheEasierClock_StopsAtAMinute_SoTheStageIsNeverLost(bool easy, float left, int star)
    {
        AssistSettings.EasyClock = easy;
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step(5);

        // 140 frames of one second each, enough to run the normal clock down to 0 and to show that
        // the eased one stays at 60.
        GameRig.Step(140, 1f);

        Assert.Equal(left, GameRig.Marking.CurTime);
        Assert.Equal(star, GameRig.Marking.Star);
        // With the easier clock the right side must be false, so the stage is neither settled nor
        // marked as failed. Without it, either sign of the loss is enough.
        Assert.Equal(!easy, GameRig.Stage.IsState(ENUM_Stage.Settle) || !GameRig.Marking.IsSucceed);
    }

    [Fact]
    public void TheFreeSkip_PassesTheStageWithoutAVideo()
    {
        AssistSettings.FreeSkip = true;
        GameRig.Game.ChallengeStageById(1);
        GameRig.Step(20);
        var battle = GameEntry.UI!.GetUIForm<BattleForm>(UIFormId.Battle)!;

        GameRig.Click(battle, "RightContainer/SkipBtn");
        GameRig.Step(5);

        Assert.Equal(2, GameGlobal.STAGE);
        // Only the presence of an entry for stage 1 is required, whatever its star count.
        Assert.True(Stages.TryGetValue(1, out _));
    }

    [Fact]
    public void TheNextMoveButton_OwesAVideo_ButWithTheHintAssistPointsAtEachStoredMove_AndHidesWhenTheBoardChanges()
    {
        GameRig.Game.ChallengeStageById(6);
        GameRig.Step(30);
        var battle = GameEntry.UI!.GetUIForm<BattleForm>(UIFormId.Battle)!;
        Assert.True(battle.NextMoveNeedsVideo);
        Assert.True(battle.FormTransform!.Find("RightContainer/NextMoveBtn/Video")!.SceneObject.ActiveSelf);
        if (!Loopvale.Game.Platform.SDKSystem.Instance.IsVideoAvailable)
        {
            // No video ready: nothing is shown for free.
            GameRig.Click(battle, "RightContainer/NextMoveBtn");
            // Null covers both cases: no pointer was made yet, or there is one that shows no move.
            Assert.Null(battle.NextMovePointer?.Shown);
        }

        AssistSettings.FreeHint = true;
        GameRig.Step();
        Assert.False(battle.NextMoveNeedsVideo);
        Assert.False(battle.FormTransform.Find("RightContainer/NextMoveBtn/Video")!.SceneObject.ActiveSelf);
        var moves = StoredSolutions.Moves(6);
        // With several moves the loop proves that the hint advances along the solution and does
        // not just repeat its first move.
        Assert.True(moves.Length >= 3);
        foreach (var text in moves)
        {
            GameRig.Click(battle, "RightContainer/NextMoveBtn");
            var shown = battle.NextMovePointer!.Shown!.Value;
            Assert.Equal(NextMoveSource.Stored, shown.Source);
            Assert.Equal(text, shown.Move.ToString());
            Assert.True(battle.NextMovePointer.Hand!.SceneObject.ActiveInHierarchy);
            // The hinted move is really played, because the next round expects the stored move
            // that follows it.
            StoredSolutions.Play(text);
            GameRig.Step(2);
            Assert.Null(battle.NextMovePointer.Shown);
        }
        // Playing every hinted move must solve the puzzle, which shows as the stage leaving
        // Riddle.
        Assert.True(GameRig.StepUntil(() => !GameRig.Stage.IsState(ENUM_Stage.Riddle), 5));
    }
}
