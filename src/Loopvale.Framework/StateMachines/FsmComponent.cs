using VexFrame.Core;
namespace VexFrame.StateMachines;

/// <summary>Creates and numbers the state machines and shuts them all down at the end.</summary>
public class FsmComponent : VexBaseComponent
{
    private FsmManager? m_FsmManager;

    // Numbers are never reused, so a number always names the same machine.
    private int m_TempFsmId;

    /// <summary>The machines; exist once the component has woken.</summary>
    public FsmManager FsmManager =>
        m_FsmManager ?? throw new InvalidOperationException("FsmComponent is used before it woke.");

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_FsmManager = new FsmManager();
    }

    /// <summary>Makes a machine with the next number; no state is entered yet.</summary>
    public Fsm<T> Create<T>(T owner, FsmState<T>?[] states)
    {
        var manager = FsmManager;
        return manager.Create(m_TempFsmId++, owner, states);
    }

    /// <summary>Shuts the machine of a number down and forgets it.</summary>
    public void DestroyFsm(int fsmId) => FsmManager.DestroyFsm(fsmId);

    /// <inheritdoc />
    public override void Shutdown() => m_FsmManager?.Dispose();
}
