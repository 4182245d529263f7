using Tarvex.Engine;

namespace Tarvex;

/// <summary>What the last export handed over: the copies' paths (OBJ first) or, with the upload switch, the cache files.</summary>
public sealed record ExportOutcome(IReadOnlyList<string> Files, bool HandedOver);

// The export pipeline: collect the mesh objects of one model or of the scene, write OBJ, MTL and textures into the
// cache folder's "Export" folder (emptied first), await every texture and hand the set over as one folder.
public static partial class EditorObjExporter2
{
    /// <summary>Name of the folder in the cache folder that every export writes into.</summary>
    public const string ExportFolderName = "Export";

    /// <summary>Layer of frozen objects, left out of exports.</summary>
    public const int FrozenLayer = 2;

    /// <summary>Outcome of the last export that got as far as writing; null when none did.</summary>
    public static ExportOutcome? LastOutcome;

    /// <summary>The cache folder's export folder, emptied (links inside are removed, never followed), ending in "/".</summary>
    public static string FreshExportFolder()
    {
        string folder = Path.Combine(AppPaths.CacheFolder, ExportFolderName);
        var dir = new DirectoryInfo(folder);
        if (dir.LinkTarget != null) dir.Delete();
        else if (dir.Exists)
            foreach (var e in dir.EnumerateFileSystemInfos())
            {
                if (e is DirectoryInfo d && d.LinkTarget == null) d.Delete(recursive: true);
                else e.Delete();
            }
        Directory.CreateDirectory(folder);
        return folder + "/";
    }

    /// <summary>Exports the mesh objects under the model root <paramref name="Parent"/>; the file name is the part of
    /// <paramref name="path"/> after its last "/".</summary>
    public static async Task ExportWholeSelectionToSingleAsync(SceneObject Parent, string path)
    {
        ArgumentNullException.ThrowIfNull(Parent);
        paths.Clear();
        int count = 0;
        var taken = new List<MeshFilter>();
        foreach (var mf in Parent.GetComponentsInChildren<MeshFilter>())
        {
            count++;
            if (mf.SceneObject.Layer != FrozenLayer && mf.SceneObject.GetComponent<Renderer>() != null) taken.Add(mf);
        }
        if (taken.Count == 0) { NothingToExport(); return; }
        string folder = FreshExportFolder();
        string filename = ObjText.TitleFileName(path);
        await MeshesToFileV2Async(taken.ToArray(), folder, filename);
        Log.Info("Objects exportedExported " + count + " objects to " + filename);
    }

    /// <summary>Exports every model root of the scene into one file set.</summary>
    public static async Task ExporEntireSceneToSingleAsync(string path)
    {
        paths.Clear();
        var roots = SceneObject.FindAllWithTag("Parent");
        if (roots.Length == 0) { Log.Info("No selection found"); return; }
        int count = 0;
        var taken = new List<MeshFilter>();
        foreach (var root in roots)
            foreach (var mf in root.GetComponentsInChildren<MeshFilter>())
            {
                if (mf.SceneObject.Layer == FrozenLayer) continue;
                count++;
                if (mf.SceneObject.GetComponent<Renderer>() != null) taken.Add(mf);
            }
        if (taken.Count == 0) { NothingToExport(); return; }
        string folder = FreshExportFolder();
        Log.Info("temporary path" + folder);
        AppMessages.myLog("temporary path" + folder);
        string filename = ObjText.TitleFileName(path);
        await MeshesToFileV2Async(taken.ToArray(), folder, filename);
        Log.Info("Objects exportedExported " + count + " objects to " + filename);
    }

    static void NothingToExport()
    {
        AppMessages.showToast("No object selected!");
        Log.Info("Objects not exportedMake sure at least some of your selected objects have mesh filters!");
    }

    /// <summary>
    /// Writes folder + filename + ".obj" and ".mtl" for the mesh objects (textures beside them), awaits every texture
    /// and hands the files over (not with the upload switch). A file that cannot be written stops the export before
    /// the hand-over; a texture that cannot be read is left out and the rest goes on.
    /// </summary>
    public static async Task MeshesToFileV2Async(MeshFilter[] mf, string folder, string filename)
    {
        ArgumentNullException.ThrowIfNull(mf);
        // The layers written are the ones the user sees: strokes still being copied back land first.
        TextureSync.instance?.FinishCopyBacks();
        LastOutcome = null;
        var materialList = PrepareFileWrite();
        ResetEncodes();
        ObjText.TakeNonFiniteCount();
        string objPath = folder + filename + ".obj", mtlPath = folder + filename + ".mtl";
        if (!paths.Contains(objPath)) paths.Add(objPath);
        if (!paths.Contains(mtlPath)) paths.Add(mtlPath);
        using var obj = new Utf8Text();
        obj.NewPart(256).Append("mtllib ./" + ObjText.LineName(filename) + ".mtl\n");
        foreach (var m in mf)
        {
            var go = m.SceneObject;
            go.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
            var state = go.GetComponent<statusholder>();
            state?.layerapplyAll();
            if (state?.BPtexture is { } bp && go.GetComponent<Renderer>()?.Material is { } own) own.SetTexture("_NormalMap", bp);
            var text = await MeshToTextAsync(m, materialList, folder);
            obj.Append(text);
            text.Dispose();
        }
        if (ObjText.TakeNonFiniteCount() is > 0 and var bad) AppMessages.myLog(bad + " non-finite numbers written as 0 in " + filename + ".obj");
        try
        {
            AtomicFile.Write(objPath, obj.WriteTo, WriteWrap);
            if (MainGui.uploadOBJ)
            {
                WriteText(mtlPath, "");
                LastOutcome = new ExportOutcome([objPath, mtlPath], false);
                return;
            }
            WriteText(mtlPath, MtlText(materialList));
            await FrameTask.NextFrame();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await WhenEncodesDone();
            Fail(Path.GetFileName(e is FileNotFoundException f ? f.FileName ?? objPath : objPath), e);
            return;
        }
        await WhenEncodesDone();
        if (EncodeWriteFailed) { AppMessages.myLog("Export stopped: a texture file could not be written"); return; }

        // Textures that could not be read are missing; the rest goes, in registration order.
        var files = paths.Where(File.Exists).ToList();
        var handed = PaintVerts.exportMaterials ? files : [objPath];
        string permission = Device.FilePermission;
        string[] copies;
        try
        {
            if (MainGui.shareOBJ)
                copies = Device.ShareFiles(handed, "Made in Tarvex", "Tarvex", "",
                    (result, target) => Log.Info("Share result: " + result + ", selected app: " + target));
            else
                copies = Device.ExportFiles(handed, ok => Log.Info("File exported: " + (ok ? "True" : "False")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(filename + ".obj", e);
            return;
        }
        Log.Info("Permission result: " + permission);
        LastOutcome = new ExportOutcome(copies, true);
    }

    static void Fail(string file, Exception e)
    {
        Log.Warning("Export of " + file + " failed: " + e.Message);
        AppMessages.myLog("Export failed: " + e.Message);
        AppMessages.showToast("Could not write " + file + ": " + e.Message);
    }
}
