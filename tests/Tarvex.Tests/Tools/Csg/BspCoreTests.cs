/*
 * Exercises the BSP tree behind the CSG operations, from one plane split up to whole trees.
 * Planer.splitPolygon sorts a polygon, or its two pieces, into four lists, and Node uses such
 * planes to build a tree, clip polygons against it, invert it and clone it. Squares stacked along
 * z make the expected result easy to follow: a higher square lies in front of a lower one that
 * faces up. The last test repeats the operations on trees deep enough to exhaust the stack if they
 * recursed, and covers CSG_Node as well.
 */
using System.Numerics;
using Tarvex.CSG;

namespace Tarvex.Tests.Tools.Csg;

public class BspCoreTests
{
    /// <summary>
    /// Wound counterclockwise seen from +Z, a triangle gets a plane facing +Z. The vertex normals
    /// are fixed at +Z whatever the plane.
    /// </summary>
    static Polygon Tri(Vector3 a, Vector3 b, Vector3 c, int id = 0) =>
        new(0, new IVertex[] { new CSGVertex(a, Vector3.UnitZ), new CSGVertex(b, Vector3.UnitZ), new CSGVertex(c, Vector3.UnitZ) }, id);

    static Polygon Square(float z, bool up = true)
    {
        var v = new IVertex[] { new CSGVertex(new(0, 0, z)), new CSGVertex(new(1, 0, z)), new CSGVertex(new(1, 1, z)), new CSGVertex(new(0, 1, z)) };
        // Reversing the winding turns the plane's normal to −Z.
        if (!up) Array.Reverse(v);
        return new Polygon(0, v, 0);
    }

