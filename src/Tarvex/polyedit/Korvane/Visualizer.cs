using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Builds a solid from two silhouettes: a voxel (x, y, z) is solid where the front picture's pixel (x, y) and the
/// right picture's pixel (z, y) are both opaque. Its start step fills the grid and meshes it by surface nets as a new
/// "Model" object; <see cref="UpdateMesh"/> meshes it by marching cubes in objects of under 65,000 vertices.
/// </summary>
public sealed class Visualizer : Behaviour
{
    public List<TraceLayer> layers = new();
    public VoxelGrid? voxels;
    public int xSize, ySize, zSize;
    public int xSample, ySample, zSample;
    public int resolution = 32;
    public float size = 1;
    public float isoLevel = 0.9f;
    public Transform? target;
    public Transform? front, bottom, right;
    public MarchingCubeVisualizer visualizer = new();

    // Emitted chunks stop below these counts: 21,666 triangles (64,998 vertices) make a full chunk.
    const int ChunkTriangles = 64_999, ChunkVertices = 64_996;

    public override void Start() => execute();

    public void execute()
    {
        voxels = new VoxelGrid(xSize, ySize, zSize);
        visualizer.sizeX = xSize;
        visualizer.sizeY = ySize;
        visualizer.sizeZ = zSize;
        visualizer.renderer = target?.SceneObject.GetComponent<Renderer>();
        float start = Time.RealtimeSinceStartup;
        GetFromSides();
        LogSpan(start);
        start = Time.RealtimeSinceStartup;
        UpdateMeshBySurfaceNets();
        LogSpan(start);
    }

    static void LogSpan(float start) =>
        Log.Info(TimeSpan.FromSeconds(Time.RealtimeSinceStartup - start).ToString("c", CultureInfo.InvariantCulture));

    public void GetFromSides()
    {
        var frontPicture = MainPicture(front);
        var rightPicture = MainPicture(right);
        var bottomRenderer = RendererOf(bottom);
        var bottomPicture = bottomRenderer.SharedMaterial?.MainTexture is { } t ? (Texture2D)t : new Texture2D(xSize, ySize);
        BuildFromSides(frontPicture, rightPicture, bottomPicture);
    }

    static Renderer RendererOf(Transform? t) =>
        (t ?? throw new NullReferenceException("A silhouette object is not set.")).SceneObject.GetComponent<Renderer>()
        ?? throw new NullReferenceException("A silhouette object has no renderer.");

    static Texture2D MainPicture(Transform? t)
    {
        var material = RendererOf(t).SharedMaterial ?? throw new NullReferenceException("A silhouette object has no material.");
        return (Texture2D)(material.MainTexture ?? throw new NullReferenceException("A silhouette material has no main texture."));
    }

    /// <summary>
    /// Under every opaque front pixel (j, i), voxel (j, i, k) becomes 1 where the right pixel (k, i) is opaque and 0
    /// elsewhere; other voxels keep their values. Pictures that do not fit the grid fail before any voxel is written.
    /// The bottom picture is not read.
    /// </summary>
    public void BuildFromSides(Texture2D frontPicture, Texture2D rightPicture, Texture2D bottomPicture)
    {
        var grid = voxels ?? throw new NullReferenceException("The voxel grid is not built.");
        if (frontPicture.Width > grid.X || frontPicture.Height > grid.Y || rightPicture.Width > grid.Z || rightPicture.Height < frontPicture.Height)
            throw new IndexOutOfRangeException("A silhouette picture does not fit the voxel grid.");
        for (int i = 0; i < frontPicture.Height; i++)
            for (int j = 0; j < frontPicture.Width; j++)
            {
                if (frontPicture.GetPixel(j, i).A != 1) continue;
                for (int k = 0; k < rightPicture.Width; k++) grid[j, i, k] = rightPicture.GetPixel(k, i).A == 1 ? 1 : 0;
            }
    }

    public void UpdateMeshBySurfaceNets()
    {
        var grid = voxels ?? throw new NullReferenceException("The voxel grid is not built.");
        var nets = new NaiveSurfaceNets();
        var mesh = new Mesh();
        var dims = new Vector3(xSize, ySize, zSize);
        nets.UpdateMesh(dims, grid, new Bounds(Vector3.Zero, dims), mesh, 0);
        mesh.Uv = new Vector2[mesh.VertexCount];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        AddModel(mesh);
    }

    static void AddModel(Mesh mesh)
    {
        var model = new SceneObject("Model");
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Diffuse")!);
    }

    /// <summary>Meshes the grid by marching cubes (its own default bar for a null grid) into "Model" objects of under 65,000 vertices.</summary>
    public void UpdateMesh()
    {
        var v = new Voxels { length = resolution, gridSize = size, Isolevel = isoLevel };
        v.Load(voxels);
        AddChunks(v.triangles);
    }

    /// <summary>The triangles in order, unshared vertices, in as many "Model" objects as the chunk limits need (at least one).</summary>
    internal static void AddChunks(List<Triangle> triangles)
    {
        var vertices = new List<Vector3>(3 * triangles.Count);
        var indices = new List<int>(3 * triangles.Count);
        int t = 0;
        foreach (var tri in triangles)
        {
            if (t > ChunkTriangles || vertices.Count > ChunkVertices)
            {
                EmitChunk(vertices, indices);
                t = 0;
            }
            int n = vertices.Count;
            vertices.Add(tri.pointOne);
            vertices.Add(tri.pointTwo);
            vertices.Add(tri.pointThree);
            indices.Add(n);
            indices.Add(n + 1);
            indices.Add(n + 2);
            t++;
        }
        EmitChunk(vertices, indices);
    }

    static void EmitChunk(List<Vector3> vertices, List<int> indices)
    {
        var mesh = new Mesh { Vertices = vertices.ToArray() };
        mesh.SetTriangles(indices.ToArray(), 0);
        mesh.Uv = new Vector2[vertices.Count];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        AddModel(mesh);
        vertices.Clear();
        indices.Clear();
    }

    public void Construct() => voxels ??= new VoxelGrid(xSize, ySize, zSize);

    /// <summary>Every interior voxel draws 0 or 1 with equal chance; a grid under 3 on any axis stays as it is.</summary>
    public void RandomFill()
    {
        var grid = voxels ?? throw new NullReferenceException("The voxel grid is not built.");
        var random = RandomSource.Shared;
        for (int x = 1; x < grid.X - 1; x++)
            for (int y = 1; y < grid.Y - 1; y++)
                for (int z = 1; z < grid.Z - 1; z++)
                    grid[x, y, z] = random.Range(0, 2);
    }
}

public enum TraceMode { TwoSided = 0, ThreeSided = 1, SixSided = 2 }

public enum TraceSides { Front = 0, Right = 1, Top = 2, Back = 3, Left = 4, Bottom = 5 }

/// <summary>Tracing settings of one layer; nothing in the package reads them.</summary>
[Serializable]
public sealed class TraceLayer
{
    public enum CornerType { Sharp = 0, Corner = 1, Smooth = 2 }

    public Texture2D?[] sideTextures = new Texture2D?[3];
    public TraceMode mode = TraceMode.TwoSided;
    public TraceSides sides = TraceSides.Front;
    public Bounds bounds = new(Vector3.Zero, Vector3.One);
    public int resolution = 64;
    public float size = 1;
    public float isoLevel = 0.9f;
    public bool optimize = true;
    public CornerType corners = CornerType.Sharp;
}

/// <summary>A component holding tracing layers.</summary>
public sealed class VisualizerX : Behaviour
{
    public TraceLayer[] layers = [new TraceLayer()];
}
