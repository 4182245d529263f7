using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// The gizmo's own undo ring. A press that picks a handle captures the drag's targets (model roots with their placement,
// parts in local-move mode, or tube points; for scale and universal drags also the vertices of every mesh under each
// target); a release after a moved drag records that capture as one step; the ring's key restores the last step. A
// step restores vertices only while each mesh is the same mesh holding the positions the drag left (a 64-bit hash taken
// after the release's bake); otherwise that target is left as it is, since its transforms alone would give a shape it
// never had. Steps live within a budget of positions; recording empties the oldest steps until the new one fits.
public partial class gizmoScript
{
    /// <summary>Most targets one step holds.</summary>
    public const int MaxStepTargets = 20;

    sealed class RingMesh
    {
        public required MeshFilter Filter;
        public required Mesh Mesh;
        public required Vector3[] Positions;
        public ulong Hash;
    }

    sealed class RingTarget
    {
        public required Transform Object;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public RingMesh[] Meshes = [];
    }

    sealed class RingStep
    {
        public required RingTarget[] Targets;
        public long PositionCount;
    }

    RingStep?[] _ring = [];
    List<RingTarget>? _capture;
    int _ringCount;
    long _ringPositions;

    /// <summary>The slot the next step is written to.</summary>
    public int currentHistory;
    /// <summary>Most vertex positions all steps together hold.</summary>
    public long ringBudget = 10_000_000;

    /// <summary>Recorded steps that an undo can still restore (tests read it).</summary>
    public int RingCount => _ringCount;
    /// <summary>Positions the recorded steps hold (tests and benchmarks read it).</summary>
    public long RingPositions => _ringPositions;
    /// <summary>A capture waits for its release (tests read it).</summary>
    public bool HasCapture => _capture != null;

    void AllocateRing()
    {
        _ring = new RingStep?[Math.Max(1, historySize)];
        currentHistory = _ringCount = 0;
        _ringPositions = 0;
        _capture = null;
    }

    void DropCapture() => _capture = null;

    /// <summary>Captures the targets of the drag that the current press starts.</summary>
    public void saveSelectedState()
    {
        _capture = null;
        if (!historyEnabled || control == null || SelectionManager.edit_mode) return;
        var list = new List<RingTarget>();
        if (SceneObject.Exists(TubeMaker.curveTube))
        {
            foreach (var p in TubeMaker.curveTube!.GetComponentsInChildren<SplinePoint>()) list.Add(Capture(p.Transform, false));
            _capture = list;
            return;
        }
        bool vertices = type is 2 or 3;
        foreach (var (target, _) in Targets())
        {
            if (list.Count == MaxStepTargets) break;
            list.Add(Capture(target.Transform, vertices));
        }
        _capture = list;
    }

    static RingTarget Capture(Transform t, bool vertices)
    {
        var r = new RingTarget { Object = t, Position = t.Position, Scale = t.LocalScale, Rotation = t.LocalRotation };
        if (!vertices) return r;
        var meshes = new List<RingMesh>();
        foreach (var f in t.SceneObject.GetComponentsInChildren<MeshFilter>())
            if (f.SharedMesh is { } m) meshes.Add(new RingMesh { Filter = f, Mesh = m, Positions = m.Vertices });
        r.Meshes = meshes.ToArray();
        return r;
    }

    /// <summary>Whether a captured transform differs from its object's current one (vertices are not compared).</summary>
    public bool testIfMoved()
    {
        if (_capture == null || _capture.Count == 0) return false;
        foreach (var c in _capture)
        {
            var t = c.Object;
            if (t.SceneObject.IsDestroyed) continue;
            if (Vector3.DistanceSquared(t.Position, c.Position) >= 1e-10f || Vector3.DistanceSquared(t.LocalScale, c.Scale) >= 1e-10f
                || Quaternion.Dot(t.LocalRotation, c.Rotation) <= 0.999999f) return true;
        }
        return false;
    }

    /// <summary>Records the capture of this press as one step (the release of a moved drag).</summary>
    public void addToHistory()
    {
        var capture = _capture;
        _capture = null;
        if (capture == null || capture.Count == 0 || _ring.Length == 0) return;
        long count = 0;
        foreach (var t in capture)
            foreach (var m in t.Meshes)
            {
                m.Hash = m.Mesh.IsDisposed ? 0 : Hash(m.Mesh.VerticesSpan);
                count += m.Positions.Length;
            }
        if (count > ringBudget)
        {
            Log.Info("Gizmo step not kept: " + count.ToString(EngineCulture.Culture) + " positions exceed the undo budget");
            return;
        }
        while (_ringCount > 0 && (_ringPositions + count > ringBudget || _ringCount == _ring.Length)) DropOldest();
        _ring[currentHistory] = new RingStep { Targets = capture.ToArray(), PositionCount = count };
        _ringPositions += count;
        currentHistory = (currentHistory + 1) % _ring.Length;
        _ringCount++;
    }

