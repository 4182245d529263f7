using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Per-object vertex kernels on the work queue. Every parameter is copied into the job when it is queued; results come
// back only through the finished work, which the frame step below writes into the mesh when the mesh is still the same
// one, unchanged since the work was queued (same shape and topology counters); a stale result is dropped with a log line. One work per object at a time: while SculptWork (Draw, Grab, MoveV, ScaleV, RotateV,
// Rotate) or SwitchSculptWork (GrabSubDivide, clearMask) holds a handle, another request of that group is refused.
// Both per-object classes run this one code on their own fields and statics.
public abstract partial class ObjectHolder<TSelf>
{
    sealed class VertexWork
    {
        public required WorkItem Item;
        public required Mesh Mesh;
        public required int VertexCount;
        public required int ShapeVersion, TopologyVersion;
        public required string Name;
        public Vector3[]? Positions;
        public Vector2[]? Uv4;
        public Color[]? Colors;
        public bool[]? Brushed;
        // Indices the work found for the selection record's held list and the brush record's tessellation list.
        public List<int>? HeldAdd, TessAdd;
        public bool Dragged;
        public bool WritesMask;
        // The only vertices the work moved (held-vertex works): written and refreshed alone.
        public int[]? Moved;
    }

    VertexWork? _sculptWork, _switchWork;

    /// <summary>The work of the SculptWork group is still running or waits for its hand-over.</summary>
    public bool IsSculptWorkPending => _sculptWork != null;

    /// <summary>The work of the SwitchSculptWork group is still running or waits for its hand-over.</summary>
    public bool IsSwitchWorkPending => _switchWork != null;

    Mesh? OwnMesh => GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>Hands finished works over to the mesh (main thread, every frame).</summary>
    public override void Update() => PollKernels();

    /// <summary>Writes every finished work into the mesh and empties its field.</summary>
    public void PollKernels()
    {
        if (_sculptWork is { Item.IsDone: true } a) { _sculptWork = null; SculptWork = null; HandOver(a); }
        if (_switchWork is { Item.IsDone: true } b) { _switchWork = null; SwitchSculptWork = null; HandOver(b); }
    }

    void HandOver(VertexWork w)
    {
        if (w.Item.IsFailed) return;
        var mesh = OwnMesh;
        if (mesh == null || mesh.IsDisposed || !ReferenceEquals(mesh, w.Mesh) || mesh.VertexCount != w.VertexCount
            || mesh.ShapeVersion != w.ShapeVersion || mesh.TopologyVersion != w.TopologyVersion)
        {
            string line = w.Name + " result dropped: the mesh of " + SceneObject.Name + " changed while it ran";
            Log.Info(line);
            AppMessages.myLog(line);
            return;
        }
        if (w.Brushed != null) MergeBrushed(w.Brushed);
        if (w.Dragged) PaintVerts.draggingTool = true;
        if (w.HeldAdd != null) AppendAbsent(PaintVerts.holdv, w.HeldAdd);
        if (w.TessAdd != null) AppendAbsent(ZuzuvaVozivu.VertsTesselation, w.TessAdd);
        int positionsBefore = mesh.GetChannelVersion(MeshChannel.Positions);
        if (w.Positions != null)
        {
            verticesThread = w.Positions;
            if (w.Moved != null) WriteMoved(mesh, w.Positions, w.Moved); else Updatevertices();
        }
        if (w.WritesMask)
        {
            uv4Thread = w.Uv4;
            colorsThread = w.Colors;
            if (w.Uv4 != null) mesh.UpdateUVs(3, w.Uv4);
            if (w.Colors != null) mesh.UpdateColors(w.Colors);
        }
        if (w.Positions != null)
        {
            if (w.Moved != null && mesh.VertexCount >= SculptEngine.WeldedNormalsMinVertices && SculptEngine.IsCalcNormal)
            {
                SculptEngine.EnsureWeldIndex(mesh);
                WeldedNormalsRegion.Refresh(mesh, w.Positions, SculptEngine.tris, SculptEngine.mergedtris, w.Moved, positionsBefore);
            }
            else SculptEngine.CalcMeshNormals_currentJob(mesh);
            // In-place writes of the moved vertices leave the bounds stale: they are recomputed when next read.
            if (w.Moved == null) mesh.RecalculateBounds();
            if (GetComponent<MeshCollider>() is { } col) col.SharedMesh = mesh;
            ColliderFreeRaycastTest.forcequery = true;
            // The strokes' start snapshots must be retaken from the written shape.
            PaintVerts.forceUpdate = true;
        }
    }

