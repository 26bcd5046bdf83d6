/*
 * Checks how ProNetTool.ReadPacket takes one packet from a stream once the caller has read its
 * 4-byte length prefix. The prefix holds the total length including itself, so the stream must
 * supply that length minus four. Lengths outside 18 up to the limit, and streams that end early,
 * must give null and one error line, whereas a missing prefix or stream gives null silently.
 * Errors are read from a LogCapture created anew for each test.
 */
using Loopvale.Engine.Diagnostics;
using VexFrame.Net;

namespace Loopvale.Framework.Tests.Net;

public sealed class ReadPacketTests : IDisposable
{
    private readonly LogCapture m_Log;

    public ReadPacketTests()
    {
        Log.ConsoleEnabled = false;
        m_Log = new LogCapture();
    }

    public void Dispose() => m_Log.Dispose();

    [Fact]
    public void Reads_a_packet_that_arrives_one_byte_per_read()
    {
        var bytes = new NetPacket(290) { Key = 77, Body = [1, 2, 3, 4, 5] }.Encoder();
        var stream = new TrickleStream(bytes);
        var prefix = new byte[4];
        stream.ReadExactly(prefix);

        var packet = ProNetTool.ReadPacket(prefix, stream, null);

        Assert.Equal((77, (short)290), (packet!.Key, packet.Opcode));
        Assert.Equal([1, 2, 3, 4, 5], packet.Body!);
        // The packet is 18 + 4 + 5 = 27 bytes, and the reader must stop exactly at its end.
        Assert.Equal(bytes.Length, stream.Position);
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>
    /// Columns are the claimed length, the bytes really in the stream, and part of the expected
    /// line. In the first row 30 - 4 = 26 bytes are due and 10 are there, so 16 are missing; the
    /// other rows fail on the length alone.
    /// </summary>
    public static TheoryData<string, int, int, string> Refusals() => new()
    {
        { "ends inside the packet", 30, 10, "ended 16 bytes before the end of a 30-byte packet" },
        { "below the head", 17, 100, "Packet length 17 is outside 18..1048576" },
        { "zero", 0, 100, "Packet length 0 is outside" },
        { "negative", int.MinValue, 100, "Packet length -2147483648 is outside" },
        { "2 GiB", int.MaxValue, 100, "Packet length 2147483647 is outside" },
        { "one past the limit", ProNetTool.DefaultMaxPacketLength + 1, 100, "Packet length 1048577 is outside" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_lengths_it_cannot_trust_without_allocating_them(string name, int length, int bytesBehind, string line)
    {
        var prefix = ProNetTool.PutIntToBuffet(length, new byte[4], 0);
        var stream = new MemoryStream(new byte[bytesBehind]);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var packet = ProNetTool.ReadPacket(prefix, stream, null);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(packet);
        // The 64 KiB ceiling shows that a claimed length near 2 GiB is turned down before a buffer
        // of that size is made.
        Assert.True(allocated < 64 * 1024, $"{name}: {allocated} bytes allocated");
        Assert.Contains(line, Assert.Single(m_Log.Errors));
    }

    [Fact]
    public void The_limit_is_a_setting_and_a_packet_at_the_limit_is_read()
    {
        // 18 + 4 + 40 = 62 bytes, so a limit of 62 admits the packet and 61 refuses it; the limit
        // is inclusive.
        var bytes = new NetPacket(5) { Body = new byte[40] }.Encoder();
        Assert.NotNull(ProNetTool.ReadPacket(bytes[..4], new MemoryStream(bytes[4..]), null, maxPacketLength: 62));
        Assert.Null(ProNetTool.ReadPacket(bytes[..4], new MemoryStream(bytes[4..]), null, maxPacketLength: 61));
        Assert.Contains("Packet length 62 is outside 18..61", Assert.Single(m_Log.Errors));
    }

    [Fact]
    public void Nothing_is_read_without_a_prefix_or_a_source()
    {
        Assert.Null(ProNetTool.ReadPacket(null, new MemoryStream(new byte[20]), null));
        Assert.Null(ProNetTool.ReadPacket([0, 0], new MemoryStream(new byte[20]), null));
        Assert.Null(ProNetTool.ReadPacket([0, 0, 0, 18], null, null));
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>Hands out one byte per read, as a slow connection may.</summary>
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1));
    }
}
