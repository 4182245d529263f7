/*
 * Checks mesh simplification on generated spheres and planes. SimplifyMesh changes the given mesh
 * in place, so tests note counts first and inspect the same mesh afterwards. No engine or static
 * editor state is involved, so the class needs no shared collection.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.History;

public class DecimatorTests
{
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.3f, false)]
    public void SimplifyMesh_ReachesTargetAndStaysValid(float ratio, bool highQuality)
    {
        var mesh = Primitives.Sphere(1f, 48, 24);
        int before = mesh.TriangleCount;
        int target = (int)(before * ratio);
        TolvanMeshUtility.SimplifyMesh(mesh, target, highQuality);
        MeshValidator.AssertValid(mesh);
        // The count may end 4 below the target or 5 percent of the original above it. For 2000
        // triangles at 0.5 that is 996 to 1100.
        Assert.InRange(mesh.TriangleCount, target - 4, target + before / 20);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        // The shape stays a unit sphere.
        foreach (var v in mesh.Vertices) Assert.InRange(v.Length(), 0.8f, 1.3f); // coarse results bulge a little on convex shapes
    }

    [Fact]
    public void Simplify_FlatGridKeepsItsBorder()
    {
        var mesh = Primitives.Plane(2f, 20);
        TolvanMeshUtility.SimplifyMesh(mesh, 50, true);
        var b = mesh.Bounds;
        // Collapsing border vertices inwards would shrink these bounds below 2.
        Assert.Equal(2f, b.Size.X, 3);
        Assert.Equal(2f, b.Size.Z, 3);
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y, 4));
    }

    [Fact]
    public void Simplify_KeepsSubmeshMembership()
    {
        var a = Primitives.Plane(1f, 10);
        var mesh = a.Copy();
        var t = a.GetTriangles(0);
        mesh.SubMeshCount = 2;
        // Half the index count must be a multiple of three, or a triangle would be split between
        // the submeshes.
        mesh.SetTriangles(t[..(t.Length / 2)], 0);
        mesh.SetTriangles(t[(t.Length / 2)..], 1);
        TolvanMeshUtility.SimplifyMesh(mesh, 60, true);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.NotEmpty(mesh.GetTriangles(0));
        Assert.NotEmpty(mesh.GetTriangles(1));
        MeshValidator.AssertValid(mesh);
    }

    [Fact]
    public void Simplify_RejectsBadIndices()
    {
        // Index 5 points past the three vertices and must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            QuadricDecimator.Simplify(new Vector3[3], [0, 1, 5], 1, true, out _, out _, out _, out _));
    }
}
