using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Run;

/// <summary>A weighted draw of distinct keys (the lucky wheel's prizes), on the game's random numbers.</summary>
public static class RandomController
{
    private const int FactorRange = 1000;

    /// <summary>
    /// Draws <paramref name="count"/> of <paramref name="keys"/>: each key scores a random factor 0 … 999
    /// times its weight, and the highest scores win, best first. A key of weight 0 is drawn only when no
    /// other scores above 0. Mismatched lists or repeated keys give an empty result with an error line; a
    /// count above the number of keys gives every key.
    /// </summary>
    public static int[] ControllerRandomExtract(int count, int[] keys, int[] weights)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(weights);
        if (keys.Length != weights.Length)
        {
            Log.Error($"RandomController: {keys.Length} keys but {weights.Length} weights; nothing drawn.");
            return [];
        }
        if (keys.Distinct().Count() != keys.Length)
        {
            Log.Error($"RandomController: the keys {string.Join(",", keys)} repeat; nothing drawn.");
            return [];
        }
        var scored = new List<(int Key, long Score)>(keys.Length);
        for (var i = keys.Length - 1; i >= 0; i--)
        {
            // A negative weight would rank below the zero weights; it counts as zero instead.
            scored.Add((keys[i], (long)GameRandom.Next(FactorRange) * Math.Max(0, weights[i])));
        }
        var take = Math.Clamp(count, 0, keys.Length);
        return scored.OrderByDescending(s => s.Score).Take(take).Select(s => s.Key).ToArray();
    }
}
