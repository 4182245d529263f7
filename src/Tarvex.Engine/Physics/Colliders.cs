using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Friction and bounciness of a collider (settings only; no simulation runs).</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "PhysicsMaterial") => Name = name;
    public string Name { get; set; }
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public override string ToString() => Name;
}

/// <summary>A shape that rays can hit. Colliders fit the object's mesh when added.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; }
    /// <summary>The physics material; none by default.</summary>
    public PhysicsMaterial? SharedMaterial { get; set; }

    /// <summary>Removes every collider of <paramref name="obj"/> at once; the number removed.</summary>
    public static int RemoveAll(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var all = obj.GetComponents<Collider>();
        foreach (var c in all) SceneObject.DestroyImmediate(c);
        return all.Length;
    }

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Closest hit in local space of the ray origin + t·direction, 0 ≤ t ≤ maxT (direction not normalised).
    /// Returns the local point, local normal and t; mesh colliders also give the triangle and barycentrics.
    /// </summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, bool hitBackFaces, out BvhHit hit);

    /// <summary>Readies the collider for <see cref="RaycastPrepared"/> from workers (main thread).</summary>
    internal virtual void PrepareQueries() { }

    /// <summary><see cref="RaycastLocal"/> after <see cref="PrepareQueries"/>: changes nothing, so workers may call it at once.</summary>
    internal virtual bool RaycastPrepared(Vector3 origin, Vector3 direction, float maxT, bool hitBackFaces, out BvhHit hit) =>
        RaycastLocal(origin, direction, maxT, hitBackFaces, out hit);

    protected Mesh? ObjectMesh => SceneObject.GetComponent<MeshFilter>()?.SharedMesh ?? SceneObject.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
}

