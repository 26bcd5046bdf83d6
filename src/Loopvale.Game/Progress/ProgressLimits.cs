using System.Globalization;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Progress;

/// <summary>
/// Keeps loaded progress within what play can produce. Saved text from outside (a hand edit, a damaged disk)
/// may hold negative balances, energy past its cap, star counts above 3 or stages the game does not have;
/// each such value is clamped or dropped with an error line naming its property, and every valid value stays.
/// </summary>
public static class ProgressLimits
{
    /// <summary>Most stars a stage can give.</summary>
    public const int MaxStageStars = 3;

    private static readonly MemoPropertyType[] s_NonNegative =
    [
        MemoPropertyType.Coin, MemoPropertyType.Star, MemoPropertyType.TotalOfChallenges, MemoPropertyType.BoxAward,
    ];

    private static readonly MemoPropertyType[] s_StageCounters =
    [
        MemoPropertyType.ChallengeCountByStage, MemoPropertyType.ChallengeSucceedCountByStage,
    ];

    /// <summary>
    /// Checks the loaded progress of <paramref name="memento"/>. <paramref name="stageIds"/> are the stages of
    /// the level table; when empty (no table loaded) stage ids are only checked for being positive.
    /// <paramref name="maxEnergy"/> is the energy cap.
    /// </summary>
    public static void Apply(MementoManager memento, IReadOnlyCollection<int> stageIds, int maxEnergy)
    {
        ArgumentNullException.ThrowIfNull(memento);
        ArgumentNullException.ThrowIfNull(stageIds);
        foreach (var type in s_NonNegative)
        {
            Clamp(memento.Property<PropertInt>(type), 0, int.MaxValue);
        }
        Clamp(memento.Property<PropertInt>(MemoPropertyType.Vitality), 0, maxEnergy);

        bool IsStage(int id) => id > 0 && (stageIds.Count == 0 || stageIds.Contains(id));

        var last = memento.Property<PropertInt>(MemoPropertyType.Stage);
        if (!IsStage(last.Value))
        {
            var initial = PropertBase.ParseInt(memento.GetInitialValue(MemoPropertyType.Stage));
            Log.Error($"Progress {MemoPropertyType.Stage}: stage {Text(last.Value)} does not exist; set to stage {Text(initial)}.");
            last.Value = initial;
        }

        CheckStageMap(memento.Property<PropertDictionary>(MemoPropertyType.Stages), IsStage, 0, MaxStageStars);
        foreach (var type in s_StageCounters)
        {
            CheckStageMap(memento.Property<PropertDictionary>(type), IsStage, 0, int.MaxValue);
        }
    }

    private static void Clamp(PropertInt property, int min, int max)
    {
        var value = property.Value;
        var kept = Math.Clamp(value, min, max);
        if (kept != value)
        {
            Log.Error($"Progress {property.MemoPropertyType}: {Text(value)} is outside {Text(min)}-{Text(max)}; kept as {Text(kept)}.");
            // Plain assignment: changing the equipped skin or the counters' events is not what a repair means.
            property.Value = kept;
        }
    }

    private static void CheckStageMap(PropertDictionary property, Func<int, bool> isStage, int min, int max)
    {
        var map = property.Value;
        List<int>? dropped = null;
        foreach (var (stage, value) in map)
        {
            if (!isStage(stage))
            {
                (dropped ??= new List<int>()).Add(stage);
            }
        }
        foreach (var stage in dropped ?? [])
        {
            Log.Error($"Progress {property.MemoPropertyType}: dropped the entry {Text(stage)}:{Text(map[stage])}, stage {Text(stage)} does not exist.");
            map.Remove(stage);
        }
        for (var i = 0; i < map.Count; i++)
        {
            var (stage, value) = map.GetAt(i);
            var kept = Math.Clamp(value, min, max);
            if (kept != value)
            {
                Log.Error($"Progress {property.MemoPropertyType}: stage {Text(stage)} holds {Text(value)}, outside {Text(min)}-{Text(max)}; kept as {Text(kept)}.");
                map.SetAt(i, kept);
            }
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
