/*
 * Follows a sculpt stroke to its release and checks when the pass RemeshPolyFinish3Experiment runs
 * and what becomes of the flag IsDoneRealtimeRemesh. Rig prepares a ball and the remesh settings,
 * Step plays one stroke step with a named brush, and Release then decides on the finish.
 * FinishProbe reports pass names, which the tests collect or use to inject a failure. The flag is
 * static and outlasts a release that does not finish, so the next stroke can pick it up.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Sculpt;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class ReleaseFlowTests
{
    static StrokeRig Rig()
    {
        var rig = new StrokeRig(TopologyFixtures.SeamedIcosphere(4, 2f));
        MainGui.dynamesh = true;
        SculptEngine.SelectDynaMeshType(0);
        // Room for the ball to be refined; a test that wants refining refused lowers this after
        // calling Rig.
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        SculptEngine.retopoWeight = 0.15f;
        SculptEngine.BrushStrength = 1.5f;
        rig.Sculpt.num2 = 1f;
        return rig;
    }

    static void Step(StrokeRig rig, string brush)
    {
        ZuzuvaVozivu.BrushString = brush;
        rig.HitAt(new Vector3(0.1f, 0.2f, -1.95f));
        rig.Sculpt.MainSculptDraw();
        // Raised by hand, so that Release sees a changed mesh whatever the brush did.
        SculptEngine.modified = true;
    }

    [Theory]
    [InlineData("Smooth", false)]
    [InlineData("Crease", false)]
    [InlineData("Erase", false)]
    [InlineData("Clay", true)]
    public void Release_RunsTheFinishForRefiningBrushesOnly(string brush, bool finishes)
    {
        using var rig = Rig();
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        // Set up front for all rows, so that the brush alone decides whether the release finishes
        // and clears it.
        SculptEngine.IsDoneRealtimeRemesh = true;
        Step(rig, brush);
        rig.Sculpt.Release();
        Assert.Equal(finishes, ran.Contains("RemeshPolyFinish3Experiment"));
        Assert.Equal(!finishes, SculptEngine.IsDoneRealtimeRemesh);
    }

    [Fact]
    public void Release_PaintBrushesAndExemptObjects_GetNoFinish()
    {
        using var rig = Rig();
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        SculptEngine.IsDoneRealtimeRemesh = true;
        MainGui.IsPaintBrush = true;
        SculptEngine.modified = true;
        rig.Sculpt.Release();
        MainGui.IsPaintBrush = false;
        rig.Model.GetComponent<statusholder>()!.Exempt = true;
        // Raised again so that the second release also starts from a modified mesh and the
        // exemption alone can hold the finish back.
        SculptEngine.modified = true;
        rig.Sculpt.Release();
        Assert.DoesNotContain("RemeshPolyFinish3Experiment", ran);
        Assert.True(SculptEngine.IsDoneRealtimeRemesh);
    }

    [Fact]
    public void CreaseLeavesTheFlag_TheNextQualifyingReleaseFinishesAndClearsUVReady()
    {
        using var rig = Rig();
        int n = rig.Mesh.VertexCount;
        Step(rig, "Crease");
        Assert.True(rig.Mesh.VertexCount > n);
        rig.Sculpt.Release();
        Assert.True(SculptEngine.IsDoneRealtimeRemesh);
        var state = rig.Model.GetComponent<statusholder>()!;
        // Set after the Crease release, so that finding it false later is the work of the Draw
        // release.
        state.UVReady = true;
        // A Draw stroke refines nothing, but its release finishes the pending mesh.
        Step(rig, "Draw");
        rig.Sculpt.Release();
        Assert.False(SculptEngine.IsDoneRealtimeRemesh);
        Assert.False(state.UVReady);
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(rig.Mesh));
    }

    [Fact]
    public void StrokeNeverUnderTheLimit_GetsNoFinish()
    {
        using var rig = Rig();
        // Below the ball's vertex count, so neither Clay step may refine and the flag is not
        // raised.
        SculptEngine.MaxVertLimit = 1000;
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        Step(rig, "Clay");
        Step(rig, "Clay");
        rig.Sculpt.Release();
        Assert.DoesNotContain("RemeshPolyFinish3Experiment", ran);
        Assert.False(SculptEngine.IsDoneRealtimeRemesh);
    }

    [Fact]
    public void FailingFinish_LogsOnUp1_RestoresTheMesh_KeepsTheFlag()
    {
        using var rig = Rig();
        Log.IsDebugBuild = true;
        SculptEngine.FinishProbe = name => { if (name == "RemeshPolyFinish3Experiment") throw new InvalidOperationException("boom"); };
        Step(rig, "Clay");
        MainGui.autocloseholes = false;
        // Taken after the step and before the release: a failed finish has to give back the mesh
        // as the stroke left it, not as it was before the stroke.
        var shape = rig.Mesh.Vertices;
        rig.Sculpt.Release();
        Assert.True(Log.Contains("OnUp 1 boom"));
        Assert.Equal(shape, rig.Mesh.Vertices);
        // The flag stays up, which leaves the finish pending for a later release.
        Assert.True(SculptEngine.IsDoneRealtimeRemesh);
    }
}
