using BenchmarkDotNet.Attributes;
using Loopvale.Engine.Core;
using VexFrame.Core;
using VexFrame.Timers;

namespace Loopvale.Bench;

/// <summary>
/// One frame of the timer manager over 50 endless timers that all tick. Real time is a float, so each
/// iteration starts from a cold start to keep its resolution finer than the frame step.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1_000_000)]
public class TimerBenchmarks
{
    public const int TimerCount = 50;
    private const double FrameSeconds = 1.0 / 60.0;
    private TimeManager m_Manager = null!;
    private Action<int> m_OnTick = null!;
    private int m_Ticks;

    [IterationSetup]
    public void Setup()
    {
        FrameworkRig.Start();
        m_OnTick = _ => m_Ticks++;
        var time = GameEntry.Time!;
        m_Manager = time.TimeManager;
        for (var i = 0; i < TimerCount; i++)
        {
            time.CreatTimeAction().Init(0f, 0f, -1, null, m_OnTick).Run();
        }
        EngineLoop.AdvanceRealtime(FrameSeconds);
        m_Manager.OnUpdate();
    }

    [Benchmark]
    public void UpdateFiftyTimers()
    {
        EngineLoop.AdvanceRealtime(FrameSeconds);
        m_Manager.OnUpdate();
    }
}
