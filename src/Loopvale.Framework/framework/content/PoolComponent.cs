namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class PoolComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
