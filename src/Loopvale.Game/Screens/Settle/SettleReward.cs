namespace Loopvale.Game.Screens.Settle;

/// <summary>
/// The arithmetic of a won stage's settlement: coins for the stars, the equipped skin's bonus on them, the
/// video's tripling, and the reward box that a first win moves on.
/// </summary>
public static class SettleReward
{
    /// <summary>Coins per star before the skin bonus.</summary>
    public const int CoinsPerStar = 10;

    /// <summary>A claim with a rewarded video watched to the end pays this many times the coins.</summary>
    public const int VideoMultiplier = 3;

    /// <summary>Box steps of a first win.</summary>
    public const int BoxStep = 2;

    /// <summary>Steps of a full box; a full box pays out and starts again from nothing.</summary>
    public const int BoxSize = 10;

    /// <summary>The coins shown for <paramref name="stars"/> stars, before the skin bonus.</summary>
    public static int StarCoins(int stars) => Math.Max(0, stars) * CoinsPerStar;

    /// <summary>
    /// <paramref name="coins"/> with a bonus of <paramref name="bonusPercent"/> percent on top. The bonus is
    /// truncated to whole coins, so a part coin is never paid (5% of 10 adds nothing). Taken in single
    /// precision: for every reward the stars can earn and every bonus the shop offers, that is the exact
    /// truncated share (tested), at the cost of a float the screen already works in.
    /// </summary>
    public static int WithSkinBonus(int coins, int bonusPercent) =>
        bonusPercent > 0 ? coins + (int)(bonusPercent / 100f * coins) : coins;

    /// <summary>The coins a claim of <paramref name="stars"/> stars pays before any video: theirs with the skin's bonus.</summary>
    public static int ClaimCoins(int stars, int bonusPercent) => WithSkinBonus(StarCoins(stars), bonusPercent);

    /// <summary>The coins credited for a reward of <paramref name="coins"/>: tripled when the video was watched to the end.</summary>
    public static int Credited(int coins, bool videoWatched) => videoWatched ? coins * VideoMultiplier : coins;

    /// <summary>The box after a first win from <paramref name="boxValue"/>: the value it shows, whether it filled, and the value saved.</summary>
    public static BoxAdvance AdvanceBox(int boxValue)
    {
        var shown = boxValue + BoxStep;
        var full = shown >= BoxSize;
        return new BoxAdvance(shown, full, full ? 0 : shown);
    }

    /// <summary>How full a box of <paramref name="boxValue"/> steps is, from 0 to 1.</summary>
    public static float BoxShare(float boxValue) => boxValue / BoxSize;

    /// <summary>The box's label figure for a share: whole percent, truncated.</summary>
    public static int BoxPercent(float share) => (int)(share * 100f);
}

/// <summary>A first win's move of the reward box.</summary>
/// <param name="Shown">Steps the box shows at the end of its fill animation.</param>
/// <param name="Filled">The box became full: its reward is due.</param>
/// <param name="Saved">Steps kept in the saved progress (a full box starts again from nothing).</param>
public readonly record struct BoxAdvance(int Shown, bool Filled, int Saved);
