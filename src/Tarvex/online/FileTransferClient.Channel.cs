using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// The plain-text request channel, the mirroring of a mesh along x and the packet path for port 3004.
public partial class FileTransferClient
{
    /// <summary>The request channel's port; 0 (the default setting) means none, and nothing is sent.</summary>
    public int port = -1;
    /// <summary>The request channel's connection.</summary>
    public TcpLink? clientSocket;
    /// <summary>Stream of the request connection; the packet path writes to it.</summary>
    public Stream? stream;
    /// <summary>Handlers of received packets by id; made empty by <see cref="InitializeClientData"/>.</summary>
    public static Dictionary<int, PacketHandler>? packetHandlers;

    int ChannelPort => port >= 0 ? port : ProcessingSettings.ChannelPort;

    /// <summary>Sends <paramref name="text"/> on the request channel and logs the answer, on a pool task; "exit"
    /// forgets the channel so that the next call connects again.</summary>
    public Task SendString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        hostselector();
        string to = host;
        int p = ChannelPort;
        return Task.Run(async () =>
        {
            try
            {
                if (p <= 0)
                {
                    LogAny("Request channel not sent: no channel port is set");
                    return;
                }
                var link = await ReconnectToServerConnection(to, p);
                link.Send(Encoding.ASCII.GetBytes(text));
                ReceiveResponse(link);
                if (text == "exit")
                {
                    link.Close();
                    if (clientSocket == link) clientSocket = null;
                }
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                LogAny("Request channel failed: " + e.Message);
                clientSocket?.Close();
                clientSocket = null;
            }
        });
    }

    /// <summary>Connects the request channel to <see cref="host"/> and its port unless a connected one is held.</summary>
    public void ReconnectToServerConnection()
    {
        hostselector();
        string to = host;
        int p = ChannelPort;
        Task.Run(() => ReconnectToServerConnection(to, p)).ContinueWith(t => { if (t.IsFaulted) LogAny("Request channel failed: " + t.Exception!.InnerException!.Message); },
            TaskScheduler.Default).Forget();
    }

    async Task<TcpLink> ReconnectToServerConnection(string to, int p)
    {
        if (clientSocket is { } held && !held.PeerClosed()) return held;
        clientSocket?.Close();
        var link = await TcpLink.ConnectAsync(to, p, ProcessingSettings.ConnectTimeout).ConfigureAwait(false);
        clientSocket = link;
        Log.Info("Client connected");
        LogAny("Client connected");
        return link;
    }

    /// <summary>One receive of up to 2048 bytes on the request channel, logged as text when any came.</summary>
    public void ReceiveResponse()
    {
        if (clientSocket is { } link) Task.Run(() => ReceiveResponse(link)).ContinueWith(t => { if (t.IsFaulted) LogAny("Request channel failed: " + t.Exception!.InnerException!.Message); },
            TaskScheduler.Default).Forget();
    }

    static void ReceiveResponse(TcpLink link)
    {
        var buffer = new byte[2048];
        int n = link.Receive(buffer, ProcessingSettings.ConnectTimeout);
        if (n > 0) LogAny(Encoding.ASCII.GetString(buffer, 0, n));
    }

    /// <summary>Mirrors the object's mesh along x: positions and normals negated in x, every triangle's first two
    /// corners swapped in every submesh, normals and bounds recomputed. Nothing without a mesh.</summary>
    public void FlipMeshXAxis(SceneObject? obj)
    {
        if (obj == null || obj.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int i = 0; i < v.Length; i++) v[i].X = -v[i].X;
        for (int i = 0; i < n.Length; i++) n[i].X = -n[i].X;
        var tris = new int[mesh.SubMeshCount][];
        for (int s = 0; s < tris.Length; s++)
        {
            var t = tris[s] = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3) (t[i], t[i + 1]) = (t[i + 1], t[i]);
        }
        mesh.Vertices = v;
        mesh.Normals = n;
        for (int s = 0; s < tris.Length; s++) mesh.SetTriangles(tris[s], s);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>The packet frame's body: the byte count of the action code and name, those ASCII bytes, the OBJ text.</summary>
    public static byte[] FrameBody(string action, string name, string text)
    {
        int head = Encoding.ASCII.GetByteCount(action + name);
        var body = new byte[4 + head + Encoding.ASCII.GetByteCount(text)];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(body, head);
        Encoding.ASCII.GetBytes(action + name, body.AsSpan(4));
        Encoding.ASCII.GetBytes(text, body.AsSpan(4 + head));
        return body;
    }

    /// <summary><see cref="FrameBody(string, string, string)"/> from the exporter's ASCII pieces.</summary>
    public static byte[] FrameBody(string action, string name, Utf8Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int head = Encoding.ASCII.GetByteCount(action + name);
        var body = new byte[4 + head + text.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(body, head);
        Encoding.ASCII.GetBytes(action + name, body.AsSpan(4));
        int at = 4 + head;
        foreach (var p in text.Pieces()) { p.Span.CopyTo(body.AsSpan(at)); at += p.Length; }
        return body;
    }

    /// <summary>The packet frame of <paramref name="body"/>: id 3 and the body's length, led by the byte count.</summary>
    public static byte[] Frame(byte[] body)
    {
        using var packet = new Packet(3);
        packet.Write(body.Length);
        packet.Write(body);
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>Sends <paramref name="body"/> as the packet frame on the request connection.</summary>
    public void OBJFileSentToServer(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        using var packet = new Packet(3);
        packet.Write(body.Length);
        packet.Write(body);
        SendTCPData(packet);
    }

    public void SendTCPData(Packet packet)
    {
        packet.WriteLength();
        SendData(packet);
    }

    /// <summary>Writes the packet on the request connection's stream when a connection is held.</summary>
    public void SendData(Packet packet)
    {
        try
        {
            if (FileclientSocket == null || stream == null) return;
            stream.Write(packet.ToArray(), 0, packet.Length());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            LogAny(string.Format(EngineCulture.Culture, "Error sending data to server via TCP: {0}", e.Message));
        }
    }

    /// <summary>Reads a text and an id from a welcome packet and logs the text.</summary>
    public static void Welcome(Packet packet)
    {
        string msg = packet.ReadString();
        _ = packet.ReadInt();
        LogAny("Message from server: " + msg);
    }

    public static void InitializeClientData()
    {
        packetHandlers = new Dictionary<int, PacketHandler>();
        LogAny("Initialized packets.");
    }
}
