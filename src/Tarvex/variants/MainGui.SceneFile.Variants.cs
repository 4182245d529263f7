using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// The older scene writer with its smaller key set, and the one-key test loader; no command reaches them.
public partial class MainGui
{
    /// <summary>
    /// The older save command, synchronous: the same title rule, staging folder and outcome as
    /// <see cref="SaveSceneFiles"/>, over <see cref="ESave2"/>, with the thumbnail taken at once.
    /// </summary>
    public static void SaveSceneFiles2()
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(BusyToast); return; }
        moveobject = rotateobject = scaleobject = false;
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
        foreach (var p in SceneObject.FindAllWithTag("Parent")) if (p.Transform.ChildCount == 0) SceneObject.DestroyImmediate(p);
        string? title = SceneFolders.TitleOf(SceneTitle);
        if (title == null) { AppMessages.showToast("Please enter a title for the scene"); return; }
        SceneTitle = title;
        if (ExistingIsNewer(SceneFileOf(title))) { AppMessages.showToast("Could not save " + title + ": the saved scene was written by a newer version"); return; }
        try
        {
            var staging = SceneFolders.Begin(title, CompleteStaging);
            var routine = ESave2(staging, title);
            routine.MoveNext();
            var thumb = SelectionManager.SaveScreenShot(256, 128);
            if (thumb != null)
            {
                try { staging.Write(title + "_thumbnail.png", thumb.EncodeToPNG()); }
                finally { thumb.Dispose(); }
            }
            staging.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            failwindow = true;
            AppMessages.showToast("Could not save " + title + ": " + e.Message);
            return;
        }
        objectreset = true;
        LastOpenedFile = SceneFileOf(title);
        LastOpenedTitle = title;
        AppMessages.showToast("Scene saved");
    }

    /// <summary>
    /// The older writer as a frame routine that writes everything before its first yield: roots tagged "Parent",
    /// "latheobject" and "tubeobject" (no mirror copies), each editable object's main texture only, no layer lists,
    /// background or shading keys. Its files open through the scene loader.
    /// </summary>
    public static IEnumerator ESave2(SceneFolders.Staging staging, string title)
    {
        ArgumentNullException.ThrowIfNull(staging);
        var store = BuildSceneStore(out var textures, variant: true);
        AppMessages.myLog(" KeyStore saving total object: " + (store.GetStringList("mySceneObject")?.Length ?? 0));
        foreach (var (texture, name) in textures)
            if (PngOf(texture) is { } png) staging.Write(name, png);
        staging.Write(title + ".zvz", store.ToBytes());
        AppMessages.myLog(" KeyStore saved textures: " + textures.Count);
        yield return null;
    }

    /// <summary>Frame routine that loads the one key <paramref name="key"/> of a read scene store, then yields once:
    /// "mySceneObject" builds the stored objects into the open scene (no textures); any other key is only looked up.</summary>
    public static IEnumerator EloaderST(string key, SaveStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (key == "mySceneObject")
        {
            if (!PaintVerts.BuildObjectsOf(store, out string reason)) AppMessages.showToast("Could not load " + key + ": " + reason);
        }
        else AppMessages.myLog("Key " + key + (store.HasKey(key) ? " found" : " not found"));
        yield return null;
    }
}

public partial class PaintVerts
{
    /// <summary>Test loader: reads and checks the scene file at <paramref name="path"/> ("file://" allowed) and starts
    /// <see cref="MainGui.EloaderST"/> for "mySceneObject"; the routine is returned (null when the file is refused).</summary>
    public static IEnumerator? testload(string path)
    {
        string local = (path ?? "").Replace("file://", "", StringComparison.Ordinal);
        var store = ReadSceneStore(local, out string reason);
        if (store == null) { AppMessages.showToast("Could not open " + Path.GetFileName(local) + ": " + reason); return null; }
        var routine = MainGui.EloaderST("mySceneObject", store);
        if (Instance != null) Instance.StartCoroutine(routine);
        else routine.MoveNext();
        return routine;
    }
}
