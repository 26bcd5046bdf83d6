using Loopvale.Engine.Core;

namespace VexFrame.Pools;

/// <summary>One entry of a pool source: the template that copies of a tag are made from.</summary>
public class ObjectPoolBasicInfo
{
    /// <summary>The tag this entry serves.</summary>
    public ObjectTag ObjectTag { get; set; }

    /// <summary>The scene-object prototype copied for each new object of the tag.</summary>
    public SceneObject? Template { get; set; }
}
