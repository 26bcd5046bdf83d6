/*
 * Exercises SocketManager and NetSocket over loopback: connecting, framing, delivery to listeners,
 * the repeat-request guard, and closing. Most tests start a PacketServer, join it through Connect
 * and then send bytes from either side. Received packets wait in the manager until OnUpdate runs
 * their listeners on the calling thread, so waits for a listener's effect must pass
 * manager.OnUpdate as the frame. Waits for connect outcomes or for what the server saw need no
 * frame. Log lines are captured per test and are often part of the expected result.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Loopvale.Engine.Diagnostics;
using VexFrame.Net;

namespace Loopvale.Framework.Tests.Net;

public sealed class SocketConnectionTests : IDisposable
{
    /// <summary>
    /// An opcode used only to mark a point in the stream of sent packets; see Sent in the
    /// guarded-request test.
    /// </summary>
    private const short Marker = 999;
    private readonly LogCapture m_Log;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty capture and
    /// Dispose ends it.
    /// </summary>
    public SocketConnectionTests()
    {
        Log.ConsoleEnabled = false;
        m_Log = new LogCapture();
    }

    public void Dispose() => m_Log.Dispose();

    [Fact]
    public void Connecting_reports_success_and_a_refused_port_as_false()
    {
        using var server = new PacketServer();
        using var manager = new SocketManager();
        // Concurrent queues, because an outcome may be reported from another thread while the test
        // polls. The wait runs no frames, so outcomes must arrive without OnUpdate.
        var hall = new ConcurrentQueue<bool>();
        var game = new ConcurrentQueue<bool>();

        manager.CreateSocket(SocketConnectTypes.Hall, server.Address, hall.Enqueue);
        var closedPort = PacketServer.ClosedPort();
        manager.CreateSocket(SocketConnectTypes.Game, "127.0.0.1", closedPort, game.Enqueue);
        NetWait.Until(() => hall.Count == 1 && game.Count == 1, what: "both outcomes");

        Assert.True(Assert.Single(hall));
        Assert.True(manager.GetSocket(SocketConnectTypes.Hall)!.IsConnected);
        // The client can be connected before the server's accept loop has counted it, since the
        // system completes the handshake on its own.
        NetWait.Until(() => server.Accepted == 1, what: "the server to accept");

        Assert.False(Assert.Single(game));
        // A failed connect leaves its socket registered with the manager, with both state flags
        // off.
        var refused = manager.GetSocket(SocketConnectTypes.Game)!;
        Assert.False(refused.IsConnected);
        Assert.False(refused.IsConnecting);
        Assert.Contains($"Connecting to 127.0.0.1:{closedPort} failed", Assert.Single(m_Log.Errors));
    }

    [Fact]
    public void A_connect_that_hangs_is_given_up_after_the_wait_on_the_calling_thread()
    {
        // A listener that never accepts, its queue filled: the kernel drops further handshakes, so a connect hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            // Each filler takes a place in the listener's queue. The first connect still pending
            // after 200 ms shows the queue is full, so the socket under test will hang as well.
            // Eight attempts is the upper bound.
            while (fillers.Count < 8)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                if (!((IAsyncResult)filler.ConnectAsync(endPoint)).AsyncWaitHandle.WaitOne(200))
                {
                    break;
                }
            }
            // A plain list is enough here: ConnectNet blocks for up to WaitTimeout and reports the
            // failure on this same thread before it returns, which the thread id below confirms.
            var outcomes = new List<(bool Connected, int Thread)>();
            using var socket = new NetSocket(endPoint, _ => { })
            {
                WaitTimeout = 100,
                ConnectionState = c => outcomes.Add((c, Environment.CurrentManagedThreadId)),
            };

            socket.ConnectNet();

            Assert.Equal((false, Environment.CurrentManagedThreadId), Assert.Single(outcomes));
            Assert.False(socket.IsConnecting);
            Assert.False(socket.IsConnected);
            Assert.Contains("took longer than 100 ms", Assert.Single(m_Log.Warnings));
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    /// <summary>
    /// The text must be a host, one colon and a plain decimal port from 1 to 65535. The rows break
    /// this one way at a time: no port, a name or a sign in place of digits, a port of 70000 or 0,
    /// no host, a second colon, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:http")]
    [InlineData("127.0.0.1:+80")]
    [InlineData("127.0.0.1:70000")]
    [InlineData("127.0.0.1:0")]
    [InlineData(":5000")]
    [InlineData("127.0.0.1:80:1")]
    [InlineData("")]
    [InlineData(null)]
    public void Bad_address_text_is_refused_with_an_error_line(string? address)
    {
        using var manager = new SocketManager();
        var outcomes = new List<bool>();

        manager.CreateSocket(SocketConnectTypes.Hall, address, outcomes.Add);
        // No socket was registered for Hall, so this send logs the second expected line, which
        // names the connection type and opcode 5.
        manager.Send(SocketConnectTypes.Hall, 5);

        Assert.Null(manager.GetSocket(SocketConnectTypes.Hall));
        // A read loop of an earlier test may still be closing on a pool thread and log its own line meanwhile.
        var errors = m_Log.Errors.Where(e => e.Contains("no connection is made", StringComparison.Ordinal) || e.Contains("未找到 Hall", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("no connection is made", errors[0]);
        Assert.Equal("----------未找到 Hall\t5连接消息发送失败----------", errors[1]);
    }

    [Fact]
    public void A_packet_sent_one_byte_at_a_time_arrives_whole()
    {
        using var server = new PacketServer();
        using var manager = new SocketManager();
        var got = new List<NetPacket>();
        manager.AddMessageListener(290, got.Add);
        Connect(manager, SocketConnectTypes.Hall, server);

        // The two packets are 18 + 4 + 30 = 52 and 18 bytes, sent as 70 single-byte writes. The
        // reader has to find the boundary from the length prefix, and the second packet must come
        // out with a null body rather than the first one's.
        var first = new NetPacket(290) { Key = 123456789, Param = -3, Result = 7, Body = Enumerable.Range(0, 30).Select(i => (byte)i).ToArray() };
        server.Send([.. first.Encoder(), .. new NetPacket(290) { Key = 2 }.Encoder()], trickle: true);
        NetWait.Until(() => got.Count == 2, manager.OnUpdate, "both packets");

        Assert.Equal((123456789, (short)-3, (short)7), (got[0].Key, got[0].Param, got[0].Result));
        Assert.Equal(first.Body, got[0].Body);
        Assert.Equal((2, (byte[]?)null), (got[1].Key, got[1].Body));
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>
    /// Sixty packets go out in one write, cycling through opcodes 10, 11 and 12. Each opcode gets
    /// 20 packets and 11 has two listeners, so 20 + 40 + 20 = 80 calls are due, in key order and,
    /// within one packet, in the order the listeners were added.
    /// </summary>
    [Fact]
    public void Packets_reach_their_listeners_on_the_main_thread_in_arrival_order()
    {
        using var server = new PacketServer();
        using var manager = new SocketManager();
        var mainThread = Environment.CurrentManagedThreadId;
        // No lock is needed, because the listeners run inside OnUpdate on the test's own thread.
        var calls = new List<(int Thread, int Key, string Who)>();
        MessageListener Record(string who) => p => calls.Add((Environment.CurrentManagedThreadId, p.Key, who));
        manager.AddMessageListener(10, Record("ten"));
        manager.AdditionalMessageListener(11, Record("eleven-a"));
        manager.AdditionalMessageListener(11, Record("eleven-b"));
        manager.AddMessageListenerForever(12, Record("twelve-fallback"));
        Connect(manager, SocketConnectTypes.Game, server);

        var stream = new List<byte>();
        for (var key = 0; key < 60; key++)
        {
            stream.AddRange(new NetPacket((short)(10 + key % 3)) { Key = key, Body = new byte[key] }.Encoder());
        }
        server.Send([.. stream]);
        NetWait.Until(() => calls.Count == 80, manager.OnUpdate, "every packet");

        Assert.All(calls, c => Assert.Equal(mainThread, c.Thread));
        var expected = Enumerable.Range(0, 60).SelectMany(key => (key % 3) switch
        {
            0 => new[] { (key, "ten") },
            1 => new[] { (key, "eleven-a"), (key, "eleven-b") },
            _ => new[] { (key, "twelve-fallback") },
        });
        Assert.Equal(expected, calls.Select(c => (c.Key, c.Who)));
    }

    [Fact]
    public void Listeners_are_chosen_by_opcode_with_fallbacks_that_outlive_a_reset()
    {
        using var manager = new SocketManager();
        var calls = new List<string>();
        MessageListener Record(string who) => p => calls.Add($"{who}:{p.Opcode}");
        // Kept in a variable because removal goes by delegate: a second Record("second") would be
        // a different closure and would not match.
        var second = Record("second");
        // Queues packets directly, with no connection involved, then runs one frame to deliver
        // them.
        void Deliver(params short[] opcodes)
        {
            foreach (var opcode in opcodes)
            {
                manager.ReceiveMessage(new NetPacket(opcode));
            }
            manager.OnUpdate();
        }

        // A second AddMessageListener on an opcode replaces the first, so "old" is never called,
        // while AdditionalMessageListener adds to what is there. A forever listener is a fallback,
        // called only when the opcode has no normal listener.
        manager.AddMessageListener(1, Record("old"));
        manager.AddMessageListener(1, Record("first"));
        manager.AdditionalMessageListener(1, second);
        manager.AddMessageListenerForever(1, Record("fallback"));
        manager.AddMessageListenerForever(2, Record("fallback"));
        manager.AddMessageListener(3, _ => throw new InvalidOperationException("listener broke"));
        manager.AddMessageListener(MesOpcode.HEARTBEAT, Record("heartbeat"));
        manager.AddErrorListener(1, Record("error"));
        // Opcode 3 throws, yet 2 behind it is still delivered and the failure becomes one error
        // line. The heartbeat does not reach its listener, opcode 4 has none, and the error
        // listener on 1 stays silent for these packets, whose Result is 0.
        Deliver(1, 3, 2, MesOpcode.HEARTBEAT, 4);
        Assert.Equal(["first:1", "second:1", "fallback:2"], calls);
        Assert.Contains("listener broke", Assert.Single(m_Log.Errors));

        calls.Clear();
        // Removing one delegate leaves "first" in place; removing by opcode alone takes the
        // remaining normal listener, and the fallback steps in.
        manager.RemoveMessageListener(1, second);
        Deliver(1);
        manager.RemoveMessageListener(1);
        Deliver(1);
        Assert.Equal(["first:1", "fallback:1"], calls);

        calls.Clear();
        manager.AddMessageListener(2, Record("normal"));
        Deliver(2);
        // Clearing drops the normal listeners but not the fallbacks, so the same packet now goes
        // to "fallback".
        manager.ClearMessageListener();
        Deliver(2);
        manager.AddMessageListener(2, Record("normal"));
        manager.ReceiveMessage(new NetPacket(2));
        manager.Reset(); // also drops what was queued
        Deliver(2);
        // The packet queued before Reset would show up as a third "fallback:2" if it had survived.
        Assert.Equal(["normal:2", "fallback:2", "fallback:2"], calls);

        calls.Clear();
        // After Dispose even the fallbacks are gone, and queuing or running a frame must do
        // nothing rather than throw. The using statement disposes the manager a second time, so a
        // repeated Dispose has to be harmless.
        manager.Dispose();
        Deliver(1, 2);
        Assert.Empty(calls);
    }

    [Fact]
    public void Frames_without_a_connection_allocate_nothing()
    {
        using var manager = new SocketManager();
        manager.AddMessageListener(1, _ => { });
        // One frame runs before the measurement, so that first-call costs do not count against the
        // exact zero expected below.
        manager.OnUpdate();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            manager.OnUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A guarded send, the default, is dropped while an earlier one of the same opcode is
    /// unanswered and less than three seconds old. The test moves the time by setting clock.Game,
    /// in seconds, so the three-second cases need no real waiting.
    /// </summary>
    [Fact]
    public void A_guarded_request_waits_three_seconds_or_for_its_reply()
    {
        using var server = new PacketServer();
        var clock = new StepClock();
        using var manager = clock.Manager();
        var otherReplies = 0;
        manager.AddMessageListener(702, _ => otherReplies++);
        Connect(manager, SocketConnectTypes.Hall, server);
        var markers = 0;
        // Returns the total number of packets with this opcode since the server started, so the
        // expected counts add up across steps. The marker goes out with allowFrequent because the
        // guard would otherwise hold back its repeats.
        int Sent(short opcode)
        {
            // Whatever was sent before the marker has reached the server once the marker has.
            manager.Send(SocketConnectTypes.Hall, Marker, allowFrequent: true);
            var expected = ++markers;
            NetWait.Until(() => server.Opcodes.Count(o => o == Marker) == expected, what: "the marker");
            return server.Opcodes.Count(o => o == opcode);
        }
        // The reply travels over the real connection, so a test must run frames until its effect
        // shows before sending again.
        void Reply(short opcode, short param)
        {
            server.Send(new NetPacket(opcode) { Param = param }.Encoder());
        }

        // 1 s apart: the second is dropped; after the reply it goes out.
        clock.Game = 100;
        manager.Send(SocketConnectTypes.Hall, 500);
        clock.Game = 101;
        manager.Send(SocketConnectTypes.Hall, 500);
        Assert.Equal(1, Sent(500));
        Reply(500, 0);
        NetWait.Until(() => !manager.IsAwaitingReply(500), manager.OnUpdate, "the reply");
        // Only 1.5 s after the send at 100, so it is the reply, not the elapsed time, that lets
        // this one through.
        clock.Game = 101.5f;
        manager.Send(SocketConnectTypes.Hall, 500);
        Assert.Equal(2, Sent(500));

        // 4 s after an unanswered one it goes out and its time replaces the record.
        clock.Game = 110;
        manager.Send(SocketConnectTypes.Hall, 600);
        clock.Game = 114;
        manager.Send(SocketConnectTypes.Hall, 600);
        // 116.9 - 114 = 2.9 s, so this is dropped. Had the record kept the time 110, 6.9 s would
        // have passed and it would have gone out. At 117.1 the gap is 3.1 s and the send passes.
        clock.Game = 116.9f;
        manager.Send(SocketConnectTypes.Hall, 600);
        Assert.Equal(2, Sent(600));
        clock.Game = 117.1f;
        manager.Send(SocketConnectTypes.Hall, 600);
        Assert.Equal(3, Sent(600));

        // A reply naming the request in its param clears it; one naming something else does not.
        clock.Game = 120;
        manager.Send(SocketConnectTypes.Hall, 700);
        Reply(702, 5);
        NetWait.Until(() => otherReplies == 1, manager.OnUpdate, "the unrelated reply");
        // The clock still stands at 120 and the reply had opcode 702 and param 5, neither of them
        // 700, so the request counts as unanswered and this repeat is dropped.
        manager.Send(SocketConnectTypes.Hall, 700);
        Assert.Equal(1, Sent(700));
        Reply(701, 700);
        NetWait.Until(() => !manager.IsAwaitingReply(700), manager.OnUpdate, "the naming reply");
        manager.Send(SocketConnectTypes.Hall, 700);
        Assert.Equal(2, Sent(700));

        // Frequent sends always go out and leave no record; a guarded one records even among them.
        clock.Game = 130;
        manager.Send(SocketConnectTypes.Hall, 800, allowFrequent: true);
        manager.Send(SocketConnectTypes.Hall, 800, allowFrequent: true);
        Assert.False(manager.IsAwaitingReply(800));
        manager.Send(SocketConnectTypes.Hall, 800);
        manager.Send(SocketConnectTypes.Hall, 800, allowFrequent: true);
        manager.Send(SocketConnectTypes.Hall, 800);
        // Three frequent sends and the first guarded one make four; the last guarded send finds
        // the record and is dropped.
        Assert.Equal(4, Sent(800));
        Assert.True(manager.IsAwaitingReply(800));
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>
    /// The heartbeat location changes only when the connection it points to is closed: closing Hall
    /// leaves it on Game, closing Game sets it to NoConnect. The server's Ended count is
    /// cumulative, hence 1, 2, 3, and closing from this side must log no error.
    /// </summary>
    [Fact]
    public void Closing_a_connection_ends_it_at_the_server_and_turns_its_heartbeat_off()
    {
        using var server = new PacketServer();
        using var manager = new SocketManager();
        Connect(manager, SocketConnectTypes.Hall, server);
        Connect(manager, SocketConnectTypes.Game, server);
        manager.HeartbeatLocation = SocketConnectTypes.Game;

        manager.ClosedSocket(SocketConnectTypes.Hall);
        NetWait.Until(() => server.Ended == 1, what: "the hall connection to end");
        Assert.Equal(SocketConnectTypes.Game, manager.HeartbeatLocation);
        manager.ClosedSocket(SocketConnectTypes.Game);
        NetWait.Until(() => server.Ended == 2, what: "the game connection to end");
        Assert.Equal(SocketConnectTypes.NoConnect, manager.HeartbeatLocation);

        Connect(manager, SocketConnectTypes.Hall, server);
        manager.HeartbeatLocation = SocketConnectTypes.Hall;
        manager.ClosedAllSocket();
        NetWait.Until(() => server.Ended == 3, what: "every connection to end");
        Assert.Equal(SocketConnectTypes.NoConnect, manager.HeartbeatLocation);
        Assert.Null(manager.GetSocket(SocketConnectTypes.Hall));
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>
    /// Columns are the bytes sent after one good packet, whether the server then closes, and part
    /// of the expected line. In the first row 4 + 10 = 14 of 40 bytes arrive, leaving 26 missing.
    /// Where the server does not close, the client must end the connection because of the length
    /// alone.
    /// </summary>
    public static TheoryData<string, byte[], bool, string> PeerEndings() => new()
    {
        { "closes mid-packet", [0, 0, 0, 40, .. new byte[10]], true, "ended 26 bytes before the end of a 40-byte packet" },
        { "closes inside the prefix", [0, 0], true, "inside a length prefix" },
        { "closes between packets", [], true, "the server closed the connection." },
        { "2 GiB prefix", [0x80, 0, 0, 0], false, "Packet length -2147483648 is outside 18..64" },
        { "2 GiB less one", [0x7F, 0xFF, 0xFF, 0xFF], false, "Packet length 2147483647 is outside 18..64" },
        { "below the head", [0, 0, 0, 17], false, "Packet length 17 is outside 18..64" },
        { "past the limit", [0, 0, 0, 65], false, "Packet length 65 is outside 18..64" },
    };

    [Theory]
    [MemberData(nameof(PeerEndings))]
    public void A_peer_that_breaks_the_framing_ends_the_connection_with_a_log_line(string name, byte[] tail, bool close, string reason)
    {
        using var server = new PacketServer();
        using var manager = new SocketManager { MaxPacketLength = 64 };
        var got = new List<NetPacket>();
        manager.AddMessageListenerForever(7, got.Add);
        manager.AddMessageListenerForever(8, got.Add);
        Connect(manager, SocketConnectTypes.Hall, server);
        var socket = manager.GetSocket(SocketConnectTypes.Hall)!;

        var before = GC.GetTotalAllocatedBytes(precise: true);
        // A packet right at the limit still goes through before the bad bytes.
        server.Send([.. new NetPacket(7) { Body = new byte[42] }.Encoder(), .. tail]);
        if (close)
        {
            server.CloseClient();
        }
        // The line is written just after the socket is dropped, so both are waited for.
        NetWait.Until(() => !socket.IsConnected && m_Log.Errors.Count > 0, manager.OnUpdate, "the connection to end");
        // The good packet may have been queued after the wait's last frame ran but before its
        // condition was checked, so one more frame delivers it.
        manager.OnUpdate();
        // Counted over the whole process, because the reading happens on other threads. The bound
        // below is a loose 64 MiB for that reason, yet still far under the 2 GiB that a bad prefix
        // claims.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(42, Assert.Single(got).GetBodyLength());
        // The first eight characters are the fixed start of the line, six Chinese characters and
        // two spaces; the reason follows. Single also requires that the ending is logged once
        // only.
        Assert.Equal("读取消息异常  ", Assert.Single(m_Log.Errors)[..8]);
        Assert.Contains(reason, m_Log.Errors[0]);
        Assert.True(allocated < 64 << 20, $"{name}: {allocated} bytes allocated");
        // In these rows the server kept its side open, so its read loop ending shows that the
        // client really closed the socket.
        if (!close)
        {
            NetWait.Until(() => server.Ended == 1, what: "the server to see the connection end");
        }

        // The closed connection drops sends without counting them as failures.
        manager.Send(SocketConnectTypes.Hall, 8);
        Assert.Equal(0, socket.FailuresSendMessagesNum);
    }

    /// <summary>
    /// Returns once the client side reports success, which may be before the server has accepted.
    /// PacketServer.Send and CloseClient wait for a client themselves, so callers can go on at
    /// once.
    /// </summary>
    private static void Connect(SocketManager manager, SocketConnectTypes type, PacketServer server)
    {
        var outcome = new ConcurrentQueue<bool>();
        manager.CreateSocket(type, server.Address, outcome.Enqueue);
        NetWait.Until(() => outcome.Count == 1, what: "the connection");
        Assert.True(Assert.Single(outcome));
    }
}
