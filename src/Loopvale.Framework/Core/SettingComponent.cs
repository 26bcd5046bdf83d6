namespace VexFrame.Core;

/// <summary>Holds settings set in the scene; no operations of its own.</summary>
public class SettingComponent : VexBaseComponent
{
    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
