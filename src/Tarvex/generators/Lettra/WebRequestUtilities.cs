using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// One GET of the web layer into a memory buffer, polled by frame-loop routines: done flag, progress, error kind
/// (network or HTTP; a failed file read counts as network) and the downloaded bytes.
/// </summary>
public sealed class WebGetRequest : IDisposable
{
    readonly WebProgress _progress = new();
    Task<WebResult>? _task;
    Texture2D? _texture;

    public WebGetRequest(string url, WebLimits? limits = null) { ArgumentNullException.ThrowIfNull(url); Url = url; Limits = limits; }

    /// <summary>A request whose body is decoded as an image, under the import's image limits, once it arrives.</summary>
    public static WebGetRequest Texture(string url, WebLimits? limits = null) => new(url, limits) { IsTexture = true };

    public string Url { get; }
    /// <summary>The fetch's bounds; the web layer's defaults when none.</summary>
    public WebLimits? Limits { get; }
    public bool IsTexture { get; private init; }
    public bool IsSent => _task != null;
    public bool IsDone => _task is { IsCompleted: true };
    public bool IsDisposed { get; private set; }
    public WebResult? Result => IsDone ? _task!.Result : null;

    public bool IsHttpError => Result is { Success: false } r && !IsFile && r.Failure is WebFailure.Http or WebFailure.NotFound;
    public bool IsNetworkError => Result is { Success: false } && !IsHttpError;
    public string Error => Result?.Error ?? "";

    /// <summary>The downloaded bytes; none before success or after disposal.</summary>
    public byte[]? Data => IsDisposed ? null : Result?.Data;
    /// <summary>The body as UTF-8 text; empty before success or after disposal.</summary>
    public string Text => Data is { } d ? System.Text.Encoding.UTF8.GetString(d) : "";
    /// <summary>The decoded image of a texture request; none before success, for an undecodable body or after disposal.</summary>
    public Texture2D? ResponseTexture => IsDisposed || !IsDone ? null : _texture;
    public float DownloadProgress => IsDone ? 1f : _progress.Fraction;
    public long DownloadedBytes => Result is { } r ? r.Data?.LongLength ?? r.Bytes : 0;
    /// <summary>A GET sends no body: upload progress is complete once sent.</summary>
    public float UploadProgress => IsSent ? 1f : 0f;
    public long UploadedBytes => 0;

    bool IsFile => Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts the request (once).</summary>
    public void Send() => _task ??= IsTexture ? SendTexture() : WebGet.GetBytesAsync(Url, Limits, _progress);

    async Task<WebResult> SendTexture()
    {
        var r = await WebGet.GetBytesAsync(Url, Limits, _progress);
        if (!r.Success) return r;
        var (tex, error) = await WebGet.DecodeTextureAsync(r.Data!, PaintVerts.TextureFit, PaintVerts.TextureHardLimit);
        if (tex == null) return new WebResult { Failure = WebFailure.Network, Error = error, Bytes = r.Data!.LongLength };
        _texture = tex;
        return r;
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>Runs web requests as frame-loop routines with started, progress and finished callbacks.</summary>
public static class WebRequestUtilities
{
    /// <summary>
    /// Sends the request, calls <paramref name="started"/>, then <paramref name="progress"/> once a frame until done, then
    /// <paramref name="finished"/>: false on a network or HTTP error (the request is kept), else true (and the request is
    /// disposed when <paramref name="disposeAfterFinishedEvent"/> is set). Any callback may be null.
    /// </summary>
    public static IEnumerator SendRequest(WebGetRequest request, Action<WebGetRequest>? started, Action<WebGetRequest>? progress,
        Action<bool, WebGetRequest>? finished, bool disposeAfterFinishedEvent)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Send();
        started?.Invoke(request);
        while (!request.IsDone)
        {
            progress?.Invoke(request);
            yield return null;
        }
        if (request.IsNetworkError || request.IsHttpError)
        {
            finished?.Invoke(false, request);
            yield break;
        }
        finished?.Invoke(true, request);
        if (disposeAfterFinishedEvent) request.Dispose();
    }

    public static void PrintDownloadProgress(WebGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Log.Info("DownloadProgress: " + request.DownloadProgress + " downloaded: " + request.DownloadedBytes);
    }

    public static void PrintUploadProgress(WebGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Log.Info("UploadProgress: " + request.UploadProgress + " uploaded: " + request.UploadedBytes);
    }
}

/// <summary>The host object of routines that belong to no scene object of their own ("Static Tasks").</summary>
public sealed class StaticTask : Behaviour
{
    static StaticTask? _instance;

    /// <summary>The host, found in the scene or created on first use; null (with an error) when it cannot be made.</summary>
    public static StaticTask? Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed && SceneObject.Exists(_instance.SceneObject)) return _instance;
            _instance = SceneObject.FindObjectOfType<StaticTask>(includeInactive: true);
            if (_instance != null) return _instance;
            try { _instance = new SceneObject("Static Tasks").AddComponent<StaticTask>(); }
            catch (InvalidOperationException) { _instance = null; }
            if (_instance == null) Log.Error("StaticTask.Instance: Coul not instantiate dummy object for static tasks.");
            return _instance;
        }
    }

    public override void OnDestroy()
    {
        StopAllCoroutines();
        if (_instance == this) _instance = null;
    }

    public override void OnApplicationQuit() => SceneObject.Destroy(SceneObject);

    public static void ResetStatics() => _instance = null;
}
