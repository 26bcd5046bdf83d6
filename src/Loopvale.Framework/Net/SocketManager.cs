using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;

namespace VexFrame.Net;

/// <summary>
/// The game's server connections, one per <see cref="SocketConnectTypes"/>, and the listeners of received
/// packets by opcode. Packets read on worker threads wait in a locked queue and reach the listeners in
/// <see cref="OnUpdate"/>, on the main thread, in arrival order. A guarded request cannot be repeated within
/// three seconds unless its reply has come; the heartbeat connection gets a keep-alive every
/// <see cref="HeartbeatIntervalTime"/> seconds and is reconnected after repeated send failures.
/// No flow of the game opens a connection, so the per-frame work then does nothing.
/// </summary>
public sealed class SocketManager : ManagerBase, IDisposable
{
    /// <summary>The <see cref="NetPacket.Result"/> of a reply that reports success.</summary>
    public const short RESULT_SUCCESS = 0;

    /// <summary>Failed reconnection attempts are made while fewer than this many plus one have failed.</summary>
    public const int maxReconnectNum = 3;

    /// <summary>Seconds a guarded request stays blocked while its reply has not come.</summary>
    public const float ResendGuardSeconds = 3f;

    /// <summary>Send failures on the heartbeat connection that start reconnection.</summary>
    public const int ReconnectAfterFailures = 4;

    /// <summary>Seconds at least between two reconnection attempts.</summary>
    public const float ReconnectSpacingSeconds = 3f;

    private readonly Dictionary<SocketConnectTypes, NetSocket> connectDictionary = new();
    private readonly Dictionary<short, MessageListener> mlDictionary = new();
    private readonly Dictionary<short, MessageListener> mlDictionaryForever = new();
    private readonly Dictionary<short, MessageListener> mlDictionaryError = new();
    private readonly Dictionary<short, float> lastSendMessageTime = new();
    private readonly Queue<NetPacket> receiveMessageQueueActive = new();
    private readonly object _syncObject = new();

    // Reconnection outcomes arrive on worker threads and are applied on the main thread.
    private readonly Queue<(NetSocket Socket, bool Connected)> m_ReconnectOutcomes = new();

    private readonly Func<float> m_EngineTime;
    private readonly Func<float> m_RealTime;
    private SocketConnectTypes heartbeatLocation = SocketConnectTypes.NoConnect;
    private float heartbeatIntervalTime = 20f;
    private float lastHeartbeatTime;
    private int reconnectNum;

    /// <summary>
    /// A manager on the engine's clocks, or on the given ones: <paramref name="engineTime"/> times the resend
    /// guard, <paramref name="realTime"/> (seconds since start) the heartbeat and reconnection.
    /// </summary>
    public SocketManager(Func<float>? engineTime = null, Func<float>? realTime = null)
    {
        m_EngineTime = engineTime ?? (static () => EngineTime.Time);
        m_RealTime = realTime ?? (static () => EngineTime.RealtimeSinceStartup);
    }

    /// <summary>The connection kept alive and reconnected; <see cref="SocketConnectTypes.NoConnect"/> turns both off.</summary>
    public SocketConnectTypes HeartbeatLocation
    {
        get => heartbeatLocation;
        set => heartbeatLocation = value;
    }

    /// <summary>Real seconds between two heartbeats.</summary>
    public float HeartbeatIntervalTime
    {
        get => heartbeatIntervalTime;
        set => heartbeatIntervalTime = value;
    }

    /// <summary>Real time of the last reconnection attempt, 0 after one that succeeded.</summary>
    public float LastReconnectTime { get; private set; }

    /// <summary>Reconnection attempts that failed since the last success or <see cref="Reset"/>.</summary>
    public int ReconnectNum => reconnectNum;

    /// <summary>The largest packet accepted from a server on connections created from now on.</summary>
    public int MaxPacketLength { get; set; } = ProNetTool.DefaultMaxPacketLength;

    /// <summary>Milliseconds a connect or a send may take on connections created from now on.</summary>
    public int WaitTimeout { get; set; } = NetSocket.SocketOverTime;

