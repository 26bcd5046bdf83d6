using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>Finds the top-level X windows of this process (raylib gives no X id of its window).</summary>
internal static unsafe class X11OwnWindows
{
    // Top-level windows sit under the root, or one or two levels lower inside a window manager's frames.
    private const int SearchDepth = 3;

    /// <summary>
    /// The windows near the top of the tree that say they belong to this process. Other clients' windows may go away while they are looked at: the errors that makes are
    /// ignored for as long as the search runs, and the handler before it is put back.
    /// </summary>
    public static List<nuint> Find(X11Connection x)
    {
        var (x11, display, root) = (x.Library, x.Display, x.Root);
        var found = new List<nuint>();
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
            return found;
        }
        var before = setHandler(&X11Connection.IgnoreError);
        try
        {
            Search(api, display, root, pidAtom, Environment.ProcessId, SearchDepth, found);
            sync(display, 0);
            return found;
        }
        finally
        {
            setHandler(before);
        }
    }

    private static void Search(Api api, nint display, nuint window, nuint pidAtom, int pid, int depth, List<nuint> found)
    {
        nuint rootOut, parent;
        nuint* children;
        uint count;
        if (depth == 0 || api.QueryTree(display, window, &rootOut, &parent, &children, &count) == 0)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var child = children[i];
            if (PidOf(api, display, child, pidAtom) == pid)
            {
                found.Add(child);
            }
            else
            {
                Search(api, display, child, pidAtom, pid, depth - 1, found);
            }
        }
        if (children != null)
        {
            api.Free(children);
        }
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

    private readonly struct Api
    {
        public readonly delegate* unmanaged<nint, byte*, int, nuint> InternAtom;
        public readonly delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree;
        public readonly delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public readonly delegate* unmanaged<void*, int> Free;

        public Api(nint x11)
        {
            InternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
            QueryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
            GetWindowProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
            Free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        }
    }
}
