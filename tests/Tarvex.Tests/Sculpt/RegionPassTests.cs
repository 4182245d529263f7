/*
 * Compares what a stroke step leaves in the mesh with a reference made by running the jobs
 * directly over the whole mesh. Rig sets up a turned and shifted sphere with a partly masked
 * surface and a brush hit, while Frame and MaskOf collect the inputs that the reference jobs need.
 * The inputs are read before the step, because the step writes its result back to the same mesh.
 * Further tests cover the positions and chunk boxes that StrokeWorkCopy keeps between steps, the
 * normals after each step, and the candidate search on its own. Equality is exact, so the
 * reference has to add floats in the same order as the engine.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>The stroke step runs Draw and the neighbour brushes over the vertices the brush can reach only; the results
/// must equal the passes over the whole mesh, bit for bit, and every other vertex keeps its position.</summary>
[Collection("Statics")]
public class RegionPassTests
{
    /// <summary>
    /// The second value switches symmetry on. HardSolid runs without it, so the path with a single
    /// hit point is covered too.
    /// </summary>
    public static TheoryData<SculptEngine.BrushShape, bool> Shapes => new()
    {
        { SculptEngine.BrushShape.Normal, true },
        { SculptEngine.BrushShape.SoftSolid, true },
        { SculptEngine.BrushShape.HardSolid, false },
        { SculptEngine.BrushShape.SoftSpike, true },
        { SculptEngine.BrushShape.HardSpike, true },
    };

    /// <summary>
    /// Two brushes times four shapes give eight cases; the brush name is both the argument of Step
    /// and the switch for the reference pass.
    /// </summary>
    public static TheoryData<SculptEngine.BrushShape, bool, string> NeighbourCases
    {
        get
        {
            var d = new TheoryData<SculptEngine.BrushShape, bool, string>();
            foreach (var brush in new[] { "Smooth", "Erase" })
                foreach (var (shape, sym) in new[] { (SculptEngine.BrushShape.Normal, true), (SculptEngine.BrushShape.SoftSolid, true),
                    (SculptEngine.BrushShape.HardSolid, false), (SculptEngine.BrushShape.HardSpike, true) })
                    d.Add(shape, sym, brush);
            return d;
        }
    }

    /// <summary>
    /// The rotation and offset make local and world positions differ, so a pass that leaves out the
    /// transform cannot match by chance. The hit is a unit direction times 0.9, the sphere's
    /// radius, and so lies on the surface.
    /// </summary>
    static StrokeRig Rig(SculptEngine.BrushShape shape, bool sym, int segments = 48)
    {
        var rig = new StrokeRig(Primitives.Sphere(0.9f, segments, segments / 2), new Vector3(0.3f, -0.2f, 0.5f));
        rig.Model.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f);
        SculptEngine.bshapeStatic = shape;
        MainGui.symmetry = sym;
        SculptEngine.maskWeight = 0.5f;
        // A masked band, so the mask test is exercised inside the brush.
        var mask = new Vector2[rig.Mesh.VertexCount];
        // Vertices 0, 7, 14 and so on get 0, below the maskWeight of 0.5; the others get 1, above
        // it.
        for (int i = 0; i < mask.Length; i++) mask[i] = new Vector2(i % 7 == 0 ? 0f : 1f, 1f);
        rig.Mesh.SetUVs(SculptEngine.MaskChannel, mask);
        rig.Sculpt.num2 = 0.35f;
        rig.HitAt(Vector3.Normalize(new Vector3(0.3f, 0.2f, -1f)) * 0.9f);
        return rig;
    }

    /// <summary>
    /// With System.Numerics the left matrix applies first, so a point is rotated and then moved.
    /// Scale is left out, so the matrix is right only for a model of scale 1. The mirror point
    /// comes from BrushOldHitPos, also for the tests that take the hit itself from BrushHitPos.
    /// </summary>
    static (Matrix4x4 trans, Vector3 sym) Frame(StrokeRig rig)
    {
        var t = rig.Model.Transform;
        return (Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position),
            SculptEngine.GetSymmetry(SculptEngine.BrushOldHitPos));
    }

    /// <summary>
    /// Builds a new array, so a mask read before a step keeps its old values when the step writes
    /// the channel.
    /// </summary>
    static Vector2[] MaskOf(Mesh m) => m.GetUVSpan(SculptEngine.MaskChannel).ToArray().Select(u => new Vector2(u.X, u.Y)).ToArray();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Draw_RegionPassEqualsWholeMeshPass(SculptEngine.BrushShape shape, bool sym)
    {
        using var rig = Rig(shape, sym);
        var mesh = rig.Mesh;
        int n = mesh.VertexCount;
        // These must be read before the step, as the reference pass starts from the same
        // positions, normals and mask as the step did.
        var v = mesh.Vertices;
        var normals = mesh.Normals;
        var mask = MaskOf(mesh);
        var (trans, symPt) = Frame(rig);
        var hit = SculptEngine.BrushOldHitPos;
        bool isSym = sym;
        float r = rig.Sculpt.num2;

        rig.Step("Draw");
        var after = rig.Mesh.VerticesSpan.ToArray();

        // The same passes over every vertex.
        var kept = new int[n];
        var chunkCounts = new int[CullingVertsJob.Chunks(n)];
        new CullingVertsJob
        {
            verts = v, normals = normals, count = n, cullingBack = true, culledVerts = kept, chunkCounts = chunkCounts,
            trans = trans, cameraPos = maxCamera.currentCam!.Transform.Position, reach = r, zero = hit, symmetry = symPt, IsSym = isSym,
        }.Run(chunkCounts.Length);
        // The culling job fills the list chunk by chunk and notes a count for each chunk. Compact
        // joins these runs at the front and returns their total length, so only the first
        // keptCount entries may be used.
        int keptCount = CullingVertsJob.Compact(kept, chunkCounts, n);
        // Each batch gets two partial sums, matching the two entries of sums. Float addition
        // depends on its order, so the sums have to be split into the same batches as in the
        // engine for the averages to be equal to the last bit.
        var partials = new Vector3[2 * SculptAvgNormJob.Batches(keptCount)];
        var sums = new Vector3[2];
        new SculptAvgNormJobDraw
        {
            verticesJob = v, listvertindex = kept, count = keptCount, normalJob = normals, vectorArray3 = mask, IsSym = isSym,
            symmetry = symPt, maskWeight = 0.5f, num2 = r, zero = hit, trans4x4 = trans, FinalaverageNormal = sums,
            smode = SculptEngine.smode, partialSums = partials,
        }.Run(keptCount);
        SculptAvgNormJob.Reduce(partials, SculptAvgNormJob.Batches(keptCount), sums);
        // Normalising a zero vector gives NaN, so a sum no longer than 1e-5 yields a zero normal
        // instead.
        var avg = sums[0].Length() > 1e-5f ? Vector3.Normalize(sums[0]) : Vector3.Zero;
        Assert.Equal(avg, rig.Sculpt.averageNormal);
        // The job writes into verticesJob in place. The clone keeps v as the start shape for the
        // check at the end.
        var expected = (Vector3[])v.Clone();
        new SculptDrawJobParallel
        {
            verticesJob = expected, SampledPoints = rig.Sculpt.sampledCurveArray, NumberofSamples = rig.Sculpt.sampledCurveArray.Length,
            vectorArray3 = mask, stamp = new StampInput { AlphaWidth = 1 }, IsBrushedArray = new bool[n], symmetry = symPt,
            IsSym = isSym, maskWeight = 0.5f, BrushStrength = rig.Sculpt.PowerStrength, num2 = r, zero = hit, trans4x4 = trans,
            averageNormal = avg, smode = SculptEngine.smode, bshapeStatic = shape,
        }.Run(n);

        Assert.Equal(expected, after);
        // Without this check the test would also pass if the brush reached no vertex, because both
        // results would then equal the input.
        Assert.Contains(Enumerable.Range(0, n), i => expected[i] != v[i]);
    }

    [Theory]
    [MemberData(nameof(NeighbourCases))]
    public void SmoothAndErase_RegionPassEqualsWholeMeshPass(SculptEngine.BrushShape shape, bool sym, string brush)
    {
        using var rig = Rig(shape, sym);
        var mesh = rig.Mesh;
        // Roughen the surface so the means move the vertices.
        var v = mesh.Vertices;
        // The factor runs from 0.95 to 1.05 with the vertex index, so neighbours no longer lie on
        // one smooth surface.
        for (int i = 0; i < v.Length; i++) v[i] *= 1f + 0.05f * MathF.Sin(i * 1.7f);
        mesh.SetVertices(v);
        int n = v.Length;
        var mask = MaskOf(mesh);
        var (trans, symPt) = Frame(rig);
        var hit = SculptEngine.BrushHitPos;
        float r = rig.Sculpt.num2;

        rig.Step(brush);
        var after = rig.Mesh.VerticesSpan.ToArray();

        // The same passes over every vertex and every welded triangle.
        var region = new int[n];
        // A vertex counts as marked when its entry equals the stamp, so with a new array of zeros
        // and stamp 1 nothing is marked at the start. The reach is a little above the radius, 0.35
        // * 1.01 + 0.0001 = 0.3536, so rounding at the rim does not drop a vertex.
        new BrushRegionJob
        {
            verticesJob = v, regionStamp = region, stamp = 1, reach = r * 1.01f + 1e-4f, IsSym = sym, zero = hit,
            symmetry = symPt, trans4x4 = trans, bshapeStatic = shape,
        }.Run(n);
        int triangles = SculptEngine.tris.Length / 3;
        var list = new int[triangles];
        var chunkCounts = new int[BrushTrianglesJob.Chunks(triangles)];
        // Reads the region stamps, so the region job has to be done first.
        new BrushTrianglesJob
        {
            tris = SculptEngine.tris, mergedtris = SculptEngine.mergedtris, triangleCount = triangles, vertexCount = n,
            regionStamp = region, stamp = 1, triList = list, chunkCounts = chunkCounts,
        }.Run(chunkCounts.Length);
        int count = BrushTrianglesJob.Compact(list, chunkCounts, triangles);
        var counts = new int[n];
        // Means takes these counts as input, so this call has to come before it.
        NeighbourMeans.Count(SculptEngine.mergedtris, list, count, counts, n);
        var means = new Vector3[n];
        var avgStamp = new int[n];
        bool erase = brush == "Erase";
        // Erase passes the welded triangles for both index lists and does not spread; Smooth
        // passes tris as the second list and spreads. The choice has to match the engine's, or the
        // means land on other vertices.
        NeighbourMeans.Means<Vector3, Vector3Value>(v, SculptEngine.mergedtris, erase ? SculptEngine.mergedtris : SculptEngine.tris,
            list, count, counts, means, avgStamp, 1, spread: !erase);
        var expected = (Vector3[])v.Clone();
        // The strength goes in as an absolute value, so a negative BrushStrength smooths just like
        // a positive one. Only vertices whose avgStamp equals the stamp have a mean from this
        // pass.
        new SculptSmooth
        {
            verticesJob = expected, vectorArray7 = means, avgStamp = avgStamp, stamp = 1, vectorArray3 = mask,
            IsBrushedArray = new bool[n], smoothBrushStrength = MathF.Abs(SculptEngine.BrushStrength), num2 = r, IsSym = sym,
            trans4x4 = trans, maskWeight = 0.5f, smode = SculptEngine.smode, bshapeStatic = shape, zero = hit, symmetry = symPt,
        }.Run(n);

        Assert.Equal(expected, after);
        Assert.Contains(Enumerable.Range(0, n), i => expected[i] != v[i]);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ColorAndMask_RegionPassEqualsWholeMeshPass(SculptEngine.BrushShape shape, bool sym)
    {
        // With 160 segments this is the same sphere that the normals test asserts to be above
        // StepWeldLimit; the position tests above use 48.
        using var rig = Rig(shape, sym, segments: 160);
        var mesh = rig.Mesh;
        int n = mesh.VertexCount;
        var v = mesh.Vertices;
        var mask = MaskOf(mesh);
        // The remainder is taken first, so red runs through 0, 0.5 and 1. Painting pure red then
        // changes green and blue on every vertex it reaches, whatever the red value was.
        mesh.SetColors(Enumerable.Range(0, n).Select(i => new Color(i % 3 / 2f, 1, 1, 1)).ToArray());
        var colors = mesh.Colors;
        var (trans, symPt) = Frame(rig);
        var hit = SculptEngine.BrushHitPos;
        float r = rig.Sculpt.num2;
        MainGui.colorpicked = new Color(1, 0, 0, 1);

        rig.Step("VertexColor");
        var expectedColors = (Color[])colors.Clone();
        new SculptColorJob
        {
            verticesJob = v, colorsJob = expectedColors, oldcolorsJob = new Color[n], selectedColor = MainGui.colorpicked,
            vectorArray3 = mask, stamp = new StampInput(), IsBrushedArray = new bool[n], symmetry = symPt, IsSym = sym,
            maskWeight = 0.5f, BrushStrength = SculptEngine.BrushStrength, num2 = r, zero = hit, trans4x4 = trans,
            smode = SculptEngine.smode, bshapeStatic = shape,
        }.Run(n);
        Assert.Equal(expectedColors, mesh.Colors);
        Assert.NotEqual(colors, expectedColors);

        // The colour step changes neither positions nor mask, so v and mask from before it are
        // still the input of this step.
        rig.Step("DrawMask");
        var expectedMask = (Vector2[])mask.Clone();
        new SculptDrawMask
        {
            vertices = v, vectorArray3 = expectedMask, IsBrushedArray = new bool[n], BrushStrength = SculptEngine.BrushStrength,
            num2 = r, IsSym = sym, IsInvert = SculptEngine.StrengthNegDir, trans4x4 = trans, smode = SculptEngine.smode,
            bshapeStatic = shape, zero = hit, symmetry = symPt,
        }.Run(n);
        Assert.Equal(expectedMask, MaskOf(mesh));
        Assert.NotEqual(mask, expectedMask);
    }

    [Fact]
    public void ChunkBoxes_GrowWithRegionWrites_SoMovedVerticesStayCandidates()
    {
        StrokeWorkCopy.Reset();
        var mesh = Primitives.Sphere(0.9f, 120, 60);
        int n = mesh.VertexCount;
        var v = StrokeWorkCopy.Take(mesh);
        // The result is dropped on purpose: the boxes must exist before the vertices move.
        // Otherwise the later call would build them from the moved positions and the test would
        // not show whether Written grows them.
        StrokeWorkCopy.Boxes(n);
        // A region pass moves two vertices far out of their chunks' boxes and writes.
        int[] moved = [5, n - 7];
        v[5] = new Vector3(3, 0, 0);
        v[n - 7] = new Vector3(0, -4, 1);
        mesh.SetVertices(v.AsSpan(0, n));
        // Comes after SetVertices and names the changed vertices, so that the kept copy stays
        // valid for this mesh. The next line proves it: Take returns the same array and not a new
        // copy.
        StrokeWorkCopy.Written(mesh, moved, 2);
        Assert.Same(v, StrokeWorkCopy.Take(mesh));
        foreach (var (target, index) in new[] { (new Vector3(3, 0, 0), 5), (new Vector3(0, -4, 1), n - 7) })
        {
            var list = new int[n];
            var chunkCounts = new int[BrushCandidatesJob.Chunks(n)];
            // The target is exactly the moved vertex and the reach is only 0.01, so one index is
            // expected. If its chunk's box had stayed small, the search would skip that chunk and
            // the list would be empty.
            int count = new BrushCandidatesJob
            {
                verts = v, count = n, reach = 0.01f, zero = target, list = list, chunkCounts = chunkCounts,
                boxes = StrokeWorkCopy.Boxes(n),
            }.Run();
            Assert.Equal([index], list.Take(count));
        }
        StrokeWorkCopy.Reset();
    }

    /// <summary>
    /// Runs twelve steps along an arc, with every third one Smooth and the others Draw, so eight
    /// Draw and four Smooth steps share the kept data. With freshEachStep the reset drops that data
    /// before each step, which makes this run the reference.
    /// </summary>
    static Vector3[] Strokes(bool freshEachStep)
    {
        using var rig = Rig(SculptEngine.BrushShape.Normal, true, segments: 120);
        SculptEngine.BrushStrength = 5f;
        for (int k = 0; k < 12; k++)
        {
            if (freshEachStep) StrokeWorkCopy.Reset();
            float a = k * 0.15f;
            rig.HitAt(Vector3.Normalize(new Vector3(MathF.Sin(a), 0.4f - 0.07f * k, -MathF.Cos(a))) * 0.9f);
            rig.Step(k % 3 == 2 ? "Smooth" : "Draw");
        }
        return rig.Mesh.Vertices;
    }

    [Fact]
    public void KeptPositionsAndChunkBoxes_GiveTheResultOfFreshCopies()
    {
        // Large offsets move vertices out of their chunks' boxes; the boxes must grow with them.
        Assert.Equal(Strokes(freshEachStep: true), Strokes(freshEachStep: false));
    }

    [Fact]
    public void Draw_AfterAnEditByOtherCode_StartsFromTheMeshPositions()
    {
        using var rig = Rig(SculptEngine.BrushShape.Normal, true);
        var start = rig.Mesh.Vertices;
        rig.Step("Draw");
        var once = rig.Mesh.Vertices;
        // Other code puts the positions back: the next step must start from them, not from the kept working copy.
        rig.Mesh.SetVertices(start);
        rig.Step("Draw");
        // The hit and the settings are unchanged, so the same start gives the same result. Had the
        // step gone on from its kept copy, the offset would have been applied twice.
        Assert.Equal(once, rig.Mesh.Vertices);
        // Without an edit in between, steps build up.
        rig.Step("Draw");
        Assert.NotEqual(once, rig.Mesh.Vertices);
    }

    [Theory]
    [InlineData("Draw")]
    [InlineData("Smooth")]
    public void StrokeSteps_NormalsMatchAFullPass_AlsoAfterAnEditByOtherCode(string brush)
    {
        using var rig = Rig(SculptEngine.BrushShape.Normal, true);
        var big = Primitives.Sphere(0.9f, 160, 80);
        // Guards the purpose of the test: if the limit were raised above this sphere, the steps
        // would no longer run on a mesh beyond it, and the test should fail instead of passing
        // quietly.
        Assert.True(big.VertexCount > SculptEngine.StepWeldLimit);
        big.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, big.VertexCount).ToArray());
        rig.Model.GetComponent<MeshFilter>()!.SharedMesh = big;
        PaintVerts.plane = rig.Model;
        // The mesh was swapped under the model, so the engine's static state is rebuilt here. The
        // hit is then set again, because the first one was made on the old mesh.
        SculptEngine.resetCurrentMesh();
        rig.HitAt(Vector3.Normalize(new Vector3(0.3f, 0.2f, -1f)) * 0.9f);
        ZuzuvaVozivu.BrushString = brush;
        var mesh = rig.Mesh;
        for (int k = 0; k < 4; k++)
        {
            if (k == 2)
            {
                // Moved elsewhere by other code between two steps.
                var v = mesh.Vertices;
                // Every 97th vertex moves, so the edit is spread over the whole mesh and not just
                // under the brush. Updating normals only around the brush would leave the others
                // out of date. Two steps run before the edit and two after it.
                for (int i = 0; i < v.Length; i += 97) v[i] *= 1.02f;
                mesh.SetVertices(v);
            }
            rig.Sculpt.MainSculptDraw();
            // The full pass runs on a copy, because on the mesh itself it would overwrite the
            // normals under test.
            var reference = mesh.Copy();
            reference.RecalculateNormals();
            Assert.Equal(reference.Normals, mesh.Normals);
        }
    }

    [Theory]
    [InlineData(SculptEngine.BrushShape.SoftSolid, 0.2f)]
    [InlineData(SculptEngine.BrushShape.HardSolid, 0.2f)]
    [InlineData(SculptEngine.BrushShape.HardSolid, 7f)]
    [InlineData(SculptEngine.BrushShape.SoftSpike, 0.01f)]
    [InlineData(SculptEngine.BrushShape.Normal, 3f)]
    public void Candidates_HoldEveryVertexWithinTheShapedDistance(SculptEngine.BrushShape shape, float radius)
    {
        // Points in every direction around the hit, at and just inside the shaped radius (diagonals are where the
        // solid shapes reach furthest).
        var rot = Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(2, 3, 4);
        var hit = new Vector3(0.5f, -1f, 2f);
        var pts = new List<Vector3>();
        // The fixed seed gives the same points on each run.
        var rng = new Random(3);
        for (int k = 0; k < 4000; k++)
        {
            var d = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            if (k % 4 == 0) d = new Vector3(MathF.Sign(d.X), MathF.Sign(d.Y), MathF.Sign(d.Z));
            // Measures the shaped distance for the offset d, then scales d so that the distance
            // becomes the radius: a distance of 0.5 with radius 7 gives a factor of 14. Even k lie
            // at the radius and odd k just inside. Multiples of 4 are even, so the diagonals are
            // all tested at the full radius.
            float unit = BrushMath.Distance(hit + d, hit, rot, shape);
            pts.Add(hit + d * (radius / unit) * (k % 2 == 0 ? 1f : 0.999f));
        }
        var v = pts.ToArray();
        var list = new int[v.Length];
        var chunkCounts = new int[BrushCandidatesJob.Chunks(v.Length)];
        // The job gets no matrix and searches in local space. That works because rot only turns
        // and moves, which leaves lengths unchanged.
        int count = new BrushCandidatesJob
        {
            verts = v, count = v.Length, reach = BrushCandidatesJob.ReachFor(radius, shape), zero = hit, list = list,
            chunkCounts = chunkCounts,
        }.Run();
        var listed = list.Take(count).ToHashSet();
        // The check goes one way only: extra candidates are allowed, a missing one is not. The
        // distance is measured again because rounding can put a point slightly outside the radius.
        for (int i = 0; i < v.Length; i++)
            if (BrushMath.Distance(v[i], hit, rot, shape) <= radius) Assert.Contains(i, listed);
    }
}