    // The work's flags or-ed into the object's (flags set meanwhile stay); taken whole when the count differs.
    void MergeBrushed(bool[] done)
    {
        if (IsBrushedArray is not { } cur || cur.Length != done.Length) { IsBrushedArray = done; return; }
        if (ReferenceEquals(cur, done)) return;
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<bool, byte>(cur.AsSpan());
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<bool, byte>(done.AsSpan());
        int i = 0;
        for (; i + Vector<byte>.Count <= dst.Length; i += Vector<byte>.Count)
            (new Vector<byte>(dst[i..]) | new Vector<byte>(src[i..])).CopyTo(dst[i..]);
        for (; i < dst.Length; i++) dst[i] |= src[i];
    }

    // Appends the entries of add missing from list, in add's order.
    static void AppendAbsent(List<int> list, List<int> add)
    {
        var present = new HashSet<int>(list);
        foreach (int i in add) if (present.Add(i)) list.Add(i);
    }

    /// <summary>A brush radius the kernels can weigh with: positive and finite.</summary>
    static bool UsableRadius(float r) => r > 0f && float.IsFinite(r);

    // Copies the moved vertices alone into the mesh and marks their range (the rest of the work's copy equals the mesh,
    // which has not changed since the work was queued).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void WriteMoved(Mesh mesh, Vector3[] positions, int[] moved)
    {
        var dst = mesh.WritableVertices;
        int lo = int.MaxValue, hi = -1;
        foreach (int i in moved)
        {
            if ((uint)i >= (uint)dst.Length) continue;
            dst[i] = positions[i];
            if (i < lo) lo = i;
            if (i > hi) hi = i;
        }
        if (hi < 0) mesh.MarkDirty(MeshChannel.Positions, 0, 0);
        else mesh.MarkDirty(MeshChannel.Positions, lo, hi - lo + 1);
    }

    static Vector2[] MaskOf(Mesh mesh, int n)
    {
        var uv = mesh.Uv4;
        if (uv.Length == n) return uv;
        uv = new Vector2[n];
        Array.Fill(uv, Vector2.One);
        return uv;
    }

    static Color[] ColorsOf(Mesh mesh, int n)
    {
        var c = mesh.Colors;
        if (c.Length == n) return c;
        c = new Color[n];
        Array.Fill(c, Color.White);
        return c;
    }

    bool[] BrushedCopy(int n) => IsBrushedArray is { } b && b.Length == n ? (bool[])b.Clone() : new bool[n];

    static Matrix4x4 PlacementOf(SceneObject? o) => o is { IsDestroyed: false }
        ? Matrix4x4.CreateFromQuaternion(o.Transform.Rotation) * Matrix4x4.CreateTranslation(o.Transform.Position)
        : Matrix4x4.Identity;

    static bool MirrorOn => MainGui.symmetry && ZuzuvaVozivu.smode is 1 or 2 or 3;

    VertexWork Queue(ref VertexWork? slot, Mesh mesh, string name, Action<VertexWork> body, bool sculptGroup)
    {
        var w = new VertexWork
        {
            Item = null!, Mesh = mesh, VertexCount = mesh.VertexCount, Name = name,
            ShapeVersion = mesh.ShapeVersion, TopologyVersion = mesh.TopologyVersion,
        };
        w.Item = WorkQueue.Run(() => body(w));
        slot = w;
        if (sculptGroup) SculptWork = w.Item; else SwitchSculptWork = w.Item;
        return w;
    }

