using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tarvex.Engine;

/// <summary>Where a <see cref="ReliableUdpClient"/> stands.</summary>
public enum ConnectionState { Disconnected, Connecting, Connected }

/// <summary>Timings of a <see cref="ReliableUdpClient"/>, in seconds of the time passed to its tick.</summary>
public sealed class ReliableUdpOptions
{
    /// <summary>Time between connect requests.</summary>
    public double ConnectInterval { get; set; } = 0.5;
    /// <summary>Connect requests sent before the attempt fails.</summary>
    public int ConnectAttempts { get; set; } = 10;
    /// <summary>Time after which an unacknowledged datagram is sent again.</summary>
    public double ResendInterval { get; set; } = 0.2;
    /// <summary>Time between heartbeats while connected.</summary>
    public double HeartbeatInterval { get; set; } = 1;
    /// <summary>Time without a datagram from the server after which the connection is dropped, and the longest a
    /// message may take to arrive whole.</summary>
    public double Timeout { get; set; } = 5;
}

/// <summary>
/// A reliable-UDP message client of our own. Wire format (integers little-endian): every datagram starts with the
/// header "R", "U", version 1 and a kind byte; <see cref="Kind.Data"/> carries flags (bit 0 reliable), a 16-bit
/// sequence number, a fragment index and a fragment count before its part of the message payload; <see cref="Kind.Ack"/>
/// carries the sequence number and fragment index it acknowledges. Messages are split into datagrams of at most
/// <see cref="MaxDatagram"/> bytes and reassembled; reliable fragments are resent until acknowledged or until the
/// message's attempts run out. Only datagrams from the server's endpoint count; every other or malformed one is dropped
/// with a log line naming the reason. <see cref="Tick"/> runs on one thread (the fixed step) and never throws; events
/// are raised inside it.
/// </summary>
public sealed class ReliableUdpClient : IDisposable
{
    /// <summary>Largest datagram sent or accepted, bytes.</summary>
    public const int MaxDatagram = 1200;
    /// <summary>Most fragments of one message.</summary>
    public const int MaxFragments = 1024;
    /// <summary>Most messages being reassembled at once.</summary>
    public const int MaxPartialMessages = 16;
    internal const int HeaderSize = 4, DataHeaderSize = HeaderSize + 7, AckSize = HeaderSize + 4;
    /// <summary>Message payload bytes one data datagram carries.</summary>
    public const int FragmentPayload = MaxDatagram - DataHeaderSize;
    internal const byte Magic0 = (byte)'R', Magic1 = (byte)'U', Version = 1;
    const int RememberedSequences = 1024;

    /// <summary>Datagram kinds.</summary>
    public enum Kind : byte { Connect = 1, Accept = 2, Data = 3, Ack = 4, Heartbeat = 5, Disconnect = 6 }

    sealed class Outgoing
    {
        public required ushort Sequence, Id;
        public required byte[][] Datagrams;
        public required bool[] Acked;
        public required int[] Sends;
        public required int MaxAttempts;
        public double LastSent;
        public int Unacked;
    }

    sealed class Partial
    {
        public required double Started;
        public required byte Flags;
        public required byte[]?[] Parts;
        public int Received;
    }

    readonly ReliableUdpOptions _options;
    readonly byte[] _receiveBuffer = new byte[65536];
    readonly Dictionary<ushort, Outgoing> _outgoing = new();
    readonly Dictionary<ushort, Partial> _partials = new();
    readonly HashSet<ushort> _completed = new();
    readonly Queue<ushort> _completedOrder = new();
    UdpClient? _udp;
    IPEndPoint? _server;
    double _now, _lastHeard, _lastHeartbeat, _nextConnectAt;
    int _connectsSent;
    ushort _nextSequence;
    bool _disposed;

    public ReliableUdpClient(ReliableUdpOptions? options = null) { _options = options ?? new ReliableUdpOptions(); }

    public ConnectionState State { get; private set; }
    /// <summary>The server's endpoint while connecting or connected.</summary>
    public IPEndPoint? Server => _server;
    /// <summary>The local UDP port while a socket is open; 0 otherwise.</summary>
    public int LocalPort => _udp?.Client.LocalEndPoint is IPEndPoint ep ? ep.Port : 0;
    /// <summary>True while the client holds an open socket.</summary>
    public bool HasSocket => _udp != null;
    /// <summary>Reliable messages still waiting for acknowledgements.</summary>
    public int PendingCount => _outgoing.Count;
    /// <summary>Messages being reassembled.</summary>
    public int PartialCount => _partials.Count;
    /// <summary>Messages received whole since the connection began.</summary>
    public int ReceivedCount { get; private set; }

