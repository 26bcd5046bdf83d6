/*
 * Drives the clip player through frames of a known length and checks the poses it writes, the
 * events it sends and the messages it logs. A test builds an object, usually with MakePlayer,
 * which attaches a Receiver and starts the clip; EngineLoop.Run or Step then moves time on. The
 * events call methods on the Receiver by name, and its Calls list tells which calls arrived and in
 * which frame. The first step of a test is frame 1, so with steps of 0.25 an event at 0.5 is
 * expected in frame 2.
 */
using System.Numerics;
using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Tests.Support;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Tests.Animation;

public sealed class AnimationTests : EngineTest
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so four steps add up to exactly 1 and
    /// poses can be compared without a tolerance.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>Base with a private handler: events must reach methods declared on base classes too.</summary>
    internal abstract class ReceiverBase : Behaviour
    {
        /// <summary>
        /// Grows in the order the events arrive, so comparing the whole list checks order, number
        /// and frame at once.
        /// </summary>
        public readonly List<string> Calls = new();

        private void Ping() => Calls.Add($"Ping@{EngineTime.FrameCount}");
    }

    internal sealed class Receiver : ReceiverBase
    {
        /// <summary>
        /// Runs while the event is being sent, which lets a test stop the player or change the clip
        /// in the middle of a frame.
        /// </summary>
        public Action<Receiver>? OnHit;

        public void Hit(int value)
        {
            // The call is noted before the hook runs, so it is on the list whatever the hook does
            // to the player.
            Calls.Add($"Hit({value})@{EngineTime.FrameCount}");
            OnHit?.Invoke(this);
        }

        // The int overload wins over this one.
        public void Hit() => Calls.Add("Hit()");
    }

    /// <summary>
    /// The player's type is written in full because plain Animation would mean this test's own
    /// namespace. The clip is already playing on return, at time 0, and the next engine step is its
    /// first frame.
    /// </summary>
    private static Loopvale.Engine.Animations.Animation MakePlayer(AnimationClip clip, string name = "Actor", bool withReceiver = true)
    {
        var obj = new SceneObject(name);
        if (withReceiver)
        {
            obj.AddComponent<Receiver>();
        }
        var anim = obj.AddComponent<Loopvale.Engine.Animations.Animation>();
        anim.AddClip(clip);
        anim.Play(clip.Name);
        return anim;
    }

    /// <summary>
    /// Gives the live list of the first Receiver on the object, so it needs an object that has one;
    /// a second receiver has to be read directly.
    /// </summary>
    private static List<string> CallsOf(Loopvale.Engine.Animations.Animation anim) => anim.SceneObject.GetComponent<Receiver>()!.Calls;

    /// <summary>
    /// The smooth values follow from a cubic through the keys whose slope at an inner key is that
    /// of the line between its neighbours: 5 at key 1 and 15 at key 2, with 0 at the first key. At
    /// 0.25 this gives 10 * 0.15625 - 5 * 0.046875 = 1.328125, and at 1.5 it gives 10 + 0.125 * 5 -
    /// 0.125 * 15 = 8.75. Times outside the keys hold the nearest key's value.
    /// </summary>
    public static TheoryData<KeyInterpolation, float, float> SampleCases => new()
    {
        // Keys (0 → 0), (1 → 10), (2 → 10), (3 → 40) with one interpolation throughout.
        { KeyInterpolation.Linear, -1f, 0f },
        { KeyInterpolation.Linear, 0f, 0f },
        { KeyInterpolation.Linear, 0.25f, 2.5f },
        { KeyInterpolation.Linear, 1f, 10f },
        { KeyInterpolation.Linear, 1.5f, 10f },
        { KeyInterpolation.Linear, 2.5f, 25f },
        { KeyInterpolation.Linear, 3f, 40f },
        { KeyInterpolation.Linear, 9f, 40f },
        { KeyInterpolation.Constant, 0.99f, 0f },
        { KeyInterpolation.Constant, 1f, 10f },
        { KeyInterpolation.Constant, 2.9f, 10f },
        // Level at the first key: starts slower than a straight line (2.5) but passes through the keys.
        { KeyInterpolation.Smooth, 0.25f, 1.328125f },
        { KeyInterpolation.Smooth, 1f, 10f },
        { KeyInterpolation.Smooth, 2f, 10f },
        // Between the two equal keys the curve dips, leaving 1 rising and reaching 2 already rising toward 40.
        { KeyInterpolation.Smooth, 1.5f, 8.75f },
        { KeyInterpolation.Smooth, 3f, 40f },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void A_track_passes_through_its_keys_and_blends_between_them(KeyInterpolation interpolation, float time, float expected)
    {
        // The keys are handed over out of time order on purpose: the track has to order them
        // itself, or the search for the two neighbours of a time would go wrong.
        var track = new AnimationTrack("", AnimatedProperty.LocalPosition,
            new Keyframe(2, new Vector3(10, 0, 0), interpolation),
            new Keyframe(0, new Vector3(0, 0, 0), interpolation),
            new Keyframe(3, new Vector3(40, 0, 0), interpolation),
            new Keyframe(1, new Vector3(10, 0, 0), interpolation));

        Assert.Equal(expected, track.Evaluate(time).X, 1e-4f);
    }

    [Fact]
    public void Playing_writes_position_angles_scale_and_alpha_to_the_object_and_its_children()
    {
        // An empty path means the object that has the player, and a path such as Body/Head goes
        // down through the children by name. Each track drives another property, so a mix-up
        // between targets shows in the asserts.
        var clip = new AnimationClip("Pop", 1f)
            .AddTrack("", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 4, 0)))
            .AddTrack("Body/Head", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 90, 0)))
            .AddTrack("Body", AnimatedProperty.LocalScale, new Keyframe(0, Vector3.One), new Keyframe(1, new Vector3(3, 3, 3)))
            .AddTrack("Badge", AnimatedProperty.Alpha, new Keyframe(0, 0f), new Keyframe(1, 1f));
        var root = new SceneObject("Actor");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform);
        var head = new SceneObject("Head");
        head.Transform.SetParent(body.Transform);
        var badge = new SceneObject("Badge");
        badge.Transform.SetParent(root.Transform);
        // The alpha track ends up in the colour of this Image, so Badge needs one for the fade to
        // be visible.
        var image = badge.AddComponent<Image>();
        var anim = root.AddComponent<Loopvale.Engine.Animations.Animation>();
        anim.Clip = clip;
        anim.Play();

        // The first pose is there before any frame ran.
        Assert.Equal(0f, image.Color.A);
        EngineLoop.Run(2, Dt);

        // Two steps bring the clip to 0.5, so each value is halfway between its keys: 0 to 4 gives
        // 2, 0 to 90 gives 45, and 1 to 3 gives 2.
        Assert.Equal(new Vector3(0, 2, 0), root.Transform.LocalPosition);
        Assert.Equal(45f, head.Transform.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(new Vector3(2, 2, 2), body.Transform.LocalScale);
        Assert.Equal(0.5f, image.Color.A, 1e-5f);

        // The clip ends after two more of these ten steps. The player then stops by itself, keeps
        // the last pose, and its time stays at the clip length instead of going back to 0.
        EngineLoop.Run(10, Dt);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(0, 4, 0), root.Transform.LocalPosition);
        Assert.Equal(1f, anim.Time);
    }

    /// <summary>
    /// The clip lasts 1 second, so the frame of a call is the first one whose end reaches the event
    /// time. An event at 0.3 lies between 0.25 and 0.5 and comes in frame 2. One at 0 comes in
    /// frame 1 and again in frame 4, where the loop starts over; seven frames stop short of the
    /// next restart. A step of 2.6 passes 0.5, 1.5 and 2.5, hence three calls in one frame.
    /// </summary>
    public static TheoryData<string, float, AnimationWrapMode, float, int, string[]> EventCases => new()
    {
        // name, event time, wrap, frame time, frames, expected calls ("Hit(7)@frame")
        { "mid-clip, once", 0.5f, AnimationWrapMode.Once, Dt, 12, ["Hit(7)@2"] },
        { "mid-clip, two loop passes", 0.5f, AnimationWrapMode.Loop, Dt, 8, ["Hit(7)@2", "Hit(7)@6"] },
        { "at the clip length, once", 1f, AnimationWrapMode.Once, Dt, 12, ["Hit(7)@4"] },
        { "at the clip length, two loop passes", 1f, AnimationWrapMode.Loop, Dt, 8, ["Hit(7)@4", "Hit(7)@8"] },
        { "at the clip length, clamped forever", 1f, AnimationWrapMode.ClampForever, Dt, 12, ["Hit(7)@4"] },
        { "at the start, two loop passes", 0f, AnimationWrapMode.Loop, Dt, 7, ["Hit(7)@1", "Hit(7)@4"] },
        { "crossed between frames", 0.3f, AnimationWrapMode.Once, Dt, 12, ["Hit(7)@2"] },
        { "a long frame passes the event three times", 0.5f, AnimationWrapMode.Loop, 2.6f, 1, ["Hit(7)@1", "Hit(7)@1", "Hit(7)@1"] },
        { "sixtieths of a second land on the event once", 0.5f, AnimationWrapMode.Loop, 1f / 60f, 120, ["Hit(7)@30", "Hit(7)@90"] },
    };

    /// <summary>
    /// The sixtieths case guards against rounding: thirty summed steps may land just beside 0.5,
    /// and the event must be neither lost nor sent again in the next frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventCases))]
    public void Events_fire_once_each_time_their_time_is_passed(string name, float eventTime, AnimationWrapMode wrap, float dt, int frames, string[] expected)
    {
        var clip = new AnimationClip("Hop", 1f) { WrapMode = wrap };
        clip.AddEvent(new AnimationEvent { Time = eventTime, FunctionName = "Hit", IntParameter = 7 });
        var anim = MakePlayer(clip);

        EngineLoop.Run(frames, dt);

        // Compared by hand so that a failure names the case and lists the calls that did arrive.
        Assert.True(expected.SequenceEqual(CallsOf(anim)), $"{name}: {string.Join(", ", CallsOf(anim))}");
    }

    [Fact]
    public void Events_reach_every_behaviour_that_has_the_method_including_private_ones_of_base_classes()
    {
        // Both events share one time, so the expected lists also fix that they are sent in the
        // order they were added.
        var clip = new AnimationClip("Wave", 1f);
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Ping" });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Hit", IntParameter = 3 });
        var anim = MakePlayer(clip);
        // Added after the clip began to play, and still reached, so the receivers cannot be
        // settled once when playing starts.
        var second = anim.SceneObject.AddComponent<Receiver>();

        EngineLoop.Run(4, Dt);

        Assert.Equal(["Ping@2", "Hit(3)@2"], CallsOf(anim));
        Assert.Equal(["Ping@2", "Hit(3)@2"], second.Calls);
    }

    [Fact]
    public void Preparing_the_events_sends_none_and_each_still_reaches_its_receivers_when_passed()
    {
        var clip = new AnimationClip("Bow", 1f);
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Hit", IntParameter = 4 });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Missing", DoesNotRequireReceiver = true });
        var obj = new SceneObject("Bower");
        var receiver = obj.AddComponent<Receiver>();
        var anim = obj.AddComponent<Loopvale.Engine.Animations.Animation>();
        // Keeps the player still until Play is called, so a call seen in the first two frames
        // could only come from PrepareEvents.
        anim.PlayAutomatically = false;
        anim.AddClip(clip);

        anim.PrepareEvents();
        EngineLoop.Run(2, Dt);
        Assert.Empty(receiver.Calls);

        // A behaviour added after the preparing is found at the event, as before.
        var late = obj.AddComponent<Receiver>();
        // Two frames have already run, so the event at 0.5 falls in the second frame after this,
        // which is frame 4. The Missing event passes at the same time and leaves no trace.
        anim.Play("Bow");
        EngineLoop.Run(4, Dt);
        Assert.Equal(["Hit(4)@4"], receiver.Calls);
        Assert.Equal(["Hit(4)@4"], late.Calls);
    }

    [Fact]
    public void A_shared_clip_reaches_every_object_that_plays_it()
    {
        // A starts two frames ahead of B, so the two are always half a clip apart. After frame 4,
        // A is at time 1, which a loop shows as its first pose, while B is at 0.5 and so at x = 4.
        // Two frames later they have changed places. Play time kept in the clip instead of the
        // player would break this.
        var clip = new AnimationClip("Bounce", 1f) { Loop = true }
            .AddTrack("", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(8, 0, 0)));
        clip.AddEvent(new AnimationEvent { Time = 0.75f, FunctionName = "Hit", IntParameter = 1 });
        var a = MakePlayer(clip, "A");
        EngineLoop.Run(2, Dt);
        var b = MakePlayer(clip, "B");

        EngineLoop.Run(2, Dt);

        Assert.Equal(["Hit(1)@3"], CallsOf(a));
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 0, 0), b.Transform.LocalPosition);
        Assert.Empty(CallsOf(b));
        EngineLoop.Run(2, Dt);
        Assert.Equal(["Hit(1)@5"], CallsOf(b));
        Assert.Equal(new Vector3(4, 0, 0), a.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_missing_receiver_is_an_error_once_unless_the_event_does_not_need_one(bool doesNotRequireReceiver, int errors)
    {
        // The capture has to exist before the clip runs, since it is what the error count is read
        // from.
        using var cap = new LogCapture();
        var clip = new AnimationClip("Idle", 1f) { Loop = true };
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Footstep", DoesNotRequireReceiver = doesNotRequireReceiver });
        var anim = MakePlayer(clip);

        // Twelve steps are three passes of the clip, so the event goes by three times, yet it may
        // log one error at most. A looping clip would otherwise fill the log.
        EngineLoop.Run(12, Dt);

        Assert.Empty(CallsOf(anim));
        Assert.Equal(errors, cap.Errors.Count);
        // Holds trivially when no error is expected; the count above it is what decides that case.
        Assert.All(cap.Errors, e => Assert.Contains("Footstep", e));
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void A_receiver_that_stops_the_clip_ends_the_events_of_that_frame()
    {
        var clip = new AnimationClip("Spin", 1f) { Loop = true };
        clip.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "Hit", IntParameter = 1 });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Hit", IntParameter = 2 });
        var anim = MakePlayer(clip);
        // Stops the player from inside the first event, before the second has been sent.
        anim.SceneObject.GetComponent<Receiver>()!.OnHit = r => r.GetComponent<Loopvale.Engine.Animations.Animation>()!.Stop();

        // One step of 0.6 passes both events, so the second is already due when the first stops
        // the clip. The four frames that follow would bring it if the player were still running.
        EngineLoop.Step(0.6f);
        EngineLoop.Run(4, Dt);

        Assert.Equal(["Hit(1)@1"], CallsOf(anim));
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_receiver_adding_events_to_the_clip_does_not_get_the_current_one_twice()
    {
        var clip = new AnimationClip("Chain", 1f);
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Hit", IntParameter = 1 });
        var anim = MakePlayer(clip);
        // The hook also runs for the event it adds at 0.75, so without this flag it would add two
        // more each time.
        var added = false;
        anim.SceneObject.GetComponent<Receiver>()!.OnHit = _ =>
        {
            if (!added)
            {
                added = true;
                // Its time, 0.1, is already behind the player, so it must not be sent in this
                // pass. It also comes before the event being handled, which must not make that one
                // go out again. The one at 0.75 is still ahead and arrives in frame 3.
                clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Hit", IntParameter = 2 });
                clip.AddEvent(new AnimationEvent { Time = 0.75f, FunctionName = "Hit", IntParameter = 3 });
            }
        };

        EngineLoop.Run(8, Dt);

        Assert.Equal(["Hit(1)@2", "Hit(3)@3"], CallsOf(anim));
    }

    [Fact]
    public void The_default_clip_plays_when_the_object_becomes_active_and_unknown_names_are_refused()
    {
        using var cap = new LogCapture();
        var clip = new AnimationClip("Glow", 1f).AddTrack("", AnimatedProperty.LocalScale, new Keyframe(0, Vector3.One), new Keyframe(1, new Vector3(2, 2, 2)));
        var obj = new SceneObject("Lamp");
        // While the object is inactive, setting the clip must not start it; activation is what
        // does, with no call to Play.
        obj.SetActive(false);
        var anim = obj.AddComponent<Loopvale.Engine.Animations.Animation>();
        anim.Clip = clip;
        Assert.False(anim.IsPlaying);

        obj.SetActive(true);
        Assert.True(anim.IsPlaying);
        Assert.Same(clip, anim.CurrentClip);
        EngineLoop.Run(2, Dt);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), obj.Transform.LocalScale);

        // A refused name leaves the running clip alone: the result is false, one warning is
        // logged, and Glow plays on.
        Assert.False(anim.Play("Nope"));
        Assert.Single(cap.Warnings);
        Assert.True(anim.IsPlaying);
        anim.Stop();
        EngineLoop.Run(2, Dt);
        Assert.False(anim.IsPlaying);
        // Stop leaves the object in the pose it had at 0.5 and does not rewind it to the first
        // key.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), obj.Transform.LocalScale);
    }

    [Fact]
    public void Copies_share_the_clip_but_play_on_their_own()
    {
        var clip = new AnimationClip("Rise", 1f).AddTrack("", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 1, 0)));
        clip.AddEvent(new AnimationEvent { Time = 1f, FunctionName = "Hit", IntParameter = 9 });
        var original = MakePlayer(clip);
        EngineLoop.Run(2, Dt);

        // The original is at 0.5 here. The copy begins the clip from its start, so two frames
        // later it is at 0.5 while the original has reached the end and its event.
        var copy = SceneObject.Instantiate(original.SceneObject);
        var copyAnim = copy.GetComponent<Loopvale.Engine.Animations.Animation>()!;
        EngineLoop.Run(2, Dt);

        Assert.Same(clip, copyAnim.CurrentClip);
        Assert.Equal(new Vector3(0, 1, 0), original.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0.5f, 0), copy.Transform.LocalPosition);
        Assert.Equal(["Hit(9)@4"], CallsOf(original));
        // Would hold the original's Hit(9) if the two receivers shared one list.
        Assert.Empty(copy.GetComponent<Receiver>()!.Calls);
    }

    [Fact]
    public void Bad_events_and_keys_are_logged_and_left_out()
    {
        using var cap = new LogCapture();
        var clip = new AnimationClip("Bad", 1f);
        // An event without a function name and one whose time is not a number are both dropped, as
        // is the key below at a negative time. None of them throws; the three together give two
        // errors and one warning.
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "" });
        clip.AddEvent(new AnimationEvent { Time = float.NaN, FunctionName = "Hit" });
        var track = new AnimationTrack("", AnimatedProperty.LocalPosition, new Keyframe(-1f, Vector3.One));

        Assert.Empty(clip.Events);
        Assert.Empty(track.Keys);
        Assert.Equal(2, cap.Errors.Count);
        Assert.Single(cap.Warnings);
    }
}
