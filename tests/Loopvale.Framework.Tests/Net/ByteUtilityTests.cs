/*
 * Checks the byte-level helpers of the network layer: big-endian head integers, CRC-16, the XOR
 * table, zlib packing, the little-endian memory stream and lenient number parsing. The tests share
 * no mutable state. Where a round trip alone could hide an error made the same way in both
 * directions, a test also compares with fixed bytes, a known check value or a second
 * implementation. Note that head integers and stream values use opposite byte orders.
 */
using System.Text;
using VexFrame.Net;

namespace Loopvale.Framework.Tests.Net;

public sealed class ByteUtilityTests
{
    // "Trains leave at dawn; trains arrive at dusk. 列车" three times, packed by a standard zlib tool at level 9.
    private static readonly byte[] s_ToolMadeStream =
    [
        0x78, 0xDA, 0x0B, 0x29, 0x4A, 0xCC, 0xCC, 0x2B, 0x56, 0xC8, 0x49, 0x4D, 0x2C, 0x4B, 0x55, 0x48, 0x2C, 0x51,
        0x48, 0x49, 0x2C, 0xCF, 0xB3, 0x56, 0x28, 0x81, 0x88, 0x26, 0x16, 0x15, 0x65, 0x42, 0x85, 0x4B, 0x8B, 0xB3,
        0xF5, 0x14, 0x9E, 0x76, 0x4C, 0x7F, 0xB1, 0x77, 0x59, 0x08, 0x5D, 0xB4, 0x00, 0x00, 0xE5, 0x27, 0x3D, 0x12,
    ];

    [Fact]
    public void Head_integers_are_big_endian_at_their_index()
    {
        var buf = new byte[8];
        Assert.Same(buf, ProNetTool.PutIntToBuffet(-2, buf, 1));
        Assert.Same(buf, ProNetTool.PutShortToBuffet(0x1234, buf, 5));

        // -2 is FF FF FF FE at indexes 1 to 4 and 0x1234 fills 5 and 6; the zeros at both ends
        // show that neighbouring bytes are untouched.
        Assert.Equal([0, 0xFF, 0xFF, 0xFF, 0xFE, 0x12, 0x34, 0], buf);
        Assert.Equal(-2, ProNetTool.GetIntBytBuf(buf, 1));
        Assert.Equal(0x1234, ProNetTool.GetShortBytBuf(buf, 5));
        Assert.Equal("0,255,255,255,254,18,52,0,", ProNetTool.PrintByteArray(buf));
    }

