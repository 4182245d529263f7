/*
 * Presses the edit mode buttons on scene objects and checks what each press changes: the mesh, the
 * log, the registered steps and the static selection. Scope makes the engine and an editable
 * object, and makes that object active through PaintVerts.plane. A test then fills
 * PaintVerts.selectedtris, calls ButtonPress and runs frames, since extrude and detach finish in
 * later frames. Poly objects go to the poly operations, which are recognised by the name they log.
 * The last tests call TriangleTools directly on meshes and need no engine.
 */
using Plexa;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;
using Action = Tarvex.EditMode.ButtonAction;

namespace Tarvex.Tests.PolyEdit;

[Collection("Statics")]
public class ButtonDispatchTests
{
    /// <summary>
    /// Owns the engine scope and the one editable object that a test works on. The field
    /// initialiser creates Objects before the constructor body runs, so the engine scope exists
    /// when Editable builds the object.
    /// </summary>
    sealed class Scope : IDisposable
    {
        public readonly ObjectsScope Objects = new();
        public SceneObject Root = null!, Part = null!;
        public statusholder State = null!;
        public Mesh Mesh = null!;

        public Scope(Mesh mesh, bool poly = false)
        {
            Log.IsDebugBuild = true;
            (Root, Part, State) = ObjectsScope.Editable("part", Vector3.Zero);
            // Filter, collider and the Mesh field start with the same instance, so edits made in
            // place show through Mesh. A test in which the object may swap its mesh has to read
            // the filter again.
            Part.GetComponent<MeshFilter>()!.SharedMesh = Mesh = mesh;
            Part.GetComponent<MeshCollider>()!.SharedMesh = mesh;
            Mesh = mesh;
            // A poly object carries the poly mesh of its engine mesh (written back by the import).
            if (poly) PolyMeshImporter.Import(Part);
            // Buttons act on this object, and with null they do nothing.
            PaintVerts.plane = Part;
        }

        public void Frames(int n) => Objects.Engine.Frames(n);

        public void Dispose()
        {
            Objects.Dispose();
            Log.IsDebugBuild = false;
        }
    }

    /// <summary>
    /// An object with just the EditMode component is enough, since the tests call ButtonPress
    /// themselves.
    /// </summary>
    static EditMode Button(Action a)
    {
        var m = new SceneObject("button").AddComponent<EditMode>();
        m.ButtonClickAction = a;
        return m;
    }

    /// <summary>A welded grid of 7,000 vertices (for a poly object 1,750 separate quads), with one unused vertex more
    /// when <paramref name="over"/>.</summary>
    static Mesh SevenThousand(bool over, bool poly = false)
    {
        // 35 × 50 quads of four vertices and 70 × 100 grid points both make 7,000.
        var m = poly ? QuadSoup(35, 50) : GridOf(70, 100);
        // The extra vertex is in no triangle, so the count rises to 7,001, past the limit, while
        // the triangle list stays the same.
        if (over) m.Vertices = [.. m.Vertices, new Vector3(9, 9, 9)];
        return m;
    }

    /// <summary>
    /// Indexed by the number of the ButtonAction; the numbers in use start at 1, so entry 0 is
    /// empty. A name has to stay at its action's number, because the press test looks up the
    /// expected log line here.
    /// </summary>
    static readonly string[] PolyNames =
    [
        "", "ExtrudePolyMesh", "FaceSubdivide", "DeleteFacePolyMesh", "DetachFacePolyMesh", "BevelPolyMesh", "BridgePolyMesh",
        "CreatePolyMesh", "ExtrudePolyMeshEdges", "CutPolyMesh", "SplitEdgeConnectPolyMesh", "LoopSelectFaces", "RingSelectFaces",
        "FlipNormalFace", "WeldVerts",
    ];

