using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Gallery;

namespace Tarvex.Tests.Processing;

/// <summary>How the stand-in's TCP side answers one request line.</summary>
abstract record StatusReply
{
    /// <summary>Publishes the result (the uploaded text through <see cref="ProcessingStandIn.Transform"/>), then sends the bytes.</summary>
    public sealed record Publish(byte[] Bytes) : StatusReply;
    /// <summary>Sends the pieces with a pause between them, publishing first.</summary>
    public sealed record Pieces(int PauseMs, params string[] Texts) : StatusReply;
    /// <summary>Sends the bytes without publishing.</summary>
    public sealed record Raw(byte[] Bytes) : StatusReply;
    public sealed record Silent : StatusReply;
    public sealed record CloseAtOnce : StatusReply;
    public sealed record ResetAtOnce : StatusReply;
    /// <summary>One digit a second.</summary>
    public sealed record Trickle : StatusReply;

    public static StatusReply Ok => new Publish("200"u8.ToArray());
    public static StatusReply Text(string s) => new Raw(Encoding.ASCII.GetBytes(s));
}

/// <summary>
/// The processing server on 127.0.0.1: the web side (upload, result, notice) on the gallery stand-in's HTTP server,
/// the TCP side on a port of its own. By default it publishes the uploaded text (or <see cref="Transform"/> of it) as
/// the result before it answers "200", and keeps the connection open for the next request.
/// </summary>
sealed class ProcessingStandIn : IDisposable
{
    public readonly GalleryStandIn Web = new();
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    public int Port { get; }
    public int Accepts;
    public readonly ConcurrentQueue<byte[]> Lines = new();
    public readonly ConcurrentDictionary<string, string> Uploads = new();
    public readonly ConcurrentDictionary<string, byte[]> Results = new();
    public readonly ConcurrentQueue<GalleryRequest> UploadRequests = new();
    public int Notices;
    readonly ConcurrentBag<Socket> _open = new();

    /// <summary>Resets every open connection.</summary>
    public void DropAll()
    {
        foreach (var s in _open)
        {
            try { s.LingerState = new LingerOption(true, 0); s.Close(); } catch (ObjectDisposedException) { }
        }
    }
    public Func<string, string> Transform = OneObject;

    /// <summary>The text as one object, as the server's merge returns it: the first object line kept, later ones dropped.</summary>
    public static string OneObject(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool named = false;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("o ", StringComparison.Ordinal) || line.StartsWith("g ", StringComparison.Ordinal))
            {
                if (named) continue;
                named = true;
            }
            sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }
    public Func<string, StatusReply> Reply = _ => StatusReply.Ok;
    /// <summary>Replaces the web side's answer to a result or upload request.</summary>
    public Func<GalleryRequest, GalleryReply?>? WebOverride;
    /// <summary>Milliseconds before the status is sent.</summary>
    public int ReplyDelayMs;

    public ProcessingStandIn()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Web.Override = Route;
        Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket s;
                try { s = await _listener.AcceptSocketAsync(_stop.Token); } catch { return; }
                Interlocked.Increment(ref Accepts);
                _open.Add(s);
                _ = Task.Run(() => Serve(s));
            }
        });
    }

    public string WebAddress => Web.Url;

    /// <summary>Points the client's settings at this stand-in.</summary>
    public ProcessingStandIn Use()
    {
        ProcessingSettings.Use("127.0.0.1", Port, Web.Url);
        return this;
    }

    GalleryReply? Route(GalleryRequest r)
    {
        if (WebOverride?.Invoke(r) is { } o) return o;
        if (r.Path == "unetuploader.php" && r.Method == "POST")
        {
            UploadRequests.Enqueue(r);
            var part = GalleryStandIn.Parts(r).Single(p => p.name == "file");
            Uploads[part.file!] = Encoding.ASCII.GetString(part.data);
            return GalleryReply.Text("stored");
        }
        if (r.Path.StartsWith("unwrapped/", StringComparison.Ordinal))
            return Results.TryGetValue(r.Path["unwrapped/".Length..], out var body) ? new GalleryReply(200, body) : new GalleryReply(404, []);
        if (r.Path == "zvkOutageNotification.php") { Interlocked.Increment(ref Notices); return GalleryReply.Text("sent"); }
        return new GalleryReply(404, []);
    }

    void PublishFor(string line)
    {
        string file = line.Split(' ')[0];
        string id = file.EndsWith(".obj", StringComparison.Ordinal) ? file[..^4] : file;
        if (Uploads.TryGetValue(file, out var text)) Results[id + "-unwrapped.obj"] = Encoding.ASCII.GetBytes(Transform(text));
    }

    async Task Serve(Socket s)
    {
        using var _ = s;
        try
        {
            var buf = new byte[4096];
            while (!_stop.IsCancellationRequested)
            {
                // One request line: the bytes until a short pause.
                var line = new MemoryStream();
                int n = await s.ReceiveAsync(buf, _stop.Token);
                if (n == 0) return;
                line.Write(buf, 0, n);
                while (s.Poll(100_000, SelectMode.SelectRead))
                {
                    n = s.Receive(buf);
                    if (n == 0) break;
                    line.Write(buf, 0, n);
                }
                var bytes = line.ToArray();
                Lines.Enqueue(bytes);
                string text = Encoding.ASCII.GetString(bytes);
                if (ReplyDelayMs > 0) await Task.Delay(ReplyDelayMs, _stop.Token);
                switch (Reply(text))
                {
                    case StatusReply.Publish p:
                        PublishFor(text);
                        await s.SendAsync(p.Bytes, _stop.Token);
                        break;
                    case StatusReply.Pieces p:
                        PublishFor(text);
                        foreach (var t in p.Texts) { await s.SendAsync(Encoding.ASCII.GetBytes(t), _stop.Token); await Task.Delay(p.PauseMs, _stop.Token); }
                        break;
                    case StatusReply.Raw r:
                        await s.SendAsync(r.Bytes, _stop.Token);
                        break;
                    case StatusReply.Silent:
                        await Task.Delay(60000, _stop.Token);
                        return;
                    case StatusReply.CloseAtOnce:
                        return;
                    case StatusReply.ResetAtOnce:
                        s.LingerState = new LingerOption(true, 0);
                        s.Close();
                        return;
                    case StatusReply.Trickle:
                        for (int i = 0; i < 60 && !_stop.IsCancellationRequested; i++) { await s.SendAsync("2"u8.ToArray(), _stop.Token); await Task.Delay(1000, _stop.Token); }
                        return;
                }
            }
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Web.Dispose();
    }
}
