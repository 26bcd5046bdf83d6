/*
 * Checks that DisplayProbe.Connect repeats a failing open until it returns a nonzero handle or the
 * allowed tries run out.
 */
using Loopvale.Desktop.Host;

namespace Loopvale.Desktop.Tests;

public sealed class DisplayProbeTests
{
    [Theory]
    // Failed tries before the server answers, tries allowed, the connection expected, tries made.
    [InlineData(0, 30, 7, 1)]
    [InlineData(4, 30, 7, 5)]
    [InlineData(29, 30, 7, 30)]
    [InlineData(30, 30, 0, 30)]
    [InlineData(1000, 3, 0, 3)]
    public void Connect_TriesAgainUntilTheServerAnswers_AndGivesUpAfterItsTries(int failures, int attempts, int expected, int tries)
    {
        var made = 0;

        // With 4 failures, calls 1 to 4 return 0 and call 5 returns 7.
        var handle = DisplayProbe.Connect(() => ++made > failures ? 7 : 0, attempts, TimeSpan.Zero);

        Assert.Equal(expected, (int)handle);
        Assert.Equal(tries, made);
    }
}