    // Which of coplanarFront, coplanarBack, front, back receive the polygon (or a piece), against the plane z = 0.
    [Theory]
    [InlineData(0.00001f, "cf")]
    [InlineData(-0.00001f, "cf")]
    [InlineData(0.000011f, "f")]
    [InlineData(-0.000011f, "b")]
    public void Vertex_classification_tolerance(float z, string expected)
    {
        // The tolerance is 0.00001 and includes its ends, so ±0.00001 still counts as on the plane
        // while ±0.000011 does not.
        var plane = new Planer(Vector3.UnitZ, 0);
        var lists = new[] { new List<Polygon>(), new List<Polygon>(), new List<Polygon>(), new List<Polygon>() };
        plane.splitPolygon(Tri(new(0, 0, z), new(1, 0, z), new(0, 1, z)), lists[0], lists[1], lists[2], lists[3]);
        // Names each list that received something, so a polygon that was cut would read "f,b".
        string got = string.Join(",", new[] { "cf", "cb", "f", "b" }.Where((_, i) => lists[i].Count > 0));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Spanning_triangle_gives_triangle_in_front_and_quad_behind_with_cloned_cuts()
    {
        var plane = new Planer(Vector3.UnitZ, 0);
        List<Polygon> cf = new(), cb = new(), f = new(), b = new();
        // One corner is above the plane and two below, so the cuts fall at (0.5, 0, 0) and (0,
        // 0.5, 0). The front gets 1 + 2 vertices and the back 2 + 2.
        var tri = Tri(new(0, 0, 1), new(1, 0, -1), new(0, 1, -1), id: 7);
        tri.texId = 3;
        plane.splitPolygon(tri, cf, cb, f, b);
        Assert.Empty(cf); Assert.Empty(cb);
        Assert.Equal(3, Assert.Single(f).vertices.Length);
        Assert.Equal(4, Assert.Single(b).vertices.Length);
        Assert.All(new[] { f[0], b[0] }, p => { Assert.Equal(7, p.id); Assert.Equal(3, p.texId); });
        var cutsFront = f[0].vertices.Where(v => MathF.Abs(v.pos.Z) < 1e-6f).ToList();
        var cutsBack = b[0].vertices.Where(v => MathF.Abs(v.pos.Z) < 1e-6f).ToList();
        Assert.Equal(2, cutsFront.Count);
        Assert.Equal(2, cutsBack.Count);
        foreach (var c in cutsBack)
        {
            // The halves meet at equal positions but hold separate vertex objects; if shared,
            // changing a vertex in one piece would also change the other.
            Assert.DoesNotContain(cutsFront, x => ReferenceEquals(x, c));
            Assert.Contains(cutsFront, x => x.pos == c.pos);
        }
        // Vertices wholly behind are passed on as themselves.
        Assert.Contains(b[0].vertices, v => ReferenceEquals(v, tri.vertices[1]));
    }

    [Fact]
    public void Coplanar_facing_away_goes_to_coplanar_back_and_collinear_never_cuts()
    {
        var plane = new Planer(Vector3.UnitZ, 0);
        List<Polygon> cf = new(), cb = new(), f = new(), b = new();
        plane.splitPolygon(Square(0, up: false), cf, cb, f, b);
        Assert.Single(cb);
        Assert.Empty(cf);

        var line = Tri(new(0, 0, 0), new(1, 1, 1), new(2, 2, 2));
        // Collinear points span no plane, so the normal must be zero rather than NaN, and cloning
        // must keep it.
        Assert.Equal(Vector3.Zero, line.plane.normal);
        Assert.Equal(Vector3.Zero, line.clone().plane.normal);
        List<Polygon> f2 = new(), b2 = new();
        var crossing = Tri(new(0, 0, -1), new(1, 0, 1), new(0, 1, 1));
        // With a zero normal every vertex has distance 0, so the triangle counts as coplanar
        // although it crosses z = 0. Passing each list twice accepts it on either side, as long as
        // it stays whole.
        line.plane.splitPolygon(crossing, f2, b2, f2, b2);
        Assert.Same(crossing, Assert.Single(f2.Concat(b2)));
    }

    [Fact]
    public void ClipPolygons_without_back_child_drops_what_lies_behind()
    {
        // The first square becomes the root plane z = 0, and the second lands in its front child.
        var node = new Node(new List<Polygon> { Square(0), Square(1) });
        Assert.NotNull(node.front);
        Assert.Null(node.back);
        // The square at 0.5 passes the root but lies behind z = 1, and the one at −1 lies behind
        // the root. Neither node has a back child, so both are dropped.
        var kept = node.clipPolygons(new List<Polygon> { Square(0.5f), Square(-1), Square(2) });
        Assert.Equal(new[] { 2f }, kept.Select(p => p.vertices[0].pos.Z));
    }

    /// <summary>
    /// Planes, positions and normals are written in tree order, so comparing two strings also
    /// checks the order of polygons and vertices.
    /// </summary>
    static string Describe(Node n) => string.Join("|", n.allPolygons().Select(p =>
        $"{p.plane.normal}{p.plane.w};" + string.Join(";", p.vertices.Select(v => $"{v.pos}{v.normal}"))));

    [Fact]
    public void Invert_twice_restores_and_clone_shares_nothing()
    {
        // The triangle crosses the root plane, so the tree contains split pieces and has children
        // on both sides.
        var node = new Node(new List<Polygon> { Square(0), Tri(new(0, 0, 1), new(1, 0, -1), new(0, 1, -1)), Square(2, up: false) });
        string before = Describe(node);
        var copy = node.clone();
        node.invert();
        Assert.NotEqual(before, Describe(node));
        Assert.Equal(before, Describe(copy));
        node.invert();
        Assert.Equal(before, Describe(node));

        // Two inversions have restored the order, so polygons with the same index correspond.
        var all = node.allPolygons();
        var copied = copy.allPolygons();
        Assert.Equal(all.Count, copied.Count);
        for (int i = 0; i < all.Count; i++)
        {
            Assert.NotSame(all[i], copied[i]);
            Assert.NotSame(all[i].plane, copied[i].plane);
            Assert.All(copied[i].vertices, v => Assert.DoesNotContain(all[i].vertices, x => ReferenceEquals(x, v)));
        }
        Assert.NotSame(node.plane, copy.plane);
    }

    // A chain of nodes, one square each, every square in front of the last.
    static Node Chain(int n)
    {
        var root = new Node();
        var node = root;
        for (int i = 0; i < n; i++)
        {
            var sq = Square(i);
            node.plane = sq.plane.clone();
            node.polygons.Add(sq);
            if (i + 1 < n) node = node.front = new Node();
        }
        return root;
    }

    [Fact]
    public void Deep_trees_do_not_overflow_the_stack()
    {
        // A stack overflow cannot be caught in .NET, so a recursive walk would end the whole test
        // process instead of failing this one test.
        const int n = 100_000;
        var node = Chain(n);
        Assert.Equal(n, node.allPolygons().Count);
        // The first square lies behind the root. The third passes nodes 0 to 50,000 and is then
        // behind node 50,001. Only the one above the whole chain survives.
        var clipped = node.clipPolygons(new List<Polygon> { Square(-0.5f), Square(n + 0.5f), Square(n / 2 + 0.5f) });
        Assert.Equal(new[] { n + 0.5f }, clipped.Select(p => p.vertices[0].pos.Z));
        // The whole chain lies in front of z = −10, so clipping must keep all n polygons, which
        // the count of the copy confirms.
        node.clipTo(new Node(new List<Polygon> { Square(-10) }));
        node.invert();
        var copy = node.clone();
        Assert.Equal(n, copy.allPolygons().Count);
        // The copy was taken from an inverted tree, so a second inversion brings the root normal
        // back to +Z.
        copy.invert();
        Assert.Equal(Vector3.UnitZ, copy.plane!.normal);

        // Building is quadratic in a chain, so a shorter one: still far deeper than a recursive walk survives.
        const int built = 20_000;
        var list = new List<Polygon>(built);
        // Each square lands in front of all earlier ones, giving about 20,000² / 2, or 200
        // million, plane tests.
        for (int i = 0; i < built; i++) list.Add(Square(i));
        Assert.Equal(built, new Node(list).allPolygons().Count);

        // The same stack of planes for CSG_Node, whose constructor, Invert, Clone and AllPolygons
        // must all cope with 20,000 levels.
        var groups = new List<CSG_Polygon>(built);
        for (int i = 0; i < built; i++)
            groups.Add(new CSG_Polygon(new List<CSG_Vertex>
            {
                new(new(0, 0, i), Vector3.UnitZ, Vector2.Zero, default, 1), new(new(1, 0, i), Vector3.UnitZ, Vector2.Zero, default, 1),
                new(new(0, 1, i), Vector3.UnitZ, Vector2.Zero, default, 1),
            }));
        var g = new CSG_Node(groups);
        g.Invert();
        Assert.Equal(built, g.Clone().AllPolygons().Count);
    }
}
