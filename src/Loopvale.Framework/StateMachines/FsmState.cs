namespace VexFrame.StateMachines;

/// <summary>One state of a machine whose owner has type T. Every hook does nothing unless overridden.</summary>
public abstract class FsmState<T>
{
    /// <summary>The machine this state belongs to; set when the machine is created, before any hook runs.</summary>
    public Fsm<T> CurrFsm = null!;

    /// <summary>Runs once, the first time the state is entered, before <see cref="OnEnable"/>.</summary>
    public virtual void OnInit()
    {
    }

    /// <summary>Runs each time the state is entered.</summary>
    public virtual void OnEnable()
    {
    }

    /// <summary>Runs every frame while the state is current.</summary>
    public virtual void OnUpdate()
    {
    }

    /// <summary>Runs each time the state is left, and at shutdown if it is current.</summary>
    public virtual void OnLeave()
    {
    }

    /// <summary>Runs once when the machine shuts down.</summary>
    public virtual void OnDestroy()
    {
    }
}
