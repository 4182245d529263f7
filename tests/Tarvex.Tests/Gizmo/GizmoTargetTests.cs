/*
 * Checks what the gizmo derives from the selection, the camera and its settings: control entries,
 * grid snapping, handle side and size, the read-out panel and the T key. Some tests call a step
 * such as `updateControl` or `DeriveGrid` directly, while others run frames so that the gizmo's
 * own update does the work. `gizmoScript.control` and `rig.G.offset` are the main results, and
 * `controlTrigger` asks for their rebuild. Both classes share the static editor state, which a new
 * `GizmoRig` resets, so the rig must come before any other set-up.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Gizmo;

[Collection("Statics")]
public class GizmoTargetTests
{
    /// <summary>
    /// By default the two selected parts of one root give a single entry; with `localmove` or local
    /// axes each part gets its own. Entries are parts even in the single case, which is why their
    /// parent is the root.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 2)]
    public void ControlEntries_OneRootWithTwoSelectedParts(bool localMove, bool localAxes, int expected)
    {
        using var rig = new GizmoRig();
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        GizmoRig.Part(root, "A2", new Vector3(1, 0, 0));
        var (inactive, _) = GizmoRig.Model("B", new Vector3(5, 0, 0));
        // Its part is selected as well, so only the inactive root keeps it out of the count.
        inactive.SetActive(false);
        gizmoScript.localmove = localMove;
        rig.G.localControl = localAxes;
        rig.G.updateControl();
        Assert.Equal(expected, gizmoScript.control!.Length);
        Assert.All(gizmoScript.control, e => Assert.Same(root.Transform, e!.Transform.Parent));
    }

    [Fact]
    public void ControlEntries_NoneForAnInactiveRoot_AndADestroyedEntryIsSkippedByTheDrag()
    {
        using var rig = new GizmoRig();
        var (inactive, _) = GizmoRig.Model("B", new Vector3(5, 0, 0));
        inactive.SetActive(false);
        rig.G.updateControl();
        // With nothing to control the array is null, not empty.
        Assert.Null(gizmoScript.control);

        var (a, pa) = GizmoRig.Model("A", Vector3.Zero);
        var (b, _) = GizmoRig.Model("C", new Vector3(2, 0, 0));
        rig.Show(0);
        // At about 60 frames a second this is 0.67 s, longer than the 500 ms trigger. While the
        // trigger is on, the entries are rebuilt each frame and the destroyed one would simply
        // vanish from the array.
        rig.Engine.Frames(40); // the rebuild trigger has ended
        Assert.Equal(2, gizmoScript.control!.Length);
        SceneObject.DestroyImmediate(pa);
        var from = rig.On(rig.G.xArrow!);
        rig.Drag(from, from + new Vector2(60, 0));
        // The live entry still moves by more than 0.05, while `a`, whose only part is gone, stays
        // exactly where it was.
        Assert.True(b.Transform.Position.X > 2.05f);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
    }

    /// <summary>
    /// With 4 cells per unit, -0.9 becomes -3.6, is cut to -3 and gives -0.75; rounding down would
    /// give -1.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.75f)]
    [InlineData(-0.9f, -0.75f)]
    [InlineData(0.25f, 0.25f)]
    public void Snap_TruncatesTowardZeroOnTheQuarterGrid(float c, float expected)
    {
        using var rig = new GizmoRig();
        // No frame has run yet, so the cell count is still 1 and 0.9 would be cut to 0 without
        // this call.
        rig.G.DeriveGrid();
        Assert.Equal(expected, rig.G.Snap(new Vector3(c, 0, 0)).X, 5);
    }

    /// <summary>
    /// `gridSnapb` is the number of cells per unit, the inverse of `gridSnap`: a step of 0.25 gives
    /// 4. A zero step has no inverse and gets 100000, in effect no snapping.
    /// </summary>
    [Fact]
    public void GridCells_OneBeforeTheFirstFrame_FourAfter_AndManyForAZeroStep()
    {
        using var rig = new GizmoRig();
        Assert.Equal(1f, rig.G.gridSnapb);
        rig.Engine.Frames(1);
        Assert.Equal(4f, rig.G.gridSnapb);
        rig.G.gridSnap = 0;
        rig.Engine.Frames(1);
        Assert.Equal(100000f, rig.G.gridSnapb);
    }

    [Fact]
    public void Trigger_RebuildsEveryFrameUntilTheFirstTimerEnds_AndWaitsForAType()
    {
        using var rig = new GizmoRig();
        GizmoRig.Model("A", Vector3.Zero);
        gizmoScript.controlTrigger = true;
        rig.Engine.Frames(40);
        Assert.True(gizmoScript.controlTrigger); // off: the trigger waits
        Assert.Null(gizmoScript.control);
        gizmoScript.type = 0;
        rig.Engine.Frames(1);
        Assert.NotNull(gizmoScript.control);
        // With the frame before, 26 frames or 0.43 s since the first rebuild, just short of the
        // first timer's end.
        rig.Engine.Frames(25); // 0.43 s
        Assert.True(gizmoScript.controlTrigger);
        // Further timers have been started while the trigger stayed on. The first one to end
        // clears the trigger, even with others pending.
        Assert.True(rig.G.PendingTriggerTimers > 1);
        rig.Engine.Frames(10); // past 500 ms of the first timer
        Assert.False(gizmoScript.controlTrigger);
    }

    [Fact]
    public void Rebuild_WhileThePointerIsHeld_KeepsTheGizmoAndOffsets()
    {
        using var rig = new GizmoRig();
        var (_, part) = GizmoRig.Model("A", new Vector3(1, 0, 0));
        rig.Show(0);
        // Cloned, so that a rebuild writing into the same array could not make the comparison pass
        // by itself.
        var offsets = (Vector3[])rig.G.offset.Clone();
        var at = rig.G.Transform.Position;
        // Moves the model from code, so a rebuild that did recentre would give a different
        // position and different offsets.
        part.Transform.Parent!.Position = new Vector3(3, 0, 0);
        // Held in a corner away from the handles: the button being down is what matters, not a
        // drag.
        rig.Input.MoveTo(new Vector2(10, 10)).Press(0);
        rig.Engine.Frames(1);
        rig.G.updateControl();
        Assert.Equal(at, rig.G.Transform.Position);
        Assert.Equal(offsets, rig.G.offset);
        Assert.NotNull(gizmoScript.control);
    }

    [Fact]
    public void HeldVertices_CentreOffsetsJobsEqualLoops_AndPivotModeKeepsTheCentre()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", new Vector3(1, 2, 0));
        part.Transform.Rotation = Tarvex.Engine.Rotation.Euler(0, 30, 0);
        PaintVerts.plane = part;
        // 999 lies beyond the cube's vertices and tests how a stale index is handled.
        PaintVerts.holdv.AddRange([0, 1, 2, 999]);
        var verts = part.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        var m = gizmoScript.PlacementMatrix(part);
        var loop = gizmoScript.HeldCentre(verts, PaintVerts.holdv, m, false);
        Assert.Equal(loop, gizmoScript.HeldCentre(verts, PaintVerts.holdv, m, true));
        // Divided by 4, not 3: the invalid index adds nothing to the sum but still counts as held.
        var expected = (Vector3.Transform(verts[0], m) + Vector3.Transform(verts[1], m) + Vector3.Transform(verts[2], m)) / 4;
        GizmoRig.AssertNear(expected, loop);
        Assert.Equal(gizmoScript.HeldOffsets(verts, PaintVerts.holdv, m, loop, false), gizmoScript.HeldOffsets(verts, PaintVerts.holdv, m, loop, true));

        SelectionManager.object_mode = false;
        SelectionManager.edit_mode = true;
        rig.G.updateControlVerts();
        Assert.Single(gizmoScript.control!);
        // Held vertices have no object of their own, so the single entry is null. The offsets
        // still number one per held index, the invalid one included.
        Assert.Null(gizmoScript.control![0]);
        Assert.Equal(4, rig.G.offset.Length);
        // With `movepivot` on, a rebuild must keep the centre set by hand and not work it out from
        // the vertices.
        gizmoScript.movepivot = true;
        rig.G.VertCenterPos = new Vector3(7, 7, 7);
        rig.G.updateControlVerts();
        Assert.Equal(new Vector3(7, 7, 7), rig.G.VertCenterPos);
    }

    /// <summary>
    /// Each axis takes the sign of the camera's offset from the gizmo, and zero counts as positive.
    /// A camera at (3, -2, 6) gives (1, -1, 1), which puts `zPlane` at (0.75, -0.75, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -6f, 1, 1, -1)]
    [InlineData(3f, -2f, 6f, 1, -1, 1)]
    [InlineData(-3f, 2f, -6f, -1, 1, -1)]
    public void Handles_SitOnTheCameraSide(float cx, float cy, float cz, int ax, int ay, int az)
    {
        using var rig = new GizmoRig();
        GizmoRig.Model("A", Vector3.Zero);
        rig.Camera.Transform.Position = new Vector3(cx, cy, cz);
        rig.Show(0);
        Assert.Equal(new Vector3(ax, ay, az), rig.G.angl);
        Assert.Equal(new Vector3(0.45f * ax, 0, 0), rig.G.xArrow!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.75f * ax, 0.75f * ay, 0), rig.G.zPlane!.Transform.LocalPosition);
        GizmoRig.AssertNear(new Vector3(ax, 0, 0), rig.G.xArrow.Transform.TransformDirection(Vector3.UnitZ));
        GizmoRig.AssertNear(new Vector3(0, 0, az), rig.G.zArrow!.Transform.TransformDirection(Vector3.UnitZ));
        Assert.False(rig.G.xRot!.ActiveSelf);
    }

    /// <summary>
    /// Size is the camera distance, or the orthographic size, over a divisor that depends on
    /// landscape or portrait. An orthographic size of 5 gives 5 / 2.5 = 2 in landscape and 5 / 4 =
    /// 1.25 in portrait.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, false, 7f)]
    [InlineData(1280, 800, true, 2.5f)]
    [InlineData(600, 900, false, 9f)]
    [InlineData(600, 900, true, 4f)]
    public void HandleSize_FollowsOrientationAndProjection(int w, int h, bool ortho, float divisor)
    {
        using var rig = new GizmoRig();
        rig.Engine.Backend.Resize(w, h);
        // Called by hand because no frame runs after the resize.
        rig.G.OnOrientationChange();
        rig.Camera.Orthographic = ortho;
        rig.Camera.OrthographicSize = 5;
        float expected = (ortho ? 5f : rig.Camera.Transform.Position.Length()) / divisor;
        Assert.Equal(expected, rig.G.HandleSize(rig.Camera, Vector3.Zero), 4);
    }

    [Fact]
    public void ReadOut_ShowsNameWholeDegreesAndTheParentScale_AndSparesAFieldBeingEdited()
    {
        using var rig = new GizmoRig();
        EditorScene.BuildGizmoPanels();
        var ui = EditorScene.Gizmo!;
        var (root, part) = GizmoRig.Model("A", new Vector3(1.5f, 0, 0));
        // Root and part get different scales so that the read-out shows whose is used: "2" and "1"
        // are the root's, not the part's 1.5.
        root.Transform.LocalScale = new Vector3(2, 1, 1);
        part.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        part.Transform.Rotation = Tarvex.Engine.Rotation.Euler(0, 12.4f, 0);
        PaintVerts.plane = part;
        ui.Position[1].ActivateInputField();
        // The edited field must keep this text while its neighbours are refreshed in the same
        // frame.
        ui.Position[1].Text = "typing";
        rig.Engine.Frames(1);
        Assert.Equal("APart", ui.Name.Text);
        Assert.Equal("1.5", ui.Position[0].Text);
        Assert.Equal("typing", ui.Position[1].Text);
        Assert.Equal("12", ui.Rotation[1].Text);
        Assert.Equal("2", ui.Scale[0].Text);
        Assert.Equal("1", ui.Scale[1].Text);

        var tube = new SceneObject("Tube");
        TubeMaker.curveTube = tube;
        // Once a tube is being edited, its spline points take over the name field from the part.
        // With two selected, the later one, P2, wins.
        foreach (var (n, sel) in new[] { ("P1", true), ("P2", true), ("P3", false) })
        {
            var p = new SceneObject(n);
            p.Transform.SetParent(tube.Transform, false);
            p.AddComponent<SplinePoint>().selected = sel;
        }
        rig.Engine.Frames(1);
        Assert.Equal("P2", ui.Name.Text);
    }
}

[Collection("Statics")]
public class GizmoKeyTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void T_FlipsLocalAxes_ExceptWhileAFieldIsEdited(bool editing, bool flips)
    {
        using var rig = new GizmoRig();
        if (editing)
        {
            var canvas = new Canvas("Fields") { ReferenceResolution = new Vector2(1280, 800) };
            var field = canvas.Add(new InputField("Typed"));
            field.PlaceTopLeft(10, 10, 100, 30);
            field.ActivateInputField();
            // Gives the field a frame to become active before T is pressed, so that the key counts
            // as typing.
            rig.Engine.Frames(1);
        }
        rig.Input.KeyDown(KeyCode.T);
        rig.Engine.Frames(1);
        Assert.Equal(flips, rig.G.localControl);
    }
}
