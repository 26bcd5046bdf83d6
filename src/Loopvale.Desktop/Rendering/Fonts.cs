using System.Text;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.UI;
using EngineFont = Loopvale.Engine.Rendering.Font;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The screen fonts: one face per font of the text table (found through fontconfig by family and language,
/// so Chinese and Japanese get their own glyph forms), rasterised for ASCII and exactly the characters the
/// table's columns in that font use. A text without a font of its own is drawn in the current language's.
/// Characters drawn later that the face has are added by reloading it, at most once a second; characters it
/// lacks are skipped, never drawn as boxes. Without any system font raylib's built-in one is used (ASCII
/// only) after one warning.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 64;

    private const double ReloadInterval = 1.0;

    private readonly Dictionary<(string Name, string? Language), Face> m_Faces = new();
    // Languages that fontconfig sends to the same font of the same file share one read of it.
    private static readonly Dictionary<(string Path, int Index), byte[]?> s_Read = new();
    private Face? m_Default;
    private double m_Now;

    /// <summary>Grows whenever a face is (re)loaded: measured layouts are stale then.</summary>
    public int Generation { get; private set; }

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

    /// <summary>The loaded face to draw a text in: its own font, else the current language's, else the default.</summary>
    public Rl.Font Get(EngineFont? font)
    {
        var face = Resolve(font ?? GameEntry.Localization?.GetFont());
        if (!face.Loaded)
        {
            Load(face, font ?? GameEntry.Localization?.GetFont());
        }
        return face.Owns ? face.Font : Rl.Raylib.GetFontDefault();
    }

    /// <summary>Notes the characters of a text; those the face has but has not loaded are added at the next reload.</summary>
    public void Require(EngineFont? font, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var face = Resolve(font ?? GameEntry.Localization?.GetFont());
        if (face.Data is null)
        {
            return;
        }
        // Called for every text every frame: walks the runes without an iterator object.
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (IsDrawn(rune) && face.Has(cp) && face.Codepoints.Add(cp))
            {
                face.Dirty = true;
            }
        }
    }

    /// <summary>Reloads faces that gained characters when a second has passed since their last load.</summary>
    public void Update(double now)
    {
        m_Now = now;
        foreach (var face in m_Faces.Values)
        {
            ReloadIfDue(face, now);
        }
        ReloadIfDue(m_Default, now);
    }

    private void ReloadIfDue(Face? face, double now)
    {
        if (face is { Dirty: true, Loaded: true } && now - face.LastLoad >= ReloadInterval)
        {
            Rasterise(face);
        }
    }

    public void Dispose()
    {
        foreach (var face in m_Faces.Values.Append(m_Default).Distinct())
        {
            face?.Unload();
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
            return m_Default ??= OpenDefault();
        }
        var key = (font.Name, font.Language);
        if (!m_Faces.TryGetValue(key, out var face))
        {
            face = Open(font);
            m_Faces[key] = face;
        }
        return face;
    }

    private Face OpenDefault()
    {
        var path = FontFiles.Find();
        var face = path is null ? new Face(null, 0, null) : Read(path, 0);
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
            return m_Default ??= OpenDefault();
        }
        var match = FontFiles.Match(font.Name, font.Language);
        if (match is null)
        {
            return m_Default ??= OpenDefault();
        }
        return Read(match.Value.File, match.Value.Index, match.Value.Family);
    }

    private static Face Read(string path, int index, string family = "")
    {
        try
        {
            byte[]? data;
            lock (s_Read)
            {
                if (!s_Read.TryGetValue((path, index), out data))
                {
                    data = FontFiles.ReadSingleFont(path, index);
                    s_Read[(path, index)] = data;
                }
            }
            return new Face(path, index, data) { Family = family };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {path} could not be read: {e.Message}");
            return new Face(path, index, null) { Family = family };
        }
    }

    private void Load(Face face, EngineFont? font)
    {
        face.Loaded = true;
        if (face.Data is null)
        {
            return;
        }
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
        Rasterise(face);
        if (face.Owns)
        {
            Log.Info($"Screen font{(font is null ? "" : " for " + font)}: {face.Path} #{face.Index} ({face.Codepoints.Count} characters).");
        }
    }

    private void Rasterise(Face face)
    {
        face.Dirty = false;
        face.LastLoad = m_Now;
        var codepoints = face.Codepoints.ToArray();
        var font = Rl.Raylib.LoadFontFromMemory(".ttf", face.Data!, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Rl.Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font {face.Path} could not be loaded; using raylib's built-in font, which shows ASCII only.");
            return;
        }
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        face.Unload();
        face.Font = font;
        face.Owns = true;
        Generation++;
    }

    private sealed class Face(string? path, int index, byte[]? data)
    {
        private HashSet<int>? m_Cmap;

        public string? Path { get; } = path;

        public int Index { get; } = index;

        public byte[]? Data { get; } = data;

        public string Family { get; init; } = "";

        public SortedSet<int> Codepoints { get; } = new();

        public Rl.Font Font { get; set; }

        public bool Owns { get; set; }

        public bool Loaded { get; set; }

        public bool Dirty { get; set; }

        public double LastLoad { get; set; } = double.NegativeInfinity;

        // The built-in font has printable ASCII only.
        public bool Has(int codepoint) =>
            Data is null ? codepoint is >= 0x20 and <= 0x7E : (m_Cmap ??= FontCmap.Read(Data)).Contains(codepoint);

        public void Unload()
        {
            if (Owns)
            {
                Rl.Raylib.UnloadFont(Font);
                Owns = false;
            }
        }
    }
}
