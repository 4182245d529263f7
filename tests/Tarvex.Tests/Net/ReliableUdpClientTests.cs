/*
 * Checks ReliableUdpClient over real loopback sockets against RudpStandInServer, a second
 * implementation of the wire format that runs on its own thread. The client is driven by hand
 * through Tick: a typical test sets a switch on the server or has it send raw datagrams, calls
 * Pump until a counter, event or log line shows the effect, and asserts after that. Link joins the
 * two ends, and its Close checks that both ports are released. The static Log is cleared before a
 * client connects, so a search in it finds entries of the current test.
 */
using System.Net;
using System.Net.Sockets;
using Tarvex.Engine;

namespace Tarvex.Tests.Net;

/// <summary>
/// Log is static and is both cleared and searched here, so these tests must not overlap with others
/// that touch it. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Statics")]
public class ReliableUdpClientTests
{
    /// <summary>
    /// Seconds of client time per tick. Pump sleeps about 5 ms between ticks, so its default 8000
    /// ms allow at most some 1600 ticks, or 32 s of client time.
    /// </summary>
    const double Step = 0.02;

    /// <summary>Ticks <paramref name="c"/> in fixed steps, a few milliseconds apart (the client's clock runs ahead of the
    /// stand-in's real one, but not far), until <paramref name="done"/> or a few seconds.</summary>
    internal static bool Pump(ReliableUdpClient c, Func<bool> done, int maxMs = 8000)
    {
        var end = Environment.TickCount64 + maxMs;
        while (Environment.TickCount64 < end)
        {
            // The tick comes before the check, so even a condition that already holds costs one
            // tick. The sleep gives the server's thread real time to answer.
            c.Tick(Step);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    internal static void AssertPortFree(int port)
    {
        // Binding to port 0 lets the system choose any free port, which would succeed and prove
        // nothing. For a real port, the bind below throws if a socket still holds it.
        Assert.NotEqual(0, port);
        using var again = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>A stand-in server and a client connected to it. <see cref="Close"/> ends both and checks that neither
    /// port stays taken; disposing only ends them (for a test that failed on the way).</summary>
    sealed class Link : IDisposable
    {
        public readonly RudpStandInServer Server;
        public readonly ReliableUdpClient Client;
        public readonly int ClientPort;

        public Link(ReliableUdpOptions? options = null, Action<RudpStandInServer>? setUp = null)
        {
            Log.Clear();
            Server = new RudpStandInServer();
            // The server is already receiving by now, but no client has sent to it, so switches
            // such as DropData and AckData are in place before the first data datagram.
            setUp?.Invoke(Server);
            // 600 s is far beyond the client time one Pump can use up, so a test that is not about
            // time-outs cannot lose its connection to one.
            Client = new ReliableUdpClient(options ?? new ReliableUdpOptions { Timeout = 600 });
            Assert.True(Client.Connect("127.0.0.1:" + Server.Port));
            Assert.True(Pump(Client, () => Client.State == ConnectionState.Connected), "no connection to the stand-in");
            // Kept in a field because Close needs the number after the client has been disposed.
            ClientPort = Client.LocalPort;
        }

        public void Close()
        {
            // Read before Dispose, since Port asks the socket for its local endpoint and a
            // disposed socket throws.
            int serverPort = Server.Port;
            Dispose();
            AssertPortFree(ClientPort);
            AssertPortFree(serverPort);
        }

        /// <summary>
        /// Runs twice in a test that passes, once from Close and once from the using declaration,
        /// so both ends must accept a second Dispose.
        /// </summary>
        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// Binds to port 0 to have the system pick a port, then gives it up on return, so that nothing
    /// listens on the number handed back.
    /// </summary>
    static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void LongMessage_TravelsInDatagramsOfAtMost1200Bytes_AndArrivesWhole()
    {
        using var link = new Link();
        var (server, c) = (link.Server, link.Client);
        // 7090 characters, but 7990 bytes, because each of the 900 é takes two bytes in UTF-8.
        // With the id, "tail" and two byte counts the payload is 8000 bytes, so a length counted
        // in characters would cut the text short.
        string text = string.Concat(Enumerable.Range(0, 900).Select(i => "v " + i + " é\n"));   // several fragments, not ASCII
        var m = ReliableUdpMessage.Create(MessageSendMode.Reliable, 9).AddString(text).AddString("tail");
        Assert.True(c.Send(m));
        // Both conditions are needed: the server acknowledges a fragment before it reassembles and
        // queues the message, so PendingCount can reach 0 while Messages is still empty.
        Assert.True(Pump(c, () => c.PendingCount == 0 && !server.Messages.IsEmpty), "the message was not acknowledged");
        Assert.False(c.Send(m), "a message goes once");
        var got = Assert.Single(server.Messages);
        Assert.Equal((true, (ushort)9), (got.Reliable, got.Id));
        Assert.Equal([text, "tail"], got.Strings);
        // 1189 is 1200 less the 11 header bytes of a data datagram. Counting characters instead of
        // bytes keeps this a lower bound: (7090 + 1188) / 1189 gives 6.
        Assert.True(server.DataDatagrams >= (text.Length + 1188) / 1189, $"{server.DataDatagrams} data datagrams");
        // The lower limit shows that fragments are filled, not merely kept small.
        Assert.InRange(server.LargestDatagram, 1100, ReliableUdpClient.MaxDatagram);
        link.Close();
    }

    [Fact]
    public void ServerMessageInFragments_OutOfOrder_IsReassembledOnce()
    {
        using var link = new Link();
        var (server, c) = (link.Server, link.Client);
        var received = new List<ReliableUdpMessage>();
        c.MessageReceived += received.Add;
        string text = new('w', 2000);
        // 2 id bytes, 2 + 2000 for the text and 2 + 3 for "end" make 2009 bytes, which are cut
        // into two fragments of sequence 5.
        var payload = RudpStandInServer.Payload(3, text, "end");
        int cut = ReliableUdpClient.FragmentPayload;
        var first = RudpStandInServer.DataDatagram(1, 5, 0, 2, payload.AsSpan(0, cut));
        var second = RudpStandInServer.DataDatagram(1, 5, 1, 2, payload.AsSpan(cut));
        // The last fragment arrives first, the first one completes the message, and the repeat
        // comes after completion. LastClient is known because the server noted the sender of the
        // connect request.
        server.SendRaw(second, server.LastClient!);
        server.SendRaw(first, server.LastClient!);
        server.SendRaw(second, server.LastClient!);
        // Waiting for the log line as well makes sure the third datagram has been handled before
        // the counts are checked.
        Assert.True(Pump(c, () => received.Count == 1 && Log.Contains("duplicate of message 5")));
        var m = Assert.Single(received);
        Assert.Equal((MessageSendMode.Reliable, (ushort)3), (m.SendMode, m.Id));
        Assert.Equal([text, "end"], m.Strings);
        // A PartialCount of 0 shows that the late repeat did not open a new reassembly.
        Assert.Equal((1, 0), (c.ReceivedCount, c.PartialCount));
        link.Close();
    }

    [Fact]
    public void MessageThatNeverArrivesWhole_LeavesReassemblyAfterTheTimeout()
    {
        // The same 1 s limits both the reassembly and a silent connection. Heartbeats every 0.2 s
        // keep the connection up while the unfinished message expires.
        using var link = new Link(new ReliableUdpOptions { Timeout = 1, HeartbeatInterval = 0.2 });
        var (server, c) = (link.Server, link.Client);
        server.SendRaw(RudpStandInServer.DataDatagram(1, 8, 0, 3, new byte[ReliableUdpClient.FragmentPayload]), server.LastClient!);
        // Without this wait the next one would pass at once, as the count is also 0 before the
        // fragment arrives.
        Assert.True(Pump(c, () => c.PartialCount == 1));
        Assert.True(Pump(c, () => c.PartialCount == 0));
        Assert.True(Log.Contains("message 8 dropped: 1 of 3 fragments arrived within 1 s", LogLevel.Warning));
        Assert.Equal(ConnectionState.Connected, c.State);
        link.Close();
    }

    [Fact]
    public void DroppedFirstDatagram_IsResent_AndDeliveredOnce()
    {
        using var link = new Link(setUp: s => s.DropData = 1);
        var (server, c) = (link.Server, link.Client);
        Assert.True(c.Send(ReliableUdpMessage.Create(MessageSendMode.Reliable, 1).AddString("again")));
        Assert.True(Pump(c, () => c.PendingCount == 0 && !server.Messages.IsEmpty), "never acknowledged");
        // The server counts a datagram before dropping it, so the lost one and its repeat make 2.
        // More are allowed, since another repeat may leave before the acknowledgement is read.
        Assert.True(server.DataDatagrams >= 2);
        Assert.Equal("again", Assert.Single(server.Messages).Strings.Single());
        link.Close();
    }

    [Fact]
    public void ServerThatNeverAcknowledges_Exhausts15Attempts_AndTheFailureIsLogged()
    {
        // The server still receives and queues the message and withholds just the acknowledgement,
        // so the client has to give up by its own count.
        using var link = new Link(setUp: s => s.AckData = false);
        var (server, c) = (link.Server, link.Client);
        var failed = new List<ushort>();
        c.MessageFailed += failed.Add;
        var m = ReliableUdpMessage.Create(MessageSendMode.Reliable, 1).AddString("lost");
        Assert.Equal(15, m.MaxSendAttempts);
        Assert.True(c.Send(m));
        Assert.True(Pump(c, () => failed.Count > 0), "the message never failed");
        Assert.Equal(0, c.PendingCount);
        Assert.Equal(ConnectionState.Connected, c.State);
        // 30 ticks add 0.6 s of client time, in which a sixteenth datagram or a second failure
        // event would show up in the exact counts below.
        for (int i = 0; i < 30; i++) { c.Tick(Step); Thread.Sleep(2); }
        Assert.Equal([(ushort)1], failed);
        Assert.Equal(15, server.DataDatagrams);
        Assert.True(Log.Contains("message 1 not delivered: no acknowledgement after 15 attempts", LogLevel.Warning));
        link.Close();
    }

    [Fact]
    public void NothingListening_ConnectionFailsAfterItsAttempts_AndTheSocketCloses()
    {
        Log.Clear();
        int failed = 0, connected = 0;
        using var c = new ReliableUdpClient(new ReliableUdpOptions { ConnectAttempts = 4, ConnectInterval = 0.1 });
        c.ConnectionFailed += () => failed++;
        c.Connected += () => connected++;
        Assert.True(c.Connect("127.0.0.1:" + FreePort()));
        // Taken while the socket is open, to check after the failure that the port was released.
        int port = c.LocalPort;
        Assert.True(Pump(c, () => c.State == ConnectionState.Disconnected));
        // Another 0.4 s, four connect intervals, so that a repeated failure event would be
        // counted.
        for (int i = 0; i < 20; i++) c.Tick(Step);
        Assert.Equal((1, 0), (failed, connected));
        Assert.False(c.HasSocket);
        Assert.True(Log.Contains("no answer to 4 connect requests", LogLevel.Warning));
        AssertPortFree(port);
    }

    [Theory]
    [InlineData("server gone quiet", "timed out")]
    [InlineData("server disconnects", "the server closed the connection")]
    public void LostConnection_RaisesDisconnectedWithItsReason(string how, string reason)
    {
        using var link = new Link(new ReliableUdpOptions { Timeout = 3, HeartbeatInterval = 0.5 });
        var (server, c) = (link.Server, link.Client);
        var reasons = new List<string>();
        c.Disconnected += reasons.Add;
        // heartbeats keep a live connection open past its time-out
        for (int i = 0; i < 200; i++) { c.Tick(Step); Thread.Sleep(5); }
        Assert.Empty(reasons);
        // Silent leaves the server's socket open but unanswering, so the client must notice by
        // time-out; the other case sends an explicit disconnect datagram.
        if (how == "server gone quiet") server.Silent = true;
        else server.DisconnectClient();
        Assert.True(Pump(c, () => reasons.Count > 0), how);
        Assert.Contains(reason, Assert.Single(reasons));
        Assert.Equal(ConnectionState.Disconnected, c.State);
        Assert.False(c.HasSocket);
        link.Close();
    }

    [Fact]
    public void Message_StringFieldsHoldAtMost65535Bytes_AndNothingGoesBeforeConnect()
    {
        Log.Clear();
        var m = ReliableUdpMessage.Create(MessageSendMode.Reliable, 1);
        m.AddString(new string('a', 65_535));
        Assert.Throws<ArgumentException>(() => m.AddString(new string('é', 32_768)));   // 65,536 bytes in 32,768 characters
        // The refused string must leave the message as it was, with neither a list entry nor
        // payload bytes added.
        Assert.Single(m.Strings);
        Assert.Equal(2 + 2 + 65_535, m.Payload.Length);

        using var c = new ReliableUdpClient();
        Assert.False(c.Send(m));
        Assert.False(c.HasSocket);
        // The first address has no port, and 70000 is above 65535, the highest port number.
        Assert.False(c.Connect("127.0.0.1"));
        Assert.False(c.Connect("127.0.0.1:70000"));
    }

    /// <summary>
    /// Each name needs its own arm in the switch of the test below; a name without one ends in the
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> HostileCases => new()
    {
        "empty", "one byte", "wrong header", "unknown kind", "oversized", "string length past the datagram",
        "fragment index past its count", "huge fragment count", "duplicate", "another sender",
    };

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void HostileDatagram_IsDroppedWithItsReason_StateUnchanged(string name)
    {
        using var link = new Link();
        var (server, c) = (link.Server, link.Client);
        var received = new List<ReliableUdpMessage>();
        c.MessageReceived += received.Add;
        var hello = RudpStandInServer.DataDatagram(1, 43, 0, 1, RudpStandInServer.Payload(7, "hello"));
        // a message part-way through reassembly, which the hostile datagram must leave alone
        var half = RudpStandInServer.DataDatagram(1, 50, 0, 2, new byte[ReliableUdpClient.FragmentPayload]);
        server.SendRaw(hello, server.LastClient!);
        server.SendRaw(half, server.LastClient!);
        // Both datagrams must be handled before the snapshot is taken, or their own effects would
        // look like changes made by the hostile one.
        Assert.True(Pump(c, () => c.ReceivedCount == 1 && c.PartialCount == 1));
        Assert.Equal("hello", Assert.Single(received).Strings.Single());

        var data = RudpStandInServer.Payload(7, "x");
        // Each datagram breaks one rule, and its text must appear in a warning. The oversized one
        // is 11 + 1300 = 1311 bytes. In the string case F4 01 is little-endian for 500, with two
        // bytes following. The duplicate is the hello message, sequence 43, sent again.
        var (datagram, reason) = name switch
        {
            "empty" => (Array.Empty<byte>(), "empty"),
            "one byte" => ([(byte)'R'], "shorter than the header"),
            "wrong header" => ("XU\u0001\u0005"u8.ToArray(), "wrong header"),
            "unknown kind" => ([(byte)'R', (byte)'U', 1, 99], "unknown kind 99"),
            "oversized" => (RudpStandInServer.DataDatagram(1, 44, 0, 1, new byte[1300]), "oversized"),
            "string length past the datagram" => (RudpStandInServer.DataDatagram(1, 45, 0, 1, [7, 0, 0xF4, 0x01, (byte)'a', (byte)'b']), "string length 500 past the end"),
            "fragment index past its count" => (RudpStandInServer.DataDatagram(1, 46, 3, 2, data), "fragment index 3 past its count 2"),
            "huge fragment count" => (RudpStandInServer.DataDatagram(1, 47, 0, 60000, data), "fragment count 60000 above 1024"),
            "duplicate" => (hello, "duplicate of message 43"),
            "another sender" => (RudpStandInServer.DataDatagram(1, 48, 0, 1, data), "from another endpoint"),
            _ => throw new ArgumentException(name),
        };
        var before = (c.State, c.PendingCount, c.PartialCount, c.ReceivedCount);
        if (name == "another sender")
        {
            // The sender is told by its endpoint, so a well-formed datagram has to leave from a
            // second socket with a port of its own.
            using var other = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            other.Client.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, link.ClientPort));
        }
        else server.SendRaw(datagram, server.LastClient!);

        Assert.True(Pump(c, () => Log.Contains(reason, LogLevel.Warning), maxMs: 3000), $"no log line with \"{reason}\"");
        Assert.Equal(before, (c.State, c.PendingCount, c.PartialCount, c.ReceivedCount));
        Assert.Single(received);
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
        link.Close();
    }
}
