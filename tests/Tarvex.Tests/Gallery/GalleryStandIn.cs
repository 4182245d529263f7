/*
 * Answers gallery requests over a plain TCP listener, so tests exercise real HTTP without an
 * outside service. The constructor starts the accept loop, and every connection runs in its own
 * Serve task, which reads one request, records it, gets a reply from Route and closes. Route asks
 * Override first and otherwise works on Items under a lock. Negative statuses are not sent; they
 * select a misbehaving reply in Serve. Use must be called before the editor sends anything, and
 * Dispose ends the loop and the pending waits.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Tests.Gallery;

/// <summary>One request as the stand-in received it.</summary>
sealed record GalleryRequest(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Drops the query and the leading slash so that the result can be compared directly with the
    /// GalleryProtocol path constants.
    /// </summary>
    public string Path => Target.Split('?')[0].TrimStart('/');
    public string Query => Target.Contains('?') ? Target[(Target.IndexOf('?') + 1)..] : "";
    /// <summary>
    /// Takes the first match and gives "" for a missing key, so "mode=photo&amp;id=5" yields "5"
    /// for id. A "+" stays as it is here, unlike in ParseForm.
    /// </summary>
    public string Arg(string key) => Query.Split('&').Select(p => p.Split('=', 2)).Where(p => p[0] == key).Select(p => Uri.UnescapeDataString(p.ElementAtOrDefault(1) ?? "")).FirstOrDefault() ?? "";
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>A reply: status, headers, body, or a misbehaviour.</summary>
sealed record GalleryReply(int Status, byte[] Body, string ContentType = "text/plain", string? Location = null)
{
    public static GalleryReply Text(string s) => new(200, Encoding.UTF8.GetBytes(s));
    /// <summary>Never answers.</summary>
    public static readonly GalleryReply Silent = new(-1, []);
    /// <summary>Declares 2 GB and sends a little.</summary>
    public static readonly GalleryReply HugeLength = new(-2, []);
    /// <summary>A chunked body that never ends.</summary>
    public static readonly GalleryReply EndlessChunks = new(-3, []);
    /// <summary>One byte every 100 ms.</summary>
    public static readonly GalleryReply Trickle = new(-4, []);
}

/// <summary>A published item in the stand-in.</summary>
sealed class StandInItem
{
    public int Id;
    /// <summary>
    /// Numbers are kept as text because they go straight into Record. Votes and Views must still
    /// parse as integers for the popular list, and Rating as a number when a vote arrives;
    /// otherwise Route throws and the connection closes without a reply.
    /// </summary>
    public string Title = "", Description = "", Author = "", Rating = "0", Votes = "0", Views = "0", PhotoSaves = "0", ObjSaves = "0", Disable = "0";
    public byte[] Thumbnail = [], Photo = [];
    /// <summary>
    /// Null means the item has no model: its size is reported as 0 and the model request gets 404.
    /// </summary>
    public string? Obj;
    public List<(int id, string author, string text)> Comments = new();
    /// <summary>
    /// The order must match what the reader expects by position. There is no closing "~" here, so
    /// callers append it, and a "~" inside a title would shift every later field.
    /// </summary>
    public string Record => string.Join("~", Id, Title, Description, Rating, Votes, Views, PhotoSaves, ObjSaves, Comments.Count, Disable, Author);
}

/// <summary>
/// The gallery service on 127.0.0.1 with its data in memory: lists (popular by votes then views, latest by id, pages of
/// 10 by offset), pictures, details, comments, votes, tallies, model size and model, upload. <see cref="Override"/>
/// replaces any reply; every request is recorded.
/// </summary>
sealed class GalleryStandIn : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    public string Url { get; }
    public readonly List<StandInItem> Items = new();
    /// <summary>
    /// Filled by parallel connections outside the lock, hence a concurrent queue.
    /// </summary>
    public readonly ConcurrentQueue<GalleryRequest> Requests = new();
    /// <summary>
    /// Returning null lets the normal route answer. It runs on a serving task and outside the lock.
    /// </summary>
    public Func<GalleryRequest, GalleryReply?>? Override;
    public int PageSize = 10;
    /// <summary>
    /// Guards Items and the comment counter while connections are routed in parallel.
    /// </summary>
    readonly object _gate = new();
    int _nextComment = 100;

    public GalleryStandIn()
    {
        _listener.Start();
        // The chosen port is known only after Start.
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";
        Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                // Dispose cancels the token and stops the listener; either one makes the accept
                // throw, which ends the loop.
                try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                // Not awaited, so a silent or trickling reply does not hold up the next
                // connection.
                _ = Task.Run(() => Serve(c));
            }
        });
    }

    /// <summary>Points the editor at this stand-in.</summary>
    public GalleryStandIn Use() { Preferences.SetString(GalleryProtocol.AddressKey, Url); return this; }

    /// <summary>
    /// The photo is twice the thumbnail on each side: the default 300 by 200 thumbnail comes with a
    /// 600 by 400 photo. The id is one above the highest in use, starting at 1.
    /// </summary>
    public StandInItem Add(string title, Color colour, int w = 300, int h = 200, string? obj = null)
    {
        lock (_gate)
        {
            var item = new StandInItem { Id = Items.Count == 0 ? 1 : Items.Max(i => i.Id) + 1, Title = title, Description = title + " text", Author = "A" + title, Obj = obj };
            item.Thumbnail = Jpeg(colour, w, h);
            item.Photo = Jpeg(colour, w * 2, h * 2);
            Items.Add(item);
            return item;
        }
    }

    public static byte[] Jpeg(Color c, int w, int h)
    {
        var px = new byte[w * h * 4];
        // Four bytes per pixel. Components are expected in 0 to 1 and the fraction is cut, so 0.5
        // becomes 127.
        for (int i = 0; i < w * h; i++) { px[i * 4] = (byte)(c.R * 255); px[i * 4 + 1] = (byte)(c.G * 255); px[i * 4 + 2] = (byte)(c.B * 255); px[i * 4 + 3] = 255; }
        return ImageCodec.EncodeJpg(px, w, h, 4, 90);
    }

    public GalleryRequest[] Of(string path) => Requests.Where(r => r.Path == path).ToArray();

    GalleryReply Route(GalleryRequest r)
    {
        if (Override?.Invoke(r) is { } o) return o;
        lock (_gate)
        {
            // A missing, malformed or unknown id gives null, and each case then decides between an
            // empty reply, "ok", "0" and 404.
            StandInItem? Item(string key) => int.TryParse(r.Arg(key), out int id) ? Items.FirstOrDefault(i => i.Id == id) : null;
            // Multipart bodies are left for the upload case; for those and for GET the form is
            // empty and lookups find nothing.
            var form = r.Method == "POST" && !r.Headers.GetValueOrDefault("content-type", "").StartsWith("multipart") ? ParseForm(r.BodyText) : new();
            switch (r.Path)
            {
                case GalleryProtocol.PopularPath:
                case GalleryProtocol.LatestPath:
                {
                    // Equal votes and views fall back to the lower id, which keeps the order the
                    // same from page to page.
                    var order = r.Path == GalleryProtocol.PopularPath
                        ? Items.OrderByDescending(i => int.Parse(i.Votes)).ThenByDescending(i => int.Parse(i.Views)).ThenBy(i => i.Id)
                        : Items.OrderByDescending(i => i.Id);
                    // Offset 0 skips nothing and offset 11 skips 10, the start of the second page.
                    // A missing offset does not parse, so the connection closes without a reply.
                    int offset = int.Parse(r.Arg("sql_offsetID"));
                    // The service counts the list's header as a row.
                    int skip = Math.Max(0, offset - (offset > 0 ? 1 : 0));
                    return GalleryReply.Text(string.Concat(order.Skip(skip).Take(PageSize).Select(i => i.Record + "~")));
                }
                case "zvkdisplayimage.php":
                {
                    var item = Item("id");
                    if (item == null) return new(404, []);
                    return new(200, r.Arg("view") == "thumbnail" ? item.Thumbnail : item.Photo, "image/jpeg");
                }
                case "zvkgalphotodetailssmart.php":
                    // An unknown id gives an empty 200 reply, not 404, so the client sees a body
                    // without records.
                    return Item("referenceID") is { } d ? GalleryReply.Text(d.Record + "~") : GalleryReply.Text("");
                case GalleryProtocol.FirstCommentsPath:
                {
                    var item = int.TryParse(form.GetValueOrDefault("sql_refImageID"), out int id) ? Items.FirstOrDefault(i => i.Id == id) : null;
                    return GalleryReply.Text(item == null ? "" : string.Concat(item.Comments.Take(5).Select(c => $"{c.id}~{c.author}~{c.text}~")));
                }
                case "zvkgalcommentsview4.php":
                {
                    var item = Item("sql_refImageID");
                    if (item == null) return GalleryReply.Text("");
                    // Without a comment id the value is -1, below any id handed out here, so all
                    // comments are returned; otherwise only those after the given one.
                    int after = int.TryParse(r.Arg("sql_commentID"), out int a) ? a : -1;
                    return GalleryReply.Text(string.Concat(item.Comments.Where(c => c.id > after).Select(c => $"{c.id}~{c.author}~{c.text}~")));
                }
                case GalleryProtocol.PostCommentPath:
                {
                    var item = int.TryParse(form.GetValueOrDefault("imageid"), out int id) ? Items.FirstOrDefault(i => i.Id == id) : null;
                    // For an unknown image nothing is stored and the counter does not move, yet
                    // the reply is still "ok".
                    item?.Comments.Add((_nextComment++, form.GetValueOrDefault("author", ""), form.GetValueOrDefault("comment", "")));
                    return GalleryReply.Text("ok");
                }
                case "zvknewrating.php":
                {
                    if (Item("id") is { } item)
                    {
                        int votes = int.Parse(item.Votes), stars = int.Parse(r.Arg("voted"));
                        // Running average, worked out before Votes is raised: rating 4 from 2
                        // votes plus a vote of 1 gives (4 * 2 + 1) / 3 = 3.
                        float avg = (float.Parse(item.Rating, System.Globalization.CultureInfo.InvariantCulture) * votes + stars) / (votes + 1);
                        item.Votes = (votes + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        item.Rating = avg.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    }
                    return GalleryReply.Text("ok");
                }
                case "zvkviewing.php":
                {
                    // Only "view" changes an item. Other modes, such as "photo", leave their trace
                    // in Requests, where tests count them.
                    if (Item("id") is { } item && r.Arg("mode") == "view") item.Views = (int.Parse(item.Views) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    return GalleryReply.Text("ok");
                }
                case "zvkbytesize.php":
                    return GalleryReply.Text(Item("id") is { Obj: { } obj } ? Encoding.ASCII.GetByteCount(obj).ToString(System.Globalization.CultureInfo.InvariantCulture) : "0");
                case "zvknoheader.php":
                    return Item("id") is { Obj: { } text } ? GalleryReply.Text(text) : new(404, []);
                case GalleryProtocol.UploadPath:
                {
                    var parts = ParseMultipart(r);
                    // A missing part yields a default tuple of nulls, which becomes empty text or
                    // an empty picture; without an objfile part Obj stays null.
                    var item = new StandInItem
                    {
                        Id = Items.Count == 0 ? 1 : Items.Max(i => i.Id) + 1,
                        Title = parts.GetValueOrDefault("Name").text ?? "",
                        Description = parts.GetValueOrDefault("Description").text ?? "",
                        Author = parts.GetValueOrDefault("author").text ?? "",
                        Thumbnail = parts.GetValueOrDefault("thumbnailfile").data ?? [],
                        Photo = parts.GetValueOrDefault("photofile").data ?? [],
                        Obj = parts.TryGetValue("objfile", out var objPart) ? objPart.text : null,
                    };
                    Items.Add(item);
                    return GalleryReply.Text("ok");
                }
            }
            return new(404, []);
        }
    }

    /// <summary>
    /// "+" is turned into a space before unescaping, so an escaped %2B survives as a plus sign. A
    /// repeated key throws.
    /// </summary>
    static Dictionary<string, string> ParseForm(string body) =>
        body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => Uri.UnescapeDataString((p.ElementAtOrDefault(1) ?? "").Replace('+', ' ')));

    /// <summary>The parts of a multipart body in order: name, file name, content type, bytes.</summary>
    public static List<(string name, string? file, string? type, byte[] data)> Parts(GalleryRequest r)
    {
        var list = new List<(string, string?, string?, byte[])>();
        string ct = r.Headers.GetValueOrDefault("content-type", "");
        // Everything after "boundary=" is taken, minus quotes, so the header must contain it and
        // it must be the last parameter.
        string boundary = ct[(ct.IndexOf("boundary=", StringComparison.Ordinal) + 9)..].Trim('"');
        byte[] delim = Encoding.ASCII.GetBytes("--" + boundary);
        var body = r.Body;
        int pos = IndexOf(body, delim, 0);
        while (pos >= 0)
        {
            int start = pos + delim.Length;
            // Two dashes after the delimiter mark the end of the body.
            if (start + 2 <= body.Length && body[start] == '-' && body[start + 1] == '-') break;
            // Steps over the line break after the delimiter to the part's first header.
            start += 2;
            int headEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            string head = Encoding.UTF8.GetString(body, start, headEnd - start);
            int next = IndexOf(body, delim, headEnd + 4);
            // Starts after the blank line and stops two bytes before the next delimiter, because
            // that line break belongs to the delimiter. For "\r\n\r\nT\r\n--BND" the data is just
            // "T".
            var data = body[(headEnd + 4)..(next - 2)];
            string? Attr(string key)
            {
                // The text filename=" also ends in name=", so looking up "name" relies on it
                // standing before the file name in the header.
                int i = head.IndexOf(key + "=\"", StringComparison.Ordinal);
                if (i < 0) return null;
                i += key.Length + 2;
                return head[i..head.IndexOf('"', i)];
            }
            var typeLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase));
            // 13 is the length of "Content-Type:". A part without that header gets a null type.
            list.Add((Attr("name")!, Attr("filename"), typeLine?[13..].Trim(), data));
            pos = next;
        }
        return list;
    }

    /// <summary>
    /// Every part is decoded as text and also kept as bytes; for pictures only the bytes are
    /// meaningful. Two parts with the same name throw.
    /// </summary>
    static Dictionary<string, (string? text, byte[]? data)> ParseMultipart(GalleryRequest r) =>
        Parts(r).ToDictionary(p => p.name, p => ((string?)Encoding.UTF8.GetString(p.data), (byte[]?)p.data));

    static int IndexOf(byte[] hay, byte[] needle, int from)
    {
        // The upper bound keeps a full needle inside the array, so a needle longer than the
        // remaining bytes gives -1.
        for (int i = from; i <= hay.Length - needle.Length; i++)
        {
            int k = 0;
            while (k < needle.Length && hay[i + k] == needle[k]) k++;
            if (k == needle.Length) return i;
        }
        return -1;
    }

    async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out, in keeping with the "Connection: close" header.
        using var _ = client;
        try
        {
            var s = client.GetStream();
            var head = new MemoryStream();
            var one = new byte[1];
            while (true)
            {
                // Reads one byte at a time so that no body bytes are taken along with the headers.
                // A client that leaves early is dropped without being recorded.
                if (await s.ReadAsync(one, _stop.Token) == 0) return;
                head.WriteByte(one[0]);
                // GetBuffer returns the stream's own array, which may be longer than the data, so
                // the test for the blank line goes by n.
                var b = head.GetBuffer();
                long n = head.Length;
                if (n >= 4 && b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n') break;
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>();
            // Names are lower-cased, which is why lookups use "content-type" and "content-length".
            // A repeated header keeps its last value.
            foreach (var l in lines.Skip(1).Where(l => l.Contains(':')))
                headers[l[..l.IndexOf(':')].Trim().ToLowerInvariant()] = l[(l.IndexOf(':') + 1)..].Trim();
            // A missing or unreadable length counts as 0, so a body needs this header to be read.
            int length = int.TryParse(headers.GetValueOrDefault("content-length"), out int cl) ? cl : 0;
            var body = new byte[length];
            int got = 0;
            // One read may return only part of the body. If the client stops early, the remaining
            // bytes stay zero.
            while (got < length) { int k = await s.ReadAsync(body.AsMemory(got), _stop.Token); if (k == 0) break; got += k; }
            var req = new GalleryRequest(first[0], first[1], headers, body);
            // Recorded before the reply is chosen, so requests that get no answer are counted too.
            Requests.Enqueue(req);
            var reply = Route(req);
            switch (reply.Status)
            {
                case -1: await Task.Delay(30000, _stop.Token); return;
                case -2:
                    // The declared length is 2^31, one more than an int can hold, and only three
                    // bytes follow before the wait.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2147483648\r\nConnection: close\r\n\r\nabc"), _stop.Token);
                    await Task.Delay(30000, _stop.Token);
                    return;
                case -3:
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), _stop.Token);
                    // The chunk size line is hexadecimal: 10000 is 65536, the number of characters
                    // that follow.
                    var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 0x10000) + "\r\n");
                    while (!_stop.IsCancellationRequested) await s.WriteAsync(chunk, _stop.Token);
                    return;
                case -4:
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n"), _stop.Token);
                    // At ten bytes a second the declared length would take 10,000 seconds, so data
                    // keeps arriving while the reply stays far from complete.
                    for (int i = 0; i < 100000 && !_stop.IsCancellationRequested; i++) { await s.WriteAsync("~"u8.ToArray(), _stop.Token); await Task.Delay(100, _stop.Token); }
                    return;
            }
            string extra = reply.Location != null ? "Location: " + reply.Location + "\r\n" : "";
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {reply.Status} X\r\nContent-Type: {reply.ContentType}\r\n{extra}Content-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
            await s.WriteAsync(reply.Body, _stop.Token);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        // Cancelling also wakes the long delays in Serve. Tasks still running are not waited for.
        _stop.Cancel();
        _listener.Stop();
    }
}
