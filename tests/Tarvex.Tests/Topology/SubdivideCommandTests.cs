/*
 * Runs the subdivide, solid subdivide and smooth commands from the press to the finished mesh, and
 * checks vertex counts, log lines, registered steps and flags. Each test opens a TopoScope around
 * a mesh, sets the state it needs, calls a command and, where the work is delayed, steps engine
 * frames before reading the result. SculptEngine, DeleteObject and Log are static, so the class
 * sits in the "Statics" collection, whose tests xUnit does not run in parallel with one another.
 * The last two tests attach a PolyMesh, which sends the same commands down a road that works on
 * faces instead of triangles.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class SubdivideCommandTests
{
    // A zigzag strip of exactly `count` vertices, all used, with a free mask.
    static Mesh Strip(int count)
    {
        var v = new Vector3[count];
        // Integer division puts two vertices in a column: i = 0 to 4 gives x 0, 0, 0.1, 0.1, 0.2
        // while y alternates between 0 and 0.1.
        for (int i = 0; i < count; i++) v[i] = new Vector3(i / 2 * 0.1f, i % 2 * 0.1f, 0);
        var t = new List<int>();
        // Odd triangles swap their first two corners, because consecutive triples of a strip
        // alternate in winding; without the swap every second triangle would face the other way.
        for (int i = 0; i + 2 < count; i++) { if (i % 2 == 0) { t.Add(i); t.Add(i + 1); t.Add(i + 2); } else { t.Add(i + 1); t.Add(i); t.Add(i + 2); } }
        var m = TopologyFixtures.Make(v, [.. t]);
        m.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, count).ToArray());
        return m;
    }

    [Theory]
    [InlineData(20000, false)]
    [InlineData(20001, true)]
    public void Subdivide_WorksInThePressFrame_OrHalfASecondLater(int count, bool waits)
    {
        using var s = new TopoScope(Strip(count));
        s.Sculpt.modelinfo = new Label("info", "");
        s.Sculpt.idealSubdivide();
        // With 20,000 vertices the count has already changed when the call returns. With 20,001 it
        // is still the old one and the busy flag is up.
        Assert.Equal(waits, s.Mesh.VertexCount == count);
        Assert.Equal(waits, SculptEngine.IsReadySculpt);
        if (waits)
        {
            s.Sculpt.idealSubdivide(); // a second press during the wait changes nothing
            // Twenty frames are too few and forty are enough, so the two halves bracket the moment
            // the delayed work runs.
            s.Engine.Frames(20);
            Assert.Equal(count, s.Mesh.VertexCount);
            s.Engine.Frames(20);
        }
        Assert.True(s.Mesh.VertexCount > count);
        Assert.False(SculptEngine.IsReadySculpt);
        // A single step also proves that the second press queued no work of its own.
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.True(Log.Contains("idealSubdivide Totaltime: "));
        if (!waits) Assert.Equal(s.Mesh.VertexCount.ToString(EngineCulture.Culture), s.Sculpt.modelinfo!.Text);
    }

    [Theory]
    [InlineData(1000, 1000, false, "1K")]
    [InlineData(1000, 1001, true, "1K")]
    [InlineData(200000, 1001, false, "200K")]
    [InlineData(1000000000, 1001, false, "1000000K")]
    public void Cap_RefusesALargerMesh_AndReportsALargerResult(int cap, int count, bool refused, string n)
    {
        foreach (bool solid in new[] { false, true })
        {
            using var s = new TopoScope(Strip(count));
            SculptEngine.MaxSubDivideVertLimit = cap;
            if (solid) s.Sculpt.idealSolidSubdivide(); else s.Sculpt.idealSubdivide();
            // The cap compares strictly: 1,000 vertices under a cap of 1,000 are split, 1,001 are
            // refused. A refusal leaves the count as it was and registers no step.
            Assert.Equal(refused, s.Mesh.VertexCount == count);
            Assert.Equal(refused, Log.Contains("Subdivision mobile limit reached at " + n));
            // The cap is checked again on the result. A strip of 1,000 passes the first check but
            // grows past 1,000, so it is split and this second message appears. Neither message
            // contains the other, so the two searches cannot be confused.
            Assert.Equal(!refused && s.Mesh.VertexCount > cap, Log.Contains("Subdivision limit reached at " + n));
            Assert.Equal(refused ? 0 : 1, DeleteObject.RegisteredSteps);
        }
    }

    [Fact]
    public void Subdivide_RelaxesButKeepsMaskedVertices_SolidSubdivideRelaxesNothing()
    {
        foreach (bool solid in new[] { false, true })
        {
            var m = TopologyFixtures.SeamedIcosphere(2, 1f);
            var mask = Enumerable.Repeat(Vector2.One, m.VertexCount).ToArray();
            mask[0] = new Vector2(0, 1);
            m.SetUVs(SculptEngine.MaskChannel, mask);
            var before = m.Vertices;
            using var s = new TopoScope(m);
            if (solid)
            {
                // After an IncreasePoly stroke: status Active and no flag set; every flag is set first.
                SculptEngine.currentStatus = SculptEngine.SculptStatus.Active;
                SculptEngine.IsBrushedArray = new bool[m.VertexCount];
                s.Sculpt.idealSolidSubdivide();
            }
            else s.Sculpt.idealSubdivide();
            // Vertex order may change, so old positions are looked up in a set. The match is
            // exact, and a vertex moved even slightly counts as missing.
            var after = new HashSet<Vector3>(s.Mesh.Vertices);
            Assert.True(s.Mesh.VertexCount > before.Length);
            Assert.Contains(before[0], after);
            // Solid subdivide must keep every old position. Plain subdivide must have moved at
            // least one, while masked vertex 0 stays in both cases.
            Assert.Equal(solid, before.All(after.Contains));
            Assert.False(SculptEngine.IsReadySculpt);
        }
    }

    [Fact]
    public void FailureInTheWork_ClearsTheBusyFlag_AndShowsIt()
    {
        // 30,000 vertices lie above the 20,000 limit for immediate work, so the exception is
        // thrown in a later frame and not inside the call; 45 frames cover the wait.
        using var s = new TopoScope(Strip(30000));
        SculptEngine.FinishProbe = name => { if (name == nameof(SculptEngine.CatmullClarkMerged)) throw new InvalidOperationException("broken pass"); };
        s.Sculpt.idealSubdivide();
        s.Engine.Frames(45);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.True(Log.Contains("idealSubdivide broken pass"));
        // The probe is static and would still be in place for the smooth command below.
        SculptEngine.FinishProbe = null;
        s.Sculpt.idealSmooth();
        Assert.False(SculptEngine.IsReadySculpt);
    }

    [Fact]
    public void Smooth_RelaxesOnceWithWeightOne_OneStep_AndRefreshesState()
    {
        var m = TopologyFixtures.SeamedIcosphere(2, 1f);
        var p = m.Vertices;
        // One vertex is pulled out to radius 1.5 on a unit sphere, so a single relaxation has a
        // spike to pull back below 1.1.
        p[0] *= 1.5f;
        m.SetVertices(p);
        using var s = new TopoScope(m);
        // Starting from zero makes the later check for a positive value prove that the command
        // measured the mesh again.
        s.State.avgPointDist = 0;
        s.Sculpt.idealSmooth();
        var mesh = SculptEngine.currentMesh!; // the object's own mesh
        Assert.True(mesh.Vertices[0].Length() < 1.1f, mesh.Vertices[0].ToString());
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.True(SculptEngine.modified);
        Assert.True(s.State.avgPointDist > 0);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        // While a long command runs, Smooth does nothing.
        var q = mesh.Vertices;
        SculptEngine.IsReadySculpt = true;
        s.Sculpt.idealSmooth();
        Assert.Equal(q, mesh.Vertices);
        SculptEngine.IsReadySculpt = false;
    }

    [Theory]
    [InlineData(6, false)]    // a small box keeps its poly mesh
    [InlineData(600, true)]   // 2,000 vertices or more after the connect: the poly mesh goes
    public void PolyMeshRoad_ConnectsFaces_AndCleansUp(int faces, bool removed)
    {
        // Quads in a row: `faces` faces of 4 corners.
        var v = new List<Vector3>();
        for (int i = 0; i <= faces; i++) { v.Add(new(i, 0, 0)); v.Add(new(i, 1, 0)); }
        var t = new List<int>();
        for (int i = 0; i < faces; i++) { t.AddRange([2 * i, 2 * i + 1, 2 * i + 3]); t.AddRange([2 * i, 2 * i + 3, 2 * i + 2]); }
        using var s = new TopoScope(TopologyFixtures.Make([.. v], [.. t]));
        var poly = s.Model.AddComponent<PolyMesh>();
        poly.Positions = [.. v];
        for (int i = 0; i < faces; i++) poly.Faces.Add(new PolyFace { Indexes = [2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2] });
        s.State.pbmesh = true;
        s.Sculpt.idealSolidSubdivide();
        Assert.True(Log.Contains("Subdivided"));
        Assert.Equal(4 * faces, poly.Faces.Count);
        // Positions: corners + one midpoint per edge + one centre per face; each new quad owns its four records.
        int expected = 2 * (faces + 1) + (3 * faces + 1) + faces;
        Assert.Equal(expected, poly.Positions.Distinct().Count());
        // Four new quads of four records each make 16 per face: 96 for the small box, and 9,600
        // for the large one, which is past the 2,000 mark.
        Assert.Equal(16 * faces, poly.Positions.Length);
        Assert.Equal(16 * faces, s.Mesh.VertexCount);
        Assert.Equal(removed, s.Model.GetComponent<PolyMesh>() == null);
        Assert.Equal(!removed, s.State.pbmesh);
        Assert.False(s.State.quadModified);
        Assert.False(SculptEngine.quadmodified);
        Assert.True(SculptEngine.modified);
    }

    [Fact]
    public void PolyMeshSubdivide_CopiesThePositionsAtTheNewCount()
    {
        using var s = new TopoScope(TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [0, 1, 2, 0, 2, 3]));
        var poly = s.Model.AddComponent<PolyMesh>();
        poly.Positions = s.Mesh.Vertices;
        poly.Faces.Add(new PolyFace { Indexes = [0, 1, 2, 3] });
        s.Sculpt.idealSubdivide();
        // Four quads, each owning its corners: 16 records at the 9 positions of a 2×2 grid.
        Assert.Equal(16, poly.Positions.Length);
        Assert.Equal(16, s.Mesh.VertexCount);
        Assert.Equal(9, s.Mesh.Vertices.Distinct().Count());
        Assert.Equal(9, poly.SharedVertices.Count);
        // Here the quad flags end up set, whereas the solid command in the test above leaves both
        // of them false.
        Assert.True(SculptEngine.quadmodified && s.State.quadModified && SculptEngine.modified);
        Assert.False(SculptEngine.IsReadySculpt);
    }
}
