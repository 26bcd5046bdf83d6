using System.Numerics;
using Loopvale.Engine.Rendering;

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
    public Sprite ToSprite(string name)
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
        return new Sprite(name, Width, Height, bytes);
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

/// <summary>Signed-distance shapes and the ways to combine them.</summary>
internal static class Sd
{
    public static Shape Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>A box of half extents <paramref name="half"/> with corners rounded by <paramref name="radius"/>, turned by <paramref name="degrees"/>.</summary>
    public static Shape Box(Vector2 centre, Vector2 half, float radius = 0f, float degrees = 0f)
    {
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        var inner = half - new Vector2(radius);
        return p =>
        {
            var d = p - centre;
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var q = Vector2.Abs(d) - inner;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A line from a to b with round ends, <paramref name="radius"/> wide on each side.</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var length2 = MathF.Max(ab.LengthSquared(), 1e-12f);
        return p =>
        {
            var ap = p - a;
            var t = Math.Clamp(Vector2.Dot(ap, ab) / length2, 0f, 1f);
            return (ap - ab * t).Length() - radius;
        };
    }

    public static Shape Ellipse(Vector2 centre, float rx, float ry, float degrees = 0f)
    {
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        var small = MathF.Min(rx, ry);
        // Scaled circle: close enough to a true distance near the edge, which is all coverage needs.
        return p =>
        {
            var d = p - centre;
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            return (new Vector2(d.X / rx, d.Y / ry).Length() - 1f) * small;
        };
    }

    /// <summary>A closed polygon through the points (either winding).</summary>
    public static Shape Polygon(params Vector2[] points)
    {
        var v = points.ToArray();
        return p =>
        {
            var d = Vector2.DistanceSquared(p, v[0]);
            var sign = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                var above = p.Y >= v[i].Y;
                var below = p.Y < v[j].Y;
                var left = e.X * w.Y > e.Y * w.X;
                if ((above && below && left) || (!above && !below && !left))
                {
                    sign = -sign;
                }
            }
            return sign * MathF.Sqrt(d);
        };
    }

    /// <summary>A five-pointed star, one point up.</summary>
    public static Shape Star(Vector2 centre, float outer, float inner, float rounding)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Grow(Polygon(points), rounding);
    }

    public static Shape Ring(Vector2 centre, float radius, float halfWidth) => p => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    /// <summary>Part of a ring, counter-clockwise from one angle to the other (degrees), with round ends.</summary>
    public static Shape Arc(Vector2 centre, float radius, float halfWidth, float fromDegrees, float toDegrees)
    {
        var from = fromDegrees * MathF.PI / 180f;
        var span = (toDegrees - fromDegrees) * MathF.PI / 180f;
        var start = centre + new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius;
        var end = centre + new Vector2(MathF.Cos(from + span), MathF.Sin(from + span)) * radius;
        return p =>
        {
            var d = p - centre;
            var angle = MathF.Atan2(d.Y, d.X) - from;
            angle -= MathF.Floor(angle / (2f * MathF.PI)) * 2f * MathF.PI;
            if (angle <= span)
            {
                return MathF.Abs(d.Length() - radius) - halfWidth;
            }
            return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - halfWidth;
        };
    }

    /// <summary>The half plane bounded by a line through <paramref name="point"/>; inside lies away from <paramref name="outward"/>.</summary>
    public static Shape HalfPlane(Vector2 point, Vector2 outward)
    {
        var n = Vector2.Normalize(outward);
        return p => Vector2.Dot(p - point, n);
    }

    public static Shape Union(params Shape[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }
        return d;
    };

    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    public static Shape Subtract(Shape a, Shape cut) => p => MathF.Max(a(p), -cut(p));

    /// <summary>Grows (positive) or shrinks (negative) a shape by a distance; growing also rounds its corners.</summary>
    public static Shape Grow(Shape shape, float amount) => p => shape(p) - amount;

    public static Shape Move(Shape shape, Vector2 by) => p => shape(p - by);
}
