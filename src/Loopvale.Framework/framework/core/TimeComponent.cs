namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class TimeComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
