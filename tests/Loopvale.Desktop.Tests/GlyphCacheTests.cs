/*
 * Checks the file that keeps a rasterised glyph atlas for later use: its bytes, the refusal of
 * damaged ones, and the reuse or growth of a cached atlas. The format tests share one small atlas
 * and key; they encode them, spoil the bytes with a function from the damage table, and expect
 * null with an exact reason. The build test works with a real font and a file on disk, and each of
 * its runs depends on what the run before left there. A log sink collects the warnings meanwhile.
 */
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Desktop.Tests;

public class GlyphCacheTests
{
    /// <summary>
    /// The offsets below count one byte per character, so the key must stay ASCII. Its 34
    /// characters put the sizes at 50, the glyphs at 62 and the pixels at 126.
    /// </summary>
    private const string Key = "format 1; game test; font a.ttf #0";

    /// <summary>
    /// The pixels all differ, so a lost or shifted byte shows. The glyphs are in codepoint order
    /// and inside the 4 x 3 area, since Decode refuses anything else.
    /// </summary>
    private static readonly GlyphAtlas s_Atlas = new(4, 3, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12],
        [new GlyphBox('A', 0, 0, 2, 3, -1, 5, 9), new GlyphBox('B', 2, 0, 2, 2, 0, 4, 8)]);

    // Where each part of the file above starts: magic 0, format 8, key length 12, key 16, sizes after it.
    private static readonly int s_Sizes = 16 + Key.Length;
    private static readonly int s_Glyphs = s_Sizes + 12;
    /// <summary>
    /// The 2 is the number of glyphs in s_Atlas, at 32 bytes each. Static fields are set in the
    /// order they are written, so the three offsets must keep theirs.
    /// </summary>
    private static readonly int s_Pixels = s_Glyphs + 2 * 32;

    /// <summary>
    /// The last two rows ignore the good bytes and encode an atlas of their own. Its checksum fits,
    /// so only the glyph checks can refuse it: the box at x 3 with width 2 ends at 5, past the
    /// atlas width of 4.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "empty", _ => [], "not a glyph cache" },
        { "another file", b => Flip(b, 0), "not a glyph cache" },
        { "another format", b => Flip(b, 8), "made by another format" },
        { "another key", b => Flip(b, 20), "made for another game version or font" },
        { "cut in the key", b => b[..20], "cut short" },
        { "cut in the glyphs", b => b[..(s_Glyphs + 10)], "cut short" },
        { "cut in the pixels", b => b[..(s_Pixels + 5)], "cut short" },
        { "cut in the checksum", b => b[..^1], "cut short" },
        { "bytes after it", b => [.. b, 0], "longer than it should be" },
        { "huge sizes", b => Put(b, s_Sizes, 1 << 20), "impossible sizes" },
        { "a glyph changed", b => Flip(b, s_Glyphs + 4), "its contents do not match their checksum" },
        { "a pixel changed", b => Flip(b, s_Pixels + 7), "its contents do not match their checksum" },
        { "a glyph outside, checksum right", _ => Encoded(new GlyphBox('A', 3, 0, 2, 3, 0, 0, 9)), "a glyph lies outside the atlas" },
        { "glyphs out of order, checksum right", _ => Encoded(new GlyphBox('B', 0, 0, 1, 1, 0, 0, 9), new GlyphBox('A', 1, 0, 1, 1, 0, 0, 9)), "the glyphs are out of order" },
    };

    [Fact]
    public void An_atlas_comes_back_from_its_file_as_it_was_written()
    {
        // The folder does not exist yet, so Write has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"loopvale-glyphs-{Guid.NewGuid():N}", "a.glyphs");
        GlyphCacheFile.Write(path, Key, s_Atlas);

        var read = GlyphCacheFile.Read(path, Key, out var damage)!;

        Assert.Null(damage);
        Assert.Equal((4, 3), (read.Width, read.Height));
        Assert.Equal(s_Atlas.Pixels, read.Pixels);
        Assert.Equal(s_Atlas.Glyphs, read.Glyphs);
        // A missing file gives null as well, but without a reason, which sets it apart from a
        // damaged one.
        Assert.Null(GlyphCacheFile.Read(path + ".missing", Key, out damage));
        Assert.Null(damage);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_its_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(GlyphCacheFile.Encode(Key, s_Atlas));

        Assert.Null(GlyphCacheFile.Decode(bytes, Key, out var found));
        Assert.True(found == reason, $"{what}: {found}");
    }

    [Fact]
    public void A_damaged_cache_gives_one_warning_is_built_again_and_grows_with_new_characters()
    {
        // The window tests' machines have DejaVu at least (the test script installs it).
        var font = FontFiles.Find();
        Assert.NotNull(font);
        var data = FontFiles.ReadSingleFont(font)!;
        var folder = Directory.CreateTempSubdirectory("loopvale-glyphs-").FullName;
        var path = Path.Combine(folder, "face.glyphs");
        var warnings = new List<string>();
        var sink = new Sink(warnings);
        Log.AddSink(sink);
        try
        {
            // There is no file yet, so this run rasterises and writes one, without a warning.
            var first = GlyphBuild.Run(data, ['A', 'l'], 64, path, Key);
            Assert.False(first.FromCache);
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

            var rebuilt = GlyphBuild.Run(data, ['A', 'l'], 64, path, Key);
            // The file now holds A and l, so asking for l alone is answered from it.
            var again = GlyphBuild.Run(data, ['l'], 64, path, Key);
            // x is not in the file, so the atlas is built again with the old characters and the
            // new one together.
            var grown = GlyphBuild.Run(data, ['l', 'x'], 64, path, Key);

            Assert.Equal([$"Glyph cache {path} is damaged (cut short); building it again."], warnings);
            Assert.False(rebuilt.FromCache);
            Assert.True(again.FromCache);
            Assert.Equal(rebuilt.Atlas.Pixels, again.Atlas.Pixels);
            Assert.False(grown.FromCache);
            Assert.Equal(['A', 'l', 'x'], grown.Atlas.Glyphs.Select(g => g.Codepoint));
            Assert.True(GlyphBuild.Run(data, ['A', 'x'], 64, path, Key).FromCache);

            // An atlas in hand stands for the file: a damaged file is not read (no warning), and what the
            // atlas has is kept when it grows.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            // The known atlas already has x, so the same object comes back.
            Assert.Same(grown.Atlas, GlyphBuild.Run(data, ['x'], 64, path, Key, grown.Atlas).Atlas);
            var fromKnown = GlyphBuild.Run(data, ['y'], 64, path, Key, grown.Atlas);
            Assert.False(fromKnown.FromCache);
            Assert.Equal(['A', 'l', 'x', 'y'], fromKnown.Atlas.Glyphs.Select(g => g.Codepoint));
            Assert.Single(warnings);
            // This run gets no known atlas, so equal pixels show that the grown atlas has replaced
            // the damaged file.
            Assert.Equal(fromKnown.Atlas.Pixels, GlyphBuild.Run(data, ['y'], 64, path, Key).Atlas.Pixels);
        }
        finally
        {
            Log.RemoveSink(sink);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Put(byte[] bytes, int at, int value)
    {
        var copy = bytes.ToArray();
        BitConverter.TryWriteBytes(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] Encoded(params GlyphBox[] glyphs) => GlyphCacheFile.Encode(Key, new GlyphAtlas(4, 3, new byte[12], glyphs));

    private sealed class Sink(List<string> warnings) : ILogSink
    {
        public void Write(LogEntry entry)
        {
            // The log is shared by the whole process, so messages about other things are left out
            // of the count.
            if (entry.Level == LogLevel.Warning && entry.Message.StartsWith("Glyph cache", StringComparison.Ordinal))
            {
                lock (warnings)
                {
                    warnings.Add(entry.Message);
                }
            }
        }
    }
}
