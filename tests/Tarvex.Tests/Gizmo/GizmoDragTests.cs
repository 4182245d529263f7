/*
 * Tests the gizmo's handles in a small rig with scripted pointer input. A test places models,
 * calls Show with 0 for move, 1 for rotate, 2 for scale or 3 for the universal handles, asks On
 * for a handle's pixel, then presses, moves and releases. The checks cover the model, the ring
 * history and the scene's undo steps. Tests of held vertices and tube points leave the pointer
 * out: they set the handle and its last known value, then call the update method directly. The
 * final test compares the vertex jobs with their written-out formulas.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Gizmo;

[Collection("Statics")]
public class GizmoDragTests
{
    [Fact]
    public void Picks_SecondHandleSwitches_NothingOrUIUnpicks_MaterialRestored()
    {
        using var rig = new GizmoRig();
        GizmoRig.Model("A", Vector3.Zero);
        rig.Show(0);
        var g = rig.G;
        // Has to be read before the first press, since picking replaces it with the gizmo's own
        // material.
        var xMat = g.xArrow!.GetComponent<Renderer>()!.SharedMaterial;
        rig.Press(rig.On(g.xArrow!));
        Assert.Same(g.xArrow, g.selected);
        Assert.Same(g.mat, g.xArrow.GetComponent<Renderer>()!.SharedMaterial);
        Assert.True(PaintVerts.editing);
        Assert.True(g.HasCapture);
        rig.Release();
        Assert.Same(g.xArrow, g.selected); // stays picked after release

        // Presses the second handle while the first is still picked, so a single press must both
        // restore the old one's material and pick the new one.
        rig.Press(rig.On(g.yArrow!));
        Assert.Same(g.yArrow, g.selected);
        Assert.Same(xMat, g.xArrow.GetComponent<Renderer>()!.SharedMaterial);
        rig.Release();

        // This pixel near the screen's corner has no handle under it, so the press drops the pick
        // along with the editing flag and the capture.
        rig.Press(new Vector2(20, 20));
        Assert.Null(g.selected);
        Assert.False(PaintVerts.editing);
        Assert.False(g.HasCapture);
        rig.Release();

        // A press that belongs to the UI picks nothing even over a handle.
        maxCamera.IsOverUI = true;
        rig.Press(rig.On(g.xArrow!));
        Assert.Null(g.selected);
        Assert.False(PaintVerts.editing);
        Assert.Equal(Vector3.Zero, g.thisOffset);
    }

    [Fact]
    public void Press_OnTheCentreSeenAlongAnAxis_PicksTheCentreHandle_NotTheArrowPointingAtTheCamera()
    {
        using var rig = new GizmoRig();
        // From here the camera looks straight along Z, so the centre handle and the Z arrow cover
        // the same pixel and the press has to choose between them.
        rig.Camera.Transform.Position = new Vector3(0, 0, -6);
        rig.Camera.Transform.Rotation = Quaternion.Identity;
        GizmoRig.Model("A", Vector3.Zero);
        rig.Show(0);
        rig.Press(rig.Screen(Vector3.Zero));
        Assert.Same(rig.G.middleXYZ, rig.G.selected);
    }

    [Fact]
    public void MoveDrag_FollowsThePointerWithoutAJump_AndRecordsOneSceneStepAtTheFirstMovedFrame()
    {
        using var rig = new GizmoRig();
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(0);
        var from = rig.On(rig.G.middleXYZ!);
        var start = rig.Screen(root.Transform.Position);
        rig.Press(from);
        // A held button with no movement must not leave an undo step or mark the scene as
        // modified.
        rig.Engine.Frames(3); // held without moving
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        Assert.False(SculptEngine.modifiedgizmo);
        rig.MoveHeld(from + new Vector2(30, 0));
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        var screen = rig.Screen(root.Transform.Position);
        // The model moves by as many pixels as the pointer. It would jump on the first frame if
        // its pivot were placed under the pointer, without regard to where the handle was grabbed.
        Assert.Equal(start.X + 30, screen.X, 1);
        Assert.Equal(start.Y, screen.Y, 1);
        rig.MoveHeld(from + new Vector2(60, 10));
        rig.Release();
        // Later frames and the release add nothing to the step recorded at the first movement, so
        // one undo takes back the whole drag.
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.False(rig.G.modifiedgizmoObj);
        Assert.True(ColliderFreeRaycastTest.forcequery);
        // Finds the root again by its tag, so the check also holds if the undo puts a new object
        // in place of the old one.
        DeleteObject.UndoSceneObjects();
        GizmoRig.AssertNear(Vector3.Zero, SceneObject.FindWithTag("Parent")!.Transform.Position);
    }

    /// <summary>
    /// The three flags tell which world axes a handle may change. A plane handle is named after the
    /// axis it leaves alone, so xPlane moves Y and Z.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> MoveHandles => new()
    {
        { "xArrow", true, false, false }, { "yArrow", false, true, false }, { "zArrow", false, false, true },
        { "xPlane", false, true, true }, { "yPlane", true, false, true }, { "zPlane", true, true, false },
        { "middleXYZ", true, true, true },
    };

    [Theory]
    [MemberData(nameof(MoveHandles))]
    public void MoveHandles_WorldAxes_ChangeOnlyTheirComponents(string handle, bool x, bool y, bool z)
    {
        using var rig = new GizmoRig();
        // The oblique view keeps all three axes apart on the screen, so the same diagonal drag can
        // move each of the handles.
        rig.Camera.Transform.Position = new Vector3(4, 3, -6);
        rig.Camera.Transform.LookAt(Vector3.Zero);
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(0);
        var h = SceneObject.Find(handle)!;
        var from = rig.On(h);
        rig.Drag(from, from + new Vector2(35, 25));
        var p = root.Transform.Position;
        foreach (var (allowed, value) in new[] { (x, p.X), (y, p.Y), (z, p.Z) })
            if (!allowed) Assert.Equal(0f, value, 5);
        // Without this a handle that did nothing would pass, as the loop above only looks for
        // movement that is not allowed.
        Assert.True(p.Length() > 0.05f, $"{handle} moved the model to {p}");
    }

    [Fact]
    public void MoveHandle_LocalAxes_MovesAlongTheTurnedAxis()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        // Only the part is turned, not the root, so the handles must take their axes from the part
        // although the drag moves the root.
        part.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(0, 0, 45);
        rig.G.localControl = true;
        rig.Show(0);
        var axis = rig.G.xArrow!.Transform.TransformDirection(Vector3.UnitZ);
        // The arrow may point either way along the turned axis, and the sign of its X accepts
        // both. Turned by 45 degrees about Z, that axis is (1, 1, 0) normalized.
        GizmoRig.AssertNear(Vector3.Normalize(new Vector3(1, 1, 0)) * MathF.Sign(axis.X), axis, 1e-3f);
        var from = rig.On(rig.G.xArrow);
        rig.Drag(from, from + new Vector2(50, 50));
        var p = root.Transform.Position;
        Assert.True(p.Length() > 0.05f);
        Assert.Equal(p.X, p.Y, 3); // along the turned axis, blended by its equal components
        Assert.Equal(0f, p.Z, 5);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 100f)]
    public void RingDrag_TurnsAtTheRateOfTheAxes(bool localAxes, float degrees)
    {
        using var rig = new GizmoRig();
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        rig.G.localControl = localAxes;
        rig.Show(1);
        var from = rig.On(rig.G.zRot!, new Vector3(1, 0, 0));
        rig.Drag(from, from + new Vector2(0, 100), 10);
        var q = root.Transform.Rotation;
        // W is the cosine of half the angle: a turn of 100 degrees has W of about 0.643. The
        // absolute value is taken because q and -q are the same turn, and the clamp keeps a W
        // rounded just above 1 from giving NaN.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180f / MathF.PI;
        Assert.Equal(degrees, angle, 1);
        GizmoRig.AssertNear(Vector3.UnitZ, Vector3.Normalize(new Vector3(MathF.Abs(q.X), MathF.Abs(q.Y), MathF.Abs(q.Z))), 1e-3f);
    }

    /// <summary>
    /// With local axes both parts get an entry in control, but the two share one root. Turning it
    /// once by 90 degrees about Y takes X to -Z; turning it once per entry would take it to -X.
    /// </summary>
    [Fact]
    public void SharedTarget_TurnsOncePerFrameAndOncePer90Press()
    {
        using var rig = new GizmoRig();
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        GizmoRig.Part(root, "A2", new Vector3(0.5f, 0, 0));
        rig.G.localControl = true;
        rig.Show(1);
        Assert.Equal(2, gizmoScript.control!.Length);
        rig.Press(rig.On(rig.G.Rot90y!));
        rig.Release();
        GizmoRig.AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, root.Transform.Rotation) * -1, 1e-4f);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.True(ColliderFreeRaycastTest.forcequery);
    }

    /// <summary>
    /// With localControl alone the ring turns the root. Once localmove is set as well, the turn
    /// must go to the part and leave the root as it is.
    /// </summary>
    [Fact]
    public void LocalMoveWithLocalAxes_TheRingTurnsThePartOnly()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        gizmoScript.localmove = true;
        rig.G.localControl = true;
        rig.Show(1);
        var from = rig.On(rig.G.zRot!, new Vector3(1, 0, 0));
        rig.Drag(from, from + new Vector2(0, 30), 5);
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
        Assert.NotEqual(Quaternion.Identity, part.Transform.Rotation);
    }

    /// <summary>
    /// With scales off, the drag changes only the distance between the models. They start 2 apart
    /// and must end more than 2.5 apart, with root scale and vertices unchanged.
    /// </summary>
    [Fact]
    public void ScaleDrag_WithoutScales_SpreadsTwoModelsAndKeepsTheirSize()
    {
        using var rig = new GizmoRig();
        rig.G.scales = false;
        var (a, pa) = GizmoRig.Model("A", new Vector3(-1, 0, 0));
        var (b, _) = GizmoRig.Model("B", new Vector3(1, 0, 0));
        rig.Show(2);
        var verts = pa.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        rig.Drag(rig.On(rig.G.middleScale!), rig.On(rig.G.middleScale!) + new Vector2(40, 0), 8);
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 2.5f);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        GizmoRig.AssertNear(verts, pa.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
    }

    [Fact]
    public void ScaleDrag_BakesAtRelease_RootBackToOne_WorldShapeGrown()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(2);
        var before = GizmoRig.World(part);
        // The X scale handle is grabbed 0.85 along its own Z axis, away from the centre.
        var from = rig.On(rig.G.xScale!, new Vector3(0, 0, 0.85f));
        rig.Drag(from, from + new Vector2(50, 0), 5);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        var after = GizmoRig.World(part);
        // Compares widths in world space, because after the release the root's scale is one again
        // and says nothing about the growth.
        float w0 = before.Max(v => v.X) - before.Min(v => v.X), w1 = after.Max(v => v.X) - after.Min(v => v.X);
        Assert.True(w1 > w0 * 1.2f, $"{w0} -> {w1}");
        Assert.Equal(before.Max(v => v.Y), after.Max(v => v.Y), 4);
        Assert.False(gizmoScript.gizdragging);
        Assert.Equal(1, rig.G.RingCount);
    }

    [Fact]
    public void LocalAxesScale_OfATurnedPart_GrowsAlongTheHandleAxis()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        part.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(0, 0, 30);
        rig.G.localControl = true;
        rig.Show(2);
        var from = rig.On(rig.G.xScale!, new Vector3(0, 0, 0.85f));
        // The drag of (25, 15) runs at about 31 degrees on the screen, close to the handle's 30.
        rig.Drag(from, from + new Vector2(25, 15), 5);
        // Extent along the part's turned x axis grew, along its y axis not.
        var w = GizmoRig.World(part);
        var ax = Vector3.Transform(Vector3.UnitX, part.Transform.Rotation);
        var ay = Vector3.Transform(Vector3.UnitY, part.Transform.Rotation);
        // The extent along an axis is the largest minus the smallest projection of the vertices on
        // it. The world X and Y widths of a part turned by 30 degrees would mix the two
        // directions. The part began one unit wide, so 1 for Y means untouched.
        float ex = w.Max(v => Vector3.Dot(v, ax)) - w.Min(v => Vector3.Dot(v, ax));
        float ey = w.Max(v => Vector3.Dot(v, ay)) - w.Min(v => Vector3.Dot(v, ay));
        Assert.True(ex > 1.2f, $"x extent {ex}");
        Assert.Equal(1f, ey, 3);
        Assert.True(PaintVerts.forceUpdate);
    }

    [Fact]
    public void UniversalScale_GrowsTheModel_AndUniversalMoveMovesIt()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(3);
        var from = rig.On(rig.G.UniversalScale!);
        rig.Drag(from, from + new Vector2(30, 20), 5);
        var w = GizmoRig.World(part);
        Assert.True(w.Max(v => v.Y) - w.Min(v => v.Y) > 1.2f);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        // The handle's pixel is looked up anew, since the scale drag before it has already changed
        // the scene.
        var c = rig.On(rig.G.UniversalMove!);
        rig.Drag(c, c + new Vector2(40, 0), 4);
        Assert.True(root.Transform.Position.X > 0.1f);
    }

    [Fact]
    public void HandleScale_NeverBelowTheFloor()
    {
        using var rig = new GizmoRig();
        var (_, part) = GizmoRig.Model("A", Vector3.Zero);
        // UpdateMeshScale works on the held vertices of the current part, so the test supplies a
        // part and a single held vertex.
        PaintVerts.plane = part;
        PaintVerts.holdv.Add(0);
        rig.G.handle = new SceneObject("handle");
        // Each component is limited by itself: -3 and 0.01 both rise to the floor, and 2 stays.
        rig.G.handle.Transform.LocalScale = new Vector3(-3, 0.01f, 2);
        rig.G.UpdateMeshScale();
        Assert.Equal(new Vector3(gizmoScript.MIN_SCALE_VALUE, gizmoScript.MIN_SCALE_VALUE, 2), rig.G.handle.Transform.LocalScale);
    }

    // type × (released without a drag frame, held without moving, moved) → ring steps, scene steps, baked
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(0, 2, 1, 1)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(1, 2, 1, 1)]
    [InlineData(2, 0, 0, 0)]
    [InlineData(2, 1, 0, 0)]
    [InlineData(2, 2, 1, 1)]
    [InlineData(3, 1, 0, 0)]
    [InlineData(3, 2, 1, 1)]
    public void Release_RecordsOnlyAfterAMovedDrag(int type, int how, int ringSteps, int sceneSteps)
    {
        using var rig = new GizmoRig();
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(type);
        var h = type switch { 0 => rig.G.middleXYZ!, 1 => rig.G.zRot!, 2 => rig.G.middleScale!, _ => rig.G.UniversalScale! };
        // The ring needs a point on its rim, because there is nothing to press at its centre. The
        // other handles are taken at their default point.
        var from = rig.On(h, type == 1 ? new Vector3(1, 0, 0) : null);
        rig.Press(from);
        if (how == 1) rig.Engine.Frames(3);
        // Two moved frames, so that a step recorded per frame would show up as 2.
        if (how == 2) { rig.MoveHeld(from + new Vector2(10, 12)); rig.MoveHeld(from + new Vector2(20, 24)); }
        rig.Release();
        Assert.Equal(ringSteps, rig.G.RingCount);
        Assert.Equal(sceneSteps, DeleteObject.RegisteredSteps);
        if (how < 2) Assert.Equal(Vector3.Zero, root.Transform.Position);
        // Holds for the scaling types too: a moved drag has been baked at the release, and an
        // unmoved one never changed the scale.
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    [Fact]
    public void Snapping_PutsTheFirstEntryOnTheGrid_AndKeepsTheModelWhole()
    {
        using var rig = new GizmoRig();
        var (root, a) = GizmoRig.Model("A", new Vector3(0.1f, 0, 0));
        var b = GizmoRig.Part(root, "A2", new Vector3(0.43f, 0.2f, 0));
        rig.G.localControl = true; // two entries of one root
        rig.G.snapping(true);
        rig.Show(0);
        // The two parts are an uneven distance apart, so snapping each of them to the grid on its
        // own would change this gap. Only the first entry may decide the shift, and the other has
        // to follow by the same amount.
        var gap = b.Transform.Position - a.Transform.Position;
        var from = rig.On(rig.G.middleXYZ!);
        rig.Drag(from, from + new Vector2(37, 11), 5);
        var p = a.Transform.Position;
        // A position is on the grid when snapping it again does not move it.
        GizmoRig.AssertNear(rig.G.Snap(p), p, 1e-5f);
        GizmoRig.AssertNear(gap, b.Transform.Position - a.Transform.Position, 1e-5f);
    }

    /// <summary>
    /// Moving the pivot shifts the part's position and moves its vertices the other way by the same
    /// amount, so nothing in the world moves. The root must stay at zero; otherwise the drag would
    /// have moved the model and not the pivot.
    /// </summary>
    [Fact]
    public void PivotMode_MovesThePivot_AndKeepsEveryWorldVertex_AlsoWhenSnapping()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        var world = GizmoRig.World(part);
        rig.G.togglePivot(true);
        rig.G.snapping(true);
        rig.Show(0);
        Assert.True(rig.G.pivotGO!.ActiveSelf);
        var from = rig.On(rig.G.middleXYZ!);
        rig.Drag(from, from + new Vector2(140, 0), 5);
        Assert.True(part.Transform.Position.X >= 0.25f);
        GizmoRig.AssertNear(rig.G.Snap(part.Transform.Position), part.Transform.Position, 1e-5f);
        GizmoRig.AssertNear(world, GizmoRig.World(part), 1e-4f);
        Assert.Equal(Vector3.Zero, root.Transform.Position);
    }

    /// <summary>
    /// Sets up vertex editing on a part whose root is turned and whose own scale is uneven, so an
    /// edit that ignored either of them would land in the wrong place. Half of the vertices are
    /// held, and the others show stray changes. updateControlVerts comes last, since it needs the
    /// part and the held vertices set before it, and the tests read VertCenterPos straight
    /// afterwards. The caller disposes the rig.
    /// </summary>
    static (GizmoRig rig, SceneObject part) HeldRig()
    {
        var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", new Vector3(0.5f, 0.2f, 0));
        root.Transform.Rotation = Tarvex.Engine.Rotation.Euler(20, 35, 0);
        part.Transform.LocalScale = new Vector3(1.5f, 0.7f, 1.2f);
        part.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(0, 0, 25);
        PaintVerts.plane = part;
        for (int i = 0; i < part.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount; i += 2) PaintVerts.holdv.Add(i);
        SelectionManager.object_mode = false;
        SelectionManager.edit_mode = true;
        rig.G.useJob = true;
        rig.G.updateControlVerts();
        return (rig, part);
    }

    /// <summary>
    /// Held vertices must match the edit applied to their earlier world positions, and the rest
    /// must not have moved. One pass therefore finds both missed and unwanted changes.
    /// </summary>
    static void AssertHeldEdit(SceneObject part, Vector3[] before, Func<Vector3, Vector3> worldEdit)
    {
        var after = GizmoRig.World(part);
        for (int i = 0; i < before.Length; i++)
            GizmoRig.AssertNear(PaintVerts.holdv.Contains(i) ? worldEdit(before[i]) : before[i], after[i], 2e-4f);
    }

    [Fact]
    public void HeldVertices_MoveTurnScale_OnATurnedScaledPart_EqualTheWorldEdit()
    {
        var (rig, part) = HeldRig();
        using var _ = rig;
        var g = rig.G;
        // Read once and used for all three edits. The move below does not update the centre, so
        // the turn and the scale are still expected about this point.
        var c = g.VertCenterPos;
        g.handle = new SceneObject("handle");

        var before = GizmoRig.World(part);
        // The move applied to the vertices is the gizmo's position minus startpos, so the start
        // has to be set before the gizmo is shifted.
        g.startpos = c;
        g.Transform.Position = c + new Vector3(0.3f, -0.1f, 0.2f);
        g.UpdateMeshMovement();
        AssertHeldEdit(part, before, v => v + new Vector3(0.3f, -0.1f, 0.2f));

        // The earlier edit is already in the vertices, so each step needs a new reference.
        before = GizmoRig.World(part);
        // rotationHandle holds the rotation applied so far. With identity there, the handle's full
        // 40 degrees count as new.
        g.rotationHandle = Quaternion.Identity;
        g.handle.Transform.Rotation = Tarvex.Engine.Rotation.Euler(0, 40, 0);
        g.UpdateMeshRotation();
        var q = Tarvex.Engine.Rotation.Euler(0, 40, 0);
        AssertHeldEdit(part, before, v => Vector3.Transform(v - c, q) + c);

        before = GizmoRig.World(part);
        // One is the scale applied so far, so the handle's scale acts as a plain factor on the
        // world axes, measured from c.
        g.scaleHandle = Vector3.One;
        g.handle.Transform.LocalScale = new Vector3(1.5f, 1, 0.8f);
        g.UpdateMeshScale();
        AssertHeldEdit(part, before, v => c + (v - c) * new Vector3(1.5f, 1, 0.8f));
    }

    [Fact]
    public void HeldVertices_RingDragAcross90AboutX_TurnsSmoothly()
    {
        var (rig, part) = HeldRig();
        using var _ = rig;
        var g = rig.G;
        var c = g.VertCenterPos;
        g.handle = new SceneObject("handle");
        g.rotationHandle = Quaternion.Identity;
        var before = GizmoRig.World(part);
        // Twelve steps of 10 degrees go past 90 about X, where Euler angles jump from one set of
        // values to another. Differences taken between Euler angles would go wrong there, so the
        // sum is compared with a single quaternion turn of 120 degrees.
        for (int i = 0; i < 12; i++)
        {
            g.handle.Transform.RotateAround(c, Vector3.UnitX, 10f);
            g.UpdateMeshRotation();
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 120f * MathF.PI / 180f);
        AssertHeldEdit(part, before, v => Vector3.Transform(v - c, q) + c);
    }

    [Fact]
    public void TubePoints_TurnAndScaleOnce_AndFlagTheTube()
    {
        using var rig = new GizmoRig();
        var tube = new SceneObject("Tube");
        TubeMaker.curveTube = tube;
        var pts = new List<SceneObject>();
        foreach (var x in new[] { 1f, 2f })
        {
            var p = new SceneObject("P" + x);
            p.Transform.SetParent(tube.Transform, false);
            p.Transform.Position = new Vector3(x, 0, 0);
            p.AddComponent<SplinePoint>().selected = true;
            pts.Add(p);
        }
        // Local axes give each of the two points its own entry in control, and this is where an
        // edit could be applied once per entry.
        rig.G.localControl = true;
        rig.Show(1);
        Assert.Equal(2, gizmoScript.control!.Length);
        var centre = rig.G.Transform.Position;
        rig.G.handle = new SceneObject("handle");
        rig.G.rotationHandle = Quaternion.Identity;
        rig.G.handle.Transform.Rotation = Tarvex.Engine.Rotation.Euler(0, 0, 90);
        rig.G.UpdateMeshRotationTube();
        // The centre is at x = 1.5, so the first point lies 0.5 to its left, and 90 degrees about
        // Z takes it 0.5 below. Turned twice, it would end up on the right.
        GizmoRig.AssertNear(centre + new Vector3(0, -0.5f, 0), pts[0].Transform.Position);
        Assert.True(TubeMaker.modified);
        // Lowers the flag, so that the check at the end shows the scale raising it by itself.
        TubeMaker.modified = false;
        rig.G.scaleHandle = Vector3.One;
        rig.G.handle.Transform.LocalScale = new Vector3(2, 2, 2);
        rig.G.UpdateMeshScaleTube();
        // Twice the distance from the centre: 0.5 below becomes 1 below.
        GizmoRig.AssertNear(centre + new Vector3(0, -1f, 0), pts[0].Transform.Position);
        Assert.True(TubeMaker.modified);
    }

    [Fact]
    public void Jobs_EqualTheirLoops_AndSkipIndicesPastTheVertexCount()
    {
        var verts = new[] { new Vector3(1, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 0, 3) };
        // Index 7 is past the three vertices and must be skipped without an error. Vertex 1 is not
        // listed, so it has to keep its value.
        int[] held = [0, 2, 7];
        var m = Matrix4x4.CreateFromQuaternion(Tarvex.Engine.Rotation.Euler(0, 30, 0)) * Matrix4x4.CreateTranslation(1, 1, 1);
        var centre = new Vector3(1, 2, 3);
        Matrix4x4.Invert(m, out var inv);
        // The jobs get the centre in world space but work on local vertices, so the expected
        // values use the centre taken back through the inverse matrix.
        var c = Vector3.Transform(centre, inv);

        var moved = (Vector3[])verts.Clone();
        new MovementJobs { verts = moved, totalSelected = held, changedelta = Vector3.One }.Schedule(held.Length, 64).Complete();
        Assert.Equal(new[] { verts[0] + Vector3.One, verts[1], verts[2] + Vector3.One }, moved);

        var turned = (Vector3[])verts.Clone();
        // The delta is in Euler degrees, and the turn takes place in the part's local space about
        // the converted centre.
        new RotationJobs { verts = turned, totalSelected = held, changedelta = new Vector3(0, 90, 0), rotationMatrix = m, VertCenterPos = centre }.Schedule(held.Length, 64).Complete();
        var r = Tarvex.Engine.Rotation.Euler(0, 90, 0);
        GizmoRig.AssertNear(Vector3.Transform(verts[0] - c, r) + c, turned[0]);
        Assert.Equal(verts[1], turned[1]);

        var scaled = (Vector3[])verts.Clone();
        new ScaleJobs { verts = scaled, totalSelected = held, changedelta = new Vector3(1, 0, 0), rotationMatrix = m, VertCenterPos = centre }.Schedule(held.Length, 64).Complete();
        // The delta is the growth added and not the factor: 1 on X doubles the distance from the
        // centre along X, and 0 leaves Y and Z alone.
        GizmoRig.AssertNear(verts[2] + new Vector3(1, 0, 0) * (verts[2] - c), scaled[2]);

        // Over several batches, built with For (centre once) or field by field (once per batch): the bits of the
        // per-vertex formula.
        var many = Enumerable.Range(0, 500).Select(i => new Vector3(i * 0.01f, MathF.Sin(i), i % 7)).ToArray();
        int[] all = [.. Enumerable.Range(0, many.Length)];
        var delta = new Vector3(10, 20, 30);
        var turn = Tarvex.Engine.Rotation.Euler(delta.X, delta.Y, delta.Z);
        var jobs = new (string Name, Action<Vector3[]> Run, Func<Vector3, Vector3> Expected)[]
        {
            ("rotate, For", v => RotationJobs.For(v, all, delta, m, centre).Schedule(all.Length, 64).Complete(),
                p => Vector3.Transform(p - c, turn) + c),
            ("rotate, fields", v => new RotationJobs { verts = v, totalSelected = all, changedelta = delta, rotationMatrix = m, VertCenterPos = centre }
                .Schedule(all.Length, 64).Complete(), p => Vector3.Transform(p - c, turn) + c),
            ("scale, For", v => ScaleJobs.For(v, all, delta * 0.01f, m, centre).Schedule(all.Length, 64).Complete(),
                p => p + delta * 0.01f * (p - c)),
            ("scale, fields", v => new ScaleJobs { verts = v, totalSelected = all, changedelta = delta * 0.01f, rotationMatrix = m, VertCenterPos = centre }
                .Schedule(all.Length, 64).Complete(), p => p + delta * 0.01f * (p - c)),
        };
        foreach (var (name, run, expected) in jobs)
        {
            // The jobs write into the array they are given, so each variant starts from its own
            // clone.
            var v = (Vector3[])many.Clone();
            run(v);
            // Compares exactly and without a tolerance, so a variant that does the sums in another
            // order can fail here. The name tells which one it was.
            Assert.True(many.Select(expected).SequenceEqual(v), name);
        }
    }
}
