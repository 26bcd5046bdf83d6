/*
 * Turns a PNG into a flat array of RGB bytes and answers questions about its colours, so that
 * tests can judge pictures by numbers. Load reads a file and hands it to Decode, which is the only
 * way to an instance: it gathers the compressed chunks, inflates them as one stream, has Unfilter
 * rebuild the rows from the top down, and drops any alpha. The measuring methods then only read
 * the finished array, so they can be called in any order and repeatedly.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// A decoded PNG of 8-bit RGB or RGBA, the kinds the game's screenshots are written in: the chunks are
/// read, the image data inflated and each row's filter undone.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] s_Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Three bytes per pixel in the order red, green, blue, rows from the top with no padding
    /// between them. Nothing writes to it after construction.
    /// </summary>
    private readonly byte[] m_Rgb;

    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        m_Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour at (x, y), y down from the top, as 0xRRGGBB.</summary>
    public int this[int x, int y]
    {
        // With Width 4, (1, 2) starts at byte (2 * 4 + 1) * 3 = 27. Keep x below Width: (Width, y)
        // has the same offset as (0, y + 1).
        get
        {
            var i = (y * Width + x) * 3;
            return (m_Rgb[i] << 16) | (m_Rgb[i + 1] << 8) | m_Rgb[i + 2];
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        // The length is tested first because AsSpan throws on a file shorter than the signature.
        if (file.Length < s_Signature.Length || !file.AsSpan(0, s_Signature.Length).SequenceEqual(s_Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        // These starting values outlast the loop when no IHDR chunk is met, and the size check
        // after it relies on that.
        int width = 0, height = 0, colourType = -1;
        using var compressed = new MemoryStream();
        var at = s_Signature.Length;
        while (at + 8 <= file.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    var bitDepth = data[8];
                    colourType = data[9];
                    if (bitDepth != 8 || (colourType != 2 && colourType != 6) || data[12] != 0)
                    {
                        throw new InvalidDataException($"PNG of bit depth {bitDepth}, colour type {colourType}, interlace {data[12]}: only 8-bit RGB(A) without interlace is read");
                    }
                    break;
                case "IDAT":
                    // One zlib stream may be cut across several IDAT chunks at arbitrary bytes, so
                    // the pieces are joined in file order before anything is inflated.
                    compressed.Write(data);
                    break;
            }
            // Tested outside the switch because a break in there would leave only the switch, not
            // the loop.
            if (type == "IEND")
            {
                break;
            }
            // Length, type, data and the check sum.
            at += 12 + length;
        }
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("PNG without a header");
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }
        var raw = inflated.ToArray();
        var channels = colourType == 6 ? 4 : 3;
        var stride = width * channels;
        // Each row is preceded by one byte naming its filter, hence stride + 1: a 2x2 RGBA image
        // has a stride of 8 and needs 2 * 9 = 18 bytes.
        if (raw.Length < height * (stride + 1))
        {
            throw new InvalidDataException($"PNG data is short: {raw.Length} bytes for {width}x{height}");
        }
        var pixels = new byte[height * stride];
        // Rows must go from top to bottom, since a filter may refer to the row above in its
        // rebuilt form. The first row has none and passes an empty span.
        for (var y = 0; y < height; y++)
        {
            Unfilter(raw[y * (stride + 1)], raw.AsSpan(y * (stride + 1) + 1, stride), pixels.AsSpan(y * stride, stride),
                y == 0 ? Span<byte>.Empty : pixels.AsSpan((y - 1) * stride, stride), channels);
        }
        // Alpha is left out here, so pixels that differ only in transparency count as equal in
        // every comparison.
        var rgb = new byte[width * height * 3];
        for (var p = 0; p < width * height; p++)
        {
            rgb[p * 3] = pixels[p * channels];
            rgb[p * 3 + 1] = pixels[p * channels + 1];
            rgb[p * 3 + 2] = pixels[p * channels + 2];
        }
        return new PngImage(width, height, rgb);
    }

    /// <summary>How many different colours the image has.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                seen.Add(this[x, y]);
            }
        }
        return seen.Count;
    }

    /// <summary>The colour most pixels of the image have.</summary>
    public int CommonestColour()
    {
        var counts = new Dictionary<int, int>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                counts[this[x, y]] = counts.GetValueOrDefault(this[x, y]) + 1;
            }
        }
        // MaxBy would throw on an empty dictionary, but Decode refuses images without pixels, so
        // there is at least one entry.
        return counts.MaxBy(c => c.Value).Key;
    }

    /// <summary>
    /// The share (0..1) of pixels in the rectangle whose colour is further than <paramref name="tolerance"/>
    /// in some channel from <paramref name="colour"/>.
    /// </summary>
    public double ShareDifferentFrom(int colour, int left, int top, int right, int bottom, int tolerance = 12)
    {
        // All four edges are inclusive. The left and top are clamped first because they serve as
        // lower limits for the right and bottom, so at least one pixel is measured; a rectangle
        // wholly outside the image shrinks to the nearest edge pixels.
        left = Math.Clamp(left, 0, Width - 1);
        right = Math.Clamp(right, left, Width - 1);
        top = Math.Clamp(top, 0, Height - 1);
        bottom = Math.Clamp(bottom, top, Height - 1);
        long different = 0, total = 0;
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                total++;
                var c = this[x, y];
                // A difference equal to the tolerance still counts as the same: with 12, a channel
                // of 112 matches 100 and 113 does not.
                if (Math.Abs(((c >> 16) & 255) - ((colour >> 16) & 255)) > tolerance
                    || Math.Abs(((c >> 8) & 255) - ((colour >> 8) & 255)) > tolerance
                    || Math.Abs((c & 255) - (colour & 255)) > tolerance)
                {
                    different++;
                }
            }
        }
        return total == 0 ? 0 : different / (double)total;
    }

    /// <summary>How many pixels differ from the same pixel of <paramref name="other"/> by more than <paramref name="tolerance"/> in some channel.</summary>
    public int CountDifferent(PngImage other, int tolerance)
    {
        // Equal sizes let the loop below use one index for both arrays.
        if ((other.Width, other.Height) != (Width, Height))
        {
            throw new ArgumentException($"a {other.Width}x{other.Height} image cannot be compared with a {Width}x{Height} one");
        }
        var n = 0;
        for (var i = 0; i < m_Rgb.Length; i += 3)
        {
            if (Math.Abs(m_Rgb[i] - other.m_Rgb[i]) > tolerance || Math.Abs(m_Rgb[i + 1] - other.m_Rgb[i + 1]) > tolerance
                || Math.Abs(m_Rgb[i + 2] - other.m_Rgb[i + 2]) > tolerance)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Adds to each stored byte a prediction from its rebuilt neighbours: a is the same channel one
    /// pixel to the left, b the byte above, c the one above and to the left. Neighbours outside the
    /// image count as 0.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = above.IsEmpty ? 0 : above[i];
            int c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"PNG row filter {filter} is not one of 0-4"),
            };
            // The sum wraps at 256, as the format requires: 250 + 10 gives 4.
            row[i] = (byte)(line[i] + predicted);
        }
    }

    /// <summary>
    /// Picks whichever neighbour lies closest to a + b - c. For a = 10, b = 20, c = 12 the estimate
    /// is 18, the distances are 8, 2 and 6, and b wins. Ties go to a, then b; another order would
    /// rebuild wrong bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