    public event Action? Connected;
    public event Action? ConnectionFailed;
    /// <summary>Raised with the reason when an open connection ends.</summary>
    public event Action<string>? Disconnected;
    public event Action<ReliableUdpMessage>? MessageReceived;
    /// <summary>Raised with the message id when a reliable message ran out of attempts.</summary>
    public event Action<ushort>? MessageFailed;

    /// <summary>Starts connecting to "host:port" (an IPv4 address, or a name, which is resolved here and blocks). False, with a log line, for an address
    /// that does not parse or resolve, or when the socket cannot be opened. A connection already open is closed first.</summary>
    public bool Connect(string address)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State != ConnectionState.Disconnected) Close(sendDisconnect: true);
        if (!TryParseAddress(address, out var server, out string? why))
        {
            Log.Warning($"Reliable UDP: cannot connect to '{address}': {why}");
            return false;
        }
        try
        {
            // A loopback server needs no socket that other machines can reach.
            var bind = IPAddress.IsLoopback(server!.Address) ? IPAddress.Loopback : IPAddress.Any;
            _udp = new UdpClient(new IPEndPoint(bind, 0));
            _udp.Client.Blocking = false;
        }
        catch (SocketException e)
        {
            Log.Warning("Reliable UDP: cannot open a socket: " + e.Message);
            _udp = null;
            return false;
        }
        _server = server;
        State = ConnectionState.Connecting;
        _connectsSent = 0;
        _nextConnectAt = _now;
        ResetTraffic();
        Log.Info($"Reliable UDP: connecting to {server}");
        return true;
    }

    static bool TryParseAddress(string? address, out IPEndPoint? endpoint, out string? why)
    {
        endpoint = null;
        why = null;
        int colon = address?.LastIndexOf(':') ?? -1;
        if (colon <= 0) { why = "no host:port"; return false; }
        string host = address![..colon];
        if (!int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None, EngineCulture.Culture, out int port) || port is <= 0 or > 65535)
        {
            why = "bad port";
            return false;
        }
        if (!IPAddress.TryParse(host, out var ip))
        {
            try { ip = Dns.GetHostAddresses(host, AddressFamily.InterNetwork).FirstOrDefault(); }
            catch (SocketException e) { why = e.Message; return false; }
            if (ip == null) { why = "no IPv4 address for " + host; return false; }
        }
        if (ip.AddressFamily != AddressFamily.InterNetwork) { why = "not an IPv4 address"; return false; }
        endpoint = new IPEndPoint(ip, port);
        return true;
    }

    /// <summary>Hands <paramref name="message"/> to the connection: split, sent now and, when reliable, resent by the
    /// ticks until acknowledged. False, with a log line, when not connected, already sent or too large.</summary>
    public bool Send(ReliableUdpMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (State != ConnectionState.Connected) { Log.Warning($"Reliable UDP: message {message.Id} not sent: not connected"); return false; }
        if (message.IsSent) { Log.Warning($"Reliable UDP: message {message.Id} not sent: it was sent already"); return false; }
        var payload = message.Payload;
        int count = Math.Max(1, (payload.Length + FragmentPayload - 1) / FragmentPayload);
        if (count > MaxFragments) { Log.Warning($"Reliable UDP: message {message.Id} not sent: {payload.Length} bytes need more than {MaxFragments} datagrams"); return false; }
        message.IsSent = true;
        ushort seq = _nextSequence++;
        byte flags = message.SendMode == MessageSendMode.Reliable ? (byte)1 : (byte)0;
        var datagrams = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            var part = payload.Slice(i * FragmentPayload, Math.Min(FragmentPayload, payload.Length - i * FragmentPayload));
            var d = new byte[DataHeaderSize + part.Length];
            WriteHeader(d, Kind.Data);
            d[4] = flags;
            BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(5), seq);
            BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(7), (ushort)i);
            BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(9), (ushort)count);
            part.CopyTo(d.AsSpan(DataHeaderSize));
            datagrams[i] = d;
        }
        foreach (var d in datagrams) SendDatagram(d);
        if (flags == 1)
        {
            var sends = new int[count];
            Array.Fill(sends, 1);
            _outgoing[seq] = new Outgoing
            {
                Sequence = seq, Id = message.Id, Datagrams = datagrams, Acked = new bool[count], Sends = sends,
                MaxAttempts = Math.Max(1, message.MaxSendAttempts), LastSent = _now, Unacked = count,
            };
        }
        return true;
    }

    /// <summary>Advances the client by <paramref name="elapsed"/> seconds: reads every waiting datagram, sends connect
    /// requests, resends and heartbeats, and ends a connection whose server has gone quiet. Never throws.</summary>
    public void Tick(double elapsed)
    {
        if (_disposed || _udp == null) return;
        try
        {
            _now += Math.Max(0, elapsed);
            ReceiveAll();
            if (State == ConnectionState.Connecting) TickConnecting();
            else if (State == ConnectionState.Connected) TickConnected();
        }
        catch (Exception e)
        {
            Log.Error("Reliable UDP: tick failed: " + e.Message);
        }
    }

    void TickConnecting()
    {
        if (_now < _nextConnectAt) return;
        if (_connectsSent >= _options.ConnectAttempts)
        {
            Log.Warning($"Reliable UDP: connection to {_server} failed: no answer to {_connectsSent} connect requests");
            Close(sendDisconnect: false);
            Raise(ConnectionFailed);
            return;
        }
        SendControl(Kind.Connect);
        _connectsSent++;
        _nextConnectAt = _now + _options.ConnectInterval;
    }

    void TickConnected()
    {
        if (_now - _lastHeard > _options.Timeout)
        {
            Lose("timed out: nothing heard from the server for " + _options.Timeout.ToString("0.###", EngineCulture.Culture) + " s");
            return;
        }
        DropStalePartials();
        List<Outgoing>? failed = null;
        foreach (var o in _outgoing.Values)
        {
            if (_now - o.LastSent < _options.ResendInterval) continue;
            for (int i = 0; i < o.Datagrams.Length; i++)
            {
                if (o.Acked[i]) continue;
                if (o.Sends[i] >= o.MaxAttempts) { (failed ??= new()).Add(o); break; }
                SendDatagram(o.Datagrams[i]);
                o.Sends[i]++;
            }
            o.LastSent = _now;
        }
        if (failed != null)
            foreach (var o in failed)
            {
                _outgoing.Remove(o.Sequence);
                Log.Warning($"Reliable UDP: message {o.Id} not delivered: no acknowledgement after {o.MaxAttempts} attempts");
                var handler = MessageFailed;
                if (handler != null) Guard(() => handler(o.Id));
            }
        if (State == ConnectionState.Connected && _now - _lastHeartbeat >= _options.HeartbeatInterval)
        {
            SendControl(Kind.Heartbeat);
            _lastHeartbeat = _now;
        }
    }

    // A message whose fragments stop coming would hold its place in reassembly for good.
    void DropStalePartials()
    {
        List<ushort>? stale = null;
        foreach (var (seq, p) in _partials)
            if (_now - p.Started > _options.Timeout) (stale ??= new()).Add(seq);
        if (stale == null) return;
        foreach (var seq in stale)
        {
            var p = _partials[seq];
            _partials.Remove(seq);
            Log.Warning($"Reliable UDP: message {seq} dropped: {p.Received} of {p.Parts.Length} fragments arrived within {_options.Timeout.ToString("0.###", EngineCulture.Culture)} s");
        }
    }

    void ReceiveAll()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // Poll, not Available: an empty datagram counts as waiting
        while (_udp != null && _udp.Client.Poll(0, SelectMode.SelectRead))
        {
            int n;
            try { n = _udp.Client.ReceiveFrom(_receiveBuffer, ref from); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock) { return; }
            catch (SocketException e)
            {
                // e.g. an ICMP "port unreachable" reported on the socket: the connect requests go on
                Log.Info("Reliable UDP: receive: " + e.Message);
                return;
            }
            string? drop = Handle(_receiveBuffer.AsSpan(0, n), (IPEndPoint)from);
            if (drop != null) Log.Warning($"Reliable UDP: dropped a datagram of {n} bytes from {from}: {drop}");
        }
    }

    /// <summary>Handles one datagram; the reason it is dropped, or null.</summary>
    string? Handle(ReadOnlySpan<byte> d, IPEndPoint from)
    {
        if (_server == null || !from.Equals(_server)) return "from another endpoint than the server";
        if (d.Length == 0) return "empty";
        if (d.Length > MaxDatagram) return $"oversized (more than {MaxDatagram} bytes)";
        if (d.Length < HeaderSize) return "shorter than the header";
        if (d[0] != Magic0 || d[1] != Magic1 || d[2] != Version) return "wrong header";
        var kind = (Kind)d[3];
        switch (kind)
        {
            case Kind.Accept:
                if (d.Length != HeaderSize) return "accept of the wrong length";
                _lastHeard = _now;
                if (State == ConnectionState.Connecting)
                {
                    State = ConnectionState.Connected;
                    _lastHeartbeat = _now;
                    Log.Info($"Reliable UDP: connected to {_server}");
                    Raise(Connected);
                }
                return null;
            case Kind.Heartbeat:
                if (d.Length != HeaderSize) return "heartbeat of the wrong length";
                if (State != ConnectionState.Connected) return "heartbeat before the connection";
                _lastHeard = _now;
                return null;
            case Kind.Disconnect:
                if (d.Length != HeaderSize) return "disconnect of the wrong length";
                Lose("the server closed the connection");
                return null;
            case Kind.Ack:
                if (d.Length != AckSize) return "acknowledgement of the wrong length";
                if (State != ConnectionState.Connected) return "acknowledgement before the connection";
                _lastHeard = _now;
                OnAck(BinaryPrimitives.ReadUInt16LittleEndian(d[4..]), BinaryPrimitives.ReadUInt16LittleEndian(d[6..]));
                return null;
            case Kind.Data:
                if (State != ConnectionState.Connected) return "data before the connection";
                return OnData(d);
            case Kind.Connect:
                return "a connect request (this is a client)";
            default:
                return "unknown kind " + d[3];
        }
    }

    void OnAck(ushort seq, ushort index)
    {
        if (!_outgoing.TryGetValue(seq, out var o) || index >= o.Acked.Length || o.Acked[index]) return;   // late or repeated
        o.Acked[index] = true;
        if (--o.Unacked == 0) _outgoing.Remove(seq);
    }

    string? OnData(ReadOnlySpan<byte> d)
    {
        if (d.Length < DataHeaderSize) return "data shorter than its header";
        byte flags = d[4];
        if ((flags & ~1) != 0) return "unknown data flags " + flags;
        bool reliable = (flags & 1) != 0;
        ushort seq = BinaryPrimitives.ReadUInt16LittleEndian(d[5..]);
        int index = BinaryPrimitives.ReadUInt16LittleEndian(d[7..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(d[9..]);
        if (count == 0) return "fragment count 0";
        if (count > MaxFragments) return $"fragment count {count} above {MaxFragments}";
        if (index >= count) return $"fragment index {index} past its count {count}";
        var part = d[DataHeaderSize..];
        if (part.Length == 0) return "fragment without payload";
        if (index < count - 1 && part.Length != FragmentPayload) return "inner fragment of the wrong length";
        _lastHeard = _now;
        if (_completed.Contains(seq))
        {
            if (reliable) SendAck(seq, (ushort)index);   // the first acknowledgement may have been lost
            return $"duplicate of message {seq}";
        }
        if (count == 1)
        {
            var single = ReliableUdpMessage.Parse(reliable ? MessageSendMode.Reliable : MessageSendMode.Unreliable, part, out string? error);
            if (single == null) return error;
            Complete(seq, reliable, (ushort)index, single);
            return null;
        }
        if (!_partials.TryGetValue(seq, out var p))
        {
            if (_partials.Count >= MaxPartialMessages) return $"more than {MaxPartialMessages} messages in reassembly";
            p = new Partial { Started = _now, Flags = flags, Parts = new byte[count][] };
            _partials[seq] = p;
        }
        else
        {
            if (p.Parts.Length != count || p.Flags != flags) return $"fragment of message {seq} that disagrees with its other fragments";
            if (p.Parts[index] != null)
            {
                if (reliable) SendAck(seq, (ushort)index);
                return $"duplicate of fragment {index} of message {seq}";
            }
        }
        if (p.Received == count - 1)
        {
            // the last missing part: parse the whole before it counts
            int total = 0;
            for (int i = 0; i < count; i++) total += i == index ? part.Length : p.Parts[i]!.Length;
            var all = new byte[total];
            int at = 0;
            for (int i = 0; i < count; i++)
            {
                var src = i == index ? part : p.Parts[i];
                src.CopyTo(all.AsSpan(at));
                at += src.Length;
            }
            _partials.Remove(seq);
            var m = ReliableUdpMessage.Parse(reliable ? MessageSendMode.Reliable : MessageSendMode.Unreliable, all, out string? error);
            if (m == null) return error;
            Complete(seq, reliable, (ushort)index, m);
            return null;
        }
        p.Parts[index] = part.ToArray();
        p.Received++;
        if (reliable) SendAck(seq, (ushort)index);
        return null;
    }

    void Complete(ushort seq, bool reliable, ushort index, ReliableUdpMessage m)
    {
        _completed.Add(seq);
        _completedOrder.Enqueue(seq);
        if (_completedOrder.Count > RememberedSequences) _completed.Remove(_completedOrder.Dequeue());
        if (reliable) SendAck(seq, index);
        ReceivedCount++;
        var handler = MessageReceived;
        if (handler != null) Guard(() => handler(m));
    }

    /// <summary>Closes the connection (telling the server) and raises <see cref="Disconnected"/> when one was open.</summary>
    public void Disconnect()
    {
        if (State == ConnectionState.Disconnected) { Close(sendDisconnect: false); return; }
        bool wasConnected = State == ConnectionState.Connected;
        Close(sendDisconnect: true);
        if (wasConnected) RaiseDisconnected("disconnected by the client");
    }

    void Lose(string reason)
    {
        Log.Warning($"Reliable UDP: connection to {_server} ended: {reason}");
        Close(sendDisconnect: false);
        RaiseDisconnected(reason);
    }

    void Close(bool sendDisconnect)
    {
        if (_udp != null)
        {
            if (sendDisconnect && _server != null) SendControl(Kind.Disconnect);
            _udp.Dispose();
            _udp = null;
        }
        State = ConnectionState.Disconnected;
        _server = null;
        ResetTraffic();
    }

    void ResetTraffic()
    {
        _outgoing.Clear();
        _partials.Clear();
        _completed.Clear();
        _completedOrder.Clear();
        ReceivedCount = 0;
        _lastHeard = _lastHeartbeat = _now;
    }

    void RaiseDisconnected(string reason)
    {
        var handler = Disconnected;
        if (handler != null) Guard(() => handler(reason));
    }

    static void Raise(Action? handler)
    {
        if (handler != null) Guard(handler);
    }

    // A listener's failure is logged; it must not break the tick.
    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("Reliable UDP: an event listener failed: " + e.Message); }
    }

    static void WriteHeader(Span<byte> d, Kind kind)
    {
        d[0] = Magic0;
        d[1] = Magic1;
        d[2] = Version;
        d[3] = (byte)kind;
    }

    void SendControl(Kind kind)
    {
        Span<byte> d = stackalloc byte[HeaderSize];
        WriteHeader(d, kind);
        SendDatagram(d);
    }

    void SendAck(ushort seq, ushort index)
    {
        Span<byte> d = stackalloc byte[AckSize];
        WriteHeader(d, Kind.Ack);
        BinaryPrimitives.WriteUInt16LittleEndian(d[4..], seq);
        BinaryPrimitives.WriteUInt16LittleEndian(d[6..], index);
        SendDatagram(d);
    }

    void SendDatagram(ReadOnlySpan<byte> d)
    {
        if (_udp == null || _server == null) return;
        try
        {
            _udp.Client.SendTo(d, SocketFlags.None, _server);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.NoBufferSpaceAvailable)
        {
            // lost like any datagram: a reliable one goes again
        }
        catch (SocketException e)
        {
            Log.Info("Reliable UDP: send: " + e.Message);
        }
    }

    /// <summary>Closes the socket, telling a connected server; no event is raised. Safe more than once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Close(sendDisconnect: State != ConnectionState.Disconnected);
        _disposed = true;
    }
}
