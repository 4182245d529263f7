using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvex.Tests.Net;

/// <summary>
/// A loopback server for the reliable-UDP client, written from the wire format alone (header "R", "U", 1, kind; data:
/// flags, sequence, fragment index, fragment count, payload; ack: sequence, fragment index; payload: id, then strings
/// as a 16-bit byte count and UTF-8). It accepts connects, answers heartbeats, acknowledges and reassembles data, and
/// can be told to drop data datagrams, never to acknowledge, or to fall silent. It runs on its own thread.
/// </summary>
public sealed class RudpStandInServer : IDisposable
{
    public const byte Connect = 1, Accept = 2, Data = 3, Ack = 4, Heartbeat = 5, Disconnect = 6;

    public sealed record Received(ushort Sequence, bool Reliable, ushort Id, IReadOnlyList<string> Strings);

    readonly UdpClient _udp;
    readonly Thread _thread;
    readonly Dictionary<(IPEndPoint, ushort), byte[]?[]> _parts = new();
    readonly HashSet<(IPEndPoint, ushort)> _done = new();
    volatile bool _stop;

    public RudpStandInServer(int port = 0)
    {
        _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        _udp.Client.ReceiveTimeout = 50;
        _thread = new Thread(Run) { IsBackground = true, Name = "rudp stand-in" };
        _thread.Start();
    }

    public int Port => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
    /// <summary>Data datagrams to ignore before acknowledging any (a lost first datagram).</summary>
    public volatile int DropData;
    /// <summary>False: data is counted but never acknowledged.</summary>
    public volatile bool AckData = true;
    /// <summary>True: nothing is answered any more (a server gone quiet).</summary>
    public volatile bool Silent;
    public volatile int DataDatagrams, Connects, LargestDatagram;
    public volatile IPEndPoint? LastClient;
    public readonly ConcurrentQueue<Received> Messages = new();
    /// <summary>Data datagrams seen for each sequence number (dropped ones included).</summary>
    public readonly ConcurrentDictionary<ushort, int> DataBySequence = new();

    /// <summary>Writes to stdout what it receives (for runs by hand).</summary>
    public bool Echo { get; set; }

    void Run()
    {
        var buffer = new byte[65536];
        while (!_stop)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = _udp.Client.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            if (n > LargestDatagram) LargestDatagram = n;
            if (Silent || n < 4 || buffer[0] != 'R' || buffer[1] != 'U' || buffer[2] != 1) continue;
            var client = (IPEndPoint)from;
            LastClient = client;
            switch (buffer[3])
            {
                case Connect: Connects++; SendControl(Accept, client); break;
                case Heartbeat: SendControl(Heartbeat, client); break;
                case Data: OnData(buffer.AsSpan(0, n), client); break;
            }
        }
    }

    void OnData(ReadOnlySpan<byte> d, IPEndPoint client)
    {
        DataDatagrams++;
        ushort seq = BinaryPrimitives.ReadUInt16LittleEndian(d[5..]);
        DataBySequence.AddOrUpdate(seq, 1, (_, n) => n + 1);
        if (DropData > 0) { DropData--; return; }
        bool reliable = (d[4] & 1) != 0;
        ushort index = BinaryPrimitives.ReadUInt16LittleEndian(d[7..]);
        ushort count = BinaryPrimitives.ReadUInt16LittleEndian(d[9..]);
        if (reliable && AckData)
        {
            var ack = new byte[8];
            Header(ack, Ack);
            BinaryPrimitives.WriteUInt16LittleEndian(ack.AsSpan(4), seq);
            BinaryPrimitives.WriteUInt16LittleEndian(ack.AsSpan(6), index);
            SendRaw(ack, client);
        }
        var key = (client, seq);
        if (_done.Contains(key)) return;
        if (!_parts.TryGetValue(key, out var parts)) _parts[key] = parts = new byte[count][];
        parts[index] = d[11..].ToArray();
        if (parts.Any(p => p == null)) return;
        _parts.Remove(key);
        _done.Add(key);
        var payload = parts.SelectMany(p => p!).ToArray();
        var strings = new List<string>();
        for (int at = 2; at < payload.Length;)
        {
            int len = BinaryPrimitives.ReadUInt16LittleEndian(payload.AsSpan(at));
            strings.Add(Encoding.UTF8.GetString(payload, at + 2, len));
            at += 2 + len;
        }
        var m = new Received(seq, reliable, BinaryPrimitives.ReadUInt16LittleEndian(payload), strings);
        Messages.Enqueue(m);
        if (Echo) Console.WriteLine($"message {m.Id} ({(reliable ? "reliable" : "unreliable")}): {string.Join(" | ", strings.Select(s => s.Length > 60 ? $"{s.Length} characters, {s.Split('\n').Count(l => l.StartsWith("v ", StringComparison.Ordinal))} vertices" : s))}");
    }

    static void Header(Span<byte> d, byte kind)
    {
        d[0] = (byte)'R';
        d[1] = (byte)'U';
        d[2] = 1;
        d[3] = kind;
    }

    public static byte[] Control(byte kind)
    {
        var d = new byte[4];
        Header(d, kind);
        return d;
    }

    /// <summary>A data datagram: flags, sequence, fragment index and count, then <paramref name="payload"/>.</summary>
    public static byte[] DataDatagram(byte flags, ushort seq, ushort index, ushort count, ReadOnlySpan<byte> payload)
    {
        var d = new byte[11 + payload.Length];
        Header(d, Data);
        d[4] = flags;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(5), seq);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(7), index);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(9), count);
        payload.CopyTo(d.AsSpan(11));
        return d;
    }

    /// <summary>A message payload: <paramref name="id"/>, then each string with its byte count.</summary>
    public static byte[] Payload(ushort id, params string[] strings)
    {
        var b = new List<byte>();
        b.AddRange(BitConverter.GetBytes(id));
        foreach (var s in strings)
        {
            var u = Encoding.UTF8.GetBytes(s);
            b.AddRange(BitConverter.GetBytes((ushort)u.Length));
            b.AddRange(u);
        }
        return b.ToArray();
    }

    void SendControl(byte kind, IPEndPoint to) => SendRaw(Control(kind), to);

    public void SendRaw(byte[] datagram, IPEndPoint to)
    {
        try { _udp.Client.SendTo(datagram, to); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>Tells the last client the connection is closed.</summary>
    public void DisconnectClient() { if (LastClient is { } c) SendControl(Disconnect, c); }

    public void Dispose()
    {
        _stop = true;
        _udp.Dispose();
        _thread.Join(1000);
    }
}
