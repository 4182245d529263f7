/*
 * Drives the object commands (mirror, quarter turn, rotation reset, freeze, attach, detach,
 * boolean, group, clone, delete) and checks what they leave in the scene. Commands take their
 * input from statics: mode flags on MainGui, and the active object and axes on PaintVerts. Tests
 * therefore create the rig, build models, set those statics, and then either call the command or
 * press the pointer and step frames. Results are read from the hierarchy, the toast text and
 * DeleteObject.RegisteredSteps. Freeze, attach and detach also need BuildPicking once their models
 * are in place.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Gizmo;

/// <summary>
/// Shares the collection with the other gizmo tests so xUnit runs them in turn; the mode flags and
/// PaintVerts.plane are static and would leak between parallel tests.
/// </summary>
[Collection("Statics")]
public class ObjectCommandTests
{
    /// <summary>
    /// Installs a fresh label as the static toast and returns that same label, so a test can read
    /// what a command writes. Call it before the command runs.
    /// </summary>
    static Label Toast() => AppMessages.staticmyToast = new Label("Toast");

    /// <summary>Builds the collider-free picking structure over the scene as it is.</summary>
    static void BuildPicking(GizmoRig rig)
    {
        // Reuses an existing dictionary, so a second call in one test rebuilds the structure and
        // does not add a rival one.
        var d = SceneObject.FindObjectOfType<ORXObjectDictionary>() ?? new SceneObject("octree").AddComponent<ORXObjectDictionary>();
        d.Init(() => { }, default);
        // The completion callback above does nothing; stepping two frames is how this helper lets
        // the build run.
        rig.Engine.Frames(2);
    }

    /// <summary>
    /// Steps a frame between moving and pressing, so the pointer has arrived before the button goes
    /// down. The button stays down: the caller steps the frames that handle the press and later
    /// calls Release(0).
    /// </summary>
    static void Hold(GizmoRig rig, Vector3 world) { rig.Input.MoveTo(rig.Screen(world)); rig.Engine.Frames(1); rig.Input.Press(0); }

    // chosen axes → winding reversed, offset axis
    [Theory]
    [InlineData(false, true, false, true, 1)]
    [InlineData(true, true, false, false, 1)]
    [InlineData(true, true, true, true, 2)]
    public void Mirror_CarriesEveryChannel_MirrorsTheWholeModel(bool x, bool y, bool z, bool reversed, int offsetAxis)
    {
        using var rig = new GizmoRig();
        var root = new SceneObject("M") { Tag = "Parent" };
        var mesh = Primitives.Cube(1f);
        int n = mesh.VertexCount;
        // Channel indices start at 0, so 2 and 3 here are read back as Uv3 and Uv4 below.
        mesh.SetUVs(2, Enumerable.Repeat(new Vector2(0.3f, 0.4f), n).ToArray());
        mesh.SetUVs(3, Enumerable.Repeat(new Vector2(0.5f, 0), n).ToArray());
        mesh.SetColors(Enumerable.Repeat(new Color(1, 0, 0, 1), n).ToArray());
        mesh.RecalculateTangents();
        var a = GizmoRig.Part(root, "A", Vector3.Zero, mesh);
        var off = Primitives.Cube(0.5f);
        // Shifts the vertices off the part's origin, so the box collider added later has a centre
        // whose mirroring can be seen.
        off.SetVertices(off.Vertices.Select(v => v + new Vector3(0.1f, 0.2f, 0.3f)).ToArray());
        var b = GizmoRig.Part(root, "B", new Vector3(1.5f, 0.5f, 0.3f), off);
        // A rotated part mirrors correctly only if its rotation is mirrored along with its
        // vertices; an unrotated one could not show the difference.
        b.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(0, 30, 20);
        // Part B swaps its mesh collider for a box, so that both collider kinds pass through the
        // mirror.
        SceneObject.DestroyImmediate(b.GetComponent<MeshCollider>());
        b.AddComponent<BoxCollider>();
        PaintVerts.plane = a;
        (PaintVerts.toggleUX, PaintVerts.toggleUY, PaintVerts.toggleUZ) = (x, y, z);
        // World vertices are taken before the command, as the reference the copy is compared with.
        var wa = GizmoRig.World(a); var wb = GizmoRig.World(b);
        var size = PaintVerts.GetBounds(root).Size;
        PaintVerts.mirrorobject();
        var copy = PaintVerts.Newclone!;
        // One or three flips turn the model inside out, so the winding must be reversed; two flips
        // amount to a rotation and keep it. Mirroring Y alone gives (1, -1, 1) and reversed
        // triangles.
        var s = new Vector3(x ? -1 : 1, y ? -1 : 1, z ? -1 : 1);
        // The copy is shifted by the model's size along one axis only, the last chosen in X, Y, Z
        // order: X and Y together shift along Y, all three along Z.
        var offset = new Vector3(offsetAxis == 0 ? size.X : 0, offsetAxis == 1 ? size.Y : 0, offsetAxis == 2 ? size.Z : 0);
        GizmoRig.AssertNear(-offset, copy.Transform.Position);
        var ca = copy.Transform.GetChild(0).SceneObject; var cb = copy.Transform.GetChild(1).SceneObject;
        // The mirror image of the whole model, one box length away.
        GizmoRig.AssertNear(wa.Select(v => v * s - offset).ToArray(), GizmoRig.World(ca));
        GizmoRig.AssertNear(wb.Select(v => v * s - offset).ToArray(), GizmoRig.World(cb));
        var m = ca.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(mesh, m);
        Assert.Equal(mesh.Uv3, m.Uv3);
        Assert.Equal(mesh.Uv4, m.Uv4);
        Assert.Equal(mesh.Colors, m.Colors);
        Assert.Equal(mesh.IndexFormat, m.IndexFormat);
        var t0 = mesh.Triangles; var t1 = m.Triangles;
        // Reversal swaps the first two indices of a triangle, so (a, b, c) becomes (b, a, c).
        Assert.Equal(reversed, t0[0] == t1[1] && t0[1] == t1[0]);
        // Tangent W holds the handedness of the tangent frame, so it changes sign exactly when the
        // winding does.
        Assert.Equal(mesh.Tangents[0].W * (reversed ? -1 : 1), m.Tangents[0].W);
        Assert.Equal(mesh.Normals[0] * s, m.Normals[0]);
        GizmoRig.AssertNear(new Vector3(0.1f, 0.2f, 0.3f) * s, cb.GetComponent<BoxCollider>()!.Center);
        // The mesh collider must use the mirrored mesh, or it would keep the source's shape.
        Assert.Same(m, ca.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.True(ca.GetComponent<statusholder>()!.rebuildflag);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.True(ColliderFreeRaycastTest.forcequery);
    }

    /// <summary>
    /// Steps frames until no statusholder has sculpt work pending, sleeping 2 ms each time so
    /// background work can advance. It gives up quietly after 200 rounds, so the caller has to
    /// assert that the work is done.
    /// </summary>
    static void WaitForKernels(GizmoRig rig)
    {
        for (int i = 0; i < 200 && SceneObject.FindObjectsOfType<statusholder>().Any(h => h.IsSculptWorkPending); i++)
        {
            Thread.Sleep(2);
            rig.Engine.Frames(1);
        }
    }

    [Fact]
    public void Rotate90_TurnsAboutTheWorldAxisThroughEachRoot_PartsTogether()
    {
        using var rig = new GizmoRig();
        var (a, pa) = GizmoRig.Model("A", new Vector3(2, 0, 0));
        // Placed (0.5, 0.5, 0) from its root, this part shows whether the pivot is the root or the
        // part itself.
        var turned = GizmoRig.Part(a, "A2", new Vector3(2.5f, 0.5f, 0));
        // The tilt separates the world Y axis from the part's own, so a turn about the local axis
        // would fail.
        turned.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(0, 0, 45);
        var (b, pb) = GizmoRig.Model("B", new Vector3(-3, 1, 0));
        rig.Engine.Frames(2);
        var before = new[] { pa, turned, pb }.Select(GizmoRig.World).ToArray();
        PaintVerts.RotateDirection = Vector3.UnitY;
        MainGui.boxselection = true;
        rig.Engine.Frames(2); // the state components have set their meshes up
        PaintVerts.rotateobject90();
        // The call only queues the vertex work; reading the meshes before it finishes would give
        // the old positions.
        Assert.True(pa.GetComponent<statusholder>()!.IsSculptWorkPending);
        // Three parts in two models make one step, so a single undo entry covers the whole
        // command.
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        WaitForKernels(rig);
        Assert.False(pa.GetComponent<statusholder>()!.IsSculptWorkPending);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Expected position: take the offset from the root, turn it a quarter about Y, add the
        // root back. The second part's centre (2.5, 0.5, 0) has offset (0.5, 0.5, 0), which turns
        // to (0, 0.5, -0.5) and lands on (2, 0.5, -0.5).
        Vector3 Turn(Vector3 v, Vector3 pivot) => Vector3.Transform(v - pivot, q) + pivot;
        GizmoRig.AssertNear(before[0].Select(v => Turn(v, new Vector3(2, 0, 0))).ToArray(), GizmoRig.World(pa), 1e-4f);
        GizmoRig.AssertNear(before[1].Select(v => Turn(v, new Vector3(2, 0, 0))).ToArray(), GizmoRig.World(turned), 1e-4f);
        GizmoRig.AssertNear(before[2].Select(v => Turn(v, new Vector3(-3, 1, 0))).ToArray(), GizmoRig.World(pb), 1e-4f);
        var mesh = turned.GetComponent<MeshFilter>()!.SharedMesh!;
        // Read before RecalculateBounds overwrites them; equality shows the command had already
        // refreshed the bounds.
        var bounds = mesh.Bounds;
        mesh.RecalculateBounds();
        Assert.Equal(mesh.Bounds, bounds);
    }

    [Fact]
    public void RotationReset_TurnsOnlyTargets_VisitsEveryMeshInBoxSelection()
    {
        using var rig = new GizmoRig();
        var (a, pa) = GizmoRig.Model("A", Vector3.Zero);
        var (b, pb) = GizmoRig.Model("B", new Vector3(3, 0, 0), selected: false);
        pa.Transform.LocalRotation = pb.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(0, 40, 0);
        var mb = pb.GetComponent<MeshFilter>()!.SharedMesh!;
        // Zeroed normals act as a probe: B is not selected and must keep its rotation, but
        // unit-length normals afterwards prove its mesh was visited.
        mb.SetNormals(new Vector3[mb.VertexCount]);
        MainGui.boxselection = true;
        PaintVerts.rotateobjectreset();
        Assert.Equal(Quaternion.Identity, pa.Transform.Rotation);
        Assert.NotEqual(Quaternion.Identity, pb.Transform.Rotation);
        Assert.All(mb.Normals, nrm => Assert.Equal(1f, nrm.Length(), 3));
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.True(ColliderFreeRaycastTest.forcequery);
    }

    [Fact]
    public void Freeze_TheFirstHitOnly_ToggleOff_RefusedByPicks_StaysFrozenAcrossStatusPasses()
    {
        using var rig = new GizmoRig();
        var (a, pa) = GizmoRig.Model("A", Vector3.Zero);
        var (b, pb) = GizmoRig.Model("B", new Vector3(2, 0, 0));
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        var toggle = PaintVerts.FreezeToggle = new Toggle("Freeze");
        // Turns the toggle on without firing its handlers, so only the command's own change is
        // seen later.
        toggle.SetValueWithoutNotify(true);
        BuildPicking(rig);
        MainGui.freezeobject = true;
        Hold(rig, Vector3.Zero);
        rig.Engine.Frames(1);
        // Freezing leaves two marks, layer 2 and the frozen flag, and both must be undone on
        // unfreezing.
        Assert.Equal(2, pa.Layer);
        Assert.True(pa.GetComponent<statusholder>()!.frozen);
        // The mode ends itself on the first hit and the toggle follows, so the button does not go
        // on showing an ended mode.
        Assert.False(MainGui.freezeobject);
        Assert.False(toggle.IsOn);
        rig.Input.Release(0); rig.Engine.Frames(1);
        Hold(rig, new Vector3(2, 0, 0));
        rig.Engine.Frames(1);
        Assert.False(pb.GetComponent<statusholder>()!.frozen); // the mode ended with its first hit
        Assert.NotEqual(2, pb.Layer);
        rig.Input.Release(0); rig.Engine.Frames(1);

        // The pattern turns any pick other than the frozen part into null, so this fails only when
        // pa itself is returned.
        Assert.Null(PaintVerts.PickEditableCollider() is { } o && o == pa ? o : null);
        // Rebuilt so that the pick below runs on a structure made while A is frozen.
        BuildPicking(rig);
        rig.Input.MoveTo(rig.Screen(Vector3.Zero)); rig.Engine.Frames(1);
        Assert.NotSame(pa, PaintVerts.PickEditable());

        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        // One MoveNext runs the status coroutine by hand up to its first yield; that pass must not
        // put the frozen part back on another layer.
        sm.CheckingStatus().MoveNext();
        Assert.Equal(2, pa.Layer);

        // A hidden part also has a special layer. Unfreezing must reset the frozen ones to 0 and
        // leave this one hidden.
        var hidden = GizmoRig.Part(b, "Hidden", new Vector3(2, 2, 0));
        hidden.Layer = SelectionManager.HiddenLayer;
        PaintVerts.UnfreezeAllobjects();
        Assert.Equal(0, pa.Layer);
        Assert.False(pa.GetComponent<statusholder>()!.frozen);
        Assert.Equal(SelectionManager.HiddenLayer, hidden.Layer);
        Assert.NotEqual(2, pb.Layer);
        Assert.NotNull(pv);
    }

    [Fact]
    public void Attach_FirstHitChoosesTheRoot_ThenPartsOfOtherModelsMoveUnderIt()
    {
        using var rig = new GizmoRig();
        var toast = Toast();
        var (a, pa) = GizmoRig.Model("A", Vector3.Zero);
        var (b, pb) = GizmoRig.Model("B", new Vector3(2, 0, 0));
        new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        rig.Show(0); // a handle in front of the parts is looked past
        BuildPicking(rig);
        MainGui.attachobject = true;
        Hold(rig, Vector3.Zero);
        rig.Engine.Frames(1);
        // The first hit only stores the root, in PaintVerts.current, and asks for the child;
        // nothing is moved yet.
        Assert.Same(a, PaintVerts.current);
        Assert.Equal("Select Child", toast.Text);
        // The button must come up first, so that the next hold counts as a new press.
        rig.Input.Release(0); rig.Engine.Frames(1);
        var world = pb.Transform.Position;
        Hold(rig, new Vector3(2, 0, 0));
        rig.Engine.Frames(2);
        Assert.Same(a.Transform, pb.Transform.Parent);
        // Only the parent changes: the part keeps its world position, so its local position has to
        // be recomputed under A.
        GizmoRig.AssertNear(world, pb.Transform.Position);
        Assert.Equal("Attached BPart to A", toast.Text);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.NotNull(b);
    }

    [Fact]
    public void Detach_OncePerPress_NewRootAtThePartsWorldCentre_ToastStays()
    {
        using var rig = new GizmoRig();
        var toast = Toast();
        var (a, pa) = GizmoRig.Model("A", Vector3.Zero);
        var second = GizmoRig.Part(a, "Second", new Vector3(2, 0, 0));
        new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        BuildPicking(rig);
        MainGui.detachobject = true;
        Hold(rig, new Vector3(2, 0, 0));
        // The button stays down over four frames, but the detach must happen once per press.
        rig.Engine.Frames(4);
        var root = second.Transform.Parent!;
        Assert.NotSame(a.Transform, root);
        Assert.Equal("Second", root.SceneObject.Name);
        Assert.Equal("Parent", root.SceneObject.Tag);
        GizmoRig.AssertNear(new Vector3(2, 0, 0), root.Position);
        // A repeat during the held frames would find the part alone under its new root and replace
        // this text with "Object has no children", as the second press does.
        Assert.Equal("Object Detached", toast.Text);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        rig.Input.Release(0); rig.Engine.Frames(1);
        Hold(rig, new Vector3(2, 0, 0));
        rig.Engine.Frames(1);
        Assert.Equal("Object has no children", toast.Text);
        Assert.Same(a.Transform, pa.Transform.Parent);
    }

    [Fact]
    public void Boolean_PicksOperatorThenTarget_AndHandsThePairToTheClient()
    {
        using var rig = new GizmoRig();
        var toast = Toast();
        var (_, pa) = GizmoRig.Model("A", Vector3.Zero);
        var (_, pb) = GizmoRig.Model("B", new Vector3(2, 0, 0));
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        var t = new Toggle("BoolAdd");
        t.SetValueWithoutNotify(true);
        // The handler copies the toggle into MainGui.booladd, so both must read false once the
        // operation has ended.
        t.OnValueChanged += v => MainGui.booladd = v;
        var csg = pv.SceneObject.AddComponent<CSG_Mesh>();
        csg.go.Add(t);
        csg.ftc = new SceneObject("Client").AddComponent<FileTransferClient>();
        MainGui.booladd = true;
        csg.operation = CSG_Mesh.Operation.Union;
        rig.Press(rig.Screen(Vector3.Zero));
        // The first press sets only the brush; the second sets the target and, with both known,
        // marks the pair ready.
        Assert.Same(pa, csg.Brush);
        Assert.Null(csg.Target);
        Assert.Equal("Select operator object", toast.Text);
        rig.Release();
        rig.Press(rig.Screen(new Vector3(2, 0, 0)));
        Assert.Same(pb, csg.Target);
        Assert.True(MainGui.boolready);
        Assert.Equal("Ready for Operation", toast.Text);
        // The request goes out on release, not on the press that completed the pair.
        rig.Release();
        Assert.Equal(FileTransferClient.NoServerSet, toast.Text); // no server is set in this rig
        Assert.Equal("6", csg.ftc.LastRequest!.Value.Action);
        // Order matters: the target comes first and the brush second, the reverse of the order
        // they were picked in.
        Assert.Equal([pb, pa], csg.ftc.LastRequest!.Value.Objects);
        // No result comes back, so both operands must stay visible while the picks, the mode and
        // the toggle are cleared.
        Assert.True(pa.ActiveSelf && pb.ActiveSelf);
        Assert.Null(csg.Brush);
        Assert.False(MainGui.booladd);
        Assert.False(t.IsOn);
        Assert.False(pa.GetComponent<statusholder>()!.selected);
    }

    [Fact]
    public void Boolean_TheSameObjectTappedTwice_SetsOnlyTheBrush()
    {
        using var rig = new GizmoRig();
        var (_, pa) = GizmoRig.Model("A", Vector3.Zero);
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        var csg = pv.SceneObject.AddComponent<CSG_Mesh>();
        csg.ftc = new SceneObject("Client").AddComponent<FileTransferClient>();
        MainGui.boolsub = true;
        // The second tap hits the object that is already the brush, so it must not become the
        // target too; without a target nothing is ready and nothing is sent.
        for (int i = 0; i < 2; i++)
        {
            rig.Press(rig.Screen(Vector3.Zero));
            rig.Release();
        }
        Assert.Same(pa, csg.Brush);
        Assert.Null(csg.Target);
        Assert.False(MainGui.boolready);
        Assert.Null(csg.ftc.LastRequest);
    }

    [Fact]
    public void Boolean_OverTheVertexBudget_ClearsTheOperands()
    {
        using var rig = new GizmoRig();
        var toast = Toast();
        var (_, pa) = GizmoRig.Model("A", Vector3.Zero);
        var (_, pb) = GizmoRig.Model("B", Vector3.One);
        // 256 by 200 divisions put this mesh alone past the 50K limit.
        pb.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Sphere(0.5f, 256, 200);
        var csg = new SceneObject("C").AddComponent<CSG_Mesh>();
        // The pair and the ready flag are set by hand, so PerformBool is tested without any
        // picking.
        csg.Brush = pa; csg.Target = pb;
        MainGui.boolready = true;
        csg.ftc = new SceneObject("Client").AddComponent<FileTransferClient>();
        csg.PerformBool();
        Assert.Equal("Objects must be less than 50K total vertices", toast.Text);
        // A refusal also clears the operands and the ready flag, so the next attempt starts from
        // nothing.
        Assert.Null(csg.Brush);
        Assert.False(MainGui.boolready);
        Assert.Null(csg.ftc.LastRequest);
    }

    [Fact]
    public void Group_MovesTheActiveModelsPartsUnderANewRootAtTheSelectionCentre()
    {
        using var rig = new GizmoRig();
        var (a, pa) = GizmoRig.Model("A", Vector3.Zero);
        var a2 = GizmoRig.Part(a, "A2", new Vector3(2, 0, 0));
        // A child of a part, not of the root: it has to travel with its part and not be moved
        // under the group itself.
        var wire = new SceneObject("Wireframe");
        wire.Transform.SetParent(a2.Transform, false);
        var (b, pb) = GizmoRig.Model("B", new Vector3(5, 0, 0), selected: false);
        PaintVerts.plane = pa;
        PaintVerts.CreateNewParent_Selectbox();
        var group = SceneObject.Find("ParentMesh")!;
        // Midway between the selected parts at x = 0 and x = 2. B, unselected at x = 5, would have
        // pulled the centre away.
        GizmoRig.AssertNear(new Vector3(1, 0, 0), group.Transform.Position);
        Assert.Same(group.Transform, pa.Transform.Parent);
        Assert.Same(group.Transform, a2.Transform.Parent);
        Assert.Same(a2.Transform, wire.Transform.Parent);
        // Both parts have left the old root, which must go rather than stay behind empty.
        Assert.True(a.IsDestroyed);
        Assert.Same(b.Transform, pb.Transform.Parent);
        Assert.Empty(SceneObject.FindAllWithTag("Parentholder"));

        // With nothing selected the command must do nothing, not even record an undo step.
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>()) h.selected = false;
        int steps = DeleteObject.RegisteredSteps;
        PaintVerts.CreateNewParent_Selectbox();
        Assert.Equal(steps, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void Clone_OncePerModel_WithTheToast()
    {
        using var rig = new GizmoRig();
        var toast = Toast();
        var (a, _) = GizmoRig.Model("A", Vector3.Zero);
        GizmoRig.Part(a, "A2", new Vector3(1, 0, 0));
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        pv.cloneobjectNum();
        var roots = SceneObject.FindAllWithTag("Parent");
        // Two selected parts belong to one model, so there is one copy: two roots in all, where
        // cloning per part would give three.
        Assert.Equal(2, roots.Length);
        Assert.StartsWith("A(Clone)", roots[1].Name);
        Assert.Equal("Cloned", toast.Text);
        // The copies start unselected, so the next command does not act on them as well.
        Assert.All(roots[1].GetComponentsInChildren<statusholder>(), h => Assert.False(h.selected));
    }

    [Fact]
    public void DeleteDialog_Flags()
    {
        using var rig = new GizmoRig();
        GizmoRig.Model("A", Vector3.Zero);
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        pv.removeobject();
        Assert.True(MainGui.deletewindow);
        // Set by hand so that cancelling has both flags to clear, not just the window's.
        MainGui.deleteobject = true;
        pv.removeobjectcancel();
        Assert.False(MainGui.deletewindow || MainGui.deleteobject);
        pv.removeobjectconfirm();
        // The models are checked only after a frame, once the removal has been carried out.
        rig.Engine.Frames(1);
        Assert.Empty(SceneObject.FindAllWithTag("Parent"));
    }

    [Fact]
    public void TurnButton_RecordsAStep_TurnsTheActiveObjectAboutItsForwardAxis()
    {
        using var rig = new GizmoRig();
        var (_, pa) = GizmoRig.Model("A", Vector3.Zero);
        var trigger = new SceneObject("T").AddComponent<RotateTrigger>();
        trigger.OnPointerDown();
        // With no active object the button must not record a step, or undo would hold an entry
        // that changes nothing.
        Assert.Equal(0, DeleteObject.RegisteredSteps);
        PaintVerts.plane = pa;
        trigger.OnPointerDown();
        // Local X now points along world Y, which is a quarter turn about the forward axis in the
        // positive direction.
        GizmoRig.AssertNear(Vector3.UnitY, pa.Transform.TransformDirection(Vector3.UnitX));
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.True(ColliderFreeRaycastTest.forcequery);
    }
}
