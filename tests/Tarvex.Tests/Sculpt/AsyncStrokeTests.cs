/*
 * Checks the asynchronous brush step against the live one, and the larger stroke step that adds
 * mesh refinement and a normals refresh. Each test builds a rig, selects a brush by name through
 * static state, starts a task and pumps frames until it ends, because continuations need the frame
 * loop to run. VariantFaults can hold jobs and release them one at a time, which lets a test look
 * at the mesh while a step is suspended. Brush settings, snapshots and flags are static, so they
 * are reset around every test and one rig is disposed before the next is built.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.Sculpt;

/// <summary>The asynchronous stroke step and brush dispatcher on the headless frame loop.</summary>
[Collection("Statics")]
public class AsyncStrokeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so the constructor and Dispose reset the statics
    /// before and after each case, even when an assertion throws.
    /// </summary>
    public AsyncStrokeTests() => VariantFaults.ResetStatics();

    public void Dispose() => VariantFaults.ResetStatics();

    /// <summary>
    /// This point lies on the cube's face at X = 0.5, off centre in Y and Z.
    /// </summary>
    static readonly Vector3 Hit = new(0.5f, 0.2f, 0.3f);

    /// <summary>
    /// Builds a rig ready to stroke at Hit, by default on a cube of side 1 with split seams. It
    /// sets the job flag on both the instance and the static, since the two have to agree for a run
    /// to be clearly with or without jobs.
    /// </summary>
    static StrokeRig Rig(bool jobs, Mesh? mesh = null)
    {
        mesh ??= SeamMeshes.SplitCube(6, 1f);
        // Colours are filled in when their count differs from the vertex count, so branches
        // working on colours have one entry per vertex.
        if (mesh.ColorsSpan.Length != mesh.VertexCount) mesh.SetColors(Enumerable.Repeat(Color.White, mesh.VertexCount).ToArray());
        var rig = new StrokeRig(mesh);
        // A linear ramp of 100 samples, from 0/99 = 0 to 99/99 = 1, stands in for the brush curve.
        rig.Sculpt.sampledCurveArray = [.. Enumerable.Range(0, 100).Select(i => i / 99f)];
        rig.Sculpt.useJobs = jobs;
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.IsOldVertList = SculptEngine.IsOldNormList = true;
        var cam = maxCamera.currentCam!;
        // Projecting Hit to the screen and casting back gives a ray from the camera through Hit,
        // so the pointer and the hit point agree.
        rig.Sculpt.ray = rig.Sculpt.ray2 = cam.ScreenPointToRay(cam.WorldToScreenPoint(Hit));
        rig.HitAt(Hit);
        rig.Engine.Frames(1); // the components' start-up (which refreshes the mesh data) is behind
        return rig;
    }

    /// <summary>Runs frames until the task ends (at most <paramref name="frames"/>); true when it did.</summary>
    static bool Drive(StrokeRig rig, Task t, int frames = 300)
    {
        // The 1 ms sleep gives worker threads time to finish between frames; without it the frame
        // budget could run out before a job had been scheduled.
        for (int i = 0; i < frames && !t.IsCompleted; i++) { rig.Engine.Frames(1); Thread.Sleep(1); }
        return t.IsCompleted;
    }

    /// <summary>Rethrows the failure of a finished task.</summary>
    static void Ended(Task t)
    {
        // Rethrowing the inner exception with its captured stack makes a test fail with the real
        // error instead of an AggregateException wrapper.
        Assert.True(t.IsCompleted);
        if (t.Exception is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException ?? e);
    }

    /// <summary>
    /// Collects what a brush may write: positions, mask, colours and brushed flags. The flags are
    /// static and therefore copied with ToArray, so the next rig cannot change them.
    /// </summary>
    static (Vector3[] v, Vector2[] mask, Color[] c, bool[] flags) State(StrokeRig rig) =>
        (rig.Mesh.Vertices, rig.Mesh.Uv4, rig.Mesh.Colors, SculptEngine.IsBrushedArray.ToArray());

    public static TheoryData<string, string, bool> Branches()
    {
        var d = new TheoryData<string, string, bool>();
        var pairs = new (string, string)[]
        {
            ("Clay", "Clay"), ("Lower", "Clay"), ("Crease", "Crease"), ("Pinch", "Pinch"), ("Inflat", "Inflat"),
            ("Extrude", "Extrude"), ("Dig", "Dig"), ("Smooth", "Smooth"), ("Erase", "Erase"), ("VertexColor", "VertexColor"),
            ("VertexColorErase", "VertexColorErase"), ("Vertexfill", "Vertexfill"), ("DrawMask", "DrawMask"),
            ("EraseMask", "EraseMask"), ("IncreasePoly", "IncreasePoly"), ("ReducePoly", "ReducePoly"),
            ("BETA_Repair", "IncreasePoly"), ("TexturePaint", "TexturePaint"), ("Draw", "Draw"), ("DrawBuild", "DrawBuild"),
        };
        // Each pair holds the asynchronous name and the live name to compare it with, added with
        // and without jobs, so 20 pairs give 40 cases. The names differ for Lower and BETA_Repair,
        // which are compared with the live Clay and IncreasePoly.
        foreach (var (b, live) in pairs) { d.Add(b, live, true); d.Add(b, live, false); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Branches))]
    public void EveryBranch_EqualsTheLiveBranch(string brush, string live, bool jobs)
    {
        (Vector3[] v, Vector2[] mask, Color[] c, bool[] flags) expected, actual;
        // The live result is captured and its rig disposed before the second rig exists, because
        // both write the same statics and would otherwise disturb each other.
        using (var rig = Rig(jobs))
        {
            TextureSync.wireframeindex = 2; // the live Draw without culling
            rig.Step(live);
            expected = State(rig);
        }
        using (var rig = Rig(jobs))
        {
            ZuzuvaVozivu.BrushString = brush;
            var t = rig.Sculpt.SculptDrawAsync();
            Assert.True(Drive(rig, t));
            Ended(t);
            actual = State(rig);
            Assert.Empty(MeshValidator.Validate(rig.Mesh));
            // The pattern binds first, so this reads as (Draw or DrawBuild) and not jobs. Those
            // two brushes log a message when jobs are off.
            if (brush is "Draw" or "DrawBuild" && !jobs) Assert.True(Log.Contains("Without Jobs system"));
        }
        // With jobs on, these two brushes are compared within 1e-5 per vertex, after a check that
        // the mesh moved at all; the other cases must match exactly.
        if (brush is "Draw" or "DrawBuild" && jobs)
        {
            // The average normal is summed over every vertex instead of the culled ones: the same up to rounding.
            Assert.NotEqual(SeamMeshes.SplitCube(6, 1f).Vertices, actual.v);
            for (int i = 0; i < expected.v.Length; i++) Assert.True(Vector3.Distance(expected.v[i], actual.v[i]) < 1e-5f, $"vertex {i}: {expected.v[i]} {actual.v[i]} from {SeamMeshes.SplitCube(6, 1f).Vertices[i]}");
        }
        else Assert.Equal(expected.v, actual.v);
        Assert.Equal(expected.mask, actual.mask);
        Assert.Equal(expected.c, actual.c);
        Assert.Equal(expected.flags, actual.flags);
    }

    [Fact]
    public void DrawPath_ResumesAfterExactlyThreeJobReleases_ThenTheTailYieldsAFrame()
    {
        using var rig = Rig(jobs: true);
        var before = rig.Mesh.Vertices;
        // The counter is static and keeps running across tests, so the expectation is relative:
        // one stroke adds one flush.
        int flushes = JobBatch.FlushCount;
        VariantFaults.Hold();
        ZuzuvaVozivu.BrushString = "Draw";
        var t = rig.Sculpt.SculptDrawAsync();
        for (int release = 0; release < 3; release++)
        {
            // Twenty frames pass without the task ending or a vertex changing, so each of the
            // three waits really depends on a job and the vertices are written after the last one.
            Assert.False(Drive(rig, t, 20));
            Assert.Equal(before, rig.Mesh.Vertices);
            VariantFaults.ReleaseJob();
        }
        Assert.True(Drive(rig, t));
        Assert.NotEqual(before, rig.Mesh.Vertices);
        Assert.Equal(flushes + 1, JobBatch.FlushCount);
    }

    [Theory]
    [InlineData("Clay")]
    [InlineData("Smooth")]
    [InlineData("TexturePaint")]
    public void OtherBranches_WriteInsideTheCall_AndCompleteOneFrameLater(string brush)
    {
        using var rig = Rig(jobs: true);
        var before = rig.Mesh.Vertices;
        VariantFaults.Hold(); // nothing here awaits a job: holding changes nothing
        ZuzuvaVozivu.BrushString = brush;
        var t = rig.Sculpt.SculptDrawAsync();
        // The vertices are already changed while the task is still open, so a caller sees the
        // stroke at once but has to wait a frame for completion. TexturePaint leaves the vertices
        // alone and is checked for timing only.
        Assert.False(t.IsCompleted);
        if (brush != "TexturePaint") Assert.NotEqual(before, rig.Mesh.Vertices);
        rig.Engine.Frames(1);
        Assert.True(t.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Move and SnakeHook are turned away by name, while Clay is turned away by the IsDragBrush
    /// flag. The returned task is already complete without a frame being pumped, and neither
    /// vertices nor flags have changed.
    /// </summary>
    [Theory]
    [InlineData("Move", false)]
    [InlineData("SnakeHook", false)]
    [InlineData("Clay", true)]
    public void DragBrushes_CompleteAtOnce_WithoutAFrame(string brush, bool dragFlag)
    {
        using var rig = Rig(jobs: true);
        MainGui.IsDragBrush = dragFlag;
        var before = State(rig);
        ZuzuvaVozivu.BrushString = brush;
        var t = rig.Sculpt.SculptDrawAsync();
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(before.v, rig.Mesh.Vertices);
        Assert.Equal(before.flags, SculptEngine.IsBrushedArray);
    }

    [Fact]
    public void CentreAtTheOrigin_WritesNothing_AndCompletesOneFrameLater()
    {
        using var rig = Rig(jobs: true);
        // Colours are emptied so that a write-back would show: a step centred at the origin must
        // leave them empty, whereas a step with a real centre fills them in.
        rig.Mesh.SetColors([]);
        rig.HitAt(Vector3.Zero);
        ZuzuvaVozivu.BrushString = "Clay";
        var before = rig.Mesh.Vertices;
        var t = rig.Sculpt.SculptDrawAsync();
        Assert.False(t.IsCompleted);
        rig.Engine.Frames(1);
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(before, rig.Mesh.Vertices);
        Assert.Empty(rig.Mesh.Colors);
    }

    [Fact]
    public void NameWithoutBranch_StillWritesTheMaskAndColoursBack()
    {
        using var rig = Rig(jobs: true);
        // Both channels start empty, so the expected values of one per vertex prove that the step
        // created defaults, (1, 1) for the mask and white for the colours, and wrote them back
        // though no vertex was brushed.
        rig.Mesh.SetColors([]);
        rig.Mesh.SetUVs(SculptEngine.MaskChannel, Array.Empty<Vector2>());
        ZuzuvaVozivu.BrushString = "TexturePaint";
        var t = rig.Sculpt.SculptDrawAsync();
        Assert.True(Drive(rig, t));
        int n = rig.Mesh.VertexCount;
        Assert.Equal(Enumerable.Repeat(Vector2.One, n), rig.Mesh.Uv4);
        Assert.Equal(Enumerable.Repeat(Color.White, n), rig.Mesh.Colors);
    }

    [Fact]
    public void OverlappingSteps_AreRefused_AndAStaleResultIsDropped()
    {
        using var rig = Rig(jobs: true);
        VariantFaults.Hold();
        ZuzuvaVozivu.BrushString = "Draw";
        var first = rig.Sculpt.SculptDrawAsync();
        // Five frames under the hold leave the first step suspended, which is the state the
        // refusal below depends on.
        Assert.False(Drive(rig, first, 5));
        var second = rig.Sculpt.SculptDrawAsync();
        // A refused step returns a completed task rather than a failed one, so callers can await
        // it normally and learn of the refusal from the log.
        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(Log.Contains("SculptDrawAsync refused: SculptDrawAsync is still under way on this mesh"));
        // The mesh changes while the first is suspended: its result is dropped.
        var edited = rig.Mesh.Vertices;
        edited[0] += new Vector3(0, 0, 1);
        rig.Mesh.SetVertices(edited);
        VariantFaults.Release();
        Assert.True(Drive(rig, first));
        // The outside edit of vertex 0 survives untouched: the suspended step compares the mesh on
        // resuming and discards its own result instead of overwriting newer positions.
        Assert.Equal(edited, rig.Mesh.Vertices);
        Assert.True(Log.Contains("SculptDrawAsync dropped: the mesh changed while it was suspended"));
        // Once it has ended, a new step runs.
        var third = rig.Sculpt.SculptDrawAsync();
        Assert.True(Drive(rig, third));
        Assert.NotEqual(edited, rig.Mesh.Vertices);
    }

    [Fact]
    public void Flatten_LeavesAVertexWhoseRayMissesThePlaneAhead_Unmoved_AndUnflagged()
    {
        using var rig = Rig(jobs: false);
        var cam = maxCamera.currentCam!;
        // The stroke plane lies behind the camera: every vertex's ray meets it at a negative distance.
        rig.Sculpt.ray = new Ray(cam.Transform.Position, Vector3.UnitZ);
        // The second ray points away from the first, which is what puts the plane on the far side
        // of the camera; the vertices then have to be skipped, not projected backwards.
        rig.Sculpt.ray2 = new Ray(cam.Transform.Position, -Vector3.UnitZ);
        var before = rig.Mesh.Vertices;
        ZuzuvaVozivu.BrushString = "Flatten";
        var t = rig.Sculpt.SculptDrawAsync();
        Assert.True(Drive(rig, t));
        Assert.Equal(before, rig.Mesh.Vertices);
        Assert.DoesNotContain(true, SculptEngine.IsBrushedArray);
    }

    [Fact]
    public void MoveSnake_FirstStepMovesNothing_LaterStepsFollowThePointer()
    {
        using var rig = Rig(jobs: false);
        ZuzuvaVozivu.BrushString = "Move_Snake";
        rig.Sculpt.offsetV = new Vector3(0.1f, 0, 0);
        var before = rig.Mesh.Vertices;
        // The first step has no earlier pointer position to work from, so it leaves the mesh alone
        // and sets onetime; the second step, with offsetV.X raised from 0.1 to 0.2, moves vertices
        // toward +X.
        Assert.True(Drive(rig, rig.Sculpt.SculptDrawAsync()));
        Assert.Equal(before, rig.Mesh.Vertices);
        Assert.True(rig.Sculpt.onetime);
        rig.Sculpt.offsetV = new Vector3(0.2f, 0, 0);
        Assert.True(Drive(rig, rig.Sculpt.SculptDrawAsync()));
        var after = rig.Mesh.Vertices;
        int moved = Enumerable.Range(0, after.Length).Count(i => after[i] != before[i]);
        // Without this count the check on direction below would also pass for a mesh in which
        // nothing moved.
        Assert.True(moved > 0);
        Assert.True(Log.Contains("Actual moving"));
        Assert.All(Enumerable.Range(0, after.Length).Where(i => after[i] != before[i]), i => Assert.True(after[i].X > before[i].X));
    }

    [Theory]
    [InlineData("Extrude", true)]
    [InlineData("Inflat", true)]
    [InlineData("Extrude", false)]
    [InlineData("Dig", false)]
    [InlineData("Clay", false)]
    public void SnapshotReadingBranches_TakeShortSnapshotsAgain(string brush, bool jobs)
    {
        using var rig = Rig(jobs);
        // The flags are cleared and the lists left too short, 5 positions and no normals, so a
        // branch that indexed them as they stand would fail or read wrong entries. Both must end
        // with one entry per vertex.
        SculptEngine.IsOldVertList = SculptEngine.IsOldNormList = false;
        SculptEngine.oldVertList = [.. rig.Mesh.Vertices.Take(5)];
        SculptEngine.oldNormalList = [];
        var before = rig.Mesh.Vertices;
        ZuzuvaVozivu.BrushString = brush;
        Assert.True(Drive(rig, rig.Sculpt.SculptDrawAsync()));
        var after = rig.Mesh.Vertices;
        Assert.Equal(before.Length, SculptEngine.oldVertList.Count);
        Assert.Equal(before.Length, SculptEngine.oldNormalList.Count);
        Assert.Contains(Enumerable.Range(0, after.Length), i => after[i] != before[i]);
        // Moved from where the vertices were along their normals (a seam twin follows the first vertex at its position),
        // not from stale or empty snapshot entries.
        var normals = SeamNormals(rig);
        // The cross product of two parallel vectors is zero, so a length under 1e-4 means the
        // vertex moved along its normal or not at all. Inward and outward moves both pass.
        Assert.All(Enumerable.Range(0, after.Length), i =>
            Assert.True(Vector3.Cross(after[i] - before[i], normals[i]).Length() < 1e-4f, $"vertex {i}: {before[i]} -> {after[i]}"));
    }

    /// <summary>
    /// Gives each vertex the normal it is expected to move along. WeldGroups may return null,
    /// meaning no groups, and a negative entry leaves a vertex with its own normal; if g[7] is 2,
    /// vertex 7 uses normal 2, because seam twins have to move together or the seam opens.
    /// </summary>
    static Vector3[] SeamNormals(StrokeRig rig)
    {
        var n = SculptEngine.oldNormalList.ToArray();
        var g = SculptEngine.WeldGroups(rig.Mesh);
        return [.. Enumerable.Range(0, n.Length).Select(i => g != null && g[i] >= 0 ? n[g[i]] : n[i])];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EraseMask_BlursOnlyWithTheGuiEventsShift(bool shift)
    {
        using var rig = Rig(jobs: false);
        var mask = rig.Mesh.Uv4;
        // Every second vertex is masked with 0 and the rest keep their value, so masked and free
        // vertices lie next to each other and a blur has something to mix.
        for (int i = 0; i < mask.Length; i += 2) mask[i] = new Vector2(0, 1);
        rig.Mesh.SetUVs(SculptEngine.MaskChannel, mask);
        // The current event is static, so the finally block clears it even after a failed
        // assertion; a leftover Shift would switch later tests to blurring.
        GuiEvent.Current = shift ? new GuiEvent { Shift = true } : null;
        try
        {
            ZuzuvaVozivu.BrushString = "EraseMask";
            Assert.True(Drive(rig, rig.Sculpt.SculptDrawAsync()));
        }
        finally { GuiEvent.Current = null; }
        var after = rig.Mesh.Uv4;
        // Without Shift masked vertices move toward 1 (free); blurring moves free ones toward their masked neighbours.
        bool freeLowered = Enumerable.Range(0, mask.Length).Any(i => mask[i].X == 1 && after[i].X < 1);
        Assert.Equal(shift, freeLowered);
        // Masked vertices rise in both modes, by erasing or by blending with free neighbours, so
        // only a lowered free vertex tells the two apart.
        Assert.Contains(Enumerable.Range(0, mask.Length), i => mask[i].X == 0 && after[i].X > 0);
    }

    [Theory]
    [InlineData("Crease")]
    [InlineData("Inflat")]
    [InlineData("Flatten")]
    public void MainThreadFalloffBrushes_FlagAVertexExactlyAtTheRadius_WithoutMovingIt(string brush)
    {
        using var rig = Rig(jobs: false);
        var v = rig.Mesh.Vertices;
        int edge = 29; // (0.5, 0.1667, 0.3333), on the face the brush is on
        // The radius is set to the measured distance of vertex 29, using the same brush shape as
        // the stroke, so the vertex sits exactly on the edge. It must count as inside for the flag
        // while its displacement is zero.
        rig.Sculpt.num2 = BrushMath.Stroke(v[edge], Hit, SculptEngine.bshapeStatic);
        // With symmetry off, a mirrored stroke cannot touch the vertex and blur the result.
        MainGui.symmetry = false;
        ZuzuvaVozivu.BrushString = brush;
        Assert.True(Drive(rig, rig.Sculpt.SculptDrawAsync()));
        Assert.True(SculptEngine.IsBrushedArray[edge]);
        Assert.Equal(v[edge], rig.Mesh.Vertices[edge]);
    }

    [Theory]
    [InlineData("Draw")]
    [InlineData("Clay")]
    [InlineData("Crease")]
    [InlineData("Extrude")]
    [InlineData("Inflat")]
    public void NegativeDirection_ReversesTheJobPaths(string brush)
    {
        // Runs one stroke on a fresh rig and returns the displacement per vertex. The direction
        // flag is static but assigned in both runs, so the second is not affected by the first.
        Vector3[] Moves(bool negative)
        {
            using var rig = Rig(jobs: true);
            SculptEngine.StrengthNegDir = negative;
            var before = rig.Mesh.Vertices;
            ZuzuvaVozivu.BrushString = brush;
            Assert.True(Drive(rig, rig.Sculpt.SculptDrawAsync()));
            var after = rig.Mesh.Vertices;
            return [.. Enumerable.Range(0, before.Length).Select(i => after[i] - before[i])];
        }
        var up = Moves(false);
        var down = Moves(true);
        int moved = 0;
        for (int i = 0; i < up.Length; i++)
        {
            // Vertices that moved less than 1e-6 are skipped, since 1e-12 is the squared length;
            // the sign of their dot product would be rounding noise.
            if (up[i].LengthSquared() < 1e-12f) continue;
            moved++;
            Assert.True(Vector3.Dot(up[i], down[i]) < 0, $"vertex {i}: {up[i]} and {down[i]}");
        }
        // Guards against a pass in which every vertex was skipped.
        Assert.True(moved > 0);
    }

    // ---- the stroke step --------------------------------------------------------------------------------------------

    public static TheoryData<string, bool, bool, bool, bool, string> GateRows() => new()
    {
        { "Clay", true, false, false, false, "RemeshPolyPrevJobAsync" },
        { "Clay", false, true, false, false, "tessellationMeshJobs" },
        { "Clay", true, true, false, false, "RemeshPolyPrevJobAsync tessellationMeshJobs" },
        { "SnakeHook", false, true, false, false, "tessellationMeshJobs" },
        { "Inflat", true, true, false, false, "RemeshPolyPrevJobAsync tessellationMeshJobs" },
        { "Clay", true, true, true, false, "" },
        { "Clay", true, true, false, true, "" },
        { "Draw", true, true, false, false, "" },
        { "Smooth", true, true, false, false, "" },
        { "Extrude", true, false, false, false, "" },
        { "DrawBuild", true, false, false, false, "RemeshPolyPrevJobAsync" },
    };

    /// <summary>
    /// FinishProbe receives the name of each refinement as it runs, and the joined names must match
    /// in order. With both modes on, Clay yields the constant refinement before the relative one,
    /// while a finished smooth or an active paint brush suppresses both. An empty string means that
    /// nothing ran.
    /// </summary>
    [Theory]
    [MemberData(nameof(GateRows))]
    public void StepGate_ChoosesTheRefinement(string brush, bool constant, bool relative, bool doneSmooth, bool paint, string expected)
    {
        using var rig = Rig(jobs: true);
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        MainGui.dynamesh = true;
        MainGui.dynameshConstant = constant;
        MainGui.dynameshRelative = relative;
        SculptEngine.IsDoneSmooth = doneSmooth;
        MainGui.IsPaintBrush = paint;
        ZuzuvaVozivu.BrushString = brush;
        var t = rig.Sculpt.MainSculptDrawAsyncTask();
        Assert.True(Drive(rig, t));
        Ended(t);
        Assert.Equal(expected, string.Join(' ', ran));
    }

    /// <summary>
    /// The two counts sit on either side of the limit: 39999 vertices are welded and 40000 are not.
    /// Normals must exist for each vertex in both cases.
    /// </summary>
    [Theory]
    [InlineData(39999, true)]
    [InlineData(40000, false)]
    public void NormalsRefresh_WeldsBelowTheVertexLimitOnly(int count, bool welded)
    {
        var v = new Vector3[count];
        // Vertices form rows of 200 spaced 0.01 apart; index 401, for example, lands at (0.01,
        // 0.02, 0) because i / 200 is integer division.
        for (int i = 0; i < count; i++) v[i] = new Vector3(i % 200 * 0.01f, i / 200 * 0.01f, 0);
        var tris = new List<int>();
        // The largest index used is i + 200, so the bound keeps it inside the array. Stepping by 2
        // keeps i and i + 1 in the same row, since a row has an even width.
        for (int i = 0; i + 201 < count; i += 2) tris.AddRange([i, i + 200, i + 1]);
        using var rig = Rig(jobs: true, TopologyFixtures.Make(v, [.. tris]));
        ZuzuvaVozivu.BrushString = "Move";
        // The weld index is dropped first, so one that fits the mesh afterwards must have been
        // built by this step.
        SculptEngine.InvalidateWeldIndex();
        var t = rig.Sculpt.MainSculptDrawAsyncTask();
        Assert.True(Drive(rig, t));
        Ended(t);
        Assert.Equal(welded, SculptEngine.WeldIndexFits(rig.Mesh));
        Assert.Equal(count, rig.Mesh.NormalsSpan.Length);
    }

    static Mesh Grid()
    {
        var m = TopologyFixtures.FlatGrid(32);
        m.SetColors(Enumerable.Repeat(Color.White, m.VertexCount).ToArray());
        return m;
    }

    [Fact]
    public void Step_RefinesUnderClay_OnlyAfterTheDispatch_AndWritesWhenTheJobIsReleased()
    {
        using var rig = Rig(jobs: true, Grid());
        rig.HitAt(new Vector3(5, 5, 0));
        rig.Model.GetComponent<statusholder>()!.avgPointDist = 1f;
        SculptEngine.retopoWeight = 0.01f;
        MainGui.dynamesh = MainGui.dynameshConstant = true;
        VariantFaults.Hold();
        ZuzuvaVozivu.BrushString = "Clay";
        int n = rig.Mesh.VertexCount;
        var t = rig.Sculpt.MainSculptDrawAsyncTask();
        Assert.False(Drive(rig, t, 20));              // frames go on while the refinement job is held
        Assert.Equal(n, rig.Mesh.VertexCount);
        // The flag is already set while the job is held and the vertex count is unchanged, so it
        // marks a refinement that has begun, not one that has finished.
        Assert.True(SculptEngine.IsDoneRealtimeRemesh);
        VariantFaults.ReleaseJob();
        Assert.True(Drive(rig, t));
        Ended(t);
        Assert.True(rig.Mesh.VertexCount > n);
        // Refinement adds vertices, so the per-vertex flags and snapshots must grow with the mesh;
        // a shorter array would be indexed out of range by the next stroke.
        Assert.Equal(rig.Mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
        Assert.Equal(rig.Mesh.VertexCount, SculptEngine.oldVertList.Count);
        Assert.Empty(MeshValidator.Validate(rig.Mesh));
    }

    [Fact]
    public void Step_RaisesUnderDraw_AfterItsThreeJobs_WithoutRefining()
    {
        using var rig = Rig(jobs: true, Grid());
        rig.HitAt(new Vector3(5, 5, 0));
        SculptEngine.BrushStrength = 1f;
        rig.Sculpt.num2 = 3f;
        MainGui.dynamesh = MainGui.dynameshConstant = true;
        VariantFaults.Hold();
        ZuzuvaVozivu.BrushString = "Draw";
        var before = rig.Mesh.Vertices;
        var t = rig.Sculpt.MainSculptDrawAsyncTask();
        for (int i = 0; i < 3; i++) { Assert.False(Drive(rig, t, 10)); VariantFaults.ReleaseJob(); }
        Assert.True(Drive(rig, t));
        var after = rig.Mesh.Vertices;
        // Refinement is switched on, yet the vertex count stays the same, so Draw moved existing
        // vertices and added none.
        Assert.Equal(before.Length, after.Length);
        Assert.Contains(Enumerable.Range(0, after.Length), i => after[i].Z != before[i].Z);
    }

    [Fact]
    public void FailingDispatch_LogsOneUnobservedError_AndRunsNothingAfterIt()
    {
        using var rig = Rig(jobs: true);
        var ran = new List<string>();
        SculptEngine.FinishProbe = ran.Add;
        MainGui.dynamesh = MainGui.dynameshConstant = true;
        ZuzuvaVozivu.BrushString = "Clay";
        // With no current object the dispatch throws, which must stop the refinement and the
        // remaining steps from running.
        SculptEngine.currentObject = null;
        SculptEngine.AccurateBrush = false;
        rig.Sculpt.MainSculptDrawAsync();
        // The call above is not awaited, so its task is reached through LastAsyncStep; the short
        // sleep then leaves time for the unobserved error to be logged.
        Assert.True(Drive(rig, rig.Sculpt.LastAsyncStep!));
        Thread.Sleep(20);
        Assert.Equal(1, Log.Recent().Count(e => e.Message.StartsWith("Unobserved task error", StringComparison.Ordinal)));
        Assert.Empty(ran);
        Assert.False(SculptEngine.AccurateBrush);
    }
}
