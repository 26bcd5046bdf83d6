namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class LocalizationComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
