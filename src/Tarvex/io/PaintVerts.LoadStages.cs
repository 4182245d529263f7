using System.Numerics;
using Tarvex.Engine;
using ZalvixExtensions;

namespace Tarvex;

// Load stages the live import, the project open and the OBJ reader route share with the older loaders: scene-text
// records, the texture pass over material specs, the editable set-up of an imported object and the end of a load.
public partial class PaintVerts
{
    /// <summary>Material records of a material text ("@"), none as empty.</summary>
    internal static string[] MaterialRecords(string? materialText) => (materialText ?? "").Split('@');

    /// <summary>A record's OBJ text (before its first "*", every "#" removed) and the root name after the "*", if any.</summary>
    internal static (string obj, string? name) SceneRecord(string record) =>
        (RecordParts(record, out var name).ToString().Replace("#", "", StringComparison.Ordinal), name);

    /// <summary>A record's OBJ part (before its first "*", marks kept) and the root name after the "*" (up to a next "*"), if any.</summary>
    internal static ReadOnlySpan<char> RecordParts(ReadOnlySpan<char> record, out string? name)
    {
        name = null;
        int star = record.IndexOf('*');
        if (star < 0) return record;
        var after = record[(star + 1)..];
        int next = after.IndexOf('*');
        name = (next >= 0 ? after[..next] : after).ToString();
        return record[..star];
    }

    /// <summary>An address names a project when ".zvproj" stands anywhere in it (the older loaders' rule).</summary>
    static bool IsProjectAddress(string url) => url.Contains(".zvproj", StringComparison.OrdinalIgnoreCase);

    // A stage timing line on the shared stopwatch, debug builds only.
    [System.Diagnostics.Conditional("DEBUG")]
    static void Timing(string label)
    {
        sw.Stop();
        Log.Debug(label + sw.Elapsed.ToString(@"s\.ffffff", System.Globalization.CultureInfo.InvariantCulture));
        sw.Restart();
    }

    /// <summary>The material text of a scene text: the final ".zvk" of the address's path, in any case, becomes ".ztl";
    /// none for any other address.</summary>
    internal static string? SceneMaterialAddress(string url)
    {
        int q = IsWeb(url) ? url.IndexOfAny(['?', '#']) : -1;
        string path = q >= 0 ? url[..q] : url, query = q >= 0 ? url[q..] : "";
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        if (dot <= slash || !path[(dot + 1)..].Equals("zvk", StringComparison.OrdinalIgnoreCase)) return null;
        return path[..dot] + ".ztl" + query;
    }

    /// <summary>How the texture pass finds, fetches and reports the textures of material specs.</summary>
    internal sealed record TexturePass
    {
        /// <summary>Texture keys in the order they are visited.</summary>
        public required string[] Keys { get; init; }
        /// <summary>A main texture's file name is fetched once per call; a matcap or bump of that name is skipped too.</summary>
        public bool MainOnce { get; init; }
        /// <summary>Stored value resolved next to the model with its subfolders (else the file-name part in the model's folder).</summary>
        public bool Resource { get; init; }
        /// <summary>The file must exist in the model's folder before it is fetched.</summary>
        public bool CheckExists { get; init; }
        /// <summary>A stored value already in the table is not fetched again.</summary>
        public bool SkipKnown { get; init; }
        /// <summary>The text of a missing file from the folder and the file name.</summary>
        public Func<string, string, string> MissingText { get; init; } = (folder, name) => "Image file not found\n " + folder + name;
        /// <summary>Keys whose missing file is toasted (others are only logged).</summary>
        public string[] ToastMissing { get; init; } = [];
        /// <summary>Log "Downloading texUrl file at " before each main texture.</summary>
        public bool LogMainAddress { get; init; }
        /// <summary>Stored values whose address cannot be made (a value leaving the folder when resolved); none: skipped silently.</summary>
        public List<string>? Unresolved { get; init; }
        /// <summary>Fetches one texture address for a stored value (none after a failure, which the fetch reports).</summary>
        public required Func<string, string, Task<Texture2D?>> Fetch { get; init; }
    }

    internal static readonly string[] MainBumpMatcap = ["mainTexName", "bumpTexName", "matCapTexName"];
    internal static readonly string[] MainMatcapBump = ["mainTexName", "matCapTexName", "bumpTexName"];

