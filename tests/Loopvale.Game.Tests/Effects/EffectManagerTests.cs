/*
 * Checks the pooled particle effects: an effect is shown, plays once, calls its stop callback and
 * goes back to the idle pool for the next showing. The tests also cover overlapping showings,
 * copies reserved ahead, copies destroyed while idle and effects without a template. The
 * constructor resets the manager and the engine and then registers the templates, in that order.
 * Time moves only when a test runs the engine loop, often through StepUntil, which steps until a
 * condition holds or a time limit is reached.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Particles;
using Loopvale.Game.Content;
using Loopvale.Game.Effects;

namespace Loopvale.Game.Tests.Effects;

public sealed class EffectManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly LogCapture m_Log;

    public EffectManagerTests()
    {
        Log.ConsoleEnabled = false;
        EffectManager.ResetForTests();
        // The reset drops registered templates, so it has to come before EffectAssets.Register.
        EngineLoop.Reset(keepRegistrations: false);
        EffectAssets.Register();
        // Capturing starts last, so the errors the tests look at come from the test itself and not
        // from the set-up.
        m_Log = new LogCapture();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        EngineLoop.Reset(keepRegistrations: false);
    }

    /// <summary>
    /// Read afresh at each use, so a test that calls ResetForTests midway does not keep a reference
    /// from before it.
    /// </summary>
    private static EffectManager Effects => EffectManager.Instance;

    [Theory]
    [InlineData(ENUM_Particle.Smog)]
    [InlineData(ENUM_Particle.Ribbon)]
    [InlineData(ENUM_Particle.Fireworks)]
    public void EveryTemplate_PlaysOnce_AndComesBackWithOneCallback(ENUM_Particle effect)
    {
        var stops = 0;

        var shown = Effects.ShowEffect(effect, () => stops++)!;

        Assert.True(shown.SceneObject.ActiveSelf);
        Assert.True(shown.Particle!.IsPlaying);
        Assert.Equal(ParticleStopAction.Callback, shown.mainModule!.StopAction);
        // A looping system would not stop by itself, and then neither the callback nor the return
        // to the pool would come.
        Assert.False(shown.mainModule.Loop);
        EngineLoop.Run(30, Frame);
        Assert.True(shown.Particle.ParticleCount > 0);
        Assert.True(StepUntil(() => stops > 0, 5f));
        // A further second of frames shows that the callback is not called again after the return.
        EngineLoop.Run(60, Frame);

        Assert.Equal(1, stops);
        Assert.False(shown.SceneObject.ActiveSelf);
        Assert.Equal(1, Effects.IdleCount(effect));
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void ShowingAnEffectThatIsStillPlaying_MakesASecondInstance_AndBothReturn()
    {
        var first = Effects.ShowEffect(ENUM_Particle.Fireworks, new Vector3(1f, 0f, 2f), null)!;
        EngineLoop.Run(5, Frame);
        // Five frames in, the first instance is still playing and the pool is empty, so a new copy
        // has to be made.
        var second = Effects.ShowEffect(ENUM_Particle.Fireworks, new Vector3(-3f, 0f, 1f), new Vector3(0f, 90f, 0f), null)!;

        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(1f, 0f, 2f), first.Transform.Position);
        Assert.Equal(new Vector3(-3f, 0f, 1f), second.Transform.Position);
        Assert.Equal(90f, second.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(0, Effects.IdleCount(ENUM_Particle.Fireworks));

        Assert.True(StepUntil(() => Effects.IdleCount(ENUM_Particle.Fireworks) == 2, 3f));

        // Idle instances are taken first, oldest first; only a third busy one would need a new copy.
        var again = Effects.ShowEffect(ENUM_Particle.Fireworks, null);
        var andAgain = Effects.ShowEffect(ENUM_Particle.Fireworks, null);
        Assert.Same(first, again);
        Assert.Same(second, andAgain);
        // Hidden instances are counted too, so a total of 2 shows that the later showings made no
        // third copy.
        Assert.Equal(2, SceneObject.FindObjectsOfType<ParticleControl>(includeInactive: true).Count);
    }

    [Fact]
    public void TheStopCallback_RunsOnceWhenTheInstanceReturns_AndIsNotCarriedToTheNextShowing()
    {
        var calls = new List<string>();
        var control = Effects.ShowEffect(ENUM_Particle.Fireworks, () => calls.Add("first"))!;
        EngineLoop.Run(10, Frame);
        Assert.Empty(calls);

        Assert.True(StepUntil(() => calls.Count > 0, 3f));
        Assert.Equal(["first"], calls);
        // The callback has to be cleared on return, or the next user of this instance would set
        // off the previous one's.
        Assert.False(control.HasStopCallback);

        // The same instance again, shown without a callback: nothing more is called when it stops.
        Assert.Same(control, Effects.ShowEffect(ENUM_Particle.Fireworks, null));
        Assert.True(StepUntil(() => Effects.IdleCount(ENUM_Particle.Fireworks) == 1, 3f));
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void AStopCallbackThatShowsTheEffectAgain_GetsAVisiblePlayingInstance()
    {
        ParticleControl? next = null;
        // The callback asks for the same effect while its own instance is just coming back, so it
        // can be given that very instance. Hiding it after the callback would hide the new
        // showing.
        Effects.ShowEffect(ENUM_Particle.Fireworks, () => next = Effects.ShowEffect(ENUM_Particle.Fireworks, null));

        Assert.True(StepUntil(() => next is not null, 3f));

        Assert.True(next!.SceneObject.ActiveSelf);
        Assert.True(next.Particle!.IsPlaying);
        // None idle means the returning instance was already in the pool when the callback asked.
        // Had the callback run earlier, it would have got a second copy and left the first one
        // idle.
        Assert.Equal(0, Effects.IdleCount(ENUM_Particle.Fireworks));
    }

    [Fact]
    public void TheLifetimeVariant_TimesEverySystem_AndAPlacedInstanceStaysUnderItsParent()
    {
        var eye = new SceneObject("Eye");
        var control = Effects.CreateParticleControl(ENUM_Particle.Ribbon)!;
        Assert.False(control.Particle!.IsPlaying);
        // Keeping the local position instead of the world position puts the effect at its template
        // offset from the parent, which is checked at the end.
        control.Transform.SetParent(eye.Transform, worldPositionStays: false);
        var stopped = 0;

        control.Show(0.5f, () => stopped++);

        Assert.All(control.SceneObject.GetComponentsInChildren<ParticleSystem>(), s =>
        {
            Assert.Equal(0.5f, s.Main.Duration);
            Assert.Equal(0.5f, s.Main.StartLifetime);
        });
        Assert.True(StepUntil(() => stopped > 0, 3f));
        // A particle born near the end of the 0.5 second duration lives another 0.5 seconds, so
        // the stop comes at about one second.
        Assert.InRange(EngineTime.Time, 0.9f, 1.2f);
        Assert.Same(eye.Transform, control.Transform.Parent);
        Assert.Equal(EffectAssets.RibbonLocalPosition, control.Transform.LocalPosition);
    }

    [Fact]
    public void AnEffectWithoutTemplate_IsLogged_AndItsCallbackRunsAtOnce()
    {
        // Throws away the templates registered by the constructor, so the lookup for this effect
        // fails.
        EngineLoop.Reset(keepRegistrations: false);
        EffectManager.ResetForTests();
        var stopped = 0;

        // The callback still runs when nothing can be shown, so a caller waiting for the end of
        // the effect is not left hanging.
        Assert.Null(Effects.ShowEffect(ENUM_Particle.Smog, Vector3.Zero, () => stopped++));

        Assert.Equal(1, stopped);
        Assert.Contains(m_Log.Errors, e => e.Contains("Particle/Smog", StringComparison.Ordinal));
    }

    [Fact]
    public void ReservedCopies_WaitHiddenInThePool_AndShowingsTakeThemBeforeCopyingTheTemplate()
    {
        var made = 0;
        // Each call adds at most one copy and returns false once the target is met: here three
        // calls return true and the fourth ends the loop.
        while (Effects.ReserveOne(ENUM_Particle.Fireworks, 3))
        {
            made++;
        }

        Assert.Equal(3, made);
        Assert.Equal(3, Effects.IdleCount(ENUM_Particle.Fireworks));
        var copies = SceneObject.FindObjectsOfType<ParticleControl>(includeInactive: true);
        Assert.All(copies, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(copies, c => Assert.False(c.Particle!.IsPlaying));

        var stops = 0;
        // ToList makes all three showings happen here, before the checks; the query alone would
        // run nothing.
        var shown = Enumerable.Range(0, 3).Select(_ => Effects.ShowEffect(ENUM_Particle.Fireworks, Vector3.Zero, () => stops++)!).ToList();

        // The search and the pool may list the copies in different orders, so both are sorted by
        // hash code to compare them as sets.
        Assert.Equal(copies.OrderBy(c => c.GetHashCode()), shown.OrderBy(c => c.GetHashCode()));
        Assert.All(shown, c => Assert.True(c.Particle!.IsPlaying));
        Assert.True(StepUntil(() => stops == 3, 3f));
        Assert.Equal(3, SceneObject.FindObjectsOfType<ParticleControl>(includeInactive: true).Count);
        Assert.Empty(m_Log.Errors);

        // Without a template nothing is reserved, and the caller is told so.
        EngineLoop.Reset(keepRegistrations: false);
        EffectManager.ResetForTests();
        Assert.False(Effects.ReserveOne(ENUM_Particle.Ribbon, 1));
        Assert.Equal(0, Effects.IdleCount(ENUM_Particle.Ribbon));
    }

    [Fact]
    public void AnInstanceDestroyedWhileIdle_IsDroppedFromThePool()
    {
        var first = Effects.ShowEffect(ENUM_Particle.Fireworks, null)!;
        Assert.True(StepUntil(() => Effects.IdleCount(ENUM_Particle.Fireworks) == 1, 3f));
        // The pool still refers to this instance, so the next showing has to pass over it and make
        // a new copy.
        SceneObject.Destroy(first.SceneObject);
        EngineLoop.Step(Frame);

        var next = Effects.ShowEffect(ENUM_Particle.Fireworks, null);

        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next!.Particle!.IsPlaying);
    }

    /// <summary>
    /// The condition is tested before each step and once more after the last, so one met by the
    /// final step still counts. A limit of 3 seconds is about 180 steps, after which the result is
    /// false and the test fails instead of hanging.
    /// </summary>
    private static bool StepUntil(Func<bool> done, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (done())
            {
                return true;
            }
            EngineLoop.Step(Frame);
        }
        return done();
    }
}
