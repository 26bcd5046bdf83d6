using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Checks that a window can be opened before raylib tries: on Linux its window layer talks to an X server,
/// and when it cannot reach one raylib crashes instead of failing politely. So the probe connects itself,
/// for a short while again and again (a server started a moment ago may not accept clients yet), checks
/// that the server has OpenGL, and keeps its connection until the window is open: a server resets itself,
/// or ends, when its last client leaves, and must not do that between the check and raylib's own connection.
/// Elsewhere the check always passes.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>How often the probe tries to connect before it gives up.</summary>
    public const int ConnectAttempts = 30;

    /// <summary>The pause between two tries: all tries take about three seconds.</summary>
    public static readonly TimeSpan ConnectPause = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Connects to the display. Null with the reason when no window can be opened; otherwise the kept
    /// connection (nothing to keep off Linux), to be disposed once the window is open.
    /// </summary>
    public static IDisposable? Hold(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            return new Connection(0, 0, null);
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11 is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            reason = "libX11 lacks XOpenDisplay";
            return null;
        }
        var xOpen = (delegate* unmanaged<byte*, nint>)open;
        var handle = Connect(() => xOpen(null), ConnectAttempts, ConnectPause);
        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            reason = $"the X display '{display}' cannot be opened (tried for {(ConnectAttempts * ConnectPause).TotalSeconds:0} s)";
            return null;
        }
        var connection = new Connection(x11, handle, (delegate* unmanaged<nint, int>)close);
        reason = WhyNoOpenGl(handle, display);
        if (reason is not null)
        {
            connection.Dispose();
            return null;
        }
        return connection;
    }

    /// <summary>
    /// The first connection <paramref name="open"/> gives (non-zero), trying up to <paramref name="attempts"/>
    /// times with <paramref name="pause"/> between; 0 when every try failed.
    /// </summary>
    public static nint Connect(Func<nint> open, int attempts, TimeSpan pause)
    {
        ArgumentNullException.ThrowIfNull(open);
        for (var i = 0; i < attempts; i++)
        {
            if (i > 0)
            {
                Thread.Sleep(pause);
            }
            var handle = open();
            if (handle != 0)
            {
                return handle;
            }
        }
        return 0;
    }

    // raylib also crashes when the server has no OpenGL, so the GL layer is asked first.
    private static string? WhyNoOpenGl(nint display, string name)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "OpenGL (libGL.so.1) is not installed";
        }
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            {
                return "libGL lacks GLX";
            }
            int error, eventBase;
            var hasGlx = ((delegate* unmanaged<nint, int*, int*, int>)query)(display, &error, &eventBase) != 0;
            return hasGlx ? null : $"the X display '{name}' has no OpenGL (GLX) support";
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }

    // The probe's own connection to the X server and the library it came from.
    private sealed class Connection(nint library, nint display, delegate* unmanaged<nint, int> close) : IDisposable
    {
        private nint m_Display = display;

        public void Dispose()
        {
            if (m_Display != 0)
            {
                close(m_Display);
                m_Display = 0;
                NativeLibrary.Free(library);
            }
        }
    }
}
