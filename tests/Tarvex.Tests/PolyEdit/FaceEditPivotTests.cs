/*
 * Checks the ExtrudeMeshC helpers that recentre a mesh and its object, compute normals, make
 * meshes double-sided and rebuild the picking index. Expected values are worked out by hand from a
 * simple two-triangle mesh made by Box, or from a fixture grid where size matters. The object
 * pivot helpers share the static selectedObjectPivot, so the order of calls within that test
 * decides what a later call returns. The picking test goes through the engine: it needs an index
 * object in the scene and frames after Refresh before it can cast a ray.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The face-edit layer's pivot, normals, double-sided and picking-index utilities.</summary>
[Collection("Statics")]
public class FaceEditPivotTests
{
    /// <summary>
    /// Four vertices and two triangles, not a closed box. min and max are themselves vertices and
    /// the other two lie between them, so the bounds run exactly from min to max.
    /// </summary>
    static Mesh Box(Vector3 min, Vector3 max)
    {
        var m = new Mesh("box") { Vertices = [min, new(max.X, min.Y, min.Z), new(min.X, max.Y, min.Z), max] };
        m.Triangles = [0, 2, 1, 1, 2, 3];
        return m;
    }

    [Fact]
    public void CenterPivot_MovesTheMeshOntoItsBoundsCentre_AndReturnsIt()
    {
        using var f = new ObjectsScope();
        var m = Box(Vector3.Zero, new Vector3(2, 4, 6));
        // The bounds run from (0, 0, 0) to (2, 4, 6), so the centre is (1, 2, 3). Subtracting it
        // from the vertices gives the symmetric bounds checked next.
        Assert.Equal(new Vector3(1, 2, 3), ExtrudeMeshC.CenterPivot(m));
        Assert.Equal(new Vector3(-1, -2, -3), m.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), m.Bounds.Max);
        // The result here is the negated centre. The bounds have no size along X, and that axis
        // must still give a finite number.
        Assert.Equal(new Vector3(-1, 2, -3), ExtrudeMeshC.FindObjectPivot(new Bounds(new Vector3(1, -2, 3), new Vector3(0, 2, 2))));
        Assert.Equal(new Vector3(1, 1, 2), ExtrudeMeshC.averageVectorCalc(Vector3.Zero, new Vector3(3, 0, 0), new Vector3(0, 3, 6)));
    }

    [Fact]
    public void CenterObjectPivot_CentresTheMesh_AndPlacesTheObject_ItsParentUnchanged()
    {
        using var f = new ObjectsScope();
        var parent = new SceneObject("root");
        var o = new SceneObject("part");
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(5, 0, 0);
        var m = Box(new Vector3(0, 1, 2), new Vector3(2, 3, 4));
        o.AddComponent<MeshFilter>().SharedMesh = m;
        ExtrudeMeshC.CenterObjectPivot(o);
        Assert.Equal(Vector3.Zero, m.Bounds.Center);
        // The earlier local position (5, 0, 0) has no part in the result: the object ends at the
        // pivot, which is the negated mesh centre (1, 2, 3).
        Assert.Equal(new Vector3(-1, -2, -3), o.Transform.LocalPosition);
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(new Vector3(-1, -2, -3), ExtrudeMeshC.selectedObjectPivot);

        // Without a mesh: nothing changes, the stored pivot comes back.
        var bare = new SceneObject("bare");
        bare.Transform.Position = new Vector3(7, 7, 7);
        // The value is left over from the call on the other object, so this assertion depends on
        // running after it.
        Assert.Equal(new Vector3(-1, -2, -3), ExtrudeMeshC.CenterObjectPivotCam(bare));
        ExtrudeMeshC.CenterObjectPivot(bare);
        Assert.Equal(new Vector3(7, 7, 7), bare.Transform.Position);

        // The camera form centres the mesh without the final placement.
        var p = new SceneObject("cam");
        p.Transform.Position = new Vector3(5, 0, 0);
        p.AddComponent<MeshFilter>().SharedMesh = Box(new Vector3(0, 1, 2), new Vector3(2, 3, 4));
        // The same box as before gives the same pivot, so the position below is what sets this
        // form apart.
        Assert.Equal(new Vector3(-1, -2, -3), ExtrudeMeshC.CenterObjectPivotCam(p));
        // (5, 0, 0) plus the mesh centre (1, 2, 3): the object moves by as much as the vertices
        // moved back, which keeps the geometry in place in the world.
        Assert.Equal(new Vector3(6, 2, 3), p.Transform.Position);
    }

    /// <summary>
    /// In the fan the triangles face +Z and +X and share vertices 0 and 2. Vertex 0 sums 1 * Z and
    /// 0.707 * X, about (0.577, 0, 0.816) when normalised; at vertex 2 the angles swap and so do
    /// the components. Vertices 1 and 3 belong to one triangle each and take its normal. An unused
    /// vertex stays zero.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], Vector3[]> Normals => new()
    {
        { "right triangle", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ] },
        { "unused vertex", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(4, 4, 4)], [0, 1, 2], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.Zero] },
        // At the origin: a 90° corner in the z = 0 plane and a 45° corner in the x = 0 plane; sin 90° : sin 45°.
        { "fan", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 1, 1)], [0, 1, 2, 0, 2, 3],
            [Vector3.Normalize(Vector3.UnitZ + MathF.Sin(MathF.PI / 4) * Vector3.UnitX), Vector3.UnitZ,
             Vector3.Normalize(MathF.Sin(MathF.PI / 4) * Vector3.UnitZ + Vector3.UnitX), Vector3.UnitX] },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void ComputeNormals_WeightsEachCornerBySine_WithoutReadingTheMeshNormals(string name, Vector3[] positions, int[] tris, Vector3[] want)
    {
        using var f = new ObjectsScope();
        var m = new Mesh(name) { Vertices = positions };
        m.Triangles = tris;
        Assert.Empty(m.NormalsSpan.ToArray());
        var n = ExtrudeMeshC.ComputeNormals(m);
        Assert.Equal(want.Length, n.Length);
        for (int i = 0; i < n.Length; i++) Assert.True(Vector3.Distance(want[i], n[i]) < 1e-5f, $"{name} {i}: {n[i]} != {want[i]}");
        // Still empty: the normals are returned to the caller and not written to the mesh.
        Assert.Empty(m.NormalsSpan.ToArray());
    }

    [Fact]
    public void ApplyDoubleSidedMesh_DoublesEveryMeshChild_ReversedAndNegated_SkippingChildrenWithoutAMesh()
    {
        using var f = new ObjectsScope();
        var root = new SceneObject("root");
        var empty = new SceneObject("empty");
        empty.Transform.SetParent(root.Transform);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var m = Box(Vector3.Zero, new Vector3(1, 1, 0));
        m.RecalculateNormals();
        m.Colors = [Color.Red, Color.Green, Color.Blue, Color.White];
        m.SetUVs(3, new[] { new Vector2(0.1f, 1), new Vector2(0.2f, 1), new Vector2(0.3f, 1), new Vector2(0.4f, 1) });
        child.AddComponent<MeshFilter>().SharedMesh = m;
        ExtrudeMeshC.ApplyDoubleSidedMesh(root);
        // Read again from the filter, because the doubled mesh replaces the one assigned above,
        // while m still serves as the reference for the channel checks.
        var d = child.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(8, d.VertexCount);
        Assert.Equal(4, d.TriangleCount);
        // The second half repeats each triangle with 4 added and its last two corners swapped: 0,
        // 2, 1 becomes 4, 5, 6, and 1, 2, 3 becomes 5, 7, 6.
        Assert.Equal([0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6], d.Triangles);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(-m.NormalsSpan[k], d.NormalsSpan[4 + k]);
            Assert.Equal(m.ColorsSpan[k], d.ColorsSpan[4 + k]);
            Assert.Equal(m.GetUVSpan(3)[k], d.GetUVSpan(3)[4 + k]);
        }
        // The child without a mesh is passed over and must not be given a filter.
        Assert.Null(empty.GetComponent<MeshFilter>());

        // Above 65,000 doubled vertices the copy takes 32-bit indices.
        var big = new SceneObject("big");
        var many = PolyEditFixtures.GridOf(181, 181);
        // Guards the case itself: a smaller grid would no longer reach the 32-bit branch.
        Assert.True(2 * many.VertexCount > 65000);
        var bigChild = new SceneObject("bigchild");
        bigChild.Transform.SetParent(big.Transform);
        bigChild.AddComponent<MeshFilter>().SharedMesh = many;
        ExtrudeMeshC.ApplyDoubleSidedMesh(big);
        var doubled = bigChild.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(IndexFormat.UInt32, doubled.IndexFormat);
        MeshValidator.AssertValid(doubled);
    }

    [Fact]
    public void ApplyDoubleSidedMesh_WithoutNormalsOrUvs_DoublesThePositionsAndTriangles()
    {
        using var f = new ObjectsScope();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var m = Box(Vector3.Zero, new Vector3(1, 1, 0));
        Assert.Equal(0, m.NormalsSpan.Length);
        Assert.Equal(0, m.GetUVSpan(0).Length);
        child.AddComponent<MeshFilter>().SharedMesh = m;
        ExtrudeMeshC.ApplyDoubleSidedMesh(root);
        var d = child.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(m.Vertices.Concat(m.Vertices), d.Vertices);
        Assert.Equal([0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6], d.Triangles);
        Assert.Equal(0, d.GetUVSpan(0).Length);
        // Normals may be missing or complete for the 8 vertices; any other count would not match
        // the vertex array.
        Assert.True(d.NormalsSpan.Length is 0 or 8);
        MeshValidator.AssertValid(d);
    }

    [Fact]
    public void Refresh_RebuildsThePickingIndex_WithOneCallbackLinePerObject()
    {
        using var f = new ObjectsScope();
        var index = new SceneObject("octree").AddComponent<ORXObjectDictionary>();
        var target = new SceneObject("target");
        // Wound to face -Z, towards the ray that comes from z = -5.
        var m = new Mesh("square") { Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)] };
        m.Triangles = [0, 1, 2, 0, 2, 3];
        target.AddComponent<MeshFilter>().SharedMesh = m;
        target.Transform.Position = new Vector3(50, 0, 0);
        // Earlier messages are dropped, so the single line counted below belongs to this Refresh.
        Log.Clear();
        ExtrudeMeshC.Refresh();
        f.Engine.Frames(2);
        // The ray meets the square at local (0.1, 0.2), away from the diagonal y = x that its two
        // triangles share, so the hit does not hang on an edge case.
        Assert.True(ORXRaycast.Raycast(new Ray(new Vector3(50.1f, 0.2f, -5), Vector3.UnitZ), out var hit));
        Assert.Same(target.Transform, hit.transform);
        // Start and end of the message are matched separately because the measured time between
        // them varies from run to run.
        Assert.Single(Log.Recent(), e => e.Message.StartsWith("Completed Dictionary Build and Object Generation in ", StringComparison.Ordinal)
            && e.Message.EndsWith(" seconds", StringComparison.Ordinal));
    }
}
