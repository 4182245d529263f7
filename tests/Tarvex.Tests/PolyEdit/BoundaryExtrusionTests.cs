/*
 * Tests mMeshExtrusion2, which sweeps a mesh along a list of matrices and writes walls and two
 * caps to a second mesh. BuildEdges lists the edges of the triangles, BuildManifoldEdges gives
 * only those on the boundary, and walls rise from these. Results are judged mainly by topology:
 * Welded merges corners at one position, so that walls and caps, which have separate vertices, can
 * be checked as one surface.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.PolyEdit;

public class BoundaryExtrusionTests
{
    static Mesh Triangle() => new("tri") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };

    static readonly Matrix4x4[] TwoSteps = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 0, 2)];

    // Welds corners by position; returns triangles as index triples into the welded points.
    static List<int[]> Welded(Mesh m, out List<Vector3> points)
    {
        var pts = new List<Vector3>();
        // A point within 1e-5 of an earlier one takes that one's number, so the numbers follow
        // first appearance.
        int Id(Vector3 p)
        {
            int i = pts.FindIndex(q => Vector3.Distance(p, q) < 1e-5f);
            if (i < 0) { pts.Add(p); i = pts.Count - 1; }
            return i;
        }
        var v = m.Vertices; var t = m.Triangles;
        var list = new List<int[]>();
        for (int k = 0; k < t.Length; k += 3) list.Add([Id(v[t[k]]), Id(v[t[k + 1]]), Id(v[t[k + 2]])]);
        points = pts;
        return list;
    }

    [Fact]
    public void Triangle_along_two_matrices_gives_a_closed_prism()
    {
        var dst = new Mesh("x");
        mMeshExtrusion2.ExtrudeMesh(Triangle(), dst, TwoSteps, false);
        Assert.Equal("extruded", dst.Name);
        // Walls need 3 edges × 2 steps × 2 vertices = 12 and the caps 2 × 3 = 6. The 8 triangles
        // are two for each wall and one for each cap.
        Assert.Equal(18, dst.VertexCount);
        Assert.Equal(8 * 3, dst.Triangles.Length);
        var tris = Welded(dst, out var pts);
        // In a closed surface with consistent winding, each edge is run once in each direction. A
        // count of 2 points to a flipped triangle, a missing opposite to a hole.
        var directed = new Dictionary<(int, int), int>();
        foreach (var t in tris)
            for (int k = 0; k < 3; k++) { var key = (t[k], t[(k + 1) % 3]); directed[key] = directed.GetValueOrDefault(key) + 1; }
        foreach (var ((p, q), n) in directed)
        {
            Assert.Equal(1, n);
            Assert.True(directed.ContainsKey((q, p)), $"edge {p}-{q} has no opposite");
        }
        // Each triangle spans a tetrahedron with the origin, of signed volume a · (b × c) / 6, and
        // the sum is the enclosed volume: area 0.5 times height 2.
        double vol = tris.Sum(t => (double)Vector3.Dot(pts[t[0]], Vector3.Cross(pts[t[1]], pts[t[2]]))) / 6;
        Assert.Equal(0.5 * 2, Math.Abs(vol), 5);

        var inverted = new Mesh("y");
        mMeshExtrusion2.ExtrudeMesh(Triangle(), inverted, TwoSteps, true);
        var a = dst.Triangles; var b = inverted.Triangles;
        for (int i = 0; i < a.Length; i += 3) Assert.Equal((a[i], a[i + 1], a[i + 2]), (b[i + 1], b[i], b[i + 2]));
    }

    [Fact]
    public void Closed_mesh_gives_caps_only_and_one_matrix_two_opposite_caps()
    {
        var cube = Primitives.Cube(1f);
        // Faces with vertices of their own would share no index, and their rims would count as
        // boundary. The second Welded call numbers the points in the same order, so its triangles
        // fit these vertices.
        var closed = new Mesh("c") { Vertices = Welded(cube, out var pts).Count > 0 ? pts.ToArray() : [] };
        closed.Triangles = Welded(cube, out _).SelectMany(t => t).ToArray();
        Assert.Empty(mMeshExtrusion2.BuildManifoldEdges(closed));
        var dst = new Mesh("x");
        mMeshExtrusion2.ExtrudeMesh(closed, dst, TwoSteps, false);
        Assert.Equal(2 * closed.Triangles.Length, dst.Triangles.Length);

        var one = new Mesh("o");
        // Walls need two steps, so one matrix leaves just the two caps in the same place.
        mMeshExtrusion2.ExtrudeMesh(Triangle(), one, [Matrix4x4.Identity], false);
        var t = one.Triangles;
        Assert.Equal(6, t.Length);
        var v = one.Vertices;
        var n0 = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        var n1 = Vector3.Cross(v[t[4]] - v[t[3]], v[t[5]] - v[t[3]]);
        Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(n0), Vector3.Normalize(n1)), 5);
        // Together with the opposite normals this means that the second cap lists the corners in
        // reverse, such as 0, 1, 2 and then 2, 1, 0.
        Assert.Equal(v[t[2]], v[t[3]]);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 2, 1, 3 }, 5, 4)] // shared edge 1-2 run in opposite directions: interior
    [InlineData(new[] { 0, 1, 2, 1, 2, 3 }, 6, 6)] // run in the same direction: two boundary edges
    public void Shared_edges(int[] triangles, int edges, int boundary)
    {
        var all = mMeshExtrusion2.BuildEdges(4, triangles);
        Assert.Equal(edges, all.Length);
        var mesh = new Mesh("m") { Vertices = new Vector3[4], Triangles = triangles };
        Assert.Equal(boundary, mMeshExtrusion2.BuildManifoldEdges(mesh).Length);
        // Two indices make no whole triangle, so no edge comes out.
        Assert.Empty(mMeshExtrusion2.BuildEdges(4, [0, 1]));
    }

    [Fact]
    public void Projective_matrix_divides_by_w_large_results_take_32_bit_indices_and_no_matrix_is_refused()
    {
        var m = Matrix4x4.Identity;
        m.M44 = 2; // w = 2 for every point
        var dst = new Mesh("x");
        mMeshExtrusion2.ExtrudeMesh(Triangle(), dst, [m], false);
        Assert.Contains(new Vector3(0.5f, 0, 0), dst.Vertices);

        var big = Primitives.Sphere(0.5f, 200, 200);
        var steps = Enumerable.Range(0, 3).Select(i => Matrix4x4.CreateTranslation(0, 0, i)).ToArray();
        var large = new Mesh("l");
        mMeshExtrusion2.ExtrudeMesh(big, large, steps, false);
        Assert.True(large.VertexCount > 65535);
        Assert.Equal(IndexFormat.UInt32, large.IndexFormat);

        // The target starts with content and a name, which shows that the exception comes before
        // the first write.
        var untouched = Triangle();
        Assert.Throws<ArgumentException>(() => mMeshExtrusion2.ExtrudeMesh(Triangle(), untouched, [], false));
        Assert.Equal(3, untouched.VertexCount);
        Assert.Equal("tri", untouched.Name);
    }
}
