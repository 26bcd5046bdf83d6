namespace Loopvale.Desktop.Host;

/// <summary>
/// The window's pointer shapes, each made once (ahead, or on its first use) and kept until the window
/// closes: making one reads a cursor file from the theme's folders, and a cursor made on each change of
/// shape and never freed would grow the X server's memory for as long as the game runs.
/// </summary>
internal sealed class PointerShapes : IDisposable
{
    private readonly ICursorMaker m_Maker;
    private readonly nuint?[] m_Made = new nuint?[Enum.GetValues<CursorShape>().Length];

    public PointerShapes(ICursorMaker maker) => m_Maker = maker;

    /// <summary>Makes every shape now, before the first frame, so no frame of play pays for a first use.</summary>
    public void MakeAhead()
    {
        foreach (var shape in Enum.GetValues<CursorShape>())
        {
            if (shape != CursorShape.Default)
            {
                m_Made[(int)shape] ??= m_Maker.Make(shape);
            }
        }
    }

    public void Show(CursorShape shape)
    {
        if (shape == CursorShape.Default)
        {
            m_Maker.Show(0);
            return;
        }
        // A shape the desktop lacks is 0 and is not asked for again.
        m_Made[(int)shape] ??= m_Maker.Make(shape);
        m_Maker.Show(m_Made[(int)shape]!.Value);
    }

    public void Dispose()
    {
        foreach (var cursor in m_Made)
        {
            if (cursor is { } c and not 0)
            {
                m_Maker.Free(c);
            }
        }
        Array.Clear(m_Made);
        m_Maker.Dispose();
    }
}
