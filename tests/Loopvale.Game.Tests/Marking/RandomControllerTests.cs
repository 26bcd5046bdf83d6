/*
 * Checks the weighted draw of distinct keys, in which each key scores a random factor times its
 * weight and the highest scores win. The statistical tests count winners over thousands of draws
 * through FirstPlaces; the others check how many keys come back and how bad lists are refused.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Run;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Tests.Marking;

public sealed class RandomControllerTests : IDisposable
{
    private readonly LogCapture m_Log = new();

    public RandomControllerTests()
    {
        Log.ConsoleEnabled = false;
        // A fixed seed gives the same draws on each run, so the ranges below cannot fail by
        // chance.
        GameRandom.Reseed(20260314);
    }

    public void Dispose() => m_Log.Dispose();

    private static Dictionary<int, int> FirstPlaces(int draws, int[] keys, int[] weights)
    {
        // Each key starts at 0, so one that never wins can still be read from the result.
        var wins = keys.ToDictionary(k => k, _ => 0);
        for (var i = 0; i < draws; i++)
        {
            wins[RandomController.ControllerRandomExtract(1, keys, weights)[0]]++;
        }
        return wins;
    }

    [Fact]
    public void AKeyWinsByItsFactorTimesWeight()
    {
        // Factors U, V uniform on 0 … 999: weight 3 beats weight 1 when 3V > U, which is 5/6 of the pairs.
        var wins = FirstPlaces(20000, [7, 8], [1, 3]);

        // The margin of 0.01 is 200 draws around an expected 16,667, nearly four standard
        // deviations.
        Assert.InRange(wins[8] / 20000.0, 5.0 / 6.0 - 0.01, 5.0 / 6.0 + 0.01);
    }

    [Fact]
    public void ZeroAndNegativeWeights_WinOnlyWhenNoOtherKeyScores()
    {
        var wins = FirstPlaces(5000, [1, 2, 3], [0, -4, 5]);

        // Key 3 loses only a tie at zero, when its own factor is 0 (one draw in a thousand).
        Assert.InRange(wins[3], 4980, 5000);
        Assert.Equal(5000, wins.Values.Sum());
    }

    [Fact]
    public void ADrawOfEveryKeyIsAnOrderingOfThemAll()
    {
        for (var i = 0; i < 50; i++)
        {
            var drawn = RandomController.ControllerRandomExtract(3, [4, 5, 6], [1, 1, 1]);
            // Sorted before comparing, because the order is random; each key must appear exactly
            // once.
            Assert.Equal([4, 5, 6], drawn.Order());
        }
        // Asking for more keys than there are returns those there are, and asking for 0 returns
        // none; neither logs an error.
        Assert.Equal([9], RandomController.ControllerRandomExtract(5, [9], [2]));
        Assert.Empty(RandomController.ControllerRandomExtract(0, [9], [2]));
        Assert.Empty(m_Log.Errors);
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 1 }, "RandomController: 2 keys but 1 weights; nothing drawn.")]
    [InlineData(new[] { 1, 2, 1 }, new[] { 1, 1, 1 }, "RandomController: the keys 1,2,1 repeat; nothing drawn.")]
    public void BadListsDrawNothing_WithAnErrorLine(int[] keys, int[] weights, string error)
    {
        // Lists of unequal length or with a repeated key give an empty result and exactly one
        // error line, not an exception.
        Assert.Empty(RandomController.ControllerRandomExtract(1, keys, weights));
        Assert.Equal([error], m_Log.Errors);
    }
}
