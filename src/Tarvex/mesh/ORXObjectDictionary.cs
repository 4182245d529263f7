using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Called once for every object the octree population adds.</summary>
public delegate void CallbackMethod();

/// <summary>Owns the picking octree of the scene's mesh objects (world space, a snapshot taken at <see cref="Init"/>)
/// and fills it over several frames.</summary>
public class ORXObjectDictionary : Behaviour
{
    /// <summary>The root node; empty until the first <see cref="Init"/>.</summary>
    public ORXOctree octree = new();
    public static ORXObjectDictionary? singleton;
    /// <summary>Generations of children below the root's eight (3: 4680 nodes under the root).</summary>
    public int octreeDepth = 3;
    /// <summary>The population pauses for a frame after the object at index 1, 1 + this, 1 + 2·this, … when it was added.</summary>
    public int objectsPerChunk = 1000;
    public Stopwatch stopwatch = new();

    Coroutine? _population;

    public override void Awake() => singleton = this;

    public override void OnDestroy()
    {
        ORXOctree.ClearOctree(octree);
        octree = new ORXOctree();
        if (ReferenceEquals(singleton, this)) singleton = null;
    }

    /// <summary>The root of <see cref="singleton"/>, or null without one.</summary>
    public static ORXOctree? GetOctree() => singleton?.octree;

    /// <summary>Drops the previous tree and stops its population, makes a new root over <paramref name="bounds"/> (world
    /// space; a box of zero size is fitted around the objects to be added, padded on a flat axis) and starts
    /// <see cref="PopulateOctree"/>, whose first step runs now.</summary>
    public void Init(CallbackMethod del, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(del);
        if (_population != null) StopCoroutine(_population);
        ORXOctree.ClearOctree(octree);
        var objects = ActiveObjects();
        if (bounds.Size == Vector3.Zero) bounds = FitBounds(objects);
        octree = new ORXOctree(bounds, octreeDepth);
        _population = StartCoroutine(Populate(del, objects));
    }

    /// <summary>Fills the current root from every active scene object with a mesh filter, calling <paramref name="del"/> once per object added.</summary>
    public IEnumerator PopulateOctree(CallbackMethod del) =>
        Populate(del, ActiveObjects());

    static SceneObject[] ActiveObjects() => Scene.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy).ToArray();

    IEnumerator Populate(CallbackMethod del, SceneObject[] objects)
    {
        var root = octree;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            if (!Addable(o)) continue;
            stopwatch.Restart();
            var tris = GetTriangles(o);
            Log.Info(o.Name + "gettriangles:" + stopwatch.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture));
            foreach (var t in tris) root.IndexTriangle(root, t).AddTriangle(t);
            Log.Info(o.Name + "finalnodes: " + stopwatch.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture));
            if (i % objectsPerChunk == 1)
            {
                yield return null;
                del();
            }
            else del();
        }
        _population = null;
    }

    static bool Addable(SceneObject o) =>
        SceneObject.Exists(o) && !o.Name.Contains("Combined Mesh", StringComparison.Ordinal) && o.GetComponent<MeshFilter>() != null;

    /// <summary>The world-space triangles of <paramref name="go"/>'s mesh filter (the mesh it shows); empty on layer 2 or
    /// without a mesh. Normals and texture coordinates missing for some vertices read as zero.</summary>
    public Triangle[] GetTriangles(SceneObject go)
    {
        if (go.Layer == Layers.IgnoreRaycast) return [];
        var mesh = go.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.IsDisposed) return [];
        var idx = mesh.Triangles;
        var pos = mesh.VerticesSpan;
        var nrm = mesh.NormalsSpan;
        var uv = mesh.GetUVSpan(0);
        var m = go.Transform.LocalToWorldMatrix;
        var result = new Triangle[idx.Length / 3];
        int count = 0;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            int a = idx[k], b = idx[k + 1], c = idx[k + 2];
            if ((uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length) continue;
            var t = new Triangle
            {
                pt0 = pos[a], pt1 = pos[b], pt2 = pos[c],
                uv_pt0 = Uv(uv, a), uv_pt1 = Uv(uv, b), uv_pt2 = Uv(uv, c),
                normal_pt0 = At(nrm, a), normal_pt1 = At(nrm, b), normal_pt2 = At(nrm, c),
                trans = go.Transform, index = k / 3,
            };
            t.UpdateVerts(m);
            result[count++] = t;
        }
        return count == result.Length ? result : result[..count];
    }

    static Vector3 At(ReadOnlySpan<Vector3> a, int i) => (uint)i < (uint)a.Length ? a[i] : Vector3.Zero;

    static Vector2 Uv(ReadOnlySpan<Vector4> a, int i) => (uint)i < (uint)a.Length ? new Vector2(a[i].X, a[i].Y) : Vector2.Zero;

    /// <summary>Number of triangles in <paramref name="node"/> and all its descendants.</summary>
    public static int GetTriangleCount(ORXOctree node)
    {
        int n = node.triangles.Count;
        foreach (var c in node.m_children) n += GetTriangleCount(c);
        return n;
    }

    // World box around the objects that will be added; an axis with (almost) no extent gets a small one.
    static Bounds FitBounds(SceneObject[] objects)
    {
        bool any = false;
        Vector3 mn = default, mx = default;
        foreach (var o in objects)
        {
            if (!Addable(o) || o.Layer == Layers.IgnoreRaycast) continue;
            var mesh = o.GetComponent<MeshFilter>()!.SharedMesh;
            if (mesh == null || mesh.IsDisposed || mesh.VertexCount == 0) continue;
            var b = Renderer.TransformBounds(mesh.Bounds, o.Transform.LocalToWorldMatrix);
            if (!any) { mn = b.Min; mx = b.Max; any = true; }
            else { mn = Vector3.Min(mn, b.Min); mx = Vector3.Max(mx, b.Max); }
        }
        if (!any) return new Bounds(Vector3.Zero, Vector3.One);
        var size = mx - mn;
        float pad = MathF.Max(1e-3f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.01f);
        size = new Vector3(MathF.Max(size.X, pad), MathF.Max(size.Y, pad), MathF.Max(size.Z, pad)) + new Vector3(pad);
        return new Bounds((mn + mx) * 0.5f, size);
    }

    public static void ResetStatics() => singleton = null;
}
