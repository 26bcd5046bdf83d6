using Loopvale.Engine.Diagnostics;
using System.Text;

namespace Loopvale.Desktop.Host;

/// <summary>
/// Frame figures collected for the benchmark lines printed on exit: each frame's duration, the bytes the
/// frame loop's thread allocated during it, the meshes the 3D pass drew and the part of a stage the frame
/// belonged to, and whether it was shown at all (a frame that would have shown what the window already
/// showed is left out, and its time is only that of reading input and working out that nothing changed).
/// Storage is reserved up front so that recording allocates nothing itself.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames kept; later ones are not recorded (over an hour at a hundred frames a second).</summary>
    public const int Capacity = 1 << 19;

    private readonly double[] m_Milliseconds;
    private readonly long[] m_Bytes;
    private readonly int[] m_Draws;
    private readonly FramePhase[] m_Phases;
    private readonly bool[] m_Shown;
    private readonly FrameParts[] m_Parts;

    public FrameStats(int capacity = Capacity)
    {
        m_Milliseconds = new double[capacity];
        m_Bytes = new long[capacity];
        m_Draws = new int[capacity];
        m_Phases = new FramePhase[capacity];
        m_Shown = new bool[capacity];
        m_Parts = new FrameParts[capacity];
    }

    /// <summary>Number of frames recorded.</summary>
    public int Count { get; private set; }

    /// <summary>Records one frame's duration, alone.</summary>
    public void Add(double milliseconds) => Add(milliseconds, 0, 0, FramePhase.Other);

    /// <summary>
    /// Records one frame: its duration, the bytes allocated in it, the meshes drawn, its phase, whether it was
    /// shown, and where its time went.
    /// </summary>
    public void Add(double milliseconds, long bytes, int draws, FramePhase phase, bool shown = true, FrameParts parts = default)
    {
        if (Count >= m_Milliseconds.Length)
        {
            return;
        }
        m_Parts[Count] = parts;
        m_Milliseconds[Count] = milliseconds;
        m_Bytes[Count] = bytes;
        m_Draws[Count] = draws;
        m_Phases[Count] = phase;
        m_Shown[Count] = shown;
        Count++;
    }

    /// <summary>
    /// The p-th percentile (0..100) by the nearest-rank rule: the smallest recorded value with at least p
    /// percent of the values at or below it. 0 when nothing was recorded.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The summary line: median, 95th and 99th percentile and frames per second.</summary>
    public string Summary()
    {
        if (Count == 0)
        {
            return "bench: no frames recorded";
        }
        var ms = new ArraySegment<double>(m_Milliseconds, 0, Count);
        var total = ms.Sum();
        var fps = total > 0 ? Count * 1000.0 / total : 0;
        return FormattableString.Invariant(
            $"bench: {Count} frames, frame time median {Percentile(ms, 50):F2} ms, p95 {Percentile(ms, 95):F2} ms, p99 {Percentile(ms, 99):F2} ms, {fps:F1} fps{LeftOut(ms, m_Shown.AsSpan(0, Count))}");
    }

    // How many frames were left out, and the shown frames' own figures; nothing when every frame was shown.
    private static string LeftOut(IReadOnlyList<double> ms, ReadOnlySpan<bool> shown)
    {
        var kept = new List<double>();
        for (var i = 0; i < ms.Count; i++)
        {
            if (shown[i])
            {
                kept.Add(ms[i]);
            }
        }
        var left = ms.Count - kept.Count;
        return left == 0 ? "" : FormattableString.Invariant(
            $", {left} frames left out (nothing on the window changed), frames shown {kept.Count}: median {Percentile(kept, 50):F2} ms, p99 {Percentile(kept, 99):F2} ms");
    }

    /// <summary>
    /// One line for each of the <paramref name="count"/> longest frames of a stage (build to settlement), longest
    /// first: its phase and place in it, its time as a multiple of the median of the stage's shown frames, where
    /// the time went, the bytes it allocated and the collections in it. Empty when no stage was played.
    /// </summary>
    public string WorstStageFrames(int count = 5)
    {
        var shown = new List<double>();
        // The frame loop's own work, all but the swap (where a software rasteriser finishes the picture).
        var work = new List<double>();
        var swaps = new List<double>();
        var (ran, queued, slept) = (new List<double>(), new List<double>(), new List<double>());
        var order = new List<int>();
        // Each frame's place in its phase: the first puzzle frame is 0.
        var place = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            place[i] = i > 0 && m_Phases[i] == m_Phases[i - 1] ? place[i - 1] + 1 : 0;
            if (m_Phases[i] is FramePhase.Build or FramePhase.Puzzle or FramePhase.Run or FramePhase.Settle)
            {
                order.Add(i);
                if (m_Shown[i])
                {
                    shown.Add(m_Milliseconds[i]);
                    work.Add(Work(i));
                    swaps.Add(m_Parts[i].Swap);
                    ran.Add(m_Parts[i].Thread.Ran);
                    queued.Add(m_Parts[i].Thread.Queued);
                    slept.Add(m_Parts[i].Thread.Slept);
                }
            }
        }
        var median = Percentile(shown, 50);
        var workMedian = Percentile(work, 50);
        order.Sort((a, b) => m_Milliseconds[b].CompareTo(m_Milliseconds[a]));
        var text = new StringBuilder();
        if (order.Count > 0)
        {
            text.AppendLine(FormattableString.Invariant(
                $"bench: stage frames shown {shown.Count}, median {median:F2} ms: all but the swap {workMedian:F2} ms, swap {Percentile(swaps, 50):F2} ms{(ran.Any(r => r > 0) ? FormattableString.Invariant($"; main thread (medians) ran {Percentile(ran, 50):F2}, waited for a CPU {Percentile(queued, 50):F2}, slept {Percentile(slept, 50):F2} ms") : "")}; longest:"));
        }
        for (var rank = 0; rank < count && rank < order.Count; rank++)
        {
            var i = order[rank];
            var p = m_Parts[i];
            text.AppendLine(FormattableString.Invariant(
                $"bench: worst {rank + 1}: {m_Phases[i].ToString().ToLowerInvariant()} frame {place[i]}, {m_Milliseconds[i]:F2} ms ({(median > 0 ? m_Milliseconds[i] / median : 0):F2}x that median): step {p.Step:F2}, 3D {p.Scene:F2} (merges {p.Merge:F2}), screen {p.Screen:F2}, swap {p.Swap:F2}, scripted drivers {p.Drivers:F2}, the rest {m_Milliseconds[i] - p.Step - p.Scene - p.Screen - p.Swap - p.Drivers:F2} ms; all but the swap {Work(i):F2} ms ({(workMedian > 0 ? Work(i) / workMedian : 0):F2}x its median); {m_Bytes[i]} B, {p.Collections} collections, compiling {p.Jit:F2} ms{Slowest(p)}{Waits(p)}"));
        }
        // The frames whose own step and drivers took longest, whatever the swap did.
        order.Sort((a, b) => (m_Parts[b].Step + m_Parts[b].Drivers).CompareTo(m_Parts[a].Step + m_Parts[a].Drivers));
        for (var rank = 0; rank < count && rank < order.Count; rank++)
        {
            var i = order[rank];
            var p = m_Parts[i];
            text.AppendLine(FormattableString.Invariant(
                $"bench: longest step {rank + 1}: {m_Phases[i].ToString().ToLowerInvariant()} frame {place[i]}, {m_Milliseconds[i]:F2} ms: step {p.Step:F2} (input and step CPU {p.StepCpu:F2}), scripted drivers {p.Drivers:F2} (CPU {p.DriversCpu:F2}), merges {p.Merge:F2} ms; {m_Bytes[i]} B, {p.Collections} collections, compiling {p.Jit:F2} ms{Slowest(p)}{Waits(p)}"));
        }
        return text.ToString().TrimEnd();
    }

    private static string Slowest(FrameParts p) =>
        (p.Slowest.What is null ? "" : FormattableString.Invariant($"; longest call {p.Slowest.Describe()} {p.Slowest.Ms:F2} ms"))
        + (p.SlowestInner.What is null ? "" : FormattableString.Invariant($", inside one {p.SlowestInner.Describe()} {p.SlowestInner.Ms:F2} ms"));

    // Where the loop's thread was: a frame far above its CPU time either waited for a processor (the machine) or slept.
    private static string Waits(FrameParts p) => p.Thread == default ? ""
        : $"; main thread {p.Thread} ms: in the step {p.StepThread}, in the 3D and screen passes {p.DrawThread}, in the swap {p.SwapThread}";

    private double Work(int i) => m_Milliseconds[i] - m_Parts[i].Swap;

    /// <summary>
    /// One line for the first stage's build frame and each of the <paramref name="after"/> frames after it: its
    /// phase and place, time, where the time went, bytes and collections. Empty when no board was built.
    /// </summary>
    public string FirstStageFrames(int after = 10)
    {
        var build = Array.IndexOf(m_Phases, FramePhase.Build, 0, Count);
        if (build < 0)
        {
            return "";
        }
        var text = new StringBuilder();
        var place = 0;
        for (var i = build; i < Count && i <= build + after; i++)
        {
            place = i > build && m_Phases[i] == m_Phases[i - 1] ? place + 1 : 0;
            var p = m_Parts[i];
            text.AppendLine(FormattableString.Invariant(
                $"bench: from the build {i - build}: {m_Phases[i].ToString().ToLowerInvariant()} frame {place}{(m_Shown[i] ? "" : " (left out)")}, {m_Milliseconds[i]:F2} ms: step {p.Step:F2}, 3D {p.Scene:F2} (merges {p.Merge:F2}), screen {p.Screen:F2}, swap {p.Swap:F2}, scripted drivers {p.Drivers:F2}; draw calls {m_Draws[i]}; {m_Bytes[i]} B, {p.Collections} collections"));
        }
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// One line per phase seen: frames, median, p99 and worst frame time, the worst as a multiple of the median,
    /// allocated bytes per frame (median and most), meshes drawn per frame shown (median), and how many frames
    /// were left out, with the shown frames' own median and p99.
    /// </summary>
    public string PhaseSummary()
    {
        var text = new StringBuilder();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            var ms = new List<double>();
            var bytes = new List<double>();
            var draws = new List<double>();
            var shown = new List<bool>();
            for (var i = 0; i < Count; i++)
            {
                if (m_Phases[i] == phase)
                {
                    ms.Add(m_Milliseconds[i]);
                    bytes.Add(m_Bytes[i]);
                    shown.Add(m_Shown[i]);
                    if (m_Shown[i])
                    {
                        draws.Add(m_Draws[i]);
                    }
                }
            }
            if (ms.Count == 0)
            {
                continue;
            }
            var median = Percentile(ms, 50);
            var worst = ms.Max();
            text.AppendLine(FormattableString.Invariant(
                $"bench: {phase.ToString().ToLowerInvariant()} {ms.Count} frames, median {median:F2} ms, p99 {Percentile(ms, 99):F2} ms, worst {worst:F2} ms ({(median > 0 ? worst / median : 0):F2}x median), allocated median {Percentile(bytes, 50):F0} B/frame, most {bytes.Max():F0} B, {bytes.Count(b => b > 0)} frames allocating, draw calls {Percentile(draws, 50):F0} a frame shown (median){LeftOut(ms, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shown))}"));
        }
        return text.ToString().TrimEnd();
    }
}

