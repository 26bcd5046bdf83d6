/*
 * Cold-starts the framework rig, registers two handlers three times each, then times one dispatch
 * per operation on the event component that Setup stored.
 */
using BenchmarkDotNet.Attributes;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Bench;

/// <summary>Dispatch to three listeners, without and with one int argument.</summary>
[MemoryDiagnoser]
public class EventBenchmarks
{
    private EventComponent m_Hub = null!;
    private int m_Sum;

    [GlobalSetup]
    public void Setup()
    {
        // Start replaces the entry object and its components, so the hub is read only afterwards
        // and repeated setups fill a new one.
        FrameworkRig.Start();
        m_Hub = GameEntry.Event!;
        for (var i = 0; i < 3; i++)
        {
            m_Hub.AddListener(CommonEventId.STAGE_HINT, OnHint);
            m_Hub.AddListener<int>(CommonEventId.MARKING_STAR, OnStar);
        }
    }

    private void OnHint() => m_Sum++;

    private void OnStar(int stars) => m_Sum += stars;

    [Benchmark]
    public void DispatchNoArg() => m_Hub.Dispatch(CommonEventId.STAGE_HINT);

    [Benchmark]
    public void DispatchInt() => m_Hub.Dispatch(CommonEventId.MARKING_STAR, 2);
}
