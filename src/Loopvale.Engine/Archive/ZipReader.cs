using ICSharpCode.SharpZipLib.Zip;

namespace Loopvale.Engine.Archive;

/// <summary>One entry of a ZIP archive.</summary>
/// <param name="Name">Path inside the archive, with '/' separators. Never absolute and never containing "..".</param>
/// <param name="IsDirectory">True for a folder entry, which has no content.</param>
/// <param name="Size">Uncompressed size, or null when the archive only records it after the data.</param>
/// <param name="IsEncrypted">True if the entry needs the password.</param>
public sealed record ZipEntryInfo(string Name, bool IsDirectory, long? Size, bool IsEncrypted);

/// <summary>
/// Reads a ZIP archive front to back, one entry at a time, so a loader can report progress from
/// <see cref="BytesConsumed"/> out of <see cref="TotalBytes"/> while it goes. Only ZipCrypto
/// ("traditional") encryption can be read this way; AES entries fail with <see cref="ZipReadException"/>.
/// Every failure of the archive or the input surfaces as <see cref="ZipReadException"/>; after one,
/// the reader stays failed. Reaching the end also checks the entry count in the archive's end record,
/// so a damaged header cannot make entries vanish silently.
/// </summary>
public sealed class ZipReader : IDisposable
{
    private readonly CountingStream m_Input;
    private readonly ZipInputStream m_Zip;
    private ZipEntryInfo? m_Current;
    private int m_EntryVersion;
    private bool m_Finished;
    private int m_EntryCount;
    private bool m_Disposed;
    private ZipReadException? m_Failure;

