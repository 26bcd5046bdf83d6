using Loopvale.Engine.Core;

namespace Loopvale.Game.Progress;

/// <summary>
/// The local wall clock that progress is stamped with and that the energy refill for closed time is
/// measured against; one clock for both, so a test that fixes it sees the two agree.
/// </summary>
public static class LocalClock
{
    private static Func<DateTime> s_Now = static () => WallClock.Now;

    /// <summary>The current local date and time.</summary>
    public static DateTime Now => s_Now();

    /// <summary>Replaces the clock; null puts the real one back.</summary>
    internal static void Set(Func<DateTime>? now) => s_Now = now ?? (static () => WallClock.Now);
}
