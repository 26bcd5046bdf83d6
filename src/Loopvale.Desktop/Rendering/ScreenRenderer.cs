using System.Numerics;
using System.Runtime.CompilerServices;
using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// Draws the screens over the 3D view: every canvas in <see cref="Canvas.All"/> order, its graphics in
/// sibling order (images with their sprite, colour and fill; texts with shadow and outline), with the
/// button and group tints the engine works out, masks as scissor rectangles, and turned objects turned.
/// Geometry is worked out in the engine's screen pixels (y up) and converted to the window's at the last
/// step, through <see cref="ScreenSpace"/>.
/// </summary>
internal sealed class ScreenRenderer : IDisposable
{
    /// <summary>Line height as a multiple of the font size (the same the engine estimates with).</summary>
    public const float LineHeight = 1.2f;

    private readonly TextureCache m_Textures;
    private readonly Fonts m_Fonts;
    private readonly List<Graphic> m_Graphics = new();
    private readonly List<Vector2> m_Fan = new();
    private readonly List<(Vector2 Pivot, Quaternion Rotation)> m_Chain = new();
    private readonly ConditionalWeakTable<Text, TextCache> m_TextCache = new();
    private readonly (Rect Dest, Rect Uv)[] m_Slices = new (Rect, Rect)[9];
    private readonly TextShader m_TextShader = new();
    private readonly ScreenPassClock? m_Clock = ScreenPassClock.FromEnvironment();
    // What this frame's screens draw, written down first; and what the frame last shown drew.
    private ScreenCommands m_Out = new();
    private ScreenCommands m_Shown = new();
    private bool m_HasShown;
    // Only while the clock compares: 0 texts in one pass, 1 in ten passes, 2 none; -1 as each face has them.
    private int m_Compare = -1;
    private Rect? m_Scissor;
    private int m_Height;
    private bool m_TextShaderOn;
    private bool m_TextsWaiting;

    public ScreenRenderer(TextureCache textures, Fonts fonts)
    {
        m_Textures = textures;
        m_Fonts = fonts;
    }

    /// <summary>Writes down and draws this frame's screens.</summary>
    public void Draw()
    {
        if (m_Clock is not { } clock)
        {
            Record();
            Replay();
            return;
        }
        for (var i = 0; i < (clock.Compare ? 3 : 1); i++)
        {
            var slot = clock.Compare ? (clock.Frame + i) % 3 : 0;
            m_Compare = clock.Compare ? slot : -1;
            clock.Start();
            Record();
            Replay();
            clock.Stop(slot);
        }
        m_Compare = -1;
        clock.EndFrame();
    }

    /// <summary>Draws what <see cref="Record"/> wrote down.</summary>
    public void Replay()
    {
        // Screens are flat: no depth test, and both windings are fronts.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        m_Out.Replay();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// This pass's part of <see cref="FirstDraws"/>: images in each texture kind and texts in each atlas kind, as
    /// the pass draws them, each a quad of no size.
    /// </summary>
    public void DrawFirstUses(FirstDraws.Textures textures)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        foreach (var texture in textures.Sprites.Append(new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault() }))
        {
            Rl.Rlgl.SetTexture(texture.Id);
            FirstDraws.Point(0f, 0f);
            Rl.Rlgl.DrawRenderBatchActive();
        }
        if (m_TextShader.Works)
        {
            Rl.Raylib.BeginShaderMode(m_TextShader.Shader);
            foreach (var atlas in textures.Atlases)
            {
                Rl.Rlgl.SetTexture(atlas.Id);
                FirstDraws.Point(0f, 0f, TextShader.NoOutline);
                Rl.Rlgl.DrawRenderBatchActive();
            }
            Rl.Raylib.EndShaderMode();
        }
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Whether what <see cref="Record"/> wrote down is call for call what the frame last shown drew (false while
    /// the timing clock is on, which draws each frame its own ways).
    /// </summary>
    public bool SameAsShown => m_Clock is null && m_HasShown && m_Out.SameAs(m_Shown);

    /// <summary>The frame just drawn is on the window: its screens are what later frames compare with.</summary>
    public void Shown()
    {
        (m_Shown, m_Out) = (m_Out, m_Shown);
        m_HasShown = true;
    }

    /// <summary>Writes down what this frame's screens draw, without drawing; <see cref="Replay"/> draws it.</summary>
    public void Record()
    {
        m_Height = Rl.Raylib.GetScreenHeight();
        m_TextsWaiting = false;
        m_Out.Clear();
        m_Out.TextShader = m_TextShader.Shader;
        var canvases = Canvas.All;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            canvas.GetGraphics(m_Graphics);
            foreach (var g in m_Graphics)
            {
                DrawGraphic(g);
            }
        }
        UseTextShader(false);
        SetScissor(null);
        m_Graphics.Clear();
    }

