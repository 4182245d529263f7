/*
 * Checks that a mesh collider's triangle tree follows its mesh, whether positions move or
 * triangles change. Unchanged triangles let the tree be refitted in place, while new ones need a
 * rebuild, which RefreshMesh and AddBuilding can leave to a worker. The first test compares
 * refitted trees directly with freshly built ones. The others cast a ray down from y = 5 onto a
 * sphere, so the hit distance, about 5 minus the radius, tells which version of the surface was
 * hit. Tests that edit a mesh during a build must end in the edited state whatever the worker had
 * already read.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>
/// The casts go through the static Physics, so this class shares a collection with the other users
/// of static state and xUnit does not run them in parallel.
/// </summary>
[Collection("Statics")]
public class ColliderRefitTests
{
    /// <summary>
    /// Each component lies from −1 up to, but not including, 1.
    /// </summary>
    static Vector3 RandomVector(Random rng) => new(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);

    // Every ray of a set gives the same triangle, distance and weights on both trees.
    static void AssertSameHits(TriangleBvh expected, TriangleBvh actual, Random rng, bool cull)
    {
        // Refitted bounds must match exactly too; a box left too large would still give right hits
        // but fail here.
        Assert.Equal(expected.Bounds.Min, actual.Bounds.Min);
        Assert.Equal(expected.Bounds.Max, actual.Bounds.Max);
        for (int r = 0; r < 2000; r++)
        {
            var o = RandomVector(rng) * 3f;
            // Aims from a start within ±3 at a point within ±0.8 on each axis, so many rays meet
            // the unit-sized sphere. The direction is not normalized, and both trees get the same
            // one.
            var d = RandomVector(rng) * 0.8f - o;
            bool a = expected.Raycast(o, d, float.PositiveInfinity, cull, out var ha);
            bool b = actual.Raycast(o, d, float.PositiveInfinity, cull, out var hb);
            Assert.Equal(a, b);
            // On a miss there is no hit data to compare.
            if (!a) continue;
            Assert.Equal(ha.TriangleIndex, hb.TriangleIndex);
            // Compared without tolerance: both trees test the same triangles at the same
            // positions, so even the last bit must agree.
            Assert.Equal(ha.Distance, hb.Distance);
            Assert.Equal(ha.Barycentric, hb.Barycentric);
        }
    }

    /// <summary>
    /// Moves accumulate over three rounds on one tree, which is refitted each time and compared
    /// with a tree built from scratch. Vertex counts are approximate: 200 gives a 20 by 10 sphere,
    /// 3000 gives 77 by 38.
    /// </summary>
    [Theory]
    [InlineData(1, 200, 0.02f)]
    [InlineData(2, 3000, 0.05f)]
    [InlineData(3, 40000, 0.3f)]
    public void Refit_AfterRandomMoves_HitsWhatARebuiltTreeHits(int seed, int vertices, float move)
    {
        var rng = new Random(seed);
        // A bumpy sphere (shared vertices) and a few of its vertices pushed far out, so boxes grow and shrink.
        var mesh = Primitives.Sphere(1f, (int)MathF.Sqrt(vertices * 2), (int)MathF.Sqrt(vertices / 2));
        var p = mesh.Vertices;
        var tris = mesh.Triangles;
        var tree = new TriangleBvh(p, tris);
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < p.Length; i++)
                if (rng.Next(3) == 0) p[i] += RandomVector(rng) * move;
            for (int k = 0; k < 5; k++) p[rng.Next(p.Length)] *= 1.5f;
            tree.Refit(p);
            // Rounds 0 and 2 cull back faces and round 1 does not, so both ray modes are covered.
            AssertSameHits(new TriangleBvh(p, tris), tree, rng, cull: round != 1);
        }
        // A span one vertex short must be refused, since the triangles index the full set.
        Assert.Throws<ArgumentException>(() => tree.Refit(p.AsSpan(1)));
    }

    [Fact]
    public void Collider_RefitsForTheSameTriangles_RebuildsForATopologyChange()
    {
        using var engine = new HeadlessEngine();
        var o = new SceneObject("m");
        var mesh = Primitives.Sphere(1f, 24, 12);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = o.AddComponent<MeshCollider>();
        // Slightly off the axis, so the ray does not run exactly through the pole vertex.
        var down = new Ray(new Vector3(0.05f, 5f, 0.05f), -Vector3.UnitY);
        Assert.True(Physics.Raycast(down, out var hit));
        // Radius 1 puts the top at y = 1, 4 below the start. The tolerance covers the flat facets
        // lying just under the true sphere.
        Assert.Equal(4f, hit.Distance, 1e-2);

        // Same triangles in place and on another mesh object (an undo's copy): the positions are seen.
        var moved = mesh.Vertices;
        for (int i = 0; i < moved.Length; i++) moved[i] *= 2f;
        mesh.SetVertices(moved);
        // The same mesh object is assigned again to make the collider take up the new positions.
        collider.SharedMesh = mesh;
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Equal(3f, hit.Distance, 1e-2);
        var copy = mesh.Copy();
        // The array already holds radius 2, so a quarter of it gives 0.5 and a distance of 4.5.
        for (int i = 0; i < moved.Length; i++) moved[i] *= 0.25f;
        copy.SetVertices(moved);
        collider.SharedMesh = copy;
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Equal(4.5f, hit.Distance, 1e-2);

        // A topology change (one triangle less) builds a new tree: the ray goes through the hole (the far side is a back face).
        int hitTriangle = hit.TriangleIndex;
        var tris = copy.Triangles.ToList();
        // A triangle takes three consecutive indices, so triangle n starts at index 3·n.
        tris.RemoveRange(3 * hitTriangle, 3);
        copy.Triangles = tris.ToArray();
        collider.SharedMesh = copy;
        Assert.False(Physics.Raycast(down, out var after), $"the removed triangle was hit at {after.Distance}");
    }

    [Fact]
    public void RefreshMesh_PicksTheOldSurfaceWhileRebuilding_AndTheNewOneAfterTheSwap()
    {
        using var engine = new HeadlessEngine();
        var o = new SceneObject("m");
        var mesh = Primitives.Sphere(1f, 400, 200);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = o.AddComponent<MeshCollider>();
        var down = new Ray(new Vector3(0.01f, 5f, 0.01f), -Vector3.UnitY);

        // A new topology at twice the size: until the worker's tree is swapped in, rays hit the old sphere.
        var bigger = Primitives.Sphere(2f, 401, 200);
        // 401 instead of 400 in the sphere's first count gives other triangles, which rules out a
        // refit.
        collider.RefreshMesh(bigger);
        // Read before the cast because the build may or may not be finished: the expected distance
        // is 4 on the old sphere and 3 on the new one.
        bool rebuilding = collider.IsRebuilding;
        Assert.True(Physics.Raycast(down, out var during));
        Assert.Equal(rebuilding ? 4f : 3f, during.Distance, 1e-2);
        collider.WaitForTree();
        Assert.False(collider.IsRebuilding);
        Assert.Same(bigger, collider.SharedMesh);
        Assert.True(Physics.Raycast(down, out var after));
        Assert.Equal(3f, after.Distance, 1e-2);

        // The same triangles refit at once, without a worker.
        var v = bigger.Vertices;
        // Halving radius 2 brings the surface back to radius 1, so a distance of 4 proves the
        // refit took the new positions.
        for (int i = 0; i < v.Length; i++) v[i] *= 0.5f;
        bigger.SetVertices(v);
        collider.RefreshMesh(bigger);
        Assert.False(collider.IsRebuilding);
        Assert.True(Physics.Raycast(down, out var refit));
        Assert.Equal(4f, refit.Distance, 1e-2);
    }

    [Fact]
    public void AddBuilding_CastsAndBoundsWaitForTheFirstTree_AndSeeEditsMadeMeanwhile()
    {
        using var engine = new HeadlessEngine();
        var o = new SceneObject("m");
        var mesh = Primitives.Sphere(1f, 300, 150);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = MeshCollider.AddBuilding(o);
        Assert.Same(mesh, collider.SharedMesh);
        // Positions doubled while the worker may still copy them: the first cast already sees the doubled sphere.
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 2f;
        mesh.SetVertices(v);
        // Nothing waits explicitly here. With no older tree to fall back on, the cast itself has
        // to wait for the first one.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.01f, 5f, 0.01f), -Vector3.UnitY), out var hit));
        Assert.Equal(3f, hit.Distance, 1e-2);
        Assert.False(collider.IsRebuilding);
        // Radius 2 gives a width of 4.
        Assert.Equal(4f, collider.Bounds.Size.X, 1e-2);
    }

    [Fact]
    public void RefreshMesh_PositionsEditedDuringTheBuild_AreSeenAfterTheSwap()
    {
        using var engine = new HeadlessEngine();
        var o = new SceneObject("m");
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(1f, 24, 12);
        var collider = o.AddComponent<MeshCollider>();
        var mesh = Primitives.Sphere(1f, 300, 150);
        collider.RefreshMesh(mesh);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 2f;
        // Edited after the refresh began and not refreshed again, so the collider has to notice
        // the change by itself when the tree is swapped in.
        mesh.SetVertices(v);
        collider.WaitForTree();
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.01f, 5f, 0.01f), -Vector3.UnitY), out var hit));
        Assert.Equal(3f, hit.Distance, 1e-2);
    }

    [Fact]
    public void RefreshMesh_TrianglesChangedDuringTheBuild_BuildsAgain()
    {
        using var engine = new HeadlessEngine();
        var o = new SceneObject("m");
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(1f, 24, 12);
        var collider = o.AddComponent<MeshCollider>();
        var mesh = Primitives.Sphere(1f, 300, 150);
        var down = new Ray(new Vector3(0.01f, 5f, 0.01f), -Vector3.UnitY);
        collider.RefreshMesh(mesh);
        // The top cap goes away at once: whatever the worker copied, the tree in use at the end has no cap.
        var tris = mesh.Triangles;
        // Drops the first 300 triangles, 900 indices, which form the cap under the ray. The far
        // side then faces away from the ray and does not count as a hit.
        mesh.Triangles = tris[(3 * 300)..];
        collider.WaitForTree();
        Assert.False(Physics.Raycast(down, out var after), $"hit at {after.Distance}");
    }

    [Fact]
    public void InstantiatedCollider_KeepsItsTree_WhenTheOriginalRefits()
    {
        using var engine = new HeadlessEngine();
        var o = new SceneObject("m");
        var mesh = Primitives.Sphere(1f, 24, 12);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = o.AddComponent<MeshCollider>();
        var clone = SceneObject.Instantiate(o);
        // Ten units aside, the clone is out of reach of the original even at radius 2, so the ray
        // tests the clone alone.
        clone.Transform.Position = new Vector3(10, 0, 0);
        var grown = mesh.Copy();
        var v = grown.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 2f;
        grown.SetVertices(v);
        collider.SharedMesh = grown;
        Assert.True(Physics.Raycast(new Ray(new Vector3(10.01f, 5f, 0.01f), -Vector3.UnitY), out var hit));
        Assert.Same(clone, hit.SceneObject);
        // A tree shared with the original would have been refitted to radius 2 and given 3.
        Assert.Equal(4f, hit.Distance, 1e-2);
    }
}
