using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    public short ReadShort() => ReadLittleEndian<short>();

    public void WriteShort(short value) => WriteLittleEndian(value);

    public ushort ReadUShort() => ReadLittleEndian<ushort>();

    public void WriteUShort(ushort value) => WriteLittleEndian(value);

    public int ReadInt() => ReadLittleEndian<int>();

    public void WriteInt(int value) => WriteLittleEndian(value);

    public uint ReadUInt() => ReadLittleEndian<uint>();

    public void WriteUInt(uint value) => WriteLittleEndian(value);

    public long ReadLong() => ReadLittleEndian<long>();

    public void WriteLong(long value) => WriteLittleEndian(value);

    public ulong ReadULong() => ReadLittleEndian<ulong>();

    public void WriteULong(ulong value) => WriteLittleEndian(value);

    public float ReadFloat() => ReadLittleEndian<float>();

    public void WriteFloat(float value) => WriteLittleEndian(value);

    public double ReadDouble() => ReadLittleEndian<double>();

    public void WriteDouble(double value) => WriteLittleEndian(value);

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

    private T ReadLittleEndian<T>()
        where T : unmanaged
    {
        Span<byte> b = stackalloc byte[Unsafe.SizeOf<T>()];
        Fill(b);
        if (!BitConverter.IsLittleEndian)
        {
            b.Reverse();
        }
        return MemoryMarshal.Read<T>(b);
    }

    private void WriteLittleEndian<T>(T value)
        where T : unmanaged
    {
        Span<byte> b = stackalloc byte[Unsafe.SizeOf<T>()];
        MemoryMarshal.Write(b, in value);
        if (!BitConverter.IsLittleEndian)
        {
            b.Reverse();
        }
        Write(b);
    }

    private byte[] Take(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    private void Fill(Span<byte> bytes)
    {
        var got = 0;
        while (got < bytes.Length)
        {
            var n = Read(bytes[got..]);
            if (n == 0)
            {
                throw new EndOfStreamException($"Wanted {bytes.Length} bytes, {got} were left.");
            }
            got += n;
        }
    }
}
