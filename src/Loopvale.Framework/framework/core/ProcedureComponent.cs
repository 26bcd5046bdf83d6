namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class ProcedureComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
