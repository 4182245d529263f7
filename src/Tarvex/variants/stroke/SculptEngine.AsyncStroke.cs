using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

// The asynchronous stroke step and brush dispatcher. The dispatcher shares the live step's set-up (working copies,
// bookkeeping, strength) and reads the live step's branch table (SculptEngine.Branches.cs) with its own options; Draw
// and DrawBuild run their three kernels over every vertex as jobs whose handles are awaited, so frames go on meanwhile. Every step that reaches the tail writes the mask and colours
// back in full and yields one frame.
public partial class SculptEngine
{
    /// <summary>The task of the last <see cref="MainSculptDrawAsync"/> (for callers that watch it).</summary>
    internal Task? LastAsyncStep { get; private set; }

    /// <summary>Vertex count below which the asynchronous step refreshes the welded index, seam-free normals and tangents.</summary>
    static int AsyncWeldBound => MaxVertLimit;

    /// <summary>One stroke step, started and left to run: brush dispatch, drag follow-ups, in-stroke refinement and the
    /// normals refresh, each after the one before has finished. A failure goes to the log as an unobserved task error.</summary>
    public void MainSculptDrawAsync()
    {
        var t = MainSculptDrawAsyncTask();
        LastAsyncStep = t;
        t.Forget();
    }

    internal Task MainSculptDrawAsyncTask()
    {
        var mesh = currentMesh;
        if (mesh != null && !ClaimAsync(mesh, nameof(MainSculptDrawAsync))) return Task.CompletedTask;
        var t = MainStepCore();
        return mesh == null ? t : Released(mesh, t);
    }

    async Task MainStepCore()
    {
        MainSW.Restart();
        sw.Restart();
        await SculptDrawAsyncCore();
        string b = ZuzuvaVozivu.BrushString;
        if (b == "SnakeHook") OnDragSequel();
        if (b == "Move") OnDragSequelMove();
        if (b is "Stamp" or "ColorStamp") OnDragStamp();
        sw.Stop();
        AccurateBrush = true;
        var mesh = currentMesh;
        if (mesh == null) return;
        if (b != "Smooth" && !IsDoneSmooth && MainGui.dynamesh && b is not ("Extrude" or "Erase" or "Move" or "Stamp" or "Draw")
            && !MainGui.IsPaintBrush)
        {
            if (MainGui.dynameshConstant) await RemeshPolyPrevJobAsyncCore(mesh);
            if (MainGui.dynameshRelative && currentMesh is { } m)
            {
                Finish(nameof(tessellationMeshJobs));
                tessellationMeshJobs(m);
            }
        }
        mesh = currentMesh;
        if (mesh != null && AccurateBrush && !MainGui.IsPaintBrush)
        {
            StrokeNormals.Recalculate(mesh);
            if (mesh.VertexCount < AsyncWeldBound) RefreshWelded(mesh, currentJob: true);
        }
        MainSW.Stop();
    }

    /// <summary>One brush step of <see cref="ZuzuvaVozivu.BrushString"/> on the current mesh; completes at once for the
    /// drag brushes, else one frame after its write-back.</summary>
    public Task SculptDrawAsync()
    {
        var mesh = currentMesh;
        if (mesh != null && !ClaimAsync(mesh, nameof(SculptDrawAsync))) return Task.CompletedTask;
        var t = SculptDrawAsyncCore();
        return mesh == null ? t : Released(mesh, t);
    }

    async Task SculptDrawAsyncCore()
    {
        string brush = ZuzuvaVozivu.BrushString;
        if (MainGui.IsDragBrush || brush is "Move" or "SnakeHook") return;
        var mesh = currentMesh;
        var obj = currentObject;
        if (mesh == null || mesh.IsDisposed || obj == null || obj.IsDestroyed)
            throw new InvalidOperationException("No current object or mesh to sculpt");
        var pointerWorld = PointerWorld();
        using (var step = new BrushStep(this, mesh, obj))
        {
            step.Prepare(brush);
            step.Hit = brush is "Draw" or "Lower" ? BrushOldHitPos : BrushHitPos;
            step.Sym = GetSymmetry(step.Hit);
            if (step.Ready && step.Hit.LengthSquared() >= SamePointSq)
            {
                symmetry = step.Sym;
                var row = BranchFor(brush, BranchOptions.Async);
                if (row is { ReadsSnapshots: true }) SnapshotsToCount(mesh, step.N);
                int shape = ContentVersion(mesh), topology = mesh.TopologyVersion;
                bool write = true;
                if (row is { Awaited: { } awaited } && RunsJobs(row)) write = await awaited(this, step, shape, topology);
                else if (row != null) RunBranch(step, brush, row, BranchOptions.Async, pointerWorld);
                if (brush is "ReducePoly" or "IncreasePoly" or "BETA_Repair") num3 = step.N;
                if (write) WriteTail(mesh, step.N);
            }
        }
        await FrameTask.NextFrame();
    }

