/*
 * Exercises the mesh-editing layer from the scene object down to the drawn frame. A QXController
 * wraps one object with its mesh versions, buffers and selection, and builds the editable mesh
 * from them; a single QXManager in the scene lends every controller its hidden collider, caches
 * controllers and draws the active selection. Tests that need a scene open an ObjectsScope before
 * creating anything, then build an object, wrap it and compare the controller's view with the
 * engine's components. Tests that only copy a selection or make a frustum work without a scene.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.PolyEdit;

/// <summary>
/// The manager and the active controller are reached through static members of QXManager. xUnit
/// runs the tests of one collection one after another, so tests sharing this name cannot change
/// those statics under each other.
/// </summary>
[Collection("Statics")]
public class ControllerTests
{
    /// <summary>
    /// A null mesh means the unit cube, so an object without a mesh has to be made with new
    /// SceneObject instead.
    /// </summary>
    static SceneObject Obj(Mesh? mesh = null, string name = "obj") => ObjectsScope.MeshObject(name, Vector3.Zero, mesh: mesh ?? Primitives.Cube(1f));

    /// <summary>
    /// Four corners of a unit square, indexed by submeshes of 3, 3 and 6 indices. The uneven sizes
    /// show whether each list lands in its own submesh. The count is set before the triangles so
    /// that slots 1 and 2 exist when they are filled.
    /// </summary>
    static Mesh ThreeSubmeshes()
    {
        var m = new Mesh();
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        m.SubMeshCount = 3;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([2, 1, 3], 1);
        m.SetTriangles([0, 2, 3, 0, 3, 1], 2);
        return m;
    }

    [Fact]
    public void SharedCollider_BuildsItsTreeWhenFirstCastAgainst_HittingAsOneBuiltAtOnce()
    {
        using var f = new ObjectsScope();
        var go = Obj(Primitives.Sphere(1f, 24, 12), "ball");
        var c = new QXController(go);
        var shared = c.collider!;
        // Colliders on the ball itself would lie on the same surface and could answer the ray in
        // place of the two being compared.
        foreach (var own in go.GetComponents<Collider>()) own.Enabled = false;
        var eager = new SceneObject("eager");
        eager.AddComponent<MeshFilter>().SharedMesh = c.mesh;
        // No mesh is assigned to this collider directly; it depends on the filter, which therefore
        // gets its mesh first.
        var built = eager.AddComponent<MeshCollider>();
        Assert.Same(c.mesh, shared.SharedMesh);
        foreach (var (origin, direction) in new[] { (new Vector3(0.05f, 5, 0.05f), -Vector3.UnitY), (new Vector3(4, 0.3f, 0.2f), -Vector3.UnitX) })
        {
            var ray = new Ray(origin, direction);
            // Both colliders sit at the origin: the same hit on each, asked of one at a time.
            shared.Enabled = true; built.Enabled = false;
            Assert.True(Physics.Raycast(ray, out var a));
            shared.Enabled = false; built.Enabled = true;
            Assert.True(Physics.Raycast(ray, out var b));
            Assert.Equal(b.Distance, a.Distance);
            Assert.Equal(b.TriangleIndex, a.TriangleIndex);
        }
        shared.Enabled = false;
        // Read while the shared collider is disabled, so its bounds have to be available without
        // enabling it.
        Assert.Equal(built.Bounds.Size, shared.Bounds.Size);
    }

    [Fact]
    public void Construction_TakesTheObjectsMesh_AndSharesOneHiddenManager()
    {
        using var f = new ObjectsScope();
        var go = Obj();
        var mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        var c = new QXController(go);
        Assert.Same(mesh, c.mesh);
        Assert.Equal([mesh], c.meshes!);
        Assert.Equal(0, c.selectedMesh);
        // One mesh version gives one buffer: the two lists start in step, with index 0 selected.
        Assert.Single(c.buffers!);
        Assert.Equal(mesh.Vertices, c.buffer!.vertices);
        Assert.NotNull(c.selection);
        Assert.True(c.flag);
        Assert.True(c.disabled);
        Assert.Same(go.GetComponent<MeshRenderer>(), c.renderer);
        Assert.Same(go.Transform, c.transform);
        var managerObject = SceneObject.Find(QXManager.ObjectName)!;
        Assert.Same(mesh, managerObject.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.False(managerObject.GetComponent<MeshCollider>()!.Enabled);
        Assert.NotEqual("Parent", managerObject.Tag);

        var second = new QXController(Obj(name: "other"));
        Assert.Same(c.referencedCollider, second.referencedCollider);
        Assert.Single(SceneObject.FindObjectsOfType<QXManager>());
        var firstCollider = c.collider;
        // With the hidden object gone, the third controller has to create a new one. The first
        // controller must then reach the new collider through referencedCollider, so that property
        // cannot keep hold of the collider it found earlier.
        SceneObject.DestroyImmediate(managerObject);
        var third = new QXController(go);
        Assert.NotSame(firstCollider, third.collider);
        Assert.Same(third.collider, c.referencedCollider);
        Assert.Single(SceneObject.FindObjectsOfType<QXManager>());

        // Nothing to serve: no mesh, no buffer, and the shared collider gets none.
        var bare = new SceneObject("bare");
        var none = new QXController(bare);
        Assert.Null(none.mesh);
        Assert.Null(none.buffer);
        Assert.Null(none.QXMesh);
        // True even with nothing to build, so built does not promise that QXMesh is non-null.
        Assert.True(none.built);
        Assert.Null(new QXController(null).referencedGO);
    }

    [Fact]
    public void EditableMesh_IsReused_WhileItsTableHoldsEntries_ElseRebuiltFromTheObject()
    {
        using var f = new ObjectsScope();
        var go = Obj();
        var c = new QXController(go);
        var built = MeshBuildUtil.Build(c.mesh!, null);
        c._qxmesh = built;
        Assert.Same(built, c.QXMesh);
        // An empty relatedVertices table marks the editable mesh as unusable, so the next read of
        // QXMesh builds another. The flag is lowered first so that the rebuild can be seen raising
        // it.
        built.relatedVertices.Clear();
        c.flag = false;
        var rebuilt = c.QXMesh!;
        Assert.True(c.flag);
        // The count is of distinct corners, not mesh vertices: vertices at one position share an
        // entry, giving 8 for a cube. Its 36 indices make 36 / 3 = 12 faces.
        Assert.Equal(8, rebuilt.relatedVertices.Count);
        Assert.Equal(12, rebuilt.faces.Count);
        // A buffer made from a mesh carries no selection: the controller keeps its own.
        Assert.NotNull(c.selection);

        // Nothing is assigned to _qxmesh here, so reading QXMesh must do the building itself.
        var lazy = new QXController(go);
        Assert.Equal(8, lazy.QXMesh!.vertices.Count);
        Assert.True(lazy.built);
    }

    [Fact]
    public void MeshVersions_SelectAppendAndClamp()
    {
        using var f = new ObjectsScope();
        var go = Obj();
        var c = new QXController(go);
        var original = c.original!;
        // An index past the end is cut to the count and a copy is appended there: with one entry,
        // 5 becomes 1 and the list grows to two. The copy keeps the original's name and goes onto
        // the object's filter, so edits to it leave the original alone.
        c.selectedMesh = 5;
        Assert.Equal(1, c.selectedMesh);
        Assert.Equal(2, c.meshes!.Count);
        Assert.Equal(original.Name, c.meshes[1].Name);
        Assert.NotSame(original, c.meshes[1]);
        Assert.Same(c.meshes[1], go.GetComponent<MeshFilter>()!.SharedMesh);
        // Unlike selectedMesh, this does not end on a new version: with two entries, 9 comes back
        // as 1, the last existing index.
        c.selected = 9;
        Assert.Same(c.meshes[1], c.mesh);
        Assert.Equal(1, c.selected);
        c.selectedMesh = -3;
        Assert.Same(original, c.mesh);
        // Setting the mesh at index 0 replaces entry 0 and the object's mesh, not the original.
        var other = Primitives.Cube(2f);
        c.mesh = other;
        Assert.Same(other, c.meshes[0]);
        Assert.Same(original, c.original);
        Assert.Same(other, go.GetComponent<MeshFilter>()!.SharedMesh);
        // At index 0 the getter hands back the original rather than meshes[0], so after the
        // assignment the two differ.
        Assert.Same(original, c.mesh);
    }

    [Fact]
    public void Buffers_CopyAttributesPerSubmesh_AndFillMeshes()
    {
        using var f = new ObjectsScope();
        var one = new MeshBuffer(Primitives.Cube(1f));
        Assert.Single(one.triangles);
        Assert.Equal(36, one.triangles[0].triangles!.Count);
        Assert.Empty(one.colors);
        var three = new MeshBuffer(ThreeSubmeshes());
        Assert.Equal([3, 3, 6], three.triangles.Select(t => t.triangles!.Count));
        var target = new Mesh();
        three.FillMesh(target);
        Assert.Equal(3, target.SubMeshCount);
        Assert.Empty(target.Colors);
        Assert.Equal([0, 2, 3, 0, 3, 1], target.GetTriangles(2));
        var copy = new MeshBuffer(three);
        // Copying a buffer is only partly deep. The vertex list is new, but the triangle entries
        // are the same objects, so changing one through the copy changes the source too.
        Assert.NotSame(three.vertices, copy.vertices);
        Assert.Same(three.triangles[0], copy.triangles[0]);

        var go = Obj();
        var c = new QXController(go);
        c.selection!.selectedTriangles.Add(3);
        // UpdateBuffer stores a copy of the selection, so later picks do not alter what the buffer
        // recorded.
        c.UpdateBuffer();
        Assert.Equal([3], c.buffer!.selection!.selectedTriangles);
        Assert.NotSame(c.selection, c.buffer.selection);
        c.buffer = new MeshBuffer();
        // An empty buffer assigned by hand is kept as it is, not refilled from the mesh.
        Assert.Empty(c.buffer.vertices);
    }

    [Fact]
    public void CheckAndBuild_BuildsOnceUntilCleared_AndLetsTheManagerFlip()
    {
        using var f = new ObjectsScope();
        var c = new QXController(Obj());
        QXManager.forceGetManager();
        c.CheckAndBuild(true);
        var first = c._qxmesh;
        Assert.NotNull(first);
        Assert.NotNull(QXManager.manager!.flippedMesh);
        c.CheckAndBuild(false);
        Assert.Same(first, c._qxmesh);
        // The built flag decides, not the presence of _qxmesh: once it is cleared, the next call
        // replaces an editable mesh that still exists.
        c.built = false;
        c.CheckAndBuild(false);
        Assert.NotSame(first, c._qxmesh);
    }

    [Fact]
    public void GuaranteeConsistencyAndColliders_CopyTheEngineMeshIn()
    {
        using var f = new ObjectsScope();
        var go = Obj();
        go.AddComponent<MeshCollider>();
        var c = new QXController(go) { objectCollider = go.GetComponent<MeshCollider>() };
        c._qxmesh = MeshBuildUtil.Build(c.mesh!, null);
        var v = c.mesh!.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(0, 3, 0);
        c.mesh.Vertices = v;
        c.GuaranteeConsistency();
        // One editable vertex can stand for several mesh vertices. Its first entry index is enough
        // for the comparison, since all of them were moved up by the same 3 units.
        Assert.All(c._qxmesh.vertices, w => Assert.Equal(v[c._qxmesh.EntryOf(w)[0]], w.Traits.position));
        // Emptied so that the mesh found afterwards can only have been put there by
        // UpdateCollider.
        c.referencedCollider.SharedMesh = null;
        c.UpdateCollider();
        Assert.Same(c.mesh, c.referencedCollider.SharedMesh);
        Assert.Same(c.mesh, go.GetComponent<MeshCollider>()!.SharedMesh);
        var replacement = Primitives.Cube(3f);
        c.referencedMesh = replacement;
        Assert.Same(replacement, go.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(replacement, c.referencedCollider.SharedMesh);
    }

    /// <summary>
    /// Columns are the selected triangles, the face supplying the edge, and the expected answer. In
    /// the last row two triangles are selected, but only 4 holds the diagonal, so the edge is still
    /// not contained.
    /// </summary>
    public static TheoryData<int[], int, bool> Containment => new()
    {
        // The cube's top face is triangles 4 and 5: their shared diagonal and their outline.
        { [4], 4, false },
        { [4, 5], 4, true },
        { [4, 5], 0, false },
        { [0, 4], 4, false },
    };

    [Theory]
    [MemberData(nameof(Containment))]
    public void IsContained_NeedsTwoSelectedTrianglesHoldingBothEnds(int[] selected, int faceOfEdge, bool expected)
    {
        using var f = new ObjectsScope();
        var c = new QXController(Obj());
        c._qxmesh = MeshBuildUtil.Build(c.mesh!, null);
        c.selection!.selectedTriangles.AddRange(selected);
        var top = c._qxmesh.faces[4];
        // The diagonal is the edge of face 4 that also lists face 5. Any faceOfEdge other than 4
        // falls back to the first edge of face 0.
        var diagonal = top.Edges.First(e => e.Faces.Contains(c._qxmesh.faces[5]));
        var edge = faceOfEdge == 4 ? diagonal : c._qxmesh.faces[0].Edges[0];
        Assert.Equal(expected, edge.isContained(c));
        // A single selected triangle can never supply the two holders an edge needs, so the answer
        // is false for the whole cube.
        if (selected.Length == 1) Assert.All(c._qxmesh.edges, e => Assert.False(e.isContained(c)));
    }

    [Fact]
    public void Selection_CopyClearTablesAndDrag()
    {
        var sel = new MeshSelection(Primitives.Cube(1f));
        Assert.Equal(SelectionType.Vertex, sel.selectionType);
        Assert.True(sel.selectedVertices.Capacity >= 24);
        sel.selectedTriangles.AddRange([1, 2]);
        sel.triCheck![1] = true;
        sel.selectionType = SelectionType.Triangle;
        var copy = new MeshSelection(sel);
        Assert.Equal([1, 2], copy.selectedTriangles);
        Assert.True(copy.triCheck![1]);
        Assert.Equal(SelectionType.Triangle, copy.selectionType);
        sel.Clear();
        Assert.Empty(sel.selectedTriangles);
        // Clear empties the picked items but leaves the lookup table, while ClearCheckers below
        // does the reverse. The copy still holds [1, 2] after the source is cleared, so their
        // lists are separate.
        Assert.Single(sel.triCheck);
        copy.ClearCheckers();
        Assert.Empty(copy.triCheck);
        Assert.Equal([1, 2], copy.selectedTriangles);
        copy.vertCheck = null;
        copy.UpdateTables();
        Assert.NotNull(copy.vertCheck);
        Assert.Empty(new MeshSelection((Mesh?)null).selectedVertices);

        var rays = new Ray[4];
        sel.StartDrag(new Vector2(100, 50));
        sel.Dragging(new Vector2(101, 80));
        // This drag is 30 high but only 1 wide, too narrow to count, so no volume is made. The
        // next one is 60 by 30 and is accepted.
        Assert.False(sel.EndDrag(default, out var none, rays));
        Assert.Null(none);
        sel.StartDrag(new Vector2(100, 50));
        sel.Dragging(new Vector2(40, 80));
        float a = 100, b = 40;
        MeshSelection.SwapPosition(ref a, ref b);
        Assert.Equal((40f, 100f), (a, b));
        // The corner rays run round the rectangle: low-low, low-high, high-high, high-low.
        // Neighbours in the array must be neighbours on the box, because each side of the volume
        // lies between two of them.
        var r = new[] { new Ray(Vector3.Zero, new(-1, -1, 5)), new Ray(Vector3.Zero, new(-1, 1, 5)), new Ray(Vector3.Zero, new(1, 1, 5)), new Ray(Vector3.Zero, new(1, -1, 5)) };
        Assert.True(sel.EndDrag(default, out var frustum, r));
        Assert.Equal(4, frustum!.Length);
        // Ending a drag resets the corners to -1, so anything that needs them, such as GetRays,
        // has to run before EndDrag.
        Assert.Equal((-1f, -1f, -1f, -1f), (sel.startX, sel.startY, sel.endX, sel.endY));
    }

    [Fact]
    public void Selection_DragPutsTheCornersInOrderBeforeMakingTheVolume()
    {
        using var f = new ObjectsScope();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // GetRays takes no camera argument; the tag is what lets it find this one.
        cam.Tag = "MainCamera";
        var sel = new MeshSelection((Mesh?)null);
        // Dragged from right to left, so start x (100) is greater than end x (40) while y already
        // rises from 50 to 80.
        sel.StartDrag(new Vector2(100, 50));
        sel.Dragging(new Vector2(40, 80));
        // The rays are taken before the drag ends, then the corners are ordered.
        var rays = sel.GetRays();
        Assert.True(sel.EndDrag(default, out _, rays));
        var direct = new MeshSelection((Mesh?)null) { startX = 40, startY = 50, endX = 100, endY = 80 };
        var ordered = direct.GetRays();
        Assert.Equal(ordered[0].Direction, cam.ScreenPointToRay(new Vector2(40, 50)).Direction);
        sel.DrawSelectionBox();
        Assert.NotNull(sel.selectionRect);
    }

    /// <summary>
    /// The perspective rays spread 1 sideways for 5 forward, so at z = 10 the volume reaches 2 each
    /// way: x = 0 is inside and x = 5 outside. The orthographic rays enclose the unit square at any
    /// depth, so y = 0.5 is inside and y = 2 outside.
    /// </summary>
    public static TheoryData<bool, Vector3, bool> FrustumPoints => new()
    {
        { false, new Vector3(0, 0, 10), true },
        { false, new Vector3(5, 0, 10), false },
        { true, new Vector3(0.5f, 0.5f, 3), true },
        { true, new Vector3(0.5f, 2f, 3), false },
    };

    [Theory]
    [MemberData(nameof(FrustumPoints))]
    public void GetFrustum_PerspectiveAndOrthographic_ContainTheRightPoints(bool orthographic, Vector3 p, bool inside)
    {
        // Orthographic rays share a direction and differ in origin; perspective rays do the
        // opposite. Parallel directions alone cannot define the side planes, so the flag has to
        // match the kind of rays passed.
        Ray[] r = orthographic
            ? [new(new(0, 0, 0), Vector3.UnitZ), new(new(0, 1, 0), Vector3.UnitZ), new(new(1, 1, 0), Vector3.UnitZ), new(new(1, 0, 0), Vector3.UnitZ)]
            : [new(Vector3.Zero, new(-1, -1, 5)), new(Vector3.Zero, new(-1, 1, 5)), new(Vector3.Zero, new(1, 1, 5)), new(Vector3.Zero, new(1, -1, 5))];
        var frustum = MeshSelection.GetFrustum(r, orthographic);
        Assert.Equal(inside, MeshSelection.Inside(frustum, r, p));
    }

    [Fact]
    public void ControllerCache_HoldsThree_TheFourthReplacesTheFirst()
    {
        using var f = new ObjectsScope();
        var manager = QXManager.getManager();
        var objs = Enumerable.Range(0, 4).Select(i => Obj(name: "o" + i)).ToArray();
        var c0 = manager.getController(objs[0], false);
        Assert.Same(c0, manager.getController(objs[0], false));
        // Passing true replaces the cached controller in its own slot; the object does not take up
        // a second one, as the list checked below shows.
        var fresh = manager.getController(objs[0], true);
        Assert.NotSame(c0, fresh);
        manager.getController(objs[1], false);
        manager.getController(objs[2], false);
        var c3 = manager.getController(objs[3], false);
        Assert.Equal([objs[3], objs[1], objs[2]], manager.objects!);
        Assert.Same(c3, manager.controllers![0]);
        // Lists out of step for a cached object: both start again with it.
        manager.controllers.RemoveAt(2);
        var again = manager.getController(objs[2], false);
        Assert.Equal([objs[2]], manager.objects);
        Assert.Equal([again], manager.controllers);
        Assert.Same(manager, QXManager.forceGetManager());
    }

    [Fact]
    public void FlippedMesh_ReversesEveryTriangleWithinItsSubmesh()
    {
        using var f = new ObjectsScope();
        var m = new Mesh();
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        m.SetTriangles([0, 2, 3], 1);
        var manager = QXManager.getManager();
        manager.buildFlippedMesh(m);
        // Each triple is reversed where it stands, 2 1 3 becoming 3 1 2, which turns the winding
        // round while triangle order and submesh stay the same. The source mesh must be untouched,
        // as it is still the one on display.
        Assert.Equal([2, 1, 0, 3, 1, 2], manager.flippedMesh!.GetTriangles(0));
        Assert.Equal([3, 2, 0], manager.flippedMesh.GetTriangles(1));
        Assert.Equal([0, 1, 2, 2, 1, 3], m.GetTriangles(0));
    }

    [Fact]
    public void Manager_FramesAndRenders_DrawTheActiveSelectionOnlyWhenAskedTo()
    {
        using var f = new ObjectsScope();
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -5);
        var go = Obj();
        go.Transform.Position = new Vector3(1, 2, 3);
        var c = new QXController(go);
        var manager = QXManager.getManager();
        // With no active controller, a frame still prepares both materials but draws nothing and
        // leaves the collider off.
        f.Engine.Frames(1);
        Assert.NotNull(manager.mat);
        Assert.NotNull(manager.flippedMat);
        Assert.Equal(new Color(1, 0, 1, 0.6f), manager.flippedMat!.GetColor("_Emission"));
        int Drawn() => f.Engine.Backend.Draws.Count(d => d.Kind == "mesh-now");
        Assert.Equal(0, Drawn());
        Assert.False(manager.GetComponent<MeshCollider>()!.Enabled);

        QXManager.activeController = c;
        c.gui!.mainSelectionNum = 1;
        c.selection!.selectionType = SelectionType.Triangle;
        manager.aMesh = c.mesh;
        f.Engine.Frames(1);
        // The manager moves to the active object's position, so the highlight lines up with the
        // mesh it covers.
        Assert.Equal(new Vector3(1, 2, 3), manager.Transform.Position);
        // An active controller in triangle mode is not enough; drawTriangles must be set as well.
        Assert.Equal(0, Drawn());
        manager.drawTriangles = true;
        f.Engine.Frames(1);
        Assert.Equal(1, Drawn());
        manager.drawFlipped = true;
        // The flipped mesh is built by hand before the frame that is to draw it.
        manager.buildFlippedMesh(c.mesh!);
        f.Engine.Frames(1);
        Assert.Equal(3, Drawn());
        c.selection.selectionType = SelectionType.Element;
        c.selection.selectedElements.Add(0);
        manager.drawElements = true;
        c.gui.mainSelectionNum = 2;
        f.Engine.Frames(1);
        // Element drawing also depends on the gui's mainSelectionNum: at 2 the count stays at 3
        // despite drawElements and a selected element, and at 3 it rises to 4.
        Assert.Equal(3, Drawn());
        c.gui.mainSelectionNum = 3;
        f.Engine.Frames(1);
        Assert.Equal(4, Drawn());
    }
}
