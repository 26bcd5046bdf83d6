/*
 * Drives ParticleSystem through EngineLoop in fixed frames and checks how many particles are
 * emitted, how they move, when they die and when a finished play is reported. MakeSystem builds a
 * seeded system whose defaults keep particles alive and emit nothing, so each test adds only the
 * rate, bursts or settings it needs. Settings go in before the first frame, because emission
 * starts as soon as the loop steps. New particles stay at age zero in the frame that emits them,
 * so after n frames a particle from frame 1 is n - 1 steps old.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.MathUtil;
using Loopvale.Engine.Particles;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Particles;

public sealed class ParticleSystemTests : EngineTest
{
    // Quarter seconds add up exactly, so frame counts below are exact.
    private const float Dt = 0.25f;

    /// <summary>
    /// Records stop notifications. It has to sit on the same scene object as the system to be
    /// called; the tests put a second one on another object to show that it stays silent.
    /// </summary>
    private sealed class StopCounter : Behaviour, IParticleStoppedReceiver
    {
        /// <summary>
        /// Counts instead of setting a flag, so a notification sent twice for one play shows up.
        /// </summary>
        public int Calls;
        public ParticleSystem? Last;

        public void OnParticleSystemStopped(ParticleSystem system)
        {
            Calls++;
            Last = system;
        }
    }

    /// <summary>
    /// The lifetime of 100 s outlasts the runs of tests that only count emission, so ParticleCount
    /// equals the number emitted. The zero rate leaves bursts and explicit Emit calls as the sole
    /// sources. The fixed seed makes two systems with equal settings produce equal particles.
    /// </summary>
    private static ParticleSystem MakeSystem(float duration = 1f, bool loop = false, float lifetime = 100f, float rate = 0f, string name = "Fx")
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.Seed = 7;
        ps.Main.Duration = duration;
        ps.Main.Loop = loop;
        ps.Main.StartLifetime = lifetime;
        ps.Emission.RateOverTime = rate;
        return ps;
    }

    /// <summary>
    /// Expected counts follow from the clock. A 0.5 s non-looping duration at rate 20 gives 10
    /// however long it runs on. A looping burst of 4 over 2.5 s fires at 0, 1 and 2 s, giving 12. A
    /// burst placed exactly at the duration still belongs to the cycle, so it gives 4 after 1 s.
    /// </summary>
    public static TheoryData<string, float, bool, float, (float Time, int Count)[], int, float, int> EmissionCases => new()
    {
        // name, duration, loop, rate, bursts, max particles, seconds played, expected count
        { "rate over one second", 5f, true, 10f, [], 1000, 1f, 10 },
        { "rate stops with a non-looping duration", 0.5f, false, 20f, [], 1000, 2f, 10 },
        { "burst at the start", 1f, false, 0f, [(0f, 5)], 1000, 0.25f, 5 },
        { "two bursts in one cycle", 1f, false, 0f, [(0f, 5), (0.5f, 3)], 1000, 2f, 8 },
        { "a burst waits for its time", 1f, false, 0f, [(0.75f, 3)], 1000, 0.5f, 0 },
        { "a burst at the duration fires at the end", 1f, false, 0f, [(1f, 4)], 1000, 1f, 4 },
        { "a looping burst fires every cycle", 1f, true, 0f, [(0f, 4)], 1000, 2.5f, 12 },
        { "rate and burst together", 1f, false, 4f, [(0f, 2)], 1000, 1f, 6 },
        { "emission stops at the cap", 1f, false, 0f, [(0f, 50)], 20, 0.25f, 20 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_counts_follow_rate_and_bursts(string name, float duration, bool loop, float rate, (float Time, int Count)[] bursts, int max, float seconds, int expected)
    {
        var ps = MakeSystem(duration, loop, rate: rate);
        ps.Main.MaxParticles = max;
        foreach (var (time, count) in bursts)
        {
            ps.Emission.AddBurst(time, count);
        }

        // Seconds become whole frames here, for example 2.5 / 0.25 = 10. The cast truncates, so a
        // new case needs a multiple of Dt.
        EngineLoop.Run((int)(seconds / Dt), Dt);

        // The message carries the case name, which a plain equality check would not show.
        Assert.True(expected == ps.ParticleCount, $"{name}: expected {expected}, got {ps.ParticleCount}");
        // Particles must expose exactly the live ones, not the whole capacity.
        Assert.Equal(ps.ParticleCount, ps.Particles.Length);
    }

    [Fact]
    public void Particles_move_fade_grow_and_die_at_the_end_of_their_lifetime()
    {
        var ps = MakeSystem(lifetime: 1f);
        // With the shape off, particles start at the object's origin and fly along its +Z axis,
        // which makes the position below predictable.
        ps.Shape.Enabled = false;
        ps.Main.StartSpeed = 2f;
        ps.Main.StartSize = 0.5f;
        ps.Main.StartColor = new Color(1f, 0.5f, 0f, 1f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.End = new Color(1f, 1f, 1f, 0f);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.End = 3f;
        ps.Emission.AddBurst(0f, 3);

        EngineLoop.Run(3, Dt);

        // Emitted in frame 1, moved for two frames: half its life.
        Assert.Equal(3, ps.ParticleCount);
        // Two moving frames give age 0.5. At speed 2 that is z = 1. The end colour multiplies the
        // start colour, so only alpha changes, from 1 to 0.5. The size factor is halfway from 1 to
        // 3, so 0.5 * 2 = 1.
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.Age, 1e-5f);
        Assert.Equal(new Vector3(0, 0, 1f), p.Position);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), p.Color);
        Assert.Equal(0.5f * 2f, p.Size, 1e-5f);

        // Age is now 0.75 and the particles must survive. The following step brings the age to
        // exactly 1, which already counts as dead.
        EngineLoop.Step(Dt);
        Assert.Equal(3, ps.ParticleCount);
        EngineLoop.Step(Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.Particles.IsEmpty);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_follow_the_object_and_world_particles_stay_behind(ParticleSimulationSpace space, float expectedWorldX)
    {
        // The emitted particle has no speed of its own, so any change in its world position can
        // come only from the object being moved after emission.
        var ps = MakeSystem();
        ps.Main.SimulationSpace = space;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        ps.Emission.AddBurst(0f, 1);
        EngineLoop.Step(Dt);

        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        EngineLoop.Step(Dt);

        // Positions are stored in simulation space. Going through SimulationToWorld lets one check
        // serve both modes: the local particle lands at x = 10, the world one stays at 0.
        var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        Assert.Equal(expectedWorldX, world.X, 1e-4f);
    }

    [Fact]
    public void Gravity_pulls_along_world_down_even_when_the_object_is_turned()
    {
        var ps = MakeSystem();
        // Turned 90 degrees about z, the object's own down axis points sideways in the world.
        // Gravity applied along local axes would therefore show up in X rather than Y.
        ps.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        ps.Main.StartSpeed = 0f;
        ps.Main.GravityModifier = 1f;
        ps.Shape.Enabled = false;
        ps.Emission.AddBurst(0f, 1);

        EngineLoop.Run(3, Dt);

        // Velocity is a direction, so TransformNormal is used to leave out the object's
        // translation. Emitted in frame 1 and accelerated in two more, it reaches -9.81 * 0.5 =
        // -4.905.
        var worldVelocity = Vector3.TransformNormal(ps.Particles[0].Velocity, ps.SimulationToWorld);
        Assert.Equal(-9.81f * 0.5f, worldVelocity.Y, 1e-3f);
        Assert.Equal(0f, worldVelocity.X, 1e-3f);
    }

    [Theory]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    public void Shapes_emit_inside_their_volume_and_the_same_seed_repeats_the_same_particles(ParticleShapeType type)
    {
        // Emits directly, with no frame stepped, so the particles are examined exactly where the
        // shape put them. The name differs between the two calls, which also shows that it has no
        // influence on the random sequence.
        ParticleSystem Emit(string name)
        {
            var ps = MakeSystem(name: name);
            ps.Shape.Type = type;
            ps.Shape.Radius = 2f;
            ps.Shape.Angle = 30f;
            ps.Shape.BoxSize = new Vector3(1, 2, 3);
            ps.Main.StartSpeed = 1f;
            ps.Emit(200);
            return ps;
        }

        var a = Emit("A");
        var b = Emit("B");

        // Compares whole particles in order, so a change in the number or order of random draws
        // that depended on anything but seed and settings would fail here.
        Assert.True(a.Particles.SequenceEqual(b.Particles));
        foreach (var p in a.Particles)
        {
            Assert.Equal(1f, p.Velocity.Length(), 1e-4f);
            switch (type)
            {
                // The small allowance covers rounding for points that lie on the surface.
                case ParticleShapeType.Sphere:
                    Assert.True(p.Position.Length() <= 2f + 1e-4f);
                    break;
                // Cone particles start on a flat disc at z = 0 and lean at most 30 degrees from
                // +Z. A unit velocity therefore keeps a Z part of at least cos 30, about 0.866.
                case ParticleShapeType.Cone:
                    Assert.Equal(0f, p.Position.Z);
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2f + 1e-4f);
                    Assert.True(p.Velocity.Z >= MathF.Cos(30f * Mathx.Deg2Rad) - 1e-4f, $"leans out too far: {p.Velocity}");
                    break;
                // Box limits are half of BoxSize, so (1, 2, 3) becomes 0.5, 1 and 1.5. Each box
                // particle flies straight along +Z.
                default:
                    Assert.True(MathF.Abs(p.Position.X) <= 0.5f && MathF.Abs(p.Position.Y) <= 1f && MathF.Abs(p.Position.Z) <= 1.5f);
                    Assert.Equal(Vector3.UnitZ, p.Velocity);
                    break;
            }
        }
        // Not all in one spot.
        Assert.True(a.Particles.ToArray().Select(p => p.Position).Distinct().Count() > 100);
    }

    [Fact]
    public void A_finished_play_calls_the_receivers_and_the_event_exactly_once_after_duration_and_lifetime()
    {
        var ps = MakeSystem(duration: 1f, lifetime: 2f);
        ps.Main.StopAction = ParticleStopAction.Callback;
        ps.Emission.AddBurst(0f, 3);
        var receiver = ps.SceneObject.AddComponent<StopCounter>();
        // Sits on a different object, so it must stay at zero if the callback is limited to the
        // system's own object.
        var bystander = new SceneObject("Other").AddComponent<StopCounter>();
        var events = 0;
        ps.Stopped += s => events++;

        // Emission ends after 4 frames; the burst from frame 1 dies when it is 2 s old, in frame 9.
        EngineLoop.Run(4, Dt);
        // IsPlaying covers emission only, while IsAlive lasts until the last particle is gone. The
        // stop is reported on the second of these, not the first.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        EngineLoop.Run(4, Dt);
        Assert.Equal((0, 0), (receiver.Calls, events));

        EngineLoop.Step(Dt);
        Assert.Equal((1, 1), (receiver.Calls, events));
        Assert.Same(ps, receiver.Last);
        Assert.False(ps.IsAlive);

        // Keeps running long after the end to show that a finished system does not report again.
        EngineLoop.Run(20, Dt);
        Assert.Equal((1, 1), (receiver.Calls, events));
        Assert.Equal(0, bystander.Calls);

        // Each play gets its own notification.
        ps.Play();
        EngineLoop.Run(20, Dt);
        Assert.Equal((2, 2), (receiver.Calls, events));
    }

    [Theory]
    [InlineData(ParticleStopAction.None)]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void Other_stop_actions_do_not_call_the_receivers(ParticleStopAction action)
    {
        // Emission ends in frame 2 and the particle dies in frame 3, so ten frames are well past
        // the end of the play.
        var ps = MakeSystem(duration: 0.5f, lifetime: 0.5f);
        ps.Main.StopAction = action;
        ps.Emission.AddBurst(0f, 1);
        var receiver = ps.SceneObject.AddComponent<StopCounter>();
        var events = 0;
        ps.Stopped += _ => events++;

        EngineLoop.Run(10, Dt);

        // The Stopped event is tied to the Callback action just as the receivers are, so both
        // counts stay at zero here.
        Assert.Equal((0, 0), (receiver.Calls, events));
        Assert.Equal(action == ParticleStopAction.Destroy, ps.SceneObject.IsDestroyed);
        Assert.Equal(action == ParticleStopAction.Disable, !ps.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Stop_ends_emission_and_the_play_ends_when_the_last_particle_died()
    {
        var ps = MakeSystem(loop: true, lifetime: 1f, rate: 8f);
        ps.Main.StopAction = ParticleStopAction.Callback;
        var receiver = ps.SceneObject.AddComponent<StopCounter>();
        // Rate 8 gives two particles per quarter second, so two frames make four.
        EngineLoop.Run(2, Dt);
        var count = ps.ParticleCount;
        Assert.Equal(4, count);

        ps.Stop();
        EngineLoop.Step(Dt);

        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        Assert.Equal(count, ps.ParticleCount);
        // The pair from frame 1 dies in frame 5 and the pair from frame 2 in frame 6. This run
        // ends at frame 7, so both are gone and the single callback has been sent.
        EngineLoop.Run(4, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.Equal(1, receiver.Calls);
    }

    [Fact]
    public void A_looping_system_never_stops_by_itself()
    {
        var ps = MakeSystem(duration: 0.5f, loop: true, lifetime: 0.5f, rate: 4f);
        ps.Main.StopAction = ParticleStopAction.Callback;
        ps.Emission.AddBurst(0f, 2);
        var receiver = ps.SceneObject.AddComponent<StopCounter>();

        // 400 quarter seconds are 200 cycles of 0.5 s, enough for a drifting clock or a false stop
        // to appear. Time must wrap inside the cycle instead of growing.
        EngineLoop.Run(400, Dt);

        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        Assert.InRange(ps.Time, 0f, 0.5f);
        Assert.Equal(0, receiver.Calls);
    }

    [Fact]
    public void Copies_of_one_template_keep_their_own_particles_settings_and_listeners()
    {
        // The builder runs when the template is loaded. The instances below are copied from its
        // result, so anything changed on one copy must not reach the template or the other copy.
        ResourceStore.RegisterTemplate("Fx/sparks", () =>
        {
            var obj = new SceneObject("Sparks");
            var ps = obj.AddComponent<ParticleSystem>();
            ps.Main.StartLifetime = 100f;
            ps.Main.StopAction = ParticleStopAction.Callback;
            ps.Emission.RateOverTime = 0f;
            ps.Emission.AddBurst(0f, 6);
            return obj;
        });
        var template = ResourceStore.Load<SceneObject>("Fx/sparks")!;
        var templateSystem = template.GetComponent<ParticleSystem>()!;
        var heard = 0;
        templateSystem.Stopped += _ => heard++;

        var a = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Changes one copy after instantiation. If settings or the burst list were shared, a would
        // also emit 7 at size 4, and the template would hold two bursts.
        b.Main.StartSize = 4f;
        b.Emission.AddBurst(0f, 1);
        EngineLoop.Step(Dt);

        Assert.Equal((6, 7), (a.ParticleCount, b.ParticleCount));
        Assert.Equal(1f, a.Particles[0].Size);
        Assert.Equal(4f, b.Particles[0].Size);
        Assert.Single(templateSystem.Emission.Bursts);
        // The template itself is not simulated, so the step that fills both copies leaves it
        // empty.
        Assert.Equal(0, templateSystem.ParticleCount);

        // Clearing before stopping removes the six long-lived particles that would otherwise keep
        // a alive. The listener was added to the template, so the end of a copy must not reach it.
        a.Clear();
        a.Stop();
        EngineLoop.Step(Dt);
        Assert.Equal((0, 7), (a.ParticleCount, b.ParticleCount));
        Assert.Equal(0, heard);
    }

    [Fact]
    public void Hiding_the_object_clears_it_and_showing_it_again_plays_afresh()
    {
        var ps = MakeSystem(rate: 0f);
        ps.Emission.AddBurst(0f, 3);
        EngineLoop.Step(Dt);
        Assert.Equal(3, ps.ParticleCount);

        // The particles go at once, with no frame needed in between.
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        // Activation restarts the clock, so the burst at time 0 fires again and gives 3, not 6.
        ps.SceneObject.SetActive(true);
        EngineLoop.Step(Dt);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void A_running_system_allocates_nothing_per_frame()
    {
        var ps = MakeSystem(duration: 1f, loop: true, lifetime: 1f, rate: 300f);
        ps.Main.MaxParticles = 500;
        ps.Main.GravityModifier = 0.5f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape.Type = ParticleShapeType.Sphere;
        ps.Emission.AddBurst(0.5f, 40);
        ps.ColorOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Enabled = true;
        // Warm-up: buffers grow and first-use allocations happen here, before measuring starts.
        EngineLoop.Run(120);

        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            ps.Transform.Position = new Vector3(i * 0.01f, 0, 0);
            EngineLoop.Step(1f / 60f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the measurement: a system that had stopped emitting would also allocate nothing.
        Assert.True(ps.ParticleCount > 200);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Bad_settings_are_logged_and_replaced()
    {
        // Must be opened before the settings are touched so that their warnings are captured.
        using var cap = new LogCapture();
        var ps = MakeSystem();

        ps.Main.Duration = 0f;
        ps.Main.StartLifetime = float.NaN;
        ps.Main.MaxParticles = -3;
        ps.Emission.AddBurst(-1f, 5);

        // Each bad value is replaced by the nearest usable one, and NaN becomes 0. The burst with
        // a negative time is dropped rather than moved to 0. One warning per bad setting makes
        // four.
        Assert.Equal((0.01f, 0f, 0), (ps.Main.Duration, ps.Main.StartLifetime, ps.Main.MaxParticles));
        Assert.Empty(ps.Emission.Bursts);
        Assert.Equal(4, cap.Warnings.Count);
    }
}
