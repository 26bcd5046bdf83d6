/*
 * Checks the event hub, which maps an event id to an ordered list of listeners and calls them
 * synchronously in Dispatch. The harness starts the framework for each test and is disposed
 * afterwards, so subscriptions do not carry over. Tests subscribe through Hub, dispatch, and
 * compare m_Calls, where listeners write their names and arguments in the order they run.
 * Hub.EventManager gives a view of the stored listeners, for checks that calls alone can't make.
 */
using Loopvale.Engine.Core;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Events;

namespace Loopvale.Framework.Tests.Events;

public sealed class EventSystemTests : IDisposable
{
    private readonly FrameworkHarness m_Harness = FrameworkHarness.Start();
    private readonly List<string> m_Calls = new();

    /// <summary>
    /// Looked up on every use, so it is valid only while the harness is running.
    /// </summary>
    private static EventComponent Hub => FrameworkHarness.Event;

    public void Dispose() => m_Harness.Dispose();

    // Instance methods so that a freshly made delegate equals an earlier one (same receiver and method).
    private sealed class Listener(string name, List<string> calls)
    {
        public void OnEvent() => calls.Add(name);

        public void OnInt(int value) => calls.Add($"{name}:{value}");
    }

    /// <summary>
    /// A dispatch works on the list as it stood at its start. B removes C and adds D during the
    /// first pass, yet that pass still calls C and skips D; the change shows in the second pass.
    /// </summary>
    [Fact]
    public void Dispatch_WalksTheListTakenAtItsStart()
    {
        var a = new Listener("A", m_Calls);
        var c = new Listener("C", m_Calls);
        var d = new Listener("D", m_Calls);
        var firstPass = true;
        Hub.AddListener(CommonEventId.STAGE_HINT, a.OnEvent);
        Hub.AddListener(CommonEventId.STAGE_HINT, () =>
        {
            m_Calls.Add("B");
            // Without this guard the second pass would subscribe D again.
            if (firstPass)
            {
                firstPass = false;
                Hub.RemoveListener(CommonEventId.STAGE_HINT, c.OnEvent);
                Hub.AddListener(CommonEventId.STAGE_HINT, d.OnEvent);
            }
        });
        Hub.AddListener(CommonEventId.STAGE_HINT, c.OnEvent);

        Hub.Dispatch(CommonEventId.STAGE_HINT);
        Assert.Equal(["A", "B", "C"], m_Calls);

        m_Calls.Clear();
        Hub.Dispatch(CommonEventId.STAGE_HINT);
        Assert.Equal(["A", "B", "D"], m_Calls);
    }

    /// <summary>
    /// Dispatch is a plain nested call, not a queue. Sending 1 makes the first listener send 0,
    /// which reaches both listeners before the second one sees 1.
    /// </summary>
    [Fact]
    public void NestedDispatch_CompletesBeforeTheOuterOneGoesOn()
    {
        Hub.AddListener<int>(CommonEventId.MARKING_STAR, star =>
        {
            m_Calls.Add($"outer1:{star}");
            // Ends the recursion: only a value above zero is sent on.
            if (star > 0)
            {
                Hub.Dispatch(CommonEventId.MARKING_STAR, star - 1);
            }
        });
        Hub.AddListener<int>(CommonEventId.MARKING_STAR, star => m_Calls.Add($"outer2:{star}"));

        Hub.Dispatch(CommonEventId.MARKING_STAR, 1);

        Assert.Equal(["outer1:1", "outer1:0", "outer2:0", "outer2:1"], m_Calls);
    }

