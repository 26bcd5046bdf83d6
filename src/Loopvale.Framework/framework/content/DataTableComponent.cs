namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class DataTableComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
