namespace Loopvale.Desktop.Host;

/// <summary>Makes, shows and frees the window's pointer shapes; a cursor of 0 stands for the desktop's own pointer.</summary>
internal interface ICursorMaker : IDisposable
{
    /// <summary>A new cursor of that shape, or 0 where the desktop has none (the default is shown then).</summary>
    nuint Make(CursorShape shape);

    /// <summary>Shows <paramref name="cursor"/> over the window (0: the default).</summary>
    void Show(nuint cursor);

    void Free(nuint cursor);
}
