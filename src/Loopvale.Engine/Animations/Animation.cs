using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Animations;

/// <summary>
/// Plays keyframed clips on its object and the children the tracks name. Each frame, after every Update,
/// the playing clip is sampled and every event whose time was passed in that frame is sent to the
/// object's behaviours (see <see cref="AnimationEvent"/>); the pose is written before the events go out.
/// Clips are shared: play state lives here, so any number of objects can play one clip.
/// </summary>
public sealed class Animation : Behaviour
{
    // Frame times are float sums; an event or an end within a microsecond counts as reached.
    private const double TimeEpsilon = 1e-6;
    private const int MaxPassesPerFrame = 10000;

    private List<AnimationClip> m_Clips = new();
    private AnimationClip? m_Current;
    private double m_Time;
    private bool m_Playing;
    private bool m_WindowIncludesStart;
    private bool m_EndHeld;
    private int m_PlaySerial;
    private AnimationClip? m_BoundClip;
    private int m_BoundTrackCount = -1;
    private Transform?[] m_Targets = Array.Empty<Transform?>();
    private Component?[] m_AlphaTargets = Array.Empty<Component?>();
    private HashSet<AnimationEvent>? m_Unreceived;
    internal int m_RunnerSlot = -1;

    /// <summary>The clips this animation can play by name.</summary>
    public List<AnimationClip> Clips => m_Clips;

    /// <summary>The default clip (the first of <see cref="Clips"/> when not set).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Whether the default clip plays each time the behaviour becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Whether the clip runs on unscaled time (screens animating while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The clip playing or played last.</summary>
    public AnimationClip? CurrentClip => m_Current;

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying => m_Playing;

