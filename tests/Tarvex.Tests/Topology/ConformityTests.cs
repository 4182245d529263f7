/*
 * Drives short brush strokes over a closed sphere with realtime remeshing on, then checks the
 * topology. Stroke feeds hits to the rig; one test then calls Release and expects a valid closed
 * surface, while the other leaves Release out and expects problems, which ties the conforming in
 * constant mode to that call. Settings go through static fields, so the xUnit collection keeps
 * these tests from running in parallel with others that share it.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Sculpt;

namespace Tarvex.Tests.Topology;

[Collection("Statics")]
public class ConformityTests
{
    // A closed, UV-seamed sphere of 2,562 positions (a few more vertices along the seam).
    static Mesh Ball() => TopologyFixtures.SeamedIcosphere(4, 2f);

    /// <summary>
    /// Each step moves the hit 0.3 along x, so six steps run from x = -0.8 to 0.7, close to the
    /// surface of the radius-2 sphere.
    /// </summary>
    static void Stroke(StrokeRig rig, string brush, int steps)
    {
        ZuzuvaVozivu.BrushString = brush;
        SculptEngine.BrushStrength = 1.5f;
        rig.Sculpt.num2 = 1f;
        for (int i = 0; i < steps; i++)
        {
            rig.HitAt(new Vector3(0.3f * i - 0.8f, 0.2f, -1.95f));
            rig.Sculpt.MainSculptDraw();
        }
        SculptEngine.modified = true;
    }

    [Theory]
    [InlineData(0, "Clay", true)]
    [InlineData(0, "Inflat", true)]
    [InlineData(1, "Clay", true)]
    [InlineData(1, "Inflat", true)]
    [InlineData(1, "Clay", false)]
    public void RefiningStroke_ThenRelease_LeavesAClosedConformingMesh(int mode, string brush, bool jobs)
    {
        using var rig = new StrokeRig(Ball());
        int before = rig.Mesh.VertexCount;
        MainGui.dynamesh = true;
        SculptEngine.SelectDynaMeshType(mode);
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        // Thresholds under the average edge length, so a few steps refine: constant 0.75 × average, relative
        // max(0.4 × 0.15 × average × 2.5, 0.04) = 0.04.
        SculptEngine.retopoWeight = 0.15f;
        SculptEngine.doduValue = 0.05f;
        SculptEngine.useJobsSystem = jobs;
        rig.Sculpt.camdist = 0.4f;
        Stroke(rig, brush, 6);
        Assert.True(rig.Mesh.VertexCount > before, $"{brush} in mode {mode} refined nothing");
        // The flag must go from true to false across Release, so it is read on both sides of the
        // call.
        Assert.True(SculptEngine.IsDoneRealtimeRemesh);
        rig.Sculpt.Release();
        Assert.False(SculptEngine.IsDoneRealtimeRemesh);
        Assert.Empty(MeshValidator.Validate(rig.Mesh));
        Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(rig.Mesh));
    }

    [Fact]
    public void ConstantModeStroke_WithoutTheRelease_IsNotConforming()
    {
        using var rig = new StrokeRig(Ball());
        MainGui.dynamesh = true;
        SculptEngine.SelectDynaMeshType(0);
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        SculptEngine.retopoWeight = 0.15f;
        Stroke(rig, "Clay", 6);
        Assert.NotEmpty(TopologyFixtures.ClosedSurfaceProblems(rig.Mesh));
    }
}
