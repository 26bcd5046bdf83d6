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

    // Top-level windows sit under the root, or one or two levels lower inside a window manager's frames.
    private const int SearchDepth = 3;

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
            if (Watch(x.Library, x.Display, x.Root) == 0)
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

    // Selects the events on every window near the top of the tree that says it belongs to this process; the
    // number of them. Other clients' windows may go away while they are looked at: the errors that makes are
    // ignored for as long as the search runs, and the handler before it is put back.
    private static int Watch(nint x11, nint display, nuint root)
    {
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var api = new Api(x11);
        var name = "_NET_WM_PID\0"u8;
        nuint pidAtom;
        fixed (byte* n = name)
        {
            pidAtom = api.InternAtom(display, n, 1);
        }
        if (pidAtom == 0)
        {
            return 0;
        }
        var before = setHandler(&IgnoreError);
        try
        {
            var found = Search(api, display, root, pidAtom, Environment.ProcessId, SearchDepth);
            sync(display, 0);
            return found;
        }
        finally
        {
            setHandler(before);
        }
    }

    private static int Search(Api api, nint display, nuint window, nuint pidAtom, int pid, int depth)
    {
        nuint rootOut, parent;
        nuint* children;
        uint count;
        if (depth == 0 || api.QueryTree(display, window, &rootOut, &parent, &children, &count) == 0)
        {
            return 0;
        }
        var found = 0;
        for (var i = 0; i < count; i++)
        {
            var child = children[i];
            if (PidOf(api, display, child, pidAtom) == pid)
            {
                api.SelectInput(display, child, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
                found++;
            }
            else
            {
                found += Search(api, display, child, pidAtom, pid, depth - 1);
            }
        }
        if (children != null)
        {
            api.Free(children);
        }
        return found;
    }

    private static long PidOf(Api api, nint display, nuint window, nuint pidAtom)
    {
        nuint type;
        int format;
        nuint items, after;
        byte* data = null;
        if (api.GetWindowProperty(display, window, pidAtom, 0, 1, 0, 0, &type, &format, &items, &after, &data) != 0 || data == null)
        {
            return -1;
        }
        // Format 32 items are longs in Xlib's memory.
        var pid = format == 32 && items >= 1 ? *(long*)data : -1;
        api.Free(data);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    private readonly struct Api
    {
        public readonly delegate* unmanaged<nint, byte*, int, nuint> InternAtom;
        public readonly delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree;
        public readonly delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public readonly delegate* unmanaged<nint, nuint, nint, int> SelectInput;
        public readonly delegate* unmanaged<void*, int> Free;

        public Api(nint x11)
        {
            InternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
            QueryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
            GetWindowProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
            SelectInput = (delegate* unmanaged<nint, nuint, nint, int>)NativeLibrary.GetExport(x11, "XSelectInput");
            Free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        }
    }
}
