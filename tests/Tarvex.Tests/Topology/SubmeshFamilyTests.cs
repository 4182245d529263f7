/*
 * Pins down what the submesh family of decimate, subdivide, relax and tessellate routines writes:
 * positions, masks, bone weights, brush flags and registered steps. Small hand-made meshes give
 * results that can be worked out by hand, and seamed icospheres cover whole-surface runs. Tests
 * that need bones call Skin before opening the TopoScope, then set the static inputs such as
 * IsBrushedArray and run the routine. WeightsOf turns the flat weight data back into one list per
 * vertex for comparison.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class SubmeshFamilyTests
{
    /// <summary>
    /// Asks the callback for each vertex's weights, then stores them as a count per vertex and one
    /// flat array in vertex order. Counts are cast to byte, so a vertex can have at most 255
    /// weights. Three bind poses are written, so callers keep bone indexes within 0 to 2.
    /// </summary>
    static void Skin(Mesh m, Func<int, BoneWeight1[]> weights)
    {
        int n = m.VertexCount;
        var per = Enumerable.Range(0, n).Select(weights).ToArray();
        m.SetBoneWeights(per.Select(w => (byte)w.Length).ToArray(), per.SelectMany(w => w).ToArray());
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(0, 1, 0)];
    }

    /// <summary>
    /// Undoes the flat layout: o is the sum of the counts before v, so counts of 1, 2, 1 give
    /// slices starting at 0, 1 and 3.
    /// </summary>
    static List<BoneWeight1>[] WeightsOf(Mesh m)
    {
        var c = m.GetBonesPerVertex();
        var w = m.GetAllBoneWeights();
        var r = new List<BoneWeight1>[c.Length];
        for (int v = 0, o = 0; v < c.Length; o += c[v], v++) r[v] = w.Skip(o).Take(c[v]).ToList();
        return r;
    }

    // A strip of two rows of three quads: corner 0 brushed alone absorbs its two neighbours 1 and 4 (each in three
    // triangles, one unit away, within 1.1 × the average edge length 1) and stays the first vertex of its position.
    static Mesh Strip()
    {
        var v = new List<Vector3>();
        for (int y = 0; y < 3; y++) for (int x = 0; x < 4; x++) v.Add(new Vector3(x, y, 0));
        var l = new List<int>();
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                // Rows are 4 vertices apart. For x = 1, y = 1, a is 5 and the triangles are (5, 9,
                // 6) and (6, 9, 10). The diagonal runs from a + 1 to a + 4, so corner 0 lies in
                // one triangle only and has just 1 and 4 as neighbours.
                int a = y * 4 + x;
                l.AddRange([a, a + 4, a + 1, a + 1, a + 4, a + 5]);
            }
        return WithChannels(Make([.. v], [.. l]));
    }

    [Fact]
    public void DecimateMesh_Sub_SkinnedAbsorber_CarriesTheNestedBlend_BindPosesKept()
    {
        var m = Strip();
        // Vertex 4 would get bone 1 by the modulo, the same as vertex 1. Giving it bone 2 puts the
        // absorber and its two neighbours on three different bones, so a lost contribution shows
        // in the result.
        Skin(m, v => [new BoneWeight1(v == 4 ? 2 : v % 3, 1f)]);
        using var s = new TopoScope(m, skinned: true);
        // Weights and positions are taken before the call, because the expected blend is built
        // from the old data and the absorbed vertices are found by their old positions.
        var read = WeightsOf(m);
        var orig = m.Vertices;
        s.State.avgPointDist = 1f;
        SculptEngine.IsBrushedArray = new bool[m.VertexCount];
        SculptEngine.IsBrushedArray[0] = true;
        SculptEngine.DecimateMesh_Sub(m);
        var after = m.Vertices;
        // A vertex counts as absorbed when its old position no longer occurs anywhere in the mesh.
        var absorbed = Enumerable.Range(0, orig.Length).Where(i => !after.Contains(orig[i])).ToList();
        Assert.Equal([1, 4], absorbed);
        var expected = new List<BoneWeight1>();
        // Each absorbed vertex is first blended with the absorber's original weights, and that
        // result is then blended into the running list, in ascending index order: 1, then 4.
        foreach (int c in absorbed) expected = SculptEngine.BoneWeight1Lerp(expected, SculptEngine.BoneWeight1Lerp(read[0], read[c]));
        Assert.Equal(3, expected.Count);
        // IndexOf returns the first vertex at the position, which is the one that keeps the blend.
        var got = WeightsOf(m)[Array.IndexOf(after, orig[0])];
        // Sorting by bone and rounding to 5 places leaves weight order and float noise out of the
        // comparison.
        Assert.Equal(expected.OrderBy(w => w.BoneIndex).Select(w => (w.BoneIndex, MathF.Round(w.Weight, 5))),
            got.OrderBy(w => w.BoneIndex).Select(w => (w.BoneIndex, MathF.Round(w.Weight, 5))));
        Assert.Equal(3, m.Bindposes.Length);
        Assert.Equal(m.VertexCount, m.GetBonesPerVertex().Length);
    }

    [Fact]
    public void DecimateMesh_Sub_WithoutBones_GivesOneDefaultWeightPerVertex_LowValenceMovesNothing()
    {
        // Isolated triangles: no vertex lies in three triangles.
        var v = new List<Vector3>();
        var l = new List<int>();
        // Triangle i starts at x = 2i and owns vertices 3i to 3i + 2. Its short edges have length
        // 1, equal to avgPointDist below, so distance alone would not keep the vertices from
        // merging.
        for (int i = 0; i < 4; i++) { v.AddRange([new Vector3(i * 2, 0, 0), new Vector3(i * 2 + 1, 0, 0), new Vector3(i * 2, 1, 0)]); l.AddRange([3 * i, 3 * i + 1, 3 * i + 2]); }
        var m = WithChannels(Make([.. v], [.. l]));
        using var s = new TopoScope(m);
        s.State.avgPointDist = 1f;
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
        SculptEngine.DecimateMesh_Sub(m);
        Assert.Equal(v, m.Vertices);
        Assert.All(WeightsOf(m), w => Assert.Equal([new BoneWeight1(0, 1f)], w));
    }

    [Fact]
    public void CatmullClarkMerged_Sub_WritesAMissingMaskAsOnes_AndRelaxes()
    {
        var m = SeamedIcosphere(2);
        var uv = new List<Vector4>();
        // Empties the mask channel; the length check below confirms that the routine really starts
        // without a mask.
        m.SetUVs(SculptEngine.MaskChannel, Array.Empty<Vector2>());
        using var s = new TopoScope(m);
        Assert.Equal(0, m.GetUVSpan(SculptEngine.MaskChannel).Length);
        var before = m.Vertices;
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
        SculptEngine.CatmullClarkMerged_Sub(m, 0.5f);
        var mask = m.GetUVSpan(SculptEngine.MaskChannel).ToArray();
        Assert.Equal(m.VertexCount, mask.Length);
        // Read as four components, a mask value of (1, 1) has zeros in z and w.
        Assert.All(mask, q => Assert.Equal(new Vector4(1, 1, 0, 0), q));
        Assert.NotEqual(before, m.Vertices);
        Assert.True(SculptEngine.WeldIndexFits(m));
    }

    // Subdivide by submesh: a result at the limit shows no toast, one vertex above it shows it; the mesh stays refined.
    // A second run refines again.
    [Fact]
    public void idealSubdivide_Sub_ToastAboveTheLimitOnly_AndTwoRunsRefineTwice()
    {
        // Builds a new mesh and scope per call, so the runs do not build on each other. The step
        // count must equal runs, which needs it to start from zero in each scope. The searched
        // text contains the limit, so a toast for another limit does not match.
        int Run(int limit, out bool toast, int runs = 1)
        {
            var m = SeamedIcosphere(2);
            using var s = new TopoScope(m);
            SculptEngine.MaxSubDivideVertLimit = limit;
            for (int i = 0; i < runs; i++) s.Sculpt.idealSubdivide_Sub();
            toast = Log.Contains("Subdivision limit reached at " + limit + " but not limited");
            Assert.Equal(runs, DeleteObject.RegisteredSteps);
            Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
            return SculptEngine.currentMesh!.VertexCount;
        }
        int once = Run(200000, out bool t0);
        Assert.False(t0);
        // The first run gives the exact result size, which then serves as the limit itself and,
        // less one, as a limit just exceeded. Equal counts show that the limit changes only the
        // toast.
        Assert.Equal(once, Run(once, out bool atLimit));
        Assert.False(atLimit);
        Assert.Equal(once, Run(once - 1, out bool above));
        Assert.True(above);
        Assert.True(Run(200000, out _, runs: 2) > once);
        Assert.True(once > 162);
    }

    [Fact]
    public void SubdivideMesh_Sub_EdgeWithAMaskedEnd_IsNeverMarked()
    {
        // Two triangles sharing the long diagonal (0, 2); vertex 2 masked. Nothing else is long.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        // The shared diagonal is about 1.41 long against sides of 1. Its midpoint is (0.5, 0.5,
        // 0), so finding a vertex there shows whether it was split.
        var m = WithChannels(Make(v, [0, 1, 2, 0, 2, 3]));
        var mask = Enumerable.Repeat(Vector2.One, 4).ToArray();
        mask[2] = new Vector2(0.5f, 0.5f);
        m.SetUVs(SculptEngine.MaskChannel, mask);
        using var s = new TopoScope(m);
        s.State.avgPointDist = 0.5f;
        SculptEngine.SubdivideMesh_Sub(m);
        Assert.DoesNotContain(new Vector3(0.5f, 0.5f, 0), m.Vertices);
        // Unmasked, the diagonal is split.
        mask[2] = Vector2.One;
        m.SetUVs(SculptEngine.MaskChannel, mask);
        SculptEngine.SubdivideMesh_Sub(m);
        Assert.Contains(new Vector3(0.5f, 0.5f, 0), m.Vertices);
    }

    [Fact]
    public void idealDecimate_Sub_Reduces_ClearsFlags_OneStep()
    {
        var m = SeamedIcosphere(4);
        using var s = new TopoScope(m);
        int n = m.VertexCount;
        s.Sculpt.idealDecimate_Sub();
        Assert.True(m.VertexCount < n * 0.8, $"{n} -> {m.VertexCount}");
        Assert.Empty(ClosedSurfaceProblems(m));
        // The flags are indexed by vertex, so the array has to shrink with the mesh as well as be
        // cleared.
        Assert.Equal(m.VertexCount, SculptEngine.IsBrushedArray.Length);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        Assert.True(SculptEngine.WeldIndexFits(m));
        Assert.False(s.State.UVReady);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }

    // Right after a stroke (no vertex brushed) both tessellation commands split nothing and still rewrite the mesh with
    // its defaults; on an unskinned mesh they give the same mesh except tangents and bone data.
    [Fact]
    public void Tessellation_NothingBrushed_SplitsNothing_RewritesDefaults()
    {
        foreach (bool noBone in new[] { false, true })
        {
            // Built from positions and triangles alone, so the colours, UVs and normals checked
            // below are not supplied by the test.
            var m = Make(SeamedIcosphere(2).Vertices, SeamedIcosphere(2).GetTriangles(0));
            using var s = new TopoScope(m);
            int n = m.VertexCount;
            SculptEngine.IsBrushedArray = new bool[n];
            if (noBone) s.Sculpt.tessellationMeshNoBone(); else s.Sculpt.tessellationMesh();
            Assert.Equal(n, m.VertexCount);
            Assert.All(m.ColorsSpan.ToArray(), c => Assert.Equal(new Color(1, 1, 1, 1), c));
            Assert.Equal(n, m.GetUVSpan(0).Length);
            Assert.Equal(n, m.NormalsSpan.Length);
            Assert.Equal(noBone ? 0 : n, m.GetBonesPerVertex().Length);
            Assert.Equal(noBone ? 0 : n, m.TangentsSpan.Length);
            Assert.Equal(1, DeleteObject.RegisteredSteps);
        }
    }

    [Fact]
    public void Tessellation_Brushed_NoBoneMatchesTheBoneForm_ExceptTangentsAndBones_SkinnedCarriesWeights()
    {
        // The mesh is returned after its scope has ended, so the comparisons below read only the
        // mesh and no engine state. Flags are set for vertices above y = 0.2 only, which leaves a
        // border between refined and untouched triangles.
        Mesh Run(bool noBone, bool skinned)
        {
            var m = SeamedIcosphere(2);
            if (skinned) Skin(m, v => [new BoneWeight1(v % 3, 0.5f), new BoneWeight1((v + 1) % 3, 0.5f)]);
            using var s = new TopoScope(m, skinned);
            s.State.avgPointDist = 0.05f;
            SculptEngine.IsBrushedArray = m.Vertices.Select(p => p.Y > 0.2f).ToArray();
            if (noBone) s.Sculpt.tessellationMeshNoBone(); else s.Sculpt.tessellationMesh();
            return m;
        }
        var withBones = Run(false, false);
        var without = Run(true, false);
        // Shows that the brushed part was really split; otherwise the equalities below could hold
        // for two unchanged meshes.
        Assert.True(withBones.VertexCount > SeamedIcosphere(2).VertexCount);
        Assert.Equal(withBones.Vertices, without.Vertices);
        Assert.Equal(withBones.GetTriangles(0), without.GetTriangles(0));
        Assert.Equal(withBones.GetUVSpan(0).ToArray(), without.GetUVSpan(0).ToArray());
        Assert.Equal(withBones.VertexCount, withBones.TangentsSpan.Length);
        Assert.Equal(0, without.TangentsSpan.Length);
        Assert.Empty(without.GetBonesPerVertex());
        // Skinned: the bone form carries weights and bind poses, the other writes neither.
        var skinned = Run(false, true);
        Assert.Equal(skinned.VertexCount, skinned.GetBonesPerVertex().Length);
        Assert.Equal(3, skinned.Bindposes.Length);
        var skinnedNoBone = Run(true, true);
        // Skin wrote three bind poses before the run, so an empty array means the routine dropped
        // them.
        Assert.Empty(skinnedNoBone.Bindposes);
        Assert.Empty(skinnedNoBone.GetBonesPerVertex());
    }
}
