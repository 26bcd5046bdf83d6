using System.Numerics;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The one place where the engine's screen space (pixels, y up from the bottom) meets the window's
/// (pixels, y down from the top).
/// </summary>
public static class ScreenSpace
{
    /// <summary>A window point (y down) as an engine screen point (y up).</summary>
    public static Vector2 FromWindow(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>A window movement (y down) as an engine screen movement (y up).</summary>
    public static Vector2 DeltaFromWindow(Vector2 windowDelta) => new(windowDelta.X, -windowDelta.Y);

    /// <summary>
    /// An engine rectangle (x, y of its bottom-left corner, y up) as a window rectangle (x, y of its top-left
    /// corner, y down).
    /// </summary>
    public static (float X, float Y, float Width, float Height) ToWindowRect(float x, float y, float width, float height, int screenHeight) =>
        (x, screenHeight - (y + height), width, height);
}
