using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Loopvale.Game.Screens.Settle;

namespace Loopvale.Game.Stage;

/// <summary>
/// A play's result put into the progress: a win counts, keeps its stars and unlocks what follows, a first win of
/// the stage moves the reward box on, and the win's reward is kept until the settlement pays it out
/// (<see cref="UnclaimedReward"/>). A lost play changes nothing here; its counters were kept as it began.
/// </summary>
public static class StageResult
{
    /// <summary>Records the result of <paramref name="stage"/>; the box's move when this was its first win, else null.</summary>
    public static BoxMove? Record(int stage, MarkingSystem? marking)
    {
        if (marking is not { IsSucceed: true })
        {
            return null;
        }
        var memento = MementoManager.Instance;
        if (UnclaimedReward.IsDue && LoopvaleGame.Instance?.NumericalSystem is { } counters)
        {
            // A play began before the last one's settlement (only a scripted driver does that): that reward
            // is paid now rather than replaced.
            UnclaimedReward.PayLeftOver(counters);
        }
        var wins = memento.Property<PropertDictionary>(MemoPropertyType.ChallengeSucceedCountByStage);
        wins.AddSelf(stage);
        GameGlobal.SetStageStar(stage, marking.Star);
        GameGlobal.WantUnlockTheNextLevel(stage, GameGlobal.CITY);
        if (!wins.TryGetValue(stage, out var count) || count != 1)
        {
            UnclaimedReward.Keep(stage, marking.Star, boxFilled: false);
            return null;
        }
        var box = memento.Property<PropertInt>(MemoPropertyType.BoxAward);
        var from = box.Value;
        var step = SettleReward.AdvanceBox(from);
        box.SetValue(step.Saved);
        UnclaimedReward.Keep(stage, marking.Star, step.Filled);
        return new BoxMove(from, step);
    }
}

/// <summary>A first win's move of the reward box: the steps it showed before, and where it goes.</summary>
public readonly record struct BoxMove(int From, BoxAdvance Step);
