/*
 * Runs the vertex welds of SculptEngine, SculptEngineV2 and ZuzuvaVozivu on the same small meshes
 * and checks what each keeps, merges and drops. The Members table pairs a weld with flags for the
 * result it must give; MemberRows hands out row numbers, and two theories derive their
 * expectations from the flags. Two further tests look at MergeVertsFastv1 alone, for its index
 * width and its log lines. The welds are steered and report through static fields such as
 * useJobsSystem and matint, so useJobsSystem is set right before a run that depends on it and
 * matint is read after the run.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class WeldFamilyTests
{
    /// <summary>Two triangles meeting along an edge by position (vertices 3, 4 repeat 2, 1), with a UV seam at vertex 4;
    /// vertex 6 unused; in a second list a thin triangle that stays and a degenerate one that goes.</summary>
    static Mesh Seam(bool skin = false, bool blend = false)
    {
        // Vertices 0 to 5 form the two seam triangles, 7 to 9 the thin one and 10 to 12 the
        // degenerate one. The thin triangle's corners lie about 5 or more apart, while corners 10
        // and 12 are only 0.000001 apart.
        Vector3[] v =
        [
            new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0), new(5, 5, 5),
            new(0, 0, 1), new(10, 0, 1), new(5, 0.0001f, 1), new(0, 0, 2), new(1, 0, 2), new(0, 0.000001f, 2),
        ];
        var m = Make(v, [0, 1, 2, 3, 4, 5], [7, 8, 9, 10, 11, 12]);
        var uv = new Vector2[v.Length];
        // Each vertex gets its own u of 0.1 × index, then vertex 3 takes the UV of vertex 2. So 3
        // welds to 2 under either key, but 4 (u 0.4) welds to 1 (u 0.1) only when the key is the
        // position alone.
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(0.1f * i, 0.5f);
        uv[3] = uv[2];
        m.SetUVs(0, uv);
        var col = new Color[v.Length];
        for (int i = 0; i < col.Length; i++) col[i] = new Color(i / 20f, 0, 0, 1);
        m.SetColors(col);
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0)];
        if (skin)
        {
            var counts = Enumerable.Repeat((byte)1, v.Length).ToArray();
            // The bone is the vertex index modulo 2: vertex 1 has bone 1 and vertex 4 bone 0, so
            // the bone at the welded seam vertex tells which corner it came from.
            var w = Enumerable.Range(0, v.Length).Select(i => new BoneWeight1(i % 2, 1f)).ToArray();
            m.SetBoneWeights(counts, w);
        }
        if (blend)
        {
            // The X of a delta is the vertex index, so a seam vertex taken from vertex 1 shows 1
            // and one taken from vertex 4 would show 4.
            var d = Enumerable.Range(0, v.Length).Select(i => new Vector3(i, 0, 0)).ToArray();
            m.AddBlendShapeFrame("smile", 100f, d, null, null);
        }
        return m;
    }

    /// <summary>
    /// UvKey means the UV is part of the weld key; LastCorner means the last corner at a key gives
    /// the UV instead of the first. Bones, Blend and Bind tell whether that attribute survives the
    /// weld. Matint is a function because the static it reads is wanted as it stands after Run.
    /// </summary>
    public record Member(string Name, Action<Mesh> Run, bool UvKey, bool LastCorner, bool Bones, bool Blend, bool Bind, Func<int> Matint);

    /// <summary>
    /// MergeVertsFastv1 has two rows, one for each value of useJobsSystem, and both must meet the
    /// same expectations.
    /// </summary>
    static readonly Member[] Members =
    [
        new("SculptEngine.MergeVertsFastv1 (job)", m => { SculptEngine.useJobsSystem = true; SculptEngine.MergeVertsFastv1(m); }, true, false, true, false, true, () => SculptEngine.matint),
        new("SculptEngine.MergeVertsFastv1 (main)", m => { SculptEngine.useJobsSystem = false; SculptEngine.MergeVertsFastv1(m); }, true, false, true, false, true, () => SculptEngine.matint),
        new("SculptEngine.MergeVertsFastv2", SculptEngine.MergeVertsFastv2, true, false, true, true, true, () => SculptEngine.matint),
        new("SculptEngine.MergeVerts", SculptEngine.MergeVerts, false, false, true, false, true, () => SculptEngine.matint),
        new("SculptEngine.MergeVertsFast", SculptEngine.MergeVertsFast, true, false, true, false, true, () => SculptEngine.matint),
        new("SculptEngineV2.MergeVerts", SculptEngineV2.MergeVerts, false, false, true, false, true, () => SculptEngineV2.matint),
        new("SculptEngineV2.MergeVertsFast", SculptEngineV2.MergeVertsFast, true, false, true, true, true, () => SculptEngineV2.matint),
        new("ZuzuvaVozivu.MergeVerts", ZuzuvaVozivu.MergeVerts, false, true, false, false, false, () => ZuzuvaVozivu.matint),
        new("ZuzuvaVozivu.MergeVertsFast", ZuzuvaVozivu.MergeVertsFast, true, false, false, false, false, () => ZuzuvaVozivu.matint),
    ];

    /// <summary>
    /// Gives indexes into Members, since a Member holds delegates, which xUnit cannot serialize as
    /// case data.
    /// </summary>
    public static TheoryData<int> MemberRows() { var d = new TheoryData<int>(); for (int i = 0; i < Members.Length; i++) d.Add(i); return d; }

    [Theory]
    [MemberData(nameof(MemberRows))]
    public void EveryMember_WeldsByItsKey_CarriesItsAttributes_KeepsEachListInItsSubmesh(int row)
    {
        var w = Members[row];
        using var s = new TopoScope(Seam(skin: true, blend: true), skinned: true);
        var m = s.Mesh;
        w.Run(m);
        // Kept: the two seam triangles and the thin one; dropped: the degenerate one and unused vertex 6.
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(2, w.Matint());
        Assert.Equal(6, m.GetTriangles(0).Length);
        Assert.Equal(3, m.GetTriangles(1).Length);
        // The seam part has four distinct positions; with the UV in the key, vertices 1 and 4 stay
        // apart and make it five. The thin triangle adds three, so the total is 8 or 7.
        int expected = (w.UvKey ? 5 : 4) + 3;
        Assert.Equal(expected, m.VertexCount);
        Assert.DoesNotContain(new Vector3(5, 5, 5), m.Vertices);
        // Winding and order kept: the first triangle is still (0,0,0) → (1,0,0) → (0,1,0).
        var t0 = m.GetTriangles(0);
        // Compared by position, because the weld may renumber the vertices.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, t0.Take(3).Select(i => m.Vertices[i]));
        // Under the position key the seam vertex takes the first corner's UV (the last corner's under the last-corner rule).
        int seam = Array.IndexOf(m.Vertices, new Vector3(1, 0, 0));
        if (!w.UvKey) Assert.Equal(w.LastCorner ? 0.4f : 0.1f, m.Uv[seam].X, 5);
        Assert.Equal(w.Bind ? 2 : 0, m.Bindposes.Length);
        var counts = m.GetBonesPerVertex();
        if (w.Bones)
        {
            Assert.Equal(m.VertexCount, counts.Length);
            Assert.Equal(1, m.GetAllBoneWeights()[seam].BoneIndex); // vertex 1's bone
        }
        else Assert.Empty(counts);
        Assert.Equal(w.Blend ? 1 : 0, m.BlendShapeCount);
        if (w.Blend)
        {
            var d = new Vector3[m.VertexCount];
            m.GetBlendShapeFrameVertices(0, 0, d, null, null);
            Assert.Equal(1f, d[seam].X);
        }
        Assert.Empty(MeshValidator.Validate(m));
    }

    [Theory]
    [MemberData(nameof(MemberRows))]
    public void EveryMember_EdgeCases(int row)
    {
        var w = Members[row];
        // Empty mesh.
        using (var s = new TopoScope(Make([new(1, 2, 3)], [])))
        {
            // The only vertex belongs to no triangle, so the weld drops it and nothing remains.
            w.Run(s.Mesh);
            Assert.Equal(0, s.Mesh.VertexCount);
        }
        // +0 and −0 weld; UVs (1, 0) and (0, 256) share the key u × 256 + v; missing colours become white.
        using (var s = new TopoScope(Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-0f, 0, 0), new(0, 1, 0), new(0, 0, 1)], [0, 1, 2, 3, 4, 5])))
        {
            // Vertices 0 and 3 both give 256 (1 × 256 + 0 and 0 × 256 + 256), and 2 and 4 agree in
            // position and UV. Six vertices become four whether or not the UV is in the key.
            s.Mesh.SetUVs(0, new Vector2[] { new(1, 0), new(0, 0), new(0, 0), new(0, 256), new(0, 0), new(0, 0) });
            w.Run(s.Mesh);
            Assert.Equal(4, s.Mesh.VertexCount);
            Assert.All(s.Mesh.Colors, c => Assert.Equal(new Color(1, 1, 1, 1), c));
            Assert.All(s.Mesh.Uv4, u => Assert.Equal(Vector2.One, u));
        }
        // A corner beyond the vertices throws and leaves the mesh as it was.
        using (var s = new TopoScope(Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 7])))
        {
            // The exception type is left open, so members may throw different ones; the checks
            // below show that the failure comes before the mesh is changed.
            Assert.ThrowsAny<Exception>(() => w.Run(s.Mesh));
            Assert.Equal(3, s.Mesh.VertexCount);
            Assert.Equal(new[] { 0, 1, 7 }, s.Mesh.GetTriangles(0));
        }
    }

    [Theory]
    [InlineData(65000, IndexFormat.UInt16)]
    [InlineData(65001, IndexFormat.UInt32)]
    public void StandardWeld_ChoosesTheIndexWidthByOutputCount(int vertices, IndexFormat format)
    {
        // Rounds up to whole triangles: both 65000 and 65001 give 21667 triangles with 65001
        // corners, a surplus of 1 and 0.
        int tris = (vertices + 2) / 3;
        var v = new Vector3[tris * 3];
        // X grows with the index, so no two positions are equal and nothing welds; the offsets
        // keep each triangle from being flat, as in (0, 0), (1.5, 0), (2, 1).
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i % 3 == 0 ? i : i % 3 == 1 ? i + 0.5f : i, i % 3 == 2 ? 1 : 0, 0);
        var t = Enumerable.Range(0, tris * 3).ToArray();
        // Drop surplus vertices by making the last triangle reuse earlier corners.
        int extra = tris * 3 - vertices;
        // For 65000 the last corner becomes 0, so vertex 65000 is unused and the weld drops it.
        for (int k = 0; k < extra; k++) t[^(k + 1)] = k;
        using var s = new TopoScope(Make(v, t));
        // The input is wide in both cases, so a 16-bit result must come from the weld's own
        // choice.
        s.Mesh.IndexFormat = IndexFormat.UInt32;
        SculptEngine.MergeVertsFastv1(s.Mesh);
        Assert.Equal(vertices, s.Mesh.VertexCount);
        Assert.Equal(format, s.Mesh.IndexFormat);
    }

    [Fact]
    public void StandardWeld_LogLines_OfBothRuns()
    {
        using var s = new TopoScope(Seam());
        SculptEngine.useJobsSystem = false;
        SculptEngine.MergeVertsFastv1(s.Mesh);
        // Nine is the corner count of the three triangles that stay; eight is the number of
        // vertices left when the UV is part of the key.
        Assert.True(Log.Contains("Merge 9"));
        Assert.True(Log.Contains("Merge dictionar 8"));
        Log.Clear();
        SculptEngine.useJobsSystem = true;
        bool debug = Log.IsDebugBuild;
        // The job run's line is checked with the debug flag on; the flag is static, so it is put
        // back even if the weld throws.
        Log.IsDebugBuild = true;
        try { SculptEngine.MergeVertsFastv1(s.Mesh); }
        finally { Log.IsDebugBuild = debug; }
        Assert.True(Log.Contains("Merge Verts"));
        // Both runs end alike: normals, tangents and one default weight per vertex.
        Assert.Equal(s.Mesh.VertexCount, s.Mesh.NormalsSpan.Length);
        // The fixture was made without skin, so these weights are ones the weld added.
        Assert.Equal(s.Mesh.VertexCount, s.Mesh.GetBonesPerVertex().Length);
    }
}
