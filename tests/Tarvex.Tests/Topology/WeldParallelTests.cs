using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

public class WeldParallelTests
{
    /// <summary>Positions drawn from a small grid so many corners share a key, with ties broken only by UV, a −0/+0 pair,
    /// NaN vertices, degenerate triangles, vertices no triangle uses and two lists; colours, three UV channels and
    /// bone weights differ per vertex so any wrong source vertex shows.</summary>
    static TopoMesh Noisy(int n, int seed, bool skinned)
    {
        var rnd = new Random(seed);
        var v = new Vector3[n];
        var c = new Color[n];
        var uv = new[] { new Vector2[n], new Vector2[n], new Vector2[n], Array.Empty<Vector2>() };
        for (int i = 0; i < n; i++)
        {
            v[i] = new Vector3(rnd.Next(40), rnd.Next(40), rnd.Next(8)) * 0.25f;
            c[i] = new Color(i / (float)n, rnd.NextSingle(), 0, 1);
            uv[0][i] = new Vector2(rnd.Next(2) * 0.5f, 0);
            uv[1][i] = new Vector2(i, -i);
            uv[2][i] = new Vector2(rnd.NextSingle(), 1);
        }
        v[5] = new Vector3(-0f, 1, 1); v[6] = new Vector3(0f, 1, 1); uv[0][6] = uv[0][5];
        v[7] = new Vector3(float.NaN, 0, 0); v[8] = v[7];
        var lists = new int[2][];
        for (int s = 0; s < 2; s++)
        {
            var l = new int[3 * (n / 2) + s]; // the second list carries a trailing index that forms no triangle
            for (int i = 0; i < l.Length; i++) l[i] = rnd.Next(n - 10);
            l[0] = 5; l[1] = 6; l[2] = 7; l[3] = 8; l[4] = 8; l[5] = 1; // a ±0 pair, NaNs, one degenerate triangle
            lists[s] = l;
        }
        var t = new TopoMesh { V = v, C = c, UV = uv, Lists = lists };
        if (skinned)
        {
            t.Skinned = true;
            t.Counts = new byte[n]; t.Starts = new int[n];
            var w = new List<BoneWeight1>();
            for (int i = 0; i < n; i++) { t.Starts[i] = w.Count; t.Counts[i] = (byte)(1 + i % 2); for (int k = 0; k <= i % 2; k++) w.Add(new BoneWeight1(i % 7 + k, 0.5f)); }
            t.Weights = [.. w];
        }
        return t;
    }

