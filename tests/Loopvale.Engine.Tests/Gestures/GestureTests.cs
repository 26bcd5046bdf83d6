/*
 * Checks how pan, scale and tap gestures turn scripted touches into state updates. A test
 * registers its gestures with GestureRecognizer, often through a Recorder, queues input on
 * TouchInput and calls Frame to step the engine so that the gestures see it. The Recorder turns
 * state events into short lines of text, which the test compares in order with the sequence it
 * expects. The number of Frame calls between two inputs is therefore part of each scenario, since
 * it decides which inputs land in the same frame. TouchInput, GestureRecognizer and EngineLoop are
 * used through static calls, so gestures and touches are shared state rather than objects a test
 * owns.
 */
using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Gestures;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Gestures;

public sealed class GestureTests : EngineTest
{
    /// <summary>
    /// Seconds per step. Expected velocities and hold times follow from it: three frames are 0.3 s,
    /// and the five steps of a held tap are 0.5 s.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>Every state update of a gesture with the values it carried.</summary>
    private sealed class Recorder
    {
        public readonly List<string> Lines = new();

        /// <summary>
        /// Subscribes before it registers the gesture, so no update can be missed. A gesture passed
        /// here must not be added to GestureRecognizer a second time by the test.
        /// </summary>
        public Recorder(Gesture gesture)
        {
            // The text depends on the gesture type: a pan shows its frame delta, a scale its
            // multiplier, and anything else, here the taps, its rounded focus point. The formats
            // drop trailing zeros, so a multiplier of 1.5 reads "1.5" and 1 reads "1".
            gesture.StateUpdated += g => Lines.Add(g switch
            {
                PanGesture p => $"{p.State} {p.DeltaX:0.##},{p.DeltaY:0.##}",
                ScaleGesture s => $"{s.State} {s.ScaleMultiplier:0.####}",
                _ => $"{g.State} @{g.FocusX:0},{g.FocusY:0}",
            });
            GestureRecognizer.Add(gesture);
        }

        /// <summary>
        /// Hands over a copy and empties the list, so each assertion sees only the updates since
        /// the previous Take.
        /// </summary>
        public List<string> Take()
        {
            var copy = Lines.ToList();
            Lines.Clear();
            return copy;
        }
    }

    private static void Frame() => EngineLoop.Step(Dt);

    [Fact]
    public void A_pan_begins_past_the_threshold_reports_frame_deltas_and_velocity_and_ends_on_release()
    {
        var pan = new PanGesture();
        var rec = new Recorder(pan);

        // The press gets a frame of its own, and the 5 px move after it stays under the threshold,
        // so the pan remains Possible and reports nothing.
        TouchInput.Press(0, new Vector2(100, 100));
        Frame();
        TouchInput.Move(0, new Vector2(105, 100));
        Frame();
        Assert.Empty(rec.Take());
        Assert.Equal(GestureState.Possible, pan.State);

        // Past 10 px: the first delta is the whole way from the press.
        TouchInput.Move(0, new Vector2(112, 104));
        Frame();
        Assert.Equal(["Began 12,4"], rec.Take());
        Assert.Equal((112f, 104f), (pan.FocusX, pan.FocusY));

        TouchInput.Move(0, new Vector2(122, 104));
        Frame();
        Assert.Equal(["Executing 10,0"], rec.Take());
        // 22 px right over the three frames of samples so far.
        Assert.Equal(22f / 0.3f, pan.VelocityX, 1e-2f);

        // A frame without movement still reports Executing with a zero delta while the finger is
        // down. The release then carries its own last step, 130 - 122 = 8 px, in the Ended update.
        Frame();
        TouchInput.Release(0, new Vector2(130, 104));
        Frame();
        Assert.Equal(["Executing 0,0", "Ended 8,0"], rec.Take());
        // The last four frames moved (7,4), (10,0), (0,0), (8,0).
        Assert.Equal(25f / 0.4f, pan.VelocityX, 1e-2f);
        // The first 5 px step has left the window by now. Had it still counted, the horizontal sum
        // would be 30 px instead of 25.
        Assert.Equal(4f / 0.4f, pan.VelocityY, 1e-2f);

        // One frame after Ended the pan is Possible again, and that return raises no StateUpdated
        // event.
        Frame();
        Assert.Equal(GestureState.Possible, pan.State);
        Assert.Empty(rec.Take());

        EngineLoop.Reset(keepRegistrations: false);
        Assert.Equal(0, GestureRecognizer.Count);
    }