/// <summary>
/// Collides with a mesh through a bounding-volume tree built when the mesh is assigned.
/// Edits of that mesh in place are not seen until it is assigned again. Assigning a mesh with the same triangles as the
/// tree (same vertex count and index lists) refits the tree to the new positions instead of building it again.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    TriangleBvh? _bvh;
    // The mesh object and topology counter the tree was last fitted to: the same pair has the same triangles.
    Mesh? _treeMesh;
    int _treeTopology;
    // A tree building on a worker after a topology change (RefreshMesh), the mesh it is for, and that mesh's shape
    // counter when its data were copied.
    Task<TriangleBvh>? _pending;
    Mesh? _pendingMesh;
    int _pendingShape, _pendingTopology;
    // Set on both sides of a copy made by Instantiate: the tree is shared, so it is never refitted in place.
    bool _treeShared;

    public bool Convex { get; set; }

    /// <summary>The mesh rays hit. Setting refits the tree when the triangles are the same, else builds it at once; a
    /// build still running from <see cref="RefreshMesh"/> is dropped.</summary>
    public Mesh? SharedMesh
    {
        get { SwapIfBuilt(); return _mesh; }
        set
        {
            _deferred = false;
            _pending = null;
            _pendingMesh = null;
            _mesh = value;
            if (value == null) { _bvh = null; _treeMesh = null; return; }
            if (!TryRefit(value)) Fit(value, TriangleBvh.FromMesh(value));
        }
    }

    /// <summary>True while a tree for a changed topology builds on a worker; rays meanwhile hit the previous tree, whose
    /// triangle indices name the previous triangles (see <see cref="WaitForTree"/>).</summary>
    public bool IsRebuilding { get { SwapIfBuilt(); return _pending != null; } }

    /// <summary>Takes <paramref name="mesh"/> where the collider may be late: the same triangles refit at once (on this
    /// thread, in parallel), a topology change builds the tree on a worker (which also copies the mesh) and swaps it in
    /// when done, rays hitting the previous tree meanwhile. A second call while a build runs waits for it first.</summary>
    public void RefreshMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _deferred = false;
        WaitForTree();
        _mesh = mesh;
        if (TryRefit(mesh)) return;
        StartBuild(mesh);
    }

    // The worker copies the mesh's positions and triangles itself (nothing of the size of the mesh on the main thread).
    // A change meanwhile shows in the counters taken here: positions are refitted at the swap, a new topology (or a copy
    // torn by one) builds again.
    void StartBuild(Mesh mesh)
    {
        _pendingMesh = mesh;
        _pendingShape = mesh.ShapeVersion;
        _pendingTopology = mesh.TopologyVersion;
        _pending = Task.Run(() =>
        {
            var positions = mesh.Vertices;
            return TriangleBvh.FromOwnedTriangles(positions, mesh.Triangles);
        });
    }

    /// <summary>Waits for a tree building on a worker and swaps it in. Callers that index the mesh by a hit's triangle
    /// (edit-mode picking) call it before casting.</summary>
    public void WaitForTree()
    {
        BuildDeferred();
        // A swap may start another build (the triangles changed while the worker copied them).
        while (_pending is { } pending)
        {
            ((IAsyncResult)pending).AsyncWaitHandle.WaitOne();
            SwapIfBuilt();
        }
    }

    void SwapIfBuilt()
    {
        if (_pending is not { IsCompleted: true } done) return;
        var mesh = _pendingMesh!;
        _pending = null;
        _pendingMesh = null;
        if (mesh.IsDisposed) return;
        if (done.IsFaulted || mesh.TopologyVersion != _pendingTopology)
        {
            // The copy failed or the triangles changed while it was taken: build again from the mesh as it is now.
            if (done.IsFaulted && mesh.TopologyVersion == _pendingTopology)
                Log.Exception(done.Exception!.InnerException ?? done.Exception, "mesh collider build");
            else StartBuild(mesh);
            return;
        }
        Fit(mesh, done.Result);
        // Positions edited while the tree was building (same triangles): fit it to them.
        if (mesh.ShapeVersion != _pendingShape && _bvh!.HasTriangles(mesh)) _bvh.Refit(mesh.VerticesSpan);
    }

    // A mesh taken by TakeDeferred whose tree is not built yet.
    bool _deferred;

    /// <summary>Takes <paramref name="mesh"/> for a collider that may never be cast against (a disabled helper's): the
    /// same triangles refit at once; otherwise the tree is built from the mesh as it is when first needed (a cast,
    /// <see cref="Bounds"/>, <see cref="WaitForTree"/>), not now.</summary>
    public void TakeDeferred(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _pending = null;
        _pendingMesh = null;
        _mesh = mesh;
        _deferred = false;
        if (TryRefit(mesh)) return;
        _bvh = null;
        _treeMesh = null;
        _deferred = true;
    }

    void BuildDeferred()
    {
        if (!_deferred) return;
        _deferred = false;
        if (_mesh is { IsDisposed: false } mesh) Fit(mesh, TriangleBvh.FromMesh(mesh));
    }

    bool TryRefit(Mesh mesh)
    {
        if (_bvh == null || _treeShared) return false;
        bool same = ReferenceEquals(mesh, _treeMesh) && mesh.TopologyVersion == _treeTopology && mesh.VertexCount == _bvh.PositionCount
            || _bvh.HasTriangles(mesh);
        if (!same) return false;
        _bvh.Refit(mesh.VerticesSpan);
        _treeMesh = mesh;
        _treeTopology = mesh.TopologyVersion;
        return true;
    }

    void Fit(Mesh mesh, TriangleBvh bvh)
    {
        _bvh = bvh;
        _treeShared = false;
        _treeMesh = mesh;
        _treeTopology = mesh.TopologyVersion;
    }

    [ThreadStatic] static bool t_buildOnWorker;

    /// <summary>Adds a mesh collider on <paramref name="o"/>'s mesh whose first tree builds on a worker; casts and
    /// bounds wait for it, so hits are the same as with a tree built at once.</summary>
    public static MeshCollider AddBuilding(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        t_buildOnWorker = true;
        try { return o.AddComponent<MeshCollider>(); }
        finally { t_buildOnWorker = false; }
    }

    protected internal override void OnAttached()
    {
        if (t_buildOnWorker && ObjectMesh is { } mesh)
        {
            _mesh = mesh;
            StartBuild(mesh);
        }
        else SharedMesh = ObjectMesh;
    }

    // A collider without a tree yet waits for its first one; otherwise a finished build is swapped in.
    void SwapOrWaitFirst()
    {
        BuildDeferred();
        if (_pending == null) return;
        if (_bvh == null) WaitForTree();
        else SwapIfBuilt();
    }

    public override Bounds Bounds
    {
        get
        {
            SwapOrWaitFirst();
            return _bvh == null ? new Bounds(Transform.Position, Vector3.Zero) : Renderer.TransformBounds(_bvh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, bool hitBackFaces, out BvhHit hit)
    {
        SwapOrWaitFirst();
        hit = default;
        return _bvh != null && _bvh.Raycast(origin, direction, maxT, !hitBackFaces, out hit);
    }

    internal override void PrepareQueries() => SwapOrWaitFirst();

    internal override bool RaycastPrepared(Vector3 origin, Vector3 direction, float maxT, bool hitBackFaces, out BvhHit hit)
    {
        hit = default;
        var tree = _bvh;
        return tree != null && tree.Raycast(origin, direction, maxT, !hitBackFaces, out hit);
    }

    internal override Component CloneShallow()
    {
        WaitForTree();
        var c = (MeshCollider)base.CloneShallow();
        _treeShared = c._treeShared = _bvh != null;
        return c;
    }
}

/// <summary>A box in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected internal override void OnAttached()
    {
        if (ObjectMesh is { } m) { Center = m.Bounds.Center; Size = m.Bounds.Size; }
    }

    public override Bounds Bounds => Renderer.TransformBounds(new Bounds(Center, Size), Transform.LocalToWorldMatrix);

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, bool hitBackFaces, out BvhHit hit)
    {
        hit = default;
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float t0 = 0, t1 = maxT;
        int axis = -1; float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float o = origin[a], d = direction[a];
            if (MathF.Abs(d) < 1e-12f) { if (o < min[a] || o > max[a]) return false; continue; }
            float ta = (min[a] - o) / d, tb = (max[a] - o) / d;
            float s = -1;
            if (ta > tb) { (ta, tb) = (tb, ta); s = 1; }
            if (ta > t0) { t0 = ta; axis = a; sign = s; }
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        if (axis < 0) return false; // origin inside the box: not a hit
        var n = Vector3.Zero; n[axis] = sign;
        hit = new BvhHit { Distance = t0, Point = origin + direction * t0, Normal = n, TriangleIndex = -1 };
        return true;
    }
}

