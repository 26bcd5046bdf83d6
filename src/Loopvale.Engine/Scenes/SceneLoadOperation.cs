namespace Loopvale.Engine.Scenes;

/// <summary>An asynchronous scene load whose activation can be held back.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(int buildIndex, LoadSceneMode mode)
    {
        BuildIndex = buildIndex;
        Mode = mode;
    }

    /// <summary>The scene being loaded.</summary>
    public int BuildIndex { get; }

    /// <summary>Load mode.</summary>
    public LoadSceneMode Mode { get; }

    /// <summary>When false the load stops at 0.9 and waits; set true to let the scene activate.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}
