using VexFrame.Core;
namespace VexFrame.Procedures;

/// <summary>Runs the top-level procedures: builds their machine at start, enters Launch and updates it every frame.</summary>
public class ProcedureComponent : VexBaseComponent, IUpdateComponent
{
    private ProcedureManager? m_ProcedureManager;

    /// <summary>The procedure manager; exists once the component has woken.</summary>
    public ProcedureManager ProcedureManager =>
        m_ProcedureManager ?? throw new InvalidOperationException("ProcedureComponent is used before it woke.");

    /// <summary>The current procedure. Fails before the component started.</summary>
    public ProcedureState CurrProcedureState => ProcedureManager.CurrProcedureState;

    /// <summary>The current procedure's state object. Fails before the component started.</summary>
    public ProcedureBase? CurrProcedure => ProcedureManager.CurrProcedure;

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_ProcedureManager = new ProcedureManager();
        GameEntry.RegisterUpdateComponent(this);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        ProcedureManager.Init();
    }

    /// <summary>Changes to another procedure; a change to the current one does nothing.</summary>
    public void ChangeState(ProcedureState state) => ProcedureManager.Machine.ChangeState((byte)state);

    /// <summary>True when <paramref name="state"/> is the current procedure.</summary>
    public bool IsState(ProcedureState state) => (int)state == ProcedureManager.Machine.CurrStateType;

    /// <summary>Stores a value in the top-level machine's data.</summary>
    public void SetData<TData>(string key, TData value) => ProcedureManager.Machine.SetData(key, value);

    /// <summary>A value of the top-level machine's data, or TData's default.</summary>
    public TData GetData<TData>(string key) => ProcedureManager.Machine.GetData<TData>(key);

    /// <inheritdoc />
    public void OnUpdate() => m_ProcedureManager?.CurrFsm?.OnUpdate();

    /// <inheritdoc />
    public override void Shutdown() => m_ProcedureManager?.Dispose();
}
