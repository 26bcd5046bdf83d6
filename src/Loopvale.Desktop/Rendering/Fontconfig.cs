using System.Runtime.InteropServices;
using System.Text;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// fontconfig's font matching in this process, the way <c>fc-match PATTERN</c> matches: the pattern parsed, the
/// configuration's and the default substitutions made, then the best font. A child process for each question
/// costs tens of milliseconds of start-up on a busy machine; this costs about one after the first question
/// (which loads fontconfig's configuration and caches once). Null answers when the library is missing, so the
/// caller can ask the command instead.
/// </summary>
internal static partial class Fontconfig
{
    private const string Library = "libfontconfig.so.1";
    // FcMatchPattern: substitutions meant for a pattern that is about to be matched.
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    // fontconfig is thread-safe in the versions that ship today, but one question at a time costs nothing here.
    private static readonly Lock s_Gate = new();
    private static bool s_Missing = !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD();

    /// <summary>
    /// The family (every name, comma-separated, as <c>%{family}</c> prints it), file and font number fontconfig
    /// matches <paramref name="pattern"/> to; null when it has no answer or cannot be asked in-process.
    /// </summary>
    public static (string Family, string File, int Index)? Match(string pattern)
    {
        lock (s_Gate)
        {
            if (s_Missing)
            {
                return null;
            }
            try
            {
                return MatchNow(pattern);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                s_Missing = true;
                return null;
            }
        }
    }

    private static (string Family, string File, int Index)? MatchNow(string pattern)
    {
        var query = FcNameParse(pattern);
        if (query == 0)
        {
            return null;
        }
        try
        {
            if (FcConfigSubstitute(0, query, MatchPattern) == 0)
            {
                return null;
            }
            FcDefaultSubstitute(query);
            var match = FcFontMatch(0, query, out var result);
            if (match == 0)
            {
                return null;
            }
            try
            {
                if (result != ResultMatch || Text(match, "file", 0) is not { } file)
                {
                    return null;
                }
                var families = new StringBuilder();
                for (var n = 0; Text(match, "family", n) is { } family; n++)
                {
                    families.Append(n == 0 ? "" : ",").Append(family);
                }
                var index = FcPatternGetInteger(match, "index", 0, out var i) == ResultMatch ? i : 0;
                return (families.ToString(), file, index);
            }
            finally
            {
                FcPatternDestroy(match);
            }
        }
        finally
        {
            FcPatternDestroy(query);
        }
    }

    private static string? Text(nint pattern, string element, int n) =>
        FcPatternGetString(pattern, element, n, out var value) == ResultMatch && value != 0 ? Marshal.PtrToStringUTF8(value) : null;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string element, int n, out nint value);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetInteger(nint pattern, string element, int n, out int value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);
}
