/*
 * Pins down how NetPacket turns into bytes and back, and what it logs on the way. A packet is
 * big-endian: a 4-byte total length that counts itself, 4 reserved bytes, then key, opcode, param
 * and result, 18 bytes so far, optionally followed by a 4-byte body length and the body. Encoder
 * writes the whole packet, while Decode expects the bytes after the length prefix, hence the [4..]
 * slices. Log lines are checked through a LogCapture that lives as long as one test.
 */
using Loopvale.Engine.Diagnostics;
using VexFrame.Net;

namespace Loopvale.Framework.Tests.Net;

public sealed class NetPacketTests : IDisposable
{
    private readonly LogCapture m_Log;

    public NetPacketTests()
    {
        Log.ConsoleEnabled = false;
        m_Log = new LogCapture();
    }

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// A null Body ends the packet at 18 bytes, but an empty one still writes a zero length word,
    /// giving 22; three body bytes give 18 + 4 + 3 = 25. Opcode 273 appears as 1, 17 because 1 *
    /// 256 + 17 = 273.
    /// </summary>
    public static TheoryData<string, NetPacket, byte[]> Encodings() => new()
    {
        { "empty reconnect", new NetPacket(MesOpcode.NET_RECONNECT), [0, 0, 0, 18, 0, 0, 0, 0, 0, 0, 0, 0, 1, 17, 0, 0, 0, 0] },
        { "heartbeat", new NetPacket(MesOpcode.HEARTBEAT), [0, 0, 0, 18, 0, 0, 0, 0, 0, 0, 0, 0, 1, 33, 0, 0, 0, 0] },
        {
            "3-byte body", new NetPacket(7) { Body = [9, 8, 7] },
            [0, 0, 0, 25, 0, 0, 0, 0, 0, 0, 0, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0, 3, 9, 8, 7]
        },
        { "empty body", new NetPacket(7) { Body = [] }, [0, 0, 0, 22, 0, 0, 0, 0, 0, 0, 0, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0, 0] },
        {
            "negative head fields", new NetPacket(-2) { Key = -16909061, Param = 258, Result = -1 },
            [0, 0, 0, 18, 0, 0, 0, 0, 0xFE, 0xFD, 0xFC, 0xFB, 0xFF, 0xFE, 1, 2, 0xFF, 0xFF]
        },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encodes_the_wire_layout_byte_for_byte(string name, NetPacket packet, byte[] expected)
    {
        Assert.True(expected.SequenceEqual(packet.Encoder()), name);

        // What goes out comes back the same once its prefix is stripped.
        var decoded = new NetPacket();
        decoded.Decode(expected[4..]);
        Assert.Equal((packet.Key, packet.Opcode, packet.Param, packet.Result), (decoded.Key, decoded.Opcode, decoded.Param, decoded.Result));
        // A null body and an empty one must stay distinct through the round trip.
        Assert.Equal(packet.Body, decoded.Body);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void Log_heads_trace_the_bytes_and_the_decoded_head()
    {
        var bytes = new NetPacket(MesOpcode.NET_RECONNECT).Encoder("out");
        new NetPacket().Decode(bytes[4..], "in");
        // An empty label writes no line, so the two labelled calls account for the whole list
        // below.
        new NetPacket().Encoder("");

        Assert.Equal(["out  0,0,0,18,0,0,0,0,0,0,0,0,1,17,0,0,0,0,", "in  key=0 opcode=273 param=0 result=0"], m_Log.Infos);
    }

    /// <summary>
    /// With the prefix gone the head is 14 bytes, so a body of n bytes needs 18 + n. A length word
    /// of 3 with two bytes behind it yields no body, yet the head still decodes.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?> Decodings() => new()
    {
        { "head only, 14 bytes", [0, 0, 0, 0, 0, 0, 0, 5, 1, 17, 0, 3, 0, 4], null },
        { "reserved word ignored", [0xDE, 0xAD, 0xBE, 0xEF, 0, 0, 0, 5, 1, 17, 0, 3, 0, 4], null },
        { "body", [0, 0, 0, 0, 0, 0, 0, 5, 1, 17, 0, 3, 0, 4, 0, 0, 0, 2, 42, 43], [42, 43] },
        { "bytes past the body are left out", [0, 0, 0, 0, 0, 0, 0, 5, 1, 17, 0, 3, 0, 4, 0, 0, 0, 1, 42, 43], [42] },
        { "body length cut short", [0, 0, 0, 0, 0, 0, 0, 5, 1, 17, 0, 3, 0, 4, 0, 0, 0], null },
        { "body length beyond the bytes", [0, 0, 0, 0, 0, 0, 0, 5, 1, 17, 0, 3, 0, 4, 0, 0, 0, 3, 42, 43], null },
        { "huge body length", [0, 0, 0, 0, 0, 0, 0, 5, 1, 17, 0, 3, 0, 4, 0x7F, 0xFF, 0xFF, 0xFF, 42], null },
        { "negative body length", [0, 0, 0, 0, 0, 0, 0, 5, 1, 17, 0, 3, 0, 4, 0xFF, 0xFF, 0xFF, 0xFE, 42, 43], null },
    };

    [Theory]
    [MemberData(nameof(Decodings))]
    public void Decodes_the_head_and_a_body_only_when_it_fits(string name, byte[] buf, byte[]? body)
    {
        // The packet starts with a body, so a null afterwards proves that Decode cleared it.
        var packet = new NetPacket { Body = [1] };
        packet.Decode(buf);

        Assert.Equal((5, (short)273, (short)3, (short)4), (packet.Key, packet.Opcode, packet.Param, packet.Result));
        Assert.True(body is null ? packet.Body is null : body.SequenceEqual(packet.Body!), name);
        Assert.Equal(body?.Length ?? 0, packet.GetBodyLength());
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void Thirteen_bytes_are_a_bad_packet_that_changes_nothing()
    {
        // One byte short of the 14-byte head, and null, each log BadPacketLine and leave key,
        // opcode and body as they were.
        var packet = new NetPacket(9) { Key = 1, Body = [7] };
        packet.Decode(new byte[13]);
        packet.Decode(null);

        Assert.Equal((1, (short)9), (packet.Key, packet.Opcode));
        Assert.Equal([7], packet.Body!);
        Assert.Equal([NetPacket.BadPacketLine, NetPacket.BadPacketLine], m_Log.Errors);
    }

    [Fact]
    public void Bodies_carry_message_objects_and_their_failures_are_logged()
    {
        var packet = new NetPacket(3);
        packet.PutBody(new Pair { A = 4, B = -5 });
        Assert.Equal([4, 0xFB], packet.Body!);

        var decoded = new NetPacket();
        decoded.Decode(packet.Encoder()[4..]);
        var pair = decoded.GetBody<Pair>("body");
        Assert.Equal((4, -5), (pair!.A, pair.B));
        Assert.Equal(["body  4,251,"], m_Log.Infos);

        // A message that cannot serialise leaves the body alone; one that cannot parse yields nothing.
        packet.PutBody(new Broken());
        Assert.Equal([4, 0xFB], packet.Body!);
        Assert.Null(new NetPacket { Body = [1, 2, 3] }.GetBody<Pair>());
        // A packet without a body gives null and logs nothing, so the only parse failure listed
        // below comes from the three-byte body.
        Assert.Null(new NetPacket().GetBody<Pair>());
        Assert.Equal(["cannot write", "a pair is two bytes"], m_Log.Errors);
    }

    /// <summary>
    /// Two signed bytes: -5 travels as 251 and is cast back on parsing. The length check supplies
    /// the failure that GetBody has to catch.
    /// </summary>
    private sealed class Pair : NetPacketBody
    {
        public sbyte A;
        public sbyte B;

        public override byte[] ToArray() => [(byte)A, (byte)B];

        public override void ParseFromByte(byte[] buffer)
        {
            if (buffer.Length != 2)
            {
                throw new FormatException("a pair is two bytes");
            }
            A = (sbyte)buffer[0];
            B = (sbyte)buffer[1];
        }
    }

    private sealed class Broken : NetPacketBody
    {
        public override byte[] ToArray() => throw new InvalidOperationException("cannot write");

        public override void ParseFromByte(byte[] buffer) => throw new InvalidOperationException("cannot read");
    }
}