    /// <summary>
    /// The hub keeps duplicates and removes one entry per call. Delegates are matched by receiver
    /// and method, so a newly made one finds the earlier subscription.
    /// </summary>
    [Fact]
    public void DuplicateSubscription_IsCalledTwice_AndOneRemovalWithAFreshDelegateLeavesOne()
    {
        var a = new Listener("A", m_Calls);
        Hub.AddListener<int>(CommonEventId.SKIN_UNLOCK, a.OnInt);
        Hub.AddListener<int>(CommonEventId.SKIN_UNLOCK, a.OnInt);

        Hub.Dispatch(CommonEventId.SKIN_UNLOCK, 7);
        Assert.Equal(["A:7", "A:7"], m_Calls);

        // Same method but a different receiver, so nothing matches and both entries stay.
        Hub.RemoveListener<int>(CommonEventId.SKIN_UNLOCK, new Listener("other", m_Calls).OnInt);
        Assert.Equal(2, Hub.EventManager.GetMethods(CommonEventId.SKIN_UNLOCK)!.Length);

        Hub.RemoveListener<int>(CommonEventId.SKIN_UNLOCK, new Action<int>(a.OnInt));
        m_Calls.Clear();
        Hub.Dispatch(CommonEventId.SKIN_UNLOCK, 8);
        Assert.Equal(["A:8"], m_Calls);

        Hub.RemoveListener<int>(CommonEventId.SKIN_UNLOCK, a.OnInt);
        // When the last listener goes, the id itself is dropped: GetMethods gives null, not an
        // empty array, and the count of ids returns to 0.
        Assert.Null(Hub.EventManager.GetMethods(CommonEventId.SKIN_UNLOCK));
        Assert.Equal(0, Hub.EventManager.Count);
        // Dispatching to an id without listeners, or removing from it, does nothing and throws
        // nothing.
        Hub.Dispatch(CommonEventId.SKIN_UNLOCK, 9);
        Hub.RemoveListener<int>(CommonEventId.SKIN_UNLOCK, a.OnInt);
        Assert.Equal(["A:8"], m_Calls);
    }

    /// <summary>
    /// From A, B, A the last A goes, leaving A, B. Taking the first instead would leave B, A and
    /// change the calling order.
    /// </summary>
    [Fact]
    public void RemoveListener_TakesTheLastOccurrence()
    {
        var a = new Listener("A", m_Calls);
        var b = new Listener("B", m_Calls);
        Hub.AddListener(CommonEventId.FINDINGPATH, a.OnEvent);
        Hub.AddListener(CommonEventId.FINDINGPATH, b.OnEvent);
        Hub.AddListener(CommonEventId.FINDINGPATH, a.OnEvent);

        Hub.RemoveListener(CommonEventId.FINDINGPATH, a.OnEvent);
        Hub.Dispatch(CommonEventId.FINDINGPATH);

        Assert.Equal(["A", "B"], m_Calls);
    }

    [Fact]
    public void GetMethods_IsACopyInSubscriptionOrder()
    {
        var a = new Listener("A", m_Calls);
        var b = new Listener("B", m_Calls);
        Hub.AddListener(CommonEventId.NATION_UNLOCK, a.OnEvent);
        Hub.AddListener(CommonEventId.NATION_UNLOCK, b.OnEvent);

        var methods = Hub.EventManager.GetMethods(CommonEventId.NATION_UNLOCK)!;
        // Overwrites an entry of the returned array; the second read must still show A and then B.
        methods[0] = methods[1];

        Assert.Equal([new Action(a.OnEvent), new Action(b.OnEvent)], Hub.EventManager.GetMethods(CommonEventId.NATION_UNLOCK)!);
    }

    /// <summary>
    /// The first listener fixes an id's signature. Adding, removing or dispatching with other
    /// argument types throws InvalidCastException, and the message names the event or the delegate
    /// type asked for, which helps to find the wrong call.
    /// </summary>
    [Fact]
    public void SignatureMismatch_IsATypeError_AtAddRemoveAndDispatch()
    {
        var a = new Listener("A", m_Calls);
        Hub.AddListener(CommonEventId.STAGE_REVIVE, a.OnEvent);

        var add = Assert.Throws<InvalidCastException>(() => Hub.AddListener<int>(CommonEventId.STAGE_REVIVE, a.OnInt));
        Assert.Contains("STAGE_REVIVE", add.Message);
        Assert.Throws<InvalidCastException>(() => Hub.RemoveListener<int>(CommonEventId.STAGE_REVIVE, a.OnInt));
        var dispatch = Assert.Throws<InvalidCastException>(() => Hub.Dispatch(CommonEventId.STAGE_REVIVE, 3));
        Assert.Contains("Action<Int32>", dispatch.Message);
        Assert.Throws<InvalidCastException>(() => Hub.Dispatch(CommonEventId.STAGE_REVIVE, 3, 4));
        Assert.Empty(m_Calls);

        // The rejected calls left the no-argument listener as it was.
        Hub.Dispatch(CommonEventId.STAGE_REVIVE);
        Assert.Equal(["A"], m_Calls);
        Assert.Single(Hub.EventManager.GetMethods(CommonEventId.STAGE_REVIVE)!);
    }

