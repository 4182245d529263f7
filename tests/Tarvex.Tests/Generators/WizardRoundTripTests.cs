/*
 * Runs whole user journeys through the editor: into the sketch wizard and back, a wizard model
 * accepted into the scene, and a shape drawn with the mouse and turned into a slab. Each test
 * builds the editor in a 1280 by 800 shell, lets it run for a while, records what is there and
 * compares after the journey. Frames must pass after each scene change or input, because the
 * results are read from the running scene. The pictures for the wizard come from
 * SketchWizardTests, and Volume tells which way a mesh is turned.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Generators;

[Collection("Statics")]
public class WizardRoundTripTests
{
    [Fact]
    public void TheEditorComesBackAsItWas()
    {
        using var f = new ShellFixture(1280, 800);
        SceneCatalog.TryBuild("editor");
        f.Seconds(1f);
        // Copied to lists now, since both are read from live state that changes when the wizard
        // opens. The names are sorted so that a different object order after the return does not
        // matter.
        var before = UiTree.Lines().ToList();
        var active = Scene.Objects.Where(o => o.ActiveInHierarchy).Select(o => o.Name).OrderBy(n => n).ToList();
        Assert.True(SketchWizardScene.Open());
        f.Engine.Frames(3);
        Assert.Equal(SketchWizardScene.Name, SceneManager.ActiveScene);
        // The editor's interface must be gone while the wizard is open, not merely covered.
        Assert.Empty(UiTree.Lines());
        SketchWizardScene.Leave("sidescrollselect");
        f.Engine.Frames(3);
        Assert.Equal(before, UiTree.Lines().ToList());
        Assert.Equal(active, Scene.Objects.Where(o => o.ActiveInHierarchy).Select(o => o.Name).OrderBy(n => n).ToList());
    }

    [Fact]
    public void AcceptBringsTheModelIn()
    {
        using var f = new ShellFixture(1280, 800);
        SceneCatalog.TryBuild("editor");
        f.Seconds(4f); // the start-up framing is over
        // Takes the active editable object with the most vertices as the start-up model.
        var startup = Scene.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<statusholder>() != null && o.GetComponent<MeshFilter>()?.SharedMesh != null)
            .MaxBy(o => o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount)!;
        // Remembers the editable objects from before, inactive ones too, so that the accepted
        // model can be told from them later.
        var editable = Scene.Objects.Where(o => !o.IsDestroyed && o.GetComponent<statusholder>() != null).ToHashSet();
        var startMesh = startup.GetComponent<MeshFilter>()!.SharedMesh!;
        var (verts, tris) = (startMesh.VertexCount, startMesh.Triangles.Length);
        SketchWizardScene.Open();
        f.Engine.Frames(3);
        var w = SketchWizardScene.Wizard!;
        inst3dwizard.front = SketchWizardTests.View(64, SketchWizardTests.Disc(64, 20));
        inst3dwizard.right = SketchWizardTests.View(64, SketchWizardTests.Disc(64, 14));
        w.StartBuild(2);
        var model = w.ModelMesh!;
        var (mv, mt) = (model.VertexCount, model.Triangles.Length);
        // Reducing first gives the model counts that differ from the built mesh, so the comparison
        // below shows that the reduced one was brought in.
        w.decimateratio = 0.3f;
        w.DecreaseVertices();
        (mv, mt) = (w.ModelMesh!.VertexCount, w.ModelMesh.Triangles.Length);
        Assert.True(w.Accept());
        f.Seconds(1f);
        Assert.Equal("editor", SceneManager.ActiveScene, ignoreCase: true);
        // The or joins the name patterns, so the check for destroyed objects applies to all four
        // names.
        Assert.DoesNotContain(Scene.Objects, o => !o.IsDestroyed && o.Name is "refplane" or "plane" or "ParentGO" or "Wizard Camera");
        // Accept stores 0; finding 1 here shows that the value was set back after the return to
        // the editor.
        Assert.Equal(1, Preferences.GetInt("NewScene", 0));
        // Importing must not replace or alter the geometry of the start-up mesh.
        Assert.Equal((verts, tris), (startMesh.VertexCount, startMesh.Triangles.Length));
        var brought = Scene.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && !editable.Contains(o) && o.GetComponent<statusholder>() != null
            && o.GetComponent<MeshFilter>()?.SharedMesh is { } m && m.VertexCount > 0).ToList();
        var got = Assert.Single(brought);
        var gm = got.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal((mv, mt), (gm.VertexCount, gm.Triangles.Length));
        // In front of the camera, on the view's axis and in front of the start-up model, about as large on the screen as
        // it was drawn: a disc 40 of 64 canvas pixels across on a canvas that takes most of the screen's height.
        var size = Vector3.Transform(gm.Bounds.Size, Matrix4x4.CreateScale(got.Transform.LossyScale));
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.1f, 4f);
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var centre = got.Transform.TransformPoint(gm.Bounds.Center);
        // The screen is 1280 by 800, so its middle is (640, 400).
        var s = cam.WorldToScreenPoint(centre);
        Assert.True(MathF.Abs(s.X - 640) < 40 && MathF.Abs(s.Y - 400) < 40, $"the model is at {s} on the screen, {got.Transform.Position} in the scene, the camera at {cam.Transform.Position}");
        var startupCentre = startup.Transform.TransformPoint(startMesh.Bounds.Center);
        // Distance to the centre less the half diagonal of the bounds: no point of the mesh can be
        // nearer, whichever way it is turned.
        float startupNear = Vector3.Distance(cam.Transform.Position, startupCentre) - startMesh.Bounds.Extents.Length();
        Assert.True(Vector3.Distance(cam.Transform.Position, centre) + 0.5f * size.Z < startupNear, $"the model is not in front of the start-up model: {Vector3.Distance(cam.Transform.Position, centre)} + {0.5f * size.Z} against {startupNear}; camera {cam.Transform.Position}");
        // Projects two points half the model's width to either side of its centre, along the
        // camera's right, to get its width in pixels.
        var l = cam.WorldToScreenPoint(centre - 0.5f * size.X * cam.Transform.Right);
        var r = cam.WorldToScreenPoint(centre + 0.5f * size.X * cam.Transform.Right);
        float across = MathF.Abs(r.X - l.X);
        // 0.6 * 0.78 * 800 is about 374 pixels; a quarter either way allows roughly 281 to 468.
        Assert.InRange(across, 0.6f * 0.78f * 800 * 0.75f, 0.6f * 0.78f * 800 * 1.25f);
        // The sphere gives the sign of a mesh facing outwards, so a model turned inside out by the
        // build or the import fails here.
        Assert.Equal(Math.Sign(Volume(Primitives.Sphere())), Math.Sign(Volume(gm)));
        Assert.Equal(Math.Sign(Volume(Primitives.Sphere())), Math.Sign(Volume(model)));
    }

    /// <summary>
    /// Adds up signed tetrahedra from the origin to each triangle, giving six times the volume: the
    /// triangle (1,0,0), (0,1,0), (0,0,1) adds 1 for a tetrahedron of 1/6. Callers use just the
    /// sign, which flips with the winding. The sum is independent of the origin when the mesh is
    /// closed.
    /// </summary>
    static double Volume(Mesh m)
    {
        var v = m.Vertices; var t = m.Triangles; double vol = 0;
        for (int i = 0; i < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return vol;
    }
}

[Collection("Statics")]
public class DrawShapeEndToEndTests
{
    [Fact]
    public void DrawShape_Stroke_Create_PlacesAClosedEditableSlab()
    {
        using var f = new ShellFixture(1280, 800);
        SceneCatalog.TryBuild("editor");
        f.Seconds(1f);
        var input = f.Engine.Input;
        // Press and release each get a frame of their own, so that the interface sees both states.
        void Click(Vector2 p) { input.MoveTo(p).Press(); f.Engine.Frames(1); input.Release(); f.Engine.Frames(1); }
        Click(EditorScene.DrawShapeButton!.GetScreenRect().Center);
        var p = EditorScene.Painter!;
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.True(PaintVerts.editing);
        Assert.Equal(1, p.index);
        // A brush stroke across the canvas, then "Create".
        var r = p.CanvasRect;
        // The canvas rectangle counts y from the top and the input from the bottom, hence the 800
        // minus.
        var from = new Vector2(r.X + 0.25f * r.Width, 800 - r.Y - 0.5f * r.Height);
        input.MoveTo(from).Press(); f.Engine.Frames(1);
        // Twenty steps of 0.025 carry the stroke from a quarter to three quarters of the width,
        // rising 60 pixels; a frame per step lets the brush follow.
        for (int i = 1; i <= 20; i++) { input.MoveTo(from + new Vector2(i * 0.025f * r.Width, i * 3)); f.Engine.Frames(1); }
        input.Release(); f.Engine.Frames(1);
        Click(new Vector2(64, 800 - 120));
        f.Seconds(1f);
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.False(PaintVerts.editing);
        var drawn = Scene.Objects.Where(o => !o.IsDestroyed && o.Name == "Draw3D" && o.GetComponent<MeshFilter>() != null).ToList();
        Assert.True(drawn.Count == 1, string.Join(",", drawn.Select(o => o.Name + "/" + o.Transform.Parent?.SceneObject.Name)));
        var draw = drawn[0];
        var root = draw.Transform.Parent!.SceneObject;
        Assert.Equal("Parent", root.Tag);
        Assert.Same(draw, PaintVerts.plane);
        var mesh = draw.GetComponent<MeshFilter>()!.SharedMesh!;
        var size = mesh.Bounds.Size;
        // The slab is 0.1 thick, with a little room for rounding.
        Assert.InRange(size.Z, 0.099f, 0.101f);
        Assert.True(size.X > 1 && size.X <= 3.01f);
        // The slab needs pictures of its own, because the canvas texture is wiped when the painter
        // opens again.
        Assert.NotSame(p.baseTex, draw.GetComponent<ShapeloomDataRuntime>()!.outlineTexture);
        Assert.NotSame(p.baseTex, draw.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        // Closed once the copies at the cap-wall seams are joined by position.
        var v = mesh.Vertices;
        var ids = new Dictionary<Vector3, int>();
        // Gives each distinct position a number in order of first appearance. ids.Count is read
        // before the new entry goes in, so numbering starts at 0. Positions must match exactly to
        // be joined.
        var t = mesh.Triangles.Select(i => ids.TryGetValue(v[i], out int k) ? k : ids[v[i]] = ids.Count).ToArray();
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++) { var e = (t[i + k], t[i + (k + 1) % 3]); edges[e] = edges.GetValueOrDefault(e) + 1; }
        // Joined corners may let an edge occur more than once, so it is compared with the count of
        // its reverse rather than with one.
        Assert.All(edges, e => Assert.Equal(e.Value, edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))));
        // Showing the canvas again wipes it, not the slab's picture.
        Click(EditorScene.DrawShapeButton!.GetScreenRect().Center);
        Assert.False(PixelCanvas.AnyInk(p.baseTex!.GetPixels()));
        Assert.True(PixelCanvas.AnyInk(((Texture2D)draw.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!).GetPixels()));
    }
}
