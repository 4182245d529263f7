using Tarvex.Engine;

namespace Tarvex;

// The export command of the Export and Share buttons.
public partial class MainGui
{
    /// <summary>Toast of a command started while another long command runs.</summary>
    public const string BusyToast = "Please wait until the current operation has finished";

    /// <summary>
    /// Exports the active object's model ("Export selection only") or every model as OBJ with MTL and textures and
    /// hands the files over (the share folder when <see cref="shareOBJ"/> is set). Runs as a long command: while
    /// another runs it returns at once with <see cref="BusyToast"/>. <paramref name="path"/> is the folder prefix of
    /// the title; the dialog passes "".
    /// </summary>
    public static async Task exportobj(string path)
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(BusyToast); return; }
        await RunLongCommand(async () =>
        {
            try { await ExportNow(path ?? ""); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("Export failed: " + e);
                AppMessages.myLog("Export failed: " + e.Message);
                AppMessages.showToast("Export failed: " + e.Message);
            }
        });
    }

    static async Task ExportNow(string path)
    {
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.Destroy(h);
        objattach = mtlattach = null;
        moveobject = rotateobject = scaleobject = false;
        if (SceneObject.FindAllWithTag("Parent").Length == 0) { AppMessages.myLog("No selection found"); return; }
        path += "/";
        EditorObjExporter2.LastOutcome = null;
        if (PaintVerts.exportselectionOnly)
        {
            var parent = PaintVerts.plane is { IsDestroyed: false } p ? p.Transform.Parent?.SceneObject : null;
            if (parent == null) { AppMessages.showToast("No object selected!"); return; }
            await EditorObjExporter2.ExportWholeSelectionToSingleAsync(parent, path + ExportTitle);
        }
        else await EditorObjExporter2.ExporEntireSceneToSingleAsync(path + ExportTitle);
        filenametoupload.Clear();
        mimeTypetoupload.Clear();
        bytestoupload.Clear();
        // The attachments are the handed-over files (the cache files with the upload switch).
        if (EditorObjExporter2.LastOutcome is { Files.Count: > 0 } outcome)
        {
            objattach = outcome.Files[0];
            mtlattach = outcome.Files.FirstOrDefault(f => f.EndsWith(".mtl", StringComparison.Ordinal));
        }
        objectreset = true;
        await FrameTask.NextFrame();
        if (objattach != null && File.Exists(objattach)) AppMessages.showToast("Obj and Texture located at " + objattach);
    }
}
