using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>A ray hit on a collider. Point and normal in world space; distance in world units from the ray origin.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Index into the mesh's triangle list (all submeshes); −1 for primitive colliders.</summary>
    public int TriangleIndex;
    /// <summary>Weights of the hit triangle's corners 0, 1, 2.</summary>
    public Vector3 BarycentricCoordinate;
    public Collider Collider;
    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;

    /// <summary>UV channel 0 at the hit (mesh colliders with UVs), else zero.</summary>
    public readonly Vector2 TextureCoord => Uv(0);
    public readonly Vector2 TextureCoord2 => Uv(1);

    public readonly Vector2 Uv(int channel)
    {
        if (Collider is not MeshCollider { SharedMesh: { } m } || TriangleIndex < 0) return Vector2.Zero;
        return TriangleInterpolation.TextureCoord(m, TriangleIndex, BarycentricCoordinate, channel);
    }
}

/// <summary>Receives the primary pointer's press, drag and release on its object's collider.</summary>
public interface IColliderPointerHandler
{
    void OnPointerPress();
    void OnPointerDrag();
    void OnPointerRelease();
}

/// <summary>Receives the primary pointer entering and leaving its object's collider (tracked each frame while any
/// handler has asked for it through <see cref="Physics.WatchHover"/>).</summary>
public interface IColliderPointerHoverHandler
{
    void OnPointerEnter();
    void OnPointerExit();
}

/// <summary>
/// Pointer steps on colliders for behaviours: the collider under the primary pointer (the main camera's ray through it,
/// triggers included, none while the pointer is over the UI) is picked once per frame, and each step goes to the
/// behaviours on the hit object and on its parents. The pick runs only while some behaviour with these steps is active
/// and enabled. Implement the steps you need; the rest do nothing.
/// </summary>
public interface IColliderPointerSteps
{
    /// <summary>The pointer came onto the collider.</summary>
    void OnColliderPointerEnter() { }
    /// <summary>The pointer left the collider (or it went away under the UI).</summary>
    void OnColliderPointerExit() { }
    /// <summary>The primary button went down over the collider.</summary>
    void OnColliderPointerPress() { }
    /// <summary>Each later frame the button stays held after a press on the collider, wherever the pointer is.</summary>
    void OnColliderPointerDrag() { }
    /// <summary>The button came up after a press on the collider, wherever the pointer is.</summary>
    void OnColliderPointerRelease() { }
    /// <summary>The button came up over the same collider it went down on (after <see cref="OnColliderPointerRelease"/>).</summary>
    void OnColliderPointerReleaseOver() { }
}

