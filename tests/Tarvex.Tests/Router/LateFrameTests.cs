/*
 * Checks what the paint controller does in its late step and after rendering. The controller sits
 * on an inactive object, so nothing runs until a test calls LateUpdate or OnPostRender itself.
 * Tests set static command flags or simulated pointer input, call the step, and read back statics,
 * overlay shapes or line lists. Pointer changes need an Engine.Frames call before the late step
 * can see them. The base class resets the shared statics before each test.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Router;

[Collection("Statics")]
public sealed class LateFrameTests : PaintVertsTestBase
{
    public enum Command { Attach, Detach, Freeze, FreezeReference, FreezeTarget, BoolSub, BoolAdd, BoolIntersect }

    /// <summary>
    /// Attribute arguments must be constants, so theory cases name a command by enum value and this
    /// method maps it to the static flag.
    /// </summary>
    static void Set(Command c, bool on)
    {
        switch (c)
        {
            case Command.Attach: MainGui.attachobject = on; break;
            case Command.Detach: MainGui.detachobject = on; break;
            case Command.Freeze: MainGui.freezeobject = on; break;
            case Command.FreezeReference: MainGui.freezereferenceobject = on; break;
            case Command.FreezeTarget: MainGui.freezeTargetobject = on; break;
            case Command.BoolSub: MainGui.boolsub = on; break;
            case Command.BoolAdd: MainGui.booladd = on; break;
            case Command.BoolIntersect: MainGui.boolintersect = on; break;
        }
    }

    // Each pick command clears the flags of the commands it excludes at every late step while its own flag is set
    // (freeze clears its own flags at its first hit, covered with the object commands).
    [Theory]
    [InlineData(Command.Attach)]
    [InlineData(Command.Detach)]
    [InlineData(Command.BoolSub)]
    [InlineData(Command.BoolAdd)]
    [InlineData(Command.BoolIntersect)]
    public void ObjectCommand_RunsEveryLateStep_WhileItsFlagIsSet(Command command)
    {
        var pv = Controller();
        Set(command, true);
        for (int i = 0; i < 3; i++)
        {
            // Set again on each pass: clearing it just once, when the command starts, would fail
            // on the second pass.
            MainGui.deleteobject = true;
            pv.LateUpdate();
            Assert.False(MainGui.deleteobject);
        }
        // With the command off, the same flag must survive a late step, which shows that the
        // command did the clearing.
        Set(command, false);
        MainGui.deleteobject = true;
        pv.LateUpdate();
        Assert.True(MainGui.deleteobject);
    }

    [Fact]
    public void FillObject_StartsOncePerPointerMovement_AndNotOnTheTextureWall()
    {
        var pv = Controller();
        MainGui.fillobject = true;
        // Movement means that beginTouch differs from endTouch. The first step starts a run and
        // copies beginTouch to endTouch, so the second step finds no movement.
        pv.beginTouch = new Vector3(1, 0, 0);
        pv.LateUpdate();
        pv.LateUpdate();
        Assert.Equal(1, PaintVerts.ColorobjectRuns);
        Assert.Equal(pv.beginTouch, pv.endTouch);
        pv.beginTouch = new Vector3(2, 0, 0);
        // The texture wall blocks the run without using up the movement: once it is off, the same
        // beginTouch still starts run 2.
        MainGui.texturewall = true;
        pv.LateUpdate();
        Assert.Equal(1, PaintVerts.ColorobjectRuns);
        MainGui.texturewall = false;
        pv.LateUpdate();
        Assert.Equal(2, PaintVerts.ColorobjectRuns);
    }

    [Fact]
    public void PaintMode_HandsTheControllersTextureToThePainter()
    {
        var pv = Controller();
        pv.texturepaint = new Texture2D(2, 2);
        pv.LateUpdate();
        Assert.Null(MainGui.texturepaintholder);
        MainGui.paintmode = true;
        pv.LateUpdate();
        Assert.Same(pv.texturepaint, MainGui.texturepaintholder);
    }

    [Fact]
    public void PolyPointPreview_DrawsNothingForAnEmptyPath_AndABoxPerPoint()
    {
        PaintVerts.DrawPolyPoints();
        Assert.True(Overlay.Drain().IsEmpty);
        PaintVerts.points.Add(new Vector3(1, 2, 3));
        PaintVerts.DrawPolyPoints();
        // Drain also empties the overlay, so each count covers one draw. A box has 6 faces of 2
        // triangles, giving 12 for one point and 24 for two; the second point also brings a red
        // line.
        var one = Overlay.Drain();
        Assert.Equal(12, one.Triangles.Count(t => t.Color == new Color(0, 0, 1, 1)));
        PaintVerts.points.Add(new Vector3(2, 2, 3));
        PaintVerts.DrawPolyPoints();
        var two = Overlay.Drain();
        Assert.Equal(24, two.Triangles.Count(t => t.Color == new Color(0, 0, 1, 1)));
        Assert.Contains(two.Lines, l => l.Color == new Color(1, 0, 0, 1));
    }

    [Fact]
    public void EdgeCutPress_WithoutPolyMesh_ClaimsThePointer_AndTracksTheSecondPoint()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Active();
        var pv = Controller();
        MainGui.edgecut = true;
        // Three leftover points show that a press starts a new path: afterwards there are two,
        // both at the pressed place.
        PaintVerts.points.AddRange([Vector3.One, Vector3.One, Vector3.One]);
        Engine.Input.MoveTo(640, 400).Press();
        Engine.Frames();
        pv.LateUpdate();
        Assert.True(PaintVerts.editing);
        Assert.Equal(2, PaintVerts.points.Count);
        Assert.Equal(PaintVerts.points[0], PaintVerts.points[1]);
        // With no poly mesh to hit, the point is placed 5 units from the camera.
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, PaintVerts.points[0]), 3);
        // The pointer is still held, so only the second point follows it and the two separate.
        Engine.Input.MoveTo(700, 400);
        Engine.Frames();
        pv.LateUpdate();
        Assert.NotEqual(PaintVerts.points[0], PaintVerts.points[1]);
    }

    [Fact]
    public void Release_ClearsTheRebuildFlagAndIndicators_OnlyWithAnActiveObject()
    {
        var pv = Controller();
        var indicator = new SceneObject("indicator") { Tag = "indicator" };
        PaintVerts.NewObjeditHandleGO = indicator;
        // Press and release each get their own frames, so the late step sees a release. There is
        // no active object yet, and the indicator must survive.
        Engine.Input.Press();
        Engine.Frames();
        Engine.Input.Release();
        Engine.Frames();
        pv.LateUpdate();
        Assert.False(indicator.IsDestroyed);

        // The same press and release now has an active object. The late step also stores that
        // object's statusholder in pv.status, through which the rebuild flag is cleared.
        var obj = Active();
        var state = obj.AddComponent<statusholder>();
        state.rebuildflag = true;
        MainGui.grab = true;
        Engine.Input.Press();
        Engine.Frames();
        Engine.Input.Release();
        Engine.Frames();
        pv.LateUpdate();
        Assert.True(indicator.IsDestroyed);
        Assert.Null(PaintVerts.NewObjeditHandleGO);
        Assert.False(state.rebuildflag);
        Assert.Same(state, pv.status);
    }

    [Fact]
    public void PostRender_DrawsTheSelectedEdges_OnlyWithEdgePicking()
    {
        var obj = Active();
        obj.Transform.Position = new Vector3(10, 0, 0);
        PaintVerts.edges = [new(Vector3.Zero, Vector3.UnitX, 0, 1), new(Vector3.Zero, Vector3.UnitY, 0, 2), new(Vector3.UnitY, Vector3.UnitZ, 2, 3)];
        // Index 7 lies beyond the three edges and must be skipped, leaving two lines.
        PaintVerts.selectedEdges.AddRange([0, 2, 7]);
        var pv = Controller();
        pv.OnPostRender();
        Assert.Empty(GL.Drain().Lines);
        MainGui.edgeplus = true;
        pv.OnPostRender();
        var lines = GL.Drain().Lines;
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Equal(new Color(1, 0, 0, 1), l.Color));
        // Edge points are local to the object: edge 2 runs from (0, 1, 0) to (0, 0, 1), and the
        // position adds 10 to X.
        Assert.Equal(new Vector3(10, 1, 0), lines[1].A);
        Assert.Equal(new Vector3(10, 0, 1), lines[1].B);
    }
}
