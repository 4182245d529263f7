/*
 * Checks mesh reduction at three levels: AbsorbKernel on small hand-built meshes, the decimate and
 * quick-menu commands on spheres, and those together with remesh and repair commands on a mesh
 * with two submeshes. Kernel tests build index lists, read them into a TopoMesh and compare the
 * positions left in the result. Command tests open a TopoScope, run a command and, where it is
 * delayed, advance frames before they look. Much of the outcome is read from static fields, so the
 * order of calls inside a test matters.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class DecimateCommandTests
{
    static TopoMesh Read(Vector3[] v, int[] l) => TopoMesh.Read(TopologyFixtures.Make(v, l), true, 0b1111, null);

    // A fan of six triangles around vertex 0 (every rim vertex in two triangles) plus, on the rim, a far triangle that
    // makes rim vertex 1 a corner of three triangles.
    static (Vector3[] v, int[] l) Fan(float r1)
    {
        // Index 0 is the centre, 1 to 6 the rim and 7 the far point. Only rim vertex 1 is scaled
        // by r1; the last triangle (1, 7, 2) also puts vertex 2 in three triangles, at distance 1,
        // while 3 to 6 stay in two.
        var v = new List<Vector3> { Vector3.Zero };
        for (int k = 0; k < 6; k++) v.Add(new Vector3(MathF.Cos(k * MathF.PI / 3), MathF.Sin(k * MathF.PI / 3), 0) * (k == 0 ? r1 : 1f));
        v.Add(new Vector3(3, 0, 0));
        var l = new List<int>();
        for (int k = 0; k < 6; k++) l.AddRange([0, 1 + k, 1 + (k + 1) % 6]);
        l.AddRange([1, 7, 2]);
        return ([.. v], [.. l]);
    }

    [Theory]
    [InlineData(1.0f, 1.0f, true)]     // a three-triangle neighbour within the distance
    [InlineData(1.0f, 1.0f / 1.1f, false)] // exactly at 1.1 × average: kept
    [InlineData(0.5f, 1.0f, true)]
    public void Absorb_TakesNearNeighboursOfThreeTriangles(float r1, float avg, bool absorbed)
    {
        var (v, l) = Fan(r1);
        var t = Read(v, l);
        var brushed = new bool[v.Length];
        brushed[0] = true;
        // The limit is 1.1 times the average and the comparison is strict: a limit of 1.1 absorbs
        // a neighbour at 1 or at 0.5, but a limit of 1 keeps one at exactly 1. Only the centre is
        // flagged, so only its neighbours are candidates.
        var r = AbsorbKernel.Run(t, brushed, avg * 1.1f, false);
        // Absorption is judged by position: v[1] counts as gone when no vertex of the result has
        // its exact coordinates, since indices may shift.
        Assert.Equal(absorbed, !r.V.Contains(v[1]));
        // Rim vertices of two triangles are never absorbed, however close.
        Assert.Contains(v[3], r.V);
    }

    [Fact]
    public void Absorb_WalksEveryVertexInOrder_FlagsOfTheWrongLengthAndZeroAverageMoveNothing()
    {
        // A strip of quads: vertex 0 absorbs 2 (in three triangles), vertex 1 then absorbs 3 (in three triangles).
        var v = new List<Vector3>();
        for (int i = 0; i < 6; i++) { v.Add(new Vector3(i * 0.5f, 0, 0)); v.Add(new Vector3(i * 0.5f, 0.5f, 0)); }
        var l = new List<int>();
        // Even indices run along the bottom, odd ones along the top. Vertex 2 lies in (0, 2, 1),
        // (1, 2, 3) and (2, 4, 3), so it has three triangles; vertex 1 has only two and survives
        // beside vertex 0, though it is just as near.
        for (int i = 0; i < 5; i++) { int a = 2 * i; l.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]); }
        var t = Read([.. v], [.. l]);
        var all = Enumerable.Repeat(true, v.Count).ToArray();
        // With a spacing of 0.5 and a limit of 0.6, only the sides of the quads are in reach; the
        // diagonal from 1 to 2 is about 0.71.
        var r = AbsorbKernel.Run(t, all, 0.6f, false);
        Assert.DoesNotContain(v[2], r.V);
        Assert.DoesNotContain(v[3], r.V);
        Assert.Contains(v[0], r.V);
        Assert.Contains(v[1], r.V);
        Assert.True(r.V.Length < v.Count);
        // Fresh reads keep the first run from influencing these two. Three flags for twelve
        // vertices, or a limit of zero, must leave the count at 12.
        Assert.Equal(v.Count, AbsorbKernel.Run(Read([.. v], [.. l]), new bool[3], 0.6f, false).V.Length);
        Assert.Equal(v.Count, AbsorbKernel.Run(Read([.. v], [.. l]), all, 0f, false).V.Length);
    }

    // An octahedron whose top pulls every equator vertex: after two pulls it is a tetrahedron, and a third would fold
    // two triangles onto each other. With `seamed`, the front equator vertex has a twin used by the bottom triangles.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Absorb_NeverFoldsAClosedSurface(bool ownerValence, bool seamed)
    {
        Vector3[] v = [new(0, 1, 0), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0), new(0, 0, -1), new(0, -1, 0), new(0, 0, 1)];
        // The bottom triangles use index f. Index 6 is a second vertex at the place of 2, so the
        // seam exists in the indices only and the surface is still closed by position; without the
        // seam the twin is cut from the array.
        int f = seamed ? 6 : 2;
        int[] l = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1, 5, f, 1, 5, 3, f, 5, 4, 3, 5, 1, 4];
        if (!seamed) v = v[..6];
        var brushed = new bool[v.Length];
        brushed[0] = true;
        // A limit of 10 exceeds each distance in this unit shape, so distance never holds back a
        // pull and only the fold rule can.
        var r = AbsorbKernel.Run(Read(v, l), brushed, 10f, false, ownerValence);
        var m = TopologyFixtures.Make(r.V, r.Lists);
        Assert.True(r.V.Length < 6, "nothing was pulled");
        // The smallest result allowed is the tetrahedron: 4 triangles, hence 12 indices.
        Assert.True(m.GetTriangles(0).Length >= 12, "the surface collapsed");
        Assert.Empty(SeamInvariantTests.PositionProblems(m));
    }

    [Fact]
    public void Absorb_FoldsTheWeightsOfANeighbourListedTwiceTwice()
    {
        var (v, l) = Fan(0.5f);
        var m = TopologyFixtures.Make(v, l);
        // One influence per vertex, all on bone 1 except rim vertex 1 on bone 2, so the blended
        // weights show how often that neighbour was folded in.
        m.SetBoneWeights(Enumerable.Repeat((byte)1, v.Length).ToArray(), [new(1, 1), new(2, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1)]);
        using var e = new HeadlessEngine();
        var owner = new SceneObject("o");
        owner.AddComponent<SkinnedMeshRenderer>();
        var t = TopoMesh.Read(m, true, 0b1111, owner);
        var brushed = new bool[v.Length];
        brushed[0] = true;
        var r = AbsorbKernel.Run(t, brushed, 1.1f, true);
        // Vertex 0's entries are 1, 2, 2, 3, ..., 6, 1; the absorbed ones are 1 (bone 2, in three triangles, listed twice)
        // and 2 (bone 1, in three triangles, listed twice): new := Lerp(new, Lerp(w0, wu)) for 1, 2, 2, 1 in turn.
        List<BoneWeight1> w0 = [new(1, 1)];
        var L1 = SculptEngine.BoneWeight1Lerp(w0, [new(2, 1)]);
        var L2 = SculptEngine.BoneWeight1Lerp(w0, [new(1, 1)]);
        var expected = new List<BoneWeight1>();
        foreach (var L in new[] { L1, L2, L2, L1 }) expected = SculptEngine.BoneWeight1Lerp(expected, L);
        // Gives the next check its force: folding each neighbour once yields other weights, so a
        // kernel that skipped the repeated entries would fail.
        Assert.NotEqual(SculptEngine.BoneWeight1Lerp(SculptEngine.BoneWeight1Lerp([], L1), L2), expected);
        Assert.Equal(expected, r.W![0]);
    }

    [Fact]
    public void Pipeline_ThinsTheActiveMesh_LogsItsCountLine_AndLeavesTheAverageOfItsResult()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(3, 1f));
        s.Engine.Frames(1);
        var shown = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        int before = shown.VertexCount;
        SculptEngineV2.DecimateMesh();
        // The command edits the shown mesh in place, so the reference taken before it also gives
        // the new counts.
        Assert.Same(shown, SculptEngineV2.currentMesh);
        Assert.True(shown.VertexCount < before * 0.7f, $"{before} -> {shown.VertexCount}");
        Assert.True(Log.Contains(SculptEngineV2.CountLine(shown)));
        // The stored average must describe the thinned mesh, not the one the command started from;
        // the brushed flags are likewise resized to the new vertex count and cleared.
        Assert.Equal(SculptEngine.AllListsAverage(shown), SculptEngineV2.avgPointDist, 4);
        Assert.Equal(SculptEngineV2.avgPointDist, s.State.avgPointDist);
        Assert.Equal(shown.VertexCount, SculptEngineV2.IsBrushedArray.Length);
        Assert.DoesNotContain(true, SculptEngineV2.IsBrushedArray);
        Assert.Equal(1, shown.SubMeshCount);
    }

    [Fact]
    public void CountLine_NamesVerticesAndIndexCount()
    {
        // 588 indices make 196 triangles; the line prints the length of the index list.
        var m = TopologyFixtures.Make(new Vector3[100], Enumerable.Repeat(0, 588).ToArray());
        Assert.Equal("vertices100 triangles588", SculptEngineV2.CountLine(m));
    }

    [Fact]
    public void IdealDecimate_WaitsBehindTheSpinner_WithOneStep()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(3, 1f));
        RemeshCommandTests.Settle(s);
        var spinner = new Panel("spinner");
        AppMessages.radialspin = spinner;
        s.Sculpt.modelinfo = new Label("info", "");
        int before = SculptEngine.currentMesh!.VertexCount;
        s.Sculpt.idealDecimate();
        // The second request arrives while the first is still waiting and must not start another
        // run, which the single history step below confirms.
        s.Sculpt.idealDecimate();
        Assert.True(SculptEngine.IsReadySculpt && spinner.Open);
        // 45 frames are enough for the wait to end and the work to finish; until then the flag and
        // the spinner are both still on.
        s.Engine.Frames(45);
        Assert.False(SculptEngine.IsReadySculpt || spinner.Open);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.True(SculptEngine.currentMesh!.VertexCount < before);
        Assert.Equal(SculptEngine.currentMesh.VertexCount.ToString(EngineCulture.Culture), s.Sculpt.modelinfo!.Text);
        Assert.True(SculptEngine.modified);
        Assert.False(s.State.UVReady);
    }

    [Fact]
    public void InitiateMesh_SetsTheEngineUp()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(1, 1f));
        // Fills the normals before InitiateMesh, whose oldNormalList is compared with them below.
        s.Mesh.RecalculateNormals();
        ZuzuvaVozivu.InitiateMesh();
        Assert.Equal((0.8f, 0.5f, 4), (ZuzuvaVozivu.maskWeight, ZuzuvaVozivu.retopoWeight, ZuzuvaVozivu.ThreadNum));
        Assert.Equal(ZuzuvaVozivu.SculptStatus.Inactive, ZuzuvaVozivu.currentStatus);
        Assert.Equal((0.5f, 0.5f), (ZuzuvaVozivu.BrushRadius, ZuzuvaVozivu.BrushStrength));
        Assert.False(ZuzuvaVozivu.GlobalBrushRad);
        Assert.True(ZuzuvaVozivu.IsModelImporter && ZuzuvaVozivu.AutoCloseHole && ZuzuvaVozivu.AutoFixBlackPoly && ZuzuvaVozivu.IsOldVertList && ZuzuvaVozivu.IsOldNormList);
        Assert.Equal(SculptEngine.GetAveragePointDistance(s.Mesh.Vertices, s.Mesh.GetTriangles(0)), ZuzuvaVozivu.avgPointDist);
        Assert.Equal(ZuzuvaVozivu.avgPointDist, ZuzuvaVozivu.defaultavgPointDist);
        Assert.Equal(s.Mesh.Vertices, ZuzuvaVozivu.oldVertList);
        Assert.Equal(s.Mesh.Normals, ZuzuvaVozivu.oldNormalList);
        Assert.Equal(new bool[s.Mesh.VertexCount], ZuzuvaVozivu.IsBrushedArray);
        Assert.Equal(s.Mesh.GetTriangles(0).Length, ZuzuvaVozivu.mergedtris!.Length);
    }

    [Fact]
    public void QuickMenuRemesh_SettlesOnAnEvenMesh_AndChangesTheStatistics()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(3, 1f));
        SculptEngine.MergeVerts(s.Mesh);
        var root = new SceneObject("root");
        s.Model.Transform.SetParent(root.Transform, false);
        for (int press = 0; press < 2; press++)
        {
            // Measured again for each press: a remesh may add less than a tenth to the count it
            // found, so a press that kept subdividing an already even mesh would fail.
            int before = s.Mesh.VertexCount;
            openmenu.Run(ButtonAction.Remesh);
            Assert.True(s.Mesh.VertexCount < before * 1.1f, $"press {press}: {before} -> {s.Mesh.VertexCount}");
            Assert.Contains(s.Mesh.VertexCount.ToString(EngineCulture.Culture) + " vertices", PaintVerts.modelInfo);
            Assert.Same(s.Model, ZuzuvaVozivu.currentObject);
        }
        Assert.True(s.Mesh.GetTriangles(0).Length > 0);
        Assert.Equal(new[] { "RemeshNow", "RemeshNow" }, ZuzuvaVozivu.CommandsRun);
    }

    [Fact]
    public void QuickMenuDecimate_ThinsTheMesh_AndLeavesTheAverageOfItsResult()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(3, 1f));
        int before = s.Mesh.VertexCount;
        openmenu.Run(ButtonAction.DecimateRemesh);
        Assert.True(s.Mesh.VertexCount < before * 0.7f);
        Assert.Equal(SculptEngine.GetAveragePointDistance(s.Mesh.Vertices, s.Mesh.GetTriangles(0)), ZuzuvaVozivu.avgPointDist);
        Assert.Equal(new bool[s.Mesh.VertexCount], ZuzuvaVozivu.IsBrushedArray);
        Assert.Single(s.State.MeshundoListReal);
        Assert.False(s.State.UVReady);
    }
}

[Collection("Statics")]
public class SeveralSubmeshTests
{
    // A welded sphere whose triangles alternate between two materials.
    static Mesh TwoMaterials()
    {
        var m = TopologyFixtures.SeamedIcosphere(3, 1f);
        SculptEngine.MergeVerts(m);
        // The full list is read before the split. The triangle number i / 3 decides the side: 0,
        // 2, 4 go to a and 1, 3, 5 to b, so both materials are spread over the surface and
        // commands meet many borders between them.
        var t = m.GetTriangles(0);
        var a = new List<int>(); var b = new List<int>();
        for (int i = 0; i < t.Length; i += 3) (i / 3 % 2 == 0 ? a : b).AddRange(t.AsSpan(i, 3).ToArray());
        m.SubMeshCount = 2;
        m.SetTriangles([.. a], 0);
        m.SetTriangles([.. b], 1);
        return m;
    }

    /// <summary>
    /// A name added here needs a case in the switch below; one without a case falls to the default
    /// and runs the quick decimate.
    /// </summary>
    public static TheoryData<string> Commands => new() { "remesh", "remeshAuto", "pass", "repair", "repairAll", "closeHoles", "merge", "decimate", "quickRemesh", "quickDecimate" };

    [Theory]
    [MemberData(nameof(Commands))]
    public void TwoMaterials_KeepBothSubmeshesThroughEachCommand(string command)
    {
        using var s = new TopoScope(TwoMaterials());
        RemeshCommandTests.Settle(s);
        var mesh = SculptEngine.currentMesh!;
        s.State.avgPointDist = SculptEngine.AllListsAverage(mesh);
        switch (command)
        {
            // The first two commands finish over later frames, so 45 are run before the mesh is
            // checked; the others are done when the call returns.
            case "remesh": SculptEngine.retopoWeight_control = 1f; s.Sculpt.idealReMesh(); s.Engine.Frames(45); break;
            case "remeshAuto": s.Sculpt.idealREnginethrea(); s.Engine.Frames(45); break;
            case "pass": s.Sculpt.idealReMeshStandAlone(); break;
            case "repair": SculptEngine.RemeshPolyWithoutHolesv2(mesh, 0.5f); break;
            case "repairAll": s.Sculpt.idealRepairAll(); break;
            case "closeHoles": s.Sculpt.idealCloseHoles(); break;
            case "merge": s.Sculpt.idealMergeDoubleVerts(); break;
            case "decimate": SculptEngineV2.DecimateMesh(); break;
            case "quickRemesh": openmenu.Run(ButtonAction.Remesh); break;
            default: openmenu.Run(ButtonAction.DecimateRemesh); break;
        }
        // Fetched anew from the filter, since a command may have given it another mesh than the
        // one held in the local variable.
        var m = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, m.SubMeshCount);
        Assert.True(m.GetTriangles(0).Length > 0 && m.GetTriangles(1).Length > 0);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(m));
    }

    [Fact]
    public void OneMaterial_ComesBackWithOneSubmesh()
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(2, 1f));
        RemeshCommandTests.Settle(s);
        SculptEngineV2.DecimateMesh();
        openmenu.Run(ButtonAction.Remesh);
        Assert.Equal(1, s.Model.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
        Assert.Equal(1, SculptEngineV2.matint);
        Assert.Equal(1, ZuzuvaVozivu.matint);
    }
}
