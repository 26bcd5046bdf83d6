using System.Net;
using System.Net.Sockets;
using Loopvale.Engine.Diagnostics;

namespace VexFrame.Net;

/// <summary>
/// One TCP connection to a game server. Connecting and sending block the caller for at most
/// <see cref="WaitTimeout"/> milliseconds; completions and reading run on worker threads, and every packet
/// read goes to the receive callback there. Failures are logged and never thrown: they show as
/// <see cref="ConnectionState"/> false, a closed connection, or a growing <see cref="FailuresSendMessagesNum"/>.
/// </summary>
public sealed class NetSocket : IDisposable
{
    /// <summary>The default wait, in milliseconds, for a connect or a send to complete.</summary>
    public const int SocketOverTime = 3000;

    /// <summary>The server's address and port.</summary>
    public readonly IPEndPoint ipEndPoint;

    /// <summary>Connections are always IPv4.</summary>
    public readonly AddressFamily ipType = AddressFamily.InterNetwork;

    private readonly ReceiveCallBack m_receiveCallBack;

    // Guards the socket and the flags below, which the main thread and the completions both change.
    private readonly object m_Gate = new();
    private Socket? m_GameSocket;
    private Attempt? m_Attempt;
    private bool m_IsConnecting;
    private bool m_IsSendingMessage;
    private bool m_MarkedClosed;
    private byte m_Failures;
    private volatile Action<bool>? m_ConnectionState;

    /// <summary>A connection to <paramref name="endPoint"/> whose packets go to <paramref name="receiveCallBack"/>.</summary>
    public NetSocket(IPEndPoint endPoint, ReceiveCallBack receiveCallBack)
    {
        ipEndPoint = endPoint;
        m_receiveCallBack = receiveCallBack;
    }

    /// <summary>Told the outcome of each connection attempt; on a worker thread unless the attempt timed out.</summary>
    public Action<bool>? ConnectionState
    {
        get => m_ConnectionState;
        set => m_ConnectionState = value;
    }

    /// <summary>An attempt to connect is running.</summary>
    public bool IsConnecting
    {
        get
        {
            lock (m_Gate)
            {
                return m_IsConnecting;
            }
        }
    }

    /// <summary>Sends that failed or timed out since the last one that went through.</summary>
    public byte FailuresSendMessagesNum
    {
        get
        {
            lock (m_Gate)
            {
                return m_Failures;
            }
        }
    }

    /// <summary>A socket exists and reports itself connected.</summary>
    public bool IsConnected
    {
        get
        {
            lock (m_Gate)
            {
                return m_GameSocket is { Connected: true };
            }
        }
    }

    /// <summary>How long a connect or a send may take, in milliseconds.</summary>
    public int WaitTimeout { get; set; } = SocketOverTime;

    /// <summary>The largest packet accepted from the server; a longer length prefix ends the connection.</summary>
    public int MaxPacketLength { get; set; } = ProNetTool.DefaultMaxPacketLength;

