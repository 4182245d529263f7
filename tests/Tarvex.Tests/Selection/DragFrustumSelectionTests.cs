/*
 * Drives the static drag entries of DragSelection2 with scripted input and checks what they leave
 * behind in Vertcount, tricount, closevert and the object states. A Rig owns the engine scope, the
 * camera and the grid; its Frame advances the engine and then calls the entry under test, and Drag
 * builds a hover, press, move and release out of such frames. For vertices and triangles the
 * expected result is computed from the mesh in world units and compared with what the screen
 * rectangle picked. The frustum and rays belong to a running drag, and tests check that the
 * release clears them.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Selection;

/// <summary>The drag-rectangle entries of <see cref="DragSelection2"/> driven by scripted pointer frames over a 5 × 5
/// grid (vertices one unit apart) under a camera looking straight down, and the object check and tap toggle.</summary>
[Collection("Statics")]
public class DragFrustumSelectionTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the engine scope exists before
        /// the camera and grid are made.
        /// </summary>
        public readonly ObjectsScope Scope = new();
        public readonly Camera Cam;
        public readonly SceneObject Grid;
        public readonly Mesh Mesh;

        public Rig(bool orthographic, Vector3 gridPosition = default)
        {
            Cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
            Cam.Orthographic = orthographic;
            Cam.OrthographicSize = 4;
            Cam.Transform.Position = new Vector3(0, 10, 0);
            // Looking straight down, the usual up axis Y would lie along the view direction, so Z
            // serves as up.
            Cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
            Mesh = Primitives.Plane(4f, 4);
            Grid = ObjectsScope.MeshObject("grid", gridPosition, mesh: Mesh);
        }

        public Vector2 Screen(Vector3 world) { var s = Cam.WorldToScreenPoint(world); return new(s.X, s.Y); }

        /// <summary>
        /// The frame comes first so that the entry reads the input of that frame; the other way
        /// round it would act on the state before it.
        /// </summary>
        public void Frame(Action entry) { Scope.Engine.Frames(1); entry(); }

        public void Drag(Vector2 from, Vector2 to, Action entry, int steps = 6)
        {
            var input = Scope.Engine.Input;
            input.MoveTo(from); Frame(entry);
            input.Press(0); Frame(entry);
            // The cast avoids an integer division giving 0 until the last step; at k = steps the
            // pointer stands exactly on the end point.
            for (int k = 1; k <= steps; k++) { input.MoveTo(Vector2.Lerp(from, to, k / (float)steps)); Frame(entry); }
            input.Release(0); Frame(entry);
        }

        public void Dispose() => Scope.Dispose();
    }

    // Grid vertices with |x| ≤ 1 and |z| ≤ 1 (world), sorted.
    static List<int> Inner(Mesh m, Vector3 offset = default) =>
        [.. Enumerable.Range(0, m.VertexCount).Where(i => { var p = m.Vertices[i] + offset; return MathF.Abs(p.X) <= 1.01f && MathF.Abs(p.Z) <= 1.01f; })];

    public static TheoryData<bool> Projections => new() { false, true };

    [Theory]
    [MemberData(nameof(Projections))]
    public void VertexDrag_AllFourDirectionsSelectTheSame_OnePixelSelectsNothing(bool orthographic)
    {
        using var rig = new Rig(orthographic);
        // A half width of 1.4 lies between the grid lines at 1 and 2, so 3 × 3 vertices are
        // inside.
        var a = rig.Screen(new Vector3(-1.4f, 0, -1.4f));
        var b = rig.Screen(new Vector3(1.4f, 0, 1.4f));
        var expected = Inner(rig.Mesh);
        Assert.Equal(9, expected.Count);
        // Swapping x and y between the two corners gives the same rectangle drawn from each of its
        // four corners.
        foreach (var (from, to) in new[] { (a, b), (b, a), (new Vector2(a.X, b.Y), new Vector2(b.X, a.Y)), (new Vector2(b.X, a.Y), new Vector2(a.X, b.Y)) })
        {
            // An index of no grid vertex, which the drag must clear from the list.
            DragSelection2.Vertcount.Add(999);
            rig.Drag(from, to, () => DragSelection2.DragSelectionVert(rig.Grid, rig.Mesh));
            Assert.Equal(expected, DragSelection2.Vertcount.Order());
            Assert.True(DragSelection2.isDragSelection);
            Assert.Null(DragSelection2.frustum);
            Assert.Null(DragSelection2.rays);
            Assert.Equal((-1f, -1f, -1f, -1f), (DragSelection2.startX, DragSelection2.startY, DragSelection2.endX, DragSelection2.endY));
        }
        // One pixel high: no volume, the list stays as the last drag left it.
        var centre = rig.Screen(Vector3.Zero);
        // Width alone is not enough: 80 pixels wide and 1 high gives no selection.
        rig.Drag(centre - new Vector2(40, 0), centre + new Vector2(40, 1), () => DragSelection2.DragSelectionVert(rig.Grid, rig.Mesh));
        Assert.Equal(expected, DragSelection2.Vertcount.Order());
        Assert.Null(DragSelection2.frustum);
    }

    [Theory]
    [MemberData(nameof(Projections))]
    public void TriangleCheckNeedsAllCorners_ControllerCheckAny_CornersListedOnce(bool orthographic)
    {
        // The shift puts the columns at x = -1.5, -0.5, 0.5, 1.5 and 2.5, so only two of them, six
        // vertices, fall inside ±1.4; using local positions would find nine.
        using var rig = new Rig(orthographic, new Vector3(0.5f, 0, 0));
        var a = rig.Screen(new Vector3(-1.4f, 0, -1.4f));
        var b = rig.Screen(new Vector3(1.4f, 0, 1.4f));
        var t = rig.Mesh.Triangles;
        var inner = Inner(rig.Mesh, new Vector3(0.5f, 0, 0)).ToHashSet();
        var all = Enumerable.Range(0, t.Length / 3).Where(k => inner.Contains(t[3 * k]) && inner.Contains(t[3 * k + 1]) && inner.Contains(t[3 * k + 2])).ToList();
        var any = Enumerable.Range(0, t.Length / 3).Where(k => inner.Contains(t[3 * k]) || inner.Contains(t[3 * k + 1]) || inner.Contains(t[3 * k + 2])).ToList();
        Assert.NotEmpty(all);
        // Without triangles crossing the border both rules would give the same list.
        Assert.True(any.Count > all.Count);

        DragSelection2.Vertcount.Add(999);
        rig.Drag(b, a, () => DragSelection2.DragSelectionTri(rig.Grid, rig.Mesh));
        Assert.Equal(all, DragSelection2.tricount);
        // Earlier entries stay; each corner once.
        Assert.Equal(999, DragSelection2.Vertcount[0]);
        Assert.Equal(DragSelection2.Vertcount.Count, DragSelection2.Vertcount.Distinct().Count());
        Assert.Equal(all.SelectMany(k => t[(3 * k)..(3 * k + 3)]).Distinct().Order(), DragSelection2.Vertcount.Skip(1).Order());

        var controller = new QXController(rig.Grid);
        rig.Drag(new Vector2(a.X, b.Y), new Vector2(b.X, a.Y), () => DragSelection2.DragSelection(controller));
        Assert.Same(controller, DragSelection2.Controller);
        Assert.Equal(any, DragSelection2.tricount);
        // Triangles count with one corner inside, but their outer corners are not listed, and the
        // earlier entries are gone.
        Assert.Equal(inner.Order(), DragSelection2.Vertcount);
    }

    [Theory]
    [MemberData(nameof(Projections))]
    public void CloseVertex_NearerWins_LaterOnATie_AlsoReleasedTheFrameAfterThePress(bool orthographic)
    {
        // Two vertices at the same place under the pointer: the later index wins; a third further along the ray loses.
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, -3, 0), new(0, 0, 0), new(3, 0, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        using var rig = new Rig(orthographic);
        var go = ObjectsScope.MeshObject("pick", new Vector3(0.01f, 0, 0.01f), mesh: mesh);
        var at = rig.Screen(new Vector3(0.01f, 0, 0.01f)) - new Vector2(1, 1);
        var input = rig.Scope.Engine.Input;
        void Entry() => DragSelection2.DragCloseVert(go, mesh);
        DragSelection2.closevert = -5;
        input.MoveTo(at); rig.Frame(Entry);
        input.Press(0); rig.Frame(Entry);
        // No held frame lies between press and release, so the pick has to work from the press
        // alone.
        input.Release(0); rig.Frame(Entry);
        Assert.True(DragSelection2.isDragSelection);
        Assert.Empty(DragSelection2.Vertcount);
        Assert.Equal(2, DragSelection2.closevert);
        Assert.Null(DragSelection2.rays);

        // Held frames renew the square's rays; nothing inside keeps the earlier pick.
        DragSelection2.closevert = 7;
        // None of the mesh's vertices lies near this point, so the release finds nothing.
        var away = rig.Screen(new Vector3(-1.5f, 0, 1.5f));
        input.MoveTo(away); rig.Frame(Entry);
        input.Press(0); rig.Frame(Entry);
        rig.Frame(Entry);
        Assert.NotNull(DragSelection2.rays);
        input.Release(0); rig.Frame(Entry);
        Assert.Equal(7, DragSelection2.closevert);
    }

    [Fact]
    public void ObjectDrag_FirstVertexInWorldSpace_MovedTurnedRoot_EmptyPartSkipped()
    {
        using var rig = new Rig(false);
        // The grid lies under the rectangles and is removed so that only the three models remain.
        SceneObject.DestroyImmediate(rig.Grid);
        MainGui.moveobject = true;
        var left = ObjectsScope.Editable("left", new Vector3(-3, 0, 0));
        var mid = ObjectsScope.Editable("mid", Vector3.Zero);
        var right = ObjectsScope.Editable("right", Vector3.Zero);
        // The root is moved and turned after creation, so the first vertex lands elsewhere than
        // its local coordinates say.
        right.Root.Transform.Position = new Vector3(3, 0, 1);
        right.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A part without vertices has no first vertex to test; under mid's root it must not stop
        // the pass or select anything.
        var empty = new SceneObject("empty");
        empty.AddComponent<MeshFilter>().SharedMesh = new Mesh();
        empty.Transform.SetParent(mid.Root.Transform, false);
        var cube = right.Child.GetComponent<MeshFilter>()!.SharedMesh!;
        var first = Vector3.Transform(cube.Vertices[0], right.Child.Transform.LocalToWorldMatrix);
        // Guards the set-up: the two places must be far enough apart for a rectangle of 24 pixels
        // to hold only one.
        Assert.True(Vector3.Distance(first, cube.Vertices[0]) > 2);
        var s = rig.Screen(first);
        rig.Drag(s - new Vector2(12, 12), s + new Vector2(12, 12), DragSelection2.DragSelectionGO);
        Assert.True(right.State.selected);
        Assert.False(left.State.selected);
        Assert.False(mid.State.selected);
        Assert.True(right.Child.GetComponent<OutlineEffect>()!.Enabled);
        Assert.False(mid.Child.GetComponent<OutlineEffect>()!.Enabled);
        Assert.True(MainGui.objectreset);
        Assert.Null(DragSelection2.frustum);

        // Around the first vertex's local place (near the origin): the middle model, not the turned one.
        var origin = rig.Screen(cube.Vertices[0]);
        // Cleared by hand, so the check after the drag shows that it was not selected anew.
        right.State.selected = false;
        rig.Drag(origin - new Vector2(12, 12), origin + new Vector2(12, 12), DragSelection2.DragSelectionGO);
        Assert.True(mid.State.selected);
        Assert.False(right.State.selected);
    }

    [Fact]
    public void Tap_TogglesTheHitObject_FrozenAndDraggedLeaveIt()
    {
        using var rig = new Rig(false);
        SceneObject.DestroyImmediate(rig.Grid);
        var obj = ObjectsScope.Editable("obj", Vector3.Zero);
        new SceneObject("octree").AddComponent<ORXObjectDictionary>().Init(() => { }, default);
        rig.Scope.Engine.Frames(2);
        var input = rig.Scope.Engine.Input;
        // Hover, press and release happen at one point, each in its own frame, so no movement
        // comes between them.
        void Tap()
        {
            input.MoveTo(rig.Screen(new Vector3(0.1f, 0.5f, 0.1f)));
            rig.Frame(DragSelection2.ToggleHighlighter);
            input.Press(0); rig.Frame(DragSelection2.ToggleHighlighter);
            input.Release(0); rig.Frame(DragSelection2.ToggleHighlighter);
        }
        Tap();
        Assert.True(obj.State.selected);
        Assert.True(obj.Child.GetComponent<OutlineEffect>()!.Enabled);
        Tap();
        Assert.False(obj.State.selected);
        Assert.False(obj.Child.GetComponent<OutlineEffect>()!.Enabled);

        obj.State.frozen = true;
        Tap();
        Assert.False(obj.State.selected);
        obj.State.frozen = false;
        // With the moved flag set, the release is taken as the end of a movement and toggles
        // nothing.
        DragSelection2.DidItMoved = true;
        Tap();
        Assert.False(obj.State.selected);
        // A press of the object-rectangle entry clears the moved flag.
        input.Press(0); rig.Frame(DragSelection2.DragSelectionGO);
        input.Release(0); rig.Frame(DragSelection2.DragSelectionGO);
        Assert.False(DragSelection2.DidItMoved);
        Tap();
        Assert.True(obj.State.selected);
    }
}