    /// <summary>The connection of <paramref name="type"/>, or null.</summary>
    public NetSocket? GetSocket(SocketConnectTypes type) => connectDictionary.GetValueOrDefault(type);

    /// <summary>
    /// Connects <paramref name="type"/> to "host:port". Text without a colon or with a port that is not a
    /// number from 1 to 65535 is refused with an error line.
    /// </summary>
    public void CreateSocket(SocketConnectTypes type, string? address, Action<bool>? connectionState = null)
    {
        var parts = (address ?? "").Split(':');
        if (parts.Length != 2 || parts[0].Length == 0
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            Log.Error($"Socket address \"{address}\" is not host:port; no connection is made.");
            return;
        }
        CreateSocket(type, parts[0], port, connectionState);
    }

    /// <summary>
    /// Replaces the connection of <paramref name="type"/> by a new one to <paramref name="host"/> (an IPv4
    /// address, or a name looked up here) and waits for it to connect. <paramref name="connectionState"/>
    /// is told the outcome of this and later attempts.
    /// </summary>
    public void CreateSocket(SocketConnectTypes type, string host, int port, Action<bool>? connectionState = null)
    {
        if (connectDictionary.ContainsKey(type))
        {
            ClosedSocket(type);
        }
        if (port is < 1 or > IPEndPoint.MaxPort)
        {
            Log.Error($"Socket port {port} for {host} is out of range; no connection is made.");
            return;
        }
        var address = Resolve(host);
        if (address is null)
        {
            connectionState?.Invoke(false);
            return;
        }
        var socket = new NetSocket(new IPEndPoint(address, port), ReceiveMessage)
        {
            ConnectionState = connectionState,
            MaxPacketLength = MaxPacketLength,
            WaitTimeout = WaitTimeout,
        };
        connectDictionary[type] = socket;
        socket.ConnectNet();
    }

    /// <summary>Sends a packet holding only <paramref name="opcode"/>.</summary>
    public void Send(SocketConnectTypes type, short opcode, bool allowFrequent = false) =>
        SendPacket(type, new NetPacket(opcode), allowFrequent);

    /// <summary>Sends <paramref name="message"/> as the body of a packet of <paramref name="opcode"/>.</summary>
    public void Send(SocketConnectTypes type, short opcode, NetPacketBody message, bool allowFrequent = false,
        string? logHead = null)
    {
        var packet = new NetPacket(opcode);
        packet.PutBody(message);
        SendPacket(type, packet, allowFrequent, logHead);
    }

    /// <summary>
    /// Sends <paramref name="packet"/> on the connection of <paramref name="type"/>. Unless
    /// <paramref name="allowFrequent"/>, a packet whose opcode went out less than three seconds ago and has
    /// had no reply is dropped, and one that goes out is recorded.
    /// </summary>
    public void SendPacket(SocketConnectTypes type, NetPacket packet, bool allowFrequent = false, string? logHead = null)
    {
        if (!connectDictionary.TryGetValue(type, out var socket))
        {
            Log.Error("----------未找到 " + type + "\t" + packet.Opcode + "连接消息发送失败----------");
            return;
        }
        var now = m_EngineTime();
        var recent = lastSendMessageTime.TryGetValue(packet.Opcode, out var sentAt) && now < sentAt + ResendGuardSeconds;
        if (recent && !allowFrequent)
        {
            return;
        }
        socket.SendMessage(packet.Encoder(logHead));
        if (!allowFrequent)
        {
            lastSendMessageTime[packet.Opcode] = now;
        }
    }

    /// <summary>Makes <paramref name="listener"/> the one normal listener of <paramref name="opcode"/>.</summary>
    public void AddMessageListener(short opcode, MessageListener listener) => mlDictionary[opcode] = listener;

    /// <summary>Adds <paramref name="listener"/> behind the opcode's normal listeners.</summary>
    public void AdditionalMessageListener(short opcode, MessageListener listener) =>
        mlDictionary[opcode] = mlDictionary.TryGetValue(opcode, out var existing) ? existing + listener : listener;

    /// <summary>Removes the normal listeners of <paramref name="opcode"/>.</summary>
    public void RemoveMessageListener(short opcode) => mlDictionary.Remove(opcode);