    /// <summary>Pull deformation around <paramref name="position"/> (object space) with the rule of the current brush name.</summary>
    public void HeavyComputeDraw(Vector3 position, float power, float inRadius, int vertmax)
    {
        if (_sculptWork != null || !UsableRadius(inRadius) || OwnMesh is not { } mesh) return;
        int n = mesh.VertexCount;
        currentMesh = mesh;
        IsDoneSmooth = false;
        world_radius = inRadius;
        // The positions become the published result: one of two buffers used in turn (never the one published last),
        // filled on the worker, as are the brushed flags (the same way); the normals are read in place. Nothing writes
        // the mesh's positions or normals between the queueing and the hand-over but a hand-over, which the shape
        // counters compare, so what the worker reads is the queued shape.
        var positions = InTurn(_drawPositions, n, verticesThread);
        var brushedSource = IsBrushedArray is { } bs && bs.Length == n ? bs : null;
        // The start snapshots (read by Clay and Inflat only) are retaken when asked; for the other rules the retake
        // waits, as a pending mark, until a rule that reads them is queued.
        string brush = ZuzuvaVozivu.BrushString ?? "";
        _snapshotsStale |= PaintVerts.forceUpdate;
        PaintVerts.forceUpdate = false;
        bool dirChanged = PaintVerts.dirhold != dirchecker;
        if (dirChanged) dirchecker = PaintVerts.dirhold ?? "";
        _vertsStale |= dirChanged;
        Vector3[] oldVerts = [], oldNormals = [];
        if (brush is "Clay" or "Inflat")
        {
            if (_snapshotsStale || oldNormalList == null || oldNormalList.Count != n) oldNormalList = new List<Vector3>(DrawNormals(mesh, n));
            if (_snapshotsStale || _vertsStale || oldVertList == null || oldVertList.Count != n) oldVertList = new List<Vector3>(mesh.Vertices);
            _snapshotsStale = _vertsStale = false;
            oldVerts = Snapshot(oldVertList, ref _oldVertsSource, ref _oldVerts);
            oldNormals = Snapshot(oldNormalList, ref _oldNormalsSource, ref _oldNormals);
        }
        var job = new PullDrawJob
        {
            Positions = positions, Normals = [], Uv4 = DrawMask(mesh, n), Brushed = InTurn(_drawBrushed, n, IsBrushedArray),
            OldVerts = oldVerts, OldNormals = oldNormals,
            Centre = position, Power = power, Radius = inRadius, Pull = PaintVerts.pull, MaskThreshold = SculptEngine.maskWeight,
            PushDir = PaintVerts.pulldir, MirrorMode = ZuzuvaVozivu.smode, Mirrored = MirrorOn,
            Squared = PaintVerts.bshape == PaintVerts.BrushShape.None, Shape = PaintVerts.bshape,
            Brush = brush, Placement = PlacementOf(ZuzuvaVozivu.currentObject),
        };
        // The copies are taken chunk by chunk inside the kernel's first sweep.
        job.Source = mesh;
        job.BrushedSource = brushedSource;
        Queue(ref _sculptWork, mesh, "Draw", w =>
        {
            w.Dragged = job.Execute(out var moved);
            w.Positions = job.Positions; w.Brushed = job.Brushed; w.Moved = moved;
        }, true);
    }

    readonly Vector3[]?[] _drawPositions = new Vector3[]?[2];
    readonly bool[]?[] _drawBrushed = new bool[]?[2];

    // The buffer of the pair that is not the published one, exactly n long (its contents are overwritten).
    static T[] InTurn<T>(T[]?[] pair, int n, T[]? published)
    {
        for (int i = 0; i < pair.Length; i++)
        {
            if (pair[i] is not { } b || b.Length != n) return pair[i] = GC.AllocateUninitializedArray<T>(n);
            if (!ReferenceEquals(b, published)) return b;
        }
        return GC.AllocateUninitializedArray<T>(n);
    }

    Vector3[]? _drawNormals;
    Vector2[]? _drawMask;
    Mesh? _drawMaskMesh;
    int _drawMaskVersion;
    internal static bool _snapshotsStale, _vertsStale;
    internal static List<Vector3>? _oldVertsSource, _oldNormalsSource;
    internal static Vector3[]? _oldVerts, _oldNormals;

    Vector3[] DrawNormals(Mesh mesh, int n)
    {
        if (_drawNormals == null || _drawNormals.Length != n) _drawNormals = new Vector3[n];
        var src = mesh.NormalsSpan;
        if (src.Length == n) src.CopyTo(_drawNormals); else Array.Clear(_drawNormals);
        return _drawNormals;
    }

    // The mask changes only between strokes: its copy is kept while the mesh's channel is unchanged.
    Vector2[] DrawMask(Mesh mesh, int n)
    {
        int version = mesh.GetChannelVersion(MeshChannel.Uv3);
        if (_drawMask == null || _drawMask.Length != n || !ReferenceEquals(_drawMaskMesh, mesh) || _drawMaskVersion != version)
        {
            _drawMask = MaskOf(mesh, n);
            _drawMaskMesh = mesh;
            _drawMaskVersion = version;
        }
        return _drawMask;
    }

