/*
 * Runs the live brush kernels directly on small arrays and compares the results with values worked
 * out by hand or by a plain serial loop. A test builds a grid or a few loose points, fills a job's
 * fields, calls Run and reads back the arrays it passed in, since the kernels write through them.
 * The average-normal and stamp-extent kernels need a second call, Reduce or Finish, which joins
 * partial results before the output can be read. Mask, hit point and falloff curve are supplied by
 * hand, so no mesh, camera or running engine takes part.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>Brush kernel frame on a small grid: shapes, falloff lookup, mask threshold, pass order, reductions, stamps.</summary>
[Collection("Statics")]
public class KernelFrameTests
{
    // 9 × 9 grid in the XY plane, spacing 0.1, centred on the origin; all normals +Z (toward −Z camera-facing is irrelevant here).
    static Vector3[] Grid(out Vector3[] normals, out Vector2[] mask)
    {
        // Vertices are stored row by row, so grid step (x, y) sits at (y + 4) * 9 + (x + 4): index
        // 40 is the origin, 41 is (0.1, 0, 0) and 0 is the corner (−0.4, −0.4, 0). The tests use
        // these indexes as literals, so a change of loop order or size breaks them.
        var v = new List<Vector3>();
        for (int y = -4; y <= 4; y++) for (int x = -4; x <= 4; x++) v.Add(new Vector3(x * 0.1f, y * 0.1f, 0));
        // These normals point to −Z, which is why the Inflat and Extrude steps below end at
        // negative Z.
        normals = Enumerable.Repeat(-Vector3.UnitZ, v.Count).ToArray();
        mask = Enumerable.Repeat(Vector2.One, v.Count).ToArray();
        return [.. v];
    }

    static float[] Linear() => Enumerable.Range(0, 100).Select(k => k / 99f).ToArray();

    /// <summary>
    /// For an offset, Normal is the Euclidean length (0.3 and 0.4 give 0.5), SoftSpike sums the
    /// components (0.7), and HardSpike squares the sum of their square roots: (0.5 + 0.5)² = 1 for
    /// 0.25 and 0.25. The solid shapes are tried along a single axis, where they return that
    /// component. The cast value 9 must give the same result as Normal.
    /// </summary>
    [Theory]
    [InlineData(SculptEngine.BrushShape.Normal, 0.3f, 0.4f, 0f, 0.5f)]
    [InlineData(SculptEngine.BrushShape.SoftSpike, 0.3f, 0.4f, 0f, 0.7f)]
    [InlineData(SculptEngine.BrushShape.HardSpike, 0.25f, 0.25f, 0f, 1.0f)]
    [InlineData(SculptEngine.BrushShape.SoftSolid, 1f, 0f, 0f, 1.0f)]
    [InlineData(SculptEngine.BrushShape.HardSolid, 0f, 0f, 2f, 2.0f)]
    [InlineData((SculptEngine.BrushShape)9, 0.3f, 0.4f, 0f, 0.5f)]
    public void Stroke_DistanceShapes(SculptEngine.BrushShape shape, float dx, float dy, float dz, float expected)
    {
        Assert.Equal(expected, BrushMath.Stroke(Vector3.Zero, new Vector3(dx, dy, dz), shape), 3);
    }

    /// <summary>
    /// Time 0.5 falls between samples 49 and 50 (0.4949 and 0.5051), so agreement to four digits
    /// needs interpolation, not the nearest sample. Time 1 has to land on the last sample, index
    /// 99.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Falloff_LookupAtRimMiddleCentre(float time, float expected)
    {
        var table = new float[100];
        for (int k = 0; k < 100; k++) table[k] = k / 99f;
        Assert.Equal(expected, BrushMath.ValueAtTime(table, 100, time), 4);
    }

    [Fact]
    public void Mirror_KeepsExactZeroAndNoneLeavesPoint()
    {
        Assert.Equal(new Vector3(-1, 2, 3), BrushMath.Mirror(new Vector3(1, 2, 3), SculptEngine.SymmetryMode.X_axis));
        Assert.Equal(0f, BrushMath.Mirror(new Vector3(0, 2, 3), SculptEngine.SymmetryMode.X_axis).X);
        // −0 compares equal to 0, so the check above would accept it; only the sign shows that a
        // point on the mirror plane kept a plain zero.
        Assert.False(float.IsNegative(BrushMath.Mirror(new Vector3(0, 2, 3), SculptEngine.SymmetryMode.X_axis).X));
        Assert.Equal(new Vector3(1, 2, 3), BrushMath.Mirror(new Vector3(1, 2, 3), SculptEngine.SymmetryMode.None));
    }

    /// <summary>
    /// AlphaWidth 0 means no stamp, and this kernel then still pushes, by falloff alone. The linear
    /// curve makes that falloff 1 − distance / radius, which the tests can compute by hand.
    /// </summary>
    static SculptDrawJobParallel Draw(Vector3[] v, Vector2[] mask, bool[] brushed, Vector3 hit, bool sym) => new()
    {
        verticesJob = v, SampledPoints = Linear(), NumberofSamples = 100, vectorArray3 = mask, IsBrushedArray = brushed,
        zero = hit, symmetry = BrushMath.Mirror(hit, SculptEngine.SymmetryMode.X_axis), IsSym = sym, maskWeight = 0.8f,
        BrushStrength = 10f, num2 = 0.25f, trans4x4 = Matrix4x4.Identity, averageNormal = Vector3.UnitZ,
        smode = SculptEngine.SymmetryMode.X_axis, stamp = new StampInput { AlphaWidth = 0, flags = new bool[6], AlphaPixel = [] },
    };

    /// <summary>
    /// A vertex is free when the X of its mask entry is at least maskWeight, so 0.8 moves and 0.79
    /// stays. The hit point is the vertex itself, so distance cannot be what holds it still.
    /// </summary>
    [Theory]
    [InlineData(0.79f, false)]
    [InlineData(0.8f, true)]
    [InlineData(1f, true)]
    public void Mask_FreeFromTheThresholdOn(float maskValue, bool moves)
    {
        var v = Grid(out _, out var mask);
        int centre = 40;
        mask[centre] = new Vector2(maskValue, 1);
        var before = v[centre];
        Draw(v, mask, new bool[v.Length], Vector3.Zero, false).Run(v.Length);
        Assert.Equal(moves, v[centre] != before);
    }

    [Fact]
    public void Draw_VertexInBothSpheres_GetsMirroredThenDirect()
    {
        var v = Grid(out _, out var mask);
        var brushed = new bool[v.Length];
        // Hit at x = 0.1: the mirror is at −0.1; the centre vertex lies in both spheres.
        Draw(v, mask, brushed, new Vector3(0.1f, 0, 0), true).Run(v.Length);
        // Distance 0.1 in radius 0.25 gives falloff 0.6, so one push is 10 × 0.01 × 0.6 = 0.06 and
        // two make 0.12. That total holds only if both passes measure from the position before the
        // stroke; measuring the second from the already lifted vertex would give about 0.113.
        float one = 10f * 0.01f * (1f - 0.1f / 0.25f);
        Assert.Equal(2 * one, v[40].Z, 4);
        Assert.True(brushed[40]);
        Assert.False(brushed[0]);
    }

    /// <summary>
    /// Inflat adds to the current position, so repeated runs build up. Extrude starts from
    /// oldverticesJob, so a second run with the same old positions lands exactly where the first
    /// did.
    /// </summary>
    [Fact]
    public void Accumulation_InflatBuildsUp_ExtrudeDoesNot()
    {
        var v = Grid(out var n, out var mask);
        var old = (Vector3[])v.Clone();
        var inflat = new SculptInflatJob
        {
            verticesJob = v, oldnormalJob = n, vectorArray3 = mask, IsBrushedArray = new bool[v.Length], SampledPoints = Linear(),
            NumberofSamples = 100, BrushStrength = 1f, num2 = 0.25f, trans4x4 = Matrix4x4.Identity, maskWeight = 0.8f,
        };
        inflat.Run(v.Length); float first = v[40].Z; inflat.Run(v.Length);
        // Both values are negative, so this passes when the second run has gone more than 1.9
        // times as far as the first. The margin below 2 leaves room for a smaller falloff once the
        // vertex has left the hit point.
        Assert.True(v[40].Z < 1.9f * first, "a second Inflat step pushes further");

        var e = (Vector3[])old.Clone();
        var extrude = new SculptExtrudeJob
        {
            verticesJob = e, oldverticesJob = old, oldnormalJob = n, vectorArray3 = mask, IsBrushedArray = new bool[e.Length],
            BrushStrength = 1f, num2 = 0.25f, trans4x4 = Matrix4x4.Identity, maskWeight = 0.8f,
        };
        extrude.Run(e.Length); float once = e[40].Z; extrude.Run(e.Length);
        Assert.Equal(once, e[40].Z);
        Assert.Equal(-0.01f, once, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    public void AverageNormal_ReductionEqualsSerialSum(int workers)
    {
        var rng = new Random(3);
        int count = 5000;
        var v = new Vector3[count];
        var n = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            v[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) - new Vector3(0.5f);
            n[i] = Vector3.Normalize(v[i] + new Vector3(0, 0, 0.01f));
        }
        var mask = Enumerable.Repeat(Vector2.One, count).ToArray();
        // Cut into runs of 64, 5000 vertices make 79 batches, the last with 8 vertices.
        // partialSums holds two vectors per batch, matching the direct and mirrored final sums, so
        // workers need no shared running total.
        int batches = SculptAvgNormJob.Batches(count);
        var job = new SculptAvgNormJob
        {
            verticesJob = v, normalJob = n, vectorArray3 = mask, IsSym = true, zero = new Vector3(0.1f, 0, 0),
            symmetry = new Vector3(-0.1f, 0, 0), smode = SculptEngine.SymmetryMode.X_axis, maskWeight = 0.8f, num2 = 0.3f,
            FinalaverageNormal = new Vector3[2], partialSums = new Vector3[2 * batches],
        };
        Parallel.For(0, batches, new ParallelOptions { MaxDegreeOfParallelism = workers }, b =>
        {
            var local = job;
            // Execute receives only the vertex index, so it has to derive its batch slot from
            // that. The 64 here must therefore match the kernel's own batch size, or two workers
            // could add into one slot.
            for (int i = b * 64; i < Math.Min(count, b * 64 + 64); i++) local.Execute(i);
        });
        SculptAvgNormJob.Reduce(job.partialSums, batches, job.FinalaverageNormal);

        // The reference weights normals linearly, 1 − d / 0.3, and mirrors the contributions to
        // the second sum. The centres are 0.2 apart with radius 0.3, so a vertex in the overlap
        // counts in both sums.
        Vector3 serial = Vector3.Zero, serialSym = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            float q = Vector3.Distance(v[i], job.zero);
            if (q <= 0.3f) serial += n[i] * Math.Clamp(1 - q / 0.3f, 0, 1);
            float qs = Vector3.Distance(v[i], job.symmetry);
            if (qs <= 0.3f) serialSym += BrushMath.Mirror(n[i] * Math.Clamp(1 - qs / 0.3f, 0, 1), SculptEngine.SymmetryMode.X_axis);
        }
        // Float addition depends on order, so the batched sum can differ from the serial one in
        // its last digits; the tolerance is relative to the sum's length.
        Assert.True(Vector3.Distance(serial, job.FinalaverageNormal[0]) < 1e-3f * serial.Length());
        Assert.True(Vector3.Distance(serialSym, job.FinalaverageNormal[1]) < 1e-3f * serialSym.Length());
    }

    [Fact]
    public void AverageNormal_ReachIsTheRadius()
    {
        // Radius 0.25: a vertex at 0.3 contributes nothing (squared distance compared with the squared radius).
        var v = new[] { new Vector3(0.3f, 0, 0), new Vector3(0.1f, 0, 0) };
        // The normals use different axes, so Y of the result shows only the vertex at 0.3 and Z
        // only the one at 0.1, whose weight is 0.6.
        var n = new[] { Vector3.UnitY, Vector3.UnitZ };
        var job = new SculptAvgNormJob
        {
            verticesJob = v, normalJob = n, vectorArray3 = [Vector2.One, Vector2.One], num2 = 0.25f, maskWeight = 0.8f,
            FinalaverageNormal = new Vector3[2], partialSums = new Vector3[2],
        };
        job.Run(2);
        SculptAvgNormJob.Reduce(job.partialSums, 1, job.FinalaverageNormal);
        Assert.Equal(0f, job.FinalaverageNormal[0].Y);
        Assert.Equal(1f - 0.1f / 0.25f, job.FinalaverageNormal[0].Z, 5);
    }

    /// <summary>
    /// The hit point is left at its default, the origin, which is vertex 40. The second run works
    /// on the mask the first one left, so inverting has to raise a 0 back to 1.
    /// </summary>
    [Fact]
    public void DrawMask_StrengthOne_DrivesHitVertexToZero_InvertRaises()
    {
        var v = Grid(out _, out var mask);
        var job = new SculptDrawMask
        {
            vertices = v, vectorArray3 = mask, IsBrushedArray = new bool[v.Length], BrushStrength = 1f, num2 = 0.25f,
            trans4x4 = Matrix4x4.Identity,
        };
        job.Run(v.Length);
        Assert.Equal(0f, mask[40].X);
        Assert.Equal(1f, mask[0].X);
        job.IsInvert = true;
        job.Run(v.Length);
        Assert.Equal(1f, mask[40].X);
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0.75f)]
    [InlineData(0f, 1f, 1f)]
    public void VertexColor_BlendTowardSelected(float strength, float red, float green)
    {
        var v = new[] { Vector3.Zero };
        var colors = new[] { Color.White };
        var old = new[] { Color.White };
        new SculptColorJob
        {
            verticesJob = v, colorsJob = colors, oldcolorsJob = old, selectedColor = new Color(1, 0, 0, 1), vectorArray3 = [Vector2.One],
            IsBrushedArray = new bool[1], maskWeight = 0.8f, BrushStrength = strength, num2 = 0.1f, trans4x4 = Matrix4x4.Identity,
            stamp = new StampInput { AlphaWidth = 0, AlphaPixel = [], flags = new bool[6] },
        }.Run(1);
        Assert.Equal(red, colors[0].R, 4);
        Assert.Equal(green, colors[0].G, 4);
        // The kernel also writes the new colour into the old-colour array. That array starts
        // white, so only the rows with a strength above 0 can tell.
        Assert.Equal(colors[0], old[0]);
    }

    /// <summary>
    /// A black stamp multiplies the brush down to nothing, unlike AlphaWidth 0, which means no
    /// stamp and a full effect.
    /// </summary>
    static StampInput Black() => new()
    {
        AlphaPixel = Enumerable.Repeat(Color.Black, 16).ToArray(), AlphaCount = 16, AlphaWidth = 4, AlphaHeight = 4,
        flags = [true, false, false, true, false, false], HitV2Radius = 0.2f, HitV2RadiusSym = 0.2f,
        _CamRight = Vector3.UnitX, _CamUp = Vector3.UnitY, _CamForward = Vector3.UnitZ,
    };

    [Fact]
    public void ClayAndVertexColor_OverBlackStamp_ChangeNothing()
    {
        var v = Grid(out _, out var mask);
        var before = (Vector3[])v.Clone();
        new SculptClayJob
        {
            verticesJob = v, SampledPoints = Linear(), NumberofSamples = 100, vectorArray3 = mask, stamp = Black(),
            IsBrushedArray = new bool[v.Length], maskWeight = 0.8f, BrushStrength = 100f, num2 = 0.25f,
            trans4x4 = Matrix4x4.Identity, averageNormal = Vector3.UnitZ, IsSym = true,
        }.Run(v.Length);
        Assert.Equal(before, v);
        var colors = Enumerable.Repeat(Color.White, v.Length).ToArray();
        new SculptColorJob
        {
            verticesJob = v, colorsJob = colors, oldcolorsJob = (Color[])colors.Clone(), selectedColor = Color.Red,
            vectorArray3 = mask, stamp = Black(), IsBrushedArray = new bool[v.Length], maskWeight = 0.8f, BrushStrength = 1f,
            num2 = 0.25f, trans4x4 = Matrix4x4.Identity,
        }.Run(v.Length);
        Assert.All(colors, c => Assert.Equal(Color.White, c));
    }

    /// <summary>
    /// Vertex 41 is used because it lies inside the radius but off the hit point; at vertex 40 the
    /// pull would be zero and prove nothing. The average normal is +Z, so a push against it shows
    /// as negative Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, true)]  // Pinch: strength 0, only the pull toward the hit point
    [InlineData(1f, 0f, false)] // Crease without pinch: only the push against the normal
    public void Crease_StrengthAndPinchTerms(float strength, float pinch, bool pullsInPlane)
    {
        var v = Grid(out _, out var mask);
        new SculptCreaseJob
        {
            verticesJob = v, SampledPoints = Linear(), NumberofSamples = 100, vectorArray3 = mask, IsBrushedArray = new bool[v.Length],
            maskWeight = 0.8f, BrushStrength = strength, num2 = 0.25f, pinchvalue = pinch, trans4x4 = Matrix4x4.Identity,
            averageNormal = Vector3.UnitZ,
        }.Run(v.Length);
        var p = v[41]; // (0.1, 0, 0)
        if (pullsInPlane) { Assert.True(p.X < 0.1f); Assert.Equal(0f, p.Z); }
        else { Assert.Equal(0.1f, p.X, 6); Assert.True(p.Z < 0); }
    }

    /// <summary>
    /// Run counts chunks here, not vertices; the vertex total goes in through count. Finish then
    /// merges the chunk boxes, and boxes that no vertex touched must come out as zero radii, not as
    /// leftover infinities.
    /// </summary>
    [Fact]
    public void StampExtents_NoVertexInRange_NoFlagZeroRadii()
    {
        var v = Grid(out _, out _);
        var flags = new bool[6];
        var radii = new float[2];
        var job = new SculptHitDifRadiusAlpha
        {
            verticesJob = v, count = v.Length, flags = flags, HitDifV2Radius = radii, zero = new Vector3(5, 5, 5), num2 = 0.1f,
            trans4x4 = Matrix4x4.Identity, _CamRight = Vector3.UnitX, _CamUp = Vector3.UnitY, _CamForward = Vector3.UnitZ,
            chunkBoxes = new Vector3[4 * SculptHitDifRadiusAlpha.Chunks(v.Length)],
        };
        job.Run(SculptHitDifRadiusAlpha.Chunks(v.Length));
        job.Finish();
        Assert.All(flags, f => Assert.False(f));
        Assert.Equal([0f, 0f], radii);
    }

    [Fact]
    public void StampExtents_FlatPatchFacingCamera_PicksRightUpPlane()
    {
        // Offsets all negative along forward would leave a zero maximum if the box started at 0 instead of −∞.
        var v = Grid(out _, out _).Select(p => p + new Vector3(0, 0, -1)).ToArray();
        var flags = new bool[6];
        var radii = new float[2];
        var job = new SculptHitDifRadiusAlpha
        {
            verticesJob = v, count = v.Length, flags = flags, HitDifV2Radius = radii, zero = new Vector3(0, 0, -1), num2 = 0.25f,
            trans4x4 = Matrix4x4.Identity, _CamRight = Vector3.UnitX, _CamUp = Vector3.UnitY, _CamForward = Vector3.UnitZ,
            chunkBoxes = new Vector3[4 * SculptHitDifRadiusAlpha.Chunks(v.Length)],
        };
        job.Run(SculptHitDifRadiusAlpha.Chunks(v.Length));
        job.Finish();
        Assert.True(flags[0]);
        // Vertices within 0.25 of the hit reach 0.2 to either side, so the box is 0.4 wide along
        // right and up and flat along forward. Flag 0 marks the right/up plane, and the radius is
        // the sum of its two widths over 2.5, here 0.32.
        Assert.Equal((0.4f + 0.4f) / 2.5f, radii[0], 4);
    }
}
