/*
 * Gives the HTTP tests a real socket to talk to, with replies chosen by the test. The constructor
 * starts listening and runs AcceptLoop on the thread pool; the loop takes one client at a time and
 * hands its stream to Serve. Serve parses the request, queues it in Received, asks the reply
 * delegate for an answer and writes it. The delegate therefore runs on a pool thread, not on the
 * test's thread. One cancellation source ends the accepts, reads and writes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Loopvale.Framework.Tests.Http;

/// <summary>One request as the server read it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port: answers every request with the reply the test
/// gives and records what it received. Stops by itself after ten seconds at the latest.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new(TimeSpan.FromSeconds(10));
    private readonly Func<ReceivedRequest, (int Status, string Reason, string Body)> m_Reply;
    private readonly Task m_Loop;

    public LoopbackServer(Func<ReceivedRequest, (int Status, string Reason, string Body)> reply)
    {
        m_Reply = reply;
        m_Listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        // Started last, because the loop uses the listener and the reply delegate.
        m_Loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// Filled by the loop's thread and read by the test's, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port on 127.0.0.1 that nothing listens on: it was free a moment ago and is closed again.</summary>
    public static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling first releases a pending accept or read, so the wait below is short. The
        // source is disposed last because the loop still uses its token until it ends.
        m_Stop.Cancel();
        m_Listener.Dispose();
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
            using (client)
            {
                try
                {
                    await Serve(client.GetStream());
                }
                catch (Exception e) when (e is IOException or OperationCanceledException)
                {
                    // A client that went away; the next one is served as usual.
                }
            }
        }
    }

    private async Task Serve(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd;
        // The search runs over the whole buffer after each read, so a blank line split across two
        // reads is still found. A client that closes before it gets no reply and is not recorded.
        while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk, m_Stop.Token);
            if (n == 0)
            {
                return;
            }
            buffer.AddRange(chunk.AsSpan(0, n));
        }
        var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var requestLine = head[0].Split(' ');
        var headers = head.Skip(1)
            .Select(l => l.Split(':', 2))
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        // Without a Content-Length, as is usual for a GET, the body counts as empty.
        var length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // The last read may have brought body bytes along; they are kept, and the 4 skips the
        // blank line's "\r\n\r\n".
        var body = buffer.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await stream.ReadAsync(chunk, m_Stop.Token);
            if (n == 0)
            {
                break;
            }
            body.AddRange(chunk.AsSpan(0, n));
        }
        var request = new ReceivedRequest(requestLine[0], requestLine[1], headers, Encoding.UTF8.GetString(body.ToArray()));
        // Queued before the reply is written, so a test that has its answer can rely on finding
        // the request here.
        Received.Enqueue(request);

        var (status, reason, text) = m_Reply(request);
        // Content-Length counts bytes, not characters: "你好" is 2 characters but 6 bytes.
        var payload = Encoding.UTF8.GetBytes(text);
        var reply = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(reply, m_Stop.Token);
        await stream.WriteAsync(payload, m_Stop.Token);
    }

    private static int IndexOfHeaderEnd(List<byte> data)
    {
        // The bound keeps i + 3 inside the list; with fewer than four bytes the loop does not run
        // and the result is -1.
        for (var i = 0; i + 3 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }
}
