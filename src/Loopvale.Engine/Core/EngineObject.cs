namespace Loopvale.Engine.Core;

/// <summary>Base of everything the engine creates and tracks: scene objects and their components.</summary>
public abstract class EngineObject
{
    private static int s_NextInstanceId;

    /// <summary>Creates the object with a fresh, process-unique instance id.</summary>
    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_NextInstanceId);
    }

    /// <summary>The engine's unique id of this object.</summary>
    public int InstanceId { get; private set; }

    /// <summary>The object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>Whether the object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void RenewInstanceId() => InstanceId = Interlocked.Increment(ref s_NextInstanceId);

    /// <summary>Text of the object as logs show it: its name and its type.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>True when the reference is null or its object was destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;
}
