using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Ctrl+C and SIGTERM ask the main loop to stop instead of killing the process, so the game can save on
/// the way out. The handlers run on another thread; they only set a flag the loop reads each frame.
/// </summary>
internal sealed class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> m_Registrations = new();
    private int m_Requested;

    public ExitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                m_Registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; the window's close button still works.
            }
        }
    }

    /// <summary>True once a signal asked the game to quit.</summary>
    public bool Requested => Volatile.Read(ref m_Requested) != 0;

    public void Dispose()
    {
        foreach (var r in m_Registrations)
        {
            r.Dispose();
        }
        m_Registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is being handled ends the process the usual way.
        context.Cancel = Interlocked.Exchange(ref m_Requested, 1) == 0;
    }
}
