/*
 * Exercises PaintVerts helpers for colliders, renaming, mesh updates, vertex gathering and debug
 * drawing on small scenes built in each test. Most tests share one shape: build an object, set
 * static inputs on MainGui or PaintVerts, call one method, then read back the component, list or
 * queued drawing. Drawing is checked by draining Overlay or GL, which hands over the triangles and
 * lines queued so far. Inputs are often seeded with a wrong or outdated value first, so that a
 * call which does nothing cannot pass.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Router;

/// <summary>
/// xUnit runs test classes of one collection one after another, which these tests need because they
/// write process-wide state such as MainGui.ChangeOBJName and PaintVerts.holdv.
/// </summary>
[Collection("Statics")]
public sealed class UtilityTests : PaintVertsTestBase
{
    [Fact]
    public void UpdateCollider_WithoutCollider_ChangesNothing()
    {
        var o = Active();
        PaintVerts.UpdateCollider(o);
        Assert.Null(o.GetComponent<Collider>());
    }

    [Fact]
    public void UpdateCollider_MeshColliderTakesTheActiveMesh_AndIsEnabled()
    {
        // The other object carries its own sphere mesh, so the assertion tells the active object's
        // mesh apart from the one beside the collider.
        var o = Active();
        var other = new SceneObject("other");
        other.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere();
        var mc = other.AddComponent<MeshCollider>();
        mc.Enabled = false;
        PaintVerts.UpdateCollider(other);
        Assert.Same(o.GetComponent<MeshFilter>()!.SharedMesh, mc.SharedMesh);
        Assert.True(mc.Enabled);
    }

    [Theory]
    [InlineData(typeof(BoxCollider))]
    [InlineData(typeof(SphereCollider))]
    [InlineData(typeof(CapsuleCollider))]
    public void UpdateCollider_ReplacesAShapeCollider_FittedToTheCurrentMesh(Type kind)
    {
        var o = Active(Primitives.Cube(1f));
        var old = (Collider)o.AddComponent(kind);
        // The mesh grows from side 1 to side 4 after the collider is added, so a replacement that
        // kept the old fit would be about 1 wide and miss the 3.9 bound below.
        o.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Cube(4f);
        PaintVerts.UpdateCollider(o);
        var now = o.GetComponent<Collider>();
        Assert.NotNull(now);
        Assert.NotSame(old, now);
        Assert.IsType(kind, now);
        Assert.True(now.Enabled);
        // The old collider must be gone as well as replaced; two colliders side by side would fail
        // here.
        Assert.Single(o.Components.OfType<Collider>());
        Assert.True(now.Bounds.Size.X >= 3.9f);
    }

    [Fact]
    public void NameChange_RenamesTheRootAndItsFirstChild_AndRefreshesTheStatistics()
    {
        var o = Active();
        MainGui.ChangeOBJName = "Statue";
        PaintVerts.NameChange();
        Assert.Equal("Statue", o.Transform.Root.SceneObject.Name);
        Assert.Equal("Statue", o.Name);
        Assert.False(string.IsNullOrEmpty(PaintVerts.modelInfo));
    }

    [Fact]
    public void NameChange_WithoutActiveObject_DoesNothing()
    {
        // The new name is supplied here, so the missing active object is the one thing that can
        // stop the rename; modelInfo staying null shows that the statistics were not rebuilt
        // either.
        MainGui.ChangeOBJName = "Statue";
        PaintVerts.NameChange();
        Assert.Null(PaintVerts.modelInfo);
    }

    [Fact]
    public void UpdateMesh_SetsVertices_AndBounds()
    {
        var m = Primitives.Cube(1f);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 3f;
        PaintVerts.UpdateMesh(v, m);
        Assert.Equal(v, m.Vertices);
        // A cube of side 1 scaled by 3 measures 3, so bounds left from before the vertices were
        // set would still read 1.
        Assert.Equal(3f, m.Bounds.Size.X, 4);
    }

    [Fact]
    public void ApplyNewMeshCollider_GivesTheActiveObjectACopyOfItsMesh()
    {
        var o = Active();
        PaintVerts.ApplyNewMeshCollider();
        var mc = o.GetComponent<MeshCollider>();
        Assert.NotNull(mc);
        // The collider must own a separate mesh of equal vertex count, so later edits to the
        // visible mesh do not reach it through a shared reference.
        Assert.NotSame(o.GetComponent<MeshFilter>()!.SharedMesh, mc.SharedMesh);
        Assert.Equal(o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount, mc.SharedMesh!.VertexCount);
    }

    [Fact]
    public void ApplyMeshCollider_RefitsTheBoxCollider_AndForgetsTheMesh()
    {
        var pv = Controller();
        var o = new SceneObject("unapplied");
        var mf = o.AddComponent<MeshFilter>();
        mf.SharedMesh = Primitives.Cube(1f);
        var old = o.AddComponent<BoxCollider>();
        // Swapping in the side 2 cube after the box was added makes the old box outdated; a size
        // of 2 on each axis can come only from a new fit.
        mf.SharedMesh = Primitives.Cube(2f);
        pv.unappliedMesh = mf;
        pv.ApplyMeshCollider();
        var box = o.GetComponent<BoxCollider>();
        Assert.NotSame(old, box);
        Assert.Equal(new Vector3(2f), box!.Size);
        Assert.Null(pv.unappliedMesh);
    }

    [Fact]
    public void Swap_ExchangesValues()
    {
        string a = "a", b = "b";
        PaintVerts.Swap(ref a, ref b);
        Assert.Equal(("b", "a"), (a, b));
        float x = 1, y = 2;
        PaintVerts.SwapPosition2(ref x, ref y);
        Assert.Equal((2f, 1f), (x, y));
    }

    [Fact]
    public void CreateThread_GathersVerticesWithinTheRadius_IntoItsOwnList()
    {
        var pv = Controller();
        // Around index 0 with radius 1 the distances are 0, 0.5, 1 and 1.01: a vertex exactly on
        // the radius is gathered and the last one is left out.
        Vector3[] v = [Vector3.Zero, new(0.5f, 0, 0), new(1f, 0, 0), new(0, 1.01f, 0)];
        // The stray 99 and the non-zero middlePos must both be gone afterwards, which proves that
        // the call clears the list and writes the centre.
        PaintVerts.holdv.Add(99);
        pv.middlePos = Vector3.One;
        pv.createThread1(v, new Vector3[v.Length], 0, 1f, false);
        Assert.Equal([0, 1, 2], PaintVerts.holdv);
        Assert.Equal(Vector3.Zero, pv.middlePos);
        // Around index 2 with radius 0.5 the distances are 1, 0.5, 0 and about 1.42, giving 1 and
        // 2. They land in holdvSym while holdv keeps the result of the first call.
        pv.createThread2(v, new Vector3[v.Length], 2, 0.5f, true);
        Assert.Equal([1, 2], pv.holdvSym);
        Assert.Equal([0, 1, 2], PaintVerts.holdv);
    }

    [Fact]
    public void DrawVertices_PutsARedBoxOnEveryHeldVertex()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var o = Active();
        PaintVerts.holdv.AddRange([0, 1, 1000]);
        PaintVerts.DrawVertices(o);
        var tris = Overlay.Drain().Triangles;
        // A box has 6 faces of 2 triangles, so 24 triangles are two boxes: the held index 1000
        // lies outside the mesh and draws nothing.
        Assert.Equal(24, tris.Length);
        Assert.All(tris, t => Assert.Equal(new Color(1, 0, 0, 1), t.Color));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DrawTriangles_CoversTheSelectedTriangles_LocalOnlyInTheWireframeView(bool wireframe)
    {
        var o = Active();
        o.Transform.Position = new Vector3(5, 0, 0);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        PaintVerts.selectedtris.AddRange([0, 3]);
        MainGui.viewwireframe = wireframe;
        Controller().DrawTriangles(o);
        var tris = GL.Drain().Triangles;
        Assert.Equal(2, tris.Length);
        Assert.All(tris, t => Assert.Equal(new Color(0, 1, 1, 1), t.Color));
        var corner = mesh.Vertices[mesh.Triangles[0]];
        // The object stands 5 along X, so a corner drawn without that offset is still in local
        // space, as expected in the wireframe view.
        Assert.Equal(wireframe ? corner : corner + new Vector3(5, 0, 0), tris[0].A);
    }

    [Fact]
    public void DrawWireFrame_DrawsThreeBlueSidesPerTriangle()
    {
        var o = Active();
        var pv = Controller();
        pv.DrawWireFrame(o);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        // There is one position per triangle index, unshared, so entry 4 is the second corner of
        // the second triangle.
        Assert.Equal(mesh.Triangles.Length, pv.lines.Length);
        Assert.Equal(mesh.Vertices[mesh.Triangles[4]], pv.lines[4]);
        var lines = GL.Drain().Lines;
        Assert.Equal(mesh.Triangles.Length, lines.Length);
        Assert.All(lines, l => Assert.Equal(new Color(0, 0, 1, 1), l.Color));
    }

    [Fact]
    public void DrawWireframe_TransformsOnTheWorkQueue_AndDrawsOnTheMainThread()
    {
        var o = Active();
        o.Transform.Position = new Vector3(0, 3, 0);
        var pv = Controller();
        pv.drawWireframe(o);
        var work = PaintVerts.WireThread;
        Assert.NotNull(work);
        // Frames pump the main thread while the work runs; the controller's own steps are not run by them.
        for (int i = 0; i < 5000 && !work.IsDone; i++) { Engine.Frames(); Thread.Sleep(1); }
        Assert.True(work.IsDone);
        Assert.False(work.IsFailed);
        // Finished work alone draws nothing; the next LateUpdate hands the lines over once, and
        // the one after it adds none.
        Assert.True(Overlay.Drain().IsEmpty);
        pv.LateUpdate();
        var lines = Overlay.Drain().Lines;
        int tris = o.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length / 3;
        Assert.Equal(tris * 3, lines.Length);
        Assert.All(lines, l => Assert.Equal(new Color(0, 0, 0, 1), l.Color));
        // The object is raised by 3, so sides left in local space around the origin would fall
        // below this bound.
        Assert.All(lines, l => Assert.True(l.A.Y >= 2.4f));
        pv.LateUpdate();
        Assert.True(Overlay.Drain().IsEmpty);
        pv.drawWireframe(o);
        // Calling again for the unchanged object keeps the same work item instead of queueing
        // another.
        Assert.Same(work, PaintVerts.WireThread);
    }
}
