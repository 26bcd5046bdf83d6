using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Effects;

/// <summary>
/// Runs callbacks at given times of animation clips. Each registration adds an event to the clip that
/// calls "OnEventCallBack" with a fresh id on the object playing it; the object's
/// <see cref="ClipEventComponent"/> (added on first use) runs the callback registered under that id.
/// The event stays in the (shared) clip; objects without an entry for the id ignore it.
/// </summary>
public static class AnimationClipEventManager
{
    /// <summary>The method the clip events call on the carrier.</summary>
    public const string CallbackName = nameof(ClipEventComponent.OnEventCallBack);

    private static readonly Dictionary<SceneObject, ClipEventComponent> _componentDic = new();
    private static readonly Dictionary<int, ClipEventComponent> _eventDic = new();
    private static int tempEventId;

    static AnimationClipEventManager()
    {
        EngineLoop.OnReset(ResetForTests);
    }

    /// <summary>Registered events.</summary>
    public static int EventCount => _eventDic.Count;

    /// <summary>Carriers with a registered component.</summary>
    public static int ComponentCount => _componentDic.Count;

    /// <summary>
    /// Runs <paramref name="callback"/> when <paramref name="carrier"/> plays <paramref name="clip"/> past
    /// <paramref name="time"/> seconds: once, or at every pass with <paramref name="isLoop"/>. Gives the
    /// event's id (ids start at 1), or 0 when the event cannot be added.
    /// </summary>
    public static int AddEvent(SceneObject carrier, AnimationClip clip, float time, Action callback, bool isLoop)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(callback);
        if (!float.IsFinite(time) || time < 0f)
        {
            Log.Error($"AnimationClipEventManager: time {time} on clip '{clip.Name}' is not valid; no event added.");
            return 0;
        }
        tempEventId++;
        var id = tempEventId;
        var component = OnNeedControl(carrier);
        clip.AddEvent(new AnimationEvent
        {
            Time = time,
            FunctionName = CallbackName,
            IntParameter = id,
            DoesNotRequireReceiver = true,
        });
        component.eventEntities.Add(new EventEntity { eventId = id, eventCallBack = callback, isLoop = isLoop });
        _eventDic[id] = component;
        return id;
    }

    /// <summary>Removes event <paramref name="eventId"/>; a carrier left without events loses its component.</summary>
    public static void RemoveEvent(int eventId)
    {
        if (!_eventDic.Remove(eventId, out var component))
        {
            return;
        }
        component.eventEntities.RemoveAll(e => e.eventId == eventId);
        if (component.eventEntities.Count == 0 && !component.IsDestroyed)
        {
            RemoveComponent(component.SceneObject);
        }
    }

    /// <summary>Removes the carrier's component and every event registered on it.</summary>
    public static void RemoveComponent(SceneObject carrier)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        if (!_componentDic.TryGetValue(carrier, out var component))
        {
            return;
        }
        Forget(component);
        // At the end of the frame: this may run inside the component's own event handler.
        SceneObject.Destroy(component);
    }

    /// <summary>The carrier's component: the registered one, or a new one added to it and registered.</summary>
    public static ClipEventComponent OnNeedControl(SceneObject carrier)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        if (_componentDic.TryGetValue(carrier, out var component) && !component.IsDestroyed)
        {
            return component;
        }
        component = carrier.AddComponent<ClipEventComponent>();
        _componentDic[carrier] = component;
        return component;
    }

    /// <summary>Unregisters a component and its events (it is being destroyed, or is about to be).</summary>
    internal static void Forget(ClipEventComponent component)
    {
        if (_componentDic.TryGetValue(component.SceneObject, out var registered) && ReferenceEquals(registered, component))
        {
            _componentDic.Remove(component.SceneObject);
        }
        foreach (var entity in component.eventEntities)
        {
            if (_eventDic.TryGetValue(entity.eventId, out var owner) && ReferenceEquals(owner, component))
            {
                _eventDic.Remove(entity.eventId);
            }
        }
        component.eventEntities.Clear();
    }

    /// <summary>Forgets every registration and restarts the ids: a cold start for tests.</summary>
    internal static void ResetForTests()
    {
        _componentDic.Clear();
        _eventDic.Clear();
        tempEventId = 0;
    }
}
