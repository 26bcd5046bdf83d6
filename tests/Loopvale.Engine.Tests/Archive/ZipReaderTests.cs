/*
 * Writes small zip archives in memory with SharpZipLib and reads them back with ZipReader. MakeZip
 * builds an archive from names and contents, MakeLevelPack is the usual one with a folder, a small
 * file and a large file, and ReadAll walks it to the end the way the reader expects: NextEntry
 * first, then the content of that entry. Further tests damage the bytes, use a wrong password or
 * put in a bad name, and expect a ZipReadException. ForwardOnlyStream stands in for an input
 * without length or seeking.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Loopvale.Engine.Archive;

namespace Loopvale.Engine.Tests.Archive;

public class ZipReaderTests
{
    private static readonly byte[] s_Small = Encoding.UTF8.GetBytes("level one\n");
    private static readonly byte[] s_Large = MakeLargeContent();

    /// <summary>200 KB that does not compress, so the archive is larger than every buffer the reader keeps.</summary>
    private static byte[] MakeLargeContent()
    {
        var data = new byte[200_000];
        // The fixed seed gives the same content in each run, so a failure can be repeated.
        new Random(42).NextBytes(data);
        return data;
    }

    /// <summary>
    /// A null content makes an entry without data, used for folders, whose names end in a slash. A
    /// null password leaves the archive unencrypted, and no entries at all still gives a valid,
    /// empty archive.
    /// </summary>
    private static byte[] MakeZip(string? password, params (string Name, byte[]? Content)[] entries)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            // Password without AESKeySize means ZipCrypto, the only encryption ZipInputStream can read.
            zip.Password = password;
            foreach (var (name, content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                if (content != null)
                {
                    zip.Write(content);
                }
                zip.CloseEntry();
            }
        }
        // Taken only after the zip stream is disposed, because that is when the list of entries
        // and the end record are written.
        return buffer.ToArray();
    }

    private static byte[] MakeLevelPack(string? password = null) =>
        MakeZip(password, ("levels/", null), ("levels/one.txt", s_Small), ("levels/big.bin", s_Large));

    /// <summary>
    /// Reads the current entry to its end by either of the reader's two ways, so a test can cover
    /// both. NextEntry must have returned a file before this is called.
    /// </summary>
    private static byte[] ReadToEnd(ZipReader reader, bool viaStream)
    {
        var content = new MemoryStream();
        if (viaStream)
        {
            using var entry = reader.OpenEntry();
            entry.CopyTo(content);
        }
        else
        {
            var buffer = new byte[1000];
            int read;
            // One read may return less than was asked for, so only 0 means the end. The small
            // buffer makes the large entry take at least 200 reads.
            while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                content.Write(buffer, 0, read);
            }
        }
        return content.ToArray();
    }

    /// <summary>Reads every entry and its content, as a loader would.</summary>
    private static List<(ZipEntryInfo Entry, byte[] Content)> ReadAll(ZipReader reader)
    {
        var result = new List<(ZipEntryInfo, byte[])>();
        // The walk goes on until NextEntry returns null, which matters for damaged archives: some
        // damage shows only once the last entry is behind.
        while (reader.NextEntry() is { } entry)
        {
            result.Add((entry, ReadToEnd(reader, viaStream: false)));
        }
        return result;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reads_folder_and_files_in_order_and_progress_reaches_the_input_length(bool seekable)
    {
        var archive = MakeLevelPack();
        // The same archive comes once with a known length and once in short pieces without one;
        // the entries and the progress must not differ.
        Stream input = seekable ? new MemoryStream(archive) : new ForwardOnlyStream(archive);
        using var reader = new ZipReader(input);
        var progress = new List<long> { reader.BytesConsumed };

        var folder = reader.NextEntry();
        progress.Add(reader.BytesConsumed);
        var small = reader.NextEntry();
        var smallContent = ReadToEnd(reader, viaStream: true);
        progress.Add(reader.BytesConsumed);
        var large = reader.NextEntry();
        var largeContent = ReadToEnd(reader, viaStream: false);
        progress.Add(reader.BytesConsumed);
        var end = reader.NextEntry();
        progress.Add(reader.BytesConsumed);

        Assert.Equal(new ZipEntryInfo("levels/", true, 0, false), folder);
        Assert.Equal(new ZipEntryInfo("levels/one.txt", false, s_Small.Length, false), small);
        Assert.Equal(new ZipEntryInfo("levels/big.bin", false, s_Large.Length, false), large);
        Assert.Null(end);
        // Asking again after the end gives null again, not an error.
        Assert.Null(reader.NextEntry());
        Assert.Equal(s_Small, smallContent);
        Assert.Equal(s_Large, largeContent);

        Assert.Equal(0, progress[0]);
        // Equal to its own sorted copy, so progress never goes back.
        Assert.Equal(progress.Order(), progress);
        Assert.True(progress[2] < archive.Length, "progress should be partial before the large entry is read");
        // The records after the last entry count too, so a progress bar driven by this reaches its
        // full length.
        Assert.Equal(archive.Length, reader.BytesConsumed);
        Assert.Equal(seekable ? archive.Length : null, reader.TotalBytes);
    }

    [Fact]
    public void Skipping_content_still_moves_to_the_next_entry()
    {
        using var reader = new ZipReader(new MemoryStream(MakeLevelPack()));

        var names = new List<string>();
        // No content is read here, so NextEntry itself has to get past the data of the entry
        // before it, including the 200 KB one.
        while (reader.NextEntry() is { } entry)
        {
            names.Add(entry.Name);
        }

        Assert.Equal(["levels/", "levels/one.txt", "levels/big.bin"], names);
    }

    [Fact]
    public void Archive_without_entries_is_valid()
    {
        using var reader = new ZipReader(new MemoryStream(MakeZip(null)));

        Assert.Null(reader.NextEntry());
        // Even without entries the end record has to be consumed, or progress would stay short of
        // the total.
        Assert.Equal(reader.TotalBytes, reader.BytesConsumed);
    }

    [Fact]
    public void Password_archive_reads_with_the_right_password()
    {
        using var reader = new ZipReader(new MemoryStream(MakeLevelPack("s3cret")), "s3cret");

        var entries = ReadAll(reader);

        Assert.Equal(3, entries.Count);
        Assert.True(entries[1].Entry.IsEncrypted);
        Assert.Equal(s_Small, entries[1].Content);
        Assert.Equal(s_Large, entries[2].Content);
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData(null)]
    public void Password_archive_with_wrong_or_no_password_raises_ZipReadException(string? password)
    {
        using var reader = new ZipReader(new MemoryStream(MakeLevelPack("s3cret")), password);

        // The password check in ZipCrypto is short, so a wrong password can slip through it and be
        // noticed only in the data. Reading all the content makes the failure certain to be looked
        // for there as well.
        Assert.Throws<ZipReadException>(() => ReadAll(reader));
        // The reader stays failed instead of carrying on in an unknown state.
        Assert.Throws<ZipReadException>(() => reader.NextEntry());
    }

    /// <summary>
    /// The large entry fills nearly the whole archive, so positions at half and three quarters fall
    /// inside its data. A cut of 10 bytes leaves the entries whole and only breaks the 22-byte end
    /// record, which shows after the last entry has been read.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "empty input", _ => [] },
        { "not a zip", _ => Encoding.UTF8.GetBytes(new string('x', 500)) },
        // The library skips to the next header it recognises, so this is only caught by the entry count.
        { "header signature flipped", a => Flip(a, 0) },
        { "first entry header damaged", a => Flip(a, 40) },
        { "compressed data flipped", a => Flip(a, a.Length / 2) },
        { "compressed data flipped late", a => Flip(a, a.Length * 3 / 4) },
        { "cut inside the header", a => a[..10] },
        { "cut inside the data", a => a[..(a.Length / 2)] },
        { "cut inside the end record", a => a[..^10] },
    };

    private static byte[] Flip(byte[] archive, int position)
    {
        var copy = (byte[])archive.Clone();
        // Flips four bits of the byte, so the result differs from the old value whatever that was.
        copy[position] ^= 0x55;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Corrupted_archive_raises_ZipReadException(string what, Func<byte[], byte[]> corrupt)
    {
        // Made outside the recorded call, so the constructor must accept damaged and even empty
        // input; the failure has to come from reading.
        using var reader = new ZipReader(new MemoryStream(corrupt(MakeLevelPack())));

        // Catches any exception, so that one of the wrong type is reported together with the name
        // of the case.
        var ex = Record.Exception(() => ReadAll(reader));

        Assert.NotNull(ex);
        Assert.True(ex is ZipReadException, $"{what}: expected ZipReadException, got {ex.GetType().Name}: {ex.Message}");
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("levels/../../outside.txt")]
    [InlineData("C:/Windows/outside.txt")]
    public void Entry_names_escaping_the_archive_folder_are_rejected(string name)
    {
        // The good entry comes first to show that the archive itself is readable and that only the
        // entry with the bad name is refused. The second name goes down one folder and up two,
        // which ends above the starting folder.
        using var reader = new ZipReader(new MemoryStream(MakeZip(null, ("ok.txt", s_Small), (name, s_Small))));

        Assert.Equal("ok.txt", reader.NextEntry()?.Name);
        var ex = Assert.Throws<ZipReadException>(() => reader.NextEntry());
        Assert.Contains("outside", ex.Message);
    }

    [Fact]
    public void Entry_stream_stops_working_after_moving_on()
    {
        using var reader = new ZipReader(new MemoryStream(MakeLevelPack()));
        // No entry is current before the first NextEntry, so there is nothing to read.
        Assert.Throws<InvalidOperationException>(() => reader.Read(new byte[1], 0, 1));

        // The first call gives the folder and the second the small file, whose stream is opened.
        // After the third call that stream must throw, or it would hand out bytes of the large
        // entry under the small one's name.
        reader.NextEntry();
        reader.NextEntry();
        using var stale = reader.OpenEntry();
        reader.NextEntry();

        Assert.Throws<InvalidOperationException>(() => stale.ReadByte());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dispose_closes_the_input_unless_asked_to_leave_it_open(bool leaveOpen)
    {
        var input = new MemoryStream(MakeLevelPack());

        using (var reader = new ZipReader(input, leaveOpen: leaveOpen))
        {
            ReadAll(reader);
        }

        // A disposed MemoryStream reports CanRead as false. Reading to the end first also shows
        // that reaching it does not close the input.
        Assert.Equal(leaveOpen, input.CanRead);
    }

    /// <summary>A network-like input: no seeking, no length, and short reads.</summary>
    private sealed class ForwardOnlyStream(byte[] data) : Stream
    {
        /// <summary>
        /// Kept apart from Position, which throws here like Length and Seek, so a reader that
        /// relies on them fails the test.
        /// </summary>
        private int m_Position;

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
            // Gives at most 777 bytes however many are asked for, and 0 once the data is used up,
            // which is how a stream reports its end.
            var n = Math.Min(Math.Min(count, 777), data.Length - m_Position);
            Array.Copy(data, m_Position, buffer, offset, n);
            m_Position += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
