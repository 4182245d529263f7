using Tarvex.Engine;

namespace Tarvex;

// Older synchronous forms of the export pipeline and file writers; no command reaches them.
public static partial class EditorObjExporter2
{
    /// <summary>
    /// Synchronous file writer: per mesh the main texture becomes the object's <see cref="statusholder.MNtexture"/>;
    /// <see cref="MeshToString"/> and <see cref="OBJMaterialToSceneFileV2"/>; waits for the textures, then hands the
    /// files to the file export (no share branch).
    /// </summary>
    public static void MeshesToFileV2(MeshFilter[] mf, string folder, string filename)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var materialList = PrepareFileWrite();
        ResetEncodes();
        string objPath = folder + filename + ".obj", mtlPath = folder + filename + ".mtl";
        if (!paths.Contains(objPath)) paths.Add(objPath);
        if (!paths.Contains(mtlPath)) paths.Add(mtlPath);
        var sb = new System.Text.StringBuilder("mtllib ./" + ObjText.LineName(filename) + ".mtl\n");
        foreach (var m in mf)
        {
            var go = m.SceneObject;
            go.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
            if (go.GetComponent<statusholder>()?.MNtexture is { } main && go.GetComponent<Renderer>()?.SharedMaterial is { } mat)
                mat.MainTexture = main;
            sb.Append(MeshToString(m, materialList, folder));
        }
        WriteText(objPath, sb.ToString());
        if (MainGui.uploadOBJ) { WriteText(mtlPath, ""); return; }
        WriteText(mtlPath, MtlText(materialList));
        // Encodes of 2D textures finish on the pool without the frame loop, so waiting here cannot lock.
        Task[] pending;
        lock (_encodeLock) pending = _encodes.ToArray();
        Task.WaitAll(pending);
        if (EncodeWriteFailed) return;
        var files = paths.Where(File.Exists).ToList();
        LastOutcome = new ExportOutcome(Device.ExportFiles(PaintVerts.exportMaterials ? files : [objPath],
            ok => Log.Info("File exported: " + (ok ? "True" : "False"))), true);
        Log.Info("Permission result: " + Device.FilePermission);
    }

    /// <summary>Synchronous one-model collector: every mesh filter with a renderer, also frozen ones.</summary>
    public static void ExportWholeSelectionToSingle(SceneObject Parent, string path)
    {
        ArgumentNullException.ThrowIfNull(Parent);
        paths.Clear();
        var all = Parent.GetComponentsInChildren<MeshFilter>();
        var taken = all.Where(f => f.SceneObject.GetComponent<Renderer>() != null).ToArray();
        if (taken.Length == 0) { NothingToExport(); return; }
        string filename = ObjText.TitleFileName(path);
        MeshesToFileV2(taken, FreshExportFolder(), filename);
        Log.Info("Objects exportedExported " + all.Length + " objects to " + filename);
    }

    /// <summary>Synchronous form of the all-models collector.</summary>
    public static void ExporEntireSceneToSingle(string path)
    {
        paths.Clear();
        var roots = SceneObject.FindAllWithTag("Parent");
        if (roots.Length == 0) { Log.Info("No selection found"); return; }
        var kept = roots.SelectMany(r => r.GetComponentsInChildren<MeshFilter>()).Where(f => f.SceneObject.Layer != FrozenLayer).ToArray();
        var taken = kept.Where(f => f.SceneObject.GetComponent<Renderer>() != null).ToArray();
        if (taken.Length == 0) { NothingToExport(); return; }
        string filename = ObjText.TitleFileName(path);
        MeshesToFileV2(taken, FreshExportFolder(), filename);
        Log.Info("Objects exportedExported " + kept.Length + " objects to " + filename);
    }

    /// <summary>One mesh into folder + "/" + filename + ".obj" with its textures beside it and the fixed-value MTL.</summary>
    public static void MeshToFile(MeshFilter mf, string folder, string filename) => MeshesToFile([mf], folder, filename);

    /// <summary>An array of meshes into one file, as <see cref="MeshToFile"/>.</summary>
    public static void MeshesToFile(MeshFilter[] mf, string folder, string filename)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var materialList = PrepareFileWrite();
        var sb = new System.Text.StringBuilder("mtllib ./" + ObjText.LineName(filename) + ".mtl\n");
        // Textures go into the folder itself (folder + "/" + file name).
        foreach (var m in mf) sb.Append(MeshToString(m, materialList, folder + "/"));
        WriteText(folder + "/" + filename + ".obj", sb.ToString());
        MaterialsToFile(materialList, folder, filename);
    }

    /// <summary>Stops painting on the object's paintable texture, waits 0.1 s and resumes it.</summary>
    public static async Task Reactivate(MeshFilter m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var paintable = m.SceneObject.GetComponent<TivPaintableTexture>();
        paintable?.Deactivate();
        await FrameTask.DelaySeconds(0.1f);
        if (paintable != null && !paintable.IsDestroyed) paintable.ReActivate();
    }
}