    /// <summary>
    /// An exception leaves Dispatch at once, so the third listener is not called and the sender has
    /// to handle it. UIEvent differs here: it logs the error and goes on.
    /// </summary>
    [Fact]
    public void ListenerError_EndsTheDispatchAndReachesTheDispatcher()
    {
        Hub.AddListener(CommonEventId.STAGE_SETTLE, () => m_Calls.Add("first"));
        Hub.AddListener(CommonEventId.STAGE_SETTLE, () => throw new InvalidOperationException("boom"));
        Hub.AddListener(CommonEventId.STAGE_SETTLE, () => m_Calls.Add("third"));

        Assert.Throws<InvalidOperationException>(() => Hub.Dispatch(CommonEventId.STAGE_SETTLE));
        Assert.Equal(["first"], m_Calls);
    }

    /// <summary>
    /// Covers one to four arguments of mixed types; other tests cover the call with none.
    /// </summary>
    [Fact]
    public void EveryArity_DeliversItsArguments()
    {
        Hub.AddListener<float>(CommonEventId.FINGERS_SCALE, s => m_Calls.Add($"scale {s}"));
        Hub.AddListener<int, int>(CommonEventId.NUMERICAL, (kind, value) => m_Calls.Add($"{kind}={value}"));
        Hub.AddListener<string, int, bool>(CommonEventId.NODE_ONCLICK, (s, i, b) => m_Calls.Add($"{s}{i}{b}"));
        Hub.AddListener<int, int, int, string>(CommonEventId.TRAIN_RUN, (p, q, r, s) => m_Calls.Add($"{p}{q}{r}{s}"));

        Hub.Dispatch(CommonEventId.FINGERS_SCALE, 1.5f);
        Hub.Dispatch(CommonEventId.NUMERICAL, 2, 40);
        Hub.Dispatch(CommonEventId.NODE_ONCLICK, "x", 1, true);
        Hub.Dispatch(CommonEventId.TRAIN_RUN, 1, 2, 3, "go");
        Hub.Dispatch(CommonEventId.MARKING_STOP); // nobody listens: nothing happens

        Assert.Equal(["scale 1.5", "2=40", "x1True", "123go"], m_Calls);
    }

    [Fact]
    public void Application_PauseFocusQuit_ReachListeners_AndShutdownForgetsThem()
    {
        Hub.AddListener<bool>(CommonEventId.APPLICATION_PAUSE, p => m_Calls.Add($"pause {p}"));
        Hub.AddListener<bool>(CommonEventId.APPLICATION_FOCUS, f => m_Calls.Add($"focus {f}"));
        Hub.AddListener(CommonEventId.APPLICATION_QUIT, () => m_Calls.Add("quit"));
        // Kept in a local so that the manager can still be examined after Quit has shut the
        // framework down.
        var manager = Hub.EventManager;

        EngineLoop.SendApplicationPause(true);
        EngineLoop.SendApplicationPause(false);
        EngineLoop.SendApplicationFocus(false);
        // Quit has to send its event before the listeners are cleared, or "quit" would be missing
        // from the calls.
        EngineLoop.Quit();

        Assert.Equal(["pause True", "pause False", "focus False", "quit"], m_Calls);
        Assert.Null(manager.GetMethods(CommonEventId.APPLICATION_QUIT));
        Assert.Equal(0, manager.Count);
    }

    /// <summary>
    /// Dispatch may run every frame, so its snapshot of the listeners must not cost a new array
    /// each time.
    /// </summary>
    [Fact]
    public void Dispatch_InSteadyState_AllocatesNothing()
    {
        var sum = 0;
        // The delegates are created before measuring, so their own allocation is not counted.
        Action none = () => sum++;
        Action<int> one = v => sum += v;
        for (var i = 0; i < 3; i++)
        {
            Hub.AddListener(CommonEventId.STAGE_HINT, none);
            Hub.AddListener(CommonEventId.MARKING_STAR, one);
        }
        // One dispatch of each kind runs first, so that any one-time setup falls outside the
        // measured loop.
        Hub.Dispatch(CommonEventId.STAGE_HINT);
        Hub.Dispatch(CommonEventId.MARKING_STAR, 1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Hub.Dispatch(CommonEventId.STAGE_HINT);
            Hub.Dispatch(CommonEventId.MARKING_STAR, 1);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each pair of dispatches adds 3 + 3 = 6. The warm-up pair and 1000 measured pairs make
        // 6006, which shows that the listeners really ran.
        Assert.Equal(6006, sum);
    }
}