/// <summary>Ray queries against the colliders of active objects (main thread).</summary>
public static class Physics
{
    /// <summary>Whether rays hit mesh triangles from behind.</summary>
    public static bool QueriesHitBackfaces { get; set; }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var colliders = _colliders;
        SceneObject.CollectActive(colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Enabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (RaycastCollider(c, ray, best, out var h)) { hit = h; best = h.Distance; found = true; }
        }
        colliders.Clear();
        return found;
    }

    /// <summary>
    /// The closest hit of each of the first <paramref name="count"/> rays (world space) on the colliders in
    /// <paramref name="layerMask"/>: <paramref name="found"/>[i] says whether ray i hit, <paramref name="hits"/>[i] where.
    /// Called on the main thread, which it blocks: the colliders are readied there, then the rays are cast on the pool
    /// against their trees, which nothing changes meanwhile.
    /// </summary>
    public static void RaycastMany(Ray[] rays, int count, RaycastHit[] hits, bool[] found, int layerMask, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(rays);
        ArgumentNullException.ThrowIfNull(hits);
        ArgumentNullException.ThrowIfNull(found);
        if (count > rays.Length || count > hits.Length || count > found.Length) throw new ArgumentOutOfRangeException(nameof(count));
        var batch = PrepareRaycasts(layerMask);
        Parallel.For(0, (count + 255) / 256, b => CastBlock(batch, rays, b * 256, System.Math.Min(count, b * 256 + 256), maxDistance, hits, found));
    }

    /// <summary>
    /// The active, enabled colliders in <paramref name="layerMask"/> readied for casts from any thread (main thread):
    /// <see cref="RaycastBatch.Raycast"/> gives what <see cref="Raycast(Ray, out RaycastHit, float, int)"/> would, as long
    /// as nothing changes the colliders, their meshes or their transforms meanwhile.
    /// </summary>
    public static RaycastBatch PrepareRaycasts(int layerMask) => PrepareRaycasts(layerMask, false);

    /// <summary><see cref="PrepareRaycasts(int)"/>; with <paramref name="textureCoords"/> each mesh collider's triangles
    /// and UVs are taken too, for <see cref="RaycastBatch.TextureCoord"/>.</summary>
    public static RaycastBatch PrepareRaycasts(int layerMask, bool textureCoords)
    {
        var list = new List<Collider>();
        SceneObject.CollectActive(list);
        var targets = new List<QueryTarget>();
        foreach (var c in list)
        {
            if (!c.Enabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            c.PrepareQueries();
            var tr = c.Transform;
            var toLocal = tr.WorldToLocalMatrix;
            targets.Add(new QueryTarget(c, toLocal, tr.LocalToWorldMatrix, Matrix4x4.Transpose(toLocal), tr.IsMirrored));
        }
        var batch = new RaycastBatch(targets.ToArray(), QueriesHitBackfaces);
        if (textureCoords) batch.TakeTextureCoords();
        return batch;
    }

    // One worker's share of a batch. It and the casts below run optimised from their first call: a batch runs them for
    // every ray at once, long before tiering would reach them (the results are the same bits either way).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CastBlock(RaycastBatch batch, Ray[] rays, int start, int end, float maxDistance, RaycastHit[] hits, bool[] found)
    {
        for (int i = start; i < end; i++) found[i] = batch.Raycast(rays[i], out hits[i], maxDistance);
    }

    internal readonly record struct QueryTarget(Collider Collider, Matrix4x4 ToLocal, Matrix4x4 ToWorld, Matrix4x4 NormalToWorld, bool Mirrored);

    /// <summary><see cref="RaycastCollider"/> with the transform taken beforehand and a tree that is already current.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool CastPrepared(in QueryTarget t, Ray ray, float maxDistance, bool backFacesAlways, out RaycastHit hit)
    {
        hit = default;
        var o = Vector3.Transform(ray.Origin, t.ToLocal);
        var d = Vector3.TransformNormal(ray.Direction, t.ToLocal);
        bool backFaces = backFacesAlways || t.Mirrored;
        if (!t.Collider.RaycastPrepared(o, d, maxDistance, backFaces, out var h)) return false;
        var n = Vector3.TransformNormal(h.Normal, t.NormalToWorld);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
        if (t.Mirrored && !backFacesAlways && t.Collider is MeshCollider && Vector3.Dot(n, ray.Direction) > 0) return false;
        hit = new RaycastHit
        {
            Point = Vector3.Transform(h.Point, t.ToWorld),
            Normal = n,
            Distance = h.Distance,
            TriangleIndex = h.TriangleIndex,
            BarycentricCoordinate = h.Barycentric,
            Collider = t.Collider,
        };
        return true;
    }

    // Reused by Raycast (main thread only), so a cast allocates nothing.
    static readonly List<Collider> _colliders = [];

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>Waits for every mesh collider whose tree builds on a worker (<see cref="MeshCollider.RefreshMesh"/>), so
    /// hits name the current triangles.</summary>
    public static void WaitForColliderTrees()
    {
        foreach (var c in SceneObject.FindObjectsOfType<MeshCollider>()) c.WaitForTree();
    }

    /// <summary>Every hit (the closest per collider), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        var list = new List<RaycastHit>();
        foreach (var c in SceneObject.FindObjectsOfType<Collider>())
        {
            if (!c.Enabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (RaycastCollider(c, ray, maxDistance, out var h)) list.Add(h);
        }
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }

    /// <summary>Ray against one collider, in world units.</summary>
    public static bool RaycastCollider(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var transform = c.Transform;
        var toLocal = transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        // The local direction keeps the world length scale, so t stays a world distance.
        bool mirrored = transform.IsMirrored;
        bool backFaces = QueriesHitBackfaces || mirrored;
        if (!c.RaycastLocal(o, d, maxDistance, backFaces, out var h)) return false;
        var toWorld = transform.LocalToWorldMatrix;
        var n = Vector3.TransformNormal(h.Normal, Matrix4x4.Transpose(toLocal));
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
        if (mirrored && !QueriesHitBackfaces && c is MeshCollider && Vector3.Dot(n, ray.Direction) > 0) return false;
        hit = new RaycastHit
        {
            Point = Vector3.Transform(h.Point, toWorld),
            Normal = n,
            Distance = h.Distance,
            TriangleIndex = h.TriangleIndex,
            BarycentricCoordinate = h.Barycentric,
            Collider = c,
        };
        return true;
    }

    static Collider? _pressed;

    static Collider? _hovered;
    static int _hoverWatchers;

    /// <summary>Starts (<paramref name="on"/>) or stops one interest in pointer enter and exit; the collider under the
    /// pointer is cast for only while some interest is held.</summary>
    public static void WatchHover(bool on) => _hoverWatchers = Math.Max(0, _hoverWatchers + (on ? 1 : -1));

    // Active, enabled behaviours with collider pointer steps; the pick runs only while there is one.
    static readonly HashSet<Behaviour> _stepBehaviours = new(ReferenceEqualityComparer.Instance);
    static Collider? _stepHovered, _stepPressed;

    /// <summary>How many pointer picks have been cast (for checks that none runs when nothing listens).</summary>
    internal static int PointerPickCount { get; private set; }

    internal static void StepBehaviourActive(Behaviour b, bool active)
    {
        if (b is not IColliderPointerSteps) return;
        if (active) _stepBehaviours.Add(b);
        else _stepBehaviours.Remove(b);
    }

    // The one pick of a frame: the collider under the pointer, or none over the UI or without a main camera.
    static Collider? PickUnderPointer()
    {
        PointerPickCount++;
        var cam = Camera.Main;
        if (cam == null || UIRoot.IsPointerOverUI()) return null;
        return Raycast(cam.ScreenPointToRay(Input.MousePosition), out var h) ? h.Collider : null;
    }

    static void DeliverHover(Collider? now)
    {
        if (_hoverWatchers == 0) now = null;
        if (ReferenceEquals(now, _hovered)) return;
        if (Component.Exists(_hovered)) CallHover(_hovered!, static x => x.OnPointerExit());
        _hovered = now;
        if (now != null) CallHover(now, static x => x.OnPointerEnter());
    }

    static void CallHover(Collider c, Action<IColliderPointerHoverHandler> a)
    {
        foreach (var comp in c.SceneObject.Components)
            if (comp is IColliderPointerHoverHandler h && (comp is not Behaviour b || b.IsActiveAndEnabled))
            {
                try { a(h); } catch (Exception e) { Log.Exception(e, "pointer hover handler"); }
            }
    }

    /// <summary>Delivers press, drag and release of the primary pointer to handlers on the collider under it, enter
    /// and exit to hover handlers, and the collider pointer steps; all from one pick of the frame.</summary>
    internal static void DeliverPointer()
    {
        bool steps = _stepBehaviours.Count > 0 || _stepHovered != null || _stepPressed != null;
        bool hover = _hoverWatchers > 0 || _hovered != null;
        bool needPick = _hoverWatchers > 0 || _stepBehaviours.Count > 0 || Input.PrimaryDown;
        Collider? now = needPick ? PickUnderPointer() : null;
        if (hover) DeliverHover(now);
        if (steps) DeliverSteps(now);
        if (Input.PrimaryDown)
        {
            _pressed = now;
            if (_pressed != null) Call(_pressed, static x => x.OnPointerPress());
        }
        else if (Input.PrimaryHeld && Component.Exists(_pressed)) Call(_pressed!, static x => x.OnPointerDrag());
        if (Input.PrimaryUp && _pressed != null)
        {
            if (Component.Exists(_pressed)) Call(_pressed, static x => x.OnPointerRelease());
            _pressed = null;
        }
    }

    static void DeliverSteps(Collider? now)
    {
        if (_stepBehaviours.Count == 0) now = null;
        if (!ReferenceEquals(now, _stepHovered))
        {
            if (Component.Exists(_stepHovered)) CallSteps(_stepHovered!, static x => x.OnColliderPointerExit());
            _stepHovered = now;
            if (now != null) CallSteps(now, static x => x.OnColliderPointerEnter());
        }
        if (Input.PrimaryDown)
        {
            _stepPressed = now;
            if (now != null) CallSteps(now, static x => x.OnColliderPointerPress());
        }
        else if (Input.PrimaryHeld && Component.Exists(_stepPressed)) CallSteps(_stepPressed!, static x => x.OnColliderPointerDrag());
        if (Input.PrimaryUp && _stepPressed != null)
        {
            var pressed = _stepPressed;
            _stepPressed = null;
            if (!Component.Exists(pressed)) return;
            CallSteps(pressed, static x => x.OnColliderPointerRelease());
            if (ReferenceEquals(pressed, now) && Component.Exists(pressed)) CallSteps(pressed, static x => x.OnColliderPointerReleaseOver());
        }
    }

    // The step on every active, enabled step behaviour of the collider's object and of its parents, nearest first.
    static readonly List<IColliderPointerSteps> _stepTargets = [];

    static void CallSteps(Collider c, Action<IColliderPointerSteps> a)
    {
        var targets = _stepTargets;
        targets.Clear();
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is IColliderPointerSteps s && comp is Behaviour { IsActiveAndEnabled: true }) targets.Add(s);
        var copy = targets.ToArray();
        targets.Clear();
        foreach (var s in copy)
        {
            try { a(s); } catch (Exception e) { Log.Exception(e, "collider pointer step"); }
        }
    }

    static void Call(Collider c, Action<IColliderPointerHandler> a)
    {
        foreach (var comp in c.SceneObject.Components)
            if (comp is IColliderPointerHandler h && (comp is not Behaviour b || b.IsActiveAndEnabled))
            {
                try { a(h); } catch (Exception e) { Log.Exception(e, "pointer handler"); }
            }
    }

    internal static void Reset() { _pressed = null; _hovered = null; _hoverWatchers = 0; _stepHovered = _stepPressed = null; _stepBehaviours.Clear(); PointerPickCount = 0; QueriesHitBackfaces = false; SpherePhysics.Reset(); }
}