    /// <summary>Texture fetch that reports a failure as a debug line.</summary>
    internal static async Task<Texture2D?> FetchTextureQuiet(string url, string prefix)
    {
        var (tex, error) = await WebGet.GetTextureAsync(url, TextureFit, TextureHardLimit, ImportLimits);
        await FrameTask.SwitchToMainThread();
        if (tex == null) Log.Debug(prefix + error);
        return tex;
    }

    /// <summary>Runs the texture pass over <paramref name="specs"/> of a model at <paramref name="url"/>, entering each
    /// texture into <paramref name="table"/> (created on first use) under the value as stored. <paramref name="requested"/>
    /// holds the main names fetched so far (with <see cref="TexturePass.MainOnce"/>).</summary>
    internal static async Task<Dictionary<string, Texture2D>?> RunTexturePass(Dictionary<string, object?>[] specs, string url, TexturePass o,
        Dictionary<string, Texture2D>? table, List<string> requested)
    {
        string folder = ModelFolder(url);
        foreach (var spec in specs)
            foreach (var key in o.Keys)
            {
                if (spec.GetString(key) is not { Length: > 0 } stored) continue;
                if (o.SkipKnown && table?.ContainsKey(stored) == true) continue;
                string name = LastSegment(stored);
                string? texUrl = o.Resource ? ResourceAddress(url, stored) : "file://" + folder + name;
                if (o.MainOnce)
                {
                    if (requested.Contains(name)) continue;
                    if (key == "mainTexName") requested.Add(name);
                }
                if (texUrl == null) { o.Unresolved?.Add(stored); continue; }
                if (key == "mainTexName" && o.LogMainAddress) AppMessages.myLog("Downloading texUrl file at " + texUrl + " ");
                if (o.CheckExists && (IsWeb(url) || !File.Exists(folder + name)))
                {
                    string text = o.MissingText(folder, name);
                    if (o.ToastMissing.Contains(key)) AppMessages.showToast(text);
                    else AppMessages.myLog(text);
                    continue;
                }
                var tex = await o.Fetch(texUrl, stored);
                if (tex == null) continue;
                tex.Name = TextureNameOf(texUrl);
                (table ??= new())[stored] = tex;
            }
        return table;
    }

    // The last component of a stored path ("\\" counts as "/").
    static string LastSegment(string stored)
    {
        int slash = stored.LastIndexOfAny(['/', '\\']);
        return slash >= 0 ? stored[(slash + 1)..] : stored;
    }

    /// <summary>The folder of a model's address: a web address's through its last "/" before the query; a local path's
    /// through its last "/" (a "#" or "?" there is part of a name).</summary>
    internal static string ModelFolder(string url)
    {
        if (IsWeb(url)) return Folder(url);
        var path = StripFile(url);
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[..(slash + 1)] : "";
    }

    /// <summary>How an imported object becomes editable models.</summary>
    internal sealed record SetUpOptions
    {
        /// <summary>Outline, mirror mark, layer 11 and tag "Finish" on every part, mesh colliders and centred pivots
        /// (else the reduced form: a box collider and the per-object state only, the parts kept where they are).</summary>
        public bool Full { get; init; } = true;
        /// <summary>Reduced form: each part's material becomes the default material.</summary>
        public bool DefaultMaterial { get; init; }
        /// <summary>The root of a model of several parts.</summary>
        public string MultiRoot { get; init; } = "ParentMesh";
        /// <summary>Frame waits after the parts are tagged and after they moved.</summary>
        public bool FrameWaits { get; init; } = true;
        /// <summary>Name of the root of several parts (else its first part's name).</summary>
        public string? Name { get; init; }
        /// <summary>The root of several parts takes its first part's name (or <see cref="Name"/>).</summary>
        public bool NameAfterFirstPart { get; init; } = true;
        /// <summary>The root of a single mesh takes <see cref="Name"/>, else the mesh's name (else it stays "Parent").</summary>
        public bool NameSingleRoot { get; init; }
        /// <summary>The overlay materials on the new root.</summary>
        public bool Overlays { get; init; } = true;
    }

