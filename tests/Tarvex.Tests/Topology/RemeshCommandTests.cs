/*
 * Tests the resolution remesh behind idealReMesh, its relatives idealREnginethrea and
 * idealReMeshStandAlone, and the value field, slider and labels that belong to it. A start raises
 * the busy flag IsReadySculpt at once, waits half a second and then takes one undo step and does
 * the work, so tests look at the state both before and after running the clock. RunRemesh covers
 * that whole path. The value retopoWeight_control and the cap MaxSubDivideVertLimit are static and
 * have to be set before the start, which is when the cap is judged.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>
/// The xunit collection keeps this class from running beside others that write the same statics.
/// </summary>
[Collection("Statics")]
public class RemeshCommandTests
{
    static Mesh Sphere(int levels = 3) => TopologyFixtures.SeamedIcosphere(levels, 0.5f);

    /// <summary>
    /// Four vertices and four triangles: the vertex count is easy to set against a cap, and there
    /// is nothing to take away.
    /// </summary>
    static Mesh Tetra() => TopologyFixtures.WithChannels(TopologyFixtures.Make(
        [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)], [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3]));

    // The start steps run first (the object's state takes its own mesh instance there), and that instance is made
    // current, as the editor has it when a command starts.
    internal static void Settle(TopoScope s)
    {
        s.Engine.Frames(1);
        SculptEngine.currentMesh = s.Model.GetComponent<MeshFilter>()!.SharedMesh;
    }

    // Runs the resolution pipeline through its 0.5 s wait on the test clock.
    static void RunRemesh(TopoScope s, float r)
    {
        Settle(s);
        SculptEngine.retopoWeight_control = r;
        s.Sculpt.idealReMesh();
        // The 45 frames have to outlast the wait and the work after it; with fewer, the assertions
        // would meet a routine still under way.
        s.Engine.Frames(45);
    }

    [Fact]
    public void Resolution_ChoosesRefineKeepOrCoarsen_WithItsLogLines()
    {
        var counts = new List<int>();
        // Refine, keep, coarsen, in this order: the last assertion needs the three counts to fall
        // strictly.
        foreach (float r in new[] { 0.25f, 0.5f, 1f })
        {
            using var s = new TopoScope(Sphere());
            s.Sculpt.modelinfo = new Label("info", "");
            int before = s.Mesh.VertexCount;
            RunRemesh(s, r);
            var mesh = SculptEngine.currentMesh!;
            counts.Add(mesh.VertexCount);
            // The current mesh and the one on the filter have to be the same instance, or later
            // edits would go to a mesh that is not shown.
            Assert.Same(mesh, s.Model.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Equal(r > 0.5f, Log.Contains("tricount "));
            Assert.True(Log.Contains("remesh avgPointDist  "));
            Assert.False(SculptEngine.IsReadySculpt);
            Assert.Equal(1, DeleteObject.RegisteredSteps);
            Assert.Equal(mesh.VertexCount.ToString(EngineCulture.Culture), s.Sculpt.modelinfo!.Text);
            Assert.Equal(mesh.VertexCount, (int)s.Sculpt.Highvalue);
            Assert.False(s.State.UVReady);
            Assert.Equal(mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
            Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
            Assert.Empty(TopologyFixtures.ClosedSurfaceProblems(mesh));
            // The middle value still remeshes, so the count may shift, but by no more than half.
            if (r == 0.5f) Assert.InRange(mesh.VertexCount, before * 0.5, before * 1.5);
        }
        Assert.True(counts[0] > counts[1] && counts[1] > counts[2], string.Join(", ", counts));
    }

    [Fact]
    public void CoarseningAFourVertexMesh_DecimatesNothing_AndTheValuelessPipelineLogsNoAverage()
    {
        using (var s = new TopoScope(Tetra()))
        {
            var steps = new List<string>();
            SculptEngine.RemeshStepProbe = steps.Add;
            RunRemesh(s, 1f);
            SculptEngine.RemeshStepProbe = null;
            // The four is the triangle count. The line is logged even though no decimation
            // follows.
            Assert.True(Log.Contains("tricount 4"));
            Assert.DoesNotContain("decimate", steps);
            Assert.Contains("finish", steps);
        }
        using (var s = new TopoScope(Sphere(2)))
        {
            Settle(s);
            // This start takes no value from the slider, so neither the average nor the triangle
            // count may be logged.
            s.Sculpt.idealREnginethrea();
            s.Engine.Frames(45);
            Assert.False(SculptEngine.IsReadySculpt);
            Assert.False(Log.Contains("remesh avgPointDist  "));
            Assert.False(Log.Contains("tricount "));
            Assert.Equal(1, DeleteObject.RegisteredSteps);
        }
    }

    // The cap refuses only a refining value on more than L / 2 vertices (integer divisions).
    [Theory]
    [InlineData(8, 0.25f, true)]   // n = L / 2
    [InlineData(7, 0.25f, false)]  // n = L / 2 + 1
    [InlineData(9, 0.25f, true)]   // an odd cap refuses like the even one below it
    [InlineData(7, 0.5f, true)]
    [InlineData(2, 1f, true)]
    public void Cap_RefusesRefiningAboveHalfTheCap(int cap, float r, bool starts)
    {
        using var s = new TopoScope(Tetra());
        SculptEngine.MaxSubDivideVertLimit = cap;
        SculptEngine.retopoWeight_control = r;
        s.Sculpt.idealReMesh();
        // The flag answers at once, before a frame has run. With n = 4, cap 9 gives 9 / 2 = 4 and
        // starts, while cap 7 gives 3 and refuses.
        Assert.Equal(starts, SculptEngine.IsReadySculpt);
        // The text shows half the cap in whole thousands, so these tiny caps read as 0K.
        Assert.Equal(!starts, Log.Contains("Subdivision mobile limit reached at 0K"));
        // The step is taken after the wait, when the work starts.
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        s.Engine.Frames(45);
        Assert.Equal(starts ? 1 : 0, DeleteObject.RegisteredSteps);
    }

    [Theory]
    [InlineData(100000, true)]
    [InlineData(100001, false)]
    public void DefaultCap_RefusesRefiningAboveOneHundredK(int count, bool starts)
    {
        // Bare points are enough, because the cap looks at the vertex count alone.
        using var s = new TopoScope(TopologyFixtures.Make(new Vector3[count]));
        SculptEngine.retopoWeight_control = 0.25f;
        s.Sculpt.idealReMesh();
        Assert.Equal(starts, SculptEngine.IsReadySculpt);
        Assert.Equal(!starts, Log.Contains("Subdivision mobile limit reached at 100K"));
        SculptEngine.RemeshStepProbe = _ => throw new OperationCanceledException("stop"); // no work on the point cloud
        s.Engine.Frames(45);
        SculptEngine.RemeshStepProbe = null;
        // The probe throws at the first step it hears of, yet one undo step exists: it is taken
        // before any reported work.
        Assert.Equal(starts ? 1 : 0, DeleteObject.RegisteredSteps);
        Assert.False(SculptEngine.IsReadySculpt);
    }

    [Fact]
    public void SecondStart_WhileRunning_RecordsNoSecondStep()
    {
        using var s = new TopoScope(Sphere(2));
        RunRemeshStart(s);
        s.Sculpt.idealReMesh();
        // The other pipeline is tried as well, since both have to respect the same busy flag.
        s.Sculpt.idealREnginethrea();
        s.Engine.Frames(45);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.False(SculptEngine.IsReadySculpt);
    }

    static void RunRemeshStart(TopoScope s)
    {
        Settle(s);
        SculptEngine.retopoWeight_control = 0.5f;
        s.Sculpt.idealReMesh();
        Assert.True(SculptEngine.IsReadySculpt);
    }

    [Fact]
    public void FailedStep_ClearsTheFlag_ClosesTheSpinner_AndToasts()
    {
        using var s = new TopoScope(Sphere(2));
        var spinner = new Panel("spinner");
        AppMessages.radialspin = spinner;
        SculptEngine.RemeshStepProbe = n => { if (n == "finish") throw new InvalidOperationException("boom"); };
        RunRemeshStart(s);
        // The spinner opens with the start, before the wait, so it shows while nothing has been
        // done yet.
        Assert.True(spinner.Open);
        s.Engine.Frames(45);
        SculptEngine.RemeshStepProbe = null;
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(spinner.Open);
        Assert.True(Log.Contains("Remesh failed: boom"));
        // The undo step taken before the failure stays registered.
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void NoActiveObject_LogsAndDoesNothing()
    {
        using var s = new TopoScope(Sphere(1));
        // Both the active object and the current mesh are cleared, so that neither can stand in
        // for the other.
        PaintVerts.plane = null;
        SculptEngine.currentMesh = null;
        s.Sculpt.idealReMesh();
        s.Sculpt.idealReMeshStandAlone();
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        Assert.True(Log.Contains("Remesh: there is no active object"));
    }

    /// <summary>
    /// Numbers are clamped to 0.01 to 1, so "-2" gives 0.01 and "7" gives 1. Text that is no finite
    /// number keeps the old 0.5: "1e39" is beyond the range of a float, and "1,5" is read neither
    /// as 1.5 nor as 15.
    /// </summary>
    [Theory]
    [InlineData("0", 0.01f)]
    [InlineData("-2", 0.01f)]
    [InlineData("1", 1f)]
    [InlineData("7", 1f)]
    [InlineData("0.3", 0.3f)]
    [InlineData("abc", 0.5f)]
    [InlineData("NaN", 0.5f)]
    [InlineData("Infinity", 0.5f)]
    [InlineData("1e39", 0.5f)]
    [InlineData("1,5", 0.5f)]
    [InlineData("", 0.5f)]
    public void SetRemesh_ClampsNumbersAndIgnoresTheRest(string text, float stored)
    {
        using var s = new TopoScope(Tetra());
        var field = new InputField("RetopoValue");
        var slider = new Slider("remeshindicator") { Min = 0.01f, Max = 1f };
        slider.SetValueWithoutNotify(0.5f);
        s.Sculpt.RetopoValue = field;
        s.Sculpt.remeshindicator = slider;
        // Connected after the starting value is set, so from here on a slider change also passes
        // through SliderRemesh.
        slider.OnValueChanged += s.Sculpt.SliderRemesh;
        SculptEngine.retopoWeight_control = 0.5f;
        s.Sculpt.SliderRemesh(0.5f);
        Assert.Equal("0.500", field.Text);
        s.Sculpt.SetRemesh(text);
        Assert.Equal(stored, SculptEngine.retopoWeight_control);
        Assert.Equal(stored, slider.Value);
        // The field is rewritten after ignored input too: "abc" turns back into "0.500".
        Assert.Equal(stored.ToString("F3", EngineCulture.Culture), field.Text);
    }

    [Fact]
    public void Labels_ShowQuarterHalfAndFullOverFiveHundred()
    {
        using var s = new TopoScope(TopologyFixtures.Make(new Vector3[10000]));
        s.Sculpt.LowRes = new Label("l"); s.Sculpt.MedRes = new Label("m"); s.Sculpt.HighRes = new Label("h");
        s.Sculpt.RemeshUpdater();
        // For 10000 vertices: 2500 / 500 = 5, 5000 / 500 = 10 and 10000 / 500 = 20.
        Assert.Equal(["5.0K", "10.0K", "20.0K"], new[] { s.Sculpt.LowRes.Text, s.Sculpt.MedRes.Text, s.Sculpt.HighRes.Text });
        SculptEngine.currentMesh = TopologyFixtures.Make([]);
        s.Sculpt.RemeshUpdater();
        Assert.Equal("0.0K", s.Sculpt.HighRes.Text);
        // Without a current mesh the slider goes back to 0.5 and the labels stay.
        SculptEngine.currentMesh = null;
        // Starts away from 0.5, so that the return to it can be seen.
        var slider = new Slider("r") { Min = 0.01f, Max = 1f, Value = 0.2f };
        s.Sculpt.remeshindicator = slider;
        s.Sculpt.RemeshUpdateResValues();
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal("0.0K", s.Sculpt.HighRes.Text);
    }

    [Fact]
    public void StandAlonePass_EndsWithEveryFlagClear_SoTheNextRelativeStepRefinesOnlyWhereItBrushes()
    {
        using var s = new TopoScope(Sphere(4));
        SculptEngine.MergeVerts(s.Mesh);
        // The mean spacing is measured on the welded mesh and stored before the pass starts.
        s.State.avgPointDist = SculptEngine.AllListsAverage(s.Mesh);
        s.Sculpt.idealReMeshStandAlone();
        // No frames are run in between: this pass does its work inside the call, without the wait.
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.Equal(s.Mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        // A relative-mode step with one brushed vertex refines only its triangles.
        MainGui.dynameshRelative = true;
        s.Sculpt.camdist = 1f; SculptEngine.doduValue = 0.05f; SculptEngine.retopoWeight = 0.0001f;
        int n = s.Mesh.VertexCount, t = s.Mesh.GetTriangles(0).Length / 3;
        SculptEngine.IsBrushedArray[0] = true;
        s.Sculpt.tessellationMeshJobs(s.Mesh);
        int added = s.Mesh.GetTriangles(0).Length / 3 - t;
        // One vertex touches only a handful of triangles. Had the pass left its brushed flags up,
        // the step would refine all over the ball and go far past 12.
        Assert.InRange(added, 1, 12);
        Assert.InRange(s.Mesh.VertexCount - n, 1, 12);
    }

    [Fact]
    public void AfterRemesh_ARayHitsTheNewMesh()
    {
        foreach (float r in new[] { 1f, 0.5f })
        {
            using var s = new TopoScope(Sphere(3));
            s.Model.Layer = EditorScene.SculptLayer;
            s.Model.AddComponent<MeshCollider>().SharedMesh = s.Mesh;
            // The depth of this hit on the untouched ball is the measure for the ray after the
            // remesh.
            Assert.True(Physics.Raycast(new Ray(new Vector3(0.05f, 0.03f, -3), Vector3.UnitZ), out var h0));
            RunRemesh(s, r);
            var mesh = SculptEngine.currentMesh!;
            Assert.Same(mesh, s.Model.GetComponent<MeshCollider>()!.SharedMesh);
            Assert.True(Physics.Raycast(new Ray(new Vector3(0.05f, 0.03f, -3), Vector3.UnitZ), out var hit));
            // After coarsening, a collider still holding the old mesh could report a triangle past
            // the end of the new list.
            Assert.InRange(hit.TriangleIndex, 0, mesh.GetTriangles(0).Length / 3 - 1);
            Assert.InRange(hit.Point.Z, h0.Point.Z - 0.03f, h0.Point.Z + 0.03f);
        }
    }
}
