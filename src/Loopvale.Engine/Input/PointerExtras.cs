using System.Numerics;
using Loopvale.Engine.Core;

namespace Loopvale.Engine.Input;

/// <summary>
/// Pointer input that has no touch equivalent: the camera orbit drag (right mouse button on the desktop)
/// and keys pressed this frame. The host sets both right before each frame; tests set them the same way.
/// </summary>
public static class PointerExtras
{
    static PointerExtras()
    {
        EngineLoop.OnReset(Reset);
    }

    /// <summary>Orbit drag in screen pixels during this frame (x right, y up); zero when not dragging.</summary>
    public static Vector2 OrbitDelta { get; private set; }

    /// <summary>Where the mouse rests over the window this frame (screen pixels, y up); null when it is elsewhere.</summary>
    public static Vector2? HoverPosition { get; private set; }

    /// <summary>What a click at <see cref="HoverPosition"/> would do, as the game sees it; the host shows the fitting pointer.</summary>
    public static PointerKind Kind { get; set; }

    /// <summary>Keys pressed during this frame.</summary>
    public static HostKeys Keys { get; private set; }

    /// <summary>True when <paramref name="key"/> was pressed during this frame.</summary>
    public static bool WasPressed(HostKeys key) => key != HostKeys.None && (Keys & key) == key;

    /// <summary>Sets what the coming frame reports.</summary>
    public static void SetFrame(Vector2 orbitDelta, HostKeys keys)
    {
        OrbitDelta = orbitDelta;
        Keys = keys;
    }

    /// <summary>Sets where the mouse rests for the coming frame (null: not over the window).</summary>
    public static void SetHover(Vector2? position) => HoverPosition = position;

    private static void Reset()
    {
        OrbitDelta = Vector2.Zero;
        Keys = HostKeys.None;
        HoverPosition = null;
        Kind = PointerKind.None;
    }
}
