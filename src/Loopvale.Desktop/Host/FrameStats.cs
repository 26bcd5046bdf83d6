namespace Loopvale.Desktop.Host;

/// <summary>Frame times collected for the benchmark line printed on exit.</summary>
public sealed class FrameStats
{
    private readonly List<double> m_Milliseconds = new(4096);

    /// <summary>Number of frames recorded.</summary>
    public int Count => m_Milliseconds.Count;

    /// <summary>Records one frame's duration.</summary>
    public void Add(double milliseconds) => m_Milliseconds.Add(milliseconds);

    /// <summary>
    /// The p-th percentile (0..100) by the nearest-rank rule: the smallest recorded value with at least p
    /// percent of the values at or below it. 0 when nothing was recorded.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The summary line: median, 95th and 99th percentile and frames per second.</summary>
    public string Summary()
    {
        if (m_Milliseconds.Count == 0)
        {
            return "bench: no frames recorded";
        }
        var total = m_Milliseconds.Sum();
        var fps = total > 0 ? m_Milliseconds.Count * 1000.0 / total : 0;
        return FormattableString.Invariant(
            $"bench: {m_Milliseconds.Count} frames, frame time median {Percentile(m_Milliseconds, 50):F2} ms, p95 {Percentile(m_Milliseconds, 95):F2} ms, p99 {Percentile(m_Milliseconds, 99):F2} ms, {fps:F1} fps");
    }
}
