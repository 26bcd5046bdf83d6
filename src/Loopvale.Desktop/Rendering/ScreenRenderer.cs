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
    private Rect? m_Scissor;
    private int m_Height;
    private int m_FontGeneration;

    public ScreenRenderer(TextureCache textures, Fonts fonts)
    {
        m_Textures = textures;
        m_Fonts = fonts;
    }

    public void Draw()
    {
        m_Height = Rl.Raylib.GetScreenHeight();
        // Glyph metrics change with a reloaded font: measured layouts are stale.
        m_FontGeneration = m_Fonts.Generation;
        // Screens are flat: no depth test, and both windings are fronts.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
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
        SetScissor(null);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        m_Graphics.Clear();
    }

    public void EndFrame() => m_Textures.EndFrame();

    public void Dispose()
    {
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
            Rl.Rlgl.SetTexture(textureId);
            Rl.Rlgl.Begin((int)Rl.DrawMode.Triangles);
            Rl.Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            for (var i = 1; i + 1 < m_Fan.Count; i++)
            {
                Vertex(m_Fan[0], rect);
                Vertex(m_Fan[i], rect);
                Vertex(m_Fan[i + 1], rect);
            }
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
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
        var shown = new Rect(rect.X + rect.Width * part.X, rect.Y + rect.Height * part.Y, rect.Width * part.Width, rect.Height * part.Height);
        Quad(textureId, shown, part, tint);
    }

    private void DrawText(Text text, Engine.Rendering.Color color)
    {
        if (text.Value.Length == 0)
        {
            return;
        }
        m_Fonts.Require(text.Font, text.Value);
        var rect = text.GetScreenRect();
        var scale = ScreenUnitsPerCanvasUnit(text);
        var font = m_Fonts.Get(text.Font);
        var layout = Layout(text, font, rect, scale);
        var px = layout.FontSize * scale;
        var lineHeight = px * LineHeight;
        var align = text.AlignmentPoint;
        var blockHeight = layout.Lines.Count * lineHeight;
        // Top of the text block in engine pixels (y up).
        var top = rect.YMax - (rect.Height - blockHeight) * (1f - align.Y);
        var groupAlpha = CanvasGroup.AlphaOf(text.Transform);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var width = layout.Widths[i] * scale;
            var origin = new Vector2(rect.X + (rect.Width - width) * align.X, top - i * lineHeight - (lineHeight - px) * 0.5f);
            if (text.ShadowColor is { } shadow)
            {
                var offset = text.ShadowOffset * scale;
                Line(font, line, origin + offset, px, SceneRenderer.ToRl(shadow.WithAlpha(shadow.A * groupAlpha)));
            }
            if (text.OutlineColor is { } outline && text.OutlineWidth > 0f)
            {
                var w = text.OutlineWidth * scale;
                var oc = SceneRenderer.ToRl(outline.WithAlpha(outline.A * groupAlpha));
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    Line(font, line, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, px, oc);
                }
            }
            Line(font, line, origin, px, SceneRenderer.ToRl(color));
        }
    }

    // One line whose top-left corner is at an engine point.
    private void Line(Rl.Font font, string line, Vector2 topLeft, float px, Rl.Color color)
    {
        if (m_Chain.Count == 0)
        {
            Glyphs(font, line, ToWindow(topLeft), px, color);
            return;
        }
        var turned = UiGeometry.Rotate(topLeft, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Chain));
        var axis = UiGeometry.Rotate(topLeft + Vector2.UnitX, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Chain)) - turned;
        // Counter-clockwise in the engine's y-up space is clockwise-negative in the window's.
        var degrees = -MathF.Atan2(axis.Y, axis.X) * 180f / MathF.PI;
        var at = ToWindow(turned);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.Translatef(at.X, at.Y, 0f);
        Rl.Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        Glyphs(font, line, Vector2.Zero, px, color);
        Rl.Rlgl.PopMatrix();
    }

    // Glyph by glyph at the font's own advances: combining marks (Thai vowels and tones) advance by nothing and
    // sit on the letter before them; a character the face has no glyph for is left out rather than boxed.
    private static unsafe void Glyphs(Rl.Font font, string line, Vector2 at, float px, Rl.Color color)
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
                Rl.Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(at.X + x, at.Y), px, color);
            }
            x += glyph.AdvanceX * scale;
        }
    }

    private static unsafe float GlyphsWidth(Rl.Font font, string line, float px)
    {
        var scale = px / font.BaseSize;
        var x = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var glyph = font.Glyphs[Rl.Raylib.GetGlyphIndex(font, rune.Value)];
            if (glyph.Value == rune.Value)
            {
                x += glyph.AdvanceX * scale;
            }
        }
        return x;
    }

    private TextLayoutResult Layout(Text text, Rl.Font font, Rect rect, float scale)
    {
        var cache = m_TextCache.GetOrCreateValue(text);
        var box = scale > 0 ? rect.Size / scale : rect.Size;
        var key = (text.Value, text.FontSize, text.BestFit, text.MinSize, text.MaxSize, text.Wrap, box, m_FontGeneration, font.Texture.Id);
        if (cache.Result is not null && cache.Key == key)
        {
            return cache.Result;
        }
        cache.Key = key;
        cache.Result = LayOut(text, font, box);
        return cache.Result;
    }

    // Apart from the cached path above, so the closures it needs are only made when a text is laid out anew.
    private static TextLayoutResult LayOut(Text text, Rl.Font font, Vector2 box)
    {
        var size = text.GetFittedFontSize((value, fontSize, wrapWidth) => Measure(font, value, fontSize, wrapWidth));
        var lines = new List<string>();
        TextLayout.Wrap(text.Value, text.Wrap ? box.X : float.PositiveInfinity, s => LineWidth(font, s, size), lines);
        var widths = lines.Select(l => LineWidth(font, l, size)).ToArray();
        return new TextLayoutResult(size, lines, widths);
    }

    private static Vector2 Measure(Rl.Font font, string value, int fontSize, float wrapWidth)
    {
        var lines = new List<string>();
        TextLayout.Wrap(value, wrapWidth, s => LineWidth(font, s, fontSize), lines);
        var widest = 0f;
        foreach (var l in lines)
        {
            widest = MathF.Max(widest, LineWidth(font, l, fontSize));
        }
        return new Vector2(widest, lines.Count * fontSize * LineHeight);
    }

    private static float LineWidth(Rl.Font font, string line, float size) =>
        line.Length == 0 ? 0f : GlyphsWidth(font, line, size);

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
        Rl.Rlgl.SetTexture(textureId);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Corner(new Vector2(dest.X, dest.YMax), new Vector2(uv.X, uv.YMax));
        Corner(new Vector2(dest.X, dest.Y), new Vector2(uv.X, uv.Y));
        Corner(new Vector2(dest.XMax, dest.Y), new Vector2(uv.XMax, uv.Y));
        Corner(new Vector2(dest.XMax, dest.YMax), new Vector2(uv.XMax, uv.YMax));
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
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
        Rl.Rlgl.TexCoord2f(uv.X, uv.Y);
        var w = ToWindow(enginePoint);
        Rl.Rlgl.Vertex2f(w.X, w.Y);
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
            Rl.Raylib.EndScissorMode();
        }
        m_Scissor = clip;
        if (clip is { } c)
        {
            var (x, y, w, h) = ScreenSpace.ToWindowRect(c.X, c.Y, c.Width, c.Height, m_Height);
            Rl.Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        }
    }

    private sealed record TextLayoutResult(int FontSize, List<string> Lines, float[] Widths);

    private sealed class TextCache
    {
        public (string, int, bool, int, int, bool, Vector2, int, uint) Key;
        public TextLayoutResult? Result;
    }
}
