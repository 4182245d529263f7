using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The result import, the end steps, the cancel and the forced reset. A merge, boolean or extraction adds a new object
// under a new root and hides its sources; an unwrap puts the result in place of the active object, which is hidden
// where it stands (kept for undo, as the sources of a merge are).
public partial class FileTransferClient
{
    /// <summary>Test hook: runs after the result is parsed, before it is set up; a throw counts as a failed import.</summary>
    internal static Action? ImportFault;

    /// <summary>Starts the import of the downloaded result and closes the request connection.</summary>
    public Task SpawnObjFromFile(string text)
    {
        Log.Info("filename length " + (text?.Length ?? 0));
        return Spawn(DownloadAndImportOBJ(text ?? ""));
    }

    /// <summary>The same on the downloaded bytes.</summary>
    internal Task SpawnObjFromFile(ReadOnlyMemory<byte> bytes, ObjImporterSimple.BackgroundParse? started = null)
    {
        Log.Info("filename length " + bytes.Length);
        return Spawn(DownloadAndImport(bytes.IsEmpty ? null : bytes, started));
    }

    async Task Spawn(Task import)
    {
        import.Forget();
        Log.Info("Spawned from main thread");
        if (FileclientSocket != null)
        {
            CloseRequestConnection();
            await FrameTask.NextFrame();
        }
    }

    /// <summary>Imports the result text as the request's code says, then runs the end steps. A missing or unreadable
    /// result, or a failure while importing, ends as a cancel.</summary>
    public Task DownloadAndImportOBJ(string text) => DownloadAndImport(string.IsNullOrEmpty(text) ? null : text);

    /// <summary>The same on the downloaded bytes.</summary>
    internal Task DownloadAndImportOBJ(ReadOnlyMemory<byte> bytes) => DownloadAndImport(bytes.IsEmpty ? null : bytes);

    // started: the parse of these bytes, already under way.
    async Task DownloadAndImport(object? data, ObjImporterSimple.BackgroundParse? started = null)
    {
        int request = _request;
        int width = 512, height = 512;
        if (data == null)
        {
            AppMessages.myLog("The result is empty");
            CancelDownload();
            return;
        }
        SceneObject? imported = null;
        try
        {
            DeleteObject.RegisterAllParents();
            if (data is string text)
                await ObjImporterSimple.ImportInBackgroundAsync(text, null, null, Quaternion.Identity, Vector3.Zero, Vector3.Zero,
                    o => imported = o, true, true, true);
            else if (started != null)
                await ObjImporterSimple.ImportInBackgroundAsync(started, null, null, Quaternion.Identity, Vector3.Zero, Vector3.Zero,
                    o => imported = o, true);
            else
                await ObjImporterSimple.ImportInBackgroundAsync((ReadOnlyMemory<byte>)data, null, null, Quaternion.Identity, Vector3.Zero, Vector3.Zero,
                    o => imported = o, true, true, true);
            if (request != _request) { Discard(imported); return; }
            ImportFault?.Invoke();
            if (imported == null || imported.GetComponentsInChildren<MeshFilter>().All(m => m.SharedMesh is not { VertexCount: > 0 }))
                throw new ObjException("the result holds no mesh");
            if (PaintVerts.plane?.GetComponent<TivPaintableTexture>() is { } before) (width, height) = (before.width, before.height);
            string action = _runningAction;
            if (action is "3" or "4" or "5" or "6" or "7") await ImportAsNew(imported, action);
            else await ImportInPlace(imported);
        }
        catch (Exception e)
        {
            Log.Error("Import of the result failed: " + e);
            AppMessages.myLog("Import of the result failed: " + e.Message);
            Discard(imported);
            if (request == _request) CancelDownload();
            return;
        }
        if (request != _request) return;
        await EndSteps(width, height);
    }

    static void Discard(SceneObject? o)
    {
        if (o is { IsDestroyed: false }) SceneObject.Destroy(o);
    }

