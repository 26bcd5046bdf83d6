using System.Numerics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;

namespace Loopvale.Game.Run;

/// <summary>
/// Where the stage camera stands so that the whole board, plinth and the tallest pieces included, fills a
/// given part of the screen: the camera keeps its angles and only slides along its view and sideways.
/// </summary>
public static class BoardFraming
{
    /// <summary>Lowest point of the board: the plinth's foot.</summary>
    public const float BoardBottom = StageAssets.PlinthBottom;

    /// <summary>Highest point kept in view: stacked pieces, station flags and trains stay under it.</summary>
    public const float BoardTop = 1.0f;

    /// <summary>Share of the free area's width and height the board may fill; the rest is breathing room.</summary>
    public const float Fill = 0.96f;

    private const int Steps = 40;

    /// <summary>The eight corners of the box around a board of <paramref name="mapSize"/> cells a side.</summary>
    public static Vector3[] BoardCorners(int mapSize)
    {
        var half = Math.Max(1, mapSize) * 0.5f + StageAssets.PlinthMargin;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3(
                (i & 1) == 0 ? -half : half,
                (i & 2) == 0 ? BoardBottom : BoardTop,
                (i & 4) == 0 ? -half : half);
        }
        return corners;
    }

    /// <summary>The screen rectangle (pixels, y up) the points cover through <paramref name="camera"/>.</summary>
    public static Rect ScreenBounds(Camera camera, IReadOnlyList<Vector3> points)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        // Indexed: an enumerator over the list would be made (and its code compiled) in the frame a board is built.
        for (var i = 0; i < points.Count; i++)
        {
            var s = camera.WorldToScreenPoint(points[i]);
            xMin = MathF.Min(xMin, s.X);
            yMin = MathF.Min(yMin, s.Y);
            xMax = MathF.Max(xMax, s.X);
            yMax = MathF.Max(yMax, s.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Moves <paramref name="camera"/>, turned as it is, so that the board of <paramref name="mapSize"/>
    /// cells is as large as fits in <paramref name="area"/> (screen pixels, y up) and centred in it.
    /// Returns the camera's distance from the board's centre along its view.
    /// </summary>
    public static float Frame(Camera camera, int mapSize, Rect area)
    {
        var t = camera.Transform;
        var forward = t.Forward;
        var right = t.Right;
        var up = t.Up;
        var corners = BoardCorners(mapSize);
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var halfHeight = Screen.Height * 0.5f;

        // Start on the view line through the board's centre, then close in: the picture's size goes nearly
        // with 1 / depth and its place nearly with the sideways shift, so a few rounds settle it.
        var depth = 3f * mapSize + 10f;
        var side = Vector2.Zero;
        for (var i = 0; i < Steps; i++)
        {
            t.Position = -forward * depth + right * side.X + up * side.Y;
            var bounds = ScreenBounds(camera, corners);
            if (bounds.Width <= 0f || bounds.Height <= 0f)
            {
                break;
            }
            var scale = MathF.Max(bounds.Width / (area.Width * Fill), bounds.Height / (area.Height * Fill));
            var offset = bounds.Center - area.Center;
            // A pixel at the board's depth is this many world units.
            var unit = depth * tan / halfHeight;
            side += offset * unit;
            depth = Math.Clamp(depth * scale, 2f, 500f);
        }
        t.Position = -forward * depth + right * side.X + up * side.Y;
        return depth;
    }
}
