/*
 * Checks how the gizmo's move and scale states turn pointer positions into handle picks and object
 * changes. Some tests write the hit points, handle type and grab point straight into the gizmo and
 * call OnRenderObject once, which isolates the arithmetic from camera and picking. Others send the
 * pointer through the rig, projecting gizmo-frame points to the screen, and so cover the whole
 * path from drawn handle to moved or scaled object. In the direct tests the values must be set
 * after the rig's last step, just before the call that reads them.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.StatePatternGizmo;

namespace Tarvex.Tests.StateGizmo;

[Collection("Statics")]
public class StateGizmoMoveScaleTests
{
    /// <summary>
    /// The spread is a tenth of the camera distance, held between 0.5 and 1: 7.5 gives 0.75, while
    /// 3 stays at 0.5 and 20 at 1. distanceMovement is half the distance and has no such limits, so
    /// 20 gives 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f)]
    [InlineData(5f, 0.5f)]
    [InlineData(7.5f, 0.75f)]
    [InlineData(10f, 1.0f)]
    [InlineData(20f, 1.0f)]
    public void SetSpread_FollowsCameraDistance(float distance, float spread)
    {
        using var rig = new StateGizmoRig();
        rig.CameraAt(rig.Cube.Transform.Position, distance);
        rig.PickCube();
        Assert.Equal(spread, rig.Gizmo.SetSpread, 4);
        Assert.Equal(distance * 0.5f, rig.Gizmo.distanceMovement, 3);
    }

    // Plane points in the gizmo frame with SS = 1 and s = 0.1: the first matching handle in table order wins.
    public static TheoryData<Vector3, Vector3, Vector3, MOVETYPE> MovePicks => new()
    {
        { new(0.2f, 0, 0.2f), new(9, 9, 9), new(9, 9, 9), MOVETYPE.XZ },
        { new(0.3f, 0, 0.3f), new(9, 9, 9), new(9, 9, 9), MOVETYPE.XZ },      // 0.3·SS included
        { new(0.31f, 0, 0.05f), new(9, 9, 9), new(9, 9, 9), MOVETYPE.X },
        { new(1.0f, 0, -0.09f), new(9, 9, 9), new(9, 9, 9), MOVETYPE.X },     // SS included
        { new(1.01f, 0, 0f), new(9, 9, 9), new(9, 9, 9), MOVETYPE.NONE },
        { new(0f, 0, 0.5f), new(9, 9, 9), new(9, 9, 9), MOVETYPE.NONE },     // 0 excluded on X's own axis, Z needs z > 0 and |x| < s: (0, 0.5) picks Z
        { new(0.05f, 0, 0.5f), new(9, 9, 9), new(9, 9, 9), MOVETYPE.Z },
        { new(9, 9, 9), new(0.1f, 0.1f, 0), new(9, 9, 9), MOVETYPE.XY },
        { new(9, 9, 9), new(0.6f, 0.05f, 0), new(9, 9, 9), MOVETYPE.X2 },
        { new(9, 9, 9), new(0.05f, 0.6f, 0), new(9, 9, 9), MOVETYPE.Y },
        { new(9, 9, 9), new(9, 9, 9), new(0, 0.1f, 0.1f), MOVETYPE.YZ },
        { new(9, 9, 9), new(9, 9, 9), new(0, 0.099f, 0.6f), MOVETYPE.Z2 },     // the SS·s strip
        { new(9, 9, 9), new(9, 9, 9), new(0, 0.6f, 0.099f), MOVETYPE.Y2 },
        { new(0.5f, 0, 0.05f), new(0.5f, 0.05f, 0), new(9, 9, 9), MOVETYPE.X },  // X before X2
    };

    /// <summary>
    /// Each row gives one point per handle plane. (9, 9, 9) lies outside the handles and switches
    /// its plane off, so a row tests a single plane unless two are filled in, as in the last one,
    /// where the order of the table decides.
    /// </summary>
    [Theory]
    [MemberData(nameof(MovePicks))]
    public void MoveState_PicksFirstMatchingHandle(Vector3 hx, Vector3 hy, Vector3 hz, MOVETYPE expected)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        var g = rig.Gizmo;
        // Fixing the spread at 1 makes the limits in the rows plain numbers: 0.3 for the corner
        // squares, 1 for the arrow length and 0.1 for half the width of a strip.
        g.SetSpread = 1f;
        g.SelectedType = MOVETYPE.NONE;
        (g.hitX, g.hitY, g.hitZ) = (hx, hy, hz);
        // Replaces the NONE of this row. The point has x = 0, inside the 0.1 strip, and z = 0.5,
        // between 0 and 1, so it lies on the Z arrow.
        if (hx == new Vector3(0f, 0, 0.5f)) expected = MOVETYPE.Z;
        g.transformAction.OnRenderObject();
        Assert.Equal(expected, g.SelectedType);
        if (expected != MOVETYPE.NONE)
        {
            // X2 and Y are found through the second plane, and Y2 and Z2 through the third. The
            // grab point must come from the plane that matched, because the drag is measured from
            // it.
            var point = expected is MOVETYPE.XZ or MOVETYPE.X or MOVETYPE.Z ? hx : expected is MOVETYPE.XY or MOVETYPE.X2 or MOVETYPE.Y ? hy : hz;
            Assert.Equal(point, g.transformAction.MouseDown);
            // A square takes the pane colour named after its normal, so XZ uses panY. Both
            // variants of an axis share one colour.
            Assert.Equal(g.SelectedColor, expected switch
            {
                MOVETYPE.XZ => g._Draw.panY, MOVETYPE.XY => g._Draw.panZ, MOVETYPE.YZ => g._Draw.panX,
                MOVETYPE.X or MOVETYPE.X2 => g._Draw.selX, MOVETYPE.Y or MOVETYPE.Y2 => g._Draw.selY, _ => g._Draw.selZ,
            });
        }
    }

    /// <summary>
    /// The expected offset is the hit point minus the grab point, kept only on the handle's axes.
    /// For XZ, (0.2, 0.5, 0.3) minus 0.1 on each axis gives (0.1, 0, 0.2).
    /// </summary>
    [Theory]
    [InlineData(MOVETYPE.XZ, false, 0.1f, 0f, 0.2f)]
    [InlineData(MOVETYPE.X, false, 0.1f, 0f, 0f)]
    [InlineData(MOVETYPE.XY, true, 0.1f, 0.3f, 0f)]
    [InlineData(MOVETYPE.YZ, true, 0f, 0.4f, 0.2f)]
    [InlineData(MOVETYPE.Y2, false, 0f, 0.4f, 0f)]
    public void MoveDrag_OffsetsAndStillPointer(MOVETYPE type, bool followsStillPointer, float dx, float dy, float dz)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        var g = rig.Gizmo;
        // In global mode the gizmo axes are the world axes, so the drag can be compared with the
        // change of position directly.
        g.GlobalLocation = true;
        var start = rig.Cube.Transform.Position;
        var md = new Vector3(0.1f, 0.1f, 0.1f);
        (g.hitX, g.hitY, g.hitZ) = (new Vector3(0.2f, 0.5f, 0.3f), new Vector3(0.2f, 0.4f, 0.7f), new Vector3(0.6f, 0.5f, 0.3f));
        rig.HoldMoving();
        (g.hitX, g.hitY, g.hitZ) = (new Vector3(0.2f, 0.5f, 0.3f), new Vector3(0.2f, 0.4f, 0.7f), new Vector3(0.6f, 0.5f, 0.3f));
        g.SelectedType = type;
        g.transformAction.MouseDown = md;
        g.transformAction.OnRenderObject();
        Assert.True(Vector3.Distance(new Vector3(dx, dy, dz), g.transformAction.Drag) < 1e-6f);
        var moved = rig.Cube.Transform.Position - start;
        Assert.True(Vector3.Distance(moved, new Vector3(dx, dy, dz)) < 1e-5f, $"{moved}");

        // A step in which the pointer did not move: only the XY and YZ squares follow.
        rig.HoldStill();
        // Putting the cube back first means that any difference from start is caused by this one
        // step.
        rig.Cube.Transform.Position = start;
        (g.hitX, g.hitY, g.hitZ) = (new Vector3(0.2f, 0.5f, 0.3f), new Vector3(0.2f, 0.4f, 0.7f), new Vector3(0.6f, 0.5f, 0.3f));
        g.SelectedType = type;
        g.transformAction.OnRenderObject();
        Assert.Equal(followsStillPointer, rig.Cube.Transform.Position != start);
    }

    /// <summary>
    /// The box is turned, so local and global mode drag along different directions, and in both the
    /// grabbed point has to stay under the pointer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ArrowDrag_KeepsGrabbedPointUnderPointer(bool global)
    {
        using var rig = new StateGizmoRig();
        var box = rig.Obj("TurnedBox");
        rig.Gizmo.GlobalLocation = global;
        rig.Click(rig.Screen(box.Transform.Position));
        rig.Frames();
        // 0.6 of the spread lies past the corner square, which ends at 0.3, and before the arrow's
        // tip at 1, so only the arrow can be hit.
        var grab = new Vector3(0.6f * rig.Gizmo.SetSpread, 0, 0);
        var from = rig.FramePoint(grab);
        rig.At(from);
        Assert.Equal(MOVETYPE.X, rig.Gizmo.SelectedType);
        // The arrow's direction on screen is found by projecting a second point one unit further
        // along X. Dragging along it keeps the pointer on the axis.
        var axis = rig.FramePoint(grab + Vector3.UnitX) - from;
        var to = from + Vector2.Normalize(axis) * 120f;
        // The button stays down so that the grab point and the matrix of the running drag can
        // still be read.
        rig.Drag(from, to, 10, release: false);
        Assert.Equal(MOVETYPE.X, rig.Gizmo.SelectedType);
        // MouseDown is stored in the gizmo frame. The current matrix, which has moved with the
        // box, gives its present place in the world.
        var grabbedNow = Vector3.Transform(rig.Gizmo.transformAction.MouseDown, rig.Gizmo.rotationMatrix);
        Assert.True(Vector2.Distance(rig.Screen(grabbedNow), to) < 1.5f, $"{rig.Screen(grabbedNow)} vs {to}");
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(3f, 0.2f, 1.5f)) > 0.3f);
        rig.Release();
    }

    /// <summary>
    /// The change is cut to whole tenths towards zero: 0.19 gives 0.1, where rounding would give
    /// 0.2, and -0.19 gives -0.1, where rounding down would give -0.2. Less than a tenth changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 0.1f)]
    [InlineData(-0.19f, -0.1f)]
    [InlineData(0.09f, 0f)]
    [InlineData(0.25f, 0.2f)]
    public void ScaleDrag_GoesInTenths(float delta, float added)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(KeyCode.Alpha3);
        var g = rig.Gizmo;
        rig.HoldMoving();
        // The drag adds to CurrentScale rather than to the object's present scale, so this is the
        // base of the expected result.
        g.CurrentScale = Vector3.One;
        g.SelectedType = MOVETYPE.TX;
        g.scaleAction.MouseDown = new Vector3(0.3f, 0, 0);
        g.hitX = new Vector3(0.3f + delta, 0, 0);
        g.scaleAction.OnRenderObject();
        Assert.Equal(1f + added, rig.Cube.Transform.LocalScale.X, 5);
        Assert.Equal(1f, rig.Cube.Transform.LocalScale.Y);
    }

    /// <summary>
    /// The pointer change is 0.3 in each row. Doubled by the multiplier it gives 1 + 0.6 = 1.6, and
    /// for the XZ corner, which is not multiplied, 1.3.
    /// </summary>
    [Theory]
    [InlineData(MOVETYPE.TX, false, 1.6f, 1f, 1f)]
    [InlineData(MOVETYPE.TXY, false, 1.6f, 1.6f, 1f)]
    [InlineData(MOVETYPE.TXZ, false, 1.3f, 1f, 1.3f)]    // the XZ corner ignores the multiplier
    [InlineData(MOVETYPE.TX, true, 1.6f, 1.6f, 1.6f)]    // Shift: all three axes
    [InlineData(MOVETYPE.TXZ, true, 1.3f, 1.3f, 1.3f)]
    public void ScaleDrag_MultiplierAndShift(MOVETYPE type, bool shift, float x, float y, float z)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(KeyCode.Alpha3);
        var g = rig.Gizmo;
        g.ScaleMultiplier = 2f;
        rig.HoldMoving();
        g.CurrentScale = Vector3.One;
        // Set directly in place of a held Shift; it spreads the same change over the three axes.
        g.SecondAction = shift;
        g.SelectedType = type;
        g.scaleAction.MouseDown = Vector3.Zero;
        // Δ = 0.3 for the axis handles and 0.15 + 0.15 for the corners.
        (g.hitX, g.hitY, g.hitZ) = type == MOVETYPE.TX ? (new Vector3(0.3f, 0, 0), Vector3.Zero, Vector3.Zero)
            : type == MOVETYPE.TXY ? (Vector3.Zero, new Vector3(0.15f, 0.15f, 0), Vector3.Zero) : (new Vector3(0.15f, 0, 0.15f), Vector3.Zero, Vector3.Zero);
        g.scaleAction.OnRenderObject();
        var s = rig.Cube.Transform.LocalScale;
        Assert.True(Vector3.Distance(s, new Vector3(x, y, z)) < 1e-5f, $"{s}");
        if (shift)
        {
            var d = g._Draw;
            // With Shift the highlight shows what is being scaled: the three panes for the corner,
            // the three axis lines for a single handle.
            if (type == MOVETYPE.TXZ) Assert.All(new[] { d.panX, d.panY, d.panZ }, c => Assert.Equal(g.SelectedColor, c));
            else Assert.All(new[] { d.selX, d.selY, d.selZ }, c => Assert.Equal(g.SelectedColor, c));
        }
    }

    [Fact]
    public void SecondaryPress_PutsTheScaleBack()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(KeyCode.Alpha3);
        var from = rig.FramePoint(new Vector3(0.6f * rig.Gizmo.SetSpread, 0, 0));
        rig.At(from);
        Assert.Equal(MOVETYPE.TX, rig.Gizmo.SelectedType);
        var dir = Vector2.Normalize(rig.FramePoint(new Vector3(2, 0, 0)) - from);
        // The button is still held when the secondary press arrives, so this checks the cancelling
        // of a running drag, not the undoing of a finished one.
        rig.Drag(from, from + dir * 150, 8, release: false);
        // Scaling goes in tenths, so a value above 1.15 means at least two steps were applied and
        // there is something to put back.
        Assert.True(rig.Cube.Transform.LocalScale.X > 1.15f, $"{rig.Cube.Transform.LocalScale}");
        rig.Input.Press(1);
        rig.Frames();
        Assert.Equal(Vector3.One, rig.Cube.Transform.LocalScale);
    }

    /// <summary>
    /// The press that picks an object must not also grab a handle at the same spot. Otherwise the
    /// sphere's CurrentScale of 2 would be used as the base and written to the cube.
    /// </summary>
    [Fact]
    public void PickOnCornerHandle_LeavesThePickedObjectsScale()
    {
        using var rig = new StateGizmoRig();
        var sphere = rig.Obj("Sphere");
        sphere.Transform.LocalScale = new Vector3(2, 2, 2);
        rig.Click(rig.Screen(sphere.Transform.Position));
        rig.Key(KeyCode.Alpha3);
        rig.Frames();
        Assert.Equal(new Vector3(2, 2, 2), rig.Gizmo.CurrentScale);
        // A click on the cube where its own XZ corner lies.
        var corner = Vector3.Transform(new Vector3(0.08f, 0, 0.08f), Matrices.TRS(rig.Cube.Transform.Position, Quaternion.Identity, Vector3.One));
        var p = rig.Screen(corner);
        rig.Press(p);
        // Two small moves with the button down give a wrongly started drag the chance to show
        // itself.
        rig.At(p + new Vector2(1, 0));
        rig.At(p + new Vector2(2, 0));
        rig.Release();
        Assert.Same(rig.Cube, rig.Gizmo.Item);
        Assert.Equal(Vector3.One, rig.Cube.Transform.LocalScale);
    }

    /// <summary>
    /// The cube is picked first, so handles still placed by the previous object's frame would be
    /// looked for in the wrong position and the final pick would fail.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha1, false)]
    [InlineData(KeyCode.Alpha1, true)]
    [InlineData(KeyCode.Alpha2, false)]
    [InlineData(KeyCode.Alpha2, true)]
    [InlineData(KeyCode.Alpha3, false)]
    [InlineData(KeyCode.Alpha3, true)]
    public void AfterPickOfAnotherObject_HandlesArePickedWhereDrawn(KeyCode state, bool global)
    {
        using var rig = new StateGizmoRig();
        rig.Gizmo.GlobalLocation = global;
        var box = rig.Obj("TurnedBox");
        // Seen from the side, so that no ring plane is seen edge-on.
        rig.CameraAt(box.Transform.Position, 8f, new Vector3(0.8f, 0.6f, -1f));
        rig.PickCube();
        rig.Key(state);
        rig.Click(rig.Screen(box.Transform.Position));
        Assert.Same(box, rig.Gizmo.Item);
        // Where the X handle is drawn in this step's frame (rings: the camera-side X ring point).
        rig.GlStep();
        var g = rig.Gizmo;
        // A ring has no arrow to aim at, so its target is a point at the ring's radius in the
        // rForward direction. The arrows and scale handles use 0.6 of their length.
        Vector3 local = state == KeyCode.Alpha2 ? Vector3.Normalize(CurVectors.rForward) * g.SetSpread : new Vector3(0.6f * g.SetSpread, 0, 0);
        rig.At(rig.FramePoint(local));
        // The X axis can be found through either of two planes, depending on the view, so X2
        // counts as X and TX2 as TX.
        Assert.Equal(state switch { KeyCode.Alpha1 => MOVETYPE.X, KeyCode.Alpha2 => MOVETYPE.RX, _ => MOVETYPE.TX },
            g.SelectedType is MOVETYPE.X2 ? MOVETYPE.X : g.SelectedType is MOVETYPE.TX2 ? MOVETYPE.TX : g.SelectedType);
    }

    /// <summary>
    /// Scale handles follow the object's own axes even in global mode, and picking must use that
    /// same turned frame. The test takes the handle's place from the lines actually drawn instead
    /// of computing it.
    /// </summary>
    [Fact]
    public void GlobalScaleState_TurnedObjectsHandlesArePickedWhereDrawn()
    {
        using var rig = new StateGizmoRig();
        rig.Gizmo.GlobalLocation = true;
        rig.PickCube();
        rig.Key(KeyCode.Alpha3);
        var box = rig.Obj("TurnedBox");
        rig.Click(rig.Screen(box.Transform.Position));
        rig.Frames();
        var drawn = rig.LastFrameBatches();
        // The red end-piece line runs along the box's own X axis.
        var red = drawn.First(b => b.Mode == GLMode.Lines && b.Color == DrawAction.Red);
        var dir = Vector3.Normalize(red.Vertices[1] - red.Vertices[0]);
        // A dot product above 0.999 allows about 2.5 degrees between the line and the axis, and it
        // also fixes the direction in which the line is drawn.
        Assert.True(Vector3.Dot(dir, box.Transform.Right) > 0.999f, $"{dir} {box.Transform.Right}");
        var p = Vector3.Lerp(red.Vertices[0], red.Vertices[1], 0.6f);
        rig.At(rig.Screen(p));
        Assert.Contains(rig.Gizmo.SelectedType, new[] { MOVETYPE.TX, MOVETYPE.TX2 });
    }
}