    // The snapshots are replaced, never changed in place: the array of one list is made once.
    static Vector3[] Snapshot(List<Vector3> list, ref List<Vector3>? source, ref Vector3[]? array)
    {
        if (!ReferenceEquals(source, list) || array == null || array.Length != list.Count)
        {
            array = list.ToArray();
            source = list;
        }
        return array;
    }

    /// <summary>Grab: moves the vertices near <paramref name="trickshot"/> (world) by <paramref name="moveresults"/> (object space).</summary>
    public void HeavyComputeGrab(Vector3 moveresults, Vector3 trickshot, float inRadius)
    {
        if (_sculptWork != null || !UsableRadius(inRadius) || OwnMesh is not { } mesh) return;
        int n = mesh.VertexCount;
        var current = ZuzuvaVozivu.currentObject is { IsDestroyed: false } co ? co : SceneObject;
        var local = current.Transform.InverseTransformPoint(trickshot);
        var mirrorCentre = current.Transform.TransformPoint(KernelMath.Mirror(local, ZuzuvaVozivu.smode));
        bool snake = MainGui.snakeHook;
        var job = new GrabJob
        {
            Positions = mesh.Vertices, Uv4 = MaskOf(mesh, n), Brushed = BrushedCopy(n),
            Delta = moveresults, Centre = trickshot, MirrorCentre = mirrorCentre, Radius = inRadius,
            Pull = PaintVerts.pull, Micro = MainGui.microsculpt ? 0.1f : 1f, MaskThreshold = SculptEngine.maskWeight,
            MirrorMode = ZuzuvaVozivu.smode, Mirrored = MirrorOn, Squared = !snake, Shape = PaintVerts.bshape,
            Placement = PlacementOf(current),
        };
        Queue(ref _sculptWork, mesh, "Grab", w => { w.Dragged = job.Execute(); w.Positions = job.Positions; w.Brushed = job.Brushed; }, true);
    }

    /// <summary>Flags the vertices around <paramref name="trickshot"/> (world) as brushed, mirrored while symmetry is on.
    /// Only the flags are handed over: the positions are not changed, so a Grab handed over meanwhile stays.</summary>
    public void HeavyComputeGrabSubDivide(Vector3 trickshot, float inRadius)
    {
        if (_switchWork != null || !UsableRadius(inRadius) || OwnMesh is not { } mesh) return;
        int n = mesh.VertexCount;
        var job = new GrabFlagJob
        {
            Positions = mesh.Vertices, Uv4 = MaskOf(mesh, n), Brushed = BrushedCopy(n),
            Centre = Transform.InverseTransformPoint(trickshot), Radius = inRadius, MaskThreshold = SculptEngine.maskWeight,
            MirrorMode = ZuzuvaVozivu.smode, Mirrored = MirrorOn,
        };
        Queue(ref _switchWork, mesh, "GrabSubDivide", w => { job.Execute(); w.Brushed = job.Brushed; }, false);
    }

    /// <summary>Moves the held vertices of <paramref name="vertices"/> by <paramref name="worldAxis"/>; the caller leaves the array alone until the work is handed over.</summary>
    public void HeavyComputeMoveV(Vector3[] vertices, List<int> holdv, Vector3 worldAxis) =>
        Held(vertices, holdv, worldAxis, Vector3.Zero, HeldVertsOp.Move, "MoveV");

    /// <summary>Scales the held vertices by per-axis factors about <paramref name="localselectioncenter"/>.</summary>
    public void HeavyComputeScaleV(Vector3[] vertices, List<int> holdv, Vector3 worldAxis, Vector3 localselectioncenter) =>
        Held(vertices, holdv, worldAxis, localselectioncenter, HeldVertsOp.Scale, "ScaleV");

    /// <summary>Rotates the held vertices by Euler angles <paramref name="worldAxis"/> (degrees) about <paramref name="localselectioncenter"/>.</summary>
    public void HeavyComputeRotateV(Vector3[] vertices, List<int> holdv, Vector3 worldAxis, Vector3 localselectioncenter) =>
        Held(vertices, holdv, worldAxis, localselectioncenter, HeldVertsOp.Rotate, "RotateV");

