using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class RepairFamilyTests
{
    // ---- valence fix ---------------------------------------------------------------------------

    public record Form(string Name, Action<Mesh> Run, bool NewestFirst, bool NoStop);

    static readonly Form[] Forms =
    [
        new("FixBlackPolyv1Job (job)", m => { SculptEngine.useJobsSystem = true; SculptEngine.FixBlackPolyv1Job(m); }, true, false),
        new("FixBlackPolyv1Job (main)", m => { SculptEngine.useJobsSystem = false; SculptEngine.FixBlackPolyv1Job(m); }, false, false),
        new("SculptEngine.FixBlackPoly", SculptEngine.FixBlackPoly, false, false),
        new("SculptEngineV2.FixBlackPoly", SculptEngineV2.FixBlackPoly, false, false),
        new("ZuzuvaVozivu.FixBlackPoly", ZuzuvaVozivu.FixBlackPoly, false, true),
    ];

    public static TheoryData<int> FormRows() { var d = new TheoryData<int>(); for (int i = 0; i < Forms.Length; i++) d.Add(i); return d; }

    // A fan around vertex 0: (0,1,2), (0,2,3), (0,3,4); vertex 0 is in three triangles, 1 and 4 in one, 2 and 3 in two.
    static Mesh Fan() => WithAllUvs(Make([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(-1, 1, 0)], [0, 1, 2, 0, 2, 3, 0, 3, 4]));

    static Mesh WithAllUvs(Mesh m)
    {
        WithChannels(m);
        for (int c = 1; c < 3; c++) m.SetUVs(c, Enumerable.Repeat(new Vector2(0.5f, 0.5f), m.VertexCount).ToArray());
        return m;
    }

    [Theory]
    [MemberData(nameof(FormRows))]
    public void ValenceFix_MovesTheBusyVertexOntoItsFirstFreeSparseNeighbour(int row)
    {
        var f = Forms[row];
        using var s = new TopoScope(Fan());
        f.Run(s.Mesh);
        // Triangle order tries neighbour 1 first (ZuzuvaVozivu goes on through 2, 3 and ends on 4); pairs newest first
        // start with (3, 4).
        var target = f.NoStop ? new Vector3(-1, 1, 0) : f.NewestFirst ? new Vector3(0, 1, 0) : new Vector3(1, 0, 0);
        Assert.Contains(target, s.Mesh.Vertices);
        Assert.DoesNotContain(new Vector3(0, 0, 0), s.Mesh.Vertices);
        Assert.DoesNotContain(ClosedSurfaceProblems(s.Mesh), p => p.StartsWith("degenerate"));
        Assert.Empty(MeshValidator.Validate(s.Mesh));
        Assert.Equal(1, s.Mesh.SubMeshCount);
    }

    [Theory]
    [MemberData(nameof(FormRows))]
    public void ValenceFix_EdgeCases(int row)
    {
        var f = Forms[row];
        // A pair at squared distance exactly 9.9999994e-11 keeps its triangle; a seam pair merges into the lower index.
        var v = new Vector3[] { new(0, 0, 0), new(1e-5f, 0, 0), new(0, 1, 0), new(5, 0, 0), new(6, 0, 0), new(5, 1, 0), new(5, 0, 0) };
        using (var s = new TopoScope(WithAllUvs(Make(v, [0, 1, 2, 3, 4, 5, 6, 4, 5]))))
        {
            var uv = s.Mesh.Uv;
            f.Run(s.Mesh);
            Assert.Equal(6, s.Mesh.TriangleCount * 2);
            Assert.Equal(6, s.Mesh.VertexCount);
            int seam = Array.IndexOf(s.Mesh.Vertices, new Vector3(5, 0, 0));
            Assert.Equal(uv[3], s.Mesh.Uv[seam]);
        }
        // Colours shorter than the vertices: the fix fails before writing; the mesh stays.
        using (var s = new TopoScope(WithAllUvs(Fan())))
        {
            s.Mesh.SetColors(new Color[] { new(1, 1, 1, 1) }.Concat(new Color[4]).ToArray()[..5]);
            var m2 = Make(s.Mesh.Vertices, s.Mesh.GetTriangles(0));
            m2.SetUVs(0, s.Mesh.Uv);
            for (int c = 1; c < 4; c++) m2.SetUVs(c, s.Mesh.GetUVSpan(c).ToArray().Select(x => new Vector2(x.X, x.Y)).ToArray());
            SculptEngine.currentMesh = m2;
            Assert.Throws<InvalidOperationException>(() => f.Run(m2));
            Assert.Equal(5, m2.VertexCount);
            Assert.Equal(9, m2.GetTriangles(0).Length);
        }
    }

    [Fact]
    public void ValenceFix_TakenVertexReceivesOnce_AndTheEmptyFormChangesNothing()
    {
        // Vertices 0 and 1 are each in three triangles; both list vertex 2 (in two triangles) first.
        var v = new Vector3[] { new(0, 0, 0), new(2, 0, 0), new(1, 1, 0), new(1, -1, 0), new(-1, 0, 0), new(3, 0, 0), new(1, 3, 0) };
        int[] t = [0, 2, 3, 1, 2, 6, 0, 3, 4, 1, 3, 5, 0, 4, 6, 1, 5, 6];
        using var s = new TopoScope(WithAllUvs(Make(v, t)));
        SculptEngine.useJobsSystem = false;
        SculptEngine.FixBlackPolyv1Job(s.Mesh);
        var p = s.Mesh.Vertices;
        Assert.Contains(new Vector3(1, 1, 0), p);   // vertex 0 landed on 2
        Assert.DoesNotContain(new Vector3(0, 0, 0), p);
        Assert.Contains(new Vector3(1, 3, 0), p);   // vertex 1 found 2 taken and took its next free entry, 6
        var before = s.Mesh.Vertices;
        SculptEngine.FixBlackPolyv2(s.Mesh);
        Assert.Equal(before, s.Mesh.Vertices);
    }

    // ---- hole closing ----------------------------------------------------------------------------

    // Three petals around the triangular hole (3,0,0), (0,3,0), (0,0,3); vertex 0 unused, far away.
    static Mesh Petals() => WithChannels(Make(
        [new(50, 50, 50), new(3, 0, 0), new(0, 3, 0), new(0, 0, 3), new(3, 3, -1), new(-1, 3, 3), new(3, -1, 3)],
        [1, 2, 4, 2, 3, 5, 3, 1, 6]));

    [Theory]
    [InlineData(true, 3)]   // three petals: three pairs of recorded edges share a corner, the colours compound
    [InlineData(true, 2)]   // two petals: one pair, one collapse
    [InlineData(false, 3)]
    [InlineData(false, 2)]
    public void CloseHole_CollapsesTheHoleIntoOneVertex_OnBothPaths(bool jobs, int petals)
    {
        var m = Petals();
        if (petals == 2) m.SetTriangles([1, 2, 4, 2, 3, 5], 0);
        using var s = new TopoScope(m);
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.CloseHole(s.Mesh);
        var p = s.Mesh.Vertices;
        Assert.Single(p, x => x == new Vector3(1, 1, 1));
        Assert.DoesNotContain(new Vector3(50, 50, 50), p);
        int hole = Array.IndexOf(p, new Vector3(1, 1, 1));
        Assert.Equal(MathF.Pow(0.999f, petals == 3 ? 3 : 1), s.Mesh.Colors[hole].R, 5);
        Assert.Equal(1, SculptEngine.matint);
    }

    public record Fast(string Name, Action<Mesh> Run);

    static readonly Fast[] FastMembers =
    [
        new("CloseHoleFastv2", SculptEngine.CloseHoleFastv2),
        new("SculptEngineV2.CloseHoleFast", SculptEngineV2.CloseHoleFast),
        new("ZuzuvaVozivu.CloseHoleFast", ZuzuvaVozivu.CloseHoleFast),
    ];

    public static TheoryData<int> FastRows() { var d = new TheoryData<int>(); for (int i = 0; i < FastMembers.Length; i++) d.Add(i); return d; }

    [Theory]
    [MemberData(nameof(FastRows))]
    public void FastMembers_CollapseTheHoleCorners_ValuesOnly(int row)
    {
        using var s = new TopoScope(Petals());
        var tris = s.Mesh.GetTriangles(0);
        FastMembers[row].Run(s.Mesh);
        var p = s.Mesh.Vertices;
        Assert.Equal(p[1], p[2]);
        Assert.Equal(p[2], p[3]);
        // Each collapse takes 0.333 of each: the point lies on the diagonal, just inside (1, 1, 1).
        Assert.Equal(p[1].X, p[1].Y);
        Assert.InRange(p[1].X, 0.99f, 0.999f);
        Assert.Equal(new Vector3(50, 50, 50), p[0]);
        Assert.Equal(tris, s.Mesh.GetTriangles(0));
        Assert.Equal(s.Mesh.Colors[1], s.Mesh.Colors[3]);
    }

    [Theory]
    [MemberData(nameof(FastRows))]
    public void FastMembers_LeaveClosedMeshes_DoubledTriangles_AndVertexZeroCracks(int row)
    {
        var run = FastMembers[row].Run;
        using (var s = new TopoScope(SeamedIcosphere(1)))
        {
            var before = s.Mesh.Vertices;
            run(s.Mesh);
            Assert.Equal(before, s.Mesh.Vertices);
        }
        using (var s = new TopoScope(WithChannels(Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2, 0, 1, 2]))))
        {
            run(s.Mesh);
            Assert.Equal(new Vector3(1, 0, 0), s.Mesh.Vertices[1]);
        }
        // Vertex 0 is the first partner of vertex 2 for the recorded edge (1, 2): that end collapses nothing, and vertex 0,
        // never a third corner, stays where it is.
        using (var s = new TopoScope(WithChannels(Make(
            [new(0, 0, 3), new(3, 0, 0), new(0, 3, 0), new(9, 9, 9), new(9, 9, 9), new(3, 3, -1), new(-1, 3, 3), new(0, 0, 3), new(-2, -2, -2)],
            [1, 2, 5, 6, 2, 0, 2, 7, 8]))))
        {
            var before = s.Mesh.Vertices;
            run(s.Mesh);
            Assert.Equal(before[0], s.Mesh.Vertices[0]);
        }
    }

    [Fact]
    public void CloseHole_LoneAndDoubledTriangles_CollapseNothing_ClosedMeshLosesUnusedVertices()
    {
        // Channels the mesh lacks stay absent, on both paths.
        foreach (bool jobs in new[] { true, false })
        {
            using var bare = new TopoScope(Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]));
            SculptEngine.useJobsSystem = jobs;
            SculptEngine.CloseHole(bare.Mesh);
            Assert.Equal(3, bare.Mesh.VertexCount);
            Assert.Empty(bare.Mesh.Colors);
            Assert.Equal(0, bare.Mesh.GetUVDimension(0));
        }
        using (var s = new TopoScope(WithChannels(Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(9, 9, 9)], [0, 1, 2, 0, 1, 2]))))
        {
            SculptEngine.CloseHole(s.Mesh);
            Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, s.Mesh.Vertices);
        }
        using (var s = new TopoScope(SeamedIcosphere(1)))
        {
            int n = s.Mesh.VertexCount;
            SculptEngine.CloseHole(s.Mesh);
            Assert.Equal(n, s.Mesh.VertexCount);
            Assert.DoesNotContain(ClosedSurfaceProblems(s.Mesh), p => !p.StartsWith("edge") && !p.StartsWith("V -"));
        }
    }

    [Fact]
    public void CloseHole_AnEdgeOfThreeTrianglesIsClosed_SoEachTriangleRecordsItsNextOpenEdge()
    {
        // (A, B, C1), (B, A, C2), (A, B, C3) share A-B: the opposite corners sum to no single one, so A-B is not open;
        // the recorded edges are B-C1, A-C2 and B-C3, and the first and last share B: B, C1 and C3 collapse.
        var v = new Vector3[] { new(50, 50, 50), new(0, 0, 0), new(3, 0, 0), new(1, 2, 0), new(1, -2, 0), new(2, 0, 3) };
        using var s = new TopoScope(WithChannels(Make(v, [1, 2, 3, 2, 1, 4, 1, 2, 5])));
        SculptEngine.CloseHole(s.Mesh);
        var centre = (v[2] + v[3] + v[5]) / 3f;
        Assert.Contains(centre, s.Mesh.Vertices);
        Assert.Contains(v[1], s.Mesh.Vertices);
        Assert.Contains(v[4], s.Mesh.Vertices);
    }

    [Fact]
    public void CloseHoleRoutine_NotRun_Run_AndOvertakenByAnEdit()
    {
        using var s = new TopoScope(Petals());
        var before = s.Mesh.Vertices;
        var routine = s.Sculpt.CloseHoleFast(s.Mesh);
        Assert.Equal(before, s.Mesh.Vertices);
        s.Sculpt.StartCoroutine(routine);
        for (int i = 0; i < 200 && s.Mesh.Vertices[1] == before[1]; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        Assert.NotNull(s.Sculpt.sculptwork);
        Assert.Equal(s.Mesh.Vertices[1], s.Mesh.Vertices[3]);
        Assert.NotEqual(before[1], s.Mesh.Vertices[1]);

        using var s2 = new TopoScope(Petals());
        var r2 = s2.Sculpt.CloseHoleFast(s2.Mesh);
        r2.MoveNext();                        // copies the mesh and hands the work over
        var edited = s2.Mesh.Vertices;
        edited[4] += Vector3.UnitX;
        s2.Mesh.SetVertices(edited);          // an edit while the work runs
        s2.Sculpt.sculptwork!.Wait();
        r2.MoveNext();
        Assert.Equal(edited, s2.Mesh.Vertices);
        Assert.True(Log.Contains("Close holes dropped"));
    }
}
