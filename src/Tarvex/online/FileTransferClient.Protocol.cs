using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// The five exchanges with the processing server: the HTTP upload, the TCP request line, the status reply, the result
// download and the outage notice; and the life of the request connection.
public partial class FileTransferClient
{
    public const string UploadPath = "/unetuploader.php", ResultFolder = "/unwrapped/", ResultSuffix = "-unwrapped.obj";
    public const string NoticePath = "/zvkOutageNotification.php";
    public const string ConnectFailed = "Check your internet connetion and try again later. Be sure to update to the latest version.";
    /// <summary>The toast when no processing server is set, naming the settings that set it.</summary>
    public const string NoServerSet = "No processing server is set: add " + ProcessingSettings.ServerHostKey + " and " + ProcessingSettings.WebAddressKey + " to prefs.json in the data folder";

    Coroutine? _notice;

    /// <summary>Picks <see cref="host"/> for <see cref="hostType"/>; a value outside the three leaves it unchanged.</summary>
    public void hostselector()
    {
        if (Enum.IsDefined(hostType)) host = ProcessingSettings.HostFor(hostType);
    }

    public static string UploadAddress => ProcessingSettings.WebAddress.Length == 0 ? "" : ProcessingSettings.WebAddress + UploadPath;
    public string ResultAddress => ProcessingSettings.WebAddress.Length == 0 ? "" : ProcessingSettings.WebAddress + ResultFolder + UniquefileName + ResultSuffix;

    /// <summary>The request line: the upload's base name, a space and the action code, in ASCII.</summary>
    public static byte[] RequestLine(string file, string action) => Encoding.ASCII.GetBytes(Path.GetFileName(file) + " " + action);

    /// <summary>True when a connection is open: a held one that still stands, or a new one. A failed connect tells the
    /// user and sends the outage notice when its address is set.</summary>
    public async Task<bool> ReconnectToFileServerConnection()
    {
        hostselector();
        if (FileclientSocket is { } held)
        {
            if (!held.PeerClosed())
            {
                await FrameTask.NextFrame();
                return true;
            }
            AppMessages.myLog("Held connection was closed by the server; connecting again");
            held.Close();
            FileclientSocket = null;
            stream = null;
        }
        string error;
        bool notSet = host.Length == 0 || ProcessingSettings.WebAddress.Length == 0;
        if (notSet)
            error = "no processing server is set";
        else
        {
            try
            {
                var link = await TcpLink.ConnectAsync(host, ProcessingSettings.RequestPort, ProcessingSettings.ConnectTimeout);
                await FrameTask.SwitchToMainThread();
                FileclientSocket = link;
                stream = new System.Net.Sockets.NetworkStream(link.Socket, ownsSocket: false);
                Log.Info("FileClient connected");
                return true;
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException)
            {
                error = e.Message;
            }
            await FrameTask.SwitchToMainThread();
        }
        Log.Error("Error connecting to server via TCP: " + error);
        AppMessages.myLog("Error connecting to server via TCP: " + error);
        AppMessages.showToast(notSet ? NoServerSet : ConnectFailed);
        StartNotice();
        return false;
    }

    /// <summary>Exchange 1: the OBJ text as the one file part "file" named after the upload's base name. True when
    /// the server took it (a 2xx reply).</summary>
    public Task<bool> UploadHTTP(string url, string text, string file) =>
        Upload(url, () => new FormPart("file", Encoding.ASCII.GetBytes(text), Path.GetFileName(file), "application/octet-stream"));

    /// <summary>Exchange 1 from the exporter's ASCII pieces, sent as they lie (the text is not joined or copied).</summary>
    public Task<bool> UploadHTTP(string url, Utf8Text text, string file) => UploadHTTP(url, text, file, null);

