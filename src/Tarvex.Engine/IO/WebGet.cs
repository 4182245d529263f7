using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tarvex.Engine;

/// <summary>Bounds of one fetch: body size, the longest wait for more bytes, redirects followed.</summary>
public sealed record WebLimits(long MaxBytes, TimeSpan Stall, int MaxRedirects = 5)
{
    public static WebLimits Default { get; set; } = new(1L << 30, TimeSpan.FromSeconds(30));
}

/// <summary>Why a fetch failed.</summary>
public enum WebFailure { None, Scheme, NotFound, TooLarge, Stalled, Redirect, Http, Network, Cancelled }

/// <summary>Outcome of a fetch: success flag, the body, the error text and its kind.</summary>
public sealed class WebResult
{
    public bool Success => Failure == WebFailure.None;
    public WebFailure Failure { get; init; }
    public byte[]? Data { get; init; }
    public string Error { get; init; } = "";
    /// <summary>Size the failure was about (the declared or reached byte count for <see cref="WebFailure.TooLarge"/>).</summary>
    public long Bytes { get; init; }
    public string Text => Data == null ? "" : Encoding.UTF8.GetString(Data);
}

/// <summary>Fraction of a fetch done (0..1), written by the fetch, read by the frame loop.</summary>
public sealed class WebProgress
{
    volatile float _fraction;
    public float Fraction { get => _fraction; internal set => _fraction = value; }
}

