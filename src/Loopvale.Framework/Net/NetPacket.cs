using Loopvale.Engine.Diagnostics;

namespace VexFrame.Net;

/// <summary>
/// One message on a game-server connection: a big-endian head (length, reserved word, key, opcode,
/// param, result) and an optional body. The length counts its own four bytes; the body length word is
/// there exactly when the packet has a body, also an empty one.
/// </summary>
public sealed class NetPacket
{
    /// <summary>The smallest decodable packet once its length prefix has been read.</summary>
    public const int PACKET_HEAD_SIZE = 14;

    /// <summary>Bytes before the body length word: prefix, reserved word, key, opcode, param, result.</summary>
    public const int HeadLength = 18;

    /// <summary>Bytes before the body itself when there is one.</summary>
    public const int HeadWithBodyLength = 22;

    /// <summary>The line logged for a packet too short to hold its head.</summary>
    public const string BadPacketLine = "－－－－－－－－－ 错误包 －－－－－－－－－－－－";

    private int key;
    private short opcode;
    private short param;
    private short result;
    private byte[]? body;

    /// <summary>An empty packet: every head field 0, no body.</summary>
    public NetPacket()
    {
    }

    /// <summary>A packet holding only <paramref name="opcode"/>.</summary>
    public NetPacket(short opcode)
    {
        this.opcode = opcode;
    }

    /// <summary>A correlation value chosen by the sender.</summary>
    public int Key { get => key; set => key = value; }

    /// <summary>The message type.</summary>
    public short Opcode { get => opcode; set => opcode = value; }

    /// <summary>A message parameter; a reply may name the request it answers here.</summary>
    public short Param { get => param; set => param = value; }

    /// <summary>The result code; 0 is success.</summary>
    public short Result { get => result; set => result = value; }

    /// <summary>The body bytes, or null without a body.</summary>
    public byte[]? Body { get => body; set => body = value; }

    /// <summary>The body's length, 0 without a body.</summary>
    public int GetBodyLength() => body?.Length ?? 0;

    /// <summary>The packet's wire bytes; with a <paramref name="logHead"/>, also logs them in decimal.</summary>
    public byte[] Encoder(string? logHead = null)
    {
        var length = body is null ? HeadLength : HeadWithBodyLength + body.Length;
        var buf = new byte[length];
        ProNetTool.PutIntToBuffet(length, buf, 0);
        ProNetTool.PutIntToBuffet(0, buf, 4);
        ProNetTool.PutIntToBuffet(key, buf, 8);
        ProNetTool.PutShortToBuffet(opcode, buf, 12);
        ProNetTool.PutShortToBuffet(param, buf, 14);
        ProNetTool.PutShortToBuffet(result, buf, 16);
        if (body is not null)
        {
            ProNetTool.PutIntToBuffet(body.Length, buf, 18);
            body.CopyTo(buf, HeadWithBodyLength);
        }
        if (!string.IsNullOrEmpty(logHead))
        {
            Log.Info(logHead + "  " + ProNetTool.PrintByteArray(buf));
        }
        return buf;
    }

    /// <summary>
    /// Fills the packet from the bytes that follow the length prefix. Fewer than
    /// <see cref="PACKET_HEAD_SIZE"/> bytes log an error and leave the packet as it was. A body length word
    /// that is missing, negative or larger than the bytes present leaves the packet without a body.
    /// </summary>
    public void Decode(byte[]? buf, string? logHead = null)
    {
        if (buf is null || buf.Length < PACKET_HEAD_SIZE)
        {
            Log.Error(BadPacketLine);
            return;
        }
        // Bytes 0-3 are the reserved word: whatever the peer put there is ignored.
        key = ProNetTool.GetIntBytBuf(buf, 4);
        opcode = ProNetTool.GetShortBytBuf(buf, 8);
        param = ProNetTool.GetShortBytBuf(buf, 10);
        result = ProNetTool.GetShortBytBuf(buf, 12);
        body = null;
        const int bodyStart = PACKET_HEAD_SIZE + 4;
        if (buf.Length >= bodyStart)
        {
            var n = ProNetTool.GetIntBytBuf(buf, PACKET_HEAD_SIZE);
            // Compared against what is left, so a hostile length can neither overflow nor read past the buffer.
            if (n >= 0 && n <= buf.Length - bodyStart)
            {
                body = buf.AsSpan(bodyStart, n).ToArray();
            }
        }
        if (!string.IsNullOrEmpty(logHead))
        {
            Log.Info($"{logHead}  key={key} opcode={opcode} param={param} result={result}");
        }
    }

    /// <summary>Sets the body to the message's bytes; a message that fails to serialise leaves the body as it was.</summary>
    public void PutBody(NetPacketBody message)
    {
        try
        {
            body = message.ToArray();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// A new <typeparamref name="T"/> filled from the body, or null without a body or when it does not
    /// parse (logged). With a <paramref name="logHead"/>, the body bytes are logged first.
    /// </summary>
    public T? GetBody<T>(string? logHead = null)
        where T : NetPacketBody, new()
    {
        if (!string.IsNullOrEmpty(logHead))
        {
            Log.Info(logHead + "  " + ProNetTool.PrintByteArray(body ?? []));
        }
        if (body is null)
        {
            return null;
        }
        try
        {
            var message = new T();
            message.ParseFromByte(body);
            return message;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Kept for callers that trace packets; tracing goes through the log heads instead.</summary>
    public void LogPacket(string? logHead)
    {
    }
}
