using System.Numerics;
using Loopvale.Engine.Rendering;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>
/// Draws the hint picture of a stage: its solved board seen from straight above. Cells are grass tiles; raised
/// cells stand out as blocks, their plate lifted over a darker side (the higher, the taller); each piece shows its ground plate in the
/// game's colours (yellow fixed or turnable, violet draggable), its road, and a centre line in the path colour
/// where the found path runs; stations are marked in their path colour (a square for a start, a ring for an end).
/// </summary>
public static class HintPainter
{
    /// <summary>Side of the picture in pixels.</summary>
    public const int PictureSize = 256;

    private static readonly Color s_Background = new(0.97f, 0.94f, 0.86f);
    private static readonly Color s_Tile = new(0.55f, 0.76f, 0.42f);
    private static readonly Color s_TileEdge = new(0.42f, 0.58f, 0.32f);
    private static readonly Color s_Yellow = new(0.98f, 0.78f, 0.22f);
    private static readonly Color s_Violet = new(0.56f, 0.36f, 0.86f);
    private static readonly Color s_Floor = new(0.95f, 0.95f, 0.92f);
    private static readonly Color s_Road = new(0.30f, 0.30f, 0.34f);
    private static readonly Color s_Line = new(1.00f, 0.93f, 0.55f);
    private static readonly Color s_Moved = new(1f, 1f, 1f);

    /// <summary>The colours of path 1 and path 2, as the end labels show them.</summary>
    public static readonly Color[] PathColors = [new(0.93f, 0.26f, 0.26f), new(0.22f, 0.52f, 0.95f)];

    /// <summary>The picture of <paramref name="picture"/>, named "stage-{id}".</summary>
    public static Sprite Paint(BoardPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var sprite = new Sprite($"stage-{picture.Level.id}", PictureSize, PictureSize);
        var canvas = new Canvas(sprite);
        canvas.Fill(0, 0, PictureSize, PictureSize, s_Background);
        var size = picture.Size;
        var cellPx = (PictureSize - 16) / size;
        var origin = (PictureSize - cellPx * size) / 2;
        foreach (var cell in picture.Cells)
        {
            // Row 0 of the board is the bottom row of the picture, as the sprite's rows run from the bottom.
            var x = origin + cell.Cell % size * cellPx;
            var y = origin + cell.Cell / size * cellPx;
            DrawCell(canvas, cell, x, y, cellPx, picture.MovedCells.Contains(cell.Cell));
        }
        sprite.Version++;
        return sprite;
    }

    /// <summary>
    /// The picture of <paramref name="picture"/> seen as the stage camera sees the board from a yaw of
    /// <paramref name="yawDegrees"/> and a downward pitch of <paramref name="pitchDegrees"/>: the flat picture
    /// turned so the camera's right runs to the picture's right, and squeezed in depth as the tilt does, so the
    /// player lays it over the board without turning it in their head. Outside the board it is clear.
    /// </summary>
    public static Sprite Paint(BoardPicture picture, float yawDegrees, float pitchDegrees)
    {
        var flat = Paint(picture);
        var (right, forward, squeeze, width, height) = View(yawDegrees, pitchDegrees);
        var half = PictureSize * 0.5f;
        var turned = new Sprite(flat.Name, width, height);
        var source = flat.Pixels;
        var target = turned.Pixels;
        for (var oy = 0; oy < height; oy++)
        {
            for (var ox = 0; ox < width; ox++)
            {
                var u = ox + 0.5f - width * 0.5f;
                var v = (oy + 0.5f - height * 0.5f) / squeeze;
                var p = right * u + forward * v;
                var sx = (int)MathF.Floor(p.X + half);
                var sy = (int)MathF.Floor(p.Y + half);
                if (sx < 0 || sy < 0 || sx >= PictureSize || sy >= PictureSize)
                {
                    continue;
                }
                var from = (sy * PictureSize + sx) * 4;
                var to = (oy * width + ox) * 4;
                target[to] = source[from];
                target[to + 1] = source[from + 1];
                target[to + 2] = source[from + 2];
                target[to + 3] = source[from + 3];
            }
        }
        turned.Version++;
        return turned;
    }

    /// <summary>Where a pixel of the flat picture (x right, y up) lies in the turned one of the same view.</summary>
    public static Vector2 TurnedPoint(Vector2 flat, float yawDegrees, float pitchDegrees)
    {
        var (right, forward, squeeze, width, height) = View(yawDegrees, pitchDegrees);
        var p = flat - new Vector2(PictureSize * 0.5f);
        return new Vector2(Vector2.Dot(p, right) + width * 0.5f, Vector2.Dot(p, forward) * squeeze + height * 0.5f);
    }

