/*
 * Tests how the procedure component runs the game's phases on a state machine and reports entering
 * and leaving them to a host. The machine does not exist until the first EngineLoop.Step, so the
 * tests step once before they change state. The host sits in a static property: a test installs a
 * RecordingHost there, and Dispose removes it again.
 */
using Loopvale.Engine.Core;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.StateMachines;

namespace Loopvale.Framework.Tests.Fsm;

public sealed class ProcedureTests : IDisposable
{
    private readonly FrameworkHarness m_Harness = FrameworkHarness.Start();
    private readonly ProcedureComponent m_Procedure;

    public ProcedureTests()
    {
        // The procedure machine is registered with this component as number 0, so it is added and
        // published before the first step.
        GameEntry.Fsm = m_Harness.Entry.AddComponent<FsmComponent>();
        m_Procedure = m_Harness.Entry.AddComponent<ProcedureComponent>();
        GameEntry.Procedure = m_Procedure;
    }

    public void Dispose()
    {
        // The property is static, so a host left here would go on receiving calls from later
        // tests.
        ProcedureManager.Host = null;
        m_Harness.Dispose();
    }

    private sealed class RecordingHost(List<string> calls) : IProcedureHost
    {
        public void OnEnableMain() => calls.Add("EnableMain");

        public void OnLeaveMain() => calls.Add("LeaveMain");

        public void OnEnableNationl() => calls.Add("EnableNation");

        public void OnLeaveNationl() => calls.Add("LeaveNation");

        public void OnEnableBattle() => calls.Add("EnableBattle");

        public void OnLeaveBattle() => calls.Add("LeaveBattle");
    }

    [Fact]
    public void Start_BuildsTheFirstMachineAndEntersLaunch()
    {
        // Before the first step there is no machine to ask, so even a query throws, though the
        // component is already in the update list.
        Assert.Throws<InvalidOperationException>(() => m_Procedure.IsState(ProcedureState.Launch));
        Assert.Contains(m_Procedure, GameEntry.UpdateComponents);

        EngineLoop.Step(0.016f);

        Assert.True(m_Procedure.IsState(ProcedureState.Launch));
        Assert.Equal(ProcedureState.Launch, m_Procedure.CurrProcedureState);
        Assert.IsType<ProcedureLaunch>(m_Procedure.CurrProcedure);
        Assert.Equal(0, m_Procedure.ProcedureManager.CurrFsm!.FsmId);
        Assert.Same(m_Procedure.ProcedureManager.CurrFsm, GameEntry.Fsm!.FsmManager.GetFsm(0));
        // No scene component here: Launch reports that it cannot load the game scene.
        Assert.Contains(m_Harness.Log.Errors, e => e.Contains("no scene component"));
    }

    [Fact]
    public void GameProcedures_CallTheHostOnEnterAndLeave_AndAChangeToTheCurrentOneCallsNothing()
    {
        var calls = new List<string>();
        ProcedureManager.Host = new RecordingHost(calls);
        EngineLoop.Step(0.016f);

        m_Procedure.ChangeState(ProcedureState.Main);
        m_Procedure.ChangeState(ProcedureState.Main);
        m_Procedure.ChangeState(ProcedureState.Nation);
        m_Procedure.ChangeState(ProcedureState.Battle);
        m_Procedure.ChangeState(ProcedureState.Battle);
        m_Procedure.ChangeState(ProcedureState.Main);

        // Six changes give seven calls: the repeated Main and Battle add nothing, and the first
        // Main has no LeaveMain before it because Launch was current.
        Assert.Equal(["EnableMain", "LeaveMain", "EnableNation", "LeaveNation", "EnableBattle", "LeaveBattle", "EnableMain"], calls);
        Assert.True(m_Procedure.IsState(ProcedureState.Main));

        m_Procedure.ChangeState(ProcedureState.Settlement);
        // Entering Settlement calls nothing on the host, so LeaveMain stays last and the log line
        // is the evidence of the entry.
        Assert.Equal("LeaveMain", calls[^1]);
        Assert.Contains("进入结算流程", m_Harness.Log.Infos);
    }

    [Fact]
    public void WithoutHost_EnteringAGameProcedureOnlyWarns()
    {
        EngineLoop.Step(0.016f);
        // Drops the missing-scene error that entering Launch logs, so the counts below cover only
        // the two changes: one warning for each phase entered.
        m_Harness.Log.Clear();

        m_Procedure.ChangeState(ProcedureState.Nation);
        m_Procedure.ChangeState(ProcedureState.Battle);

        Assert.True(m_Procedure.IsState(ProcedureState.Battle));
        Assert.Equal(2, m_Harness.Log.Warnings.Count);
        Assert.Empty(m_Harness.Log.Errors);
    }

    [Fact]
    public void ColdStart_ForgetsTheHost()
    {
        ProcedureManager.Host = new RecordingHost(new List<string>());

        EngineLoop.Reset();

        Assert.Null(ProcedureManager.Host);
    }
}
