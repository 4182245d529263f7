using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// Older scene, export and merge routines of the controller on the live loaders and exporters.
public partial class MainGui
{
    /// <summary>The binary STL writer: objects, path → whether the file was written. Unset, nothing is written.</summary>
    public static Func<SceneObject[], string, bool>? StlBinaryWriter = STL.ExportBinary;

    /// <summary>Seconds the staged export keeps its staging folder.</summary>
    public static float StagingSeconds = 5f;

    /// <summary>The key loader awaited: the live key loader's one body, then its frame.</summary>
    public static async Task Eloader(string key, SaveStore store)
    {
        var routine = EloaderST(key, store);
        while (routine.MoveNext()) await FrameTask.NextFrame();
    }

    /// <summary>Makes <paramref name="mesh"/> the shared mesh of the object <paramref name="store"/> holds under reference
    /// <paramref name="id"/>; a missing object or one without a mesh filter fails the task.</summary>
    public static async Task remoteMesh(long id, Mesh mesh, SaveStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        object? found = id is >= 1 and <= int.MaxValue ? store.GetObject((int)id) : null;
        var filter = found switch
        {
            MeshFilter f => f,
            SceneObject o => o.GetComponent<MeshFilter>(),
            Component c => c.SceneObject.GetComponent<MeshFilter>(),
            _ => null,
        } ?? throw new KeyNotFoundException("No mesh object under reference " + id);
        filter.SharedMesh = mesh;
        await FrameTask.NextFrame();
    }

    /// <summary>Writes the active model's direct children as one binary STL and hands it over as the OBJ export does;
    /// success only when the writer says the file was written.</summary>
    public IEnumerator exportstl()
    {
        makerStarts.Add("exportstl");
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
        objattach = null;
        rotateobject = scaleobject = moveobject = false;
        var root = PaintVerts.plane is { IsDestroyed: false } p ? p.Transform.Parent?.SceneObject : null;
        if (root == null) { AppMessages.showToast("No object selected!"); yield break; }
        string folder = EditorObjExporter2.FreshExportFolder();
        string path = folder + ObjText.TitleFileName(ExportTitle) + ".stl";
        objattach = path;
        var children = new SceneObject[root.Transform.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = root.Transform.GetChild(i).SceneObject;
        bool written = false;
        try { written = StlBinaryWriter?.Invoke(children, path) ?? false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("STL export failed: " + e.Message); }
        objectreset = true;
        if (!written) { failwindow = true; yield break; }
        objsuccesswindow = true;
        var copies = ExportFiles([path], ok => Log.Info("File exported: " + (ok ? "True" : "False")));
        string shown = copies.Length > 0 ? copies[0] : path;
        objattach = shown;
        AppMessages.showToast("STL located at " + shown);
        AppMessages.myLog("STL located at " + shown);
    }

    /// <summary>The saved-project listing, project files only, thumbnails one at a time.</summary>
    public IEnumerator querySaveStatePath()
    {
        makerStarts.Add("querySaveStatePath");
        var run = SaveStatePaths(projectsOnly: true, oneAtATime: true);
        while (!run.IsCompleted) yield return null;
        if (run.IsFaulted) Log.Warning("Saved-project listing failed: " + run.Exception!.GetBaseException().Message);
    }

    /// <summary>The export staged for a cloud upload: the live exporter writes and hands over the model, its textures
    /// are staged as PNG in a fresh temporary folder, and the upload lists are filled from the handed-over files. The
    /// staging folder goes after <see cref="StagingSeconds"/> and on every exit; the handed-over files stay.</summary>
    public IEnumerator StagedExportObj(string folderId)
    {
        makerStarts.Add("StagedExportObj");
        objattach = mtlattach = null;
        rotateobject = scaleobject = moveobject = false;
        var root = PaintVerts.plane is { IsDestroyed: false } p ? p.Transform.Parent?.SceneObject : null;
        if (root == null) { AppMessages.showToast("No object selected!"); yield break; }
        string staging = Directory.CreateTempSubdirectory("tarvex-stage-").FullName;
        try
        {
            EditorObjExporter2.LastOutcome = null;
            var export = EditorObjExporter2.ExportWholeSelectionToSingleAsync(root, staging + "/" + ExportTitle);
            while (!export.IsCompleted) yield return null;
            if (export.IsFaulted) { Log.Warning("Export failed: " + export.Exception!.GetBaseException().Message); failwindow = true; yield break; }
            filenametoupload.Clear(); mimeTypetoupload.Clear(); bytestoupload.Clear();
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                var child = root.Transform.GetChild(i).SceneObject;
                if (child.GetComponent<Renderer>()?.SharedMaterial?.MainTexture is not Texture2D tex) yield break;
                string name = child.Name.Replace("(Clone)", "") + "-" + tex.Name.Replace("(Clone)", "") + i + ".png";
                byte[] png = tex.EncodeToPNG();
                File.WriteAllBytes(Path.Combine(staging, ObjText.FileName(name)), png);
                AppMessages.myLog("Subfolderid " + subfolderid);
                filenametoupload.Add(name); mimeTypetoupload.Add("image/png"); bytestoupload.Add(png);
            }
            var files = EditorObjExporter2.LastOutcome?.Files ?? [];
            objattach = files.FirstOrDefault(f => f.EndsWith(".obj", StringComparison.OrdinalIgnoreCase));
            mtlattach = files.FirstOrDefault(f => f.EndsWith(".mtl", StringComparison.OrdinalIgnoreCase));
            if (objattach == null || !File.Exists(objattach)) { failwindow = true; yield break; }
            byte[] obj = File.ReadAllBytes(objattach);
            AppMessages.myLog("Downloaded " + obj.Length + " bytes");
            byte[] mtl = mtlattach != null && File.Exists(mtlattach) ? File.ReadAllBytes(mtlattach) : [];
            AppMessages.myLog("Downloaded " + mtl.Length + " bytes");
            AppMessages.showToast("Obj and Texture located at " + objattach);
            AppMessages.myLog("Subfolderid " + subfolderid);
            filenametoupload.Add(ExportTitle + ".obj"); mimeTypetoupload.Add("application/octet-stream"); bytestoupload.Add(obj);
            filenametoupload.Add(ExportTitle + ".mtl"); mimeTypetoupload.Add("application/octet-stream"); bytestoupload.Add(mtl);
            successwindow = true;
            yield return new WaitForSeconds(StagingSeconds);
        }
        finally
        {
            try { Directory.Delete(staging, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Staging folder not removed: " + e.Message); }
        }
    }

    /// <summary>The load test: two log lines a frame apart.</summary>
    public IEnumerator DoSomeWork()
    {
        AppMessages.myLog("Testing heavy load");
        uint count = 4_000_000_000;
        yield return null;
        AppMessages.myLog("Testing heavy load compleetd" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public int[] MergeUsingBlockCopy(int[] a, int[] b)
    {
        var merged = new int[a.Length + b.Length];
        Buffer.BlockCopy(a, 0, merged, 0, a.Length * sizeof(int));
        Buffer.BlockCopy(b, 0, merged, a.Length * sizeof(int), b.Length * sizeof(int));
        return merged;
    }

    public static SceneObject[] MergeUsingArrayCopyWithResize(SceneObject[] a, SceneObject[] b)
    {
        var merged = a.ToArray();
        Array.Resize(ref merged, a.Length + b.Length);
        Array.Copy(b, 0, merged, a.Length, b.Length);
        return merged;
    }
}
