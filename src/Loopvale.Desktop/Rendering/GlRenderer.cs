using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Rendering;

/// <summary>Which OpenGL implementation draws the window, asked once its context is current.</summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Mesa's and the common CPU rasterisers' own names for themselves.
    private static readonly string[] s_SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "gdi generic"];

    /// <summary>The system's OpenGL library.</summary>
    public static string Library =>
        OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

    /// <summary>The renderer string of the current context, or null where it cannot be asked.</summary>
    public static string? Name()
    {
        if (!NativeLibrary.TryLoad(Library, out var gl))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetString", out var export))
            {
                return null;
            }
            var text = ((delegate* unmanaged<uint, byte*>)export)(GlRendererName);
            return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }

    /// <summary>True when <paramref name="name"/> is a renderer that draws on the CPU.</summary>
    public static bool IsSoftware(string? name) =>
        name is not null && s_SoftwareNames.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));
}
