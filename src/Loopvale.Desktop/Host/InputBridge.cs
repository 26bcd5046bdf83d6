using System.Numerics;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Feeds the window's mouse and keys to the engine once per frame, before the frame is stepped: the left
/// button is touch 0, the wheel scrolls, a right-drag orbits the camera and Escape, Ctrl+Z, R and H are
/// reported as keys.
/// Scripted play hands it a pointer frame in place of the left button and the pointer, which then goes the
/// same way to the touch input.
/// </summary>
internal sealed class InputBridge : ITouchSink, IDisposable
{
    private readonly MouseTouchTracker m_Left;
    private readonly X11ClickWatcher? m_Clicks;
    private readonly PointerShapes? m_Shapes;
    private readonly ClickPairs m_ClickPairs = new();
    private bool m_ScriptedDown;
    private PointerKind m_Shown;
    private bool m_PointerSeen;
    private Vector2? m_StartPosition;
    private readonly HashSet<int> m_Pressed = new();

    public InputBridge()
    {
        m_Left = new MouseTouchTracker(this, fingerId: 0);
        m_Clicks = X11ClickWatcher.TryStart();
        m_Shapes = OpenShapes();
    }

    // Our own cursors on raylib's window where there is X; raylib's call otherwise, which makes a new
    // cursor on each change of shape.
    private static PointerShapes? OpenShapes()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        X11CursorMaker? maker = null;
        try
        {
            maker = X11CursorMaker.TryOpen(out var why);
            if (maker is null)
            {
                Log.Info($"The pointer's shapes are set through raylib ({why}): each change of shape makes a new cursor.");
                return null;
            }
            var shapes = new PointerShapes(maker);
            maker = null;
            shapes.MakeAhead();
            return shapes;
        }
        finally
        {
            maker?.Dispose();
        }
    }

    /// <summary>Reads this frame's input; <paramref name="scripted"/>, when given, stands in for the left button and the pointer.</summary>
    public void Poll(PointerFrame? scripted = null)
    {
        var (presses, releases) = m_Clicks?.Drain() ?? (0, 0);
        var clicked = m_ClickPairs.Take(presses, releases);
        if (scripted is { } s)
        {
            // Edges from the script's own last state, as the window library derives them from the button's.
            m_Left.Sample(new MouseSample(
                s.Down,
                s.Down && !m_ScriptedDown,
                !s.Down && m_ScriptedDown,
                ScreenSpace.FromWindow(s.WindowPosition, Rl.Raylib.GetScreenHeight())));
            m_ScriptedDown = s.Down;
            // A script's pointer is a finger, not a resting mouse: it points only while pressed.
            PointerExtras.SetHover(s.Down ? ScreenSpace.FromWindow(s.WindowPosition, Rl.Raylib.GetScreenHeight()) : null);
        }
        else
        {
            var position = ScreenSpace.FromWindow(Rl.Raylib.GetMousePosition(), Rl.Raylib.GetScreenHeight());
            // Clicks the server saw elsewhere on the desktop are not ours.
            var tapped = clicked && Rl.Raylib.IsWindowFocused() && Rl.Raylib.IsCursorOnScreen();
            m_Left.Sample(new MouseSample(
                Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left),
                Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left),
                Rl.Raylib.IsMouseButtonReleased(Rl.MouseButton.Left),
                position,
                tapped));
            // The window library starts the pointer at the window's middle; it is somewhere only once it moved.
            m_StartPosition ??= position;
            m_PointerSeen |= position != m_StartPosition || Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left);
            PointerExtras.SetHover(m_PointerSeen && Rl.Raylib.IsCursorOnScreen() ? position : null);
        }
        // A script that turns or zooms the view stands in for the right button and the wheel too.
        var view = scripted is { } v && (v.Wheel != 0f || v.Orbit != Vector2.Zero) ? v : (PointerFrame?)null;
        var wheel = view?.Wheel ?? Rl.Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            TouchInput.Scroll(wheel);
        }
        var orbit = view is { } o
            ? ScreenSpace.DeltaFromWindow(o.Orbit)
            : Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right)
                ? ScreenSpace.DeltaFromWindow(Rl.Raylib.GetMouseDelta())
                : Vector2.Zero;
        PointerExtras.SetFrame(orbit, Keys());
    }

    // Escape, Ctrl+Z, and R and H pressed alone (with Ctrl or Alt they are someone else's shortcut).
    private HostKeys Keys()
    {
        var keys = Pressed(Rl.KeyboardKey.Escape) ? HostKeys.Escape : HostKeys.None;
        var ctrl = Rl.Raylib.IsKeyDown(Rl.KeyboardKey.LeftControl) || Rl.Raylib.IsKeyDown(Rl.KeyboardKey.RightControl);
        var alt = Rl.Raylib.IsKeyDown(Rl.KeyboardKey.LeftAlt) || Rl.Raylib.IsKeyDown(Rl.KeyboardKey.RightAlt);
        if (ctrl && Pressed(Rl.KeyboardKey.Z))
        {
            keys |= HostKeys.Undo;
        }
        if (!ctrl && !alt && Pressed(Rl.KeyboardKey.R))
        {
            keys |= HostKeys.Reset;
        }
        if (!ctrl && !alt && Pressed(Rl.KeyboardKey.H))
        {
            keys |= HostKeys.Hint;
        }
        return keys;
    }

    /// <summary>
    /// Reads this frame's key presses (called first every frame). The window library's queue is read as well
    /// as the key state, so a key pressed and let go within one slow frame still counts.
    /// </summary>
    public void ReadKeys()
    {
        m_Pressed.Clear();
        for (var key = Rl.Raylib.GetKeyPressed(); key != 0; key = Rl.Raylib.GetKeyPressed())
        {
            m_Pressed.Add(key);
        }
    }

    /// <summary>True when F11, or Alt+Enter, was pressed this frame: the window goes to or from full screen.</summary>
    public bool FullScreenPressed()
    {
        var alt = Rl.Raylib.IsKeyDown(Rl.KeyboardKey.LeftAlt) || Rl.Raylib.IsKeyDown(Rl.KeyboardKey.RightAlt);
        return Pressed(Rl.KeyboardKey.F11) || (alt && Pressed(Rl.KeyboardKey.Enter));
    }

    private bool Pressed(Rl.KeyboardKey key) => Rl.Raylib.IsKeyPressed(key) || m_Pressed.Contains((int)key);

    /// <summary>Shows the pointer for what the game says a click would do; the window library is told only on a change.</summary>
    public void ShowPointer(PointerKind kind)
    {
        if (kind == m_Shown)
        {
            return;
        }
        m_Shown = kind;
        var shape = kind switch
        {
            PointerKind.Button or PointerKind.Turn => CursorShape.Hand,
            PointerKind.Move => CursorShape.Move,
            PointerKind.Fixed => CursorShape.NotAllowed,
            _ => CursorShape.Default,
        };
        if (m_Shapes is not null)
        {
            m_Shapes.Show(shape);
            return;
        }
        Rl.Raylib.SetMouseCursor(shape switch
        {
            CursorShape.Hand => Rl.MouseCursor.PointingHand,
            CursorShape.Move => Rl.MouseCursor.ResizeAll,
            CursorShape.NotAllowed => Rl.MouseCursor.NotAllowed,
            _ => Rl.MouseCursor.Default,
        });
    }

    /// <summary>The window lost focus: a drag in progress is called off rather than left hanging.</summary>
    public void FocusLost() => m_Left.CancelIfDown();

    public void Dispose()
    {
        m_Clicks?.Dispose();
        m_Shapes?.Dispose();
    }

    void ITouchSink.Press(int fingerId, Vector2 position) => TouchInput.Press(fingerId, position);

    void ITouchSink.Move(int fingerId, Vector2 position) => TouchInput.Move(fingerId, position);

    void ITouchSink.Release(int fingerId, Vector2 position) => TouchInput.Release(fingerId, position);

    void ITouchSink.Cancel(int fingerId) => TouchInput.Cancel(fingerId);
}
