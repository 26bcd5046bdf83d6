using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.Particles;

/// <summary>
/// Emits and moves particles in scaled game time; the renderer draws them.
/// <para>
/// For the renderer: each frame read <see cref="Particles"/> (only the live ones, no copy), turn positions
/// to world space with <see cref="SimulationToWorld"/>, and draw camera-facing quads of each particle's
/// <see cref="Particle.Size"/> in its <see cref="Particle.Color"/>, textured with <see cref="Sprite"/>
/// (a soft round dot when null), blended additively when <see cref="Additive"/> is set.
/// </para>
/// <para>
/// A play runs from <see cref="Play"/> until emission is over (the duration ran out without
/// <see cref="ParticleMainSettings.Loop"/>, or <see cref="Stop"/> was called) and the last particle died;
/// then the <see cref="ParticleMainSettings.StopAction"/> happens once. Particles live in one array sized to
/// <see cref="ParticleMainSettings.MaxParticles"/>, so a running system allocates nothing per frame.
/// </para>
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float GravityAcceleration = 9.81f;

    // Frame times are float sums; this keeps an emission end or a death from coming one frame late on rounding.
    private const double TimeEpsilon = 1e-6;

    private ParticleMainSettings m_Main = new();
    private ParticleEmission m_Emission = new();
    private ParticleShape m_Shape = new();
    private ParticleColorOverLifetime m_ColorOverLifetime = new();
    private ParticleSizeOverLifetime m_SizeOverLifetime = new();
    private Particle[] m_Particles = Array.Empty<Particle>();
    private int m_Count;
    private double m_Time;
    private double m_RateCarry;
    private bool m_Emitting;
    private bool m_PlayRunning;
    private int? m_Seed;
    private Random? m_Random;

    /// <summary>Timing and start values.</summary>
    public ParticleMainSettings Main => m_Main;

    /// <summary>Rate and bursts.</summary>
    public ParticleEmission Emission => m_Emission;

    /// <summary>Where particles start and which way they fly.</summary>
    public ParticleShape Shape => m_Shape;

    /// <summary>Colour change over each particle's life.</summary>
    public ParticleColorOverLifetime ColorOverLifetime => m_ColorOverLifetime;

    /// <summary>Size change over each particle's life.</summary>
    public ParticleSizeOverLifetime SizeOverLifetime => m_SizeOverLifetime;

    /// <summary>Picture each particle is drawn with; null for the renderer's round dot.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Whether the renderer adds particle colours to the picture (glows) instead of blending them over it.</summary>
    public bool Additive { get; set; }

    /// <summary>
    /// Seed of this system's random numbers; null (the default) derives it from the instance id so copies differ.
    /// Setting it restarts the sequence.
    /// </summary>
    public int? Seed
    {
        get => m_Seed;
        set
        {
            m_Seed = value;
            m_Random = null;
        }
    }

    /// <summary>The live particles, oldest first only until one dies (the last one takes the dead one's slot).</summary>
    public ReadOnlySpan<Particle> Particles => new(m_Particles, 0, m_Count);

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => m_Count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => (float)m_Time;

    /// <summary>True while the system emits: from <see cref="Play"/> until <see cref="Stop"/> or the end of a non-looping duration.</summary>
    public bool IsPlaying => m_Emitting;

    /// <summary>True while the system emits or still has live particles.</summary>
    public bool IsAlive => m_Emitting || m_Count > 0;

    /// <summary>Matrix from simulation space to world space (row vectors): the object's for local simulation, identity for world.</summary>
    public Matrix4x4 SimulationToWorld =>
        m_Main.SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>Raised when a play ends with <see cref="ParticleStopAction.Callback"/>, after the receivers were called.</summary>
    public event Action<ParticleSystem>? Stopped;

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        if (m_Emitting)
        {
            return;
        }
        EnsureCapacity();
        m_Time = 0;
        m_RateCarry = 0;
        m_Emitting = true;
        m_PlayRunning = true;
    }

    /// <summary>
    /// Makes what a play needs (the particle buffer, the random source) now, so that the first play of a
    /// copy kept ready in a pool allocates nothing in its frame.
    /// </summary>
    public void Prepare()
    {
        EnsureCapacity();
        m_Random ??= new Random(m_Seed ?? InstanceId);
    }

    /// <summary>Stops emitting; live particles go on until they die, then the play ends.</summary>
    public void Stop() => m_Emitting = false;

    /// <summary>Removes every live particle at once (emission goes on if playing).</summary>
    public void Clear() => m_Count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as fit).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var toWorld = Transform.LocalToWorldMatrix;
        for (var i = 0; i < count && m_Count < m_Particles.Length; i++)
        {
            EmitOne(in toWorld);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (m_Main.PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // An effect hidden with its object is gone, not paused; showing the object again starts afresh.
        m_Emitting = false;
        m_PlayRunning = false;
        m_Count = 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!m_PlayRunning && m_Count == 0)
        {
            return;
        }
        EnsureCapacity();
        var dt = EngineTime.DeltaTime;
        if (dt > 0f)
        {
            var toWorld = Transform.LocalToWorldMatrix;
            Simulate(dt);
            if (m_Emitting)
            {
                AdvanceEmission(dt, in toWorld);
            }
        }
        if (m_PlayRunning && !m_Emitting && m_Count == 0)
        {
            EndPlay();
        }
    }

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        // The generic copy shares reference fields: each copy needs its own settings, store and random numbers.
        m_Main = m_Main.Copy();
        m_Emission = m_Emission.Copy();
        m_Shape = m_Shape.Copy();
        m_ColorOverLifetime = m_ColorOverLifetime.Copy();
        m_SizeOverLifetime = m_SizeOverLifetime.Copy();
        m_Particles = m_Particles.Length == 0 ? Array.Empty<Particle>() : new Particle[m_Particles.Length];
        m_Count = 0;
        m_Time = 0;
        m_RateCarry = 0;
        m_Emitting = false;
        m_PlayRunning = false;
        m_Random = null;
        Stopped = null;
    }

    private void EnsureCapacity()
    {
        var max = m_Main.MaxParticles;
        if (m_Particles.Length != max)
        {
            Array.Resize(ref m_Particles, max);
            m_Count = Math.Min(m_Count, max);
        }
    }

    private void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -GravityAcceleration * m_Main.GravityModifier * dt, 0f);
        if (m_Main.SimulationSpace == ParticleSimulationSpace.Local && gravity.Y != 0f)
        {
            // Gravity pulls along world down whichever way the object is turned.
            gravity = Transform.InverseTransformDirection(gravity);
        }
        var colors = m_ColorOverLifetime.Enabled;
        var sizes = m_SizeOverLifetime.Enabled;
        var particles = m_Particles;
        for (var i = 0; i < m_Count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - TimeEpsilon)
            {
                particles[i] = particles[--m_Count];
                i--;
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            if (colors || sizes)
            {
                ApplyOverLifetime(ref p, p.NormalizedAge);
            }
        }
    }

    private void ApplyOverLifetime(ref Particle p, float t)
    {
        if (m_ColorOverLifetime.Enabled)
        {
            var f = Color.Lerp(m_ColorOverLifetime.Start, m_ColorOverLifetime.End, t);
            var s = p.StartColor;
            p.Color = new Color(s.R * f.R, s.G * f.G, s.B * f.B, s.A * f.A);
        }
        if (m_SizeOverLifetime.Enabled)
        {
            p.Size = p.StartSize * Mathx.Lerp(m_SizeOverLifetime.Start, m_SizeOverLifetime.End, t);
        }
    }

    /// <summary>Moves the cycle clock by <paramref name="dt"/>, emitting for every stretch of cycle time it covers.</summary>
    private void AdvanceEmission(float dt, in Matrix4x4 toWorld)
    {
        var duration = (double)m_Main.Duration;
        var from = m_Time;
        var to = m_Time + dt;
        // A frame longer than many cycles still ends; the cycles beyond the guard are skipped.
        for (var guard = 0; guard < 1000; guard++)
        {
            var endsCycle = to >= duration - TimeEpsilon;
            EmitOver(from, endsCycle ? duration : to, endsCycle, in toWorld);
            if (!endsCycle)
            {
                m_Time = to;
                return;
            }
            if (!m_Main.Loop)
            {
                m_Time = duration;
                m_Emitting = false;
                return;
            }
            to = Math.Max(0, to - duration);
            from = 0;
        }
        m_Time = 0;
    }

    /// <summary>Emits for cycle time [from, to), or [from, to] when the stretch closes the cycle.</summary>
    private void EmitOver(double from, double to, bool closesCycle, in Matrix4x4 toWorld)
    {
        if (!m_Emission.Enabled)
        {
            return;
        }
        var count = 0;
        var rate = m_Emission.RateOverTime;
        if (rate > 0f && float.IsFinite(rate))
        {
            m_RateCarry += rate * (to - from);
            var whole = (int)Math.Floor(m_RateCarry + TimeEpsilon);
            m_RateCarry = Math.Max(0, m_RateCarry - whole);
            count += whole;
        }
        var bursts = m_Emission.Bursts;
        for (var i = 0; i < bursts.Count; i++)
        {
            var t = (double)bursts[i].Time;
            if (t >= from - TimeEpsilon && (t < to - TimeEpsilon || (closesCycle && t <= to + TimeEpsilon)))
            {
                count += bursts[i].Count;
            }
        }
        for (var i = 0; i < count && m_Count < m_Particles.Length; i++)
        {
            EmitOne(in toWorld);
        }
    }

    private void EmitOne(in Matrix4x4 toWorld)
    {
        m_Random ??= new Random(m_Seed ?? InstanceId);
        SampleShape(m_Random, out var position, out var direction);
        if (m_Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, toWorld);
            direction = Vector3.TransformNormal(direction, toWorld);
            var length = direction.Length();
            direction = length > 1e-12f ? direction / length : Vector3.UnitZ;
        }
        ref var p = ref m_Particles[m_Count++];
        p.Position = position;
        p.Velocity = direction * m_Main.StartSpeed;
        p.Age = 0f;
        p.Lifetime = m_Main.StartLifetime;
        p.StartColor = m_Main.StartColor;
        p.StartSize = m_Main.StartSize;
        p.Color = p.StartColor;
        p.Size = p.StartSize;
        ApplyOverLifetime(ref p, 0f);
    }

    private void SampleShape(Random random, out Vector3 position, out Vector3 direction)
    {
        var shape = m_Shape;
        if (!shape.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        switch (shape.Type)
        {
            case ParticleShapeType.Sphere:
            {
                direction = RandomUnitVector(random);
                position = direction * (shape.Radius * MathF.Cbrt(random.NextSingle()));
                return;
            }
            case ParticleShapeType.Box:
            {
                var s = shape.BoxSize;
                position = new Vector3((random.NextSingle() - 0.5f) * s.X, (random.NextSingle() - 0.5f) * s.Y, (random.NextSingle() - 0.5f) * s.Z);
                direction = Vector3.UnitZ;
                return;
            }
            default:
            {
                // Particles near the rim lean out by the full angle, those at the centre go straight.
                var azimuth = random.NextSingle() * MathF.Tau;
                var radial = new Vector3(MathF.Cos(azimuth), MathF.Sin(azimuth), 0f);
                var spread = MathF.Sqrt(random.NextSingle());
                position = radial * (shape.Radius * spread);
                var tilt = Math.Clamp(shape.Angle, 0f, 90f) * Mathx.Deg2Rad * spread;
                direction = radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
                return;
            }
        }
    }

    private static Vector3 RandomUnitVector(Random random)
    {
        var z = random.NextSingle() * 2f - 1f;
        var azimuth = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(azimuth), r * MathF.Sin(azimuth), z);
    }

    private void EndPlay()
    {
        m_PlayRunning = false;
        switch (m_Main.StopAction)
        {
            case ParticleStopAction.Callback:
                NotifyStopped();
                break;
            case ParticleStopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                SceneObject.Destroy(SceneObject);
                break;
        }
    }

    private void NotifyStopped()
    {
        // By index: a receiver may add components to the object.
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsDestroyed: false } b and IParticleStoppedReceiver receiver)
            {
                try
                {
                    receiver.OnParticleSystemStopped(this);
                }
                catch (Exception ex)
                {
                    Log.Error($"{b} failed in OnParticleSystemStopped: {ex}");
                }
            }
        }
        try
        {
            Stopped?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error($"A Stopped handler of {this} failed: {ex}");
        }
    }
}
