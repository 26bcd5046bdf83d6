using Loopvale.Engine.Diagnostics;
namespace Loopvale.Engine.Animations;

/// <summary>
/// Keyframed tracks and timed events, shared by every object that plays the clip (the clip holds no play state).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> m_Tracks = new();
    private readonly List<AnimationEvent> m_Events = new();
    private float m_Length;

    /// <summary>Makes an empty clip; a length of 0 means "up to the last key or event".</summary>
    public AnimationClip(string name, float length = 0f)
    {
        Name = name ?? "";
        Length = length;
    }

    /// <summary>The name animations play the clip by.</summary>
    public string Name { get; }

    /// <summary>Seconds of one pass: the length given, or else the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (m_Length > 0f)
            {
                return m_Length;
            }
            var end = 0f;
            foreach (var t in m_Tracks)
            {
                end = MathF.Max(end, t.EndTime);
            }
            foreach (var e in m_Events)
            {
                end = MathF.Max(end, e.Time);
            }
            return end;
        }
        set => m_Length = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>What happens at the end.</summary>
    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Once;

    /// <summary>Shortcut for <see cref="AnimationWrapMode.Loop"/>.</summary>
    public bool Loop
    {
        get => WrapMode == AnimationWrapMode.Loop;
        set => WrapMode = value ? AnimationWrapMode.Loop : AnimationWrapMode.Once;
    }

    /// <summary>The tracks, in the order added (later tracks win on the same property).</summary>
    public IReadOnlyList<AnimationTrack> Tracks => m_Tracks;

    /// <summary>The events, earliest first (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => m_Events;

    /// <summary>Adds a track.</summary>
    public AnimationClip AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        m_Tracks.Add(track);
        return this;
    }

    /// <summary>Adds a track of keys for a property of the object ("") or of a child at a slash path.</summary>
    public AnimationClip AddTrack(string path, AnimatedProperty property, params Keyframe[] keys) =>
        AddTrack(new AnimationTrack(path, property, keys));

    /// <summary>Adds a copy of the event in time order (changing the event afterwards does not change the clip).</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (string.IsNullOrEmpty(animationEvent.FunctionName) || !float.IsFinite(animationEvent.Time) || animationEvent.Time < 0f)
        {
            Log.Error($"Animation event '{animationEvent.FunctionName}' at {animationEvent.Time} s on clip '{Name}' is not valid and was left out.");
            return;
        }
        var i = m_Events.Count;
        while (i > 0 && m_Events[i - 1].Time > animationEvent.Time)
        {
            i--;
        }
        m_Events.Insert(i, animationEvent.Copy());
        EventsVersion++;
    }

    /// <summary>Removes every event.</summary>
    public void ClearEvents()
    {
        m_Events.Clear();
        EventsVersion++;
    }

    /// <summary>Bumped whenever the events change, so a player walking them notices a receiver adding one.</summary>
    internal int EventsVersion { get; private set; }
}
