/*
 * Checks the geometry behind pivots and framing: bounds, moving a pivot without moving the visible
 * mesh, turning a mesh in place, and putting the orbit camera on an object. Cube() builds the
 * objects and WorldVerts() takes world-space snapshots before and after a call, so a pivot move
 * passes only if the transform and the vertices change by matching amounts. The framing tests
 * choose their object through the static PaintVerts.plane and read the outcome from the rig's
 * orbit. Because of such static state the class belongs to the "Statics" collection.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.View;

[Collection("Statics")]
public class PivotFramingTests
{
    static SceneObject Cube(string name, Vector3 pos, Transform? parent = null)
    {
        var o = new SceneObject(name) { Tag = "Finish" };
        if (parent != null) o.Transform.SetParent(parent, false);
        // Set after the parent, so pos is a world position whatever the parent's own pose is.
        o.Transform.Position = pos;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    static Vector3[] WorldVerts(SceneObject o)
    {
        var m = o.Transform.LocalToWorldMatrix;
        // ToArray computes the points now; a lazy query would be evaluated after the move and
        // compare the mesh with itself.
        return o.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
    }

    [Fact]
    public void GetBounds_IsTheTightBoxOfTheRenderers_ZeroBoxAtTheObjectWithoutThem()
    {
        using var rig = new CameraRig();
        var root = new SceneObject("Root");
        Cube("Child", new Vector3(10, 0, 0), root.Transform);
        var b = PaintVerts.GetBounds(root);
        // A unit cube centred at x = 10 spans 9.5 to 10.5. The root at the origin has no renderer
        // and must not stretch the box towards itself.
        Assert.Equal(9.5f, b.Min.X, 4);
        Assert.Equal(10.5f, b.Max.X, 4);
        Assert.Equal(b, maxCamera.GetBounds(root));
        Assert.Equal(b, PaintVerts.CalculateBounds(root, false));

        var empty = new SceneObject("Empty");
        empty.Transform.Position = new Vector3(3, 4, 5);
        // The two methods differ when there are no renderers: GetBounds gives a zero-size box at
        // the object's position, CalculateBounds the default value.
        Assert.Equal(new Bounds(new Vector3(3, 4, 5), Vector3.Zero), PaintVerts.GetBounds(empty));
        Assert.Equal(default, PaintVerts.CalculateBounds(empty, false));
    }

    [Fact]
    public void MovePivot2_KeepsEveryWorldVertex_AndPlacesThePivot()
    {
        using var rig = new CameraRig();
        var root = new SceneObject("Root");
        root.Transform.Rotation = Rotation.Euler(0, 30, 0);
        var child = Cube("Child", new Vector3(1, 2, 3), root.Transform);
        // With a turned parent and a turned, unevenly scaled child, a world offset applied to the
        // vertices without conversion to local space would show up as moved vertices.
        child.Transform.LocalRotation = Rotation.Euler(20, 40, 10);
        child.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        var before = WorldVerts(child);

        var moveTo = new Vector3(-4, 1, 7);
        PaintVerts.MovePivot2(child, moveTo, true);

        Assert.True(Vector3.Distance(moveTo, child.Transform.Position) < 1e-4f);
        var after = WorldVerts(child);
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 1e-3f, $"vertex {i} moved");
    }

    [Fact]
    public void MovePivot2_WithoutMesh_MovesObject_WithoutObject_Throws()
    {
        using var rig = new CameraRig();
        var group = new SceneObject("Group");
        var kid = new SceneObject("Kid");
        kid.Transform.SetParent(group.Transform, false);
        kid.Transform.LocalPosition = Vector3.UnitX;
        // Without a mesh there are no vertices to compensate, so the children travel along: the
        // kid goes from (1, 0, 0) to (1, 5, 0).
        PaintVerts.MovePivot2(group, new Vector3(0, 5, 0), false);
        Assert.Equal(new Vector3(1, 5, 0), kid.Transform.Position);

        var e = Assert.Throws<ArgumentException>(() => PaintVerts.MovePivot2(null, Vector3.Zero, false));
        Assert.Equal("forObject", e.ParamName);
        // StartsWith, because ArgumentException adds the parameter name to the end of its Message.
        Assert.StartsWith("You must provide a SceneObject to move pivot for.", e.Message);
    }

    [Fact]
    public void MovePivotAsync_ByCenterPivot_CentresTheMeshByReturn()
    {
        using var rig = new CameraRig();
        var mesh = Primitives.Cube(1f);
        var v = mesh.Vertices;
        // Shifts the cube's centre to (2, −1, 3), which CenterPivot must find and the move must
        // take away again.
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(2, -1, 3);
        mesh.SetVertices(v);
        PaintVerts.MovePivotAsync(mesh, PaintVerts.CenterPivot(mesh));
        // Checked directly after the call with no frame or wait between, so both the vertices and
        // the stored bounds must be up to date when it returns.
        Assert.True(mesh.Bounds.Center.Length() < 1e-5f);
    }

    [Fact]
    public void Center_MovesTheChildPivotToItsWorldCentre_MeshStays()
    {
        using var rig = new CameraRig();
        var root = new SceneObject("Root") { Tag = "Parent" };
        root.Transform.Position = new Vector3(1, 0, 0);
        var child = Cube("Child", Vector3.Zero, root.Transform);
        var mf = child.GetComponent<MeshFilter>()!;
        var v = mf.Mesh!.Vertices;
        // The child sits at the world origin, so raising its vertices by 2 puts the mesh centre at
        // (0, 2, 0), where the pivot is expected.
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0, 2, 0);
        mf.Mesh.SetVertices(v);
        var before = WorldVerts(child);
        PaintVerts.plane = child;
        new SceneObject("PV").AddComponent<PaintVerts>().Center();
        // Checked first because an early return would leave every vertex in place and let the
        // comparison below pass for the wrong reason.
        Assert.True(gizmoScript.controlTrigger, "Center returned early");

        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), child.Transform.Position) < 1e-4f);
        // Only the child's pivot may move; the parent keeps its place.
        Assert.Equal(new Vector3(1, 0, 0), root.Transform.Position);
        var after = WorldVerts(child);
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 1e-4f);
        Assert.True(gizmoScript.controlTrigger);
    }

    [Fact]
    public void GetMeshWorldCenterPoint_MissingArguments_Throw()
    {
        using var rig = new CameraRig();
        Assert.Equal("mesh", Assert.Throws<ArgumentException>(() => PaintVerts.GetMeshWorldCenterPoint(null, rig.Model)).ParamName);
        Assert.Equal("target", Assert.Throws<ArgumentException>(() => PaintVerts.GetMeshWorldCenterPoint(new Mesh(), null)).ParamName);
    }

    /// <summary>
    /// Each row holds up, right and forward, with forward equal to the cross product of right and
    /// up: for up (0, 0, 1), (−1, 0, 0) × (0, 0, 1) = (0, 1, 0). Keep to that when adding rows.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> RightForwardCases => new()
    {
        { new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) },
        { new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1) },
        { new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(RightForwardCases))]
    public void GetRightForward_SurfaceFrame(Vector3 up, Vector3 right, Vector3 forward)
    {
        using var rig = new CameraRig();
        var pv = new SceneObject("PV").AddComponent<PaintVerts>();
        pv.GetRightForward(up, out var r, out var f);
        Assert.True(Vector3.Distance(right, r) < 1e-5f, $"right {r}");
        Assert.True(Vector3.Distance(forward, f) < 1e-5f, $"forward {f}");
    }

    [Fact]
    public void UpdateMeshRotation_TurnsVerticesNormalsAndBounds_AboutTheWorldCentre()
    {
        using var rig = new CameraRig();
        var o = Cube("Box", new Vector3(5, 0, 0));
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        // A cube looks the same after a quarter turn, so it is stretched to make the turn visible
        // in the bounds.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * 2, v[i].Y, v[i].Z); // 2 × 1 × 1
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        var pv = new SceneObject("PV").AddComponent<PaintVerts>();
        pv.UpdateMeshRotation(o, new Vector3(5, 0, 0), new Vector3(0, 90, 0));
        // The vertices are turned, not the transform: the object stays put while the X and Z sizes
        // swap, 2 × 1 × 1 becoming 1 × 1 × 2.
        Assert.Equal(new Vector3(5, 0, 0), o.Transform.Position);
        Assert.Equal(1f, mesh.Bounds.Size.X, 4);
        Assert.Equal(2f, mesh.Bounds.Size.Z, 4);
        // Each normal is still perpendicular to its face after the turn: it matches the recomputed one.
        var turned = mesh.Normals;
        // This overwrites the mesh's normals, so the turned ones had to be read beforehand.
        mesh.RecalculateNormals();
        var fresh = mesh.Normals;
        for (int i = 0; i < turned.Length; i++) Assert.True(Vector3.Distance(turned[i], fresh[i]) < 1e-4f);
    }

    [Fact]
    public void FitToBounds_MovesOnlyTheTarget()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 2);
        var o = Cube("Far", new Vector3(4, 1, 2));
        float d = rig.Orbit.desiredDistance;
        PaintVerts.FitToBounds(o, 2);
        Assert.Equal(new Vector3(4, 1, 2), rig.Orbit.target!.Position);
        // Unlike ResetCameratoTarget, this call leaves the zoom as it was.
        Assert.Equal(d, rig.Orbit.desiredDistance);
    }

    [Fact]
    public void Framing_PutsTargetOnObject_FittingBoxKeepsTheFitDistance_SecondFramingOnlyRefreshesBounds()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 2);
        rig.Camera.FieldOfView = 90f;
        var o = Cube("Obj", new Vector3(2, 0, 1));
        PaintVerts.plane = o;
        rig.Orbit.ResetCameratoTarget();

        Assert.Equal(new Vector3(2, 0, 1), rig.Orbit.target!.Position);
        // The diagonal of a unit cube, about 1.732, is the framing distance. Current and desired
        // distance are both set to it, so no easing follows.
        float diag = MathF.Sqrt(3);
        Assert.False(rig.Orbit.reset); // a unit cube one diagonal away fits the margins
        Assert.Equal(diag, rig.Orbit.desiredDistance, 4);
        Assert.Equal(diag, rig.Orbit.currentDistance, 4);
        Assert.True(ColliderFreeRaycastTest.forcequery);

        var pose = rig.Camera.Transform.Position;
        // The box is now three times larger, but the second framing of the same object may only
        // update overallBounds; distance and camera position must stay as they were.
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        rig.Orbit.ResetCameratoTarget();
        Assert.Equal(3f, rig.Orbit.overallBounds.Size.X, 4);
        Assert.Equal(pose, rig.Camera.Transform.Position);
        Assert.Equal(diag, rig.Orbit.desiredDistance, 4);
    }

    [Fact]
    public void Framing_BoxOutsideTheMargins_AsksForReinitialisation()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 2);
        var o = new SceneObject("Flat");
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        o.AddComponent<MeshRenderer>();
        o.Transform.LocalScale = new Vector3(6, 1, 0.01f); // wide and thin: the diagonal barely exceeds its width
        PaintVerts.plane = o;
        // The diagonal is about 6, and at that distance a narrow 20° view leaves the ends of the
        // plate outside the margins.
        rig.Camera.FieldOfView = 20f;
        rig.Orbit.ResetCameratoTarget();
        Assert.True(rig.Orbit.reset);
        Assert.Equal(0f, rig.Orbit.xDeg);
        // The framing call only raises the request; the next camera step carries it out and clears
        // the flag.
        rig.At(CameraRig.Empty + new Vector2(1, 0));
        Assert.False(rig.Orbit.reset);
    }

    [Fact]
    public void CornerExcess_CountsEveryCorner()
    {
        using var rig = new CameraRig();
        rig.Camera.Transform.Position = new Vector3(0, 0, -3);
        rig.Camera.Transform.Rotation = Quaternion.Identity;
        // The camera is 3 units away and looks along +Z, so this half-unit box lies well inside
        // the view and the excess is exactly zero.
        Assert.Equal(0f, maxCamera.CornerExcess(rig.Camera, new Bounds(Vector3.Zero, new Vector3(0.5f))));
        // Only the near top-right corner leaves the view.
        var b = Bounds.FromMinMax(new Vector3(-0.2f, -0.2f, -2.5f), new Vector3(0.2f, 0.2f, 0.3f));
        // The added point is only 0.5 in front of the camera but 1.5 to the side and 1.5 up, three
        // times its depth, so it falls outside the view.
        b.Encapsulate(new Vector3(1.5f, 1.5f, -2.5f));
        Assert.True(maxCamera.CornerExcess(rig.Camera, b) > 0);
    }

    [Fact]
    public void ChoosingAnyBrush_SetsGizmoTypeOff()
    {
        using var rig = new CameraRig();
        var mg = new SceneObject("MainGui").AddComponent<MainGui>();
        for (int id = 0; id < MainGui.BrushCount; id++)
        {
            // Set again for each brush, so that −1 must come from this call and not from the one
            // before.
            gizmoScript.type = 3;
            mg.SwitchBrushes(id);
            Assert.Equal(-1, gizmoScript.type);
        }
    }
}
