namespace Loopvale.Engine.Core;

/// <summary>
/// The local wall-clock time: the one place the game reads it, so saved times, refill clocks, log stamps and
/// recorded events all agree and a reader finds every use from here. Frame time is <see cref="EngineTime"/>'s.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // This is the one reader of the machine's clock that the banned list points to.
    /// <summary>The local date and time now.</summary>
    public static DateTime Now => DateTime.Now;

    /// <summary>The local date and time now, with the local offset from UTC.</summary>
    public static DateTimeOffset NowWithOffset => DateTimeOffset.Now;
#pragma warning restore RS0030
}
