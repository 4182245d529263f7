using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// Drag brushes Move and SnakeHook: the press flags Move's region, each step carries it by the pointer's motion.
// Every drag step (the stamp step too) starts with the drag point: the pointer's world point at the press depth plus the
// press offset, so differences of it are the pointer's motion on a plane parallel to the screen. The first step of a
// press only takes the anchor. The kernels compare the vertex mapped by the object's unit-scale matrix with centres in
// that same frame, so the regions stay around the drag vertex on a scaled object; the displacement goes through the
// full inverse transform. A radius that is not a positive finite number skips the step (nothing written, anchor kept).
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
        var mask = DragMask(mesh, n, scope);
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
        var verts = mesh.VerticesSpan;
        var t = obj.Transform;
        if (useJobs)
        {
            var m = UnitScaleMatrix(t);
            var positions = scope.Rent<Vector3>(n, clear: false).Array;
            verts.CopyTo(positions);
            new SculptDragStoreData
            {
                verticesJob = positions, vectorArray3 = mask, IsBrushedArray = IsBrushedArray,
                symmetry = Vector3.Transform(verts[dragVert2], m), maskWeight = maskWeight, num2 = num2, trans4x4 = m,
                IsSym = BrushStep.KernelSym, smode = (SymmetryMode)ZuzuvaVozivu.smode,
                trickshot = Vector3.Transform(verts[dragVert], m), bshapeStatic = bshape,
            }.Schedule(n, BrushMath.Batch).Complete();
            return;
        }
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
        var verts = StrokeWorkCopy.Take(mesh);
        var mask = DragMask(mesh, n, scope);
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
        var hook = Vector3.Transform(hookLocal, m);
        var mirrorHook = Vector3.Transform(GetSymmetry(hookLocal), m);
        Overlay.WireRect(t.TransformPoint(hookLocal), BrushHitRotation, new Vector2(RadiusSizeDisplay), new Color(1, 0, 0, 1));
        if (useJobs)
        {
            if (snake)
                new SculptDrawOnDrag
                {
                    verticesJob = verts, vectorArray3 = mask, IsBrushedArray = IsBrushedArray, symmetry = mirrorHook,
                    maskWeight = maskWeight, num2 = num2, zero = localPoint, SampledPoints = sampledCurveArray,
                    NumberofSamples = sampledCurveArray.Length, trans4x4 = m, IsSym = BrushStep.KernelSym,
                    smode = (SymmetryMode)ZuzuvaVozivu.smode, MoveStrength = MathF.Abs(BrushStrength), moveresults = moveresults,
                    trickshot = hook, mmode = mmode == MoveMode.SnakeHook ? SculptDrawOnDrag.MoveMode.SnakeHook : SculptDrawOnDrag.MoveMode.Move,
                    bshapeStatic = bshape,
                }.Schedule(n, BrushMath.Batch).Complete();
            else
                new SculptDragMove
                {
                    verticesJob = verts, oldverticesJob = verts, vectorArray3 = mask, IsBrushedArray = IsBrushedArray,
                    symmetry = mirrorHook, maskWeight = maskWeight, SampledPoints = sampledCurveArray,
                    NumberofSamples = sampledCurveArray.Length, num2 = num2, zero = localPoint, trans4x4 = m,
                    IsSym = BrushStep.KernelSym, smode = (SymmetryMode)ZuzuvaVozivu.smode, MoveStrength = MathF.Abs(BrushStrength),
                    moveresults = moveresults, trickshot = hook, bshapeStatic = bshape,
                }.Schedule(n, BrushMath.Batch).Complete();
        }
        startpos1 = endpos1;
        mesh.MarkDynamic();
        mesh.SetVertices(verts.AsSpan(0, n));
        StrokeWorkCopy.Written(mesh);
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

    /// <summary>One Stamp or ColorStamp step: rebuilds one stamp around the drag vertex from the press snapshots, sized by
    /// the drag distance from the anchor (at least 0.01) and turned to the drag direction on screen.</summary>
    public void OnDragStamp()
    {
        if (!SelectionManager.sculpt_mode) return;
        var mesh = currentMesh;
        var obj = currentObject;
        if (mesh == null || mesh.IsDisposed || obj == null) return;
        if (!DragPoint()) return;
        bool color = ZuzuvaVozivu.BrushString == "ColorStamp";
        using var scope = new JobScope();
        // Working copies; snapshots and channels that do not fit the vertex count are repaired.
        int n = mesh.VertexCount;
        var verts = StrokeWorkCopy.Take(mesh);
        var colors = scope.Rent<Color>(n, clear: false).Array;
        var meshColors = mesh.ColorsSpan;
        if (oldVertList.Count != n) oldVertList = [.. mesh.VerticesSpan];
        if (meshColors.Length == n) meshColors.CopyTo(colors); else Array.Fill(colors, Color.White, 0, n);
        // Compared with the vertex count: a mesh with fewer colours than vertices gets its white copy as the snapshot.
        if (oldColorList.Count != n) oldColorList = [.. colors.AsSpan(0, n)];
        var mask = DragMask(mesh, n, scope);
        FitBrushedFlags(n);
        var t = obj.Transform;
        PowerStrength = (StrengthNegDir ? -1f : 1f) * BrushStrength * mesh.Bounds.Size.Length() * camdist;
        if (!dragging || (uint)dragVert >= (uint)n) return;
        float r = Vector3.Distance(endpos1, startpos1);
        num2 = r < 0.01f || float.IsNaN(r) ? 0.01f : r;
        var c = verts[dragVert];
        var cSym = GetSymmetry(c);
        Overlay.WireRect(t.TransformPoint(c), BrushHitRotation, new Vector2(RadiusSizeDisplay), new Color(1, 0, 0, 1));
        if (useJobs) StampJobs(scope, mesh, t, verts, colors, mask, c, cSym, color, n);
        if (!color)
        {
            mesh.SetVertices(verts.AsSpan(0, n));
            StrokeWorkCopy.Written(mesh);
        }
        else StrokeWorkCopy.Untouched(mesh, mesh.ShapeVersion, mesh.ShapeVersion);
        int before = mesh.ShapeVersion;
        mesh.SetColors(colors.AsSpan(0, n));
        StrokeWorkCopy.KeepAfter(mesh, before);
    }

    void StampJobs(JobScope scope, Mesh mesh, Transform t, Vector3[] verts, Color[] colors, Vector2[] mask, Vector3 c, Vector3 cSym,
        bool color, int n)
    {
        if ((AlphaPixels == null || AlphaPixels.Length == 0) && AlphaBrush != null) AlphaPixels = AlphaBrush.GetPixels();
        var cam = (maxCamera.currentCam ?? Camera.Main)?.Transform;
        Vector3 right = cam?.Right ?? Vector3.UnitX, up = cam?.Up ?? Vector3.UnitY, forward = cam?.Forward ?? Vector3.UnitZ;
        var d = endpos1 - startpos1;
        float angle = StampAngle = MathF.Atan2(-Vector3.Dot(d, up), Vector3.Dot(d, right)) * 57.29578f;
        var m = UnitScaleMatrix(t);
        bool sym = BrushStep.KernelSym;
        var normals = scope.Rent<Vector3>(n, clear: false).Array;
        var src = mesh.NormalsSpan;
        if (src.Length == n) src.CopyTo(normals); else Array.Clear(normals, 0, n);
        var old = scope.Rent<Vector3>(n, clear: false).Array;
        CollectionsMarshal.AsSpan(oldVertList)[..n].CopyTo(old);

        // Average normal around the stamp centre and its mirror.
        var partials = scope.Rent<Vector3>(2 * SculptAvgNormJob.Batches(n)).Array;
        var sums = scope.Rent<Vector3>(2).Array;
        new SculptAvgNormJob
        {
            verticesJob = verts, normalJob = normals, vectorArray3 = mask, IsSym = sym, symmetry = cSym, maskWeight = maskWeight,
            num2 = num2, zero = c, trans4x4 = m, FinalaverageNormal = sums, smode = (SymmetryMode)ZuzuvaVozivu.smode,
            partialSums = partials,
        }.Schedule(n, BrushMath.Batch).Complete();
        SculptAvgNormJob.Reduce(partials, SculptAvgNormJob.Batches(n), sums);
        SetAverageNormals(sums);

        // Stamp frame: the camera plane and the image radius of the direct and the mirrored stamp.
        var flags = scope.Rent<bool>(6).Array;
        var radii = scope.Rent<float>(2).Array;
        var frame = new SculptHitDifRadiusAlpha
        {
            verticesJob = verts, count = n, flags = flags, HitDifV2Radius = radii, IsSym = sym, symmetry = cSym, num2 = num2,
            zero = c, trans4x4 = m, _CamForward = forward, _CamUp = up, _CamRight = right,
            chunkBoxes = scope.Rent<Vector3>(4 * SculptHitDifRadiusAlpha.Chunks(n), clear: false).Array,
        };
        SmallJobs.For(frame, SculptHitDifRadiusAlpha.Chunks(n), 1, n);
        frame.Finish();
        var px = AlphaPixels ?? [];
        bool image = AlphaBrush != null && px.Length > 0;
        var stamp = new StampInput
        {
            AlphaPixel = px, AlphaCount = px.Length, AlphaWidth = image ? AlphaBrush!.Width : 0,
            AlphaHeight = image ? AlphaBrush!.Height : 0, flags = flags, HitV2Radius = radii[0], HitV2RadiusSym = radii[1],
            _CamForward = forward, _CamUp = up, _CamRight = right, angle = angle,
        };

        if (!color)
        {
            new SculptStampJob
            {
                verticesJob = verts, OldVertJob = old, vectorArray3 = mask, SampledPoints = sampledCurveArray,
                NumberofSamples = sampledCurveArray.Length, stamp = stamp, IsBrushedArray = IsBrushedArray, symmetry = cSym,
                IsSym = sym, maskWeight = maskWeight, BrushStrength = PowerStrength, num2 = num2, zero = c, trans4x4 = m,
                averageNormal = averageNormal, averageNormalSym = averageNormalSym, smode = (SymmetryMode)ZuzuvaVozivu.smode,
                bshapeStatic = bshape,
            }.Schedule(n, BrushMath.Batch).Complete();
            return;
        }
        var oldColors = scope.Rent<Color>(n, clear: false).Array;
        CollectionsMarshal.AsSpan(oldColorList)[..n].CopyTo(oldColors);
        new SculptColorStampJob
        {
            verticesJob = verts, OldVertJob = old, colorsJob = colors, OldcolorsJob = oldColors, vectorArray3 = mask, stamp = stamp,
            symmetry = cSym, IsSym = sym, maskWeight = maskWeight, BrushStrength = PowerStrength, num2 = num2, zero = c,
            trans4x4 = m, smode = (SymmetryMode)ZuzuvaVozivu.smode, bshapeStatic = bshape, selectedColor = MainGui.colorpicked,
        }.Schedule(n, BrushMath.Batch).Complete();
    }
}
