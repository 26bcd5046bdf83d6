namespace VexFrame.Core;

/// <summary>Holds scene objects set in the scene; no operations of its own.</summary>
public class GameObjComponent : VexBaseComponent
{
    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}
