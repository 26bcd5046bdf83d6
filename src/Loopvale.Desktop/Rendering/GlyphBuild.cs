using System.Diagnostics;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// One build of a face's atlas, run on a worker thread: the cached atlas when it is sound and has every
/// character asked for, else a new one rasterised (with the cached characters kept) and written back.
/// </summary>
internal sealed record GlyphBuild(GlyphAtlas Atlas, bool FromCache, double Milliseconds)
{
    /// <summary>
    /// Builds or reads the atlas of <paramref name="codepoints"/> (which the font has). A damaged cache file
    /// gives one warning and is replaced; a cache that cannot be written gives one warning and is skipped.
    /// <paramref name="known"/> is an atlas of this key already in hand (read from the cache or built since):
    /// it stands for the cache file, which is then not read again.
    /// </summary>
    public static GlyphBuild Run(byte[] font, int[] codepoints, int size, string? cachePath, string key, GlyphAtlas? known = null)
    {
        var clock = Stopwatch.StartNew();
        var cached = known;
        if (cached is null && cachePath is not null)
        {
            cached = GlyphCacheFile.Read(cachePath, key, out var damage);
            if (damage is not null)
            {
                Log.Warning($"Glyph cache {cachePath} is damaged ({damage}); building it again.");
            }
        }
        if (cached is not null && cached.Covers(codepoints))
        {
            return new GlyphBuild(cached, true, clock.Elapsed.TotalMilliseconds);
        }
        var wanted = cached is null ? codepoints : codepoints.Union(cached.Glyphs.Select(g => g.Codepoint)).Order().ToArray();
        var atlas = GlyphAtlas.Rasterise(font, wanted, size);
        if (cachePath is not null)
        {
            Keep(cachePath, key, atlas);
        }
        return new GlyphBuild(atlas, false, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// The cached atlas when its file is sound and has every one of the codepoints, else null (and nothing
    /// logged); <paramref name="found"/> is the sound atlas read, whether it has them all or not.
    /// </summary>
    public static GlyphBuild? ReadCached(string cachePath, string key, int[] codepoints, out GlyphAtlas? found)
    {
        var clock = Stopwatch.StartNew();
        found = GlyphCacheFile.Read(cachePath, key, out _);
        return found is not null && found.Covers(codepoints) ? new GlyphBuild(found, true, clock.Elapsed.TotalMilliseconds) : null;
    }

    private static void Keep(string path, string key, GlyphAtlas atlas)
    {
        try
        {
            GlyphCacheFile.Write(path, key, atlas);
            // Files of this font made by another game version or for an older copy of the font are stale.
            var name = Path.GetFileName(path);
            var stem = name[..(name.LastIndexOf('-') + 1)];
            foreach (var other in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, stem + "*.glyphs"))
            {
                if (Path.GetFileName(other) != name)
                {
                    File.Delete(other);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Glyph cache {path} could not be written: {e.Message}");
        }
    }
}
