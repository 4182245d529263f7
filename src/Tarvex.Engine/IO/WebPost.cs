using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tarvex.Engine;

/// <summary>One part of a multipart form: a text field (no file name) or a file with its name and content type.</summary>
/// <remarks>A part may carry its data as <see cref="Pieces"/> instead, sent one after the other without being joined.</remarks>
public sealed record FormPart(string Name, ReadOnlyMemory<byte> Data, string? FileName = null, string? ContentType = null)
{
    public static FormPart Text(string name, string value) => new(name, Encoding.UTF8.GetBytes(value));

    /// <summary>A file part whose data is <paramref name="pieces"/> in order.</summary>
    public static FormPart File(string name, IReadOnlyList<ReadOnlyMemory<byte>> pieces, string fileName, string? contentType) =>
        new(name, ReadOnlyMemory<byte>.Empty, fileName, contentType) { Pieces = pieces };

    /// <summary>The data in pieces; when set, <see cref="Data"/> is not sent.</summary>
    public IReadOnlyList<ReadOnlyMemory<byte>>? Pieces { get; init; }

    /// <summary>Bytes of data the part sends.</summary>
    public long DataLength
    {
        get
        {
            if (Pieces == null) return Data.Length;
            long n = 0;
            foreach (var p in Pieces) n += p.Length;
            return n;
        }
    }

    internal IReadOnlyList<ReadOnlyMemory<byte>> Chunks => Pieces ?? [Data];
}

/// <summary>
/// POST of a URL-encoded form (fields in the order given) and of a multipart form (parts in order, each written from its
/// own buffer), over http and https. A POST follows no redirect; the reply is bounded like a GET's (<see cref="WebLimits"/>),
/// certificates are checked by the platform and never waived. Never throws for a failed request: the result says why.
/// </summary>
public static class WebPost
{
    /// <summary>The application/x-www-form-urlencoded body of <paramref name="fields"/>: each name and value escaped, "&amp;"-joined, in order.</summary>
    public static byte[] UrlEncoded(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Escape(k)).Append('=').Append(Escape(v));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>A query or form value escaped as the URL-encoded form writes it (space as "+").</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value).Replace("%20", "+", StringComparison.Ordinal);

    /// <summary>A number as a query value, in the engine culture.</summary>
    public static string Number(long value) => value.ToString(EngineCulture.Culture);

    public static Task<WebResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, WebLimits? limits = null,
        CancellationToken ct = default)
    {
        var content = new ByteArrayContent(UrlEncoded(fields));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return SendAsync(url, content, limits, null, ct);
    }

    /// <summary>Sends <paramref name="parts"/> as multipart/form-data; <paramref name="upload"/> follows the bytes written.</summary>
    public static Task<WebResult> PostMultipartAsync(string url, IReadOnlyList<FormPart> parts, WebLimits? limits = null,
        WebProgress? upload = null, CancellationToken ct = default, string? boundary = null) =>
        SendAsync(url, new MultipartBody(parts, boundary ?? "----tarvex" + Guid.NewGuid().ToString("N"), upload), limits, null, ct);

    /// <summary>The exact bytes <see cref="PostMultipartAsync"/> sends for <paramref name="parts"/> with <paramref name="boundary"/>.</summary>
    public static byte[] MultipartBytes(IReadOnlyList<FormPart> parts, string boundary)
    {
        var ms = new MemoryStream();
        new MultipartBody(parts, boundary, null).WriteTo(ms);
        return ms.ToArray();
    }

    static async Task<WebResult> SendAsync(string url, HttpContent content, WebLimits? limits, WebProgress? progress, CancellationToken ct)
    {
        limits ??= WebLimits.Default;
        using var _ = content;
        try
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                return WebGet.Fail(WebFailure.Scheme, "unsupported address scheme");
            var address = new Uri(url);
            using var stallCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            stallCts.CancelAfter(limits.Stall);
            HttpResponseMessage response;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = content };
                response = await WebGet.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stallCts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return WebGet.Fail(WebFailure.Stalled, "no answer from " + address.Host);
            }
            using (response)
            {
                int code = (int)response.StatusCode;
                if (code is >= 300 and < 400) return WebGet.Fail(WebFailure.Redirect, "redirect refused: HTTP/1.1 " + code);
                if (!response.IsSuccessStatusCode)
                    return WebGet.Fail(code == 404 ? WebFailure.NotFound : WebFailure.Http, "HTTP/1.1 " + code + " " + response.ReasonPhrase);
                long? declared = response.Content.Headers.ContentLength;
                if (declared > limits.MaxBytes) return new WebResult { Failure = WebFailure.TooLarge, Error = "body too large", Bytes = declared.Value };
                var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                return await WebGet.ReadBounded(stream, declared, limits, progress, address.Host, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { return WebGet.Fail(WebFailure.Cancelled, "cancelled"); }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            return WebGet.Fail(WebFailure.Network, e.Message);
        }
    }

    /// <summary>A multipart/form-data body written part by part from the parts' buffers, with a known length.</summary>
    sealed class MultipartBody : HttpContent
    {
        readonly IReadOnlyList<FormPart> _parts;
        readonly byte[][] _heads;
        readonly byte[] _tail;
        readonly WebProgress? _progress;
        static readonly byte[] Crlf = "\r\n"u8.ToArray();

        public MultipartBody(IReadOnlyList<FormPart> parts, string boundary, WebProgress? progress)
        {
            _parts = parts;
            _progress = progress;
            _heads = new byte[parts.Count][];
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                var sb = new StringBuilder();
                sb.Append("--").Append(boundary).Append("\r\n");
                sb.Append("Content-Disposition: form-data; name=\"").Append(Quote(p.Name)).Append('"');
                if (p.FileName != null) sb.Append("; filename=\"").Append(Quote(p.FileName)).Append('"');
                sb.Append("\r\n");
                if (p.ContentType != null) sb.Append("Content-Type: ").Append(p.ContentType).Append("\r\n");
                sb.Append("\r\n");
                _heads[i] = Encoding.UTF8.GetBytes(sb.ToString());
            }
            _tail = Encoding.ASCII.GetBytes("--" + boundary + "--\r\n");
            Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=" + boundary);
        }

        // Names and file names stay on one quoted line.
        static string Quote(string s) => s.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);

        long Total()
        {
            long n = _tail.Length;
            for (int i = 0; i < _parts.Count; i++) n += _heads[i].Length + _parts[i].DataLength + Crlf.Length;
            return n;
        }

        internal void WriteTo(Stream s)
        {
            for (int i = 0; i < _parts.Count; i++)
            {
                s.Write(_heads[i]);
                foreach (var c in _parts[i].Chunks) s.Write(c.Span);
                s.Write(Crlf);
            }
            s.Write(_tail);
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            long total = Total(), done = 0;
            async Task Put(ReadOnlyMemory<byte> m)
            {
                const int Chunk = 1 << 16;
                for (int o = 0; o < m.Length; o += Chunk)
                {
                    var piece = m.Slice(o, Math.Min(Chunk, m.Length - o));
                    await stream.WriteAsync(piece).ConfigureAwait(false);
                    done += piece.Length;
                    if (_progress != null) _progress.Fraction = (float)((double)done / total);
                }
            }
            for (int i = 0; i < _parts.Count; i++)
            {
                await Put(_heads[i]);
                foreach (var c in _parts[i].Chunks) await Put(c);
                await Put(Crlf);
            }
            await Put(_tail);
        }

        protected override bool TryComputeLength(out long length) { length = Total(); return true; }
    }
}
