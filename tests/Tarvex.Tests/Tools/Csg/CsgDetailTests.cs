/*
 * Pins down single pieces of the two boolean implementations: `CSG.CSG` with its sphere, inverse,
 * UV lookup and mesh import, and the `CSG_Vertex`, `CSG_Plane`, `CSG_Polygon`, `CSG_Node` and
 * `CSG_Mesh` group with its interpolation, splitting, clipping and submesh grouping. Most tests
 * feed hand-made shapes whose answer can be worked out on paper. Those that need scene objects
 * open an `ObjectsScope` first and take their boxes from `CsgVolumeTests.BoxMesh`.
 */
using System.Numerics;
using Tarvex.CSG;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools.Csg;

[Collection("Statics")]
public class CsgDetailTests
{
    [Fact]
    public void Sphere_has_pole_triangles_and_quads_and_inverse_leaves_the_source()
    {
        var s = CSG.CSG.sphere(Vector3.Zero, 1, 16, 8);
        // 16 slices by 8 stacks give 128 faces: the two pole rows hold 2 × 16 = 32 triangles and
        // the other six rows 6 × 16 = 96 quads.
        Assert.Equal(128, s.polygons.Count);
        Assert.Equal(32, s.polygons.Count(p => p.vertices.Length == 3));
        Assert.Equal(96, s.polygons.Count(p => p.vertices.Length == 4));
        Assert.All(s.polygons.SelectMany(p => p.vertices), v => Assert.Equal(1f, v.pos.Length(), 4));
        // The list is filled before `inverse` runs; a lazy query would read the normals afterwards
        // and hide a change to the source.
        var normals = s.polygons.Select(p => p.plane.normal).ToList();
        var inv = s.inverse();
        Assert.Equal(normals, s.polygons.Select(p => p.plane.normal));
        Assert.Equal(normals.Select(n => -n), inv.polygons.Select(p => p.plane.normal));
        // Outward: each plane normal points away from the centre.
        Assert.All(s.polygons, p => Assert.True(Vector3.Dot(p.plane.normal, p.vertices[0].pos) > 0));
    }

    [Fact]
    public void Point_from_uv()
    {
        Vector2 u1 = new(0, 0), u2 = new(1, 0), u3 = new(0, 1);
        Vector3 p1 = new(1, 2, 3), p2 = new(4, 5, 6), p3 = new(-1, 0, 7);
        // The UV asked for equals the second corner's, so the answer must be the second position.
        var r = CSG.CSG.Get3DFromUV(null, u2, u1, u2, u3, p1, p2, p3);
        Assert.True(Vector3.Distance(p2, r) < 1e-5f);
        // Here the UV corners (0, 0), (1, 1) and (2, 2) lie on one line, so the triangle has no
        // area to interpolate over and the zero vector is expected.
        Assert.Equal(Vector3.Zero, CSG.CSG.Get3DFromUV(null, new(0.3f, 0.3f), u1, new(1, 1), new(2, 2), p1, p2, p3));
    }

