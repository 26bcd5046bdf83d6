/*
 * Checks ThreadWaits.Parse on fixed lines of text, and on Linux the live counters, by keeping the
 * test's own thread busy and then putting it to sleep. Each live figure is the difference between
 * two Now readings, taken with Since.
 */
using System.Diagnostics;
using System.Text;
using Loopvale.Desktop.Host;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Desktop.Tests;

public class ThreadWaitsTests
{
    [Theory]
    [InlineData("1029947 62471 2\n", 1029947, 62471)]
    [InlineData("18446744073 0 7", 18446744073, 0)]
    [InlineData("", 0, 0)]
    public void The_kernels_line_gives_the_time_run_and_the_time_waited_for_a_processor(string line, long ran, long queued) =>
        Assert.Equal((ran, queued), ThreadWaits.Parse(Encoding.ASCII.GetBytes(line)));

    [Fact]
    public void Work_counts_as_run_and_a_sleep_as_slept()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var waits = ThreadWaits.TryOpen();
        Assert.NotNull(waits);

        var before = waits.Now();
        var cpu = StepProbe.ThreadCpuMs();
        var spin = Stopwatch.StartNew();
        // Spins until the thread has had 30 ms of processor time, which on a busy machine takes
        // longer by the clock; five seconds is the limit.
        while (StepProbe.ThreadCpuMs() - cpu < 30 && spin.ElapsedMilliseconds < 5000)
        {
        }
        var worked = waits.Now().Since(before);
        Assert.InRange(worked.Ran, 25f, 5000f);

        before = waits.Now();
        Thread.Sleep(60);
        var slept = waits.Now().Since(before);
        // Waking up on a busy machine's run queue counts as waiting for a processor, not as asleep.
        Assert.InRange(slept.Slept, 50f, 1000f);
        Assert.InRange(slept.Ran, 0f, 10f);
    }
}
