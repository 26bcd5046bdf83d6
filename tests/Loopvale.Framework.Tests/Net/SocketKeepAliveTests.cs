/*
 * Drives the socket layer against a local PacketServer to pin down when heartbeats go out and when
 * a stalled connection is re-established. The heartbeat test runs a SocketComponent inside the
 * harness and moves engine time with frames. The reconnection test runs a bare SocketManager on a
 * StepClock, so time moves only where the test assigns it and OnUpdate must be called by hand.
 * Network work finishes in its own time, so NetWait.Until polls for results, pumping frames or
 * OnUpdate where the socket layer has to act on them.
 */
using System.Collections.Concurrent;
using Loopvale.Engine.Diagnostics;
using Loopvale.Framework.Tests.TestSupport;
using VexFrame.Net;

namespace Loopvale.Framework.Tests.Net;

public sealed class SocketKeepAliveTests : IDisposable
{
    /// <summary>
    /// Opcode the heartbeat test sends for itself; its echo tells how far the incoming stream has
    /// been handled.
    /// </summary>
    private const short Marker = 999;
    private readonly LogCapture m_Log;

    public SocketKeepAliveTests()
    {
        Log.ConsoleEnabled = false;
        m_Log = new LogCapture();
    }

    public void Dispose() => m_Log.Dispose();

    [Fact]
    public void The_component_sends_a_heartbeat_every_20_seconds_of_engine_real_time_and_its_replies_reach_no_listener()
    {
        using var harness = FrameworkHarness.Start();
        var component = harness.Entry.AddComponent<SocketComponent>();
        using var server = new PacketServer(echo: true);
        try
        {
            var heartbeatCalls = 0;
            var markers = 0;
            // Both kinds of registration are covered, since either could be handed the echoed
            // heartbeats.
            component.AddMessageListener(MesOpcode.HEARTBEAT, _ => heartbeatCalls++);
            component.AddMessageListenerForever(MesOpcode.HEARTBEAT, _ => heartbeatCalls++);
            component.AddMessageListener(Marker, _ => markers++);
            var outcome = new ConcurrentQueue<bool>();
            component.CreateSocket(SocketConnectTypes.Hall, server.Address, outcome.Enqueue);
            // Waits for the callback to arrive, whatever value it carries; sending earlier would
            // race the connection.
            NetWait.Until(() => outcome.Count == 1, what: "the connection");
            component.HeartbeatLocation = SocketConnectTypes.Hall;
            int Heartbeats()
            {
                // The marker's echo comes back behind every heartbeat's, so those have been handled too.
                component.Send(SocketConnectTypes.Hall, Marker, allowFrequent: true);
                // Zero-length frames let the component handle arrivals without moving the clock,
                // so looking at the count does not shift the 20-second schedule.
                var expected = markers + 1;
                NetWait.Until(() => markers == expected, () => FrameworkHarness.Frame(0f), "the marker's echo");
                return server.Opcodes.Count(o => o == MesOpcode.HEARTBEAT);
            }

            // Quarter-second frames from 0.016 s: looked at 19.8, 20.3, 39.8, 40.5 and 60.8 s. A heartbeat
            // comes in the first frame at least 20 s after the last, so each may slip by up to a frame.
            var counts = new List<int>();
            for (var frame = 1; frame <= 243; frame++)
            {
                FrameworkHarness.Frame(0.25f);
                // Frame 79 is at 0.016 + 79 × 0.25 = 19.766 s, just short of the first heartbeat;
                // frame 81, at 20.266 s, is just past it.
                if (frame is 79 or 81 or 159 or 162 or 243)
                {
                    counts.Add(Heartbeats());
                }
            }

            Assert.Equal([0, 1, 1, 2, 3], counts);
            Assert.Equal(0, heartbeatCalls);
            var heartbeat = server.Received.First(p => p[13] == 33);
            Assert.Equal([0, 0, 0, 18, 0, 0, 0, 0, 0, 0, 0, 0, 1, 33, 0, 0, 0, 0], heartbeat);
            // The echo settles the wait for a reply even though no listener was told of it.
            Assert.False(component.SocketManager.IsAwaitingReply(MesOpcode.HEARTBEAT));
            Assert.Empty(m_Log.Errors);
        }
        finally
        {
            // Runs even when an assertion fails, and before the using declarations dispose the
            // server and then the harness.
            component.Shutdown();
        }
    }