    /// <summary>
    /// Starts connecting and waits up to <see cref="WaitTimeout"/> for the outcome. Does nothing while an
    /// attempt is running; an existing socket is closed first.
    /// </summary>
    public void ConnectNet()
    {
        lock (m_Gate)
        {
            if (m_IsConnecting)
            {
                return;
            }
            m_IsConnecting = true;
        }
        Attempt? attempt = null;
        try
        {
            var socket = new Socket(ipType, SocketType.Stream, ProtocolType.Tcp);
            attempt = new Attempt(socket);
            Socket? old;
            lock (m_Gate)
            {
                old = m_GameSocket;
                m_GameSocket = socket;
                m_Attempt = attempt;
            }
            old?.Dispose();
            var task = socket.ConnectAsync(ipEndPoint);
            task.ContinueWith(static (t, state) =>
            {
                var (self, a) = ((NetSocket, Attempt))state!;
                self.OnConnectCompleted(t, a);
            }, (this, attempt), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            if (((IAsyncResult)task).AsyncWaitHandle.WaitOne(WaitTimeout) || !attempt.Claim())
            {
                return;
            }
            EndAttempt(attempt);
            Log.Warning($"Connecting to {ipEndPoint} took longer than {WaitTimeout} ms; given up.");
            Tell(false);
        }
        catch (Exception e)
        {
            if (attempt is not null && !attempt.Claim())
            {
                return;
            }
            if (attempt is not null)
            {
                EndAttempt(attempt);
            }
            else
            {
                lock (m_Gate)
                {
                    m_IsConnecting = false;
                }
            }
            Log.Error($"Connecting to {ipEndPoint} failed: {e.Message}");
            Tell(false);
        }
    }

    /// <summary>
    /// Sends the bytes and waits up to <see cref="WaitTimeout"/>; a send that does not finish in time counts
    /// as a failure. Without a connected socket the bytes are dropped.
    /// </summary>
    public void SendMessage(byte[] bytes)
    {
        Socket? socket;
        lock (m_Gate)
        {
            socket = m_GameSocket;
            if (socket is not { Connected: true })
            {
                return;
            }
            m_IsSendingMessage = true;
        }
        var send = new Attempt(socket);
        try
        {
            var task = socket.SendAsync(new ArraySegment<byte>(bytes), SocketFlags.None);
            task.ContinueWith(static (t, state) =>
            {
                var (self, s) = ((NetSocket, Attempt))state!;
                self.OnSendCompleted(t, s);
            }, (this, send), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            if (((IAsyncResult)task).AsyncWaitHandle.WaitOne(WaitTimeout))
            {
                return;
            }
            lock (m_Gate)
            {
                if (m_GameSocket == socket)
                {
                    m_IsSendingMessage = false;
                    if (send.Claim())
                    {
                        AddFailure();
                    }
                }
            }
            Log.Warning($"Sending {bytes.Length} bytes to {ipEndPoint} took longer than {WaitTimeout} ms.");
        }
        catch (Exception e)
        {
            var close = false;
            lock (m_Gate)
            {
                if (m_GameSocket == socket)
                {
                    if (send.Claim())
                    {
                        AddFailure();
                    }
                    m_MarkedClosed = true;
                    // The send never started, so nothing is in progress that could close the socket later.
                    m_IsSendingMessage = false;
                    m_GameSocket = null;
                    close = true;
                }
            }
            if (close)
            {
                socket.Dispose();
            }
            Log.Error($"Sending to {ipEndPoint} failed: {e.Message}");
        }
    }

    /// <summary>Closes the connection, or marks it to close as soon as the send in progress ends.</summary>
    public void Close()
    {
        Socket? socket = null;
        lock (m_Gate)
        {
            m_MarkedClosed = true;
            if (!m_IsSendingMessage)
            {
                socket = m_GameSocket;
                m_GameSocket = null;
            }
        }
        socket?.Dispose();
    }

    /// <summary>Closes the connection and forgets the outcome action.</summary>
    public void Dispose()
    {
        m_ConnectionState = null;
        Close();
    }

    private void OnConnectCompleted(Task task, Attempt attempt)
    {
        if (!attempt.Claim())
        {
            return;
        }
        var socket = attempt.Socket;
        bool gone;
        lock (m_Gate)
        {
            if (m_Attempt == attempt)
            {
                m_Attempt = null;
                m_IsConnecting = false;
            }
            gone = m_GameSocket != socket;
        }
        if (gone)
        {
            return;
        }
        if (!task.IsCompletedSuccessfully || !socket.Connected)
        {
            // A refused or failed connect is reported: otherwise the caller could not tell it from a hang.
            lock (m_Gate)
            {
                if (m_GameSocket == socket)
                {
                    m_GameSocket = null;
                }
            }
            socket.Dispose();
            var reason = task.Exception?.InnerException?.Message ?? "the socket is not connected";
            Log.Error($"Connecting to {ipEndPoint} failed: {reason}");
            Tell(false);
            return;
        }
        lock (m_Gate)
        {
            m_Failures = 0;
            m_IsSendingMessage = false;
            m_MarkedClosed = false;
        }
        try
        {
            Tell(true);
            // The loop runs for the socket's life: closing the socket is what ends it, so it is not awaited.
#pragma warning disable CA2025
            _ = ReadLoop(socket);
#pragma warning restore CA2025
        }
        catch (Exception e)
        {
            Log.Error($"Starting to read from {ipEndPoint} failed: {e.Message}");
            Tell(false);
        }
    }

    private void OnSendCompleted(Task<int> task, Attempt send)
    {
        var close = false;
        var wasSending = false;
        lock (m_Gate)
        {
            if (m_GameSocket != send.Socket)
            {
                // A socket already replaced or closed: nothing of it is left to account for.
                return;
            }
            wasSending = m_IsSendingMessage;
            m_IsSendingMessage = false;
            if (task.IsCompletedSuccessfully)
            {
                m_Failures = 0;
            }
            else if (send.Claim())
            {
                AddFailure();
            }
            if (m_MarkedClosed)
            {
                m_GameSocket = null;
                close = true;
            }
        }
        if (close)
        {
            send.Socket.Dispose();
        }
        if (!task.IsCompletedSuccessfully)
        {
            var error = task.Exception?.InnerException?.Message ?? "the send was cancelled";
            Log.Error("发送消息过程中异常   " + wasSending + "        " + error);
        }
    }

    private async Task ReadLoop(Socket socket)
    {
        var prefix = new byte[4];
        string? error = null;
        try
        {
            while (error is null)
            {
                var got = 0;
                while (got < prefix.Length)
                {
                    var n = await socket.ReceiveAsync(prefix.AsMemory(got), SocketFlags.None).ConfigureAwait(false);
                    if (n == 0)
                    {
                        error = got == 0
                            ? "the server closed the connection."
                            : "the server closed the connection inside a length prefix.";
                        break;
                    }
                    got += n;
                }
                if (error is not null)
                {
                    break;
                }
                // The rest of the packet is read on this thread, as one blocking read loop.
                error = ProNetTool.TryReadPacket(prefix, null, socket, MaxPacketLength, out var packet);
                if (packet is not null)
                {
                    m_receiveCallBack(packet);
                }
            }
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        OnReadEnded(socket, error);
    }

    private void OnReadEnded(Socket socket, string error)
    {
        var close = false;
        lock (m_Gate)
        {
            if (m_GameSocket != socket)
            {
                // Closed on this side: the read ending is expected, not an error.
                return;
            }
            m_MarkedClosed = true;
            if (!m_IsSendingMessage)
            {
                m_GameSocket = null;
                close = true;
            }
        }
        if (close)
        {
            socket.Dispose();
        }
        Log.Error("读取消息异常  " + error);
    }

    private void EndAttempt(Attempt attempt)
    {
        lock (m_Gate)
        {
            if (m_Attempt == attempt)
            {
                m_Attempt = null;
                m_IsConnecting = false;
            }
            if (m_GameSocket == attempt.Socket)
            {
                m_GameSocket = null;
            }
        }
        attempt.Socket.Dispose();
    }

    // Called under m_Gate. Stops at 255 instead of wrapping to 0, which would read as "all well".
    private void AddFailure()
    {
        if (m_Failures < byte.MaxValue)
        {
            m_Failures++;
        }
    }

    private void Tell(bool connected)
    {
        try
        {
            m_ConnectionState?.Invoke(connected);
        }
        catch (Exception e)
        {
            Log.Error($"The connection outcome handler for {ipEndPoint} failed: {e.Message}");
        }
    }

    // One connect or send over a socket. Whichever of the waiting caller and the completion claims it first is
    // the one that reports it, so a failed send is counted once whether its time-out or its completion comes first.
    private sealed class Attempt(Socket socket)
    {
        private int m_Claimed;

        public Socket Socket { get; } = socket;

        public bool Claim() => Interlocked.Exchange(ref m_Claimed, 1) == 0;
    }
}
