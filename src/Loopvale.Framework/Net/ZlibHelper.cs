using System.IO.Compression;
using System.Text;

namespace VexFrame.Net;

/// <summary>zlib streams (RFC 1950) through the runtime's codec, and their Base64 text form.</summary>
public static class ZlibHelper
{
    /// <summary>
    /// <paramref name="OrgByte"/> as a zlib stream at level <paramref name="CompressRate"/> (0 stores, 9 packs
    /// hardest; levels outside 0..9 take the codec's default).
    /// </summary>
    public static byte[] CompressBytes(byte[] OrgByte, int CompressRate)
    {
        var options = new ZLibCompressionOptions { CompressionLevel = CompressRate is >= 0 and <= 9 ? CompressRate : -1 };
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, options, leaveOpen: true))
        {
            zlib.Write(OrgByte);
        }
        return output.ToArray();
    }

    /// <summary>The bytes inside a zlib stream; a stream that is not zlib throws <see cref="InvalidDataException"/>.</summary>
    public static byte[] DeCompressBytes(byte[] CompressedBytes)
    {
        using var input = new MemoryStream(CompressedBytes, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        CopyStream(zlib, output);
        return output.ToArray();
    }

    /// <summary>The text's UTF-8 bytes compressed, as Base64 text.</summary>
    public static string CompressString(string SourceString, int CompressRate) =>
        Convert.ToBase64String(CompressBytes(Encoding.UTF8.GetBytes(SourceString), CompressRate));

    /// <summary>The text that <see cref="CompressString"/> packed.</summary>
    public static string DecompressString(string SourceString) =>
        Encoding.UTF8.GetString(DeCompressBytes(Convert.FromBase64String(SourceString)));

    /// <summary>The bytes read as UTF-8 text, as they are (nothing is inflated).</summary>
    public static string GetStringByGZIPData(byte[] zipData) => Encoding.UTF8.GetString(zipData);

    /// <summary>Copies the rest of <paramref name="input"/> into <paramref name="output"/>.</summary>
    public static void CopyStream(Stream input, Stream output) => input.CopyTo(output);
}
