namespace Loopvale.Engine.Rendering;

/// <summary>
/// A picture drawn on screens: a size in pixels and RGBA pixels (row 0 at the bottom).
/// Sprites are made by code and registered as resources; a painted one is only painted when its pixels are
/// first wanted (a screen that is never drawn costs nothing), on whichever thread wants them first.
/// </summary>
public sealed class Sprite
{
    private readonly Lazy<byte[]> m_Pixels;

    /// <summary>Makes a sprite over a pixel buffer of width × height RGBA values.</summary>
    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name;
        Width = width;
        Height = height;
        m_Pixels = new Lazy<byte[]>(pixels ?? new byte[width * height * 4]);
    }

    /// <summary>A sprite whose pixels <paramref name="paint"/> makes on first use (once, even when asked from two threads).</summary>
    public Sprite(string name, int width, int height, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        Name = name;
        Width = width;
        Height = height;
        m_Pixels = new Lazy<byte[]>(paint, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The sprite's name.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public byte[] Pixels => m_Pixels.Value;

    /// <summary>The pixels have been made.</summary>
    public bool IsPainted => m_Pixels.IsValueCreated;

    /// <summary>Bumped when the pixels change so the renderer uploads them again.</summary>
    public int Version { get; set; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
