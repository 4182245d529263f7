using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Pointer drags of gathered vertices: the per-frame drag steps, the gathering around a picked vertex, the pointer-offset
// sampler and the soft-move displacement (one kernel, three entry points). No control calls them.
//
// Spaces: vertex arrays are the active object's local space; the pointer's points (startpos1, endpos1) are world space.
// A frame's world drag vector is taken into local space (mirror side: world x negated first), so turned or scaled
// objects follow the pointer; at the identity pose this is the plain vector.
public partial class PaintVerts
{
    /// <summary>Mesh of the active object, refreshed by <see cref="GrabVertsmodule"/>.</summary>
    public Mesh? mesh2;
    /// <summary>Per-object state of the active object, refreshed by <see cref="GrabVertsmodule"/>.</summary>
    public statusholder? currectObject;
    /// <summary>First-frame latch of the mirror side.</summary>
    public bool onetime2;
    /// <summary>The mirror side is being dragged.</summary>
    public bool dragging2;
    // One undo snapshot per drag: set at the first dragging frame, cleared at release.
    bool _dragBackedUp;

    /// <summary>Options of the soft-move kernel.</summary>
    [Flags]
    internal enum SoftMove
    {
        None = 0,
        /// <summary>Weight by the falloff rule at the distance to the centre; vertices beyond the radius stay.</summary>
        Falloff = 1,
        /// <summary>Vertices whose mask (x of the mask channel) is below <see cref="ZuzuvaVozivu.maskWeight"/> stay.</summary>
        Mask = 2,
    }

    /// <summary>Soft-move kernel: every listed vertex k (in range) moves by <paramref name="delta"/> × w, w = 1 or, with
    /// <see cref="SoftMove.Falloff"/>, the falloff rule at |v[k] − centre| (skipped beyond <paramref name="inRadius"/>),
    /// in list order. With the falloff on a long list the weights are measured in parallel chunks on pooled buffers: a
    /// vertex's first entry sees its unmoved position, as in list order; a repeated entry is measured again in order.
    /// Safe on any thread.</summary>
    internal static void SoftMoveKernel(Vector3[] vertices, Vector2[] mask, ReadOnlySpan<int> held,
        Vector3 delta, Vector3 centre, float inRadius, SoftMove options, FallOff curve, float maskWeight)
    {
        bool falloff = (options & SoftMove.Falloff) != 0;
        bool masked = (options & SoftMove.Mask) != 0 && mask.Length == vertices.Length;
        if (!falloff || held.Length < SoftMoveParallelFrom)
        {
            for (int j = 0; j < held.Length; j++) SoftMoveOne(vertices, mask, held[j], delta, centre, inRadius, falloff, masked, curve, maskWeight);
            return;
        }
        int n = held.Length, nv = vertices.Length;
        var list = System.Buffers.ArrayPool<int>.Shared.Rent(n);
        var weight = System.Buffers.ArrayPool<float>.Shared.Rent(n);
        var seen = System.Buffers.ArrayPool<bool>.Shared.Rent(Math.Max(1, nv));
        try
        {
            held.CopyTo(list);
            float r2 = inRadius * inRadius;
            // −1: the entry moves nothing (out of range, masked or beyond the radius).
            Parallel.For(0, (n + SoftMoveChunk - 1) / SoftMoveChunk, [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int end = Math.Min(n, (c + 1) * SoftMoveChunk);
                for (int j = c * SoftMoveChunk; j < end; j++)
                {
                    int k = list[j];
                    weight[j] = -1f;
                    if ((uint)k >= (uint)nv || (masked && mask[k].X < maskWeight)) continue;
                    float d2 = Vector3.DistanceSquared(vertices[k], centre);
                    if (!(d2 <= r2)) continue;
                    weight[j] = FalloffWeight(MathF.Sqrt(d2), inRadius, curve);
                }
            });
            Array.Clear(seen, 0, nv);
            for (int j = 0; j < n; j++)
            {
                int k = list[j];
                if ((uint)k >= (uint)nv) continue;
                if (seen[k]) { SoftMoveOne(vertices, mask, k, delta, centre, inRadius, true, masked, curve, maskWeight); continue; }
                seen[k] = true;
                if (weight[j] >= 0f) vertices[k] += delta * weight[j];
            }
        }
        finally
        {
            System.Buffers.ArrayPool<int>.Shared.Return(list);
            System.Buffers.ArrayPool<float>.Shared.Return(weight);
            System.Buffers.ArrayPool<bool>.Shared.Return(seen);
        }
    }

