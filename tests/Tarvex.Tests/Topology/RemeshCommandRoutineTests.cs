/*
 * Runs five remesh routines, found by name in VariantRegistry, frame by frame on a test clock and
 * compares the steps they report with fixed lists. The nested Rig owns the scene, spinner and info
 * label, and its RemeshStepProbe handler records each step with its frame before passing it to
 * OnStep, where a test can look at the state or throw to stop the routine. Other tests cover the
 * choice between simplifying and subdividing, the vertex limit, a start while busy, a failing step
 * and undo. The busy flag IsReadySculpt, the limit and the current mesh are static.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The older Remesh command routines on the test clock, their operations recorded through the step probe.</summary>
[Collection("Statics")]
public class RemeshCommandRoutineTests
{
    /// <summary>
    /// Keys for VariantRegistry.Find, spelled exactly as registered. The part before the bracket is
    /// also the prefix of the failure log line, so A and C share one.
    /// </summary>
    const string A = "idealREnginethrea2(retoplogy)", B = "idealREnginethrea2Async2", C = "idealREnginethrea2()", D = "idealReMeshTimer",
        E = "RemeshPolyWithoutHoles_v1Exp";

    sealed class Rig : IDisposable
    {
        public readonly TopoScope S;
        public readonly List<string> Steps = [];
        /// <summary>
        /// Runs parallel to Steps: entry i is the frame in which step i was reported.
        /// </summary>
        public readonly List<int> Frames = [];
        public readonly Panel Spinner = new("spinner") { Open = false };
        /// <summary>
        /// Called after the step is recorded, so a step at which the handler throws still appears
        /// in Steps.
        /// </summary>
        public Action<string>? OnStep;

        public Rig(Mesh mesh)
        {
            S = new TopoScope(mesh);
            // Comes before the probe is installed, so nothing from the start frame lands in Steps.
            RemeshCommandTests.Settle(S);
            AppMessages.radialspin = Spinner;
            S.Sculpt.modelinfo = new Label("info", "");
            SculptEngine.RemeshStepProbe = n => { Steps.Add(n); Frames.Add(Time.FrameCount); OnStep?.Invoke(n); };
        }

        /// <summary>
        /// Read anew on each use, because a routine may put another mesh instance in its place.
        /// </summary>
        public Mesh Current => SculptEngine.currentMesh!;

        public object? Start(string row, float r)
        {
            SculptEngine.retopoWeight_control = r;
            var result = VariantRegistry.Find(row).Invoke(new VariantContext(Current) { Engine = S.Sculpt });
            // An enumerator does nothing until it is started as a coroutine; a Task, or the result
            // of a routine that ran at once, is handed back as it is.
            return result is IEnumerator e ? S.Sculpt.StartCoroutine(e) : result;
        }

        public void Run(string row, float r)
        {
            var h = Start(row, r);
            // Gives up quietly after 300 frames, so a routine that hangs shows up in the caller's
            // assertions, not here.
            for (int i = 0; i < 300; i++)
            {
                // A result that is neither a coroutine nor a task counts as finished.
                bool done = h switch { Coroutine c => c.IsDone, Task t => t.IsCompleted, _ => true };
                if (done) break;
                S.Engine.Frames(1);
            }
            // Two more frames let work that was put off to a later frame take place before the
            // assertions.
            S.Engine.Frames(2);
        }

        /// <summary>
        /// Takes the first occurrence of a repeated step; a step that was not reported gives index
        /// −1 and throws.
        /// </summary>
        public int FrameOf(string step) => Frames[Steps.IndexOf(step)];

        public void Dispose()
        {
            // The probe is static and would otherwise go on calling into this rig from later
            // tests.
            SculptEngine.RemeshStepProbe = null;
            S.Dispose();
        }
    }

    static Mesh Ball() => TopologyFixtures.SeamedIcosphere(2, 0.5f);

    // A flat zigzag strip of `count` vertices (no coincident ones), count − 2 triangles, a free mask.
    static Mesh Strip(int count)
    {
        var v = new Vector3[count];
        // Integer division puts two vertices in each column: vertex 5 lies at (0.2, 0.1).
        for (int i = 0; i < count; i++) v[i] = new Vector3(i / 2 * 0.1f, i % 2 * 0.1f, 0);
        var t = new List<int>();
        // Odd triangles swap their first two corners, (0,1,2) then (2,1,3), so that all of them
        // face the same way.
        for (int i = 0; i + 2 < count; i++) { if (i % 2 == 0) { t.Add(i); t.Add(i + 1); t.Add(i + 2); } else { t.Add(i + 1); t.Add(i); t.Add(i + 2); } }
        var m = TopologyFixtures.Make(v, [.. t]);
        m.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, count).ToArray());
        return m;
    }

    const string Edge = "GetAveragePointDistance", Finish = "RemeshPolyFinish3Experiment", V1 = "RemeshPolyWithoutHoles_v1", Sept = "RemeshPolyWithoutHolesvSept";
    /// <summary>
    /// Already ends with a measurement, so a list with "Smooth, Edge" expects two in a row.
    /// </summary>
    static readonly string[] Smooth = ["AllBrushed", "MergetriGenerate", "CatmullClarkMerged", Edge];
    static readonly string[] Tail = ["MergeVertsFastv1", "MergetriGenerate", "CalcMeshNormals_currentJob"];
    /// <summary>
    /// Repeats the whole sequence, not each name: Times(2, "x", "y") gives x, y, x, y.
    /// </summary>
    static string[] Times(int n, params string[] s) => [.. Enumerable.Repeat(s, n).SelectMany(x => x)];

    /// <summary>
    /// The lists are compared in full, so order and repeats count: at 0.5, A makes three refining
    /// passes, C and D six, and B three cycles of two passes with a measurement after each pass.
    /// </summary>
    public static TheoryData<string, float, string[]> StepLists() => new()
    {
        { A, 0.5f, ["AddtoHistory", "showProgressDialog", "MergeVerts", .. Smooth, Edge, Finish, .. Times(3, V1), "NoneBrushed", Edge,
            .. Tail, "UpdateVertCount", Edge, "hideDialog", "RemeshUpdater"] },
        { C, 0.5f, ["AddtoHistory", "showProgressDialog", "MergeVerts", .. Smooth, Finish, Edge, "AllBrushed", .. Times(6, V1), "NoneBrushed", Edge,
            Finish, "FixBlackPolyv2", "CloseHole", "FixBlackPolyv2", .. Tail, "UpdateVertCount", Edge, "hideDialog"] },
        { D, 0.5f, ["showProgressDialog", "AddtoHistory", "EngineRefresh", "MergeVerts", .. Smooth, "MergeVerts", "MergeVertsFastv1", "MergetriGenerate",
            Edge, "AllBrushed", Sept, "MergeVertsFastv1", "EngineRefresh", Edge, "MergeVertsFastv1", .. Times(6, Sept), "EngineRefresh",
            "FixBlackPolyv1Job", "NoneBrushed", "MergeVertsFastv1", "MergetriGenerate", "CalcMeshNormals_currentJob", "UpdateVertCount", Edge, "RemeshUpdater"] },
        { B, 0.5f, ["AddtoHistory", "showProgressDialog", "MergeVerts", .. Smooth, Edge, Finish, Edge,
            .. Times(3, "RemeshPolyWithoutHolesv2", Edge, V1, Edge), Finish, "NoneBrushed", Edge, .. Tail, "UpdateVertCount", Edge, "RemeshUpdater"] },
        { E, 0.5f, ["AddtoHistory", "RemeshPolyFinish2_status", Sept, "MergetriGenerate", "CalcMeshNormals_currentJob", "UpdateVertCount", Edge, "RemeshUpdater"] },
    };

    [Theory]
    [MemberData(nameof(StepLists))]
    public void EachRoutine_CallsItsStepList_AndLeavesNothingBusy(string row, float r, string[] expected)
    {
        using var rig = new Rig(Ball());
        rig.Run(row, r);
        Assert.Equal(expected, rig.Steps);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(rig.Spinner.Open);
        // However many steps ran, the user gets a single undo step.
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.Equal(rig.Current.VertexCount.ToString(EngineCulture.Culture), rig.S.Sculpt.modelinfo!.Text);
        Assert.Empty(MeshValidator.Validate(rig.Current));
        // The list of E has neither AllBrushed nor NoneBrushed, so its flags are left out of this
        // check.
        if (row != E) Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
    }

    // Labels: the frame after the work frame, with the indicator closed (A, D), in the work frame at the end (B).
    [Theory]
    [InlineData(A, 1)]
    [InlineData(D, 1)]
    [InlineData(B, 0)]
    public void ResolutionLabels_RefreshWhenTheRoutineSays(string row, int framesAfter)
    {
        using var rig = new Rig(Ball());
        rig.OnStep = n => { if (n == "RemeshUpdater") Assert.False(rig.Spinner.Open); };
        rig.Run(row, 0.5f);
        // MergeVerts marks the work frame. D reports it more than once, and FrameOf takes the
        // first.
        Assert.Equal(rig.FrameOf("MergeVerts") + framesAfter, rig.FrameOf("RemeshUpdater"));
    }

    [Theory]
    [InlineData(0.75f, 10000, "SimplifyMesh 12500")]
    [InlineData(1f, 4, null)]
    [InlineData(0.5f, 10000, null)]
    [InlineData(0.4f, 200, "SubdivideStandardJob")]
    public void A_SimplifiesOrSubdividesByTheValue(float r, int vertices, string? change)
    {
        // The tetrahedron is the smallest closed mesh, for the row where even the full value must
        // not simplify.
        using var rig = new Rig(vertices == 4
            ? TopologyFixtures.WithChannels(TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)], [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3]))
            : Strip(vertices));
        // Stop at the finish after the change: the choice is made by then.
        rig.OnStep = n => { if (n == Finish) throw new OperationCanceledException("stop"); };
        rig.Run(A, r);
        // A simplify step carries its target in its name, so the comparison below checks the
        // number as well as the choice.
        var changes = rig.Steps.Where(n => n.StartsWith("SimplifyMesh", StringComparison.Ordinal) || n == "SubdivideStandardJob").ToList();
        Assert.Equal(change == null ? [] : new[] { change }, changes);
        // Subdividing has to be followed directly by a weld.
        if (change == "SubdivideStandardJob") Assert.Equal("MergeVertsFastv1", rig.Steps[rig.Steps.IndexOf(change) + 1]);
        Assert.Equal(r > 0.5f, Log.Contains("tricount "));
    }

    [Theory]
    [InlineData(1f, 20)]
    [InlineData(0.75f, 5020)]
    public void B_SimplifiesToTheShareOfTheTriangleCount(float r, int target)
    {
        // A strip has two triangles fewer than vertices, so this one has 20000.
        using var rig = new Rig(Strip(20002));
        int? seen = null;
        rig.OnStep = n =>
        {
            if (!n.StartsWith("SimplifyMesh ", StringComparison.Ordinal)) return;
            // Read inside the probe, before the simplification changes the mesh; the throw then
            // ends the routine.
            seen = rig.Current.GetTriangles(0).Length / 3;
            throw new OperationCanceledException("stop");
        };
        rig.Run(B, r);
        // The count taken just before (the finish may drop a few slivers at the strip's ends).
        Assert.InRange(seen!.Value, 19900, 20000);
        // The share left is 1.001 − r, cut to a whole number: 0.251 · 20000 = 5020 at 0.75, and
        // still 20 at the full value, where 1 − r would ask for zero.
        Assert.Contains("SimplifyMesh " + ((int)((1.001f - r) * seen.Value)).ToString(EngineCulture.Culture), rig.Steps);
        Assert.Equal(target, (int)((1.001f - r) * 20000));
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(rig.Spinner.Open);
    }

    [Fact]
    public void B_LogsItsRemeshValue_AndAtTheLimitRefusesEveryCycleWithAToast()
    {
        using (var rig = new Rig(Ball()))
        {
            rig.Run(B, 0.3f);
            Assert.True(Log.Contains("Remesh value " + (100f / 300f).ToString(EngineCulture.Culture) + " at 300 retoplogy 0.3"));
            Assert.True(Log.Contains("R High script"));
        }
        using (var rig = new Rig(Ball()))
        {
            // Below the mesh's own count, so the limit is already exceeded when the cycles begin.
            SculptEngine.MaxSubDivideVertLimit = rig.Current.VertexCount - 20;
            rig.Run(B, 0.5f);
            // One refusal for each of the three cycles; the last assertion below shows that the
            // routine still goes on to its closing steps.
            Assert.Equal(3, rig.Steps.Count(n => n == "showToast"));
            Assert.Equal(3, Log.Recent().Count(e => e.Message.Contains("Polycount limit reached")));
            Assert.DoesNotContain("RemeshPolyWithoutHolesv2", rig.Steps);
            Assert.Contains("UpdateVertCount", rig.Steps);
        }
    }

    [Fact]
    public void D_TimesItsSteps_WritesTheIndexLineFirst_AndTellsTheLimit()
    {
        using var rig = new Rig(Ball());
        SculptEngine.MaxSubDivideVertLimit = 10;
        var lineBeforeIndex = new List<bool>();
        // Notes at each index build whether the timing line is already in the log. It must be
        // absent at the last build but one and present at the last, which means it is written
        // before that build and not after it.
        rig.OnStep = n => { if (n == "MergetriGenerate") lineBeforeIndex.Add(Log.Contains("MergetriGenerate: ")); };
        rig.Run(D, 0.5f);
        Assert.False(lineBeforeIndex[^2]);
        Assert.True(lineBeforeIndex[^1]);
        foreach (var line in new[] { "FixAutoRemeshFinsh: ", "GetAveragePointDistance: ", "RemeshPolyWithoutHoles: ", "FixBlackPoly: ",
                     "Enumerable.Repeat: ", "CloseHoleFast: ", "MergeVertsFast: ", "idealRemesh Totaltime: ", "avgPointDist " })
            Assert.True(Log.Contains(line), line);
        // The limit goes into the text undivided and without a space: 10 gives "at10K".
        Assert.True(Log.Contains("Subdivision limit reached at10K"));
        // Six decimals and a value under 0.1.
        Assert.Matches(@"CloseHoleFast: 0\.0\d{5}$", Log.Recent().Last(e => e.Message.StartsWith("CloseHoleFast: ", StringComparison.Ordinal)).Message);
    }

    [Fact]
    public void E_TestsTheLimitOnTheCurrentMesh_AndLeavesTheBusyFlagAlone()
    {
        using var rig = new Rig(Ball());
        var small = Ball();
        SculptEngine.MaxSubDivideVertLimit = rig.Current.VertexCount - 1;   // the current mesh is above it, `small` is not once remeshed
        // Raised before the call and expected to stay raised: this routine neither refuses to run
        // while busy nor clears the flag at its end.
        SculptEngine.IsReadySculpt = true;
        rig.S.Sculpt.RemeshPolyWithoutHoles_v1Exp(small, 0.5f);
        Assert.True(SculptEngine.IsReadySculpt);
        Assert.True(Log.Contains("Subdivision limit reached at" + SculptEngine.MaxSubDivideVertLimit.ToString(EngineCulture.Culture) + "K"));
        // The label shows the count of the mesh passed in, although the limit was judged on the
        // current one.
        Assert.Equal(small.VertexCount.ToString(EngineCulture.Culture), rig.S.Sculpt.modelinfo!.Text);
        // Lowered by hand because the routine does not do it and the flag is static.
        SculptEngine.IsReadySculpt = false;
    }

    [Theory]
    [InlineData(A)]
    [InlineData(B)]
    [InlineData(C)]
    [InlineData(D)]
    public void AStartWhileBusy_DoesNothing(string row)
    {
        using var rig = new Rig(Ball());
        var before = rig.Current.Vertices;
        SculptEngine.IsReadySculpt = true;
        rig.Run(row, 0.5f);
        // Even the history step is absent, so the busy test comes before anything is recorded.
        Assert.Empty(rig.Steps);
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        Assert.False(rig.Spinner.Open);
        Assert.Equal(before, rig.Current.Vertices);
        SculptEngine.IsReadySculpt = false;
    }

    [Theory]
    [InlineData(A, V1)]
    [InlineData(B, "RemeshPolyWithoutHolesv2")]
    [InlineData(C, "CloseHole")]
    [InlineData(D, "FixBlackPolyv1Job")]
    public void AFailedStep_ClearsTheFlag_ClosesTheIndicator_AndLogs(string row, string failing)
    {
        using var rig = new Rig(Ball());
        // Each chosen step comes after the routine has taken its undo step, which is why one step
        // is still expected below.
        rig.OnStep = n => { if (n == failing) throw new InvalidOperationException("injected"); };
        rig.Run(row, 0.5f);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(rig.Spinner.Open);
        Assert.True(Log.Contains(row.Split('(')[0] + " failed: injected"));
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.DoesNotContain("RemeshUpdater", rig.Steps);
    }

    // On an editor model: one Undo returns the mesh from before the routine, after a run or after a failed step.
    [Theory]
    [InlineData(B, null)]
    [InlineData(D, null)]
    [InlineData(A, V1)]
    [InlineData(D, "FixBlackPolyv1Job")]
    public void OneUndo_RestoresTheModelBefore(string row, string? failing)
    {
        using var h = new History.HistoryScope();
        var model = History.HistoryScope.Model("M", mesh: Ball());
        var part = History.HistoryScope.Part(model);
        PaintVerts.plane = part;
        part.AddComponent<statusholder>();
        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        h.Engine.Frames(1);
        SculptEngine.maskWeight = 0.8f;
        // There is no TopoScope or Settle here, so the current object and mesh are set by hand
        // after the first frame.
        SculptEngine.currentObject = part;
        SculptEngine.currentMesh = History.HistoryScope.MeshOf(part);
        var before = SculptEngine.currentMesh.Vertices;
        // For rows without a failing step the name is null, matches no step, and nothing is
        // thrown.
        SculptEngine.RemeshStepProbe = n => { if (n == failing) throw new InvalidOperationException("injected"); };
        try
        {
            var result = VariantRegistry.Find(row).Invoke(new VariantContext(SculptEngine.currentMesh) { Engine = engine });
            var c = result is IEnumerator e ? engine.StartCoroutine(e) : null;
            var t = result as Task;
            // The result is either a started coroutine or a Task, and the loop polls whichever one
            // there is.
            for (int i = 0; i < 300 && !(c?.IsDone ?? t!.IsCompleted); i++) h.Engine.Frames(1);
        }
        finally { SculptEngine.RemeshStepProbe = null; }
        Assert.False(SculptEngine.IsReadySculpt);
        // Without a changed count the undo below would prove nothing.
        if (failing == null) Assert.NotEqual(before.Length, History.HistoryScope.MeshOf(part).VertexCount);
        DeleteObject.UndoSceneObjects();
        // The mesh is fetched from the part again, since the undo may have put back another
        // instance.
        Assert.Equal(before, History.HistoryScope.MeshOf(part).Vertices);
    }
}
