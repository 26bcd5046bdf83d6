namespace VexFrame.Core;

/// <summary>A framework component registered with the entry object; published through a <see cref="GameEntry"/> accessor.</summary>
public abstract class VexBaseComponent : VexComponent
{
    /// <summary>Registers the component. Overrides call this first.</summary>
    protected override void OnAwake()
    {
        base.OnAwake();
        GameEntry.RegisterComponent(this);
    }

    /// <summary>Releases what the component owns; called when the entry object is destroyed.</summary>
    public abstract void Shutdown();
}
