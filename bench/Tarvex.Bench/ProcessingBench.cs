using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The processing client in the headless editor, frames paced at 60 a second, against a loopback stand-in
/// that publishes the uploaded text as the result: the upload of 150,000 vertices (developer mode) and a merge of two
/// 25,000-vertex objects.</summary>
static class ProcessingBench
{
    /// <summary>Web side and TCP side on 127.0.0.1; it notes when the request line and the result request arrive.</summary>
    sealed class StandIn : IDisposable
    {
        readonly TcpListener _web = new(IPAddress.Loopback, 0), _tcp = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        public readonly string Url;
        public readonly int Port;
        public long LineTicks, ResultServedTicks;
        // Bytes allocated in the process when the request line came in (the client's status wait and download start
        // at once after it, before the frame loop looks again).
        public long LineAllocated;
        readonly ConcurrentDictionary<string, bool> _results = new();
        // The upload is read into a buffer made before the client starts, and turned into the result only when the
        // result is fetched: a real server's work is no allocation of the client's.
        byte[] _body;
        int _length;

        public StandIn(int bodyCapacity = 1 << 20) : this() => _body = new byte[bodyCapacity];

        StandIn()
        {
            _body = [];
            _web.Start();
            _tcp.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)_web.LocalEndpoint).Port;
            Port = ((IPEndPoint)_tcp.LocalEndpoint).Port;
            Task.Run(() => Accept(_web, Web));
            Task.Run(() => Accept(_tcp, Tcp));
        }

        async Task Accept(TcpListener l, Func<Socket, Task> serve)
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket s;
                try { s = await l.AcceptSocketAsync(_stop.Token); } catch { return; }
                _ = Task.Run(() => serve(s));
            }
        }

        async Task Web(Socket so)
        {
            using var _ = so;
            using var s = new NetworkStream(so);
            try
            {
                if (await BenchHttp.ReadRequestAsync(s, n => _body.Length >= n ? _body : _body = new byte[n]) is not { } request) return;
                var (target, body, length) = request;
                byte[] reply = "ok"u8.ToArray();
                int status = 200;
                if (target.EndsWith("unetuploader.php", StringComparison.Ordinal)) _length = length;
                else if (_results.ContainsKey(target[(target.LastIndexOf('/') + 1)..])) reply = Part(_body.AsSpan(0, _length));
                else status = 404;
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n"));
                await s.WriteAsync(reply);
                if (target.Contains("/unwrapped/")) Interlocked.Exchange(ref ResultServedTicks, Stopwatch.GetTimestamp());
            }
            catch (Exception) { }
        }

        // The file part's bytes, as one object (a merge's result): the second and later "o " and "g " lines dropped,
        // every line (the empty one after the last line end too) ended by a line end.
        static byte[] Part(ReadOnlySpan<byte> body)
        {
            int start = body.IndexOf("\r\n\r\n"u8) + 4;
            int end = body.LastIndexOf("\r\n--"u8);
            var text = body[start..Math.Max(start, end)];
            var result = new byte[text.Length + 1];
            int n = 0;
            bool named = false;
            while (true)
            {
                int nl = text.IndexOf((byte)'\n');
                var line = nl < 0 ? text : text[..nl];
                bool name = line.StartsWith("o "u8) || line.StartsWith("g "u8);
                if (!name || !named)
                {
                    named |= name;
                    line.CopyTo(result.AsSpan(n));
                    n += line.Length;
                    result[n++] = (byte)'\n';
                }
                if (nl < 0) break;
                text = text[(nl + 1)..];
            }
            return result[..n];
        }

        async Task Tcp(Socket s)
        {
            using var _ = s;
            try
            {
                var buf = new byte[4096];
                while (true)
                {
                    int n = await s.ReceiveAsync(buf);
                    if (n == 0) return;
                    if (Interlocked.CompareExchange(ref LineTicks, Stopwatch.GetTimestamp(), 0) == 0)
                        Interlocked.Exchange(ref LineAllocated, GC.GetTotalAllocatedBytes(true));
                    string file = Encoding.ASCII.GetString(buf, 0, n).Split(' ')[0];
                    _results[file[..^4] + "-unwrapped.obj"] = true;
                    // The status as the server writes it: its digits in a zeroed 1024-byte message.
                    var status = new byte[1024];
                    "200"u8.CopyTo(status);
                    await s.SendAsync(status);
                }
            }
            catch (Exception) { }
        }

        public void Dispose() { _stop.Cancel(); _web.Stop(); _tcp.Stop(); }
    }

    sealed class Editor : BenchEditor
    {
        public readonly List<(double ms, long end)> Frames = new();

        public Editor() : base("processingbench") { }

        public void Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            FrameLoop.Frame();
            long t1 = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            Frames.Add((ms, t1));
            LongestFrameMs = Math.Max(LongestFrameMs, ms);
            if (ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
        }

        public void Until(Func<bool> done, int seconds = 60)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until) Frame();
        }
    }

    static SceneObject Grid(string name, int vertices, float x)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(vertices));
        var v = new Vector3[vertices];
        for (int i = 0; i < vertices; i++) v[i] = new Vector3(x + i % side * 0.01f, i / side * 0.01f, 0);
        var tris = new List<int>();
        for (int r = 0; r + 1 < side; r++)
            for (int c = 0; c + 1 < side; c++)
            {
                int a = r * side + c, b = a + 1, d = a + side, e = d + 1;
                if (e >= vertices) continue;
                tris.AddRange([a, d, b, b, d, e]);
            }
        var m = new Mesh { IndexFormat = IndexFormat.UInt32 };
        m.Vertices = v;
        m.Triangles = tris.ToArray();
        m.RecalculateNormals();
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = m;
        o.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!) { Name = "Bench" }];
        var s = o.AddComponent<statusholder>();
        s.selected = true;
        var root = new SceneObject(name + " root") { Tag = "Parent" };
        o.Transform.SetParent(root.Transform, false);
        return o;
    }

    static (StandIn, Editor, FileTransferClient) Open()
    {
        var server = new StandIn(64 << 20);
        var ed = new Editor();
        ProcessingSettings.Use("127.0.0.1", server.Port, server.Url);
        foreach (var r in SceneObject.FindAllWithTag("Parent")) r.SetActive(false);
        var client = EditorScene.ObjectTools!.Client;
        return (server, ed, client);
    }

    [Bench("processing.upload.250k", "processing.upload.250k.memory")]
    public static void Upload(BenchContext ctx)
    {
        ctx.Report("processing.upload.250k", "ms", "processing.upload.250k.memory", "x", () =>
        {
            var (server, ed, client) = Open();
            using var _s = server;
            using var _e = ed;
            FileTransferClient.MaxuploadVerts = 150000;
            PaintVerts.plane = Grid("big", 150000, 0);
            for (int i = 0; i < 5; i++) ed.Frame();
            GC.Collect();
            long bytes0 = GC.GetTotalAllocatedBytes(true);
            long start = Stopwatch.GetTimestamp();
            client.UnWrap("1");
            ed.Until(() => Interlocked.Read(ref server.LineTicks) != 0);
            long line = Interlocked.Read(ref server.LineTicks);
            long allocated = Interlocked.Read(ref server.LineAllocated) - bytes0;
            double ms = Stopwatch.GetElapsedTime(start, line).TotalMilliseconds - 100;
            long ascii = UploadSize();
            ed.Until(() => !FileTransferClient.IsUnwrapping);
            return (ms, (double)allocated / Math.Max(1, ascii));
        }, runs: 3);
    }

    static long UploadSize() => Encoding.ASCII.GetByteCount(ObjExporter.UploadText(PaintVerts.plane!.GetComponent<MeshFilter>()!, "mfname"));

    [Bench("processing.merge.2x25k", "processing.frame.2x25k", "processing.setup.50k", "processing.collect.50k")]
    public static void Merge(BenchContext ctx)
    {
        (double total, double longest, double setup, double collect) Run()
        {
            var (server, ed, client) = Open();
            using var _s = server;
            using var _e = ed;
            Grid("a", 25000, 0);
            PaintVerts.plane = Grid("b", 25000, 3);
            for (int i = 0; i < 5; i++) ed.Frame();
            ed.Frames.Clear();
            long start = Stopwatch.GetTimestamp();
            client.UnWrap("3");
            ed.Until(() => !FileTransferClient.IsUnwrapping && Interlocked.Read(ref server.ResultServedTicks) != 0);
            long end = Stopwatch.GetTimestamp();
            int endIndex = ed.Frames.Count;
            for (int i = 0; i < 10; i++) ed.Frame();
            long served = Interlocked.Read(ref server.ResultServedTicks);
            // The set-up frame: the longest after the result was served up to the end; the collection frame: the longest after the end.
            var frames = ed.Frames;
            int setupAt = -1, collectAt = -1;
            for (int i = 0; i < frames.Count; i++)
            {
                if (frames[i].end > served && i < endIndex && (setupAt < 0 || frames[i].ms > frames[setupAt].ms)) setupAt = i;
                if (i >= endIndex && (collectAt < 0 || frames[i].ms > frames[collectAt].ms)) collectAt = i;
            }
            double longest = 0;
            for (int i = 0; i < frames.Count; i++) if (i != setupAt && i != collectAt) longest = Math.Max(longest, frames[i].ms);
            return (Stopwatch.GetElapsedTime(start, end).TotalMilliseconds - 100, longest,
                setupAt >= 0 ? frames[setupAt].ms : 0, collectAt >= 0 ? frames[collectAt].ms : 0);
        }
        // Five runs, as the harness's default: the process's first merge compiles the road (its figures are the highest)
        // and the second still runs partly unoptimised code, so with three runs the median was that second, partly cold one.
        ctx.Report("processing.merge.2x25k", "ms", "processing.frame.2x25k", "ms", () => { var r = Run(); return (r.total, r.longest); }, runs: 5);
        ctx.Report("processing.setup.50k", "ms", "processing.collect.50k", "ms", () => { var r = Run(); return (r.setup, r.collect); }, runs: 5);
    }
}
