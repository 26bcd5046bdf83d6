namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class FsmComponent : VexBaseComponent
{

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
