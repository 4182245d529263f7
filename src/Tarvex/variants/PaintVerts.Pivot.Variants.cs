using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Pivot, mesh and measuring routines of the object controller that no step calls, beside their live twins in
// view/PaintVerts.Pivot.cs.
public partial class PaintVerts
{
    /// <summary>Halves every vertex position of <paramref name="mesh"/> and recomputes its bounds.</summary>
    internal void ApplyRealScale(Mesh mesh)
    {
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 0.5f;
        mesh.SetVertices(v);
        mesh.RecalculateBounds();
    }

    /// <summary>The synchronous twin of <see cref="MovePivotAsync"/>: every vertex − <paramref name="offset"/> as a parallel job, then the bounds.</summary>
    public static void MovePivot(Mesh mesh, Vector3 offset)
    {
        var verts = mesh.Vertices;
        new MovePivotJob { vertices = verts, offset = offset }.Schedule(verts.Length, 64).Complete();
        mesh.SetVertices(verts);
        mesh.RecalculateBounds();
    }

    /// <summary><see cref="MovePivot(Mesh, Vector3)"/> with <paramref name="pole"/> on every active mesh filter's own mesh under the active model's root.</summary>
    public static void MovePivotMesh(Vector3 pole)
    {
        var root = plane?.Transform.Parent;
        if (root == null) return;
        foreach (var f in root.SceneObject.GetComponentsInChildren<MeshFilter>())
            if (f.SceneObject.ActiveInHierarchy && f.Mesh is { } m) MovePivot(m, pole);
    }

    /// <summary>The mesh overload: every vertex + <paramref name="offset"/> in a plain loop, then the bounds.</summary>
    public static void MovePivot2(Mesh mesh, Vector3 offset)
    {
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += offset;
        mesh.SetVertices(v);
        mesh.RecalculateBounds();
    }

    /// <summary>The shared mesh of the object's mesh filter; null without object, filter or mesh.</summary>
    public static Mesh? GetStaticMesh(SceneObject? toCheck) => toCheck?.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>Moves the pivot of <paramref name="forObject"/> to the world centre of its mesh's bounds; the geometry stays.</summary>
    public static void CentralizePivot(SceneObject? forObject, bool recalculateNormalsTangents)
    {
        if (forObject == null) throw new ArgumentException("You must provide a SceneObject to centralize pivot for.", nameof(forObject));
        var mesh = GetStaticMesh(forObject);
        if (mesh == null || forObject.GetComponent<MeshRenderer>() == null)
            throw new InvalidOperationException($"Centralizing the pivot only works on scene objects with a static mesh (a mesh filter and a mesh renderer); '{forObject.Name}' is not suited to it.");
        MovePivot2(forObject, GetMeshWorldCenterPoint(mesh, forObject), recalculateNormalsTangents);
    }

    /// <summary>Computes a framing value (2 tan(fov / 2) × distance) and applies nothing; the 3-vector is not read.</summary>
    public static void FitToBoundsNone(Bounds bounds, float distance, Vector3 zero)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        _ = 2f * MathF.Tan(0.5f * cam.FieldOfView * 0.01745329f) * distance;
    }

    /// <summary>atan2(−y, x) in degrees: the angle clockwise from the x axis, −180 to 180.</summary>
    public static float Angle(Vector2 v) => MathF.Atan2(-v.Y, v.X) * 57.29578f;

    /// <summary>Mean of <paramref name="cvertices"/> over the held indices (not a number without any).</summary>
    public Vector3 SelectionCenterPoint(Vector3[] cvertices) => SelectionCenterPoint((ReadOnlySpan<Vector3>)cvertices);

    internal Vector3 SelectionCenterPoint(ReadOnlySpan<Vector3> cvertices)
    {
        var sum = Vector3.Zero;
        foreach (int i in holdv) sum += cvertices[i];
        return sum / holdv.Count;
    }

    /// <summary>Mean of all entries (not a number for an empty array).</summary>
    public Vector3 SelectionCenterPointMesh(Vector3[] cvertices)
    {
        var sum = Vector3.Zero;
        foreach (var v in cvertices) sum += v;
        return sum / cvertices.Length;
    }

    /// <summary>Mean world position of the selected per-object states (not a number without any).</summary>
    public Vector3 SelectionCenterObject()
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
            if (s.selected) { sum += s.Transform.Position; n++; }
        return sum / n;
    }
}
