using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The older import path: download an OBJ with its MTL and textures through the import web layer, build it with the
// OBJ reader, stand it on the floor, wrap it in a "Parent" root and aim the orbit camera at it.
public partial class SimpleObjectDemo
{
    static IEnumerator Await(Task t) { while (!t.IsCompleted) yield return null; }

    /// <summary>Full import with the MTL file (the live address rule) and the textures it names (the live resource rule).</summary>
    public IEnumerator DownloadAndImportFile(string url, Quaternion rotate, Vector3 scale, Vector3 translate, bool gameObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded)
    {
        string obj = "", mtl = "";
        Dictionary<string, Texture2D>? textures = null;
        yield return DownloadFile(url, t => obj = t);
        yield return DownloadFile(PaintVerts.MtlAddress(url), t => mtl = t);
        if (mtl.Length > 0)
        {
            foreach (var spec in ObjImporterSimple.ImportMaterialSpecs(mtl))
            {
                if (!spec.TryGetValue("mainTexName", out var v) || v is not string name || name.Length == 0) continue;
                var address = PaintVerts.ResourceAddress(url, name);
                if (address == null) continue;
                Texture2D? got = null;
                yield return DownloadTexture(address, t => got = t);
                if (got != null) (textures ??= new())[name] = got;
            }
        }
        if (obj.Length > 0)
        {
            targetObject = new SceneObject("NewOBJ");
            var placeholder = targetObject;
            yield return Await(ObjImporterSimple.ImportInBackground(obj, mtl, textures, rotate, scale, translate, o => targetObject = o,
                gameObjectPerGrp, subMeshPerGrp, usesRightHanded));
            if (targetObject != placeholder && placeholder.Transform.ChildCount == 0) SceneObject.Destroy(placeholder);
            AddToLog("Done importing model");
            if (targetObject is { } target && !target.IsDestroyed)
            {
                if (mtl.Length == 0)
                {
                    SetDftTextureInAllMaterials(target, defaultTexture);
                    SetDftColorInAllMaterials(target, defaultTexture);
                }
                var pieces = url.Split('/', '.');
                if ((target.Name == "Imported OBJ file" || target.Name.Length == 0) && pieces.Length > 1) target.Name = pieces[^2];
                overallBounds = GetBounds(target);
                target.Transform.Position = new Vector3(0, -overallBounds.Min.Y, 0);
                modelInfo = GetModelInfo(target, overallBounds);
                foreach (var mf in target.GetComponentsInChildren<MeshFilter>())
                    if (mf.SceneObject.GetComponent<MeshCollider>() == null) mf.SceneObject.AddComponent<MeshCollider>().SharedMesh = mf.SharedMesh;
                var root = new SceneObject("Parent") { Tag = "Parent" };
                root.Transform.Position = target.Transform.Position;
                target.Transform.SetParent(root.Transform, true);
                AimAt(target);
                ResetCameraPosition();
            }
        }
        yield return new WaitForSeconds(3f);
        EndImport();
    }

    /// <summary>OBJ-only import on the main thread; the root goes at the centre of the bounds of every child renderer, so
    /// a file of several groups (a root without a mesh of its own) is centred too.</summary>
    public IEnumerator DownloadAndImportOBJ(string url)
    {
        string text = "";
        yield return DownloadFile(url, t => text = t);
        if (text.Length > 0 && ObjImporterSimple.Import(text, null, (IDictionary<string, Texture2D>?)null, Quaternion.Identity, Vector3.One, Vector3.Zero, true, false, true) is { } result)
        {
            result.AddComponent<BoxCollider>();
            var centre = GetBounds(result).Center;
            var root = new SceneObject("Parent") { Tag = "Parent" };
            root.Transform.Position = centre;
            result.Transform.SetParent(root.Transform, true);
            targetObject = result;
            overallBounds = GetBounds(result);
            result.Transform.Position = new Vector3(0, -overallBounds.Min.Y, 0);
            AimAt(result);
        }
        yield return new WaitForSeconds(3f);
        EndImport();
    }

