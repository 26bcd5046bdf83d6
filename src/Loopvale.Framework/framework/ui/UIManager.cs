namespace VexFrame;

/// <summary>Builds, caches, opens and updates the screens; owned by <see cref="UIComponent"/>.</summary>
public sealed class UIManager : ManagerBase, IDisposable
{
    private readonly Dictionary<int, IDisposable> uiFormDic = new();

    /// <summary>How many screens were built.</summary>
    public int FormCount => uiFormDic.Count;

    /// <summary>Per-frame work of the open screens (none are built yet).</summary>
    public void OnUpdate()
    {
    }

    /// <summary>Disposes every screen and forgets them.</summary>
    public void Dispose()
    {
        foreach (var form in uiFormDic.Values.ToArray())
        {
            form.Dispose();
        }
        uiFormDic.Clear();
    }
}