    /// <summary>
    /// 14 actions × 2 kinds of object × 2 sizes = 56 cases.
    /// </summary>
    public static TheoryData<Action, bool, bool> Presses()
    {
        var d = new TheoryData<Action, bool, bool>();
        for (int a = 1; a <= 14; a++)
            foreach (bool poly in new[] { false, true })
                foreach (bool over in new[] { false, true })
                    d.Add((Action)a, poly, over);
        return d;
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void Press_AppliesTheLimit_RecordsAStep_AndRunsItsOperation(Action action, bool poly, bool over)
    {
        using var s = new Scope(SevenThousand(over, poly), poly);
        PaintVerts.selectedtris.AddRange([0, 1]);
        PaintVerts.holdv.AddRange([0, 1, 70]);
        var before = s.Mesh.Triangles;
        int vertsBefore = s.Mesh.VertexCount;
        // The counter is static and may already hold steps, so the test compares it with its value
        // before the press.
        int steps = DeleteObject.RegisteredSteps;
        EditMode.modified = false;
        Log.Clear();
        Button(action).ButtonPress();
        // Exactly 7,000 vertices still pass. Delete and detach are exempt and run above the limit
        // too.
        bool limited = over && action is not (Action.DeleteTriangle or Action.Detach);
        Assert.Equal(limited, Log.Contains("Edit mode operations limit is 7000 vertices"));
        // Cutting a plain mesh registers no step, leaves the modified flag alone and does not
        // touch the triangles.
        bool plainCut = action == Action.CutMeshNow && !poly;
        // A step is registered even when the operation has nothing to do: bevel on a plain mesh
        // returns at once and still counts.
        bool recorded = !limited && !plainCut;
        // A plain detach records a second step of its own as it makes the new object.
        int expectedSteps = recorded ? action == Action.Detach && !poly ? 2 : 1 : 0;
        Assert.Equal(steps + expectedSteps, DeleteObject.RegisteredSteps);
        Assert.Equal(recorded, EditMode.modified);
        // Only what changes the object's topology or UVs clears the UV-ready flag.
        bool clears = recorded && (poly ? action is not (Action.PolyMesh or Action.LoopSelect or Action.RingSelect)
            : action is Action.Extrude or Action.TriSubdivide or Action.DeleteTriangle or Action.Detach);
        Assert.Equal(!clears, s.State.UVReady);
        if (limited || plainCut) { Assert.Equal(before, s.Mesh.Triangles); return; }

        if (poly || action is not (Action.Extrude or Action.TriSubdivide or Action.DeleteTriangle or Action.Detach))
        {
            string name = PolyNames[(int)action];
            // On a plain mesh the poly operations return at once; creating a poly mesh takes no object.
            bool ran = poly || action == Action.PolyMesh;
            // Loop and ring select run their face part only in triangle mode, so the expected line
            // depends on the current flag.
            if (action is Action.LoopSelect or Action.RingSelect) ran &= MainGui.triangleplus;
            Assert.Equal(ran, Log.Contains(name));
            // The triangles stay the same on this path even where the operation ran; the log line
            // is the evidence that it was reached.
            Assert.Equal(before, s.Mesh.Triangles);
            return;
        }
        switch (action)
        {
            case Action.Extrude:
                // The work spans several frames, hence the running flag. Triangles 0 and 1 form
                // one cell with four outer edges: each wall brings 4 vertices and each cap
                // triangle 3, so 22 come in, one goes, and the count rises by 21.
                Assert.True(EditMode.ExtrudeRunning);
                s.Frames(5);
                Assert.False(EditMode.ExtrudeRunning);
                // Four walls and two caps; the grid's corner vertex, used by triangle 0 alone, goes.
                Assert.Equal(vertsBefore + 4 * 4 + 6 - 1, s.Mesh.VertexCount);
                break;
            case Action.TriSubdivide:
                // Two triangles become eight, six more than before.
                Assert.Equal(before.Length / 3 + 6, s.Mesh.TriangleCount);
                break;
            case Action.DeleteTriangle:
                Assert.Equal(before.Length / 3 - 2, s.Mesh.TriangleCount);
                break;
            case Action.Detach:
                // Detaching copies: the source keeps its triangles, and the new object is looked
                // up as the active one two frames later.
                Assert.Equal(before, s.Mesh.Triangles);
                s.Frames(2);
                Assert.Equal("Extracted_Object", PaintVerts.plane!.Name);
                break;
        }
        MeshValidator.AssertValid(s.Mesh);
        if (action is Action.TriSubdivide or Action.DeleteTriangle)
        {
            // Both operations change which triangle a number stands for, so the old selection
            // would point at the wrong ones and has to be emptied.
            Assert.Empty(PaintVerts.selectedtris);
            Assert.Empty(PaintVerts.holdv);
            Assert.Contains("part", PaintVerts.modelInfo);
        }
    }

    [Fact]
    public void Press_WithoutAnActiveObject_OrWithAnUnknownAction_DoesNothing()
    {
        using var s = new Scope(Octahedron());
        int steps = DeleteObject.RegisteredSteps;
        // The valid numbers run from 1 to 14, so these are zero, one past the end and a negative
        // number.
        foreach (var a in new[] { Action.None, (Action)15, (Action)(-2) }) Button(a).ButtonPress();
        PaintVerts.plane = null;
        Button(Action.DeleteTriangle).ButtonPress();
        Assert.Equal(steps, DeleteObject.RegisteredSteps);
        Assert.False(EditMode.modified);
    }

    [Fact]
    public void DeleteAndExtrude_OfTrianglesTheMeshDoesNotHave_ChangeNothing_AndSaySo()
    {
        using var s = new Scope(Octahedron());
        var before = s.Mesh.Triangles;
        // The octahedron has triangles 0 to 7. Number 2 exists, yet the whole selection is refused
        // because of 40, and then it is emptied.
        PaintVerts.selectedtris.AddRange([2, 40]);
        Button(Action.DeleteTriangle).ButtonPress();
        Assert.Equal(before, s.Mesh.Triangles);
        Assert.True(Log.Contains(EditMode.StaleSelectionToast));
        Assert.Empty(PaintVerts.selectedtris);

        Log.Clear();
        // 8 is the first number past the end, the tightest case for the range check.
        PaintVerts.selectedtris.AddRange([1, 8]);
        Button(Action.Extrude).ButtonPress();
        s.Frames(5);
        Assert.Equal(before, s.Part.GetComponent<MeshFilter>()!.SharedMesh!.Triangles);
        Assert.True(Log.Contains(EditMode.StaleSelectionToast));
        Assert.False(Log.Contains("Extruded"));
        // A refused extrude has to clear the running flag and remove its controller object as a
        // finished one does, because a press is ignored while the flag is set.
        Assert.False(EditMode.ExtrudeRunning);
        Assert.Null(SceneObject.Find(QXManager.ObjectName));
    }

    [Fact]
    public void LoopAndRing_RunFaceThenEdgeLoops_AsTheModesAsk()
    {
        using var s = new Scope(Octahedron(), poly: true);
        var lines = new List<string>();
        // Log.Logged is static, so the finally block takes the handler off again; otherwise it
        // would go on collecting in later tests.
        Log.Logged += Collect;
        try
        {
            MainGui.triangleplus = MainGui.edgeplus = true;
            Button(Action.LoopSelect).ButtonPress();
            Assert.Equal(["LoopSelectFaces", "LoopSelectEdges"], lines);
            lines.Clear();
            MainGui.triangleplus = false;
            // With only the edge mode on, the ring button runs the edge loop, so both buttons log
            // LoopSelectEdges for edges.
            Button(Action.RingSelect).ButtonPress();
            Assert.Equal(["LoopSelectEdges"], lines);
            lines.Clear();
            MainGui.triangleplus = true;
            MainGui.edgeplus = false;
            Button(Action.RingSelect).ButtonPress();
            Assert.Equal(["RingSelectFaces"], lines);
        }
        finally { Log.Logged -= Collect; }

        void Collect(LogEntry e)
        {
            // Only selection messages are kept, because other log lines would upset the exact
            // lists above.
            if (e.Message.Contains("Select", StringComparison.Ordinal)) lines.Add(e.Message);
        }
    }

    [Fact]
    public void Extrude_OneTriangle_SelectsItsCap_HoldsItsCornersAndTheirCopies_AndToastsAFrameAfterTheMove()
    {
        using var s = new Scope(Octahedron());
        var mask = Enumerable.Range(0, 6).Select(i => new Vector2(0.1f * i, 1)).ToArray();
        s.Mesh.Uv4 = mask;
        PaintVerts.selectedtris.Add(0);
        // Taken before the press, because the extrude changes the mesh and can change its bounds.
        var centre = s.Mesh.Bounds.Center;
        var original = Corners(Octahedron(), 0);
        Button(Action.Extrude).ButtonPress();
        Assert.NotNull(SceneObject.Find(QXManager.ObjectName));
        // 6 old vertices + 3 walls × 4 + 3 cap corners = 21. They are there as soon as the press
        // returns; the frames that follow bring the move and then the toast.
        Assert.Equal(21, s.Mesh.VertexCount);
        s.Frames(3);
        Assert.False(Log.Contains("Extruded"));
        s.Frames(1);
        Assert.True(Log.Contains("Extruded"));
        Assert.Null(SceneObject.Find(QXManager.ObjectName));
        // The cap becomes the new selection. holder and triC are one and the same list, so a
        // change through one shows in the other.
        Assert.Equal(ExtrudeMeshC.holder, PaintVerts.selectedtris);
        Assert.Same(ExtrudeMeshC.holder, ExtrudeMeshC.triC);
        var tris = s.Mesh.Triangles;
        int t = ExtrudeMeshC.holder[0];
        int[] corners = [tris[3 * t], tris[3 * t + 1], tris[3 * t + 2]];
        // The cap's corners come first, in triangle order, and the next assertions rely on that
        // split of the list.
        Assert.Equal(corners, PaintVerts.holdv.Take(3));
        // Then the wall tops at the corners' positions: two per wall, none on the surface.
        Assert.Equal(3 + 6, PaintVerts.holdv.Count);
        // The old vertices are 0 to 5, so a number from 6 on was added by the extrude.
        Assert.All(PaintVerts.holdv, i => Assert.True(i >= 6));
        // The push: 1 % of the cap centroid's offset from the bounds centre.
        var cap = Corners(s.Mesh, t);
        var push = ((original[0] + original[1] + original[2]) / 3 - centre) * 0.01f;
        for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(Lift(original[k]) + push, cap[k]) < 1e-4f);
        // The first six vertices keep their numbers and with them their mask values.
        Assert.Equal(mask, s.Mesh.Uv4[..6]);
        Assert.True(EditMode.modified);

        // A second extrude works on a fresh controller.
        Button(Action.Extrude).ButtonPress();
        // The selected cap is extruded again: 12 wall and 3 cap vertices come in and its own three
        // corners go, so 21 + 15 − 3 = 33.
        s.Frames(5);
        // The old cap's own corners go with it: the wall tops at their positions remain. (The object's state may have
        // given it its own copy of the mesh meanwhile.)
        var now = s.Part.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(21 + 15 - 3, now.VertexCount);
        Assert.Null(SceneObject.Find(QXManager.ObjectName));
        MeshValidator.AssertValid(now);
    }

