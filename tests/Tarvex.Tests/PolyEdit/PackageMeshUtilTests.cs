/*
 * Tests the plain-mesh helpers of MeshUtil together with the neighbour search and Laplacian
 * smoothing. Where a routine has a faster search inside, the test compares it with a slow
 * whole-array version written here: SmoothReference, ByAngleReference and NeighboursReference.
 * Those define the expected result, including order and, for smoothing, the exact bits. Quad and
 * AllChannels build the common inputs and are used by the cutting tests as well; RandomSeamed and
 * StillPassMesh supply the awkward meshes with coincident vertices.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The package's plain-mesh utilities, triangulation and neighbour search.</summary>
[Collection("Statics")]
public class PackageMeshUtilTests
{
    /// <summary>
    /// A unit square in the XY plane facing +Z, with the diagonal between vertices 0 and 2. Tests
    /// depend on this exact vertex order, triangle order and name.
    /// </summary>
    internal static Mesh Quad()
    {
        var m = new Mesh("quad");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        m.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Fills the channels of the mesh it is given and returns that same mesh. Values depend on the
    /// vertex index, so a copy taken from the wrong vertex shows up; colours for vertex 2, for
    /// example, start at 0.2. UV channel 0 is overwritten too, so a mesh's own UVs are gone
    /// afterwards.
    /// </summary>
    internal static Mesh AllChannels(Mesh m)
    {
        int n = m.VertexCount;
        m.Colors = Enumerable.Range(0, n).Select(i => new Color(i / 10f, 0.5f, 1 - i / 10f, 1)).ToArray();
        m.Tangents = Enumerable.Range(0, n).Select(i => new Vector4(1, 0, 0, i % 2 == 0 ? 1 : -1)).ToArray();
        m.BoneWeights = Enumerable.Range(0, n).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        for (int ch = 0; ch < 4; ch++)
            m.SetUVs(ch, Enumerable.Range(0, n).Select(i => new Vector2(ch + i / 10f, ch - i / 10f)).ToArray());
        return m;
    }

    [Fact]
    public void MakeVerticesUnique_GivesEveryCornerItsOwnCopy_WithEveryChannel()
    {
        var m = AllChannels(Quad());
        // The call below edits the mesh in place, so the comparison needs a copy taken first.
        var before = MeshUtil.CloneMesh(m);
        MeshUtil.MakeVerticesUnique(m);
        MeshValidator.AssertValid(m);
        // The four old vertices stay, now unused, and the six corners get copies behind them: 4 +
        // 6 = 10, with the triangles simply counting from 4 to 9.
        Assert.Equal(10, m.VertexCount);
        Assert.Equal([4, 5, 6, 7, 8, 9], m.Triangles);
        int[] from = [0, 1, 2, 0, 2, 3];
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(before.Vertices[from[k]], m.Vertices[4 + k]);
            Assert.Equal(before.Colors[from[k]], m.Colors[4 + k]);
            Assert.Equal(before.Uv4[from[k]], m.Uv4[4 + k]);
            Assert.Equal(before.BoneWeights[from[k]], m.BoneWeights[4 + k]);
        }
    }

    [Fact]
    public void FlipNormals_GivesTheOpposite_AlsoForUpAndZero()
    {
        var m = Quad();
        // Includes a normal along +Y and a zero normal, where flipping by a rotation or by
        // normalising could go wrong; plain negation handles both.
        m.Normals = [new(0, 0, 1), new(0, 1, 0), Vector3.Zero, Vector3.Normalize(new Vector3(1, 1, 0))];
        MeshUtil.FlipNormals(m);
        Assert.Equal(new Vector3(0, 0, -1), m.Normals[0]);
        Assert.Equal(new Vector3(0, -1, 0), m.Normals[1]);
        Assert.Equal(Vector3.Zero, m.Normals[2]);
        Assert.Equal(-Vector3.Normalize(new Vector3(1, 1, 0)), m.Normals[3]);
    }

    // Each vertex's normal the renormalised mean over every vertex at an equal position, by a whole-array scan.
    static Vector3[] SmoothReference(Vector3[] p, Vector3[] n)
    {
        // Results go into a copy, so the sums go on reading the original normals. Writing into n
        // would let earlier vertices influence later ones.
        var r = (Vector3[])n.Clone();
        for (int i = 0; i < p.Length; i++)
        {
            var sum = Vector3.Zero;
            // The vertex itself is among the matches, so a count of 1 means it has no copies and
            // its normal stays untouched, bit for bit.
            int count = 0;
            for (int j = 0; j < p.Length; j++)
                if (Vector3.DistanceSquared(p[i], p[j]) < MeshUtil.SameSq) { sum += n[j]; count++; }
            // Opposite normals can cancel to a mean of almost zero, which has no direction; the
            // result is then the zero vector instead of NaN.
            if (count > 1) r[i] = (sum / count).Length() > 1e-5f ? Vector3.Normalize(sum / count) : Vector3.Zero;
        }
        return r;
    }

    static Mesh RandomSeamed(int seed)
    {
        // The fixed seed makes the mesh the same on every run. The ToArray calls matter as well: a
        // lazy query would draw new random numbers each time it was enumerated.
        var rng = new Random(seed);
        var m = Primitives.Sphere(1, 8, 6);
        var v = m.Vertices;
        // A few extra copies of existing positions, and jittered normals.
        var pos = v.Concat(Enumerable.Range(0, 10).Select(_ => v[rng.Next(v.Length)])).ToArray();
        var nrm = pos.Select(_ => Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f))).ToArray();
        // Gives each of the ten extra copies a triangle of its own with two random corners. The
        // two may coincide, so degenerate triangles are possible input.
        var t = m.Triangles.Concat(Enumerable.Range(0, 10).SelectMany(k => new[] { v.Length + k, rng.Next(v.Length), rng.Next(v.Length) })).ToArray();
        var r = new Mesh("seamed") { Vertices = pos };
        r.SetTriangles(t, 0);
        r.Normals = nrm;
        // UVs come from the rounded position, so vertices at an equal position also have equal UVs
        // and can't be told apart by them.
        r.Uv = pos.Select(p => new Vector2(MathF.Round(p.X, 1), MathF.Round(p.Y, 1))).ToArray();
        return r;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SmoothNormals_MatchesThePairwiseScan_AndLeavesUnitNormals(int seed)
    {
        var m = RandomSeamed(seed);
        var expected = SmoothReference(m.Vertices, m.Normals);
        MeshUtil.SmoothNormals(m);
        Assert.Equal(expected, m.Normals);
        // At a cube corner three faces meet with separate vertices and perpendicular normals, so
        // this checks that the averaged normals are unit length and identical on all copies.
        var cube = Primitives.Cube(1f);
        MeshUtil.SmoothNormals(cube);
        var p = cube.Vertices;
        var n = cube.Normals;
        for (int i = 0; i < p.Length; i++)
        {
            Assert.True(MathF.Abs(n[i].Length() - 1) < 1e-5f);
            for (int j = 0; j < p.Length; j++) if (p[i] == p[j]) Assert.Equal(n[i], n[j]);
        }
    }

    // The corner weld by a linear search of the kept vertices.
    static (int Count, int[] Triangles) ByAngleReference(Mesh m, int angle)
    {
        // Builds the kept vertices in the order corners are visited. A corner joins the first kept
        // vertex with near position, near UV and a normal whose dot product exceeds angle; the
        // normal compared is the one first stored, never an average. Despite its name, angle is
        // used as a dot-product limit, not as degrees.
        var p = m.Vertices; var uv = m.Uv; var n = m.Normals;
        var P = new List<Vector3>(); var U = new List<Vector2>(); var N = new List<Vector3>();
        var t = m.Triangles;
        for (int e = 0; e < t.Length; e++)
        {
            int v = t[e], found = -1;
            for (int k = 0; k < P.Count && found < 0; k++)
                if (Vector3.DistanceSquared(P[k], p[v]) < MeshUtil.SameSq && Vector2.DistanceSquared(U[k], uv[v]) < MeshUtil.SameSq
                    && Vector3.Dot(n[v], N[k]) > angle) found = k;
            if (found < 0) { found = P.Count; P.Add(p[v]); U.Add(uv[v]); N.Add(n[v]); }
            t[e] = found;
        }
        return (P.Count, t);
    }

    /// <summary>
    /// With limit 1 not even equal unit normals pass the strict test, so each of the 36 corners
    /// stays apart. With 0, corners of the same cube vertex weld and perpendicular faces don't,
    /// which leaves 24. A count of -1 means no fixed number is expected and only the reference
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(1, 36)]
    [InlineData(0, 24)]
    [InlineData(-1, -1)]
    public void SmoothNormalsByAngle_WeldsAsTheLinearSearch(int angle, int count)
    {
        var m = AllChannels(Primitives.Cube(1f));
        m.Normals = m.Normals;
        var (refCount, refTris) = ByAngleReference(m, angle);
        MeshUtil.SmoothNormalsByAngle(m, angle);
        MeshValidator.AssertValid(m);
        Assert.Equal(refCount, m.VertexCount);
        if (count > 0) Assert.Equal(count, m.VertexCount);
        Assert.Equal(refTris, m.Triangles);
        Assert.Equal(m.VertexCount, m.Colors.Length);
    }

    [Fact]
    public void CreateNormalsForTriangleList_OnAFan_IsUnitAndZeroForUnusedVertices()
    {
        // Three triangles fan out around vertex 0 in the XZ plane, wound to face +Y. Vertex 5
        // belongs to none of them, so nothing is added to its normal and it must remain zero.
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(-1, 0, 1), new(5, 5, 5)];
        int[] t = [0, 2, 1, 0, 3, 2, 0, 4, 3];
        var n = MeshUtil.CreateNormalsForTriangleList(v, t);
        for (int i = 0; i < 5; i++) Assert.True(Vector3.Distance(n[i], new Vector3(0, 1, 0)) < 1e-5f, $"{i}: {n[i]}");
        Assert.Equal(Vector3.Zero, n[5]);
        // A degenerate corner adds nothing and gives no NaN.
        var d = MeshUtil.CreateNormalsForTriangleList([Vector3.Zero, Vector3.Zero, Vector3.UnitX], [0, 1, 2]);
        Assert.All(d, x => Assert.Equal(Vector3.Zero, x));
    }

    [Fact]
    public void FlipMesh_ReversesTheWinding_AndLeavesTheSource()
    {
        var m = Quad();
        // A scale of one isolates the winding change: each triangle has its first and third
        // corners swapped, so 0, 1, 2 becomes 2, 1, 0 and the normals turn to -Z.
        var flipped = MeshUtil.FlipMesh(m, Vector3.One);
        Assert.Equal(m.Vertices, flipped.Vertices);
        Assert.Equal([2, 1, 0, 3, 2, 0], flipped.Triangles);
        Assert.Equal([0, 1, 2, 0, 2, 3], m.Triangles);
        Assert.True(flipped.Normals[0].Z < -0.99f);
        // The second argument scales the positions, so x = 1 becomes -1.
        var mirrored = MeshUtil.FlipMesh(m, new Vector3(-1, 1, 1));
        Assert.Equal(new Vector3(-1, 0, 0), mirrored.Vertices[1]);
        Assert.Equal("quad", mirrored.Name);
    }

    [Fact]
    public void CloneMesh_CopiesEveryChannel_AllFourUvs()
    {
        var m = AllChannels(Quad());
        // Two submeshes are set up so that a clone which flattened them into one index list would
        // be caught.
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([0, 2, 3], 1);
        var c = MeshUtil.CloneMesh(m);
        Assert.NotSame(m, c);
        Assert.Equal(m.Vertices, c.Vertices);
        Assert.Equal(m.Normals, c.Normals);
        Assert.Equal(m.Tangents, c.Tangents);
        Assert.Equal(m.Colors, c.Colors);
        Assert.Equal(m.BoneWeights, c.BoneWeights);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(m.GetUVSpan(ch).ToArray(), c.GetUVSpan(ch).ToArray());
        Assert.Equal(2, c.SubMeshCount);
        Assert.Equal([0, 2, 3], c.GetTriangles(1));
        Assert.Equal("quad", c.Name);
    }

    [Fact]
    public void Merge_CombinesRootAndMeshChildren_AndGivesEveryObjectItsOwnState()
    {
        using var scope = new ObjectsScope();
        var root = ObjectsScope.MeshObject("root", new Vector3(1, 0, 0), mesh: Quad());
        var c0 = ObjectsScope.MeshObject("c0", new Vector3(0, 2, 0), mesh: Quad());
        var c1 = new SceneObject("c1");
        var c2 = ObjectsScope.MeshObject("c2", Vector3.Zero, mesh: Octahedron());
        var grand = new SceneObject("grand");
        foreach (var c in new[] { c0, c1, c2 }) c.Transform.SetParent(root.Transform, true);
        grand.Transform.SetParent(c1.Transform, true);
        // Mixed active states make it possible to see that merging restores each object's own flag
        // instead of switching the whole tree on or off.
        c2.SetActive(false);
        grand.SetActive(false);
        var merged = MeshUtil.Merge(root.Transform, out var materials);
        // Root, c0 and c2 contribute 4 + 4 + 6 vertices; c2 counts although it is inactive, and c1
        // and grand have no mesh. There are three materials, one for each contributing object,
        // even though the result has a single submesh.
        Assert.Equal(4 + 4 + 6, merged.VertexCount);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(3, materials.Length);
        Assert.Contains(new Vector3(1, 2, 0), merged.Vertices);   // c0's corner 0, in world space
        Assert.True(root.ActiveSelf && c0.ActiveSelf && c1.ActiveSelf);
        Assert.False(c2.ActiveSelf);
        Assert.False(grand.ActiveSelf);

        // A root without a mesh gives an empty result, even when a child has one.
        var bare = new SceneObject("bare");
        ObjectsScope.MeshObject("kid", Vector3.Zero, mesh: Quad()).Transform.SetParent(bare.Transform, true);
        Assert.Equal(0, MeshUtil.Merge(bare.Transform, out var none).VertexCount);
        Assert.Empty(none);
    }

    [Theory]
    [InlineData(MeshUtil.TextureUVType.Planar, false)]
    [InlineData(MeshUtil.TextureUVType.Planar, true)]
    [InlineData(MeshUtil.TextureUVType.Boxed, false)]
    [InlineData(MeshUtil.TextureUVType.PerWall, false)]
    [InlineData(MeshUtil.TextureUVType.PerWallFace, true)]
    public void RecalculateUV_WritesOnlyPlanar(MeshUtil.TextureUVType type, bool wall)
    {
        var m = Octahedron();
        // The value (9, 9) marks UVs as untouched. Only Planar may replace it, with X and Y for a
        // wall and X and Z otherwise; the other types must leave the mark.
        m.Uv = Enumerable.Repeat(new Vector2(9, 9), m.VertexCount).ToArray();
        MeshUtil.RecalculateUV(type, m, wall);
        var p = m.Vertices;
        for (int i = 0; i < p.Length; i++)
        {
            var want = type != MeshUtil.TextureUVType.Planar ? new Vector2(9, 9) : wall ? new Vector2(p[i].X, p[i].Y) : new Vector2(p[i].X, p[i].Z);
            Assert.Equal(want, m.Uv[i]);
        }
    }

    [Fact]
    public void TriangleSize_HeronArea_NeverNaN_AndTheSizeListIsStrict()
    {
        // A 3-4-5 triangle: the half perimeter is 6, and the square root of 6 · 3 · 2 · 1 is 6.
        Assert.Equal(6f, MeshUtil.triangleSize(new(0, 0, 0), new(3, 0, 0), new(0, 4, 0)), 4);
        // With sides around 1e7 and a height of 1e-3, rounding can push the product under the root
        // below zero, which would give NaN. The area must come out as zero or more.
        float sliver = MeshUtil.triangleSize(new(0, 0, 0), new(1e7f, 0, 0), new(2e7f, 1e-3f, 0));
        Assert.False(float.IsNaN(sliver));
        Assert.True(sliver >= 0);
        Assert.Equal(0f, MeshUtil.triangleSize(new(0, 0, 0), new(1, 1, 1), new(2, 2, 2)));
        var m = new Mesh { Vertices = [new(0, 0, 0), new(3, 0, 0), new(0, 4, 0), new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)] };
        m.SetTriangles([0, 1, 2, 3, 4, 5], 0);
        // The triangles have areas 6 and 0.5, and each is reported by the number of its last
        // corner, 2 or 5. A limit of 0.6 selects the first, 0.4 selects both, and a limit equal to
        // the larger area selects none because the test is strict.
        Assert.Equal([2], MeshUtil.SubdivideByTriangleSize(m, 0.6f));
        Assert.Empty(MeshUtil.SubdivideByTriangleSize(m, MeshUtil.triangleSize(new(0, 0, 0), new(3, 0, 0), new(0, 4, 0))));
        Assert.Equal([2, 5], MeshUtil.SubdivideByTriangleSize(m, 0.4f));
    }

    [Fact]
    public void Tangents_FollowU_WithHandedness_CollinearAddsNothing_MismatchIsZero()
    {
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        Vector3[] n = [.. Enumerable.Repeat(new Vector3(0, 0, 1), 4)];
        int[] t = [0, 1, 2, 0, 2, 3];
        // U grows with X and V with Y on a +Z face, so the tangent is +X with w = 1. The mirrored
        // call below reverses U, which turns the tangent to -X and w to -1.
        MeshUtil.CalculateTangents(v, n, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], t, out var right);
        Assert.All(right, x => Assert.True(Vector4.Distance(x, new Vector4(1, 0, 0, 1)) < 1e-5f, x.ToString()));
        MeshUtil.CalculateTangents(v, n, [new(1, 0), new(0, 0), new(0, 1), new(1, 1)], t, out var mirrored);
        Assert.All(mirrored, x => Assert.True(Vector4.Distance(x, new Vector4(-1, 0, 0, -1)) < 1e-5f, x.ToString()));
        // One triangle with collinear UVs: it adds nothing, its own vertices get the zero tangent.
        MeshUtil.CalculateTangents(v, n, [new(0, 0), new(1, 0), new(2, 0), new(0, 1)], [0, 1, 2], out var flat);
        // The xyz part is zero but w stays 1, also for vertex 3, which no triangle uses.
        Assert.All(flat, x => Assert.Equal(new Vector4(0, 0, 0, 1), x));
        // One UV for four vertices can't be matched up, so the whole result is zero, w included.
        // That differs from the collinear case above.
        MeshUtil.CalculateTangents(v, n, [new(0, 0)], t, out var mismatch);
        Assert.All(mismatch, x => Assert.Equal(Vector4.Zero, x));
        var quad = Quad();
        MeshUtil.UpdateMeshTangents(quad);
        Assert.True(Vector4.Distance(quad.Tangents[0], new Vector4(1, 0, 0, 1)) < 1e-5f);
    }

    static float Area(Mesh m)
    {
        float a = 0;
        var p = m.Vertices; var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3) a += Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]).Length() / 2;
        return a;
    }

    /// <summary>
    /// s is half the side length, so the area is 4s². The points run counter-clockwise with X to
    /// the right and Y up, unless reversed.
    /// </summary>
    static List<Vector2> Square(float s, bool clockwise)
    {
        var q = new List<Vector2> { new(-s, -s), new(s, -s), new(s, s), new(-s, s) };
        if (clockwise) q.Reverse();
        return q;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Triangulate_Square_HoldsExactlyTheTriangles_InTheAskedFacing(bool ceiling, bool twoSided)
    {
        var pts = Square(1, false);
        var m = new Mesh();
        MeshUtil.Triangulate(pts, m, ceiling, twoSided);
        MeshValidator.AssertValid(m);
        var t = m.Triangles;
        // A square needs two triangles, so 6 indices, and twice that when both sides are made. The
        // area check divides by two for the same reason.
        Assert.Equal(twoSided ? 12 : 6, t.Length);
        Assert.Equal(pts, m.Uv);
        // The outline's Y becomes the mesh's Z, and the height is 0.
        Assert.Equal(pts.Select(p => new Vector3(p.X, 0, p.Y)), m.Vertices);
        Assert.Equal(4f, Area(m) / (twoSided ? 2 : 1), 4);
        m.RecalculateNormals();
        if (!twoSided)
        {
            // Asking for the other facing must give the same triangles in the same order, each
            // with its corners reversed. In the two-sided case each triangle is followed at once
            // by its own reversed copy.
            var up = new Mesh();
            MeshUtil.Triangulate(pts, up, !ceiling, false);
            var rev = up.Triangles;
            for (int k = 0; k < 6; k += 3) Assert.Equal([rev[k + 2], rev[k + 1], rev[k]], t[k..(k + 3)]);
        }
        else
            for (int k = 0; k < 12; k += 6) Assert.Equal([t[k + 2], t[k + 1], t[k]], t[(k + 3)..(k + 6)]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TriangulateWithHoles_FillsAroundTheHole_InEitherOrientation(bool holeClockwise)
    {
        var outline = Square(2, false);
        var hole = Square(1, holeClockwise);
        var m = new Mesh();
        // The last argument is the height, hence Y = 3 on all vertices. The outer square has area
        // 16 and the hole 4, which leaves 12.
        MeshUtil.TriangulateWithHoles(outline, [hole], m, true, false, 3);
        MeshValidator.AssertValid(m);
        Assert.Equal(8, m.VertexCount);
        Assert.All(m.Vertices, p => Assert.Equal(3f, p.Y));
        Assert.Equal(12f, Area(m), 3);
        var p = m.Vertices; var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            // Total area alone could hide a triangle laid over the hole and a gap elsewhere, so
            // each triangle's centroid is also checked to lie outside the inner square.
            var c = (p[t[k]] + p[t[k + 1]] + p[t[k + 2]]) / 3;
            Assert.False(MathF.Abs(c.X) < 1 && MathF.Abs(c.Z) < 1, $"centroid {c} in the hole");
        }
        Assert.Empty(m.Uv);

        // An L shape, a 2 × 2 square without one unit corner, tests a concave outline with no
        // holes: area 3.
        var l = new List<Vector2> { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };
        var lm = new Mesh();
        MeshUtil.TriangulateWithHoles(l, [], lm, false, false);
        Assert.Equal(3f, Area(lm), 4);
    }

    [Fact]
    public void Triangulate_TooFewPoints_OrACrossing_LeavesTheMesh()
    {
        var m = Quad();
        // Two points enclose nothing, so both calls return without touching the mesh, and this
        // holds even when a valid hole is supplied.
        MeshUtil.Triangulate([new(0, 0), new(1, 0)], m, true, false);
        MeshUtil.TriangulateWithHoles([new(0, 0), new(1, 0)], [Square(1, false)], m, true, false);
        Assert.Equal(4, m.VertexCount);
        // Sides (0,0)-(2,2) and (2,0)-(0,2) cross at (1, 1). This is rejected with an exception,
        // and the mesh has to keep its old content, so the check must come before any write.
        var bowTie = new List<Vector2> { new(0, 0), new(2, 2), new(2, 0), new(0, 2) };
        Assert.Throws<ArgumentException>(() => MeshUtil.Triangulate(bowTie, m, true, false));
        Assert.Throws<ArgumentException>(() => MeshUtil.TriangulateWithHoles(bowTie, [], m, true, false));
        Assert.Equal(4, m.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], m.Triangles);
    }

    // The neighbour search as the whole scan: every matching vertex, every triangle once, positions once.
    static List<int> NeighboursReference(Vector3[] v, int[] t, Vector3 p)
    {
        // Stores the start offset of each triangle already used. A triangle can be met again
        // through another vertex near p, and it must not add its corners twice.
        var handled = new List<int>();
        var found = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            if (!MeshUtils.Near(v[i], p)) continue;
            for (int q = 0; q < t.Length; q += 3)
            {
                if (handled.Contains(q)) continue;
                int c0 = t[q], c1 = t[q + 1], c2 = t[q + 2];
                (int, int) other;
                // The pair is taken in index order with the matched corner left out, and c2 is
                // tested first, which decides the case of a triangle that uses a vertex twice. The
                // order matters because callers compare whole lists, and smoothing adds floats in
                // this order.
                if (i == c2) other = (c0, c1); else if (i == c1) other = (c0, c2); else if (i == c0) other = (c1, c2); else continue;
                handled.Add(q);
                foreach (int o in new[] { other.Item1, other.Item2 })
                    if (!MeshUtil.isVertexExist(found, v[o])) { found.Add(v[o]); idx.Add(o); }
            }
        }
        return idx;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void NeighbourSearch_IsTheWholeScan_SeamCopiesShareOneList(int seed)
    {
        var m = RandomSeamed(seed);
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < v.Length; i++)
        {
            var want = NeighboursReference(v, t, v[i]);
            // The expected list depends only on the position, so seam copies have to get the same
            // neighbours. A neighbour that has copies itself appears once, under the first index
            // found.
            Assert.Equal(want, MeshUtil.findAdjacentNeighborIndexes(v, t, v[i]));
            Assert.Equal(want.Select(k => v[k]), MeshUtil.findAdjacentNeighbors(v, t, v[i]));
        }
        var cube = Primitives.Cube(1f);
        var cv = cube.Vertices; var ct = cube.Triangles;
        var first = MeshUtil.findAdjacentNeighbors(cv, ct, cv[0]);
        Assert.Equal(first.Count, first.Distinct().Count());
        for (int i = 1; i < cv.Length; i++) if (cv[i] == cv[0]) Assert.Equal(first, MeshUtil.findAdjacentNeighbors(cv, ct, cv[i]));
        Assert.Empty(MeshUtil.findAdjacentNeighbors([.. cv, new Vector3(9, 9, 9)], ct, new Vector3(9, 9, 9)));
    }

    [Fact]
    public void LaplacianPass_MovesToTheRingMean_FromThePositionsBefore()
    {
        // Vertices 0 to 8 are the grid, 9 is a stray point on no triangle, and 10 is a copy of the
        // middle vertex 4. The extra triangle and the redirected corner share the middle's
        // surroundings between 4 and 10, so neither sees its full ring through its own index.
        using var scope = new ObjectsScope();
        var m = GridOf(3, 3);
        var v = m.Vertices.Append(new Vector3(7, 7, 7)).ToArray();
        // A seam copy of the middle vertex, used by a triangle of its own.
        v = [.. v, v[4]];
        var t = m.Triangles.Concat(new[] { 9 + 1, 0, 1 }).ToArray();
        t[Array.IndexOf(t, 4)] = 10;
        m.Vertices = v;
        m.SetTriangles(t, 0);
        var before = m.Vertices;
        var c = Controller(m);
        var old = c._qxmesh;
        QXMesh.QXMeshUtils.laplacianFilter(c);
        MeshValidator.AssertValid(m);
        var after = m.Vertices;
        // The ring is taken from the positions before the pass. If the filter used positions it
        // had already moved, the result would depend on vertex order and miss this mean.
        var ring = MeshUtil.findAdjacentNeighbors(before, t, before[4]);
        var mean = ring.Aggregate(Vector3.Zero, (a, b) => a + b) / ring.Count;
        Assert.True(Vector3.Distance(mean, after[4]) < 1e-6f);
        // Both copies must land on exactly the same point, or the seam would open. The stray
        // vertex has no neighbours and stays where it was.
        Assert.Equal(after[4], after[10]);
        Assert.Equal(before[9], after[9]);
        var ring0 = MeshUtil.findAdjacentNeighbors(before, t, before[0]);
        Assert.True(Vector3.Distance(ring0.Aggregate(Vector3.Zero, (a, b) => a + b) / ring0.Count, after[0]) < 1e-6f);
        Assert.NotSame(old, c._qxmesh);
        Assert.Equal(m.VertexCount, c._qxmesh!.vertexCount);
    }

    // Meshes for the buffered pass: seams and poles (copies sharing one search), copies that are near in a chain but
    // not all near each other, a fan too big for the short path, a corner that is not finite, a vertex on no triangle.
    public static TheoryData<string> StillPassMeshes => new() { "sphere", "chain", "fan", "crowded cells", "big sphere" };

    static (Vector3[] v, int[] t) StillPassMesh(string name)
    {
        if (name == "sphere")
        {
            var s = Primitives.Sphere(0.5f, 12, 10);
            return (s.Vertices, s.Triangles);
        }
        if (name == "crowded cells") return PositionSmoothingTests.CrowdedCells();
        if (name == "big sphere")
        {
            // Big enough for the grid made beside the triangle table: pole copies (equal at one pole, apart at the
            // other) and the vertices on the planes x = 0 and z = 0, whose tolerance boxes reach into further cells.
            var s = Primitives.Sphere(0.5f, 72, 60);
            return (s.Vertices, s.Triangles);
        }
        var v = new List<Vector3>();
        var t = new List<int>();
        if (name == "chain")
        {
            // A 4 × 4 grid, index 4y + x, so vertex 5 sits at (1, 1, 0) and the two copies added
            // below become 16 and 17.
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) v.Add(new Vector3(x, y, 0));
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                {
                    int a = 4 * y + x;
                    t.AddRange([a, a + 1, a + 5, a, a + 5, a + 4]);
                }
            // Vertex 5 at (1, 1, 0) and two copies: each near the next, the outer two not near.
            v.Add(new Vector3(1 + 0.7e-6f, 1, 0));
            v.Add(new Vector3(1 + 1.4e-6f, 1, 0));
            int seen = 0;
            // Spreads the uses of vertex 5 over the three copies. It occurs six times, and since
            // seen has already been raised when the right side reads it, the corners become 5, 16,
            // 17, 5, 17, 16.
            for (int k = 0; k < t.Count; k++) if (t[k] == 5 && seen++ % 3 != 0) t[k] = 16 + seen % 2;
            // A corner only the far copy reaches.
            v.Add(new Vector3(1.5f, 1.5f, 1));
            // Vertex 18 is joined to 17 only. It belongs in the list of a vertex that is near 17,
            // but not in that of vertex 5, so treating nearness as transitive would be caught.
            t.AddRange([18, 6, 17]);
            return ([.. v], [.. t]);
        }
        v.Add(Vector3.Zero);
        for (int k = 0; k < 30; k++) v.Add(new Vector3(MathF.Cos(k * MathF.Tau / 30), MathF.Sin(k * MathF.Tau / 30), 0));
        // Hub 0 is in all 30 triangles; the modulo joins the last rim vertex, 30, back to 1.
        for (int k = 0; k < 30; k++) t.AddRange([0, 1 + k, 1 + (k + 1) % 30]);
        v.Add(v[1]);                                       // 31: a seam copy of rim vertex 1
        t.AddRange([31, 2, 3]);
        v.Add(new Vector3(float.NaN, 0, 0));              // 32
        t.AddRange([32, 5, 6]);
        v.Add(new Vector3(5, 5, 5));                      // 33: on no triangle
        return ([.. v], [.. t]);
    }

    [Theory]
    [MemberData(nameof(StillPassMeshes))]
    public void LaplacianPass_IsTheMeanOfTheWholeScansLists_BitForBit(string name)
    {
        var (v, t) = StillPassMesh(name);
        var before = (Vector3[])v.Clone();
        var got = SmoothFilter.Pass(v, t);
        // The pass must return new positions and leave its input as it was. The loop below depends
        // on this, because it computes the expected means from v afterwards.
        Assert.Equal(before.Select(Bits), v.Select(Bits));
        for (int i = 0; i < v.Length; i++)
        {
            var near = NeighboursReference(v, t, v[i]);
            // A vertex without neighbours keeps its position. That covers the one on no triangle
            // and also the NaN vertex, which isn't near anything, itself included.
            var want = v[i];
            if (near.Count > 0)
            {
                var sum = Vector3.Zero;
                // Float addition depends on order, so demanding equal bits also fixes the order in
                // which the neighbours are summed.
                foreach (int k in near) sum += v[k];
                want = sum / near.Count;
            }
            Assert.True(Bits(want) == Bits(got[i]), $"vertex {i}: {want} wanted, {got[i]} made");
        }
    }

    [Fact]
    public void LaplacianPass_OfNothing_IsNothing() => Assert.Empty(SmoothFilter.Pass([], []));

    public static TheoryData<string, bool> StillPassFilterCases()
    {
        var data = new TheoryData<string, bool>();
        // Runs each mesh with the worker team both free and contended, since the normals must not
        // depend on which way they are made.
        foreach (var name in StillPassMeshes) foreach (bool contended in new[] { false, true }) data.Add(name, contended);
        return data;
    }

    // The normals after the pass, made on the team or by the mesh, are the mesh's own recalculation bit for bit.
    [Theory]
    [MemberData(nameof(StillPassFilterCases))]
    public void LaplacianFilter_WritesTheMeshsOwnNormals_BitForBit(string name, bool contended)
    {
        using var scope = new ObjectsScope();
        var (v, t) = StillPassMesh(name);
        var m = new Mesh(name) { Vertices = v };
        m.SetTriangles(t, 0);
        var c = Controller(m);
        WorkerTeam.SetContended(contended);
        // The contended flag is static and would leak into later tests, so it is cleared even if
        // the filter throws.
        try { SmoothFilter.laplacianFilter(c); }
        finally { WorkerTeam.SetContended(false); }
        // Starts from the positions the filter has already written, so only the normals are
        // compared here; the positions have a test of their own.
        var want = new Mesh("want") { Vertices = m.Vertices };
        want.SetTriangles(t, 0);
        want.RecalculateNormals();
        Assert.Equal(want.Normals.Select(Bits), m.Normals.Select(Bits));
    }

    /// <summary>
    /// Compares floats by their bit patterns: a NaN can equal itself, and 0 and -0 count as
    /// different, neither of which holds for ==.
    /// </summary>
    static (int, int, int) Bits(Vector3 p) =>
        (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z));
}
