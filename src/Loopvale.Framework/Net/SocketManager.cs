using VexFrame.Core;
namespace VexFrame.Net;

/// <summary>
/// The socket connections and their message listeners; owned by <see cref="SocketComponent"/>.
/// No flow of the game opens a connection yet, so both stay empty and the per-frame work has nothing to do.
/// </summary>
public sealed class SocketManager : ManagerBase, IDisposable
{
    private readonly List<IDisposable> m_Connections = new();
    private readonly Dictionary<short, Delegate> m_Listeners = new();

    /// <summary>How many connections are open.</summary>
    public int ConnectionCount => m_Connections.Count;

    /// <summary>How many opcodes have a listener.</summary>
    public int ListenerCount => m_Listeners.Count;

    /// <summary>Per-frame work: delivers received messages (none while there is no connection).</summary>
    public void OnUpdate()
    {
    }

    /// <summary>Closes every connection.</summary>
    public void ClosedAllSocket()
    {
        foreach (var connection in m_Connections.ToArray())
        {
            connection.Dispose();
        }
        m_Connections.Clear();
    }

    /// <summary>Forgets every message listener.</summary>
    public void ClearMessageListener() => m_Listeners.Clear();

    /// <summary>Closes every connection and forgets every listener.</summary>
    public void Dispose()
    {
        ClosedAllSocket();
        ClearMessageListener();
    }
}
