/*
 * Applies one brush step to the mesh's positions, colours or masks. Dispatch picks the brush's
 * row, and RunBranch calls a job strategy here or a main-thread one built on MainLoop. A job
 * strategy first gathers what its kernel needs (candidate vertices, average normals, stamp
 * extents), then runs the kernel on the step's arrays and hands the result to the step or the
 * mesh. The neighbour brushes go through RegionTriangles first, then compute means, then blend.
 * They share _regionStamp, _avgStamp and _stamp, which describe the latest RegionTriangles call,
 * so its results must be used up before the next call.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// The brush strategies of the branch table (SculptEngine.Branches.cs): which kernels run in which order (job variant)
// and the per-vertex rules of the main-thread variant. Every job completes before the next is scheduled; the mesh is
// written once, after the brush's last kernel.
//
// | brush               | job variant                                              | main thread        | mirror (main) |
// | Draw, DrawBuild     | culling, avg normal (culled), stamp extents, Draw        | —                  | —             |
// | Clay                | avg normal, stamp extents, Clay                          | raise by snapshot  | symmetry on   |
// | Crease, Pinch       | avg normal, Crease                                       | push inward        | symmetry on   |
// | Inflat              | Inflat                                                   | push outward       | symmetry on   |
// | Extrude             | Extrude                                                  | offset snapshot    | axis set      |
// | Dig                 | —                                                        | offset inward      | axis set      |
// | Flatten             | —                                                        | onto stroke plane  | symmetry on   |
// | Smooth              | count, SmoothVector7, Smooth                             | neighbour mean     | symmetry on   |
// | Erase               | count, EraseVector8, Erase                               | mean, no spread    | axis set      |
// | VertexColor(Erase)  | stamp extents, Color                                     | blend / Shift blur | symmetry on   |
// | Vertexfill          | —                                                        | fill all           | none          |
// | DrawMask            | DrawMask                                                 | toward 0 / blur    | sym / axis    |
// | EraseMask           | —                                                        | toward 1 / blur    | symmetry on   |
// | IncreasePoly/Reduce | —                                                        | mark flags         | symmetry on   |
public partial class SculptEngine
{
    // The live step's dispatch: the brush's row of the branch table (SculptEngine.Branches.cs), if it has one.
    void Dispatch(BrushStep s, string brush)
    {
        // No row means no change: BranchFor gives null for an unknown name and, with the live
        // options, for the asynchronous rows such as "Lower".
        if (BranchFor(brush, BranchOptions.Live) is { } row) RunBranch(s, brush, row, BranchOptions.Live);
    }

    /// <summary>Main-thread mirror condition "symmetry on": an axis in the brush record and symmetry switched on.</summary>
    static bool SymmetryOn => ZuzuvaVozivu.smode != 0 && MainGui.symmetry;
    /// <summary>Main-thread mirror condition "axis set".</summary>
    static bool AxisSet => smode != SymmetryMode.None;

    // ---- job variants -------------------------------------------------------------------------------------------

    // Every pass of Draw reaches at most the brush radius around the hit point and its mirror, so all of them run over
    // the step's candidate list; the other vertices keep their positions, as in a pass over the whole mesh.
    void DrawJobs(BrushStep s)
    {
        // Must precede StampExtents, which reads AlphaPixels and AlphaBrush. With the substitute
        // in place a missing image becomes a 1 × 1 one, and StampInput.Factor with a noStampWidth
        // of 1 answers 1 for it.
        EnsureAlphaPixels(substitute: true);
        // Entries of cand are vertex indices, and the first candCount of them count. The normals
        // and mask fetched next are asked for these vertices, so a kernel that visits others must
        // not rely on them.
        var (cand, candCount) = s.Candidates(BrushCandidatesJob.ReachFor(num2, bshapeStatic));
        var normals = s.NormalsFor(cand, candCount);
        var mask = s.MaskFor(cand, candCount);
        var cam = Camera.Main;
        var kept = s.Scope.Rent<int>(candCount, clear: false).Array;
        var chunkCounts = s.Scope.Rent<int>(CullingVertsJob.Chunks(candCount)).Array;
        // Falls back from the active camera to the main one, then to the world origin when there
        // is neither.
        var camPos = (maxCamera.currentCam ?? cam)?.Transform.Position ?? Vector3.Zero;
        // Culling narrows the vertices that feed the average normal, not those that are drawn on:
        // the Draw kernel below runs over cand, so a culled vertex within the radius is still
        // handed to it.
        SmallJobs.For(new CullingVertsJob
        {
            verts = s.Verts, normals = normals, count = candCount, cullingBack = TextureSync.wireframeindex != 2,
            culledVerts = kept, chunkCounts = chunkCounts, trans = s.Trans, cameraPos = camPos,
            reach = num2, zero = s.Hit, symmetry = s.Sym, IsSym = BrushStep.KernelSym, indices = cand,
        }, CullingVertsJob.Chunks(candCount), 1, candCount);
        // The chunks leave their survivors in separate stretches of kept; Compact joins them, so
        // that the first keptCount entries form the list the averaging job walks.
        int keptCount = CullingVertsJob.Compact(kept, chunkCounts, candCount);
        // Two sums per batch, for the direct and the mirrored side: 3 batches need 6 vectors. This
        // size, the job's count and the Reduce call all rest on keptCount and must change
        // together.
        var partials = s.Scope.Rent<Vector3>(2 * SculptAvgNormJob.Batches(keptCount)).Array;
        var sums = s.Scope.Rent<Vector3>(2).Array;
        SmallJobs.For(new SculptAvgNormJobDraw
        {
            verticesJob = s.Verts, listvertindex = kept, count = keptCount, normalJob = normals, vectorArray3 = mask,
            IsSym = BrushStep.KernelSym, symmetry = s.Sym, maskWeight = maskWeight, num2 = num2, zero = s.Hit,
            trans4x4 = s.Trans, FinalaverageNormal = sums, smode = smode, partialSums = partials,
        }, keptCount, BrushMath.Batch, keptCount);
        // Folds the per-batch sums into sums[0] (direct) and sums[1] (mirrored), which is possible
        // once the whole averaging job is done.
        SculptAvgNormJob.Reduce(partials, SculptAvgNormJob.Batches(keptCount), sums);
        // Has to run before the Draw kernel is built: the kernel struct copies averageNormal and
        // averageNormalSym when it is filled in, so a later update would not reach it.
        SetAverageNormals(sums);
        var stamp = StampExtents(s, cand, candCount);
        // The wrapped kernel runs once per entry of cand, hence the length candCount instead of
        // s.N.
        SmallJobs.For(new IndexedJob<SculptDrawJobParallel>
        {
            inner = new SculptDrawJobParallel
            {
                verticesJob = s.Verts, SampledPoints = sampledCurveArray, NumberofSamples = sampledCurveArray.Length,
                vectorArray3 = mask, stamp = stamp, IsBrushedArray = IsBrushedArray, symmetry = s.Sym, IsSym = BrushStep.KernelSym,
                maskWeight = maskWeight, BrushStrength = PowerStrength, num2 = num2, zero = s.Hit, trans4x4 = s.Trans,
                averageNormal = averageNormal, averageNormalSym = averageNormalSym, smode = smode, bshapeStatic = bshapeStatic,
            },
            indices = cand,
        }, candCount, BrushMath.Batch, candCount);
        s.WriteVertices(cand, candCount);
        // The angle this step ended on becomes the start of the next one. The strategies that
        // build a stamp (Draw, Clay and the job form of the colour brush) each do this after their
        // kernel.
        StartAngle = EndAngle;
    }

    /// <summary>
    /// Serves the "Clay" and "Lower" rows. Unlike Draw it visits all s.N vertices and averages
    /// normals without culling; both the averages and the stamp must be ready before the kernel
    /// struct copies them.
    /// </summary>
    void ClayJobs(BrushStep s)
    {
        // No substitute here: without an image StampExtents reports a width of 0, and Factor
        // returns 1 for a noStampWidth of 0, so the brush works unstamped.
        EnsureAlphaPixels(substitute: false);
        AverageNormalAll(s);
        var stamp = StampExtents(s);
        new SculptClayJob
        {
            verticesJob = s.Verts, SampledPoints = sampledCurveArray, NumberofSamples = sampledCurveArray.Length,
            vectorArray3 = s.Mask, stamp = stamp, IsBrushedArray = IsBrushedArray, symmetry = s.Sym, IsSym = BrushStep.KernelSym,
            maskWeight = maskWeight, BrushStrength = PowerStrength, num2 = num2, zero = s.Hit, trans4x4 = s.Trans,
            averageNormal = averageNormal, averageNormalSym = averageNormalSym, smode = smode, bshapeStatic = bshapeStatic,
        }.Schedule(s.N, BrushMath.Batch).Complete();
        s.WriteVertices();
        StartAngle = EndAngle;
    }

    /// <summary>
    /// Uses no alpha stamp, so neither the pixel cache nor the stroke angles are touched. The
    /// average normal is computed first because the kernel takes its value at construction.
    /// </summary>
    void CreaseJobs(BrushStep s)
    {
        AverageNormalAll(s);
        new SculptCreaseJob
        {
            verticesJob = s.Verts, SampledPoints = sampledCurveArray, NumberofSamples = sampledCurveArray.Length,
            vectorArray3 = s.Mask, IsBrushedArray = IsBrushedArray, symmetry = s.Sym, IsSym = BrushStep.KernelSym,
            maskWeight = maskWeight, BrushStrength = PowerStrength, num2 = num2, pinchvalue = PaintVerts.pinch, zero = s.Hit,
            trans4x4 = s.Trans, averageNormal = averageNormal, smode = smode, bshapeStatic = bshapeStatic,
        }.Schedule(s.N, BrushMath.Batch).Complete();
        s.WriteVertices();
    }

    /// <summary>
    /// Works from the snapshot normals in oldNormalList instead of an average normal, so no
    /// averaging pass comes first. Strength is scaled down on the way in: a PowerStrength of 0.2
    /// reaches the kernel as 0.03.
    /// </summary>
    void InflatJobs(BrushStep s)
    {
        new SculptInflatJob
        {
            verticesJob = s.Verts, oldnormalJob = s.Copy(oldNormalList), vectorArray3 = s.Mask, IsBrushedArray = IsBrushedArray,
            SampledPoints = sampledCurveArray, NumberofSamples = sampledCurveArray.Length, symmetry = s.Sym,
            IsSym = BrushStep.KernelSym, maskWeight = maskWeight, BrushStrength = PowerStrength * 0.15f, num2 = num2,
            zero = s.Hit, trans4x4 = s.Trans, smode = smode, bshapeStatic = bshapeStatic,
        }.Schedule(s.N, BrushMath.Batch).Complete();
        s.WriteVertices();
    }

    /// <summary>
    /// Needs both snapshots, positions and normals, to match the current vertex numbering, which is
    /// why its row sets ReadsSnapshots. PowerStrength goes to the kernel as it is, while the
    /// main-thread rule receives it multiplied by 0.01.
    /// </summary>
    void ExtrudeJobs(BrushStep s)
    {
        new SculptExtrudeJob
        {
            verticesJob = s.Verts, oldverticesJob = s.Copy(oldVertList), oldnormalJob = s.Copy(oldNormalList),
            vectorArray3 = s.Mask, IsBrushedArray = IsBrushedArray, symmetry = s.Sym, IsSym = BrushStep.KernelSym,
            maskWeight = maskWeight, BrushStrength = PowerStrength, num2 = num2, zero = s.Hit, trans4x4 = s.Trans,
            smode = smode, bshapeStatic = bshapeStatic,
        }.Schedule(s.N, BrushMath.Batch).Complete();
        s.WriteVertices();
    }

    // The region, the blends and the mask they read are limited to the step's candidate vertices (the region's reach,
    // widened for the brush shape); the triangle collection still scans the whole welded index.
    void SmoothJobs(BrushStep s, bool erase, bool handleFailure = true)
    {
        try
        {
            // Asks for RegionReach rather than num2, since the list must hold every vertex the
            // region test can mark. For a radius of 1 that reach is 1.0101 before the shape is
            // considered.
            var (cand, candCount) = s.Candidates(BrushCandidatesJob.ReachFor(RegionReach, bshapeStatic));
            // Comes before either mean kernel: it advances _stamp, marks the region and yields the
            // triangles and counts they read.
            var (triList, triCount, counts) = RegionTriangles(s, BrushStep.KernelSym, s.Trans, cand, candCount);
            var mask = s.MaskFor(cand, candCount);
            if (erase)
            {
                // Sized for the whole mesh because it is indexed by vertex, and left uncleared.
                // The blend gets _avgStamp and _stamp to tell this pass's means from leftovers.
                var means = s.Scope.Rent<Vector3>(s.N, clear: false).Array;
                new SculptEraseVector8
                {
                    vertices = s.Verts, vectorArray8 = means, mergedtris = mergedtris, tris = tris, numArray7 = counts,
                    triList = triList, triCount = triCount, avgStamp = _avgStamp, stamp = _stamp, groups = WeldGroups(s.Mesh),
                }.Run();
                // Separate from the mean kernel so that every mean is taken from unblended
                // positions. The strength goes in as its absolute value, so a negative
                // BrushStrength erases like a positive one.
                SmallJobs.For(new IndexedJob<SculptErase>
                {
                    inner = new SculptErase
                    {
                        vertices = s.Verts, vectorArray8 = means, avgStamp = _avgStamp, stamp = _stamp, vectorArray3 = mask,
                        IsBrushedArray = IsBrushedArray, BrushStrength = MathF.Abs(BrushStrength), num2 = num2,
                        IsSym = BrushStep.KernelSym, trans4x4 = s.Trans, maskWeight = maskWeight, smode = smode,
                        bshapeStatic = bshapeStatic, zero = s.Hit, symmetry = s.Sym,
                    },
                    indices = cand,
                }, candCount, BrushMath.Batch, candCount);
            }
            else
            {
                // Same two stages as for Erase, but the blend is driven by smoothBrushStrength,
                // not BrushStrength.
                var means = s.Scope.Rent<Vector3>(s.N, clear: false).Array;
                new SculptSmoothVector7
                {
                    verticesJob = s.Verts, vectorArray7 = means, mergedtris = mergedtris, tris = tris, numArray6 = counts,
                    triList = triList, triCount = triCount, avgStamp = _avgStamp, stamp = _stamp, groups = WeldGroups(s.Mesh),
                }.Run();
                SmallJobs.For(new IndexedJob<SculptSmooth>
                {
                    inner = new SculptSmooth
                    {
                        verticesJob = s.Verts, vectorArray7 = means, avgStamp = _avgStamp, stamp = _stamp, vectorArray3 = mask,
                        IsBrushedArray = IsBrushedArray, smoothBrushStrength = smoothBrushStrength, num2 = num2,
                        IsSym = BrushStep.KernelSym, trans4x4 = s.Trans, maskWeight = maskWeight, smode = smode,
                        bshapeStatic = bshapeStatic, zero = s.Hit, symmetry = s.Sym,
                    },
                    indices = cand,
                }, candCount, BrushMath.Batch, candCount);
            }
            // Inside the try, so an exception in any earlier stage skips the write.
            s.WriteVertices(cand, candCount);
        }
        catch (Exception e) when (!erase && handleFailure)
        {
            // Reached for Smooth with handleFailure on, as the live options ask; the step then
            // ends normally. Erase, and Smooth under the asynchronous options, let the exception
            // go on to the caller.
            AppMessages.myLog(" Sculpt smooth error" + e.Message);
        }
    }

    /// <summary>
    /// Works on a copy of the mesh colours in one of three ways: the kernel, the Shift blur toward
    /// neighbour means, or a blend toward target. Shift is looked at when jobs is false; the kernel
    /// path ignores it. All three meet at the single SetColors call.
    /// </summary>
    void ColorBrush(BrushStep s, Color target, bool jobs, bool mirror)
    {
        var colors = s.Scope.Rent<Color>(s.N, clear: false).Array;
        var src = s.Mesh.ColorsSpan;
        // A mesh whose colour count differs from its vertex count, for example one with no
        // colours, starts from white.
        if (src.Length == s.N) src.CopyTo(colors); else Array.Fill(colors, Color.White, 0, s.N);
        if (jobs)
        {
            // Only vertices within the radius change, so the kernel and the stroke colours they update are limited to
            // the candidates.
            EnsureAlphaPixels(substitute: false);
            var (cand, candCount) = s.Candidates(BrushCandidatesJob.ReachFor(num2, bshapeStatic));
            // Filled for the candidates alone; other entries hold leftover data and must not be
            // read.
            var old = s.Scope.Rent<Color>(s.N, clear: false).Array;
            // The span points into oldColorList's own storage, so the write-back below changes the
            // list itself. Nothing may add or remove items while it is in use, and the list must
            // cover every candidate index.
            var oldList = CollectionsMarshal.AsSpan(oldColorList);
            for (int k = 0; k < candCount; k++) old[cand[k]] = oldList[cand[k]];
            var stamp = StampExtents(s, cand, candCount);
            SmallJobs.For(new IndexedJob<SculptColorJob> { inner = new SculptColorJob
            {
                verticesJob = s.Verts, colorsJob = colors, oldcolorsJob = old, selectedColor = target,
                vectorArray3 = s.MaskFor(cand, candCount),
                stamp = stamp, IsBrushedArray = IsBrushedArray, symmetry = s.Sym, IsSym = BrushStep.KernelSym,
                maskWeight = maskWeight, BrushStrength = BrushStrength, num2 = num2, zero = s.Hit, trans4x4 = s.Trans,
                smode = smode, bshapeStatic = bshapeStatic,
            }, indices = cand }, candCount, BrushMath.Batch, candCount);
            StartAngle = EndAngle;
            // Stores the stroke colours the kernel updated, so that the next step of the stroke
            // continues from them.
            for (int k = 0; k < candCount; k++) oldList[cand[k]] = old[cand[k]];
        }
        else if (Input.GetKey(KeyCode.LeftShift))
        {
            Log.Info("Vertex Coloring LeftShift");
            // Tests all vertices with s.Full; a candidate list is allowed solely with the
            // unit-scale matrix that the job path passes.
            var (triList, triCount, counts) = RegionTriangles(s, mirror, s.Full);
            var means = s.Scope.Rent<Color>(s.N, clear: false).Array;
            NeighbourMeans.Means<Color, ColorValue>(colors, mergedtris, tris, triList, triCount, counts, means, _avgStamp, _stamp, spread: true, WeldGroups(s.Mesh));
            // The means were finished beforehand, so changing colours in place here does not feed
            // blended values into a neighbour's mean.
            MainLoop(s, mirror, new ColorRule(colors, means, _avgStamp, _stamp, default, true), write: false);
        }
        else MainLoop(s, mirror, new ColorRule(colors, null, null, 0, target, false), write: false);
        // Read ahead of SetColors because KeepPositions needs the version from before this write.
        int before = s.Mesh.ShapeVersion;
        s.Mesh.SetColors(colors.AsSpan(0, s.N));
        if (jobs) s.KeepPositions(before);
    }

    /// <summary>
    /// Has no radius or mirror test: it fills the whole mesh except for masked vertices, and marks
    /// each filled one in IsBrushedArray.
    /// </summary>
    void Vertexfill(BrushStep s)
    {
        var colors = s.Scope.Rent<Color>(s.N, clear: false).Array;
        var src = s.Mesh.ColorsSpan;
        if (src.Length == s.N) src.CopyTo(colors); else Array.Fill(colors, Color.White, 0, s.N);
        for (int i = 0; i < s.N; i++)
        {
            // Mask X runs from 0 (masked) to 1 (free). With a maskWeight of 0.5, a vertex at 0.3
            // keeps its colour and one at exactly 0.5 is filled.
            if (s.Mask[i].X < maskWeight) continue;
            colors[i] = MainGui.colorpicked;
            IsBrushedArray[i] = true;
        }
        s.Mesh.SetColors(colors.AsSpan(0, s.N));
    }

    /// <summary>
    /// Pulls mask X toward 0, or toward 1 when StrengthNegDir is set. Box selection is checked
    /// before Shift, so under the live options it also blocks the blur, and the mask is not
    /// written.
    /// </summary>
    void DrawMaskBrush(BrushStep s, in BranchCall c, bool jobs)
    {
        if (c.Options.BoxTest && MainGui.boxselection) return;
        // The blur takes the main-thread route even with jobs on, and follows BlurMirror (axis
        // set) where painting follows Mirror (symmetry on).
        if (Input.GetKey(KeyCode.LeftShift)) { MaskBlur(s, c.BlurMirror); return; }
        // Both forms change s.Mask in place and WriteMask publishes it. The main-thread form
        // switches the mask test off, since otherwise vertices below maskWeight would be skipped
        // and could not be freed again.
        if (jobs)
        {
            // Only masks within the radius change: the kernel runs over the candidates.
            var (cand, candCount) = s.Candidates(BrushCandidatesJob.ReachFor(num2, bshapeStatic));
            SmallJobs.For(new IndexedJob<SculptDrawMask> { inner = new SculptDrawMask
            {
                vertices = s.Verts, vectorArray3 = s.Mask, IsBrushedArray = IsBrushedArray, BrushStrength = MathF.Abs(BrushStrength),
                num2 = num2, IsSym = BrushStep.KernelSym, IsInvert = StrengthNegDir, trans4x4 = s.Trans, smode = smode,
                bshapeStatic = bshapeStatic, zero = s.Hit, symmetry = s.Sym,
            }, indices = cand }, candCount, BrushMath.Batch, candCount);
        }
        else MainLoop(s, c.Mirror, new MaskRule(s, StrengthNegDir ? 1f : 0f), maskTest: false, write: false);
        int before = s.Mesh.ShapeVersion;
        s.WriteMask();
        if (jobs) s.KeepPositions(before);
    }

    /// <summary>
    /// Shared by DrawMask and EraseMask while Shift is held. All means are computed from s.Mask
    /// before MainLoop alters it, so the visiting order does not affect the result.
    /// </summary>
    void MaskBlur(BrushStep s, bool mirror)
    {
        var (triList, triCount, counts) = RegionTriangles(s, mirror, s.Full);
        var means = s.Scope.Rent<Vector2>(s.N, clear: false).Array;
        NeighbourMeans.Means<Vector2, Vector2Value>(s.Mask, mergedtris, tris, triList, triCount, counts, means, _avgStamp, _stamp, spread: true, WeldGroups(s.Mesh));
        MainLoop(s, mirror, new MaskBlurRule(s.Mask, means, _avgStamp, _stamp), maskTest: false, write: false);
        s.WriteMask();
    }

    /// <summary>
    /// Main-thread form of Smooth and Erase. Both rows pass spread as true and differ in mirror
    /// condition and factor: with a BrushStrength of 0.1 each gives 0.2, but Smooth takes the
    /// absolute value and Erase keeps the sign.
    /// </summary>
    void NeighbourMainThread(BrushStep s, bool mirror, bool spread, float factor)
    {
        var (triList, triCount, counts) = RegionTriangles(s, mirror, s.Full);
        // Keeps this step's counts in the numArray6 field, resized to one entry per vertex; the
        // means below read the rented counts, not this copy.
        if (numArray6.Length != s.N) numArray6 = new int[s.N];
        Array.Copy(counts, numArray6, s.N);
        var means = s.Scope.Rent<Vector3>(s.N, clear: false).Array;
        NeighbourMeans.Means<Vector3, Vector3Value>(s.Verts, mergedtris, tris, triList, triCount, counts, means, _avgStamp, _stamp, spread, WeldGroups(s.Mesh));
        MainLoop(s, mirror, new MeanRule(s.Verts, means, _avgStamp, _stamp, factor));
    }

    // ---- shared passes ------------------------------------------------------------------------------------------

    void SetAverageNormals(Vector3[] sums)
    {
        // A sum that is empty or cancels out has no direction, and normalising a zero vector would
        // give NaN. So (0, 0, 4) becomes (0, 0, 1), while a sum no longer than 1e-5 becomes zero.
        averageNormal = sums[0].Length() > 1e-5f ? Vector3.Normalize(sums[0]) : Vector3.Zero;
        averageNormalSym = sums[1].Length() > 1e-5f ? Vector3.Normalize(sums[1]) : Vector3.Zero;
    }

    /// <summary>
    /// Averages over all vertices and leaves the result in averageNormal and averageNormalSym. The
    /// partial sums, the schedule and Reduce are all sized from s.N, so they have to stay in step.
    /// </summary>
    void AverageNormalAll(BrushStep s)
    {
        var partials = s.Scope.Rent<Vector3>(2 * SculptAvgNormJob.Batches(s.N)).Array;
        var sums = s.Scope.Rent<Vector3>(2).Array;
        new SculptAvgNormJob
        {
            verticesJob = s.Verts, normalJob = s.Normals, vectorArray3 = s.Mask, IsSym = BrushStep.KernelSym, symmetry = s.Sym,
            maskWeight = maskWeight, num2 = num2, zero = s.Hit, trans4x4 = s.Trans, FinalaverageNormal = sums, smode = smode,
            partialSums = partials,
        }.Schedule(s.N, BrushMath.Batch).Complete();
        SculptAvgNormJob.Reduce(partials, SculptAvgNormJob.Batches(s.N), sums);
        SetAverageNormals(sums);
    }

    StampInput StampExtents(BrushStep s) => StampExtents(s, null, s.N);

    // indices: the vertices to visit (count of them), or null for all.
    StampInput StampExtents(BrushStep s, int[]? indices, int count)
    {
        // Without any camera the world axes stand in: Z forward, Y up, X right.
        var cam = (maxCamera.currentCam ?? Camera.Main)?.Transform;
        // Three flags per pass, direct from index 0 and mirrored from index 3, the offsets
        // StampInput.Factor passes on. The radii follow the same order: [0] direct, [1] mirrored.
        var flags = s.Scope.Rent<bool>(6).Array;
        var radii = s.Scope.Rent<float>(2).Array;
        var job = new SculptHitDifRadiusAlpha
        {
            verticesJob = s.Verts, count = count, indices = indices, flags = flags, HitDifV2Radius = radii, IsSym = BrushStep.KernelSym,
            symmetry = s.Sym, num2 = num2, zero = s.Hit, trans4x4 = s.Trans,
            _CamForward = cam?.Forward ?? Vector3.UnitZ, _CamUp = cam?.Up ?? Vector3.UnitY, _CamRight = cam?.Right ?? Vector3.UnitX,
            chunkBoxes = s.Scope.Rent<Vector3>(4 * SculptHitDifRadiusAlpha.Chunks(count), clear: false).Array,
        };
        SmallJobs.For(job, SculptHitDifRadiusAlpha.Chunks(count), 1, count);
        // Completes flags and radii from the chunks' boxes, so it must run before radii is read
        // below. The arrays are shared by copies of the job struct, which is how the results get
        // back here.
        job.Finish();
        var px = AlphaPixels ?? [];
        // Both the texture and its pixels are required; if either is missing, width and height are
        // 0, which StampInput treats as no image.
        bool image = AlphaBrush != null && px.Length > 0;
        // The smooth, area and footprint fields keep their defaults, so these brushes sample the
        // nearest pixel.
        return new StampInput
        {
            AlphaPixel = px, AlphaCount = px.Length, AlphaWidth = image ? AlphaBrush!.Width : 0,
            AlphaHeight = image ? AlphaBrush!.Height : 0, flags = flags, HitV2Radius = radii[0], HitV2RadiusSym = radii[1],
            _CamForward = job._CamForward, _CamUp = job._CamUp, _CamRight = job._CamRight, angle = angleDeg,
        };
    }

    // Alpha cache: read once from AlphaBrush. Draw alone substitutes a cleared 1 × 1 image when there is none.
    static void EnsureAlphaPixels(bool substitute)
    {
        // Pixels are fetched while the cache is null or empty. Code that assigns another
        // AlphaBrush must therefore also empty AlphaPixels, or the old image's pixels stay in use.
        if ((AlphaPixels == null || AlphaPixels.Length == 0) && AlphaBrush != null) AlphaPixels = AlphaBrush.GetPixels();
        if (substitute && (AlphaPixels == null || AlphaPixels.Length == 0))
        {
            // Pixels and texture are replaced together so that the array length and the reported
            // size agree.
            AlphaPixels = [Color.Clear];
            var t = new Texture2D(1, 1);
            t.SetPixels([Color.Clear]);
            AlphaBrush = t;
        }
    }

    /// <summary>Shaped distance the neighbour brushes' region reaches: the radius with a small margin.</summary>
    float RegionReach => num2 * 1.01f + 1e-4f;

    /// <summary>The region stamps, the brush region's welded triangles and their counts. A stale welded index (a corner
    /// beyond the vertex count) is rebuilt once and the pass repeated. <paramref name="candidates"/> (ascending, with the
    /// object matrix of unit scale only): the vertices the region test visits, holding every one it can mark.</summary>
    (int[] list, int count, int[] counts) RegionTriangles(BrushStep s, bool mirror, in Matrix4x4 m, int[]? candidates = null, int candidateCount = 0)
    {
        // A vertex is marked when its entry equals _stamp, so raising _stamp from 7 to 8 voids all
        // old marks without clearing. New arrays hold zeros and _stamp restarts at 0; the
        // increment below makes it 1, which no entry matches yet.
        if (_regionStamp.Length < s.N) { _regionStamp = new int[s.N]; _avgStamp = new int[s.N]; _stamp = 0; }
        // Restarts the numbering before the counter can overflow. Both arrays are cleared then, as
        // old marks could otherwise equal a reused number.
        if (++_stamp == int.MaxValue) { Array.Clear(_regionStamp); Array.Clear(_avgStamp); _stamp = 1; }
        var region = new BrushRegionJob
        {
            verticesJob = s.Verts, regionStamp = _regionStamp, stamp = _stamp, reach = RegionReach, IsSym = mirror,
            zero = s.Hit, symmetry = s.Sym, trans4x4 = m, bshapeStatic = bshapeStatic,
        };
        // Without candidates each vertex is tested; with them, a vertex missing from the list
        // stays unmarked even if it lies within reach.
        if (candidates == null) region.Schedule(s.N, BrushMath.Batch).Complete();
        else SmallJobs.For(new IndexedJob<BrushRegionJob> { inner = region, indices = candidates }, candidateCount, BrushMath.Batch, candidateCount);
        var counts = s.Scope.Rent<int>(s.N, clear: false).Array;
        for (int attempt = 0; ; attempt++)
        {
            // The two corner lists may differ in length, so the shorter one decides: 300 and 297
            // entries give 99 triangles. Worked out anew on each attempt, because the rebuild can
            // change the lists.
            int triangles = Math.Min(tris.Length, mergedtris.Length) / 3;
            var list = s.Scope.Rent<int>(triangles, clear: false).Array;
            var chunkCounts = s.Scope.Rent<int>(BrushTrianglesJob.Chunks(triangles)).Array;
            new BrushTrianglesJob
            {
                tris = tris, mergedtris = mergedtris, triangleCount = triangles, vertexCount = s.N,
                regionStamp = _regionStamp, stamp = _stamp, triList = list, chunkCounts = chunkCounts,
            }.Schedule(BrushTrianglesJob.Chunks(triangles), 1).Complete();
            // A negative count reports a corner beyond the vertex count; zero is a valid result
            // and means the region holds no triangles.
            int count = BrushTrianglesJob.Compact(list, chunkCounts, triangles);
            if (count >= 0)
            {
                NeighbourMeans.Count(mergedtris, list, count, counts, s.N);
                return (list, count, counts);
            }
            // A rebuild that did not help ends in an exception instead of an endless loop. Live
            // Smooth jobs log it; the other callers here pass it on.
            if (attempt > 0) throw new InvalidOperationException("The welded index does not fit the mesh.");
            MergetriGenerate(s.Mesh);
            if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        }
    }
}
