using VexFrame.Core;

namespace VexFrame.Net;

/// <summary>
/// The game-server connections (<see cref="GameEntry.Socket"/>): a thin front for its
/// <see cref="SocketManager"/>, updated every frame, closing everything at shutdown.
/// </summary>
public class SocketComponent : VexBaseComponent, IUpdateComponent
{
    /// <summary>The largest packet accepted from a server, in bytes (set in the scene; 1 MiB by default).</summary>
    public int m_MaxPacketLength = ProNetTool.DefaultMaxPacketLength;

    private SocketManager? m_SocketManager;

    /// <summary>The connections; exist once the component has woken.</summary>
    public SocketManager SocketManager =>
        m_SocketManager ?? throw new InvalidOperationException("SocketComponent is used before it woke.");

    /// <summary>The connection kept alive and reconnected.</summary>
    public SocketConnectTypes HeartbeatLocation
    {
        get => SocketManager.HeartbeatLocation;
        set => SocketManager.HeartbeatLocation = value;
    }

    /// <summary>Real seconds between two heartbeats.</summary>
    public float HeartbeatIntervalTime
    {
        get => SocketManager.HeartbeatIntervalTime;
        set => SocketManager.HeartbeatIntervalTime = value;
    }

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_SocketManager = new SocketManager { MaxPacketLength = m_MaxPacketLength };
        GameEntry.RegisterUpdateComponent(this);
    }

    public void CreateSocket(SocketConnectTypes type, string? address, Action<bool>? connectionState = null) =>
        SocketManager.CreateSocket(type, address, connectionState);

    public void CreateSocket(SocketConnectTypes type, string host, int port, Action<bool>? connectionState = null) =>
        SocketManager.CreateSocket(type, host, port, connectionState);

    public void Send(SocketConnectTypes type, short opcode, bool allowFrequent = false) =>
        SocketManager.Send(type, opcode, allowFrequent);

    public void Send(SocketConnectTypes type, short opcode, NetPacketBody message, bool allowFrequent = false,
        string? logHead = null) =>
        SocketManager.Send(type, opcode, message, allowFrequent, logHead);

    public void SendPacket(SocketConnectTypes type, NetPacket packet, bool allowFrequent = false, string? logHead = null) =>
        SocketManager.SendPacket(type, packet, allowFrequent, logHead);

    public void AddMessageListener(short opcode, MessageListener listener) => SocketManager.AddMessageListener(opcode, listener);

    public void AdditionalMessageListener(short opcode, MessageListener listener) =>
        SocketManager.AdditionalMessageListener(opcode, listener);

    public void RemoveMessageListener(short opcode) => SocketManager.RemoveMessageListener(opcode);

    public void RemoveMessageListener(short opcode, MessageListener listener) =>
        SocketManager.RemoveMessageListener(opcode, listener);

    public void ClearMessageListener() => SocketManager.ClearMessageListener();

    public void AddErrorListener(short opcode, MessageListener listener) => SocketManager.AddErrorListener(opcode, listener);

    public void RemoveErrorListener(short opcode) => SocketManager.RemoveErrorListener(opcode);

    public void ClearErrorListener() => SocketManager.ClearErrorListener();

    public void AddMessageListenerForever(short opcode, MessageListener listener) =>
        SocketManager.AddMessageListenerForever(opcode, listener);

    public void ClosedSocket(SocketConnectTypes type) => SocketManager.ClosedSocket(type);

    public void ClosedAllSocket() => SocketManager.ClosedAllSocket();

    public void Reset() => SocketManager.Reset();

    /// <summary>Queues a packet for the main thread; called on the reading thread.</summary>
    public void ReceiveMessage(NetPacket packet) => SocketManager.ReceiveMessage(packet);

    /// <inheritdoc />
    public void OnUpdate() => m_SocketManager?.OnUpdate();

    /// <summary>Closes every connection and forgets every listener.</summary>
    public override void Shutdown() => m_SocketManager?.Dispose();
}