/// <summary>
/// Where one frame's time went, in milliseconds (the scripted drivers: a test's or the benchmark's own play), and
/// the garbage collections (of any generation) in it.
/// </summary>
public readonly record struct FrameParts(float Step, float Scene, float Merge, float Screen, float Swap, float Drivers, int Collections)
{
    /// <summary>The step's longest single call (a behaviour, a routine or a hook), and its longest call made inside one.</summary>
    public StepCall Slowest { get; init; }

    public StepCall SlowestInner { get; init; }

    /// <summary>The main thread's CPU time in the drivers, and from the input to the step's end: far below the wall time, the thread waited.</summary>
    public float DriversCpu { get; init; }

    public float StepCpu { get; init; }

    /// <summary>Time the frame loop's thread spent compiling code (methods met for the first time) in the frame.</summary>
    public float Jit { get; init; }

    /// <summary>How the frame loop's thread spent the whole frame: running, waiting for a processor, asleep (zero where not measured).</summary>
    public ThreadTime Thread { get; init; }

    /// <summary>The same for the drivers, the input and the step; for the 3D and screen passes; and for the swap (on a frame left out: the input read).</summary>
    public ThreadTime StepThread { get; init; }

    public ThreadTime DrawThread { get; init; }

    public ThreadTime SwapThread { get; init; }
}
