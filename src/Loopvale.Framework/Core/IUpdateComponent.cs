namespace VexFrame.Core;

/// <summary>A component the entry object updates every frame.</summary>
public interface IUpdateComponent
{
    /// <summary>The component's engine id.</summary>
    int InstanceID { get; }

    /// <summary>Called once per frame, in update-list order.</summary>
    void OnUpdate();
}
