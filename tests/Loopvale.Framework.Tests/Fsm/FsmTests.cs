/*
 * Pins down the order in which a single state machine calls its states' hooks, and what its data
 * store does with types and missing keys. Machine builds a machine whose states share one call
 * list; a test drives it with ChangeState, OnUpdate or ShutDown and compares the list. Tests clear
 * the list after their setup, so an assertion covers only the calls made since. LogCapture
 * supplies the errors the machine logs.
 */
using Loopvale.Engine.Diagnostics;
using VexFrame.StateMachines;

namespace Loopvale.Framework.Tests.Fsm;

public sealed class FsmTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly List<string> m_Calls = new();

    public FsmTests()
    {
        Log.ConsoleEnabled = false;
    }

    public void Dispose() => m_Log.Dispose();

    /// <summary>Records every hook call as "Name.Hook".</summary>
    private sealed class RecordingState(string name, List<string> calls) : FsmState<string>
    {
        public override void OnInit() => calls.Add(name + ".OnInit");

        public override void OnEnable() => calls.Add(name + ".OnEnable");

        public override void OnUpdate() => calls.Add(name + ".OnUpdate");

        public override void OnLeave() => calls.Add(name + ".OnLeave");

        public override void OnDestroy() => calls.Add(name + ".OnDestroy");
    }

    /// <summary>
    /// A null name becomes a null slot, so a state's index in the array, which is also its type
    /// value, still matches its argument position.
    /// </summary>
    private Fsm<string> Machine(params string?[] names) =>
        new(7, "owner", names.Select(n => n is null ? null : (FsmState<string>)new RecordingState(n, m_Calls)).ToArray());

    [Fact]
    public void ChangeState_LeavesThenInitsOnlyOnFirstEntryThenEnables()
    {
        var fsm = Machine("A", "B");
        Assert.Null(fsm.CurrState);
        Assert.Same(fsm, fsm.GetState(0)!.CurrFsm);
        Assert.Equal("owner", fsm.Owner);

        // The first change enters its target even though the type value is already 0.
        fsm.ChangeState(0);
        Assert.Equal(["A.OnInit", "A.OnEnable"], m_Calls);

        m_Calls.Clear();
        fsm.ChangeState(1);
        fsm.ChangeState(0);
        fsm.ChangeState(1);
        // A was initialised before the list was cleared, so coming back to it runs only OnEnable.
        // B gets OnInit on the first of its two entries.
        Assert.Equal(["A.OnLeave", "B.OnInit", "B.OnEnable", "B.OnLeave", "A.OnEnable", "A.OnLeave", "B.OnEnable"], m_Calls);
        Assert.Equal(1, fsm.CurrStateType);
        Assert.Same(fsm.GetState(1), fsm.CurrState);
    }

    [Fact]
    public void ChangeToCurrentState_CallsNothing_AndUpdateReachesOnlyTheCurrentState()
    {
        var fsm = Machine("A", "B");
        // Nothing has been entered yet, so this update has no state to reach.
        fsm.OnUpdate();
        Assert.Empty(m_Calls);

        fsm.ChangeState(1);
        m_Calls.Clear();
        fsm.ChangeState(1);
        Assert.Empty(m_Calls);

        fsm.OnUpdate();
        Assert.Equal(["B.OnUpdate"], m_Calls);
    }

    [Fact]
    public void ShutDown_LeavesCurrentOnce_DestroysAllInOrder_AndForgetsStatesAndData()
    {
        var fsm = Machine("A", "B", "C");
        fsm.ChangeState(1);
        fsm.SetData("coins", 5);
        m_Calls.Clear();

        fsm.ShutDown();

        // Only the current state, B, is left, and that comes before the first OnDestroy. A and C
        // are destroyed although they were never entered.
        Assert.Equal(["B.OnLeave", "A.OnDestroy", "B.OnDestroy", "C.OnDestroy"], m_Calls);
        Assert.Null(fsm.GetState(0));
        Assert.Null(fsm.GetState(1));
        Assert.Equal(0, fsm.GetData<int>("coins"));
        // The type value outlives the shutdown, unlike the states and the data.
        Assert.Equal(1, fsm.CurrStateType);
    }

    [Fact]
    public void EmptySlot_LogsAndEnablesNothing_ThenAnotherStateCanBeEnteredWithoutLeavingTwice()
    {
        var fsm = Machine("A", null);
        fsm.ChangeState(0);
        m_Calls.Clear();

        fsm.ChangeState(1);

        Assert.Equal(["A.OnLeave"], m_Calls);
        Assert.Equal(["状态为空"], m_Log.Errors);
        // The type value moves to the empty slot while CurrState becomes null, so the two no
        // longer point at a state together.
        Assert.Equal(1, fsm.CurrStateType);
        Assert.Null(fsm.CurrState);

        m_Calls.Clear();
        fsm.ChangeState(0);
        Assert.Equal(["A.OnEnable"], m_Calls);
    }

    [Fact]
    public void UnknownStateType_Throws_AfterTheTypeValueChanged()
    {
        var fsm = Machine("A", "B");
        fsm.ChangeState(0);
        m_Calls.Clear();

        // The old state is left and the type value set before the lookup throws, so a caller that
        // catches this finds 9 in CurrStateType and no state behind it.
        Assert.Throws<KeyNotFoundException>(() => fsm.ChangeState(9));

        Assert.Equal(["A.OnLeave"], m_Calls);
        Assert.Equal(9, fsm.CurrStateType);
        Assert.Null(fsm.GetState(9));

        // A was already left; entering B does not leave it again.
        m_Calls.Clear();
        fsm.ChangeState(1);
        Assert.Equal(["B.OnInit", "B.OnEnable"], m_Calls);
    }

    [Fact]
    public void Data_KeepsTheLastValuePerKey_DefaultsWhenMissing_AndKeepsItsFirstType()
    {
        var fsm = Machine("A");
        fsm.SetData("stage", 3);
        fsm.SetData("stage", 4);
        fsm.SetData("name", "Lisbon");
        fsm.SetData<string?>("nothing", null);

        Assert.Equal(4, fsm.GetData<int>("stage"));
        Assert.Equal("Lisbon", fsm.GetData<string>("name"));
        Assert.Null(fsm.GetData<string?>("nothing"));
        Assert.Equal(0, fsm.GetData<int>("missing"));
        Assert.Null(fsm.GetData<string>("missing"));

        // The first SetData fixed the key's type as int. Writing a string and reading a long both
        // throw, and the stored 4 survives.
        Assert.Throws<InvalidOperationException>(() => fsm.SetData("stage", "five"));
        Assert.Throws<InvalidOperationException>(() => fsm.GetData<long>("stage"));
        Assert.Equal(4, fsm.GetData<int>("stage"));
    }
}
