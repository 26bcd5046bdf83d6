namespace VexFrame.Core;

/// <summary>Holds settings set in the scene; no operations of its own.</summary>
public class SettingComponent : VexBaseComponent
{
    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}

/// <summary>Holds scene objects set in the scene; no operations of its own.</summary>
public class GameObjComponent : VexBaseComponent
{
    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}

/// <summary>Holds download settings; no operations of its own.</summary>
public class DownloadComponent : VexBaseComponent
{
    /// <inheritdoc />
    public override void Shutdown()
    {
    }
}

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
