using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Pointer shapes for the game's window made on a connection of our own: by name from the desktop's cursor
/// theme when one is set, else from the server's cursor font, as raylib's window library picks them.
/// </summary>
internal sealed unsafe class X11CursorMaker : ICursorMaker
{
    // Shapes of the X cursor font.
    private const uint FontFleur = 52;
    private const uint FontHand2 = 60;

    private readonly X11Connection m_X;
    private readonly List<nuint> m_Windows;
    private readonly nint m_Xcursor;
    private readonly bool m_Themed;
    private readonly delegate* unmanaged<nint, nuint, nuint, int> m_Define;
    private readonly delegate* unmanaged<nint, nuint, int> m_Undefine;
    private readonly delegate* unmanaged<nint, nuint, int> m_FreeCursor;
    private readonly delegate* unmanaged<nint, uint, nuint> m_FontCursor;
    private readonly delegate* unmanaged<nint, int> m_Flush;
    private readonly delegate* unmanaged<nint, byte*, nuint> m_ThemeCursor;

    private X11CursorMaker(X11Connection x, List<nuint> windows)
    {
        m_X = x;
        m_Windows = windows;
        m_Define = (delegate* unmanaged<nint, nuint, nuint, int>)NativeLibrary.GetExport(x.Library, "XDefineCursor");
        m_Undefine = (delegate* unmanaged<nint, nuint, int>)NativeLibrary.GetExport(x.Library, "XUndefineCursor");
        m_FreeCursor = (delegate* unmanaged<nint, nuint, int>)NativeLibrary.GetExport(x.Library, "XFreeCursor");
        m_FontCursor = (delegate* unmanaged<nint, uint, nuint>)NativeLibrary.GetExport(x.Library, "XCreateFontCursor");
        m_Flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x.Library, "XFlush");
        // Without the cursor library, or with no theme set for the display, the font's shapes are used.
        if (NativeLibrary.TryLoad("libXcursor.so.1", out m_Xcursor)
            && NativeLibrary.TryGetExport(m_Xcursor, "XcursorGetTheme", out var theme)
            && NativeLibrary.TryGetExport(m_Xcursor, "XcursorLibraryLoadCursor", out var load))
        {
            m_Themed = ((delegate* unmanaged<nint, byte*>)theme)(x.Display) != null;
            m_ThemeCursor = (delegate* unmanaged<nint, byte*, nuint>)load;
        }
    }

    /// <summary>A maker for this process's windows, or null with the reason there is none.</summary>
    public static X11CursorMaker? TryOpen(out string? why)
    {
        X11Connection? x = null;
        try
        {
            x = X11Connection.TryOpen();
            if (x is null)
            {
                why = "no X display of our own";
                return null;
            }
            var windows = X11OwnWindows.Find(x);
            if (windows.Count == 0)
            {
                why = "the game window was not found on the X server";
                return null;
            }
            var maker = new X11CursorMaker(x, windows);
            x = null;
            why = null;
            return maker;
        }
        catch (EntryPointNotFoundException e)
        {
            why = e.Message;
            return null;
        }
        finally
        {
            x?.Dispose();
        }
    }

    public nuint Make(CursorShape shape)
    {
        var (name, font) = shape switch
        {
            CursorShape.Hand => ("pointer\0"u8.ToArray(), FontHand2),
            CursorShape.Move => ("all-scroll\0"u8.ToArray(), FontFleur),
            // The font has no such shape: the default is shown.
            CursorShape.NotAllowed => ("not-allowed\0"u8.ToArray(), 0u),
            _ => (null, 0u),
        };
        nuint cursor = 0;
        if (m_Themed && name is not null)
        {
            fixed (byte* n = name)
            {
                cursor = m_ThemeCursor(m_X.Display, n);
            }
        }
        return cursor == 0 && font != 0 ? m_FontCursor(m_X.Display, font) : cursor;
    }

    public void Show(nuint cursor)
    {
        foreach (var window in m_Windows)
        {
            if (cursor == 0)
            {
                m_Undefine(m_X.Display, window);
            }
            else
            {
                m_Define(m_X.Display, window, cursor);
            }
        }
        m_Flush(m_X.Display);
    }

    public void Free(nuint cursor) => m_FreeCursor(m_X.Display, cursor);

    public void Dispose()
    {
        // Closing the display frees on the server what is left.
        m_X.Dispose();
        if (m_Xcursor != 0)
        {
            NativeLibrary.Free(m_Xcursor);
        }
    }
}
