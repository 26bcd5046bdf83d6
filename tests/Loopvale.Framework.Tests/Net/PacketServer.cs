using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Loopvale.Framework.Tests.Net;

/// <summary>
/// A packet server on 127.0.0.1 and a free port. It frames what it reads by the length prefix on its own
/// (not through the code under test), records every packet's bytes, can echo them, and sends what a test
/// gives it to the latest client. Connections it should not read from fill up and stall their sender.
/// Stops by itself after twenty seconds at the latest.
/// </summary>
internal sealed class PacketServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new(TimeSpan.FromSeconds(20));
    private readonly ConcurrentBag<TcpClient> m_Clients = new();
    private readonly Func<int, bool> m_ReadConnection;
    private readonly bool m_Echo;
    private readonly Task m_Loop;
    private volatile TcpClient? m_Latest;
    private int m_Accepted;
    private int m_Ended;

    /// <param name="echo">Send every packet read straight back.</param>
    /// <param name="readConnection">Whether to read the n-th connection (1 first); unread ones stall their sender.</param>
    public PacketServer(bool echo = false, Func<int, bool>? readConnection = null)
    {
        m_Echo = echo;
        m_ReadConnection = readConnection ?? (_ => true);
        // Small buffers on the accepted sockets, so a connection that is not read fills up quickly.
        m_Listener.Server.ReceiveBufferSize = 4096;
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref m_Accepted);

    /// <summary>Read connections that have ended, by either side.</summary>
    public int Ended => Volatile.Read(ref m_Ended);

    /// <summary>Every packet read, whole with its length prefix, oldest first.</summary>
    public ConcurrentQueue<byte[]> Received { get; } = new();

    /// <summary>Opcodes of the packets read so far.</summary>
    public short[] Opcodes => Received.Select(p => BinaryPrimitives.ReadInt16BigEndian(p.AsSpan(12))).ToArray();

    /// <summary>A port on 127.0.0.1 that nothing listens on: it was free a moment ago and is closed again.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Writes <paramref name="bytes"/> to the latest client, each byte in a write of its own when <paramref name="trickle"/>.</summary>
    public void Send(byte[] bytes, bool trickle = false)
    {
        var client = WaitForClient();
        var stream = client.GetStream();
        if (!trickle)
        {
            stream.Write(bytes);
            return;
        }
        client.NoDelay = true;
        foreach (var b in bytes)
        {
            stream.WriteByte(b);
            stream.Flush();
            Thread.Sleep(1);
        }
    }

    /// <summary>Closes the latest client's connection.</summary>
    public void CloseClient() => WaitForClient().Close();

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        foreach (var client in m_Clients)
        {
            client.Dispose();
        }
        try
        {
            m_Loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation.
        }
        m_Stop.Dispose();
    }

    private TcpClient WaitForClient()
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (m_Latest is null)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("No client connected to the packet server.");
            }
            Thread.Sleep(2);
        }
        return m_Latest;
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            m_Clients.Add(client);
            m_Latest = client;
            var n = Interlocked.Increment(ref m_Accepted);
            if (m_ReadConnection(n))
            {
                _ = Task.Run(() => Serve(client));
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var prefix = new byte[4];
            while (!m_Stop.IsCancellationRequested)
            {
                if (await stream.ReadAtLeastAsync(prefix, 4, throwOnEndOfStream: false, m_Stop.Token) < 4)
                {
                    break;
                }
                var packet = new byte[BinaryPrimitives.ReadInt32BigEndian(prefix)];
                prefix.CopyTo(packet, 0);
                await stream.ReadExactlyAsync(packet.AsMemory(4), m_Stop.Token);
                Received.Enqueue(packet);
                if (m_Echo)
                {
                    await stream.WriteAsync(packet, m_Stop.Token);
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
        {
            // The client went away or the server stops.
        }
        Interlocked.Increment(ref m_Ended);
    }
}
