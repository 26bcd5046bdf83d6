using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Loopvale.Desktop.Rendering;

/// <summary>Finds a system font with wide script coverage and reads it into a form raylib can load.</summary>
internal static class FontFiles
{
    /// <summary>Families tried in order: CJK first because it also covers Latin, Greek and Cyrillic.</summary>
    public static readonly string[] Families = { "Noto Sans CJK SC", "Noto Sans", "DejaVu Sans" };

    private static readonly string[] s_CommonPaths =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    /// <summary>
    /// The best font file found, or null. The setting LOOPVALE_FONT overrides the search: a font file path,
    /// or "builtin" for raylib's own font (what a machine without fonts gets).
    /// </summary>
    public static string? Find()
    {
        var chosen = Environment.GetEnvironmentVariable("LOOPVALE_FONT");
        if (!string.IsNullOrEmpty(chosen))
        {
            return chosen == "builtin" ? null : File.Exists(chosen) ? chosen : null;
        }
        // fontconfig answers every query with some font; take the first whose family is the one asked for,
        // else the first answer at all, else a well-known path.
        string? anyAnswer = null;
        foreach (var family in Families)
        {
            var answer = AskFontconfig(family);
            if (answer is null)
            {
                continue;
            }
            if (answer.Value.Family.Contains(family, StringComparison.OrdinalIgnoreCase))
            {
                return answer.Value.File;
            }
            anyAnswer ??= answer.Value.File;
        }
        foreach (var path in s_CommonPaths)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }
        return anyAnswer;
    }

    private const string MatchFormat = "%{family}\n%{file}\n%{index}";

    // fontconfig's answers begun by StartEarly, by pattern.
    private static readonly ConcurrentDictionary<string, Task<(string Family, string File, string? Extra)?>> s_EarlyAnswers = new(StringComparer.Ordinal);

    /// <summary>
    /// Asks fontconfig about each font on worker threads and returns at once: the first answer loads fontconfig's
    /// configuration and caches, which the window's opening can hide. <see cref="Match"/> then waits for these
    /// instead of asking again. Even the list is made on the worker, so the caller's thread pays for none of it.
    /// The fonts themselves are read when a face is first used, so only the shown language's is read at all.
    /// Nothing is begun when LOOPVALE_FONT chooses one font for everything.
    /// </summary>
    public static void StartEarly(Func<IEnumerable<(string Family, string? Language)>> fonts)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LOOPVALE_FONT")))
        {
            return;
        }
        new Thread(() => AskEarly(fonts())) { IsBackground = true, Name = "Fonts ahead" }.Start();
    }

    /// <summary>What <see cref="StartEarly"/> does on its thread: each font asked about on a worker of its own.</summary>
    public static void AskEarly(IEnumerable<(string Family, string? Language)> fonts)
    {
        foreach (var (family, language) in fonts)
        {
            s_EarlyAnswers.GetOrAdd(Pattern(family, language), pattern => Task.Run(() => AskFontconfig(pattern, MatchFormat)));
        }
    }

    /// <summary>
    /// The bytes of a TrueType/OpenType file. A collection (.ttc) is cut down to its font number
    /// <paramref name="index"/>, rewriting the table offsets, because raylib reads single fonts only. Null
    /// when the file is not a font.
    /// </summary>
    public static byte[]? ReadSingleFont(string path, int index = 0)
    {
        using var file = File.OpenHandle(path);
        var fileLength = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[4];
        if (fileLength < 12 || RandomAccess.Read(file, header, 0) < 4)
        {
            return null;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(header) != 0x74746366 /* "ttcf" */)
        {
            return File.ReadAllBytes(path);
        }
        // A collection (the CJK one is about 20 MB) is not read whole: only the chosen font's directory and
        // the tables it names.
        return CutFont(fileLength, index, (into, offset) => ReadAt(file, into, offset, fileLength));
    }

    private delegate bool ReadPart(Span<byte> into, long offset);

    // Font number index of a collection of the given length, read part by part, as a stand-alone font file:
    // its directory with the table offsets rewritten, then its tables, each padded to four bytes. Null when
    // the collection has no such font or names parts it does not have.
    private static byte[]? CutFont(long length, int index, ReadPart read)
    {
        Span<byte> header = stackalloc byte[12];
        if (!read(header, 0))
        {
            return null;
        }
        var count = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        if (index < 0 || index >= count || !read(header[..4], 12 + 4L * index))
        {
            return null;
        }
        var dir = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (!read(header, dir))
        {
            return null;
        }
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        var headerSize = 12 + 16 * numTables;
        var records = new byte[16 * numTables];
        if (!read(records, dir + 12))
        {
            return null;
        }
        long size = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            size += (BinaryPrimitives.ReadUInt32BigEndian(records.AsSpan(16 * i + 12)) + 3L) & ~3L;
        }
        if (size > length + 4L * numTables)
        {
            return null;
        }
        var output = new byte[size];
        header.CopyTo(output);
        var write = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var record = records.AsSpan(16 * i, 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var tableLength = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            record.CopyTo(output.AsSpan(12 + 16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)write);
            if (!read(output.AsSpan(write, tableLength), offset))
            {
                return null;
            }
            write += (tableLength + 3) & ~3;
        }
        return output;
    }

    private static bool ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset, long fileLength)
    {
        if (offset < 0 || offset + into.Length > fileLength)
        {
            return false;
        }
        var done = 0;
        while (done < into.Length)
        {
            var read = RandomAccess.Read(file, into[done..], offset + done);
            if (read <= 0)
            {
                return false;
            }
            done += read;
        }
        return true;
    }

    /// <summary>The first font of a collection as a stand-alone font file, or null when the collection is damaged.</summary>
    public static byte[]? ExtractFirstFont(byte[] ttc) => ExtractFont(ttc, 0);

    /// <summary>Font number <paramref name="index"/> of a collection as a stand-alone font file, or null when there is none.</summary>
    public static byte[]? ExtractFont(byte[] ttc, int index) =>
        CutFont(ttc.LongLength, index, (into, offset) =>
        {
            if (offset < 0 || offset + into.Length > ttc.LongLength)
            {
                return false;
            }
            ttc.AsSpan((int)offset, into.Length).CopyTo(into);
            return true;
        });

    /// <summary>
    /// What fontconfig picks for a family and a language ("Noto Sans CJK JP" for "ja"): the family it
    /// answers with, the file and the font's number in a collection; null without fontconfig.
    /// </summary>
    public static (string Family, string File, int Index)? Match(string family, string? language)
    {
        var pattern = Pattern(family, language);
        var answer = s_EarlyAnswers.TryGetValue(pattern, out var early) ? early.GetAwaiter().GetResult() : AskFontconfig(pattern, MatchFormat);
        if (answer is null)
        {
            return null;
        }
        return (answer.Value.Family, answer.Value.File, IndexOf(answer.Value.Extra));
    }

    private static string Pattern(string family, string? language) => language is null ? family : $"{family}:lang={language}";

    private static int IndexOf(string? text) =>
        text is not null && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0;

    private static (string Family, string File)? AskFontconfig(string family)
    {
        var answer = AskFontconfig(family, "%{family}\n%{file}");
        return answer is null ? null : (answer.Value.Family, answer.Value.File);
    }

    private static (string Family, string File, string? Extra)? AskFontconfig(string pattern, string format)
    {
        // In this process when the library is there; the command otherwise, or when the library had no answer.
        if (Fontconfig.Match(pattern) is { } match && File.Exists(match.File))
        {
            return (match.Family, match.File, match.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return AskCommand(pattern, format);
    }

    /// <summary>What <c>fc-match -f FORMAT PATTERN</c> prints: family, file and (with the index in the format) the font number.</summary>
    public static (string Family, string File, string? Extra)? AskCommand(string pattern, string format = MatchFormat)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(format);
            psi.ArgumentList.Add(pattern);
            using var process = Process.Start(psi);
            if (process is null)
            {
                return null;
            }
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }
            var lines = output.Result.Split('\n');
            if (lines.Length < 2 || !File.Exists(lines[1].Trim()))
            {
                return null;
            }
            return (lines[0], lines[1].Trim(), lines.Length > 2 ? lines[2].Trim() : null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: the common paths are tried next.
            return null;
        }
    }
}
