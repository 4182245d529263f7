using System.Buffers;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Scale baking: a model root's (or a part's own) scale moves into the mesh vertices and the transform's scale becomes one,
// every vertex staying where it was in the world. Normals go through the inverse transpose, an odd number of negative
// components reverses the winding, a zero or non-finite component is refused, and every baked part's collider is given
// its mesh again. Each command records one scene history step before it changes anything.
public partial class SculptEngine
{
    public const string ScaleRefused = "Scale has a zero or invalid component: not baked";

    static bool Bakeable(Vector3 s) =>
        float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z) && s.X != 0 && s.Y != 0 && s.Z != 0;

    /// <summary>Bakes the scale of the model root of every selected part into all of that root's mesh parts.</summary>
    public static void UpdateMeshscaleImprove()
    {
        AppMessages.myLog("Adjusting scale");
        var roots = new List<Transform>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
            if (s.selected && s.Transform.Parent is { } root && !roots.Contains(root) && root.LocalScale != Vector3.One) roots.Add(root);
        var bakeable = roots.Where(r => Bakeable(r.LocalScale)).ToList();
        if (bakeable.Count < roots.Count) AppMessages.showToast(ScaleRefused);
        if (bakeable.Count > 0)
        {
            // The parts' own offsets change too: their poses go into the step.
            DeleteObject.RegisterAllParents(bakeable.SelectMany(r => r.Children).Select(c => c.SceneObject).ToList());
            foreach (var root in bakeable) BakeRootScale(root);
            UpdateMesh2().Forget();
        }
        modifiedgizmo = false;
    }

    /// <summary>Bakes <paramref name="root"/>'s local scale s into its direct mesh children: each child's offset in the root
    /// scales by s and its vertices go through <see cref="ComputeLossyScale"/> (s with the identity for an unturned child,
    /// the child-frame matrix for a turned one), so every vertex keeps its world position; root scale one.</summary>
    public static void BakeRootScale(Transform root)
    {
        var s = root.LocalScale;
        if (!Bakeable(s)) return;
        var parts = new List<(Transform T, Mesh Mesh, Matrix4x4 Before)>();
        foreach (var child in root.Children)
        {
            if (child.SceneObject.GetComponent<MeshFilter>() is not { SharedMesh: { } mesh }) continue;
            if (child.SceneObject.GetComponent<statusholder>() is { } h) h.avgPointDist = 0;
            parts.Add((child, mesh, child.LocalMatrix));
        }
        root.LocalScale = Vector3.One;
        foreach (var child in root.Children) child.LocalPosition *= s;
        var bakes = new (Vector3 Lossy, Matrix4x4 Rot)[parts.Count];
        var distinct = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < parts.Count; i++)
        {
            var (child, mesh, before) = parts[i];
            // Vertex in root space before: v · before · diag(s); after: v' · after. So v' = v · before · diag(s) · after⁻¹.
            Matrix4x4.Invert(child.LocalMatrix, out var inverseAfter);
            var m = before * Matrix4x4.CreateScale(s) * inverseAfter;
            bool turned = child.LocalRotation != Quaternion.Identity && !IsDiagonal(m);
            bakes[i] = (turned ? Vector3.One : new Vector3(m.M11, m.M22, m.M33), turned ? m : Matrix4x4.Identity);
            distinct.Add(mesh);
        }
        // Parts with meshes of their own bake side by side; a mesh shared by two parts is baked once per part, in order.
        if (parts.Count > 1 && distinct.Count == parts.Count)
            Parallel.For(0, parts.Count, i => BakeMeshWith(parts[i].Mesh, bakes[i].Lossy, bakes[i].Rot));
        else
            for (int i = 0; i < parts.Count; i++) BakeMeshWith(parts[i].Mesh, bakes[i].Lossy, bakes[i].Rot);
        foreach (var (child, mesh, _) in parts) AfterBake(child.SceneObject, mesh);
    }

    static bool IsDiagonal(in Matrix4x4 m) =>
        MathF.Abs(m.M12) + MathF.Abs(m.M13) + MathF.Abs(m.M21) + MathF.Abs(m.M23) + MathF.Abs(m.M31) + MathF.Abs(m.M32)
        + MathF.Abs(m.M41) + MathF.Abs(m.M42) + MathF.Abs(m.M43) < 1e-6f;

    /// <summary>Positions through the kernel (<paramref name="lossyScale"/>, then <paramref name="matrix"/>), normals and
    /// tangents through the same transform, winding reversed when it mirrors.</summary>
    public static void BakeMeshWith(Mesh mesh, Vector3 lossyScale, Matrix4x4 matrix)
    {
        int n = mesh.VertexCount;
        var pool = ArrayPool<Vector3>.Shared;
        var input = pool.Rent(n);
        var output = pool.Rent(n);
        try
        {
            mesh.VerticesSpan.CopyTo(input);
            gizmoScript.RunJob(new ComputeLossyScale { vertices = input, verticesReturn = output, lossyScale = lossyScale, rotationMatrix = matrix }, n);
            output.AsSpan(0, n).CopyTo(mesh.WritableVertices);
            mesh.MarkDirty(MeshChannel.Positions, 0, n);
        }
        finally { pool.Return(input); pool.Return(output); }
        var full = Matrix4x4.CreateScale(lossyScale) * matrix;
        gizmoScript.TransformNormals(mesh, full);
        if (full.GetDeterminant() < 0) gizmoScript.ReverseWinding(mesh);
        mesh.RecalculateBounds();
        PaintVerts.forceUpdate = true;
    }

    static void AfterBake(SceneObject part, Mesh mesh)
    {
        gizmoScript.RefreshCollider(part, mesh);
        if (part.GetComponent<ReflectionProbe>() is { } probe) probe.Size = GetBounds(part).Size * 3f;
        ColliderFreeRaycastTest.forcequery = true;
    }

    /// <summary>Makes the active part current again and gives its collider the mesh; ends a frame later.</summary>
    public static async Task UpdateMesh2()
    {
        currentObject = PaintVerts.plane;
        if (currentObject?.GetComponent<MeshFilter>() is { SharedMesh: { } mesh })
        {
            currentMesh = mesh;
            gizmoScript.RefreshCollider(currentObject, mesh);
        }
        await FrameTask.NextFrame();
    }

    /// <summary>Bakes the active part's own local scale into its mesh (skinned mesh when it has one); local scale one.</summary>
    public static void MeshScale()
    {
        var o = PaintVerts.plane;
        if (o == null || o.IsDestroyed) return;
        var mesh = o.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? o.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return;
        var s = o.Transform.LocalScale;
        if (s == Vector3.One) return;
        if (!Bakeable(s)) { AppMessages.showToast(ScaleRefused); return; }
        DeleteObject.RegisterAllParents(o);
        BakeMeshWith(mesh, s, Matrix4x4.Identity);
        o.Transform.LocalScale = Vector3.One;
        if (o.GetComponent<statusholder>() is { } h) h.avgPointDist = 0;
        AfterBake(o, mesh);
    }
}