    // The branches that read the snapshots get one entry per vertex: snapshots of another length are taken again.
    static void SnapshotsToCount(Mesh mesh, int n)
    {
        if (oldVertList.Count != n) Refill(oldVertList, mesh.VerticesSpan);
        if (oldNormalList.Count != n)
        {
            var nrm = mesh.NormalsSpan;
            if (nrm.Length == n) Refill(oldNormalList, nrm);
            else { oldNormalList.Clear(); oldNormalList.AddRange(new Vector3[n]); }
        }
    }

    // The tail's write: the mask and colours the step read (free and white where the mesh had none), mesh marked dynamic.
    static void WriteTail(Mesh mesh, int n)
    {
        mesh.MarkDynamic();
        if (mesh.GetUVSpan(MaskChannel).Length != n) mesh.SetUVs(MaskChannel, FilledArray(n, Vector2.One));
        if (mesh.ColorsSpan.Length != n) mesh.SetColors(FilledArray(n, Color.White));
    }

    static T[] FilledArray<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    // Draw and DrawBuild: the average normal over every vertex, the stamp extents and the drawing kernel, each a job
    // whose handle is awaited. False when the mesh changed meanwhile (nothing written).
    async Task<bool> DrawAsync(BrushStep s, int shape, int topology)
    {
        // The step's values as set up: the GUI-event step may change the component's fields between frames.
        float r = num2, power = PowerStrength, angle = angleDeg, mw = maskWeight;
        var shapeKind = bshapeStatic;
        var axis = smode;
        bool isSym = BrushStep.KernelSym;
        averageNormal = averageNormalSym = Vector3.Zero;
        EnsureAlphaPixels(substitute: true);
        var normals = s.Normals;
        var mask = s.Mask;
        var partials = s.Scope.Rent<Vector3>(2 * SculptAvgNormJob.Batches(s.N)).Array;
        var sums = s.Scope.Rent<Vector3>(2).Array;
        await AwaitJob(new SculptAvgNormJob
        {
            verticesJob = s.Verts, normalJob = normals, vectorArray3 = mask, IsSym = isSym, symmetry = s.Sym,
            maskWeight = mw, num2 = r, zero = s.Hit, trans4x4 = s.Trans, FinalaverageNormal = sums, smode = axis,
            partialSums = partials,
        }.Schedule(s.N, BrushMath.Batch));
        SculptAvgNormJob.Reduce(partials, SculptAvgNormJob.Batches(s.N), sums);
        SetAverageNormals(sums);
        var cam = (maxCamera.currentCam ?? Camera.Main)?.Transform;
        var flags = s.Scope.Rent<bool>(6).Array;
        var radii = s.Scope.Rent<float>(2).Array;
        var hit = new SculptHitDifRadiusAlpha
        {
            verticesJob = s.Verts, count = s.N, indices = null, flags = flags, HitDifV2Radius = radii, IsSym = isSym,
            symmetry = s.Sym, num2 = r, zero = s.Hit, trans4x4 = s.Trans,
            _CamForward = cam?.Forward ?? Vector3.UnitZ, _CamUp = cam?.Up ?? Vector3.UnitY, _CamRight = cam?.Right ?? Vector3.UnitX,
            chunkBoxes = s.Scope.Rent<Vector3>(4 * SculptHitDifRadiusAlpha.Chunks(s.N), clear: false).Array,
        };
        await AwaitJob(hit.Schedule(SculptHitDifRadiusAlpha.Chunks(s.N), 1));
        hit.Finish();
        var px = AlphaPixels ?? [];
        bool image = AlphaBrush != null && px.Length > 0;
        var stamp = new StampInput
        {
            AlphaPixel = px, AlphaCount = px.Length, AlphaWidth = image ? AlphaBrush!.Width : 0,
            AlphaHeight = image ? AlphaBrush!.Height : 0, flags = flags, HitV2Radius = radii[0], HitV2RadiusSym = radii[1],
            _CamForward = hit._CamForward, _CamUp = hit._CamUp, _CamRight = hit._CamRight, angle = angle,
        };
        JobBatch.ScheduleBatchedJobs();
        // The kernel changes vertices within its reach only: it runs over the candidates of that reach.
        var (cand, candCount) = s.Candidates(BrushCandidatesJob.ReachFor(r, shapeKind));
        await AwaitJob(new IndexedJob<SculptDrawJobParallel>
        {
            inner = new SculptDrawJobParallel
            {
                verticesJob = s.Verts, SampledPoints = sampledCurveArray, NumberofSamples = sampledCurveArray.Length,
                vectorArray3 = mask, stamp = stamp, IsBrushedArray = IsBrushedArray, symmetry = s.Sym, IsSym = isSym,
                maskWeight = mw, BrushStrength = power, num2 = r, zero = s.Hit, trans4x4 = s.Trans,
                averageNormal = averageNormal, averageNormalSym = averageNormalSym, smode = axis, bshapeStatic = shapeKind,
            },
            indices = cand,
        }.Schedule(candCount, BrushMath.Batch));
        if (!SameMesh(s.Mesh, shape, topology, nameof(SculptDrawAsync))) return false;
        s.WriteVertices(cand, candCount);
        StartAngle = EndAngle;
        return true;
    }

