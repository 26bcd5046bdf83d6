/*
 * Checks the figures FrameStats works out from recorded frames and the exact wording of its
 * "bench:" report lines. Each test adds frames by hand, with a time and, where needed, allocated
 * bytes, draw calls, a phase, a shown flag and a split into parts, then reads one of the
 * summaries. Percentiles take the nearest rank, so a median is always a recorded value and never
 * an average of two. Frame numbers in the reports count from 0 within a phase, in the order the
 * frames were added.
 */
using Loopvale.Desktop.Host;

namespace Loopvale.Desktop.Tests;

public class FrameStatsTests
{
    /// <summary>
    /// The rank is p percent of the count, rounded up: 99.5 of 100 values gives rank 100. At p = 0
    /// the rank would be 0, so the smallest value is expected instead.
    /// </summary>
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
        // 101 is prime, so i * 37 % 101 gives each number from 1 to 100 exactly once and the
        // expected value equals its rank.
        Assert.Equal(expected, FrameStats.Percentile(values, p));
    }

    [Fact]
    public void Small_and_empty_sets()
    {
        Assert.Equal(0, FrameStats.Percentile(Array.Empty<double>(), 50));
        Assert.Equal(7, FrameStats.Percentile(new[] { 7.0 }, 99));
        // One slow frame in twenty shows at the 99th percentile only.
        var frames = Enumerable.Repeat(16.0, 19).Append(40.0).ToArray();
        // With 20 frames the three percentiles fall on ranks 10, 19 and 20 (19.8 rounded up), and
        // only the last reaches the slow frame.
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

        // Four frames take 80 ms together, a mean of 20 ms, hence 50.0 fps. Sorted they are 10,
        // 20, 20, 30, so the median is rank 2 and p99 is rank 4.
        var line = stats.Summary();

        Assert.Contains("4 frames", line);
        Assert.Contains("median 20.00 ms", line);
        Assert.Contains("p99 30.00 ms", line);
        Assert.Contains("50.0 fps", line);
    }

    [Fact]
    public void Phases_are_summed_apart_with_their_worst_frame_allocations_and_draw_calls()
    {
        var stats = new FrameStats(capacity: 8);
        // The arguments are milliseconds, bytes allocated, draw calls and phase. The 30 ms frame
        // is both the worst, at three times the median of 10, and the only one that allocates.
        stats.Add(10, 0, 40, FramePhase.Puzzle);
        stats.Add(10, 0, 40, FramePhase.Puzzle);
        stats.Add(30, 512, 44, FramePhase.Puzzle);
        stats.Add(12, 0, 20, FramePhase.Settle);

        var lines = stats.PhaseSummary().Split('\n');

        // Only phases that have frames get a line.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("bench: puzzle 3 frames, median 10.00 ms", lines[0]);
        Assert.Contains("worst 30.00 ms (3.00x median)", lines[0]);
        Assert.Contains("allocated median 0 B/frame, most 512 B, 1 frames allocating, draw calls 40", lines[0]);
        Assert.StartsWith("bench: settle 1 frames", lines[1]);
    }

    [Fact]
    public void Frames_left_out_are_counted_and_the_shown_frames_get_figures_of_their_own()
    {
        var stats = new FrameStats(capacity: 8);
        stats.Add(9, 0, 3, FramePhase.Puzzle);
        stats.Add(0.5, 0, 0, FramePhase.Puzzle, shown: false);
        stats.Add(0.5, 0, 0, FramePhase.Puzzle, shown: false);
        stats.Add(0.5, 0, 0, FramePhase.Puzzle, shown: false);
        stats.Add(5, 0, 3, FramePhase.Puzzle);
        stats.Add(12, 0, 40, FramePhase.Run);

        var puzzle = stats.PhaseSummary().Split('\n')[0];

        // All five frames count here: 0.5, 0.5, 0.5, 5 and 9 put rank 3 at 0.50 ms. The left-out
        // frames pull the median down, which is why the shown ones get their own figures.
        Assert.StartsWith("bench: puzzle 5 frames, median 0.50 ms", puzzle);
        // Draw calls are those of the frames that drew.
        Assert.Contains("draw calls 3 a frame shown", puzzle);
        // The two shown frames are 5 and 9 ms: the median is rank 1, so 5.00 and not 7.00, and p99
        // is rank 2.
        Assert.EndsWith("3 frames left out (nothing on the window changed), frames shown 2: median 5.00 ms, p99 9.00 ms", puzzle);
        Assert.Contains("3 frames left out", stats.Summary());
        Assert.DoesNotContain("left out", stats.PhaseSummary().Split('\n')[1]);
    }

    [Fact]
    public void Frames_past_the_capacity_are_not_recorded()
    {
        var stats = new FrameStats(capacity: 2);
        stats.Add(1);
        stats.Add(2);
        stats.Add(3);
        Assert.Equal(2, stats.Count);
    }

    [Fact]
    public void The_longest_stage_frames_come_first_against_the_median_of_the_shown_stage_frames_with_where_their_time_went()
    {
        var stats = new FrameStats(capacity: 16);
        // Outside the stage, and a frame left out: in neither the ranking nor the median.
        stats.Add(90, 0, 1, FramePhase.Other, parts: new FrameParts { Swap = 80 });
        stats.Add(0.2, 0, 0, FramePhase.Puzzle, shown: false);
        foreach (var ms in new[] { 10.0, 10.0, 10.0 })
        {
            stats.Add(ms, 0, 5, FramePhase.Puzzle, parts: new FrameParts { Step = 1, Scene = 3, Screen = 2, Swap = 4 });
        }
        // Frame 4 of its phase, because the left-out frame took number 0 and the three 10 ms
        // frames 1 to 3. ThreadTime holds ran, waited and slept; the step, draw and swap shares
        // add up to the whole, as in 0.5 + 3 + 0.5 = 4 ms ran.
        stats.Add(30, 4096, 5, FramePhase.Puzzle, parts: new FrameParts { Step = 1, Scene = 20, Merge = 15, Screen = 2, Swap = 7, Collections = 1 } with
        {
            Thread = new ThreadTime(4, 6, 20),
            StepThread = new ThreadTime(0.5f, 0.5f, 0),
            DrawThread = new ThreadTime(3, 5.5f, 11.5f),
            SwapThread = new ThreadTime(0.5f, 0, 8.5f),
        });
        // Short, but the longest in its own step and drivers, where it waited for the machine and compiled code.
        stats.Add(10, 0, 5, FramePhase.Settle, parts: new FrameParts { Step = 3, Drivers = 2, Scene = 3, Screen = 2, Swap = 4 } with { StepCpu = 0.5f, DriversCpu = 2, Jit = 1.5f });
        stats.Add(25, 0, 5, FramePhase.Settle, parts: new FrameParts { Step = 1, Scene = 3, Screen = 2, Swap = 19 });

        var lines = stats.WorstStageFrames(count: 2).Split('\n');

        // One heading, then two lines for the longest frames and two for the longest steps, as
        // count applies to each ranking.
        Assert.Equal(5, lines.Length);
        // The six shown stage frames sort to 10, 10, 10, 10, 25, 30, so the median is 10. Time
        // outside the swap is 6 in five of them and 23 in the other. The thread medians are 0.00
        // because the five unmeasured frames count as zeros.
        Assert.StartsWith("bench: stage frames shown 6, median 10.00 ms: all but the swap 6.00 ms, swap 4.00 ms; main thread (medians) ran 0.00, waited for a CPU 0.00, slept 0.00 ms; longest:", lines[0]);
        Assert.StartsWith("bench: worst 1: puzzle frame 4, 30.00 ms (3.00x that median): step 1.00, 3D 20.00 (merges 15.00), screen 2.00, swap 7.00", lines[1]);
        // 30 ms less 7 of swap leaves 23, and 23 / 6 gives 3.83.
        Assert.Contains("all but the swap 23.00 ms (3.83x its median); 4096 B, 1 collections", lines[1]);
        // Where the loop's thread was in it, when that was measured; nothing is said for frames without it.
        Assert.EndsWith("; main thread ran 4.00, waited for a CPU 6.00, slept 20.00 ms: in the step ran 0.50, waited for a CPU 0.50, slept 0.00, in the 3D and screen passes ran 3.00, waited for a CPU 5.50, slept 11.50, in the swap ran 0.50, waited for a CPU 0.00, slept 8.50", lines[1]);
        Assert.DoesNotContain("main thread", lines[2]);
        // A frame long in its swap alone: the loop's own work was as usual.
        Assert.StartsWith("bench: worst 2: settle frame 1, 25.00 ms (2.50x that median)", lines[2]);
        Assert.Contains("all but the swap 6.00 ms (1.00x its median)", lines[2]);
        // Ranked by step and drivers together, 3 + 2 = 5 ms, though the whole frame is only as
        // long as the median.
        Assert.StartsWith("bench: longest step 1: settle frame 0, 10.00 ms: step 3.00 (input and step CPU 0.50), scripted drivers 2.00 (CPU 2.00)", lines[3]);
        Assert.Contains("compiling 1.50 ms", lines[3]);
        // The remaining frames tie at a step of 1 ms, so the test does not fix which one comes
        // second.
        Assert.StartsWith("bench: longest step 2: ", lines[4]);
        Assert.Equal("", new FrameStats(capacity: 4).WorstStageFrames());
    }

    [Fact]
    public void The_build_frame_and_the_frames_after_it_are_listed_each_with_its_place_in_its_phase()
    {
        var stats = new FrameStats(capacity: 16);
        stats.Add(5, 0, 1, FramePhase.Other);
        stats.Add(40, 900, 283, FramePhase.Build, parts: new FrameParts { Step = 12, Scene = 20, Swap = 6, Collections = 1 });
        stats.Add(9, 0, 283, FramePhase.Puzzle);
        stats.Add(0.2, 0, 0, FramePhase.Puzzle, shown: false);
        stats.Add(6, 0, 15, FramePhase.Puzzle);
        // A second board's build is not the first's.
        stats.Add(30, 0, 200, FramePhase.Build);

        // Asks for the build frame and the two after it. The left-out frame uses up one of those
        // places, so the 6 ms frame is not listed, nor is the frame before the build.
        var lines = stats.FirstStageFrames(after: 2).Split('\n');

        Assert.Equal(3, lines.Length);
        // Parts that were not given print as 0.00. The given ones add up to 38 of the 40 ms, and
        // the line does not account for the rest.
        Assert.Equal("bench: from the build 0: build frame 0, 40.00 ms: step 12.00, 3D 20.00 (merges 0.00), screen 0.00, swap 6.00, scripted drivers 0.00; draw calls 283; 900 B, 1 collections", lines[0]);
        Assert.StartsWith("bench: from the build 1: puzzle frame 0, 9.00 ms", lines[1]);
        Assert.StartsWith("bench: from the build 2: puzzle frame 1 (left out), 0.20 ms", lines[2]);
        // With no build frame recorded there is nothing to start from, and the answer is an empty
        // string.
        Assert.Equal("", new FrameStats(capacity: 4).FirstStageFrames());
    }
}
