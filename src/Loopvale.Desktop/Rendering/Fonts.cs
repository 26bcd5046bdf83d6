using System.Text;
using Loopvale.Engine.Diagnostics;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The screen font: one system font with wide script coverage, rasterised for the characters the game
/// actually shows. Texts report their characters through <see cref="Require(string)"/>; new ones are
/// added by reloading the font, at most once a second. Without a usable system font, raylib's built-in
/// font is used (ASCII only) after one warning.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 64;

    private const double ReloadInterval = 1.0;

    private readonly SortedSet<int> m_Codepoints = new();
    private readonly byte[]? m_FontData;
    private readonly string? m_FontPath;
    private Rl.Font m_Font;
    private bool m_OwnsFont;
    private bool m_Dirty;
    private double m_LastLoad = double.NegativeInfinity;

    public Fonts()
    {
        foreach (var cp in SeedCodepoints())
        {
            m_Codepoints.Add(cp);
        }
        m_FontPath = FontFiles.Find();
        if (m_FontPath is not null)
        {
            try
            {
                m_FontData = FontFiles.ReadSingleFont(m_FontPath);
            }
            catch (IOException e)
            {
                Log.Warning($"Font {m_FontPath} could not be read: {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Warning($"Font {m_FontPath} could not be read: {e.Message}");
            }
        }
        m_Font = Rl.Raylib.GetFontDefault();
        if (m_FontData is null)
        {
            Log.Warning("No system font with wide script coverage was found (install fonts-noto-core or fonts-dejavu-core); using raylib's built-in font, which shows ASCII only.");
            return;
        }
        Reload(0);
        if (m_OwnsFont)
        {
            Log.Info($"Screen font: {m_FontPath} ({m_Codepoints.Count} characters).");
        }
    }

    /// <summary>The font to draw with.</summary>
    public Rl.Font Current => m_Font;

    /// <summary>True when a system font is loaded (not the built-in one).</summary>
    public bool HasSystemFont => m_OwnsFont;

    /// <summary>The characters always loaded: ASCII, Latin-1, common punctuation, CJK punctuation and brackets and full-width forms.</summary>
    public static IEnumerable<int> SeedCodepoints()
    {
        for (var c = 0x20; c <= 0x7E; c++)
        {
            yield return c;
        }
        for (var c = 0xA0; c <= 0xFF; c++)
        {
            yield return c;
        }
        for (var c = 0x2010; c <= 0x2027; c++)
        {
            yield return c;
        }
        for (var c = 0x3000; c <= 0x301F; c++)
        {
            yield return c;
        }
        for (var c = 0xFF01; c <= 0xFF5E; c++)
        {
            yield return c;
        }
    }

    /// <summary>Notes the characters of a text; those not yet loaded are added at the next reload.</summary>
    public void Require(string? text)
    {
        if (string.IsNullOrEmpty(text) || m_FontData is null)
        {
            return;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !Rune.IsControl(rune) && m_Codepoints.Add(rune.Value))
            {
                m_Dirty = true;
            }
        }
    }

    /// <summary>Reloads the font when new characters appeared and a second has passed since the last load.</summary>
    public void Update(double now)
    {
        if (m_Dirty && now - m_LastLoad >= ReloadInterval)
        {
            Reload(now);
        }
    }

    public void Dispose()
    {
        if (m_OwnsFont)
        {
            Rl.Raylib.UnloadFont(m_Font);
            m_OwnsFont = false;
        }
    }

    private void Reload(double now)
    {
        m_Dirty = false;
        m_LastLoad = now;
        var codepoints = m_Codepoints.ToArray();
        var font = Rl.Raylib.LoadFontFromMemory(".ttf", m_FontData!, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Rl.Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font {m_FontPath} could not be loaded; using raylib's built-in font, which shows ASCII only.");
            return;
        }
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        Dispose();
        m_Font = font;
        m_OwnsFont = true;
    }
}
