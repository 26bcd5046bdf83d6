using VexFrame.Core;
namespace VexFrame.StateMachines;

/// <summary>The state machines by number; owned by <see cref="FsmComponent"/>.</summary>
public sealed class FsmManager : ManagerBase, IDisposable
{
    private readonly Dictionary<int, FsmBase> m_FsmDic = new();

    /// <summary>How many machines are alive.</summary>
    public int Count => m_FsmDic.Count;

    /// <summary>The machine of a number, or null.</summary>
    public FsmBase? GetFsm(int fsmId) => m_FsmDic.GetValueOrDefault(fsmId);

    /// <summary>Makes a machine and keeps it under its number, replacing any machine of that number.</summary>
    public Fsm<T> Create<T>(int fsmId, T owner, FsmState<T>?[] states)
    {
        var fsm = new Fsm<T>(fsmId, owner, states);
        m_FsmDic[fsmId] = fsm;
        return fsm;
    }

    /// <summary>Shuts a machine down and forgets it; an unknown number does nothing.</summary>
    public void DestroyFsm(int fsmId)
    {
        if (m_FsmDic.Remove(fsmId, out var fsm))
        {
            fsm.ShutDown();
        }
    }

    /// <summary>Shuts every machine down and forgets them.</summary>
    public void Dispose()
    {
        foreach (var fsm in m_FsmDic.Values.ToArray())
        {
            fsm.ShutDown();
        }
        m_FsmDic.Clear();
    }
}
