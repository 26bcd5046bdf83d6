/*
 * Gathers a font's characters into a single set: Read finds the "cmap" table through FindTable,
 * walks its encoding records and passes each Unicode subtable of a handled format to ReadFormat4
 * or ReadFormat12, which add to the same set. Nothing is kept between calls. The format readers do
 * no bounds checks of their own: a read past the array throws ArgumentOutOfRangeException, which
 * Read catches.
 */
using System.Buffers.Binary;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The characters a TrueType/OpenType font has glyphs for, read from its character map (formats 4 and 12 of
/// the Unicode subtables), so the game can tell a font that draws a language from one that would show boxes.
/// </summary>
internal static class FontCmap
{
    /// <summary>Every codepoint the font maps to a real glyph; empty when the font has no readable map.</summary>
    public static HashSet<int> Read(byte[] font)
    {
        var result = new HashSet<int>();
        try
        {
            var cmap = FindTable(font, "cmap");
            if (cmap < 0)
            {
                return result;
            }
            var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + 8 * i;
                var platform = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(record));
                var encoding = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(record + 2));
                // Under other platforms and encodings the codes need not be Unicode, so adding
                // them would claim characters the font lacks.
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode)
                {
                    continue;
                }
                // Subtable offsets count from the start of the cmap table, not of the file.
                var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4));
                // Other formats add nothing. Several records may lead to the same characters,
                // which the set absorbs.
                switch (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub)))
                {
                    case 4:
                        ReadFormat4(font, sub, result);
                        break;
                    case 12:
                        ReadFormat12(font, sub, result);
                        break;
                }
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // A damaged map: what was read so far stands.
        }
        return result;
    }

    /// <summary>The offset of a table in a single font file, or -1.</summary>
    public static int FindTable(byte[] font, string tag)
    {
        if (font.Length < 12)
        {
            return -1;
        }
        // The tag needs four characters; they pack big-endian as the file stores them, so "cmap"
        // becomes 0x636D6170.
        var want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            // A directory cut short ends the search with -1 instead of an exception.
            if (record + 16 > font.Length)
            {
                return -1;
            }
            if (BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record)) == want)
            {
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
            }
        }
        return -1;
    }

    private static void ReadFormat4(byte[] font, int sub, HashSet<int> result)
    {
        var segments = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub + 6)) / 2;
        var ends = sub + 14;
        // Four parallel arrays follow one another, with two padding bytes after the first: three
        // segments put ends at sub + 14, starts at sub + 22, deltas at sub + 28 and offsets at sub
        // + 34.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(ends + 2 * s));
            int start = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(starts + 2 * s));
            var delta = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(deltas + 2 * s));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(offsets + 2 * s));
            // 0xFFFF only closes the segment list and is no character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: character 65 with delta -29 gives glyph 36,
                    // with delta -65 glyph 0, which is not added.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own entry: segment 1, range offset 4
                    // and the third character read at offsets + 2 + 4 + 4.
                    var at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
                    // Zero means no glyph here, and adding the delta would turn it into a real
                    // one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    result.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(byte[] font, int sub, HashSet<int> result)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(sub + 12));
        for (var g = 0; g < groups; g++)
        {
            var at = sub + 16 + 12 * g;
            var start = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
            var end = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 4));
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8));
            // The cap at the last Unicode codepoint keeps a damaged end value from running through
            // billions of steps.
            for (var c = start; c <= end && c <= 0x10FFFF; c++)
            {
                // A group starting at glyph 0 loses only its first character: from 0x20, 0x21 is
                // glyph 1 and is added.
                if (glyph + (c - start) != 0)
                {
                    result.Add((int)c);
                }
            }
        }
    }
}