    /// <summary>Starts reading the archive at the current position of <paramref name="input"/>.</summary>
    /// <param name="input">The archive; read forward only, never seeked.</param>
    /// <param name="password">Password for encrypted entries, or null.</param>
    /// <param name="leaveOpen">True to leave <paramref name="input"/> open when the reader is disposed.</param>
    public ZipReader(Stream input, string? password = null, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!input.CanRead)
        {
            throw new ArgumentException("The archive stream cannot be read.", nameof(input));
        }
        TotalBytes = input.CanSeek ? input.Length - input.Position : null;
        m_Input = new CountingStream(input, leaveOpen);
        // The library closes its stream when it reaches the central directory; ownership stays here instead.
        m_Zip = new ZipInputStream(m_Input) { IsStreamOwner = false, Password = password };
    }

    /// <summary>Bytes read from the input so far. Reaches <see cref="TotalBytes"/> once <see cref="NextEntry"/> has returned null.</summary>
    public long BytesConsumed => m_Input.Count;

    /// <summary>Size of the archive from where reading started, or null if the input cannot tell its length.</summary>
    public long? TotalBytes { get; }

    /// <summary>The entry <see cref="Read"/> reads from, or null before the first and after the last.</summary>
    public ZipEntryInfo? Current => m_Current;

    /// <summary>Moves to the next entry, skipping what is left of the current one. Null at the end of the archive.</summary>
    /// <exception cref="ZipReadException">The archive is damaged or an entry name is unsafe.</exception>
    public ZipEntryInfo? NextEntry()
    {
        ThrowIfUnusable();
        if (m_Finished)
        {
            return null;
        }
        m_EntryVersion++;
        m_Current = null;

        var entry = Guard(m_Zip.GetNextEntry, "reading the next entry");
        if (entry == null)
        {
            m_Finished = true;
            // The central directory is still unread; take it too so progress ends at 100%.
            Guard(DrainInput, "reading the end of the archive");
            CheckEntryCount();
            return null;
        }

        var name = entry.Name.Replace('\\', '/');
        if (!IsSafeName(name))
        {
            throw Fail(new ZipReadException($"The archive holds an entry named \"{entry.Name}\", which points outside its folder."));
        }
        m_EntryCount++;
        m_Current = new ZipEntryInfo(name, entry.IsDirectory, entry.Size >= 0 ? entry.Size : null, entry.IsCrypted);
        return m_Current;
    }

    /// <summary>Reads content of the current entry. Returns 0 at its end.</summary>
    /// <exception cref="ZipReadException">The data is damaged (including a CRC mismatch at the end) or the password is wrong.</exception>
    public int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - offset);
        ThrowIfUnusable();
        if (m_Current == null)
        {
            throw new InvalidOperationException("There is no current entry; call NextEntry first.");
        }
        if (count == 0 || m_Current.IsDirectory)
        {
            return 0;
        }
        return Guard(() => m_Zip.Read(buffer, offset, count), $"reading \"{m_Current.Name}\"");
    }

    /// <summary>
    /// A read-only stream over the current entry's content. It throws <see cref="ZipReadException"/> like
    /// <see cref="Read"/> and stops working once <see cref="NextEntry"/> is called. Disposing it does nothing to the reader.
    /// </summary>
    public Stream OpenEntry()
    {
        ThrowIfUnusable();
        if (m_Current == null)
        {
            throw new InvalidOperationException("There is no current entry; call NextEntry first.");
        }
        return new EntryStream(this, m_EntryVersion);
    }

    /// <summary>Closes the reader, and the input unless it was opened with leaveOpen.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        try
        {
            m_Zip.Dispose();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Closing a damaged archive can throw again; the caller has already seen the real error.
        }
        m_Input.Dispose();
    }

    /// <summary>Rejects names that would land outside the extraction folder (zip slip).</summary>
    private static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || (name.Length >= 2 && name[1] == ':') || name.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }
        return true;
    }

    private void DrainInput()
    {
        var scratch = new byte[16 * 1024];
        while (m_Input.Read(scratch, 0, scratch.Length) > 0)
        {
        }
    }

    /// <summary>
    /// The library scans forward past a damaged local header to the next one it recognises, silently
    /// dropping entries. The end record at the back of the archive says how many there are, so compare.
    /// </summary>
    private void CheckEntryCount()
    {
        const int EndRecordSize = 22;
        var tail = m_Input.Tail();
        var recordStart = -1;
        for (var i = tail.Length - EndRecordSize; i >= 0; i--)
        {
            if (tail[i] == 0x50 && tail[i + 1] == 0x4b && tail[i + 2] == 0x05 && tail[i + 3] == 0x06
                && i + EndRecordSize + (tail[i + 20] | (tail[i + 21] << 8)) == tail.Length)
            {
                recordStart = i;
                break;
            }
        }
        if (recordStart < 0)
        {
            throw Fail(new ZipReadException("The archive has no end record; it is truncated or damaged."));
        }

        var listed = tail[recordStart + 10] | (tail[recordStart + 11] << 8);
        // 0xFFFF means the real count is in a ZIP64 record; such archives are not worth a second parser here.
        if (listed != 0xFFFF && listed != m_EntryCount)
        {
            throw Fail(new ZipReadException($"The archive lists {listed} entries but only {m_EntryCount} could be read; it is damaged."));
        }
    }

    private void ThrowIfUnusable()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Failure != null)
        {
            throw new ZipReadException("The archive failed earlier: " + m_Failure.Message, m_Failure);
        }
    }

    private void Guard(Action action, string what) => Guard(() =>
    {
        action();
        return 0;
    }, what);

    private T Guard<T>(Func<T> action, string what)
    {
        try
        {
            return action();
        }
        catch (ZipReadException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The library reports damage through many types (its own, EndOfStream, IndexOutOfRange on
            // garbage Huffman tables...), so everything it throws means "this archive cannot be read".
            var message = ex is ZipException && ex.Message.Contains("password", StringComparison.OrdinalIgnoreCase)
                ? $"Wrong or missing password while {what}: {ex.Message}"
                : $"The archive is damaged or unsupported ({what}): {ex.Message}";
            throw Fail(new ZipReadException(message, ex));
        }
    }

    private ZipReadException Fail(ZipReadException exception)
    {
        m_Failure = exception;
        m_Current = null;
        return exception;
    }

    /// <summary>
    /// Counts bytes as the library pulls them, which works for inputs that cannot seek, and keeps the
    /// last bytes seen so the end record can be checked once the library is done.
    /// </summary>
    private sealed class CountingStream(Stream inner, bool leaveOpen) : Stream
    {
        // The end record is 22 bytes plus a comment of up to 65535.
        private const int TailCapacity = 22 + ushort.MaxValue;

        private readonly byte[] m_Tail = new byte[TailCapacity];
        private int m_TailEnd;
        private bool m_TailWrapped;
        private long m_Count;

        public Stream Inner { get; } = inner;

        public long Count => Interlocked.Read(ref m_Count);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => Count;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var read = Inner.Read(buffer);
            Remember(buffer[..read]);
            Interlocked.Add(ref m_Count, read);
            return read;
        }

        /// <summary>The last bytes read, oldest first.</summary>
        public byte[] Tail()
        {
            if (!m_TailWrapped)
            {
                return m_Tail[..m_TailEnd];
            }
            return [.. m_Tail.AsSpan(m_TailEnd), .. m_Tail.AsSpan(0, m_TailEnd)];
        }

        private void Remember(ReadOnlySpan<byte> data)
        {
            if (data.Length >= TailCapacity)
            {
                data[^TailCapacity..].CopyTo(m_Tail);
                m_TailEnd = 0;
                m_TailWrapped = true;
                return;
            }
            var first = Math.Min(data.Length, TailCapacity - m_TailEnd);
            data[..first].CopyTo(m_Tail.AsSpan(m_TailEnd));
            data[first..].CopyTo(m_Tail);
            if (m_TailEnd + data.Length >= TailCapacity)
            {
                m_TailWrapped = true;
            }
            m_TailEnd = (m_TailEnd + data.Length) % TailCapacity;
        }

        public override void Flush()
        {
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !leaveOpen)
            {
                Inner.Dispose();
            }
            base.Dispose(disposing);
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private sealed class EntryStream(ZipReader owner, int version) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (owner.m_EntryVersion != version)
            {
                throw new InvalidOperationException("The reader has moved past this entry.");
            }
            return owner.Read(buffer, offset, count);
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
