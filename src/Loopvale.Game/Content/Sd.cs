using System.Numerics;

namespace Loopvale.Game.Content;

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