    void DropOldest()
    {
        int oldest = ((currentHistory - _ringCount) % _ring.Length + _ring.Length) % _ring.Length;
        if (_ring[oldest] is { } s) _ringPositions -= s.PositionCount;
        _ring[oldest] = null;
        _ringCount--;
    }

    /// <summary>Steps the ring back once: the last step's targets get their placement (and vertices) back.</summary>
    public void returnHistory()
    {
        if (_ringCount == 0 || _ring.Length == 0) return;
        int idx = (currentHistory - 1 + _ring.Length) % _ring.Length;
        var step = _ring[idx];
        _ring[idx] = null;
        currentHistory = idx;
        _ringCount--;
        if (step == null) return;
        _ringPositions -= step.PositionCount;

        var restorable = new List<RingTarget>();
        foreach (var t in step.Targets)
        {
            if (t.Object.SceneObject.IsDestroyed) continue;
            if (MeshesUnchanged(t)) restorable.Add(t);
            else Log.Info(t.Object.SceneObject.Name + " changed since the gizmo step: left as it is");
        }
        if (restorable.Count == 0) return;
        SculptEngine.AddtoHistory();
        bool vertices = false, points = false;
        foreach (var t in restorable)
        {
            Restore(t);
            vertices |= t.Meshes.Length > 0;
            points |= t.Object.SceneObject.GetComponent<SplinePoint>() != null;
        }
        KeepRestoredIndexes();
        if (vertices) PaintVerts.forceUpdate = true;
        if (points) TubeMaker.modified = true;
        ColliderFreeRaycastTest.forcequery = true;
        controlTrigger = true;
    }

    static bool MeshesUnchanged(RingTarget t)
    {
        foreach (var m in t.Meshes)
        {
            if (m.Filter.IsDestroyed || m.Mesh.IsDisposed || !ReferenceEquals(m.Filter.SharedMesh, m.Mesh)) return false;
            if (m.Mesh.VertexCount != m.Positions.Length || Hash(m.Mesh.VerticesSpan) != m.Hash) return false;
        }
        return true;
    }

    static void Restore(RingTarget r)
    {
        var t = r.Object;
        var marker = t.SceneObject.GetComponent<gizmoSelectable>();
        var children = new List<Transform>();
        if (marker is { ignoreChildTransform: true })
        {
            children.AddRange(t.Children);
            foreach (var c in children) c.SetParent(null, true);
        }
        t.Position = r.Position;
        t.LocalScale = r.Scale;
        t.LocalRotation = r.Rotation;
        foreach (var c in children) c.SetParent(t, true);
        foreach (var m in r.Meshes)
        {
            m.Mesh.SetVertices(m.Positions); // recomputes the bounds
            RestoreNormals(m.Mesh);
            RefreshCollider(m.Filter.SceneObject, m.Mesh);
        }
    }

    // Welded indices of the meshes the last undo restored, by mesh, with the topology counter and strategy they were
    // built for: undoing again over the same meshes (the usual run of undos) skips the rebuild, which costs several
    // times the normals themselves. Only the last undo's meshes are kept.
    readonly record struct KeptWeldIndex(int Topology, bool SingleJob, int[] Tris, int[] Merged);
    static Dictionary<Mesh, KeptWeldIndex> _keptIndexes = new(ReferenceEqualityComparer.Instance);
    static Dictionary<Mesh, KeptWeldIndex> _nextIndexes = new(ReferenceEqualityComparer.Instance);

    static void RestoreNormals(Mesh mesh)
    {
        bool single = SculptEngine.useJobsSystem;
        if (_keptIndexes.TryGetValue(mesh, out var k) && k.SingleJob == single && !SculptEngine.WeldIndexFits(mesh))
            SculptEngine.AdoptWeldIndex(mesh, k.Topology, k.Tris, k.Merged);
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        if (SculptEngine.WeldIndexFits(mesh))
            _nextIndexes[mesh] = new KeptWeldIndex(mesh.TopologyVersion, single, SculptEngine.tris, SculptEngine.mergedtris);
    }

    /// <summary>Keeps the indices of the meshes just restored and drops the rest.</summary>
    static void KeepRestoredIndexes()
    {
        (_keptIndexes, _nextIndexes) = (_nextIndexes, _keptIndexes);
        _nextIndexes.Clear();
    }

    /// <summary>64-bit FNV-1a over the bits of the positions.</summary>
    public static ulong Hash(ReadOnlySpan<Vector3> positions)
    {
        ulong h = 14695981039346656037UL;
        foreach (var w in MemoryMarshal.Cast<Vector3, uint>(positions))
        {
            h ^= w;
            h *= 1099511628211UL;
        }
        return h;
    }
}
