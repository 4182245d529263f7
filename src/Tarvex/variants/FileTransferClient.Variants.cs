using System.Collections;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// Routines of the processing client that no running path reaches: the older frame-stepped request and text download,
// the receive loops for messages of known size, and two status actions nothing queues.
public partial class FileTransferClient
{
    /// <summary>Largest message the receive loops accept, bytes.</summary>
    public static int MaxMessageBytes = 256 << 20;

    /// <summary>The older UI request: the same checks and texts with the blocking exporters, a plain spinner and no
    /// connect or upload before the pool task.</summary>
    public IEnumerator UploadFile(string action)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return new WaitForSeconds(0.1f);
        actionIndicator = action;
        AppMessages.myLog("merge attempt");
        if (IsUnwrapping)
        {
            AppMessages.showToast("UV Unwrapping in Progress");
            yield break;
        }
        var active = PaintVerts.plane is { IsDestroyed: false } p ? p : null;
        if (action != "3")
        {
            var mesh = active?.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null)
            {
                AppMessages.showToast("No active object to send");
                yield break;
            }
            target = mesh.Copy();
            if (target.VertexCount > MaxuploadVerts)
            {
                AppMessages.showToast("Too large to modify object\n 50k Vertices Limit");
                AppMessages.hideProgressDialog();
                yield break;
            }
        }
        fileName = fileDirectory + "/" + UniquefileName;
        AppMessages.showProgressDialog("Processing", "Please Wait...");
        var mats = Materials(active);
        string path = fileName + ".obj";
        if (action != "3" && action != "4")
        {
            var carrier = new SceneObject(active!.Name).AddComponent<MeshFilter>();
            carrier.SharedMesh = target;
            carrier.SceneObject.AddComponent<MeshRenderer>().SharedMaterials = active.GetComponent<Renderer>()?.SharedMaterials ?? [];
            carrier.Transform.SetParent(active.Transform, false);
            try { ObjExporter.MeshToFileMeshOnly(carrier, "mfname", path, mats); }
            finally { SceneObject.Destroy(carrier.SceneObject); }
        }
        else
        {
            var list = GatherSelected(out long total);
            if (action == "3" && list.Count < 2)
            {
                AppMessages.showToast("Must select at least 2 objects");
                AppMessages.hideProgressDialog();
                yield break;
            }
            if (total > MaxuploadVerts)
            {
                AppMessages.showToast("Too large to merge objects\n 50k Vertices Limit");
                AppMessages.hideProgressDialog();
                yield break;
            }
            ObjExporter.MeshesSelectedToFileMeshOnly(list.ToArray(), "mfname", path, mats);
        }
        string text;
        try { text = File.ReadAllText(path, Encoding.ASCII); }
        catch (IOException e)
        {
            AppMessages.myLog("Upload file not written: " + e.Message);
            AppMessages.hideProgressDialog();
            yield break;
        }
        SetBusy(true);
        int request = ++_request;
        _runningAction = action;
        Buttons(false);
        fileName = path;
        MainSW.Restart();
        var link = FileclientSocket;
        Task.Run(() => uploadFiletoServer(path, action, Encoding.ASCII.GetByteCount(text), () => FrameBody(action, Path.GetFileName(path), text), link, request, null)).Forget();
    }

    /// <summary>The older text download, frame-stepped: the body as text, or none after an error.</summary>
    public IEnumerator DownloadFile(string url, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AppMessages.myLog("Downloading " + WebGet.Redact(url));
        var fetch = WebGet.GetBytesAsync(url, ProcessingSettings.ResultLimits);
        while (!fetch.IsCompleted) yield return null;
        var r = fetch.Result;
        string? text = null;
        if (!r.Success) AppMessages.myLog(r.Error);
        else
        {
            AppMessages.myLog("Downloaded " + r.Data!.Length + " bytes");
            text = r.Text;
        }
        callback(text);
    }

    /// <summary>Reads a message of exactly <paramref name="size"/> bytes in receives of at most 1024; fails when the
    /// peer closes first or the size is over <see cref="MaxMessageBytes"/>.</summary>
    public static byte[] ReceiveMessage(TcpLink socket, int size) => Receive(socket, size, 1024, false);

    /// <summary>As <see cref="ReceiveMessage"/> with receives of up to 4,096,000 bytes and progress on the bar.</summary>
    public static byte[] ReceiveMessage2(TcpLink socket, int size) => Receive(socket, size, 4096000, true);

    static byte[] Receive(TcpLink socket, int size, int step, bool progress)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (size < 0 || size > MaxMessageBytes) throw new TcpLinkException("message size " + size + " refused");
        LogAny("Receiving message at " + size);
        if (progress) LogAny("buffer at " + step);
        var data = new byte[size];
        int total = 0;
        var chunk = new byte[Math.Min(step, Math.Max(1, size))];
        while (total < size)
        {
            int n = socket.Receive(chunk.AsSpan(0, Math.Min(chunk.Length, size - total)), ProcessingSettings.StatusTimeout);
            if (n == 0) throw new TcpLinkException("the peer closed after " + total + " of " + size + " bytes");
            chunk.AsSpan(0, n).CopyTo(data.AsSpan(total));
            total += n;
            LogAny("bytesReceived at " + n);
            LogAny("totalBytesReceived at " + total);
            LogAny("filesize at " + (size - total));
            if (progress)
            {
                float f = size == 0 ? 1 : (float)total / size;
                MainThreadDispatcher.Enqueue(() => AppMessages.SetProgress(f));
                LogAny("filesize remaining at " + (size - total));
            }
        }
        return data;
    }

    /// <summary>A copy of the first <paramref name="length"/> bytes.</summary>
    public static byte[] SubByteArray(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);
        return data.AsSpan(0, length).ToArray();
    }

    /// <summary>Status action nothing queues: the "Unwrapping" toast.</summary>
    public static void ShowUnwrappingToast() => AppMessages.showToast("Unwrapping");

    /// <summary>Status action nothing queues: the import of the uploaded text instead of the downloaded one.</summary>
    public Task ImportUploadedText(string uploadedText) => SpawnObjFromFile(uploadedText);
}
