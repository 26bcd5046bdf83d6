using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Game.Progress;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Currencies;

/// <summary>
/// Energy: at most 10. Below the cap a countdown of 120 seconds adds one point when it runs out; the time
/// the game was closed (since the saved <see cref="MemoPropertyType.LastExitTime"/>) is granted once, at start.
/// </summary>
public sealed class NumericalVitality : NumericalBase
{
    /// <summary>The cap.</summary>
    public const int MaxVitality = 10;

    /// <summary>The icon resource.</summary>
    public const string IconPath = "Icon/Vitality";

    /// <summary>Seconds per refilled point (the name is historical: these are seconds).</summary>
    public readonly int restoreMinutes = 120;

    private float curSecond;
    private bool openTime;

    /// <summary>Makes the energy counter of the system.</summary>
    public NumericalVitality(NumericalSystem system)
        : base(system, Numerical.Vitality, MemoPropertyType.Vitality)
    {
    }

    /// <summary>Seconds left until the next point.</summary>
    public float CurSecond => curSecond;

    /// <summary>Whether the refill countdown runs.</summary>
    public bool OpenTime => openTime;

    /// <summary>Sets the cap, grants the points refilled while the game was closed, loads the icon.</summary>
    public override void Init()
    {
        limitMaxValue = MaxVitality;
        isLimitMax = true;
        if (Value <= MaxVitality - 1)
        {
            var closed = LocalClock.Now - MementoManager.Instance.Property<PropertStr>(MemoPropertyType.LastExitTime).ToDateTime();
            // Kept inside int: a date decades away must not wrap round.
            var seconds = (int)Math.Clamp(closed.TotalSeconds, int.MinValue, int.MaxValue);
            // Also when it is 0, so that the countdown starts. A clock set back gives a negative amount.
            ChangeValue((int)((float)seconds / restoreMinutes));
        }
        Value = Math.Clamp(Value, 0, MaxVitality);
        LoadIcon(IconPath);
    }

    /// <summary>Shows the value; at the cap the countdown stops, below it a stopped countdown starts from full.</summary>
    public override void OnUpdatedSuccess()
    {
        base.OnUpdatedSuccess();
        if (Value >= limitMaxValue)
        {
            openTime = false;
            GameEntry.Event?.Dispatch(CommonEventId.CLOCK_ACTIVE, false);
        }
        else if (!openTime)
        {
            curSecond = restoreMinutes;
            GameEntry.Event?.Dispatch(CommonEventId.CLOCK_ACTIVE, true);
            openTime = true;
        }
    }

    /// <summary>Every frame: the count-up, then the refill countdown, which adds a point when it runs out.</summary>
    public override void OnUpdate()
    {
        OnUpdateIncrease();
        if (!openTime)
        {
            return;
        }
        curSecond -= EngineTime.DeltaTime;
        GameEntry.Event?.Dispatch(CommonEventId.UPDATE_VITALITYTIME, (int)curSecond);
        if (curSecond <= 0f)
        {
            openTime = false;
            ChangeValue(1);
        }
    }

    /// <summary>The clock text for a number of seconds: minutes and seconds, two digits each (61 gives "01:01").</summary>
    public static string ClockText(int seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", span.Minutes, span.Seconds);
    }
}
