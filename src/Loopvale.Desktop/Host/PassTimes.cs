using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Loopvale.Engine.Diagnostics;

namespace Loopvale.Desktop.Host;

/// <summary>
/// For <c>--bench-passes</c>: where a frame's time goes. The OpenGL driver is made to finish after the 3D
/// pass and after the screen pass, so a software rasteriser's work is counted in the pass that asked for
/// it rather than all at the buffer swap. That waiting costs a little itself, so these frames run somewhat
/// slower than plain <c>--bench</c> frames; the shares are what this is for. Beside the wall time each part
/// gets the main thread's CPU time, which a loaded machine hardly changes: with <c>LP_NUM_THREADS=0</c> Mesa
/// rasterises on that thread too, so the CPU figures then hold all of the drawing.
/// </summary>
internal sealed unsafe class PassTimes
{
    private const int Capacity = 1 << 16;

    private readonly delegate* unmanaged<void> m_Finish;
    private readonly double[][] m_Times = [new double[Capacity], new double[Capacity], new double[Capacity], new double[Capacity]];
    private readonly double[][] m_Cpu = [new double[Capacity], new double[Capacity], new double[Capacity], new double[Capacity]];
    private readonly long[] m_Marks = new long[5];
    private readonly double[] m_CpuMarks = new double[5];
    private readonly bool[] m_Shown = new bool[Capacity];
    private int m_Count;

    private PassTimes(delegate* unmanaged<void> finish) => m_Finish = finish;

    private static readonly string[] s_Names = ["logic and input", "3D pass", "screen pass", "swap"];
    // A frame left out is worked out (the scene and the screens written down) but neither drawn nor swapped.
    private static readonly string[] s_LeftOutNames = ["logic and input", "3D and screens worked out", "nothing drawn", "input read, pace kept"];

    /// <summary>The timer, or null (with a line saying why) where the driver cannot be asked to finish.</summary>
    public static PassTimes? TryOpen()
    {
        var library = Rendering.GlRenderer.Library;
        // Kept loaded for the rest of the run: the game's context lives in it.
        if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, "glFinish", out var finish))
        {
            Console.WriteLine($"bench: passes not timed: {library} has no glFinish");
            return null;
        }
        return new PassTimes((delegate* unmanaged<void>)finish);
    }

    /// <summary>
    /// Marks point <paramref name="index"/> of the frame (0 its start, 4 after the swap, where <paramref name="shown"/>
    /// says whether the frame was drawn and shown or left out); 2 and 3 wait for the driver first.
    /// </summary>
    public void Mark(int index, bool shown = true)
    {
        if (index is 2 or 3)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            m_Finish();
        }
        m_Marks[index] = Stopwatch.GetTimestamp();
        m_CpuMarks[index] = StepProbe.ThreadCpuMs();
        if (index == 4 && m_Count < Capacity)
        {
            for (var i = 0; i < 4; i++)
            {
                m_Times[i][m_Count] = Stopwatch.GetElapsedTime(m_Marks[i], m_Marks[i + 1]).TotalMilliseconds;
                m_Cpu[i][m_Count] = m_CpuMarks[i + 1] - m_CpuMarks[i];
            }
            m_Shown[m_Count] = shown;
            m_Count++;
        }
    }

    /// <summary>
    /// The median and p99 of each part over the frames timed, skipping the first <paramref name="warmup"/>: the
    /// frames shown, and on a line of their own the frames left out.
    /// </summary>
    public string Summary(int warmup)
    {
        var from = Math.Min(warmup, m_Count);
        var shown = Lines(from, true, s_Names, "passes over {0} frames shown");
        var left = Lines(from, false, s_LeftOutNames, "passes over {0} frames left out");
        return shown is null && left is null ? "bench: passes: no frames timed" : string.Join(Environment.NewLine, new[] { shown, left }.Where(l => l is not null));
    }

    private string? Lines(int from, bool shown, string[] names, string title)
    {
        var frames = Enumerable.Range(from, m_Count - from).Where(f => m_Shown[f] == shown).ToArray();
        if (frames.Length == 0)
        {
            return null;
        }
        var parts = new string[4];
        var medians = new double[4];
        for (var i = 0; i < 4; i++)
        {
            medians[i] = Percentile(m_Times[i], frames, 50);
        }
        var total = medians.Sum();
        for (var i = 0; i < 4; i++)
        {
            parts[i] = string.Create(CultureInfo.InvariantCulture,
                $"{names[i]} {medians[i]:F2} ms ({100 * medians[i] / total:F0} %, p99 {Percentile(m_Times[i], frames, 99):F2} ms, CPU {Percentile(m_Cpu[i], frames, 50):F2} ms)");
        }
        return "bench: " + string.Format(CultureInfo.InvariantCulture, title, frames.Length) + $", medians: {string.Join(", ", parts)}";
    }

    private static double Percentile(double[] values, int[] frames, double p) =>
        FrameStats.Percentile(frames.Select(f => values[f]).ToArray(), p);
}
