/*
 * Builds small scenes in code, has their triangles indexed in an octree and checks what rays pick
 * from it. Panel makes a unit square of two triangles, Build adds an ORXObjectDictionary and runs
 * frames so that its tree fills, and the static ORXRaycast is then queried without being handed
 * the dictionary. Panels have to exist before Build, because the tree holds the triangles found
 * while it was being filled. The remaining tests look at the bare tree, at filling that spans
 * frames, and at the mouse button that triggers a build. The "Statics" collection keeps these
 * tests from running in parallel, which the static state they use requires.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class OctreeTests
{
    // A unit square in the plane z = 0 facing -z (hit by rays travelling +z).
    static Mesh Square()
    {
        // The corner order decides the facing: for 0, 1, 2 the cross product (0, 1, 0) x (1, 1, 0)
        // is (0, 0, -1). Swapping two indices would turn a triangle away from the +z rays and make
        // them miss. Both triangles share the side from vertex 0 to vertex 2, the line x = y.
        var m = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)] };
        // Each UV is the corner's x and y plus 0.5, so a hit at (0.1, 0.2) on an unshifted panel
        // must report (0.6, 0.7).
        m.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        m.RecalculateNormals();
        return m;
    }

    static SceneObject Panel(string name, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = Square();
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// Init can return with the tree only partly filled, so frames are run here before a caller
    /// queries it.
    /// </summary>
    static ORXObjectDictionary Build(MeshCoreScope s, Bounds box = default)
    {
        var d = new SceneObject("octree").AddComponent<ORXObjectDictionary>();
        d.Init(() => { }, box);
        s.Engine.Frames(2);
        return d;
    }

    [Fact]
    public void Pick_FrontFaceOnly_EdgesCount_NotBehindOrigin()
    {
        using var s = new MeshCoreScope();
        var panel = Panel("panel", new Vector3(0, 0, 5));
        Build(s);
        Assert.True(ORXRaycast.Raycast(new Ray(new Vector3(0.1f, 0.2f, 0), Vector3.UnitZ), out var hit));
        Assert.Same(panel.Transform, hit.transform);
        Assert.Equal(5f, hit.distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.2f, 5), hit.point) < 1e-5f);
        Assert.Equal(0.6f, hit.textureCoord.X, 4);
        Assert.Equal(0.7f, hit.textureCoord.Y, 4);

        // Starts beyond the panel and travels back through it, so it meets the +z side, which has
        // no front face. The miss must also leave the hit without a transform.
        Assert.False(ORXRaycast.Raycast(new Ray(new Vector3(0.1f, 0.2f, 10), -Vector3.UnitZ), out var back));
        Assert.Null(back.transform);
        Assert.True(ORXRaycast.Raycast(new Ray(new Vector3(0.5f, 0f, 0), Vector3.UnitZ), out _));       // on the outer edge
        Assert.True(ORXRaycast.Raycast(new Ray(new Vector3(0.2f, 0.2f, 0), Vector3.UnitZ), out _));     // on the shared diagonal
        Assert.False(ORXRaycast.Raycast(new Ray(new Vector3(0.1f, 0.2f, 6), Vector3.UnitZ), out _));    // front face behind the origin
        Assert.False(ORXRaycast.Raycast(new Ray(new Vector3(-3f, 0f, 5f), Vector3.UnitX), out _));      // in the plane
    }

    [Fact]
    public void Pick_LayerMask_EqualDistances_AndInactiveObjects()
    {
        using var s = new MeshCoreScope();
        var near = Panel("near", new Vector3(0, 0, 2), layer: 13);
        var far = Panel("far", new Vector3(0, 0, 4), layer: 11);
        // Same place and layer as the far panel, so only the order of storing can decide between
        // the two.
        var twin = Panel("twin", new Vector3(0, 0, 4), layer: 11);
        Build(s);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(ORXRaycast.Raycast(ray, out var any));
        Assert.Same(near.Transform, any.transform);
        Assert.True(ORXRaycast.Raycast(ray, out var masked, 1 << 11));
        Assert.Same(far.Transform, masked.transform);   // equal distances: the one stored first wins
        Assert.False(ORXRaycast.Raycast(ray, out _, 0));
        // The length limit of 3 lets in the near panel at z = 2 and keeps out the two at z = 4.
        Assert.Equal(2, ORXRaycast.RaycastAllList(ray, 3f, ~0).Count);   // both triangles of the near panel's diagonal hit

        // The tree isn't rebuilt after this, so the inactive panel's triangles have to be passed
        // over by the query itself.
        near.SetActive(false);
        Assert.Same(far.Transform, ORXRaycast.RaycastAll(ray)[0].transform);
        Assert.NotNull(twin);
    }

    [Fact]
    public void Pick_ExplicitRootBox_MissedBoxGivesNoHit_ObjectsMovedLaterPickedAtOldPlace()
    {
        using var s = new MeshCoreScope();
        var panel = Panel("panel", new Vector3(0, 0, 5));
        // The box reaches only 0.1 from its centre to each side while the panel reaches 0.5, so a
        // ray at (0.4, 0.4) would strike the panel but passes the box.
        Build(s, new Bounds(new Vector3(0, 0, 5), new Vector3(0.2f, 0.2f, 0.2f)));
        // Stored, but the query starts with the root box: a ray outside it finds nothing.
        Assert.False(ORXRaycast.Raycast(new Ray(new Vector3(0.4f, 0.4f, 0), Vector3.UnitZ), out _));
        Assert.True(ORXRaycast.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        // The stored triangles keep the positions they had at build time. Without a new Init the
        // panel is still picked at x = 0.
        panel.Transform.Position = new Vector3(10, 0, 5);
        Assert.True(ORXRaycast.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }

    [Fact]
    public void Octree_IsCompleteAndFixed_TrianglesSinkUntilTheyStraddle()
    {
        var root = new ORXOctree(new Bounds(Vector3.Zero, new Vector3(16)), 3);
        // Depth 3 gives four levels below the root: 8 + 64 + 512 + 4096 = 4680. They exist before
        // any triangle is stored.
        Assert.Equal(4680, CountNodes(root) - 1);
        // The root spans -8 to 8, so the octants are centred 4 away from the middle on each axis.
        // The index of a child fixes its signs: 0 is the upper side on all three axes, 1 is lower
        // in z only, and 7 is lower on all three.
        Assert.Equal(new Vector3(4, 4, -4), root.m_children[1].bounds.Center);
        Assert.Equal(new Vector3(-4, -4, -4), root.m_children[7].bounds.Center);
        Assert.Equal(new Vector3(8), root.m_children[0].bounds.Size);

        static Triangle Tri(Vector3 a, Vector3 b, Vector3 c) => new() { pt0 = a, pt1 = b, pt2 = c };
        // In the centre plane z = 0: goes down on the upper side of that plane.
        var inPlane = Tri(new(1, 1, 0), new(2, 1, 0), new(1, 2, 0));
        var node = root.IndexTriangle(inPlane);
        Assert.NotSame(root, node);
        while (node.parent != root) node = node.parent!;
        // The loop has climbed from the storing node to the ancestor directly below the root,
        // which names the octant the triangle first went into.
        Assert.Same(root.m_children[0], node);
        // Reaching z = 0 from below straddles it and stays at the root.
        Assert.Same(root, root.IndexTriangle(Tri(new(1, 1, -1), new(2, 1, 0), new(1, 2, -1))));
        // A small triangle far outside the box still finds the deepest octant its coordinates point to.
        var outside = root.IndexTriangle(Tri(new(100, 100, 100), new(101, 100, 100), new(100, 101, 100)));
        // Having no children marks a node of the last level.
        Assert.Empty(outside.m_children);
        // ClearOctree's result includes the root, as CountNodes does, hence the subtraction.
        Assert.Equal(4680, ORXOctree.ClearOctree(root) - 1);
    }

    static int CountNodes(ORXOctree n) => 1 + n.m_children.Sum(CountNodes);

    [Fact]
    public void Population_PausesAfterIndexOne_AndASecondInitStopsTheFirst()
    {
        using var s = new MeshCoreScope();
        var d = new SceneObject("octree").AddComponent<ORXObjectDictionary>();   // index 0: no mesh filter
        var panels = Enumerable.Range(0, 4).Select(i => Panel("p" + i, new Vector3(i, 0, 5))).ToArray();
        int added = 0;
        d.Init(() => added++, default);
        // The counter lags behind the tree here: two triangles are stored, yet no callback has
        // run.
        Assert.Equal(0, added);          // p0 (index 1) is added, the pause comes before its callback
        Assert.Equal(2, ORXObjectDictionary.GetTriangleCount(d.octree));
        s.Engine.Frames(1);
        // One more frame finishes the job: four panels give four callbacks and 4 * 2 = 8
        // triangles.
        Assert.Equal(4, added);
        Assert.Equal(8, ORXObjectDictionary.GetTriangleCount(d.octree));

        int second = 0;
        // This run is replaced while it is paused ahead of its first callback. Had it gone on,
        // added would have jumped by 100.
        d.Init(() => added += 100, default);
        d.Init(() => second++, default);
        s.Engine.Frames(2);
        Assert.Equal(4, added);
        Assert.Equal(4, second);
        // Still 8 and not 16, so a repeated Init starts from an empty tree rather than adding to
        // the old one.
        Assert.Equal(8, ORXObjectDictionary.GetTriangleCount(d.octree));
        Assert.NotNull(panels);
    }

    [Fact]
    public void RebuildRequest_BuildsAtFirstPress_AndAtReleaseWhileRequested()
    {
        using var s = new MeshCoreScope();
        var dict = new SceneObject("octree").AddComponent<ORXObjectDictionary>();
        var test = new SceneObject("picker").AddComponent<ColliderFreeRaycastTest>();
        test.useStandardColliders = true;
        test.testObjectCount = 0;
        Panel("panel", new Vector3(0, 0, 5));
        s.Engine.Frames(1);
        // The dictionary does not fill itself; the picker has to start it, and no button has been
        // pressed yet.
        Assert.Equal(0, ORXObjectDictionary.GetTriangleCount(dict.octree));
        s.Engine.Input.Press(0);
        s.Engine.Frames(1);
        Assert.True(test.once);
        Assert.Equal(2, ORXObjectDictionary.GetTriangleCount(dict.octree));

        Panel("second", new Vector3(0, 2, 5));
        s.Engine.Input.Release(0);
        s.Engine.Frames(1);
        Assert.Equal(2, ORXObjectDictionary.GetTriangleCount(dict.octree));   // no request: no rebuild
        // The request flag is static, so it would outlive this test if the release did not reset
        // it. The press alone does not end the request; the checks come after the release, when
        // both panels are in the tree with 2 * 2 triangles.
        ColliderFreeRaycastTest.forcequery = true;
        s.Engine.Input.Press(0);
        s.Engine.Frames(1);
        s.Engine.Input.Release(0);
        s.Engine.Frames(1);
        Assert.False(ColliderFreeRaycastTest.forcequery);
        Assert.Equal(4, ORXObjectDictionary.GetTriangleCount(dict.octree));
    }
}
