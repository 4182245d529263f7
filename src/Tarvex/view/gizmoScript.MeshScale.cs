using System.Buffers;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Scale baking and rotation reset. A bake takes each child's vertices to world space through its local-to-world matrix,
// sets the root's scale to one and brings them back through the child's new world-to-local matrix, normals through the
// inverse transpose (so a non-uniform bake shades as before) and tangents through the product. A root whose scale has a
// zero or non-finite component is left unbaked; an odd number of negative components reverses the triangle winding.
public partial class gizmoScript
{
    /// <summary>Shader level up to which the gizmo's bake refreshes wireframe overlays.</summary>
    public const int WireframeShaderLevel = 45;

    /// <summary>Box enclosing the renderers of <paramref name="go"/> and below (<see cref="PaintVerts.GetBounds"/>).</summary>
    public static Bounds GetBounds(SceneObject go) => PaintVerts.GetBounds(go);

    /// <summary>
    /// For the model root of each selected editable object (each root once; missing roots skipped), bakes the root's scale
    /// into its child meshes: world positions unchanged, root scale one, colliders given the mesh again, probes sized to
    /// 3 × the bounds; then the wireframe overlays up to <see cref="WireframeShaderLevel"/>.
    /// </summary>
    public static void UpdateMeshscalesizeEnhanced() => BakeSelectedRoots(false);

