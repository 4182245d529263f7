/*
 * Calls camera, pivot, selection and handle routines directly and checks what they leave in
 * objects, meshes and static fields. The camera cases drive the engine of their own CameraRig; the
 * rest take a PaintVerts from Controller and, where a model is needed, a mesh object from Active.
 * The tool cases share one pattern: set static fields such as cloneholder or holdv, feed input,
 * step the engine so that the input is seen, then call the routine. Since PaintVerts and MainGui
 * keep that state in statics, both classes sit in one xUnit collection, whose tests do not run in
 * parallel with each other.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;

namespace Tarvex.Tests.View;

[Collection("Statics")]
public class UnreachedCameraAndPivotTests : PaintVertsTestBase
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]        // the plane through the origin, straight ahead
    [InlineData(-5f, 0f, 0f, -5f)]      // a plane behind the camera: the point behind it on the ray's line
    [InlineData(2f, 0f, 0f, 2f)]
    public void GetWorldPosition_PointOnPlaneZ(float z, float x, float y, float ez)
    {
        using var rig = new CameraRig();
        rig.At(new Vector2(640, 400), 2);
        var p = rig.Orbit.GetWorldPosition(z);
        Assert.True(Vector3.Distance(new Vector3(x, y, ez), p) < 1e-3f, $"{p}");
    }

    /// <summary>
    /// A ray with no z component never meets a plane of constant z, so the division for the hit
    /// distance has no usable result. The routine must then return the ray's origin, whatever z is
    /// asked for.
    /// </summary>
    [Fact]
    public void GetWorldPosition_ParallelRay_GivesItsOrigin()
    {
        using var rig = new CameraRig();
        rig.At(new Vector2(640, 400), 2);
        rig.Camera.Transform.Rotation = Rotation.Euler(0, 90, 0);   // looking along +x, parallel to z planes
        maxCamera.currentCam = rig.Camera;
        var ray = rig.Camera.ScreenPointToRay(new Vector2(640, 400));
        Assert.True(Vector3.Distance(ray.Origin, rig.Orbit.GetWorldPosition(3f)) < 1e-4f);
    }

    /// <summary>
    /// The value 77 is a marker that Init overwrites with 10, so the field shows whether Init has
    /// run. At 60 frames a second, 50 frames are 0.83 s and 65 are 1.08 s, which puts the two
    /// checks on either side of the one-second wait.
    /// </summary>
    [Fact]
    public void Delaystart_RunsInitAtOneSecond()
    {
        using var rig = new CameraRig();
        rig.Engine.Frames(2);
        rig.Orbit.desiredOrthoSize = 77f;
        rig.Orbit.StartCoroutine(rig.Orbit.delaystart());
        rig.Engine.Frames(50);                      // 0.83 s
        Assert.Equal(77f, rig.Orbit.desiredOrthoSize);
        rig.Engine.Frames(15);                      // past 1 s: Init has set the orbit up again
        Assert.Equal(10f, rig.Orbit.desiredOrthoSize);
    }

    /// <summary>
    /// The sign is the reverse of the usual atan2 angle: (1, 1) lies at +45 degrees
    /// counter-clockwise, so it gives -45, and (0, -2) gives +90. The last row also shows that the
    /// vector's length has no influence.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, -45f)]
    [InlineData(0f, 1f, -90f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, -1f, 135f)]
    [InlineData(0f, -2f, 90f)]
    public void Angle_ClockwiseFromX(float x, float y, float degrees) =>
        Assert.Equal(degrees, PaintVerts.Angle(new Vector2(x, y)), 3);

    /// <summary>
    /// MovePivot subtracts the offset from the vertices and MovePivot2 adds it, so one after the
    /// other restores the mesh up to rounding; hence the tolerance in place of equality.
    /// </summary>
    [Fact]
    public void PivotMeshRoutines_RoundTripAndScale()
    {
        var mesh = Primitives.Cube(2f);
        var original = mesh.Vertices;
        var o = new Vector3(0.3f, -1.2f, 4f);
        PaintVerts.MovePivot(mesh, o);
        Assert.Equal(original[0] - o, mesh.Vertices[0]);
        PaintVerts.MovePivot2(mesh, o);
        Assert.All(mesh.Vertices.Zip(original), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-5f));
        // Two calls together leave a quarter of each coordinate, so the scaling builds up from
        // call to call and is not taken from a stored base size.
        var pv = Controller();
        pv.ApplyRealScale(mesh);
        pv.ApplyRealScale(mesh);
        Assert.All(mesh.Vertices.Zip(original), p => Assert.True(Vector3.Distance(p.First, p.Second * 0.25f) < 1e-5f));
        // The cube was 2 wide and 2 * 0.25 = 0.5, so the bounds must follow the new vertices and
        // not keep the old size.
        Assert.Equal(0.5f, mesh.Bounds.Size.X, 4);
        // Every active mesh of the active model, by its own copy.
        var active = Active(Primitives.Cube(1f));
        var before = active.GetComponent<MeshFilter>()!.Mesh!.Vertices[0];
        PaintVerts.MovePivotMesh(Vector3.One);
        Assert.Equal(before - Vector3.One, active.GetComponent<MeshFilter>()!.Mesh!.Vertices[0]);
    }

    /// <summary>
    /// Centralizing moves the object to the mesh's centre and shifts the vertices the opposite way,
    /// so each world position stays where it was. The object is turned because an offset must pass
    /// through its rotation: under 90 degrees about y, the local offset (3, 0, 1) becomes (1, 0,
    /// -3) in world space.
    /// </summary>
    [Fact]
    public void CentralizePivot_KeepsGeometry_ErrorsChangeNothing()
    {
        var obj = new SceneObject("Offset");
        var mesh = Primitives.Cube(1f);
        PaintVerts.MovePivot2(mesh, new Vector3(3, 0, 1));
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>();
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.Rotation = Rotation.Euler(0, 90, 0);
        // World positions are taken before the call, as both the transform and the vertices change
        // in it.
        var world = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(obj.Transform.TransformPoint).ToArray();
        var centre = PaintVerts.GetMeshWorldCenterPoint(mesh, obj);
        PaintVerts.CentralizePivot(obj, false);
        Assert.True(Vector3.Distance(centre, obj.Transform.Position) < 1e-4f);
        var after = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(obj.Transform.TransformPoint).ToArray();
        Assert.All(world.Zip(after), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f));

        // ArgumentException adds the parameter name to its Message, so the text is compared by its
        // start only.
        var e1 = Assert.Throws<ArgumentException>(() => PaintVerts.CentralizePivot(null, false));
        Assert.Equal("forObject", e1.ParamName);
        Assert.StartsWith("You must provide a SceneObject to centralize pivot for.", e1.Message);
        var bare = new SceneObject("Bare");
        bare.Transform.Position = new Vector3(5, 5, 5);
        // The object has no mesh, so there is no centre to move to. The unchanged position below
        // shows that the exception comes before the transform is touched.
        var e2 = Assert.Throws<InvalidOperationException>(() => PaintVerts.CentralizePivot(bare, true));
        Assert.Contains("static mesh", e2.Message);
        Assert.Equal(new Vector3(5, 5, 5), bare.Transform.Position);
        Assert.Null(PaintVerts.GetStaticMesh(bare));
        Assert.Null(PaintVerts.GetStaticMesh(null));
        Assert.Same(obj.GetComponent<MeshFilter>()!.SharedMesh, PaintVerts.GetStaticMesh(obj));
    }

    /// <summary>
    /// Position, rotation, field of view and orbit target are compared as one tuple. The frames run
    /// first so that start-up changes to the camera are not mistaken for an effect of the call.
    /// </summary>
    [Fact]
    public void FitToBoundsNone_ChangesNothing()
    {
        using var rig = new CameraRig();
        rig.Engine.Frames(2);
        var (pos, rot, fov) = (rig.Camera.Transform.Position, rig.Camera.Transform.Rotation, rig.Camera.FieldOfView);
        var target = rig.Orbit.target?.Position;
        PaintVerts.FitToBoundsNone(new Bounds(Vector3.One, Vector3.One), 3f, Vector3.Zero);
        Assert.Equal((pos, rot, fov, target), (rig.Camera.Transform.Position, rig.Camera.Transform.Rotation, rig.Camera.FieldOfView, rig.Orbit.target?.Position));
    }

    /// <summary>
    /// SelectionCenterPoint averages only the vertices listed in holdv, here (0 + 2 + 0) / 3 for x,
    /// while SelectionCenterPointMesh ignores holdv and averages the whole array, (0 + 2 + 0 + 9) /
    /// 4. With nothing to average, the float division 0 / 0 gives NaN and no exception, so a caller
    /// must be ready for it.
    /// </summary>
    [Fact]
    public void SelectionCentres_AndEmptyCasesAreNotANumber()
    {
        var pv = Controller();
        var v = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 4, 0), new Vector3(9, 9, 9) };
        PaintVerts.holdv = [0, 1, 2];
        Assert.Equal(new Vector3(2f / 3, 4f / 3, 0), pv.SelectionCenterPoint(v));
        Assert.Equal(new Vector3(11f / 4, 13f / 4, 9f / 4), pv.SelectionCenterPointMesh(v));
        PaintVerts.holdv = [];
        Assert.True(float.IsNaN(pv.SelectionCenterPoint(v).X));
        Assert.True(float.IsNaN(pv.SelectionCenterPointMesh([]).X));
        Assert.True(float.IsNaN(pv.SelectionCenterObject().X));
        // Selected states: the mean of their world positions, also for a turned and scaled parent.
        var root = new SceneObject("R");
        // With scale 2 and a 90 degree turn about y, A lands at (10, 0, -2) and B at (10, 2, 0),
        // so the mean is (10, 1, -1). Averaging local positions would miss the parent altogether.
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = Rotation.Euler(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("A"); a.Transform.SetParent(root.Transform, false); a.Transform.LocalPosition = new Vector3(1, 0, 0);
        var b = new SceneObject("B"); b.Transform.SetParent(root.Transform, false); b.Transform.LocalPosition = new Vector3(0, 1, 0);
        a.AddComponent<statusholder>().selected = true;
        b.AddComponent<statusholder>().selected = true;
        var expected = (a.Transform.Position + b.Transform.Position) / 2;
        Assert.True(Vector3.Distance(expected, pv.SelectionCenterObject()) < 1e-4f);
    }

    /// <summary>
    /// An empty array gives -1, so a caller must check the result before using it as an index. In
    /// the second row indices 1 and 2 are both at distance 1, and the lower index wins.
    /// </summary>
    [Theory]
    [InlineData(new float[] { }, -1)]
    [InlineData(new float[] { 5, 1, 1 }, 1)]            // the first of equals
    [InlineData(new float[] { 3, 0.5f, 2 }, 1)]
    public void NearestVert_FirstOfEquals(float[] xs, int expected)
    {
        var verts = xs.Select(x => new Vector3(x, 0, 0)).ToArray();
        Assert.Equal(expected, PaintVerts.NearestVert(Vector3.Zero, verts));
    }
}

[Collection("Statics")]
public class DirectObjectToolTests : PaintVertsTestBase
{
    /// <summary>
    /// The velocity fades with each call, so 200 calls bring 30 down to almost nothing while the
    /// turn goes to the root of the given transform. The null call comes first, while the velocity
    /// is still zero, to show that it adds none.
    /// </summary>
    [Fact]
    public void RotateObject_DampsToRest_KSpinsZ_NoObjectNothing()
    {
        var pv = Controller();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        pv.RotateObject(null);
        Assert.Equal(Vector3.Zero, pv.RotateVelocity);
        pv.RotateVelocity = new Vector3(30, -20, 10);
        Engine.Frames();
        for (int i = 0; i < 200; i++) { pv.RotateObject(child.Transform); Engine.Frames(); }
        Assert.True(pv.RotateVelocity.Length() < 1e-3f, $"{pv.RotateVelocity}");
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);   // the root turns, not the child
        Assert.NotEqual(Quaternion.Identity, root.Transform.Rotation);
        // The spin has died down by now, so a z velocity of 30 can only come from the K key.
        Engine.Input.KeyDown(KeyCode.K);
        Engine.Frames();
        var before = root.Transform.Rotation;
        pv.RotateObject(child.Transform);
        Assert.Equal(30f, pv.RotateVelocity.Z, 3);
        Assert.NotEqual(before, root.Transform.Rotation);
    }

    /// <summary>
    /// The template is created before the objects are counted, so an equal count afterwards means
    /// that neither tool made a handle.
    /// </summary>
    [Fact]
    public void BuilderTools_WithoutTheirObject_ChangeNothing()
    {
        var pv = Controller();
        pv.editHandleScale_Uniform = new SceneObject("Tpl");
        int count = Scene.Objects.Count;
        PaintVerts.cloneholder = null;
        pv.NewBuildScale();
        pv.ScaleBaseObject();
        Assert.Equal(count, Scene.Objects.Count);
        Assert.Null(PaintVerts.editHandleGO);
        Assert.Null(PaintVerts.NewObjeditHandleGO);
    }

    /// <summary>
    /// Goes through the tool's inputs in turn on one holder: a key that grows it by 0.001, a drag
    /// that shrinks it, and the release that finishes the edit. The handle is replaced on each
    /// call, so a reference kept from an earlier call points to a destroyed object.
    /// </summary>
    [Fact]
    public void ScaleBaseObject_KeysTouchFloorAndRelease()
    {
        var pv = Controller();
        EditHandleTemplates.Build(pv);
        var holder = new SceneObject("Placed");
        new SceneObject("Part").Transform.SetParent(holder.Transform, false);
        PaintVerts.cloneholder = holder;
        holder.Transform.LocalScale = new Vector3(0.0025f);
        Engine.Input.KeyDown(KeyCode.I);
        Engine.Frames();
        pv.ScaleBaseObject();
        Assert.Equal(0.0035f, holder.Transform.LocalScale.X, 5);
        Assert.NotNull(PaintVerts.editHandleGO);
        var first = PaintVerts.editHandleGO;
        // The key must be up before the drag, or growing and shrinking would work against each
        // other.
        Engine.Input.KeyUp(KeyCode.I);
        // A downward one-finger drag shrinks by 0.001 a call until x is 0.001 or less.
        Engine.Input.MoveTo(400, 400).Press();
        Engine.Frames();
        // Six moves are more than the floor allows: 0.0035 goes to 0.0025, 0.0015 and 0.0005, and
        // then the shrinking stops. The check is made before subtracting, so the scale can end
        // below 0.001.
        for (int i = 0; i < 6; i++)
        {
            Engine.Input.MoveTo(400, 390 - 10 * i);
            Engine.Frames();
            pv.ScaleBaseObject();
        }
        Assert.InRange(holder.Transform.LocalScale.X, 0.0004f, 0.00101f);
        Assert.True(first!.IsDestroyed);                       // rebuilt on every call
        Assert.Single(SceneObject.FindAllWithTag("edithandle"), o => o.Transform.Parent == holder.Transform);
        Engine.Input.Release();
        Engine.Frames();
        // Set only after the release frame, so that it is this call that clears the flag.
        MainGui.scaleUniformobject = true;
        pv.ScaleBaseObject();
        Assert.False(MainGui.scaleUniformobject);
        Assert.NotNull(holder.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// Unlike ScaleBaseObject, this tool keeps its handle between calls, so a second call must
    /// return the same object. The call after the release destroys it, clears the three editing
    /// flags and gives the child a BoxCollider.
    /// </summary>
    [Fact]
    public void NewBuildScale_MakesHandleOnce_ReleaseFinishes()
    {
        var pv = Controller();
        EditHandleTemplates.Build(pv);
        var holder = new SceneObject("Placed");
        new SceneObject("Part").Transform.SetParent(holder.Transform, false);
        PaintVerts.cloneholder = holder;
        pv.NewBuildScale();
        var h = PaintVerts.NewObjeditHandleGO;
        Assert.NotNull(h);
        Assert.Same(holder.Transform, h!.Transform.Parent);
        pv.NewBuildScale();
        Assert.Same(h, PaintVerts.NewObjeditHandleGO);
        PaintVerts.onetimebuild = PaintVerts.editing = PaintVerts.draggingObject = true;
        // Press and release each get a frame of their own, so that the engine sees the button go
        // down before it comes up.
        Engine.Input.Press(); Engine.Frames();
        Engine.Input.Release(); Engine.Frames();
        pv.NewBuildScale();
        Assert.Null(PaintVerts.NewObjeditHandleGO);
        Assert.True(h.IsDestroyed);
        Assert.False(PaintVerts.onetimebuild || PaintVerts.editing || PaintVerts.draggingObject);
        Assert.NotNull(holder.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// With no held vertex the selection centre is NaN, which would spread to the mesh or the
    /// handle if it were used. The call must still clear the reset request, destroy the old handle
    /// and ask for a new query.
    /// </summary>
    [Fact]
    public void TryMove_NoHeldVertex_ClearsResetAndHandles_StaysFinite()
    {
        var pv = Controller();
        EditHandleTemplates.Build(pv);
        var active = Active(Primitives.Cube(1f));
        active.AddComponent<statusholder>();
        PaintVerts.holdv = [];
        var old = SceneObject.Instantiate(pv.editHandleMove!, Vector3.Zero, Quaternion.Identity);
        old.SetActive(true);
        PaintVerts.editHandleGO = old;
        MainGui.objectreset = true;
        MainGui.moveXYZobjectV = true;
        pv.TryMove();
        Assert.False(MainGui.objectreset);
        Assert.True(old.IsDestroyed);
        Assert.Null(PaintVerts.editHandleGO);
        Assert.True(ColliderFreeRaycastTest.forcequery);
        // One sum covers three components: if x, y or z is NaN or infinite, the sum is not finite
        // either.
        Assert.All(active.GetComponent<MeshFilter>()!.SharedMesh!.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        Assert.True(pv.handle == null || float.IsFinite(pv.handle.Transform.Position.X));
    }

    /// <summary>
    /// A step takes the new scale first and the previous one second and gives the relative change,
    /// new / old - 1. For the second row that is 1 / 2 - 1 = -0.5 and 0.5 / 1 - 1 = -0.5, and 0.5 *
    /// 0.5 = 0.25, the same as 0.5 / 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 2f, 2f)]
    [InlineData(2f, 1f, 0.5f, 0.25f)]
    [InlineData(1f, 0.2f, 3f, 3f)]
    public void ScaleSteps_ComposeToTheHandlesScale(float s0, float s1, float s2, float total)
    {
        Assert.True(PaintVerts.ScaleStep(new Vector3(s1), new Vector3(s0), out var f1));
        Assert.True(PaintVerts.ScaleStep(new Vector3(s2), new Vector3(s1), out var f2));
        float composed = (1 + f1.X) * (1 + f2.X);
        Assert.Equal(total, composed, 4);      // the handle's scale relative to the first step, not the compounded sum
        // A previous scale of zero or NaN allows no ratio, so the step reports false and its out
        // value is not to be used.
        Assert.False(PaintVerts.ScaleStep(Vector3.One, new Vector3(0, 1, 1), out _));
        Assert.False(PaintVerts.ScaleStep(Vector3.One, new Vector3(float.NaN, 1, 1), out _));
    }

    /// <summary>
    /// The product delta * last applies last first, so delta is the turn made since the previous
    /// step. Conjugating it with the object's rotation expresses the same turn in the object's own
    /// axes, where the vertices are stored.
    /// </summary>
    [Fact]
    public void RotateStep_IsTheDeltaRotation_InTheObjectsSpace()
    {
        var last = Rotation.Euler(10, 20, 30);
        var delta = Rotation.Euler(35, -50, 15);
        var obj = Rotation.Euler(0, 90, 0);
        var e = PaintVerts.RotateStep(delta * last, last, obj);
        var local = Rotation.Euler(e);
        var expected = Quaternion.Inverse(obj) * delta * obj;
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // 0.99999 allows about half a degree of difference.
        Assert.True(MathF.Abs(Rotation.Dot(local, expected)) > 0.99999f);
    }
}