    /// <summary>Whether the last frame left out a text whose glyphs were still being made.</summary>
    public bool TextsWaiting => m_TextsWaiting;

    public void EndFrame() => m_Textures.EndFrame();

    public void Dispose()
    {
        m_Clock?.Report();
        m_TextShader.Dispose();
    }

    private void DrawGraphic(Graphic g)
    {
        var color = g.GetDrawColor();
        if (color.A <= 0.001f)
        {
            return;
        }
        if (g.TryGetClipRect(out var clip))
        {
            if (clip.IsEmpty)
            {
                return;
            }
            SetScissor(clip);
        }
        else
        {
            SetScissor(null);
        }
        CollectRotations(g.Transform);
        switch (g)
        {
            case Image image:
                DrawImage(image, color);
                break;
            case Text text:
                DrawText(text, color);
                break;
        }
    }

    // The turned objects from the graphic up to its canvas, innermost first.
    private void CollectRotations(Transform t)
    {
        m_Chain.Clear();
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var obj = p.SceneObject;
            if (p.LocalRotation != Quaternion.Identity && obj.GetComponent<RectTransform>() is { } rt)
            {
                m_Chain.Add((rt.ScreenPosition, p.LocalRotation));
            }
            // Nested canvases lay out inside their parents, so turns above them count too.
            if (obj.GetComponent<Canvas>() is { IsRootCanvas: true })
            {
                break;
            }
        }
    }

    private void DrawImage(Image image, Engine.Rendering.Color color)
    {
        UseTextShader(false);
        var rect = image.GetDrawScreenRect();
        var fill = image.EffectiveFill;
        if (rect.IsEmpty || fill <= 0f)
        {
            return;
        }
        var sprite = image.Sprite;
        var texture = sprite is not null ? m_Textures.Get(sprite) : default;
        var textureId = texture.Id != 0 ? texture.Id : Rl.Rlgl.GetTextureIdDefault();
        var tint = SceneRenderer.ToRl(color);
        if (fill < 1f && image.FillMethod == FillMethod.Radial360)
        {
            UiGeometry.RadialFan(rect, fill, image.FillOrigin, image.FillClockwise, m_Fan);
            m_Out.SetTexture(textureId);
            m_Out.Begin((int)Rl.DrawMode.Triangles);
            m_Out.Color4ub(tint.R, tint.G, tint.B, tint.A);
            for (var i = 1; i + 1 < m_Fan.Count; i++)
            {
                Vertex(m_Fan[0], rect);
                Vertex(m_Fan[i], rect);
                Vertex(m_Fan[i + 1], rect);
            }
            m_Out.End();
            m_Out.SetTexture(0);
            return;
        }
        if (image.Type == ImageType.Sliced && sprite is not null && texture.Id != 0 && image.Border != Vector4.Zero)
        {
            var scale = ScreenUnitsPerCanvasUnit(image);
            var b = image.Border;
            var spriteFraction = new Vector4(b.X / sprite.Width, b.Y / sprite.Height, b.Z / sprite.Width, b.W / sprite.Height);
            UiGeometry.NineSlice(rect, b * scale, spriteFraction, m_Slices);
            foreach (var (dest, uv) in m_Slices)
            {
                if (!dest.IsEmpty)
                {
                    Quad(textureId, dest, uv, tint);
                }
            }
            return;
        }
        var part = image.GetFillFraction();
        if (fill < 1f && m_Chain.Count == 0)
        {
            part = UiGeometry.FillOnPixelEdge(part, rect);
        }
        var shown = new Rect(rect.X + rect.Width * part.X, rect.Y + rect.Height * part.Y, rect.Width * part.Width, rect.Height * part.Height);
        Quad(textureId, shown, part, tint);
    }

    private void DrawText(Text text, Engine.Rendering.Color color)
    {
        if (text.Value.Length == 0 || m_Compare == 2)
        {
            return;
        }
        var face = m_Fonts.Get(text.Font);
        var cache = m_TextCache.GetOrCreateValue(text);
        // A text drawn before with the same glyphs needs no new look at its characters.
        if (!ReferenceEquals(cache.Drawn, text.Value) || cache.DrawnFace != face || cache.DrawnVersion != face.Version)
        {
            if (!m_Fonts.Require(text.Font, text.Value) || !face.Ready)
            {
                // Its glyphs are still being made: drawn once they are there, never with wrong ones.
                m_TextsWaiting = true;
                return;
            }
            cache.Drawn = text.Value;
            cache.DrawnFace = face;
            cache.DrawnVersion = face.Version;
        }
        var rect = text.GetScreenRect();
        var scale = ScreenUnitsPerCanvasUnit(text);
        var layout = Layout(text, cache, face, rect, scale);
        var px = layout.FontSize * scale;
        var lineHeight = px * LineHeight;
        var align = text.AlignmentPoint;
        var blockHeight = layout.Lines.Count * lineHeight;
        // Top of the text block in engine pixels (y up).
        var top = rect.YMax - (rect.Height - blockHeight) * (1f - align.Y);
        var groupAlpha = CanvasGroup.AlphaOf(text.Transform);
        var outlined = text.OutlineColor is not null && text.OutlineWidth > 0f;
        var outline = SceneRenderer.ToRl(text.OutlineColor is { } o ? o.WithAlpha(o.A * groupAlpha) : default);
        var outlineWidth = text.OutlineWidth * scale;
        var shadow = text.ShadowColor is { } s ? SceneRenderer.ToRl(s.WithAlpha(s.A * groupAlpha)) : (Rl.Color?)null;
        var fill = SceneRenderer.ToRl(color);
        if (!face.HasBitmap && !m_TextShader.Works)
        {
            m_Fonts.UseTenPass();
        }
        var tenPass = face.HasBitmap && !(m_Compare == 0 && face.Atlas is not null);
        if (!tenPass)
        {
            UseTextShader(true);
        }
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var width = layout.Widths[i] * scale;
            var origin = new Vector2(rect.X + (rect.Width - width) * align.X, top - i * lineHeight - (lineHeight - px) * 0.5f);
            if (tenPass)
            {
                TenPassLine(face.Bitmap, line, origin, px, fill, shadow, outlined ? outline : null, outlineWidth, text.ShadowOffset * scale);
                continue;
            }
            // The shadow's quads go first into the same draw: one draw for the whole text.
            var (at, ex, ey) = Axes(origin);
            if (shadow is { } sc)
            {
                var offset = text.ShadowOffset * scale;
                var (shadowAt, _, _) = Axes(origin + offset);
                FieldGlyphs(m_Out, face, line, shadowAt, ex, ey, px, sc, TextShader.NoOutline, 0f, 0f);
            }
            FieldGlyphs(m_Out, face, line, at, ex, ey, px, fill, outlined ? TextShader.Pack(outline) : TextShader.NoOutline, outlineWidth, outline.A / 255f);
        }
    }

    // Where a line's top-left corner lands in the window, and the window directions of its x and y.
    private (Vector2 At, Vector2 Ex, Vector2 Ey) Axes(Vector2 topLeft)
    {
        if (m_Chain.Count == 0)
        {
            return (ToWindow(topLeft), Vector2.UnitX, Vector2.UnitY);
        }
        var chain = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Chain);
        var turned = UiGeometry.Rotate(topLeft, chain);
        var axis = UiGeometry.Rotate(topLeft + Vector2.UnitX, chain) - turned;
        // Counter-clockwise in the engine's y-up space is clockwise in the window's y-down one.
        var ex = Vector2.Normalize(new Vector2(axis.X, -axis.Y));
        return (ToWindow(turned), ex, new Vector2(-ex.Y, ex.X));
    }

    // A line's glyphs as quads of the face's distance-field atlas; z carries the outline colour, the normal its width and alpha.
    private static void FieldGlyphs(ScreenCommands gl, TextFace face, string line, Vector2 at, Vector2 ex, Vector2 ey, float px, Rl.Color color, float outline, float outlineWidth, float outlineAlpha)
    {
        var atlas = face.Atlas!;
        var scale = px / face.BaseSize;
        var du = 1f / atlas.Width;
        var dv = 1f / atlas.Height;
        gl.CheckRenderBatchLimit(4 * line.Length);
        gl.SetTexture(face.Texture.Id);
        gl.Begin((int)Rl.DrawMode.Quads);
        gl.Color4ub(color.R, color.G, color.B, color.A);
        // The outline width (window pixels) and alpha of the vertices that follow.
        gl.Normal3f(outlineWidth, outlineAlpha, 1f);
        // Each cell has room for the widest outline; a quad covers only what this one and its soft edge need,
        // so fewer pixels are shaded.
        var reach = outline >= 0f ? outlineWidth / scale : 0f;
        var inset = Math.Clamp(DistanceField.Padding - (int)MathF.Ceiling(reach + 2f / scale + 1f), 0, DistanceField.Padding);
        var x = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = atlas.Find(rune.Value);
            if (index < 0)
            {
                continue;
            }
            var g = atlas.Glyphs[index];
            if (rune.Value != ' ')
            {
                var corner = at + ex * (x + (g.OffsetX + inset) * scale) + ey * ((g.OffsetY + inset) * scale);
                var right = ex * ((g.Width - 2 * inset) * scale);
                var down = ey * ((g.Height - 2 * inset) * scale);
                float u0 = (g.X + inset) * du, v0 = (g.Y + inset) * dv, u1 = (g.X + g.Width - inset) * du, v1 = (g.Y + g.Height - inset) * dv;
                FieldVertex(gl, corner, u0, v0, outline);
                FieldVertex(gl, corner + down, u0, v1, outline);
                FieldVertex(gl, corner + down + right, u1, v1, outline);
                FieldVertex(gl, corner + right, u1, v0, outline);
            }
            x += g.Advance * scale;
        }
        gl.End();
        gl.SetTexture(0);
    }

    private static void FieldVertex(ScreenCommands gl, Vector2 p, float u, float v, float z)
    {
        gl.TexCoord2f(u, v);
        gl.Vertex3f(p.X, p.Y, z);
    }

    // Images are drawn with raylib's own program (the glyphs' one costs more a pixel), texts with the glyphs'; a
    // change of program ends the draw queued so far, so a run of texts shares one.
    private void UseTextShader(bool on)
    {
        if (on == m_TextShaderOn)
        {
            return;
        }
        m_TextShaderOn = on;
        if (on)
        {
            m_Out.TextShaderOn();
        }
        else
        {
            m_Out.TextShaderOff();
        }
    }

    // The drawing outlined texts had before the distance fields, kept for raylib's built-in font and for
    // comparing the two: the shadow, eight copies shifted round the outline, then the text, glyph by glyph.
    private void TenPassLine(Rl.Font font, string line, Vector2 origin, float px, Rl.Color fill, Rl.Color? shadow, Rl.Color? outline, float outlineWidth, Vector2 shadowOffset)
    {
        UseTextShader(false);
        if (shadow is { } sc)
        {
            Line(font, line, origin + shadowOffset, px, sc);
        }
        if (outline is { } oc)
        {
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4f;
                Line(font, line, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, px, oc);
            }
        }
        Line(font, line, origin, px, fill);
    }

    // One line whose top-left corner is at an engine point.
    private void Line(Rl.Font font, string line, Vector2 topLeft, float px, Rl.Color color)
    {
        if (m_Chain.Count == 0)
        {
            Glyphs(m_Out, font, line, ToWindow(topLeft), px, color);
            return;
        }
        var (at, ex, _) = Axes(topLeft);
        var degrees = MathF.Atan2(ex.Y, ex.X) * 180f / MathF.PI;
        m_Out.PushMatrix();
        m_Out.Translatef(at.X, at.Y, 0f);
        m_Out.RotateZ(degrees);
        Glyphs(m_Out, font, line, Vector2.Zero, px, color);
        m_Out.PopMatrix();
    }

    // Glyph by glyph at the font's own advances: combining marks (Thai vowels and tones) advance by nothing and
    // sit on the letter before them; a character the face has no glyph for is left out rather than boxed.
    private static unsafe void Glyphs(ScreenCommands gl, Rl.Font font, string line, Vector2 at, float px, Rl.Color color)
    {
        var scale = px / font.BaseSize;
        var x = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = Rl.Raylib.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            if (glyph.Value != rune.Value)
            {
                continue;
            }
            if (rune.Value != ' ')
            {
                gl.Codepoint(font, rune.Value, at.X + x, at.Y, px, color);
            }
            x += glyph.AdvanceX * scale;
        }
    }

    private static float GlyphsWidth(TextFace face, string line, float px)
    {
        var scale = px / face.BaseSize;
        var x = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            if (face.TryAdvance(rune.Value, out var advance))
            {
                x += advance * scale;
            }
        }
        return x;
    }

    private static TextCache Layout(Text text, TextCache cache, TextFace face, Rect rect, float scale)
    {
        var box = scale > 0 ? rect.Size / scale : rect.Size;
        var key = (text.Value, text.FontSize, text.BestFit, text.MinSize, text.MaxSize, text.Wrap, box, face, face.Version);
        if (!cache.LaidOut || cache.Key != key)
        {
            cache.Key = key;
            cache.LayOut(text, face, box);
        }
        return cache;
    }

    // Screen pixels per unit of the graphic's own rectangle: the canvas scale times every scale on the way.
    private static float ScreenUnitsPerCanvasUnit(Graphic g)
    {
        // Read, never add: the renderer must not change the scene it draws.
        if (g.SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return g.Canvas?.ScaleFactor ?? 1f;
        }
        var size = rt.Size;
        var rect = g.GetScreenRect();
        if (size.Y > 1e-4f)
        {
            return rect.Height / size.Y;
        }
        return size.X > 1e-4f ? rect.Width / size.X : g.Canvas?.ScaleFactor ?? 1f;
    }

    private void Quad(uint textureId, Rect dest, Rect uv, Rl.Color tint)
    {
        m_Out.SetTexture(textureId);
        m_Out.Begin((int)Rl.DrawMode.Quads);
        m_Out.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Corner(new Vector2(dest.X, dest.YMax), new Vector2(uv.X, uv.YMax));
        Corner(new Vector2(dest.X, dest.Y), new Vector2(uv.X, uv.Y));
        Corner(new Vector2(dest.XMax, dest.Y), new Vector2(uv.XMax, uv.Y));
        Corner(new Vector2(dest.XMax, dest.YMax), new Vector2(uv.XMax, uv.YMax));
        m_Out.End();
        m_Out.SetTexture(0);
    }

    // A fan vertex: its texture coordinate is its place in the rectangle.
    private void Vertex(Vector2 p, Rect rect) =>
        Corner(p, new Vector2((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height));

    private void Corner(Vector2 enginePoint, Vector2 uv)
    {
        if (m_Chain.Count > 0)
        {
            enginePoint = UiGeometry.Rotate(enginePoint, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Chain));
        }
        // Sprite rows go up from the bottom, as uploaded, so v is the engine's y fraction as it is.
        m_Out.TexCoord2f(uv.X, uv.Y);
        var w = ToWindow(enginePoint);
        m_Out.Vertex2f(w.X, w.Y);
    }

    private Vector2 ToWindow(Vector2 enginePoint) => ScreenSpace.FromWindow(enginePoint, m_Height);

    private void SetScissor(Rect? clip)
    {
        if (clip == m_Scissor)
        {
            return;
        }
        if (m_Scissor is not null)
        {
            m_Out.EndScissor();
        }
        m_Scissor = clip;
        if (clip is { } c)
        {
            var (x, y, w, h) = ScreenSpace.ToWindowRect(c.X, c.Y, c.Width, c.Height, m_Height);
            m_Out.BeginScissor((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        }
    }

    // A text's layout and what it was made for. Its lists and measuring delegates are made once per text and
    // reused, so a text whose value changes every frame (a count going up) is laid out anew without garbage.
    private sealed class TextCache
    {
        public (string, int, bool, int, int, bool, Vector2, TextFace?, int) Key;
        public bool LaidOut;
        public int FontSize;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
        private readonly List<string> m_Measured = new();
        private TextFace? m_Face;
        private float m_Size;
        private Func<string, float>? m_LineWidth;
        private Func<string, int, float, Vector2>? m_Measure;

        public void LayOut(Text text, TextFace face, Vector2 box)
        {
            m_Face = face;
            m_LineWidth ??= line => GlyphsWidth(m_Face!, line, m_Size);
            m_Measure ??= Measure;
            FontSize = text.GetFittedFontSize(m_Measure);
            m_Size = FontSize;
            TextLayout.Wrap(text.Value, text.Wrap ? box.X : float.PositiveInfinity, m_LineWidth, Lines);
            Widths.Clear();
            foreach (var line in Lines)
            {
                Widths.Add(m_LineWidth(line));
            }
            LaidOut = true;
        }

        private Vector2 Measure(string value, int fontSize, float wrapWidth)
        {
            m_Size = fontSize;
            TextLayout.Wrap(value, wrapWidth, m_LineWidth!, m_Measured);
            var widest = 0f;
            foreach (var line in m_Measured)
            {
                widest = MathF.Max(widest, m_LineWidth!(line));
            }
            return new Vector2(widest, m_Measured.Count * fontSize * LineHeight);
        }

        // The value last found drawable, with the face and glyphs it was found so in.
        public string? Drawn;
        public TextFace? DrawnFace;
        public int DrawnVersion;
    }
}
