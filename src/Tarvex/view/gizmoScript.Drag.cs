using System.Buffers;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The gizmo drag: press (pick, un-pick, the 90° buttons), drag frames per type, release (snapping, undo ring, history,
// scale baking), and the held-vertex and tube-point updates. Frames before the pointer has moved since the press move
// nothing; the first moved frame records the scene step, so a click on a handle records nothing.
public partial class gizmoScript
{
    /// <summary>Smallest scale of the "handle" object per axis.</summary>
    public const float MIN_SCALE_VALUE = 0.05f;

    bool _dragMoved, _grabTaken;
    Vector2 _pressPointer;
    // Targets already changed this drag frame (a target shared by several entries changes once).
    readonly HashSet<SceneObject> _doneTargets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The current drag has had a frame in which the pointer moved (tests read it).</summary>
    public bool DragMoved => _dragMoved;

    static Camera? Cam => maxCamera.currentCam ?? Camera.Main;

    /// <summary>The second half of the frame step: release, then press, then the drag of the current type.</summary>
    public void DragStep()
    {
        if (type < 0)
        {
            // Without a gizmo a press can still pick a light, which brings the universal gizmo.
            if (!Input.PrimaryDown || maxCamera.IsOverUI || Cam is not { } c || !PressLight(c.ScreenPointToRay(maxCamera.PointerPosition))) return;
            _lastType = type;
            return;
        }
        if (Input.PrimaryUp && control != null) Release();
        if (Input.PrimaryDown) Press();
        else if (Input.PrimaryHeld && SceneObject.Exists(selected) && control != null) Drag();
    }

    bool IsDragHandle(SceneObject o) => type switch
    {
        0 => o == xArrow || o == yArrow || o == zArrow || o == xPlane || o == yPlane || o == zPlane || o == middleXYZ,
        1 => o == xRot || o == yRot || o == zRot,
        2 => o == xScale || o == yScale || o == zScale || o == middleScale,
        3 => o == UniversalMove || o == UniversalScale,
        _ => false,
    };

    void Press()
    {
        var pointer = maxCamera.PointerPosition;
        // A press that belongs to the UI counts as a press on nothing.
        if (maxCamera.IsOverUI)
        {
            if (selected != null) reverseSelection();
            return;
        }
        var c = Cam;
        SceneObject? hitObj = c != null ? PickHandle(c.ScreenPointToRay(pointer)) : null;
        if (hitObj == null && c != null && PressLight(c.ScreenPointToRay(pointer))) return;
        if ((type == 0 || type == 3) && hitObj != null) PaintVerts.editing = true;
        if (hitObj != null && IsDragHandle(hitObj))
        {
            if (selected != null) reverseSelection();
            assignSelection(hitObj);
        }
        else if (selected != null && hitObj != selected) reverseSelection();
        if (type is 1 or 2 or 3) mos = pointer;
        if (type == 1 && hitObj != null) Rotate90(hitObj);
    }

    /// <summary>The nearest handle under the ray. An axis handle that points at the camera (within about 25°) covers the
    /// centre on screen and cannot move anything; a centre handle (free move, uniform scale, universal move) hit behind it wins.</summary>
    SceneObject? PickHandle(Ray ray)
    {
        var hits = Physics.RaycastAll(ray, float.PositiveInfinity, maskSel);
        if (hits.Length == 0) return null;
        var first = hits[0].SceneObject;
        bool axis = first == xArrow || first == yArrow || first == zArrow || first == xScale || first == yScale || first == zScale;
        if (axis && MathF.Abs(Vector3.Dot(first.Transform.Forward, Vector3.Normalize(ray.Direction))) > 0.9f)
            foreach (var h in hits)
                if (h.SceneObject == middleXYZ || h.SceneObject == middleScale || h.SceneObject == UniversalMove) return h.SceneObject;
        return first;
    }

    /// <summary>Picks <paramref name="hitObj"/>: highlight, pointer claim, a fresh "handle" state and the ring's capture.</summary>
    public void assignSelection(SceneObject hitObj)
    {
        var r = hitObj.GetComponent<Renderer>();
        lastMat = r?.SharedMaterial;
        if (r != null && mat != null) r.SharedMaterial = mat;
        selected = hitObj;
        PaintVerts.draggingObject = PaintVerts.editing = true;
        startpos = endpos = Transform.Position;
        if (!SceneObject.Exists(handle)) handle = new SceneObject("handle");
        handle!.Transform.Rotation = Quaternion.Identity;
        rotationHandle = newRotation = Quaternion.Identity;
        scaleHandle = newScale = handle.Transform.LocalScale;
        thisOffset = Vector3.Zero;
        _grabTaken = _dragMoved = false;
        _pressPointer = maxCamera.PointerPosition;
        if (historyEnabled) saveSelectedState();
    }

    /// <summary>Un-picks the picked handle: its material back, the claim and the ring's capture dropped.</summary>
    public void reverseSelection()
    {
        if (SceneObject.Exists(selected) && selected!.GetComponent<Renderer>() is { } r && lastMat != null) r.SharedMaterial = lastMat;
        selected = null;
        thisOffset = Vector3.Zero;
        _grabTaken = _dragMoved = false;
        PaintVerts.draggingObject = PaintVerts.editing = false;
        DropCapture();
    }

    /// <summary>Distinct targets of the control list, in entry order, with the index of their first entry.</summary>
    List<(SceneObject Target, int Entry)> Targets()
    {
        var list = new List<(SceneObject, int)>();
        if (control == null) return list;
        _doneTargets.Clear();
        for (int i = 0; i < control.Length; i++)
            if (TargetOf(control[i]) is { } t && _doneTargets.Add(t)) list.Add((t, i));
        return list;
    }

    void Rotate90(SceneObject hitObj)
    {
        Vector3 axis;
        if (hitObj == Rot90x) axis = Vector3.UnitX;
        else if (hitObj == Rot90y) axis = Vector3.UnitY;
        else if (hitObj == Rot90z) axis = Vector3.UnitZ;
        else return;
        if (control == null) return;
        SculptEngine.AddtoHistory();
        if (SceneObject.Exists(TubeMaker.curveTube))
        {
            EnsureHandle();
            var t = Transform;
            var worldAxis = hitObj == Rot90x ? t.Right : hitObj == Rot90y ? -t.Up : t.Forward;
            handle!.Transform.RotateAround(t.Position, worldAxis, 90f);
            UpdateMeshRotationTube();
        }
        else
            foreach (var (target, _) in Targets()) target.Transform.Rotate(axis * 90f, Space.Self);
        ColliderFreeRaycastTest.forcequery = true;
    }

    void EnsureHandle()
    {
        if (!SceneObject.Exists(handle)) handle = new SceneObject("handle");
    }

    /// <summary>The world point under the pointer at the gizmo's screen depth.</summary>
    Vector3 PointerWorld(Camera c, Vector2 pointer) => c.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenPoint.Z));

    void Drag()
    {
        var c = Cam;
        if (c == null) return;
        var pointer = maxCamera.PointerPosition;
        if (!_dragMoved)
        {
            if (Vector2.DistanceSquared(pointer, _pressPointer) < 1e-10f) return;
            _dragMoved = true;
            SculptEngine.AddtoHistory();
        }
        screenPoint = c.WorldToScreenPoint(Transform.Position);
        var w = PointerWorld(c, pointer);
        if (!_grabTaken && (type == 0 || type == 3))
        {
            // The grab offset from the press point: the gizmo follows the pointer without a jump.
            thisOffset = Transform.Position - PointerWorld(c, _pressPointer);
            _grabTaken = true;
        }
        float dx = pointer.X - mos.X, dy = pointer.Y - mos.Y, d = dx + dy;
        switch (type)
        {
            case 0: DragMove(w + thisOffset); break;
            case 1: DragRotate(dx, dy); break;
            case 2: DragScale(d); break;
            case 3: DragUniversal(w + thisOffset, d); break;
        }
        if (type != 0) mos = pointer;
    }

    void DragMove(Vector3 target)
    {
        SculptEngine.modifiedgizmo = modifiedgizmoObj = true;
        var t = Transform;
        var pos = t.Position;
        bool world = !localControl || SelectionManager.edit_mode;
        if (selected == middleXYZ) pos = target;
        else if (world)
        {
            if (selected == xArrow) pos.X = target.X;
            else if (selected == yArrow) pos.Y = target.Y;
            else if (selected == zArrow) pos.Z = target.Z;
            else if (selected == xPlane) { pos.Y = target.Y; pos.Z = target.Z; }
            else if (selected == yPlane) { pos.X = target.X; pos.Z = target.Z; }
            else if (selected == zPlane) { pos.X = target.X; pos.Y = target.Y; }
        }
        else pos = LocalAxesMove(pos, target);
        t.Position = pos;
        FollowMove();
    }

    /// <summary>A move along the gizmo's own axes: the target projected on the handle's axes, blended per world axis by
    /// the handle direction's absolute components.</summary>
    Vector3 LocalAxesMove(Vector3 pos, Vector3 target)
    {
        var rot = Transform.Rotation;
        var l = Vector3.Transform(target - pos, Quaternion.Inverse(rot));
        Vector3 keep, dir;
        Vector3 r = Vector3.Transform(Vector3.UnitX, rot), u = Vector3.Transform(Vector3.UnitY, rot), f = Vector3.Transform(Vector3.UnitZ, rot);
        if (selected == xArrow) { keep = Vector3.UnitX; dir = r; }
        else if (selected == yArrow) { keep = Vector3.UnitY; dir = u; }
        else if (selected == zArrow) { keep = Vector3.UnitZ; dir = f; }
        else if (selected == xPlane) { keep = new(0, 1, 1); dir = PlaneDir(u, f); }
        else if (selected == yPlane) { keep = new(1, 0, 1); dir = PlaneDir(r, f); }
        else { keep = new(1, 1, 0); dir = PlaneDir(r, u); }
        var p = pos + Vector3.Transform(l * keep, rot);
        var a = Vector3.Abs(dir);
        return pos * (Vector3.One - a) + p * a;
    }

    static Vector3 PlaneDir(Vector3 a, Vector3 b)
    {
        var s = a + b;
        return s.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(s);
    }

    void FollowMove()
    {
        var pos = Transform.Position;
        if (SelectionManager.edit_mode)
        {
            if (movepivot) { VertCenterPos = pos; EnsureHandle(); handle!.Transform.Position = pos; }
            UpdateMeshMovement();
            return;
        }
        if (SceneObject.Exists(TubeMaker.curveTube))
        {
            endpos = pos;
            if (Vector3.DistanceSquared(endpos, startpos) < 1e-10f) return;
            var delta = endpos - startpos;
            foreach (var p in TubeMaker.curveTube!.GetComponentsInChildren<SplinePoint>())
                if (!localmove || p.selected) p.Transform.Position += delta;
            TubeMaker.modified = true;
            startpos = endpos;
            return;
        }
        if (movepivot)
        {
            VertCenterPos = pos;
            EnsureHandle();
            handle!.Transform.Position = pos;
            foreach (var e in control!) if (SceneObject.Exists(e)) PaintVerts.MovePivot2(e, pos, true);
            return;
        }
        PlaceTargets();
    }

    /// <summary>Each entry's target at gizmo position minus its offset (entries without an offset stay).</summary>
    void PlaceTargets()
    {
        var pos = Transform.Position;
        for (int i = 0; i < control!.Length && i < offset.Length; i++)
        {
            if (TargetOf(control[i]) is not { } target) continue;
            target.Transform.Position = pos - offset[i];
            Log.Info("moving regular " + (SelectionManager.edit_mode ? "True" : "False"));
        }
    }

    /// <summary>The dragged ring's gizmo-frame axis and the pointer motion that turns it.</summary>
    (Vector3 Axis, float Amount) RingAxis(float dx, float dy)
    {
        if (selected == xRot) return (Vector3.UnitX, dy);
        if (selected == yRot) return (-Vector3.UnitY, dx);
        if (selected == zRot) return (Vector3.UnitZ, dy);
        return (Vector3.Zero, 0);
    }

    void DragRotate(float dx, float dy)
    {
        SculptEngine.modifiedgizmo = modifiedgizmoObj = true;
        var (axis, amount) = RingAxis(dx, dy);
        if (axis == Vector3.Zero || amount == 0) return;
        var t = Transform;
        var gizmoAxis = Vector3.Transform(axis, t.Rotation);
        if (SelectionManager.edit_mode)
        {
            EnsureHandle();
            handle!.Transform.RotateAround(t.Position, gizmoAxis, amount * 0.05f);
            UpdateMeshRotation();
            return;
        }
        if (SceneObject.Exists(TubeMaker.curveTube))
        {
            EnsureHandle();
            handle!.Transform.RotateAround(t.Position, gizmoAxis, amount * 0.05f);
            UpdateMeshRotationTube();
            return;
        }
        float rate = localControl ? 1f : 0.05f;
        var turn = localControl ? gizmoAxis : axis;
        foreach (var (target, _) in Targets()) target.Transform.RotateAround(t.Position, turn, amount * rate);
    }

    Vector3 ScaleMask() =>
        selected == xScale ? Vector3.UnitX : selected == yScale ? Vector3.UnitY : selected == zScale ? Vector3.UnitZ : Vector3.One;

    void DragScale(float d)
    {
        SculptEngine.modifiedgizmo = modifiedgizmoObj = gizdragging = true;
        var mask = ScaleMask();
        if (SelectionManager.edit_mode)
        {
            EnsureHandle();
            handle!.Transform.LocalScale += mask * (d / 50f * 0.01f * 0.5f);
            UpdateMeshScale();
            return;
        }
        if (SceneObject.Exists(TubeMaker.curveTube))
        {
            EnsureHandle();
            handle!.Transform.LocalScale += mask * (d / 50f * 0.01f * 0.5f);
            UpdateMeshScaleTube();
            return;
        }
        SpreadOffsets(d, mask);
        if (scales)
        {
            if (!localControl)
            {
                foreach (var (target, _) in Targets()) Grow(target.Transform, mask * (d / 50f * 0.5f));
            }
            else
            {
                // One frame's factor never folds the part through itself.
                float f = MathF.Max(1f + d / 50f, MIN_SCALE_VALUE);
                if (float.IsFinite(f))
                {
                    _localScales.Clear();
                    foreach (var e in control!) if (SceneObject.Exists(e)) LocalAxesScale(e!, mask, f);
                    TransformMeshes(_localScales);
                }
            }
        }
        PlaceTargets();
    }

    /// <summary>Each offset moves toward 1000 times itself by d/20; only the masked components are kept.</summary>
    void SpreadOffsets(float d, Vector3 mask)
    {
        for (int i = 0; i < offset.Length; i++)
        {
            var o = offset[i];
            var moved = MoveTowards(o, o * 1000f, d / 20f);
            offset[i] = o * (Vector3.One - mask) + moved * mask;
        }
    }

    /// <summary>A step of <paramref name="maxDelta"/> from <paramref name="current"/> toward <paramref name="target"/>; it
    /// reaches the goal within the step and moves away for a negative step.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len == 0) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>Adds <paramref name="growth"/> to the local scale unless a component would become zero or not finite. A
    /// shrinking component stops at <see cref="MIN_SCALE_VALUE"/> (or where it already was, when smaller), so a long
    /// inward drag leaves the object small but never turns it inside out or out of sight.</summary>
    static void Grow(Transform t, Vector3 growth)
    {
        var old = t.LocalScale;
        var s = old + growth;
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z) || s.X == 0 || s.Y == 0 || s.Z == 0) return;
        static float Floor(float now, float grown, float delta) => delta < 0 && now > 0 ? MathF.Max(grown, MathF.Min(now, MIN_SCALE_VALUE)) : grown;
        t.LocalScale = new Vector3(Floor(old.X, s.X, growth.X), Floor(old.Y, s.Y, growth.Y), Floor(old.Z, s.Z, growth.Z));
    }

    // The meshes of one local-axes scale frame with their transforms, gathered on the main thread and applied together.
    readonly List<(Mesh Mesh, Matrix4x4 M)> _localScales = new();

    /// <summary>Applies <see cref="TransformMesh"/> to each entry. Different meshes share nothing, so from two entries
    /// with <see cref="InlineJobLength"/> vertices in all they run side by side on the <see cref="WorkerTeam"/> (one
    /// mesh per item) unless the team is contended; each mesh's result is the same either way.</summary>
    internal static void TransformMeshes(List<(Mesh Mesh, Matrix4x4 M)> list)
    {
        long total = 0;
        bool shared = false;
        for (int i = 0; i < list.Count; i++)
        {
            total += list[i].Mesh.VertexCount;
            for (int j = 0; j < i && !shared; j++) shared = ReferenceEquals(list[i].Mesh, list[j].Mesh);
        }
        // A mesh listed twice is transformed twice in order, on this thread.
        if (shared || list.Count < 2 || total < InlineJobLength || WorkerTeam.Size == 1 || WorkerTeam.Contended)
        {
            foreach (var (mesh, m) in list) TransformMesh(mesh, m);
            return;
        }
        for (int from = 0; from < list.Count; from += WorkerTeam.MaxItems)
        {
            int start = from;
            WorkerTeam.For(Math.Min(WorkerTeam.MaxItems, list.Count - start), i => TransformMesh(list[start + i].Mesh, list[start + i].M));
        }
    }

    /// <summary>Scales a part by <paramref name="factor"/> along the masked axes of the gizmo (through <see cref="par"/>,
    /// which takes the gizmo's rotation at the part's position); the growth is queued for its vertices and normals.</summary>
    void LocalAxesScale(SceneObject entry, Vector3 mask, float factor)
    {
        if (entry.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var p = par ??= new SceneObject("par");
        var pt = p.Transform;
        pt.SetParent(null, true);
        pt.SetPositionAndRotation(entry.Transform.Position, Transform.Rotation);
        pt.LocalScale = Vector3.One;
        var unit = pt.WorldToLocalMatrix;
        pt.LocalScale = Vector3.One + mask * (factor - 1f);
        var grow = unit * pt.LocalToWorldMatrix;
        pt.LocalScale = Vector3.One;
        var et = entry.Transform;
        _localScales.Add((mesh, et.LocalToWorldMatrix * grow * et.WorldToLocalMatrix));
    }

    /// <summary>Takes a mesh's positions, normals and tangents through <paramref name="m"/> with pooled buffers; the
    /// winding is reversed when <paramref name="m"/> mirrors. Bounds recomputed (for small meshes on their next read);
    /// the caller refreshes colliders.</summary>
    internal static void TransformMesh(Mesh mesh, Matrix4x4 m)
    {
        int n = mesh.VertexCount;
        if (n < InlineJobLength) { TransformInPlace(mesh, m); return; }
        var pool = ArrayPool<Vector3>.Shared;
        var verts = pool.Rent(n);
        try
        {
            mesh.VerticesSpan.CopyTo(verts);
            RunJob(new TransformVertPosJobs { vertices = verts, verticesReturn = verts, rotationMatrix = m }, n);
            mesh.SetVertices(verts.AsSpan(0, n));
            TransformNormals(mesh, m);
        }
        finally { pool.Return(verts); }
        if (m.GetDeterminant() < 0) ReverseWinding(mesh);
        PaintVerts.forceUpdate = true;
    }

    // Small meshes, whose jobs run on this thread anyway: the same per-vertex steps straight over the mesh's own positions
    // and normals, marked written, with no copies out and back (the bounds are recomputed when next read).
    static void TransformInPlace(Mesh mesh, Matrix4x4 m)
    {
        int n = mesh.VertexCount;
        if (n > 0)
        {
            var v = mesh.WritableVertices;
            for (int i = 0; i < n; i++) v[i] = TransformVertPosJobs.Point(v[i], m);
            mesh.MarkDirty(MeshChannel.Positions, 0, n);
        }
        var normals = mesh.WritableNormals;
        bool hasNormals = normals.Length == n && n > 0, hasTangents = mesh.TangentsSpan.Length == n && n > 0;
        if (hasNormals || hasTangents)
        {
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            if (hasNormals)
            {
                for (int i = 0; i < n; i++) normals[i] = BakeNormalsJob.Normal(normals[i], nm);
                mesh.MarkDirty(MeshChannel.Normals, 0, n);
            }
            if (hasTangents)
            {
                float handedness = m.GetDeterminant() < 0 ? -1f : 1f;
                var tangents = ArrayPool<Vector4>.Shared.Rent(n);
                try
                {
                    var src = mesh.TangentsSpan;
                    for (int i = 0; i < n; i++) tangents[i] = BakeNormalsJob.Tangent(src[i], m, handedness);
                    mesh.SetTangents(tangents.AsSpan(0, n));
                }
                finally { ArrayPool<Vector4>.Shared.Return(tangents); }
            }
        }
        if (m.GetDeterminant() < 0) ReverseWinding(mesh);
        PaintVerts.forceUpdate = true;
    }

    /// <summary>Carries normals through the inverse transpose of <paramref name="m"/> and tangents through <paramref name="m"/>.</summary>
    internal static void TransformNormals(Mesh mesh, Matrix4x4 m)
    {
        int n = mesh.VertexCount;
        var normalSpan = mesh.NormalsSpan;
        var tangentSpan = mesh.TangentsSpan;
        bool hasNormals = normalSpan.Length == n && n > 0, hasTangents = tangentSpan.Length == n && n > 0;
        if (!hasNormals && !hasTangents) return;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var normals = hasNormals ? ArrayPool<Vector3>.Shared.Rent(n) : [];
        var tangents = hasTangents ? ArrayPool<Vector4>.Shared.Rent(n) : [];
        try
        {
            if (hasNormals) normalSpan.CopyTo(normals);
            if (hasTangents) tangentSpan.CopyTo(tangents);
            RunJob(new BakeNormalsJob
            {
                normals = normals, tangents = tangents, count = n, normalMatrix = nm, vertexMatrix = m,
                handedness = m.GetDeterminant() < 0 ? -1f : 1f,
            }, n);
            if (hasNormals) mesh.SetNormals(normals.AsSpan(0, n));
            if (hasTangents) mesh.SetTangents(tangents.AsSpan(0, n));
        }
        finally
        {
            if (hasNormals) ArrayPool<Vector3>.Shared.Return(normals);
            if (hasTangents) ArrayPool<Vector4>.Shared.Return(tangents);
        }
    }

    /// <summary>Meshes below this many vertices run their vertex jobs on the calling thread (a parallel schedule costs more).</summary>
    const int InlineJobLength = 16384;

    /// <summary>Meshes from this many vertices schedule their vertex jobs over all cores.</summary>
    const int ScheduledJobLength = 1 << 20;

    /// <summary>Runs a per-vertex job: on the calling thread for small meshes; for mid-size ones in contiguous ranges on
    /// the <see cref="WorkerTeam"/>, or on the calling thread while the team is contended (a preempted member would cost
    /// more than the loop); from <see cref="ScheduledJobLength"/> in batches of 64 over all cores.</summary>
    internal static void RunJob<T>(T job, int n) where T : struct, IJobParallelFor
    {
        if (n >= ScheduledJobLength) job.Schedule(n, 64).Complete();
        else if (n < InlineJobLength || WorkerTeam.Size == 1 || WorkerTeam.Contended) job.Run(n);
        else
        {
            int ranges = Math.Min(WorkerTeam.MaxItems, WorkerTeam.Size * 4);
            WorkerTeam.For(ranges, r =>
            {
                int from = (int)((long)n * r / ranges), to = (int)((long)n * (r + 1) / ranges);
                for (int i = from; i < to; i++) job.Execute(i);
            });
        }
    }

    /// <summary>Time spent giving mesh colliders their mesh again (benchmarks print it on its own).</summary>
    internal static readonly System.Diagnostics.Stopwatch ColliderWatch = new();

    /// <summary>Gives the collider the mesh again, so picking sees the new shape.</summary>
    internal static void RefreshCollider(SceneObject o, Mesh mesh)
    {
        if (o.GetComponent<MeshCollider>() is not { } col) return;
        ColliderWatch.Start();
        col.SharedMesh = null;
        col.SharedMesh = mesh;
        ColliderWatch.Stop();
    }

    /// <summary>Swaps the first two corners of every triangle of every submesh (faces stay outward after a mirror).</summary>
    internal static void ReverseWinding(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles)
            {
                var tris = mesh.GetTriangles(s);
                for (int i = 0; i + 2 < tris.Length; i += 3) (tris[i], tris[i + 1]) = (tris[i + 1], tris[i]);
                mesh.SetTriangles(tris, s);
                continue;
            }
            // Swapped in a pooled buffer and written back into the submesh's own storage.
            var src = mesh.GetIndicesSpan(s);
            int len = src.Length / 3 * 3;
            var rented = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(1, len));
            src[..len].CopyTo(rented);
            SwapFirstCorners(rented, len);
            mesh.SetTriangles(rented.AsSpan(0, len), s);
            System.Buffers.ArrayPool<int>.Shared.Return(rented);
        }
    }

    static void SwapFirstCorners(int[] tris, int len)
    {
        const int Chunk = 3 * 16384;
        if (len <= Chunk) { Swap(tris, 0, len); return; }
        Parallel.For(0, (len + Chunk - 1) / Chunk, c => Swap(tris, c * Chunk, Math.Min(len, (c + 1) * Chunk)));

        static void Swap(int[] t, int i0, int i1)
        {
            for (int i = i0; i + 2 < i1; i += 3) (t[i], t[i + 1]) = (t[i + 1], t[i]);
        }
    }

    void DragUniversal(Vector3 target, float d)
    {
        SculptEngine.modifiedgizmo = modifiedgizmoObj = gizdragging = true;
        if (selected == UniversalMove) Transform.Position = target;
        else if (selected == UniversalScale)
        {
            scalespeed = 0.5f;
            SpreadOffsets(d, Vector3.One);
            if (scales)
            {
                if (localControl)
                {
                    _doneTargets.Clear();
                    foreach (var e in control!)
                    {
                        if (!SceneObject.Exists(e)) continue;
                        if (e!.Transform.Parent is { } root && _doneTargets.Add(root.SceneObject)) Grow(root, Vector3.One * (d / 50f));
                        BakeOwnScale(e);
                    }
                }
                else foreach (var (t, _) in Targets()) Grow(t.Transform, Vector3.One * (d / 50f * scalespeed));
            }
        }
        PlaceTargets();
    }

    /// <summary>Moves a part's own scale into its vertices: its scale becomes one, its world shape stays.</summary>
    static void BakeOwnScale(SceneObject e)
    {
        var t = e.Transform;
        if (t.LocalScale == Vector3.One || e.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var before = t.LocalToWorldMatrix;
        t.LocalScale = Vector3.One;
        TransformMesh(mesh, before * t.WorldToLocalMatrix);
    }

    void Release()
    {
        bool moved = _dragMoved && SceneObject.Exists(selected);
        _dragMoved = false;
        if (!moved) { gizdragging = false; return; }
        if (SelectionManager.edit_mode) RefreshHeldMesh();
        else SnapTargets();
        if (type is 2 or 3 && SculptEngine.modifiedgizmo) UpdateMeshscalesizeEnhanced();
        if (historyEnabled) addToHistory();
        FinishHistoryStep();
        SculptEngine.modifiedgizmo = false;
        gizdragging = false;
        ColliderFreeRaycastTest.forcequery = true;
        updateOffset();
    }

    /// <summary>With snapping on: each target moves so that its first entry lands on the grid; in pivot mode the pivot goes
    /// there and the mesh stays; tube points snap themselves.</summary>
    void SnapTargets()
    {
        if (!snaptogrid || control == null) return;
        if (SceneObject.Exists(TubeMaker.curveTube))
        {
            foreach (var e in control)
            {
                if (!SceneObject.Exists(e)) continue;
                var snapped = Snap(e!.Transform.Position);
                if (Vector3.DistanceSquared(snapped, e.Transform.Position) < 1e-10f) continue;
                e.Transform.Position = snapped;
                TubeMaker.modified = true;
            }
            return;
        }
        if (movepivot)
        {
            foreach (var e in control) if (SceneObject.Exists(e)) PaintVerts.MovePivot2(e, Snap(e!.Transform.Position), true);
            return;
        }
        foreach (var (target, i) in Targets())
        {
            var p = control[i]!.Transform.Position;
            target.Transform.Position += Snap(p) - p;
        }
    }

    /// <summary>Full scene history step of a drag: the scene step, then <see cref="FinishHistoryStep"/>.</summary>
    public void addtoHistory2()
    {
        SculptEngine.AddtoHistory();
        FinishHistoryStep();
    }

    /// <summary>The part of the history step after the scene step: poly-mesh points, probe size, the drag flag cleared.</summary>
    void FinishHistoryStep()
    {
        var plane = PaintVerts.plane;
        if (SceneObject.Exists(plane))
        {
            if (plane!.GetComponent<PolyMesh>() is { } poly && plane.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                AppMessages.myLog("Updating points");
                PolyMesh.GeometryWithPoints2(poly, mesh.Vertices, plane.Transform);
                poly.Refresh();
            }
            if (plane.GetComponent<ReflectionProbe>() is { } probe) probe.Size = GetBounds(plane).Size * 3f;
        }
        modifiedgizmoObj = false;
    }

    /// <summary>Seam-free normals, bounds and the collider of the active mesh after a held-vertex drag.</summary>
    static void RefreshHeldMesh()
    {
        if (ActiveMesh() is not { } mesh) return;
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        mesh.RecalculateBounds();
        RefreshCollider(PaintVerts.plane!, mesh);
        PaintVerts.forceUpdate = true;
    }

    // Held vertices: each edit is made in world space and taken through the active part's full transform.

    void ApplyHeldEdit(Matrix4x4 worldEdit)
    {
        if (ActiveMesh() is not { } mesh) return;
        var t = PaintVerts.plane!.Transform;
        var m = t.LocalToWorldMatrix * worldEdit * t.WorldToLocalMatrix;
        var held = PaintVerts.holdv;
        int n = mesh.VertexCount;
        var pool = ArrayPool<Vector3>.Shared;
        var idx = ArrayPool<int>.Shared.Rent(held.Count);
        var verts = pool.Rent(n);
        try
        {
            held.CopyTo(idx);
            mesh.VerticesSpan.CopyTo(verts);
            var job = new HeldTransformJob { verts = verts, totalSelected = idx, matrix = m };
            if (useJob) job.Schedule(held.Count, 64).Complete();
            else for (int i = 0; i < held.Count; i++) if ((uint)idx[i] < (uint)n) verts[idx[i]] = Vector3.Transform(verts[idx[i]], m);
            mesh.SetVertices(verts.AsSpan(0, n));
        }
        finally { pool.Return(verts); ArrayPool<int>.Shared.Return(idx); }
        PaintVerts.forceUpdate = true;
    }

    void HeldNormals(Mesh mesh, bool always)
    {
        if (useJob) { SculptEngine.CalcMeshNormals_currentJob(mesh); SculptEngine.modifiedgizmo = true; }
        else if (always && mesh.VertexCount <= 6999) { SculptEngine.CalcMeshNormals_currentJob(mesh); mesh.RecalculateBounds(); }
    }

    /// <summary>Moves the held vertices by the gizmo's motion since the last step (in pivot mode they stay).</summary>
    public void UpdateMeshMovement()
    {
        var end = movepivot ? endpos : Transform.Position;
        endpos = end;
        if (Vector3.DistanceSquared(end, startpos) < 1e-10f) return;
        ApplyHeldEdit(Matrix4x4.CreateTranslation(end - startpos));
        startpos = end;
        if (ActiveMesh() is { } mesh) HeldNormals(mesh, true);
    }

    /// <summary>Turns the held vertices by the "handle" object's rotation since the last step, about <see cref="VertCenterPos"/>.</summary>
    public void UpdateMeshRotation()
    {
        EnsureHandle();
        handle!.Transform.Position = VertCenterPos;
        newRotation = handle.Transform.Rotation;
        if (MathF.Abs(Quaternion.Dot(newRotation, rotationHandle)) > 0.999999f) return;
        var delta = newRotation * Quaternion.Inverse(rotationHandle);
        ApplyHeldEdit(AboutPoint(Matrix4x4.CreateFromQuaternion(delta), VertCenterPos));
        rotationHandle = newRotation;
        if (ActiveMesh() is { } mesh) HeldNormals(mesh, false);
    }

    /// <summary>Scales the held vertices by the "handle" object's scale change along the world axes about <see cref="VertCenterPos"/>.</summary>
    public void UpdateMeshScale()
    {
        EnsureHandle();
        var ht = handle!.Transform;
        ht.Position = VertCenterPos;
        ht.LocalScale = Vector3.Max(ht.LocalScale, new Vector3(MIN_SCALE_VALUE));
        newScale = ht.LocalScale;
        if (Vector3.DistanceSquared(newScale, scaleHandle) < 1e-10f) return;
        var f = Vector3.One + (newScale - scaleHandle);
        if (f.X == 0 || f.Y == 0 || f.Z == 0) return;
        ApplyHeldEdit(AboutPoint(Matrix4x4.CreateScale(f), VertCenterPos));
        scaleHandle = newScale;
        if (useJob) SculptEngine.modifiedgizmo = true;
    }

    static Matrix4x4 AboutPoint(Matrix4x4 m, Vector3 c) => Matrix4x4.CreateTranslation(-c) * m * Matrix4x4.CreateTranslation(c);

    /// <summary>Turns every control point of the curve tube by the "handle" object's rotation since the last step, about the gizmo centre.</summary>
    public void UpdateMeshRotationTube()
    {
        if (control is { Length: > 0 } c && SceneObject.Exists(c[0])) VertCenterPos = c[0]!.Transform.Position;
        EnsureHandle();
        handle!.Transform.Position = VertCenterPos;
        newRotation = handle.Transform.Rotation;
        if (!SceneObject.Exists(TubeMaker.curveTube) || MathF.Abs(Quaternion.Dot(newRotation, rotationHandle)) > 0.999999f) return;
        var delta = newRotation * Quaternion.Inverse(rotationHandle);
        var centre = Transform.Position;
        foreach (var p in TubeMaker.curveTube!.GetComponentsInChildren<SplinePoint>())
            p.Transform.Position = Vector3.Transform(p.Transform.Position - centre, delta) + centre;
        rotationHandle = newRotation;
        TubeMaker.modified = true;
        Log.Info(" Rotation now ");
    }

    /// <summary>Scales every control point of the curve tube by the "handle" object's scale change, about the gizmo centre.</summary>
    public void UpdateMeshScaleTube()
    {
        if (control is { Length: > 0 } c && SceneObject.Exists(c[0])) VertCenterPos = c[0]!.Transform.Position;
        EnsureHandle();
        var ht = handle!.Transform;
        ht.LocalScale = Vector3.Max(ht.LocalScale, new Vector3(MIN_SCALE_VALUE));
        newScale = ht.LocalScale;
        if (!SceneObject.Exists(TubeMaker.curveTube) || Vector3.DistanceSquared(newScale, scaleHandle) < 1e-10f) return;
        var delta = newScale - scaleHandle;
        var centre = Transform.Position;
        foreach (var p in TubeMaker.curveTube!.GetComponentsInChildren<SplinePoint>())
            p.Transform.Position += delta * (p.Transform.Position - centre);
        scaleHandle = newScale;
        TubeMaker.modified = true;
    }
}
