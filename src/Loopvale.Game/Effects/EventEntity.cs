namespace Loopvale.Game.Effects;

/// <summary>One registered clip event: its id, what it runs, and whether it stays after it ran.</summary>
public sealed class EventEntity
{
    /// <summary>The id the clip's event carries.</summary>
    public int eventId;

    /// <summary>What runs when the clip passes the event.</summary>
    public Action? eventCallBack;

    /// <summary>True: runs at every pass; false: removed after it ran once.</summary>
    public bool isLoop;
}
