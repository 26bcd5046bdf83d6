namespace VexFrame.Core;

/// <summary>Registers with the entry object; the progress store itself is a separate singleton.</summary>
public class MementoComponent : VexBaseComponent
{
    /// <inheritdoc />
    protected override void OnStart() => base.OnStart();

    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
