namespace VexFrame.Procedures;

/// <summary>National map; the game root does the work.</summary>
public class ProcedureNation : ProcedureBase
{
    /// <inheritdoc />
    public override void OnEnable() => ProcedureManager.HostFor("Nation")?.OnEnableNationl();

    /// <inheritdoc />
    public override void OnLeave() => ProcedureManager.Host?.OnLeaveNationl();
}
