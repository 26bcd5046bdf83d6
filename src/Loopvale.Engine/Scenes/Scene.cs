using Loopvale.Engine.Core;
namespace Loopvale.Engine.Scenes;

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
