/*
 * Checks how vertices are gathered around a picked point and dragged, first on small hand-made
 * meshes and then in the built editor scene. The first class sets static fields such as
 * PaintVerts.fallOff, PaintVerts.moveresults and MainGui.smoothgrab, calls one routine and
 * compares the vertices with hand-worked positions or a plain reference loop. The second class
 * builds the scene, aims at a vertex chosen by Target, and drives press, move and release through
 * the engine's input, calling the drag step after each frame. Because much of this state is
 * static, a test has to set what it depends on before it calls the routine. World movement is
 * compared with pointer movement by projecting both through the same camera, which must therefore
 * stay still.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Selection;

/// <summary>Gathering around a picked vertex, the soft-move family, the pointer-offset sampler and the soft-move drag
/// through the real editor scene.</summary>
[Collection("Statics")]
public class VertexDragTests : PaintVertsTestBase
{
    /// <summary>
    /// Joins the first three vertices into a single triangle and leaves further ones loose, so
    /// tests can add points that matter by position alone. It needs at least three vertices,
    /// because the indices 0, 1 and 2 are fixed.
    /// </summary>
    static Mesh Line(params Vector3[] v)
    {
        var m = new Mesh("line");
        m.SetVertices(v);
        m.SetTriangles([0, 1, 2], 0);
        return m;
    }

    /// <summary>
    /// Runs a coroutine to its end without an engine: the yielded values are ignored, so no frame
    /// passes between its steps.
    /// </summary>
    static void Finish(IEnumerator routine) { while (routine.MoveNext()) { } }

    [Fact]
    public void Create_RadiusZeroGathersCoincident_RadiusGathersInIndexOrder_IntoSymList()
    {
        // Vertices 0 and 2 share (1, 0, 0), so picking 0 with radius 0 yields both. Picking 2 with
        // radius 0.5 adds vertex 3, exactly 0.5 away, which shows that the radius is inclusive;
        // vertex 1 at distance 1 stays out. Passing true as the last argument fills holdvSym and
        // leaves holdv as the previous call left it.
        var pv = Controller();
        var mesh = Line(new(1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(1.5f, 0, 0), new(3, 0, 0));
        pv.create(mesh, 0, 0f, false);
        Assert.Equal([0, 2], PaintVerts.holdv);
        pv.create(mesh, 2, 0.5f, true);
        Assert.Equal([0, 2, 3], pv.holdvSym);
        Assert.Equal([0, 2], PaintVerts.holdv);
        // An index outside the mesh only clears.
        pv.create(mesh, 9, 5f, false);
        Assert.Empty(PaintVerts.holdv);
    }

    // Rows: smooth grab, dir, mask of vertex 1 (maskWeight 0.8); expected x, y of vertices 0..2 after a drag of (0.2, 0.1, 0).
    [Theory]
    [InlineData(false, 1, 1f, new[] { 0.2f, 1.2f, 2.2f }, 0.1f)]
    [InlineData(false, -1, 1f, new[] { -0.2f, 0.8f, 1.8f }, 0.1f)]
    [InlineData(false, 1, 0.5f, new[] { 0.2f, 1f, 2.2f }, 0.1f)]
    [InlineData(true, 1, 1f, new[] { 0.2f, 1.1f, 2f }, 0.1f)]
    public void SmoothCalculateVerts_DirMaskAndFalloff(bool smooth, int dir, float mask1, float[] expectedX, float dy)
    {
        // The rows follow from the drag of (0.2, 0.1, 0). A dir of -1 flips x but not y, so vertex
        // 1 goes to x 0.8 and y 0.1. A mask of 0.5 is below maskWeight 0.8 and freezes the vertex.
        // With smooth grab, vertex 1 lies at distance 1 of radius 2, so its linear weight is 0.5
        // and x becomes 1.1, while vertex 2 on the rim gets weight 0.
        var pv = Controller();
        MainGui.smoothgrab = smooth;
        PaintVerts.fallOff = PaintVerts.FallOff.Linear;
        ZuzuvaVozivu.maskWeight = 0.8f;
        PaintVerts.moveresults = new Vector3(0.2f, 0.1f, 0f);
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)];
        var mesh = Line(v);
        Vector2[] mask = [Vector2.One, new(mask1, 1), Vector2.One];
        var routine = pv.smoothcalculateverts(mesh, v, mask, 0, 2f, [0, 1, 2], dir, Vector3.Zero);
        // The first MoveNext stops at the yield, and the second resumes after it, writes the mesh
        // and ends the routine.
        Assert.True(routine.MoveNext());
        Assert.Equal(new Vector3(0, 0, 0), mesh.Vertices[0]); // the mesh gets the array only after the frame
        Assert.False(routine.MoveNext());
        for (int i = 0; i < 3; i++)
        {
            // The weight is recovered from the expected x shift and then applied to y: a shift of
            // 0.1 out of 0.2 gives 0.5, so y must be 0.05.
            bool moved = MathF.Abs(expectedX[i] - i) > 1e-6f;
            float w = moved ? MathF.Abs(expectedX[i] - i) / 0.2f : 0f;
            Assert.Equal(expectedX[i], mesh.Vertices[i].X, 5);
            Assert.Equal(moved ? dy * w : 0f, mesh.Vertices[i].Y, 5);
        }
    }

    [Fact]
    public void SoftMove_LongListWithRepeatsAndMask_MatchesOneMoveAfterAnotherInListOrder()
    {
        var pv = Controller();
        MainGui.smoothgrab = true;
        PaintVerts.fallOff = PaintVerts.FallOff.Gauss;
        ZuzuvaVozivu.maskWeight = 0.8f;
        PaintVerts.moveresults = new Vector3(0.05f, 0.02f, -0.01f);
        // A fixed seed gives the same cloud on each run, so a mismatch can be reproduced.
        var rng = new Random(11);
        var v = Enumerable.Range(0, 6000).Select(_ => new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle())).ToArray();
        // Each fifth vertex has mask 0.5, below maskWeight 0.8, and has to stay where it is.
        var mask = v.Select((_, i) => new Vector2(i % 5 == 0 ? 0.5f : 1f, 1)).ToArray();
        // Long enough for the parallel weights; repeated entries and an index past the mesh among them.
        var held = Enumerable.Range(0, 5000).Select(i => i % 7 == 0 ? i / 2 : i).Append(9999).Append(3).ToList();
        var expected = (Vector3[])v.Clone();
        var centre = new Vector3(0.5f, 0.5f, 0.5f);
        // The reference moves one list entry at a time, and a repeated vertex is measured from
        // where its earlier move left it. Vertex 3, for example, is listed at i = 3, again at i =
        // 7 because 7 / 2 is 3, and once more at the end. Computing all weights from the starting
        // positions would give such vertices a different result.
        foreach (int k in held)
        {
            // The bounds test has to come first: entry 9999 is past the 6000 vertices and would
            // also overrun the mask array.
            if (k >= expected.Length || mask[k].X < 0.8f) continue;
            // The negated comparison also skips a distance that is NaN, which a plain greater-than
            // test would let through.
            if (!(Vector3.DistanceSquared(expected[k], centre) <= 0.6f * 0.6f)) continue;
            expected[k] += PaintVerts.moveresults * PaintVerts.FalloffWeight(MathF.Sqrt(Vector3.DistanceSquared(expected[k], centre)), 0.6f, PaintVerts.FallOff.Gauss);
        }
        var mesh = new Mesh("cloud");
        mesh.SetVertices(v);
        Finish(pv.smoothcalculateverts(mesh, v, mask, 0, 0.6f, held, 1, centre));
        // The comparison has no tolerance, so the routine must reproduce the sequential arithmetic
        // to the last bit, not merely come close.
        Assert.Equal(expected, mesh.Vertices);
    }

    [Fact]
    public void SoftMoveNewAndThread_StillPointerMovesNothing_ThreadPublishes()
    {
        var pv = Controller();
        Vector3[] v = [new(0, 0, 0), new(0.5f, 0, 0), new(2, 0, 0)];
        var mesh = Line(v);
        // Equal start and end positions mean no pointer movement. The value (9, 9, 9) is a marker:
        // finding it unchanged afterwards shows that the routine left moveresults alone.
        PaintVerts.startpos1 = PaintVerts.endpos1 = new Vector3(1, 2, 3);
        PaintVerts.moveresults = new Vector3(9, 9, 9);
        Finish(pv.smoothcalculateverts_new(mesh, v, 0, 1f, [0, 1, 2], 1, Vector3.Zero));
        Assert.Equal([new(0, 0, 0), new(0.5f, 0, 0), new(2, 0, 0)], mesh.Vertices);
        Assert.Equal(new Vector3(9, 9, 9), PaintVerts.moveresults);

        // Falloff always: the centre moves fully, 0.5 by half, 2 (beyond the radius) stays.
        PaintVerts.fallOff = PaintVerts.FallOff.Linear;
        PaintVerts.endpos1 = PaintVerts.startpos1 + new Vector3(0, 1, 0);
        Finish(pv.smoothcalculateverts_new(mesh, v, 0, 1f, [0, 1, 2], 1, Vector3.Zero));
        // Here the routine derives moveresults itself, as endpos1 minus startpos1, and replaces
        // the marker.
        Assert.Equal(new Vector3(0, 1, 0), PaintVerts.moveresults);
        Assert.Equal([new(0, 1, 0), new(0.5f, 0.5f, 0), new(2, 0, 0)], mesh.Vertices);

        // Worker form: no mask, publishes the array.
        MainGui.smoothgrab = false;
        pv.isMultiThreaded = false;
        PaintVerts.moveresults = new Vector3(1, 1, 0);
        var w = new[] { Vector3.Zero, Vector3.One };
        // With smooth grab off, the radius does not limit the move: (1, 1, 1) is about 1.73 from
        // the centre, beyond radius 1, yet takes the full step. Dir -1 flips x, giving (1 - 1, 1 +
        // 1, 1 + 0) = (0, 2, 1). Vertex 0 is not in the list and stays.
        pv.smoothcalculatevertsThread(w, 0, 1f, [1], -1, Vector3.Zero);
        Assert.Same(w, pv.verticesThread);
        Assert.Equal(new Vector3(0, 2, 1), w[1]);
        Assert.Equal(Vector3.Zero, w[0]);
    }

    [Fact]
    public void Checkscreen_ResultsReachTheFieldsOnlyAtTheMainThreadDispatch()
    {
        var pv = Controller();
        pv.isMultiThreaded = false;
        pv.onetime = pv.onetime2 = true;
        // The call runs on another thread, and Join makes sure it has finished before the fields
        // are read. Their old values then show that the results are still queued, not that the
        // thread was slow.
        var t = new Thread(() => pv.checkscreen([new(1, 1, 1), new(3, 4, 5)], new Vector3(1, 1, 1)));
        t.Start();
        t.Join();
        Assert.True(pv.onetime);
        Assert.Equal(Vector3.Zero, pv.offsetV);
        MainThreadDispatcher.RunPending();
        Assert.False(pv.onetime);
        Assert.False(pv.onetime2);
        // The offset is (3, 4, 5) minus the given point (1, 1, 1); the first array entry would
        // have given zero.
        Assert.Equal(new Vector3(2, 3, 4), pv.offsetV);
        // An empty array changes nothing.
        pv.onetime = true;
        pv.checkscreen([], Vector3.One);
        MainThreadDispatcher.RunPending();
        Assert.True(pv.onetime);
    }

    [Fact]
    public void Remeshupdated_RefinesAndRefreshesTheCurrentMesh()
    {
        // With no current mesh the call has to return without throwing.
        ZuzuvaVozivu.currentMesh = null;
        ZuzuvaVozivu.Remeshupdated();
        var m = Primitives.Cube(1f);
        int before = m.VertexCount;
        // Zeroed normals make the later check meaningful: unit length can only come from
        // recomputing them.
        m.SetNormals(new Vector3[m.VertexCount]);
        ZuzuvaVozivu.currentMesh = m;
        ZuzuvaVozivu.Remeshupdated();
        Assert.True(m.VertexCount > before);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));
    }
}

/// <summary>The soft-move drag step on the start-up model of the real editor scene (the editor's own pointer handler
/// switched off, so only the step under test reacts).</summary>
[Collection("Statics")]
public class VertexDragSceneTests
{
    /// <summary>
    /// Owns the running editor for one test, and disposing it disposes the fixture. Frames run
    /// between building the scene and reading the statics, because the null-forgiving reads rely on
    /// start-up having filled them.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly ShellFixture F = new(1280, 800);
        public readonly PaintVerts Pv;
        public readonly SceneObject Obj;
        public readonly Camera Cam;
        public Scene()
        {
            EditorScene.Build();
            F.Seconds(3f);
            Pv = PaintVerts.Instance!;
            Pv.Enabled = false;
            Obj = PaintVerts.plane!;
            Cam = Camera.Main!;
            // The orbit camera would follow the drag too; hold it still.
            if (Cam.SceneObject.GetComponent<maxCamera>() is { } orbit) orbit.Enabled = false;
            foreach (var engine in SceneObject.FindObjectsOfType<SculptEngine>()) engine.Enabled = false;
            Pv.isMultiThreaded = false;
            // The layer mask the editor's handler records each frame.
            Pv.layerMask2 = 1 << (Layers.NameToLayer("sculpt") & 31);
        }
        /// <summary>
        /// Runs one engine frame before each drag step, so the step sees the input queued just
        /// before the call.
        /// </summary>
        public void Step(int sym, int frames = 1)
        {
            for (int i = 0; i < frames; i++) { F.Engine.Frames(1); Pv.MoveVerts2modStep(sym); }
        }
        public Vector2 ScreenOf(Vector3 world) { var s = Cam.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }
        /// <summary>
        /// Looked up on each access, so a test reads the mesh the filter holds at that moment.
        /// </summary>
        public Mesh Mesh => Obj.GetComponent<MeshFilter>()!.SharedMesh!;
        public void Dispose() => F.Dispose();
    }

    // The front-most vertex a quarter of the way to the right rim, in world space.
    static (int index, Vector3 world) Target(Scene s)
    {
        var v = s.Mesh.Vertices;
        var centre = s.Obj.Transform.Position;
        var toCam = Vector3.Normalize(s.Cam.Transform.Position - centre);
        int best = -1;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < v.Length; i++)
        {
            var w = s.Obj.Transform.TransformPoint(v[i]);
            var d = Vector3.Normalize(w - centre);
            // The score rewards facing the camera and takes off three times the distance from a
            // rightward share of 0.3. A direction straight at the camera scores 1 - 0.9 = 0.1,
            // while one with rightward share 0.3 and camera share 0.95 scores 0.95.
            float score = Vector3.Dot(d, toCam) - MathF.Abs(Vector3.Dot(d, s.Cam.Transform.Right) - 0.3f) * 3f;
            if (score > bestScore) { bestScore = score; best = i; }
        }
        return (best, s.Obj.Transform.TransformPoint(v[best]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoveVerts2mod_PrimarySideFollowsPointer_OneBackupPerDrag(bool turned)
    {
        using var s = new Scene();
        // Rotation and uneven scale make local and world movement differ, so the drag passes only
        // if the pointer's movement is converted into the object's space.
        if (turned)
        {
            s.Obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            s.Obj.Transform.LocalScale = new Vector3(1.5f, 0.8f, 1.2f);
        }
        PaintVerts.radius = 0.1f;
        MainGui.smoothgrab = false;
        var holder = s.Obj.GetComponent<statusholder>()!;
        var before = s.Mesh.Vertices;
        var (k, world) = Target(s);
        var p0 = s.ScreenOf(world);
        var input = s.F.Engine.Input;

        // Pointer up: nothing moves; then a press with a still pointer moves nothing either.
        input.MoveTo(p0); s.Step(0, 2);
        // Counted before the press, so that a backup made at any point of the drag shows up in the
        // difference.
        int backups = holder.MeshundoListReal.Count;
        var camAt = s.Cam.Transform.Position;
        input.Press(0); s.Step(0, 3);
        // The world positions computed below are valid only while the camera stays put.
        Assert.Equal(camAt, s.Cam.Transform.Position);
        Assert.True(PaintVerts.dragging);
        Assert.Contains(k, PaintVerts.holdv);
        Assert.Equal(before, s.Mesh.Vertices);

        // The gathered vertices follow the pointer's world movement at the depth of the object's origin.
        var depth = s.Cam.WorldToScreenPoint(s.Obj.Transform.Position).Z;
        var w0 = s.Cam.ScreenToWorldPoint(new Vector3(p0, depth));
        // Five moves end at an offset of (30, 15), the same point that w1 is computed from. The
        // total must match however the path was split.
        for (int i = 1; i <= 5; i++) { input.MoveTo(p0 + new Vector2(6 * i, 3 * i)); s.Step(0); }
        var w1 = s.Cam.ScreenToWorldPoint(new Vector3(p0 + new Vector2(30, 15), depth));
        var after = s.Mesh.Vertices;
        foreach (int i in PaintVerts.holdv)
        {
            // Subtracting two transformed points cancels the object's position and leaves the
            // world movement.
            var moved = s.Obj.Transform.TransformPoint(after[i]) - s.Obj.Transform.TransformPoint(before[i]);
            Assert.True(Vector3.Distance(moved, w1 - w0) < 1e-3f, $"vertex {i} moved {moved}, pointer {w1 - w0}");
        }
        // sym 0: the mirror side stays.
        Assert.Empty(s.Pv.holdvSym);
        // An equal count shows that no vertex outside the gathered list moved.
        int changed = Enumerable.Range(0, after.Length).Count(i => after[i] != before[i]);
        Assert.Equal(PaintVerts.holdv.Count, changed);

        // One undo snapshot for the whole drag; release clears the lists and latches.
        Assert.Equal(backups + 1, holder.MeshundoListReal.Count);
        input.Release(0); s.Step(0, 2);
        Assert.False(PaintVerts.dragging);
        Assert.Empty(PaintVerts.holdv);
        // The newest undo entry holds the positions from before the drag, so the snapshot precedes
        // the first move.
        Assert.Equal(before, holder.MeshundoListReal[^1].Vertices);
    }

    [Fact]
    public void MoveVerts2mod_SymMovesMirrorSideMirrored_MissStartsNoDrag()
    {
        using var s = new Scene();
        PaintVerts.radius = 0.1f;
        var (_, world) = Target(s);
        var input = s.F.Engine.Input;
        // A press beside the model starts nothing.
        input.MoveTo(new Vector2(20, 20)); s.Step(1, 2);
        input.Press(0); s.Step(1, 2);
        Assert.False(PaintVerts.dragging);
        Assert.False(s.Pv.dragging2);
        input.Release(0); s.Step(1, 2);

        // Taken after the missed press, so the differences below belong to the second drag.
        var before = s.Mesh.Vertices;
        var p0 = s.ScreenOf(world);
        input.MoveTo(p0); s.Step(1, 2);
        input.Press(0); s.Step(1, 2);
        Assert.True(PaintVerts.dragging);
        Assert.True(s.Pv.dragging2);
        Assert.NotEmpty(s.Pv.holdvSym);
        for (int i = 1; i <= 4; i++) { input.MoveTo(p0 + new Vector2(0, 8 * i)); s.Step(1); }
        var after = s.Mesh.Vertices;
        var a = after[PaintVerts.holdv[0]] - before[PaintVerts.holdv[0]];
        var b = after[s.Pv.holdvSym[0]] - before[s.Pv.holdvSym[0]];
        // Without a minimum length, two vertices that had not moved would satisfy the mirror
        // checks, since -0 equals 0.
        Assert.True(a.Length() > 1e-3f);
        Assert.Equal(-a.X, b.X, 4);
        Assert.Equal(a.Y, b.Y, 4);
        Assert.Equal(a.Z, b.Z, 4);
        input.Release(0); s.Step(1, 2);
        Assert.Empty(s.Pv.holdvSym);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(5f, false)]
    public void GrabVertsmodule_DragThroughGrabKernels_SubdivideOnlyAtLowDetail_OneBackup(float details, bool subdivide)
    {
        using var s = new Scene();
        // The two rows bracket the switch: detail 4 subdivides before the grab and detail 5 does
        // not.
        ZuzuvaVozivu.retopoWeightDetails = details;
        PaintVerts.radius = 0.15f;
        PaintVerts.cameradist = 4f;
        var holder = s.Obj.GetComponent<statusholder>()!;
        var (k, world) = Target(s);
        var p0 = s.ScreenOf(world);
        var input = s.F.Engine.Input;
        void Step() { s.F.Engine.Frames(1); s.Pv.GrabVertsmodule(); }

        // A press beside the model starts no drag.
        input.MoveTo(new Vector2(15, 15)); Step();
        input.Press(0); Step(); Step();
        Assert.False(PaintVerts.dragging);
        input.Release(0); Step();

        var before = s.Mesh.Vertices;
        int backups = holder.MeshundoListReal.Count;
        input.MoveTo(p0); Step();
        input.Press(0); Step();
        bool sawSubdivide = false;
        // The drag may start some frames after the press, so the loop polls for up to 100 rounds
        // with short sleeps. The pending flag is collected with OR in each round, because it can
        // be set and cleared again before dragging turns true.
        for (int i = 0; i < 100 && !PaintVerts.dragging; i++) { Thread.Sleep(2); Step(); sawSubdivide |= holder.IsSwitchWorkPending; }
        Assert.True(PaintVerts.dragging);
        Step();
        sawSubdivide |= holder.IsSwitchWorkPending;
        Assert.Equal(subdivide, sawSubdivide);
        Assert.NotNull(PaintVerts.NewObjeditHandleGO);
        for (int i = 1; i <= 6; i++)
        {
            input.MoveTo(p0 + new Vector2(0, 5 * i)); Step();
            // Lets the sculpt work of one move finish before the next is sent. These frames run
            // without the grab step, so waiting adds no further drag input.
            for (int w = 0; w < 100 && holder.IsSculptWorkPending; w++) { Thread.Sleep(2); s.F.Engine.Frames(1); }
        }
        input.Release(0); Step(); s.F.Engine.Frames(2);
        Assert.False(PaintVerts.dragging);
        Assert.False(s.Pv.onetime);
        Assert.Equal(backups + 1, holder.MeshundoListReal.Count);
        // The surface near the picked vertex moved up the screen.
        var after = s.Mesh.Vertices;
        var up = s.Cam.Transform.Up;
        // The same index k is read in both arrays, so this relies on subdivision leaving existing
        // vertices at their indices.
        float rise = Vector3.Dot(s.Obj.Transform.TransformPoint(after[k]) - s.Obj.Transform.TransformPoint(before[k]), up);
        Assert.True(rise > 1e-3f, $"vertex {k} rose {rise}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MoveVerts_SmoothGrabMovesThePickedVertexWithThePointer_OtherwiseNothing(bool smooth)
    {
        using var s = new Scene();
        MainGui.smoothgrab = smooth;
        PaintVerts.fallOff = PaintVerts.FallOff.Linear;
        PaintVerts.radius = 0.12f;
        var before = s.Mesh.Vertices;
        var (_, world) = Target(s);
        var p0 = s.ScreenOf(world);
        var input = s.F.Engine.Input;
        void Step() { s.F.Engine.Frames(1); s.Pv.MoveVerts(); }
        input.MoveTo(p0); Step();
        // Read after the hover step and before the press; the expected pointer movement is
        // projected at this depth.
        float depth = s.Pv.screenPointV.Z;
        input.Press(0); Step(); Step();
        Assert.True(PaintVerts.dragging);
        // The vertex the code picked is used from here on, as it need not be the one Target aimed
        // at.
        int picked = s.Pv.dragVert;
        Assert.Contains(picked, PaintVerts.holdv);
        for (int i = 1; i <= 4; i++) { input.MoveTo(p0 + new Vector2(-5 * i, 4 * i)); Step(); }
        var delta = s.Cam.ScreenToWorldPoint(new Vector3(p0 + new Vector2(-20, 16), depth)) - s.Cam.ScreenToWorldPoint(new Vector3(p0, depth));
        var after = s.Mesh.Vertices;
        var moved = s.Obj.Transform.TransformPoint(after[picked]) - s.Obj.Transform.TransformPoint(before[picked]);
        // The picked vertex is the centre of the falloff, so its weight is 1 and it follows the
        // whole pointer movement. Without smooth grab the drag still starts and gathers vertices,
        // but the mesh stays as it was.
        if (smooth) Assert.True(Vector3.Distance(moved, delta) < 2e-3f, $"moved {moved}, pointer {delta}");
        else Assert.Equal(before, after);
        input.Release(0); Step();
        Assert.False(PaintVerts.dragging);
        Assert.Empty(PaintVerts.holdv);
    }
}
