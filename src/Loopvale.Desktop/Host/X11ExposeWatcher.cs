using System.Runtime.InteropServices;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Tells when the X server may have lost what the game's window shows: a part of it uncovered (expose), its
/// visibility changed, the window mapped again or moved or resized. raylib reports none of these, and a frame
/// left out because nothing changed would otherwise leave such a part empty until the next frame shown. The
/// events come on a second connection of our own, from the windows of this process. Without X the watcher is off.
/// </summary>
internal sealed unsafe class X11ExposeWatcher : IDisposable
{
    private const int Expose = 12;
    private const int GraphicsExpose = 13;
    private const int VisibilityNotify = 15;
    private const int MapNotify = 19;
    private const int ConfigureNotify = 22;
    private const nint ExposureMask = 1 << 15;
    private const nint VisibilityChangeMask = 1 << 16;
    private const nint StructureNotifyMask = 1 << 17;

    private readonly X11Connection m_X;

    private X11ExposeWatcher(X11Connection x) => m_X = x;

    /// <summary>A watcher on the windows this process shows, or null where there is none to be had.</summary>
    public static X11ExposeWatcher? TryStart()
    {
        X11Connection? x = null;
        try
        {
            x = X11Connection.TryOpen();
            if (x is null)
            {
                return null;
            }
            if (Watch(x) == 0)
            {
                Log.Info("The game window was not found on the X server: a part of it uncovered while nothing changes is drawn again within a quarter second.");
                return null;
            }
            var watcher = new X11ExposeWatcher(x);
            x = null;
            return watcher;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            x?.Dispose();
        }
    }

    /// <summary>Reads the events that came since the last call; true when any of them may have cost the window its picture.</summary>
    public bool Drain()
    {
        var lost = false;
        // An event's type comes first.
        var ev = stackalloc byte[X11Connection.EventBytes];
        while (m_X.Next(ev))
        {
            lost |= *(int*)ev is Expose or GraphicsExpose or VisibilityNotify or MapNotify or ConfigureNotify;
        }
        return lost;
    }

    public void Dispose() => m_X.Dispose();

    // Selects the events on every window of this process.
    private static int Watch(X11Connection x)
    {
        var selectInput = (delegate* unmanaged<nint, nuint, nint, int>)NativeLibrary.GetExport(x.Library, "XSelectInput");
        var windows = X11OwnWindows.Find(x);
        foreach (var window in windows)
        {
            selectInput(x.Display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
        }
        return windows.Count;
    }
}
