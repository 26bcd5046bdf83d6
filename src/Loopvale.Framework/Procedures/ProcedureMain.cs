namespace VexFrame.Procedures;

/// <summary>Globe and hall; the game root does the work.</summary>
public class ProcedureMain : ProcedureBase
{
    /// <inheritdoc />
    public override void OnEnable() => ProcedureManager.HostFor("Main")?.OnEnableMain();

    /// <inheritdoc />
    public override void OnLeave() => ProcedureManager.Host?.OnLeaveMain();
}
