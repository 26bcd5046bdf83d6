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

    private static void Reset()
    {
        OrbitDelta = Vector2.Zero;
        Keys = HostKeys.None;
    }
}