    /// <summary>Stands an object on the floor and aims the orbit camera at it; 3 s later the import state ends.</summary>
    public static IEnumerator Findtarget(SceneObject findtargetObject)
    {
        overallBounds = GetBounds(findtargetObject);
        findtargetObject.Transform.Position = new Vector3(0, -overallBounds.Min.Y, 0);
        AimAt(findtargetObject);
        yield return new WaitForSeconds(3f);
        EndImport();
    }

    static void AimAt(SceneObject target)
    {
        if (CamTarget2 != null) CamTarget2.Transform.Position = target.Transform.Position;
        if (maxCamera.Instance is { } cam && CamTarget2 != null) cam.target = CamTarget2.Transform;
    }

    static void EndImport()
    {
        if (maxCamera.currentCam?.GetComponent<maxCamera>() is { } orbit) orbit.reset = true;
        loadflag = false;
    }

    public static Vector3 CenterPivot(Mesh mesh) => PaintVerts.CenterPivot(mesh);

    public static void MovePivot(Mesh mesh, Vector3 offset) => PaintVerts.MovePivot(mesh, offset);

    /// <summary>Frame-stepped text fetch logged to this window; the callback gets the text, or "" after a failure.</summary>
    public IEnumerator DownloadFile(string url, Action<string> callback) =>
        PaintVerts.FetchStepped(url, new(PaintVerts.SteppedKind.Text) { Log = AddToLog, TextAfterFailure = "" }, null, t => callback(t ?? ""));

    /// <summary>Frame-stepped picture fetch logged to this window; the callback gets the texture, named after the file,
    /// or null after a failure.</summary>
    public IEnumerator DownloadTexture(string url, Action<Texture2D?> callback) =>
        PaintVerts.FetchStepped(url, new(PaintVerts.SteppedKind.SimpleTexture) { Log = AddToLog, NameAfterFile = true }, callback, null);

    /// <summary>Every shared material on <paramref name="go"/> and below gets <paramref name="texture"/> as main texture.</summary>
    public void SetDftTextureInAllMaterials(SceneObject? go, Texture? texture)
    {
        if (go == null || go.IsDestroyed) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>())
            foreach (var m in r.SharedMaterials) if (m != null) m.MainTexture = texture;
    }

    /// <summary>Material k, counted across the renderers below <paramref name="go"/>, gets demoColors[k mod n]; the texture is unused.</summary>
    public void SetDftColorInAllMaterials(SceneObject go, Texture? texture)
    {
        if (demoColors.Count == 0) return;
        int k = 0;
        foreach (var r in go.GetComponentsInChildren<Renderer>())
            foreach (var m in r.SharedMaterials)
            {
                if (m != null) m.Color = demoColors[k % demoColors.Count];
                k++;
            }
    }

    /// <summary>Mesh, submesh, vertex and triangle counts below <paramref name="go"/> and the size of <paramref name="bounds"/>.</summary>
    public static string GetModelInfo(SceneObject go, Bounds bounds)
    {
        int meshes = 0, subMeshes = 0;
        long vertices = 0, triangles = 0;
        foreach (var mf in go.GetComponentsInChildren<MeshFilter>())
        {
            meshes++;
            if (mf.SharedMesh is not { IsDisposed: false } m) continue;
            subMeshes += m.SubMeshCount;
            vertices += m.VertexCount;
            triangles += m.Triangles.Length / 3;
        }
        var s = bounds.Size;
        var size = string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00}, {2:0.00})", s.X, s.Y, s.Z);
        return meshes + " mesh(es)\n" + subMeshes + " sub meshes\n" + vertices + " vertices\n" + triangles + " triangles\n" + size + " meters";
    }

    /// <summary>Texts over 4096 characters are cut to 4000 with a marker.</summary>
    public static string TruncateStringForEditor(string str) =>
        str.Length <= 4096 ? str : str[..4000] + "\n .... display truncated ....\n";
}
