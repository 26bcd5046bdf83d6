using System.Numerics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;

namespace Loopvale.Game.Content;

/// <summary>A shape as a signed distance: negative inside, positive outside, in the canvas's drawing units.</summary>
internal delegate float Shape(Vector2 p);

/// <summary>
/// A small RGBA canvas that paints shapes given as signed distances. Coverage comes from the distance at
/// each pixel centre, which anti-aliases every edge by about one pixel without supersampling. Drawing
/// units are either pixels or a unit square (-1..1 over the shorter side); y grows upward, as sprite rows do.
/// </summary>
internal sealed class IconCanvas
{
    private readonly float[] m_Pixels; // premultiplied RGBA
    private Vector2 m_Origin;
    private float m_Scale = 1f;

    public IconCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        m_Pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Draw in units where -1..1 spans the shorter side, centred.</summary>
    public IconCanvas UseUnitSquare()
    {
        m_Origin = new Vector2(Width * 0.5f, Height * 0.5f);
        m_Scale = Math.Min(Width, Height) * 0.5f;
        return this;
    }

    /// <summary>Draw in pixels from the bottom-left corner.</summary>
    public IconCanvas UsePixels()
    {
        m_Origin = Vector2.Zero;
        m_Scale = 1f;
        return this;
    }

    /// <summary>
    /// Paints a shape over what is there. <paramref name="softness"/> widens the edge (in pixels) for shadows
    /// and glows; <paramref name="offset"/> moves the shape (in drawing units).
    /// </summary>
    public void Fill(Shape shape, Color color, float softness = 1f, Vector2 offset = default)
    {
        if (color.A <= 0f)
        {
            return;
        }
        ForCovered(shape, softness, offset, (i, coverage) =>
        {
            coverage *= color.A;
            var keep = 1f - coverage;
            m_Pixels[i] = color.R * coverage + m_Pixels[i] * keep;
            m_Pixels[i + 1] = color.G * coverage + m_Pixels[i + 1] * keep;
            m_Pixels[i + 2] = color.B * coverage + m_Pixels[i + 2] * keep;
            m_Pixels[i + 3] = coverage + m_Pixels[i + 3] * keep;
        });
    }

    /// <summary>Cuts a shape out of what is there, leaving it transparent.</summary>
    public void Erase(Shape shape)
    {
        ForCovered(shape, 1f, default, (i, coverage) =>
        {
            var keep = 1f - coverage;
            for (var c = 0; c < 4; c++)
            {
                m_Pixels[i + c] *= keep;
            }
        });
    }

    /// <summary>
    /// The finished sprite with straight alpha. Fully transparent pixels take the colour of their drawn
    /// neighbours, so filtering at the edges does not pull in a dark fringe.
    /// </summary>
    public Sprite ToSprite(string name) => new(name, Width, Height, ToPixels());

    /// <summary>
    /// A sprite of the unit square painted by <paramref name="draw"/> when its pixels are first wanted, on whichever
    /// thread wants them first (a worker painting ahead, or the renderer): <paramref name="draw"/> must be pure.
    /// </summary>
    public static Sprite Painted(string name, int width, int height, Action<IconCanvas> draw) =>
        new(name, width, height, () =>
        {
            var canvas = new IconCanvas(width, height).UseUnitSquare();
            draw(canvas);
            return canvas.ToPixels();
        });

    /// <summary>
    /// Paints the sprites at <paramref name="paths"/> that are not painted yet on <paramref name="workers"/> worker
    /// threads, so the frame that first shows them does not paint them on the game's thread; a sprite wanted
    /// before its worker got to it is painted by whoever asks first.
    /// </summary>
    public static void PaintInBackground(IReadOnlyList<string> paths, int workers)
    {
        var sprites = new List<Sprite>();
        for (var i = 0; i < paths.Count; i++)
        {
            if (ResourceStore.Load<Sprite>(paths[i]) is { IsPainted: false } sprite)
            {
                sprites.Add(sprite);
            }
        }
        for (var w = 0; w < workers; w++)
        {
            ThreadPool.QueueUserWorkItem(static job =>
            {
                for (var i = job.First; i < job.Sprites.Count; i += job.Step)
                {
                    _ = job.Sprites[i].Pixels;
                }
            }, (Sprites: sprites, First: w, Step: workers), preferLocal: false);
        }
    }

