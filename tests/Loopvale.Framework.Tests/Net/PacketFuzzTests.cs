/*
 * Feeds 20000 random or damaged byte strings to NetPacket.Decode and ProNetTool.TryReadPacket,
 * checking that neither throws, that bodies stay inside the bytes given, and that one read
 * allocates little more than the packet limit. Even rounds use noise from RandomBytes, odd rounds
 * a valid packet altered by Mutate. The stream reader gets its input through ChoppyStream, which
 * splits it into small reads. Counters at the end prove that enough inputs got past the early
 * checks.
 */
using Loopvale.Engine.Diagnostics;
using VexFrame.Net;

namespace Loopvale.Framework.Tests.Net;

public sealed class PacketFuzzTests
{
    [Fact]
    public void Decode_and_ReadPacket_survive_random_and_mutated_packets_with_bounded_memory()
    {
        Log.ConsoleEnabled = false;
        // The fixed seed repeats the same inputs on each run, so a failing round can be
        // reproduced.
        var random = new Random(20261226);
        var seeds = new[]
        {
            new NetPacket(MesOpcode.HEARTBEAT).Encoder(),
            new NetPacket(7) { Key = -1, Param = 300, Result = -9, Body = [] }.Encoder(),
            new NetPacket(290) { Body = Enumerable.Range(0, 200).Select(i => (byte)i).ToArray() }.Encoder(),
        };
        var largestAllocation = 0L;
        var decodedBodies = 0;
        var readPackets = 0;

        for (var round = 0; round < 20000; round++)
        {
            var bytes = round % 2 == 0 ? RandomBytes(random) : Mutate(random, seeds[random.Next(seeds.Length)]);

            var decoded = new NetPacket();
            decoded.Decode(bytes.Length >= 4 ? bytes[4..] : bytes);
            if (decoded.Body is not null)
            {
                decodedBodies++;
                // Prefix 4, head 14 and body length word 4 make 22 bytes that cannot belong to the
                // body.
                Assert.True(decoded.GetBodyLength() <= bytes.Length - 22);
            }

            // A stream whose reads come in random small pieces, as a socket's would.
            var stream = new ChoppyStream(bytes.Length >= 4 ? bytes[4..] : [], random.Next());
            var prefix = bytes.Length >= 4 ? bytes[..4] : null;
            // The stream and prefix are built before this reading, so only the call itself is
            // measured. The counter covers this thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var error = ProNetTool.TryReadPacket(prefix, stream, null, ProNetTool.DefaultMaxPacketLength, out var packet);
            largestAllocation = Math.Max(largestAllocation, GC.GetAllocatedBytesForCurrentThread() - before);
            if (packet is not null)
            {
                readPackets++;
                Assert.Null(error);
                // Exactly the promised bytes were taken, and the body lies inside them.
                var length = ProNetTool.GetIntBytBuf(bytes, 0);
                // The length counts its own four bytes, which are not in the stream: a packet of
                // length 22 must leave the position at 18.
                Assert.Equal(length - 4, stream.Position);
                Assert.True(packet.Body is null || packet.GetBodyLength() <= length - 22);
            }
        }

        // Every read allocates at most the packet it was promised, which the limit keeps to 1 MiB.
        Assert.True(largestAllocation < ProNetTool.DefaultMaxPacketLength + (64 << 10), $"{largestAllocation} bytes in one read");
        // The mutations keep enough packets whole for both paths to be exercised past their checks.
        Assert.True(decodedBodies > 1000, $"{decodedBodies} bodies decoded");
        Assert.True(readPackets > 1000, $"{readPackets} packets read");
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 48)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Applies one to three edits to a copy of the seed, leaving the seed itself untouched. A cut
    /// at index 0 empties the list, which ends the loop early because there is no index left to
    /// pick.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] seed)
    {
        var bytes = new List<byte>(seed);
        for (var edits = random.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.InsertRange(at, Enumerable.Repeat((byte)random.Next(256), random.Next(1, 8)));
                    break;
                default:
                    // A hostile length word: the prefix or the body length, set to an extreme.
                    var word = random.Next(2) == 0 ? 0 : Math.Min(18, bytes.Count - 1);
                    // The value is written big-endian and clipped at the end of the list;
                    // int.MinValue becomes 80 00 00 00. Offset 18 is where the body length sits in
                    // a whole packet.
                    var value = random.Next(4) switch { 0 => int.MaxValue, 1 => int.MinValue, 2 => -1, _ => random.Next() };
                    for (var i = 0; i < 4 && word + i < bytes.Count; i++)
                    {
                        bytes[word + i] = (byte)(value >> (24 - 8 * i));
                    }
                    break;
            }
        }
        return [.. bytes];
    }

    private sealed class ChoppyStream(byte[] bytes, int seed) : MemoryStream(bytes)
    {
        private readonly Random m_Random = new(seed);

        /// <summary>
        /// Returns one to eight bytes at most per call, so a reader that takes one short read for
        /// the whole packet would fail.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) =>
            base.Read(buffer, offset, Math.Min(count, m_Random.Next(1, 9)));
    }
}
