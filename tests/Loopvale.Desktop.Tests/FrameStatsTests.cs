using Loopvale.Desktop.Host;

namespace Loopvale.Desktop.Tests;

public class FrameStatsTests
{
    [Theory]
    [InlineData(50, 50)]
    [InlineData(95, 95)]
    [InlineData(99, 99)]
    [InlineData(99.5, 100)]
    [InlineData(0, 1)]
    [InlineData(100, 100)]
    public void Percentiles_of_one_to_a_hundred_use_the_nearest_rank(double p, double expected)
    {
        // Shuffled, so the computation has to sort.
        var values = Enumerable.Range(1, 100).Select(i => (double)(i * 37 % 101)).ToArray();
        Assert.Equal(expected, FrameStats.Percentile(values, p));
    }

    [Fact]
    public void Small_and_empty_sets()
    {
        Assert.Equal(0, FrameStats.Percentile(Array.Empty<double>(), 50));
        Assert.Equal(7, FrameStats.Percentile(new[] { 7.0 }, 99));
        // One slow frame in twenty shows at the 99th percentile only.
        var frames = Enumerable.Repeat(16.0, 19).Append(40.0).ToArray();
        Assert.Equal(16, FrameStats.Percentile(frames, 50));
        Assert.Equal(16, FrameStats.Percentile(frames, 95));
        Assert.Equal(40, FrameStats.Percentile(frames, 99));
    }

    [Fact]
    public void Summary_reports_frames_per_second_from_the_recorded_times()
    {
        var stats = new FrameStats();
        foreach (var ms in new[] { 10.0, 20.0, 30.0, 20.0 })
        {
            stats.Add(ms);
        }

        var line = stats.Summary();

        Assert.Contains("4 frames", line);
        Assert.Contains("median 20.00 ms", line);
        Assert.Contains("p99 30.00 ms", line);
        Assert.Contains("50.0 fps", line);
    }
}