    // Board x runs to the flat picture's right and board z up; the camera's right and forward in those axes,
    // the squeeze of depth by the tilt, and the turned picture's size.
    private static (Vector2 Right, Vector2 Forward, float Squeeze, int Width, int Height) View(float yawDegrees, float pitchDegrees)
    {
        var yaw = yawDegrees * MathF.PI / 180f;
        var squeeze = MathF.Max(0.2f, MathF.Sin(pitchDegrees * MathF.PI / 180f));
        var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var half = PictureSize * 0.5f;
        // The turned square's reach: the same for every corner pair, so two opposite corners do.
        var uMax = MathF.Max(MathF.Abs(Vector2.Dot(new Vector2(half, half), right)), MathF.Abs(Vector2.Dot(new Vector2(half, -half), right)));
        var vMax = MathF.Max(MathF.Abs(Vector2.Dot(new Vector2(half, half), forward)), MathF.Abs(Vector2.Dot(new Vector2(half, -half), forward))) * squeeze;
        return (right, forward, squeeze, (int)MathF.Ceiling(2f * uMax) + 2, (int)MathF.Ceiling(2f * vMax) + 2);
    }

    private static void DrawCell(Canvas canvas, PictureCell cell, int x, int y, int px, bool moved)
    {
        canvas.Fill(x, y, px, px, s_TileEdge);
        canvas.Fill(x + 1, y + 1, px - 2, px - 2, s_Tile);
        var height = cell.Top?.height ?? cell.Floors;
        // A raised plate is drawn as a block: lifted up and to the left over its darker side, more the higher it stands.
        var lift = Math.Min(height, 3) * Math.Max(2, px / 9);
        var inset = Math.Max(2, px / 12);
        var plate = (X: x + inset - lift, Y: y + inset + lift, W: px - 2 * inset);
        var look = cell.Top is not { } top ? s_Floor
            : cell.Role != 0 || top.control == (int)ENUM_NodeControl.Drag ? s_Violet
            : s_Yellow;
        if (height > 0)
        {
            var side = Color.Lerp(look, Color.Black, 0.45f);
            for (var step = 0; step < lift; step++)
            {
                canvas.Fill(x + inset - step, y + inset + step, plate.W, plate.W, side);
            }
            canvas.Fill(plate.X - 1, plate.Y - 1, plate.W + 2, plate.W + 2, side);
        }
        if (cell.Top is null)
        {
            if (cell.Floors > 0)
            {
                canvas.Fill(plate.X, plate.Y, plate.W, plate.W, look);
            }
            return;
        }
        if (moved)
        {
            // The pieces the player has to turn or carry: framed in white, like the piece under the mouse.
            var rim = Math.Max(2, px / 12);
            canvas.Fill(plate.X - rim, plate.Y - rim, plate.W + 2 * rim, plate.W + 2 * rim, s_Moved);
        }
        canvas.Fill(plate.X, plate.Y, plate.W, plate.W, look);
        var line = cell.Path > 0 ? PathColors[(cell.Path - 1) % PathColors.Length] : s_Line;
        DrawTrack(canvas, cell, plate.X, plate.Y, plate.W, line);
        if (cell.Role != 0)
        {
            var color = PathColors[(cell.Path - 1 + PathColors.Length) % PathColors.Length];
            var cx = plate.X + plate.W * 0.5f;
            var cy = plate.Y + plate.W * 0.5f;
            if (cell.Role == 1)
            {
                var half = plate.W * 0.22f;
                canvas.Fill((int)(cx - half), (int)(cy - half), (int)(2 * half), (int)(2 * half), color);
            }
            else
            {
                canvas.Ring(cx, cy, plate.W * 0.26f, plate.W * 0.12f, color);
            }
        }
    }

    // Roads from the centre to each arm's edge; curves as quarter arcs about the corner their two arms share.
    private static void DrawTrack(Canvas canvas, PictureCell cell, int x, int y, int w, Color line)
    {
        var kind = cell.Top!.nodeType;
        var arms = cell.Arms;
        var curved = kind is (int)PathwayNodeEnum.CurvedLine or (int)PathwayNodeEnum.CurvedLine_T;
        var road = w * 0.34f;
        var stripe = Math.Max(1.5f, w * 0.08f);
        foreach (var (width, color) in new[] { (road, s_Road), (stripe, line) })
        {
            if (curved)
            {
                foreach (var a in arms)
                {
                    foreach (var b in arms)
                    {
                        if ((a + 1) % 4 == b)
                        {
                            canvas.Arc(x, y, w, a, b, width, color);
                        }
                        else if (a < b && (a + 2) % 4 == b)
                        {
                            canvas.Segment(x, y, w, a, b, width, color);
                        }
                    }
                }
            }
            else
            {
                foreach (var a in arms)
                {
                    canvas.Spoke(x, y, w, a, width, color);
                }
            }
        }
    }

