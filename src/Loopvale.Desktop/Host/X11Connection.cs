using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>
/// A connection of our own to the X server the window is on, beside raylib's, for events raylib does not
/// report. Closing it closes the display and lets go of the library.
/// </summary>
internal sealed unsafe class X11Connection : IDisposable
{
    private readonly delegate* unmanaged<nint, int> m_Pending;
    private readonly delegate* unmanaged<nint, byte*, int> m_NextEvent;
    private readonly delegate* unmanaged<nint, int> m_CloseDisplay;

    /// <summary>The size of an XEvent (a union of 24 longs), for the buffer <see cref="Next"/> reads into.</summary>
    public const int EventBytes = 24 * 8;

    private X11Connection(nint library, nint display)
    {
        Library = library;
        Display = display;
        Root = ((delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(library, "XDefaultRootWindow"))(display);
        m_Pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XPending");
        m_NextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(library, "XNextEvent");
        m_CloseDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
    }

    /// <summary>libX11, for the calls a watcher makes of its own.</summary>
    public nint Library { get; }

    /// <summary>The open display.</summary>
    public nint Display { get; }

    /// <summary>The display's root window.</summary>
    public nuint Root { get; }

    /// <summary>A connection to the display in DISPLAY, or null without X.</summary>
    public static X11Connection? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            display = open(null);
            if (display != 0)
            {
                return new X11Connection(x11, display);
            }
        }
        catch (EntryPointNotFoundException)
        {
            if (display != 0 && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                ((delegate* unmanaged<nint, int>)close)(display);
            }
        }
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>Reads the next event that came into <paramref name="ev"/> (an XEvent of <see cref="EventBytes"/> bytes); false when none is waiting.</summary>
    public bool Next(byte* ev)
    {
        if (m_Pending(Display) <= 0)
        {
            return false;
        }
        m_NextEvent(Display, ev);
        return true;
    }

    /// <summary>An X error handler that ignores the error, for requests that may fail on purpose.</summary>
    [UnmanagedCallersOnly]
    public static int IgnoreError(nint display, nint error) => 0;

    public void Dispose()
    {
        m_CloseDisplay(Display);
        NativeLibrary.Free(Library);
    }
}