    [Fact]
    public void Extrude_AtTheBoundsCentreOfAFlatGrid_HoldsNoSurfaceVertex()
    {
        using var s = new Scope(Grid(4));
        int surface = s.Mesh.VertexCount;
        // The cell at the grid's centre: its push from the bounds centre is about zero.
        var tris = s.Mesh.Triangles;
        int middle = Enumerable.Range(0, tris.Length / 3).First(t => Corners(s.Mesh, t).Any(p => p == Vector3.Zero));
        PaintVerts.selectedtris.Add(middle);
        Button(Action.Extrude).ButtonPress();
        s.Frames(5);
        // With almost no push the wall tops lie where surface vertices lie, so a search by
        // position could pick those as well. The vertex number tells them apart: the surface has
        // the numbers below the old count.
        Assert.NotEmpty(PaintVerts.holdv);
        Assert.All(PaintVerts.holdv, i => Assert.True(i >= surface - 0, $"surface vertex {i} held"));
        Assert.DoesNotContain(PaintVerts.holdv, i => s.Mesh.Vertices[i].Y == 0 && i < surface);
    }

    [Fact]
    public void Extrude_ASecondPressWhileOneRuns_ReturnsAtOnce()
    {
        using var s = new Scope(Octahedron());
        PaintVerts.selectedtris.Add(0);
        int steps = DeleteObject.RegisteredSteps;
        Button(Action.Extrude).ButtonPress();
        Button(Action.Extrude).ButtonPress();
        Button(Action.DeleteTriangle).ButtonPress();
        // Of the three presses only the first registers a step; the delete is turned away too
        // while an extrude runs. The counts below are those of a single extrude, with 8 − 1 + 3 ×
        // 2 + 1 = 14 triangles.
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        s.Frames(5);
        Assert.Equal(21, s.Mesh.VertexCount);
        Assert.Equal(14, s.Mesh.TriangleCount);
    }

