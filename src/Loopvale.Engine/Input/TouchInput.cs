using System.Numerics;

namespace Loopvale.Engine.Input;

/// <summary>
/// The touch model: per frame a list of touches with phases. The host (mouse) and tests feed raw
/// events between frames; the loop turns them into phases at the start of each frame, so a press and
/// a release within one frame still show as Began, then Ended in the next frame.
/// </summary>
public static class TouchInput
{
    private enum RawKind
    {
        Down,
        Move,
        Up,
        Cancel,
    }

    private struct Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastFramePosition;
        public TouchPhase Phase;
        public bool Alive;
    }

    private static readonly List<(RawKind Kind, int Id, Vector2 Pos)> s_Raw = new();
    private static readonly List<Finger> s_Fingers = new();
    private static readonly List<Touch> s_Touches = new();
    private static readonly List<int> s_Held = new();

    /// <summary>Number of touches this frame.</summary>
    public static int TouchCount => s_Touches.Count;

    /// <summary>The touch at an index of this frame.</summary>
    public static Touch GetTouch(int index) => s_Touches[index];

    /// <summary>Scroll-wheel movement in this frame (positive away from the user); the host sets it.</summary>
    public static float ScrollDelta { get; private set; }

    private static float s_PendingScroll;

    /// <summary>Puts a finger down.</summary>
    public static void Press(int fingerId, Vector2 position) => s_Raw.Add((RawKind.Down, fingerId, position));

    /// <summary>Moves a finger that is down.</summary>
    public static void Move(int fingerId, Vector2 position) => s_Raw.Add((RawKind.Move, fingerId, position));

    /// <summary>Lifts a finger.</summary>
    public static void Release(int fingerId, Vector2 position) => s_Raw.Add((RawKind.Up, fingerId, position));

    /// <summary>Cancels a finger's touch.</summary>
    public static void Cancel(int fingerId) => s_Raw.Add((RawKind.Cancel, fingerId, default));

    /// <summary>Adds wheel movement for the next frame.</summary>
    public static void Scroll(float delta) => s_PendingScroll += delta;

    /// <summary>True when the finger is currently down (as of this frame).</summary>
    public static bool IsDown(int fingerId)
    {
        foreach (var f in s_Fingers)
        {
            if (f.Id == fingerId && f.Alive && f.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return true;
            }
        }
        return false;
    }

    internal static void BeginFrame()
    {
        ScrollDelta = s_PendingScroll;
        s_PendingScroll = 0;
        // Ended and cancelled touches live exactly one frame.
        for (var i = s_Fingers.Count - 1; i >= 0; i--)
        {
            if (s_Fingers[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                s_Fingers.RemoveAt(i);
            }
            else
            {
                var f = s_Fingers[i];
                f.LastFramePosition = f.Position;
                f.Phase = TouchPhase.Stationary;
                s_Fingers[i] = f;
            }
        }
        // Events a finger cannot show this frame (a release right after its press, a press right after its
        // release) wait for the next frame, with everything that finger did after them; other fingers go on.
        s_Held.Clear();
        var kept = 0;
        for (var r = 0; r < s_Raw.Count; r++)
        {
            var ev = s_Raw[r];
            var (kind, id, pos) = ev;
            if (s_Held.Contains(id))
            {
                s_Raw[kept++] = ev;
                continue;
            }
            var index = IndexOf(id);
            if (index >= 0 && MustWait(s_Fingers[index].Phase, kind))
            {
                s_Held.Add(id);
                s_Raw[kept++] = ev;
                continue;
            }
            if (kind == RawKind.Down)
            {
                // A press for a finger that is already down is a duplicate.
                if (index < 0)
                {
                    s_Fingers.Add(new Finger { Id = id, Position = pos, LastFramePosition = pos, Phase = TouchPhase.Began, Alive = true });
                }
                continue;
            }
            if (index < 0)
            {
                continue;
            }
            var f = s_Fingers[index];
            f.Position = kind == RawKind.Cancel ? f.Position : pos;
            f.Phase = kind switch
            {
                RawKind.Move => f.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved,
                RawKind.Up => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
            s_Fingers[index] = f;
        }
        s_Raw.RemoveRange(kept, s_Raw.Count - kept);
        s_Touches.Clear();
        foreach (var f in s_Fingers)
        {
            var phase = f.Phase == TouchPhase.Stationary && f.Position != f.LastFramePosition ? TouchPhase.Moved : f.Phase;
            s_Touches.Add(new Touch(f.Id, phase, f.Position, f.Position - f.LastFramePosition));
        }
    }

    private static bool MustWait(TouchPhase phase, RawKind kind) =>
        phase is TouchPhase.Ended or TouchPhase.Canceled || (phase == TouchPhase.Began && kind is RawKind.Up or RawKind.Cancel);

    private static int IndexOf(int id)
    {
        for (var i = 0; i < s_Fingers.Count; i++)
        {
            if (s_Fingers[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    internal static void Reset()
    {
        s_Raw.Clear();
        s_Fingers.Clear();
        s_Touches.Clear();
        s_Held.Clear();
        ScrollDelta = 0;
        s_PendingScroll = 0;
    }
}