    /// <summary>Seconds into the current pass. Setting it jumps there without sending the events in between.</summary>
    public float Time
    {
        get => (float)m_Time;
        set
        {
            m_Time = float.IsFinite(value) ? Math.Clamp(value, 0f, m_Current?.Length ?? 0f) : 0;
            m_WindowIncludesStart = m_Time <= 0;
            m_EndHeld = false;
        }
    }

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var i = m_Clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0)
        {
            m_Clips[i] = clip;
        }
        else
        {
            m_Clips.Add(clip);
        }
    }

    /// <summary>
    /// Looks up now the method each event of the clips calls on the behaviours this object has, rather than when
    /// the event is first sent: that first look-up of a behaviour type and a name goes through reflection, most of
    /// a millisecond in the frame of a screen's first event. Sends nothing; behaviours added later are looked up
    /// at their first event as before.
    /// </summary>
    public void PrepareEvents()
    {
        foreach (var clip in m_Clips)
        {
            PrepareEvents(clip);
        }
        if (Clip is { } shown && !m_Clips.Contains(shown))
        {
            PrepareEvents(shown);
        }
    }

    private void PrepareEvents(AnimationClip clip)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            AnimationEventDispatch.Prepare(SceneObject, events[i].FunctionName);
        }
    }

    /// <summary>The clip of a name among <see cref="Clips"/> and the default clip, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        foreach (var c in m_Clips)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return Clip is not null && Clip.Name == name ? Clip : null;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        var clip = Clip ?? (m_Clips.Count > 0 ? m_Clips[0] : null);
        if (clip is null)
        {
            Log.Warning($"{SceneObject.Name} has no animation clip to play.");
            return false;
        }
        PlayClip(clip);
        return true;
    }

    /// <summary>Plays a clip by name from its start (again from the start when it was playing); false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            Log.Warning($"{SceneObject.Name} has no animation clip '{name}'.");
            return false;
        }
        PlayClip(clip);
        return true;
    }

    /// <summary>Stops playing and rewinds; the pose stays as it is.</summary>
    public void Stop()
    {
        m_Playing = false;
        m_PlaySerial++;
        m_Time = 0;
    }

    /// <summary>Writes the pose of the current clip at the current time now.</summary>
    public void Sample()
    {
        if (m_Current is not null)
        {
            Sample(m_Current, (float)m_Time);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        AnimationRunner.Add(this);
        if (PlayAutomatically && (Clip ?? (m_Clips.Count > 0 ? m_Clips[0] : null)) is { } clip)
        {
            PlayClip(clip);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => AnimationRunner.Remove(this);

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        // Copies share the clips but start their own play.
        m_Current = null;
        m_Time = 0;
        m_Playing = false;
        m_EndHeld = false;
        m_BoundClip = null;
        m_BoundTrackCount = -1;
        m_Targets = Array.Empty<Transform?>();
        m_AlphaTargets = Array.Empty<Component?>();
        m_Unreceived = null;
        m_RunnerSlot = -1;
    }

    private void PlayClip(AnimationClip clip)
    {
        m_Current = clip;
        m_Time = 0;
        m_Playing = true;
        m_WindowIncludesStart = true;
        m_EndHeld = false;
        m_PlaySerial++;
        // The first pose shows at once, so nothing flashes in its unanimated state for a frame.
        Sample(clip, 0f);
    }

    /// <summary>Moves the play on by this frame's time; called by the runner after the Updates.</summary>
    internal void Advance()
    {
        if (!m_Playing || m_Current is null || !HasStarted)
        {
            return;
        }
        var clip = m_Current;
        var serial = m_PlaySerial;
        var length = (double)clip.Length;
        var from = m_Time;
        var to = from + (UseUnscaledTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime);
        var includeStart = m_WindowIncludesStart;
        m_WindowIncludesStart = false;

        if (clip.WrapMode == AnimationWrapMode.Loop && length > 0)
        {
            var passes = (int)Math.Min(Math.Floor((to + TimeEpsilon) / length), MaxPassesPerFrame);
            var end = passes > 0 ? Math.Max(0, to - passes * length) : to;
            m_Time = end;
            Sample(clip, (float)end);
            if (passes == 0)
            {
                SendEvents(clip, from, to, includeStart, serial);
                return;
            }
            // The rest of this pass, every whole pass skipped over, then the start of the pass now playing.
            if (!SendEvents(clip, from, length, includeStart, serial))
            {
                return;
            }
            for (var i = 1; i < passes; i++)
            {
                if (!SendEvents(clip, 0, length, true, serial))
                {
                    return;
                }
            }
            SendEvents(clip, 0, end, true, serial);
            return;
        }

        var reachedEnd = to >= length - TimeEpsilon;
        if (reachedEnd)
        {
            to = length;
        }
        m_Time = to;
        Sample(clip, (float)to);
        if (!m_EndHeld && !SendEvents(clip, from, to, includeStart, serial))
        {
            return;
        }
        if (reachedEnd)
        {
            if (clip.WrapMode == AnimationWrapMode.ClampForever)
            {
                m_EndHeld = true;
            }
            else
            {
                m_Playing = false;
            }
        }
    }

    /// <summary>Sends the events in (from, to], or [from, to] at the start of a pass; false when an event changed the play.</summary>
    private bool SendEvents(AnimationClip clip, double from, double to, bool includeStart, int serial)
    {
        var events = clip.Events;
        var version = clip.EventsVersion;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double t = e.Time;
            if (t > to + TimeEpsilon)
            {
                break;
            }
            var crossed = includeStart ? t >= from - TimeEpsilon : t > from + TimeEpsilon;
            if (!crossed)
            {
                continue;
            }
            var received = AnimationEventDispatch.Send(SceneObject, e);
            if (!received && !e.DoesNotRequireReceiver && (m_Unreceived ??= new HashSet<AnimationEvent>()).Add(e))
            {
                Log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on {SceneObject.Name} has no receiver: no behaviour there has a void {e.FunctionName}(int) or {e.FunctionName}().");
            }
            // A receiver may play another clip, stop this one or destroy the object.
            if (serial != m_PlaySerial || IsDestroyed)
            {
                return false;
            }
            if (version != clip.EventsVersion)
            {
                // A receiver added or cleared events: go on after the one just sent, wherever it is now.
                version = clip.EventsVersion;
                i = IndexOf(events, e);
                if (i < 0)
                {
                    return true;
                }
            }
        }
        return true;
    }

    private static int IndexOf(IReadOnlyList<AnimationEvent> events, AnimationEvent e)
    {
        for (var i = 0; i < events.Count; i++)
        {
            if (ReferenceEquals(events[i], e))
            {
                return i;
            }
        }
        return -1;
    }

    private void Sample(AnimationClip clip, float time)
    {
        Bind(clip);
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = m_Targets[i];
            if (target is null || target.IsDestroyed)
            {
                continue;
            }
            var track = tracks[i];
            if (track.Keys.Count == 0)
            {
                continue;
            }
            var value = track.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition:
                    target.LocalPosition = value;
                    break;
                case AnimatedProperty.LocalEulerAngles:
                    target.LocalEulerAngles = value;
                    break;
                case AnimatedProperty.LocalScale:
                    target.LocalScale = value;
                    break;
                case AnimatedProperty.Alpha:
                    SetAlpha(m_AlphaTargets[i], value.X);
                    break;
            }
        }
    }

    private static void SetAlpha(Component? target, float alpha)
    {
        switch (target)
        {
            case CanvasGroup { IsDestroyed: false } group:
                group.Alpha = alpha;
                break;
            case Graphic { IsDestroyed: false } graphic:
                graphic.Color = graphic.Color.WithAlpha(alpha);
                break;
        }
    }

    /// <summary>Finds the object each track of the clip writes to, once per clip (again when tracks were added).</summary>
    private void Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (ReferenceEquals(m_BoundClip, clip) && m_BoundTrackCount == tracks.Count)
        {
            return;
        }
        m_BoundClip = clip;
        m_BoundTrackCount = tracks.Count;
        m_Targets = new Transform?[tracks.Count];
        m_AlphaTargets = new Component?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null)
            {
                Log.Warning($"Animation clip '{clip.Name}' on {SceneObject.Name}: there is no child '{track.Path}'; its {track.Property} track is skipped.");
                continue;
            }
            m_Targets[i] = target;
            if (track.Property == AnimatedProperty.Alpha)
            {
                m_AlphaTargets[i] = (Component?)target.SceneObject.GetComponent<CanvasGroup>() ?? target.SceneObject.GetComponent<Graphic>();
                if (m_AlphaTargets[i] is null)
                {
                    Log.Warning($"Animation clip '{clip.Name}' on {SceneObject.Name}: '{track.Path}' has no canvas group or graphic for its alpha track.");
                }
            }
        }
    }
}
