/*
 * Checks how PaintVerts turns pointer input into selection, activation and new builder shapes, and
 * how SculptEngine rebuilds a mesh. Rig places a camera so that the screen centre hits the origin;
 * tests put an object there, feed the headless input and run frames, then read PaintVerts.plane,
 * the object's state or the scene. The builder tests add a SelectionManager through BuilderOn, and
 * one of them switches PaintVerts off to call its fixed steps by hand. Modes and the active object
 * are static, so an ObjectsScope has to be open first.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Objects;

[Collection("Statics")]
public class PickingTests
{
    // Camera at z = -5 looking along +z; the screen centre of a 1280 x 800 view hits an object at the origin.
    static (PaintVerts pv, Camera cam) Rig()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        maxCamera.currentCam = cam;
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        return (pv, cam);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the code under test sees the button both
    /// down and up.
    /// </summary>
    static void Tap(ObjectsScope f)
    {
        f.Engine.Input.MoveTo(640, 400).Press();
        f.Engine.Frames(1);
        f.Engine.Input.Release();
        f.Engine.Frames(1);
    }

    /// <summary>
    /// Selection is required, and the tags edithandle and indicator rule an object out even when it
    /// is selected. "Finish" stands for a tag with no such effect.
    /// </summary>
    [Theory]
    [InlineData("Finish", false, false)]
    [InlineData("Finish", true, true)]
    [InlineData("edithandle", true, false)]
    [InlineData("indicator", true, false)]
    public void Tap_ActivatesOnlySelectedUntaggedObjects(string tag, bool selected, bool activates)
    {
        using var f = new ObjectsScope();
        Rig();
        SelectionManager.object_mode = true;
        var (_, child, s) = ObjectsScope.Editable("o", Vector3.Zero);
        child.Layer = 11; child.Tag = tag; s.selected = selected;
        f.Engine.Frames(2);
        Tap(f);
        Assert.Equal(activates, PaintVerts.plane == child);
    }

    [Fact]
    public void DoubleTap_SelectsAndAsksReactivation_ThenTapActivates()
    {
        using var f = new ObjectsScope();
        Rig();
        SelectionManager.object_mode = true;
        var (_, child, s) = ObjectsScope.Editable("o", Vector3.Zero);
        child.Layer = 13;
        f.Engine.Frames(2);
        // Set by hand, so the test does not depend on the timing of two real presses.
        PaintVerts.doubleClicked = true;
        f.Engine.Input.MoveTo(640, 400).Press();
        f.Engine.Frames(1);
        Assert.True(s.selected);
        Assert.True(MainGui.objectreset);
        // The double tap selects and raises objectreset but activates nothing; that takes the
        // separate tap further down.
        Assert.Null(PaintVerts.plane);
        f.Engine.Input.Release(); f.Engine.Frames(1);
        // This rig has no SelectionManager whose status pass would move the selected object from
        // layer 13 to 11, so the test does it.
        child.Layer = 11;
        Tap(f);
        Assert.Same(child, PaintVerts.plane);
        Assert.False(MainGui.objectreset);
    }

    [Fact]
    public void SculptMode_FrameStepDoesNothing()
    {
        using var f = new ObjectsScope();
        var (pv, _) = Rig();
        SelectionManager.sculpt_mode = true;
        var (_, child, s) = ObjectsScope.Editable("o", Vector3.Zero);
        // Selected and on layer 11, the object would be activated by a tap in object mode, so the
        // mode alone has to prevent it here.
        child.Layer = 11; s.selected = true;
        f.Engine.Frames(2);
        f.Engine.Input.MoveTo(100, 100); f.Engine.Frames(1);
        Tap(f);
        Assert.Null(PaintVerts.plane);
        Assert.Equal(Vector3.Zero, pv.beginTouch);
    }

    /// <summary>
    /// Shapes run from 1 to 4; 1 makes "CubeBuilder" and 4 "CylinderBuilder". A finished drag sets
    /// builderType back to -1, so a second shape needs it set again.
    /// </summary>
    static SelectionManager BuilderOn(int shape)
    {
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        SelectionManager.edit_mode = true;
        sm.builderEdit = true;
        sm.builderType = shape;
        return sm;
    }

    [Fact]
    public void Builder_PressOnSurfaceMakesShapeAtHit_DragScalesWithFloorAndOrients_ReleaseEnds()
    {
        using var f = new ObjectsScope();
        var (pv, _) = Rig();
        var sm = BuilderOn(4);
        // A cube of side 2 centred at z = 2 has its front face at z = 1, which is where the ray
        // from the camera at z = -5 must place the shape.
        var ground = ObjectsScope.MeshObject("ground", new Vector3(0, 0, 2), mesh: Primitives.Cube(2f));
        ground.AddComponent<MeshCollider>();
        pv.Enabled = false; // the steps below are driven by hand
        f.Engine.Input.MoveTo(640, 400);
        f.Engine.Frames(2);
        // The first argument reports a press and the second a release; with both false the step is
        // a drag.
        pv.FixedStep(true, false);
        var root = pv.builderRoot!;
        Assert.Equal("CylinderBuilder", root.Transform.GetChild(0).SceneObject.Name);
        Assert.True(Vector3.Distance(root.Transform.Position, new Vector3(0, 0, 1)) < 1e-3f);
        Assert.Equal(1, DeleteObject.RegisteredSteps);

        // Practically no distance from the start, so the scale has to stop at BuilderMinScale
        // instead of going to nearly zero. The 100 units of the next move give a scale of 2.
        f.Engine.Input.MoveTo(pv.StartAngle.X + 0.001f, pv.StartAngle.Y).Press();
        f.Engine.Frames(1);
        pv.FixedStep(false, false);
        Assert.Equal(PaintVerts.BuilderMinScale, root.Transform.LocalScale.X, 6);
        f.Engine.Input.MoveTo(pv.StartAngle.X + 100, pv.StartAngle.Y);
        f.Engine.Frames(1);
        pv.FixedStep(false, false);
        Assert.Equal(2f, root.Transform.LocalScale.X, 3);
        // Surface normal -z: the shape's up axis (its cylinder axis) now runs along z.
        var mesh = root.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // Bounds come from the mesh, not the transform, so the turn must be in the vertices
        // themselves. The factor 0.99 leaves room for rounding.
        Assert.True(mesh.Bounds.Size.Z > mesh.Bounds.Size.X * 0.99f);

        f.Engine.Input.Release(); f.Engine.Frames(1);
        pv.FixedStep(false, true);
        Assert.Equal(-1, sm.builderType);
        Assert.False(pv.newobj);
    }

    /// <summary>
    /// The values next to either end of the valid range. Nothing may be left behind: no root object
    /// and no registered step.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Builder_ShapeOutsideOneToFourMakesNothing(int shape)
    {
        using var f = new ObjectsScope();
        Assert.Null(PaintVerts.StartBuilder(shape, Vector3.One));
        Assert.Null(SceneObject.FindWithTag("Parent"));
        Assert.Equal(0, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void Builder_PressIsServedOnceWhetherFramesHaveNoneOrSeveralFixedSteps()
    {
        using var f = new ObjectsScope();
        var (pv, _) = Rig();
        BuilderOn(1);
        var ground = ObjectsScope.MeshObject("ground", new Vector3(0, 0, 2), mesh: Primitives.Cube(2f));
        ground.AddComponent<MeshCollider>();
        f.Engine.Frames(2);
        Time.TestClockFrameTime = 0.005f; // most frames have no fixed step
        f.Engine.Input.MoveTo(640, 400).Press();
        f.Engine.Frames(1);
        // The button stays down over all these frames, so the count below shows both that the
        // press was not lost in frames without a fixed step and that it was not served again.
        for (int i = 0; i < 6; i++) f.Engine.Frames(1);
        Assert.Equal(1, SceneObject.FindAllWithTag("Parent").Count(p => p.Transform.ChildCount > 0 && p.Transform.GetChild(0).SceneObject.Name == "CubeBuilder"));
        Time.TestClockFrameTime = 0.1f; // several fixed steps a frame
        f.Engine.Input.Release(); f.Engine.Frames(1);
        // The release ended the first build and cleared the shape, so without this line the second
        // press would make nothing.
        SelectionManager.Instance!.builderType = 1;
        f.Engine.Input.Press(); f.Engine.Frames(1);
        Assert.Equal(2, SceneObject.FindAllWithTag("Parent").Count(p => p.Transform.ChildCount > 0 && p.Transform.GetChild(0).SceneObject.Name == "CubeBuilder"));
    }

    [Fact]
    public void RefreshLocalMesh_TwiceRestoresWinding_NewMeshIsCurrentAndKeepsBoneWeights()
    {
        using var f = new ObjectsScope();
        var o = ObjectsScope.MeshObject("o", Vector3.Zero);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        var bw = new BoneWeight[mesh.VertexCount];
        // Filled for each vertex, as the refreshed mesh is expected to carry one weight entry per
        // vertex.
        for (int i = 0; i < bw.Length; i++) bw[i] = new BoneWeight { BoneIndex0 = 1, Weight0 = 1 };
        mesh.BoneWeights = bw;
        PaintVerts.plane = o;
        var engine = new SceneObject("se").AddComponent<SculptEngine>();
        // Taken before the first refresh, as the winding that the second one must bring back.
        var tris = mesh.Triangles;
        engine.RefreshLocalMesh();
        var once = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(mesh, once);
        // The refresh replaces the mesh instead of editing it, so currentMesh has to move along or
        // later sculpting would work on the old one.
        Assert.Same(once, SculptEngine.currentMesh);
        Assert.Equal(mesh.VertexCount, once.BoneWeights.Length);
        // Each refresh turns the surface inside out, normals included, which is why two of them
        // cancel out.
        Assert.Equal(-mesh.Normals[0], once.Normals[0]);
        engine.RefreshLocalMesh();
        Assert.Equal(tris, o.GetComponent<MeshFilter>()!.SharedMesh!.Triangles);
    }
}
