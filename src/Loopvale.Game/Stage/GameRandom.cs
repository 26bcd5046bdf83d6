namespace Loopvale.Game.Stage;

/// <summary>
/// The game's one source of uniform random numbers, so a test can fix the sequence with <see cref="Reseed(int)"/>.
/// Main thread only.
/// </summary>
public static class GameRandom
{
    private static Random s_Random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void Reseed(int seed) => s_Random = new Random(seed);

    /// <summary>An integer in [0, <paramref name="maxExclusive"/>); 0 when the range is empty.</summary>
    public static int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : s_Random.Next(maxExclusive);

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : s_Random.Next(minInclusive, maxExclusive);

    /// <summary>A number in [0, 1).</summary>
    public static float Value => s_Random.NextSingle();
}