    [Fact]
    public void After_four_failed_sends_reconnection_is_spaced_limited_and_restarted_by_reset()
    {
        var clock = new StepClock();
        using var manager = clock.Manager(waitTimeout: 100);

        // Refused attempts: the server is gone once the sends have stalled.
        using (var stalled = new PacketServer(readConnection: _ => false))
        {
            StallFourSends(manager, stalled);
        }
        var spacing = new List<(float Real, float Last, int Failed)>();
        // The gap since the last attempt must exceed 3 s: 3.0 - 0 is not enough, 3.5 - 0 is; 6.4 -
        // 3.5 = 2.9 fails, 6.6 - 3.5 = 3.1 passes. From 16 on the gap is long enough, but the four
        // attempts are used up.
        foreach (var real in new[] { 3.0f, 3.5f, 6.4f, 6.6f, 9.7f, 12.8f, 16f, 30f, 100f })
        {
            clock.Real = real;
            var before = manager.ReconnectNum;
            manager.OnUpdate();
            // OnUpdate stamps LastReconnectTime when it starts an attempt, while ReconnectNum can
            // rise later, once the outcome is known. The clock stands still during the wait, so
            // the spacing rule keeps a second attempt out of it.
            if (manager.LastReconnectTime == real)
            {
                NetWait.Until(() => manager.ReconnectNum == before + 1, manager.OnUpdate, $"the attempt at {real}");
            }
            spacing.Add((real, manager.LastReconnectTime, manager.ReconnectNum));
        }
        Assert.Equal(
            [(3.0f, 0f, 0), (3.5f, 3.5f, 1), (6.4f, 3.5f, 1), (6.6f, 6.6f, 2), (9.7f, 9.7f, 3), (12.8f, 12.8f, 4),
                (16f, 12.8f, 4), (30f, 12.8f, 4), (100f, 12.8f, 4)],
            spacing);
        Assert.Equal(4, m_Log.Errors.Count(e => e.StartsWith("Connecting to 127.0.0.1:", StringComparison.Ordinal)));

        manager.Reset();
        Assert.Equal(0, manager.ReconnectNum);
        Assert.Equal(SocketConnectTypes.NoConnect, manager.HeartbeatLocation);

        // After the reset a new connection reconnects again, and a success says so to the server.
        using var server = new PacketServer(readConnection: n => n >= 2);
        // The server leaves its first connection unread, so the sends stall, and reads from the
        // second on, which is how the notice can show up in Opcodes.
        StallFourSends(manager, server);
        clock.Real = 200f;
        NetWait.Until(() => server.Opcodes.Contains(MesOpcode.NET_RECONNECT), manager.OnUpdate, "the reconnect notice");
        var socket = manager.GetSocket(SocketConnectTypes.Hall)!;
        // Success clears the attempt count, the time stamp and the four failed sends together.
        Assert.Equal((0, 0f, (byte)0), (manager.ReconnectNum, manager.LastReconnectTime, socket.FailuresSendMessagesNum));
        Assert.True(socket.IsConnected);
        Assert.Equal(2, server.Accepted);
        Assert.Null(socket.ConnectionState);
    }

    // Four 8 MiB packets to a server that never reads: none can finish within the wait, so each counts.
    private static void StallFourSends(SocketManager manager, PacketServer server)
    {
        var outcome = new ConcurrentQueue<bool>();
        manager.CreateSocket(SocketConnectTypes.Hall, server.Address, outcome.Enqueue);
        NetWait.Until(() => outcome.Count == 1, what: "the connection");
        // Reset returns this to NoConnect, so it is set for each new connection.
        manager.HeartbeatLocation = SocketConnectTypes.Hall;
        var socket = manager.GetSocket(SocketConnectTypes.Hall)!;
        var big = new NetPacket(40) { Body = new byte[8 << 20] };
        for (var i = 1; i <= 4; i++)
        {
            // The failure is already counted when SendPacket returns, so the count is checked
            // without polling.
            manager.SendPacket(SocketConnectTypes.Hall, big, allowFrequent: true);
            Assert.Equal(i, socket.FailuresSendMessagesNum);
        }
    }
}