    /// <summary>The bake; <paramref name="anyShaderLevel"/> is the numeric panel's copy, which refreshes overlays at any level.</summary>
    internal static void BakeSelectedRoots(bool anyShaderLevel)
    {
        Transform? previous = null;
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!s.selected) continue;
            var root = s.Transform.Parent;
            if (root == null || root == previous) continue;
            previous = root;
            Log.Info(" parent testing " + root.SceneObject.Name);
            BakeRoot(root);
        }
        var sm = SelectionManager.Instance;
        if ((anyShaderLevel || Device.GraphicsShaderLevel <= WireframeShaderLevel) && sm != null
            && ((sm.wireframe && SculptEngine.modifiedgizmo) || SculptEngine.modified))
            foreach (var h in SceneObject.FindObjectsOfType<statusholder>())
            {
                if (h.GetComponent<MeshFilter>() == null) continue;
                var w = h.GetComponent<WireframeShader>() ?? h.SceneObject.AddComponent<WireframeShader>();
                w.Generate();
            }
        SculptEngine.modifiedgizmo = false;
    }

    static bool Bakeable(Vector3 s) =>
        float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z) && s.X != 0 && s.Y != 0 && s.Z != 0;

    /// <summary>Bakes one root's scale into its children with a mesh filter (by child index).</summary>
    internal static void BakeRoot(Transform root)
    {
        var scale = root.LocalScale;
        if (!Bakeable(scale))
        {
            Log.Info(root.SceneObject.Name + " not baked: its scale has a zero or invalid component");
            return;
        }
        var children = new List<(Transform T, Mesh Mesh, Matrix4x4 Before)>();
        foreach (var child in root.Children)
        {
            if (child.SceneObject.GetComponent<MeshFilter>() is not { } mf) continue;
            if (child.SceneObject.GetComponent<statusholder>() is { } h) h.avgPointDist = 0;
            if (mf.SharedMesh is { } mesh) children.Add((child, mesh, child.LocalToWorldMatrix));
        }
        root.LocalScale = Vector3.One;
        bool identity = scale == Vector3.One;
        foreach (var (child, mesh, before) in children)
        {
            if (child.SceneObject.GetComponent<statusholder>() is { } h) h.avgPointDist = 0;
            if (!identity) BakeMesh(mesh, before, child.LocalToWorldMatrix);
            RefreshBaked(child.SceneObject, mesh);
        }
    }

    /// <summary>World pass through <paramref name="before"/>, local pass through the inverse of <paramref name="after"/>.</summary>
    internal static void BakeMesh(Mesh mesh, Matrix4x4 before, Matrix4x4 after)
    {
        int n = mesh.VertexCount;
        var pool = ArrayPool<Vector3>.Shared;
        var world = pool.Rent(n);
        var local = pool.Rent(n);
        try
        {
            mesh.VerticesSpan.CopyTo(local);
            RunJob(new TransformVertPosJobs { vertices = local, verticesReturn = world, rotationMatrix = before }, n);
            RunJob(InverseTransformVertPosJobs.For(after, world, local), n);
            mesh.SetVertices(local.AsSpan(0, n));
        }
        finally { pool.Return(world); pool.Return(local); }
        Matrix4x4.Invert(after, out var toLocal);
        var m = before * toLocal;
        TransformNormals(mesh, m);
        if (m.GetDeterminant() < 0) ReverseWinding(mesh);
        PaintVerts.forceUpdate = true;
    }

    static void RefreshBaked(SceneObject child, Mesh mesh)
    {
        RefreshCollider(child, mesh);
        if (child.GetComponent<ReflectionProbe>() is { } probe) probe.Size = GetBounds(child).Size * 3f;
    }

    /// <summary>Bake variant: every selected state component's root (once per selected child), vertices one by one
    /// through the child's transform; normals and bounds for meshes of at most 6,999 vertices; then <see cref="UpdateMeshscaleImprove"/>.</summary>
    public void UpdateMeshscalesize()
    {
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!s.selected || s.Transform.Parent is not { } root) continue;
            if (!Bakeable(root.LocalScale)) { Log.Info(root.SceneObject.Name + " not baked: its scale has a zero or invalid component"); continue; }
            var kept = new List<(Transform T, Mesh Mesh, Vector3[] World, Matrix4x4 Before)>();
            foreach (var child in root.Children)
            {
                if (child.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
                if (child.SceneObject.GetComponent<statusholder>() is { } h) h.avgPointDist = 0;
                var v = mesh.Vertices;
                for (int i = 0; i < v.Length; i++) v[i] = child.TransformPoint(v[i]);
                kept.Add((child, mesh, v, child.LocalToWorldMatrix));
            }
            root.LocalScale = Vector3.One;
            foreach (var (child, mesh, v, before) in kept)
            {
                if (child.SceneObject.GetComponent<statusholder>() is { } h) h.avgPointDist = 0;
                for (int i = 0; i < v.Length; i++) v[i] = child.InverseTransformPoint(v[i]);
                mesh.SetVertices(v);
                if (mesh.VertexCount <= 6999)
                {
                    var m = before * child.WorldToLocalMatrix;
                    TransformNormals(mesh, m);
                    if (m.GetDeterminant() < 0) ReverseWinding(mesh);
                    mesh.RecalculateBounds();
                }
                PaintVerts.forceUpdate = true;
            }
        }
        UpdateMeshscaleImprove();
    }

    /// <summary>Bake variant for unrotated children at the root's origin: vertices times the root's world scale.</summary>
    public void UpdateMeshscaleImprove()
    {
        AppMessages.myLog("Adjusting scale");
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!s.selected || s.Transform.Parent is not { } root) continue;
            var scale = root.LossyScale;
            if (!Bakeable(scale)) { Log.Info(root.SceneObject.Name + " not baked: its scale has a zero or invalid component"); continue; }
            foreach (var child in root.Children)
            {
                if (child.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
                if (child.SceneObject.GetComponent<statusholder>() is { } h) h.avgPointDist = 0;
                if (scale != Vector3.One) TransformMesh(mesh, Matrix4x4.CreateScale(scale));
                RefreshBaked(child.SceneObject, mesh);
            }
            root.LocalScale = Vector3.One;
        }
        SculptEngine.modifiedgizmo = false;
    }

    /// <summary>Turns the roots of the selected objects back to the unrotated pose (vertices unchanged, bounds recomputed).</summary>
    public void RotateReset()
    {
        var roots = new List<Transform>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
            if (s.selected && s.Transform.Parent is { } root && !roots.Contains(root)) roots.Add(root);
        if (roots.Count == 0) return;
        SculptEngine.AddtoHistory();
        foreach (var root in roots)
        {
            foreach (var child in root.Children)
            {
                if (child.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
                if (child.SceneObject.GetComponent<statusholder>() is { } h) h.avgPointDist = 0;
                mesh.RecalculateBounds();
            }
            root.LocalRotation = Quaternion.Identity;
        }
        ColliderFreeRaycastTest.forcequery = true;
        controlTrigger = true;
    }
}
