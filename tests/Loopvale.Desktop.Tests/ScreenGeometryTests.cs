using System.Numerics;
using Loopvale.Desktop.Rendering;
using Loopvale.Engine.UI;

namespace Loopvale.Desktop.Tests;

public class ScreenGeometryTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_draining_bar_keeps_its_drawing_until_its_edge_passes_a_pixel_centre(bool vertical, bool fromFarSide)
    {
        // A 300-pixel bar at a fractional place, drained a little each frame.
        var rect = vertical ? new Rect(40.3f, 100.6f, 24f, 300f) : new Rect(100.6f, 40.3f, 300f, 24f);
        Rect? last = null;
        var changes = 0;
        for (var f = 0.8f; f > 0.7f; f -= 0.0001f)
        {
            var part = vertical ? new Rect(0f, fromFarSide ? 1f - f : 0f, 1f, f) : new Rect(fromFarSide ? 1f - f : 0f, 0f, f, 1f);
            var snapped = UiGeometry.FillOnPixelEdge(part, rect);
            // The same pixel centres lie inside as with the true edge, and the fixed edge stays where it was.
            var (lo, hi, size, origin) = vertical ? (part.Y, part.YMax, rect.Height, rect.Y) : (part.X, part.XMax, rect.Width, rect.X);
            var (slo, shi) = vertical ? (snapped.Y, snapped.YMax) : (snapped.X, snapped.XMax);
            Assert.Equal(Centres(origin + lo * size, origin + hi * size), Centres(origin + slo * size, origin + shi * size));
            Assert.Equal(fromFarSide ? hi : lo, fromFarSide ? shi : slo, 5);
            // The texture keeps its place: the other direction is untouched.
            Assert.Equal(vertical ? (part.X, part.Width) : (part.Y, part.Height), vertical ? (snapped.X, snapped.Width) : (snapped.Y, snapped.Height));
            if (last is { } l && l != snapped)
            {
                changes++;
            }
            last = snapped;
        }
        // 0.1 of 300 pixels: about 30 new drawings in 1,000 frames.
        Assert.InRange(changes, 29, 31);
    }

    // The pixel centres (k + 0.5) from lo up to, not including, hi.
    private static (int First, int Last) Centres(float lo, float hi) => ((int)MathF.Ceiling(lo - 0.5f), (int)MathF.Ceiling(hi - 0.5f) - 1);

    [Theory]
    [InlineData(0.125f, 0, true)]
    [InlineData(0.3f, 2, false)]
    [InlineData(0.5f, 1, true)]
    [InlineData(0.77f, 3, false)]
    [InlineData(1f, 0, true)]
    public void Radial_fill_sweeps_its_share_of_a_turn_along_the_edges(float fill, int origin, bool clockwise)
    {
        var rect = new Rect(10, 20, 200, 80);
        var fan = new List<Vector2>();

        UiGeometry.RadialFan(rect, fill, origin, clockwise, fan);

        // In the rectangle's own unit square the last point lies at the fill's share of a full turn.
        var start = new[] { -90f, 0f, 90f, 180f }[origin];
        var last = (fan[^1] - rect.Center) / rect.Size;
        var swept = Wrap((MathF.Atan2(last.Y, last.X) * 180f / MathF.PI - start) * (clockwise ? -1f : 1f));
        var off = MathF.Abs(Wrap(swept - fill * 360f));
        Assert.True(MathF.Min(off, 360f - off) < 0.01f, $"swept {swept} degrees");
        // Neighbouring boundary points share an edge, so no triangle cuts a corner off.
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            var (a, b) = (fan[i], fan[i + 1]);
            var sameEdge = (Near(a.X, b.X) && (Near(a.X, rect.X) || Near(a.X, rect.XMax))) || (Near(a.Y, b.Y) && (Near(a.Y, rect.Y) || Near(a.Y, rect.YMax)));
            Assert.True(sameEdge, $"{a} and {b} are on different edges");
        }
        if (fill is 1f or 0.125f)
        {
            // Whole turns and eighths from a side's middle cover exactly that share of the area.
            Assert.Equal(fill * rect.Width * rect.Height, FanArea(fan), 0.5f);
        }
    }

    [Theory]
    [InlineData(0, true, -1f)]
    [InlineData(0, false, 1f)]
    [InlineData(2, true, 1f)]
    public void Radial_fill_starts_on_its_side_and_turns_its_way(int origin, bool clockwise, float expectedTurnX)
    {
        var rect = new Rect(0, 0, 100, 100);
        var fan = new List<Vector2>();

        UiGeometry.RadialFan(rect, 0.1f, origin, clockwise, fan);

        var startY = origin == 0 ? 0f : 100f;
        Assert.True(Vector2.Distance(new Vector2(50, startY), fan[1]) < 1e-3f, fan[1].ToString());
        // A tenth of a turn from the bottom going clockwise (y up) heads left; from the top, right.
        Assert.Equal(expectedTurnX, MathF.Sign(fan[^1].X - 50f));
        UiGeometry.RadialFan(rect, 0f, origin, clockwise, fan);
        Assert.Empty(fan);
    }

    [Fact]
    public void Nine_slice_keeps_corners_and_shrinks_borders_that_do_not_fit()
    {
        var parts = new (Rect Dest, Rect Uv)[9];

        UiGeometry.NineSlice(new Rect(0, 0, 300, 100), new Vector4(20, 10, 20, 10), new Vector4(0.25f), parts);

        Assert.Equal(new Rect(0, 0, 20, 10), parts[0].Dest);
        Assert.Equal(new Rect(20, 10, 260, 80), parts[4].Dest);
        Assert.Equal(new Rect(280, 90, 20, 10), parts[8].Dest);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), parts[4].Uv);

        UiGeometry.NineSlice(new Rect(0, 0, 20, 100), new Vector4(20, 10, 20, 10), new Vector4(0.25f), parts);

        Assert.Equal(10, parts[0].Dest.Width);
        Assert.Equal(0, parts[1].Dest.Width);
    }

    [Fact]
    public void Turned_parent_turns_its_children_about_its_pivot()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var chain = new[] { (Pivot: new Vector2(100, 100), Rotation: quarter) };

        var p = UiGeometry.Rotate(new Vector2(150, 100), chain);

        Assert.True(Vector2.Distance(new Vector2(100, 150), p) < 1e-3f, p.ToString());
    }

    [Theory]
    [InlineData("short", 100, "short")]
    [InlineData("one two three four", 9, "one two|three|four")]
    [InlineData("a\nb c", 100, "a|b c")]
    [InlineData("abcdefghijkl", 5, "abcde|fghij|kl")]
    [InlineData("go 路线谷第三关", 5, "go 路线|谷第三关")]
    [InlineData("tiny", float.PositiveInfinity, "tiny")]
    public void Wrapping_breaks_at_spaces_and_between_cjk_characters(string text, float width, string expected)
    {
        var lines = new List<string>();

        // One unit per character.
        TextLayout.Wrap(text, width, s => s.Length, lines);

        Assert.Equal(expected, string.Join('|', lines));
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(float.PositiveInfinity)]
    public void A_line_that_fits_is_laid_out_again_without_garbage(float width)
    {
        // A count going up lays its label out anew each frame: the same list and measure, nothing made.
        var lines = new List<string>(capacity: 4);
        Func<string, float> measure = s => s.Length;
        TextLayout.Wrap("41%", width, measure, lines);

        var before = GC.GetAllocatedBytesForCurrentThread();
        TextLayout.Wrap("42%", width, measure, lines);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(["42%"], lines);
    }

    private static float FanArea(List<Vector2> fan)
    {
        var area = 0f;
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            var (u, v) = (fan[i] - fan[0], fan[i + 1] - fan[0]);
            area += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return area;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
