namespace VexFrame.Net;

/// <summary>
/// A message that travels in a packet body. Each message class owns its byte encoding entirely; the
/// packet only carries the bytes.
/// </summary>
public abstract class NetPacketBody
{
    /// <summary>The message as bytes.</summary>
    public abstract byte[] ToArray();

    /// <summary>Fills the message from bytes made by <see cref="ToArray"/>.</summary>
    public abstract void ParseFromByte(byte[] buffer);
}