    [Fact]
    public void Extrude_OnAnObjectWithoutAMesh_EndsWithALogLine()
    {
        using var s = new Scope(Octahedron());
        var bare = new SceneObject("bare");
        var task = EditMode.QXExtrudeAsync(bare, []);
        // Without a mesh there is nothing to wait for, so the task is complete on return. One
        // frame later the controller object must be gone as well.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(Log.Contains("bare has no mesh"));
        s.Frames(1);
        Assert.Null(SceneObject.Find(QXManager.ObjectName));
        Assert.False(EditMode.ExtrudeRunning);
    }

    [Fact]
    public void Detach_EmptiesTheSelection_AndMakesTheNewObjectActiveUnderItsRoot()
    {
        using var s = new Scope(Octahedron());
        PaintVerts.selectedtris.AddRange([0, 1]);
        PaintVerts.holdv.AddRange([0, 2, 4]);
        var before = s.Mesh.Triangles;
        Button(Action.Detach).ButtonPress();
        // The selection empties with the press itself, before any frame has run.
        Assert.Empty(PaintVerts.selectedtris);
        Assert.Empty(PaintVerts.holdv);
        s.Frames(2);
        var obj = PaintVerts.plane!;
        Assert.Equal("Extracted_Object", obj.Name);
        Assert.Equal("ParentMesh", obj.Transform.Parent!.SceneObject.Name);
        Assert.Equal("Parent", obj.Transform.Parent.SceneObject.Tag);
        Assert.Equal(new Vector3(1.02f), obj.Transform.Parent.LocalScale);
        var m = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, m.TriangleCount);
        // Two neighbouring triangles share two corners: 3 + 3 − 2 = 4.
        Assert.Equal(4, m.VertexCount);
        Assert.All(m.Uv4, uv => Assert.Equal(Vector2.One, uv));
        Assert.Equal(before, s.Mesh.Triangles);
        Assert.True(obj.GetComponent<statusholder>()!.selected);
        Assert.NotNull(obj.GetComponent<MeshCollider>());

