using System.Globalization;
using System.Runtime.InteropServices;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// Closes a window the way a window manager's close button does: a WM_DELETE_WINDOW client message to the
/// program that owns it, which then decides how to quit. Bare Xvfb has no window manager, so
/// <c>wmctrl -c</c> (a request to the manager) reaches nobody, and <c>xdotool windowclose</c> destroys the
/// window under the program instead of asking it; this sends the manager's message itself.
/// </summary>
internal static unsafe partial class WindowClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Asks the window titled exactly <paramref name="title"/> on <paramref name="display"/> to close.</summary>
    public static void Request(VirtualDisplay display, string title)
    {
        var window = Find(display, title);
        var connection = XOpenDisplay(display.Name);
        Assert.True(connection != 0, $"could not connect to the X server {display.Name}");
        try
        {
            var protocols = XInternAtom(connection, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 24-long XEvent union, 64-bit layout.
            var ev = stackalloc byte[24 * 8];
            new Span<byte>(ev, 24 * 8).Clear();
            *(int*)ev = ClientMessage;
            *(int*)(ev + 16) = 1;
            *(nint*)(ev + 24) = connection;
            *(nuint*)(ev + 32) = window;
            *(nuint*)(ev + 40) = protocols;
            *(int*)(ev + 48) = 32;
            *(nuint*)(ev + 56) = delete;
            // CurrentTime.
            *(nuint*)(ev + 64) = 0;
            Assert.True(XSendEvent(connection, window, 0, 0, ev) != 0, $"the close message to window {window} could not be sent");
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    // xdotool finds the window by its title; each test has a server of its own, so the title is enough.
    private static nuint Find(VirtualDisplay display, string title)
    {
        var tool = Tools.Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (bash .ci/install installs it).");
        var (code, output) = ChildProcess.Run(tool, ["search", "--name", "^" + title + "$"], TimeSpan.FromSeconds(20),
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        var ids = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(code == 0 && ids.Length == 1, $"xdotool found {ids.Length} window(s) titled \"{title}\" (code {code}): {output}");
        return nuint.Parse(ids[0], CultureInfo.InvariantCulture);
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, byte* ev);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