/// <summary>Colliders readied by <see cref="Physics.PrepareRaycasts"/> for ray casts from any thread.</summary>
public sealed class RaycastBatch
{
    readonly Physics.QueryTarget[] _targets;
    readonly bool _backFaces;

    internal RaycastBatch(Physics.QueryTarget[] targets, bool backFaces)
    {
        _targets = targets;
        _backFaces = backFaces;
        var colliders = new Collider[targets.Length];
        for (int i = 0; i < targets.Length; i++) colliders[i] = targets[i].Collider;
        Colliders = colliders;
    }

    /// <summary>The colliders a cast tests, in the order the closest hit is chosen.</summary>
    public IReadOnlyList<Collider> Colliders { get; }

    /// <summary>The closest hit of <paramref name="ray"/> (world space) within <paramref name="maxDistance"/>; thread-safe.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) => Raycast(in ray, out hit, out _, maxDistance);

    /// <summary>As <see cref="Raycast(in Ray, out RaycastHit, float)"/>, with the position of the hit collider in
    /// <see cref="Colliders"/> (−1 without a hit).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(in Ray ray, out RaycastHit hit, out int target, float maxDistance = float.PositiveInfinity)
    {
        float best = maxDistance;
        hit = default;
        target = -1;
        var all = _targets;
        for (int k = 0; k < all.Length; k++)
            if (Physics.CastPrepared(in all[k], ray, best, _backFaces, out var h)) { hit = h; best = h.Distance; target = k; }
        return target >= 0;
    }

