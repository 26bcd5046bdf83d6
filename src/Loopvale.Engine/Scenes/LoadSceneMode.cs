namespace Loopvale.Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene; persistent objects survive.</summary>
    Single,

    /// <summary>Adds the scene to those loaded.</summary>
    Additive,
}
