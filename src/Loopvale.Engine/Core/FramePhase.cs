namespace Loopvale.Engine.Core;

/// <summary>Where in a frame an engine system runs.</summary>
public enum FramePhase
{
    /// <summary>After input was read, before any start step.</summary>
    EarlyUpdate,

    /// <summary>After every Update and the routines.</summary>
    PostUpdate,

    /// <summary>After every LateUpdate.</summary>
    PostLateUpdate,
}
