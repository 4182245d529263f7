/*
 * Casts rays at mesh, box, sphere and capsule colliders placed along the Z axis and compares the
 * hits with distances worked out by hand. Each test opens a HeadlessEngine before it creates scene
 * objects and disposes it at the end. Spheres made of triangles only come close to their true
 * radius, so some distances are compared to one decimal.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public class PhysicsTests
{
    /// <summary>
    /// The filter gets its mesh before the collider is added. The collider is not given one here,
    /// so the tests depend on it taking the filter's mesh.
    /// </summary>
    static SceneObject MeshObject(string name, Mesh mesh, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshCollider>();
        return o;
    }

    [Fact]
    public void Raycast_TransformedMeshCollider_MatchesWorldGeometry_AndHonoursLayerMask()
    {
        using var eng = new HeadlessEngine();
        var sphere = Primitives.Sphere(1f, 32, 16);
        var near = MeshObject("near", sphere, 11);
        near.Transform.Position = new Vector3(0, 0, 5);
        near.Transform.LocalScale = new Vector3(2, 2, 2);
        var far = MeshObject("far", sphere, 13);
        far.Transform.Position = new Vector3(0, 0, 12);
        var ignored = MeshObject("ignored", sphere, Layers.IgnoreRaycast);
        // This small ball spans about z = 1.2 to 1.8, in front of the near sphere (3 to 7) and the
        // far one (11 to 13). A ray with the default mask must therefore pass through it.
        ignored.Transform.Position = new Vector3(0, 0, 1.5f);
        ignored.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near.GetComponent<MeshCollider>(), hit.Collider);
        Assert.Equal(3f, hit.Distance, 1); // sphere of radius 2 around z = 5, tessellated
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.95f);
        Assert.Equal(hit.Distance, Vector3.Distance(ray.Origin, hit.Point), 3);
        Assert.InRange(hit.TriangleIndex, 0, sphere.Triangles.Length / 3 - 1);
        var b = hit.BarycentricCoordinate;
        // Barycentric weights of a point on a triangle add up to one.
        Assert.Equal(1f, b.X + b.Y + b.Z, 4);

        // The mask has one bit per layer. With only bit 13 set, the ray passes the closer sphere
        // on layer 11 and reaches the far one.
        Assert.True(Physics.Raycast(ray, out var hit13, float.PositiveInfinity, 1 << 13));
        Assert.Same(far.GetComponent<MeshCollider>(), hit13.Collider);
        Assert.False(Physics.Raycast(ray, out _, 2.5f, 1 << 11)); // beyond max distance
        Assert.True(Physics.Raycast(ray, out var hit2, float.PositiveInfinity, 1 << Layers.IgnoreRaycast));
        Assert.Same(ignored.GetComponent<MeshCollider>(), hit2.Collider);

        // From inside the sphere, its back faces are not hit; the far sphere is.
        var inside = new Ray(new Vector3(0, 0, 5), Vector3.UnitZ);
        Assert.True(Physics.Raycast(inside, out var h3));
        Assert.Same(far.GetComponent<MeshCollider>(), h3.Collider);
        // With back faces counted, the same ray stops at the near sphere's inner wall, around z =
        // 7, before it gets to the far sphere at 11.
        Physics.QueriesHitBackfaces = true;
        Assert.True(Physics.Raycast(inside, out var h4));
        Assert.Same(near.GetComponent<MeshCollider>(), h4.Collider);
    }

    [Fact]
    public void MeshCollider_DoesNotSeeInPlaceEdits_UntilReassigned()
    {
        using var eng = new HeadlessEngine();
        var mesh = Primitives.Sphere(1f, 16, 8);
        var o = MeshObject("o", mesh, 0);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var before));
        var v = mesh.Vertices;
        // Doubling the vertices takes the radius from 1 to 2, but the collider keeps the geometry
        // it took earlier. Seen from z = -5 the hit therefore stays at about 4.
        for (int i = 0; i < v.Length; i++) v[i] *= 2;
        mesh.Vertices = v;
        Assert.True(Physics.Raycast(ray, out var stale));
        Assert.Equal(before.Distance, stale.Distance, 4);
        var mc = o.GetComponent<MeshCollider>()!;
        // It is the same mesh object as before, so the setter must rebuild even when the reference
        // does not change. The hit then moves from about 4 to about 3.
        mc.SharedMesh = mesh;
        Assert.True(Physics.Raycast(ray, out var fresh));
        Assert.Equal(before.Distance - 1f, fresh.Distance, 1);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void PrimitiveColliders_FitMeshWhenAdded_AndAreHitFromOutsideOnly(string kind)
    {
        using var eng = new HeadlessEngine();
        var o = new SceneObject(kind);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(1f, 16, 8);
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        // No size was set on the collider, so a width of 2 can only come from the unit sphere in
        // the filter. This is why the filter is filled before the collider is added.
        Assert.Equal(2f, c.Bounds.Size.X, 2);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
        // All three shapes have their front at z = -1, which is 4 away from the origin at z = -5.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.99f);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out _)); // behind the origin
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));        // from inside
    }
}