    /// <summary>The same; <paramref name="taken"/> runs on the pool thread the moment the server has taken the upload,
    /// before the main thread hears of it, so that the next step need not wait for a frame.</summary>
    internal Task<bool> UploadHTTP(string url, Utf8Text text, string file, Action? taken)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Upload(url, () => FormPart.File("file", text.Pieces(), Path.GetFileName(file), "application/octet-stream"), taken);
    }

    static async Task<bool> Upload(string url, Func<FormPart> part, Action? taken = null)
    {
        try
        {
            if (url.Length == 0)
            {
                AppMessages.myLog("Unable to upload at " + url + "\nWeberror no processing web address is set");
                return false;
            }
            var parts = new[] { part() };
            using var deadline = new CancellationTokenSource(ProcessingSettings.DownloadTimeout);
            var r = await WebPost.PostMultipartAsync(url, parts, ProcessingSettings.ReplyLimits, null, deadline.Token).ConfigureAwait(false);
            if (r.Success) taken?.Invoke();
            await FrameTask.SwitchToMainThread();
            if (r.Success) AppMessages.myLog("Uploaded " + r.Data!.Length + " bytes");
            else AppMessages.myLog(r.Error);
            return r.Success;
        }
        catch (Exception e)
        {
            await FrameTask.SwitchToMainThread();
            AppMessages.myLog("Unable to upload at " + WebGet.Redact(url) + "\nWeberror " + e.Message);
            return false;
        }
    }

    /// <summary>Exchanges 2 and 3 on a pool task: the request (or the packet frame on port 3004), then the status wait.</summary>
    public void uploadFiletoServer(string file, string action, string text) =>
        uploadFiletoServer(file, action, Encoding.ASCII.GetByteCount(text), () => FrameBody(action, Path.GetFileName(file), text), FileclientSocket, _request, null);

    // The send on the calling thread, then the status wait; release runs once the text is no longer needed.
    void uploadFiletoServer(string file, string action, long textBytes, Func<byte[]> frameBody, TcpLink? link, int request, Action? release)
    {
        try
        {
            string name = Path.GetFileName(file);
            int head = Encoding.ASCII.GetByteCount(action) + Encoding.ASCII.GetByteCount(name);
            long length = 4L + head + textBytes;
            LogAny("trying to before upload!");
            LogAny("Sending filesize: " + length);
            LogAny("Sending actionType: " + action);
            if (Fileport == PacketPortValue) OBJFileSentToServer(frameBody());
            int sent = 0;
            if (Fileport == RequestPortValue)
            {
                if (link == null) throw new TcpLinkException("no connection");
                sent = link.Send(RequestLine(file, action));
            }
            LogAny("Sending file " + sent);
        }
        catch (Exception e)
        {
            MainThreadDispatcher.Enqueue(() => SendFailed(request, e.Message));
            return;
        }
        finally { release?.Invoke(); }
        GetFilefromServer(link, request);
    }

    void SendFailed(int request, string message)
    {
        if (request != _request) return;
        SetBusy(false);
        AppMessages.hideProgressDialog();
        AppMessages.myLog("Error sending data to player via TCP: " + message);
        AppMessages.myLog(message);
        AppMessages.showToast("Error sending file to server via TCP");
        StartNotice();
        Buttons(true);
        CloseRequestConnection();
        _request++;
    }

    /// <summary>Exchange 3 on the calling thread: reads the status; 200 queues the download and import, anything else a cancel.</summary>
    public void GetFilefromServer() => GetFilefromServer(FileclientSocket, _request);

    void GetFilefromServer(TcpLink? link, int request)
    {
        LogAny("Getting File...");
        string text;
        int status;
        try
        {
            if (link == null) throw new TcpLinkException("no connection");
            text = ReadStatus(link, ProcessingSettings.StatusTimeout, ProcessingSettings.StatusQuiet);
            if (!TryParseStatus(text, out status)) throw new FormatException("the reply is not a number");
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            LogAny("Aborted server " + e.Message);
            status = 0;
            text = "";
        }
        LogAny("Received message from server " + text);
        if (status == 200)
        {
            string url = ResultAddress;
            LogAny("File received " + WebGet.Redact(url));
            // The download (and the parse of what it brings) starts here, so that the main thread finds it done or
            // under way when it takes the result up in its next frame step.
            var fetch = StartFetch(url, parse: true);
            MainThreadDispatcher.Enqueue(() => FetchResult(request, url, fetch).Forget());
        }
        else MainThreadDispatcher.Enqueue(() => { if (request == _request) CancelDownload(); });
    }

    /// <summary>
    /// The status reply: bytes until the peer closes, a NUL or white space follows a digit, 1024 bytes have come, or
    /// <paramref name="quiet"/> passes without a byte after the first; the first byte is waited for up to <paramref name="wait"/>.
    /// Returns the text without NULs and surrounding white space.
    /// </summary>
    public static string ReadStatus(TcpLink link, TimeSpan wait, TimeSpan quiet)
    {
        var buffer = new byte[1024];
        int n = 0;
        bool digit = false;
        while (n < buffer.Length)
        {
            int got;
            try { got = link.Receive(buffer.AsSpan(n), n == 0 ? wait : quiet); }
            catch (TcpLinkException) when (n > 0 && !link.IsClosed) { break; }
            if (got == 0) break;
            bool end = false;
            for (int i = n; i < n + got; i++)
            {
                byte b = buffer[i];
                if (b is >= (byte)'0' and <= (byte)'9') digit = true;
                else if (digit && (b == 0 || char.IsWhiteSpace((char)b))) { n = i; end = true; break; }
            }
            if (end) break;
            n += got;
        }
        return Encoding.ASCII.GetString(buffer, 0, n).Trim('\0', ' ', '\t', '\r', '\n');
    }

    /// <summary>The status text as a decimal integer.</summary>
    public static bool TryParseStatus(string text, out int status) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out status);

    // Exchange 4 and the import: a failed, empty or unreadable result ends as a cancel. The bytes go to the parser as
    // they came; no text is made of them on the main thread.
    async Task FetchResult(int request, string url, ResultFetch fetch)
    {
        if (request != _request) return;
        var r = await Download(url, fetch);
        if (request != _request) return;
        if (r is not { Success: true, Data: { Length: > 0 } data })
        {
            AppMessages.myLog("No result to import from " + WebGet.Redact(url));
            CancelDownload();
            return;
        }
        SpawnObjFromFile((ReadOnlyMemory<byte>)data, fetch.Parse).Forget();
    }

    /// <summary>A result GET under way, with its progress; with <c>parse</c>, the importer's parse of a non-empty
    /// result is started on the worker as soon as the bytes are in, and the GET's task completes once that parse is
    /// done too, so that the import the main thread starts on it finds the records ready in the same frame step.</summary>
    sealed class ResultFetch
    {
        public readonly WebProgress Progress = new();
        public Task<WebResult> Get = null!;
        public volatile ObjImporterSimple.BackgroundParse? Parse;
    }

    static ResultFetch StartFetch(string url, bool parse)
    {
        var f = new ResultFetch();
        f.Get = Run(f, url, parse);
        return f;

        static async Task<WebResult> Run(ResultFetch f, string url, bool parse)
        {
            using var deadline = new CancellationTokenSource(ProcessingSettings.DownloadTimeout);
            var r = await WebGet.GetBytesAsync(url, ProcessingSettings.ResultLimits, f.Progress, deadline.Token).ConfigureAwait(false);
            if (parse && r is { Success: true, Data: { Length: > 0 } data })
            {
                var started = ObjImporterSimple.StartParseInBackground(data, true, true);
                f.Parse = started;
                await started.Done.ConfigureAwait(false);
            }
            return r;
        }
    }

    /// <summary>Exchange 4: GETs <paramref name="url"/> (capped, with progress on the bar) and calls back with the text, or none.</summary>
    public async Task DownloadFileAsyncLoader(string url, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var r = await Download(url, null);
        callback(r is { Success: true } ? r.Text : null);
    }

    // Awaits the given fetch (none: starts one) on the frame loop, the bar following its progress.
    static async Task<WebResult?> Download(string url, ResultFetch? started)
    {
        string shown = WebGet.Redact(url);
        AppMessages.myLog("Downloading " + shown);
        AppMessages.SetProgress(0);
        try
        {
            var f = started ?? StartFetch(url, parse: false);
            while (!f.Get.IsCompleted)
            {
                AppMessages.SetProgress(f.Progress.Fraction);
                await FrameTask.NextFrame();
            }
            var r = await f.Get;
            await FrameTask.SwitchToMainThread();
            if (r.Success)
            {
                AppMessages.SetProgress(1);
                AppMessages.myLog("Downloaded at data File size " + string.Format(EngineCulture.Culture, "{0:0.000}", r.Data!.Length / 1024000.0) + " Mb");
            }
            else AppMessages.myLog("Error Text at" + r.Error);
            return r;
        }
        catch (Exception e)
        {
            await FrameTask.SwitchToMainThread();
            AppMessages.myLog("10Unable to download at " + shown + "\nWeberror " + e.Message);
            return null;
        }
    }

    /// <summary>Exchange 5, frame-stepped: the outage notice, when its address is set.</summary>
    public System.Collections.IEnumerator ServerOutageNotification()
    {
        AppMessages.hideProgressDialog();
        string baseAddress = ProcessingSettings.NoticeAddress;
        if (baseAddress.Length == 0)
        {
            AppMessages.myLog("Outage notice not sent: no notice address is set");
            yield break;
        }
        var fetch = WebGet.GetBytesAsync(baseAddress + NoticePath, ProcessingSettings.ReplyLimits);
        while (!fetch.IsCompleted) yield return null;
        var r = fetch.Result;
        AppMessages.myLog(r.Success ? "Email notification Sent!" : r.Error);
    }

    void StartNotice() => _notice = StartCoroutine(ServerOutageNotification());

    void CloseRequestConnection()
    {
        FileclientSocket?.Close();
        FileclientSocket = null;
        stream = null;
    }
}
