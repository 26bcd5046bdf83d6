namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class SceneComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
