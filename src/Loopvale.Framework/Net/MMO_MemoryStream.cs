using System.Buffers.Binary;
using System.Text;

namespace VexFrame.Net;

/// <summary>
/// A growable in-memory byte stream with typed reads and writes, all little-endian (unlike packet heads).
/// Strings are a 16-bit UTF-8 byte count followed by the bytes. Reading past the end throws
/// <see cref="EndOfStreamException"/>.
/// </summary>
public class MMO_MemoryStream : MemoryStream
{
    /// <summary>The message of the failure for a string whose UTF-8 form has 65536 bytes or more.</summary>
    public const string StringTooLongMessage = "字符串超出范围";

    /// <summary>An empty stream that grows as it is written.</summary>
    public MMO_MemoryStream()
    {
    }

    /// <summary>A stream over a copy-free view of <paramref name="buffer"/>, for reading.</summary>
    public MMO_MemoryStream(byte[] buffer)
        : base(buffer)
    {
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public void WriteShort(short value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, value);
        Write(b);
    }

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public void WriteUShort(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        Write(b);
    }

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public void WriteInt(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        Write(b);
    }

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public void WriteUInt(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        Write(b);
    }

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public void WriteLong(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        Write(b);
    }

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public void WriteULong(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        Write(b);
    }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public void WriteFloat(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        Write(b);
    }

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public void WriteDouble(double value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        Write(b);
    }

    /// <summary>True exactly when the next byte is 1.</summary>
    public bool ReadBool() => Take(1)[0] == 1;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Reads a byte count and that many UTF-8 bytes.</summary>
    public string ReadUTF8String()
    {
        var count = ReadUShort();
        return Encoding.UTF8.GetString(Take(count));
    }

    /// <summary>
    /// Writes the UTF-8 byte count as an unsigned 16-bit integer, then the bytes. A text of 65536 bytes or
    /// more fails with <see cref="StringTooLongMessage"/> and writes nothing.
    /// </summary>
    public void WriteUTF8String(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str);
        if (bytes.Length >= 65536)
        {
            throw new InvalidOperationException(StringTooLongMessage);
        }
        WriteUShort((ushort)bytes.Length);
        Write(bytes);
    }

    private byte[] Take(int count)
    {
        var bytes = new byte[count];
        var got = 0;
        while (got < count)
        {
            var n = Read(bytes, got, count - got);
            if (n == 0)
            {
                throw new EndOfStreamException($"Wanted {count} bytes, {got} were left.");
            }
            got += n;
        }
        return bytes;
    }
}