/// <summary>A sphere in local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    protected internal override void OnAttached()
    {
        if (ObjectMesh is { } m) { Center = m.Bounds.Center; Radius = MathF.Max(m.Bounds.Extents.X, MathF.Max(m.Bounds.Extents.Y, m.Bounds.Extents.Z)); }
    }

    public override Bounds Bounds => Renderer.TransformBounds(new Bounds(Center, new Vector3(Radius * 2)), Transform.LocalToWorldMatrix);

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, bool hitBackFaces, out BvhHit hit)
    {
        hit = default;
        if (!SphereHit(origin - Center, direction, Radius, out float t) || t > maxT) return false;
        var p = origin + direction * t;
        hit = new BvhHit { Distance = t, Point = p, Normal = Vector3.Normalize(p - Center), TriangleIndex = -1 };
        return true;
    }

    /// <summary>Entry distance of a ray into a sphere at the origin; false when it misses or starts inside.</summary>
    internal static bool SphereHit(Vector3 o, Vector3 d, float r, out float t)
    {
        t = 0;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(o, d), c = Vector3.Dot(o, o) - r * r;
        if (c <= 0) return false;
        float disc = b * b - a * c;
        if (disc < 0 || b > 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0;
    }
}

/// <summary>A capsule in local space along axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    protected internal override void OnAttached()
    {
        if (ObjectMesh is not { } m) return;
        var e = m.Bounds.Extents;
        Center = m.Bounds.Center;
        Direction = e.Y >= e.X && e.Y >= e.Z ? 1 : e.X >= e.Z ? 0 : 2;
        float len = e[Direction] * 2;
        Radius = Direction switch { 0 => MathF.Max(e.Y, e.Z), 1 => MathF.Max(e.X, e.Z), _ => MathF.Max(e.X, e.Y) };
        Height = MathF.Max(len, Radius * 2);
    }

    public override Bounds Bounds
    {
        get
        {
            var size = new Vector3(Radius * 2); size[Direction] = MathF.Max(Height, Radius * 2);
            return Renderer.TransformBounds(new Bounds(Center, size), Transform.LocalToWorldMatrix);
        }
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, bool hitBackFaces, out BvhHit hit)
    {
        hit = default;
        var axis = Vector3.Zero; axis[Direction] = 1;
        float half = MathF.Max(0, Height * 0.5f - Radius);
        var a = Center - axis * half; var b = Center + axis * half;
        float best = float.PositiveInfinity; Vector3 bestN = default;
        // Cylinder part.
        var o = origin - a; var ab = b - a;
        float abab = Vector3.Dot(ab, ab);
        if (abab > 0)
        {
            var dPerp = direction - ab * (Vector3.Dot(direction, ab) / abab);
            var oPerp = o - ab * (Vector3.Dot(o, ab) / abab);
            float A = Vector3.Dot(dPerp, dPerp), B = Vector3.Dot(oPerp, dPerp), C = Vector3.Dot(oPerp, oPerp) - Radius * Radius;
            if (A > 1e-12f && C > 0)
            {
                float disc = B * B - A * C;
                if (disc >= 0)
                {
                    float t = (-B - MathF.Sqrt(disc)) / A;
                    float s = Vector3.Dot(o + direction * t, ab) / abab;
                    if (t >= 0 && s >= 0 && s <= 1) { best = t; var p = o + direction * t; bestN = Vector3.Normalize(p - ab * s); }
                }
            }
        }
        foreach (var c in stackalloc[] { a, b })
            if (SphereCollider.SphereHit(origin - c, direction, Radius, out float t) && t < best)
            {
                best = t; bestN = Vector3.Normalize(origin + direction * t - c);
            }
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        hit = new BvhHit { Distance = best, Point = origin + direction * best, Normal = bestN, TriangleIndex = -1 };
        return true;
    }
}
