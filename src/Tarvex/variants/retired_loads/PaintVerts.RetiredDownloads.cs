using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// Small fetches of one text or texture, on prepared requests or frame-stepped, through the web layer under the
// import's limits.
public partial class PaintVerts
{
    /// <summary>What a frame-stepped fetch delivers to its callback.</summary>
    internal enum SteppedKind { Texture, SimpleTexture, Text }

    /// <summary>Sends <paramref name="request"/> and awaits it: the text, with its size logged; none after a failure
    /// (toast "Error Text at" + error). The request stays the caller's.</summary>
    public static async Task<string?> GetTextAsync(WebGetRequest request) => await TextOf(request, toast: true);

    // The body of GetTextAsync; loaders that report failures themselves pass toast false.
    internal static async Task<string?> TextOf(WebGetRequest request, bool toast)
    {
        ArgumentNullException.ThrowIfNull(request);
        await Sent(request);
        var r = request.Result!;
        if (r.Success)
        {
            AppMessages.myLog("Downloaded at data File size " + SizeText(r.Data?.LongLength ?? 0) + " Mb");
            return request.Text;
        }
        if (toast) AppMessages.showToast("Error Text at" + request.Error);
        else AppMessages.myLog("Error Text at" + request.Error);
        return null;
    }

    /// <summary>Sends the texture request and awaits it: the texture, or none after a failure (logged "Error Texture at" + error).</summary>
    public static async Task<Texture2D?> GetTextureAsync(WebGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        await Sent(request);
        if (request.Result!.Success && request.ResponseTexture is { } tex) return tex;
        AppMessages.myLog("Error Texture at" + request.Error);
        return null;
    }

    static async Task Sent(WebGetRequest request)
    {
        request.Send();
        while (!request.IsDone) await FrameTask.NextFrame();
    }

    /// <summary>A texture request for <paramref name="url"/>, polled every 33 ms: its texture, or none on any error.
    /// The request is released on every way out.</summary>
    public static async Task<Texture2D?> GetRemoteTexture(string url)
    {
        using var request = WebGetRequest.Texture(url, ImportLimits);
        request.Send();
        while (!request.IsDone) await FrameTask.Delay(33);
        if (request.IsNetworkError || request.IsHttpError) return null;
        return request.ResponseTexture;
    }

    /// <summary>How a frame-stepped fetch logs and what its callback gets after a failure.</summary>
    internal sealed record SteppedOptions(SteppedKind Kind)
    {
        /// <summary>Where the "Downloading", byte-count and error lines go.</summary>
        public Action<string> Log { get; init; } = AddToLog;
        /// <summary>The error goes to the debug log instead of <see cref="Log"/>.</summary>
        public bool ErrorToDebug { get; init; }
        /// <summary>What a text callback gets after a failure (none by default).</summary>
        public string? TextAfterFailure { get; init; }
        /// <summary>A texture that arrives is named after the address's file name without extension.</summary>
        public bool NameAfterFile { get; init; }

        public static readonly SteppedOptions Texture = new(SteppedKind.Texture) { ErrorToDebug = true };
        public static readonly SteppedOptions SimpleTexture = new(SteppedKind.SimpleTexture);
        public static readonly SteppedOptions Text = new(SteppedKind.Text);
    }

    /// <summary>Frame-stepped texture fetch; <paramref name="callback"/> gets the texture, or none after a failure.</summary>
    public IEnumerator DownloadTexture(string url, Action<Texture2D?> callback) => FetchStepped(url, SteppedOptions.Texture, callback, null);

    /// <summary>The same on the simple request.</summary>
    public IEnumerator DownloadTexture2(string url, Action<Texture2D?> callback) => FetchStepped(url, SteppedOptions.SimpleTexture, callback, null);

    /// <summary>Frame-stepped text fetch; <paramref name="callback"/> gets the text, or none after a failure.</summary>
    public IEnumerator DownloadFile(string url, Action<string?> callback) => FetchStepped(url, SteppedOptions.Text, null, callback);

    /// <summary>The one frame-stepped fetch body: logs "Downloading " + address, waits for the request, logs the byte
    /// count or the error, calls back (none, or the options' failure text, after a failure) and releases the request,
    /// also when the routine is abandoned.</summary>
    internal static IEnumerator FetchStepped(string url, SteppedOptions options, Action<Texture2D?>? texture, Action<string?>? text)
    {
        options.Log("Downloading " + WebGet.Redact(url));
        bool isText = options.Kind == SteppedKind.Text;
        using var request = isText ? new WebGetRequest(url, ImportLimits) : WebGetRequest.Texture(url, ImportLimits);
        request.Send();
        while (!request.IsDone) yield return null;
        bool ok = request.Result!.Success;
        if (ok) options.Log("Downloaded " + request.DownloadedBytes + " bytes");
        else if (options.ErrorToDebug) Log.Debug(request.Error);
        else options.Log(request.Error);
        if (isText) { text?.Invoke(ok ? request.Text : options.TextAfterFailure); yield break; }
        var got = ok ? request.ResponseTexture : null;
        if (got != null && options.NameAfterFile) got.Name = TextureNameOf(url);
        texture?.Invoke(got);
    }
}
