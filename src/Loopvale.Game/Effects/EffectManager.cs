using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;

namespace Loopvale.Game.Effects;

/// <summary>
/// The particle effects: instances are copied from their template on demand, shown, and queued again
/// once they have stopped, so a busy effect gets a second instance and an idle one is reused.
/// </summary>
public sealed class EffectManager
{
    /// <summary>Resource path of an effect's template; {0} is the effect's name.</summary>
    public const string TemplatePathFormat = "Particle/{0}";

    private static EffectManager? s_Instance;

    private readonly Dictionary<ENUM_Particle, Queue<ParticleControl>> particleDic = new();
    private readonly Dictionary<ENUM_Particle, SceneObject> m_Templates = new();
    private readonly Action<ParticleControl> m_Despawn;

    static EffectManager()
    {
        // Instances and templates die with the objects of a cold start.
        EngineLoop.OnReset(ResetForTests);
    }

    private EffectManager()
    {
        m_Despawn = Despawn;
    }

    /// <summary>The single manager, made on first use.</summary>
    public static EffectManager Instance => s_Instance ??= new EffectManager();

    /// <summary>Path of effect <paramref name="effect"/>'s template.</summary>
    public static string TemplatePath(ENUM_Particle effect) =>
        string.Format(CultureInfo.InvariantCulture, TemplatePathFormat, effect);

    /// <summary>Idle instances of <paramref name="effect"/> waiting in the pool.</summary>
    public int IdleCount(ENUM_Particle effect) => particleDic.TryGetValue(effect, out var queue) ? queue.Count : 0;

    /// <summary>An instance from the pool, shown but not playing yet (the caller may place it first); null when the effect has no template.</summary>
    public ParticleControl? CreateParticleControl(ENUM_Particle effect) => GetParticleByPool(effect);

    /// <summary>Plays <paramref name="effect"/> for <paramref name="lifetime"/> seconds; <paramref name="onStop"/> runs once when it ends.</summary>
    public ParticleControl? ShowEffect(ENUM_Particle effect, float lifetime, Action? onStop)
    {
        var control = Take(effect, onStop);
        control?.Show(lifetime, onStop);
        return control;
    }

    /// <summary>Plays <paramref name="effect"/> where its instance stands.</summary>
    public ParticleControl? ShowEffect(ENUM_Particle effect, Action? onStop)
    {
        var control = Take(effect, onStop);
        control?.Show(onStop);
        return control;
    }

    /// <summary>Plays <paramref name="effect"/> at world position <paramref name="position"/>.</summary>
    public ParticleControl? ShowEffect(ENUM_Particle effect, Vector3 position, Action? onStop)
    {
        var control = Take(effect, onStop);
        control?.Show(position, onStop);
        return control;
    }

    /// <summary>Plays <paramref name="effect"/> at <paramref name="position"/>, turned to local angles <paramref name="localEuler"/>.</summary>
    public ParticleControl? ShowEffect(ENUM_Particle effect, Vector3 position, Vector3 localEuler, Action? onStop)
    {
        var control = Take(effect, onStop);
        control?.Show(position, localEuler, onStop);
        return control;
    }

    /// <summary>
    /// The first idle instance of <paramref name="effect"/>, or a new copy of its template when none is idle;
    /// shown. Null, with an error line, when the effect has no template.
    /// </summary>
    public ParticleControl? GetParticleByPool(ENUM_Particle effect)
    {
        var queue = QueueOf(effect);
        ParticleControl? control = null;
        while (queue.Count > 0 && control is null)
        {
            var idle = queue.Dequeue();
            // An instance destroyed with its parent (a scene change, say) is dropped.
            if (!idle.IsDestroyed && !idle.SceneObject.IsDestroyed)
            {
                control = idle;
            }
        }
        control ??= NewInstance(effect);
        control?.OnSpawn();
        return control;
    }

    /// <summary>
    /// Makes one more idle instance of <paramref name="effect"/> while fewer than <paramref name="count"/> are
    /// idle, so a later showing takes it from the pool rather than copying the template in its frame. One at
    /// a time, so the copies can be spread over quiet frames. False when enough are idle or there is no template.
    /// </summary>
    public bool ReserveOne(ENUM_Particle effect, int count)
    {
        if (IdleCount(effect) >= count)
        {
            return false;
        }
        if (NewInstance(effect) is not { } control)
        {
            return false;
        }
        QueueOf(effect).Enqueue(control);
        control.OnDespawn();
        return true;
    }

    /// <summary>Puts an instance back in its effect's queue (once), hides it and runs its stop callback.</summary>
    public void Despawn(ParticleControl instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (particleDic.TryGetValue(instance.ParticleType, out var queue) && !queue.Contains(instance))
        {
            queue.Enqueue(instance);
        }
        instance.OnDespawn();
    }

    // The shows call the instance directly (no delegate per showing): fireworks go off at every piece of a run.
    private ParticleControl? Take(ENUM_Particle effect, Action? onStop)
    {
        var control = GetParticleByPool(effect);
        if (control is null)
        {
            // Callers go on in the stop callback (the stage settles after the ribbons): never leave them waiting.
            onStop?.Invoke();
        }
        return control;
    }

    private Queue<ParticleControl> QueueOf(ENUM_Particle effect)
    {
        if (!particleDic.TryGetValue(effect, out var queue))
        {
            queue = new Queue<ParticleControl>();
            particleDic.Add(effect, queue);
        }
        return queue;
    }

    // A copy of the template, set up for the pool; null (logged) without a template.
    private ParticleControl? NewInstance(ENUM_Particle effect)
    {
        var template = GetTemplate(effect);
        if (template is null)
        {
            return null;
        }
        var copy = SceneObject.Instantiate(template);
        var control = copy.GetComponent<ParticleControl>() ?? copy.AddComponent<ParticleControl>();
        control.Init(effect, m_Despawn);
        return control;
    }

    private SceneObject? GetTemplate(ENUM_Particle effect)
    {
        if (m_Templates.TryGetValue(effect, out var template) && !template.IsDestroyed)
        {
            return template;
        }
        var path = TemplatePath(effect);
        template = ResourceStore.Load<SceneObject>(path);
        if (template is null)
        {
            Log.Error($"EffectManager: no effect template at \"{path}\"; {effect} cannot be shown.");
            return null;
        }
        m_Templates[effect] = template;
        return template;
    }

    /// <summary>Forgets the manager, its queues and templates: a cold start for tests.</summary>
    internal static void ResetForTests() => s_Instance = null;
}
