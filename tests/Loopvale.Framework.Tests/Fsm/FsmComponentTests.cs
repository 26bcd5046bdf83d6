/*
 * Checks that the FSM component numbers its machines 0, 1 and so on without reusing a number, and
 * that destroying one machine or shutting the component down runs the state hooks. The constructor
 * gives each test a fresh harness and component. States append "Name.Hook" to the shared m_Calls
 * list, which the tests compare in order.
 */
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.StateMachines;

namespace Loopvale.Framework.Tests.Fsm;

public sealed class FsmComponentTests : IDisposable
{
    private readonly FrameworkHarness m_Harness = FrameworkHarness.Start();
    private readonly List<string> m_Calls = new();
    private readonly FsmComponent m_Fsm;

    public FsmComponentTests()
    {
        m_Fsm = m_Harness.Entry.AddComponent<FsmComponent>();
    }

    public void Dispose() => m_Harness.Dispose();

    private sealed class RecordingState(string name, List<string> calls) : FsmState<FsmComponentTests>
    {
        public override void OnLeave() => calls.Add(name + ".OnLeave");

        public override void OnDestroy() => calls.Add(name + ".OnDestroy");
    }

    private Fsm<FsmComponentTests> Create(string name) => m_Fsm.Create(this, [new RecordingState(name, m_Calls)]);

    [Fact]
    public void Numbers_AreNeverReused_AndDestroyShutsTheMachineDown()
    {
        var first = Create("A");
        Assert.Equal(0, first.FsmId);
        // Entering the state makes it current, so destruction yields OnLeave as well as OnDestroy.
        first.ChangeState(0);

        m_Fsm.DestroyFsm(first.FsmId);
        Assert.Equal(["A.OnLeave", "A.OnDestroy"], m_Calls);
        Assert.Null(m_Fsm.FsmManager.GetFsm(0));

        var second = Create("B");
        Assert.Equal(1, second.FsmId);
        Assert.Same(second, m_Fsm.FsmManager.GetFsm(1));

        m_Calls.Clear();
        // 42 was never handed out and number 0 is already destroyed; both calls must do nothing
        // and leave machine 1 registered.
        m_Fsm.DestroyFsm(42);
        m_Fsm.DestroyFsm(first.FsmId);
        Assert.Empty(m_Calls);
        Assert.Equal(1, m_Fsm.FsmManager.Count);
    }

    [Fact]
    public void Shutdown_ShutsEveryMachineDownAndForgetsThem()
    {
        Create("A").ChangeState(0);
        Create("B");

        m_Fsm.Shutdown();

        Assert.Equal(["A.OnLeave", "A.OnDestroy", "B.OnDestroy"], m_Calls);
        Assert.Equal(0, m_Fsm.FsmManager.Count);
    }
}
