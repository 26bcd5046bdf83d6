using System.Numerics;
using Loopvale.Engine.UI;

namespace Loopvale.Desktop.Rendering;

/// <summary>Screen-space shapes for the screen renderer, in the engine's pixels (y up).</summary>
public static class UiGeometry
{
    /// <summary>
    /// The part of a rectangle a radial fill shows, as a fan: <paramref name="points"/> gets the centre, then
    /// the boundary points from the start side along the sweep, with the rectangle's corners included so
    /// consecutive boundary points always lie on one edge. Triangle i is (centre, points[i], points[i + 1]).
    /// The sweep angle is taken in the rectangle's own 0..1 square, so a wide bar sweeps as a stretched
    /// square would. Origin: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public static void RadialFan(Rect rect, float fill, int origin, bool clockwise, List<Vector2> points)
    {
        points.Clear();
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f || rect.IsEmpty)
        {
            return;
        }
        var start = (Math.Clamp(origin, 0, 3) switch { 0 => -0.5f, 1 => 0f, 2 => 0.5f, _ => 1f }) * MathF.PI;
        var total = fill * MathF.Tau;
        var dir = clockwise ? -1f : 1f;
        Span<float> stops = stackalloc float[6];
        var count = 0;
        stops[count++] = 0f;
        for (var k = 0; k < 4; k++)
        {
            // The corners of the square, and how far along the sweep each comes (0..2π).
            var corner = (0.25f + 0.5f * k) * MathF.PI;
            var s = dir * (corner - start) % MathF.Tau;
            if (s < 0)
            {
                s += MathF.Tau;
            }
            if (s > 1e-5f && s < total - 1e-5f)
            {
                stops[count++] = s;
            }
        }
        stops[count++] = total;
        stops[..count].Sort();
        points.Add(rect.Center);
        for (var i = 0; i < count; i++)
        {
            var a = start + dir * stops[i];
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Out from the middle of the square to its edge.
            var p = new Vector2(0.5f) + d * (0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            points.Add(rect.PointAt(p));
        }
    }

    /// <summary>
    /// The nine parts of a sliced image: each part's screen rectangle and its rectangle in sprite fractions
    /// (0..1, y up). Borders are left, bottom, right, top; screen borders shrink evenly when the rectangle is
    /// smaller than they are.
    /// </summary>
    public static void NineSlice(Rect dest, Vector4 screenBorder, Vector4 spriteBorderFraction, Span<(Rect Dest, Rect Uv)> parts)
    {
        var fx = screenBorder.X + screenBorder.Z > dest.Width && screenBorder.X + screenBorder.Z > 0 ? dest.Width / (screenBorder.X + screenBorder.Z) : 1f;
        var fy = screenBorder.Y + screenBorder.W > dest.Height && screenBorder.Y + screenBorder.W > 0 ? dest.Height / (screenBorder.Y + screenBorder.W) : 1f;
        Span<float> xs = stackalloc float[] { dest.X, dest.X + screenBorder.X * fx, dest.XMax - screenBorder.Z * fx, dest.XMax };
        Span<float> ys = stackalloc float[] { dest.Y, dest.Y + screenBorder.Y * fy, dest.YMax - screenBorder.W * fy, dest.YMax };
        Span<float> us = stackalloc float[] { 0f, spriteBorderFraction.X, 1f - spriteBorderFraction.Z, 1f };
        Span<float> vs = stackalloc float[] { 0f, spriteBorderFraction.Y, 1f - spriteBorderFraction.W, 1f };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                parts[row * 3 + col] = (
                    new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]),
                    new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]));
            }
        }
    }

    /// <summary>
    /// A point of an object's unrotated layout placed as its turned ancestors show it: the screen layout
    /// ignores rotation, so each turned object (innermost first) turns the point about its own pivot.
    /// </summary>
    public static Vector2 Rotate(Vector2 point, ReadOnlySpan<(Vector2 Pivot, Quaternion Rotation)> chain)
    {
        foreach (var (pivot, rotation) in chain)
        {
            var d = Vector3.Transform(new Vector3(point - pivot, 0f), rotation);
            point = pivot + new Vector2(d.X, d.Y);
        }
        return point;
    }

    /// <summary>
    /// The part of <paramref name="rect"/> a straight fill shows (<paramref name="part"/>, in the rectangle's 0..1
    /// square) with its moving edge put on the pixel boundary between the same two pixel centres. A bar that
    /// fills or drains moves its edge a little every frame, but the window shows only the pixels whose centres
    /// the edge has passed: so the same pixels are drawn with the same texture coordinates, and the drawing stays
    /// the very same until the edge passes the next centre. Pixel boundaries are whole numbers in engine pixels.
    /// </summary>
    public static Rect FillOnPixelEdge(Rect part, Rect rect)
    {
        static float Boundary(float edge) => MathF.Ceiling(edge - 0.5f);
        if (part.Width < 1f && rect.Width > 0f)
        {
            var (left, right) = (rect.X + rect.Width * part.X, rect.X + rect.Width * part.XMax);
            (left, right) = part.X > 0f ? (Boundary(left), right) : (left, Boundary(right));
            var x0 = Math.Clamp((left - rect.X) / rect.Width, 0f, 1f);
            var x1 = Math.Clamp((right - rect.X) / rect.Width, x0, 1f);
            part = new Rect(x0, part.Y, x1 - x0, part.Height);
        }
        if (part.Height < 1f && rect.Height > 0f)
        {
            var (bottom, top) = (rect.Y + rect.Height * part.Y, rect.Y + rect.Height * part.YMax);
            (bottom, top) = part.Y > 0f ? (Boundary(bottom), top) : (bottom, Boundary(top));
            var y0 = Math.Clamp((bottom - rect.Y) / rect.Height, 0f, 1f);
            var y1 = Math.Clamp((top - rect.Y) / rect.Height, y0, 1f);
            part = new Rect(part.X, y0, part.Width, y1 - y0);
        }
        return part;
    }
}