    /// <summary>Makes <paramref name="result"/> editable under a new root: parts under one root at their mean centre
    /// (the last part active), a single mesh under a root "Parent" at its centre. The importer's emptied group object
    /// goes. Returns the new root (none when there was nothing to set up).</summary>
    internal static async Task<SceneObject?> SetUpImported(SceneObject result, SetUpOptions o)
    {
        SceneObject? root = null;
        if (result.Transform.ChildCount > 0)
        {
            var sum = Vector3.Zero;
            int count = 0;
            foreach (var c in result.Transform.Children.ToArray())
            {
                var child = c.SceneObject;
                SetUpPart(child, o);
                if (child.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) sum += child.Transform.TransformPoint(CenterPivot(mesh));
                count++;
            }
            result.Tag = "Parent";
            if (o.FrameWaits) await FrameTask.NextFrame();
            var centre = count > 0 ? sum / count : Vector3.Zero;
            root = NewRoot(o.MultiRoot);
            if (o.Full)
                foreach (var mf in result.GetComponentsInChildren<MeshFilter>())
                {
                    if (mf.SharedMesh is { } mesh) MovePivot(mesh, mf.Transform.InverseTransformVector(centre));
                    EnsureMeshCollider(mf.SceneObject);
                    if (mf.SceneObject.GetComponent<statusholder>() is { } s && mf.SceneObject.GetComponent<Renderer>() is { } r) s.MNtexture = r.SharedMaterial?.MainTexture;
                }
            foreach (var t in result.GetComponentsInChildren<Transform>().ToArray())
            {
                if (t.SceneObject.Tag == "Parent") continue;
                t.SetParent(root.Transform, true);
                if (o.Full) plane = t.SceneObject;
            }
            if (o.FrameWaits) await FrameTask.NextFrame();
            if (o.NameAfterFirstPart)
                root.Name = o.Name ?? (root.Transform.ChildCount > 0 ? root.Transform.GetChild(0).SceneObject.Name : root.Name);
            if (o.Full) root.Transform.Position = centre;
            else
            {
                // The parts keep their world places; the root carries the centre.
                var kids = root.Transform.Children.ToArray();
                foreach (var k in kids) k.SetParent(null, true);
                root.Transform.Position = centre;
                foreach (var k in kids) k.SetParent(root.Transform, true);
            }
            SimpleObjectDemo.targetObject = root;
            if (result.Transform.ChildCount == 0) SceneObject.DestroyImmediate(result);
        }
        else if (result.Tag != "Parent")
        {
            SetUpPart(result, o);
            var mesh = result.GetComponent<MeshFilter>()?.SharedMesh;
            var centre = mesh != null ? CenterPivot(mesh) : Vector3.Zero;
            if (o.Full)
            {
                if (result.GetComponent<statusholder>() is { } s && result.GetComponent<Renderer>() is { } r) s.MNtexture = r.SharedMaterial?.MainTexture;
                plane = result;
                if (mesh != null) MovePivot(mesh, centre);
                EnsureMeshCollider(result);
            }
            else centre = result.Transform.TransformPoint(centre);
            // The importer builds at the origin: the shifted mesh comes back to its place with the root at the centre.
            root = NewRoot("Parent");
            if (!o.Full) root.Transform.Position = centre;
            result.Transform.SetParent(root.Transform, true);
            if (o.Full) root.Transform.Position = centre;
            if (o.NameSingleRoot) root.Name = o.Name ?? result.Name;
            SimpleObjectDemo.targetObject = result;
        }
        if (root != null && o.Overlays) ApplyMaterials(root);
        return root;
    }

    static void SetUpPart(SceneObject part, SetUpOptions o)
    {
        if (o.Full)
        {
            AddEditableComponents(part, collider: false);
            part.Layer = EditorLayers.Selected;
            part.Tag = "Finish";
            return;
        }
        if (part.GetComponent<BoxCollider>() == null) part.AddComponent<BoxCollider>();
        if (part.GetComponent<statusholder>() == null) part.AddComponent<statusholder>();
        if (o.DefaultMaterial && part.GetComponent<Renderer>() is { } r && publicdefaultmaterial != null) r.SharedMaterial = publicdefaultmaterial;
    }

    /// <summary>Every way out of a loader: spinner closed, load, hold and rebuild flags clear.</summary>
    internal static void EndLoadStates()
    {
        AppMessages.hideDialog();
        AppMessages.hideProgressDialog();
        IsLoadingScene = false;
        SimpleObjectDemo.loadflag = false;
        SimpleObjectDemo.camreset = false;
        rebuilding = false;
    }

    /// <summary>Removes the model roots: "Parents found" debug line, active object cleared. With <paramref name="hide"/>
    /// the roots are only hidden, so the history step recorded before brings them back.</summary>
    internal static void ClearRoots(bool hide = false)
    {
        var roots = SceneObject.FindAllWithTag("Parent");
        Log.Debug("Parents found " + string.Join(", ", roots.Select(r => r.Name)));
        plane = null;
        foreach (var r in roots)
            if (hide) r.SetActive(false);
            else SceneObject.DestroyImmediate(r);
    }
}
