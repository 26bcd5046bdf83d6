namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class ResourceComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
