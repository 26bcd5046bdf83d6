namespace VexFrame.Net;

/// <summary>
/// CRC-16/MODBUS by the two-table byte routine. The result holds the CRC's low byte in its high byte, the
/// order in which the two bytes go on the wire.
/// </summary>
public static class Crc16
{
    private static readonly byte[] _auchCRCHi = new byte[256];
    private static readonly byte[] _auchCRCLo = new byte[256];

    // The tables are derived from the reflected polynomial instead of being typed in, so they cannot hold a typo.
    static Crc16()
    {
        for (var i = 0; i < 256; i++)
        {
            var crc = (ushort)i;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (ushort)((crc >> 1) ^ 0xA001) : (ushort)(crc >> 1);
            }
            _auchCRCHi[i] = (byte)(crc & 0xFF);
            _auchCRCLo[i] = (byte)(crc >> 8);
        }
    }

    /// <summary>The checksum of the whole buffer; over "123456789" it is 0x374B.</summary>
    public static ushort CalculateCrc16(byte[] buffer)
    {
        byte hi = 0xFF;
        byte lo = 0xFF;
        foreach (var b in buffer)
        {
            var index = hi ^ b;
            hi = (byte)(lo ^ _auchCRCHi[index]);
            lo = _auchCRCLo[index];
        }
        return (ushort)((hi << 8) | lo);
    }
}
