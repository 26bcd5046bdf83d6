/*
 * Checks callbacks tied to a moment in an animation clip, and the component that spins an object.
 * Looping builds an object playing a one-second clip, AnimationClipEventManager attaches callbacks
 * to it, and EngineLoop.Run moves time on by fixed frames so the number of passes is known. The
 * event manager is static and its ids and counts are compared with exact numbers, so each test
 * relies on the engine reset made before it.
 */
using System.Numerics;
using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.MathUtil;
using Loopvale.Game.Effects;

namespace Loopvale.Game.Tests.Effects;

public sealed class ClipEventTests : IDisposable
{
    private const float Frame = 1f / 60f;

    public ClipEventTests()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(keepRegistrations: false);
    }

    public void Dispose() => EngineLoop.Reset(keepRegistrations: false);

    // A carrier playing a looping one-second clip.
    private static (SceneObject Carrier, AnimationClip Clip) Looping(string name = "Carrier")
    {
        var clip = new AnimationClip("Bob", 1f) { Loop = true };
        clip.AddTrack("", AnimatedProperty.LocalPosition, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, Vector3.UnitY));
        var carrier = new SceneObject(name);
        var animation = carrier.AddComponent<Animation>();
        animation.Clip = clip;
        animation.Play();
        return (carrier, clip);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void AnEvent_RunsOnce_OrAtEveryPassWhenRepeating(bool repeat, int expected)
    {
        var (carrier, clip) = Looping();
        var runs = 0;

        var id = AnimationClipEventManager.AddEvent(carrier, clip, 0.5f, () => runs++, repeat);

        // Both cases expect 1, so the numbering has to restart with the reset between them.
        Assert.Equal(1, id);
        // 185 frames are about 3.08 seconds, so the clip passes its half-second mark at 0.5, 1.5
        // and 2.5 but does not reach 3.5.
        EngineLoop.Run(185, Frame);
        Assert.Equal(expected, runs);
        // A spent one-off event is gone, and so is the component it left empty.
        Assert.Equal(repeat ? 1 : 0, AnimationClipEventManager.EventCount);
        Assert.Equal(repeat, carrier.GetComponent<ClipEventComponent>() is not null);
    }

    [Fact]
    public void EventsKeepTheirOwnIds_AndASharedClipRunsOnlyTheCallbacksOfTheObjectPlayingIt()
    {
        var (first, clip) = Looping("First");
        var second = new SceneObject("Second");
        var player = second.AddComponent<Animation>();
        // Both objects play the very same clip instance, so each player meets the events
        // registered for the other.
        player.Clip = clip;
        player.Play();
        var calls = new List<string>();

        var a = AnimationClipEventManager.AddEvent(first, clip, 0.25f, () => calls.Add("first"), isLoop: true);
        var b = AnimationClipEventManager.AddEvent(second, clip, 0.75f, () => calls.Add("second"), isLoop: true);
        // This object never plays the clip: the players have no entry for its id and ignore it without complaint.
        var stray = new SceneObject("Stray");
        var c = AnimationClipEventManager.AddEvent(stray, clip, 0.5f, () => calls.Add("stray"), isLoop: true);
        using var log = new LogCapture();

        // 62 frames are just over one second, so each mark is passed once. A stray call would show
        // up between "first" and "second".
        EngineLoop.Run(62, Frame);

        // Ids run in one sequence across objects, not one per carrier.
        Assert.Equal([1, 2, 3], new[] { a, b, c });
        Assert.Equal(["first", "second"], calls);
        // Asking for the control of an object that already has one returns that component and adds
        // no other.
        Assert.Same(first.GetComponent<ClipEventComponent>(), AnimationClipEventManager.OnNeedControl(first));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void RemovingEvents_AndDestroyingTheCarrier_Unregister()
    {
        var (carrier, clip) = Looping();
        var runs = 0;
        var keep = AnimationClipEventManager.AddEvent(carrier, clip, 0.2f, () => runs++, isLoop: true);
        // Adding 100 makes a wrong call visible in the total: 1 means only the kept event ran,
        // while 101 would mean the removed one did too.
        var drop = AnimationClipEventManager.AddEvent(carrier, clip, 0.4f, () => runs += 100, isLoop: true);

        AnimationClipEventManager.RemoveEvent(drop);
        // Removing the same id twice must do no harm.
        AnimationClipEventManager.RemoveEvent(drop);
        EngineLoop.Run(62, Frame);
        Assert.Equal(1, runs);
        Assert.Equal(1, AnimationClipEventManager.EventCount);

        SceneObject.Destroy(carrier);
        // One frame is run after Destroy before the counts are read, so the carrier's clean-up has
        // had its turn.
        EngineLoop.Step(Frame);
        Assert.Equal(0, AnimationClipEventManager.EventCount);
        Assert.Equal(0, AnimationClipEventManager.ComponentCount);
        // The id outlived its carrier, and removing it now must not throw.
        AnimationClipEventManager.RemoveEvent(keep);
    }

    [Fact]
    public void RemovingTheComponent_DropsItsEvents_AndANewRegistrationStartsAfresh()
    {
        var (carrier, clip) = Looping();
        var runs = 0;
        AnimationClipEventManager.AddEvent(carrier, clip, 0.2f, () => runs += 100, isLoop: true);

        AnimationClipEventManager.RemoveComponent(carrier);
        var id = AnimationClipEventManager.AddEvent(carrier, clip, 0.6f, () => runs++, isLoop: false);
        EngineLoop.Run(62, Frame);

        // The dropped event had taken id 1, and its number is not handed out again.
        Assert.Equal(2, id);
        Assert.Equal(1, runs);
    }
}

public sealed class RotateTests : IDisposable
{
    public RotateTests() => EngineLoop.Reset(keepRegistrations: false);

    public void Dispose() => EngineLoop.Reset(keepRegistrations: false);

    [Fact]
    public void Rotate_SpinsAboutTheVertical_KeepingItsTilt()
    {
        var coin = new SceneObject("Coin");
        coin.Transform.EulerAngles = new Vector3(20f, 30f, 0f);
        coin.AddComponent<Rotate>();

        EngineLoop.Run(31, 0.1f);

        // It starts in the first frame and turns in every one of the 31: 310 degrees on.
        var e = coin.Transform.EulerAngles;
        Assert.Equal(20f, e.X, 2);
        // 30 + 310 = 340. Wrapping makes the check hold even if the angle is read back as -20.
        Assert.Equal(340f, Mathx.Wrap360(e.Y), 1);
        // Compared as an angle difference, so 360 would count as 0.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, e.Z), 2);
    }
}
