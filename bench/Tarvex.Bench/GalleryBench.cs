/*
 * Times two gallery jobs of the headless editor, loading a second list page and uploading a model
 * with a photo, against a small HTTP server on loopback. In a run a StandIn starts first, then an
 * Editor, and the server's Url goes into Preferences before any request. The bench then starts the
 * asynchronous job and pumps frames with Until until the rows or the upload have arrived. The
 * server answers on pool tasks while frames run on the bench thread, so the two meet in the
 * server's tick fields, which are read and written through Interlocked.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The gallery in the headless editor, frames paced at 60 a second, against a loopback stand-in: a next page
/// of 50 rows with 300 × 200 JPEG thumbnails, and an upload of 30,000 vertices with a 2560 × 1440 photo.</summary>
static class GalleryBench
{
    /// <summary>A minimal gallery on 127.0.0.1: list pages, thumbnails, and an upload receipt with its time.</summary>
    sealed class StandIn : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so Url can be put together once the listener
        /// has started.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        public readonly string Url;
        /// <summary>
        /// Stopwatch ticks written by server tasks and read by the bench thread. Zero means that
        /// nothing has been stamped yet.
        /// </summary>
        public long ListSentTicks, UploadReceivedTicks;
        readonly byte[] _thumb;
        readonly int _items;

        public StandIn(int items)
        {
            _items = items;
            var px = new byte[300 * 200 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 60; px[i + 2] = 30; px[i + 3] = 255; }
            _thumb = ImageCodec.EncodeJpg(px, 300, 200, 4, 90);
            _listener.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";
            Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient c;
                    // Dispose cancels the token and stops the listener, which makes the pending
                    // accept throw. The catch turns that, or another accept failure, into the end
                    // of the loop.
                    try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                    // Not awaited, so the next connection is accepted while this one is still
                    // being served.
                    _ = Task.Run(() => Serve(c));
                }
            });
        }

        async Task Serve(TcpClient client)
        {
            using var _ = client;
            try
            {
                var s = client.GetStream();
                if (await BenchHttp.ReadRequestAsync(s) is not { } request) return;
                var (target, body) = request;
                byte[] reply;
                if (target.Contains(GalleryProtocol.LatestPath) || target.Contains(GalleryProtocol.PopularPath))
                {
                    // Whatever follows the first '=' must be a whole number, so the offset has to
                    // be the last thing in the target. A parse failure lands in the catch below
                    // and closes the connection without a reply.
                    int offset = int.Parse(target[(target.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                    // Offsets 0 and 1 both start at row 1. With 200 items, offset 51 gives rows 51
                    // to 100 and offset 180 gives the 21 rows 180 to 200.
                    int first = offset == 0 ? 1 : offset;
                    var sb = new StringBuilder();
                    for (int i = first; i < first + 50 && i <= _items; i++) sb.Append(i).Append("~Item ").Append(i).Append("~d~4~2~10~0~0~0~0~author~");
                    reply = Encoding.UTF8.GetBytes(sb.ToString());
                }
                else if (target.Contains("zvkdisplayimage.php")) reply = _thumb;
                else { if (target.Contains(GalleryProtocol.UploadPath)) Interlocked.Exchange(ref UploadReceivedTicks, Stopwatch.GetTimestamp()); reply = "ok"u8.ToArray(); }
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n"));
                await s.WriteAsync(reply);
                // Stamped after the reply is written, so the page time leaves out the building and
                // sending of the list.
                if (target.Contains("smart.php?sql_offsetID")) Interlocked.Exchange(ref ListSentTicks, Stopwatch.GetTimestamp());
            }
            catch (Exception) { }
        }

        public void Dispose() { _stop.Cancel(); _listener.Stop(); }
    }

    sealed class Editor() : BenchEditor("gallerybench")
    {
        /// <summary>One frame paced to 1/60 s; the frame's own work time is tracked.</summary>
        public void Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            FrameLoop.Frame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // A running maximum, so callers set it to 0 just before the stretch they measure.
            LongestFrameMs = Math.Max(LongestFrameMs, ms);
            // A 10 ms frame sleeps for about 6.7 ms. A frame over 16.7 ms does not sleep, and
            // later frames do not make up the lost time.
            if (ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
        }

        /// <summary>
        /// Tests the condition before each frame and returns without throwing when the time is up.
        /// </summary>
        public void Until(Func<bool> done, int seconds = 30)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until) Frame();
        }

    }

    [Bench("gallery.page.50", "gallery.page.50.frame")]
    public static void Page(BenchContext ctx)
    {
        ctx.Report("gallery.page.50", "ms", "gallery.page.50.frame", "ms", () =>
        {
            // Fresh for each run. The editor is disposed before the server, as using declarations
            // unwind in reverse order.
            using var server = new StandIn(200);
            using var ed = new Editor();
            Preferences.SetString(GalleryProtocol.AddressKey, server.Url);
            var ui = EditorScene.Gallery!;
            var mg = MainGui.Instance!;
            // Destroyed rows can still be among the children, so they are filtered out.
            int Rows() => ui.List.Content.Children.Count(c => c.Name == "GalleryRow" && !c.IsDestroyed);
            ui.Gallery.RefreshGalleryList();
            // The first page loads outside the measurement. Its stamp and longest frame are
            // cleared below, so both figures belong to the second page.
            ed.Until(() => Rows() == 50 && !mg.galleryupdating);
            Interlocked.Exchange(ref server.ListSentTicks, 0);
            ed.LongestFrameMs = 0;
            ui.Gallery.RefreshGalleryListDataOnScrollingOffset(51, GalleryProtocol.PopularPath).Forget();
            // Done when the second 50 rows exist and the last child shows its thumbnail. The test
            // runs between paced frames, so the end time can lie up to about a frame late.
            ed.Until(() => Rows() == 100 && ui.List.Content.Children[^1].Find<Image>("RawImage/BestAspectimage")?.Sprite != null);
            long end = Stopwatch.GetTimestamp();
            return (Stopwatch.GetElapsedTime(Interlocked.Read(ref server.ListSentTicks), end).TotalMilliseconds, ed.LongestFrameMs);
        }, runs: 3);
    }

    [Bench("gallery.upload.30k", "gallery.upload.frame")]
    public static void Upload(BenchContext ctx)
    {
        ctx.Report("gallery.upload.30k", "ms", "gallery.upload.frame", "ms", () =>
        {
            using var server = new StandIn(0);
            using var ed = new Editor();
            Preferences.SetString(GalleryProtocol.AddressKey, server.Url);
            var mg = MainGui.Instance!;
            foreach (var r in SceneObject.FindAllWithTag("Parent")) r.SetActive(false);
            var root = new SceneObject("Bench") { Tag = "Parent" };
            var o = new SceneObject("Grid");
            o.Transform.SetParent(root.Transform, false);
            var mesh = Primitives.Plane(1f, 172);
            var v = mesh.Vertices;
            // Cuts or zero-pads the array, so the vertex count is exactly 30,000 whatever Plane
            // returned.
            Array.Resize(ref v, 30000);
            var keep = mesh.Triangles.Where(i => i < 30000).ToArray();
            mesh = new Mesh { Vertices = v };
            // The filter above drops indices, not whole triangles, so the count is cut to a
            // multiple of three: 100 indices would become 99.
            mesh.Triangles = keep.Length / 3 * 3 == keep.Length ? keep : keep[..(keep.Length / 3 * 3)];
            mesh.RecalculateNormals();
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>();
            var photo = new Texture2D(2560, 1440);
            var px = new Color[2560 * 1440];
            Array.Fill(px, new Color(0.3f, 0.5f, 0.7f, 1));
            photo.SetPixels(px);
            photo.Apply();
            mg.onlinetex = photo;
            MainGui.uploadOBJ = true;
            MainGui.titleform = "Bench";
            MainGui.descriptionform = "Bench";
            ed.LongestFrameMs = 0;
            long start = Stopwatch.GetTimestamp();
            mg.objtobytesAsync().Forget();
            // The time ends at the server's stamp, taken once the request has been read, so it is
            // not rounded up to a whole frame.
            ed.Until(() => Interlocked.Read(ref server.UploadReceivedTicks) != 0);
            return (Stopwatch.GetElapsedTime(start, Interlocked.Read(ref server.UploadReceivedTicks)).TotalMilliseconds, ed.LongestFrameMs);
        }, runs: 5);
    }
}
