using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Checks that a window can be opened before raylib tries: on Linux its window layer talks to an X server,
/// and when it cannot reach one raylib crashes instead of failing politely. So the probe connects itself,
/// for a short while again and again (a server started a moment ago may not accept clients yet), checks
/// that the server has OpenGL and that its driver gives the OpenGL 3.3 context the renderer needs, and keeps
/// its connection until the window is open: a server resets itself, or ends, when its last client leaves,
/// and must not do that between the check and raylib's own connection. Elsewhere the check always passes.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>How often the probe tries to connect before it gives up.</summary>
    public const int ConnectAttempts = 30;

    /// <summary>The pause between two tries: all tries take about three seconds.</summary>
    public static readonly TimeSpan ConnectPause = TimeSpan.FromMilliseconds(100);

    // The check begun early, if it was.
    private static Task<(Held? Display, string? Reason)>? s_Begun;

    /// <summary>
    /// Begins the check on a thread of its own, beside the rest of the start-up: asking the driver for a context
    /// loads it, which takes a tenth of a second or more. <see cref="Hold"/> then takes its answer.
    /// </summary>
    public static void Begin() => s_Begun ??= Task.Factory.StartNew(Check, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Connects to the display and makes sure it can give the renderer's OpenGL context (or takes the answer of
    /// <see cref="Begin"/>). Null with the reason when no window can be opened; otherwise the kept connection
    /// (nothing to keep off Linux), to be disposed once the window is open.
    /// </summary>
    public static Held? Hold(out string? reason)
    {
        var (display, why) = Interlocked.Exchange(ref s_Begun, null)?.GetAwaiter().GetResult() ?? Check();
        reason = why;
        return display;
    }

    private static (Held? Display, string? Reason) Check()
    {
        var display = Connect(out var reason);
        if (display?.WhyNoCoreContext() is { } missing)
        {
            display.Dispose();
            return (null, missing);
        }
        return (display, reason);
    }

    private static Held? Connect(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            return new Held(0, 0, null, "");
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
        var connection = new Held(x11, handle, (delegate* unmanaged<nint, int>)close, display);
        reason = connection.WhyNoGlx();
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

    /// <summary>
    /// The probe's own connection to the X server, and the libraries it came from. libGL stays loaded until the
    /// connection is closed: GLX keeps its own data on the connection and frees it when the connection closes.
    /// </summary>
    internal sealed class Held : IDisposable
    {
        private readonly nint m_X11;
        private readonly delegate* unmanaged<nint, int> m_Close;
        private readonly string m_Name;
        private nint m_Display;
        private nint m_Gl;

        internal Held(nint x11, nint display, delegate* unmanaged<nint, int> close, string name)
        {
            m_X11 = x11;
            m_Display = display;
            m_Close = close;
            m_Name = name;
        }

        // raylib also crashes when the server has no OpenGL, so the GL layer is asked first.
        internal string? WhyNoGlx()
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out m_Gl))
            {
                return "OpenGL (libGL.so.1) is not installed";
            }
            if (!NativeLibrary.TryGetExport(m_Gl, "glXQueryExtension", out var query))
            {
                return "libGL lacks GLX";
            }
            int error, eventBase;
            var hasGlx = ((delegate* unmanaged<nint, int*, int*, int>)query)(m_Display, &error, &eventBase) != 0;
            return hasGlx ? null : $"the X display '{m_Name}' has no OpenGL (GLX) support";
        }

        /// <summary>
        /// Null when the driver makes the OpenGL 3.3 core context the renderer needs; otherwise why not.
        /// raylib crashes when it cannot have one, so this is asked before the window opens. Nothing to ask off Linux.
        /// </summary>
        public string? WhyNoCoreContext() => m_Display == 0 ? null : CoreContextProbe.WhyNot(m_X11, m_Gl, m_Display, m_Name);

        public void Dispose()
        {
            if (m_Display != 0)
            {
                m_Close(m_Display);
                m_Display = 0;
                NativeLibrary.Free(m_X11);
                if (m_Gl != 0)
                {
                    NativeLibrary.Free(m_Gl);
                    m_Gl = 0;
                }
            }
        }
    }
}
