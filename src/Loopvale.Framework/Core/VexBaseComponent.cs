namespace VexFrame.Core;

/// <summary>A framework component registered with the entry object; published through a <see cref="GameEntry"/> accessor.</summary>
public abstract class VexBaseComponent : VexComponent, IDisposable
{
    /// <summary>Registers the component. Overrides call this first.</summary>
    protected override void OnAwake()
    {
        base.OnAwake();
        GameEntry.RegisterComponent(this);
    }

    /// <summary>Releases what the component owns; called when the entry object is destroyed.</summary>
    public abstract void Shutdown();

    /// <summary>Releases what the component owns, through <see cref="Shutdown"/>; the entry object calls it on destroy.</summary>
    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }
}
