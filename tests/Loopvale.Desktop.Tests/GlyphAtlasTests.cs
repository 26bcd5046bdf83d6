using Loopvale.Desktop.Rendering;

namespace Loopvale.Desktop.Tests;

public class GlyphAtlasTests
{
    [Fact]
    public void A_square_gives_its_distances_inside_and_out_and_the_edge_at_half_coverage()
    {
        // A 10 x 10 square whose right column is half covered.
        const int side = 10;
        var coverage = new byte[side * side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                coverage[y * side + x] = (byte)(x == side - 1 ? 128 : 255);
            }
        }
        var p = DistanceField.Padding;
        var w = side + 2 * p;
        var field = new byte[w * w];

        new DistanceField().Write(coverage, side, side, field, w, 0, 0);

        float At(int x, int y) => DistanceField.Decode(field[(y + p) * w + x + p]);
        // The centre is 4.5 pixels from the nearest side; outside, the distance falls away from the edge.
        Assert.InRange(At(4, 4), 4.0f, 4.6f);
        Assert.InRange(At(4, -1), -1.1f, -0.4f);
        Assert.InRange(At(4, -6), -6.1f, -5.4f);
        Assert.InRange(At(-4, -4), -5.4f, -4.8f);
        Assert.InRange(At(side - 1, 4), -0.1f, 0.1f);
        // Beyond the spread the bytes stay at their ends.
        Assert.Equal(0, field[0]);
        Assert.True(At(0, 0) > 0f);
    }

    [Fact]
    public void A_rasterised_letter_is_inside_where_its_ink_is()
    {
        var font = FontFiles.Find();
        Assert.NotNull(font);
        var data = FontFiles.ReadSingleFont(font)!;

        var atlas = GlyphAtlas.Rasterise(data, ['I', 'o', ' '], 64);

        Assert.Equal([' ', 'I', 'o'], atlas.Glyphs.Select(g => (char)g.Codepoint));
        var stem = atlas.Glyphs[atlas.Find('I')];
        var ring = atlas.Glyphs[atlas.Find('o')];
        float At(GlyphBox g, int dx, int dy) => DistanceField.Decode(atlas.Pixels[(g.Y + dy) * atlas.Width + g.X + dx]);
        // The stem of the I is solid at its middle; the o is hollow there and solid on its left side.
        Assert.True(At(stem, stem.Width / 2, stem.Height / 2) > 1f);
        Assert.True(At(ring, ring.Width / 2, ring.Height / 2) < -1f);
        Assert.True(At(stem, 0, 0) < -DistanceField.Spread + 1);
        Assert.Contains(Enumerable.Range(0, ring.Width / 2), dx => At(ring, dx, ring.Height / 2) > 1f);
        Assert.True(atlas.Glyphs[atlas.Find(' ')].Advance > 0);
        Assert.All(atlas.Glyphs, g => Assert.True(g.X + g.Width <= atlas.Width && g.Y + g.Height <= atlas.Height));
    }

    [Fact]
    public void Bytes_that_are_no_font_are_refused_rather_than_rasterised()
    {
        Assert.Throws<InvalidDataException>(() => GlyphAtlas.Rasterise(new byte[64], ['A'], 64));
    }
}
