using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Selection;

/// <summary>The selection volume: its builders in every corner order, the point, segment, triangle and incidence-mesh
/// tests, and the drag-rectangle entries and checks on a grid seen by a perspective and an orthographic camera.</summary>
[Collection("Statics")]
public class FrustumSelectionTests
{
    // Corner rays in the order of a drag from (sx, sy) to (ex, ey): (start, start), (start x, end y), (end, end), (end x, start y).
    static Ray[] Rays(bool orthographic, float sx, float sy, float ex, float ey)
    {
        Ray R(float x, float y) => orthographic ? new Ray(new Vector3(x, y, 0), Vector3.UnitZ) : new Ray(new Vector3(x, y, 1) * 0.1f, new Vector3(x, y, 1));
        return [R(sx, sy), R(sx, ey), R(ex, ey), R(ex, sy)];
    }

    public static TheoryData<bool, int> Diagonals()
    {
        var d = new TheoryData<bool, int>();
        foreach (bool ortho in new[] { false, true }) for (int k = 0; k < 4; k++) d.Add(ortho, k);
        return d;
    }

    static (float, float, float, float) Corners(int k) => k switch
    {
        0 => (-1, -1, 1, 1), 1 => (1, 1, -1, -1), 2 => (-1, 1, 1, -1), _ => (1, -1, -1, 1),
    };

    [Theory]
    [MemberData(nameof(Diagonals))]
    public void Builders_EveryCornerOrder_InsideOutsideOnPlaneNaN(bool orthographic, int diagonal)
    {
        var (sx, sy, ex, ey) = Corners(diagonal);
        var r = Rays(orthographic, sx, sy, ex, ey);
        var n = SelectionFrustum.BuildNormals(r, orthographic);
        foreach (var forms in new Func<Vector3, bool>[]
        {
            p => FrustumUtil.PointInFrustum(p, n, r), p => DragSelection2.PointInFrustum(p, n, r),
            p => MeshSelection.Inside(n, r, p), p => PaintVerts.PointInFrustum(p, n, r), p => FrustumUtil2.PointInFrustum(p, n, r),
        })
        {
            Assert.True(forms(new Vector3(0.2f, -0.3f, 5)));
            Assert.False(forms(new Vector3(8, 0, 5)));
            Assert.False(forms(new Vector3(0, -8, 5)));
            Assert.False(forms(new Vector3(float.NaN, 0, 5)));
            // On the x = 1 side of the orthographic box; behind the camera is outside in perspective only.
            if (orthographic) Assert.True(forms(new Vector3(1, 0.5f, 3)));
            Assert.Equal(orthographic, forms(new Vector3(0, 0, -5)));
        }
        // The same rectangle gives the same planes whichever way it was dragged.
        var reference = SelectionFrustum.BuildNormals(Rays(orthographic, -1, -1, 1, 1), orthographic);
        Assert.Equal(reference.OrderBy(v => v.X).ThenBy(v => v.Y).ThenBy(v => v.Z), n.OrderBy(v => v.X).ThenBy(v => v.Y).ThenBy(v => v.Z));
    }

    [Fact]
    public void ZeroNormal_AcceptsOnItsPlane_MissingVolume_EveryFormRejects()
    {
        // Two identical rays: plane 0 has no normal and lets everything through; the other three still hold.
        var r = Rays(false, -1, -1, 1, 1);
        var n = SelectionFrustum.BuildNormals(r, false);
        Assert.True(FrustumUtil.PointInFrustum(new Vector3(-8, 0.5f, 5), [Vector3.Zero, n[1], n[2], n[3]], r));
        Assert.False(FrustumUtil.PointInFrustum(new Vector3(-8, 0.5f, 5), n, r));
        r[1] = r[0];
        Assert.Equal(Vector3.Zero, SelectionFrustum.BuildNormals(r, false)[0]);

        var good = Rays(true, -1, -1, 1, 1);
        var normals = SelectionFrustum.BuildNormals(good, true);
        var p = new Vector3(0, 0, 1);
        Vector3[] tri = [p, p, p];
        Assert.False(FrustumUtil.PointInFrustum(p, null, good));
        Assert.False(FrustumUtil.PointInFrustum(p, normals, null));
        Assert.False(DragSelection2.PointInFrustum(p, null, null));
        Assert.False(MeshSelection.Inside(null, good, p));
        Assert.False(PaintVerts.PointInFrustum(p, normals, null));
        Assert.False(FrustumUtil.LineInFrustum(p, p, null, good));
        Assert.False(FrustumUtil2.TriInFrustum(tri, normals, null));
        Assert.True(FrustumUtil2.TriInFrustum(tri, normals, good));

        using var f = new ObjectsScope();
        var q = MeshBuildUtil.Build(Primitives.Cube(0.5f), null);
        FrustumUtil.localmatrix = Matrix4x4.Identity;
        Assert.False(FrustumUtil.PointInFrustum(q.vertices[0]));
        Assert.False(FrustumUtil.LineInFrustum(q.edges[0]));
        Assert.False(FrustumUtil.TriInFrustum(q.faces[0]));
        Assert.False(FrustumUtil.ElementInFrustum(q.elements[0]));
    }

    [Fact]
    public void Segments_Triangles_IncidenceParts_ThroughTheLocalMatrix()
    {
        var r = Rays(true, -1, -1, 1, 1);
        var n = SelectionFrustum.BuildNormals(r, true);
        Vector3 inside = new(0, 0, 2), outside = new(5, 0, 2);
        Assert.True(FrustumUtil.LineInFrustum(outside, inside, n, r));
        Assert.False(FrustumUtil.LineInFrustum(outside, new Vector3(-5, 0, 2), n, r));
        // Crosses the box with every corner outside.
        Assert.False(FrustumUtil.TriInFrustum([new(-5, -5, 2), new(5, -5, 2), new(0, 5, 2)], n, r));
        Assert.True(FrustumUtil.TriInFrustum([outside, outside, inside], n, r));

        using var f = new ObjectsScope();
        // Two faces, the first far outside, the second with one corner at the origin.
        var mesh = new Mesh
        {
            Vertices = [new(10, 10, 0), new(11, 10, 0), new(10, 11, 0), new(0, 0, 0), new(10, -10, 0), new(11, -10, 0)],
            Triangles = [0, 1, 2, 3, 4, 5],
        };
        var q = MeshBuildUtil.Build(mesh, null);
        FrustumUtil.frustum = n;
        FrustumUtil.rays = r;
        FrustumUtil.ApplyMatrix(Matrix4x4.CreateTranslation(100, 0, 0), Matrix4x4.CreateTranslation(0, 0, 3));
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 3), FrustumUtil.localmatrix);
        var origin = q.faces[1].vertices[0];
        Assert.Equal(Vector3.Zero, origin.Traits.position);
        Assert.True(FrustumUtil.PointInFrustum(origin));
        Assert.False(FrustumUtil.TriInFrustum(q.faces[0]));
        Assert.True(FrustumUtil.TriInFrustum(q.faces[1]));
        Assert.True(FrustumUtil.ElementInFrustum(q.elements[0]));
        var half = q.edges.First(e => e.Vertex0 == origin || e.Vertex1 == origin);
        Assert.False(FrustumUtil.LineInFrustum(half));
        // Moved away by the local matrix: nothing inside.
        FrustumUtil.ApplyMatrix(default, Matrix4x4.CreateTranslation(50, 0, 0));
        Assert.False(FrustumUtil.ElementInFrustum(q.elements[0]));
    }
}
