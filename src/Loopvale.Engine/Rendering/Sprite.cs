namespace Loopvale.Engine.Rendering;

/// <summary>
/// A picture drawn on screens: a size in pixels and RGBA pixels (row 0 at the bottom).
/// Sprites are made by code at start-up and registered as resources.
/// </summary>
public sealed class Sprite
{
    /// <summary>Makes a sprite over a pixel buffer of width × height RGBA values.</summary>
    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    /// <summary>The sprite's name.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped when the pixels change so the renderer uploads them again.</summary>
    public int Version { get; set; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
