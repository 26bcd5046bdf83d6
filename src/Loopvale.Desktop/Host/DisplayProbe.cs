using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Checks that a window can be opened before raylib tries: on Linux its window layer talks to an X server,
/// and without one it does not fail politely. Elsewhere the check always passes.
/// </summary>
internal static unsafe class DisplayProbe
{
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

    /// <summary>Null when a display can be reached, else the reason it cannot.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "libX11 is not installed";
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "libX11 lacks XOpenDisplay";
            }
            var xOpen = (delegate* unmanaged<byte*, nint>)open;
            var xClose = (delegate* unmanaged<nint, int>)close;
            var handle = xOpen(null);
            if (handle == 0)
            {
                return $"the X display '{display}' cannot be opened";
            }
            try
            {
                return WhyNoOpenGl(handle, display);
            }
            finally
            {
                xClose(handle);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
