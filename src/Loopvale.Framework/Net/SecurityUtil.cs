namespace VexFrame.Net;

/// <summary>A light scrambler for bytes kept on the device; applying it twice gives the bytes back.</summary>
public static class SecurityUtil
{
    private static readonly byte[] xorScale =
    [
        0x4C, 0x6F, 0x6F, 0x70, 0x76, 0x61, 0x6C, 0x65, 0x9E, 0x27, 0xD3, 0x15,
        0xB8, 0x62, 0xF1, 0x0A, 0x5D, 0xC4, 0x39, 0x87, 0xE6, 0x2B,
    ];

    /// <summary>XORs byte i with table byte (i mod 22), in place; returns the same buffer.</summary>
    public static byte[] Xor(byte[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] ^= xorScale[i % xorScale.Length];
        }
        return buffer;
    }
}