    // Per collider, with texture coordinates taken: the triangle corners and UV channel 0 of its mesh (null for other colliders).
    (int[] Corners, int CornerCount, Vector4[] Uvs, int UvCount)[]? _lookups;

    internal void TakeTextureCoords()
    {
        var lookups = new (int[], int, Vector4[], int)[_targets.Length];
        for (int i = 0; i < lookups.Length; i++)
            if (_targets[i].Collider is MeshCollider { SharedMesh: { IsDisposed: false } m }) lookups[i] = m.LookupArrays(0);
        _lookups = lookups;
    }

    /// <summary>UV channel 0 at <paramref name="hit"/> on collider <paramref name="target"/> (its position in
    /// <see cref="Colliders"/>), from the mesh it had when the batch was prepared with texture coordinates: what
    /// <see cref="RaycastHit.TextureCoord"/> gives while that mesh is unchanged; zero for other colliders, a batch
    /// prepared without them, or a triangle or UV out of range. Thread-safe.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public Vector2 TextureCoord(int target, in RaycastHit hit)
    {
        var lookups = _lookups;
        if (lookups == null || (uint)target >= (uint)lookups.Length || hit.TriangleIndex < 0) return Vector2.Zero;
        var (corners, cornerCount, uvs, uvCount) = lookups[target];
        if (corners == null || uvCount == 0) return Vector2.Zero;
        long o = 3L * hit.TriangleIndex;
        if (o + 2 >= cornerCount) return Vector2.Zero;
        int a = corners[o], b = corners[o + 1], c = corners[o + 2];
        if ((uint)a >= (uint)uvCount || (uint)b >= (uint)uvCount || (uint)c >= (uint)uvCount) return Vector2.Zero;
        // The arithmetic of TriangleInterpolation.TextureCoord, so the bits are the same.
        var bary = hit.BarycentricCoordinate;
        var p = uvs[a] * bary.X + uvs[b] * bary.Y + uvs[c] * bary.Z;
        return new Vector2(p.X, p.Y);
    }
}
