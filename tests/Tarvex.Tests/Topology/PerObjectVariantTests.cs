/*
 * Checks how the two per-object classes build their welded triangle index and compute normals that
 * agree across seams, in direct, async, coroutine and worker-thread form. Holder hides which class
 * is in use behind IPerObjectVariants, while Tris and Merged read the fields that the interface
 * calls here do not reach. The index is split: tris is static and shared by a class, mergedtris
 * belongs to one object, so a build for one object can leave another's pair out of step. Expected
 * values come from the static SculptEngine and ZuzuvaVozivu routines run on equal meshes.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The per-object welded index and seam-free normals of both per-object classes.</summary>
[Collection("Statics")]
public class PerObjectVariantTests
{
    public static TheoryData<string> Classes => ["statusholder", "uvholder"];

    /// <summary>
    /// A statusholder already on the object is reused, whereas each call for uvholder adds a new
    /// component, so a test should call this once per object and keep the result.
    /// </summary>
    static IPerObjectVariants Holder(string cls, SceneObject o) =>
        cls == "statusholder" ? o.GetComponent<statusholder>() ?? o.AddComponent<statusholder>() : o.AddComponent<uvholder>();

    static int[] Tris(string cls) => cls == "statusholder" ? statusholder.tris : uvholder.tris;

    static int[]? Merged(IPerObjectVariants h) => h is statusholder s ? s.mergedtris : ((uvholder)h).mergedtris;

    /// <summary>
    /// The first normal met at a position becomes the reference, and later corners there must equal
    /// it exactly. Only vertices used by a triangle are checked, and a zero normal fails on its
    /// length.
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
    [MemberData(nameof(Classes))]
    public void Build_EqualsTheEngineJobBuild_AndLeavesTheOtherClassAlone(string cls)
    {
        using var s = new TopoScope(TopologyFixtures.TwoLists());
        SculptEngine.useJobsSystem = true;
        SculptEngine.MergetriGenerate(s.Mesh);
        var h = Holder(cls, s.Model);
        h.MergetriGenerate(s.Mesh);
        Assert.Equal(SculptEngine.tris, Tris(cls));
        Assert.Equal(SculptEngine.mergedtris, Merged(h));
        // Holds only while nothing in the test has built an index through the other class, whose
        // static tris must still be empty.
        Assert.Empty(Tris(cls == "statusholder" ? "uvholder" : "statusholder"));
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void AfterAnotherObjectBuilds_AnObjectRebuildsBeforeItsNormals(string cls)
    {
        using var s = new TopoScope(TopologyFixtures.SplitSeam2000());
        var a = Holder(cls, s.Model);
        if (a is statusholder sa) sa.IsCalcNormal = true; else ((uvholder)a).IsCalcNormal = true;
        a.MergetriGenerate(s.Mesh);
        var other = new SceneObject("other");
        var b = Holder(cls, other);
        b.MergetriGenerate(TopologyFixtures.SeamCube());    // replaces the class's tris
        // The object still has its own mergedtris, but the static tris now describe the cube.
        // Correct normals here require it to notice that and rebuild first; using the cube's
        // indices would shade the wrong vertices.
        a.CalcMeshNormalsv4(s.Mesh);
        OneNormalPerPosition(s.Mesh);
        SculptEngine.IsCalcNormal = true;
        var copy = TopologyFixtures.SplitSeam2000();
        SculptEngine.CalcMeshNormals_currentJob(copy);
        Assert.Equal(copy.Normals, s.Mesh.Normals);
        // The second object is created by the test and not through the scope, so the test destroys
        // it itself.
        SceneObject.Destroy(other);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void RepresentativeCopy_TakesTheRepresentativesEngineNormal(string cls)
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        var h = Holder(cls, s.Model);
        h.CalcMeshNormalsv4(s.Mesh);                          // IsCalcNormal off: the copy
        var n = s.Mesh.Normals;
        var engine = TopologyFixtures.SeamCube();
        engine.RecalculateNormals();
        var en = engine.Normals;
        var v = s.Mesh.Vertices;
        // The representative of a position is the last vertex index found there. If vertices 2, 9
        // and 17 shared a corner, all three would take the engine normal of 17.
        for (int i = 0; i < 24; i++)
            Assert.Equal(en[Enumerable.Range(0, 24).Last(j => v[j] == v[i])], n[i]);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void AsyncBuild_SetsItsArraysAtOnce_AndCompletesAFrameLater(string cls)
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        var h = Holder(cls, s.Model);
        var t = h.MergetriGenerateAsync(s.Mesh);
        // The cube's 12 triangles give 36 entries, and they must be there before the task
        // completes: the arrays are filled in the synchronous part of the call, and only
        // completion waits for a frame.
        Assert.Equal(36, Merged(h)!.Length);
        Assert.False(t.IsCompleted);
        s.Engine.Frames(2);
        Assert.True(t.IsCompletedSuccessfully);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void AsyncNormals_YieldOnce_NotBelow2000(string cls)
    {
        using var s = new TopoScope(TopologyFixtures.SplitSeam2000());
        var h = Holder(cls, s.Model);
        h.MergetriGenerate(s.Mesh);
        var t = h.CalcMeshNormals3_newAsync(s.Mesh);
        Assert.False(t.IsCompleted);
        OneNormalPerPosition(s.Mesh);                         // assigned before the yield
        s.Engine.Frames(2);
        Assert.True(t.IsCompletedSuccessfully);

        using var small = new TopoScope(TopologyFixtures.SeamCube());
        var h2 = Holder(cls, small.Model);
        // The 24-vertex cube takes the path without a yield, so the task is already complete on
        // return. No index was built for this object beforehand, unlike the large mesh above.
        Assert.True(h2.CalcMeshNormals3_newAsync(small.Mesh).IsCompletedSuccessfully);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void WorkerCopy_EqualsTheStaticEngine_AndHandsOverAFrameLater(string cls)
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        ZuzuvaVozivu.IsModelImporter = false;
        ZuzuvaVozivu.CalcMeshNormals2(s.Mesh);
        var live = s.Mesh.Normals;
        // Zeroes the normals that the static routine just wrote, so the final comparison can pass
        // only if the coroutine writes its own.
        s.Mesh.SetNormals(new Vector3[24]);
        var h = Holder(cls, s.Model);
        var c = s.Sculpt.StartCoroutine(h.CalcMeshNormals2(s.Mesh));
        // The worker needs real time and the hand-over needs a frame, so each turn gives both.
        // After 300 turns the loop gives up and the assertion below reports it.
        for (int i = 0; i < 300 && !c.IsDone; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(c.IsDone);
        Assert.Equal(live, s.Mesh.Normals);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void ReCalc_IsRefusedWhileItsStepRuns_AndRunsAfter(string cls)
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        s.Mesh.RecalculateNormals();
        var h = Holder(cls, s.Model);
        // Holding the step keeps the first call's work running, so the refusal of the second does
        // not depend on timing. Release has to come before the wait, which would otherwise run
        // into its 10 second limit.
        VariantFaults.Hold();
        Assert.True(h.ReCalcMeshNormals2(s.Mesh));
        Assert.False(h.ReCalcMeshNormals2(s.Mesh));
        VariantFaults.Release();
        var work = h is statusholder st ? st.RepairSculptWork : ((uvholder)h).RepairSculptWork;
        Assert.True(work!.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(h.ReCalcMeshNormals2(s.Mesh));
        // The accepted call starts new work, so the task is read again; waiting on the earlier one
        // would return at once, perhaps before normalsThread is filled.
        var again = h is statusholder st2 ? st2.RepairSculptWork : ((uvholder)h).RepairSculptWork;
        Assert.True(again!.Wait(TimeSpan.FromSeconds(10)));
        var result = h is statusholder st3 ? st3.normalsThread : ((uvholder)h).normalsThread;
        Assert.Equal(24, result!.Length);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void RefreshIndexAndNormals_BuildsAndShadesTheObjectsOwnMesh(string cls)
    {
        using var s = new TopoScope(TopologyFixtures.SplitSeam2000());
        var h = Holder(cls, s.Model);
        // RefreshIndexAndNormals takes no mesh argument and works on currentMesh, so that field
        // has to be set first.
        if (h is statusholder st) { st.currentMesh = s.Mesh; st.IsCalcNormal = true; }
        else { ((uvholder)h).currentMesh = s.Mesh; ((uvholder)h).IsCalcNormal = true; }
        h.RefreshIndexAndNormals();
        Assert.Equal(Tris(cls).Length, Merged(h)!.Length);
        OneNormalPerPosition(s.Mesh);
    }

    [Fact]
    public void ThreeArgumentBuild_EqualsTheOneArgumentBuild_WithItsPositions()
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        ZuzuvaVozivu.MergetriGenerate(s.Mesh);
        // Copied because mergedtris is static and the next build writes to it; without the copy
        // the comparison could be of an array with itself.
        var live = ZuzuvaVozivu.mergedtris!.ToArray();
        ZuzuvaVozivu.MergetriGenerate(s.Mesh, s.Mesh.Vertices, null);
        Assert.Equal(live, ZuzuvaVozivu.mergedtris);
        var moved = s.Mesh.Vertices;
        moved[0] = new Vector3(9, 9, 9);                      // the positions argument, not the mesh's
        ZuzuvaVozivu.MergetriGenerate(s.Mesh, moved, null);
        // Moved to (9, 9, 9), vertex 0 shares its position with no other vertex. The filter drops
        // the corners that are vertex 0 itself, and none of the rest may be merged onto it.
        Assert.DoesNotContain(0, ZuzuvaVozivu.mergedtris!.Where((r, k) => s.Mesh.Triangles[k] != 0));
    }
}
