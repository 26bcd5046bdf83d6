using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.UI;

namespace Loopvale.Engine.Tests.UI;

/// <summary>Small builders and touch helpers shared by the screen tests.</summary>
internal static class UIFixture
{
    public static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>A button of a size at an offset from its parent's centre that counts its clicks.</summary>
    public static Button CountingButton(Transform parent, string name, Vector2 size, Vector2 offset, Action onClick)
    {
        var button = UIFactory.CreateButton(parent, name, "Label", size, offset);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Finger 0 down and up at a point, one frame apart.</summary>
    public static void Tap(Vector2 point)
    {
        TouchInput.Press(0, point);
        EngineLoop.Step(1f / 60f);
        TouchInput.Release(0, point);
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>Finger 0 moved to a point, then one frame.</summary>
    public static void MoveTo(Vector2 point)
    {
        TouchInput.Move(0, point);
        EngineLoop.Step(1f / 60f);
    }

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