    /// <summary>Removes one listener added to <paramref name="opcode"/>, leaving the others.</summary>
    public void RemoveMessageListener(short opcode, MessageListener listener)
    {
        if (mlDictionary.TryGetValue(opcode, out var existing))
        {
            var rest = existing - listener;
            if (rest is null)
            {
                mlDictionary.Remove(opcode);
            }
            else
            {
                mlDictionary[opcode] = rest;
            }
        }
    }

    /// <summary>Removes every normal listener; the fallback listeners stay.</summary>
    public void ClearMessageListener() => mlDictionary.Clear();

    /// <summary>Sets the error listener of <paramref name="opcode"/>. Error listeners are kept, not called.</summary>
    public void AddErrorListener(short opcode, MessageListener listener) => mlDictionaryError[opcode] = listener;

    public void RemoveErrorListener(short opcode) => mlDictionaryError.Remove(opcode);

    public void ClearErrorListener() => mlDictionaryError.Clear();

    /// <summary>
    /// Sets the fallback listener of <paramref name="opcode"/>, called when it has no normal listener. It
    /// outlives <see cref="ClearMessageListener"/> and <see cref="Reset"/>.
    /// </summary>
    public void AddMessageListenerForever(short opcode, MessageListener listener) => mlDictionaryForever[opcode] = listener;

    /// <summary>Whether <paramref name="opcode"/> has a guarded send waiting for its reply.</summary>
    public bool IsAwaitingReply(short opcode) => lastSendMessageTime.ContainsKey(opcode);

    /// <summary>Queues a packet for delivery on the main thread; called on the reading thread.</summary>
    public void ReceiveMessage(NetPacket packet)
    {
        lock (_syncObject)
        {
            receiveMessageQueueActive.Enqueue(packet);
        }
    }

    /// <summary>Per frame: the heartbeat, the delivery of received packets, then reconnection.</summary>
    public void OnUpdate()
    {
        SendHeartbeat();
        Deliver();
        Reconnect();
    }

    /// <summary>Closes the connection of <paramref name="type"/> (once its send in progress ends) and forgets it.</summary>
    public void ClosedSocket(SocketConnectTypes type)
    {
        if (!connectDictionary.Remove(type, out var socket))
        {
            return;
        }
        socket.Close();
        if (heartbeatLocation == type)
        {
            heartbeatLocation = SocketConnectTypes.NoConnect;
        }
    }

    /// <summary>Closes and forgets every connection; the heartbeat goes off.</summary>
    public void ClosedAllSocket()
    {
        foreach (var socket in connectDictionary.Values)
        {
            socket.Close();
        }
        connectDictionary.Clear();
        heartbeatLocation = SocketConnectTypes.NoConnect;
    }

    /// <summary>
    /// Back to no connection: closes everything, forgets the normal and error listeners, the send records,
    /// the received packets and the failed reconnections. The fallback listeners stay.
    /// </summary>
    public void Reset()
    {
        ClosedAllSocket();
        mlDictionary.Clear();
        mlDictionaryError.Clear();
        lastSendMessageTime.Clear();
        ClearQueues();
        reconnectNum = 0;
    }

    /// <summary>Closes everything and forgets every listener, packet and record.</summary>
    public void Dispose()
    {
        Reset();
        mlDictionaryForever.Clear();
    }

    private void SendHeartbeat()
    {
        if (heartbeatLocation == SocketConnectTypes.NoConnect)
        {
            return;
        }
        var now = m_RealTime();
        if (now - lastHeartbeatTime < heartbeatIntervalTime)
        {
            return;
        }
        lastHeartbeatTime = now;
        // Straight onto the connection: the keep-alive is not subject to the resend guard.
        if (connectDictionary.TryGetValue(heartbeatLocation, out var socket))
        {
            socket.SendMessage(new NetPacket(MesOpcode.HEARTBEAT).Encoder());
        }
    }

