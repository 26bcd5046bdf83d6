using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Asks GLX, on a connection of our own, for the OpenGL 3.3 core context the renderer draws with, and destroys
/// it again. An older graphics card or driver refuses one, and raylib then crashes while opening its window
/// instead of saying so; asked first, the game can say what is missing and end as for any window that cannot open.
/// </summary>
internal static unsafe class CoreContextProbe
{
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int ContextMajorVersion = 0x2091;
    private const int ContextMinorVersion = 0x2092;
    private const int ContextProfileMask = 0x9126;
    private const int ContextCoreProfileBit = 0x1;
    // Where error_code sits in an XErrorEvent: int type, Display*, XID, unsigned long serial, then the codes.
    private const int ErrorCodeOffset = 32;

    // The error the server sent while the context was asked for; the probe runs before any other X work starts.
    private static int s_ErrorCode;

    /// <summary>Null when a 3.3 core context could be made on <paramref name="display"/>; otherwise why not.</summary>
    public static string? WhyNot(nint x11, nint gl, nint display, string name)
    {
        if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setHandler)
            || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy))
        {
            return "libGL lacks the GLX calls that make an OpenGL 3.3 context";
        }
        var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        var list = Marshal.PtrToStringAnsi((nint)((delegate* unmanaged<nint, int, byte*>)extensions)(display, screen)) ?? "";
        if (!list.Split(' ').Contains("GLX_ARB_create_context_profile"))
        {
            return Refused(name, "it offers no way to ask for a core profile (GLX_ARB_create_context_profile)");
        }
        int* wanted = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
        int count;
        var configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)choose)(display, screen, wanted, &count);
        if (configs is null || count <= 0)
        {
            if (configs is not null)
            {
                ((delegate* unmanaged<nint, int>)free)((nint)configs);
            }
            return Refused(name, "it has no double-buffered colour format for a window");
        }
        var config = configs[0];
        ((delegate* unmanaged<nint, int>)free)((nint)configs);
        nint create;
        fixed (byte* createName = "glXCreateContextAttribsARB\0"u8)
        {
            create = ((delegate* unmanaged<byte*, nint>)procAddress)(createName);
        }
        if (create == 0)
        {
            return Refused(name, "libGL lacks glXCreateContextAttribsARB");
        }

        int* attributes = stackalloc int[] { ContextMajorVersion, 3, ContextMinorVersion, 3, ContextProfileMask, ContextCoreProfileBit, 0 };
        var xSync = (delegate* unmanaged<nint, int, int>)sync;
        var xSetHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint>)setHandler;
        // Xlib's own handler ends the process on an error, so a refusal is caught here until the answer is in.
        xSync(display, 0);
        s_ErrorCode = 0;
        var previous = xSetHandler(&OnError);
        var context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(display, config, 0, 1, attributes);
        xSync(display, 0);
        if (context != 0)
        {
            ((delegate* unmanaged<nint, nint, void>)destroy)(display, context);
            xSync(display, 0);
        }
        ((delegate* unmanaged<nint, nint>)setHandler)(previous);
        if (context != 0 && s_ErrorCode == 0)
        {
            return null;
        }
        int errorBase, eventBase;
        ((delegate* unmanaged<nint, int*, int*, int>)query)(display, &errorBase, &eventBase);
        return Refused(name, $"it answered {ErrorName(s_ErrorCode, errorBase)}");
    }

    // The codes a refused context comes back with, by name.
    internal static string ErrorName(int code, int glxErrorBase) => (code - glxErrorBase) switch
    {
        _ when code == 0 => "with no context and no error",
        9 => "GLXBadFBConfig",
        13 => "GLXBadProfileARB",
        _ => code switch
        {
            2 => "BadValue",
            8 => "BadMatch",
            11 => "BadAlloc",
            _ => $"X error {code}",
        },
    };

    private static string Refused(string name, string why) =>
        $"the graphics driver on the X display '{name}' cannot make the OpenGL 3.3 context the game draws with ({why}): an older graphics card or driver may offer only an older OpenGL";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, byte* ev)
    {
        s_ErrorCode = ev[ErrorCodeOffset];
        return 0;
    }
}
