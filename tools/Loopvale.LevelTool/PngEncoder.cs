/*
 * Turns a sprite's RGBA pixels into a complete PNG held in memory. Encode deflates the rows into
 * one buffer, then writes the signature and the IHDR, IDAT and IEND chunks in that order. Chunk
 * frames each with its length, type and checksum, using the table that MakeCrcTable fills once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Loopvale.Engine;

namespace Loopvale.LevelTool;

/// <summary>Writes a sprite as an 8-bit RGBA PNG: unfiltered rows, zlib-deflated, top row first.</summary>
public static class PngEncoder
{
    private static readonly byte[] s_Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_Crc = MakeCrcTable();

    /// <summary>The PNG bytes of <paramref name="sprite"/> (whose rows run from the bottom).</summary>
    public static byte[] Encode(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var width = sprite.Width;
        var height = sprite.Height;
        // Width and height take four bytes each, then depth and colour type; the last three bytes
        // stay 0 for deflate, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var raw = new MemoryStream();
        // The inner using has to end before raw is read, because disposing the zlib stream writes
        // its last block and checksum.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            // Starts at the highest y because the sprite's first row is the bottom one: at 3 × 2
            // pixels the stride is 12 and the offsets are 12, then 0.
            for (var y = height - 1; y >= 0; y--)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(sprite.Pixels, y * stride, stride);
            }
        }
        using var png = new MemoryStream();
        png.Write(s_Signature);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data; IEND therefore
    /// has length 0 but still carries a checksum.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data))
        {
            crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc ^ 0xFFFFFFFFu);
        output.Write(crcBytes);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step for each bit of the index, low bit first, to match the right shift in
                // Chunk.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
