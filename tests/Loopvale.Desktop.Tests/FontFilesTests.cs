/*
 * Checks how FontFiles cuts one font out of a TrueType collection, in memory and from disk, and
 * how it finds a font file through fontconfig. Collection builds a tiny one-font collection byte
 * by byte, and the damage tests then overwrite a single offset in it. The tests that read from
 * disk write a uniquely named temporary file and delete it in a finally block. The matching tests
 * ask the fontconfig of the machine they run on, so they depend on what is installed there.
 */
using System.Buffers.Binary;
using System.Text;
using Loopvale.Desktop.Rendering;

namespace Loopvale.Desktop.Tests;

public class FontFilesTests
{
    [Fact]
    public void First_font_of_a_collection_becomes_a_stand_alone_font()
    {
        var head = Encoding.ASCII.GetBytes("HEAD!");
        var name = Encoding.ASCII.GetBytes("NAMEDATA");
        // The data lies in the opposite order to the directory: "name" at 120, "head" at 200. The
        // cut must therefore follow each record's offset and not assume that tables lie in
        // directory order.
        var ttc = Collection((Tag: "head", Data: head, At: 200), (Tag: "name", Data: name, At: 120));

        var font = FontFiles.ExtractFirstFont(ttc)!;

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        // Table records start after the 12-byte header and take 16 bytes each, so they sit at 12
        // and 28. Within a record the tag is at 0, the offset at 8 and the length at 12; the
        // checksum at 4 is not checked.
        var tables = Enumerable.Range(0, 2).Select(i => 12 + 16 * i).Select(r => (
            Tag: Encoding.ASCII.GetString(font, r, 4),
            Offset: (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 8)),
            Length: (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 12)))).ToArray();
        Assert.Equal(new[] { "head", "name" }, tables.Select(t => t.Tag));
        Assert.Equal(head, font.AsSpan(tables[0].Offset, tables[0].Length).ToArray());
        Assert.Equal(name, font.AsSpan(tables[1].Offset, tables[1].Length).ToArray());
        // "HEAD!" is 5 bytes long, so a table placed straight after it would be misaligned; the
        // cut has to pad between tables while the recorded length stays 5.
        Assert.All(tables, t => Assert.Equal(0, t.Offset % 4));
        // The header and two records end at byte 44, and table data may not overlap them.
        Assert.True(tables[0].Offset >= 12 + 16 * 2);
    }

    [Fact]
    public void Damaged_collection_gives_no_font_and_a_plain_font_file_is_read_as_it_is()
    {
        var ttc = Collection((Tag: "head", Data: new byte[8], At: 100));
        // 16 is the start of the font, 12 its header and 8 the offset field of its first record.
        // The table then claims to start at 50,000 in an array of 108 bytes.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(16 + 12 + 8), 50_000);
        Assert.Null(FontFiles.ExtractFirstFont(ttc));

        var path = Path.Combine(Path.GetTempPath(), $"loopvale-font-{Guid.NewGuid():N}.ttf");
        // Starts with the TrueType version rather than the "ttcf" tag, so it must come back byte
        // for byte, although its 13 bytes hold no tables.
        var plain = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9 };
        File.WriteAllBytes(path, plain);
        try
        {
            Assert.Equal(plain, FontFiles.ReadSingleFont(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_collection_on_disk_is_read_font_by_font_as_the_whole_file_would_be_cut()
    {
        var ttc = Collection((Tag: "head", Data: Encoding.ASCII.GetBytes("HEAD!"), At: 200), (Tag: "name", Data: Encoding.ASCII.GetBytes("NAMEDATA"), At: 120));
        var path = Path.Combine(Path.GetTempPath(), $"loopvale-font-{Guid.NewGuid():N}.ttc");
        File.WriteAllBytes(path, ttc);
        try
        {
            Assert.Equal(FontFiles.ExtractFirstFont(ttc), FontFiles.ReadSingleFont(path));
            // The collection holds one font, at index 0, so index 1 gives null and not an
            // exception.
            Assert.Null(FontFiles.ReadSingleFont(path, 1));
            // A table that points past the end of the file gives no font.
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(16 + 12 + 8), 50_000);
            File.WriteAllBytes(path, ttc);
            Assert.Null(FontFiles.ReadSingleFont(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void What_is_asked_early_is_what_a_later_ask_gets()
    {
        // fontconfig's answer for a family, asked early, is the one asked directly.
        var direct = FontFiles.Match("DejaVu Sans", "en");
        // Needs a fontconfig that answers for this family; without one the test stops here.
        Assert.NotNull(direct);
        FontFiles.AskEarly([("DejaVu Sans", "en")]);
        Assert.Equal(direct, FontFiles.Match("DejaVu Sans", "en"));
        Assert.NotNull(FontFiles.ReadSingleFont(direct.Value.File, direct.Value.Index));
    }

    [Theory]
    [InlineData("Noto Sans CJK SC:lang=zh-cn")]
    [InlineData("Noto Sans CJK TC:lang=zh-tw")]
    [InlineData("Noto Sans CJK JP:lang=ja")]
    [InlineData("Loma:lang=th")]
    [InlineData("Noto Sans:lang=ru")]
    [InlineData("DejaVu Sans")]
    [InlineData("No Such Family At All")]
    public void Fontconfig_in_this_process_answers_as_the_fc_match_command_does(string pattern)
    {
        var command = FontFiles.AskCommand(pattern);
        Assert.NotNull(command);
        var inProcess = Fontconfig.Match(pattern);
        Assert.NotNull(inProcess);
        // The command's index arrives as text, so the in-process number is formatted with the
        // invariant culture before the two are compared. The unknown family must get an answer as
        // well, since both sides are asserted not null.
        Assert.Equal((command.Value.Family, command.Value.File, command.Value.Extra), (inProcess.Value.Family, inProcess.Value.File, inProcess.Value.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    // A one-font collection: the ttc header, the font's table directory at 16, each table's data at its offset.
    private static byte[] Collection(params (string Tag, byte[] Data, int At)[] tables)
    {
        // Sized by the table that ends last, not the one listed last: 200 + 5 gives 205 bytes for
        // the two-table collection.
        var size = tables.Max(t => t.At + t.Data.Length);
        var bytes = new byte[size];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), 16);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(20), (ushort)tables.Length);
        for (var i = 0; i < tables.Length; i++)
        {
            // The first record is at 28 and the second at 44, so with two tables the directory
            // ends at 60. Callers must choose At values past that end, or the data overwrites the
            // records.
            var record = 16 + 12 + 16 * i;
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(bytes, record);
            // Offsets count from the start of the whole collection, not from the font at 16, so an
            // extracted font needs them rewritten.
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(record + 8), (uint)tables[i].At);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(record + 12), (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(bytes, tables[i].At);
        }
        return bytes;
    }
}
