using System.Diagnostics;
using Loopvale.Engine.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Loopvale.Desktop.Host;

/// <summary>
/// For the benchmark: how the frame loop's thread spent its wall time: its CPU time, the time it was ready but
/// waited on a run queue (the kernel's own count in Linux's schedstat), and the rest of the wall time, asleep.
/// A frame far longer than its CPU time then tells whether the machine was busy or the loop waited on something.
/// Opened on the thread it measures; a reading allocates nothing.
/// </summary>
internal sealed class ThreadWaits : IDisposable
{
    private readonly SafeFileHandle m_File;

    private ThreadWaits(SafeFileHandle file) => m_File = file;

    /// <summary>The calling thread's counts, or null where the system keeps none.</summary>
    public static ThreadWaits? TryOpen()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var waits = new ThreadWaits(File.OpenHandle("/proc/thread-self/schedstat"));
            if (waits.Now() is { Ran: > 0, Queued: >= 0 })
            {
                return waits;
            }
            waits.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The clock and the thread's counts now.</summary>
    public Mark Now()
    {
        Span<byte> text = stackalloc byte[96];
        var read = RandomAccess.Read(m_File, text, 0);
        // The run queue's count is whole while the thread runs; its count of time run is brought up to date
        // only at the scheduler's next tick, so the CPU clock gives that.
        var (_, queued) = Parse(text[..read]);
        return new Mark(Stopwatch.GetTimestamp(), StepProbe.ThreadCpuMs(), queued);
    }

    /// <summary>The first two numbers of a schedstat line: nanoseconds run (as of the last tick) and nanoseconds waited on a run queue.</summary>
    internal static (long Ran, long Queued) Parse(ReadOnlySpan<byte> line)
    {
        var ran = Number(line, 0, out var next);
        return (ran, Number(line, next, out _));
    }

    // The decimal number at or after index from, and where it ended.
    private static long Number(ReadOnlySpan<byte> text, int from, out int end)
    {
        var i = from;
        while (i < text.Length && !char.IsAsciiDigit((char)text[i]))
        {
            i++;
        }
        long value = 0;
        for (; i < text.Length && char.IsAsciiDigit((char)text[i]); i++)
        {
            value = value * 10 + (text[i] - '0');
        }
        end = i;
        return value;
    }

    public void Dispose() => m_File.Dispose();

    /// <summary>One reading: the clock, the thread's CPU time (ms) and its nanoseconds waited for a processor.</summary>
    public readonly record struct Mark(long Clock, double Ran, long Queued)
    {
        /// <summary>How the wall time from <paramref name="before"/> to this reading was spent.</summary>
        public ThreadTime Since(Mark before)
        {
            var wall = (float)Stopwatch.GetElapsedTime(before.Clock, Clock).TotalMilliseconds;
            var ran = (float)(Ran - before.Ran);
            var queued = (Queued - before.Queued) / 1e6f;
            return new ThreadTime(ran, queued, Math.Max(0f, wall - ran - queued));
        }
    }
}
