/*
 * Drives the gizmo with scripted drags and key presses in a headless engine and checks the ring of
 * undo steps that it keeps beside the scene's own undo list. A test builds a `GizmoRig` and a
 * model, calls `Show` to choose move (0), rotate (1) or scale (2), picks a handle with `On` and
 * drags it, which records a step. `returnHistory` or the keys then take steps back, and the test
 * compares transforms, vertices or counts. Models must exist before `Show`, since that is when the
 * gizmo takes up the selection. The weld index test uses no drag and checks cached data of
 * `SculptEngine`.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Gizmo;

/// <summary>
/// The gizmo type, the undo lists and the sculpt index are static. xUnit does not run tests of one
/// collection in parallel, so classes in this collection cannot change that state under each other.
/// </summary>
[Collection("Statics")]
public class GizmoRingTests
{
    public enum Key { LeftCtrlZ, RightCtrlZ, LeftCtrlShiftZ, CtrlY, LeftCtrlAltZ, RightCtrlAltZ }
    public enum Expect { SceneUndo, SceneRedo, RingStep, Nothing }

    /// <summary>
    /// Gives only the modifiers; the test presses Y or Z itself one frame later. The last arm
    /// serves `RightCtrlAltZ`, which pairs right Ctrl with left Alt, so that the two Ctrl+Alt cases
    /// differ only in the Ctrl key.
    /// </summary>
    static KeyCode[] Keys(Key k) => k switch
    {
        Key.LeftCtrlZ => [KeyCode.LeftControl],
        Key.RightCtrlZ => [KeyCode.RightControl],
        Key.LeftCtrlShiftZ => [KeyCode.LeftControl, KeyCode.LeftShift],
        Key.CtrlY => [KeyCode.LeftControl],
        Key.LeftCtrlAltZ => [KeyCode.LeftControl, KeyCode.LeftAlt],
        _ => [KeyCode.RightControl, KeyCode.LeftAlt],
    };

    // gizmo state: 0 off, 1 shown, 2 a text field is being edited
    [Theory]
    [InlineData(Key.LeftCtrlZ, 0, Expect.SceneUndo)]
    [InlineData(Key.LeftCtrlZ, 1, Expect.SceneUndo)]
    [InlineData(Key.RightCtrlZ, 1, Expect.SceneUndo)]
    [InlineData(Key.LeftCtrlShiftZ, 1, Expect.SceneRedo)]
    [InlineData(Key.CtrlY, 1, Expect.SceneRedo)]
    [InlineData(Key.LeftCtrlAltZ, 0, Expect.RingStep)]
    [InlineData(Key.LeftCtrlAltZ, 1, Expect.RingStep)]
    [InlineData(Key.RightCtrlAltZ, 1, Expect.Nothing)]
    [InlineData(Key.LeftCtrlZ, 2, Expect.Nothing)]
    [InlineData(Key.LeftCtrlAltZ, 2, Expect.Nothing)]
    public void Keys_SceneUndoRedoOrRingStep(Key key, int state, Expect expect)
    {
        using var rig = new GizmoRig();
        new SceneObject("HistoryKeys").AddComponent<HistoryKeys>();
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(0);
        var from = rig.On(rig.G.middleXYZ!);
        // One drag makes exactly one ring step, however many frames it takes, so every case starts
        // with a count of 1.
        rig.Drag(from, from + new Vector2(40, 0), 4);
        var moved = root.Transform.Position;
        Assert.Equal(1, rig.G.RingCount);
        // Switched off only after the drag, so the ring still holds its step while the gizmo is
        // hidden.
        if (state == 0) gizmoScript.type = -1;
        if (state == 2)
        {
            var canvas = new Canvas("Fields") { ReferenceResolution = new Vector2(1280, 800) };
            var field = canvas.Add(new InputField("Typed"));
            field.PlaceTopLeft(10, 10, 100, 30);
            field.ActivateInputField();
            rig.Engine.Frames(1);
        }
        int undosBefore = DeleteObject.MeshDataundoList.Count, redosBefore = DeleteObject.MeshDataredoList.Count;
        // Modifiers go down one frame before the letter, so they are already held when the
        // letter's press is seen.
        foreach (var k in Keys(key)) rig.Input.KeyDown(k);
        rig.Engine.Frames(1);
        rig.Input.KeyDown(key == Key.CtrlY ? KeyCode.Y : KeyCode.Z);
        rig.Engine.Frames(1);
        // Only a ring step takes the entry out of the ring (1 to 0). A scene undo or redo must
        // leave it there.
        Assert.Equal(expect == Expect.RingStep ? 0 : 1, rig.G.RingCount);
        switch (expect)
        {
            case Expect.RingStep:
                GizmoRig.AssertNear(Vector3.Zero, root.Transform.Position);
                break;
            case Expect.SceneUndo:
                // Looked up again by tag, so the check does not rely on the old `root` object
                // surviving a scene undo.
                GizmoRig.AssertNear(Vector3.Zero, SceneObject.FindWithTag("Parent")!.Transform.Position);
                break;
            // No undo comes before this redo, so the undo count and the dragged position must both
            // stay as they were.
            case Expect.SceneRedo:
                Assert.Equal(undosBefore, DeleteObject.MeshDataundoList.Count);
                GizmoRig.AssertNear(moved, root.Transform.Position);
                break;
            default:
                GizmoRig.AssertNear(moved, root.Transform.Position);
                Assert.Equal(undosBefore, DeleteObject.MeshDataundoList.Count);
                break;
        }
    }

    [Fact]
    public void HistoryKeys_CtrlAltYIsNoRedo()
    {
        using var rig = new GizmoRig();
        new SceneObject("HistoryKeys").AddComponent<HistoryKeys>();
        GizmoRig.Model("A", Vector3.Zero);
        // Registers a scene state and undoes it before the redo count is taken; Ctrl+Alt+Y must
        // then leave that count alone.
        DeleteObject.RegisterAllParents();
        openmenu.Run(ButtonAction.Undo);
        int redo = DeleteObject.MeshDataredoList.Count;
        rig.Input.KeyDown(KeyCode.LeftControl).KeyDown(KeyCode.LeftAlt);
        rig.Engine.Frames(1);
        rig.Input.KeyDown(KeyCode.Y);
        rig.Engine.Frames(1);
        Assert.Equal(redo, DeleteObject.MeshDataredoList.Count);
    }

    /// <summary>
    /// Picks the centre handle afresh for each drag, because the gizmo follows the model and an
    /// earlier screen point may no longer hit it.
    /// </summary>
    static void MoveDrag(GizmoRig rig, float px)
    {
        var from = rig.On(rig.G.middleXYZ!);
        rig.Drag(from, from + new Vector2(px, 0), 3);
    }

    [Fact]
    public void Ring_WrapsAfterItsSize_AndUndoStopsAtTheOldestStep()
    {
        using var rig = new GizmoRig();
        rig.G.historySize = 3;
        // The rig has already woken the gizmo, so `Awake` runs again to make the ring with the new
        // size of 3.
        rig.G.Awake();
        gizmoScript.type = -1;
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(0);
        var positions = new List<Vector3> { root.Transform.Position };
        // `positions[i]` is the place after i drags, with the start at index 0.
        for (int i = 0; i < 5; i++) { MoveDrag(rig, 20); positions.Add(root.Transform.Position); }
        Assert.Equal(3, rig.G.RingCount);
        // Five drags in a ring of 3 keep the states from before drags 3, 4 and 5. Undoing those
        // goes back through `positions[4]` and `positions[3]` to `positions[2]`.
        for (int i = 0; i < 3; i++) rig.G.returnHistory();
        GizmoRig.AssertNear(positions[2], root.Transform.Position);
        rig.G.returnHistory(); // past the oldest kept step
        GizmoRig.AssertNear(positions[2], root.Transform.Position);
        Assert.Equal(0, rig.G.RingCount);
    }

    [Fact]
    public void Capture_IsTakenOnlyByAPressThatPicks_AndARotateOfATwoPartModelTurnsTheRootBack()
    {
        using var rig = new GizmoRig();
        var (root, a) = GizmoRig.Model("A", Vector3.Zero);
        var b = GizmoRig.Part(root, "A2", new Vector3(0.6f, 0, 0), selected: false);
        rig.Show(1);
        // The hint chooses the ring triangle nearest local +x, where a vertical drag runs along
        // the ring and so gives a clear turn.
        var from = rig.On(rig.G.zRot!, new Vector3(1, 0, 0));
        rig.Drag(from, from + new Vector2(0, 200), 8);
        var turned = root.Transform.Rotation;
        Assert.NotEqual(Quaternion.Identity, turned);
        rig.Press(new Vector2(10, 10)); // picks nothing: no capture
        Assert.False(rig.G.HasCapture);
        rig.Release();
        // Still 1: the press on empty space and its release added no step.
        Assert.Equal(1, rig.G.RingCount);
        rig.G.returnHistory();
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99999 allows about half a degree.
        Assert.True(Quaternion.Dot(Quaternion.Identity, root.Transform.Rotation) > 0.99999f);
        // Exact equality is possible here because the drag turns the root and never writes the
        // part's own rotation.
        Assert.Equal(Quaternion.Identity, a.Transform.LocalRotation);
        GizmoRig.AssertNear(new Vector3(0.6f, 0, 0), b.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeptWeldIndex_IsAdoptedOnlyForTheSameTopology_AndGivesTheNormalsOfAFreshBuild(bool topologyChanged)
    {
        using var rig = new GizmoRig();
        var mesh = Primitives.Sphere(0.5f, 48, 48);
        // Guards the premise: a mesh below this vertex count would not exercise the welded
        // normals.
        Assert.True(mesh.VertexCount >= SculptEngine.WeldedNormalsMinVertices);
        SculptEngine.MergetriGenerate(mesh);
        // Keeps the static index arrays together with the topology version they were built for.
        // Adoption later compares that version with the mesh's current one.
        var (topology, t, merged) = (mesh.TopologyVersion, SculptEngine.tris, SculptEngine.mergedtris);
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        var fresh = mesh.Normals;
        SculptEngine.MergetriGenerate(Primitives.Sphere(0.3f, 40, 40)); // another mesh's index is current now
        // Writes back the same triangles. The content is equal, yet the topology version moves on,
        // which is enough to have the kept index refused.
        if (topologyChanged) mesh.SetTriangles(mesh.Triangles, 0);
        Assert.Equal(!topologyChanged, SculptEngine.AdoptWeldIndex(mesh, topology, t, merged));
        Assert.Equal(!topologyChanged, SculptEngine.WeldIndexFits(mesh));
        // Clears the normals so that the comparison below can only pass on newly computed ones.
        // They must match whether the index was adopted or refused.
        mesh.SetNormals([]);
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        Assert.Equal(fresh, mesh.Normals);
    }

    [Fact]
    public void ScaleSteps_TwoUndoneInARow_BothPartsGetTheirVerticesBack_WithRefreshes()
    {
        using var rig = new GizmoRig();
        var (root, a) = GizmoRig.Model("A", Vector3.Zero);
        var b = GizmoRig.Part(root, "A2", new Vector3(0.8f, 0, 0), selected: false);
        // World positions from before any scaling; `wa1` below holds those between the two drags,
        // so each undo has its own target.
        var wa = GizmoRig.World(a); var wb = GizmoRig.World(b);
        rig.Show(2);
        var from = rig.On(rig.G.middleScale!);
        rig.Drag(from, from + new Vector2(20, 10), 4);
        var wa1 = GizmoRig.World(a);
        from = rig.On(rig.G.middleScale!);
        rig.Drag(from, from + new Vector2(15, 10), 4);
        Assert.Equal(2, rig.G.RingCount);
        int steps = DeleteObject.RegisteredSteps;
        // Cleared by hand so that the checks below show `returnHistory` itself asking for both
        // refreshes.
        ColliderFreeRaycastTest.forcequery = PaintVerts.forceUpdate = false;
        rig.G.returnHistory();
        GizmoRig.AssertNear(wa1, GizmoRig.World(a), 1e-4f);
        // A ring undo registers one scene step of its own, which lets the scene undo reverse it.
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        Assert.True(ColliderFreeRaycastTest.forcequery);
        Assert.True(PaintVerts.forceUpdate);
        rig.G.returnHistory();
        GizmoRig.AssertNear(wa, GizmoRig.World(a), 1e-4f);
        GizmoRig.AssertNear(wb, GizmoRig.World(b), 1e-4f);
        // A ray sees the restored shape.
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        // Layer 11 is the one `Part` puts its meshes on. The ray meets the front of the unit cube
        // at z = -0.5; a collider still holding the scaled shape would be hit elsewhere.
        Assert.True(Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << 11));
        Assert.Equal(-0.5f, hit.Point.Z, 3);
    }

    [Fact]
    public void ScaleStep_AfterAStrokeChangedTheMesh_LeavesTheModel_ButARotateStepStillTurnsBack()
    {
        using var rig = new GizmoRig();
        var (root, a) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(1);
        var from = rig.On(rig.G.zRot!, new Vector3(1, 0, 0));
        // The rotate step goes in first and the scale step on top of it, so the undos below meet
        // the scale step first.
        rig.Drag(from, from + new Vector2(0, 100), 5);
        gizmoScript.type = 2;
        rig.Engine.Frames(2);
        from = rig.On(rig.G.middleScale!);
        rig.Drag(from, from + new Vector2(20, 10), 4);
        // A stroke (or a remesh) changes the mesh afterwards.
        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        // Moving one vertex is enough to make the mesh differ from what the scale step left
        // behind.
        var v = mesh.Vertices; v[0] += new Vector3(0.1f, 0, 0); mesh.SetVertices(v);
        var shaped = mesh.Vertices;
        // Emptied so that the message found below must come from this undo.
        Log.Clear();
        rig.G.returnHistory();
        Assert.Equal(shaped, mesh.Vertices);
        Assert.True(Log.Contains("left as it is"));
        // The refused scale step has been used up, so this call reaches the rotate step. That one
        // restores a transform and does not depend on the vertices.
        rig.G.returnHistory();
        Assert.True(Quaternion.Dot(Quaternion.Identity, root.Transform.Rotation) > 0.99999f);
        Assert.Equal(shaped, mesh.Vertices);
    }

    [Fact]
    public void Step_Of25Targets_Keeps20_RestoresPositionsInWorldAndScaleRotationLocally()
    {
        using var rig = new GizmoRig();
        var roots = new List<SceneObject>();
        for (int i = 0; i < 25; i++) roots.Add(GizmoRig.Model("M" + i, new Vector3(i * 0.1f, 0, 0)).Root);
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(0, 5, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        // The parent's offset and scale make local and world values differ: world (0, 0, 0) is
        // local (0, -2.5, 0) under a holder at y = 5 with scale 2. Mixing the two spaces on
        // restore would therefore show.
        roots[0].Transform.SetParent(holder.Transform, true);
        roots[0].Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(0, 30, 0);
        var pos0 = roots[0].Transform.Position;
        var rot0 = roots[0].Transform.LocalRotation;
        var scale0 = roots[0].Transform.LocalScale;
        rig.Show(0);
        MoveDrag(rig, 30);
        Assert.NotEqual(pos0, roots[0].Transform.Position);
        // The move drag changes neither scale nor rotation, so both are altered by hand to prove
        // that the step stored them too.
        roots[0].Transform.LocalScale = Vector3.One * 3;
        roots[0].Transform.LocalRotation = Quaternion.Identity;
        var moved24 = roots[24].Transform.Position;
        rig.G.returnHistory();
        GizmoRig.AssertNear(pos0, roots[0].Transform.Position);
        Assert.Equal(scale0, roots[0].Transform.LocalScale);
        Assert.True(Quaternion.Dot(rot0, roots[0].Transform.LocalRotation) > 0.99999f);
        Assert.Equal(moved24, roots[24].Transform.Position); // the 25th was not in the step
    }

    [Fact]
    public void IgnoreChildTransform_KeepsChildrenInPlace()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        root.AddComponent<gizmoSelectable>().ignoreChildTransform = true;
        rig.Show(0);
        MoveDrag(rig, 40);
        // Read after the drag: undo must move the root alone and leave the part at this world
        // position, still parented to the root.
        var partAt = part.Transform.Position;
        rig.G.returnHistory();
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        GizmoRig.AssertNear(partAt, part.Transform.Position);
        Assert.Same(root.Transform, part.Transform.Parent);
    }

    [Fact]
    public void Budget_EmptiesTheOldestSteps_AndRefusesAStepLargerThanItself()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        int n = part.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount;
        // The budget counts stored vertex positions. A scale step of this one-part model takes n,
        // so two steps fit and the third drag pushes out the oldest.
        rig.G.ringBudget = n * 2;
        rig.Show(2);
        for (int i = 0; i < 3; i++)
        {
            var from = rig.On(rig.G.middleScale!);
            rig.Drag(from, from + new Vector2(10, 5), 3);
        }
        Assert.Equal(2, rig.G.RingCount);
        Assert.Equal(2 * n, rig.G.RingPositions);
        // One position short of a single step, so the next drag records nothing. The two older
        // steps stay, although they hold 2n positions.
        rig.G.ringBudget = n - 1;
        var f = rig.On(rig.G.middleScale!);
        rig.Drag(f, f + new Vector2(10, 5), 3);
        Assert.Equal(2, rig.G.RingCount);
    }

    [Fact]
    public void RingUndo_ThenSceneUndo_BringsTheDragBack()
    {
        using var rig = new GizmoRig();
        var (root, _) = GizmoRig.Model("A", Vector3.Zero);
        rig.Show(0);
        MoveDrag(rig, 40);
        var moved = root.Transform.Position;
        rig.G.returnHistory();
        GizmoRig.AssertNear(Vector3.Zero, root.Transform.Position);
        // The ring undo registered the dragged state as a scene step, so this scene undo reverses
        // the ring undo and not the drag.
        DeleteObject.UndoSceneObjects();
        GizmoRig.AssertNear(moved, SceneObject.FindWithTag("Parent")!.Transform.Position);
    }

    [Fact]
    public void WakeUp_AllocatesUnderAMegabyte()
    {
        using var rig = new GizmoRig();
        // Counts this thread's allocations only, and starts after the rig is built, so just the
        // second `Awake` is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.G.Awake();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
    }
}
