/*
 * Checks how polled mouse states become touch events, including clicks too short for a poll to see
 * the button held. Most cases feed a written row of samples to a MouseTouchTracker and compare
 * what a recording sink received. One test connects the tracker to the engine's real touch input
 * and steps the loop, to show that a press and release from a single sample still reach the game
 * in separate frames.
 */
using System.Numerics;
using Loopvale.Desktop.Host;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;

namespace Loopvale.Desktop.Tests;

public class MouseTouchTrackerTests
{
    // One letter per frame sample: d = held, p = pressed since last frame, r = released since last frame,
    // t = the window system reported a whole click, a digit moves the pointer to (digit, 0). "." is idle.
    [Theory]
    [InlineData("r", "P0 R0")]
    [InlineData("pr", "P0 R0")]
    [InlineData("dp d d1 d2 r2", "P0 M1 M2 R2")]
    [InlineData("dp d d .", "P0 R0")]
    [InlineData("dp dpr", "P0 R0 P0")]
    [InlineData("r r", "P0 R0 P0 R0")]
    [InlineData(". 3 . 4", "")]
    [InlineData("dp3 d3 d3 r5", "P3 R5")]
    [InlineData(". t .", "P0 R0")]
    [InlineData("dpt d r", "P0 R0")]
    [InlineData("dp dt r", "P0 R0")]
    public void Samples_become_touch_events(string frames, string expected)
    {
        var sink = new RecordingSink();
        var tracker = new MouseTouchTracker(sink);
        // Kept between samples, so a frame without a digit leaves the pointer where it was.
        var position = Vector2.Zero;
        foreach (var frame in frames.Split(' '))
        {
            // Without a digit this is the zero character, which differs from '0', so a frame can
            // still move the pointer back to 0.
            var digit = frame.FirstOrDefault(char.IsDigit);
            if (digit != default)
            {
                position = new Vector2(digit - '0', 0);
            }
            // In "dp dpr" the button is held at both polls but was let go and pressed again
            // between them, giving P0 R0 P0. In "dpt d r" the reported click belongs to a press
            // already seen, so it adds no second touch.
            tracker.Sample(new MouseSample(frame.Contains('d'), frame.Contains('p'), frame.Contains('r'), position, frame.Contains('t')));
        }
        Assert.Equal(expected, string.Join(' ', sink.Events));
    }

    [Fact]
    public void Focus_loss_cancels_a_held_touch_once()
    {
        var sink = new RecordingSink();
        var tracker = new MouseTouchTracker(sink);
        tracker.Sample(new MouseSample(true, true, false, Vector2.Zero));

        tracker.CancelIfDown();
        // The touch is already gone, so neither this call nor the idle sample after it may add an
        // event.
        tracker.CancelIfDown();
        tracker.Sample(new MouseSample(false, false, false, Vector2.Zero));

        Assert.Equal("P0 C", string.Join(' ', sink.Events));
        Assert.False(tracker.IsDown);
    }

    [Fact]
    public void Click_between_two_polls_reaches_the_game_as_began_then_ended()
    {
        // The engine's touch state is static, so touches left by another test have to be cleared
        // first.
        EngineLoop.Reset();
        var tracker = new MouseTouchTracker(new EngineSink());
        var at = new Vector2(100, 200);

        // Press and Release both arrive before the first step, yet the engine gives them out one
        // step at a time: Began, then Ended, then no touch.
        tracker.Sample(new MouseSample(Down: false, Pressed: false, Released: true, at));
        EngineLoop.Step(1f / 60f);
        var first = TouchInput.GetTouch(0);
        EngineLoop.Step(1f / 60f);
        var second = TouchInput.GetTouch(0);
        EngineLoop.Step(1f / 60f);

        Assert.Equal((TouchPhase.Began, at), (first.Phase, first.Position));
        Assert.Equal(TouchPhase.Ended, second.Phase);
        Assert.Equal(0, TouchInput.TouchCount);
    }

    private sealed class RecordingSink : ITouchSink
    {
        public List<string> Events { get; } = new();

        /// <summary>
        /// Only x is written down, because the rows move the pointer along x alone.
        /// </summary>
        public void Press(int fingerId, Vector2 position) => Events.Add($"P{position.X}");

        public void Move(int fingerId, Vector2 position) => Events.Add($"M{position.X}");

        public void Release(int fingerId, Vector2 position) => Events.Add($"R{position.X}");

        public void Cancel(int fingerId) => Events.Add("C");
    }

    private sealed class EngineSink : ITouchSink
    {
        public void Press(int fingerId, Vector2 position) => TouchInput.Press(fingerId, position);

        public void Move(int fingerId, Vector2 position) => TouchInput.Move(fingerId, position);

        public void Release(int fingerId, Vector2 position) => TouchInput.Release(fingerId, position);

        public void Cancel(int fingerId) => TouchInput.Cancel(fingerId);
    }
}
