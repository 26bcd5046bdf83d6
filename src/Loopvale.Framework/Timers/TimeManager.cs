using VexFrame.Core;
namespace VexFrame.Timers;

/// <summary>The run list: every timer ever run, in the order of its first run. Timers stay listed when they end.</summary>
public sealed class TimeManager : ManagerBase, IDisposable
{
    private readonly LinkedList<TimeAction> m_TimeActionList = new();
    // Each timer's node in the list, so the duplicate check is a lookup rather than a walk.
    private readonly Dictionary<TimeAction, LinkedListNode<TimeAction>> m_Nodes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The number of listed timers.</summary>
    public int Count => m_TimeActionList.Count;

    /// <summary>Appends a timer to the run list unless it is already listed.</summary>
    public void RegisterTimeAction(TimeAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (m_Nodes.ContainsKey(action))
        {
            return;
        }
        m_Nodes.Add(action, m_TimeActionList.AddLast(action));
    }

    /// <summary>True when the timer is in the run list.</summary>
    public bool Contains(TimeAction action) => m_Nodes.ContainsKey(action);

    /// <summary>Lets every listed timer check whether it is due, in list order.</summary>
    public void OnUpdate()
    {
        // Walked by successor: a timer run for the first time during the walk is appended and looked at this frame.
        for (var node = m_TimeActionList.First; node is not null; node = node.Next)
        {
            node.Value.OnUpdate();
        }
    }

    /// <summary>Empties the run list.</summary>
    public void Dispose()
    {
        m_TimeActionList.Clear();
        m_Nodes.Clear();
    }
}
