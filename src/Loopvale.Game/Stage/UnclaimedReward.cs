using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Currencies;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Screens.Settle;
using VexFrame.Core;

namespace Loopvale.Game.Stage;

/// <summary>
/// A won play's reward from the moment its win is put into the progress until the settlement pays it out: the
/// stage, its stars and whether that win filled the reward box. It is written with the win, so a game stopped
/// in between (killed, or closed while the closing ribbons play or the settlement waits) pays it at its next
/// start instead of losing it. Paying and clearing are one change of the progress in memory, so whichever write
/// comes next holds both or neither: the reward is paid once.
/// </summary>
public static class UnclaimedReward
{
    /// <summary>A reward due: the stage won, its stars, and whether its win filled the box.</summary>
    public readonly record struct Due(int Stage, int Stars, bool BoxFilled);

    private static PropertStr Property => MementoManager.Instance.Property<PropertStr>(MemoPropertyType.UnclaimedReward);

    /// <summary>Keeps the reward of a win just recorded, in place of any other.</summary>
    public static void Keep(int stage, int stars, bool boxFilled) =>
        Property.SetValue(string.Create(CultureInfo.InvariantCulture, $"{stage}:{stars}:{(boxFilled ? 1 : 0)}"));

    /// <summary>The settlement has paid the reward out: nothing is due any more.</summary>
    public static void Claimed() => Property.SetValue("");

    /// <summary>True when a reward is kept and not yet paid.</summary>
    public static bool IsDue => Property.Value.Length > 0;

    /// <summary>
    /// Pays a reward left unclaimed as a plain claim would (the stars, and their coins with the equipped skin's
    /// bonus; the tripling needs the video the player never got to) and clears it. The reward paid, or null when
    /// none was due or its text is damaged (then dropped with an error line).
    /// </summary>
    public static Due? PayLeftOver(NumericalSystem counters)
    {
        ArgumentNullException.ThrowIfNull(counters);
        var text = Property.Value;
        if (text.Length == 0)
        {
            return null;
        }
        Claimed();
        if (Parse(text) is not { } due)
        {
            Log.Error($"Progress {MemoPropertyType.UnclaimedReward}: \"{(text.Length <= 40 ? text : text[..40] + "…")}\" is not a won stage's reward; dropped.");
            return null;
        }
        var coins = SettleReward.ClaimCoins(due.Stars, SettleForm.SkinBonus());
        counters.GetNumerical(Numerical.Star).ChangeValue(due.Stars);
        counters.GetNumerical(Numerical.Coin).ChangeValue(coins);
        Log.Info($"Progress: the reward of stage {due.Stage.ToString(CultureInfo.InvariantCulture)}, won but not claimed when the game last stopped, is paid: {due.Stars.ToString(CultureInfo.InvariantCulture)} stars and {coins.ToString(CultureInfo.InvariantCulture)} coins.");
        return due;
    }

    private static Due? Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var stage)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stars)
            || parts[2] is not ("0" or "1"))
        {
            return null;
        }
        var levels = GameEntry.DataTable?.GetTable<LevelEntity>();
        var known = stage > 0 && (levels is null || levels.table.ContainsKey(stage));
        return known && stars <= ProgressLimits.MaxStageStars ? new Due(stage, stars, parts[2] == "1") : null;
    }
}
