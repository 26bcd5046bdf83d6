using Loopvale.Engine.Core;
namespace Loopvale.Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene; persistent objects survive.</summary>
    Single,

    /// <summary>Adds the scene to those loaded.</summary>
    Additive,
}

/// <summary>A loaded scene: its number, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> m_Roots = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>The scene's number in the scene list (−1 for the persistent scene and the untitled scene of objects made before any load).</summary>
    public int BuildIndex { get; }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => m_Roots;

    /// <inheritdoc />
    public override string ToString() => $"{Name} #{BuildIndex}";
}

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