    /// <summary>
    /// The rows pin the limit from both sides. At 1280 by 720 it is 10 px and inclusive, since 9.5
    /// fails and 10 begins, and turning the screen to portrait leaves it unchanged. At twice the
    /// size, 15 px is too short and 20 px is enough.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 9.5f, false)]
    [InlineData(1280, 720, 10f, true)]
    [InlineData(720, 1280, 10f, true)]
    [InlineData(2560, 1440, 15f, false)]
    [InlineData(2560, 1440, 20f, true)]
    public void The_pan_threshold_grows_with_the_screen(int width, int height, float travel, bool begins)
    {
        Screen.SetSize(width, height);
        var pan = new PanGesture();
        GestureRecognizer.Add(pan);

        TouchInput.Press(0, new Vector2(300, 300));
        Frame();
        TouchInput.Move(0, new Vector2(300 + travel, 300));
        Frame();

        Assert.Equal(begins ? GestureState.Began : GestureState.Possible, pan.State);
    }

    [Fact]
    public void A_second_finger_ends_the_pan_and_the_pinch_takes_over()
    {
        var pan = new PanGesture();
        var scale = new ScaleGesture();
        var panRec = new Recorder(pan);
        var scaleRec = new Recorder(scale);

        TouchInput.Press(0, new Vector2(600, 360));
        Frame();
        TouchInput.Move(0, new Vector2(620, 360));
        Frame();
        // The second finger lands 100 px from the first, which is the pinch's starting distance.
        // Moving it to 770 makes 150 px, so 150 / 100 = 1.5, and moving it to 790 makes 170 px, so
        // 170 / 150 = 1.1333. The pan ends with a zero delta because the first finger did not move
        // in that frame.
        TouchInput.Press(1, new Vector2(720, 360));
        Frame();
        TouchInput.Move(1, new Vector2(770, 360));
        Frame();
        TouchInput.Move(1, new Vector2(790, 360));
        Frame();

        Assert.Equal(["Began 20,0", "Ended 0,0"], panRec.Take());
        Assert.Equal(["Began 1.5", "Executing 1.1333"], scaleRec.Take());
    }

    /// <summary>
    /// The five percent limit is inclusive and works both ways: 105 / 100 and 95 / 100 begin a
    /// pinch, while 104 and 96 do not.
    /// </summary>
    [Theory]
    [InlineData(100f, 104f, false)]
    [InlineData(100f, 105f, true)]
    [InlineData(100f, 96f, false)]
    [InlineData(100f, 95f, true)]
    public void A_pinch_begins_once_the_finger_distance_changed_by_five_percent(float start, float now, bool begins)
    {
        var scale = new ScaleGesture();
        var rec = new Recorder(scale);
        TouchInput.Press(0, new Vector2(500, 300));
        TouchInput.Press(1, new Vector2(500 + start, 300));
        Frame();
        TouchInput.Move(1, new Vector2(500 + now, 300));
        Frame();

        // The first multiplier covers the whole change since both fingers were down, so 105 gives
        // "Began 1.05" rather than only the part beyond the limit.
        Assert.Equal(begins ? [$"Began {now / start:0.####}"] : Array.Empty<string>(), rec.Take());
    }

    [Fact]
    public void A_pinch_multiplies_frame_by_frame_around_the_middle_and_ends_when_a_finger_lifts()
    {
        var scale = new ScaleGesture();
        var rec = new Recorder(scale);
        TouchInput.Press(0, new Vector2(600, 360));
        TouchInput.Press(1, new Vector2(680, 360));
        Frame();
        // The distances run 80, 84, 126 and 84 px. Each update divides by the previous frame's
        // distance: 84 / 80 = 1.05, 126 / 84 = 1.5 and 84 / 126 = 0.6667. Multiplying them gives
        // the total scale, 1.05.
        TouchInput.Move(1, new Vector2(684, 360));
        Frame();
        TouchInput.Move(1, new Vector2(726, 360));
        Frame();
        // The focus is the midpoint of the two fingers, (600 + 726) / 2 = 663.
        Assert.Equal((663f, 360f), (scale.FocusX, scale.FocusY));
        TouchInput.Move(0, new Vector2(642, 360));
        Frame();
        // Lifting a finger ends the pinch with a multiplier of 1, so a handler that multiplies on
        // every update is not disturbed by the last one.
        TouchInput.Release(0, new Vector2(642, 360));
        Frame();

        Assert.Equal(["Began 1.05", "Executing 1.5", "Executing 0.6667", "Ended 1"], rec.Take());
    }

