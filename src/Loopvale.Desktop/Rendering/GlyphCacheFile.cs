using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// A face's glyph atlas kept in the data folder, so later starts upload it instead of rasterising: the key
/// (game version, font file, size and how the fields are made), the glyph metrics, the pixels and a SHA-256
/// of all that. A file that is cut short, altered or made for another key is refused with the reason, never
/// half used.
/// </summary>
internal static class GlyphCacheFile
{
    private const int HeaderBytes = 8 + 4 + 4;
    private const int GlyphBytes = 8 * 4;
    private const int HashBytes = 32;
    private const int MaxSide = 16384;
    private static readonly byte[] s_Magic = "LVGLYPHS"u8.ToArray();

    /// <summary>Bumped whenever the layout of the file or the way the fields are made changes.</summary>
    public const int Format = 1;

    /// <summary>The bytes of a cache file for the atlas under the key.</summary>
    public static byte[] Encode(string key, GlyphAtlas atlas)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var length = HeaderBytes + keyBytes.Length + 3 * 4 + atlas.Glyphs.Length * GlyphBytes + atlas.Pixels.Length + HashBytes;
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        s_Magic.CopyTo(span);
        var at = 8;
        Put(span, ref at, Format);
        Put(span, ref at, keyBytes.Length);
        keyBytes.CopyTo(span[at..]);
        at += keyBytes.Length;
        Put(span, ref at, atlas.Width);
        Put(span, ref at, atlas.Height);
        Put(span, ref at, atlas.Glyphs.Length);
        foreach (var g in atlas.Glyphs)
        {
            Put(span, ref at, g.Codepoint);
            Put(span, ref at, g.X);
            Put(span, ref at, g.Y);
            Put(span, ref at, g.Width);
            Put(span, ref at, g.Height);
            Put(span, ref at, g.OffsetX);
            Put(span, ref at, g.OffsetY);
            Put(span, ref at, g.Advance);
        }
        atlas.Pixels.CopyTo(span[at..]);
        at += atlas.Pixels.Length;
        SHA256.HashData(span[..at], span[at..]);
        return bytes;
    }

    /// <summary>Writes the file whole or not at all (through a temporary file beside it).</summary>
    public static void Write(string path, string key, GlyphAtlas atlas)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".new";
        File.WriteAllBytes(temporary, Encode(key, atlas));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// The atlas in a file, or null: with <paramref name="damage"/> null when there is no file, else the
    /// reason the file cannot be used.
    /// </summary>
    public static GlyphAtlas? Read(string path, string key, out string? damage)
    {
        damage = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = $"it cannot be read: {e.Message}";
            return null;
        }
        return Decode(bytes, key, out damage);
    }

    /// <summary>The atlas in a cache file's bytes, or null with the reason they cannot be used.</summary>
    public static GlyphAtlas? Decode(ReadOnlySpan<byte> bytes, string key, out string? damage)
    {
        damage = Check(bytes, key, out var atlas);
        return damage is null ? atlas : null;
    }

    private static string? Check(ReadOnlySpan<byte> bytes, string key, out GlyphAtlas? atlas)
    {
        atlas = null;
        if (bytes.Length < 8 || !bytes[..8].SequenceEqual(s_Magic))
        {
            return "not a glyph cache";
        }
        if (bytes.Length < HeaderBytes + HashBytes)
        {
            return "cut short";
        }
        var at = 8;
        if (Get(bytes, ref at) != Format)
        {
            return "made by another format";
        }
        var keyLength = Get(bytes, ref at);
        if (keyLength < 0 || keyLength > bytes.Length - at - HashBytes)
        {
            return "cut short";
        }
        if (!bytes.Slice(at, keyLength).SequenceEqual(Encoding.UTF8.GetBytes(key)))
        {
            return "made for another game version or font";
        }
        at += keyLength;
        if (bytes.Length - at < 3 * 4 + HashBytes)
        {
            return "cut short";
        }
        var width = Get(bytes, ref at);
        var height = Get(bytes, ref at);
        var count = Get(bytes, ref at);
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || count < 0)
        {
            return "impossible sizes";
        }
        var expected = at + (long)count * GlyphBytes + (long)width * height + HashBytes;
        if (bytes.Length != expected)
        {
            return bytes.Length < expected ? "cut short" : "longer than it should be";
        }
        var body = bytes.Length - HashBytes;
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(bytes[..body], hash);
        if (!hash.SequenceEqual(bytes[body..]))
        {
            return "its contents do not match their checksum";
        }
        var glyphs = new GlyphBox[count];
        for (var i = 0; i < count; i++)
        {
            var g = new GlyphBox(Get(bytes, ref at), Get(bytes, ref at), Get(bytes, ref at), Get(bytes, ref at),
                Get(bytes, ref at), Get(bytes, ref at), Get(bytes, ref at), Get(bytes, ref at));
            if (g.X < 0 || g.Y < 0 || g.Width < 0 || g.Height < 0 || g.X + g.Width > width || g.Y + g.Height > height)
            {
                return "a glyph lies outside the atlas";
            }
            if (i > 0 && g.Codepoint <= glyphs[i - 1].Codepoint)
            {
                return "the glyphs are out of order";
            }
            glyphs[i] = g;
        }
        atlas = new GlyphAtlas(width, height, bytes.Slice(at, width * height).ToArray(), glyphs);
        return null;
    }

    private static void Put(Span<byte> span, ref int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
        at += 4;
    }

    private static int Get(ReadOnlySpan<byte> span, ref int at)
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        return value;
    }
}
