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

    internal static async Task ObjReaderImportAsync(string url)
    {
        string file = FileNameOf(url);
        AppMessages.showProgressDialog("Loading OBJ", "Please Wait...");
        SimpleObjectDemo.loadflag = true;
        try
        {
            var r = await WebGet.GetBytesAsync(url, ImportLimits);
            await FrameTask.SwitchToMainThread();
            if (!r.Success) { AppMessages.showToast(FetchMessage(r, url, file)); return; }
            var reader = ObjReader_orig.use;
            if (reader == null) { AppMessages.showToast("Could not open " + file + ": no OBJ reader in the scene"); return; }
            var pieces = Encoding.UTF8.GetString(r.Data!).Split('~');
            await FrameTask.NextFrame();
            Log.Info("Objs found " + pieces.Length);
            int roots = 0;
            var problems = new List<string>();
            foreach (var piece in pieces)
            {
                if (piece.Length == 0) continue;
                var results = reader.ReadFile(piece);
                Log.Info("results " + results.Count);
                var holder = new SceneObject("TempParent") { Tag = "Parentholder" };
                var sum = Vector3.Zero;
                int parts = 0;
                foreach (var res in results)
                {
                    if (!res.succeeded || res.objMesh == null)
                    {
                        if (res.errorMessage.Length > 0) problems.Add(res.errorMessage.Split('\n')[0]);
                        continue;
                    }
                    if (res.warnMessage.Length > 0) Log.Info(res.warnMessage);
                    var o = new SceneObject(res.objName.Length > 0 ? res.objName : "Obj-");
                    o.AddComponent<MeshFilter>().SharedMesh = res.objMesh;
                    var mr = o.AddComponent<MeshRenderer>();
                    if (MainGui.paintmode && MainGui.bumpMapMaterialHolder != null)
                    {
                        var m = new Material(MainGui.bumpMapMaterialHolder);
                        if (MainGui.checkuvbackup != null) m.MainTexture = MainGui.checkuvbackup.Copy();
                        mr.SharedMaterial = m;
                    }
                    else mr.SharedMaterial = publicdefaultmaterial;
                    sum += CenterPivot(res.objMesh);
                    parts++;
                    o.AddComponent<BoxCollider>();
                    var s = o.AddComponent<statusholder>();
                    o.Transform.SetParent(holder.Transform, true);
                    s.Exempt = true;
                }
                await FrameTask.NextFrame();
                if (parts == 0) { SceneObject.Destroy(holder); continue; }
                var root = NewRoot("ParentMesh");
                root.Transform.Position = sum / parts;
                foreach (var child in holder.Transform.Children.ToArray())
                {
                    child.SetParent(root.Transform, true);
                    plane = child.SceneObject;
                }
                await FrameTask.NextFrame();
                if (root.Transform.ChildCount > 0) root.Name = root.Transform.GetChild(0).SceneObject.Name;
                SimpleObjectDemo.targetObject = root;
                roots++;
            }
            if (problems.Count > 0) AppMessages.showToast("Could not import all of " + file + ": " + problems[0].TrimEnd());
            else if (roots == 0) AppMessages.showToast("No polygons found in " + file);
            if (roots == 0) return;
            SimpleObjectDemo.camreset = true;
            await FrameTask.DelaySeconds(1f);
            SimpleObjectDemo.loadflag = true;
            SimpleObjectDemo.camreset = false;
            await FrameTask.DelaySeconds(1f);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "OBJ route");
            AppMessages.showToast("Could not open " + file + ": " + e.Message);
        }
        finally
        {
            SimpleObjectDemo.loadflag = false;
            SimpleObjectDemo.camreset = false;
            ResetOrbit();
            if (plane != null) modelInfo = GetModelInfo(plane.Transform.ChildCount > 0 ? plane : plane.Transform.Parent?.SceneObject ?? plane);
            MainGui.importobject = false;
            MainGui.objectreset = true;
            ColliderFreeRaycastTest.forcequery = true;
            Device.UnloadUnusedAssets().Forget();
            Device.ClearDownloadCache();
            AppMessages.hideProgressDialog();
        }
    }
}
