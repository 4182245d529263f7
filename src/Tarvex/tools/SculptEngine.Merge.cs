using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Merge (the selected objects into one new welded object) and combine (a model's parts into its first part).
public partial class SculptEngine
{
    /// <summary>Merges the selected mesh objects into one new editable object, or tells the user to pick two.</summary>
    public static void VoxelMerge()
    {
        var filters = new List<MeshFilter>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
            if (s.selected && s.GetComponent<MeshFilter>() is { } f) filters.Add(f);
        if (filters.Count < 2)
        {
            AppMessages.showToast("Must Select at least 2 objects");
            return;
        }
        Combine2([.. filters]).Forget();
    }

    /// <summary>Joins every submesh of the filters' meshes in world space into one submesh of a new object
    /// "cc_combined_&lt;active name&gt;" under a new root "Parent", welded by position and UV, with a fresh editable set-up;
    /// the sources are hidden (one scene step first, so Undo brings them back) and their meshes' names marked "pt&lt;i&gt;".</summary>
    public static async Task Combine2(MeshFilter[] filters)
    {
        ArgumentNullException.ThrowIfNull(filters);
        DeleteObject.RegisterAllParents();
        string activeName = PaintVerts.plane is { IsDestroyed: false } p ? p.Name : "";
        var entries = new List<CombineInstance>();
        for (int i = 0; i < filters.Length; i++)
        {
            var f = filters[i];
            if (f.SharedMesh is not { } mesh) continue;
            entries.Add(new CombineInstance(mesh, -1, f.Transform.LocalToWorldMatrix));
            Log.Info(" combine mesh " + mesh.VertexCount);
            mesh.Name += "pt" + i;
            f.SceneObject.SetActive(false);
        }
        var merged = MeshCombiner.Combine(entries, true);
        merged.Name = "cc_combined_" + activeName;
        var go = new SceneObject("cc_combined_" + activeName);
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        MergeVertsFastv1(merged);
        if (merged.VertexCount > 65000) merged.IndexFormat = IndexFormat.UInt32;
        go.GetComponent<MeshFilter>()!.Mesh = merged; // its own: the set-up copies no mesh
        var standard = SelectionManager.Instance?.standard ?? PaintVerts.publicdefaultmaterial;
        if (standard != null) renderer.SharedMaterial = new Material(standard);
        go.SetActive(true);
        var root = PaintVerts.NewRoot("Parent");
        go.Transform.SetParent(root.Transform, true);
        AppMessages.showToast(" combined objects");
        await PaintVerts.PostInAllMaterialsAsyncSoft(root);
    }

    /// <summary>Joins every submesh of the active mesh filters below <paramref name="root"/> into one submesh of the first
    /// one's mesh, through that part's own placement so no vertex moves in the world; the other parts are hidden. One
    /// scene step first. A root without mesh filters stays as it is.</summary>
    public static void CombineMeshesNow(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var filters = new List<MeshFilter>();
        foreach (var f in root.GetComponentsInChildren<MeshFilter>())
            if (f.SharedMesh != null) filters.Add(f);
        if (filters.Count == 0) return;
        DeleteObject.RegisterAllParents();
        var t = root.Transform;
        var (position, rotation) = (t.Position, t.Rotation);
        t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var first = filters[0];
        var toFirst = first.Transform.WorldToLocalMatrix;
        var entries = new List<CombineInstance>();
        foreach (var f in filters)
        {
            var m = f.SharedMesh!;
            for (int s = 0; s < m.SubMeshCount; s++) entries.Add(new CombineInstance(m, s, f.Transform.LocalToWorldMatrix * toFirst));
            f.SceneObject.SetActive(false);
        }
        first.SceneObject.SetActive(true);
        var combined = MeshCombiner.Combine(entries, true);
        if (combined.VertexCount > 65000) combined.IndexFormat = IndexFormat.UInt32;
        first.SharedMesh = combined;
        Log.Info("Mesh kit submesh " + combined.SubMeshCount);
        t.SetPositionAndRotation(position, rotation);
        Log.Info("Mesh kit filters name" + first.SceneObject.Name);
        Log.Info("Mesh kit filters parent " + (first.Transform.Parent?.SceneObject.Name ?? ""));
        if (first.SceneObject.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = combined;
        if (PaintVerts.plane == first.SceneObject) InitiateMesh();
    }
}
