using Loopvale.Desktop.Host;

namespace Loopvale.Desktop.Tests;

public class ClickPairsTests
{
    // One poll per group, "presses,releases"; the expected answer of each poll in order (c = a click, . = none).
    [Theory]
    [InlineData("1,1", "c")]
    [InlineData("1,0 0,1", ".c")]
    [InlineData("1,0 0,0 0,0 0,1", "...c")]
    [InlineData("0,1", ".")]
    [InlineData("0,1 1,0 0,1", "..c")]
    [InlineData("2,1 0,1 0,1", "cc.")]
    [InlineData("1,1 0,1", "c.")]
    public void A_press_waits_for_its_release_over_the_next_polls(string polls, string expected)
    {
        var pairs = new ClickPairs();
        var answers = polls.Split(' ')
            .Select(p => p.Split(','))
            .Select(p => pairs.Take(int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)) ? 'c' : '.');
        Assert.Equal(expected, string.Concat(answers));
    }
}
