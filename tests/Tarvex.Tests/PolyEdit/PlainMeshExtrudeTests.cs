/*
 * Checks ExtrudeMeshC.uExtrude, which extrudes triangles directly in a mesh's arrays and leaves
 * the new caps in the static lists PaintVerts.selectedtris and PaintVerts.holdv. It takes the
 * corner indices of the chosen triangles and their numbers as two parallel lists, which Pick reads
 * from the mesh before the call. As the outcome sits in statics, they are reset before and after
 * each test.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Tools;

namespace Tarvex.Tests.PolyEdit;

// Extrusion of selected triangles straight on the mesh arrays, caps held in the selection record.
[Collection("Statics")]
public class PlainMeshExtrudeTests : IDisposable
{
    public PlainMeshExtrudeTests() { PaintVerts.ResetStatics(); ExtrudeMeshC.ResetStatics(); }
    public void Dispose() { PaintVerts.ResetStatics(); ExtrudeMeshC.ResetStatics(); }

    // Square (0, 1, 2), (2, 1, 3) with a seam copy: triangle 2 (4, 5, 6) repeats positions of 1, 3 and a third point.
    static Mesh Seamed()
    {
        var m = TriangleToolkitTests.Square();
        var v = m.Vertices.ToList();
        v.AddRange([v[1], v[3], new Vector3(2, 0.5f, 0)]);
        var n = m.Normals.Concat(Enumerable.Repeat(-Vector3.UnitZ, 3)).ToArray();
        var uv = m.Uv.Concat([new Vector2(5, 5), new(6, 6), new(7, 7)]).ToArray();
        var q = new Mesh("seamed") { Vertices = [.. v], Normals = n, Uv = uv };
        q.SetTriangles([0, 1, 2, 2, 1, 3, 4, 6, 5], 0);
        return q;
    }

    /// <summary>
    /// The numbers count triangles across the whole mesh, submesh after submesh. Call it before
    /// extruding, because extrusion renumbers the triangles.
    /// </summary>
    static (List<List<int>> Faces, List<int> Numbers) Pick(Mesh m, params int[] numbers)
    {
        var t = m.Triangles;
        return (numbers.Select(k => new List<int> { t[3 * k], t[3 * k + 1], t[3 * k + 2] }).ToList(), numbers.ToList());
    }

    // (selected triangles, vertices added, triangles after, caps): one triangle gets T + 6 and cap T - 1; two sharing
    // an edge get one copy per vertex and no inner wall; two meeting at a seam get walls on both sides.
    [Theory]
    [InlineData(new[] { 0 }, 3, 9, new[] { 2 })]
    [InlineData(new[] { 0, 1 }, 4, 11, new[] { 1, 6 })]
    [InlineData(new[] { 1, 2 }, 6, 15, new[] { 1, 8 })]
    public void Edge_cases_by_selection(int[] selected, int added, int triangles, int[] capsAt)
    {
        var m = Seamed();
        var (faces, numbers) = Pick(m, selected);
        ExtrudeMeshC.uExtrude(m, faces, numbers);
        Assert.Empty(MeshValidator.Validate(m));
        Assert.Equal(7 + added, m.VertexCount);
        // Each outer edge of the selection adds a wall of two triangles to the three already
        // there: 3 + 3 × 2 = 9, 3 + 4 × 2 = 11 and 3 + 6 × 2 = 15.
        Assert.Equal(3 * triangles, m.Triangles.Length);
        // The numbers fit an order of unselected triangles first, then each cap followed by its
        // walls. For 0 and 1, one triangle is left over, the first cap is 1, its two walls take 2
        // to 5, and the second cap is 6.
        Assert.Equal(capsAt, PaintVerts.selectedtris);
        var held = PaintVerts.holdv.ToHashSet();
        Assert.Equal(added, held.Count);
        // The mesh starts with seven vertices, so the caps must stand on new ones and leave the
        // old corners in place.
        Assert.All(held, v => Assert.True(v >= 7));
        foreach (int cap in PaintVerts.selectedtris)
            for (int c = 0; c < 3; c++) Assert.Contains(m.Triangles[3 * cap + c], held);
    }

    [Fact]
    public void One_triangle_leaves_its_cap_and_corners_in_the_selection_and_raises_them()
    {
        var m = TriangleToolkitTests.Square();
        var before = m.Vertices;
        var (faces, numbers) = Pick(m, 0);
        ExtrudeMeshC.uExtrude(m, faces, numbers);
        Assert.Equal([1], PaintVerts.selectedtris);
        Assert.Equal([4, 5, 6], PaintVerts.holdv);
        Assert.Equal<int>([2, 1, 3, 4, 5, 6], m.Triangles[..6]);
        // 2% of the way from the bounds centre (0.5, 0.5, 0) to the cap centroid (1/3, 1/3, 0).
        var raise = 0.02f * (new Vector3(1f / 3, 1f / 3, 0) - new Vector3(0.5f, 0.5f, 0));
        for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(before[k] + raise, m.Vertices[4 + k]) < 1e-6f);
        Assert.Equal(new Vector3(0, 0, 1), m.Normals[4]);
        // Channels are copied corner by corner: vertex 4 takes after vertex 0, and vertex 6 after
        // vertex 2.
        Assert.Equal(m.Colors[0], m.Colors[4]);
        Assert.Equal(m.Uv4[2], m.Uv4[6]);
        Assert.Empty(MeshValidator.Validate(m));
    }

    [Fact]
    public void A_selection_in_a_second_submesh_stays_there_and_its_cap_is_named_mesh_wide()
    {
        var m = TriangleToolkitTests.Square(2);
        var (faces, numbers) = Pick(m, 1);
        ExtrudeMeshC.uExtrude(m, faces, numbers);
        Assert.Equal<int>([0, 1, 2], m.GetTriangles(0));
        // Seven triangles are the cap and two for each of the three walls.
        Assert.Equal(3 * 7, m.GetTriangles(1).Length);
        // Submesh 0 holds one triangle, so the first triangle of submesh 1 has the mesh-wide
        // number 1.
        Assert.Equal([1], PaintVerts.selectedtris);
        Assert.Equal<int>([4, 5, 6], m.Triangles.AsSpan(3, 3).ToArray());
        Assert.Empty(MeshValidator.Validate(m));
    }

    [Fact]
    public void Zero_raise_and_an_empty_selection()
    {
        // Two triangles of a symmetric quad selected: the caps' centroid mean is the bounds centre.
        var m = TriangleToolkitTests.Square();
        var (faces, numbers) = Pick(m, 0, 1);
        ExtrudeMeshC.uExtrude(m, faces, numbers);
        // With no raise, the four copies repeat the old positions in the same order.
        Assert.Equal(m.Vertices[..4], m.Vertices[4..]);

        var n = TriangleToolkitTests.Square();
        // Old entries are put in first, to show that an empty selection clears them while the mesh
        // stays as it was.
        PaintVerts.holdv.Add(3);
        PaintVerts.selectedtris.Add(0);
        ExtrudeMeshC.uExtrude(n, [], []);
        Assert.Equal<int>([0, 1, 2, 2, 1, 3], n.Triangles);
        Assert.Empty(PaintVerts.holdv);
        Assert.Empty(PaintVerts.selectedtris);
    }

    [Fact]
    public void Bad_input_fails_before_any_change()
    {
        var m = TriangleToolkitTests.Square();
        PaintVerts.holdv.Add(3);
        // The first number is valid and the second is past the two triangles, so the check has to
        // cover the whole list before anything is written.
        var numbers = new List<int> { 0, 5 };
        var faces = new List<List<int>> { new() { 0, 1, 2 }, new() { 2, 1, 3 } };
        Assert.Throws<ArgumentOutOfRangeException>(() => ExtrudeMeshC.uExtrude(m, faces, numbers));
        Assert.Equal<int>([0, 5], numbers);
        Assert.Equal([3], PaintVerts.holdv);
        Assert.Equal(4, m.VertexCount);
        // An empty Uv array no longer matches the four vertices. Assert.Throws wants exactly
        // ArgumentException, so the range error above would not pass here.
        m.Uv = [];
        Assert.Throws<ArgumentException>(() => ExtrudeMeshC.uExtrude(m, [new() { 0, 1, 2 }], [0]));
        Assert.Equal(4, m.VertexCount);
    }
}
