/*
 * Checks how queued finger events become the touches that a frame shows. Each test calls Press,
 * Move, Release, Cancel or Scroll, then steps the engine and compares the finger ids and phases of
 * that frame. Events take effect at the next step, and a finger shows one phase per frame, so
 * events that crowd into one gap are spread over several frames.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Tests.Support;

namespace Loopvale.Engine.Tests.Input;

public sealed class TouchInputTests : EngineTest
{
    /// <summary>This frame's touches as "id:Phase".</summary>
    private static string[] Frame()
    {
        // The step must come first, because it is what turns queued events into this frame's
        // touches.
        EngineLoop.Step(0.1f);
        return Enumerable.Range(0, TouchInput.TouchCount).Select(i => TouchInput.GetTouch(i)).Select(t => $"{t.FingerId}:{t.Phase}").ToArray();
    }

    [Fact]
    public void A_touch_goes_began_stationary_moved_ended_and_then_away()
    {
        TouchInput.Press(0, new Vector2(10, 20));
        Assert.Equal(["0:Began"], Frame());
        Assert.True(TouchInput.IsDown(0));
        Assert.Equal(["0:Stationary"], Frame());

        TouchInput.Move(0, new Vector2(15, 18));
        Assert.Equal(["0:Moved"], Frame());
        Assert.Equal(new Vector2(15, 18), TouchInput.GetTouch(0).Position);
        // The delta is the movement since the last frame, (15 - 10, 18 - 20), and returns to zero
        // as soon as a frame passes without a move.
        Assert.Equal(new Vector2(5, -2), TouchInput.GetTouch(0).DeltaPosition);
        Assert.Equal(["0:Stationary"], Frame());
        Assert.Equal(Vector2.Zero, TouchInput.GetTouch(0).DeltaPosition);

        TouchInput.Release(0, new Vector2(15, 18));
        Assert.Equal(["0:Ended"], Frame());
        // In the frame that shows Ended, the touch is still listed but the finger no longer counts
        // as down.
        Assert.False(TouchInput.IsDown(0));
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_tap_between_two_frames_still_shows_began_then_ended()
    {
        TouchInput.Press(0, new Vector2(5, 5));
        TouchInput.Release(0, new Vector2(5, 5));

        // The release waits one frame, so code that polls once per frame cannot miss a tap shorter
        // than a frame.
        Assert.Equal(["0:Began"], Frame());
        Assert.Equal(["0:Ended"], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_tap_held_back_for_a_frame_does_not_hold_back_other_fingers()
    {
        TouchInput.Press(0, new Vector2(5, 5));
        TouchInput.Release(0, new Vector2(5, 5));
        TouchInput.Press(1, new Vector2(50, 50));

        // Finger 1 was queued after the delayed release of finger 0 and still begins at once, so
        // the delay applies per finger.
        Assert.Equal(["0:Began", "1:Began"], Frame());
        Assert.Equal(["0:Ended", "1:Stationary"], Frame());
    }

    [Fact]
    public void Lifting_and_pressing_again_in_one_gap_ends_the_old_touch_and_begins_a_new_one()
    {
        TouchInput.Press(0, new Vector2(5, 5));
        Frame();

        TouchInput.Release(0, new Vector2(5, 5));
        TouchInput.Press(0, new Vector2(80, 80));

        // The old touch ends first and the new press waits a frame, though both use finger 0. Only
        // then does the position jump to 80,80.
        Assert.Equal(["0:Ended"], Frame());
        Assert.Equal(["0:Began"], Frame());
        Assert.Equal(new Vector2(80, 80), TouchInput.GetTouch(0).Position);
    }

    [Fact]
    public void A_cancelled_touch_shows_once_as_canceled()
    {
        // Finger id 3 is the sole touch, so the id is not its index in the touch list.
        TouchInput.Press(3, new Vector2(1, 1));
        Frame();
        TouchInput.Cancel(3);

        Assert.Equal(["3:Canceled"], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void Events_for_fingers_that_are_not_down_are_ignored()
    {
        TouchInput.Move(7, new Vector2(1, 1));
        TouchInput.Release(8, new Vector2(1, 1));
        // Checked over two frames, so that an ignored event cannot turn up late either.
        Assert.Empty(Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void Scroll_lasts_one_frame()
    {
        TouchInput.Scroll(1.5f);
        TouchInput.Scroll(0.5f);
        EngineLoop.Step(0.1f);
        // Scrolls queued in one gap add up, 1.5 + 0.5 = 2, and the next step sets the value back
        // to zero.
        Assert.Equal(2f, TouchInput.ScrollDelta);
        EngineLoop.Step(0.1f);
        Assert.Equal(0f, TouchInput.ScrollDelta);
    }
}
