namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class UIComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