    // Flatten: toward the stroke plane along the camera ray through the vertex; a vertex whose ray does not meet the
    // plane ahead of the camera is left alone and not flagged.
    void FlattenHit(BrushStep s, bool mirror)
    {
        strokePlane = new Plane(-ray.Direction, strokePlane.Distance);
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null || !Matrix4x4.Invert(s.Full, out var inv)) { s.WriteVertices(); return; }
        var hitW = Vector3.Transform(s.Hit, s.Full);
        var symW = Vector3.Transform(s.Sym, s.Full);
        float r = num2;
        var v = s.Verts;
        var mask = s.Mask;
        for (int i = 0; i < s.N; i++)
        {
            if (mask[i].X < maskWeight) continue;
            var p = Vector3.Transform(v[i], s.Full);
            if (mirror)
            {
                float ds = BrushMath.Stroke(p, symW, bshapeStatic);
                if (ds <= r && FlattenOne(cam, s, inv, i, ds, r, mirrored: true)) p = Vector3.Transform(v[i], s.Full);
            }
            float d = BrushMath.Stroke(p, hitW, bshapeStatic);
            if (d <= r) FlattenOne(cam, s, inv, i, d, r, mirrored: false);
        }
        s.WriteVertices();
    }

    bool FlattenOne(Camera cam, BrushStep s, in Matrix4x4 inv, int i, float d, float r, bool mirrored)
    {
        var v = s.Verts;
        var local = mirrored ? GetSymmetry(v[i]) : v[i];
        var screen = cam.WorldToScreenPoint(Vector3.Transform(local, s.Full));
        var rr = cam.ScreenPointToRay(screen);
        if (!strokePlane.Raycast(rr, out float enter) || !(enter > 0)) return false;
        var t = Vector3.Transform(rr.Origin + rr.Direction * enter, inv);
        if (mirrored) t = GetSymmetry(t);
        v[i] = v[i] * (1f - Clamp01((1f - d / r) * BrushStrength * 0.5f)) + t * Clamp01((1f - d / r) * BrushStrength * 0.5f);
        IsBrushedArray[i] = true;
        return true;
    }

    // Move_Snake: reached, free vertices follow the pointer's world motion since the last step, scaled by the falloff.
    void MoveSnake(BrushStep s, Vector3 w)
    {
        var p = w + offsetV;
        bool some = p.LengthSquared() >= SamePointSq;
        if (!onetime)
        {
            if (some) { endpos1 = p; startpos1 = endpos1; }
            onetime = true;
        }
        if (some) endpos1 = p;
        if (Vector3.DistanceSquared(startpos1, endpos1) < SamePointSq) return;
        moveresults = endpos1 - startpos1;
        var hitW = Vector3.Transform(s.Hit, s.Full);
        var mask = s.Mask;
        for (num3 = 0; num3 < s.N; num3++)
        {
            int i = num3;
            if (mask[i].X < maskWeight) continue;
            float d = BrushMath.Stroke(Vector3.Transform(s.Verts[i], s.Full), hitW, bshapeStatic);
            if (d > num2) continue;
            Log.Info("Actual moving");
            s.Verts[i] += moveresults * (1f - d / num2);
            IsBrushedArray[i] = true;
        }
        startpos1 = endpos1;
        s.WriteVertices();
    }

    // The pointer's world point at the depth of the object's screen position taken at press.
    Vector3 PointerWorld()
    {
        var cam = maxCamera.currentCam ?? Camera.Main;
        return cam == null ? Vector3.Zero : cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, screenPointV.Z));
    }
}
