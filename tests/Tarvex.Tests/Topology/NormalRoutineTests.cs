/*
 * Drives the coroutine forms of the normal routines frame by frame and checks what they hand to
 * the mesh and when. Start launches a registry row on the scope's sculpt object, UntilDone pumps
 * frames until it ends, and OneNormalPerPosition checks the welded result. Tests that care about
 * timing hold the worker before starting, release it, wait on PreSculptWork and only then run the
 * frame in which the result may appear. Switches and index arrays live in statics of SculptEngine,
 * PaintVerts and VariantFaults, so they must be set before Start.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The engine's normal routines over frames, run headless through their registry rows.</summary>
[Collection("Statics")]
public class NormalRoutineTests
{
    /// <summary>
    /// The row only returns an enumerator; nothing is pumped until it is started here. It is
    /// started on s.Sculpt, which is therefore also the object that can stop it. Without a mesh
    /// argument the routine gets the scope's own mesh.
    /// </summary>
    static Coroutine Start(TopoScope s, string row, Mesh? mesh = null) =>
        s.Sculpt.StartCoroutine((IEnumerator)VariantRegistry.Find(row).Invoke(new VariantContext(mesh ?? s.Mesh) { Engine = s.Sculpt })!);

    static void UntilDone(TopoScope s, Coroutine c)
    {
        // The sleep gives worker threads real time between frames. After 500 frames the loop gives
        // up and the assertion fails, so a stuck worker cannot hang the test.
        for (int i = 0; i < 500 && !c.IsDone; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(c.IsDone);
    }

    /// <summary>
    /// Walks triangle corners, not the vertex array, so vertices that no triangle names are not
    /// checked. The first normal met at a position is stored and later corners there must equal it
    /// exactly, which also catches seam copies that differ only by rounding.
    /// </summary>
    static void OneNormalPerPosition(Mesh m)
    {
        var v = m.Vertices;
        var n = m.Normals;
        var byPos = new Dictionary<Vector3, Vector3>();
        foreach (int i in m.Triangles)
        {
            Assert.Equal(1f, n[i].Length(), 5);
            if (byPos.TryGetValue(v[i], out var f)) Assert.Equal(f, n[i]);
            else byPos[v[i]] = n[i];
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Thread_HandsTheWeldedNormalsOver_InTheFrameTheWorkIsSeenDone(bool split)
    {
        // 3,520 triangles run the one-thread loop; a 30-segment split cube (10,800 triangles) the split form.
        using var s = new TopoScope(split ? TopologyFixtures.WithChannels(SeamMeshes.SplitCube(30)) : TopologyFixtures.SplitSeam2000());
        SculptEngine.IsCalcNormal = true;
        // The live routine supplies the expected normals. They are then zeroed, so the final
        // equality can only come from the coroutine's own handover.
        SculptEngine.CalcMeshNormals_currentJob(s.Mesh);
        var live = s.Mesh.Normals;
        s.Mesh.SetNormals(new Vector3[s.Mesh.VertexCount]);
        // Holding before Start keeps the worker from finishing early. Three frames then pass with
        // zero normals, and after Release and Wait a single frame must both end the coroutine and
        // deliver the result.
        VariantFaults.Hold();
        var c = Start(s, "CalcMeshNormalsThread");
        s.Engine.Frames(3);
        Assert.Equal(Vector3.Zero, s.Mesh.Normals[0]);     // held on its worker: nothing yet
        VariantFaults.Release();
        s.Sculpt.PreSculptWork!.Wait();
        s.Engine.Frames(1);
        Assert.True(c.IsDone);
        OneNormalPerPosition(s.Mesh);
        Assert.Equal(live, s.Mesh.Normals);
    }

    public static TheoryData<string> Interruptions => ["failed", "edited", "stopped"];

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Thread_HandsNothingOver_WhenFailedEditedOrStopped(string how)
    {
        using var s = new TopoScope(TopologyFixtures.SplitSeam2000());
        SculptEngine.IsCalcNormal = true;
        s.Mesh.SetNormals(new Vector3[s.Mesh.VertexCount]);
        // The fault has to be armed before Start, because it strikes the next action that runs.
        if (how == "failed") VariantFaults.ThrowNextAction = true;
        VariantFaults.Hold();
        var c = Start(s, "CalcMeshNormalsThread");
        // The positions written are the ones already there. Writing them at all counts as an edit
        // and is enough to make the routine drop its result.
        if (how == "edited") s.Mesh.SetVertices(s.Mesh.Vertices);
        if (how == "stopped") s.Sculpt.StopCoroutine(c);
        VariantFaults.Release();
        s.Sculpt.PreSculptWork!.Wait();
        // Five frames leave room for a late handover to show up. The coroutine must be over and
        // the mesh no longer marked busy in all three cases, or later work on it would be blocked.
        for (int i = 0; i < 5; i++) s.Engine.Frames(1);
        Assert.True(c.IsDone);
        Assert.Equal(Vector3.Zero, s.Mesh.Normals[0]);
        Assert.False(VariantWorker.IsBusy(s.Mesh));
    }

    [Fact]
    public void Thread_PassesOverTrianglesOutsideTheMesh_AndNormalisesTheRest()
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(6));
        SculptEngine.IsCalcNormal = true;
        SculptEngine.MergetriGenerate(s.Mesh);
        // The grid has 36 vertices, so index 99 lies outside it. The triple goes onto both lists
        // to keep them the same length, and it must add nothing to vertices 0 and 1, which it also
        // names.
        SculptEngine.tris = [.. SculptEngine.tris, 0, 1, 99];
        SculptEngine.mergedtris = [.. SculptEngine.mergedtris, 0, 1, 99];
        VariantFaults.StaleIndexReads = 1;                    // the routine takes that hand-made index as it found it
        UntilDone(s, Start(s, "CalcMeshNormalsThread"));
        Assert.Equal(36, s.Mesh.Normals.Length);
        Assert.All(s.Mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void ThreadJobsystem_EngineNormalsUpTo999_WeldedFrom1000(int count, bool welded)
    {
        var cube = SeamMeshes.SplitCube(8); // 486 vertices
        // Padding from 486 vertices up to the wanted count uses loose points with distinct z that
        // no triangle names. Only the vertex count differs between the two cases, not the surface.
        var v = cube.Vertices.ToList();
        while (v.Count < count) v.Add(new Vector3(5, 5, v.Count));
        using var s = new TopoScope(TopologyFixtures.Make([.. v], cube.Triangles));
        SculptEngine.IsCalcNormal = true;
        // Raised beforehand so that the end state tells the roads apart: the welded road leaves it
        // false, the engine road leaves it true.
        SculptEngine.fixtimer = true;
        var c = Start(s, "CalcMeshNormalsThreadJobsystem");
        if (welded) Assert.False(c.IsDone);
        UntilDone(s, c);
        var n = s.Mesh.Normals;
        var p = s.Mesh.Vertices;
        // Looks for two corners at one position with different normals. The engine's own normals
        // keep the cube's edges split, welded ones do not.
        bool split = false;
        foreach (int i in cube.Triangles)
            foreach (int j in cube.Triangles)
                if (p[i] == p[j] && n[i] != n[j]) split = true;
        Assert.Equal(!welded, split);
        Assert.Equal(!welded, SculptEngine.fixtimer);
    }

    /// <summary>
    /// The index built for a 36-vertex grid points past the end of the three-vertex mesh. One stale
    /// read is mended by the retry and logged; with two the retry fails as well and no message
    /// appears. The normals end up the same in both cases, so the log is what separates them.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Status_CopyRetriesOnceOnTheMainThread_ASecondFailureEndsIt(int staleReads, bool recovers)
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(6));
        SculptEngine.MergetriGenerate(s.Mesh);                // the index of a larger mesh
        var small = TopologyFixtures.WithChannels(TopologyFixtures.LoneTriangle());
        small.SetNormals([Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]);
        SculptEngine.DebugMode = true;
        VariantFaults.StaleIndexReads = staleReads;
        UntilDone(s, Start(s, "CalcMeshNormals_status", small));
        Assert.Equal(recovers, Log.Contains("Mesh get error.ZuzuvaVozivu fix that automatically"));
        var engine = TopologyFixtures.LoneTriangle();
        engine.RecalculateNormals();
        Assert.Equal(engine.Normals, small.Normals);           // a lone triangle: the copy leaves the engine's normals
    }

    [Fact]
    public void Status_ImporterNormals_HandedOverWithTheirLengths()
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(5));
        SculptEngine.IsModelImporter = true;
        UntilDone(s, Start(s, "CalcMeshNormals_status"));
        // Vertex 12 is the centre of the 5 × 5 grid. Its length of 12 must survive the handover,
        // so normalising on the way would break this.
        Assert.Equal(new Vector3(0, 0, -12), s.Mesh.Normals[12]);
    }

    [Fact]
    public void Calcmesh_BrushedFlagsFollowTheCurrentMesh_IndexAndNormalsTheGivenOne()
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(4));
        var other = TopologyFixtures.SplitSeam2000();
        SculptEngine.IsCalcNormal = true;
        UntilDone(s, Start(s, "calcmesh", other));
        // 16 is the vertex count of the scope's 4 × 4 grid, although the routine was given the
        // other mesh.
        Assert.Equal(16, SculptEngine.IsBrushedArray.Length);
        Assert.True(SculptEngine.WeldIndexFits(other));
        OneNormalPerPosition(other);
    }

    [Fact]
    public void Forceupdate_TakesItsSnapshotsAtTwoSeconds()
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(3));
        // 1/64 is exact in binary, so 128 frames add up to exactly 2.0 seconds, with 127 still
        // short of it.
        Time.TestClockFrameTime = 1f / 64f;
        s.Mesh.RecalculateNormals();
        PaintVerts.forceUpdate = true;
        SculptEngine.oldVertList = new();
        var c = Start(s, "forceupdate");
        s.Engine.Frames(127);                                 // 1.984 s
        Assert.Empty(SculptEngine.oldVertList);
        // Moving a vertex after frame 127 proves that the snapshot is read at the two-second mark
        // and not when the coroutine starts.
        var moved = s.Mesh.Vertices;
        moved[0] = new Vector3(-1, -1, 0);
        s.Mesh.SetVertices(moved);
        s.Engine.Frames(1);                                   // 2.0 s
        Assert.True(c.IsDone);
        Assert.Equal(moved, SculptEngine.oldVertList);
        Assert.False(PaintVerts.forceUpdate);
        Assert.Equal(9, SculptEngine.numArray.Length);
    }
}
