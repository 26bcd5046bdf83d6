using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// For measuring only: how long the screens' pass takes, the GPU's work included, each pass fenced by glFinish
/// on both sides (which stalls the frame, so it is never on in play). <c>LOOPVALE_SCREEN_TIMING=1</c> times the
/// pass as drawn; <c>compare</c> (with <c>LOOPVALE_OUTLINE=ten-pass</c>, so every face has both kinds of
/// glyphs) draws the screens three times a frame, texts in one pass, in ten passes and left out, in turns, so
/// that a loaded machine slows all three alike. Prints the medians of the last frames when the renderer is
/// disposed: a <c>--frames</c> run ends on the screen it was sent to.
/// </summary>
internal sealed partial class ScreenPassClock
{
    /// <summary>The setting that turns the clock on.</summary>
    public const string Variable = "LOOPVALE_SCREEN_TIMING";

    private const int LastFrames = 300;
    private const int Capacity = 100_000;

    private static readonly string[] s_Names = ["texts in one pass", "texts in ten passes", "no texts"];

    private readonly double[][] m_Times;
    private long m_Start;

    private ScreenPassClock(bool compare)
    {
        Compare = compare;
        m_Times = compare ? [new double[Capacity], new double[Capacity], new double[Capacity]] : [new double[Capacity]];
    }

    /// <summary>Whether each frame is drawn three ways.</summary>
    public bool Compare { get; }

    /// <summary>Frames timed so far.</summary>
    public int Frame { get; private set; }

    /// <summary>A clock when the setting asks for one, else null.</summary>
    public static ScreenPassClock? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) switch
    {
        "1" => new ScreenPassClock(false),
        "compare" => new ScreenPassClock(true),
        _ => null,
    };

    public void Start()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Finish();
        m_Start = Stopwatch.GetTimestamp();
    }

    public void Stop(int slot)
    {
        Finish();
        if (Frame < Capacity)
        {
            m_Times[slot][Frame] = Stopwatch.GetElapsedTime(m_Start).TotalMilliseconds;
        }
    }

    public void EndFrame() => Frame++;

    public void Report()
    {
        var count = Math.Min(Frame, Capacity);
        var first = Math.Max(0, count - LastFrames);
        if (count == first)
        {
            return;
        }
        for (var slot = 0; slot < m_Times.Length; slot++)
        {
            var name = Compare ? s_Names[slot] : "as drawn";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"screen pass, {name}: last {count - first} frames, median {Median(m_Times[slot], first, count, null):F3} ms"));
        }
        if (Compare)
        {
            var none = m_Times[2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"screen texts: one pass {Median(m_Times[0], first, count, none):F3} ms, ten passes {Median(m_Times[1], first, count, none):F3} ms a frame (median of each frame's difference to no texts)"));
        }
    }

    private static double Median(double[] times, int first, int count, double[]? minus)
    {
        var values = new double[count - first];
        for (var i = first; i < count; i++)
        {
            values[i - first] = times[i] - (minus?[i] ?? 0.0);
        }
        Array.Sort(values);
        return values[values.Length / 2];
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();
}