        // Nothing selected: no object, a log line.
        Log.Clear();
        Assert.Null(TriangleTools.DetachToNewObjectMesh(s.Mesh, []));
        Assert.True(Log.Contains("Detach: no triangles selected"));
    }

    [Fact]
    public void Smoother_RunsOneLaplacianPassOverTheActiveObjectsIncidenceMesh()
    {
        using var s = new Scope(Grid(4));
        var expected = Grid(4);
        // The expected vertices come from one direct filter pass over an equal grid. The test
        // therefore checks what smoother adds: it picks the active object, runs a single pass and
        // leaves the result in the filter's mesh.
        ExtrudeMeshC.laplacianFilter(Controller(expected));
        var mg = new SceneObject("MainGui").AddComponent<MainGui>();
        var task = mg.smoother();
        s.Frames(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(expected.Vertices, s.Part.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
    }

    // ---- the triangle toolkit ----

    static Mesh TwoSharingAnEdge()
    {
        // The triangles share edge 1–2 and run it in opposite directions. Uv2 and Uv3 are Uv
        // scaled by 2 and 3, so a mix-up between the channels shows in the values.
        var m = new Mesh("two");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        m.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX];
        m.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        m.Uv2 = [new(0, 0), new(2, 0), new(0, 2), new(2, 2)];
        m.Uv3 = [new(0, 0), new(3, 0), new(0, 3), new(3, 3)];
        m.Uv4 = [new(1, 1), new(0, 1), new(1, 1), new(0, 1)];
        m.Colors = [new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 1, 1)];
        m.Tangents = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 1, 1)];
        m.BoneWeights = Enumerable.Range(0, 4).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        m.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        return m;
    }

    /// <summary>
    /// Two triangles with a shared edge have 5 distinct edges, so welding adds 5 midpoints to the 4
    /// vertices. Without it each triangle adds 3 of its own, which makes 10.
    /// </summary>
    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 10)]
    public void SubdivideByEdge_SplitsEachIntoFour_SharingMidpointsWhenWelding(bool weld, int vertices)
    {
        var m = TwoSharingAnEdge();
        TriangleTools.SubdivideByEdge(m, [0, 1], weld, 0.001f);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(8, m.TriangleCount);
        MeshValidator.AssertValid(m);
        // The first new vertex is the midpoint of 0-1; every channel averages its ends, the bone weight is the first end's.
        Assert.Equal(new Vector3(0.5f, 0, 0), m.Vertices[4]);
        Assert.Equal(new Vector2(0.5f, 0), m.Uv[4]);
        Assert.Equal(new Vector2(1, 0), m.Uv2[4]);
        Assert.Equal(new Vector2(1.5f, 0), m.Uv3[4]);
        Assert.Equal(new Vector2(0.5f, 1), m.Uv4[4]);
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), m.Colors[4]);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 1), m.Tangents[4]);
        Assert.Equal(Vector3.UnitZ, m.Normals[4]);
        Assert.Equal(0, m.BoneWeights[4].BoneIndex0);
        // Old winding: the first quarter keeps the old triangle's place.
        Assert.Equal([0, 4, 6], m.Triangles[..3]);
    }

    [Fact]
    public void SubdivideByEdge_ReusesAnExistingVertexAtAMidpoint_AndIgnoresNumbersPastTheEnd()
    {
        var src = TwoSharingAnEdge();
        // Vertex 4 lies within the threshold of edge 0-1's midpoint.
        var m = new Mesh("reuse");
        m.Vertices = [.. src.Vertices, new Vector3(0.5f, 0, 0.0005f)];
        m.Normals = [.. src.Normals, Vector3.UnitY];
        m.Uv = [.. src.Uv, new Vector2(7, 7)];
        m.SetTriangles(src.Triangles, 0);
        // Vertex 4 is 0.0005 from the midpoint, within 0.001, so only two midpoints are new.
        // Triangle 5 does not exist and is skipped, and the one split turns 2 triangles into 5.
        TriangleTools.SubdivideByEdge(m, [0, 5], true, 0.001f);
        Assert.Equal(5 + 2, m.VertexCount);
        Assert.Equal([0, 4, 6], m.Triangles[..3]);
        // The reused vertex keeps its own values; nothing is averaged into it.
        Assert.Equal(new Vector2(7, 7), m.Uv[4]);
        Assert.Equal(Vector3.UnitY, m.Normals[4]);
        Assert.Equal(5, m.TriangleCount);
    }

    [Fact]
    public void Remove_DeletesTheListedTriangles_KeepsVertices_AndRefusesNumbersOutOfRange()
    {
        var m = new Mesh("three");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(2, 0, 0)];
        m.SetTriangles([0, 1, 2, 2, 1, 3, 1, 4, 3], 0);
        var none = Array.Empty<int>();
        TriangleTools.Remove(m, none);
        Assert.Equal(3, m.TriangleCount);
        // Kept in a variable because the call reorders the caller's array, highest number first.
        // In that order each removal leaves the lower numbers valid.
        int[] list = [0, 2];
        TriangleTools.Remove(m, list);
        Assert.Equal([2, 1, 3], m.Triangles);
        Assert.Equal(5, m.VertexCount);
        Assert.Equal([2, 0], list);
        // One triangle is left, so 1 is out of range. The valid 0 must stay too, which means that
        // the whole list is checked before anything is removed.
        Assert.Throws<ArgumentOutOfRangeException>(() => TriangleTools.Remove(m, [0, 1]));
        Assert.Equal([2, 1, 3], m.Triangles);

        // Submeshes keep their order, each shrinking by its own removed triangles.
        var s = new Mesh("subs");
        s.Vertices = m.Vertices;
        s.SubMeshCount = 2;
        s.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        s.SetTriangles([1, 4, 3], 1);
        // Triangle numbers run on across the submeshes: 1 is the second triangle of submesh 0, and
        // submesh 1 starts at 2.
        TriangleTools.Remove(s, [1]);
        Assert.Equal([0, 1, 2], s.GetTriangles(0));
        Assert.Equal([1, 4, 3], s.GetTriangles(1));
    }

    [Fact]
    public void ImportData_CopiesEveryChannel_WithIndicesWideEnough()
    {
        var src = TwoSharingAnEdge();
        var dst = new Mesh();
        TriangleTools.ImportData(dst, src);
        Assert.Equal(src.Vertices, dst.Vertices);
        Assert.Equal(src.Uv4, dst.Uv4);
        Assert.Equal(src.Colors, dst.Colors);
        Assert.Equal(src.Triangles, dst.Triangles);
        Assert.Equal(IndexFormat.UInt16, dst.IndexFormat);
        var big = new Mesh();
        // The source is 32-bit both times, yet the target's format follows the vertex count:
        // 65,001 gives 32 bits, and 65,000 takes the same target back to 16.
        big.IndexFormat = IndexFormat.UInt32;
        big.Vertices = new Vector3[65001];
        TriangleTools.ImportData(dst, big);
        Assert.Equal(IndexFormat.UInt32, dst.IndexFormat);
        big.Vertices = new Vector3[65000];
        TriangleTools.ImportData(dst, big);
        Assert.Equal(IndexFormat.UInt16, dst.IndexFormat);
    }
}
