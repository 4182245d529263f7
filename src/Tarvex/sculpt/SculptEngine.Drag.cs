using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// Drag brushes. Move: the press flags a region, each step carries it by the pointer's motion. SnakeHook: each step
// carries whatever lies near the hook. Stamp and ColorStamp: each step rebuilds one stamp from the press snapshots,
// sized and turned by the drag from the anchor. Every drag step starts with the drag point: the pointer's world point
// at the press depth plus the press offset, so differences of it are the pointer's motion on a plane parallel to the
// screen. The first step of a press only takes the anchor. The kernels compare the vertex mapped by the object's
// unit-scale matrix with centres in that same frame, so the regions stay around the drag vertex on a scaled object;
// the displacement goes through the full inverse transform. A radius that is not a positive finite number skips the
// step (nothing written, anchor kept). The kernels run over the vertices within reach of their centres, which gives
// the whole-mesh result.
public partial class SculptEngine
{
    /// <summary>Squared distance below which two drag points count as equal.</summary>
    const float SamePointSq = 9.99999944e-11f;

    // ---- drag point (every drag step) ------------------------------------------------------------------------------

    /// <summary>The pointer's world point at the press depth plus the press offset; the first step of a press takes it as
    /// the anchor. False without a camera.</summary>
    internal bool DragPoint()
    {
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return false;
        var p = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, screenPointV.Z));
        endpos1 = p + offsetV;
        if (!onetime) { startpos1 = endpos1; onetime = true; }
        return true;
    }

    /// <summary>This step's displacement in object space: both drag points through the object's full inverse transform.</summary>
    internal static Vector3 DragDisplacement(Transform t) => t.InverseTransformPoint(endpos1) - t.InverseTransformPoint(startpos1);

    static Matrix4x4 UnitScaleMatrix(Transform t) =>
        Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    static bool RadiusUsable(float r) => r > 0 && float.IsFinite(r);

    /// <summary>Mask values (fourth UV xy) of the mesh, or (1, 1) for every vertex when the channel does not fit.</summary>
    static Vector2[] DragMask(Mesh mesh, int n, JobScope scope)
    {
        var mask = scope.Rent<Vector2>(n, clear: false).Array;
        var uv = mesh.GetUVSpan(MaskChannel);
        if (uv.Length == n) for (int i = 0; i < n; i++) mask[i] = new Vector2(uv[i].X, uv[i].Y);
        else Array.Fill(mask, Vector2.One, 0, n);
        return mask;
    }

    /// <summary>Mask values of the listed vertices only (the other entries are left as rented): for kernels that read
    /// no other vertex's mask.</summary>
    static Vector2[] DragMaskFor(Mesh mesh, int n, int[] list, int count, JobScope scope)
    {
        var mask = scope.Rent<Vector2>(n, clear: false).Array;
        var uv = mesh.GetUVSpan(MaskChannel);
        if (uv.Length == n) for (int k = 0; k < count; k++) { int i = list[k]; mask[i] = new Vector2(uv[i].X, uv[i].Y); }
        else for (int k = 0; k < count; k++) mask[list[k]] = Vector2.One;
        return mask;
    }

    /// <summary>The vertices (ascending) within <paramref name="reach"/> (plain distance, object space) of
    /// <paramref name="centre"/> or, with <paramref name="sym"/>, <paramref name="mirror"/>: every vertex a drag kernel
    /// with that radius can change, so running it over them gives the whole-mesh result. Needs the working positions.</summary>
    static (int[] list, int count) DragCandidates(JobScope scope, Vector3[] verts, int n, Vector3 centre, Vector3 mirror, bool sym, float reach)
    {
        var list = scope.Rent<int>(n, clear: false).Array;
        var chunkCounts = scope.Rent<int>(BrushCandidatesJob.Chunks(n)).Array;
        int count = new BrushCandidatesJob
        {
            verts = verts, count = n, reach = reach, zero = centre, symmetry = mirror, IsSym = sym,
            list = list, chunkCounts = chunkCounts, boxes = StrokeWorkCopy.Boxes(n),
        }.Run();
        return (list, count);
    }

    /// <summary>Writes the working positions, of which only the listed ones can have changed since they were taken at
    /// shape counter <paramref name="taken"/>; the normals pass then compares those only.</summary>
    static void WriteDragVertices(Mesh mesh, Vector3[] verts, int n, int taken, int[] changed, int count)
    {
        int before = mesh.ShapeVersion;
        mesh.MarkDynamic();
        mesh.SetVertices(verts.AsSpan(0, n));
        StrokeWorkCopy.Written(mesh, changed, count);
        if (before == taken) StrokeNormals.MovedOnly(mesh, before, changed, count);
    }

    static void FitBrushedFlags(int n)
    {
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
    }

    // ---- Move press ------------------------------------------------------------------------------------------------

    /// <summary>Move press: flags the vertices the drag will carry (those within the radius of the drag vertex and, with
    /// the mirror, of its mirror vertex). A new stroke starts from all-false flags. Without jobs the flags are set on the
    /// main thread through the full transform around the press point (<paramref name="hitPoint"/>, object space) with the
    /// mask test, and <see cref="holdv"/> lists one index per passed test.</summary>
    internal void StoreVertstoMove(Vector3 hitPoint)
    {
        var mesh = currentMesh;
        var obj = currentObject;
        if (mesh == null || obj == null) return;
        int n = mesh.VertexCount;
        using var scope = new JobScope();
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n]; else Array.Clear(IsBrushedArray);
        if (PaintVerts.forceUpdate)
        {
            oldNormalList = [.. mesh.NormalsSpan];
            oldVertList = [.. mesh.VerticesSpan];
            PaintVerts.forceUpdate = false;
            numArray = new float[n];
            IsBrushedArray = new bool[n];
        }
        if (n == 0 || (uint)dragVert >= (uint)n || (uint)dragVert2 >= (uint)n) return;
        var t = obj.Transform;
        if (useJobs)
        {
            // Only vertices within reach of the two centres can be flagged: the pass runs over them.
            var m = UnitScaleMatrix(t);
            var positions = StrokeWorkCopy.Take(mesh);
            StrokeWorkCopy.Untouched(mesh, mesh.ShapeVersion, mesh.ShapeVersion);
            Vector3 a = positions[dragVert], b = positions[dragVert2];
            bool sym = BrushStep.KernelSym;
            var (cand, count) = DragCandidates(scope, positions, n, a, b, sym, BrushCandidatesJob.ReachFor(num2, bshape));
            SmallJobs.For(new IndexedJob<SculptDragStoreData>
            {
                inner = new SculptDragStoreData
                {
                    verticesJob = positions, vectorArray3 = [], IsBrushedArray = IsBrushedArray, symmetry = Vector3.Transform(b, m),
                    maskWeight = maskWeight, num2 = num2, trans4x4 = m, IsSym = sym, smode = (SymmetryMode)ZuzuvaVozivu.smode,
                    trickshot = Vector3.Transform(a, m), bshapeStatic = bshape,
                },
                indices = cand,
            }, count, BrushMath.Batch, count);
            return;
        }
        var verts = mesh.VerticesSpan;
        var mask = DragMask(mesh, n, scope);
        var full = t.LocalToWorldMatrix;
        var centre = Vector3.Transform(hitPoint, full);
        var mirror = Vector3.Transform(verts[dragVert2], full);
        holdv.Clear();
        for (int i = 0; i < n; i++)
        {
            if (mask[i].X < maskWeight) continue;
            if (BrushMath.Stroke(Vector3.Transform(verts[i], full), centre, bshape) <= num2) { IsBrushedArray[i] = true; holdv.Add(i); }
        }
        if (!MainGui.symmetry) return;
        for (int i = 0; i < n; i++)
        {
            if (mask[i].X < maskWeight) continue;
            if (BrushMath.Stroke(Vector3.Transform(verts[i], full), mirror, bshape) <= num2) { IsBrushedArray[i] = true; holdv.Add(i); }
        }
    }

    // ---- Move and SnakeHook steps ----------------------------------------------------------------------------------

    /// <summary>One Move step: the region flagged at the press follows the pointer.</summary>
    public void OnDragSequelMove() => DragStep(snake: false);

    /// <summary>One SnakeHook step: whatever lies within the radius of the hook's current position follows the pointer.</summary>
    public void OnDragSequel() => DragStep(snake: true);

    void DragStep(bool snake)
    {
        if (!SelectionManager.sculpt_mode) return;
        var mesh = currentMesh;
        var obj = currentObject;
        if (mesh == null || mesh.IsDisposed || obj == null) return;
        if (!DragPoint()) return;
        int n = mesh.VertexCount;
        using var scope = new JobScope();
        int taken = mesh.ShapeVersion;
        var verts = StrokeWorkCopy.Take(mesh);
        FitBrushedFlags(n);
        if (!snake && oldVertList.Count != n) oldVertList = [.. mesh.VerticesSpan];
        if (snake && PaintVerts.forceUpdate)
        {
            oldNormalList = [.. mesh.NormalsSpan];
            oldVertList = [.. mesh.VerticesSpan];
            PaintVerts.forceUpdate = false;
            numArray = new float[n];
            IsBrushedArray = new bool[n];
        }
        if (!dragging) return;
        if (Vector3.DistanceSquared(startpos1, endpos1) < SamePointSq) return;
        if (!RadiusUsable(num2) || (uint)dragVert >= (uint)n) return;
        var t = obj.Transform;
        moveresults = DragDisplacement(t);
        var m = UnitScaleMatrix(t);
        var hookLocal = verts[dragVert];
        var mirrorLocal = GetSymmetry(hookLocal);
        var hook = Vector3.Transform(hookLocal, m);
        var mirrorHook = Vector3.Transform(mirrorLocal, m);
        Overlay.WireRect(t.TransformPoint(hookLocal), BrushHitRotation, new Vector2(RadiusSizeDisplay), new Color(1, 0, 0, 1));
        bool sym = BrushStep.KernelSym;
        // Both kernels change only vertices within the radius of the hook or its mirror: they run over those.
        var (cand, count) = DragCandidates(scope, verts, n, hookLocal, mirrorLocal, sym,
            BrushCandidatesJob.ReachFor(num2, snake && mmode != MoveMode.SnakeHook ? BrushShape.Normal : bshape));
        if (useJobs)
        {
            var mask = DragMaskFor(mesh, n, cand, count, scope);
            if (snake)
                SmallJobs.For(new IndexedJob<SculptDrawOnDrag>
                {
                    inner = new SculptDrawOnDrag
                    {
                        verticesJob = verts, vectorArray3 = mask, IsBrushedArray = IsBrushedArray, symmetry = mirrorHook,
                        maskWeight = maskWeight, num2 = num2, zero = localPoint, SampledPoints = sampledCurveArray,
                        NumberofSamples = sampledCurveArray.Length, trans4x4 = m, IsSym = sym,
                        smode = (SymmetryMode)ZuzuvaVozivu.smode, MoveStrength = MathF.Abs(BrushStrength), moveresults = moveresults,
                        trickshot = hook, mmode = mmode == MoveMode.SnakeHook ? SculptDrawOnDrag.MoveMode.SnakeHook : SculptDrawOnDrag.MoveMode.Move,
                        bshapeStatic = bshape,
                    },
                    indices = cand,
                }, count, BrushMath.Batch, count);
            else
                SmallJobs.For(new IndexedJob<SculptDragMove>
                {
                    inner = new SculptDragMove
                    {
                        verticesJob = verts, oldverticesJob = verts, vectorArray3 = mask, IsBrushedArray = IsBrushedArray,
                        symmetry = mirrorHook, maskWeight = maskWeight, SampledPoints = sampledCurveArray,
                        NumberofSamples = sampledCurveArray.Length, num2 = num2, zero = localPoint, trans4x4 = m,
                        IsSym = sym, smode = (SymmetryMode)ZuzuvaVozivu.smode, MoveStrength = MathF.Abs(BrushStrength),
                        moveresults = moveresults, trickshot = hook, bshapeStatic = bshape,
                    },
                    indices = cand,
                }, count, BrushMath.Batch, count);
        }
        startpos1 = endpos1;
        WriteDragVertices(mesh, verts, n, taken, cand, count);
    }

    // ---- routines without a caller ---------------------------------------------------------------------------------

    // The pointer's motion between the two GUI rays, in object space, at the press point's distance along them.
    bool RayMotion(out Vector3 delta, out float depth)
    {
        delta = Vector3.Zero;
        depth = 0;
        var obj = currentObject;
        if (obj == null) return false;
        depth = Vector3.Distance(ray.Origin, obj.Transform.TransformPoint(localPoint));
        var t = obj.Transform;
        delta = t.InverseTransformPoint(ray2.Origin + ray2.Direction * depth) - t.InverseTransformPoint(ray.Origin + ray.Direction * depth);
        return true;
    }

    /// <summary>Moves every vertex listed in <see cref="holdv"/> by the pointer's motion between the two GUI rays.</summary>
    internal void OnDrag()
    {
        if (!SelectionManager.sculpt_mode) return;
        Log.Info("moving now");
        if (BrushString != "Move") return;
        var mesh = currentMesh;
        if (mesh == null || !RayMotion(out var delta, out _)) return;
        var v = mesh.VerticesSpan.ToArray();
        foreach (int i in holdv) if ((uint)i < (uint)v.Length) v[i] += delta;
        mesh.SetVertices(v);
    }

    Quaternion _dragRotatePrev = Quaternion.Identity;

    /// <summary>Turns every free vertex within the brush radius of the pointer's point about the press point by a small
    /// rotation: Euler angles (degrees) equal to the unit vector of the change of the pointer direction's rotation.</summary>
    internal void OnDragRotate()
    {
        if (!SelectionManager.sculpt_mode) return;
        Log.Info("moving now");
        if (BrushString != "Move") return;
        var mesh = currentMesh;
        var obj = currentObject;
        if (mesh == null || obj == null || !RayMotion(out _, out float depth)) return;
        var dir = ray.Direction.LengthSquared() > 0 ? Vector3.Normalize(ray.Direction) : Vector3.UnitZ;
        var rot = Rotation.LookRotation(dir, Vector3.UnitY);
        var change = Rotation.ToEuler(rot * Quaternion.Inverse(_dragRotatePrev));
        _dragRotatePrev = rot;
        change = new Vector3(Signed(change.X), Signed(change.Y), Signed(change.Z));
        if (change.LengthSquared() < 1e-12f) return;
        var turn = Rotation.Euler(Vector3.Normalize(change));
        var t = obj.Transform;
        var full = t.LocalToWorldMatrix;
        var pointer = ray.Origin + ray.Direction * depth;
        int n = mesh.VertexCount;
        var v = mesh.VerticesSpan.ToArray();
        var uv = mesh.GetUVSpan(MaskChannel);
        FitBrushedFlags(n);
        for (int i = 0; i < n; i++)
        {
            if (uv.Length == n && uv[i].X < maskWeight) continue;
            if (Vector3.Distance(Vector3.Transform(v[i], full), pointer) > num2) continue;
            v[i] = localPoint + Vector3.Transform(v[i] - localPoint, turn);
            IsBrushedArray[i] = true;
        }
        mesh.SetVertices(v);
    }

    static float Signed(float deg) => deg > 180f ? deg - 360f : deg;

    // ---- Stamp and ColorStamp --------------------------------------------------------------------------------------

    /// <summary>Turn of the last stamp, degrees: 0 for a drag to the right on screen, −90 up, +90 down.</summary>
    internal float StampAngle { get; private set; }

    // The vertices the last stamp step of this press may have changed (its candidates, ascending): the next step puts
    // them back to the snapshot with its own, which is what a pass over the whole mesh does to every vertex.
    int[] _stampPrev = [];
    int _stampPrevCount;
    // The luminance summed-area table of the stamp image and the pixels it was made from.
    static float[]? _alphaArea;
    static Color[]? _alphaAreaOf;

    /// <summary>Milliseconds of the last stamp step's phases: copies, average normal, stamp frame, stamp kernel, write-back.</summary>
    internal static readonly double[] StampPhaseMs = new double[5];
    static long _phaseStart;
    static void PhaseStart() => _phaseStart = System.Diagnostics.Stopwatch.GetTimestamp();
    static void PhaseEnd(int phase)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        StampPhaseMs[phase] += (now - _phaseStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _phaseStart = now;
    }

    /// <summary>One Stamp or ColorStamp step: rebuilds one stamp around the drag vertex from the press snapshots, sized by
    /// the drag distance from the anchor (at least 0.01) and turned to the drag direction on screen.</summary>
    public void OnDragStamp()
    {
        if (!SelectionManager.sculpt_mode) return;
        var mesh = currentMesh;
        var obj = currentObject;
        if (mesh == null || mesh.IsDisposed || obj == null) return;
        bool first = !onetime;
        if (!DragPoint()) return;
        Array.Clear(StampPhaseMs);
        PhaseStart();
        bool color = ZuzuvaVozivu.BrushString == "ColorStamp";
        using var scope = new JobScope();
        // Working copies; snapshots and channels that do not fit the vertex count are repaired.
        int n = mesh.VertexCount;
        int taken = mesh.ShapeVersion;
        bool kept = StrokeWorkCopy.IsCurrent(mesh);
        var verts = StrokeWorkCopy.Take(mesh);
        var meshColors = mesh.ColorsSpan;
        bool colorsFit = meshColors.Length == n;
        bool snapshotsKept = oldVertList.Count == n;
        if (!snapshotsKept) oldVertList = [.. mesh.VerticesSpan];
        if (!color && oldNormalList.Count != n && mesh.NormalsSpan.Length == n) oldNormalList = [.. mesh.NormalsSpan];
        Color[]? colors = null;
        if (color || !colorsFit)
        {
            colors = scope.Rent<Color>(n, clear: false).Array;
            if (colorsFit) meshColors.CopyTo(colors); else Array.Fill(colors, Color.White, 0, n);
        }
        // Compared with the vertex count: a mesh with fewer colours than vertices gets its white copy as the snapshot.
        if (oldColorList.Count != n)
        {
            snapshotsKept = false;
            oldColorList = colorsFit ? [.. meshColors] : Enumerable.Repeat(Color.White, n).ToList();
        }
        FitBrushedFlags(n);
        var t = obj.Transform;
        PowerStrength = (StrengthNegDir ? -1f : 1f) * BrushStrength * mesh.Bounds.Size.Length() * camdist;
        if (!dragging || (uint)dragVert >= (uint)n) { StrokeWorkCopy.Untouched(mesh, taken, taken); return; }
        float r = Vector3.Distance(endpos1, startpos1);
        num2 = r < 0.01f || float.IsNaN(r) ? 0.01f : r;
        // Stamp: the press snapshot places the stamp (centre, reach, normal and frame), so each step rebuilds the same one
        // larger or turned, never one shifted or tilted by the step before.
        var snap = color ? verts : scope.Rent<Vector3>(n, clear: false).Array;
        if (!color) CollectionsMarshal.AsSpan(oldVertList).CopyTo(snap);
        var c = snap[dragVert];
        var cSym = GetSymmetry(c);
        Overlay.WireRect(t.TransformPoint(c), BrushHitRotation, new Vector2(RadiusSizeDisplay), new Color(1, 0, 0, 1));
        if (useJobs)
        {
            bool sym = BrushStep.KernelSym;
            var (cand, count) = DragCandidates(scope, snap, n, c, cSym, sym, BrushCandidatesJob.ReachFor(num2, bshape));
            // Every vertex the kernels can change: this step's candidates and what the last step may have changed; after
            // another change of the mesh or its snapshots, every vertex.
            bool incremental = !first && kept && snapshotsKept;
            var (visit, visitCount) = incremental ? StampUnion(scope, n, cand, count) : AllVertices(scope, n);
            StampJobs(scope, mesh, t, verts, snap, colors, c, cSym, color, n, cand, count, visit, visitCount);
            PhaseStart();
            if (!color) WriteDragVertices(mesh, verts, n, taken, visit, visitCount);
            else StrokeWorkCopy.Untouched(mesh, taken, taken);
            if (_stampPrev.Length < count) _stampPrev = new int[Math.Max(count, 2 * _stampPrev.Length)];
            Array.Copy(cand, _stampPrev, count);
            _stampPrevCount = count;
        }
        else StrokeWorkCopy.Untouched(mesh, taken, taken);
        if (colors == null) { PhaseEnd(4); return; }
        int before = mesh.ShapeVersion;
        mesh.SetColors(colors.AsSpan(0, n));
        StrokeWorkCopy.KeepAfter(mesh, before);
        PhaseEnd(4);
    }

    static (int[] list, int count) AllVertices(JobScope scope, int n)
    {
        var all = scope.Rent<int>(n, clear: false).Array;
        for (int i = 0; i < n; i++) all[i] = i;
        return (all, n);
    }

    // This step's candidates merged with the last step's, ascending, without repeats.
    (int[] list, int count) StampUnion(JobScope scope, int n, int[] cand, int count)
    {
        var prev = _stampPrev;
        int pc = Math.Min(_stampPrevCount, prev.Length);
        var list = scope.Rent<int>(count + pc, clear: false).Array;
        int a = 0, b = 0, w = 0;
        while (a < count || b < pc)
        {
            int x = a < count ? cand[a] : int.MaxValue, y = b < pc ? prev[b] : int.MaxValue;
            if (x <= y) { if (y == x) b++; a++; list[w++] = x; }
            else { b++; if (y < n) list[w++] = y; }
        }
        return (list, w);
    }

    void StampJobs(JobScope scope, Mesh mesh, Transform t, Vector3[] verts, Vector3[] snap, Color[]? colors, Vector3 c, Vector3 cSym,
        bool color, int n, int[] cand, int count, int[] visit, int visitCount)
    {
        if ((AlphaPixels == null || AlphaPixels.Length == 0) && AlphaBrush != null) AlphaPixels = AlphaBrush.GetPixels();
        var cam = (maxCamera.currentCam ?? Camera.Main)?.Transform;
        Vector3 right = cam?.Right ?? Vector3.UnitX, up = cam?.Up ?? Vector3.UnitY, forward = cam?.Forward ?? Vector3.UnitZ;
        var d = endpos1 - startpos1;
        float angle = StampAngle = MathF.Atan2(-Vector3.Dot(d, up), Vector3.Dot(d, right)) * 57.29578f;
        var m = UnitScaleMatrix(t);
        bool sym = BrushStep.KernelSym;
        var smodeRecord = (SymmetryMode)ZuzuvaVozivu.smode;
        var mask = DragMaskFor(mesh, n, visit, visitCount, scope);
        var normals = scope.Rent<Vector3>(n, clear: false).Array;
        // Stamp averages the press normals: the normals the last stamp left would tilt this one.
        var src = !color && oldNormalList.Count == n ? CollectionsMarshal.AsSpan(oldNormalList) : mesh.NormalsSpan;
        for (int k = 0; k < count; k++) { int i = cand[k]; normals[i] = src.Length == n ? src[i] : Vector3.Zero; }
        var old = scope.Rent<Vector3>(n, clear: false).Array;
        var oldSpan = CollectionsMarshal.AsSpan(oldVertList);
        for (int k = 0; k < visitCount; k++) { int i = visit[k]; old[i] = oldSpan[i]; }

        PhaseEnd(0);
        // Average normal around the stamp centre and its mirror. Only candidates contribute; each adds into the partial
        // sum of its own batch of the whole-mesh pass, in index order, so the sums are that pass's.
        var partials = scope.Rent<Vector3>(2 * SculptAvgNormJob.Batches(n)).Array;
        var sums = scope.Rent<Vector3>(2).Array;
        var avg = new SculptAvgNormJob
        {
            verticesJob = snap, normalJob = normals, vectorArray3 = mask, IsSym = sym, symmetry = cSym, maskWeight = maskWeight,
            num2 = num2, zero = c, trans4x4 = m, FinalaverageNormal = sums, smode = smodeRecord, partialSums = partials,
        };
        for (int k = 0; k < count; k++) SculptAvgNormJob.Accumulate(ref avg, cand[k], cand[k]);
        SculptAvgNormJob.Reduce(partials, SculptAvgNormJob.Batches(n), sums);
        SetAverageNormals(sums);

        PhaseEnd(1);
        // Stamp frame: the camera plane and the image radius of the direct and the mirrored stamp.
        var flags = scope.Rent<bool>(6).Array;
        var radii = scope.Rent<float>(2).Array;
        var frame = new SculptHitDifRadiusAlpha
        {
            verticesJob = snap, count = count, indices = cand, flags = flags, HitDifV2Radius = radii, IsSym = sym, symmetry = cSym,
            num2 = num2, zero = c, trans4x4 = m, _CamForward = forward, _CamUp = up, _CamRight = right,
            chunkBoxes = scope.Rent<Vector3>(4 * SculptHitDifRadiusAlpha.Chunks(count), clear: false).Array,
        };
        SmallJobs.For(frame, SculptHitDifRadiusAlpha.Chunks(count), 1, count);
        frame.Finish();
        var px = AlphaPixels ?? [];
        bool image = AlphaBrush != null && px.Length > 0;
        var stamp = new StampInput
        {
            AlphaPixel = px, AlphaCount = px.Length, AlphaWidth = image ? AlphaBrush!.Width : 0,
            AlphaHeight = image ? AlphaBrush!.Height : 0, flags = flags, HitV2Radius = radii[0], HitV2RadiusSym = radii[1],
            _CamForward = forward, _CamUp = up, _CamRight = right, angle = angle, smooth = !color,
        };
        if (!color && image)
        {
            // One vertex spacing of the mesh, in image pixels: finer detail of the image the mesh cannot carry without steps.
            if (!ReferenceEquals(_alphaAreaOf, px)) { _alphaArea = BrushMath.LuminanceArea(px, stamp.AlphaWidth, stamp.AlphaHeight); _alphaAreaOf = px; }
            var st = ActiveState();
            if (st is { avgPointDist: 0 }) st.avgPointDist = AllListsAverage(mesh);
            float spacing = st?.avgPointDist ?? 0f;
            stamp.area = _alphaArea;
            stamp.footprint = radii[0] > 0 && spacing > 0 ? spacing / radii[0] * stamp.AlphaWidth : 0f;
        }

        PhaseEnd(2);
        if (!color)
        {
            SmallJobs.For(new IndexedJob<SculptStampJob>
            {
                inner = new SculptStampJob
                {
                    verticesJob = verts, OldVertJob = old, vectorArray3 = mask, SampledPoints = sampledCurveArray,
                    NumberofSamples = sampledCurveArray.Length, stamp = stamp, IsBrushedArray = IsBrushedArray, symmetry = cSym,
                    IsSym = sym, maskWeight = maskWeight, BrushStrength = PowerStrength, num2 = num2, zero = c, trans4x4 = m,
                    averageNormal = averageNormal, averageNormalSym = averageNormalSym, smode = smodeRecord, bshapeStatic = bshape,
                },
                indices = visit,
            }, visitCount, BrushMath.Batch, visitCount);
            PhaseEnd(3);
            return;
        }
        var oldColors = scope.Rent<Color>(n, clear: false).Array;
        var oldColorSpan = CollectionsMarshal.AsSpan(oldColorList);
        for (int k = 0; k < visitCount; k++) { int i = visit[k]; oldColors[i] = oldColorSpan[i]; }
        SmallJobs.For(new IndexedJob<SculptColorStampJob>
        {
            inner = new SculptColorStampJob
            {
                verticesJob = verts, OldVertJob = old, colorsJob = colors!, OldcolorsJob = oldColors, vectorArray3 = mask, stamp = stamp,
                symmetry = cSym, IsSym = sym, maskWeight = maskWeight, BrushStrength = PowerStrength, num2 = num2, zero = c,
                trans4x4 = m, smode = smodeRecord, bshapeStatic = bshape, selectedColor = MainGui.colorpicked,
            },
            indices = visit,
        }, visitCount, BrushMath.Batch, visitCount);
        PhaseEnd(3);
    }
}
