using System.Collections;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// The file browser's OBJ route: texts joined by "~", each read by the multi-part reader into its own model root.
public partial class PaintVerts
{
    /// <summary>Fetches <paramref name="url"/>, imports every "~"-separated OBJ text as its own "ParentMesh" root, and
    /// drives the import hold: camera reset for 1 s, framing for 1 s, then input again.</summary>
    public static IEnumerator DownloadAndImportObjReader(string url)
    {
        var task = ObjReaderImportAsync(url);
        while (!task.IsCompleted) yield return null;
    }

    /// <summary>How the OBJ reader route opens, reads, clears, builds and ends; the live route is <see cref="Live"/>.</summary>
    internal sealed record ReaderOptions
    {
        public static readonly ReaderOptions Live = new();
        /// <summary>Spinner title (its text is "Please Wait...").</summary>
        public string Title { get; init; } = "Loading OBJ";
        /// <summary>The hold flag is set while the file is fetched and read.</summary>
        public bool HoldWhileReading { get; init; } = true;
        /// <summary>"Downloading" and byte-count lines around the fetch.</summary>
        public bool LogFetch { get; init; }
        /// <summary>Every "#" is taken out of the texts before they are read.</summary>
        public bool StripMarks { get; init; }
        /// <summary>A file none of whose pieces could be read is refused before the scene changes; the model roots then go
        /// (unless merging) with the old history, and an empty root "Parent" stays. Else what could be read is built
        /// beside the scene and the rest toasted.</summary>
        public bool ReplaceScene { get; init; }
        public PieceOptions Pieces { get; init; } = PieceOptions.Live;
        /// <summary>The statistics, import state and picking are refreshed on every way out (else after the hold only).</summary>
        public bool FinishAlways { get; init; } = true;
        /// <summary>Every way out clears all the load flags and the spinner (else the hold flags and the progress bar).</summary>
        public bool EndStates { get; init; }
    }

    internal static Task ObjReaderImportAsync(string url) => ObjReaderImportAsync(url, ReaderOptions.Live);

