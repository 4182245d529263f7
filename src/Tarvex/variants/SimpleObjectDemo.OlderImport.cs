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

    /// <summary>
    /// What the older download-and-import does around the reader, and where it reports. The defaults are the front end's
    /// own routine ("NewOBJ" stand-in, mesh collider, "Parent" root, camera hand-over, 3 s wait); the demo viewer turns
    /// those off and places the root by its options instead.
    /// </summary>
    public sealed record OlderImportOptions
    {
        /// <summary>Where the download and "Done importing model" lines go.</summary>
        public required Action<string> Log { get; init; }
        /// <summary>Receives the root's stand-in while the reader runs, then the root (or none).</summary>
        public Action<SceneObject?> Target { get; init; } = _ => { };
        /// <summary>Name of the empty stand-in given to <see cref="Target"/> while the reader runs; null: none.</summary>
        public string? Placeholder { get; init; } = "NewOBJ";
        public Texture? DefaultTexture { get; init; }
        public IReadOnlyList<Color> DemoColors { get; init; } = [];
        /// <summary>Asked when the root arrives; false destroys it at once (a newer import has started meanwhile).</summary>
        public Func<bool> IsCurrent { get; init; } = static () => true;
        /// <summary>Rotation and uniform scale go on the root before the lift, the translation after it; the lift only
        /// raises a model reaching below y = 0.</summary>
        public bool PlaceByOptions { get; init; }
        /// <summary>After placement: the root, its box measured before placement and its world box after it.</summary>
        public Action<SceneObject, Bounds, Bounds>? Placed { get; init; }
        public bool Collider { get; init; } = true;
        public bool ParentRoot { get; init; } = true;
        /// <summary>Hands the placed model to the cameras; null: no hand-over.</summary>
        public Action<SceneObject>? HandOver { get; init; }
        /// <summary>Seconds waited before <see cref="End"/>, also after an empty download.</summary>
        public float FinalWait { get; init; } = 3f;
        public Action? End { get; init; }
    }

    /// <summary>Full import with the MTL file (the live address rule) and the textures it names (the live resource rule).</summary>
    public IEnumerator DownloadAndImportFile(string url, Quaternion rotate, Vector3 scale, Vector3 translate, bool gameObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded) =>
        DownloadAndImportFile(url, rotate, scale, translate, gameObjectPerGrp, subMeshPerGrp, usesRightHanded, new OlderImportOptions
        {
            Log = AddToLog,
            Target = o => targetObject = o,
            DefaultTexture = defaultTexture,
            DemoColors = demoColors,
            Placed = (root, bounds, _) => { overallBounds = bounds; modelInfo = GetModelInfo(root, bounds); },
            HandOver = t => { AimAt(t); ResetCameraPosition(); },
            End = EndImport,
        });

    /// <summary>The download-and-import body: OBJ, then its MTL and the main textures it names, then the reader in the
    /// background; the finished root is named, given defaults without an MTL, placed and handed on as the options say.</summary>
    public static IEnumerator DownloadAndImportFile(string url, Quaternion rotate, Vector3 scale, Vector3 translate,
        bool gameObjectPerGrp, bool subMeshPerGrp, bool usesRightHanded, OlderImportOptions o)
    {
        var files = new ModelFiles();
        yield return ObjModelFetch.Fetch(url, new ModelFetchOptions { Log = o.Log }, files);
        string obj = files.Obj, mtl = files.Mtl;
        var textures = files.Textures;
        if (obj.Length > 0)
        {
            SceneObject? placeholder = o.Placeholder != null ? new SceneObject(o.Placeholder) : null;
            SceneObject? target = placeholder;
            if (placeholder != null) o.Target(placeholder);
            yield return Await(ObjImporterSimple.ImportInBackground(obj, mtl, textures, rotate, scale, translate, root =>
            {
                if (root != null && !o.IsCurrent()) { SceneObject.Destroy(root); root = null; }
                target = root;
                o.Target(root);
            }, gameObjectPerGrp, subMeshPerGrp, usesRightHanded));
            if (placeholder != null && target != placeholder && placeholder.Transform.ChildCount == 0) SceneObject.Destroy(placeholder);
            o.Log("Done importing model");
            if (target is { IsDestroyed: false } && target != placeholder)
            {
                if (mtl.Length == 0)
                {
                    SetDftTextureInAllMaterials(target, o.DefaultTexture);
                    SetDftColorInAllMaterials(target, o.DemoColors);
                }
                var pieces = url.Split('/', '.');
                if ((target.Name == "Imported OBJ file" || target.Name.Length == 0) && pieces.Length > 1) target.Name = pieces[^2];
                var bounds = GetBounds(target);
                Bounds placed;
                if (o.PlaceByOptions) placed = PlaceByOptions(target, rotate, scale, translate);
                else
                {
                    target.Transform.Position = new Vector3(0, -bounds.Min.Y, 0);
                    placed = GetBounds(target);
                }
                o.Placed?.Invoke(target, bounds, placed);
                if (o.Collider)
                    foreach (var mf in target.GetComponentsInChildren<MeshFilter>())
                        if (mf.SceneObject.GetComponent<MeshCollider>() == null) mf.SceneObject.AddComponent<MeshCollider>().SharedMesh = mf.SharedMesh;
                if (o.ParentRoot)
                {
                    var root = new SceneObject("Parent") { Tag = "Parent" };
                    root.Transform.Position = target.Transform.Position;
                    target.Transform.SetParent(root.Transform, true);
                }
                o.HandOver?.Invoke(target);
            }
        }
        if (o.FinalWait > 0) yield return new WaitForSeconds(o.FinalWait);
        o.End?.Invoke();
    }

    /// <summary>Rotation and uniform scale on the root, then a lift that stands a model reaching below y = 0 on the ground
    /// (one wholly above stays), then the translation. Returns the world box after placement.</summary>
    public static Bounds PlaceByOptions(SceneObject root, Quaternion rotate, Vector3 scale, Vector3 translate)
    {
        var t = root.Transform;
        t.Rotation = rotate;
        t.LocalScale = scale;
        var b = GetBounds(root);
        if (b.Min.Y < 0) t.Position += new Vector3(0, -b.Min.Y, 0);
        t.Position += translate;
        return GetBounds(root);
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
    public IEnumerator DownloadFile(string url, Action<string> callback) => DownloadFile(url, callback, AddToLog);

    /// <summary>The same, logged to <paramref name="log"/>.</summary>
    public static IEnumerator DownloadFile(string url, Action<string> callback, Action<string> log) =>
        PaintVerts.FetchStepped(url, new(PaintVerts.SteppedKind.Text) { Log = log, TextAfterFailure = "" }, null, t => callback(t ?? ""));

    /// <summary>Frame-stepped picture fetch logged to this window; the callback gets the texture, named after the file,
    /// or null after a failure.</summary>
    public IEnumerator DownloadTexture(string url, Action<Texture2D?> callback) => DownloadTexture(url, callback, AddToLog);

    /// <summary>The same, logged to <paramref name="log"/>.</summary>
    public static IEnumerator DownloadTexture(string url, Action<Texture2D?> callback, Action<string> log) =>
        PaintVerts.FetchStepped(url, new(PaintVerts.SteppedKind.SimpleTexture) { Log = log, NameAfterFile = true }, callback, null);

    /// <summary>Every shared material on <paramref name="go"/> and below gets <paramref name="texture"/> as main texture.</summary>
    public static void SetDftTextureInAllMaterials(SceneObject? go, Texture? texture)
    {
        if (go == null || go.IsDestroyed) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>())
            foreach (var m in r.SharedMaterials) if (m != null) m.MainTexture = texture;
    }

    /// <summary>Material k, counted across the renderers below <paramref name="go"/>, gets demoColors[k mod n]; the texture is unused.</summary>
    public void SetDftColorInAllMaterials(SceneObject go, Texture? texture) => SetDftColorInAllMaterials(go, demoColors);

    /// <summary>Material k, counted across the renderers below <paramref name="go"/>, gets colors[k mod n]; none without colours.</summary>
    public static void SetDftColorInAllMaterials(SceneObject go, IReadOnlyList<Color> colors)
    {
        if (colors.Count == 0) return;
        int k = 0;
        foreach (var r in go.GetComponentsInChildren<Renderer>())
            foreach (var m in r.SharedMaterials)
            {
                if (m != null) m.Color = colors[k % colors.Count];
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
        var size = string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", s.X, s.Y, s.Z);
        return meshes + " mesh(es)\n" + subMeshes + " sub meshes\n" + vertices + " vertices\n" + triangles + " triangles\n" + size + " meters";
    }

    /// <summary>Texts over 4096 characters are cut to 4000 with a marker.</summary>
    public static string TruncateStringForEditor(string str) =>
        str.Length <= 4096 ? str : str[..4000] + "\n .... display truncated ....\n";
}
