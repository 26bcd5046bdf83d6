/*
 * Presses the buttons that leave the settlement and checks where the game goes, read from the
 * rig's list of procedure changes, in which a plus marks entering and a minus leaving. A claim
 * waits for the coins to arrive before it leads on, giving up after a failure leaves at once
 * unless the lucky wheel is due, and a revive raises an event without changing the procedure.
 */
using Loopvale.Game.Platform;
using Loopvale.Game.Screens;
using Loopvale.Game.Stage;
using Loopvale.Game.Shop;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.UI;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Procedures;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Settle;

/// <summary>Where the settlement leads: the new city's map, the main screen after a failure, a revive.</summary>
public sealed class SettleFlowTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void AClaimAfterReachingANewCity_LeadsToTheNationalMap_OnceTheCoinsAreIn()
    {
        var settle = m_Rig.EndStage(10, 3);
        // Set once the settlement is already open, so the flag has to be read on the way out and
        // not on opening.
        GameGlobal.ISNEW_CITY = true;

        Click(settle, "Succeed/SkipBtn");
        // Right after the click nothing has moved on yet; the form waits for the coins.
        Assert.True(settle.UIFormActiveSelf);
        Assert.DoesNotContain("+Nation", m_Rig.Procedures.Calls);
        Frames(120);

        Assert.False(settle.UIFormActiveSelf);
        Assert.Equal(["+Nation"], m_Rig.Procedures.Calls);
    }

    [Fact]
    public void GivingUpAfterAFailure_GoesToTheMainScreen_ByWayOfTheWheelWhenItIsDue()
    {
        // Makes the wheel due at every second skip: the first leaves the count at 1, the second
        // brings it back to 0.
        SetParameter(CloudParameter.SettlementOfLuckyDraw, 2);
        // Entering Battle first gives the main screen a procedure to replace, hence the -Battle in
        // the list.
        GameEntry.Procedure!.ChangeState(ProcedureState.Battle);
        var settle = m_Rig.EndStage(6, 0);

        Click(settle, "Failure/SkipBtn");
        Assert.False(settle.UIFormActiveSelf);
        Assert.Equal(["+Battle", "-Battle", "+Main"], m_Rig.Procedures.Calls);
        Assert.Equal(1, settle.SkipNumber);

        // The second: the wheel is due and opens first; the main screen follows once it is closed.
        GameEntry.Procedure.ChangeState(ProcedureState.Battle);
        m_Rig.EndStage(6, 0);
        Click(settle, "Failure/SkipBtn");
        // Read through the form of the first failure, which is the same object reopened.
        Assert.Equal(0, settle.SkipNumber);
        var wheel = UI.GetUIForm<TurntableForm>(UIFormId.Turntable)!;
        Assert.True(wheel.UIFormActiveSelf);
        Assert.Equal(2, wheel.OpenMode);
        // The list still ends with +Battle, so the main screen waits behind the wheel.
        Assert.Equal(["+Battle", "-Battle", "+Main", "-Main", "+Battle"], m_Rig.Procedures.Calls);
        LetAppear();
        Click(wheel, TurntableForm.CloseBtnPath);
        Assert.Equal(["+Battle", "-Battle", "+Main", "-Main", "+Battle", "-Battle", "+Main"], m_Rig.Procedures.Calls);
    }

    [Theory]
    [InlineData("Failure/Keep/BtnKeep")]
    [InlineData("Failure/Revive/ReviveBtn")]
    public void EitherReviveButton_NeedsAVideo_AndOnlyAWatchedOneRevives(string button)
    {
        var revives = 0;
        // Counts the event itself, so a revive raised twice would show as 2.
        Events.AddListener(CommonEventId.STAGE_REVIVE, () => revives++);
        var settle = m_Rig.EndStage(6, 0);

        Click(settle, button);
        Assert.Equal("The video is still loading…", TipControl.Instance.Text);
        Assert.True(settle.UIFormActiveSelf);

        m_Rig.VideoReady();
        Click(settle, button);
        Assert.Equal(AdTimingContorl.VIDEOSCENE_REVIVE, m_Rig.Ads.Overlay!.Placement);
        // An early close leaves the settlement open, so the player can try again.
        m_Rig.CloseEarly();
        Assert.True(settle.UIFormActiveSelf);
        Assert.Equal(0, revives);

        m_Rig.VideoReady();
        Click(settle, button);
        m_Rig.Watch();
        Assert.False(settle.UIFormActiveSelf);
        Assert.Equal(1, revives);
        Assert.Empty(m_Rig.Procedures.Calls);
    }
}
