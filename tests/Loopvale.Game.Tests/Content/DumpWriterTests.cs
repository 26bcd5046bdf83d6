/*
 * Checks the PNG and WAV encoders by reading their bytes back, then checks the art dump that
 * writes both kinds of file to disk. ReadPng walks the chunks, joins and inflates the image data
 * and strips the row filter bytes, so the tests can compare plain pixels and sizes. The WAV test
 * reads header fields at fixed offsets instead. ReadPng checks each chunk with PngWriter.Crc32
 * itself, so that function is also held to a known value. The dump test works in a uniquely named
 * temporary folder and deletes it afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Sound;
using Loopvale.Game.Content;
using Loopvale.Game.Sound;

namespace Loopvale.Game.Tests.Content;

public sealed class DumpWriterTests
{
    // A minimal reader: chunk list with checked CRCs, the header, and the unfiltered rows.
    private static (int Width, int Height, byte BitDepth, byte ColourType, List<string> Chunks, byte[] Pixels) ReadPng(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<string>();
        var idat = new MemoryStream();
        byte[] header = [];
        for (var at = 8; at < png.Length;)
        {
            // A chunk is a four-byte big-endian length, a four-byte type, the data and a four-byte
            // CRC, so the data starts 8 bytes in and the next chunk 12 + length bytes on.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the data but not the length field.
            Assert.Equal(PngWriter.Crc32(png.AsSpan(at + 4, 4 + length)), crc);
            chunks.Add(type);
            if (type == "IHDR")
            {
                header = data.ToArray();
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several IDAT chunks that form one zlib stream, so
                // they are joined before inflating.
                idat.Write(data);
            }
            at += 12 + length;
        }
        var width = BinaryPrimitives.ReadInt32BigEndian(header);
        var height = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4));
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        var stride = width * 4;
        // Each row is one filter byte and then its pixels: a 3 by 2 image has a stride of 12 and
        // inflates to 2 * 13 = 26 bytes.
        Assert.Equal(height * (stride + 1), rows.Length);
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            // Only filter 0, which leaves the bytes as they are, is accepted, because no other
            // filter is undone here.
            Assert.Equal(0, rows[y * (stride + 1)]);
            Array.Copy(rows, y * (stride + 1) + 1, pixels, y * stride, stride);
        }
        return (width, height, header[8], header[9], chunks, pixels);
    }

    [Fact]
    public void PngRoundTripsHeaderAndPixels()
    {
        byte[] pixels =
        [
            255, 0, 0, 255,   0, 255, 0, 128,   0, 0, 255, 0,
            10, 20, 30, 40,   50, 60, 70, 80,   90, 100, 110, 120,
        ];

        var png = ReadPng(PngWriter.Encode(3, 2, pixels));

        // Colour type 6 is RGBA, which at 8 bits a channel gives the four bytes a pixel that
        // ReadPng counts on.
        Assert.Equal((3, 2, (byte)8, (byte)6), (png.Width, png.Height, png.BitDepth, png.ColourType));
        Assert.Equal(["IHDR", "IDAT", "IEND"], png.Chunks);
        Assert.Equal(pixels, png.Pixels);
    }

    [Fact]
    public void PngOfASpriteShowsItsBottomRowLast()
    {
        var sprite = new Sprite("two rows", 1, 2, [1, 2, 3, 4, 5, 6, 7, 8]);

        var png = ReadPng(PngWriter.Encode(sprite));

        // A sprite's rows run from the bottom and a PNG's from the top, so the sprite's first row,
        // 1 to 4, must come out last.
        Assert.Equal(new byte[] { 5, 6, 7, 8, 1, 2, 3, 4 }, png.Pixels);
    }

    [Fact]
    public void PngRefusesSizesThatDoNotMatchThePixels()
    {
        // 2 by 2 pixels need 16 bytes, so 15 are refused. The empty array does match a width of 0,
        // so there the size itself has to be refused.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(0, 2, []));
        // The check value every PNG's closing chunk carries.
        Assert.Equal(0xAE426082u, PngWriter.Crc32("IEND"u8));
    }

    [Fact]
    public void WavHoldsMono16BitSamplesClamped()
    {
        var clip = new AudioClip("four", [0f, 0.5f, -1f, 2f], 22050);

        var wav = WavWriter.Encode(clip);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first eight bytes, which are the tag and the size field.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        short[] samples = [.. Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)))];
        // Full scale is 32767 on both sides: 0.5 gives 16383.5, rounded to 16384, -1 gives -32767,
        // and 2 is clamped to 32767 instead of wrapping round.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, samples);
    }

    [Fact]
    public void ArtDumpWritesEveryIconAndClip_AsFilesThatReadBack()
    {
        var folder = Path.Combine(Path.GetTempPath(), "loopvale-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var cap = new LogCapture();
            var files = ArtDump.Write(folder);

            Assert.Equal(IconAssets.Paths.Count + SoundAssets.Ids.Count, files.Count);
            // The slash of an icon path becomes an underscore in the file name, so Flag/2 is read
            // from Flag_2.png.
            var flag = ReadPng(File.ReadAllBytes(Path.Combine(folder, "icons", "Flag_2.png")));
            Assert.Equal(IconAssets.SizeOf("Flag/2"), (flag.Width, flag.Height));
            var music = File.ReadAllBytes(Path.Combine(folder, "sounds", "clip_2001.wav"));
            Assert.Equal(SoundAssets.Build(SoundClip.BGM).SampleCount * 2, BinaryPrimitives.ReadInt32LittleEndian(music.AsSpan(40)));
            // A WAV header alone takes 44 bytes, so a longer file holds samples too.
            Assert.All(files, f => Assert.True(new FileInfo(f).Length > 44, f));
            Assert.Empty(cap.Errors);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