    /// <summary>The finished RGBA bytes, as <see cref="ToSprite"/> holds them.</summary>
    public byte[] ToPixels()
    {
        var count = Width * Height;
        var rgb = new float[count * 3];
        var known = new bool[count];
        var bytes = new byte[count * 4];
        for (var p = 0; p < count; p++)
        {
            var a = m_Pixels[p * 4 + 3];
            bytes[p * 4 + 3] = ToByte(a);
            if (a > 0f)
            {
                known[p] = true;
                for (var c = 0; c < 3; c++)
                {
                    rgb[p * 3 + c] = Math.Clamp(m_Pixels[p * 4 + c] / a, 0f, 1f);
                }
            }
        }
        Bleed(rgb, known, passes: 3);
        for (var p = 0; p < count; p++)
        {
            for (var c = 0; c < 3; c++)
            {
                bytes[p * 4 + c] = known[p] ? ToByte(rgb[p * 3 + c]) : (byte)255;
            }
        }
        return bytes;
    }

    // Walks the pixels a shape covers, tile by tile. A shape's distance changes no faster than the distance
    // moved, so one look at a tile's centre tells when the whole tile is outside or fully inside; only
    // tiles on an edge are looked at pixel by pixel. The result is the same as testing every pixel.
    private void ForCovered(Shape shape, float softness, Vector2 offset, Action<int, float> paint)
    {
        const int tile = 8;
        var reach = tile * 0.5f * MathF.Sqrt(2f) + 0.5f * softness;
        for (var ty = 0; ty < Height; ty += tile)
        {
            for (var tx = 0; tx < Width; tx += tile)
            {
                var x1 = Math.Min(tx + tile, Width);
                var y1 = Math.Min(ty + tile, Height);
                var centre = ToDrawing(0.5f * (tx + x1), 0.5f * (ty + y1), offset);
                var centreDistance = shape(centre) * m_Scale;
                if (centreDistance >= reach)
                {
                    continue;
                }
                var solid = centreDistance <= -reach;
                for (var y = ty; y < y1; y++)
                {
                    for (var x = tx; x < x1; x++)
                    {
                        var coverage = solid ? 1f : Math.Clamp(0.5f - shape(ToDrawing(x + 0.5f, y + 0.5f, offset)) * m_Scale / softness, 0f, 1f);
                        if (coverage > 0f)
                        {
                            paint((y * Width + x) * 4, coverage);
                        }
                    }
                }
            }
        }
    }

    private Vector2 ToDrawing(float px, float py, Vector2 offset) => (new Vector2(px, py) - m_Origin) / m_Scale - offset;

    private void Bleed(float[] rgb, bool[] known, int passes)
    {
        var next = (bool[])known.Clone();
        for (var pass = 0; pass < passes; pass++)
        {
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var p = y * Width + x;
                    if (known[p])
                    {
                        continue;
                    }
                    float r = 0, g = 0, b = 0;
                    var n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var nx = x + dx;
                            var ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || !known[ny * Width + nx])
                            {
                                continue;
                            }
                            var q = (ny * Width + nx) * 3;
                            r += rgb[q];
                            g += rgb[q + 1];
                            b += rgb[q + 2];
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        rgb[p * 3] = r / n;
                        rgb[p * 3 + 1] = g / n;
                        rgb[p * 3 + 2] = b / n;
                        next[p] = true;
                    }
                }
            }
            Array.Copy(next, known, known.Length);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