    private void Deliver()
    {
        // The lock is held only to take a packet, so the reading threads never wait for a listener. Packets
        // that arrive meanwhile wait for the next frame, so a busy server cannot hold the frame here.
        int waiting;
        lock (_syncObject)
        {
            waiting = receiveMessageQueueActive.Count;
        }
        while (waiting-- > 0 && TryTakeReceived(out var packet))
        {
            // A reply frees its request for sending again, whether it carries the request's opcode or names it.
            if (!lastSendMessageTime.Remove(packet.Opcode))
            {
                lastSendMessageTime.Remove(packet.Param);
            }
            if (packet.Opcode == MesOpcode.HEARTBEAT)
            {
                continue;
            }
            var listener = mlDictionary.GetValueOrDefault(packet.Opcode)
                ?? mlDictionaryForever.GetValueOrDefault(packet.Opcode);
            if (listener is null)
            {
                continue;
            }
            try
            {
                listener(packet);
            }
            catch (Exception e)
            {
                // One failing listener must not hold back the packets queued behind its own.
                Log.Error($"A listener of opcode {packet.Opcode} failed: {e}");
            }
        }
    }

    private bool TryTakeReceived([NotNullWhen(true)] out NetPacket? packet)
    {
        lock (_syncObject)
        {
            return receiveMessageQueueActive.TryDequeue(out packet);
        }
    }

    private void Reconnect()
    {
        ApplyReconnectOutcomes();
        if (heartbeatLocation == SocketConnectTypes.NoConnect
            || !connectDictionary.TryGetValue(heartbeatLocation, out var socket)
            || socket.FailuresSendMessagesNum < ReconnectAfterFailures)
        {
            return;
        }
        var now = m_RealTime();
        if (now - LastReconnectTime <= ReconnectSpacingSeconds || reconnectNum > maxReconnectNum)
        {
            return;
        }
        LastReconnectTime = now;
        if (!socket.IsConnecting)
        {
            StartReconnect(socket);
        }
    }

    // Apart from Reconnect so that its closure is only made for an attempt, not every frame.
    private void StartReconnect(NetSocket socket)
    {
        socket.ConnectionState = connected =>
        {
            lock (m_ReconnectOutcomes)
            {
                m_ReconnectOutcomes.Enqueue((socket, connected));
            }
        };
        socket.ConnectNet();
        // A time-out is told on this thread, so its outcome counts before the next frame.
        ApplyReconnectOutcomes();
    }

    private void ApplyReconnectOutcomes()
    {
        while (true)
        {
            (NetSocket Socket, bool Connected) outcome;
            lock (m_ReconnectOutcomes)
            {
                if (!m_ReconnectOutcomes.TryDequeue(out outcome))
                {
                    return;
                }
            }
            var type = TypeOf(outcome.Socket);
            if (type == SocketConnectTypes.NoConnect)
            {
                // The connection was closed meanwhile; its outcome no longer matters.
                continue;
            }
            if (!outcome.Connected)
            {
                reconnectNum++;
                continue;
            }
            outcome.Socket.ConnectionState = null;
            LastReconnectTime = 0;
            reconnectNum = 0;
            SendPacket(type, new NetPacket(MesOpcode.NET_RECONNECT), allowFrequent: true);
        }
    }

    private SocketConnectTypes TypeOf(NetSocket socket)
    {
        foreach (var (type, open) in connectDictionary)
        {
            if (open == socket)
            {
                return type;
            }
        }
        return SocketConnectTypes.NoConnect;
    }

    private void ClearQueues()
    {
        lock (_syncObject)
        {
            receiveMessageQueueActive.Clear();
        }
        lock (m_ReconnectOutcomes)
        {
            m_ReconnectOutcomes.Clear();
        }
    }

    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal))
        {
            if (literal.AddressFamily == AddressFamily.InterNetwork)
            {
                return literal;
            }
            Log.Error($"Socket host {host} is not an IPv4 address; no connection is made.");
            return null;
        }
        try
        {
            // The sockets are IPv4, so the first IPv4 answer is taken even when an IPv6 one comes first.
            var found = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (found is null)
            {
                Log.Error($"Socket host {host} has no IPv4 address; no connection is made.");
            }
            return found;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log.Error($"Looking up socket host {host} failed: {e.Message}; no connection is made.");
            return null;
        }
    }
}
