namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class DataComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
