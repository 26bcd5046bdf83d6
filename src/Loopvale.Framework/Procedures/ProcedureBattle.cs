namespace VexFrame.Procedures;

/// <summary>A stage; the game root does the work.</summary>
public class ProcedureBattle : ProcedureBase
{
    /// <inheritdoc />
    public override void OnEnable() => ProcedureManager.HostFor("Battle")?.OnEnableBattle();

    /// <inheritdoc />
    public override void OnLeave() => ProcedureManager.Host?.OnLeaveBattle();
}
