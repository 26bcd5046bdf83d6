namespace VexFrame.Core;

/// <summary>Holds download settings; no operations of its own.</summary>
public class DownloadComponent : VexBaseComponent
{
    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
