using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// One cell of a <see cref="GlyphAtlas"/>: where the glyph's distance field lies in the atlas (padding
/// included), where its cell's top-left corner sits from the pen at the line's top, and how far the pen moves.
/// All in base pixels.
/// </summary>
internal readonly record struct GlyphBox(int Codepoint, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// A face's glyphs as distance fields packed into one single-channel image, with their metrics, made entirely
/// on the CPU so that any thread can build it; only the upload to a texture belongs to the window's thread.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int MaxWidth = 4096;

    public GlyphAtlas(int width, int height, byte[] pixels, GlyphBox[] glyphs)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Glyphs = glyphs;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width x Height bytes, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Sorted by codepoint, each codepoint once.</summary>
    public GlyphBox[] Glyphs { get; }

    /// <summary>Whether every one of the codepoints has a cell.</summary>
    public bool Covers(IEnumerable<int> codepoints)
    {
        foreach (var cp in codepoints)
        {
            if (Find(cp) < 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The index of a codepoint's cell in <see cref="Glyphs"/>, or -1.</summary>
    public int Find(int codepoint)
    {
        int lo = 0, hi = Glyphs.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = Glyphs[mid].Codepoint;
            if (at == codepoint)
            {
                return mid;
            }
            if (at < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return -1;
    }

    /// <summary>
    /// Rasterises the codepoints (which the font must have) from a single TrueType/OpenType font at
    /// <paramref name="size"/> pixels and packs their distance fields. Safe off the window's thread: raylib's
    /// font data loading runs on the CPU only.
    /// </summary>
    public static unsafe GlyphAtlas Rasterise(byte[] font, int[] codepoints, int size)
    {
        Rl.GlyphInfo* infos;
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
        {
            infos = Rl.Raylib.LoadFontData(data, font.Length, size, cps, codepoints.Length, Rl.FontType.Default);
        }
        if (infos is null)
        {
            throw new InvalidDataException("the font's glyphs could not be read");
        }
        try
        {
            var count = codepoints.Length;
            var order = new int[count];
            var tallness = new int[count];
            for (var i = 0; i < count; i++)
            {
                order[i] = i;
                tallness[i] = -infos[i].Image.Height;
            }
            // Tallest first, in rows: a simple shelf packing wastes little on glyphs of one size.
            Array.Sort(tallness, order);
            var area = 0L;
            for (var i = 0; i < count; i++)
            {
                area += (long)(infos[i].Image.Width + 2 * DistanceField.Padding) * (infos[i].Image.Height + 2 * DistanceField.Padding);
            }
            var width = 256;
            while (width < MaxWidth && (long)width * width < area * 5 / 4)
            {
                width *= 2;
            }
            var places = new (int X, int Y)[count];
            int x = 0, y = 0, rowHeight = 0;
            foreach (var i in order)
            {
                var w = infos[i].Image.Width + 2 * DistanceField.Padding;
                var h = infos[i].Image.Height + 2 * DistanceField.Padding;
                if (x + w > width)
                {
                    x = 0;
                    y += rowHeight;
                    rowHeight = 0;
                }
                places[i] = (x, y);
                x += w;
                rowHeight = Math.Max(rowHeight, h);
            }
            var height = Math.Max(1, y + rowHeight);
            var pixels = new byte[width * height];
            var field = new DistanceField();
            var glyphs = new GlyphBox[count];
            for (var i = 0; i < count; i++)
            {
                var info = infos[i];
                var image = info.Image;
                var gw = Math.Max(0, image.Width);
                var gh = Math.Max(0, image.Height);
                var coverage = image.Data is null || gw * gh == 0
                    ? ReadOnlySpan<byte>.Empty
                    : new ReadOnlySpan<byte>(image.Data, gw * gh);
                if (coverage.IsEmpty)
                {
                    gw = gh = 0;
                }
                field.Write(coverage, gw, gh, pixels, width, places[i].X, places[i].Y);
                glyphs[i] = new GlyphBox(
                    codepoints[i], places[i].X, places[i].Y, gw + 2 * DistanceField.Padding, gh + 2 * DistanceField.Padding,
                    info.OffsetX - DistanceField.Padding, info.OffsetY - DistanceField.Padding, info.AdvanceX);
            }
            Array.Sort(glyphs, (a, b) => a.Codepoint.CompareTo(b.Codepoint));
            return new GlyphAtlas(width, height, pixels, Dedupe(glyphs));
        }
        finally
        {
            Rl.Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    /// <summary>Uploads the atlas as a filtered single-channel texture (the window's thread only).</summary>
    public unsafe Rl.Texture2D Upload()
    {
        fixed (byte* data = Pixels)
        {
            var image = new Rl.Image
            {
                Data = data,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = Rl.PixelFormat.UncompressedGrayscale,
            };
            var texture = Rl.Raylib.LoadTextureFromImage(image);
            TextureUploads.Note();
            if (texture.Id != 0)
            {
                TextureCache.Sample(texture);
            }
            return texture;
        }
    }

    private static GlyphBox[] Dedupe(GlyphBox[] sorted)
    {
        var kept = new List<GlyphBox>(sorted.Length);
        foreach (var g in sorted)
        {
            if (kept.Count == 0 || kept[^1].Codepoint != g.Codepoint)
            {
                kept.Add(g);
            }
        }
        return kept.Count == sorted.Length ? sorted : kept.ToArray();
    }
}