    [Fact]
    public void Wheel_notches_are_scale_steps()
    {
        var scale = new ScaleGesture();
        var rec = new Recorder(scale);

        // One notch multiplies by 1.1, two notches in a frame by 1.1 * 1.1 = 1.21, and a notch
        // back divides, 1 / 1.1 = 0.9091. With no finger down, the focus is the middle of a 1280
        // by 720 screen.
        TouchInput.Scroll(1f);
        Frame();
        Assert.Equal((640f, 360f), (scale.FocusX, scale.FocusY));
        TouchInput.Scroll(2f);
        Frame();
        // This second frame carries no scroll, and that is what ends the gesture. Without it the
        // backward notch would continue the same scale instead of beginning a new one.
        Frame();
        TouchInput.Scroll(-1f);
        Frame();
        Frame();

        Assert.Equal(["Began 1.1", "Executing 1.21", "Ended 1", "Began 0.9091", "Ended 1"], rec.Take());
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter. QuickTap and Cancelled have
    /// no case in the switch: the first adds nothing between press and release, and the second
    /// differs only in how the touch finishes.
    /// </summary>
    public enum TapScript
    {
        QuickTap,
        SmallWobble,
        MovedAway,
        HeldTooLong,
        SecondFinger,
        Cancelled,
    }

    [Theory]
    [InlineData(TapScript.QuickTap, true)]
    [InlineData(TapScript.SmallWobble, true)]
    [InlineData(TapScript.MovedAway, false)]
    [InlineData(TapScript.HeldTooLong, false)]
    [InlineData(TapScript.SecondFinger, false)]
    [InlineData(TapScript.Cancelled, false)]
    public void Only_a_short_still_touch_of_one_finger_is_a_tap(TapScript script, bool taps)
    {
        var tap = new TapGesture();
        var rec = new Recorder(tap);
        var at = new Vector2(200, 150);

        TouchInput.Press(0, at);
        Frame();
        switch (script)
        {
            case TapScript.SmallWobble:
                // The offset (4, -3) is exactly 5 px long, which a tap tolerates. The release
                // repeats it, so the tap ends at 204,147 and not at the press point.
                TouchInput.Move(0, at + new Vector2(4, -3));
                Frame();
                break;
            case TapScript.MovedAway:
                // The finger goes 30 px away and comes back before the release. Comparing only the
                // press and release points would call this a tap, so the farthest travel has to
                // count.
                TouchInput.Move(0, at + new Vector2(30, 0));
                Frame();
                TouchInput.Move(0, at);
                Frame();
                break;
            case TapScript.HeldTooLong:
                EngineLoop.Run(5, Dt);
                break;
            case TapScript.SecondFinger:
                // The extra finger is down and up again before the first one lifts, so a tap must
                // stay failed even when only one finger remains.
                TouchInput.Press(1, new Vector2(600, 400));
                Frame();
                TouchInput.Release(1, new Vector2(600, 400));
                Frame();
                break;
        }
        if (script == TapScript.Cancelled)
        {
            TouchInput.Cancel(0);
        }
        else
        {
            TouchInput.Release(0, script == TapScript.SmallWobble ? at + new Vector2(4, -3) : at);
        }
        Frame();

        var lines = rec.Take();
        if (taps)
        {
            Assert.Equal([$"Ended @{(script == TapScript.SmallWobble ? "204,147" : "200,150")}"], lines);
        }
        else
        {
            // For a refused tap only the presence of Failed and the absence of Ended matter; the
            // moment of failure and its focus are left open.
            Assert.DoesNotContain(lines, l => l.StartsWith("Ended", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Failed", StringComparison.Ordinal));
        }

        // Whatever happened, the next clean tap counts.
        TouchInput.Press(0, at);
        // Press and release fall into the same gap, so the touch shows as begun in the first frame
        // and as ended in the second. Both Frame calls are needed for the tap to finish.
        TouchInput.Release(0, at);
        Frame();
        Frame();
        Assert.Equal(["Ended @200,150"], rec.Take());
    }

    [Fact]
    public void A_tap_fails_once_a_pan_began_on_its_finger()
    {
        // The distance limit is raised to 50 px so that the 20 px move alone cannot fail the tap.
        // What fails it is the pan, which begins at 10 px on the same finger.
        var tolerantTap = new TapGesture { MaxDistance = 50f };
        var tapRec = new Recorder(tolerantTap);
        var pan = new PanGesture();
        GestureRecognizer.Add(pan);

        TouchInput.Press(0, new Vector2(300, 300));
        Frame();
        TouchInput.Move(0, new Vector2(320, 300));
        Frame();
        TouchInput.Release(0, new Vector2(320, 300));
        Frame();
        Assert.Equal(["Failed @300,300"], tapRec.Take());

        // The same touch with no pan watching is a tap.
        GestureRecognizer.Remove(pan);
        Frame();
        TouchInput.Press(0, new Vector2(300, 300));
        Frame();
        TouchInput.Move(0, new Vector2(320, 300));
        Frame();
        TouchInput.Release(0, new Vector2(320, 300));
        Frame();
        Assert.Equal(["Ended @320,300"], tapRec.Take());
    }

    [Fact]
    public void A_tap_restricted_to_an_object_counts_only_on_that_object_or_its_children()
    {
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        var globe = new SceneObject("Globe");
        globe.Transform.Position = new Vector3(0, 0, 10);
        var shell = new SceneObject("Shell");
        shell.Transform.SetParent(globe.Transform, worldPositionStays: false);
        // The collider sits on the child, not on the globe, so the centre tap counts for the globe
        // only if a hit on a child is traced up to its parent.
        shell.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var flag = new SceneObject("Flag");
        flag.Transform.Position = new Vector3(4, 0, 10);
        flag.AddComponent<BoxCollider>();
        var onGlobe = new TapGesture { RestrictToObject = globe };
        // Here the restriction is set through PlatformSpecificView, and the expected results show
        // it limits the tap just as RestrictToObject does.
        var onFlag = new TapGesture { PlatformSpecificView = flag };
        var globeRec = new Recorder(onGlobe);
        var flagRec = new Recorder(onFlag);

        void TapAt(Vector2 p)
        {
            TouchInput.Press(0, p);
            TouchInput.Release(0, p);
            Frame();
            Frame();
        }

        TapAt(new Vector2(640, 360));
        var flagPoint = camera.WorldToScreenPoint(flag.Transform.Position);
        TapAt(new Vector2(flagPoint.X, flagPoint.Y));
        // This point is over neither object, so both taps fail.
        TapAt(new Vector2(100, 600));

        // Rounded with the same format as the Recorder uses, since the projected point need not be
        // a whole number.
        var atFlag = $"@{flagPoint.X:0},{flagPoint.Y:0}";
        Assert.Equal(["Ended @640,360", $"Failed {atFlag}", "Failed @100,600"], globeRec.Take());
        Assert.Equal(["Failed @640,360", $"Ended {atFlag}", "Failed @100,600"], flagRec.Take());
    }

    [Fact]
    public void Without_a_main_camera_a_restricted_tap_never_counts_and_says_so_once()
    {
        using var cap = new LogCapture();
        var target = new SceneObject("Target");
        target.AddComponent<BoxCollider>();
        var tap = new TapGesture { RestrictToObject = target };
        var rec = new Recorder(tap);

        // Two taps are needed to tell one warning in total from one warning per tap.
        for (var i = 0; i < 2; i++)
        {
            TouchInput.Press(0, new Vector2(640, 360));
            TouchInput.Release(0, new Vector2(640, 360));
            Frame();
            Frame();
        }

        Assert.DoesNotContain(rec.Take(), l => l.StartsWith("Ended", StringComparison.Ordinal));
        Assert.Single(cap.Warnings);
    }

    [Fact]
    public void A_touch_filter_keeps_a_gesture_off_touches_it_refuses()
    {
        // The first touch travels 40 px, far enough to begin a pan, but it starts left of 500 and
        // leaves no line. Only the second touch, from 600, is reported.
        var pan = new PanGesture { TouchFilter = t => t.Position.X > 500 };
        var rec = new Recorder(pan);

        TouchInput.Press(0, new Vector2(100, 100));
        Frame();
        TouchInput.Move(0, new Vector2(140, 100));
        Frame();
        TouchInput.Release(0, new Vector2(140, 100));
        Frame();
        TouchInput.Press(0, new Vector2(600, 100));
        Frame();
        TouchInput.Move(0, new Vector2(640, 100));
        Frame();

        Assert.Equal(["Began 40,0"], rec.Take());
    }

    [Fact]
    public void A_handler_may_remove_its_gesture_and_a_removed_gesture_under_way_ends()
    {
        var pan = new PanGesture();
        var rec = new Recorder(pan);
        var tap = new TapGesture();
        // Removes the gesture from inside its own event, while the recognizer may still be working
        // through its gestures. The tap must be gone afterwards, and the pan must go on working.
        tap.StateUpdated += g => GestureRecognizer.Remove(g);
        GestureRecognizer.Add(tap);

        TouchInput.Press(0, new Vector2(100, 100));
        TouchInput.Release(0, new Vector2(100, 100));
        Frame();
        Frame();
        Assert.False(GestureRecognizer.Contains(tap));

        TouchInput.Press(0, new Vector2(100, 100));
        Frame();
        TouchInput.Move(0, new Vector2(150, 100));
        Frame();
        // The finger is still down here. Removing a pan that has begun must still deliver an Ended
        // update, so that a handler that started something on Began can finish it.
        GestureRecognizer.Remove(pan);
        Frame();

        Assert.Equal(["Began 50,0", "Ended 0,0"], rec.Take());
        Assert.Equal(0, GestureRecognizer.Count);
    }
}