    void Held(Vector3[] vertices, List<int> holdv, Vector3 axis, Vector3 centre, HeldVertsOp op, string name)
    {
        ArgumentNullException.ThrowIfNull(holdv);
        QueueTransform(vertices, holdv.ToArray(), axis, centre, op, name);
    }

    // One transform work over the held vertices (or all of them when held is null); refused while the slot is busy.
    bool QueueTransform(Vector3[] vertices, int[]? held, Vector3 axis, Vector3 centre, HeldVertsOp op, string name, float degrees = 0f)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (_sculptWork != null || OwnMesh is not { } mesh) return false;
        var job = new HeldVertsJob { Positions = vertices, Held = held, Axis = axis, Centre = centre, Op = op, Degrees = degrees };
        var work = Queue(ref _sculptWork, mesh, name, w => { job.Execute(); w.Positions = job.Positions; }, true);
        work.Moved = held;
        return true;
    }

    /// <summary>Rotates all of <paramref name="vertices"/> by <paramref name="editDelta"/> degrees about axis
    /// <paramref name="m_activeEditAxis"/> through <paramref name="position"/> (object space).</summary>
    public void HeavyComputeRotate(Vector3[] vertices, Vector3 m_activeEditAxis, float editDelta, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        QueueTransform(vertices, null, m_activeEditAxis, position, HeldVertsOp.RotateAxis, "Rotate", editDelta);
    }

    /// <summary>The point mirrored on the current symmetry axis; a zero coordinate stays +0.</summary>
    public static Vector3 GetSymmetry(Vector3 point) => KernelMath.Mirror(point, ZuzuvaVozivu.smode);

    /// <summary>Builds the edge table of the object's mesh (every submesh, in order) on the work queue, then hands it to
    /// the selection record with the mesh and versions it was built from. One build runs at a time per object; a failed
    /// work leaves the previous table and <see cref="PaintVerts.onetimeedge"/> as they were.</summary>
    public IEnumerator GetMeshEdges(Mesh? mesh)
    {
        // The picked mesh is the object's own; a caller's mesh is taken so the table matches what it picks on.
        var own = mesh ?? OwnMesh;
        if (own == null || QuerySculptWork is { IsDone: false }) yield break;
        int shape = own.ShapeVersion, topology = own.TopologyVersion;
        var job = new MeshEdgesJob { Positions = own.Vertices, Indices = own.Triangles, Result = new List<PaintVerts.Edge>() };
        var item = QuerySculptWork = WorkQueue.Run(() => { job.Execute(); edges = job.Result; });
        while (!item.IsDone) yield return null;
        if (item.IsFailed) yield break;
        PaintVerts.SetEdgeTable(new List<PaintVerts.Edge>(job.Result), own, shape, topology);
    }

    /// <summary>Inverts the sculpt mask at once; a history step is recorded first. A vertex free before the flip takes
    /// the mask colour, the others white; every vertex is flagged as brushed.</summary>
    public void invertMask()
    {
        if (OwnMesh is not { } mesh) return;
        DeleteObject.RegisterAllParents();
        int n = mesh.VertexCount;
        var uv4 = MaskOf(mesh, n);
        var colors = ColorsOf(mesh, n);
        float threshold = SculptEngine.maskWeight;
        if (IsBrushedArray == null || IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        for (int i = 0; i < n; i++)
        {
            colors[i] = uv4[i].X >= threshold ? SculptEngine.maskcolorStatic : Color.White;
            uv4[i].X = 1f - uv4[i].X;
            IsBrushedArray[i] = true;
        }
        mesh.SetColors(colors);
        mesh.SetUVs(3, uv4);
    }

    /// <summary>Clears the sculpt mask on the work queue (a history step is recorded first); the frame step writes the
    /// mask and colours back.</summary>
    public void clearMask()
    {
        if (_switchWork != null || OwnMesh is not { } mesh) return;
        DeleteObject.RegisterAllParents();
        int n = mesh.VertexCount;
        var job = new ClearMaskJob { Uv4 = MaskOf(mesh, n), Colors = ColorsOf(mesh, n), Threshold = SculptEngine.maskWeight };
        var work = Queue(ref _switchWork, mesh, "clearMask", w => { job.Execute(); w.Uv4 = job.Uv4; w.Colors = job.Colors; }, false);
        work.WritesMask = true;
    }
}
