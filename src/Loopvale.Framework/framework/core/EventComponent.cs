namespace VexFrame;

/// <summary>Placeholder until this component is built.</summary>
public class EventComponent : VexBaseComponent
{
    public void Dispatch(CommonEventId id) { }
    public void Dispatch<T>(CommonEventId id, T arg) { }
    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
