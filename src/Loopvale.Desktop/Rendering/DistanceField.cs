namespace Loopvale.Desktop.Rendering;

/// <summary>
/// Turns a glyph's coverage bitmap into a signed distance field: each byte says how far its pixel centre lies
/// from the glyph's edge, inside above 128 and outside below, <see cref="Spread"/> pixels to either side
/// mapping to the ends of the byte. A shader can then draw the fill and an outline of any width up to the
/// spread from one texture read. Exact Euclidean distances (two one-dimensional passes); the pixels the edge
/// runs through take their distance from their coverage, which keeps the edge where the rasteriser put it.
/// </summary>
internal sealed class DistanceField
{
    /// <summary>Base pixels of distance either side of the edge that the bytes can hold.</summary>
    public const int Spread = 12;

    /// <summary>Empty pixels around each glyph, so the outline has room within its own cell.</summary>
    public const int Padding = Spread + 1;

    private const double Far = 1e20;

    private double[] m_Inside = [];
    private double[] m_Outside = [];
    private double[] m_Line = [];
    private double[] m_LineOut = [];
    private double[] m_Z = [];
    private int[] m_V = [];

    /// <summary>The byte a distance (in base pixels, inside positive) is stored as.</summary>
    public static byte Encode(float distance) =>
        (byte)Math.Clamp(MathF.Round(128f + distance * 127f / Spread), 0f, 255f);

    /// <summary>The distance a byte stands for (the inverse of <see cref="Encode"/>, to within a step).</summary>
    public static float Decode(byte value) => (value - 128f) * Spread / 127f;

    /// <summary>
    /// Writes the field of a <paramref name="width"/> x <paramref name="height"/> coverage bitmap (0 empty, 255
    /// full), with <see cref="Padding"/> pixels added on every side, into <paramref name="target"/> at
    /// (<paramref name="x"/>, <paramref name="y"/>) of a <paramref name="stride"/>-wide image.
    /// </summary>
    public void Write(ReadOnlySpan<byte> coverage, int width, int height, Span<byte> target, int stride, int x, int y)
    {
        var w = width + 2 * Padding;
        var h = height + 2 * Padding;
        var n = w * h;
        if (m_Inside.Length < n)
        {
            m_Inside = new double[n];
            m_Outside = new double[n];
        }
        var longest = Math.Max(w, h);
        if (m_Line.Length < longest + 1)
        {
            m_Line = new double[longest + 1];
            m_LineOut = new double[longest + 1];
            m_Z = new double[longest + 1];
            m_V = new int[longest + 1];
        }
        // Squared distance to the nearest inside pixel (m_Outside) and to the nearest outside one (m_Inside).
        for (var row = 0; row < h; row++)
        {
            for (var col = 0; col < w; col++)
            {
                var a = Coverage(coverage, width, height, col - Padding, row - Padding);
                var inside = a >= 0.5f;
                m_Outside[row * w + col] = inside ? 0 : Far;
                m_Inside[row * w + col] = inside ? Far : 0;
            }
        }
        Transform(m_Outside, w, h);
        Transform(m_Inside, w, h);
        for (var row = 0; row < h; row++)
        {
            for (var col = 0; col < w; col++)
            {
                var i = row * w + col;
                var a = Coverage(coverage, width, height, col - Padding, row - Padding);
                float distance;
                if (a > 0f && a < 1f)
                {
                    distance = a - 0.5f;
                }
                else if (a >= 0.5f)
                {
                    distance = (float)Math.Sqrt(m_Inside[i]) - 0.5f;
                }
                else
                {
                    distance = 0.5f - (float)Math.Sqrt(m_Outside[i]);
                }
                target[(y + row) * stride + x + col] = Encode(distance);
            }
        }
    }

    private static float Coverage(ReadOnlySpan<byte> coverage, int width, int height, int col, int row) =>
        col < 0 || row < 0 || col >= width || row >= height ? 0f : coverage[row * width + col] / 255f;

    // Squared distances by columns, then by rows.
    private void Transform(double[] grid, int w, int h)
    {
        for (var col = 0; col < w; col++)
        {
            for (var row = 0; row < h; row++)
            {
                m_Line[row] = grid[row * w + col];
            }
            Transform1D(h);
            for (var row = 0; row < h; row++)
            {
                grid[row * w + col] = m_LineOut[row];
            }
        }
        for (var row = 0; row < h; row++)
        {
            Array.Copy(grid, row * w, m_Line, 0, w);
            Transform1D(w);
            Array.Copy(m_LineOut, 0, grid, row * w, w);
        }
    }

    // The lower envelope of parabolas rooted at each sample (Felzenszwalb and Huttenlocher).
    private void Transform1D(int n)
    {
        var f = m_Line;
        var k = 0;
        m_V[0] = 0;
        m_Z[0] = -Far;
        m_Z[1] = Far;
        for (var q = 1; q < n; q++)
        {
            var s = Intersection(f, q, m_V[k]);
            while (s <= m_Z[k])
            {
                k--;
                s = Intersection(f, q, m_V[k]);
            }
            k++;
            m_V[k] = q;
            m_Z[k] = s;
            m_Z[k + 1] = Far;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (m_Z[k + 1] < q)
            {
                k++;
            }
            var d = q - m_V[k];
            m_LineOut[q] = d * d + f[m_V[k]];
        }
    }

    private static double Intersection(double[] f, int q, int p) =>
        (f[q] + (double)q * q - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
}
