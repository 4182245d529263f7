using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Pivots, bounds and framing. An editable object is a model root (tag "Parent") with mesh children (tag "Finish");
/// a child's pivot is its transform position and its vertices are stored relative to it.
/// </summary>
public partial class PaintVerts
{
    /// <summary>Centre of the mesh's recomputed bounds, in mesh space. Take it through the child's local-to-world
    /// matrix (<see cref="GetMeshWorldCenterPoint"/>) for a world position.</summary>
    public static Vector3 CenterPivot(Mesh mesh)
    {
        mesh.RecalculateBounds();
        return mesh.Bounds.Center;
    }

    /// <summary>
    /// World box enclosing the enabled renderers of <paramref name="go"/> and its active descendants; without any a
    /// zero-size box at the object's position (the world origin never counts; default without an object). The one helper
    /// every bounds caller shares.
    /// </summary>
    public static Bounds GetBounds(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return default;
        bool any = false;
        Bounds b = new(go.Transform.Position, Vector3.Zero);
        foreach (var r in go.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled) continue;
            if (!any) { b = r.Bounds; any = true; }
            else b.Encapsulate(r.Bounds);
        }
        return b;
    }

    /// <summary>Same as <see cref="GetBounds"/>.</summary>
    public static Bounds CenterMesh(SceneObject? parent) => GetBounds(parent);

    /// <summary>Tight world box of every renderer; with <paramref name="localSpace"/> measured with the object's own
    /// transform reset to identity (restored afterwards). No renderer gives the all-zero box.</summary>
    public static Bounds CalculateBounds(SceneObject gameObject, bool localSpace)
    {
        var t = gameObject.Transform;
        Vector3 p = t.Position, s = t.LocalScale;
        Quaternion q = t.Rotation;
        if (localSpace) { t.Position = Vector3.Zero; t.Rotation = Quaternion.Identity; t.LocalScale = Vector3.One; }
        Bounds b = default;
        bool any = false;
        foreach (var r in gameObject.GetComponentsInChildren<Renderer>())
        {
            if (!any) { b = r.Bounds; any = true; }
            else b.Encapsulate(r.Bounds);
        }
        if (localSpace) { t.Position = p; t.Rotation = q; t.LocalScale = s; }
        return b;
    }

    /// <summary>Moves the orbit camera's target to the object's world position; the orbit distance stays.
    /// <paramref name="distance"/> (2 in landscape, 3 otherwise) would scale a fitting distance that is not applied.</summary>
    public static void FitToBounds(SceneObject gameObject, float distance)
    {
        var target = maxCamera.Instance?.target;
        if (target != null) target.Position = gameObject.Transform.Position;
    }

    /// <summary>Centre of the mesh's stored bounds through the target's local-to-world matrix (world space).</summary>
    public static Vector3 GetMeshWorldCenterPoint(Mesh? mesh, SceneObject? target)
    {
        if (mesh == null) throw new ArgumentException("You must provide a mesh whose center point will be calculated.", nameof(mesh));
        if (target == null) throw new ArgumentException("You must provide a SceneObject associated with the provided mesh.", nameof(target));
        return Vector3.Transform(mesh.Bounds.Center, target.Transform.LocalToWorldMatrix);
    }

    /// <summary>The object's own copy of its mesh filter's mesh, or null without a mesh filter.</summary>
    public static Mesh? SetupMeshForTempChanges(SceneObject forObject) => forObject.GetComponent<MeshFilter>()?.Mesh;

    /// <summary>
    /// Moves the object's transform to the world point <paramref name="moveTo"/> while its geometry stays where it is.
    /// An object without a mesh filter simply moves, with its descendants.
    /// </summary>
    public static void MovePivot2(SceneObject? forObject, Vector3 moveTo, bool recalculateNormalsTangents)
    {
        if (forObject == null) throw new ArgumentException("You must provide a SceneObject to move pivot for.", nameof(forObject));
        var t = forObject.Transform;
        // The same copy and steps already worked out on a worker for this mesh and offset (a fresh import's set-up).
        if (recalculateNormalsTangents && forObject.GetComponent<MeshFilter>() is { } filter
            && TakePivotMove(filter, t.InverseTransformVector(t.Position - moveTo)) is { } ahead)
        {
            filter.Mesh = ahead;
            PivotMovesTaken++;
            t.Position = moveTo;
            return;
        }
        var mesh = SetupMeshForTempChanges(forObject);
        if (mesh != null)
        {
            // World offset from the new pivot to the old one, as a local direction (inverse rotation and scale).
            var local = t.InverseTransformVector(t.Position - moveTo);
            var verts = mesh.Vertices;
            new MovePivotAdvancedJob { vertices = verts, transformationMatrix = Matrix4x4.CreateTranslation(local) }
                .Schedule(verts.Length, 64).Complete();
            mesh.SetVertices(verts);
            if (recalculateNormalsTangents)
            {
                mesh.RecalculateNormals();
                if (mesh.GetUVDimension(0) > 0) mesh.RecalculateTangents();
            }
            mesh.RecalculateBounds();
        }
        t.Position = moveTo;
    }

    /// <summary>Shifts the mesh's vertices by -<paramref name="offset"/>; fire and forget, yet done when the call returns.</summary>
    public static void MovePivotAsync(Mesh mesh, Vector3 offset) => MovePivotRoutine(mesh, offset).Forget();

    static async Task MovePivotRoutine(Mesh mesh, Vector3 offset)
    {
        var verts = mesh.Vertices;
        var handle = new MovePivotJob { vertices = verts, offset = offset }.Schedule(verts.Length, 64);
        handle.Complete();
        await Task.CompletedTask;
        mesh.SetVertices(verts);
        mesh.RecalculateBounds();
    }

    /// <summary>Moves every mesh pivot of the active model to the mean world centre of its children's meshes; the root stays.</summary>
    public void Center()
    {
        var root = plane?.Transform.Parent;
        if (root == null || root.ChildCount == 0) return;
        var sum = Vector3.Zero;
        foreach (var child in root.Children)
        {
            var mesh = child.SceneObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null) return;
            sum += GetMeshWorldCenterPoint(mesh, child.SceneObject);
        }
        var mean = sum / root.ChildCount;
        foreach (var r in root.SceneObject.GetComponentsInChildren<Renderer>())
            MovePivot2(r.SceneObject, mean, true);
        gizmoScript.controlTrigger = true;
    }

    /// <summary>Surface frame of a normal: right = up × world up (world right when shorter than 0.001), forward = right × up.</summary>
    public void GetRightForward(Vector3 up, out Vector3 right, out Vector3 forward)
    {
        right = SafeNormal(Vector3.Cross(up, Vector3.UnitY));
        if (right.Length() < 0.001f) right = Vector3.UnitX;
        forward = SafeNormal(Vector3.Cross(right, up));
    }

    static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>
    /// Turns the first mesh under <paramref name="go"/> in place by the Euler change <paramref name="deltachange"/>
    /// (degrees) about the world point <paramref name="VertCenterPos"/>; the transform stays. Normals and tangents turn
    /// with the vertices and the bounds are recomputed.
    /// </summary>
    public void UpdateMeshRotation(SceneObject go, Vector3 VertCenterPos, Vector3 deltachange)
    {
        var mf = go.GetComponentInChildren<MeshFilter>();
        var mesh = mf?.SharedMesh;
        if (mesh == null) return;
        var m = Matrix4x4.CreateFromQuaternion(go.Transform.Rotation) * Matrix4x4.CreateTranslation(go.Transform.Position);
        var c = Matrix4x4.Invert(m, out var inv) ? Vector3.Transform(VertCenterPos, inv) : VertCenterPos;
        var q = Rotation.Euler(deltachange);

        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(verts[i] - c, q) + c;
        mesh.SetVertices(verts);

        var normals = mesh.Normals;
        if (normals.Length == verts.Length)
        {
            for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Transform(normals[i], q);
            mesh.SetNormals(normals);
        }
        var tangents = mesh.Tangents;
        if (tangents.Length == verts.Length)
        {
            for (int i = 0; i < tangents.Length; i++)
            {
                var d = Vector3.Transform(new Vector3(tangents[i].X, tangents[i].Y, tangents[i].Z), q);
                tangents[i] = new Vector4(d, tangents[i].W);
            }
            mesh.SetTangents(tangents);
        }
        mesh.RecalculateBounds();
    }
}
