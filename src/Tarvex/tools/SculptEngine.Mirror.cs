using Tarvex.Engine;

namespace Tarvex;

// Object-mode mirror commands: live copies of the selection, finalising or removing them, flipping parts in place and
// turning the active part inside out. Each command that changes a mesh records one scene history step first.
public partial class SculptEngine
{
    public const string NoMirrorObjects = "No Mirrored Objects found";

    /// <summary>Starts live mirror copies for the selected tube objects (by their selected control points) and every
    /// selected editable part.</summary>
    public static void MirroRaCTIVATE()
    {
        var list = new List<SceneObject>();
        foreach (var p in SceneObject.FindObjectsOfType<SplinePoint>())
            if (p.selected && p.Transform.Parent is { } parent && parent.SceneObject.ActiveInHierarchy && !list.Contains(parent.SceneObject))
                list.Add(parent.SceneObject);
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
            if (s.selected && !list.Contains(s.SceneObject)) list.Add(s.SceneObject);
        foreach (var o in list)
        {
            var mirror = o.GetComponent<MirrorTool>();
            if (mirror == null) continue;
            if (o.GetComponent<statusholder>() != null)
            {
                mirror.Activate();
                AppMessages.showToast("Activated Mirror Objects");
            }
            if (o.GetComponent<Hoseline>() != null)
            {
                mirror.Activate();
                AppMessages.showToast("Activated Mirror Objects");
            }
        }
    }

    /// <summary>Makes the copies of every selected part editable parts of its model (one history step first).</summary>
    public static void MirrorFinalize() => ForSelectedMirrors(m => m.FinalizeGO(), "Finalized Mirror Object", record: true);

    /// <summary>Removes the copies of every selected part.</summary>
    public static void MirrorCancelFinalize() => ForSelectedMirrors(m => m.CancelMirrorGO(), "Removed Mirror Object", record: false);

    static void ForSelectedMirrors(Action<MirrorTool> act, string toast, bool record)
    {
        if (SceneObject.FindWithTag(MirrorTool.CopyTag) == null)
        {
            AppMessages.showToast(NoMirrorObjects);
            return;
        }
        var targets = new List<MirrorTool>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
            if (s.selected && s.GetComponent<MirrorTool>() is { Mirror: true } m) targets.Add(m);
        if (targets.Count == 0) return;
        if (record) AddtoHistory();
        foreach (var m in targets)
        {
            act(m);
            AppMessages.showToast(toast);
        }
    }

    /// <summary>Mirrors every selected part in place through the planes of the enabled axes (one history step first).</summary>
    public static void FlippingTool()
    {
        var all = SceneObject.FindObjectsOfType<statusholder>();
        if (all.Length == 0)
        {
            AppMessages.showToast(NoMirrorObjects);
            return;
        }
        var selected = all.Where(s => s.selected).ToList();
        if (selected.Count == 0) return;
        bool changes = MirrorTool.ToggleMode().Mode != MirrorTool.SymmetryMode.None;
        // The parts' own turns go back with the step, not only their roots' poses.
        if (changes) DeleteObject.RegisterAllParents(selected.Select(s => s.SceneObject).ToList());
        foreach (var s in selected)
        {
            var mirror = s.GetComponent<MirrorTool>() ?? s.SceneObject.AddComponent<MirrorTool>();
            mirror.standAloneFlipMesh();
            if (changes) AfterShapeChange(s.SceneObject);
            AppMessages.showToast("Flipped Object");
        }
    }

    /// <summary>Turns the active part inside out: every triangle reversed, every normal negated, a new mesh carrying every
    /// channel and sub-mesh (one history step first).</summary>
    public static void invertMesh()
    {
        var o = PaintVerts.plane;
        if (o == null || o.IsDestroyed || o.GetComponent<MeshFilter>() is not { SharedMesh: { } mesh } mf) return;
        AddtoHistory();
        mf.SharedMesh = InvertedCopy(mesh, negateNormals: true);
        AfterShapeChange(o);
    }

    /// <summary>A new mesh with the same channels, sub-meshes and name, every triangle's first two corners swapped and,
    /// with <paramref name="negateNormals"/>, every normal negated.</summary>
    public static Mesh InvertedCopy(Mesh mesh, bool negateNormals)
    {
        var copy = mesh.Copy(parallel: true);
        gizmoScript.ReverseWinding(copy);
        if (negateNormals && copy.VertexCount > 0 && copy.NormalsSpan.Length == copy.VertexCount)
        {
            var n = copy.WritableNormals;
            for (int i = 0; i < n.Length; i++) n[i] = -n[i];
            copy.MarkDirty(MeshChannel.Normals, 0, n.Length);
        }
        copy.IndexFormat = copy.VertexCount > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        copy.RecalculateBounds();
        return copy;
    }

    /// <summary>After a part's shape changed outside a stroke: when it is the sculpted object its mesh is made current
    /// again (the per-vertex state renewed when the count changed), its collider takes the mesh, and the shading and ray
    /// caches are told.</summary>
    internal static void AfterShapeChange(SceneObject o)
    {
        var mesh = MirrorTool.GetMesh(o);
        if (mesh != null && ReferenceEquals(o, currentObject))
        {
            if (IsBrushedArray.Length != mesh.VertexCount && ReferenceEquals(o, PaintVerts.plane))
            {
                try { resetCurrentMesh(); }
                catch (InvalidOperationException e) { AppMessages.myLog("Current mesh not reset: " + e.Message); }
                mesh = MirrorTool.GetMesh(o);
            }
            else if (!ReferenceEquals(currentMesh, mesh))
            {
                currentMesh = mesh;
                MergetriGenerate(mesh);
            }
        }
        if (mesh != null) gizmoScript.RefreshCollider(o, mesh);
        PaintVerts.forceUpdate = true;
        ColliderFreeRaycastTest.forcequery = true;
    }
}
