using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Particles;

namespace Loopvale.Game.Effects;

/// <summary>
/// One pooled effect instance: plays its particle system once per showing and, when the system reports
/// that it stopped, hands itself back to the pool; the caller's stop callback then runs once.
/// </summary>
public sealed class ParticleControl : Behaviour, IParticleStoppedReceiver
{
    private Action<ParticleControl>? m_enqueueCallBack;
    private Action? onStopCallBack;
    private ParticleSystem? particle;
    private ParticleSystem[] m_Systems = [];

    /// <summary>The effect this instance shows.</summary>
    public ENUM_Particle ParticleType { get; private set; }

    /// <summary>The instance's particle system; null when its template has none.</summary>
    public ParticleSystem? Particle => particle;

    /// <summary>The particle system's main settings; null without a system.</summary>
    public ParticleMainSettings? mainModule => particle?.Main;

    /// <summary>True while a stop callback is waiting for the end of the current showing.</summary>
    public bool HasStopCallback => onStopCallBack is not null;

    /// <summary>
    /// Takes the effect kind and the pool's return action. Every particle system of the instance plays once
    /// per showing, from <see cref="Show()"/> only; the main one (on the instance's object, else the first
    /// below it) reports the end of the showing here.
    /// </summary>
    public void Init(ENUM_Particle type, Action<ParticleControl> enqueueCallBack)
    {
        ArgumentNullException.ThrowIfNull(enqueueCallBack);
        if (particle is not null)
        {
            particle.Stopped -= OnChildStopped;
        }
        ParticleType = type;
        m_enqueueCallBack = enqueueCallBack;
        particle = GetComponent<ParticleSystem>() ?? SceneObject.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        m_Systems = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        foreach (var system in m_Systems)
        {
            // A copy may have started on its own when it was made: shown, but not played yet.
            system.Main.Loop = false;
            system.Main.PlayOnAwake = false;
            system.Stop();
            system.Clear();
            system.Prepare();
        }
        if (particle is null)
        {
            Log.Error($"ParticleControl: effect {type} has no particle system; each showing ends at once.");
            return;
        }
        particle.Main.StopAction = ParticleStopAction.Callback;
        if (!ReferenceEquals(particle.SceneObject, SceneObject))
        {
            // Receivers are only told on the system's own object; a system further down reports by event.
            particle.Stopped += OnChildStopped;
        }
    }

    /// <summary>Plays from the start, keeping the stop callback it has.</summary>
    public void Show() => Play();

    /// <summary>Plays from the start; <paramref name="onStop"/> runs once when it has finished.</summary>
    public void Show(Action? onStop)
    {
        Remember(onStop);
        Play();
    }

    /// <summary>Plays for <paramref name="lifetime"/> seconds of emission, each particle living as long (every system of the effect).</summary>
    public void Show(float lifetime, Action? onStop)
    {
        Remember(onStop);
        if (!(float.IsFinite(lifetime) && lifetime > 0f))
        {
            Log.Warning($"ParticleControl: lifetime {lifetime} for {ParticleType} is not valid; the template's timing is kept.");
        }
        else
        {
            // Every system of the effect, so the parts played with the main one end with it.
            foreach (var system in m_Systems)
            {
                system.Main.Duration = lifetime;
                system.Main.StartLifetime = lifetime;
            }
        }
        Play();
    }

    /// <summary>Plays at world position <paramref name="position"/>.</summary>
    public void Show(Vector3 position, Action? onStop)
    {
        Remember(onStop);
        Transform.Position = position;
        Play();
    }

    /// <summary>Plays at world position <paramref name="position"/>, turned to local angles <paramref name="localEuler"/>.</summary>
    public void Show(Vector3 position, Vector3 localEuler, Action? onStop)
    {
        Remember(onStop);
        Transform.Position = position;
        Transform.LocalEulerAngles = localEuler;
        Play();
    }

    /// <summary>Taken from the pool: visible again.</summary>
    public void OnSpawn() => SceneObject.SetActive(true);

    /// <summary>Back in the pool: hidden, then the stop callback of the showing runs (once).</summary>
    public void OnDespawn()
    {
        var callback = onStopCallBack;
        onStopCallBack = null;
        // Hidden first: the callback may take this very instance from the pool for a new showing.
        SceneObject.SetActive(false);
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error($"ParticleControl: the stop callback of {ParticleType} failed: {ex.Message}");
        }
    }

    /// <inheritdoc />
    public void OnParticleSystemStopped(ParticleSystem system)
    {
        if (ReferenceEquals(system, particle))
        {
            ReturnToPool();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (particle is not null)
        {
            particle.Stopped -= OnChildStopped;
        }
        base.OnDestroy();
    }

    private void OnChildStopped(ParticleSystem system) => OnParticleSystemStopped(system);

    private void Remember(Action? onStop)
    {
        if (onStop is not null)
        {
            onStopCallBack = onStop;
        }
    }

    private void Play()
    {
        if (particle is null)
        {
            ReturnToPool();
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(true);
        }
        foreach (var system in m_Systems)
        {
            if (!system.IsDestroyed)
            {
                system.Stop();
                system.Clear();
                system.Play();
            }
        }
    }

    private void ReturnToPool()
    {
        if (m_enqueueCallBack is { } enqueue)
        {
            enqueue(this);
        }
        else
        {
            OnDespawn();
        }
    }
}
