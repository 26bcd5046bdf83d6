using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Loopvale.Engine.Diagnostics;

/// <summary>
/// For the benchmark: which single call of a frame's step took longest (a behaviour's update, a routine's
/// step, an engine system's hook), and which call inside one of those (a tween's callback), so a long frame
/// can be traced to what ran in it. Off unless switched on; when on it reads the clock around each call and
/// allocates nothing.
/// </summary>
public static class StepProbe
{
    /// <summary>Whether calls are timed.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The frame's longest call so far.</summary>
    public static StepCall Slowest { get; private set; }

    /// <summary>The frame's longest call so far among those made inside another.</summary>
    public static StepCall SlowestInner { get; private set; }

    /// <summary>Forgets the last frame's calls.</summary>
    public static void BeginFrame()
    {
        Slowest = default;
        SlowestInner = default;
    }

    /// <summary>The clock before a call, or 0 when nothing is timed.</summary>
    public static long Begin() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Ends a call begun with <see cref="Begin"/>; kept when it is the frame's longest so far.</summary>
    public static void End(long began, object what, string call)
    {
        if (began != 0 && Took(began) is var ms && ms > Slowest.Ms)
        {
            Slowest = new StepCall(what, call, ms);
        }
    }

    /// <summary>As <see cref="End"/>, for a call made inside another timed one.</summary>
    public static void EndInner(long began, object what, string call)
    {
        if (began != 0 && Took(began) is var ms && ms > SlowestInner.Ms)
        {
            SlowestInner = new StepCall(what, call, ms);
        }
    }

    private static float Took(long began) => (float)Stopwatch.GetElapsedTime(began).TotalMilliseconds;

    /// <summary>
    /// The calling thread's CPU time in milliseconds (0 where the system cannot tell): beside a wall time it shows
    /// whether a long call worked or waited for the machine.
    /// </summary>
    public static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
    }

    private const int ThreadCpuClock = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}

/// <summary>One timed call: a behaviour, a routine's enumerator or a delegate, the kind of call, and its time in milliseconds.</summary>
public readonly record struct StepCall(object? What, string? Call, float Ms)
{
    /// <summary>A short name: the type (with the one that wrote it, for a routine or a lambda) or a delegate's method, and the kind.</summary>
    public string Describe()
    {
        var name = What switch
        {
            null => "nothing",
            Delegate d => $"{Owner(d.Method.DeclaringType)}.{d.Method.Name}",
            _ when What.GetType() is { } t && t.Name.StartsWith('<') => $"{Owner(t)}.{t.Name}",
            _ => What.GetType().Name,
        };
        return $"{name} ({Call})";
    }

    // Routines and lambdas live in made-up nested classes; the type that wrote them is the first one not made up.
    private static string? Owner(Type? type)
    {
        while (type is { DeclaringType: not null } && type.Name.StartsWith('<'))
        {
            type = type.DeclaringType;
        }
        return type?.Name;
    }
}
