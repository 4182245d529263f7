/*
 * Steps the two extrude coroutines by hand and checks the mesh, the log and the shared editor
 * state between steps. Scope puts one editable object with a known mesh in a scene, and Start
 * returns the enumerator of whichever owner a case names. In a normal run the first MoveNext
 * builds walls and caps and raises MainGui.extruding; the second pushes the caps, fills the held
 * vertices and lowers the flag. Results sit in statics such as ExtrudeMeshC.holder and
 * PaintVerts.holdv, so the class joins the "Statics" collection, whose tests xUnit does not run in
 * parallel.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The two extrude routines over frames (edit mode's and the main controller's), stepped by hand.</summary>
[Collection("Statics")]
public class ExtrudeOverFramesTests
{
    sealed class Scope : IDisposable
    {
        public readonly ObjectsScope Objects = new();
        public readonly SceneObject Part;
        public readonly Mesh Mesh;

        /// <summary>
        /// The Objects initializer runs before this body, so the object scope exists by the time
        /// Editable is called. Filter and collider get the same mesh instance, and the two flags
        /// are lowered so that a later true comes from the routine under test.
        /// </summary>
        public Scope(Mesh mesh)
        {
            Log.IsDebugBuild = true;
            (_, Part, _) = ObjectsScope.Editable("part", Vector3.Zero);
            Part.GetComponent<MeshFilter>()!.SharedMesh = Mesh = mesh;
            Part.GetComponent<MeshCollider>()!.SharedMesh = mesh;
            PaintVerts.plane = Part;
            EditMode.modified = false;
            MainGui.extruding = false;
        }

        public void Frames(int n) => Objects.Engine.Frames(n);

        public void Dispose()
        {
            Objects.Dispose();
            Log.IsDebugBuild = false;
        }
    }

    /// <summary>
    /// Any owner other than "edit" selects MainGui. The enumerator goes to the test instead of the
    /// engine, so a step happens exactly when the test calls MoveNext.
    /// </summary>
    static IEnumerator Start(string owner, SceneObject go, List<int> tris) => owner == "edit"
        ? new SceneObject("edit").AddComponent<EditMode>().QXExtrude(go, tris)
        : new SceneObject("main").AddComponent<MainGui>().QXExtrude(go, tris);

    static List<string> PartLines() => Log.Recent().Select(e => e.Message).Where(m => m.StartsWith("Part ", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData("edit")]
    [InlineData("main")]
    public void Extrude_PushesTheCapsAFrameLater_SelectsAndHoldsThem_AndKeepsTheMask(string owner)
    {
        using var s = new Scope(Octahedron());
        // Six different values, (0, 1) to (0.5, 1), so a mask entry that changed place would show
        // in the comparison at the end.
        var mask = Enumerable.Range(0, 6).Select(i => new Vector2(0.1f * i, 1)).ToArray();
        s.Mesh.Uv4 = mask;
        // Corners come from a fresh octahedron and the centre is read now, because the extrude
        // edits s.Mesh in place and can change its bounds.
        var original = Corners(Octahedron(), 0);
        var centre = s.Mesh.Bounds.Center;
        var routine = Start(owner, s.Part, [0]);

        Assert.True(routine.MoveNext());
        Assert.True(MainGui.extruding);
        Assert.NotNull(SceneObject.Find(QXManager.ObjectName));
        // 6 source vertices, 3 walls of 4 and 3 for the cap make 21.
        Assert.Equal(21, s.Mesh.VertexCount);
        // Both names refer to one list, so a change made through either shows in the other.
        Assert.Same(ExtrudeMeshC.holder, ExtrudeMeshC.triC);
        // Not moved yet: the caps sit where the extrude put them.
        Assert.Equal(original.Select(Lift), Corners(s.Mesh, ExtrudeMeshC.holder[0]));
        Assert.Equal(["Part 1: ", "Part 2: ", "Part 3: "], PartLines().Select(l => l[..8]));

        Assert.False(routine.MoveNext());
        Assert.False(MainGui.extruding);
        Assert.Equal(["Part 1: ", "Part 2: ", "Part 3: ", "Part 4: "], PartLines().Select(l => l[..8]));
        // The push is a hundredth of the vector from the old bounds centre to the face centroid.
        // It is added on top of the lift, the same amount for the three corners.
        var push = ((original[0] + original[1] + original[2]) / 3 - centre) * 0.01f;
        var cap = Corners(s.Mesh, ExtrudeMeshC.holder[0]);
        for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(Lift(original[k]) + push, cap[k]) < 1e-5f);
        Assert.Equal(ExtrudeMeshC.holder, PaintVerts.selectedtris);
        var tris = s.Mesh.Triangles;
        int t = ExtrudeMeshC.holder[0];
        Assert.Equal([tris[3 * t], tris[3 * t + 1], tris[3 * t + 2]], PaintVerts.holdv.Take(3));
        // The cap corners and the wall tops at their keys; never the surface.
        Assert.Equal(3 + 6, PaintVerts.holdv.Count);
        Assert.All(PaintVerts.holdv, i => Assert.True(i >= 6, $"surface vertex {i} held"));
        Assert.Equal(mask, s.Mesh.Uv4[..6]);
        // The edit routine marks the scene as modified; the main controller's must leave the flag
        // false.
        Assert.Equal(owner == "edit", EditMode.modified);
        s.Frames(1);
        Assert.Null(SceneObject.Find(QXManager.ObjectName));
        MeshValidator.AssertValid(s.Mesh);

        // The manager is made again on demand for the next one.
        var again = Start(owner, s.Part, [1]);
        Assert.True(again.MoveNext());
        Assert.NotNull(SceneObject.Find(QXManager.ObjectName));
        Assert.False(again.MoveNext());
    }

    [Theory]
    [InlineData("edit")]
    [InlineData("main")]
    public void Extrude_AtTheCentreOfAFlatGrid_HoldsNoSurfaceVertex(string owner)
    {
        using var s = new Scope(Grid(4));
        int surface = s.Mesh.VertexCount;
        // First throws if no triangle has a corner at exactly the origin, so a changed grid fails
        // here and not in a misleading assertion later.
        int middle = Enumerable.Range(0, s.Mesh.TriangleCount).First(t => Corners(s.Mesh, t).Any(p => p == Vector3.Zero));
        var routine = Start(owner, s.Part, [middle]);
        while (routine.MoveNext()) { }
        // Assert.All passes on an empty list, so this check keeps the next one meaningful.
        Assert.NotEmpty(PaintVerts.holdv);
        var v = s.Mesh.Vertices;
        Assert.All(PaintVerts.holdv, i => Assert.True(v[i].Y > 0, $"surface vertex {i} held"));
    }

    [Theory]
    [InlineData("edit")]
    [InlineData("main")]
    public void Extrude_NothingSelected_EndsWithoutAMove_AndAnEmptySelection(string owner)
    {
        using var s = new Scope(Octahedron());
        var positions = s.Mesh.Vertices;
        // Leftover entries are planted so that the empty lists below prove the routine clears
        // them.
        PaintVerts.selectedtris.Add(3);
        PaintVerts.holdv.Add(2);
        var routine = Start(owner, s.Part, []);
        while (routine.MoveNext()) { }
        Assert.Equal(positions, s.Mesh.Vertices);
        Assert.All(s.Mesh.Normals, n => Assert.False(float.IsNaN(n.X)));
        Assert.Empty(PaintVerts.selectedtris);
        Assert.Empty(PaintVerts.holdv);
        Assert.False(MainGui.extruding);
        s.Frames(1);
        Assert.Null(SceneObject.Find(QXManager.ObjectName));
    }

    [Fact]
    public void Extrude_ASecondStartWhileOneRuns_EndsAtOnce()
    {
        using var s = new Scope(Octahedron());
        var first = Start("edit", s.Part, [0]);
        Assert.True(first.MoveNext());
        // A snapshot, since holder is static and the refused start could otherwise change both
        // sides of the comparison.
        var caps = ExtrudeMeshC.holder.ToList();
        var second = Start("main", s.Part, [1]);
        Assert.False(second.MoveNext());
        Assert.True(Log.Contains("another extrusion is running"));
        Assert.Equal(caps, ExtrudeMeshC.holder);
        // The refused routine must not lower the flag that belongs to the first one.
        Assert.True(MainGui.extruding);
        Assert.False(first.MoveNext());
        // Still 21: a second extrude of one face would have added 15 more and given 36.
        Assert.Equal(21, s.Mesh.VertexCount);
        Assert.False(MainGui.extruding);
    }

    [Fact]
    public void Extrude_WhileTheLiveExtrudeRuns_EndsAtOnce_AndThePackageExtrudeIsRefused()
    {
        using var s = new Scope(Octahedron());
        var live = EditMode.QXExtrudeAsync(s.Part, [0]);
        Assert.True(EditMode.ExtrudeRunning);
        int vertices = s.Mesh.VertexCount;
        var caps = ExtrudeMeshC.holder.ToList();
        foreach (var owner in new[] { "edit", "main" })
        {
            // Cleared for each owner, so the second pass cannot succeed on the first owner's
            // message.
            Log.Clear();
            Assert.False(Start(owner, s.Part, [1]).MoveNext());
            Assert.True(Log.Contains("another extrusion is running"));
        }
        // This call throws where the coroutines log and end. It gets a different mesh, which shows
        // that the refusal does not depend on the mesh being edited.
        Assert.Throws<InvalidOperationException>(() => QXMesh.QXMeshUtils.extrude(Controller(Octahedron()), [1]));
        Assert.Equal(vertices, s.Mesh.VertexCount);
        Assert.Equal(caps, ExtrudeMeshC.holder);
        Assert.False(MainGui.extruding);
        // The frame count is bounded so that a stuck task fails the next assertion instead of
        // looping forever.
        for (int i = 0; i < 10 && !live.IsCompleted; i++) s.Frames(1);
        Assert.True(live.IsCompletedSuccessfully);
        Assert.False(EditMode.ExtrudeRunning);
        Assert.Equal(21, s.Mesh.VertexCount);
    }

    [Fact]
    public void Extrude_StaleSelectionOrNoMesh_EndsAtOnce()
    {
        using var s = new Scope(Octahedron());
        // The octahedron's faces are 0 to 7, so 8 is the first index out of range.
        Assert.False(Start("edit", s.Part, [8]).MoveNext());
        Assert.True(Log.Contains(EditMode.StaleSelectionToast));
        Assert.False(Start("main", new SceneObject("bare"), []).MoveNext());
        Assert.True(Log.Contains("bare has no mesh"));
        Assert.Equal(6, s.Mesh.VertexCount);
        Assert.False(MainGui.extruding);
        s.Frames(1);
        Assert.Null(SceneObject.Find(QXManager.ObjectName));
    }
}
