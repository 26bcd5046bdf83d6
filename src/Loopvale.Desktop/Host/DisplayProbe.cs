using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Checks that a window can be opened before raylib tries: on Linux its window layer talks to an X server,
/// and without one it does not fail politely. Elsewhere the check always passes.
/// </summary>
internal static unsafe class DisplayProbe
{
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
            xClose(handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