    const int SoftMoveParallelFrom = 4096, SoftMoveChunk = 2048;

    // One entry of the soft move, measured on the current positions.
    static void SoftMoveOne(Vector3[] vertices, Vector2[] mask, int k, Vector3 delta, Vector3 centre, float inRadius, bool falloff, bool masked,
        FallOff curve, float maskWeight)
    {
        if ((uint)k >= (uint)vertices.Length) return;
        if (masked && mask[k].X < maskWeight) return;
        float w = 1f;
        if (falloff)
        {
            float d2 = Vector3.DistanceSquared(vertices[k], centre);
            if (!(d2 <= inRadius * inRadius)) return;
            w = FalloffWeight(MathF.Sqrt(d2), inRadius, curve);
        }
        vertices[k] += delta * w;
    }

    /// <summary>The frame's world drag vector <see cref="moveresults"/>, x times <paramref name="dir"/>, taken into the
    /// active object's local space (the plain vector without an active object).</summary>
    static Vector3 LocalDrag(Vector3 world, int dir)
    {
        var v = new Vector3(world.X * dir, world.Y, world.Z);
        return plane is { IsDestroyed: false } p ? p.Transform.InverseTransformVector(v) : v;
    }

    /// <summary>Soft move of the listed vertices on <paramref name="vertices"/> (local space) by the current
    /// <see cref="moveresults"/> (x times <paramref name="dir"/>); falloff about <paramref name="trickshot"/> (local) only
    /// while smooth grab is on; masked vertices stay. Yields one frame, then gives <paramref name="mesh"/> the array.
    /// <paramref name="dragVert"/> is not used.</summary>
    public IEnumerator smoothcalculateverts(Mesh mesh, Vector3[] vertices, Vector2[] vectorArray3, int dragVert, float inRadius,
        List<int> holdvspeed, int dir, Vector3 trickshot)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(holdvspeed);
        _ = dragVert;
        var options = SoftMove.Mask | (MainGui.smoothgrab ? SoftMove.Falloff : SoftMove.None);
        SoftMoveKernel(vertices, vectorArray3 ?? [], System.Runtime.InteropServices.CollectionsMarshal.AsSpan(holdvspeed),
            LocalDrag(moveresults, dir), trickshot, inRadius, options, fallOff, ZuzuvaVozivu.maskWeight);
        yield return null;
        if (mesh is { IsDisposed: false } && mesh.VertexCount == vertices.Length) mesh.SetVertices(vertices);
    }

    /// <summary>Worker-thread soft move (no mask): as <see cref="smoothcalculateverts"/>, then pauses 1000 /
    /// <see cref="threadFpsCap"/> ms when multi-threaded and publishes the array in <see cref="verticesThread"/>.</summary>
    public void smoothcalculatevertsThread(Vector3[] vertices, int dragVert, float inRadius, List<int> holdvspeed, int dir, Vector3 trickshot)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(holdvspeed);
        _ = dragVert;
        var options = MainGui.smoothgrab ? SoftMove.Falloff : SoftMove.None;
        int[] held;
        lock (holdvspeed) held = holdvspeed.ToArray();
        SoftMoveKernel(vertices, [], held, LocalDrag(moveresults, dir), trickshot, inRadius, options, fallOff, 0f);
        if (isMultiThreaded && threadFpsCap > 0) Thread.Sleep(1000 / threadFpsCap);
        Volatile.Write(ref verticesThread, vertices);
    }

    /// <summary>Soft move with falloff always (no mask) by <see cref="moveresults"/> := <see cref="endpos1"/> −
    /// <see cref="startpos1"/>; nothing moves when the two coincide (squared distance below 1e-10). Yields one frame,
    /// then gives <paramref name="mesh"/> the array.</summary>
    public IEnumerator smoothcalculateverts_new(Mesh mesh, Vector3[] vertices, int dragVert, float inRadius, List<int> holdvspeed,
        int dir, Vector3 trickshot)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(holdvspeed);
        _ = dragVert;
        if (Vector3.DistanceSquared(endpos1, startpos1) >= 1e-10f)
        {
            moveresults = endpos1 - startpos1;
            SoftMoveKernel(vertices, [], System.Runtime.InteropServices.CollectionsMarshal.AsSpan(holdvspeed),
                LocalDrag(moveresults, dir), trickshot, inRadius, SoftMove.Falloff, fallOff, 0f);
        }
        yield return null;
        if (mesh is { IsDisposed: false } && mesh.VertexCount == vertices.Length) mesh.SetVertices(vertices);
    }

    /// <summary>Fills <see cref="holdv"/> (or <see cref="holdvSym"/> when <paramref name="sym"/>) in index order with every
    /// vertex whose squared distance to vertex <paramref name="dragV"/> is not above <paramref name="inRadius"/>².</summary>
    public void create(Mesh mesh, int dragV, float inRadius, bool sym)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var into = sym ? holdvSym : holdv;
        into.Clear();
        var v = mesh.VerticesSpan;
        if ((uint)dragV >= (uint)v.Length) return;
        var c = v[dragV];
        float r2 = inRadius * inRadius;
        for (int i = 0; i < v.Length; i++)
            if (Vector3.DistanceSquared(v[i], c) <= r2) into.Add(i);
    }

    /// <summary>Pool-thread sampler: computes <see cref="offsetV"/> = last of <paramref name="vertsS"/> −
    /// <paramref name="mousepos"/> and hands it, with the cleared first-frame latches, to the main thread (applied at the
    /// next dispatch); an empty array changes nothing. Then pauses 1000 / <see cref="threadFpsCap"/> ms when multi-threaded.</summary>
    public void checkscreen(Vector3[] vertsS, Vector3 mousepos)
    {
        if (vertsS is { Length: > 0 })
        {
            var offset = vertsS[^1] - mousepos;
            MainThreadDispatcher.Enqueue(() => { onetime = false; onetime2 = false; offsetV = offset; });
        }
        if (isMultiThreaded && threadFpsCap > 0) Thread.Sleep(1000 / threadFpsCap);
    }

    // One undo snapshot of every mesh child of the active object's root, at the first dragging frame of a drag.
    void BackupOnceForDrag()
    {
        if (_dragBackedUp || plane is not { IsDestroyed: false } p) return;
        _dragBackedUp = true;
        foreach (var st in p.Transform.Root.SceneObject.GetComponentsInChildren<statusholder>())
            if (st.GetComponent<MeshFilter>()?.SharedMesh != null) st.BackupObj();
    }

    static float GrabCameraDist(PaintVerts pv) =>
        MainGui.microsculpt ? 1f : Vector3.Distance(pv.Transform.Position, plane!.Transform.Position);

    void PlaceDragIndicator(Vector3 world, float scale)
    {
        if (NewObjeditHandleGO is { IsDestroyed: true }) NewObjeditHandleGO = null;
        if (NewObjeditHandleGO == null && editHandleTest != null)
            NewObjeditHandleGO = SceneObject.Instantiate(editHandleTest, world, Quaternion.Identity);
        if (NewObjeditHandleGO == null) return;
        NewObjeditHandleGO.Transform.Position = world;
        NewObjeditHandleGO.Transform.LocalScale = new Vector3(scale);
    }

    // The pointer's target point for this frame; a point at the origin (within squared distance 1e-10) is not stored.
    static void StoreEnd(Vector3 p)
    {
        if (p.LengthSquared() >= 1e-10f) endpos1 = p;
    }


    static bool IsIndicator(SceneObject? o) => o != null && o.CompareTag("indicator");

    /// <summary>Per-frame grab through the active object's grab kernels (world space): picks the vertex nearest the
    /// pointer's hit on a worker, then moves the vertices around it by the frame's drag vector.</summary>
    public void GrabVertsmodule()
    {
        if (ignoringRaycast || maxCamera.IsOverUI || MultiTouch || plane is not { IsDestroyed: false } || Camera.Main is not { } cam) return;
        float c0 = cameradist, r = radius;
        var pointer = Input.MousePosition;
        if (!Input.GetMouseButtonDown(0))
        {
            if (ORXRaycast.Raycast(cam.ScreenPointToRay(pointer), out var hit) && hit.transform != null)
            {
                ColliderFreeRaycastTest.forcequery = true;
                var o = hit.transform.SceneObject;
                if (doubleClicked && o != plane && !IsIndicator(o))
                {
                    if (!MainGui.boxselection) DeSelectAll();
                    plane = o;
                    if (o.GetComponent<statusholder>() is { } st) st.selected = true;
                    doubleClicked = false;
                    modelInfo = GetModelInfo(o.Transform.Root.SceneObject);
                }
            }
            mesh2 = plane!.GetComponent<MeshFilter>()?.SharedMesh;
            currectObject = plane.GetComponent<statusholder>();
            screenPointV = cam.WorldToScreenPoint(plane.Transform.Position);
        }
        var active = plane!;
        if (Input.GetMouseButton(0))
        {
            var pw = cam.ScreenToWorldPoint(new Vector3(pointer, screenPointV.Z));
            ColliderFreeRaycastTest.forcequery = true;
            if (ORXRaycast.Raycast(cam.ScreenPointToRay(pointer), out var hit, layerMask2) && hit.transform != null)
            {
                localPoint = hit.point;
                handleposition = active.Transform.InverseTransformPoint(hit.point);
                handleObject = editHandleTest;
                CursorMarks(hit.point);
                if (!dragging && mesh2 != null) NearestVertHeavy(hit.point, mesh2.Vertices);
                if (ThreadWorker is { IsDone: true } && dragVert >= 0)
                {
                    if (!onetime) dragging = true;
                    ThreadWorker = null;
                }
            }
            if (dragging && mesh2 != null && (uint)dragVert < (uint)mesh2.VertexCount)
            {
                BackupOnceForDrag();
                cameradist = GrabCameraDist(this);
                var g = active.Transform.TransformPoint(mesh2.VerticesSpan[dragVert]);
                var p = pw + offsetV;
                float R = r * c0 * r;
                if (!onetime)
                {
                    if (ZuzuvaVozivu.retopoWeightDetails <= 4f) currectObject?.HeavyComputeGrabSubDivide(g, R);
                    endpos1 = startpos1 = p;
                    onetime = true;
                }
                StoreEnd(p);
                PlaceDragIndicator(localPoint, R);
                if (Vector3.DistanceSquared(startpos1, endpos1) >= 1e-10f)
                {
                    moveresults = active.Transform.InverseTransformPoint(endpos1) - active.Transform.InverseTransformPoint(startpos1);
                    currectObject?.HeavyComputeGrab(moveresults, g, R);
                    startpos1 = endpos1;
                }
            }
        }
        else EndDragLatches();
    }

    void EndDragLatches()
    {
        onetime = onetime2 = doubleClicked = dragging = dragging2 = false;
        _dragBackedUp = false;
    }

    /// <summary>Per-frame soft move on the main thread: gathers the vertices within the brush radius of the picked
    /// vertex, then (while smooth grab is on) moves them by the frame's drag vector with the falloff rule.</summary>
    public void MoveVerts()
    {
        if (ignoringRaycast || rebuilding || Camera.Main is not { } cam) return;
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0) && !dragging && Physics.Raycast(cam.ScreenPointToRay(pointer), out var phit)
            && phit.Collider != null && phit.SceneObject is { } picked && !IsIndicator(picked))
            plane = picked;
        if (plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var v = mesh.Vertices;
        cameradist = GrabCameraDist(this);
        bool held = Input.GetMouseButton(0);
        if (!held)
        {
            onetime = false;
            holdv.Clear();
            if (v.Length > 0)
            {
                // Depth of the last vertex's world position.
                var last = active.Transform.TransformPoint(v[^1]);
                screenPointV = cam.WorldToScreenPoint(last);
                offsetV = last - cam.ScreenToWorldPoint(new Vector3(pointer, screenPointV.Z));
            }
        }
        if (MultiTouch) return;
        if (held)
        {
            var pw = cam.ScreenToWorldPoint(new Vector3(pointer, screenPointV.Z));
            float R = radius * cameradist * radius;
            if (!dragging && ORXRaycast.Raycast(cam.ScreenPointToRay(pointer), out var hit) && hit.transform != null
                && hit.transform.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is { } hitMesh)
            {
                trickshot = hit.transform.InverseTransformPoint(hit.point);
                dragVert = NearestVert(trickshot, hitMesh.Vertices);
                if (dragVert >= 0 && !onetime)
                {
                    create(hitMesh, dragVert, R, false);
                    dragging = true;
                }
            }
            if (dragging)
            {
                moveresults = Vector3.Zero;
                var p = pw + offsetV;
                if (!onetime) { endpos1 = startpos1 = p; onetime = true; }
                StoreEnd(p);
                if ((uint)dragVert < (uint)v.Length) trickshot = v[dragVert];
                if (MainGui.smoothgrab && Vector3.DistanceSquared(startpos1, endpos1) >= 1e-10f)
                {
                    moveresults = endpos1 - startpos1;
                    SoftMoveKernel(v, [], System.Runtime.InteropServices.CollectionsMarshal.AsSpan(holdv),
                        LocalDrag(moveresults, 1), trickshot, R, SoftMove.Falloff, fallOff, 0f);
                }
                startpos1 = endpos1;
            }
            mesh.SetVertices(v);
            mesh.RecalculateNormals();
        }
        else
        {
            bool released = Input.GetMouseButtonUp(0);
            dragging = false;
            onetime = false;
            holdv.Clear();
            if (released) mesh.RecalculateBounds();
        }
    }

    /// <summary>One step of the soft-move drag (with the mirror side when <paramref name="sym"/> ≠ 0); finishes in its
    /// first step.</summary>
    public IEnumerator MoveVerts2mod(int sym)
    {
        MoveVerts2modStep(sym);
        yield break;
    }

    internal void MoveVerts2modStep(int sym)
    {
        if (ignoringRaycast || rebuilding || Camera.Main is not { } cam) return;
        var pointer = Input.MousePosition;
        var ray = cam.ScreenPointToRay(pointer);
        bool hitSome = ORXRaycast.Raycast(ray, out var hit) && hit.transform != null;
        if (!dragging && hitSome && !IsIndicator(hit.transform!.SceneObject) && hit.transform.SceneObject != plane)
        {
            plane = hit.transform.SceneObject;
            modelInfo = GetModelInfo(plane.Transform.Root.SceneObject);
        }
        if (plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var v = mesh.Vertices;
        var mask = mesh.Uv4;
        if (mask.Length != v.Length) { mask = new Vector2[v.Length]; Array.Fill(mask, Vector2.One); }
        cameradist = GrabCameraDist(this);
        screenPointV = cam.WorldToScreenPoint(active.Transform.Position);
        var m = cam.ScreenToWorldPoint(new Vector3(pointer, screenPointV.Z));
        bool held = Input.GetMouseButton(0);
        if (!dragging && !held && isMultiThreaded)
        {
            var copy = v;
            WorkQueue.Run(() => checkscreen(copy, m));
        }
        if (MultiTouch) return;
        if (held)
        {
            var pw = m;
            float R = radius * cameradist * radius;
            if (hitSome)
            {
                var h = active.Transform.InverseTransformPoint(hit.point);
                if (!dragging)
                {
                    dragVert = NearestVert(h, v);
                    if (dragVert >= 0 && !onetime) { create(mesh, dragVert, R, false); dragging = true; }
                }
                if (sym != 0 && !dragging2)
                {
                    var hm = active.Transform.InverseTransformPoint(new Vector3(-hit.point.X, hit.point.Y, hit.point.Z));
                    dragVert2 = NearestVert(hm, v);
                    if (dragVert2 >= 0 && !onetime2) { create(mesh, dragVert2, R, true); dragging2 = true; }
                }
            }
            if (dragging)
            {
                BackupOnceForDrag();
                moveresults = Vector3.Zero;
                var p = pw + offsetV;
                if (!onetime) { endpos1 = startpos1 = p; onetime = true; }
                StoreEnd(p);
                PlaceDragIndicator(hitSome ? hit.point : Vector3.Zero, R);
                if (Vector3.DistanceSquared(startpos1, endpos1) >= 1e-10f)
                {
                    moveresults = endpos1 - startpos1;
                    // Both centres are the picked vertices before this frame's move.
                    bool primary = (uint)dragVert < (uint)v.Length, mirror = sym != 0 && dragging2 && (uint)dragVert2 < (uint)v.Length;
                    var c1 = primary ? v[dragVert] : default;
                    var c2 = mirror ? v[dragVert2] : default;
                    if (primary) RunFirstStep(smoothcalculateverts(mesh, v, mask, dragVert, R, holdv, 1, c1));
                    if (mirror) RunFirstStep(smoothcalculateverts(mesh, v, mask, dragVert2, R, holdvSym, -1, c2));
                }
                startpos1 = endpos1;
            }
            mesh.SetVertices(v);
        }
        else
        {
            EndDragLatches();
            holdv.Clear();
            holdvSym.Clear();
            if (MainGui.dynamesh) ZuzuvaVozivu.Remeshupdated();
        }
    }

    // Runs a two-frame routine's first step now (the move), and the rest as a routine of this component when it is live.
    void RunFirstStep(IEnumerator routine)
    {
        if (!routine.MoveNext()) return;
        if (SceneObject.ActiveInHierarchy && Enabled) StartCoroutine(Rest(routine));

        static IEnumerator Rest(IEnumerator r)
        {
            while (r.MoveNext()) yield return r.Current;
        }
    }
}
