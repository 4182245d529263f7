using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// A mesh combiner that saves its results as editable objects: the single-submesh meshes under a root are joined into one
// new child per group (a group at the vertex limit is split into numbered parts), every result goes through the saving
// routine, the sources' renderers are switched off and can be deleted.
public partial class SculptEngine
{
    /// <summary>Bounds of the combiner's vertex limit.</summary>
    public const uint CombineMinVertices = 16000, CombineMaxVertices = 4294967290;

    /// <summary>Joins the meshes with one submesh below <paramref name="theTransform"/> into new children of it, one per
    /// group of the first qualifying renderer's fresh standard material (split into parts at the vertex limit); each is
    /// saved by <see cref="SaveCombinedMesh"/>. With <paramref name="deleteSourceObjects"/> and
    /// <paramref name="deleteObjectsWithDisabledRenderers"/>, objects under the root whose renderer is off are deleted,
    /// never the root, a new object or one above an object that stays.</summary>
    public static void StartCombine(Transform theTransform, bool optimizeMeshes, int createNewObjectsWithLayer, string createNewObjectsWithTag,
        bool enabledRenderersOnly, bool deleteSourceObjects, bool createNewObjectsWithMeshColliders, bool deleteObjectsWithDisabledRenderers,
        bool deleteEmptyObjects, uint userMaxVertices = 65534)
    {
        ArgumentNullException.ThrowIfNull(theTransform);
        var c = CultureInfo.InvariantCulture;
        uint limit = userMaxVertices;
        if (limit < CombineMinVertices)
        {
            Log.Info("Combiner: Minimum vertices cannot be lower than " + CombineMinVertices.ToString(c) + ". Your settings have been changed.");
            limit = CombineMinVertices;
        }
        else if (limit > CombineMaxVertices)
        {
            Log.Info("Combiner: Maximum vertices cannot be higher than " + CombineMaxVertices.ToString(c) + ". Your settings have been changed.");
            limit = CombineMaxVertices;
        }
        var root = theTransform.SceneObject;
        var standard = SelectionManager.Instance?.standard;
        // Material pass: a fresh copy of the standard material for every qualifying renderer; the first one keys the group.
        Material? key = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.SubMeshCount != 1 || (enabledRenderersOnly && !r.Enabled)) continue;
            if (standard != null) r.Materials = [new Material(standard)];
            foreach (var m in r.Materials)
            {
                if (m == null) continue;
                m.Name = m.Name.Replace("(Instance)", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal);
                key ??= m;
            }
        }
        // Mesh pass: every switched-off renderer's mesh joins the group.
        var instances = new List<CombineInstance>();
        var switchedOff = new List<Renderer>();
        var toRoot = theTransform.WorldToLocalMatrix;
        int combinations = 0;
        foreach (var f in root.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = f.SharedMesh;
            if (mesh == null) continue;
            var r = f.GetComponent<MeshRenderer>();
            if (r != null && enabledRenderersOnly && !r.Enabled) continue;
            if ((uint)mesh.VertexCount >= limit || mesh.SubMeshCount > 1) continue;
            if (r == null || r.SharedMaterial == null || key == null) continue;
            instances.Add(new CombineInstance(mesh, 0, f.Transform.LocalToWorldMatrix * toRoot));
            switchedOff.Add(r);
            r.Enabled = false;
            combinations++;
        }
        int groups = key == null ? 0 : 1;
        Log.Info("Mesh Combinations: " + combinations.ToString(c));
        Log.Info("Material Count: " + groups.ToString(c));
        if (groups >= combinations)
        {
            Log.Info("No mesh filters can be combined in this group.");
            foreach (var r in switchedOff) r.Enabled = true;
            return;
        }
        var created = new HashSet<SceneObject>();
        int groupCounter = 0;
        Log.Info("Combining Mesh Building New Combined Meshes ...");
        groupCounter++;
        string mat = key!.Name, shader = key.Shader.Name, head = groupCounter.ToString("D4", c) + "_combined_" + mat;
        uint sum = 0;
        foreach (var i in instances) sum += (uint)i.Mesh.VertexCount;
        if (sum < limit)
            Save("cc_combined_" + mat + "  [" + shader + "]", head + "  [" + shader + "]", instances, sum);
        else
        {
            Log.Info("Combiner: Too many verts detected! Attempting To divide combined mesh for material \"" + mat + "\" ...");
            var part = new List<CombineInstance>();
            uint total = 0;
            int partCounter = 0;
            foreach (var i in instances)
            {
                uint n = (uint)i.Mesh.VertexCount;
                if (n + total >= limit && part.Count > 0)
                {
                    string name = head + "_" + partCounter.ToString(c) + "  [" + shader + "]";
                    Save(name, name, part, n + total);
                    part = [];
                    partCounter++;
                    total = 0;
                }
                part.Add(i);
                total += n;
            }
            string last = head + "_" + partCounter.ToString(c) + "  [" + shader + "]";
            Save(last, last, part, total);
        }
        if (deleteSourceObjects && deleteObjectsWithDisabledRenderers) DeleteSwitchedOff(root, created);

        void Save(string objectName, string meshName, List<CombineInstance> part, uint width)
        {
            var go = new SceneObject(objectName);
            go.Transform.SetParent(theTransform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            var mesh = MeshCombiner.Combine(part, true, MissingUv);
            mesh.Name = meshName;
            mesh.IndexFormat = width > 65534 ? IndexFormat.UInt32 : IndexFormat.UInt16;
            created.Add(go);
            SaveCombinedMesh(go, mesh, key!, createNewObjectsWithLayer, createNewObjectsWithTag, createNewObjectsWithMeshColliders, groupCounter).Forget();
        }
    }

    // Destroys the objects under the root whose renderer is off, unless it is the root, a new object, or has a descendant
    // that stays.
    static void DeleteSwitchedOff(SceneObject root, HashSet<SceneObject> created)
    {
        var off = new HashSet<SceneObject>();
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (!r.Enabled && r.SceneObject != root && !created.Contains(r.SceneObject)) off.Add(r.SceneObject);
        foreach (var o in off)
            if (AllGo(o)) SceneObject.Destroy(o);

        bool AllGo(SceneObject o)
        {
            if (!off.Contains(o)) return false;
            foreach (var child in o.Transform.Children)
                if (!AllGo(child.SceneObject)) return false;
            return true;
        }
    }

    /// <summary>Gives <paramref name="go"/> its combined mesh, a renderer with <paramref name="m"/>, the layer (when 0 or
    /// more), the tag (when not empty) and a collider (when asked), all at once; then awaits the editable-object set-up and
    /// one more frame.</summary>
    public static async Task SaveCombinedMesh(SceneObject go, Mesh? newMesh, Material m, int createNewObjectsWithLayer,
        string createNewObjectsWithTag, bool createNewObjectsWithMeshColliders, int groupInt)
    {
        ArgumentNullException.ThrowIfNull(go);
        var filter = go.AddComponent<MeshFilter>();
        if (newMesh != null) filter.SharedMesh = newMesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = m;
        if (createNewObjectsWithLayer >= 0) go.Layer = createNewObjectsWithLayer;
        if (!string.IsNullOrEmpty(createNewObjectsWithTag)) go.Tag = createNewObjectsWithTag;
        if (createNewObjectsWithMeshColliders) go.AddComponent<MeshCollider>();
        await PaintVerts.PostInAllMaterialsAsyncSoft(go);
        await FrameTask.Yield();
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> CombinerRows()
    {
        // Over the active object's root, with the defaults: nothing deleted, no layer, tag or collider.
        yield return Call("SculptEngine.StartCombine", "SculptEngine.Combine2", _ =>
        {
            var p = PaintVerts.plane ?? throw new InvalidOperationException("There is no active object");
            SculptEngine.StartCombine(p.Transform.Parent ?? p.Transform, false, -1, "", true, false, false, false, false);
        });
    }
}