    [Fact]
    public void FromMesh_uses_the_full_world_matrix_and_keeps_channels()
    {
        using var scope = new ObjectsScope();
        var parent = new SceneObject("P");
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var mesh = CsgVolumeTests.BoxMesh(new(-0.5f), new(0.5f));
        mesh.Colors = Enumerable.Repeat(new Color(1, 0, 0, 1), mesh.VertexCount).ToArray();
        // Channels count from 0 here but from 1 in the vertex, so channel 3 comes back as `uv4`.
        mesh.SetUVs(3, Enumerable.Repeat(new Vector2(0.25f, 0), mesh.VertexCount).ToArray());
        var o = ObjectsScope.MeshObject("O", Vector3.Zero, mesh: mesh);
        o.Transform.Parent = parent.Transform;
        // Turning the child under an unevenly scaled parent shears it, so only the whole matrix
        // places the vertices correctly; a separate scale and rotation would miss.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var solid = CSG.CSG.fromMesh(mesh, o.Transform, true);
        var m = o.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int k = 0; k < tris.Length; k++)
        {
            // Each triangle becomes one polygon, with triangle and corner order kept: index 4 is
            // corner 1 of polygon 1.
            var v = (MeshVertex)solid.polygons[k / 3].vertices[k % 3];
            Assert.True(Vector3.Distance(Vector3.Transform(vertices[tris[k]], m), v.pos) < 1e-5f);
            Assert.Equal(1f, v.normal.Length(), 4);
            Assert.Equal(new Color(1, 0, 0, 1), v.color);
            Assert.Equal(0.25f, v.uv4.X);
        }
        // Normals point out of the placed box.
        var centre = Vector3.Transform(Vector3.Zero, m);
        Assert.All(solid.polygons, p => Assert.True(Vector3.Dot(p.vertices[0].normal, p.vertices[0].pos - centre) > 0));
    }

    [Fact]
    public void Grouped_vertex_interpolates_colour_by_t_and_clamps()
    {
        var a = new CSG_Vertex(Vector3.Zero, Vector3.UnitZ, Vector2.Zero, new Color(0, 0, 0, 1), 1);
        var b = new CSG_Vertex(new(10, 0, 0), Vector3.UnitZ, Vector2.One, new Color(1, 1, 1, 1), 2);
        var tenth = CSG_Vertex.Interpolate(a, b, 0.1f);
        Assert.Equal(0.1f, tenth.color.R, 5);
        // The texture id is not blended; the cut keeps the first vertex's.
        Assert.Equal(1, tenth.textureId);
        Assert.Equal(new Vector3(10, 0, 0), CSG_Vertex.Interpolate(a, b, 1.5f).position);
        Assert.Equal(Vector3.Zero, CSG_Vertex.Interpolate(a, b, -0.2f).position);

        // The cut of an edge from black to white a tenth of the way along carries a tenth of the colour.
        var plane = new CSG_Plane(new(1, 0, 0), new(1, 1, 0), new(1, 0, 1));
        var poly = new CSG_Polygon([a, b, new CSG_Vertex(new(0, 5, 0), Vector3.UnitZ, Vector2.Zero, new Color(0, 0, 0, 1), 1)]);
        List<CSG_Polygon> f = new(), bk = new();
        // The coplanar lists are the same two as the front and back lists, so the pieces are found
        // whichever list they go to.
        plane.SplitPolygon(poly, f, bk, f, bk);
        // The plane x = 1 cuts two edges, at y = 0 and at y = 4.5; the test on Y picks the one on
        // the black-to-white edge.
        var cut = f.Concat(bk).SelectMany(p => p.vertices).First(v => MathF.Abs(v.position.X - 1) < 1e-5f && v.position.Y == 0);
        Assert.Equal(0.1f, cut.color.R, 4);
    }

    [Fact]
    public void Tiny_triangles_are_cut_by_distance_not_by_area()
    {
        const float e = 0.001f;
        // The points are 0.001 apart, so the cross product of the edges is only 1e-6 long. A
        // validity check on that raw length could reject the plane, though it lies a clear 0.0004
        // from the triangle's corner.
        var plane = new CSG_Plane(new(0.0004f, 0, 0), new(0.0004f, e, 0), new(0.0004f, 0, e));
        Assert.True(plane.Valid());
        Assert.Equal(1f, plane.normal.Length(), 5);
        var tri = new CSG_Polygon([
            new CSG_Vertex(Vector3.Zero, Vector3.UnitZ, Vector2.Zero, default, 1),
            new CSG_Vertex(new(e, 0, 0), Vector3.UnitZ, Vector2.Zero, default, 1),
            new CSG_Vertex(new(0, e, 0), Vector3.UnitZ, Vector2.Zero, default, 1)]);
        List<CSG_Polygon> cf = new(), cb = new(), f = new(), b = new();
        // Separate coplanar lists show that the triangle was really cut, one piece to each side,
        // and not taken as lying in the plane.
        plane.SplitPolygon(tri, cf, cb, f, b);
        Assert.Empty(cf); Assert.Empty(cb);
        Assert.Single(f); Assert.Single(b);

        // Three points on one line define no normal, so the plane is invalid; a node holding it
        // hands back the very list it was given.
        var line = new CSG_Plane(Vector3.Zero, Vector3.One, new(2, 2, 2));
        Assert.False(line.Valid());
        var list = new List<CSG_Polygon> { tri };
        Assert.Same(list, new CSG_Node(null, line, null, null).ClipPolygons(list));
    }

    /// <summary>
    /// A corner tetrahedron at `o` with unit legs. The faces are wound outwards: (a, c, b) gives -Z
    /// for the bottom, and (b, c, d) gives (1, 1, 1) for the slanted face.
    /// </summary>
    static CSG_Node Tetra(Vector3 o)
    {
        Vector3 a = o, b = o + Vector3.UnitX, c = o + Vector3.UnitY, d = o + Vector3.UnitZ;
        CSG_Polygon T(Vector3 p, Vector3 q, Vector3 r) =>
            new([new(p, Vector3.UnitZ, Vector2.Zero, default, 1), new(q, Vector3.UnitZ, Vector2.Zero, default, 1), new(r, Vector3.UnitZ, Vector2.Zero, default, 1)]);
        return new CSG_Node([T(a, c, b), T(a, b, d), T(a, d, c), T(b, c, d)]);
    }

    [Fact]
    public void Operations_leave_operands_unchanged_and_AllPolygons_is_fresh()
    {
        var a = Tetra(Vector3.Zero);
        // The corner (0.3, 0.3, 0.3) has the sum 0.9, below the 1 of the slanted face, so it lies
        // inside the first solid and all three operations have something to return.
        var b = Tetra(new(0.3f, 0.3f, 0.3f));
        string Dump(CSG_Node n) => string.Join("|", n.AllPolygons().Select(p => p + string.Join(",", p.vertices.Select(v => v.position))));
        string da = Dump(a), db = Dump(b);
        Assert.Equal(da, Dump(a));
        // Were the children's polygons appended to the node's own list, the second count would be
        // larger.
        Assert.Equal(a.AllPolygons().Count, a.AllPolygons().Count);
        foreach (var op in new Func<CSG_Node, CSG_Node, CSG_Node>[] { CSG_Node.Union, CSG_Node.Subtract, CSG_Node.Intersect })
        {
            Assert.NotEmpty(op(a, b).AllPolygons());
            Assert.Equal(da, Dump(a));
            Assert.Equal(db, Dump(b));
        }
        Assert.StartsWith("N: ", a.AllPolygons()[0].ToString());
    }

    [Fact]
    public void Grouped_union_and_subtract_keep_submesh_groups()
    {
        using var scope = new ObjectsScope();
        var a = ObjectsScope.MeshObject("A", Vector3.Zero, mesh: CsgVolumeTests.BoxMesh(new(0), new(1)));
        var b = ObjectsScope.MeshObject("B", Vector3.Zero, mesh: CsgVolumeTests.BoxMesh(new(5), new(6)));
        // With the third argument true each operand's triangles get their own submesh. The boxes
        // are disjoint, so X alone tells which operand a vertex came from.
        var kept = CSG_Mesh.Union(a, b, true, false)!;
        Assert.Equal(2, kept.SubMeshCount);
        Assert.All(kept.GetTriangles(0), i => Assert.True(kept.Vertices[i].X <= 1));
        Assert.All(kept.GetTriangles(1), i => Assert.True(kept.Vertices[i].X >= 5));
        var one = CSG_Mesh.Union(a, b, false, false)!;
        Assert.Equal(1, one.SubMeshCount);
        // Grouping changes only how triangles are split into submeshes; the vertices and their
        // order stay the same.
        Assert.Equal(kept.Vertices, one.Vertices);

        var two = ObjectsScope.MeshObject("T", Vector3.Zero, mesh: CsgVolumeTests.BoxMesh(new(0), new(2), submeshes: 2));
        var cutter = ObjectsScope.MeshObject("C", Vector3.Zero, mesh: CsgVolumeTests.BoxMesh(new(1), new(3), submeshes: 3));
        var carved = CSG_Mesh.Subtract(two, cutter, true, true)!;
        // The target keeps its two submeshes and the cutter adds one, although its three walls
        // inside the target come from three different submeshes of its own.
        Assert.Equal(3, carved.SubMeshCount);
        // The operator's walls inside the result face out of it (towards the removed corner).
        var v = carved.Vertices; var n = carved.Normals;
        // The removed corner is the box [1, 2]³ with its centre at 1.5; the wall x = 1 faces +X,
        // which gives 0.5.
        Assert.All(carved.GetTriangles(2), i => Assert.True(Vector3.Dot(n[i], new Vector3(1.5f) - v[i]) > 0));

        var empty = ObjectsScope.MeshObject("E", Vector3.Zero, mesh: new Mesh("e"));
        // An empty operand gives null, not a copy of the other one.
        Assert.Null(CSG_Mesh.Union(a, empty, true, false));
    }
}