/// <summary>
/// GET of bytes, text and images over http, https and file addresses ("file://" followed by the path taken literally).
/// Bodies are bounded by <see cref="WebLimits.MaxBytes"/> (by the declared length and while reading), a read that waits
/// longer than <see cref="WebLimits.Stall"/> fails, redirects are followed only between http and https. Never throws
/// for a failed fetch: the result says why.
/// </summary>
public static class WebGet
{
    internal static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>True for the schemes fetched: http, https and file.</summary>
    public static bool IsAllowedScheme(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
        || url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The address for logs and messages: no query, fragment or user info.</summary>
    public static string Redact(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return url.Split('?', '#')[0];
        return u.GetLeftPart(UriPartial.Path).Replace(u.UserInfo + "@", "");
    }

    public static async Task<WebResult> GetBytesAsync(string url, WebLimits? limits = null, WebProgress? progress = null, CancellationToken ct = default)
    {
        limits ??= WebLimits.Default;
        try
        {
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return await FileAsync(url["file://".Length..], limits, progress, ct);
            if (!IsAllowedScheme(url)) return Fail(WebFailure.Scheme, "unsupported address scheme");
            var address = new Uri(url);
            for (int hop = 0; ; hop++)
            {
                using var stallCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
                stallCts.CancelAfter(limits.Stall);
                HttpResponseMessage response;
                try
                {
                    response = await Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, stallCts.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    return Fail(WebFailure.Stalled, "no answer from " + address.Host);
                }
                using (response)
                {
                    int code = (int)response.StatusCode;
                    if (code is >= 300 and < 400 && response.Headers.Location is { } loc)
                    {
                        if (hop >= limits.MaxRedirects) return Fail(WebFailure.Redirect, "too many redirects");
                        var next = loc.IsAbsoluteUri ? loc : new Uri(address, loc);
                        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                            return Fail(WebFailure.Redirect, "redirect to another scheme refused");
                        address = next;
                        continue;
                    }
                    if (!response.IsSuccessStatusCode)
                        return Fail(code == 404 ? WebFailure.NotFound : WebFailure.Http, "HTTP/1.1 " + code + " " + response.ReasonPhrase);
                    long? declared = response.Content.Headers.ContentLength;
                    if (declared > limits.MaxBytes) return new WebResult { Failure = WebFailure.TooLarge, Error = "body too large", Bytes = declared.Value };
                    var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                    return await ReadBounded(stream, declared, limits, progress, address.Host, ct).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) { return Fail(WebFailure.Cancelled, "cancelled"); }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            return Fail(e is FileNotFoundException or DirectoryNotFoundException ? WebFailure.NotFound : WebFailure.Network, e.Message);
        }
    }

    public static async Task<WebResult> GetTextAsync(string url, WebLimits? limits = null, WebProgress? progress = null, CancellationToken ct = default) =>
        await GetBytesAsync(url, limits, progress, ct);

    internal static WebResult Fail(WebFailure kind, string error) => new() { Failure = kind, Error = error };

    static async Task<WebResult> FileAsync(string path, WebLimits limits, WebProgress? progress, CancellationToken ct)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return Fail(WebFailure.NotFound, "file not found");
        if (info.Length > limits.MaxBytes) return new WebResult { Failure = WebFailure.TooLarge, Error = "file too large", Bytes = info.Length };
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
        return await ReadBounded(fs, info.Length, limits, progress, "file", ct).ConfigureAwait(false);
    }

    internal static async Task<WebResult> ReadBounded(Stream stream, long? declared, WebLimits limits, WebProgress? progress, string host, CancellationToken ct)
    {
        var buffer = new MemoryStream(declared is > 0 and < int.MaxValue ? (int)declared.Value : 1 << 16);
        var chunk = new byte[1 << 20];
        while (true)
        {
            using var stallCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            stallCts.CancelAfter(limits.Stall);
            int n;
            try { n = await stream.ReadAsync(chunk, stallCts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return Fail(WebFailure.Stalled, "download stalled: " + host); }
            if (n == 0) break;
            if (buffer.Length + n > limits.MaxBytes) return new WebResult { Failure = WebFailure.TooLarge, Error = "body too large", Bytes = buffer.Length + n };
            buffer.Write(chunk, 0, n);
            if (progress != null && declared is > 0) progress.Fraction = Math.Min(1f, (float)((double)buffer.Length / declared.Value));
        }
        if (progress != null) progress.Fraction = 1f;
        return new WebResult { Data = buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray() };
    }

    /// <summary>
    /// Fetches and decodes an image (decoding off the main thread, header checked against <paramref name="hardLimits"/>
    /// first); an image over <paramref name="fit"/> is scaled down to fit (logged). The texture is made on the main thread.
    /// </summary>
    public static async Task<(Texture2D? texture, string error)> GetTextureAsync(string url, ImageLimits fit, ImageLimits hardLimits,
        WebLimits? limits = null, CancellationToken ct = default)
    {
        var r = await GetBytesAsync(url, limits, null, ct);
        if (!r.Success) return (null, r.Error);
        return await DecodeTextureAsync(r.Data!, fit, hardLimits, ct);
    }

    /// <summary>The decode half of <see cref="GetTextureAsync"/> on bytes already fetched.</summary>
    public static async Task<(Texture2D? texture, string error)> DecodeTextureAsync(byte[] data, ImageLimits fit, ImageLimits hardLimits,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (ok, image, error) = await Task.Run(() => (ImageCodec.TryDecode(data, hardLimits, out var img, out var err), img, err), ct);
        await FrameTask.SwitchToMainThread();
        if (!ok) return (null, error);
        var tex = new Texture2D(image.Width, image.Height);
        tex.LoadRawTextureData(image.Pixels.AsSpan(0, image.Width * image.Height * 4));
        tex.Apply();
        var header = new ImageHeader("image", image.Width, image.Height);
        if (fit.Check(header) != null)
        {
            double s = Math.Min(Math.Min(1.0, (double)fit.MaxSide / image.Width), Math.Min((double)fit.MaxSide / image.Height,
                Math.Sqrt((double)fit.MaxPixels / ((double)image.Width * image.Height))));
            int w = Math.Max(1, (int)(image.Width * s)), h = Math.Max(1, (int)(image.Height * s));
            Log.Info($"Texture {image.Width} × {image.Height} scaled down to {w} × {h}");
            tex.ResizeBilinear(w, h);
        }
        return (tex, "");
    }
}
