using System.Runtime.InteropServices;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Counts left-button presses and releases straight from the X server. raylib keeps only the button's state
/// at each poll, so a click whose press and release both arrive between two polls (a touchpad tap, a
/// scripted click) leaves no trace there; the X input extension's raw button events, read on a second
/// connection, still show it. Without X or its input extension the watcher is off and counts nothing.
/// </summary>
internal sealed unsafe class X11ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    private readonly X11Connection m_X;
    private readonly nint m_Xi;
    private readonly int m_Opcode;
    private readonly delegate* unmanaged<nint, byte*, int> m_GetEventData;
    private readonly delegate* unmanaged<nint, byte*, void> m_FreeEventData;

    private X11ClickWatcher(X11Connection x, nint xi, int opcode)
    {
        m_X = x;
        m_Xi = xi;
        m_Opcode = opcode;
        m_GetEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x.Library, "XGetEventData");
        m_FreeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x.Library, "XFreeEventData");
    }

    /// <summary>A watcher on the display the window is on, or null where there is none to be had.</summary>
    public static X11ClickWatcher? TryStart()
    {
        X11Connection? x = null;
        nint xi = 0;
        try
        {
            x = X11Connection.TryOpen();
            if (x is null)
            {
                return null;
            }
            if (!NativeLibrary.TryLoad("libXi.so.6", out xi))
            {
                Log.Info("libXi is not installed: clicks shorter than a frame may be missed.");
                return null;
            }
            var (x11, display) = (x.Library, x.Display);
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged<nint, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
            {
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0)
                {
                    throw new EntryPointNotFoundException("no input extension");
                }
            }
            // Raw events of master devices came with version 2.1.
            int major = 2, minor = 2;
            if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                throw new EntryPointNotFoundException("input extension too old");
            }
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            selectEvents(display, x.Root, &mask, 1);
            flush(display);
            var watcher = new X11ClickWatcher(x, xi, opcode);
            x = null;
            return watcher;
        }
        catch (EntryPointNotFoundException)
        {
            Log.Info("The X input extension is not available: clicks shorter than a frame may be missed.");
            return null;
        }
        finally
        {
            // Whatever the watcher did not take is let go again.
            if (x is not null && xi != 0)
            {
                NativeLibrary.Free(xi);
            }
            x?.Dispose();
        }
    }

    /// <summary>Reads the events that came since the last call: left-button presses and releases anywhere on the display.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        var ev = stackalloc byte[X11Connection.EventBytes];
        while (m_X.Next(ev))
        {
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != m_Opcode)
            {
                continue;
            }
            if (m_GetEventData(m_X.Display, ev) == 0)
            {
                continue;
            }
            var evtype = *(int*)(ev + 36);
            var data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the button) at 56.
            var button = *(int*)(data + 56);
            if (button == LeftButton)
            {
                if (evtype == XIRawButtonPress)
                {
                    presses++;
                }
                else if (evtype == XIRawButtonRelease)
                {
                    releases++;
                }
            }
            m_FreeEventData(m_X.Display, ev);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        m_X.Dispose();
        NativeLibrary.Free(m_Xi);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