    async Task ImportAsNew(SceneObject imported, string action)
    {
        imported.Name = action switch { "4" or "5" or "6" => "Boolean_Object", "7" => "ExractedMod_Object", _ => "Merged_Object" };
        imported.Layer = EditorLayers.Selected;
        imported.Tag = "Finish";
        var root = NewRoot();
        foreach (var o in toBeDeleted)
        {
            if (o.IsDestroyed) continue;
            if (o.GetComponent<statusholder>() is { } s) s.selected = false;
            o.SetActive(false);
        }
        await PaintVerts.PostInAllMaterialsAsync(imported, root);
        DropEmptyHolder(imported);
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } state)
        {
            state.selected = true;
            if (action != "7") state.UVReady = false;
        }
    }

    async Task ImportInPlace(SceneObject imported)
    {
        if (PaintVerts.plane is not { IsDestroyed: false } old) throw new InvalidOperationException("no active object to replace");
        var oldRoot = old.Transform.Parent;
        int n = oldRoot?.ChildCount ?? 0;
        string oldName = old.Name;
        imported.Transform.SetParent(oldRoot, true);
        PaintVerts.plane = imported;
        imported.Name = oldName;
        if (imported.GetComponent<MeshFilter>()?.SharedMesh is { } m) { PaintVerts.CenterPivot(m); m.RecalculateBounds(); }
        AppMessages.myLog("parent childcount " + n);
        if (old.GetComponent<statusholder>() is { } oldState) oldState.selected = false;
        old.SetActive(false);
        if (n > 1) await PaintVerts.PostInAllMaterialsAsyncSoft(imported);
        else await PaintVerts.PostInAllMaterialsAsync(imported, NewRoot());
        DropEmptyHolder(imported);
        if (PaintVerts.plane is { IsDestroyed: false } active)
        {
            if (active.Name != oldName && active == imported.GetComponentsInChildren<MeshFilter>().LastOrDefault()?.SceneObject) active.Name = oldName;
            if (active.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                mesh.RecalculateBounds();
                mesh.RecalculateTangents();
            }
            if (active.GetComponent<statusholder>() is { } s)
            {
                s.selected = true;
                s.UVReady = true;
            }
        }
    }

    // A result of several objects arrives in a holder whose meshes the set-up moves away.
    static void DropEmptyHolder(SceneObject imported)
    {
        if (!imported.IsDestroyed && imported.GetComponent<MeshFilter>() == null && imported.Transform.ChildCount == 0) SceneObject.Destroy(imported);
    }

    static SceneObject NewRoot()
    {
        var root = new SceneObject("Parent") { Tag = "Parent" };
        root.Transform.Rotation = Quaternion.Identity;
        return root;
    }

    internal async Task EndSteps(int width, int height)
    {
        SetBusy(false);
        AppMessages.hideProgressDialog();
        AppMessages.showToast("UV Ready to Paint\nCompleted in " + DurationText.MinutesSeconds(MainSW.Elapsed));
        ProcessIndicator?.SetActive(false);
        Buttons(true);
        SelectionManager.forceRefreshList = true;
        PaintVerts.UpdateVertCount();
        SculptEngine.InitiateMesh();
        MainSW.Stop();
        AppMessages.myLog("UNwrapped Process Totaltime: " + DurationText.MinutesSeconds(MainSW.Elapsed));
        if (PaintVerts.plane?.GetComponent<TivPaintableTexture>() is { } p)
        {
            p.Deactivate();
            p.width = width;
            p.height = height;
            p.Activate();
            p.Clear(unwrapptex, Color.White, true);
        }
        DeleteObject.RegisterAllParents();
        await FrameTask.NextFrame();
        GC.Collect();
        await Device.UnloadUnusedAssets();
    }

    /// <summary>Ends the request: flag clear, spinner hidden, "Cancelled", buttons on, the connection closed. The
    /// scene and <see cref="target"/> are left as they are.</summary>
    public void CancelDownload()
    {
        _request++;
        SetBusy(false);
        AppMessages.hideProgressDialog();
        AppMessages.showToast("Cancelled");
        ProcessIndicator?.SetActive(false);
        Buttons(true);
        CloseRequestConnection();
    }

    /// <summary>Forced reset: buttons on, flag clear, the connection closed, the outage notice stopped.</summary>
    public void bypass()
    {
        _request++;
        Buttons(true);
        SetBusy(false);
        AppMessages.hideProgressDialog();
        ProcessIndicator?.SetActive(false);
        CloseRequestConnection();
        if (_notice != null) StopCoroutine(_notice);
        _notice = null;
        StopAllCoroutines();
    }
}
