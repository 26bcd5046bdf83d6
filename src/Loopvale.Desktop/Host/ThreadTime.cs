namespace Loopvale.Desktop.Host;

/// <summary>
/// A stretch of the frame loop's wall time split three ways, in milliseconds: the thread ran, it was ready but
/// waited for a processor (other work on a busy machine had it), or it slept (blocked on something: the X
/// server's answer, the software rasteriser's threads, a lock). See <see cref="ThreadWaits"/>.
/// </summary>
public readonly record struct ThreadTime(float Ran, float Queued, float Slept)
{
    public override string ToString() => FormattableString.Invariant($"ran {Ran:F2}, waited for a CPU {Queued:F2}, slept {Slept:F2}");
}
