using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// Rebuild of one model through its OBJ and material texts, in memory: nothing is written or offered.
public partial class PaintVerts
{
    /// <summary>Rebuilds the model of <paramref name="NewOBJ"/> (its parent) from its own OBJ and material texts with its
    /// textures; the old model goes once the new one stands, and one Undo brings it back.</summary>
    public static IEnumerator rebuildSimpleImporter(SceneObject NewOBJ) => Stepped(() => RunLoader(() => RebuildRun(NewOBJ)));

    static async Task RebuildRun(SceneObject? newObj)
    {
        AppMessages.showProgressDialog("Rebuilding", "Please Wait...");
        rebuilding = true;
        try
        {
            foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
            var old = newObj?.Transform.Parent?.SceneObject;
            if (old == null) { AppMessages.showToast("Nothing to rebuild"); return; }
            var (objText, mtlText, table) = ModelTexts(old);
            if (objText.Length == 0) { AppMessages.showToast("Nothing to rebuild in " + old.Name); return; }
            SculptEngine.AddtoHistory();
            await FrameTask.DelaySeconds(2f);
            var result = ObjImporterSimple.Import(objText, mtlText, table, NoTurn, Vector3.One, Vector3.Zero, true, false, true);
            if (result == null) { AppMessages.showToast("Nothing to rebuild in " + old.Name); return; }
            var root = await SetUpImported(result, new SetUpOptions { Full = false, Overlays = false, NameAfterFirstPart = false });
            if (root == null) return;
            if (plane != null && (plane == old || plane.Transform.IsChildOf(old.Transform))) plane = null;
            // Hidden, not destroyed: the step recorded before brings it back.
            old.SetActive(false);
        }
        catch (Exception e) when (e is ObjException or InvalidOperationException)
        {
            AppMessages.showToast("Could not rebuild: " + e.Message);
        }
        finally { EndLoadStates(); }
    }

    /// <summary>The OBJ text of the model's mesh parts (world places), a material text of their slots (diffuse colour and
    /// main texture by name) and the table of those textures.</summary>
    internal static (string obj, string mtl, Dictionary<string, Texture2D>? textures) ModelTexts(SceneObject model)
    {
        var list = EditorObjExporter2string.PrepareFileWrite();
        var obj = new StringBuilder();
        var mtl = new StringBuilder();
        Dictionary<string, Texture2D>? table = null;
        var written = new HashSet<string>();
        foreach (var mf in model.GetComponentsInChildren<MeshFilter>())
        {
            if (mf.SharedMesh == null || mf.SceneObject.GetComponent<Renderer>() is not { } r) continue;
            obj.Append(EditorObjExporter2string.MeshToString(mf, list));
            var mats = r.SharedMaterials;
            for (int s = 0; s < mf.SharedMesh.SubMeshCount && s < mats.Length; s++)
            {
                if (mats[s] is not { } m) continue;
                string name = ObjText.LineName(m.Name);
                if (!written.Add(name)) continue;
                var c = m.Color;
                mtl.Append("newmtl ").Append(name).Append('\n')
                   .Append(string.Create(CultureInfo.InvariantCulture, $"Kd {c.R} {c.G} {c.B}\n"));
                if (m.MainTexture is Texture2D tex)
                {
                    string key = ObjText.LineName(tex.Name.Length > 0 ? tex.Name : name + "_main");
                    mtl.Append("map_Kd ").Append(key).Append('\n');
                    (table ??= new())[key] = tex;
                }
            }
        }
        EditorObjExporter2string.Clear();
        return (obj.ToString(), mtl.ToString(), table);
    }
}
