namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class SocketComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
