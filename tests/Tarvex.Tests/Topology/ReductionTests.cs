using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class ReductionTests
{
    // A fan of six unit triangles around vertex 0 plus one far triangle (1, 7, 2): vertex 0 lies in six triangles,
    // 1 and 2 in three, 3 to 6 in two.
    static Mesh Fan()
    {
        var v = new List<Vector3> { Vector3.Zero };
        for (int k = 0; k < 6; k++) v.Add(new Vector3(MathF.Cos(k * MathF.PI / 3), MathF.Sin(k * MathF.PI / 3), 0));
        v.Add(new Vector3(3, 0, 0));
        var l = new List<int>();
        for (int k = 0; k < 6; k++) l.AddRange([0, 1 + k, 1 + (k + 1) % 6]);
        l.AddRange([1, 7, 2]);
        return WithChannels(Make([.. v], [.. l]));
    }

    // Brushed vertex (0: six triangles, 3: two) × road: which original vertices were pulled away.
    [Theory]
    [InlineData(0, true, new[] { 1, 2, 3, 4, 5, 6 })] // job road: the brushed vertex lies in three or more triangles
    [InlineData(0, false, new[] { 1, 2 })]            // main road: only neighbours in three or more triangles
    [InlineData(3, true, new int[0])]                 // job road: a brushed vertex of two triangles absorbs nothing
    [InlineData(3, false, new[] { 0, 2 })]            // main road: its neighbours of three or more still move
    public void Reduction_ValenceRule_ByRoad(int brushedVertex, bool jobs, int[] moved)
    {
        var m = Fan();
        var orig = m.Vertices;
        using var s = new TopoScope(m);
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.IsBrushedArray = new bool[m.VertexCount];
        SculptEngine.IsBrushedArray[brushedVertex] = true;
        s.Sculpt.DecimateMesh(m);
        var after = m.Vertices;
        for (int i = 0; i < orig.Length; i++)
            Assert.True(moved.Contains(i) != after.Contains(orig[i]), $"vertex {i}");
        Assert.Same(m, SculptEngine.currentMesh);
        Assert.True(Log.Contains("Decimate before v2 job " + (jobs ? "True" : "False")));
        Assert.Equal(jobs, Log.Contains("Decimate v2 job"));
        // The flags follow the merge: the absorbing vertex stays brushed, at its own position.
        Assert.Equal(after.Length, SculptEngine.IsBrushedArray.Length);
        Assert.True(SculptEngine.IsBrushedArray[Array.IndexOf(after, orig[brushedVertex])]);
    }

    // A flat grid brushed whole: fewer triangles, none with two corners closer than 1e-5; the lower of two brushed
    // vertices closer than T absorbs the other.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reduction_FlatPatchBrushedWhole_LeavesNoCollapsedTriangle(bool jobs)
    {
        const int N = 12;
        var v = new List<Vector3>();
        for (int y = 0; y <= N; y++) for (int x = 0; x <= N; x++) v.Add(new Vector3(x, y, 0) * 0.1f);
        var l = new List<int>();
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                int a = y * (N + 1) + x;
                l.AddRange([a, a + N + 1, a + 1, a + 1, a + N + 1, a + N + 2]);
            }
        var m = WithChannels(Make([.. v], [.. l]));
        using var s = new TopoScope(m);
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
        int before = l.Count / 3;
        s.Sculpt.DecimateMesh(m);
        var t = m.GetTriangles(0);
        var p = m.Vertices;
        Assert.InRange(t.Length / 3, 1, before - 1);
        for (int i = 0; i < t.Length; i += 3)
            Assert.False(TopoMesh.Degenerate(p[t[i]], p[t[i + 1]], p[t[i + 2]]));
        // Main road: corner 0 pulls its right neighbour (three triangles) onto itself. Job road: corner 0 lies in one
        // triangle and absorbs nothing, so its right neighbour pulls it over instead.
        Assert.Equal(!jobs, p.Contains(v[0]));
        Assert.Equal(jobs, p.Contains(v[1]));
    }

    [Fact]
    public void Reduction_SeamMergesIntoTheLowerIndexUv_WrongLengthFlagsOnlyRebuild()
    {
        // Two triangles sharing an edge whose ends are doubled with other UVs; one degenerate triangle.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 0) };
        var m = Make(v, [0, 1, 2, 3, 5, 4, 0, 6, 1]);
        var uv = Enumerable.Range(0, v.Length).Select(i => new Vector2(i, 0)).ToArray();
        m.SetUVs(0, uv);
        using var s = new TopoScope(m);
        SculptEngine.IsBrushedArray = new bool[2];
        s.Sculpt.DecimateMesh(m);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(6, m.GetTriangles(0).Length);
        var pos = m.Vertices;
        var uvs = m.GetUVSpan(0).ToArray();
        Assert.Equal(new Vector2(1, 0), new Vector2(uvs[Array.IndexOf(pos, v[1])].X, uvs[Array.IndexOf(pos, v[1])].Y));
        Assert.Equal(new Vector2(2, 0), new Vector2(uvs[Array.IndexOf(pos, v[2])].X, uvs[Array.IndexOf(pos, v[2])].Y));
        Assert.Equal(m.VertexCount, m.ColorsSpan.Length);
        Assert.Equal(m.VertexCount, m.GetUVSpan(3).Length);
    }

    [Theory]
    [InlineData(65000, IndexFormat.UInt16)]
    [InlineData(65001, IndexFormat.UInt32)]
    public void Reduction_IndexWidthByVertexCount(int n, IndexFormat expected)
    {
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new Vector3(i, 0, i % 7);
        var m = Make(v, [0, 1, 2]);
        m.IndexFormat = IndexFormat.UInt32;
        using var s = new TopoScope(m);
        s.Sculpt.DecimateMesh(m);
        Assert.Equal(n, m.VertexCount);
        Assert.Equal(expected, m.IndexFormat);
    }

    // The release unit of a ReducePoly stroke: a failure in any of its steps logs "OnUp 2 " and the release goes on.
    [Theory]
    [InlineData("DecimateMesh")]
    [InlineData("CloseHole")]
    [InlineData("FixBlackPolyv1Job")]
    [InlineData("CatmullClarkMerged")]
    [InlineData(null)]
    public void ReducePolyRelease_ReducesRelaxesClearsUvReady_AFailingStepIsLogged(string? failing)
    {
        var m = SeamedIcosphere(3);
        using var s = new TopoScope(m);
        s.Sculpt.Awake();
        var ran = new List<string>();
        SculptEngine.FinishProbe = name => { ran.Add(name); if (name == failing) throw new InvalidOperationException("boom"); };
        ZuzuvaVozivu.BrushString = "ReducePoly";
        SculptEngine.modified = true;
        int n = m.VertexCount;
        var before = m.Vertices;
        // Brush a cap around +z.
        SculptEngine.IsBrushedArray = before.Select(p => p.Z > 0.3f).ToArray();
        s.Sculpt.Release();
        var mesh = SculptEngine.currentMesh!;
        if (failing != null)
        {
            Assert.True(Log.Contains("OnUp 2 boom"));
            Assert.Equal(before, mesh.Vertices);
            return;
        }
        Assert.False(Log.Contains("OnUp 2 "));
        Assert.True(mesh.VertexCount < n);
        Assert.False(s.State.UVReady);
        Assert.Contains("DecimateMesh", ran);
        Assert.Equal(mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
        // Relaxed: some vertex of the reduced cap left the sphere (the relaxation pulls it inwards), none elsewhere.
        var after = mesh.Vertices;
        Assert.Contains(after, p => p.Z > 0.3f && MathF.Abs(p.Length() - 0.5f) > 1e-3f);
        Assert.All(after.Where(p => p.Z < 0), p => Assert.Equal(0.5f, p.Length(), 3));
    }
}
