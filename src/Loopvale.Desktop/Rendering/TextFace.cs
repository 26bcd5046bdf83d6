using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// What the screen renderer draws a face's texts with: its distance-field atlas once that is built and
/// uploaded, and a plain raylib font where the texts are drawn the old way (raylib's built-in font when the
/// machine has none, or the ten-pass comparison the screenshot test asks for).
/// </summary>
internal sealed class TextFace
{
    private bool m_OwnsBitmap;

    /// <summary>The uploaded atlas, or null while it is being built (or when there is no font file).</summary>
    public GlyphAtlas? Atlas { get; private set; }

    /// <summary>The atlas's texture; valid while <see cref="Atlas"/> is set.</summary>
    public Rl.Texture2D Texture { get; private set; }

    /// <summary>A raylib font with coverage glyphs, when this face is drawn without the atlas.</summary>
    public Rl.Font Bitmap { get; private set; }

    public bool HasBitmap { get; private set; }

    /// <summary>Grows with every new atlas or font: layouts measured before are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Base pixels the glyphs were made at.</summary>
    public int BaseSize => HasBitmap ? Bitmap.BaseSize : Fonts.BaseSize;

    /// <summary>Whether the face can lay out and draw texts now.</summary>
    public bool Ready => HasBitmap || Atlas is not null;

    /// <summary>The pen advance of a character in base pixels; false when the face has no glyph for it.</summary>
    public unsafe bool TryAdvance(int codepoint, out float advance)
    {
        if (HasBitmap)
        {
            var glyph = Bitmap.Glyphs[Rl.Raylib.GetGlyphIndex(Bitmap, codepoint)];
            advance = glyph.AdvanceX;
            return glyph.Value == codepoint;
        }
        var i = Atlas?.Find(codepoint) ?? -1;
        advance = i < 0 ? 0f : Atlas!.Glyphs[i].Advance;
        return i >= 0;
    }

    /// <summary>Puts a newly uploaded atlas in place of the old one (its upload was noted by <see cref="GlyphAtlas.Upload"/>).</summary>
    public void Show(GlyphAtlas atlas, Rl.Texture2D texture)
    {
        UnloadAtlas();
        Atlas = atlas;
        Texture = texture;
        Version++;
    }

    /// <summary>Draws this face with a raylib font from now on; <paramref name="owned"/> ones are unloaded with it.</summary>
    public void UseBitmap(Rl.Font font, bool owned)
    {
        UnloadBitmap();
        Bitmap = font;
        HasBitmap = true;
        m_OwnsBitmap = owned;
        Version++;
        TextureUploads.Note();
    }

    public void Unload()
    {
        UnloadAtlas();
        UnloadBitmap();
    }

    private void UnloadAtlas()
    {
        if (Atlas is not null)
        {
            Rl.Raylib.UnloadTexture(Texture);
            Atlas = null;
        }
    }

    private void UnloadBitmap()
    {
        if (HasBitmap && m_OwnsBitmap)
        {
            Rl.Raylib.UnloadFont(Bitmap);
        }
        HasBitmap = false;
        m_OwnsBitmap = false;
    }
}
