/*
 * Exercises Visualizer from picture silhouettes to finished mesh objects, on a headless engine
 * that VoxelScope starts and tears down. Bare sets the sizes and calls Construct by hand, which
 * gives a voxel grid without running a frame; the start-up test instead attaches pictures with
 * Shown and lets the engine run one. The resulting meshes are found through the scene, where
 * Models picks the live objects named Model. Carving, surface nets, chunking, random fill and
 * default settings are covered.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Tests.VoxelMeshing;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the scene, the
/// log and the random source are shared statics.
/// </summary>
[Collection("Statics")]
public class VisualizerTests
{
    /// <summary>A w × h picture whose pixel (x, y) has the alpha <paramref name="alpha"/> gives.</summary>
    static Texture2D Picture(int w, int h, Func<int, int, float> alpha)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color(1, 1, 1, alpha(x, y)));
        t.Apply();
        return t;
    }

    /// <summary>
    /// The sizes must be set before Construct, because a later call keeps the grid that already
    /// exists.
    /// </summary>
    static Visualizer Bare(int x, int y, int z)
    {
        var v = new SceneObject("visualiser").AddComponent<Visualizer>();
        v.xSize = x; v.ySize = y; v.zSize = z;
        v.Construct();
        return v;
    }

    static SceneObject[] Models() => Scene.Objects.Where(o => o.Name == "Model" && !o.IsDestroyed).ToArray();

    /// <summary>
    /// Voxel (i, j, k) pairs front pixel (i, j) with right pixel (k, j). An opaque front pixel
    /// writes 1 or 0 according to the right one, so the 0.7 at (3, 3, 7) becomes 0. A front pixel
    /// of alpha 0.5 writes nothing, so the 0.7 at (1, 1, 3) survives. The third picture plays no
    /// part in the expected values.
    /// </summary>
    [Fact]
    public void SilhouettesIntersect()
    {
        using var scope = new VoxelScope();
        var v = Bare(8, 8, 8);
        var grid = v.voxels!;
        grid[1, 1, 3] = 0.7f; // under a half-transparent front pixel: kept
        grid[3, 3, 7] = 0.7f; // under an opaque front pixel, right pixel clear: written 0
        var front = Picture(8, 8, (x, y) => x == 1 && y == 1 ? 0.5f : x is >= 2 and <= 5 && y is >= 2 and <= 5 ? 1 : 0);
        var right = Picture(8, 8, (x, y) => x < 4 ? 1 : 0);
        v.BuildFromSides(front, right, new Texture2D(8, 8));
        for (int i = 0; i < 8; i++) for (int j = 0; j < 8; j++) for (int k = 0; k < 8; k++)
        {
            float expected = i == 1 && j == 1 && k == 3 ? 0.7f : i is >= 2 and <= 5 && j is >= 2 and <= 5 && k < 4 ? 1 : 0;
            Assert.True(expected == grid[i, j, k], $"voxel {i},{j},{k}: {grid[i, j, k]}");
        }
    }

    [Fact]
    public void ATransparentFrontLeavesTheGridEmptyAndTheMeshWithoutTriangles()
    {
        using var scope = new VoxelScope();
        var v = Bare(6, 6, 6);
        v.BuildFromSides(Picture(6, 6, (_, _) => 0), Picture(6, 6, (_, _) => 1), new Texture2D(6, 6));
        Assert.All(v.voxels!.Data, d => Assert.Equal(0, d));
        v.UpdateMeshBySurfaceNets();
        var model = Assert.Single(Models());
        Assert.Empty(model.GetComponent<MeshFilter>()!.SharedMesh!.Triangles);
    }

    /// <summary>
    /// The second case makes both pictures nine rows tall, so that it fails on ySize and not on a
    /// missing row in the right picture.
    /// </summary>
    [Theory]
    [InlineData(9, 8, 8, 8)]  // front wider than xSize
    [InlineData(8, 9, 8, 9)]  // front taller than ySize
    [InlineData(8, 8, 9, 8)]  // right wider than zSize
    [InlineData(8, 8, 8, 7)]  // right with fewer rows than the front
    public void OversizedPicturesFailBeforeTheGridChanges(int frontW, int frontH, int rightW, int rightH)
    {
        using var scope = new VoxelScope();
        var v = Bare(8, 8, 8);
        // A value that is neither 0 nor 1 reveals a partial carve as well as a reset.
        Array.Fill(v.voxels!.Data, 0.25f);
        Assert.Throws<IndexOutOfRangeException>(() =>
            v.BuildFromSides(Picture(frontW, frontH, (_, _) => 1), Picture(rightW, rightH, (_, _) => 1), new Texture2D(8, 8)));
        Assert.All(v.voxels.Data, d => Assert.Equal(0.25f, d));
    }

    static Transform Shown(string name, Texture2D? picture)
    {
        var o = VoxelScope.Holder(Primitives.Cube(1f), name);
        o.GetComponent<Renderer>()!.SharedMaterial!.MainTexture = picture;
        return o.Transform;
    }

    [Fact]
    public void StartingInATestSceneMakesOneClosedModel()
    {
        using var scope = new VoxelScope();
        const int n = 12;
        // Opaque but for a one-pixel border, so the solid lies inside the grid.
        static float Inner(int x, int y) => x is >= 1 and < n - 1 && y is >= 1 and < n - 1 ? 1 : 0;
        var host = new SceneObject("visualiser");
        var v = host.AddComponent<Visualizer>();
        v.xSize = v.ySize = v.zSize = n;
        v.front = Shown("front", Picture(n, n, Inner));
        v.right = Shown("right", Picture(n, n, Inner));
        v.bottom = Shown("bottom", null);
        v.target = Shown("target", null);
        // The first frame starts the component, so sizes and pictures have to be in place before
        // it.
        scope.Engine.Frames(1);
        var model = Assert.Single(Models());
        var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotEmpty(mesh.Triangles);
        Tarvex.Tests.Generators.SurfaceNetsTests.AssertClosed(mesh);
        Assert.All(mesh.Uv, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        // Centred on the origin in voxel units, up to the one voxel by which the mesher's corner placement shifts it.
        var c = mesh.Bounds.Center;
        Assert.True(MathF.Max(MathF.Abs(c.X), MathF.Max(MathF.Abs(c.Y), MathF.Abs(c.Z))) <= 1f, $"centre {c}");
        // Ten of the twelve pixels per axis are opaque, and the extent must come out between 9 and
        // 12.
        Assert.InRange(mesh.Bounds.Size.X, n - 3, n);
        Assert.Equal("Diffuse", model.GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);
        Assert.Same(v.target.SceneObject.GetComponent<Renderer>(), v.visualizer.renderer);
        Assert.Equal((n, n, n), (v.visualizer.sizeX, v.visualizer.sizeY, v.visualizer.sizeZ));
        // Keeps the log messages that parse as a constant-format time span, which separates the
        // two timings from other output.
        var spans = Log.Recent().Select(e => e.Message).Where(m => TimeSpan.TryParseExact(m, "c", null, out _)).ToList();
        Assert.Equal(["00:00:00", "00:00:00"], spans); // the test clock stands still within a frame
    }

    /// <summary>
    /// The front object has a renderer and a material but a null main texture, and GetFromSides
    /// lets the exception through instead of skipping that side.
    /// </summary>
    [Fact]
    public void AFrontWithoutAPictureFails()
    {
        using var scope = new VoxelScope();
        var v = Bare(4, 4, 4);
        v.front = Shown("front", null);
        v.right = Shown("right", Picture(4, 4, (_, _) => 1));
        v.bottom = Shown("bottom", null);
        Assert.Throws<NullReferenceException>(() => v.GetFromSides());
    }

    /// <summary>
    /// Triangle i lies in the plane x = i, so a vertex read back from a mesh tells which triangle
    /// it came from.
    /// </summary>
    static List<Korvane.Triangle> Triangles(int count) =>
        Enumerable.Range(0, count).Select(i => new Korvane.Triangle(new(i, 0, 0), new(i, 1, 0), new(i, 0, 1))).ToList();

    /// <summary>
    /// Triangles share no vertices: 21,666 of them need 64,998, and one more would make 65,001, so
    /// it opens a second object. An empty list still yields one object with an empty mesh.
    /// </summary>
    [Theory]
    [InlineData(21_666, new[] { 21_666 })]
    [InlineData(21_667, new[] { 21_666, 1 })]
    [InlineData(0, new[] { 0 })]
    public void ChunksStayUnderTheVertexLimit(int triangles, int[] perObject)
    {
        using var scope = new VoxelScope();
        Visualizer.AddChunks(Triangles(triangles));
        var meshes = Models().Select(m => m.GetComponent<MeshFilter>()!.SharedMesh!).ToArray();
        Assert.Equal(perObject, meshes.Select(m => m.Triangles.Length / 3));
        Assert.All(meshes, m => Assert.Equal(m.VertexCount, m.Triangles.Length));
        if (triangles > 0)
        {
            var first = meshes[0];
            // Reading through the index array checks the corner order too: index 1 is the second
            // corner of triangle 0.
            Assert.Equal(new Vector3(0, 1, 0), first.Vertices[first.Triangles[1]]);
            Assert.Equal(new Vector3(triangles - 1, 0, 1), meshes[^1].Vertices[^1]);
        }
    }

    [Fact]
    public void MarchingCubesRouteSplitsACheckerboardIntoFullChunks()
    {
        using var scope = new VoxelScope();
        var v = Bare(32, 32, 32);
        var grid = v.voxels!;
        // Neighbouring samples differ, so the twelve edges of a cell are crossed, which yields
        // enough triangles for two full chunks and more.
        for (int x = 0; x < 32; x++) for (int y = 0; y < 32; y++) for (int z = 0; z < 32; z++) grid[x, y, z] = (x + y + z) & 1;
        v.UpdateMesh();
        var reference = new Voxels { length = 32 };
        reference.Load(grid);
        int total = reference.triangles.Count;
        Assert.True(total > 2 * 21_666);
        var counts = Models().Select(m => m.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length / 3).ToArray();
        Assert.Equal(total, counts.Sum());
        Assert.All(counts[..^1], c => Assert.Equal(21_666, c));
        Assert.InRange(counts[^1], 1, 21_666);
    }

    [Fact]
    public void RandomFillTouchesOnlyTheInterior()
    {
        using var scope = new VoxelScope();
        var v = Bare(5, 6, 7);
        v.RandomFill();
        var g = v.voxels!;
        int ones = 0;
        for (int x = 0; x < 5; x++) for (int y = 0; y < 6; y++) for (int z = 0; z < 7; z++)
        {
            bool interior = x is > 0 and < 4 && y is > 0 and < 5 && z is > 0 and < 6;
            if (!interior) Assert.Equal(0, g[x, y, z]);
            else { Assert.Contains(g[x, y, z], (float[])[0, 1]); ones += (int)g[x, y, z]; }
        }
        // Of the 60 interior voxels at least one must be 1 and one must be 0, so a constant fill
        // fails.
        Assert.InRange(ones, 1, 3 * 4 * 5 - 1);
        // With a size of 2 no index lies strictly between 0 and 1, so there is no interior to
        // fill.
        var thin = Bare(2, 6, 6);
        thin.RandomFill();
        Assert.All(thin.voxels!.Data, d => Assert.Equal(0, d));
        var kept = thin.voxels;
        thin.Construct();
        Assert.Same(kept, thin.voxels);
    }

    [Fact]
    public void TraceLayerDefaults()
    {
        var t = new TraceLayer();
        Assert.Equal(3, t.sideTextures.Length);
        Assert.All(t.sideTextures, Assert.Null);
        Assert.Equal((TraceMode.TwoSided, TraceSides.Front, 64, 1f, 0.9f, true, TraceLayer.CornerType.Sharp),
            (t.mode, t.sides, t.resolution, t.size, t.isoLevel, t.optimize, t.corners));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), t.bounds);
        // Pins the numeric enum values, so reordering these members fails here.
        Assert.Equal((2, 5, 2), ((int)TraceMode.SixSided, (int)TraceSides.Bottom, (int)TraceLayer.CornerType.Smooth));
        using var scope = new VoxelScope();
        var x = new SceneObject("x").AddComponent<VisualizerX>();
        Assert.Equal(64, Assert.Single(x.layers).resolution);
        var v = new SceneObject("v").AddComponent<Visualizer>();
        Assert.Equal((32, 1f, 0.9f), (v.resolution, v.size, v.isoLevel));
        Assert.Empty(v.layers);
    }
}
