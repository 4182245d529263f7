/*
 * Runs the sculpt engine's repair commands on small meshes and checks what each leaves behind: the
 * mesh, the undo steps counted by DeleteObject, the static brush and busy flags, and the log. A
 * TopoScope makes a fixture the scope's mesh, a test calls one command, and the result is read
 * from SculptEngine.currentMesh, since a command may leave that static pointing at the mesh to
 * inspect. The second class drives the remote repair through text placement instead. Both classes
 * change static state, so they share the "Statics" collection, whose tests xUnit does not run in
 * parallel with each other.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class RepairCommandTests
{
    // A zigzag strip of exactly `count` vertices (every vertex used), with colours and a free mask.
    static Mesh Strip(int count)
    {
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = new Vector3(i / 2 * 0.1f, i % 2 * 0.1f, 0);
        var t = new List<int>();
        // Odd triangles swap their first two corners so that the whole strip winds one way: i = 0
        // gives (0, 1, 2) and i = 1 gives (2, 1, 3). The bound i + 2 < count yields count − 2
        // triangles, the last of them using the last vertex.
        for (int i = 0; i + 2 < count; i++) { if (i % 2 == 0) t.AddRange([i, i + 1, i + 2]); else t.AddRange([i + 1, i, i + 2]); }
        return TopologyFixtures.WithChannels(TopologyFixtures.Make(v, [.. t]));
    }

    // A closed sphere with one triangle removed (a small hole) and a duplicate of one vertex position.
    static Mesh Holed()
    {
        var m = TopologyFixtures.SeamedIcosphere(2, 1f);
        // The weld comes before the cut: with the UV seam still split, its edges would count as
        // open too, and the missing triangle would not be the only hole.
        SculptEngine.MergeVerts(m);
        var t = m.GetTriangles(0);
        m.SetTriangles(t[..^3], 0);
        return m;
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 1000 vertices run and 1001 do not, and a busy
    /// engine refuses even 1000. A refusal registers no undo step and leaves the flag as it was
    /// set.
    /// </summary>
    [Theory]
    [InlineData(1000, false, true)]
    [InlineData(1001, false, false)]
    [InlineData(1000, true, false)]
    public void IdealRepair_RunsUpToAThousandVerticesWhileIdle_WithOneTimingLinePerStep(int count, bool busy, bool runs)
    {
        using var s = new TopoScope(Strip(count));
        SculptEngine.IsReadySculpt = busy;
        s.Sculpt.idealRepair();
        Assert.Equal(runs ? 1 : 0, DeleteObject.RegisteredSteps);
        Assert.Equal(busy, SculptEngine.IsReadySculpt);
        if (!runs) { Assert.Equal(count, s.Mesh.VertexCount); return; }
        // Assert.Single demands exactly one line for each label, with nothing after it but a
        // number of six decimals, so a step that ran twice or logged in another format fails here.
        foreach (var label in new[] { "GetAveragePointDistance: ", "RemeshPolyWithoutHoles: ", "ClearBrushed: ", "CloseHoleFast: ", "MergeVertsFast: ", "MergetriGenerate: ", "idealRepair Totaltime: " })
            Assert.Single(Log.Recent(), e => e.Message.StartsWith(label, StringComparison.Ordinal) && System.Text.RegularExpressions.Regex.IsMatch(e.Message[label.Length..], @"^\d+\.\d{6}$"));
        Assert.True(Log.Contains("avgPointDist: "));
        // The weld changes the vertex count, so the brush mask has to be rebuilt to the new
        // length; an old-length mask would no longer match the vertices by index.
        Assert.Equal(SculptEngine.currentMesh!.VertexCount, SculptEngine.IsBrushedArray.Length);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        Assert.False(s.State.UVReady);
    }

    [Fact]
    public void RepairAllAndCloseHoles_CloseTheHole_OneStepEach_FlagsClear()
    {
        foreach (bool all in new[] { true, false })
        {
            using var s = new TopoScope(Holed());
            s.Sculpt.modelinfo = new Label("info", "");
            int before = s.Mesh.VertexCount;
            if (all) s.Sculpt.idealRepairAll(); else s.Sculpt.idealCloseHoles();
            var m = SculptEngine.currentMesh!;
            Assert.Equal(1, DeleteObject.RegisteredSteps);
            Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(m));
            // Closing collapses the corners of the hole into fewer vertices, so the count must
            // fall.
            Assert.True(m.VertexCount < before);
            Assert.Equal(m.VertexCount, SculptEngine.IsBrushedArray.Length);
            Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
            Assert.False(s.State.UVReady);
            Assert.True(s.State.avgPointDist > 0);
            // Only the repair of everything writes the vertex count to the info label; closing
            // holes leaves the empty text set above.
            Assert.Equal(all ? m.VertexCount.ToString(EngineCulture.Culture) : "", s.Sculpt.modelinfo!.Text);
        }
    }

    [Fact]
    public void CloseEraseHandle_IsRepairAll_AndWithoutACurrentMeshTheActiveOneIsMadeCurrent()
    {
        using var s = new TopoScope(Holed());
        SculptEngine.currentMesh = null;
        s.Sculpt.closeEraseHandle();
        Assert.NotNull(SculptEngine.currentMesh);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(SculptEngine.currentMesh!));
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void MergeDoubles_WeldsCoincidentVertices_KeepingThePerObjectBackup()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(2, 1f));
        int before = s.Mesh.VertexCount;
        // The number of distinct positions is the floor for the weld, which can never go below one
        // vertex per position.
        int distinct = s.Mesh.Vertices.Distinct().Count();
        s.Sculpt.idealMergeDoubleVerts();
        Assert.Single(s.State.MeshundoListReal);
        // The weld keys position and UV, so the UV seam stays split; coincident copies with one UV merge.
        Assert.InRange(SculptEngine.currentMesh!.VertexCount, distinct, before);
        Assert.True(s.State.UVReady); // no finish was pending
    }

    /// <summary>
    /// These two repairs run although the busy flag is up, unlike idealRepair, and must not lower a
    /// flag or close a spinner that belongs to the remesh still waiting.
    /// </summary>
    [Fact]
    public void RepairsDuringALongCommandsWait_LeaveItsFlagAndSpinner()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(2, 1f));
        RemeshCommandTests.Settle(s);
        var spinner = new Panel("spinner");
        AppMessages.radialspin = spinner;
        SculptEngine.retopoWeight_control = 0.5f;
        s.Sculpt.idealReMesh();
        s.Engine.Frames(5);
        s.Sculpt.idealRepairAll();
        s.Sculpt.idealCloseHoles();
        Assert.True(SculptEngine.IsReadySculpt);
        Assert.True(spinner.Open);
        // The remaining frames let the remesh finish, and it then clears its own flag and spinner.
        // The three steps counted below are the remesh and the two repairs.
        s.Engine.Frames(45);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(spinner.Open);
        Assert.True(Log.Contains("remesh avgPointDist  "));
        Assert.Equal(3, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void RemoteRepair_UsesEachMeshsOwnLength_AndLeavesTheActiveStateAlone()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(1, 1f));
        // Zero serves as a marker: a repair that stored its measured length in the active object's
        // state would overwrite it, which the check after the loop would show.
        s.State.avgPointDist = 0;
        // Two glyph-like closed meshes of very different sizes, each with a pair of vertices 1 % of an edge apart.
        Mesh Glyph(float size)
        {
            var g = TopologyFixtures.SeamedIcosphere(1, size);
            SculptEngine.MergeVerts(g);
            var v = g.Vertices;
            v[1] = v[0] + (v[1] - v[0]) * 0.999f; // stays apart: far above a tenth of half the average edge
            g.SetVertices(v);
            return g;
        }
        foreach (float size in new[] { 10f, 0.01f }) // the large one first: its length would collapse the small one
        {
            var g = Glyph(size);
            int n = g.VertexCount;
            SculptEngine.RemoteidealRepairAll(s.Sculpt, g);
            // An unchanged count shows that nothing was collapsed, so the length used was in
            // proportion to this mesh's size.
            Assert.Equal(n, g.VertexCount);
            Assert.Equal(g.VertexCount, SculptEngine.IsBrushedArray.Length);
            Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        }
        Assert.Equal(0, s.State.avgPointDist);
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        Assert.True(Log.Contains(" Remote RepairAll"));
    }
}

[Collection("Statics")]
public class TextPlacementRepairTests
{
    [Fact]
    public void PlacingAFiveGlyphText_RecordsOneStep_AndOneUndoRemovesIt()
    {
        using var s = new Tarvex.Tests.History.HistoryScope();
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true; // the repair's log line
        new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        s.Engine.Frames(1);
        var text = new SceneObject("text");
        float x = 0;
        foreach (char c in "HELLO")
        {
            var g = TextMesh3D.CreateObject(c.ToString(), TextMesh3D.DefaultFont, null);
            g.Transform.SetParent(text.Transform, false);
            g.Transform.LocalPosition = new Vector3(x, 0, 0);
            x += 1;
        }
        var task = PaintVerts.instTextArrayAsync(text);
        // The task advances with the engine's frames, so the loop pumps them, with a cap of 60 so
        // that a stuck task fails the test instead of hanging it.
        for (int i = 0; i < 60 && !task.IsCompleted; i++) s.Engine.Frames(1);
        Assert.True(task.IsCompleted);
        // IsCompleted is also true for a task that failed, so the exception is checked separately.
        Assert.Null(task.Exception);
        var pieces = SceneObject.FindObjectsOfType<statusholder>().Where(h => h.SceneObject.Name == "3d_Text").ToList();
        Assert.Equal(5, pieces.Count);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.Equal(10, Log.Recent().Count(e => e.Message == " Remote RepairAll")); // each glyph twice
        Log.IsDebugBuild = debug;
        DeleteObject.UndoSceneObjects();
        // Undo may leave the glyph objects in the scene, so only one that is still active counts
        // as a failure.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<statusholder>(), h => h.SceneObject.Name == "3d_Text" && h.SceneObject.ActiveInHierarchy);
    }
}
