/*
 * Drives RuntimeManager with scripted mouse and key input on the headless engine and checks what
 * it selects, moves, extrudes and draws. Each test builds a Scene, whose constructor sets up the
 * target, a camera above it, the editor, its highlight and the gizmo, and then steps frames so
 * that these find each other. Click and Drag change the input and step a frame after each change.
 * Other tests call the editor's methods directly and step a frame for the work that is put off
 * until then. Screen points have y up and GUI rectangles have y down, so presses on the bars go
 * through Gui and points in the world through Screen.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The package's runtime editor in a test scene stepped on the headless frame loop: a camera holding the
/// editor looks straight down on a 5 × 5 grid (its target), with a gizmo whose handle Move follows.</summary>
[Collection("Statics")]
public class RuntimeEditorTests
{
    sealed class Scene : IDisposable
    {
        public readonly ObjectsScope Scope = new();
        public readonly Camera Cam;
        public readonly RuntimeManager Editor;
        public readonly SceneObject Grid;
        public readonly Korvane.Gizmo Gizmo;
        public readonly GLHighlight Highlight;
        public ScriptedInput Input => Scope.Engine.Input;

        public Scene(Mesh? mesh = null)
        {
            // Without a mesh the target is a flat grid with vertices at whole units from -2 to 2
            // and 32 faces, numbered 0 to 31. The positions and face numbers in the tests rely on
            // that.
            Grid = ObjectsScope.MeshObject("grid", Vector3.Zero, mesh: mesh ?? Primitives.Plane(4f, 4));
            var camObj = new SceneObject("cam") { Tag = "MainCamera" };
            Cam = camObj.AddComponent<Camera>();
            Cam.Transform.Position = new Vector3(0, 10, 0);
            // The view runs straight down the Y axis, so Y cannot serve as the up direction and Z
            // is given instead.
            Cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
            Editor = camObj.AddComponent<RuntimeManager>();
            Editor.target = Grid.GetComponent<MeshFilter>();
            Highlight = camObj.AddComponent<GLHighlight>();
            Gizmo = new SceneObject("gizmo").AddComponent<Korvane.Gizmo>();
            Gizmo.handle = new SceneObject("handle").Transform;
            // Nothing above hands the editor its controller or its gizmo. They are there only
            // after these frames, so a test must not read them earlier.
            Frames(2);
        }

        /// <summary>
        /// Holds only while the editor has a controller, which is the case once the constructor has
        /// run its frames.
        /// </summary>
        public QXController Controller => Editor.Controller!;
        public MeshSelection Selection => Controller.selection!;
        public void Frames(int n = 1) => Scope.Engine.Frames(n);
        public Vector2 Screen(Vector3 w) { var s = Cam.WorldToScreenPoint(w); return new(s.X, s.Y); }
        /// <summary>
        /// Turns a GUI point into a screen point for a window 800 pixels high: y 50 from the top
        /// becomes 750 from the bottom.
        /// </summary>
        public static Vector2 Gui(Vector2 gui) => new(gui.X, 800 - gui.Y);

        public void Click(Vector2 screen)
        {
            // Move, press and release each get a frame of their own, so the hover is up to date
            // before the press and the editor sees the button held for a frame.
            Input.MoveTo(screen); Frames();
            Input.Press(0); Frames();
            Input.Release(0); Frames();
        }

        public void Drag(Vector2 from, Vector2 to, int steps)
        {
            Input.MoveTo(from); Frames();
            Input.Press(0); Frames();
            // The count starts at 1 because the pointer is already at the start, and it ends
            // exactly on the target. Four steps stop at 1/4, 1/2, 3/4 and 1 of the way. The cast
            // to float prevents a whole-number division.
            for (int k = 1; k <= steps; k++) { Input.MoveTo(Vector2.Lerp(from, to, k / (float)steps)); Frames(); }
            Input.Release(0); Frames();
        }

        public void Dispose() => Scope.Dispose();
    }

    // Face numbers of the grid whose three corners lie within |x|, |z| ≤ 1.
    static List<int> InnerFaces(Mesh m)
    {
        var t = m.Triangles;
        var v = m.Vertices;
        // The extra 0.01 keeps vertices that lie at 1 inside in spite of rounding, while the next
        // row at 2 stays well outside.
        bool In(int i) => MathF.Abs(v[i].X) <= 1.01f && MathF.Abs(v[i].Z) <= 1.01f;
        // Face k has its corners at 3k, 3k + 1 and 3k + 2. On the default grid this leaves the
        // four cells around the middle, which is eight faces.
        return [.. Enumerable.Range(0, t.Length / 3).Where(k => In(t[3 * k]) && In(t[3 * k + 1]) && In(t[3 * k + 2]))];
    }

    [Fact]
    public void Bars_ModeOrder_KeysFirstWins_ToolLags_ExtrudeOutsideFaceMode()
    {
        using var s = new Scene();
        Assert.NotNull(s.Editor.Controller);
        Assert.Same(s.Editor.controller, s.Editor.Controller);
        Assert.Same(s.Gizmo, s.Editor.gizmo);
        var mode = RuntimeManager.ModeBarRect;
        // The bar has four equal cells, so 1.5 cells from its left edge is the middle of the
        // second and 2.5 the middle of the third.
        float cell = mode.Width / 4;
        s.Click(Scene.Gui(new Vector2(mode.X + cell * 1.5f, mode.Y + 10)));
        Assert.Equal(SelectionType.Triangle, s.Selection.selectionType);
        s.Click(Scene.Gui(new Vector2(mode.X + cell * 2.5f, mode.Y + 10)));
        Assert.Equal(SelectionType.Edge, s.Selection.selectionType);
        // A press on the bar selected nothing.
        Assert.Empty(s.Selection.selectedEdges);

        // Both taps fall in the same frame and just one of them can decide. S alone then leads to
        // entry 3 and the Scale tool.
        s.Input.KeyTap(KeyCode.M).KeyTap(KeyCode.C);
        s.Frames();
        Assert.Equal(0, s.Editor.selected);
        s.Input.KeyTap(KeyCode.S);
        s.Frames();
        Assert.Equal(3, s.Editor.selected);
        Assert.Equal(RuntimeManager.QXTool.Scale, s.Editor.tool);

        var before = s.Controller.mesh!.VertexCount;
        // The mode is still Edge from the last press on the bar, so the Extrude button must leave
        // the vertex count, the lock and this selection as they are.
        s.Selection.selectedEdges.Add(0);
        var extrude = RuntimeManager.ExtrudeRect;
        s.Click(Scene.Gui(extrude.Center));
        Assert.Equal(before, s.Controller.mesh!.VertexCount);
        Assert.False(s.Controller.locked);
        Assert.Equal([0], s.Selection.selectedEdges);
    }

    [Fact]
    public void CleanManager_TwoAdjacentDeadEntries_FailedLookupSetsWrongTopology()
    {
        using var s = new Scene();
        var m = s.Editor.manager!;
        var a = ObjectsScope.MeshObject("a", Vector3.Zero);
        var b = ObjectsScope.MeshObject("b", Vector3.Zero);
        // The lists now run grid, a, b. Entry 1 dies with its object and entry 2 has no
        // controller, so two dead entries stand side by side. A loop that moved on after removing
        // one would step over the other.
        m.objects!.AddRange([a, b]);
        m.controllers!.AddRange([new QXController(a), null]);
        SceneObject.DestroyImmediate(a);
        s.Editor.CleanManager();
        Assert.Equal([s.Grid], m.objects);
        Assert.Single(m.controllers);

        // With no target the lookup cannot succeed. The editor must then raise wrongTopology but
        // hold on to the controller it had.
        var kept = s.Editor.controller;
        s.Editor.target = null;
        s.Editor.UpdateReferences();
        Assert.True(s.Editor.wrongTopology);
        Assert.Same(kept, s.Editor.controller);
    }

    /// <summary>
    /// Read by keys: Shift with Control makes sure the entry is in, Shift alone toggles it, Control
    /// alone takes it out, and no key selects it whatever was there. The eight rows cover each
    /// combination.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Rule => new()
    {
        // shift, control, key present before, present after
        { true, true, false, true }, { true, true, true, true },
        { true, false, false, true }, { true, false, true, false },
        { false, true, false, false }, { false, true, true, false },
        { false, false, false, true }, { false, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Rule))]
    public void SelectionRule_ShiftControl_OverTheFourKinds(bool shift, bool control, bool before, bool after)
    {
        using var s = new Scene();
        if (shift) s.Input.KeyDown(KeyCode.LeftShift);
        if (control) s.Input.KeyDown(KeyCode.RightControl);
        // The keys are read as the state of a frame, so one has to pass before the Select calls
        // can see them as held.
        s.Frames();
        var qx = s.Controller.QXMesh!;
        // The vertex list holds keys of relatedVertices, not vertex numbers, so the key whose
        // group contains vertex 7 is looked up here.
        int vertexKey = qx.relatedVertices.First(kv => kv.Value.buffer.Contains(7)).Key;
        var kinds = new (List<int> List, int Key, Action Select)[]
        {
            (s.Selection.selectedVertices, vertexKey, () => s.Editor.SelectVertex(7)),
            (s.Selection.selectedTriangles, 5, () => s.Editor.SelectTriangle(5)),
            (s.Selection.selectedEdges, 3, () => s.Editor.SelectEdge(3)),
            (s.Selection.selectedElements, 0, () => s.Editor.SelectElement(0)),
        };
        foreach (var (list, key, select) in kinds)
        {
            list.Clear();
            // 99 plays another entry that was selected before. Whether it survives tells a
            // replaced list from a changed one.
            list.Add(99);
            if (before) list.Add(key);
            select();
            Assert.Equal(after, list.Contains(key));
            // Covers Shift with Control on an entry that is already there, which must not be added
            // a second time.
            Assert.True(list.Count(k => k == key) <= 1);
            // Without keys the list is replaced; with any key the other entries stay.
            Assert.Equal(shift || control, list.Contains(99));
        }
    }

    [Fact]
    public void FacePress_HoverFree_DiagonalDrags_SlowAndFastAgree_MissClearsFirst()
    {
        using var s = new Scene();
        s.Selection.selectionType = SelectionType.Triangle;
        var mesh = s.Controller.mesh!;
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        // Corners 15 to 17 belong to face 5. The centroid lies well inside it, so the press cannot
        // fall on a neighbour.
        var centroid = (v[t[15]] + v[t[16]] + v[t[17]]) / 3;
        s.Click(s.Screen(centroid));
        Assert.Equal([5], s.Selection.selectedTriangles);
        Assert.False(s.Editor.OverMesh);

        var expected = InnerFaces(mesh);
        // A rectangle out to 1.3 takes in the vertices at 1 but not those at 2, so the inner faces
        // lie wholly inside it.
        var a = s.Screen(new Vector3(-1.3f, 0, -1.3f));
        var b = s.Screen(new Vector3(1.3f, 0, 1.3f));
        // Slow (steps of a pixel or less) and fast drags along both diagonals: the same faces.
        foreach (var (from, to, steps) in new[] { (a, b, 400), (b, a, 2), (new Vector2(a.X, b.Y), new Vector2(b.X, a.Y), 3), (new Vector2(b.X, a.Y), new Vector2(a.X, b.Y), 500) })
        {
            // Each drag starts from an empty list, so faces left from the one before cannot hide a
            // miss.
            s.Selection.selectedTriangles.Clear();
            s.Drag(from, to, steps);
            Assert.Equal(expected.Order(), FacesOnly(s.Selection.selectedTriangles, expected));
            Assert.False(s.Editor.isDragSelection);
            Assert.Null(s.Editor.frustum);
        }

        // A drag that starts off the mesh clears the face selected before it, then adds what lies inside.
        s.Selection.selectedTriangles.Clear();
        s.Selection.selectedTriangles.Add(31);
        // The grid ends at 2, so a press at -3 hits nothing. The drag to -1.6 then encloses just
        // the corner vertex at -2, far from face 31.
        var off = s.Screen(new Vector3(-3, 0, -3));
        s.Drag(off, s.Screen(new Vector3(-1.6f, 0, -1.6f)), 3);
        Assert.DoesNotContain(31, s.Selection.selectedTriangles);
        Assert.NotEmpty(s.Selection.selectedTriangles);
    }

    // The rectangle also takes faces with only a corner inside; the inner ones must all be there, each once.
    static IEnumerable<int> FacesOnly(List<int> selected, List<int> inner)
    {
        Assert.Equal(selected.Count, selected.Distinct().Count());
        Assert.True(selected.Count > inner.Count);
        // Reduced to the inner faces, the result can be compared with the expected list, and a
        // missing face makes it shorter.
        return selected.Intersect(inner).Order();
    }

    static void AssertValid(Mesh m) => Assert.Empty(MeshValidator.Validate(m));

    [Fact]
    public void Move_SharedVertexOnce_TinyStepIgnored_WaitsForTheLock_EmptyMovesNothing()
    {
        using var s = new Scene();
        var e = s.Editor;
        var mesh = s.Controller.mesh!;
        var t = mesh.Triangles;
        var before = mesh.Vertices;
        s.Selection.selectionType = SelectionType.Triangle;
        s.Selection.selectedTriangles.AddRange([0, 1]);
        e.selected = 1;
        e.tool = RuntimeManager.QXTool.Move;
        // Sets the centre from the two faces, and the handle is then placed one unit above it.
        // That offset is the move the vertices should make.
        e.UpdateCenter();
        var centre = e.center;
        s.Gizmo.handle!.Position = centre + new Vector3(0, 1, 0);
        // While the controller is locked the move is accepted and stays pending: transformed
        // remains true and the mesh does not change. The first frame after the lock is released
        // applies it.
        s.Controller.locked = true;
        Assert.True(e.drawTransformHandles());
        s.Frames(2);
        Assert.Equal(before, mesh.Vertices);
        Assert.True(e.transformed);
        s.Controller.locked = false;
        s.Frames();
        Assert.False(e.transformed);
        // Faces 0 and 1 have six corner entries between them but share vertices. Taken as a set,
        // each vertex should rise by 1, and one moved once per face would rise by 2.
        var moved = t[..6].Distinct().ToHashSet();
        var after = s.Controller.mesh!.Vertices;
        for (int i = 0; i < after.Length; i++)
            Assert.Equal(before[i] + (moved.Contains(i) ? new Vector3(0, 1, 0) : Vector3.Zero), after[i]);
        AssertValid(s.Controller.mesh);
        // The centre followed the selection onto the handle.
        Assert.True(Vector3.Distance(s.Gizmo.handle.Position, e.SelectionCenterPoint) < 1e-5f);

        // A step of a millionth is too small to count as a move, so the call must report no
        // change.
        s.Gizmo.handle.Position += new Vector3(1e-6f, 0, 0);
        Assert.False(e.drawTransformHandles());

        s.Selection.selectedTriangles.Clear();
        // With nothing selected there is no centre, and the point is NaN on all three axes. The
        // handle step below still counts as a change, so the frame that handles it must not carry
        // NaN into the vertices.
        var c = e.SelectionCenterPoint;
        Assert.True(float.IsNaN(c.X) && float.IsNaN(c.Y) && float.IsNaN(c.Z));
        s.Gizmo.handle.Position = new Vector3(3, 3, 3);
        Assert.True(e.drawTransformHandles());
        s.Frames();
        Assert.Equal(after, s.Controller.mesh!.Vertices);
    }

    [Fact]
    public void SeamedCube_VertexMove_CopiesTogether_DragTestsEachPositionOnceAtItsPlace()
    {
        using var s = new Scene(Primitives.Cube(1f));
        var e = s.Editor;
        var mesh = s.Controller.mesh!;
        var v = mesh.Vertices;
        var qx = s.Controller.QXMesh!;
        var corner = new Vector3(0.5f, 0.5f, 0.5f);
        // The cube's faces do not share vertices, so several of them lie at this one corner. They
        // must move together, or the cube would tear open along its seams.
        var copies = Enumerable.Range(0, v.Length).Where(i => Vector3.Distance(v[i], corner) < 1e-5f).ToList();
        Assert.True(copies.Count > 1);
        // A press picks the position's key whichever copy it names.
        s.Selection.selectionType = SelectionType.Vertex;
        // Names the last copy on purpose, since using the vertex number itself as the key could go
        // unnoticed with the first.
        e.SelectVertex(copies[^1]);
        int key = Assert.Single(s.Selection.selectedVertices);
        Assert.Contains(copies[^1], qx.relatedVertices[key].buffer);

        e.selected = 1;
        e.tool = RuntimeManager.QXTool.Move;
        e.UpdateCenter();
        Assert.Equal(corner, e.center);
        s.Gizmo.handle!.Position = corner + new Vector3(1, 0, 0);
        e.drawTransformHandles();
        s.Frames();
        var after = s.Controller.mesh!.Vertices;
        foreach (int i in copies) Assert.Equal(corner + new Vector3(1, 0, 0), after[i]);
        // Counts the vertices that are exactly where they were. All but the copies must be, so no
        // neighbour was dragged along.
        Assert.Equal(v.Length - copies.Count, Enumerable.Range(0, v.Length).Count(i => after[i] == v[i]));
        AssertValid(s.Controller.mesh);

        // A rectangle around the moved corner's new place (seen from above) takes that one key.
        s.Selection.selectedVertices.Clear();
        // The rectangle is 30 pixels wide around the new place. It can find the key only if the
        // drag tests the moved position and not the one from before the move.
        var p = s.Screen(corner + new Vector3(1, 0, 0));
        s.Drag(p - new Vector2(15, 15), p + new Vector2(15, 15), 3);
        Assert.Equal([key], s.Selection.selectedVertices);
    }

    [Fact]
    public void Ties_HandleLock_BarsPress_ElementOnce_RaysThroughTheCorners()
    {
        using var s = new Scene();
        var e = s.Editor;
        var mesh = s.Controller.mesh!;
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        // Midway between two corners of face 0, nearer to them than to the third: no vertex.
        var mid = (v[t[0]] + v[t[2]]) / 2;
        Assert.Equal(-1, e.getNearestVertex(new RaycastHit { TriangleIndex = 0, Point = mid }));
        // One hundredth of the way to the second corner breaks the tie, so the first corner is the
        // clear answer.
        Assert.Equal(t[0], e.getNearestVertex(new RaycastHit { TriangleIndex = 0, Point = v[t[0]] * 0.99f + v[t[1]] * 0.01f }));
        // The same point is the middle of one of the face's edges, so the edge search finds an
        // answer where the vertex search has none.
        int edge = e.getNearestEdge(new RaycastHit { TriangleIndex = 0, Point = mid });
        Assert.NotEqual(-1, edge);
        var qx = s.Controller.QXMesh!;
        var f0 = qx.faces[0];
        // Equally far from the midpoints of two edges (their shared corner's mirror point): no edge.
        var m0 = (f0.edges[0].Vertex0.Traits.position + f0.edges[0].Vertex1.Traits.position) / 2;
        var m1 = (f0.edges[1].Vertex0.Traits.position + f0.edges[1].Vertex1.Traits.position) / 2;
        Assert.Equal(-1, e.getNearestEdge(new RaycastHit { TriangleIndex = 0, Point = (m0 + m1) / 2 }));

        var a = s.Screen(new Vector3(-1.3f, 0, -1.3f));
        var b = s.Screen(new Vector3(1.3f, 0, 1.3f));
        s.Selection.selectionType = SelectionType.Triangle;
        // The pointer over an axis handle swaps its end to the highlight material; the gizmo then holds the rectangle back.
        var axis = new SceneObject("axisX").AddComponent<GizmoHandle>();
        axis.positionEnd = ObjectsScope.MeshObject("end", new Vector3(50, 0, 0));
        s.Gizmo.axisX = axis;
        axis.highligh = s.Gizmo.highligh = new Material(Shader.Find("Tarvex/Lit")!, "hl");
        // The normal material is noted before the pointer enters, because entering replaces it on
        // the end piece and leaving has to put it back.
        axis.original = axis.positionEnd.GetComponent<Renderer>()!.SharedMaterial;
        axis.OnPointerEnter();
        // The gizmo sets lockDrag during a frame, so one has to pass after the pointer enters, and
        // another after it leaves.
        s.Frames();
        Assert.True(s.Gizmo.lockDrag);
        s.Drag(s.Screen(new Vector3(-3, 0, -3)), b, 3);
        Assert.Empty(s.Selection.selectedTriangles);
        axis.OnPointerExit();
        s.Frames();
        Assert.False(s.Gizmo.lockDrag);

        // A drag that begins on the bars draws no rectangle and selects nothing.
        var bar = Scene.Gui(RuntimeManager.ToolBarRect.Center);
        s.Drag(bar, s.Screen(Vector3.Zero), 4);
        Assert.Empty(s.Selection.selectedTriangles);

        // One element (one submesh): selected once by a drag over part of it, even with Shift (one toggle).
        s.Selection.selectionType = SelectionType.Element;
        // Shift toggles. If the element were toggled for each of its covered faces, an even number
        // of them would leave it unselected.
        s.Input.KeyDown(KeyCode.LeftShift);
        s.Drag(s.Screen(new Vector3(-3, 0, -3)), b, 3);
        Assert.Equal([0], s.Selection.selectedElements);
        s.Input.KeyUp(KeyCode.LeftShift);

        // The rays of a rectangle in GUI pixels pass through its screen corners.
        var sel = s.Selection;
        // On a screen 800 high, GUI y 50 and 250 are screen y 750 and 550. Ray 0 belongs to the
        // start corner and ray 2 to the one diagonally opposite.
        sel.startX = 100; sel.startY = 50; sel.endX = 300; sel.endY = 250;
        var rays = sel.GetRays(guiPixels: true);
        Assert.Equal(s.Cam.ScreenPointToRay(new Vector2(100, 750)).Origin, rays[0].Origin);
        Assert.Equal(s.Cam.ScreenPointToRay(new Vector2(300, 550)).Origin, rays[2].Origin);
    }

    [Fact]
    public void Extrude_InFaceMode_AddsVertices_AFailureReleasesTheLock()
    {
        using var s = new Scene();
        s.Selection.selectionType = SelectionType.Triangle;
        s.Selection.selectedTriangles.AddRange([0, 1]);
        int before = s.Controller.mesh!.VertexCount;
        // The same press that changes nothing in Edge mode must add vertices here, since the mode
        // is now Triangle.
        s.Click(Scene.Gui(RuntimeManager.ExtrudeRect.Center));
        Assert.True(s.Controller.mesh!.VertexCount > before);
        AssertValid(s.Controller.mesh);
        Assert.False(s.Controller.locked);

        s.Selection.selectedTriangles.Clear();
        // The mesh has no face with this number, so the extrusion fails. The lock must be free
        // again afterwards, or every later move would wait for it.
        s.Selection.selectedTriangles.Add(100_000);
        var errors = new List<string>();
        void Keep(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        // The event belongs to the static Log and outlives this test, so the handler is taken off
        // in a finally even if the call throws.
        Log.Logged += Keep;
        try { s.Editor.ExtrudeSelection(); }
        finally { Log.Logged -= Keep; }
        Assert.False(s.Controller.locked);
        Assert.Single(errors, m => m.StartsWith("Extrude failed", StringComparison.Ordinal));
    }

    // The triangle and line batches of one frame's after-render steps, in order.
    static List<GLBatchRecord> Recorded(Scene s)
    {
        // Batches from earlier frames are dropped, and recording is on for a single frame, so the
        // list shows what that frame alone drew.
        GL.ClearRecorded();
        GL.RecordBatches = true;
        s.Frames();
        GL.RecordBatches = false;
        // The gizmo's half-transparent axis lines left out.
        return [.. GL.Recorded.Where(b => b.Color.A == 1)];
    }

    [Fact]
    public void Drawing_SelectionRedThenHoverGreen_PerMode_EmptyDrawsNothing_VertexHoverAndMarkers()
    {
        using var s = new Scene();
        Assert.Same(s.Editor, s.Highlight.runtime);
        var mesh = s.Controller.mesh!;
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        // Corners 21 to 23 belong to face 7. The pointer rests on it for the whole test, so the
        // hover part of each drawing comes from this face.
        var centroid = (v[t[21]] + v[t[22]] + v[t[23]]) / 3;
        s.Input.MoveTo(s.Screen(centroid));
        s.Frames();

        s.Selection.selectionType = SelectionType.Triangle;
        // Only the hovered face is drawn. An empty selection must not add an empty batch of its
        // own.
        Assert.Equal([GLMode.Triangles], Recorded(s).Select(b => b.Mode));
        s.Selection.selectedTriangles.AddRange([2, 3]);
        // Two selected faces make one batch of six vertices. The hover follows as a second batch,
        // so it is drawn over the selection.
        var faces = Recorded(s);
        Assert.Equal(2, faces.Count);
        Assert.Equal(RuntimeManager.SelectionColor, faces[0].Color);
        Assert.Equal(6, faces[0].Vertices.Length);
        Assert.Equal(RuntimeManager.HoverColor, faces[1].Color);
        // The order of the corners within the batch does not matter, so both sides are sorted. X
        // and Z are enough because the grid is flat.
        Assert.Equal(new[] { v[t[21]], v[t[22]], v[t[23]] }.Order(Comparer<Vector3>.Create((a, b) => (a.X, a.Z).CompareTo((b.X, b.Z)))),
            faces[1].Vertices.Order(Comparer<Vector3>.Create((a, b) => (a.X, a.Z).CompareTo((b.X, b.Z)))));

        s.Selection.selectionType = SelectionType.Element;
        s.Selection.selectedElements.Add(0);
        var elements = Recorded(s);
        Assert.Equal(2, elements.Count);
        // The grid is a single element, so the selected and the hovered one each cover all of its
        // triangles.
        Assert.All(elements, b => Assert.Equal(t.Length, b.Vertices.Length));

        s.Selection.selectionType = SelectionType.Edge;
        s.Selection.selectedEdges.AddRange([0, 1, 2]);
        var edges = Recorded(s);
        Assert.Equal(GLMode.Lines, edges[0].Mode);
        // Three edges with two ends each give six line vertices.
        Assert.Equal(6, edges[0].Vertices.Length);
        Assert.Equal(RuntimeManager.SelectionColor, edges[0].Color);

        // Vertex mode: nothing drawn in 3D; hovering sets the press flag; markers 4 × 4 on the selected positions.
        s.Selection.selectionType = SelectionType.Vertex;
        var qx = s.Controller.QXMesh!;
        int key = qx.relatedVertices.First(kv => kv.Value.buffer.Contains(12)).Key;
        s.Selection.selectedVertices.Add(key);
        var draw = new Tarvex.Tests.Engine.RecordingDraw2D(1280, 800);
        s.Scope.Engine.Backend.Recorder = draw;
        // Cleared by hand, so that the hover in the recorded frame must be what sets it again.
        s.Editor.OverMesh = false;
        Assert.Empty(Recorded(s));
        Assert.True(s.Editor.OverMesh);
        var p = s.Screen(v[12]);
        // The marker is centred on the vertex, so its corner lies 2 pixels left and 2 up, with y
        // counted from the top. A vertex at screen (640, 400) gives a rectangle at (638, 398).
        var marker = new Rect(p.X - 2, 800 - p.Y - 2, 4, 4);
        Assert.Contains(draw.Ops, o => Math.Abs(o.Rect.X - marker.X) < 0.01f && Math.Abs(o.Rect.Y - marker.Y) < 0.01f && o.Rect.Width == 4 && o.Rect.Height == 4);
        s.Scope.Engine.Backend.Recorder = null;
    }

    [Fact]
    public void MoveHandleDrag_MovesTheSelectedFacesOnce_TheRectangleHeldBack_NoManagerLeftAfter()
    {
        // A block instead of a using declaration, because the last check has to run after the
        // scene is disposed.
        using (var s = new Scene())
        {
            var e = s.Editor;
            s.Selection.selectionType = SelectionType.Triangle;
            s.Selection.selectedTriangles.AddRange([0, 1]);
            e.selected = 1;
            // The tool follows from the chosen entry during a frame. Here it is left to the
            // editor, not set by hand.
            s.Frames();
            Assert.Equal(RuntimeManager.QXTool.Move, e.tool);
            var before = s.Controller.mesh!.Vertices;
            var t = s.Controller.mesh.Triangles;
            var moved = t[..6].Distinct().ToHashSet();
            // Handle and offset start at the selection centre, so the first frame sees no
            // difference between them. Otherwise the faces would jump before the drag begins.
            s.Gizmo.handle!.Position = e.SelectionCenterPoint;
            e.positionOffset = s.Gizmo.handle.Position;

            // An X handle beside the grid, a child of the gizmo; its end piece shows the highlight while hovered.
            var axis = ObjectsScope.MeshObject("axisX", Vector3.Zero, mesh: Primitives.Cube(0.8f));
            // The collider gives the pointer's ray something to hit, so hovering and dragging run
            // through real input here.
            axis.AddComponent<MeshCollider>().SharedMesh = axis.GetComponent<MeshFilter>()!.SharedMesh;
            axis.Transform.SetParent(s.Gizmo.Transform, false);
            axis.Transform.LocalPosition = new Vector3(0, 0, 5);
            var handle = axis.AddComponent<GizmoHandle>();
            handle.control = GizmoHandle.GizmoControl.Horizontal;
            handle.positionEnd = ObjectsScope.MeshObject("end", new Vector3(50, 0, 0));
            handle.highligh = s.Gizmo.highligh = new Material(Shader.Find("Tarvex/Lit")!, "hl");
            handle.original = handle.positionEnd.GetComponent<Renderer>()!.SharedMaterial;
            s.Gizmo.axisX = handle;
            // The gizmo follows the selection centre; its handle cube sits off the grid, so the press selects no face.
            s.Frames();
            // Read after the frame, since the gizmo has moved to the selection centre by then and
            // has taken its child handle along.
            var at = s.Screen(axis.Transform.Position);

            var startHandle = s.Gizmo.handle.Position;
            // The hover has to reach the handle and then the gizmo before the button goes down, or
            // the press would start a selection rectangle.
            s.Input.MoveTo(at); s.Frames(2);
            Assert.True(s.Gizmo.lockDrag);
            s.Input.Press(0); s.Frames();
            // Four steps of 5 pixels to the right, 20 in all, so the move reaches the mesh in
            // several parts that must add up.
            for (int k = 1; k <= 4; k++) { s.Input.MoveTo(at + new Vector2(5 * k, 0)); s.Frames(); }
            // The extra frames after the release let the last pending move reach the mesh before
            // it is read.
            s.Input.Release(0); s.Frames(3);
            // The distance is taken from the handle itself and not worked out from pixels, so the
            // test asks that the vertices moved just as far as the handle did.
            var shift = s.Gizmo.handle.Position - startHandle;
            // The handle is limited to the X axis. The least shift of 0.01 is far above the
            // tolerance of 0.0001 used below, so a move left out or applied twice would fail.
            Assert.True(shift.X > 0.01f && MathF.Abs(shift.Y) < 1e-5f && MathF.Abs(shift.Z) < 1e-5f, shift.ToString());
            var after = s.Controller.mesh!.Vertices;
            for (int i = 0; i < after.Length; i++)
                Assert.True(Vector3.Distance(before[i] + (moved.Contains(i) ? shift : Vector3.Zero), after[i]) < 1e-4f, $"{i}: {before[i]} -> {after[i]}");
            // Still selected: the rectangle was held back, so the release off the mesh cleared nothing.
            Assert.Equal([0, 1], s.Selection.selectedTriangles);
            AssertValid(s.Controller.mesh);
        }
        // The manager lives on a scene object of its own, and disposing the scene must remove that
        // as well, or the next test would find it.
        Assert.Null(SceneObject.Find(QXManager.ObjectName));
    }
}
