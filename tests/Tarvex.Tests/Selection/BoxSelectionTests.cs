/*
 * Tests selection by a screen rectangle on objects, vertices, triangles, the paint mask and poly
 * faces and edges. Rig puts up a camera and a SelectionBox, and Quad makes a small mesh and
 * registers it as PaintVerts.plane. A test can then drag the pointer through engine frames, or set
 * box.b and call one check directly. Results land in static lists and flags of PaintVerts and
 * MainGui, so each test opens an ObjectsScope before anything else and the class shares the
 * Statics collection.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Selection;

[Collection("Statics")]
public class BoxSelectionTests
{
    // Main camera at z = -5 looking along +z at a 1280 x 800 view.
    static (Camera cam, SelectionBox box) Rig(bool useJob = true)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        maxCamera.currentCam = cam;
        var box = new SceneObject("SelectionBox").AddComponent<SelectionBox>();
        // True takes the job path, false the plain loop; the triangle test shows that the loop
        // leaves out the seam copy.
        box.useJob = useJob;
        return (cam, box);
    }

    // A unit quad at z = 0 facing the camera (normals -z), corners 0..3, a seam copy 4 of corner 0, and a triangle
    // (1, 5, 2) reaching out to x = 3.
    static SceneObject Quad(Vector3 position, Vector2[]? mask = null)
    {
        var m = new Mesh("q") { Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0), new(3, 0, 0)] };
        // Triangles 0 and 1 fill the quad and triangle 2 is the one reaching out; vertex 4 belongs
        // to none of them, so only its position ties it to corner 0.
        m.SetTriangles([0, 2, 1, 0, 3, 2, 1, 5, 2], 0);
        m.Normals = Enumerable.Repeat(new Vector3(0, 0, -1), 6).ToArray();
        if (mask != null) m.SetUVs(3, mask);
        var (_, child, _) = ObjectsScope.Editable("quad", position);
        child.GetComponent<MeshFilter>()!.SharedMesh = m;
        PaintVerts.plane = child;
        return child;
    }

    static Bounds Around(Camera cam, params Vector3[] world)
    {
        // Starting from the first point, not from empty bounds, keeps the screen origin out of the
        // rectangle; depth is flattened to 0 because the rectangle lies in the screen plane.
        var b = new Bounds(cam.WorldToScreenPoint(world[0]) with { Z = 0 }, Vector3.Zero);
        foreach (var w in world) b.Encapsulate(cam.WorldToScreenPoint(w) with { Z = 0 });
        // The margin keeps corners that project onto the border from being lost to rounding.
        b.Expand(2f);
        return b;
    }

    static void Drag(ObjectsScope f, Vector2 from, Vector2 to)
    {
        // Each pointer change gets its own frame, so press, movement and release are seen one
        // after the other.
        f.Engine.Input.MoveTo(from).Press(); f.Engine.Frames(1);
        f.Engine.Input.MoveTo((from + to) / 2); f.Engine.Frames(1);
        f.Engine.Input.MoveTo(to); f.Engine.Frames(1);
        f.Engine.Input.Release(); f.Engine.Frames(1);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(-200, -200, true)]
    [InlineData(200, 200, true)]
    [InlineData(-200, 200, true)]
    [InlineData(200, -200, true)]
    public void Drag_InAnyDirectionSelects_ATapSelectsNothingAndStaysOn(float dx, float dy, bool selects)
    {
        using var f = new ObjectsScope();
        Rig();
        var o = Quad(Vector3.Zero);
        MainGui.boxselection = MainGui.verticesplus = MainGui.advanced = true;
        f.Engine.Frames(1);
        // The object's start-up may rebuild its mesh: face the camera again.
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.Normals = Enumerable.Repeat(new Vector3(0, 0, -1), mesh.VertexCount).ToArray();
        // The centre of the view; the two ends lie at c minus and c plus the offset, so (-200,
        // 200) drags from (840, 200) to (440, 600).
        var c = new Vector2(640, 400);
        Drag(f, c - new Vector2(dx, dy), c + new Vector2(dx, dy));
        // Five are the four corners and the seam copy; vertex 5 stays outside the rectangle.
        Assert.Equal(selects ? 5 : 0, PaintVerts.holdv.Count);
        Assert.Equal(!selects, MainGui.boxselection);
        Assert.False(PaintVerts.IsSelectBoxDragging);
    }

    [Fact]
    public void PressOnTheUI_StartsNoRectangle()
    {
        using var f = new ObjectsScope();
        Rig();
        Quad(Vector3.Zero);
        var canvas = new Canvas("ui");
        var slider = canvas.Add(new Slider("s"));
        slider.AnchorMin = slider.AnchorMax = Vector2.Zero;
        slider.Pivot = Vector2.Zero;
        // With anchors and pivot at zero the slider covers x 600 to 680 and y 380 to 420, so the
        // press at (640, 400) hits its middle.
        slider.AnchoredPosition = new Vector2(600, 380);
        slider.SizeDelta = new Vector2(80, 40);
        MainGui.boxselection = MainGui.verticesplus = MainGui.advanced = true;
        f.Engine.Frames(1);
        // The pointer rests over the slider for a frame before the press, and the drag then ends
        // well outside it: where the press began is what counts.
        f.Engine.Input.MoveTo(640, 400); f.Engine.Frames(1);
        Assert.True(UIRoot.IsPointerOverUI());
        Drag(f, new Vector2(640, 400), new Vector2(900, 700));
        Assert.Empty(PaintVerts.holdv);
        Assert.True(MainGui.boxselection);
    }

    [Fact]
    public void Objects_ByPivot_BordersIncluded_HiddenDeselected()
    {
        using var f = new ObjectsScope();
        var (cam, box) = Rig();
        var (_, inside, s1) = ObjectsScope.Editable("in", new Vector3(0, 0, 0));
        var (_, border, s2) = ObjectsScope.Editable("border", new Vector3(1, 0, 0));
        var (_, hidden, s3) = ObjectsScope.Editable("hidden", new Vector3(0.2f, 0, 0));
        var (_, outside, s4) = ObjectsScope.Editable("out", new Vector3(0, 3, 0));
        // Both start selected, one inside the rectangle on layer 12 and one above it, so the check
        // has to clear them and not merely skip them.
        hidden.Layer = 12; s3.selected = s4.selected = true;
        var p0 = cam.WorldToScreenPoint(Vector3.Zero); var p1 = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        // The right edge is exactly the x of the second pivot, which tests that a pivot on the
        // border counts as inside.
        box.b = new Bounds(); box.b.SetMinMax(new Vector3(p0.X - 5, p0.Y - 5, 0), new Vector3(p1.X, p1.Y + 5, 0));
        box.CheckObjects();
        Assert.Equal((true, true, false, false), (s1.selected, s2.selected, s3.selected, s4.selected));
    }

    /// <summary>
    /// A mask of 0.79 drops vertex 0 and 0.8 keeps it; a normal turned away drops vertex 2 unless
    /// the wireframe index is 2.
    /// </summary>
    [Theory]
    [InlineData(0.79f, 0, false, "1,2,3,4")]
    [InlineData(0.8f, 0, false, "0,1,2,3,4")]
    [InlineData(0.8f, 0, true, "0,1,3,4")]
    [InlineData(0.8f, 2, true, "0,1,2,3,4")]
    public void Vertices_MaskedAndBackFacingLeftOut(float mask0, int wireframe, bool vertex2Away, string expected)
    {
        using var f = new ObjectsScope();
        var (cam, box) = Rig();
        var o = Quad(Vector3.Zero, [new(mask0, 0), Vector2.One, Vector2.One, Vector2.One, new(0.8f, 0), Vector2.One]);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        if (vertex2Away) mesh.Normals = mesh.Normals.Select((n, i) => i == 2 ? -n : n).ToArray();
        TextureSync.wireframeindex = wireframe;
        box.b = Around(cam, new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0));
        // Vertex 5 is held beforehand and absent from the expected lists, so the check must
        // replace the list, not add to it.
        PaintVerts.holdv.Add(5);
        box.CheckVertsObject();
        TextureSync.wireframeindex = 0;
        Assert.Equal(expected, string.Join(",", PaintVerts.holdv));
    }

    [Fact]
    public void Triangles_PartlyOutsideSkipped_HeldAreCornersThenCopies_RemoveMode()
    {
        using var f = new ObjectsScope();
        var (cam, box) = Rig();
        Quad(Vector3.Zero);
        box.b = Around(cam, new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0));
        PaintVerts.selectedtris.Add(9);
        box.CheckTriObject();
        Assert.Equal([0, 1], PaintVerts.selectedtris);
        // Triangle 0 gives 0, 2, 1, triangle 1 adds only 3, and then comes 4, the copy at the
        // position of corner 0.
        Assert.Equal("0,2,1,3,4", string.Join(",", PaintVerts.holdv));
        MainGui.removemode = true;
        PaintVerts.selectedtris.Clear();
        // Triangles 0 and 1 are taken out and the rest keeps its order, so 7 stays although the
        // mesh has no such triangle.
        PaintVerts.selectedtris.AddRange([2, 0, 7, 1]);
        box.CheckTriObject();
        Assert.Equal([2, 7], PaintVerts.selectedtris);
        // Without jobs the same triangles.
        MainGui.removemode = false;
        box.useJob = false;
        box.CheckTriObject();
        Assert.Equal([0, 1], PaintVerts.selectedtris);
        // The loop holds the corners in the same order but does not append the seam copy 4.
        Assert.Equal("0,2,1,3", string.Join(",", PaintVerts.holdv));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void DrawMask_WritesTheMaskOfTrianglesInside_AfterAHistoryStep(bool remove, float value)
    {
        using var f = new ObjectsScope();
        var (cam, box) = Rig();
        var half = new Vector2(0.5f, 0.5f);
        var o = Quad(Vector3.Zero, [half, half, half, half, half, half]);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        MainGui.removemode = remove;
        int steps = DeleteObject.RegisteredSteps;
        box.b = Around(cam, new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0));
        box.CheckTriObjectDrawMask();
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        var uv = mesh.Uv4;
        // Painting writes (0, 1) and removing writes (1, 1) over the former 0.5.
        for (int i = 0; i < 4; i++) Assert.Equal(new Vector2(value, 1), uv[i]);
        Assert.Equal(half, uv[4]); // in no triangle
        Assert.Equal(half, uv[5]); // its triangle is only partly inside
        // A rectangle holding no whole triangle records nothing and writes nothing.
        box.b = new Bounds(new Vector3(1, 1, 0), new Vector3(2, 2, 0));
        box.CheckTriObjectDrawMask();
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void EdgeModeOnAPlainMesh_SelectsVertices()
    {
        using var f = new ObjectsScope();
        var (cam, box) = Rig();
        Quad(Vector3.Zero);
        MainGui.edgeplus = MainGui.advanced = true;
        box.b = Around(cam, new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0));
        box.RunChecks();
        // The vertices come in ascending order with the copy 4 among them, and no edge is
        // highlighted even though edge mode is on.
        Assert.Equal("0,1,2,3,4", string.Join(",", PaintVerts.holdv));
        Assert.Empty(PaintVerts.selectedHighlightEdge);
    }

    [Fact]
    public void JobPathAndLoopAgree_OnATurnedScaledObject_ProjectionMatchesTheCamera()
    {
        using var f = new ObjectsScope();
        var (cam, box) = Rig();
        var o = Quad(Vector3.Zero);
        var mesh = new Mesh("grid");
        var verts = new List<Vector3>();
        for (int y = 0; y < 20; y++) for (int x = 0; x < 20; x++) verts.Add(new Vector3(x / 19f - 0.5f, y / 19f - 0.5f, 0));
        mesh.Vertices = verts.ToArray();
        mesh.Normals = Enumerable.Repeat(new Vector3(0, 0, -1), verts.Count).ToArray();
        o.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        // A turn together with unequal scales exposes a wrong order of transforms, which a plain
        // grid would hide.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        o.Transform.LocalScale = new Vector3(2.5f, 1.5f, 1f);
        box.b = new Bounds(new Vector3(700, 420, 0), new Vector3(200, 120, 0));
        box.CheckVertsObject();
        var job = PaintVerts.holdv.ToList();
        box.useJob = false;
        box.CheckVertsObject();
        Assert.Equal(job, PaintVerts.holdv);
        // Two empty lists would agree as well.
        Assert.NotEmpty(job);
        var proj = ScreenProjection.Of(cam);
        foreach (var w in new[] { new Vector3(0.3f, -0.7f, 1), new Vector3(-2, 1, 4) })
        {
            Assert.True(proj.ConvertWorldToScreenCoordinates(w, out var s));
            var e = cam.WorldToScreenPoint(w);
            Assert.True(MathF.Abs(s.X - e.X) < 1e-3f && MathF.Abs(s.Y - e.Y) < 1e-3f);
        }
        // Behind the camera: never on screen, even where the mirrored projection would land inside.
        Assert.False(proj.ConvertWorldToScreenCoordinates(new Vector3(0, 0, -10), out _));
        Assert.False(proj.Inside(new Vector3(0, 0, -10), new Bounds(new Vector3(640, 400, 0), new Vector3(2000, 2000, 0))));
    }

    [Fact]
    public void PolyPickers_CubeFaceOn_VisibleXrayEdgesOnce_NotSelectableSkipped()
    {
        using var f = new ObjectsScope();
        var (cam, box) = Rig();
        var o = PolyShapeGenerator.CreateShape(PolyShapeType.Cube);
        var pm = o.GetComponent<PolyMesh>()!;
        var all = new Bounds(new Vector3(640, 400, 0), new Vector3(1280, 800, 0));
        var visible = PolyRectPicker.PickFacesInRect(cam, all, [pm])[pm];
        var xray = PolyRectPicker.PickFacesInRectXray(cam, all, [pm])[pm];
        // The camera stands at negative z, so the smallest z is the nearest side.
        float frontZ = pm.Positions.Min(p => p.Z);
        bool Front(PolyFace face) => face.Indexes.All(i => pm.Positions[i].Z == frontZ);
        Assert.Single(visible);
        Assert.True(Front(visible.First()));
        Assert.True(xray.Count >= 2);
        Assert.Contains(xray, x => x.Indexes.All(i => pm.Positions[i].Z == pm.Positions.Max(p => p.Z)));
        var edges = PolyRectPicker.PickEdgesInRectXray(cam, all, [pm])[pm];
        // Ordering the ends makes (3, 1) and (1, 3) the same pair, so an edge shared by two faces
        // must be listed once.
        Assert.Equal(edges.Count, edges.Select(e => e.A < e.B ? (e.A, e.B) : (e.B, e.A)).Distinct().Count());
        Assert.Equal(4, PolyRectPicker.PickEdgesInRect(cam, all, [pm])[pm].Count);
        pm.Selectable = false;
        // The mesh keeps its key in the result, with an empty set.
        Assert.Empty(PolyRectPicker.PickFacesInRectXray(cam, all, [pm])[pm]);
        // Through the box check: the front face and its outline.
        pm.Selectable = true;
        PaintVerts.plane = o;
        TextureSync.wireframeindex = 0;
        box.b = all;
        box.CheckQuadObject();
        Assert.Single(PaintVerts.selectedHitFaces);
        Assert.Equal(8, PaintVerts.selectedQuads.Count);
        // Index 2 switches the check from visible faces to those behind as well.
        TextureSync.wireframeindex = 2;
        box.CheckQuadObject();
        Assert.Equal(xray.Count, PaintVerts.selectedHitFaces.Count);
        TextureSync.wireframeindex = 0;
    }
}
