namespace Loopvale.Desktop.Host;

/// <summary>
/// Whether a frame may be left out: neither drawn nor shown, because it would put on the window exactly what
/// the window already shows. Input is still read and the frame's pace kept, so nothing reacts later. Window
/// events that can lose what the window holds (a new size, focus, minimising and restoring, full screen, and on
/// X a part of the window uncovered, see <see cref="X11ExposeWatcher"/>) force a full frame, and so does a
/// texture upload, a frame the caller must draw (a screenshot, the last one) and, as a safety net for losses no
/// event reports, the passing of <see cref="SafetySeconds"/> since the last frame shown.
/// </summary>
internal sealed class IdleFrames
{
    /// <summary>Longest a window goes without a frame shown.</summary>
    public const double SafetySeconds = 0.25;

    private bool m_Force = true;
    private double m_ShownAt;
    private long m_ShownUploads;
    private (int Width, int Height) m_ShownSize;

    public IdleFrames(bool enabled) => Enabled = enabled;

    /// <summary>False when every frame is drawn (<c>--every-frame</c>).</summary>
    public bool Enabled { get; }

    /// <summary>The next frame is drawn and shown whatever it holds.</summary>
    public void Force() => m_Force = true;

    /// <summary>
    /// Whether this frame may be left out, given whether its 3D picture and its screens are call for call those
    /// of the frame last shown, the texture uploads so far and the window's size.
    /// </summary>
    public bool MayLeaveOut(double now, bool sceneSame, bool screensSame, long uploads, int width, int height) =>
        Enabled && !m_Force && sceneSame && screensSame && uploads == m_ShownUploads
        && (width, height) == m_ShownSize && now - m_ShownAt < SafetySeconds;

    /// <summary>A frame was drawn and shown.</summary>
    public void Shown(double now, long uploads, int width, int height)
    {
        m_Force = false;
        m_ShownAt = now;
        m_ShownUploads = uploads;
        m_ShownSize = (width, height);
    }
}
