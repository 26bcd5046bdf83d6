using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.UI;
using EngineFont = Loopvale.Engine.Rendering.Font;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The screen fonts: one face per font of the text table (found through fontconfig by family and language,
/// so Chinese and Japanese get their own glyph forms), made for ASCII and exactly the characters the table's
/// columns in that face use. A text without a font of its own is drawn in the current language's. The glyphs
/// are distance fields (<see cref="GlyphAtlas"/>) built on a worker thread; the window's thread only uploads
/// them, and at a face's first use reads them from the glyph cache in the data folder when an earlier run left
/// a sound one with every character (a few milliseconds, so the first frame has its texts). Until a
/// face's atlas has every character of a text, that text is not drawn (never with a wrong glyph). Characters
/// drawn later that the face has are added by building the atlas again; characters it lacks are skipped,
/// never drawn as boxes. Without any system font raylib's built-in one is used (ASCII only) after one warning.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 64;

    /// <summary>Set to "ten-pass" to draw outlines the old way, eight offset copies under the text (for comparison).</summary>
    public const string OutlineVariable = "LOOPVALE_OUTLINE";

    // A screenshot waits this long at most for glyphs still being built.
    private const double LongestWait = 20.0;

    private readonly Dictionary<(string Name, string? Language), Face> m_Faces = new();
    private readonly List<Face> m_All = new();
    // Languages that fontconfig sends to the same font of the same file share one read of it.
    private static readonly Dictionary<(string Path, int Index), byte[]?> s_Read = new();
    private readonly string? m_CacheFolder;
    private bool m_TenPass = Environment.GetEnvironmentVariable(OutlineVariable) == "ten-pass";
    private Face? m_Default;
    private double m_Now;

    /// <param name="cacheFolder">Where built atlases are kept between runs; null keeps none.</param>
    public Fonts(string? cacheFolder = null)
    {
        m_CacheFolder = cacheFolder;
    }

    /// <summary>The characters every face has loaded: printable ASCII, digits among them.</summary>
    public static IEnumerable<int> BaseCodepoints()
    {
        for (var c = 0x20; c <= 0x7E; c++)
        {
            yield return c;
        }
    }

    /// <summary>Whether a font's face has a glyph for ASCII and every character of the texts (nothing is rasterised).</summary>
    public bool CanDraw(EngineFont? font, IEnumerable<string> texts) => Missing(font, texts).Count == 0;

    /// <summary>The characters of the texts (and of printable ASCII) that the font's face has no glyph for.</summary>
    public List<int> Missing(EngineFont? font, IEnumerable<string> texts)
    {
        var face = Resolve(font);
        var missing = new List<int>();
        foreach (var cp in BaseCodepoints().Concat(texts.SelectMany(Runes)).Distinct())
        {
            if (!face.Has(cp))
            {
                missing.Add(cp);
            }
        }
        return missing;
    }

    /// <summary>The file a font resolves to ("" for raylib's built-in font), its number in a collection and the family fontconfig named.</summary>
    public (string File, int Index, string Family) Describe(EngineFont? font)
    {
        var face = Resolve(font);
        return (face.Path ?? "", face.Index, face.Family);
    }

    /// <summary>The face to draw a text in (its own font, else the current language's); it may not be <see cref="TextFace.Ready"/> yet.</summary>
    public TextFace Get(EngineFont? font)
    {
        var face = Resolve(font ?? GameEntry.Localization?.GetFont());
        if (!face.Loaded)
        {
            Load(face, font ?? GameEntry.Localization?.GetFont());
        }
        return face.Text;
    }

    /// <summary>
    /// Begins the glyphs of a face (its own font, else the current language's) without touching the window, so
    /// another thread may call it while the window's thread is not using the fonts yet: the glyph cache is read
    /// or the build started, and the window's thread puts them on screen at its next <see cref="Update"/>.
    /// </summary>
    public void Prepare(EngineFont? font)
    {
        var face = Resolve(font ?? GameEntry.Localization?.GetFont());
        if (!face.Loaded && face.Data is not null)
        {
            Begin(face, font ?? GameEntry.Localization?.GetFont());
        }
    }

    /// <summary>
    /// Notes the characters of a text; those the face has but has not built are added by the next build.
    /// True when the face can draw the text now: every character it has a glyph for is in its atlas.
    /// </summary>
    public bool Require(EngineFont? font, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }
        var face = Resolve(font ?? GameEntry.Localization?.GetFont());
        if (face.Data is null || face.Failed)
        {
            return face.Text.Ready;
        }
        var atlas = face.Text.Atlas;
        var ready = atlas is not null;
        // Called for every text every frame: walks the runes without an iterator object.
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (!IsDrawn(rune) || !face.Has(cp))
            {
                continue;
            }
            if (face.Codepoints.Add(cp))
            {
                face.Dirty = true;
            }
            if (ready && atlas!.Find(cp) < 0)
            {
                ready = false;
            }
        }
        return ready;
    }

    /// <summary>Whether glyphs are being built (for at most a while), so a screenshot would miss texts.</summary>
    public bool Waiting
    {
        get
        {
            foreach (var face in m_All)
            {
                if (face.Loaded && (face.Building is not null || face.Dirty) && m_Now - face.BuildStart < LongestWait)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Puts finished atlases on screen and starts building faces that gained characters.</summary>
    public void Update(double now)
    {
        m_Now = now;
        foreach (var face in m_All)
        {
            Poll(face);
        }
    }

    /// <summary>Draws every face the old way from now on: the text program could not be made.</summary>
    public void UseTenPass()
    {
        if (m_TenPass)
        {
            return;
        }
        m_TenPass = true;
        Log.Warning("The text program could not be compiled; outlined texts are drawn in ten passes.");
        foreach (var face in m_All)
        {
            if (face.Text is { Atlas: { } atlas, HasBitmap: false })
            {
                UseTenPass(face, atlas);
            }
        }
    }

    public void Dispose()
    {
        foreach (var face in m_All)
        {
            face.Text.Unload();
        }
    }

    private static IEnumerable<int> Runes(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsDrawn(rune))
            {
                yield return rune.Value;
            }
        }
    }

    private static bool IsDrawn(Rune rune) => rune.Value > 0x20 && !Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune);

    private Face Resolve(EngineFont? font)
    {
        if (font is null)
        {
            return m_Default ??= Track(OpenDefault());
        }
        var key = (font.Name, font.Language);
        if (!m_Faces.TryGetValue(key, out var face))
        {
            face = Open(font);
            m_Faces[key] = face;
        }
        return face;
    }

    private Face Track(Face face)
    {
        if (!m_All.Contains(face))
        {
            m_All.Add(face);
        }
        return face;
    }

    private Face OpenDefault()
    {
        var path = FontFiles.Find();
        var face = path is null ? new Face(null, 0, static () => null) : Read(path, 0);
        if (face.Data is null)
        {
            Log.Warning("No system font with wide script coverage was found (install fonts-noto-core or fonts-dejavu-core); using raylib's built-in font, which shows ASCII only.");
        }
        return face;
    }

    private Face Open(EngineFont font)
    {
        var chosen = Environment.GetEnvironmentVariable("LOOPVALE_FONT");
        if (!string.IsNullOrEmpty(chosen))
        {
            // One font for everything, as asked.
            return m_Default ??= Track(OpenDefault());
        }
        var match = FontFiles.Match(font.Name, font.Language);
        if (match is null)
        {
            return m_Default ??= Track(OpenDefault());
        }
        return Track(Read(match.Value.File, match.Value.Index, match.Value.Family));
    }

    // The font is read when the face is first asked about its glyphs: telling which languages share a face takes
    // fontconfig's answers only, so the faces of languages not shown are never read (a CJK one is megabytes).
    private static Face Read(string path, int index, string family = "") =>
        new(path, index, () =>
        {
            try
            {
                lock (s_Read)
                {
                    if (!s_Read.TryGetValue((path, index), out var data))
                    {
                        data = FontFiles.ReadSingleFont(path, index);
                        s_Read[(path, index)] = data;
                    }
                    return data;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Font {path} could not be read: {e.Message}");
                return null;
            }
        })
        { Family = family };

    private void Load(Face face, EngineFont? font)
    {
        if (face.Data is null)
        {
            face.Loaded = true;
            face.Label = font is null ? "" : " for " + font;
            face.Text.UseBitmap(Rl.Raylib.GetFontDefault(), owned: false);
            return;
        }
        Begin(face, font);
        Poll(face);
    }

    // Everything of a face's first use that needs no window: its characters, then the cache read (handed to the
    // next poll as a finished build) or the build started.
    private void Begin(Face face, EngineFont? font)
    {
        face.Loaded = true;
        face.Label = font is null ? "" : " for " + font;
        foreach (var cp in BaseCodepoints())
        {
            face.Codepoints.Add(cp);
        }
        // Every column drawn in this face: its texts are what the face must show.
        if (GameEntry.Localization?.LocalizationManager is { } manager)
        {
            for (var column = 0; column < manager.Languages.Count; column++)
            {
                if (Resolve(manager.Languages[column].font) != face)
                {
                    continue;
                }
                foreach (var cp in manager.TextsOf(column).SelectMany(Runes))
                {
                    if (face.Has(cp))
                    {
                        face.Codepoints.Add(cp);
                    }
                }
            }
        }
        face.Dirty = true;
        // A sound cache with every character is only read and uploaded, which is quick: the first frame
        // shows the texts. Anything else is built on a worker.
        var (path, key) = CacheFile(face);
        if (path is not null)
        {
            if (GlyphBuild.ReadCached(path, key, face.Codepoints.ToArray(), out var found) is { } cached)
            {
                face.Dirty = false;
                face.Building = Task.FromResult(cached);
                return;
            }
            // A sound cache that lacks characters is the first build's start; the worker does not read it again.
            face.Known = found;
        }
        StartBuild(face);
    }

    private void Poll(Face face)
    {
        if (face.Building is { IsCompleted: true } done)
        {
            face.Building = null;
            if (done.IsFaulted)
            {
                FallBack(face, $"Font {face.Path} could not be loaded ({done.Exception?.GetBaseException().Message})");
            }
            else
            {
                Show(face, done.Result);
            }
        }
        if (face is { Dirty: true, Loaded: true, Building: null, Failed: false })
        {
            StartBuild(face);
        }
    }

    private void StartBuild(Face face)
    {
        face.Dirty = false;
        face.BuildStart = m_Now;
        var codepoints = face.Codepoints.ToArray();
        var data = face.Data!;
        var (path, key) = CacheFile(face);
        // The atlas on screen holds what the cache file does (it was read from it or written to it).
        var known = face.Text.Atlas ?? face.Known;
        face.Known = null;
        face.Building = Task.Run(() => GlyphBuild.Run(data, codepoints, BaseSize, path, key, known));
    }

    private void Show(Face face, GlyphBuild build)
    {
        var texture = build.Atlas.Upload();
        if (texture.Id == 0)
        {
            FallBack(face, $"The glyphs of {face.Path} could not be uploaded");
            return;
        }
        var first = face.Text.Atlas is null;
        face.Text.Show(build.Atlas, texture);
        if (m_TenPass)
        {
            UseTenPass(face, build.Atlas);
        }
        if (first)
        {
            var source = build.FromCache ? $"read from the glyph cache in {build.Milliseconds:F0} ms" : $"built in {build.Milliseconds:F0} ms";
            Log.Info($"Screen font{face.Label}: {face.Path} #{face.Index} ({build.Atlas.Glyphs.Length} characters, {source}).");
        }
    }

    private static void FallBack(Face face, string what)
    {
        Log.Warning($"{what}; using raylib's built-in font, which shows ASCII only.");
        face.Failed = true;
        face.Text.UseBitmap(Rl.Raylib.GetFontDefault(), owned: false);
    }

    // The comparison drawing wants raylib's own coverage glyphs of exactly the atlas's characters.
    private static void UseTenPass(Face face, GlyphAtlas atlas)
    {
        var codepoints = atlas.Glyphs.Select(g => g.Codepoint).ToArray();
        var font = Rl.Raylib.LoadFontFromMemory(".ttf", face.Data!, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Rl.Raylib.GetFontDefault().Texture.Id)
        {
            Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
            face.Text.UseBitmap(font, owned: true);
        }
    }

    // The cache file of a face: its name and key change with the game version and with the font file. Worked
    // out once, at the face's first use, so every build of the face is kept under the font file it read.
    private (string? Path, string Key) CacheFile(Face face) => face.Cache ??= MakeCacheFile(face);

    private (string? Path, string Key) MakeCacheFile(Face face)
    {
        if (m_CacheFolder is null || face.Path is null)
        {
            return (null, "");
        }
        var file = new FileInfo(face.Path);
        var version = typeof(Fonts).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var key = string.Create(CultureInfo.InvariantCulture,
            $"format {GlyphCacheFile.Format}; game {version}; font {file.FullName} #{face.Index}, {file.Length} bytes, changed {file.LastWriteTimeUtc:O}; {BaseSize} px, spread {DistanceField.Spread}");
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16].ToLowerInvariant();
        var name = $"{Path.GetFileNameWithoutExtension(face.Path)}-{face.Index}-{hash}.glyphs";
        return (Path.Combine(m_CacheFolder, name), key);
    }

    private sealed class Face(string? path, int index, Func<byte[]?> read)
    {
        private readonly Lazy<byte[]?> m_Data = new(read);
        private HashSet<int>? m_Cmap;

        public string? Path { get; } = path;

        public int Index { get; } = index;

        /// <summary>The font's bytes, read at the first ask; null when there is no font or it could not be read.</summary>
        public byte[]? Data => m_Data.Value;

        public string Family { get; init; } = "";

        public string Label { get; set; } = "";

        public TextFace Text { get; } = new();

        /// <summary>Every character the face is asked to show and has.</summary>
        public SortedSet<int> Codepoints { get; } = new();

        public Task<GlyphBuild>? Building { get; set; }

        public double BuildStart { get; set; }

        public bool Loaded { get; set; }

        public bool Dirty { get; set; }

        public bool Failed { get; set; }

        /// <summary>The sound glyph cache read at first use, until the first build takes it.</summary>
        public GlyphAtlas? Known { get; set; }

        /// <summary>The glyph cache file's path and key, once worked out.</summary>
        public (string? Path, string Key)? Cache { get; set; }

        // The built-in font has printable ASCII only.
        public bool Has(int codepoint) =>
            Data is null ? codepoint is >= 0x20 and <= 0x7E : (m_Cmap ??= FontCmap.Read(Data)).Contains(codepoint);
    }
}