    [Fact]
    public void Crc16_gives_the_modbus_check_value_and_matches_the_bitwise_definition()
    {
        // The usual Modbus check value is 0x4B37; this helper returns it with the two bytes
        // swapped. Empty input leaves the start value 0xFFFF, which reads the same either way.
        Assert.Equal(0x374B, Crc16.CalculateCrc16(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0xFFFF, Crc16.CalculateCrc16([]));

        // The fixed seed makes a failing case repeatable.
        var random = new Random(16);
        for (var i = 0; i < 200; i++)
        {
            var data = new byte[random.Next(1, 64)];
            random.NextBytes(data);
            var crc = BitwiseModbus(data);
            // BitwiseModbus returns the unswapped value, so its bytes are exchanged here; the cast
            // drops the bits shifted above 16.
            Assert.Equal((ushort)((crc << 8) | (crc >> 8)), Crc16.CalculateCrc16(data));
        }
    }

    [Fact]
    public void Xor_scrambles_in_place_with_a_22_byte_table_and_twice_restores()
    {
        var original = Enumerable.Range(0, 100).Select(i => (byte)(i * 7)).ToArray();
        // Xor overwrites its argument, so the comparison needs a separate copy.
        var buffer = (byte[])original.Clone();

        Assert.Same(buffer, SecurityUtil.Xor(buffer));
        Assert.NotEqual(original, buffer);
        SecurityUtil.Xor(buffer);
        Assert.Equal(original, buffer);

        // Over zeros the table shows through, repeating every 22 bytes and no sooner.
        var table = SecurityUtil.Xor(new byte[66]);
        Assert.Equal(table[..22], table[22..44]);
        Assert.Equal(table[..22], table[44..]);
        Assert.All(Enumerable.Range(1, 21), p => Assert.NotEqual(table[..22], table[p..(p + 22)]));
    }

    [Fact]
    public void Zlib_reads_a_tool_made_stream_and_round_trips_at_every_level()
    {
        var text = string.Concat(Enumerable.Repeat("Trains leave at dawn; trains arrive at dusk. 列车", 3));
        Assert.Equal(text, Encoding.UTF8.GetString(ZlibHelper.DeCompressBytes(s_ToolMadeStream)));

        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(text, 40)));
        // 42 lies outside the 0 to 9 range and must still give a readable stream. Level 0 stores
        // without compressing, so the size check skips both.
        foreach (var level in new[] { 0, 1, 6, 9, 42 })
        {
            var packed = ZlibHelper.CompressBytes(data, level);
            Assert.Equal(0x78, packed[0]);
            // A zlib header read as a big-endian number must be divisible by 31: 0x78DA is 30938,
            // or 31 * 998.
            Assert.Equal(0, ((packed[0] << 8) | packed[1]) % 31);
            Assert.Equal(data, ZlibHelper.DeCompressBytes(packed));
            if (level is > 0 and <= 9)
            {
                Assert.True(packed.Length < data.Length / 10, $"level {level}: {packed.Length} bytes");
            }
        }
        // 0x0102 is 258, which leaves 10 when divided by 31, so these bytes fail as a zlib header.
        Assert.Throws<InvalidDataException>(() => ZlibHelper.DeCompressBytes([1, 2, 3, 4, 5]));
    }

    [Fact]
    public void Zlib_text_travels_as_base64_and_raw_bytes_read_as_utf8()
    {
        var packed = ZlibHelper.CompressString("列车 arrive", 9);
        Assert.Equal(s_ToolMadeStream[0], Convert.FromBase64String(packed)[0]);
        Assert.Equal("列车 arrive", ZlibHelper.DecompressString(packed));
        // Despite its name, this method only decodes UTF-8; the input here is not compressed.
        Assert.Equal("列车", ZlibHelper.GetStringByGZIPData(Encoding.UTF8.GetBytes("列车")));

        var output = new MemoryStream();
        ZlibHelper.CopyStream(new MemoryStream(s_ToolMadeStream), output);
        Assert.Equal(s_ToolMadeStream, output.ToArray());
    }

    [Fact]
    public void Memory_stream_values_are_little_endian_and_read_back()
    {
        var stream = new MMO_MemoryStream();
        stream.WriteInt(1);
        stream.WriteShort(-2);
        stream.WriteUShort(0xABCD);
        stream.WriteUInt(0xDEADBEEF);
        stream.WriteLong(long.MinValue + 5);
        stream.WriteULong(ulong.MaxValue - 1);
        stream.WriteFloat(1.5f);
        stream.WriteDouble(-0.25);
        stream.WriteBool(true);
        stream.WriteBool(false);
        stream.WriteUTF8String("列车");
        stream.WriteByte(2);

        Assert.Equal([1, 0, 0, 0, 0xFE, 0xFF, 0xCD, 0xAB, 0xEF, 0xBE, 0xAD, 0xDE], stream.ToArray()[..12]);
        // The string starts at offset 42: 12 bytes checked above, 8 + 8 for the longs, 4 + 8 for
        // the floating-point values and 2 for the bools. Its prefix is a two-byte length, 6 for
        // two characters of three bytes each.
        Assert.Equal([6, 0], stream.ToArray()[42..44]);

        stream.Position = 0;
        Assert.Equal(1, stream.ReadInt());
        Assert.Equal(-2, stream.ReadShort());
        Assert.Equal(0xABCD, stream.ReadUShort());
        Assert.Equal(0xDEADBEEF, stream.ReadUInt());
        Assert.Equal(long.MinValue + 5, stream.ReadLong());
        Assert.Equal(ulong.MaxValue - 1, stream.ReadULong());
        Assert.Equal(1.5f, stream.ReadFloat());
        Assert.Equal(-0.25, stream.ReadDouble());
        Assert.True(stream.ReadBool());
        Assert.False(stream.ReadBool());
        Assert.Equal("列车", stream.ReadUTF8String());
        Assert.False(stream.ReadBool()); // only a 1 is true
        // Every byte written has been read by now, so a further read must throw instead of
        // returning zero.
        Assert.Throws<EndOfStreamException>(() => stream.ReadInt());
    }

    [Fact]
    public void Strings_of_65536_utf8_bytes_or_more_are_refused_and_write_nothing()
    {
        var stream = new MMO_MemoryStream();
        stream.WriteUTF8String(new string('a', 65535));
        // 65535 bytes of text plus the two-byte length prefix, the longest string that the prefix
        // can describe.
        Assert.Equal(65537, stream.Length);

        // The limit counts bytes, not characters: 21846 characters of three bytes make 65538.
        foreach (var text in new[] { new string('a', 65536), new string('列', 21846) })
        {
            var e = Assert.Throws<InvalidOperationException>(() => stream.WriteUTF8String(text));
            Assert.Equal("字符串超出范围", e.Message);
        }
        Assert.Equal(65537, stream.Length);

        stream.Position = 0;
        Assert.Equal(65535, stream.ReadUTF8String().Length);
    }

    /// <summary>
    /// Each type is parsed on its own: "1.5" is no integer and gives 0 there, while 9999999999
    /// overflows int but fits long. Null is accepted like any other text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42L, 42f)]
    [InlineData("-7", -7, -7L, -7f)]
    [InlineData("1.5", 0, 0L, 1.5f)]
    [InlineData("9999999999", 0, 9999999999L, 9999999999f)]
    [InlineData("train", 0, 0L, 0f)]
    [InlineData("", 0, 0L, 0f)]
    [InlineData(null, 0, 0L, 0f)]
    public void Numbers_that_do_not_parse_become_zero(string? text, int asInt, long asLong, float asFloat)
    {
        Assert.Equal(asInt, text.ToInt());
        Assert.Equal(asLong, text.ToLong());
        Assert.Equal(asFloat, text.ToFloat());
    }

    /// <summary>
    /// Reference for the CRC test: shifts each byte out low bit first and applies the reflected
    /// polynomial 0xA001 whenever a 1 drops out.
    /// </summary>
    private static ushort BitwiseModbus(byte[] data)
    {
        ushort crc = 0xFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (ushort)((crc >> 1) ^ 0xA001) : (ushort)(crc >> 1);
            }
        }
        return crc;
    }
}
