/*
 * Checks the older brush kernels, first alone and then through the variant registry. The first
 * class calls their helpers with plain numbers and runs jobs on hand-filled arrays, where Schedule
 * must be followed by Complete before results are read; one test holds the stamped Draw kernel to
 * the exact output of the live one. The second class sets static sculpt state, so it belongs to
 * the Statics collection, whose tests do not run beside each other. It invokes its registry rows
 * in sequence on one mesh, so a row starts from what the earlier rows left.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>The brush kernels nothing schedules: their helpers, stamp rules and passes, and the stamped Draw kernel
/// against the live one.</summary>
public class OlderBrushKernelTests
{
    /// <summary>
    /// The curve depends on distance over radius, and it neither starts at 1 nor ends at 0: the
    /// centre gives 0.9428 and the rim still 0.0026. The tolerance is relative because a fixed one
    /// loose enough for the centre would say little about the rim.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9428f)]
    [InlineData(0.25f, 0.7844f)]
    [InlineData(0.5f, 0.3331f)]
    [InlineData(0.75f, 0.0536f)]
    [InlineData(1f, 0.002619f)]
    public void GaussFalloff_Values(float fraction, float expected)
    {
        float g = SculptDrawGentleJob.GaussFalloff(fraction * 2f, 2f);
        Assert.True(MathF.Abs(g - expected) <= expected * 5e-4f, $"{g} vs {expected}");
    }

    /// <summary>
    /// Both calls have the offset (1, 4, 9): HardSpike gives (1 + 2 + 3)² = 36, SoftSpike 1 + 4 + 9
    /// = 14, Normal √98. The matrix only translates, which shifts both points alike and must leave
    /// the distance unchanged.
    /// </summary>
    [Theory]
    [InlineData(SculptEngine.BrushShape.HardSpike, 36f)]
    [InlineData(SculptEngine.BrushShape.SoftSpike, 14f)]
    [InlineData(SculptEngine.BrushShape.Normal, 9.899495f)]
    public void GetStroke_ByShape(SculptEngine.BrushShape shape, float expected)
    {
        var turn = Matrix4x4.CreateFromYawPitchRoll(0, 0, 0) * Matrix4x4.CreateTranslation(3, -2, 5);
        var job = new SculptDrawJob { trans4x4 = turn, bshapeStatic = shape };
        Assert.Equal(expected, job.GetStroke(Vector3.Zero, new Vector3(1, 4, 9)), 5);
        var crease = new SculptCreaseJob_old { trans4x4 = turn, bshapeStatic = shape };
        Assert.Equal(expected, crease.GetStroke(new Vector3(1, 1, 1), new Vector3(2, 5, 10)), 5);
    }

    [Fact]
    public void GetSymmetry_AndRotate()
    {
        var x = new SculptDrawJob { smode = SculptEngine.SymmetryMode.X_axis };
        Assert.Equal(new Vector3(0, 2, 3), x.GetSymmetry(new Vector3(0, 2, 3)));
        Assert.Equal(new Vector3(-1, 2, 3), x.GetSymmetry(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector2(-1, 2), x.GetSymmetry(new Vector2(1, 2)));
        var y = new SculptColorzEraseJob { smode = SculptEngine.SymmetryMode.Y_axis };
        Assert.Equal(new Vector2(1, -2), y.GetSymmetry(new Vector2(1, 2)));
        Assert.Equal(new Vector3(1, 2, 3), new SculptAvgNormJob_orig { smode = SculptEngine.SymmetryMode.None }.GetSymmetry(new Vector3(1, 2, 3)));
        // rotate takes radians and turns counterclockwise, while the jobs' angle field is in
        // degrees. A small tolerance is needed because the cosine of a float π/2 is not exactly 0.
        var r = SculptDrawJob.rotate(new Vector2(1, 0), MathF.PI / 2);
        Assert.True(Vector2.Distance(new Vector2(0, 1), r) < 1e-6f);
    }

    // (Draw's main pass turns the stamp by angle + 90 degrees: angle −90 keeps it unturned.)
    // A 4 × 4 stamp, dark but for the pixels given; the camera plane is the xy plane, extent 1, no turn.
    static float Lookup(Vector3 d, int[] lit, bool[]? flags = null)
    {
        // Unlit pixels stay at the default colour, so a result above zero proves that one of the
        // lit indexes was read.
        var px = new Color[16];
        foreach (int i in lit) px[i] = new Color(1, 1, 1, 1);
        return BrushMath.StampLookupInclusive(d, flags ?? [true, false, false, true, false, false], 0, 1f, 0f,
            Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, px, 4, 4);
    }

    /// <summary>
    /// With extent 1 an offset maps to pixels as (d + 0.5) × 4, and the index is row × 4 + column.
    /// So (0.5, −0.125) gives column 4 of row 1, index 8, while (0.5, 0.375) gives index 16, past
    /// the end. In the last case flag 0 alone would read the unlit pixel 13 from right and up; flag
    /// 1 uses right and forward and reaches the lit pixel 1.
    /// </summary>
    [Fact]
    public void StampLookup_SkipsPixelZero_IncludesBothEnds_AndLetsALaterFlagOverride()
    {
        Assert.Equal(0f, Lookup(new Vector3(-0.5f, -0.5f, 0), lit: [0]));            // pixel 0 is never read
        Assert.True(Lookup(new Vector3(-0.25f, -0.5f, 0), lit: [1]) > 0.99f);
        // u exactly the width reads the first pixel of the next row; past the last row it is skipped.
        Assert.True(Lookup(new Vector3(0.5f, -0.125f, 0), lit: [8]) > 0.99f);
        Assert.Equal(0f, Lookup(new Vector3(0.5f, 0.375f, 0), lit: [15]));
        Assert.Equal(0f, Lookup(new Vector3(0.51f, 0, 0), lit: [.. Enumerable.Range(1, 15)]));
        // The second flag overrides the first: forward replaces up.
        Assert.True(Lookup(new Vector3(-0.25f, 0.4f, -0.5f), lit: [1], flags: [true, true, false, false, false, false]) > 0.99f);
    }

    /// <summary>
    /// The hit point stays at the origin by default, and the stamp extent of 1 covers offsets from
    /// −0.5 to 0.5, so the default radius just fits inside it.
    /// </summary>
    static SculptDrawJob Draw(Vector3[] v, Color[] px, int w, int h, float radius = 0.5f) => new()
    {
        verticesJob = v, vectorArray3 = Enumerable.Repeat(Vector2.One, v.Length).ToArray(), flags = [true, false, false, true, false, false],
        AlphaPixel = px, AlphaWidth = w, AlphaHeight = h, angle = -90f, _CamRight = Vector3.UnitX, _CamUp = Vector3.UnitY, _CamForward = Vector3.UnitZ,
        IsBrushedArray = new bool[v.Length], maskWeight = 0.8f, BrushStrength = 1f, num2 = radius, trans4x4 = Matrix4x4.Identity,
        averageNormal = new Vector3(0, 0, 1), averageNormalSym = new Vector3(0, 0, 1), HitV2Radius = 1f, HitV2RadiusSym = 1f,
    };

    /// <summary>
    /// Without a stamp this kernel neither moves nor flags a vertex, where the live Draw kernel
    /// would push by falloff alone. The radius test is inclusive: the vertex at exactly 0.5 is
    /// flagged, but its falloff is 0, so it keeps its position.
    /// </summary>
    [Fact]
    public void Draw_NeedsAStamp_AndFlagsAVertexAtTheRadiusWithoutMovingIt()
    {
        Vector3[] v = [new(0.1f, 0.1f, 0), new(0.5f, 0, 0)];
        var none = Draw((Vector3[])v.Clone(), [], 0, 0);
        none.Schedule(2).Complete();
        Assert.Equal(v, none.verticesJob);
        Assert.All(none.IsBrushedArray, Assert.False);

        var lit = Draw((Vector3[])v.Clone(), Enumerable.Repeat(new Color(1, 1, 1, 1), 16).ToArray(), 4, 4);
        lit.Schedule(2).Complete();
        Assert.True(lit.verticesJob[0].Z > 0);
        Assert.Equal(v[1], lit.verticesJob[1]);
        Assert.True(lit.IsBrushedArray[1]);
    }

    /// <summary>
    /// Three settings make the kernels comparable: the live curve is the two-sample line from 0 to
    /// 1, pixel 0 is black because the older lookup never reads it, and symmetry is off. Radius
    /// 0.45 also keeps turned offsets inside the stamp's ±0.5, away from the edge where the
    /// inclusive lookup has its own rule.
    /// </summary>
    [Fact]
    public void Draw_EqualsTheLiveDrawKernel_WithALinearCurveAndAStampWithoutSymmetry()
    {
        var rnd = new Random(3);
        var v = Enumerable.Range(0, 400).Select(_ => new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() * 0.1f)).ToArray();
        var px = Enumerable.Range(0, 64).Select(i => i == 0 ? new Color(0, 0, 0, 1) : new Color((float)rnd.NextDouble(), (float)rnd.NextDouble(), 0.5f, 1)).ToArray();
        var old = Draw((Vector3[])v.Clone(), px, 8, 8, radius: 0.45f);
        old.angle = 30f;
        old.averageNormal = old.averageNormalSym = Vector3.Normalize(new Vector3(0.2f, 0.1f, 1));
        old.Schedule(v.Length, 64).Complete();
        var live = new SculptDrawJobParallel
        {
            verticesJob = (Vector3[])v.Clone(), SampledPoints = [0f, 1f], NumberofSamples = 2, vectorArray3 = old.vectorArray3,
            stamp = new StampInput
            {
                AlphaPixel = px, AlphaCount = 64, AlphaWidth = 8, AlphaHeight = 8, flags = old.flags, HitV2Radius = 1f, HitV2RadiusSym = 1f,
                _CamForward = Vector3.UnitZ, _CamUp = Vector3.UnitY, _CamRight = Vector3.UnitX, angle = 30f,
            },
            IsBrushedArray = new bool[v.Length], maskWeight = 0.8f, BrushStrength = 1f, num2 = 0.45f, trans4x4 = Matrix4x4.Identity,
            averageNormal = old.averageNormal, averageNormalSym = old.averageNormal,
        };
        live.Schedule(v.Length, 64).Complete();
        // The comparison is exact, so reordering the arithmetic in either kernel can fail this
        // test through rounding alone.
        Assert.Equal(live.verticesJob, old.verticesJob);
        Assert.Equal(live.IsBrushedArray, old.IsBrushedArray);
        // Guards against a match where neither kernel did anything. The brush disc covers about 64
        // % of the square of points, so roughly 250 of the 400 should be flagged.
        Assert.True(old.IsBrushedArray.Count(b => b) > 100);
    }

    [Fact]
    public void ColourBlend_AtStrengthZero_KeepsTheColoursButStillFillsTheCopy()
    {
        Vector3[] v = [new(0.1f, 0.1f, 0), new(3, 0, 0)];
        var colours = new[] { new Color(0.2f, 0.4f, 0.6f, 1), new Color(0.9f, 0.1f, 0.1f, 1) };
        var job = new SculptColorzEraseJob
        {
            verticesJob = v, colorsJob = (Color[])colours.Clone(), oldcolorsJob = new Color[2], selectedColor = new Color(1, 0, 0, 1),
            vectorArray3 = [Vector2.One, Vector2.One], flags = [true, false, false, true, false, false],
            AlphaPixel = Enumerable.Repeat(new Color(1, 1, 1, 1), 16).ToArray(), AlphaWidth = 4, AlphaHeight = 4,
            _CamRight = Vector3.UnitX, _CamUp = Vector3.UnitY, _CamForward = Vector3.UnitZ, maskWeight = 0.8f, BrushStrength = 0f,
            num2 = 0.5f, trans4x4 = Matrix4x4.Identity, HitV2Radius = 1f, HitV2RadiusSym = 1f,
        };
        job.Schedule().Complete();
        Assert.Equal(colours, job.colorsJob);
        // Only the vertex in range is copied. The one at distance 3 keeps the default colour its
        // slot started with, so oldcolorsJob is not a full snapshot.
        Assert.Equal([colours[0], default], job.oldcolorsJob);
        job.BrushStrength = 0.5f;
        job.Schedule().Complete();
        // Half way from (0.2, 0.4, 0.6) to (1, 0, 0) is (0.6, 0.2, 0.3). The vertex lies about
        // 0.14 from the hit in a radius of 0.5 and still gets the full half, so this blend has no
        // distance falloff.
        Assert.Equal(new Color(0.6f, 0.2f, 0.3f, 1), job.colorsJob[0]);
    }

    [Fact]
    public void Crease_PinchesAndPushes_AndItsMirroredPassOnlyFlags()
    {
        Vector3[] v = [new(0.2f, 0, 0), new(-0.2f, 0, 0)];
        var job = new SculptCreaseJob_old
        {
            verticesJob = v, vectorArray3 = [Vector2.One, Vector2.One], IsBrushedArray = new bool[2], symmetry = new(-0.2f, 0, 0),
            zero = new(0.3f, 0, 0), maskWeight = 0.8f, BrushStrength = 1f, num2 = 0.25f, trans4x4 = Matrix4x4.Identity,
            averageNormal = Vector3.Zero, averageNormalSym = new(0, 0, 2), smode = SculptEngine.SymmetryMode.X_axis,
        };
        job.Schedule(2).Complete();
        // f = 0.6: a zero normal leaves the pinch alone, 7 % of the offset to the centre.
        Assert.Equal(0.2f + 0.1f * 0.07f * 0.6f, job.verticesJob[0].X, 6);
        // This vertex sits on the mirrored centre, where a pinch would be zero anyway. The
        // non-zero averageNormalSym is what gives the check its force: a push in the mirrored pass
        // would have changed Z.
        Assert.Equal(new Vector3(-0.2f, 0, 0), job.verticesJob[1]);
        Assert.True(job.IsBrushedArray[1]);
        job.averageNormal = new Vector3(0, 0, 3);
        // With the vertex on the hit point the pinch has no offset to work on and the falloff is
        // 1, so the result shows the push against the normal by itself. The mask and flag arrays
        // keep two entries, but Schedule(1) visits only the first.
        job.verticesJob = [new(0.3f, 0, 0)];
        job.Schedule(1).Complete();
        Assert.Equal(-0.005f, job.verticesJob[0].Z, 6);
    }

    /// <summary>
    /// The weight is 1 − d² / r², not the linear one of the live kernel: at half the radius it is
    /// 0.75 where a linear weight would be 0.5. The matrix translation moves vertex and centre
    /// together, so it must not affect the sums.
    /// </summary>
    [Fact]
    public void AverageNormal_SumsFromItsStartingValues_WithTheSquaredDistanceWeight()
    {
        var sums = new Vector3[2];
        var job = new SculptAvgNormJob_orig
        {
            verticesJob = [], normalJob = [], vectorArray3 = [], FinalaverageNormal = sums, averageNormal = new(1, 2, 3), averageNormalSym = new(4, 5, 6),
            trans4x4 = Matrix4x4.CreateTranslation(5, 0, 0), num2 = 1f, maskWeight = 0.8f, IsSym = true, smode = SculptEngine.SymmetryMode.X_axis,
        };
        job.Schedule().Complete();
        // With no vertices the starting values come straight through. A caller that wants a fresh
        // average must therefore clear averageNormal and averageNormalSym first, as is done before
        // the second run.
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], sums);

        job.verticesJob = [new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0.1f, 0, 0)];
        job.normalJob = [new(1, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        job.vectorArray3 = [Vector2.One, Vector2.One, Vector2.Zero];
        job.averageNormal = job.averageNormalSym = Vector3.Zero;
        job.zero = Vector3.Zero;
        job.symmetry = new(-0.5f, 0, 0);
        job.Schedule().Complete();
        // Vertex 0: 1 − 0.25 at the centre and 0 at the mirror (d² = 1); vertex 1 at the mirror (weight 1, mirrored)
        // and 0.75 at the centre; vertex 2 is masked.
        Assert.Equal(new Vector3(1.5f, 0, 0), sums[0]);
        // Only the second vertex contributes here, with weight 1, and its normal (1, 0, 0) turns
        // to −1 in X because it is mirrored before being added.
        Assert.Equal(new Vector3(-1f, 0, 0), sums[1]);
    }

    /// <summary>
    /// The push goes outward along the vertex's offset from the origin. A vertex at the origin has
    /// no such direction, so it must stay put, yet it is in range and still gets its flag.
    /// </summary>
    [Fact]
    public void GentleDraw_FlagsButKeepsAVertexAtTheOrigin_AndPushesOthersOut()
    {
        Vector3[] v = [Vector3.Zero, new(0.1f, 0, 0)];
        var job = new SculptDrawGentleJob
        {
            verticesJob = v, vectorArray3 = [Vector2.One, Vector2.One], IsBrushedArray = new bool[2], maskWeight = 0.8f,
            BrushStrength = 1f, num2 = 0.25f, zero = Vector3.Zero, trans4x4 = Matrix4x4.Identity,
        };
        job.Schedule(2).Complete();
        Assert.Equal(Vector3.Zero, job.verticesJob[0]);
        Assert.True(job.IsBrushedArray[0]);
        float g = SculptDrawGentleJob.GaussFalloff(0.1f, 0.25f);
        // The expected move is 0.01 × g. At 0.4 of the radius g lies between 0.33 and 0.78 by the
        // falloff values above, so the move is several thousandths and the 1e-4 tolerance still
        // resolves it.
        Assert.True(job.verticesJob[1].X > 0.1f && MathF.Abs(job.verticesJob[1].X - 0.1f * (1 + 0.1f * g)) < 1e-4f);
    }
}

/// <summary>The older brush kernels through their registry rows on the current mesh.</summary>
[Collection("Statics")]
public class OlderBrushKernelRowTests
{
    [Fact]
    public void Rows_FillFromTheSculptState_AndWriteTheMeshBack()
    {
        using var s = new Tarvex.Tests.Topology.TopoScope(Tarvex.Tests.Topology.TopologyFixtures.WithChannels(Tarvex.Tests.Topology.TopologyFixtures.FlatGrid(9)));
        s.Mesh.RecalculateNormals();
        // The rows take no brush arguments; hit point, strength and radius reach them through this
        // state, so it has to be set before the first Invoke.
        SculptEngine.BrushHitPos = new Vector3(4, 4, 0);
        SculptEngine.BrushStrength = 1f;
        s.Sculpt.num2 = 2f;
        var ctx = new VariantContext(s.Mesh) { Engine = s.Sculpt };
        var before = s.Mesh.Vertices;

        // This row comes first because it writes its result into the engine's averageNormal, where
        // the later brush rows can pick it up.
        VariantRegistry.Find("SculptAvgNormJob_orig").Invoke(ctx);
        Assert.True(s.Sculpt.averageNormal.Length() > 0);
        VariantRegistry.Find("SculptDrawJob").Invoke(ctx);          // the filler gives no stamp: nothing moves
        Assert.Equal(before, s.Mesh.Vertices);
        VariantRegistry.Find("SculptCreaseJob_old").Invoke(ctx);
        var creased = s.Mesh.Vertices;
        Assert.NotEqual(before, creased);
        Assert.Equal(before[0], creased[0]);                          // outside the radius
        VariantRegistry.Find("SculptDrawGentleJob").Invoke(ctx);
        // Compared with the creased positions, not the first ones, since the crease has already
        // changed the mesh and would otherwise hide a gentle draw that did nothing.
        Assert.NotEqual(creased, s.Mesh.Vertices);
        VariantRegistry.Find("SculptColorzEraseJob").Invoke(ctx);     // no stamp: the colours stay
        Assert.All(s.Mesh.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
    }
}
