/*
 * Runs subdivision variants by their registry row and compares the result with the live code, or
 * with counts worked out by hand. Once gives each run its own mesh copy, scope and static state,
 * so two runs on one source differ only in the code called. SameGeometry then compares the meshes
 * element by element, which also fixes the order of vertices and triangles. The later tests go
 * through the Pure2 helper with tiny meshes, where each split can be followed by hand.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The brush-local and whole-mesh subdivision variants against their live twins, through their registry rows.</summary>
[Collection("Statics")]
public class SubdivideVariantTests
{
    /// <summary>
    /// The row name selects the variant, and the context hands it the mesh and the scope's engine.
    /// Without a mesh argument it works on the scope's own.
    /// </summary>
    static void Run(TopoScope s, string row, Mesh? mesh = null) =>
        VariantRegistry.Find(row).Invoke(new VariantContext(mesh ?? s.Mesh) { Engine = s.Sculpt });

    // A jittered sphere over two lists with one masked vertex, UVs, colours and (when skinned) one or two weights a vertex.
    static Mesh Fixture(bool skinned, int levels = 2)
    {
        var m = TopologyFixtures.SeamedIcosphere(levels, 1f);
        int n = m.VertexCount;
        var p = m.Vertices;
        // The factor stays between 0.95 and 1.05 and depends on the index. It breaks ties between
        // edge lengths, and seam duplicates that shared a position move apart.
        for (int i = 0; i < n; i++) p[i] *= 1f + 0.05f * MathF.Sin(i * 1.7f);
        m.SetVertices(p);
        var tri = m.Triangles;
        // Dividing by six before multiplying by three cuts on a triangle boundary: 15 indices give
        // 6, not 7.
        int half = tri.Length / 6 * 3;
        m.SubMeshCount = 2;
        m.SetTriangles(tri[..half], 0);
        m.SetTriangles(tri[half..], 1);
        var col = new Color[n];
        var uv1 = new Vector2[n];
        for (int i = 0; i < n; i++) { col[i] = new Color(i % 7 / 7f, 0.5f, i % 3 / 3f, 1); uv1[i] = new Vector2(i * 0.003f, 1 - i * 0.002f); }
        m.SetColors(col);
        m.SetUVs(1, uv1);
        var mask = Uv(m, SculptEngine.MaskChannel);
        mask[5] = new Vector2(0.2f, 1);
        m.SetUVs(SculptEngine.MaskChannel, mask);
        if (skinned)
        {
            var counts = new byte[n];
            var w = new List<BoneWeight1>();
            for (int i = 0; i < n; i++)
            {
                // Even vertices have one full weight. Odd ones have 0.6 on bone 1 and 0.4 on bone
                // 3 or 5, so the two bones differ and the weights sum to one.
                if (i % 2 == 0) { counts[i] = 1; w.Add(new BoneWeight1(i % 3, 1f)); }
                else { counts[i] = 2; w.Add(new BoneWeight1(1, 0.6f)); w.Add(new BoneWeight1(i % 4 + 2, 0.4f)); }
            }
            m.SetBoneWeights(counts, [.. w]);
            m.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 2, 3)];
        }
        return m;
    }

    static Vector2[] Uv(Mesh m, int ch)
    {
        var l = new List<Vector2>();
        m.GetUVs(ch, l);
        return [.. l];
    }

    static bool[] Brushed(int n) => Enumerable.Range(0, n).Select(i => i % 3 == 0).ToArray();

    /// <summary>
    /// Equality is exact, with no tolerance. Normals and tangents are left out, and bones can be
    /// skipped because some variants give an unskinned mesh weights that the live code does not.
    /// </summary>
    static void SameGeometry(Mesh a, Mesh b, bool bones = true)
    {
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Colors, b.Colors);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(Uv(a, ch), Uv(b, ch));
        Assert.Equal(a.SubMeshCount, b.SubMeshCount);
        for (int l = 0; l < a.SubMeshCount; l++) Assert.Equal(a.GetTriangles(l), b.GetTriangles(l));
        if (!bones) return;
        Assert.Equal(a.GetBonesPerVertex(), b.GetBonesPerVertex());
        Assert.Equal(a.GetAllBoneWeights(), b.GetAllBoneWeights());
        Assert.Equal(a.Bindposes, b.Bindposes);
    }

    // One run of `run` on a fresh scope over a copy of `source` with the same state; returns the mesh and the flags.
    static (Mesh mesh, bool[] flags, int matint) Once(Mesh source, bool skinned, bool active, float avg, Action<TopoScope, Mesh> run)
    {
        // The copy leaves the source unchanged for the run it will be compared with.
        var m = source.Copy();
        using var s = new TopoScope(m, skinned);
        s.State.avgPointDist = avg;
        SculptEngine.currentStatus = active ? SculptEngine.SculptStatus.Active : SculptEngine.SculptStatus.Inactive;
        // Flags are sized to the mesh before the split, with vertices 0, 3, 6 and so on brushed.
        SculptEngine.IsBrushedArray = Brushed(m.VertexCount);
        run(s, m);
        // The static flags and matint are read while the scope is still open, since the return
        // value is built before the scope is disposed.
        return (m, SculptEngine.IsBrushedArray, SculptEngine.matint);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Pure2_EqualsTheMainThreadBrushLocalSubdivision_EveryListToItsSubmesh(bool active, bool skinned)
    {
        var src = Fixture(skinned);
        // Turning useJobs off makes the live side take its main-thread path, the one this variant
        // is compared with.
        var (live, liveFlags, _) = Once(src, skinned, active, 0.1f, (s, m) => { s.Sculpt.useJobs = false; s.Sculpt.SubdivideMesh(m); });
        var (pure, flags, matint) = Once(src, skinned, active, 0.1f, (s, m) => Run(s, "SculptEngine.SubdivideMeshPure2", m));
        // Without a real split the comparison below could pass on two untouched meshes.
        Assert.True(pure.VertexCount > src.VertexCount);
        SameGeometry(live, pure, bones: skinned);
        Assert.Equal(liveFlags, flags);
        Assert.Equal(2, pure.SubMeshCount);
        Assert.Equal(2, matint);
        Assert.Empty(pure.Tangents);
        if (!skinned) Assert.All(pure.GetBonesPerVertex(), c => Assert.Equal(1, c));
    }

    [Fact]
    public void Pure2_MeasuresAZeroAverage_PureUsesTheStoredOne_AndLeavesTheMonoFlagOn()
    {
        var src = Fixture(false);
        // Pure2 given 0 must behave like Pure given this measured average, which shows that Pure2
        // measures the same value itself.
        var measured = SculptEngine.AllListsAverage(src);
        var (a, _, _) = Once(src, false, false, 0f, (s, m) => Run(s, "SculptEngine.SubdivideMeshPure2", m));
        var (b, _, _) = Once(src, false, false, measured, (s, m) =>
        {
            Run(s, "SculptEngine.SubdivideMeshPure", m);
            Assert.True(SculptEngine.IsMonoSubmesh);
        });
        SameGeometry(a, b);
        // Never measured: a stored 0 leaves the mesh as it was, with a line.
        Once(src, false, false, 0f, (s, m) =>
        {
            // An unchanged ShapeVersion is a stricter test than an equal vertex count.
            int shape = m.ShapeVersion;
            Run(s, "SculptEngine.SubdivideMeshPure", m);
            Assert.Equal(shape, m.ShapeVersion);
            Assert.Equal(0f, s.State.avgPointDist);
            Assert.True(Log.Contains("Subdivide: the mesh has no edge to measure; it stays as it was"));
        });
    }

    [Fact]
    public void Pure2_Normals_AreSeamFreeOverTheSplitMesh()
    {
        // Above 2,000 vertices the welded normals run; the index of the unsplit mesh would leave new vertices wrong.
        var src = TopologyFixtures.SeamedIcosphere(4, 1f);
        // Guards the fixture: below this count the welded normals would not run and the test would
        // prove nothing.
        Assert.True(src.VertexCount >= SculptEngine.WeldedNormalsMinVertices);
        var (m, _, _) = Once(src, false, false, 0.05f, (s, mesh) =>
        {
            SculptEngine.IsCalcNormal = true;
            // The merge index is built for the mesh before the split, so the variant starts with
            // an index that knows none of the new vertices.
            SculptEngine.MergetriGenerate(mesh);
            Run(s, "SculptEngine.SubdivideMeshPure2", mesh);
        });
        Assert.True(m.VertexCount > src.VertexCount);
        var v = m.Vertices;
        var nrm = m.Normals;
        var engine = m.Copy();
        engine.RecalculateNormals();
        var en = engine.Normals;
        var byPos = new Dictionary<Vector3, Vector3>();
        foreach (int i in m.Triangles)
        {
            // A dot product above 0.95 allows about 18 degrees between the welded normal and the
            // engine's own.
            Assert.True(Vector3.Dot(nrm[i], en[i]) > 0.95f, i + " " + nrm[i]);
            // The first normal met at a position is stored, and later vertices at that position
            // must match it exactly. Walking the triangles leaves out vertices that none of them
            // uses.
            if (byPos.TryGetValue(v[i], out var f)) Assert.Equal(f, nrm[i]); else byPos[v[i]] = nrm[i];
        }
    }

    [Theory]
    [InlineData("SculptEngine.SubdivideStandard", false)]
    [InlineData("SculptEngine.SubdivideStandardv2", false)]
    [InlineData("SculptEngine.SubdivideStandard", true)]
    [InlineData("SculptEngine.SubdivideStandardv2", true)]
    public void Standard_EqualsTheLiveJob_InPositionsChannelsAndLists(string row, bool skinned)
    {
        var src = Fixture(skinned);
        // Live and variant runs get the same average of 0.15, so both work from the same split
        // threshold.
        var (live, _, _) = Once(src, skinned, false, 0.15f, (s, m) => s.Sculpt.SubdivideStandardJob(m));
        var (std, flags, matint) = Once(src, skinned, false, 0.15f, (s, m) => Run(s, row, m));
        Assert.True(std.VertexCount > src.VertexCount);
        SameGeometry(live, std, bones: skinned);
        Assert.Equal(2, matint);
        Assert.DoesNotContain(true, flags);
        // The flags must fit the new vertex count as well as being cleared, because they are
        // indexed by vertex.
        Assert.Equal(flags.Length, std.VertexCount);
        // Differences: no tangents; the default weight on an unskinned mesh; bind poses of a skinned one.
        Assert.NotEmpty(live.Tangents);
        Assert.Empty(std.Tangents);
        if (!skinned)
        {
            Assert.All(std.GetBonesPerVertex(), c => Assert.Equal(1, c));
            Assert.All(std.GetAllBoneWeights(), w => Assert.Equal(new BoneWeight1(0, 1f), w));
        }
        else Assert.Equal(src.Bindposes, std.Bindposes);
    }

    [Theory]
    [InlineData("SculptEngine.SubdivideStandard", 1, true)]
    [InlineData("SculptEngine.SubdivideStandardv2", 2, false)]
    public void Standard_CarriesBlendShapes_LogLineAndLabel(string row, int frames, bool labelled)
    {
        var src = Fixture(false);
        int n = src.VertexCount;
        var p = src.Vertices;
        // Deltas linear in the position, so every new vertex's delta is the same function of its position.
        foreach (var (name, k) in new[] { ("grow", 0.1f), ("lift", 0.3f) })
            for (int f = 1; f <= 2; f++) src.AddBlendShapeFrame(name, f * 50f, p.Select(q => q * k * f).ToArray(), null, null);
        var (m, _, _) = Once(src, false, false, 0.15f, (s, mesh) =>
        {
            s.Sculpt.modelinfo = new Label("info", "");
            // Clears earlier lines, so that a "matint count 2" found below comes from this run.
            Log.Clear();
            Run(s, row, mesh);
            Assert.Equal(labelled, s.Sculpt.modelinfo.Text == mesh.VertexCount.ToString(EngineCulture.Culture));
            Assert.Equal(labelled, Log.Contains("matint count 2"));
        });
        Assert.True(m.VertexCount > n);
        Assert.Equal(2, m.BlendShapeCount);
        var v = m.Vertices;
        for (int s = 0; s < 2; s++)
        {
            float k = s == 0 ? 0.1f : 0.3f;
            // SubdivideStandard keeps one of the two frames and SubdivideStandardv2 keeps both.
            // The weight check shows the single one to be the first, at 50.
            Assert.Equal(frames, m.GetBlendShapeFrameCount(s));
            for (int f = 0; f < frames; f++)
            {
                Assert.Equal((f + 1) * 50f, m.GetBlendShapeFrameWeight(s, f));
                var d = new Vector3[m.VertexCount];
                var dn = new Vector3[m.VertexCount];
                m.GetBlendShapeFrameVertices(s, f, d, dn, null);
                // A midpoint's delta is the mean of its ends' deltas. With k = 0.1, ends at x = 1
                // and 3 have 0.1 and 0.3; their mean 0.2 is again k times the midpoint's x = 2.
                for (int i = 0; i < d.Length; i++) Assert.True(Vector3.Distance(d[i], v[i] * k * (f + 1)) < 1e-5f, i.ToString());
                Assert.All(dn, x => Assert.Equal(Vector3.Zero, x));
            }
        }
    }

    [Fact]
    public void Standard_OnAZeroAverage_LeavesTheMesh_AndARefusedWideIndexLeavesItToo()
    {
        var src = Fixture(false);
        Once(src, false, false, 0f, (s, m) =>
        {
            int shape = m.ShapeVersion;
            Run(s, "SculptEngine.SubdivideStandard", m);
            Assert.Equal(shape, m.ShapeVersion);
            Assert.True(Log.Contains("Subdivide: the average edge length is 0; the mesh stays as it was"));
        });
        var big = TopologyFixtures.SeamedIcosphere(6, 1f);
        // The sphere has to start within 16-bit indices and end above 65,000 vertices, or the
        // switch to wide indices would not be exercised.
        Assert.InRange(big.VertexCount, 40000, 65000);
        Once(big, false, false, 0.001f, (s, m) =>
        {
            var before = m.Vertices;
            // The refusal comes up while the result is being written, and the mesh must keep its
            // old vertices and index format. The test does not reset the flag, yet the second run
            // succeeds, so one refusal uses it up.
            VariantFaults.RefuseWideIndex = true;
            Run(s, "SculptEngine.SubdivideStandardv2", m);
            Assert.Equal(before, m.Vertices);
            Assert.Equal(IndexFormat.UInt16, m.IndexFormat);
            Assert.True(Log.Contains("SubdivideStandardv2: "));
            Run(s, "SculptEngine.SubdivideStandardv2", m);
            Assert.True(m.VertexCount > 65000);
            Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
        });
    }

    // Pure2 on a small fixture with every vertex free unless masked, Inactive, average 0.1 (T = 0.05).
    static Mesh Pure2(Mesh m, int masked = -1)
    {
        // Channels come first, because the mask is then read back, changed at one vertex and
        // stored again.
        TopologyFixtures.WithChannels(m);
        if (masked >= 0)
        {
            var mask = Uv(m, SculptEngine.MaskChannel);
            mask[masked] = new Vector2(0, 1);
            m.SetUVs(SculptEngine.MaskChannel, mask);
        }
        // The split happens on a copy, so callers can still compare the result with the mesh they
        // passed in.
        return Once(m, false, false, 0.1f, (s, mesh) => Run(s, "SculptEngine.SubdivideMeshPure2", mesh)).mesh;
    }

    [Fact]
    public void Pure2_ATieChoosesNothing_YetIsSplitWhereItsNeighbourSplits()
    {
        // An equilateral triangle and, across its edge 1–2, a flat neighbour whose longest edge is that shared edge.
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 0, 0), p2 = new(0.5f, 0.8660254f, 0), p3 = new(0.923f, 0.533f, 0);
        // The first triangle has three sides of about 1 and chooses none. The neighbour's other
        // sides are about 0.54, so it picks the shared edge, and the first triangle must split
        // there too: one new vertex, four triangles, 12 indices.
        var m = Pure2(TopologyFixtures.Make([p0, p1, p2, p3], [0, 2, 1, 1, 2, 3]));
        Assert.Equal(5, m.VertexCount);
        Assert.Equal(12, m.Triangles.Length);
        Assert.Equal((p1 + p2) * 0.5f, m.Vertices[4]);
    }

    [Theory]
    [InlineData(2, true)]  // the masked corner is off the longest edge: it still splits
    [InlineData(0, false)] // a masked end: never chosen
    public void Pure2_AMaskedEndBlocksTheSplit_AMaskedCornerDoesNot(int masked, bool splits)
    {
        // Edge 0–1 has length 2 and the other two about 1.04, so it is the only candidate. Vertex
        // 2 lies opposite it and vertex 0 is one of its ends.
        var m = Pure2(TopologyFixtures.Make([new(0, 0, 0), new(2, 0, 0), new(1, 0.3f, 0)], [0, 2, 1]), masked);
        Assert.Equal(splits ? 4 : 3, m.VertexCount);
    }

    [Fact]
    public void Pure2_ASeamPairSharesOneNewVertex_WithTheFirstTrianglesUV()
    {
        // Two triangles on either side of an edge whose ends are doubled (same positions, other UVs).
        var m = TopologyFixtures.Make([new(0, 0, 0), new(2, 0, 0), new(1, 0.3f, 0), new(0, 0, 0), new(2, 0, 0), new(1, -0.3f, 0)], [0, 2, 1, 3, 4, 5]);
        TopologyFixtures.WithChannels(m);
        // Pure2 calls WithChannels again, so this comparison relies on that helper writing the
        // same UVs both times.
        var uv = Uv(m, 0);
        var r = Pure2(m);
        Assert.Equal(7, r.VertexCount);
        Assert.Equal(new Vector3(1, 0, 0), r.Vertices[6]);
        // The two sides carry different UVs, but only one vertex is made; it takes the mean of
        // corners 0 and 1, the ends used by the first triangle.
        Assert.Equal(uv[0] * 0.5f + uv[1] * 0.5f, Uv(r, 0)[6]);
        Assert.Equal(12, r.Triangles.Length);
        // Each of the two triangles becomes two pieces and all four touch the midpoint, so its
        // index appears four times.
        Assert.Equal(4, r.Triangles.Count(i => i == 6));
    }

    [Theory]
    [InlineData(64999, IndexFormat.UInt16)] // 65,000 after the split
    [InlineData(65000, IndexFormat.UInt32)] // 65,001
    public void Pure2_IndexWidth_ByTheResultsVertexCount(int count, IndexFormat format)
    {
        var v = new Vector3[count];
        v[1] = new Vector3(2, 0, 0);
        v[2] = new Vector3(1, 0.3f, 0);
        // These vertices belong to no triangle and only raise the count. They lie apart from one
        // another and from the triangle.
        for (int i = 3; i < count; i++) v[i] = new Vector3(5, i * 1e-3f, 0);
        var m = Pure2(TopologyFixtures.Make(v, [0, 2, 1]));
        // The single triangle splits once and adds one vertex, and unused vertices are kept. The
        // width is therefore decided by the count after the split: 65,000 still fits 16 bits,
        // 65,001 takes 32.
        Assert.Equal(count + 1, m.VertexCount);
        Assert.Equal(format, m.IndexFormat);
    }
}
