using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Loopvale.Engine.Diagnostics;

namespace VexFrame.Net;

/// <summary>Big-endian stores and loads for packet heads, and reading one framed packet off a stream or socket.</summary>
public static class ProNetTool
{
    /// <summary>
    /// The largest packet accepted from a peer unless a connection says otherwise (1 MiB). The length prefix
    /// comes from the other side, so it is checked before anything that size is allocated.
    /// </summary>
    public const int DefaultMaxPacketLength = 1 << 20;

    /// <summary>Stores <paramref name="value"/> big-endian at <paramref name="index"/>; returns the same buffer.</summary>
    public static byte[] PutIntToBuffet(int value, byte[] buf, int index)
    {
        BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(index, 4), value);
        return buf;
    }

    /// <summary>The big-endian 32-bit integer at <paramref name="index"/>.</summary>
    public static int GetIntBytBuf(byte[] buf, int index) => BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(index, 4));

    /// <summary>Stores <paramref name="value"/> big-endian at <paramref name="index"/>; returns the same buffer.</summary>
    public static byte[] PutShortToBuffet(short value, byte[] buf, int index)
    {
        BinaryPrimitives.WriteInt16BigEndian(buf.AsSpan(index, 2), value);
        return buf;
    }

    /// <summary>The big-endian 16-bit integer at <paramref name="index"/>.</summary>
    public static short GetShortBytBuf(byte[] buf, int index) => BinaryPrimitives.ReadInt16BigEndian(buf.AsSpan(index, 2));

    /// <summary>Every byte in decimal followed by a comma: "0,0,0,18,".</summary>
    public static string PrintByteArray(byte[] buf)
    {
        var text = new StringBuilder(buf.Length * 4);
        foreach (var b in buf)
        {
            text.Append(b).Append(',');
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the rest of a packet whose 4-byte length prefix has been read, from <paramref name="stream"/>
    /// if given, else from <paramref name="socket"/>, and decodes it. Null without a prefix or a source, and
    /// (with an error line) when the length is outside 18..<paramref name="maxPacketLength"/> or the source
    /// ends before the packet does.
    /// </summary>
    public static NetPacket? ReadPacket(byte[]? prefix, Stream? stream, Socket? socket,
        int maxPacketLength = DefaultMaxPacketLength)
    {
        var error = TryReadPacket(prefix, stream, socket, maxPacketLength, out var packet);
        if (error is not null)
        {
            Log.Error(error);
        }
        return packet;
    }

    /// <summary>
    /// The work of <see cref="ReadPacket"/> without logging: returns the reason
    /// the packet could not be read, or null. Never throws for what the source delivers.
    /// </summary>
    public static string? TryReadPacket(byte[]? prefix, Stream? stream, Socket? socket, int maxPacketLength,
        out NetPacket? packet)
    {
        packet = null;
        if (prefix is null || prefix.Length < 4 || (stream is null && socket is null))
        {
            return null;
        }
        var length = GetIntBytBuf(prefix, 0);
        if (length < NetPacket.HeadLength || length > maxPacketLength)
        {
            return $"Packet length {length} is outside {NetPacket.HeadLength}..{maxPacketLength} bytes; the packet is not read.";
        }
        var rest = new byte[length - 4];
        var got = 0;
        try
        {
            while (got < rest.Length)
            {
                var n = stream is not null
                    ? stream.Read(rest, got, rest.Length - got)
                    : socket!.Receive(rest, got, rest.Length - got, SocketFlags.None);
                if (n <= 0)
                {
                    return $"The connection ended {rest.Length - got} bytes before the end of a {length}-byte packet.";
                }
                got += n;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return $"Reading a {length}-byte packet failed after {got + 4} bytes: {e.Message}";
        }
        packet = new NetPacket();
        packet.Decode(rest);
        return null;
    }
}