    // Pixel drawing on a sprite (row 0 at the bottom); colours are blended over what is there.
    private readonly struct Canvas(Sprite sprite)
    {
        public void Fill(int x, int y, int w, int h, Color color)
        {
            for (var py = Math.Max(0, y); py < Math.Min(sprite.Height, y + h); py++)
            {
                for (var px = Math.Max(0, x); px < Math.Min(sprite.Width, x + w); px++)
                {
                    Blend(px, py, color, 1f);
                }
            }
        }

        public void Ring(float cx, float cy, float radius, float width, Color color) =>
            Shade((int)(cx - radius - width), (int)(cy - radius - width), (int)(2 * (radius + width)) + 2,
                (px, py) => Math.Abs(Distance(px, py, cx, cy) - radius) - width * 0.5f, color);

        // From the plate's centre to the middle of the edge toward direction a (0 up, 1 right, 2 down, 3 left).
        public void Spoke(int x, int y, int w, int a, float width, Color color)
        {
            var (ex, ey) = Edge(x, y, w, a);
            var cx = x + w * 0.5f;
            var cy = y + w * 0.5f;
            Shade(x, y, w, (px, py) => SegmentDistance(px, py, cx, cy, ex, ey) - width * 0.5f, color);
        }

        public void Segment(int x, int y, int w, int a, int b, float width, Color color)
        {
            var (ax, ay) = Edge(x, y, w, a);
            var (bx, by) = Edge(x, y, w, b);
            Shade(x, y, w, (px, py) => SegmentDistance(px, py, ax, ay, bx, by) - width * 0.5f, color);
        }

        // A quarter circle of radius w/2 about the plate corner between directions a and b.
        public void Arc(int x, int y, int w, int a, int b, float width, Color color)
        {
            var (ax, ay) = Edge(x, y, w, a);
            var (bx, by) = Edge(x, y, w, b);
            // The corner is the edge midpoints' sum less the centre.
            var cx = ax + bx - (x + w * 0.5f);
            var cy = ay + by - (y + w * 0.5f);
            var r = w * 0.5f;
            Shade(x, y, w, (px, py) => Math.Abs(Distance(px, py, cx, cy) - r) - width * 0.5f, color);
        }

        private static (float X, float Y) Edge(int x, int y, int w, int direction) => direction switch
        {
            0 => (x + w * 0.5f, y + w),
            1 => (x + w, y + w * 0.5f),
            2 => (x + w * 0.5f, y),
            _ => (x, y + w * 0.5f),
        };

        // Paints where the signed distance is below zero, with a one-pixel soft edge.
        private void Shade(int x, int y, int w, Func<float, float, float> distance, Color color)
        {
            for (var py = Math.Max(0, y); py < Math.Min(sprite.Height, y + w); py++)
            {
                for (var px = Math.Max(0, x); px < Math.Min(sprite.Width, x + w); px++)
                {
                    var d = distance(px + 0.5f, py + 0.5f);
                    if (d < 0.5f)
                    {
                        Blend(px, py, color, Math.Clamp(0.5f - d, 0f, 1f));
                    }
                }
            }
        }

        private static float Distance(float px, float py, float cx, float cy) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));

        private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
        {
            var dx = bx - ax;
            var dy = by - ay;
            var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
            return Distance(px, py, ax + t * dx, ay + t * dy);
        }

        private void Blend(int px, int py, Color color, float coverage)
        {
            var i = (py * sprite.Width + px) * 4;
            var p = sprite.Pixels;
            var a = color.A * coverage;
            p[i] = (byte)(p[i] + (color.R * 255f - p[i]) * a);
            p[i + 1] = (byte)(p[i + 1] + (color.G * 255f - p[i + 1]) * a);
            p[i + 2] = (byte)(p[i + 2] + (color.B * 255f - p[i + 2]) * a);
            p[i + 3] = (byte)Math.Min(255f, p[i + 3] + 255f * a);
        }
    }
}