    internal static async Task ObjReaderImportAsync(string url, ReaderOptions o)
    {
        string file = FileNameOf(url);
        AppMessages.showProgressDialog(o.Title, "Please Wait...");
        if (o.HoldWhileReading) SimpleObjectDemo.loadflag = true;
        bool held = false;
        try
        {
            if (o.LogFetch) Log.Debug("Downloading " + WebGet.Redact(url));
            var r = await WebGet.GetBytesAsync(url, ImportLimits);
            await FrameTask.SwitchToMainThread();
            if (!r.Success) { Refuse(FetchMessage(r, url, file), o); return; }
            if (o.LogFetch) Log.Debug("Downloaded " + r.Data!.Length + " bytes");
            var reader = ObjReader_orig.use;
            if (reader == null) { Refuse("Could not open " + file + ": no OBJ reader in the scene", o); return; }
            var pieces = Encoding.UTF8.GetString(r.Data!).Split('~');
            if (o.StripMarks) for (int i = 0; i < pieces.Length; i++) pieces[i] = pieces[i].Replace("#", "", StringComparison.Ordinal);
            await FrameTask.NextFrame();
            Log.Info("Objs found " + pieces.Length);
            var read = ReadPieces(reader, pieces, out var problems);
            if (o.ReplaceScene)
            {
                if (!read.Any(p => p.Any(x => x.succeeded && x.objMesh != null)))
                {
                    Refuse("Could not open " + file + ": " + (problems.Count > 0 ? problems[0].TrimEnd() : "no polygons found"), o);
                    return;
                }
                if (!mergescene) { ClearRoots(); DeleteObject.ClearAll(); await FrameTask.NextFrame(); }
                NewRoot("Parent");
            }
            int roots = await BuildPieces(read, o.Pieces);
            if (!o.ReplaceScene)
            {
                if (problems.Count > 0) AppMessages.showToast("Could not import all of " + file + ": " + problems[0].TrimEnd());
                else if (roots == 0) AppMessages.showToast("No polygons found in " + file);
            }
            if (roots == 0) return;
            await ImportHold();
            held = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "OBJ route");
            AppMessages.showToast("Could not open " + file + ": " + e.Message);
        }
        finally
        {
            if (o.EndStates) EndLoadStates();
            else
            {
                SimpleObjectDemo.loadflag = false;
                SimpleObjectDemo.camreset = false;
            }
            if (held || o.FinishAlways)
            {
                ResetOrbit();
                ReaderFinish();
            }
            if (!o.EndStates) AppMessages.hideProgressDialog();
        }
    }

    // A file that is not read: the toast, and for the replacing route the log line of the older loaders.
    static void Refuse(string toast, ReaderOptions o)
    {
        if (o.ReplaceScene) AppMessages.myLog("Not opened: " + toast);
        AppMessages.showToast(toast);
    }

    /// <summary>The import hold: camera reset for 1 s, framing the target for 1 s, then the orbit reset.</summary>
    internal static async Task ImportHold()
    {
        SimpleObjectDemo.camreset = true;
        await FrameTask.DelaySeconds(1f);
        SimpleObjectDemo.loadflag = true;
        SimpleObjectDemo.camreset = false;
        await FrameTask.DelaySeconds(1f);
        SimpleObjectDemo.loadflag = false;
        ResetOrbit();
    }

    /// <summary>Model statistics of the active object's model.</summary>
    internal static void UpdateModelInfo()
    {
        if (plane != null) modelInfo = GetModelInfo(plane.Transform.ChildCount > 0 ? plane : plane.Transform.Parent?.SceneObject ?? plane);
    }

    // After the reader built its roots: statistics, the import state cleared, picking refreshed, memory given back.
    internal static void ReaderFinish()
    {
        UpdateModelInfo();
        MainGui.importobject = false;
        MainGui.objectreset = true;
        ColliderFreeRaycastTest.forcequery = true;
        Device.UnloadUnusedAssets().Forget();
        Device.ClearDownloadCache();
    }

    /// <summary>How the pieces the multi-part reader read become model roots.</summary>
    internal sealed record PieceOptions
    {
        public static readonly PieceOptions Live = new();
        /// <summary>Parts are exempt from the per-object passes.</summary>
        public bool Exempt { get; init; } = true;
        /// <summary>Each moved part becomes the active object in turn.</summary>
        public bool MakeActive { get; init; } = true;
        /// <summary>The import front end's selection mark clears before the parts move.</summary>
        public bool Deselect { get; init; }
        /// <summary>A piece without parts still gets its root, and every holder stays.</summary>
        public bool KeepEmpty { get; init; }
    }

    /// <summary>Each non-empty piece read by <paramref name="reader"/>; the first lines of failed results in <paramref name="problems"/>.</summary>
    internal static List<List<ObjReader_orig.Result>> ReadPieces(ObjReader_orig reader, string[] pieces, out List<string> problems)
    {
        problems = [];
        var read = new List<List<ObjReader_orig.Result>>();
        foreach (var piece in pieces)
        {
            if (piece.Length == 0) continue;
            var results = reader.ReadFile(piece);
            Log.Info("results " + results.Count);
            foreach (var res in results)
                if ((!res.succeeded || res.objMesh == null) && res.errorMessage.Length > 0) problems.Add(res.errorMessage.Split('\n')[0]);
            read.Add(results);
        }
        return read;
    }

    /// <summary>One "ParentMesh" root per read piece at the mean centre of its parts; returns the roots made.</summary>
    internal static async Task<int> BuildPieces(List<List<ObjReader_orig.Result>> read, PieceOptions o)
    {
        int roots = 0;
        foreach (var results in read)
        {
            var holder = new SceneObject("TempParent") { Tag = "Parentholder" };
            var sum = Vector3.Zero;
            int parts = 0;
            foreach (var res in results)
            {
                if (!res.succeeded || res.objMesh == null) continue;
                if (res.warnMessage.Length > 0) Log.Info(res.warnMessage);
                var obj = new SceneObject(res.objName.Length > 0 ? res.objName : "Obj-");
                obj.AddComponent<MeshFilter>().SharedMesh = res.objMesh;
                var mr = obj.AddComponent<MeshRenderer>();
                if (MainGui.paintmode && MainGui.bumpMapMaterialHolder != null)
                {
                    var m = new Material(MainGui.bumpMapMaterialHolder);
                    if (MainGui.checkuvbackup != null) m.MainTexture = MainGui.checkuvbackup.Copy();
                    mr.SharedMaterial = m;
                }
                else mr.SharedMaterial = publicdefaultmaterial;
                sum += CenterPivot(res.objMesh);
                parts++;
                obj.AddComponent<BoxCollider>();
                var s = obj.AddComponent<statusholder>();
                obj.Transform.SetParent(holder.Transform, true);
                if (o.Exempt) s.Exempt = true;
            }
            await FrameTask.NextFrame();
            if (parts == 0 && !o.KeepEmpty) { SceneObject.Destroy(holder); continue; }
            var root = NewRoot("ParentMesh");
            root.Transform.Position = parts > 0 ? sum / parts : Vector3.Zero;
            if (o.Deselect) SimpleObjectDemo.selected = false;
            foreach (var child in holder.Transform.Children.ToArray())
            {
                child.SetParent(root.Transform, true);
                if (o.MakeActive) plane = child.SceneObject;
            }
            await FrameTask.NextFrame();
            if (root.Transform.ChildCount > 0) root.Name = root.Transform.GetChild(0).SceneObject.Name;
            SimpleObjectDemo.targetObject = root;
            roots++;
        }
        return roots;
    }
}
