using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class SnapFinishTests
{
    // A fan of three triangles around vertex 0 at the origin, padded with far unused vertices up to `count`.
    static Mesh Fan(int count, float spread = 1f)
    {
        var v = new Vector3[count];
        v[0] = Vector3.Zero; v[1] = new(spread, 0, 0); v[2] = new(spread, spread, 0); v[3] = new(0, spread, 0); v[4] = new(-spread, spread, 0);
        for (int i = 5; i < count; i++) v[i] = new Vector3(100 + i, 0, 0);
        return TopologyFixtures.WithChannels(TopologyFixtures.Make(v, [0, 1, 2, 0, 2, 3, 0, 3, 4]));
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(50000, true)]
    [InlineData(50001, false)]
    public void RealtimeFinishes_RunOnlyInsideTheVertexWindow(int count, bool runs)
    {
        foreach (bool finish3 in new[] { true, false })
        {
            using var s = new TopoScope(Fan(count));
            SculptEngine.MaxVertLimit = 40000;
            SculptEngine.useJobsSystem = false;
            s.State.avgPointDist = 0.02f;
            var normals = s.Mesh.NormalsSpan.Length;
            if (finish3) s.Sculpt.RemeshPolyFinish3(s.Mesh); else SculptEngine.RemeshPolyFinish2(s.Mesh);
            // Inside the window the valence fix moves vertex 0 onto a neighbour; outside nothing moves.
            Assert.Equal(!runs, s.Mesh.Vertices[0] == Vector3.Zero && s.Mesh.VertexCount == count);
            if (!runs && !finish3) Assert.Equal(count, s.Mesh.NormalsSpan.Length);
            if (!runs && finish3) Assert.Equal(normals, s.Mesh.NormalsSpan.Length);
        }
    }

    // T per member and path with an average of 0.02 and weight 0.5: a neighbour at distance d is snapped only when d < T.
    [Theory]
    [InlineData("finish3", true, 0.0099f, true)]
    [InlineData("finish3", true, 0.0101f, false)]
    [InlineData("finish3", false, 0.0099f, true)]
    [InlineData("finish2", true, 0.0099f, true)]
    [InlineData("finish2", false, 0.0101f, false)]
    [InlineData("status", false, 0.00099f, true)]
    [InlineData("status", false, 0.00101f, false)]
    public void Threshold_PerMemberAndPath(string member, bool jobs, float d, bool snapped)
    {
        var v = new Vector3[1000];
        v[0] = new Vector3(-5, -5, 0); v[1] = new(1, 0, 0); v[2] = new(1 + d, 0, 0); v[3] = new(1, 1, 0); v[4] = new(1 + d, -1, 0);
        for (int i = 5; i < v.Length; i++) v[i] = new Vector3(100 + i, 0, 0);
        var m = TopologyFixtures.WithChannels(TopologyFixtures.Make(v, [1, 2, 3, 4, 3, 2]));
        using var s = new TopoScope(m);
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false;
        s.State.avgPointDist = 0.02f;
        switch (member)
        {
            case "finish3": s.Sculpt.RemeshPolyFinish3(m); break;
            case "finish2": SculptEngine.RemeshPolyFinish2(m); break;
            default: SculptEngine.RemeshPolyFinish2_status(m); break;
        }
        Assert.Equal(!snapped, m.Vertices.Contains(new Vector3(1 + d, 0, 0)));
    }

    [Fact]
    public void NewestFirstAdjacency_ChangesTheValenceChoice_OnBothPathsOfTheRealtimeFinish()
    {
        Vector3 Landed(bool jobs)
        {
            using var s = new TopoScope(Fan(1000));
            SculptEngine.useJobsSystem = jobs;
            SculptEngine.AutoCloseHole = false;
            s.State.avgPointDist = 0.0001f;
            s.Sculpt.RemeshPolyFinish3(s.Mesh);
            var l = s.Mesh.GetTriangles(0);
            // The corner every remaining fan triangle shares is where vertex 0 went.
            return s.Mesh.Vertices[l.GroupBy(i => i).OrderByDescending(g => g.Count()).First().Key];
        }
        Assert.Equal(new Vector3(1, 0, 0), Landed(jobs: false));
        Assert.Equal(new Vector3(-1, 1, 0), Landed(jobs: true));
    }

    [Fact]
    public void SmallHole_CornersMergeSixTimes_AndWeldIntoOneVertex()
    {
        // A closed icosphere with one triangle removed: its three corners meet at 0.999^6 of their centroid.
        var m = TopologyFixtures.SeamedIcosphere(1, 1f);
        SculptEngine.MergeVerts(m);
        var t = m.GetTriangles(0);
        var v = m.Vertices;
        int a = t[^3], b = t[^2], c = t[^1];
        var centroid = (v[a] + v[b] + v[c]) / 3f;
        m.SetTriangles(t[..^3], 0);
        using var s = new TopoScope(m);
        SculptEngine.AutoFixBlackPoly = false;
        s.State.avgPointDist = 1e-6f;
        int before = m.VertexCount;
        SculptEngine.RemeshPolyFinish2_status(m);
        Assert.Equal(before - 2, m.VertexCount);
        var expected = centroid * MathF.Pow(0.999f, 6);
        Assert.Contains(m.Vertices, p => Vector3.Distance(p, expected) < 1e-4f);
        Assert.True(Log.Contains("finosh2"));
    }

    // The member table of the main-thread finishes on one fixture with two lists, a skinned owner and a zero average.
    [Theory]
    [InlineData("status")]
    [InlineData("sub")]
    [InlineData("v2")]
    [InlineData("static")]
    public void MainThreadMembers_FollowTheirRow(string member)
    {
        var m = TopologyFixtures.SeamedIcosphere(2, 1f);
        var all = m.GetTriangles(0);
        m.SubMeshCount = 2;
        m.SetTriangles(all[..90], 0);
        m.SetTriangles(all[90..], 1);
        m.SetBoneWeights(Enumerable.Repeat((byte)1, m.VertexCount).ToArray(), Enumerable.Repeat(new BoneWeight1(2, 1), m.VertexCount).ToArray());
        var format = IndexFormat.UInt32;
        m.IndexFormat = format;
        using var s = new TopoScope(m, skinned: true);
        // No renderer on the object: the submesh count comes from the lists read.
        SculptEngine.useJobsSystem = false;
        SculptEngine.IsMonoSubmesh = true; // as making a mesh current leaves it
        s.State.avgPointDist = 0;
        int before = m.VertexCount;
        switch (member)
        {
            case "status": SculptEngine.RemeshPolyFinish2_status(m); break;
            case "sub": SculptEngine.RemeshPolyFinish_Sub(m); break;
            case "v2": SculptEngineV2.RemeshPolyFinish(m); break;
            default: ZuzuvaVozivu.RemeshPolyFinish(m); break;
        }
        // Every list is written once to its own submesh; the seams weld (one vertex per position).
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(90, m.GetTriangles(0).Length);
        Assert.Equal(all.Length - 90, m.GetTriangles(1).Length);
        Assert.True(m.VertexCount < before);
        Assert.Equal(m.VertexCount, m.Vertices.Distinct().Count());
        // Only the repair finish measures a zero average.
        Assert.Equal(member == "status", s.State.avgPointDist > 0);
        // Bone weights: carried by the sub and decimation members; the others write none.
        bool bones = member is "sub" or "v2";
        Assert.Equal(bones, m.GetBonesPerVertex().Length == m.VertexCount && m.GetAllBoneWeights().All(w => w.BoneIndex == 2));
        // The index width: kept by the repair and static members, chosen by count by the others.
        Assert.Equal(member is "status" or "static" ? IndexFormat.UInt32 : IndexFormat.UInt16, m.IndexFormat);
        Assert.Equal(member == "sub", Log.Contains(" Rlist 2 True"));
        Assert.Equal(2, member switch { "v2" => SculptEngineV2.matint, "static" => ZuzuvaVozivu.matint, _ => SculptEngine.matint });
    }

    [Fact]
    public void FinishCommands_FollowTheirFlagTable()
    {
        foreach (var (cmd, brush, pending, runs, pendingAfter) in new[]
        {
            ("FixAutoRemeshFinsh", "Draw", false, false, false),
            ("FixAutoRemeshFinsh", "Smooth", true, false, true),
            ("FixAutoRemeshFinsh", "Draw", true, true, true),
            ("FixAutoRemeshFinsh2", "Draw", true, true, true),
            ("finishRemeshNow", "Draw", true, true, false),
            ("finishRemeshNow", "Crease", true, false, true),
        })
        {
            using var s = new TopoScope(Fan(1000, 0.001f));
            SculptEngine.useJobsSystem = false;
            s.State.avgPointDist = 1f;
            SculptEngine.IsDoneRealtimeRemesh = pending;
            SculptEngine.BrushString = cmd == "finishRemeshNow" ? "Draw" : brush;
            ZuzuvaVozivu.BrushString = cmd == "finishRemeshNow" ? brush : "Draw";
            int before = s.Mesh.VertexCount;
            s.Sculpt.RunFinishCommand(cmd);
            Assert.True(runs == (s.Mesh.VertexCount < before), cmd + " " + brush);
            Assert.Equal(pendingAfter, SculptEngine.IsDoneRealtimeRemesh);
        }
    }

    [Fact]
    public void FixAutoRemeshFinsh_LeavesTheIndexToBeRebuiltForTheFinishedMesh()
    {
        using var s = new TopoScope(Fan(1000, 0.001f));
        SculptEngine.useJobsSystem = true;
        s.State.avgPointDist = 1f;
        SculptEngine.IsDoneRealtimeRemesh = true;
        s.Sculpt.RunFinishCommand("FixAutoRemeshFinsh");
        Assert.False(SculptEngine.WeldIndexFits(s.Mesh));
        SculptEngine.EnsureWeldIndex(s.Mesh);
        Assert.Equal(s.Mesh.GetTriangles(0).Length, SculptEngine.mergedtris.Length);
    }
}
