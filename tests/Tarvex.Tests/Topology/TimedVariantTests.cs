/*
 * Runs the timed subdivide and decimate drivers frame by frame and checks what they leave behind:
 * the mesh, the busy flag, the progress panel, the undo steps and the log. Most tests build a
 * TopoScope, start a driver by its registry row through Start, and let Settle advance frames until
 * the work is over. The busy flag SculptEngine.IsReadySculpt, the panel and the decimation hook
 * are static state, so a test sets them only after its scope exists, because building the scope
 * resets the engine's statics. Strip and Fan supply meshes whose exact sizes sit on the limits
 * being tested.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The timed Subdivide and Decimate drivers, run on the test clock through their registry rows.</summary>
[Collection("Statics")]
public class TimedVariantTests
{
    // A zigzag strip of exactly `count` vertices, all used, with a free mask.
    static Mesh Strip(int count)
    {
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = new Vector3(i / 2 * 0.1f, i % 2 * 0.1f, 0);
        var t = new List<int>();
        // Odd triangles swap their first two corners so that the whole strip winds one way: i = 0
        // gives 0, 1, 2 and i = 1 gives 2, 1, 3, both clockwise in the xy plane.
        for (int i = 0; i + 2 < count; i++) { if (i % 2 == 0) { t.Add(i); t.Add(i + 1); t.Add(i + 2); } else { t.Add(i + 1); t.Add(i); t.Add(i + 2); } }
        var m = TopologyFixtures.Make(v, [.. t]);
        m.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, count).ToArray());
        return m;
    }

    static object? Invoke(TopoScope s, string row) => VariantRegistry.Find(row).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt });

    /// <summary>
    /// Returns null when the row hands back no enumerator, as with a driver that starts its own
    /// work; callers must then follow progress through the busy flag alone.
    /// </summary>
    static Coroutine? Start(TopoScope s, string row) =>
        Invoke(s, row) is IEnumerator e ? s.Sculpt.StartCoroutine(e) : null;

    /// <summary>
    /// Stops when the flag is down and the coroutine, if one is given, is done. A driver that never
    /// takes the flag must be passed with its coroutine, or the loop ends at once. The bound of 200
    /// frames turns a driver that hangs into a failed assertion instead of an endless test.
    /// </summary>
    static void Settle(TopoScope s, Coroutine? c = null)
    {
        for (int i = 0; i < 200 && (SculptEngine.IsReadySculpt || c is { IsDone: false }); i++) s.Engine.Frames(1);
        s.Engine.Frames(2);
    }

    static Panel Spinner()
    {
        var p = new Panel("spinner") { Open = false };
        AppMessages.radialspin = p;
        return p;
    }

    /// <summary>
    /// The two counts straddle the limit: 20000 vertices are subdivided before StartCoroutine
    /// returns, while 20001 first open the panel and wait.
    /// </summary>
    [Theory]
    [InlineData("SculptEngine.idealSubdivideTimer", 20000)]
    [InlineData("SculptEngine.idealSubdivideTimer", 20001)]
    [InlineData("SculptEngine.idealSubdivideTimerStd", 20000)]
    [InlineData("SculptEngine.idealSubdivideTimerStd", 20001)]
    public void Subdivide_InTheFirstFrameOrAfterTheWait_FlagTakenAtTheStart_OneRun(string row, int count)
    {
        using var s = new TopoScope(Strip(count));
        s.Engine.Frames(1); // the object's own start step has run
        var spinner = Spinner();
        bool waits = count >= 20001;
        var c = Start(s, row);
        // The count is still the old one only if the driver is waiting; at 20000 the mesh has
        // already grown here.
        Assert.Equal(waits, s.Mesh.VertexCount == count);
        Assert.Equal(waits, spinner.Open);
        if (waits)
        {
            // The flag is held during the wait, so a second start does nothing.
            Assert.True(SculptEngine.IsReadySculpt);
            var second = Start(s, row);
            // Twenty frames are fewer than the wait lasts, so the mesh must still be untouched
            // while the refused second coroutine has already finished.
            s.Engine.Frames(20);
            Assert.Equal(count, s.Mesh.VertexCount);
            Assert.True(second!.IsDone);
        }
        Settle(s, c);
        Assert.True(s.Mesh.VertexCount > count);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(spinner.Open);
        // One undo step and one timing line prove that the second start did no work of its own.
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.Single(Log.Recent(), e => e.Message.StartsWith("idealSubdivide Totaltime: ", StringComparison.Ordinal));
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        // The stored average must equal one recomputed from the new mesh exactly, so it has to be
        // refreshed after the subdivision and not before.
        Assert.True(SculptEngine.AllListsAverage(s.Mesh) == s.State.avgPointDist, SculptEngine.AllListsAverage(s.Mesh) + " " + s.State.avgPointDist + " " + s.Mesh.VertexCount);
        Assert.Equal(row.EndsWith("Std", StringComparison.Ordinal), s.State.UVReady);
    }

    [Theory]
    [InlineData("SculptEngine.idealSubdivideTimer", "Subdivision mobile limit reached at ")]
    [InlineData("SculptEngine.idealSubdivideTimerStd", "Subdivision limit reached at ")]
    public void CapToast_OneVertexAboveTheCap_NoneAtIt(string row, string wording)
    {
        int result;
        // This first run only measures how many vertices the subdivision yields, under the scope's
        // high cap. Its scope is closed before the next opens because both use the same statics.
        using (var s = new TopoScope(TopologyFixtures.SeamedIcosphere(2, 1f)))
        {
            Settle(s, Start(s, row));
            result = s.Mesh.VertexCount;
        }
        foreach (var (cap, toast) in new[] { (result - 1, true), (result, false) })
        {
            using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(2, 1f));
            // Set after the scope is built, since its constructor writes its own cap. A cap of
            // result - 1 is exceeded by one vertex and logs the toast; a cap equal to the result
            // does not. The wording divides by 1000 as integers, so a cap under 1000 reads "0K".
            SculptEngine.MaxSubDivideVertLimit = cap;
            Settle(s, Start(s, row));
            Assert.Equal(result, s.Mesh.VertexCount); // reported afterwards, never refused
            Assert.Equal(toast, Log.Contains(wording + (cap / 1000).ToString(EngineCulture.Culture) + "K"));
        }
    }

    [Theory]
    [InlineData("SculptEngine.idealSubdivideTimer")]
    [InlineData("SculptEngine.idealSubdivideTimerStd")]
    [InlineData("SculptEngine.idealDecimateTimerAsync_b4")]
    public void ASetBusyFlag_Refuses_WithoutIndicatorOrHistory(string row)
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(2, 1f));
        var spinner = Spinner();
        var before = s.Mesh.Vertices;
        SculptEngine.IsReadySculpt = true;
        var c = Start(s, row);
        Assert.False(spinner.Open);
        // A fixed number of frames instead of Settle, which would run to its bound because nothing
        // lowers this flag.
        s.Engine.Frames(40);
        Assert.True(c?.IsDone ?? true);
        Assert.Equal(before, s.Mesh.Vertices);
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        // The flag belongs to whoever raised it, so a refused driver must leave it up and not
        // clear it on its way out.
        Assert.True(SculptEngine.IsReadySculpt);
    }

    [Theory]
    [InlineData("SculptEngine.idealSubdivideTimer", "idealSubdivide broken pass")]
    [InlineData("SculptEngine.idealSubdivideTimerStd", "idealSubdivide broken pass")]
    [InlineData("SculptEngine.idealDecimateTimerAsync_b4", "idealDecimate broken pass")]
    [InlineData("SculptEngine.idealDecimateTimer", "idealDecimate broken pass")]
    [InlineData("SculptEngine.idealDecimateTimer_orig", "idealDecimate broken pass")]
    public void AFailingStep_LeavesNoBusyFlagNorOpenIndicator_AndIsReported(string row, string line)
    {
        // With 30000 vertices the subdivide rows take the waiting path, so the panel is seen open
        // before the failing step is reached.
        using var s = new TopoScope(Strip(30000));
        var spinner = Spinner();
        // Every driver runs one of these two.
        SculptEngine.FinishProbe = n =>
        {
            if (n is nameof(SculptEngine.CatmullClarkMerged) or nameof(SculptEngine.CloseHoleFastv2)) throw new InvalidOperationException("broken pass");
        };
        var c = Start(s, row);
        Assert.True(spinner.Open);
        Settle(s, c);
        SculptEngine.FinishProbe = null;
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(spinner.Open);
        Assert.True(Log.Contains(line));
    }

    /// <summary>
    /// Uses the history scope because the undo has to act on a real editor model. The mesh is
    /// fetched again through MeshOf for each check, so the result holds even if the driver or the
    /// undo puts another mesh object on the part.
    /// </summary>
    [Fact]
    public void SubdivideTimer_OnTheEditorModel_OneUndoRestoresIt()
    {
        using var h = new History.HistoryScope();
        var model = History.HistoryScope.Model("M", mesh: TopologyFixtures.SeamedIcosphere(2, 1f));
        var part = History.HistoryScope.Part(model);
        PaintVerts.plane = part;
        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        SculptEngine.maskWeight = 0.8f;
        var mesh = History.HistoryScope.MeshOf(part);
        int before = mesh.VertexCount;
        var c = engine.StartCoroutine(engine.idealSubdivideTimer());
        for (int i = 0; i < 100 && !c.IsDone; i++) h.Engine.Frames(1);
        Assert.True(History.HistoryScope.MeshOf(part).VertexCount > before);
        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, History.HistoryScope.MeshOf(part).VertexCount);
    }

    [Fact]
    public void DecimateB4_RemeshesReducesToAboutThreeQuarters_CleansUp_LabelsInOrder()
    {
        using var s = new TopoScope(Primitives.Sphere(1f, 32, 16));
        var spinner = Spinner();
        float? quality = null;
        var kit = SculptEngine.KitDecimate;
        // The wrapper notes the quality it is given and passes the call on, so the real reduction
        // still runs. The delegate is static, hence the finally block that puts it back.
        SculptEngine.KitDecimate = (m, x, q, n, b, se, f) => { quality = q; return kit(m, x, q, n, b, se, f); };
        try
        {
            s.Sculpt.idealDecimateTimerAsync_b4();
            Assert.True(spinner.Open);
            Assert.True(SculptEngine.IsReadySculpt);
            s.Sculpt.idealDecimateTimerAsync_b4(); // a second start during the wait does nothing
            Settle(s);
        }
        finally { SculptEngine.KitDecimate = kit; }
        Assert.Equal(0.75f, quality);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        // This driver installs a new mesh on the object, so the result is read from the filter;
        // s.Mesh is still the input.
        var mesh = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(mesh, SculptEngine.currentMesh);
        Assert.NotSame(s.Mesh, mesh);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(spinner.Open);
        Assert.False(s.State.UVReady);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
        MeshValidator.AssertValid(mesh);
        // The order counts, and "Decimate initial closing" is expected twice. A second run
        // slipping through would repeat the whole sequence and fail the comparison.
        string[] labels =
        [
            "Decimate initialize", "Decimate Presmooth", "Decimate finishRemesh", "Decimate Tolvan", "Decimate initial closing",
            "Decimate PolyFinish", "Decimate blockpoly", "Decimate merge", "Decimate close", "Decimate catmull", "Decimate initial closing",
        ];
        var lines = Log.Recent().Select(e => e.Message).Where(m => m.StartsWith("Decimate ", StringComparison.Ordinal) && m.Contains(" Totaltime: ")).ToArray();
        Assert.Equal(labels, lines.Select(l => l[..l.IndexOf(" Totaltime: ", StringComparison.Ordinal)]));
        Assert.All(lines, l => Assert.Matches(@" Totaltime: \d+\.\d{6}$", l));
    }

    /// <summary>
    /// At 0.75 a fan of 3 has a target of 2 (2.25 cut down) and a fan of 4 has 3, and only a target
    /// above 2 reaches the reduction. The closing log line shows that the later steps run even when
    /// the reduction is skipped.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void DecimateB4_ReducesOnlyAboveTwoTargetTriangles(int triangles, bool reduced)
    {
        using var s = new TopoScope(Fan(triangles));
        bool called = false;
        var kit = SculptEngine.KitDecimate;
        SculptEngine.KitDecimate = (m, x, q, n, b, se, f) => { called = true; return kit(m, x, q, n, b, se, f); };
        try { s.Sculpt.idealDecimateTimerAsync_b4(); Settle(s); }
        finally { SculptEngine.KitDecimate = kit; }
        Assert.Equal(reduced, called);
        Assert.True(Log.Contains("Decimate catmull Totaltime: "));
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(3, 1)]
    public void TargetTriangles_TruncatesTheScaledCount(int triangles, int half)
    {
        var m = Fan(triangles);
        Assert.Equal(half, SculptEngine.TargetTriangles(m, 0.5f));
        // Integer division cuts the same way as the method must: 5 triangles give 3 from 3.75,
        // where rounding to nearest would give 4.
        Assert.Equal(triangles * 3 / 4, SculptEngine.TargetTriangles(m, 0.75f));
    }

    // A fan of `n` triangles around the origin.
    static Mesh Fan(int n)
    {
        // Makes n + 2 vertices, the centre first and then the rim in steps of 0.5 radians. Up to n
        // = 12 the rim stays short of a full turn, so triangles do not overlap.
        var v = new List<Vector3> { Vector3.Zero };
        for (int k = 0; k <= n; k++) v.Add(new Vector3(MathF.Cos(k * 0.5f), MathF.Sin(k * 0.5f), 0));
        var l = new List<int>();
        for (int k = 0; k < n; k++) l.AddRange([0, k + 1, k + 2]);
        return TopologyFixtures.Make([.. v], [.. l]);
    }

    [Fact]
    public void DecimateTimer_HalvesWithoutTheFlag_OrigNeverReducesAndBacksUp()
    {
        using (var s = new TopoScope(Primitives.Sphere(1f, 32, 16)))
        {
            s.Engine.Frames(1);
            // Twin of the refinement pass before the reduction.
            var refined = s.Mesh.Copy();
            // The driver refines before it halves, so the expected range is taken from a refined
            // copy and not from the input's own count.
            SculptEngine.RemeshPolyWithoutHoles_v1(refined, 0.5f);
            int before = refined.Triangles.Length / 3;
            s.State.avgPointDist = 0;
            var c = Start(s, "SculptEngine.idealDecimateTimer");
            // Neither of these two drivers raises the busy flag, which is why Settle needs the
            // coroutine to know when they end.
            Assert.False(SculptEngine.IsReadySculpt);
            Settle(s, c);
            Assert.Same(s.Mesh, SculptEngine.currentMesh);
            // The reduction aims at a half; a third to two thirds leaves room for the steps around
            // it.
            Assert.InRange(s.Mesh.Triangles.Length / 3, before / 3, before * 2 / 3);
            Assert.Equal(1, DeleteObject.RegisteredSteps);
            Assert.False(s.State.UVReady);
        }
        using (var s = new TopoScope(Primitives.Sphere(1f, 32, 16)))
        {
            // Welding and hole closing alone give the expected triangle count, so an equal count
            // shows that no reduction took place.
            var welded = s.Mesh.Copy();
            SculptEngine.MergeVertsFastv2(welded);
            SculptEngine.CloseHoleFastv2(welded);
            var c = Start(s, "SculptEngine.idealDecimateTimer_orig");
            Assert.False(SculptEngine.IsReadySculpt);
            Settle(s, c);
            Assert.Equal(welded.Triangles.Length, s.Mesh.Triangles.Length);
            Assert.Equal(0, DeleteObject.RegisteredSteps);
            // The backup goes to the object's own mesh list, not to the registered undo steps,
            // which stay at zero.
            Assert.Single(s.State.MeshundoListReal);
            Assert.True(s.State.UVReady);
            Assert.True(Log.Contains("Decimate catmull Totaltime: "));
        }
    }

    [Theory]
    [InlineData("SculptEngine.idealSubdivide23")]
    [InlineData("SculptEngine.idealDecimate_Remote")]
    public void EmptyEntries_ChangeNothing(string row)
    {
        using var s = new TopoScope(TopologyFixtures.SeamedIcosphere(1, 1f));
        int shape = s.Mesh.ShapeVersion, topo = s.Mesh.TopologyVersion;
        // A null result means there is no coroutine to run; the frames that follow would reveal
        // any work started on the side.
        Assert.Null(Invoke(s, row));
        s.Engine.Frames(2);
        Assert.Equal((shape, topo), (s.Mesh.ShapeVersion, s.Mesh.TopologyVersion));
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        Assert.False(SculptEngine.IsReadySculpt);
    }
}
