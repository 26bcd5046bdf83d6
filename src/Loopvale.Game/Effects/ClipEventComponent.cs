using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Effects;

/// <summary>
/// Receives the clip events registered through <see cref="AnimationClipEventManager"/> on its object and
/// runs the callback of the matching entry; events of ids it does not hold are ignored.
/// </summary>
public sealed class ClipEventComponent : Behaviour
{
    /// <summary>The events registered on this object.</summary>
    public List<EventEntity> eventEntities = new();

    /// <summary>Called by the animation with the event's id.</summary>
    public void OnEventCallBack(int eventId)
    {
        EventEntity? entity = null;
        foreach (var e in eventEntities)
        {
            if (e.eventId == eventId)
            {
                entity = e;
                break;
            }
        }
        if (entity is null)
        {
            return;
        }
        if (!entity.isLoop)
        {
            // Removed before running, so a callback that adds or removes events sees the list as it now is.
            AnimationClipEventManager.RemoveEvent(eventId);
        }
        try
        {
            entity.eventCallBack?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"ClipEventComponent: the callback of clip event {eventId} on {SceneObject.Name} failed: {ex.Message}");
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        AnimationClipEventManager.Forget(this);
        base.OnDestroy();
    }
}
