namespace VexFrame.StateMachines;

/// <summary>Base of every state machine: its number and the type value of its current state.</summary>
public abstract class FsmBase
{
    /// <summary>The type value of the current state; 0 before the first change.</summary>
    public byte CurrStateType;

    /// <summary>Creates the machine under number <paramref name="fsmId"/>.</summary>
    protected FsmBase(int fsmId)
    {
        FsmId = fsmId;
    }

    /// <summary>The machine's number, given by the machine component.</summary>
    public int FsmId { get; set; }

    /// <summary>Leaves the current state, destroys every state and forgets states and data.</summary>
    public abstract void ShutDown();
}
