using Tarvex.Engine;

namespace Tarvex;

// The three ways in: the UI request, the given pair of a boolean and the given object of an extraction. Each runs the
// busy check, the vertex limit, a history step, the connection, the OBJ text, the upload and the request on a pool
// task. Every exit before the pool task clears the busy flag; an unexpected error ends as a cancel.
public partial class FileTransferClient
{
    /// <summary>UI action: starts the request for <paramref name="action"/> and returns at once.</summary>
    public void UnWrap(string action) => UploadFileAsync(action).Forget();

    /// <summary>Asks the server for <paramref name="action"/> on <paramref name="boolobjects"/>, in their order.</summary>
    public Task BoolServerOP(string action, SceneObject[] boolobjects)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(boolobjects);
        return GivenRequest(action, boolobjects, boolean: true);
    }

    /// <summary>Asks the server for <paramref name="action"/> on one object.</summary>
    public Task SingleServerOP(string action, SceneObject singleObject)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(singleObject);
        return GivenRequest(action, [singleObject], boolean: false);
    }

    async Task GivenRequest(string action, SceneObject[] objects, bool boolean)
    {
        if (IsUnwrapping)
        {
            AppMessages.showToast("Operation in Progress");
            return;
        }
        SetBusy(true);
        int request = ++_request;
        _runningAction = action;
        try
        {
            LastRequest = (action, [.. objects]);
            actionIndicator = action;
            AppMessages.SetProgress(0);
            toBeDeleted.Clear();
            long total = 0;
            var list = new List<MeshFilter>();
            foreach (var o in objects)
            {
                if (o == null || o.IsDestroyed) continue;
                var mf = o.GetComponent<MeshFilter>();
                total += mf?.SharedMesh?.VertexCount ?? 0;
                if (!toBeDeleted.Contains(o)) toBeDeleted.Add(o);
                if (mf?.SharedMesh != null) list.Add(mf);
            }
            if (!await ReconnectToFileServerConnection())
            {
                SetBusy(false);
                return;
            }
            SculptEngine.AddtoHistory();
            fileName = fileDirectory + "/" + UniquefileName;
            if (total > MaxuploadVerts)
            {
                AppMessages.showToast(boolean ? "Too large for boolean operations objects\n 50k Vertices Limit" : "Too large to extract objects\n 50k Vertices Limit");
                AppMessages.hideProgressDialog();
                SetBusy(false);
                return;
            }
            AppMessages.showProgressLoaderDialog("Processing", "Please Wait...");
            if (boolean) AppMessages.myLog("Length after " + objects.Length);
            var text = await ObjExporter.MeshesSelectedToAsciiUploader(list.ToArray(), "mfname");
            await SendRequest(request, action, text);
        }
        catch (Exception e)
        {
            Unexpected(request, e);
        }
    }

    /// <summary>The UI request: merge ("3") or boolean ("4") of the selected objects, or a single-object operation on
    /// a copy of the active mesh.</summary>
    public async Task UploadFileAsync(string action)
    {
        ArgumentNullException.ThrowIfNull(action);
        await FrameTask.Delay(100);
        actionIndicator = action;
        AppMessages.myLog("merge attempt");
        AppMessages.SetProgress(0);
        if (IsUnwrapping)
        {
            AppMessages.showToast("Operation in Progress");
            return;
        }
        SetBusy(true);
        int request = ++_request;
        _runningAction = action;
        try
        {
            var active = PaintVerts.plane is { IsDestroyed: false } p ? p : null;
            if (action != "3")
            {
                // A fresh copy of the active mesh every time, so the upload holds the edits made since the last one.
                var mesh = active?.GetComponent<MeshFilter>()?.SharedMesh;
                if (mesh == null)
                {
                    AppMessages.showToast("No active object to send");
                    SetBusy(false);
                    return;
                }
                target = mesh.Copy();
                if (target.VertexCount > MaxuploadVerts)
                {
                    AppMessages.showToast("Too large to modify object\n 50k Vertices Limit");
                    AppMessages.hideProgressDialog();
                    SetBusy(false);
                    return;
                }
            }
            AppMessages.myLog("merge attempt 2");
            SculptEngine.AddtoHistory();
            if (!await ReconnectToFileServerConnection())
            {
                SetBusy(false);
                return;
            }
            AppMessages.myLog("merge attempt 3");
            fileName = fileDirectory + "/" + UniquefileName;
            AppMessages.showToast("In progress");
            actionIndicator = action;
            AppMessages.myLog("merge attempt 4");
            AppMessages.showProgressLoaderDialog("Processing", "Please Wait...");
            Utf8Text text;
            if (action != "3" && action != "4")
            {
                LastRequest = (action, active != null ? [active] : []);
                // The copy goes out on a carrier of its own; the active object keeps its mesh.
                var carrier = new SceneObject(active!.Name).AddComponent<MeshFilter>();
                carrier.SharedMesh = target;
                carrier.SceneObject.AddComponent<MeshRenderer>().SharedMaterials = active.GetComponent<Renderer>()?.SharedMaterials ?? [];
                carrier.Transform.SetParent(active.Transform, false);
                try { text = await ObjExporter.MeshToAsciiUploader(carrier, "mfname"); }
                finally { SceneObject.Destroy(carrier.SceneObject); }
            }
            else
            {
                var list = GatherSelected(out long total);
                LastRequest = (action, [.. toBeDeleted]);
                AppMessages.myLog("Length pre " + list.Count);
                if (action == "3" && list.Count < 2)
                {
                    AppMessages.showToast("Must select at least 2 objects");
                    AppMessages.hideProgressDialog();
                    SetBusy(false);
                    return;
                }
                if (total > MaxuploadVerts)
                {
                    AppMessages.showToast("Too large to merge objects\n 50k Vertices Limit");
                    AppMessages.hideProgressDialog();
                    SetBusy(false);
                    return;
                }
                AppMessages.myLog("Length after " + list.Count);
                text = await ObjExporter.MeshesSelectedToAsciiUploader(list.ToArray(), "mfname");
            }
            await SendRequest(request, action, text);
        }
        catch (Exception e)
        {
            Unexpected(request, e);
        }
    }

    // Buttons off, the upload, then the request and status wait on a pool task. A failed upload ends the request. The
    // text's pooled pieces go back once the request is sent.
    async Task SendRequest(int request, string action, Utf8Text text)
    {
        int handedOver = 0;
        try
        {
            Buttons(false);
            ProcessIndicator?.SetActive(true);
            fileName += ".obj";
            AppMessages.myLog("Upload file found at " + fileName);
            MainSW.Restart();
            string file = fileName;
            var link = FileclientSocket;
            long bytes = text.Length;
            // The pool task starts on the pool thread that sees the upload taken, unless the request ended meanwhile.
            void Taken()
            {
                if (request != Volatile.Read(ref _request) || Interlocked.Exchange(ref handedOver, 1) != 0) return;
                Task.Run(() => uploadFiletoServer(file, action, bytes, () => FrameBody(action, Path.GetFileName(file), text), link, request, text.Dispose)).Forget();
            }
            bool uploaded = await UploadHTTP(UploadAddress, text, fileName, Taken);
            if (!uploaded && request == _request)
            {
                AppMessages.myLog("Upload failed: no request sent");
                CancelDownload();
            }
        }
        finally
        {
            if (Volatile.Read(ref handedOver) == 0) text.Dispose();
        }
    }

    static Material[]? Materials(SceneObject? o) =>
        o?.GetComponent<Renderer>()?.SharedMaterials is { } m ? Array.ConvertAll(m, x => x!) : null;

    // An error inside a step: logged, and the request ends as a cancel so that nothing stays busy.
    void Unexpected(int request, Exception e)
    {
        Log.Error("Processing request failed: " + e);
        AppMessages.myLog("Processing request failed: " + e.Message);
        if (request == _request) CancelDownload();
    }

    /// <summary>The meshes of the selected, shown objects (their objects listed once in <see cref="toBeDeleted"/>,
    /// emptied first) and their vertex total.</summary>
    List<MeshFilter> GatherSelected(out long total)
    {
        toBeDeleted.Clear();
        total = 0;
        var list = new List<MeshFilter>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!s.selected || !s.SceneObject.ActiveInHierarchy) continue;
            var mf = s.GetComponent<MeshFilter>();
            total += mf?.SharedMesh?.VertexCount ?? 0;
            if (!toBeDeleted.Contains(s.SceneObject)) toBeDeleted.Add(s.SceneObject);
            if (mf?.SharedMesh != null) list.Add(mf);
        }
        return list;
    }
}
