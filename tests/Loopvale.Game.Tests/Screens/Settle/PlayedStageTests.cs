/*
 * Plays stage 1 in the booted game, once solved with the stored solution and once left until its
 * time runs out, and follows it through settlement to the next stage or a revive. GameRig's static
 * members advance the game and click the screens, while the instance in m_Rig holds the ads and
 * the errors gathered on the way. StepUntil returns whether its condition came true within the
 * limit, so its result has to be asserted.
 */
using Loopvale.Engine.UI;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Settle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Screens.Settle;

/// <summary>The stage and settlement screens in the booted game, with the board played by touch.</summary>
public sealed class PlayedStageTests : IDisposable
{
    private readonly GameRig m_Rig;

    public PlayedStageTests()
    {
        m_Rig = new GameRig();
    }

    public void Dispose() => m_Rig.Dispose();

    private static UIComponent UI => GameEntry.UI!;

    /// <summary>
    /// ToArray reads the nodes at once. A lazy query would read the board again when compared, and
    /// a snapshot taken earlier would follow every move.
    /// </summary>
    private static (int Cell, int Height, ConnectionOir Oir)[] Board() =>
        GameRig.Nodes.pathwayNodes.Select(n => (n.CurID, n.CurParam.height, n.ConnectionOir)).ToArray();

    [Fact]
    public void AStageIsResetFromItsScreen_SolvedByTouch_Settled_AndThePlainClaimLeadsToTheNextStage()
    {
        GameRig.Game.ChallengeStageById(1);
        var battle = UI.GetUIForm<BattleForm>(UIFormId.Battle)!;
        GameRig.Step(20);
        Assert.True(battle.UIFormActiveSelf);
        Assert.Equal("Lv. 1", battle.FormTransform!.Find("TxtLevel")!.SceneObject.GetComponent<Text>()!.text);

        // The reset button puts the pieces back where the level has them.
        var fresh = Board();
        // The move has to change the board, or the reset below would pass without having done
        // anything.
        StoredSolutions.PlayNonSolvingMove(1);
        Assert.NotEqual(fresh, Board());
        GameRig.Click(battle, "RightContainer/ResetBtn");
        GameRig.Step(30);
        Assert.Equal(fresh, Board());

        // The screen leaves the board's touches alone: the stored solution plays through it.
        StoredSolutions.Solve(1);
        // The solved stage passes through Run first; the settlement comes only after more steps.
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Run));
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 30));
        Assert.True(battle.FormTransform.Find("Congratulations")!.SceneObject.ActiveInHierarchy);

        var settle = UI.GetUIForm<SettleForm>(UIFormId.Settle)!;
        // Time for the stars to appear and the box label to finish counting.
        GameRig.Step(150);
        Assert.True(settle.IsSucceed);
        // Three stars at 10 coins each, with no skin bonus added.
        Assert.Equal(30, settle.Coin);
        // A first win moves the empty box two steps of 10% each.
        Assert.Equal("20%", settle.FormTransform!.Find("Box/Text")!.SceneObject.GetComponent<Text>()!.text);
        Assert.Equal(3, settle.CallBackCount);

        GameRig.Click(settle, "Succeed/SkipBtn");
        Assert.True(GameRig.StepUntil(() => GameGlobal.STAGE == 2, 5));

        Assert.False(settle.UIFormActiveSelf);
        // The same form object serves stage 2, so its level text has to change and its
        // congratulations node has to be off again.
        Assert.True(battle.UIFormActiveSelf);
        Assert.Equal("Lv. 2", battle.FormTransform.Find("TxtLevel")!.SceneObject.GetComponent<Text>()!.text);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal(30, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Coin).Value);
        Assert.Equal(3, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Star).Value);
        Assert.False(battle.FormTransform.Find("Congratulations")!.SceneObject.ActiveSelf);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }

    [Fact]
    public void ALostStageIsRevivedFromTheSettlementScreen_AndItsScreenCountsDownAgain()
    {
        GameRig.Game.ChallengeStageById(1);
        StoredSolutions.PlayNonSolvingMove(1);
        // Half-second steps up to 125 seconds outlast the countdown, which reads 119 shortly after
        // a start.
        Assert.True(GameRig.StepUntil(() => GameRig.Stage.IsState(ENUM_Stage.Settle), 125f, 0.5f));
        var settle = UI.GetUIForm<SettleForm>(UIFormId.Settle)!;
        var battle = UI.GetUIForm<BattleForm>(UIFormId.Battle)!;
        GameRig.Step(20);
        Assert.False(settle.IsSucceed);
        // Needed before the click, because the revive button is refused while no video is ready.
        m_Rig.Ads.MakeVideoAvailable();

        GameRig.Click(settle, "Failure/Keep/BtnKeep");
        // The reward is granted before the video closes; a close without it counts as ended early
        // and does not revive.
        m_Rig.Ads.GrantReward();
        m_Rig.Ads.Close();
        GameRig.Step();

        Assert.False(settle.UIFormActiveSelf);
        Assert.True(GameRig.Stage.IsState(ENUM_Stage.Riddle));
        Assert.True(battle.FormTransform!.Find("CountDown/Stars/Star3")!.SceneObject.ActiveSelf);
        GameRig.Step(90);
        // The countdown starts afresh instead of going on from where it ran out.
        Assert.Equal("119", battle.FormTransform.Find("CountDown/Time")!.SceneObject.GetComponent<Text>()!.text);
        Assert.Empty(m_Rig.UnexpectedErrors);
    }
}