    public static TheoryData<bool, bool, bool, int> Cases => new()
    {
        { true, false, false, 40000 },
        { false, false, false, 40000 },
        { true, true, false, 70000 },
        { true, false, true, 40000 },
        { false, true, true, 3000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parallel_weld_equals_the_serial_weld(bool uvKey, bool lastCorner, bool keepDegenerate, int n)
    {
        var o = new WeldOptions(uvKey, LastCorner: lastCorner, CarryBones: true, CarryBlend: true, KeepDegenerate: keepDegenerate);
        var deltas = new[] { Enumerable.Range(0, n).Select(i => new Vector3(i, 0, 1)).ToArray() };
        var a = WeldKernel.RunSerial(Noisy(n, n, skinned: true), o, deltas);
        var b = WeldKernel.RunParallel(Noisy(n, n, skinned: true), o, deltas);
        Assert.True(a.V.Length < a.CornerCount / 2, "the fixture must weld many corners");
        Assert.Equal(a.CornerCount, b.CornerCount);
        Assert.Equal(a.KeyCount, b.KeyCount);
        Assert.Equal(a.Lists.Length, b.Lists.Length);
        for (int s = 0; s < a.Lists.Length; s++) Assert.Equal(a.Lists[s], b.Lists[s]);
        Assert.Equal(Bits(a.V), Bits(b.V));
        Assert.Equal(a.C, b.C);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(a.UV[ch], b.UV[ch]);
        Assert.Equal(a.Counts, b.Counts);
        Assert.Equal(a.Weights, b.Weights);
        Assert.Equal(a.Deltas![0], b.Deltas![0]);
    }

    [Fact]
    public void Parallel_weld_reports_the_first_corner_out_of_range()
    {
        var t = Noisy(40000, 1, skinned: false);
        t.Lists[0][30000] = 40005;
        t.Lists[1][7] = -2;
        var e = Assert.Throws<IndexOutOfRangeException>(() => WeldKernel.RunParallel(t, new WeldOptions(true)));
        Assert.Contains("40005", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Sources on one small grid, half shifted by whole grid steps so their boxes overlap and corners of
    /// different sources share keys; one source without triangles, one far away, one with a second submesh; the ±0
    /// pair, NaNs, degenerate triangles and unused vertices of <see cref="Noisy"/> in each.</summary>
    static List<CombineInstance> Sources(int count, int n)
    {
        var list = new List<CombineInstance>();
        for (int k = 0; k < count; k++)
        {
            var t = Noisy(n, 100 + k, skinned: false);
            var m = new Mesh("s" + k);
            m.SetVertices(t.V);
            m.Colors = k == 2 ? [] : t.C;
            m.SetUVs(0, t.UV[0]);
            if (k != 1) m.SetUVs(1, t.UV[1]);
            if (k == 3)
            {
                m.SubMeshCount = 2;
                m.SetTriangles(t.Lists[0], 0);
                m.SetTriangles(t.Lists[1].AsSpan(0, t.Lists[1].Length / 3 * 3), 1);
            }
            else if (k != 4) m.SetTriangles(t.Lists[0], 0);
            var at = k == 5 ? Matrix4x4.CreateTranslation(1000, 0, 0) : Matrix4x4.CreateTranslation(0.25f * (k % 3), 0, 0.5f * (k % 2));
            list.Add(new CombineInstance(m, -1, at));
        }
        return list;
    }

    [Theory]
    [InlineData(true, false, 7, 3000)]
    [InlineData(false, false, 7, 3000)]
    [InlineData(true, true, 6, 20000)]
    [InlineData(true, false, 3, 3000)] // below the split's source count: the plain weld
    public void Weld_by_source_of_a_merge_equals_the_serial_weld(bool uvKey, bool keepDegenerate, int sources, int n)
    {
        var (joined, vertexBase, cornerBase) = SculptEngine.JoinInWorld(Sources(sources, n));
        var o = new WeldOptions(uvKey, CarryBones: true, KeepDegenerate: keepDegenerate);
        var a = WeldKernel.RunSerial(joined, o);
        var b = WeldKernel.RunBySource(joined, o, vertexBase, cornerBase);
        Assert.True(a.V.Length < a.CornerCount / 2, "the fixture must weld many corners");
        Assert.Equal(a.CornerCount, b.CornerCount);
        Assert.Equal(a.KeyCount, b.KeyCount);
        Assert.Single(b.Lists);
        Assert.Equal(a.Lists[0], b.Lists[0]);
        Assert.Equal(Bits(a.V), Bits(b.V));
        Assert.Equal(a.C, b.C);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(a.UV[ch], b.UV[ch]);
        // A corner outside its source's range takes the plain weld, which reports it.
        joined.Lists[0][3] = vertexBase[1] + 1;
        Assert.Equal(WeldKernel.RunSerial(joined, o).Lists[0], WeldKernel.RunBySource(joined, o, vertexBase, cornerBase).Lists[0]);
    }

    /// <summary>A join that leaves the channels no source has empty (colours with <paramref name="noColors"/>, UV 2 and 3
    /// always) gives the weld of the full join: by source, and through the plain weld below the split's source count.</summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(7, true)]
    [InlineData(3, true)]
    public void Weld_of_a_join_without_its_constant_channels_equals_the_full_joins(int sources, bool noColors)
    {
        var entries = Sources(sources, 3000);
        if (noColors) foreach (var e in entries) e.Mesh.Colors = [];
        var o = new WeldOptions(UvKey: true, CarryBones: true);
        var (full, vertexBase, cornerBase) = SculptEngine.JoinInWorld(entries);
        var a = WeldKernel.RunBySource(full, o, vertexBase, cornerBase, wide: true, normals: true);
        var (lazy, _, _) = SculptEngine.JoinInWorld(entries, out var constant);
        Assert.Equal(noColors, lazy.C.Length == 0);
        Assert.Empty(lazy.UV[2]);
        var b = WeldKernel.RunBySource(lazy, o, vertexBase, cornerBase, wide: true, normals: true, constant: constant);
        Assert.Equal(a.Lists[0], b.Lists[0]);
        Assert.Equal(Bits(a.V), Bits(b.V));
        Assert.Equal(a.C, b.C);
        Assert.Equal(noColors, b.C.All(c => c == Color.White) && b.C.Length == b.V.Length);
        // A small join's plain weld gives the channels in UV, the others in UVWide.
        Assert.Equal(a.UVWide is null, b.UVWide is null);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(a.UV[ch], b.UV[ch]);
        for (int ch = 0; ch < 4 && a.UVWide != null; ch++) Assert.Equal(a.UVWide[ch], b.UVWide![ch]);
        var last = b.UVWide?[3].Select(u => new Vector2(u.X, u.Y)).ToArray() ?? b.UV[3];
        Assert.Equal(b.V.Length, last.Length);
        Assert.All(last, u => Assert.Equal(Vector2.One, u));
        Assert.Equal(a.Normals is null, b.Normals is null);
        if (a.Normals != null) Assert.Equal(Bits(a.Normals), Bits(b.Normals!));
    }

    /// <summary>The normals and tangents a merge's weld forms per source equal, bit for bit, those the welded mesh
    /// computes itself: sources sharing many vertices (in several sources each), UVs that span area (so tangents are
    /// summed), two UVs with one weld key ((1, 0) and (0, 256)) at one position in two sources, kept degenerate
    /// triangles, ±0 and NaN positions.</summary>
    [Theory]
    [InlineData(false, 7, 3000)]
    [InlineData(true, 6, 20000)]
    public void Weld_by_source_normals_and_tangents_equal_the_welded_meshs_own(bool keepDegenerate, int sources, int n)
    {
        var entries = Sources(sources, n);
        for (int k = 0; k < entries.Count; k++)
        {
            var m = entries[k].Mesh;
            var uv = m.Uv.ToArray();
            for (int i = 0; i < uv.Length; i++) uv[i].Y = (i * 7 + k) % 3 * 0.5f;
            uv[20] = k == 0 ? new Vector2(1, 0) : new Vector2(0, 256);
            var v = m.Vertices.ToArray();
            v[20] = new Vector3(0.5f, 0.5f, 0.5f) - entries[k].Transform.Translation;
            m.SetVertices(v);
            m.SetUVs(0, uv);
        }
        var (joined, vertexBase, cornerBase) = SculptEngine.JoinInWorld(entries);
        var o = new WeldOptions(UvKey: true, CarryBones: true, KeepDegenerate: keepDegenerate);
        var r = WeldKernel.RunBySource(joined, o, vertexBase, cornerBase, wide: true, normals: true);
        Assert.NotNull(r.Normals);
        var mesh = new Mesh("welded") { IndexFormat = IndexFormat.UInt32 };
        mesh.TakeVertices(r.V);
        mesh.TakeTriangles(r.Lists[0], r.Lists[0].Length, 0);
        mesh.TakeUVs(0, r.UVWide![0], 2);
        mesh.RecalculateNormalsAndTangents();
        Assert.Equal(Bits(mesh.Normals), Bits(r.Normals!));
        var tangents = mesh.Tangents;
        Assert.Equal(tangents.Length, r.Tangents!.Length);
        int summed = 0;
        for (int i = 0; i < tangents.Length; i++)
        {
            Assert.Equal(Bits([tangents[i].AsVector3()]), Bits([r.Tangents[i].AsVector3()]));
            Assert.Equal(tangents[i].W, r.Tangents[i].W);
            if (Math.Abs(tangents[i].W) == 1 && r.Tangents[i] != new Vector4(1, 0, 0, 1)) summed++;
        }
        Assert.True(summed > tangents.Length / 2, "the fixture's UVs must span area");
        // Vertices that later sources share (the re-summed ones): fewer vertices than the sources welded alone.
        int alone = entries.Sum(e => WeldKernel.RunSerial(SculptEngine.JoinInWorld([e]).joined, o).KeyCount);
        Assert.True(r.KeyCount < alone - 300, $"the fixture's sources must share many vertices ({r.KeyCount} of {alone})");
    }

    // Bit patterns, so −0 against +0 and NaN payloads compare exactly.
    static uint[] Bits(Vector3[] v) => v.SelectMany(p => new[] { p.X, p.Y, p.Z }).Select(BitConverter.SingleToUInt32Bits).ToArray();
}
