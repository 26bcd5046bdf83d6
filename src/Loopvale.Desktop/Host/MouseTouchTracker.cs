using System.Numerics;

namespace Loopvale.Desktop.Host;

/// <summary>What the window library reported for one mouse button in one frame.</summary>
/// <param name="Down">The button is held now.</param>
/// <param name="Pressed">The button went down since the last frame.</param>
/// <param name="Released">The button came up since the last frame.</param>
/// <param name="Position">Pointer position in engine screen space (y up).</param>
/// <param name="Tapped">
/// A press and a release of the button reached the window since the last frame. When both fall between two
/// polls the library's button state never changes, and this is the only trace they leave.
/// </param>
public readonly record struct MouseSample(bool Down, bool Pressed, bool Released, Vector2 Position, bool Tapped = false);

/// <summary>
/// Turns per-frame mouse button samples into one finger's touch events. The window library polls once a
/// frame, so a tap shorter than a frame may show up as a release of a button never seen down, as a press
/// and a release together, or only as a press and release the window system reports; each still becomes a press followed by a release,
/// which the engine shows as Began this frame and Ended the next. The tracker keeps its own idea of the button, so it never sends a
/// release without a press or two presses in a row.
/// </summary>
public sealed class MouseTouchTracker
{
    private readonly ITouchSink m_Sink;
    private readonly int m_FingerId;
    private Vector2 m_LastPosition;

    /// <summary>Makes a tracker that reports as <paramref name="fingerId"/>.</summary>
    public MouseTouchTracker(ITouchSink sink, int fingerId = 0)
    {
        m_Sink = sink;
        m_FingerId = fingerId;
    }

    /// <summary>True while the tracker considers the finger down.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Takes one frame's sample.</summary>
    public void Sample(MouseSample s)
    {
        if (IsDown)
        {
            if (s.Released || !s.Down)
            {
                Lift(s.Position);
                // Released and pressed again within the frame: a new touch starts.
                if (s.Down && s.Pressed)
                {
                    Touch(s.Position);
                }
            }
            else if (s.Position != m_LastPosition)
            {
                m_Sink.Move(m_FingerId, s.Position);
                m_LastPosition = s.Position;
            }
            return;
        }
        if (s.Pressed || s.Down || s.Released || s.Tapped)
        {
            Touch(s.Position);
            if (!s.Down)
            {
                // The whole click fell between two polls.
                Lift(s.Position);
            }
        }
    }

    /// <summary>Calls the touch off if the finger is down (the window lost focus mid-drag).</summary>
    public void CancelIfDown()
    {
        if (IsDown)
        {
            m_Sink.Cancel(m_FingerId);
            IsDown = false;
        }
    }

    private void Touch(Vector2 position)
    {
        m_Sink.Press(m_FingerId, position);
        m_LastPosition = position;
        IsDown = true;
    }

    private void Lift(Vector2 position)
    {
        m_Sink.Release(m_FingerId, position);
        IsDown = false;
    }
}
