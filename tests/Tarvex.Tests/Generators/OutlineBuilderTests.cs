/*
 * Checks the path from a picture's alpha channel to a closed slab. ZL_SimpleSurfaceEdge traces the
 * solid pixels into edge loops, and meshmaker3d turns each loop into a prism of two caps and a
 * ring of walls. Picture makes the input, Trace runs the first stage alone, and Build runs both
 * through a ShapeloomDataRuntime component. Caps and walls keep separate copies of their shared
 * corners, so closedness is checked on the result of Welded. Tests that create scene objects keep
 * a HeadlessEngine open meanwhile.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Generators;

[Collection("Statics")]
public class OutlineBuilderTests
{
    static Texture2D Picture(int w, int h, Func<int, int, bool> solid, float alpha = 1f)
    {
        var t = new Texture2D(w, h) { Name = "pic" };
        var px = new Color[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[x + y * w] = solid(x, y) ? new Color(1, 0, 0, alpha) : Color.Clear;
        t.SetPixels(px);
        return t;
    }

    /// <summary>
    /// Pixels are solid from alpha 175 / 255, about 0.686, upwards; AlphaAtTheThresholdIsSolid pins
    /// that the bound itself counts.
    /// </summary>
    static ZL_SimpleSurfaceEdge Trace(Texture2D t) => new(t.GetPixels(), t.Width, t.Height, 175 / 255f);

    /// <summary>
    /// The set callback must run before UpdateMesh, which builds from the component's fields. The
    /// mesh is then read back from the MeshFilter, so UpdateMesh has to leave one there even for an
    /// empty picture.
    /// </summary>
    static (SceneObject Obj, Mesh Mesh) Build(Texture2D t, Action<ShapeloomDataRuntime>? set = null)
    {
        var o = new SceneObject("shape");
        var d = o.AddComponent<ShapeloomDataRuntime>();
        d.outlineTexture = t;
        set?.Invoke(d);
        meshmaker3d.UpdateMesh(o, false);
        return (o, o.GetComponent<MeshFilter>()!.SharedMesh!);
    }

    /// <summary>
    /// 9.5 is the middle of pixels 0 to 19, so the disc is symmetric. A radius of 8 fills columns 2
    /// to 17 and leaves a clear margin of 2.
    /// </summary>
    static bool Disc(int i, int j) => (i - 9.5f) * (i - 9.5f) + (j - 9.5f) * (j - 9.5f) <= 64;
    /// <summary>
    /// On the 8 x 6 picture this leaves a hole 4 wide and 2 high, at columns 2 to 5 and rows 2 and
    /// 3.
    /// </summary>
    static bool Frame(int i, int j) => i < 2 || i >= 6 || j < 2 || j >= 4;

    /// <summary>
    /// A loop of n points gives 4n vertices, 6n wall indices and two caps of n - 2 triangles; for 4
    /// points that is 16 vertices and 24 + 12 = 36 indices. Loops run through pixel centres, so
    /// shapes one pixel thick enclose no area and give none. The frame's hole is a loop of its own
    /// with its own caps.
    /// </summary>
    public static TheoryData<string, int, int, int[], int, int> Fixtures => new()
    {
        // name, width, height, points per loop, vertices, indices
        { "rect3x2", 3, 2, [4], 16, 36 },
        { "pixel", 3, 3, [], 0, 0 },
        { "line", 6, 3, [], 0, 0 },
        { "blobs", 8, 4, [4, 4], 32, 2 * (6 * 4 + 2 * 6) },
        { "frame", 8, 6, [5, 8], 4 * 13, 6 * 13 + 2 * 3 * (3 + 6) },
        { "disc", 20, 20, [25], 100, 6 * 25 + 2 * 3 * 23 },
    };

    static Func<int, int, bool> Shape(string name) => name switch
    {
        "rect3x2" => (_, _) => true,
        "pixel" => (x, y) => x == 1 && y == 1,
        "line" => (x, y) => y == 1 && x >= 1 && x <= 4,
        "blobs" => (x, y) => y >= 1 && y < 3 && (x is >= 1 and < 3 || x is >= 5 and < 7),
        "frame" => Frame,
        "disc" => Disc,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void TracesAndBuildsTheFixtures(string name, int w, int h, int[] points, int vertices, int indices)
    {
        using var engine = new HeadlessEngine();
        var pic = Picture(w, h, Shape(name));
        var outline = Trace(pic);
        Assert.Equal(points, outline.GetAllEdgeVertices().Select(p => p.Length).ToArray());
        var (_, mesh) = Build(pic);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Triangles.Length);
        // An empty mesh has no edges to pair up, so only fixtures with vertices are checked for
        // closedness.
        if (vertices > 0) SurfaceNetsTests.AssertClosed(Welded(mesh));
    }

    [Fact]
    public void EdgeCountsBeforeStraightening()
    {
        var frame = new ZL_SimpleSurfaceEdge(Picture(8, 6, Frame).GetPixels(), 8, 6, 0.5f);
        // Straightening shortened the loops; the traced edge counts are 24 and 12 (one vertex each).
        Assert.Equal(24 + 12, frame.vertices.Count);
        var disc = new ZL_SimpleSurfaceEdge(Picture(20, 20, Disc).GetPixels(), 20, 20, 0.5f);
        Assert.Equal(44, disc.vertices.Count);
        // A simple polygon of n points splits into n - 2 triangles, so the 25 points left after
        // straightening give 23.
        Assert.Equal(23, new meshmaker3d.Triangulator(disc.GetOutsideEdgeVertices()).Triangulate().Length / 3);
        Assert.False(frame.ContainsIslands() == false);
        // Loop 0 must be the outer one: only it can touch column 0, as the hole's loop starts at
        // column 1.
        Assert.Equal(1, frame.edgeLoops[0].orderedEdges.Count(e => e.v1.x == 0 || e.v2.x == 0) > 0 ? 1 : 0);
    }

    [Fact]
    public void TwoBlobsAreTwoPrismsWithOffsetIndices()
    {
        using var engine = new HeadlessEngine();
        var (_, mesh) = Build(Picture(8, 4, Shape("blobs")));
        var t = mesh.Triangles;
        // Each blob has 4 points and so 16 vertices. Without an offset of 16, the second prism's
        // triangles would use the first one's vertices.
        int half = t.Length / 2;
        Assert.All(t.Take(half), i => Assert.InRange(i, 0, 15));
        Assert.All(t.Skip(half), i => Assert.InRange(i, 16, 31));
    }

    [Fact]
    public void AlphaAtTheThresholdIsSolid()
    {
        var at = Picture(3, 2, (_, _) => true, 175 / 255f);
        Assert.Single(Trace(at).edgeLoops);
        var below = Picture(3, 2, (_, _) => true, 174 / 255f);
        Assert.Empty(Trace(below).edgeLoops);
    }

    [Fact]
    public void PlacementMirrorsXWithHalfPixelMarginAndPivots()
    {
        using var engine = new HeadlessEngine();
        var pic = Picture(3, 2, (_, _) => true);
        // Mesh size equals picture size, so one unit is one pixel. The middle of column 0 is 0.5
        // from the edge at 1.5, hence x = 1; depth 0.5 lies half on each side of zero, hence z =
        // 0.25.
        var (_, mesh) = Build(pic, d => { d.meshWidth = 3; d.meshHeight = 2; d.meshDepth = 0.5f; });
        var v = mesh.Vertices;
        Assert.Equal(1f, v.Max(p => p.X), 4);   // pixel column 0 at +x, half a pixel in
        Assert.Equal(-1f, v.Min(p => p.X), 4);
        Assert.Equal(0.5f, v.Max(p => p.Y), 4);
        Assert.Equal(0.25f, v.Max(p => p.Z), 4);
        int left = Array.FindIndex(v, p => p.X > 0.99f && p.Y < -0.49f);
        // Mirroring moves the position but not the texture coordinate: the corner at +x still has
        // the uv of the middle of pixel (0, 0), which is (0.5 / 3, 0.5 / 2).
        Assert.Equal(new Vector2(0.5f / 3, 0.25f), mesh.Uv[left]);

        // Offsets are taken from the vertices and given to the object's position: 1 - 0.5, 0.5 -
        // 0.25 and 0.25 - 1. The shape stays where it was while its pivot moves.
        var (obj, shifted) = Build(pic, d => { d.meshWidth = 3; d.meshHeight = 2; d.meshDepth = 0.5f; d.pivotWidthOffset = 0.5f; d.pivotHeightOffset = 0.25f; d.pivotDepthOffset = 1; });
        Assert.Equal(0.5f, shifted.Vertices.Max(p => p.X), 4);
        Assert.Equal(0.25f, shifted.Vertices.Max(p => p.Y), 4);
        Assert.Equal(-0.75f, shifted.Vertices.Max(p => p.Z), 4);
        Assert.Equal(new Vector3(0.5f, 0.25f, 1), obj.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, shifted.Bounds.Center);
        Assert.False(obj.GetComponent<ShapeloomDataRuntime>()!.generateCollider);
        Assert.Equal("pic.asset", shifted.Name);
    }

    [Fact]
    public void MergeClosePointsJoinsShortEdges()
    {
        var disc = new ZL_SimpleSurfaceEdge(Picture(20, 20, Disc).GetPixels(), 20, 20, 0.5f);
        int before = disc.GetOutsideEdgeVertices().Length;
        // A negative distance merges nothing, so the point count must stay the same.
        disc.MergeClosePoints(-1);
        Assert.Equal(before, disc.GetOutsideEdgeVertices().Length);
        disc.MergeClosePoints(3f);
        int after = disc.GetOutsideEdgeVertices().Length;
        // At least 3 points must survive, or the loop would no longer enclose an area.
        Assert.InRange(after, 3, before - 1);
        var pts = disc.GetOutsideEdgeVertices();
        for (int i = 0; i + 1 < pts.Length; i++) Assert.True(Vector2.Distance(pts[i], pts[i + 1]) >= 1f);
    }

    /// <summary>The mesh with its vertices joined by position, so the copies at the cap-wall seam share numbers.</summary>
    static Mesh Welded(Mesh m)
    {
        var v = m.Vertices;
        var map = new Dictionary<Vector3, int>();
        // The count is read before the new entry goes in, so the first position gets 0 and the
        // next new one 1. The keys must be listed in that same order for the indices to fit.
        // Positions are compared exactly, so copies have to match to the last bit.
        var ids = v.Select(p => map.TryGetValue(p, out int i) ? i : map[p] = map.Count).ToArray();
        var w = new Mesh();
        w.SetVertices(map.Keys.ToArray());
        w.SetTriangles(m.Triangles.Select(i => ids[i]).ToArray(), 0);
        return w;
    }

    /// <summary>Outward faces: the front cap's normals point to +z, the back cap's to -z, every wall away from the centre.</summary>
    static void AssertOutward(Mesh m) => AssertOutward(m, m.Triangles, 0, m.VertexCount);

    /// <summary>
    /// The range from..to, with its end left out, picks the vertices whose mean serves as the
    /// centre. Comparing normals with the direction from that centre is valid for convex shapes
    /// only; in a concave one a correct wall may face the centre.
    /// </summary>
    static void AssertOutward(Mesh m, int[] t, int from, int to)
    {
        var v = m.Vertices;
        var centre = v[from..to].Aggregate(Vector3.Zero, (a, b) => a + b) / (to - from);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no dependable normal, so its direction is not
            // judged.
            if (n.LengthSquared() < 1e-12f) continue;
            var mid = (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(n, mid) > 0, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void WallsAndCapsFaceOutwardForBothTurns()
    {
        using var engine = new HeadlessEngine();
        var (_, mesh) = Build(Picture(5, 4, (x, y) => x >= 1 && y >= 1 && x < 4 && y < 3));
        AssertOutward(mesh);
        // The same loop in both turns, through the builder's cap and wall steps.
        var square = new Vector2[] { new(0, 0), new(4, 0), new(4, 3), new(0, 3) };
        foreach (var pts in new[] { square, square.Reverse().ToArray() })
        {
            var cap = meshmaker3d.CapOf(pts, out var extra);
            // CapOf hands back any points it had to add to those of the loop; a plain rectangle
            // needs none.
            Assert.Empty(extra);
            Assert.Equal(6, cap.Length);
            for (int i = 0; i < cap.Length; i += 3)
            {
                Vector2 a = pts[cap[i]], b = pts[cap[i + 1]], c = pts[cap[i + 2]];
                Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0); // clockwise in pixel space
            }
        }
        // Traced loops run clockwise; the prism step must face outward for a loop in either turn.
        var data = new SceneObject("d").AddComponent<ShapeloomDataRuntime>();
        var uvs = new Vector2[square.Length];
        foreach (var pts in new[] { square, square.Reverse().ToArray() })
        {
            var m = new Mesh();
            // Only the number of uvs matters here, one per loop point, so they are all left at
            // zero.
            meshmaker3d.BuildPrisms([(pts, uvs)], 8, 8, data, m);
            Assert.Equal(16, m.VertexCount);
            AssertOutward(m);
            SurfaceNetsTests.AssertClosed(Welded(m));
        }
    }

    static readonly string[] Staircase = ["..#.", "###.", "#.#.", "#..#"];

    public static TheoryData<int> NoiseSeeds()
    {
        var data = new TheoryData<int>();
        for (int seed = 1; seed <= 24; seed++) data.Add(seed);
        return data;
    }

    [Theory]
    [InlineData(-1)] // the 4 × 4 staircase, top row first
    [InlineData(-2)] // the same, bottom row first
    [MemberData(nameof(NoiseSeeds))]
    public void SlabsOfAnyPicture_AreClosedWhenWeldedByPosition(int seed)
    {
        // A loop point on a cap edge (the staircase's (2, 2) on (2, 1)-(2, 3)) once stayed out of the cap but in the walls.
        using var engine = new HeadlessEngine();
        Texture2D pic;
        // Text rows are listed from the top while y grows upwards, so seed -1 reads row 3 - y, and
        // seed -2 reads the same rows upside down.
        if (seed < 0) pic = Picture(4, 4, (x, y) => Staircase[seed == -1 ? 3 - y : y][x] == '#');
        else
        {
            // The fixed seed gives the same size and cells on each run, so a failing case can be
            // repeated. Sides range from 5 to 16.
            var rng = new Random(seed);
            int w = 5 + rng.Next(12), h = 5 + rng.Next(12);
            var cells = new bool[w, h];
            for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) cells[x, y] = rng.NextDouble() < 0.55;
            pic = Picture(w, h, (x, y) => cells[x, y]);
        }
        var (_, mesh) = Build(pic);
        // Scattered pixels may enclose no area, and then there is no slab to check.
        if (mesh.VertexCount == 0) return;
        var welded = Welded(mesh);
        SurfaceNetsTests.AssertClosed(welded);
        double volume = 0;
        var v = welded.Vertices;
        var t = welded.Triangles;
        // Sums the signed volumes of tetrahedra from the origin to each triangle. For a closed
        // mesh the sum is the enclosed volume, and it turns negative when the faces point inward.
        for (int i = 0; i < t.Length; i += 3) volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
        Assert.True(volume > 0, $"volume {volume}");
    }

    [Fact]
    public void SelfTouchingLoopGetsAClosedCap()
    {
        // Two squares meeting at one corner point: the outline runs through that point twice.
        var pts = new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(4, 2), new(4, 4), new(2, 4), new(2, 2), new(0, 2) };
        var clip = new meshmaker3d.Triangulator(pts);
        var clipped = clip.Triangulate();
        // The clipper alone stops short here (a gap in the cap); the builder's cap covers the whole area.
        Assert.False(clip.Complete);
        // Eight points would need 6 triangles, or 18 indices, so fewer means that part of the area
        // was left open.
        Assert.True(clipped.Length < 18);
        var cap = meshmaker3d.CapOf(pts, out var extra);
        float area = 0;
        // Cap indices run on from the loop's points into the added ones, so the two lists must be
        // joined in this order.
        var all = pts.Concat(extra).ToArray();
        for (int i = 0; i < cap.Length; i += 3)
        {
            Vector2 a = all[cap[i]], b = all[cap[i + 1]], c = all[cap[i + 2]];
            float s = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(s <= 0);
            area -= s / 2;
        }
        // Two squares of 2 x 2 make 8. Together with the sign check above, a gap would make the
        // sum too small and an overlap too large.
        Assert.Equal(8f, area, 3);
    }

    [Fact]
    public void DebugTextsAndFaces()
    {
        var a = new ZL_Vertex(0, 0, 0.5f, 0.5f);
        var b = new ZL_Vertex(1, 0, 1, 0);
        var c = new ZL_Vertex(0, 1, 0, 1);
        Assert.Equal("Vertex(x,y:0,0, uv:0.5,0.5)", a.ToString());
        var e1 = new ZL_Edge(a, b);
        var e2 = new ZL_Edge(b, c);
        var e3 = new ZL_Edge(c, a);
        Assert.StartsWith("Edge (Vertex(x,y:0,0", e1.ToString());
        Assert.EndsWith(", shared:False)", e1.ToString());
        var f = new ZL_Face(e1, e2, e3);
        Assert.Same(c, f.v3);
        Assert.Equal(new[] { a, b, c }, f.GetVertices());
        Assert.True(f.ContainsEdge(e2));
        Assert.False(f.IsCentered());
        Assert.False(e1.OtherFaceCentered(f));
        e1.isShared = e2.isShared = e3.isShared = true;
        Assert.True(f.IsCentered());
        e1.attachedFaces.Add(null);
        Assert.True(e1.OtherFaceCentered(f));
        Assert.False(f.IsCenteredCentered());
        var loop = new ZL_EdgeLoop(new ZL_Edge(a, b));
        Assert.True(loop.AddEdge(new ZL_Edge(c, b)));   // turned round and appended
        Assert.Same(c, loop.orderedEdges[1].v2);
        Assert.False(loop.IsClosed());
        // This edge ends at a, where the first edge began, and that closes the loop.
        Assert.True(loop.AddEdge(new ZL_Edge(c, a)));
        Assert.True(loop.IsClosed());
        Assert.StartsWith("EdgeLoop with 3 edges: Edge (", loop.ToString());
        // The loop has 3 edges, so index 9 is out of range and must give zero instead of throwing.
        Assert.Equal(Vector2.Zero, loop.GetUVForIndex(9));
    }

    [Fact]
    public void EmptyPictureAndTestButton()
    {
        using var engine = new HeadlessEngine();
        var (_, mesh) = Build(Picture(4, 4, (_, _) => false));
        Assert.Equal(0, mesh.VertexCount);
        var (_, off) = Build(Picture(4, 4, (_, _) => true), d => d.uvWrapMesh = false);
        Assert.Equal(0, off.VertexCount);
        var maker = new SceneObject("maker").AddComponent<meshmaker3d>();
        maker.textureToCreateMeshFrom = Picture(8, 4, (_, _) => true);
        maker.mesher();
        var nae = SceneObject.Find("nae")!;
        var size = nae.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Size;
        // The outline joins the centres of the outer pixels, 7 steps across and 3 up on the 8 x 4
        // picture. At 1/8 unit a step that is 0.875 by 0.375.
        Assert.Equal(new Vector3(0.875f, 0.375f, 0.5f), size, new ApproxVec());
    }

    sealed class ApproxVec : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Values that count as equal must share a hash code, which a tolerance cannot promise for
        /// hashes of the coordinates, so one constant serves all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
