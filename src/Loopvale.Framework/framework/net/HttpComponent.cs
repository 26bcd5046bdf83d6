namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class HttpComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
