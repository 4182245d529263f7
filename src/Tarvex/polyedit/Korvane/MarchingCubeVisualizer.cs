using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Face lists per corner configuration for marching cubes at edge midpoints. Corners: 0 (0,0,0), 1 (1,0,0), 2 (1,0,1),
/// 3 (0,0,1), then 4 to 7 one step up in y; edges 0-1, 1-2, 2-3, 3-0, 4-5, 5-6, 6-7, 7-4, 0-4, 1-5, 3-7, 2-6.
/// </summary>
public sealed class MarchingCubeDataBase
{
    public float[] midVerts =
    [
        0.5f, 0, 0, 1, 0, 0.5f, 0.5f, 0, 1, 0, 0, 0.5f,
        0.5f, 1, 0, 1, 1, 0.5f, 0.5f, 1, 1, 0, 1, 0.5f,
        0, 0.5f, 0, 1, 0.5f, 0, 0, 0.5f, 1, 1, 0.5f, 1,
    ];
    public int[][] standard;
    public int[][] ambiguous;
    public int[] ambiguousCases =
    [
        61, 62, 87, 91, 93, 94, 95, 107, 109, 117, 121, 122, 123, 124, 126, 135, 149, 150, 151, 154, 158, 163, 165, 166,
        167, 169, 170, 171, 172, 173, 174, 175, 180, 181, 182, 183, 186, 188, 189, 195, 197, 199, 202, 203, 210, 211,
        213, 214, 218, 219, 222, 225, 227, 229, 231, 233, 234, 237, 245, 250,
    ];
    public float cubeX, cubeY, cubeZ;
    public Vector3[] MidPoint = new Vector3[12];
    public List<Vector3>[] StandardFaces = new List<Vector3>[256];
    public List<Vector3>[] AmbiguousFaces = new List<Vector3>[256];
    public bool[] ambCase = new bool[256];

    public MarchingCubeDataBase(float cubex, float cubey, float cubez)
    {
        cubeX = cubex; cubeY = cubey; cubeZ = cubez;
        // The published table with edges 10 and 11 exchanged, 15 entries a row.
        var published = MarchingCubesTable.CopyTriangles();
        ambiguous = new int[256][];
        for (int c = 0; c < 256; c++)
        {
            var row = new int[15];
            for (int t = 0; t < 15; t++)
            {
                int e = published[c][t];
                row[t] = e == 10 ? 11 : e == 11 ? 10 : e;
            }
            ambiguous[c] = row;
        }
        standard = new int[256][];
        for (int c = 0; c < 256; c++) standard[c] = (int[])ambiguous[c].Clone();
        foreach (int c in ambiguousCases)
        {
            // The complement's triangulation with the winding reversed.
            var src = ambiguous[255 - c];
            var row = standard[c];
            for (int t = 0; t < 15; t += 3)
            {
                row[t] = src[t];
                row[t + 1] = src[t] == -1 ? -1 : src[t + 2];
                row[t + 2] = src[t] == -1 ? -1 : src[t + 1];
            }
            ambCase[c] = true;
        }
        for (int e = 0; e < 12; e++)
            MidPoint[e] = new Vector3(midVerts[3 * e] * cubeX, midVerts[3 * e + 1] * cubeY, midVerts[3 * e + 2] * cubeZ);
        for (int c = 0; c < 256; c++)
        {
            StandardFaces[c] = Points(standard[c]);
            AmbiguousFaces[c] = Points(ambiguous[c]);
        }
    }

    List<Vector3> Points(int[] row)
    {
        var points = new List<Vector3>(15);
        for (int t = 0; t < row.Length && row[t] != -1; t++) points.Add(MidPoint[row[t]]);
        return points;
    }

    /// <summary>The triangles (three points each) of the configuration of solid corners <paramref name="p"/>, offset by (x, y, z).</summary>
    public List<Vector3> getFaces(bool[] p, float x, float y, float z)
    {
        int pos = 0;
        for (int i = 0; i < 8; i++)
            if (p[i]) pos |= 1 << i;
        var source = ambCase[pos] ? StandardFaces[pos] : AmbiguousFaces[pos];
        var offset = new Vector3(x, y, z);
        var result = new List<Vector3>(source.Count);
        foreach (var s in source) result.Add(s + offset);
        return result;
    }
}

/// <summary>
/// Meshes a colour grid (a voxel is solid when its alpha is exactly 1) by marching cubes with every vertex at the
/// midpoint of a cut cube edge; vertices are welded by position and carry the mean colour of the cube's border voxels.
/// </summary>
public class MarchingCubeVisualizer
{
    public Mesh? WholeObject;
    public List<int> repCount = new();
    public List<Vector3> vertColor = new();
    public Material? faceMat;
    public int sizeX, sizeY, sizeZ;
    public Renderer? renderer;
    public List<Vector3> list = new();
    /// <summary>Three per triangle, into <see cref="list"/>.</summary>
    public List<int> indices = new();
    public float cubex, cubey, cubez;
    /// <summary>Welds through the position hash; off, through a linear search of <see cref="list"/> (same answers).</summary>
    public bool hashedWeld = true;

    readonly PointWeld _weld = new();
    List<Vector3>? _welded;

    public Mesh? mesh => WholeObject;

    static ReadOnlySpan<int> Corners => [0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1, 0, 1, 0, 1, 1, 0, 1, 1, 1, 0, 1, 1];

    public void CalculateCubeSize(float x, float y, float z)
    {
        var b = (renderer ?? throw new NullReferenceException("The visualiser has no renderer.")).Bounds;
        cubex = (b.Max.X - b.Min.X) / (x != 0 ? x : sizeX);
        cubey = (b.Max.Y - b.Min.Y) / (y != 0 ? y : sizeY);
        cubez = (b.Max.Z - b.Min.Z) / (z != 0 ? z : sizeZ);
    }

    /// <summary>The argument must be a colour grid; anything else fails with an invalid-cast error before any list changes.</summary>
    public virtual void UpdateData(object data) => UpdateData((Color[,,])data);

    public virtual bool UpdateData(Color[,,] voxels)
    {
        var db = new MarchingCubeDataBase(cubex, cubey, cubez);
        list = new List<Vector3>(40_000);
        indices = new List<int>(66_000);
        repCount = new List<int>(66_000);
        vertColor = new List<Vector3>(66_000);
        _weld.Clear();
        _welded = list;
        if (sizeX <= 2) return true;
        var solid = new bool[8];
        Span<Vector3> colour = stackalloc Vector3[8];
        Span<bool> border = stackalloc bool[8];
        var o = Corners;
        for (int a = 1; a <= sizeX - 2; a++)
            for (int e = 1; e <= sizeY - 2; e++)
                for (int h = 1; h <= sizeZ - 2; h++)
                {
                    for (int n = 0; n < 8; n++)
                    {
                        int i = a + o[3 * n], j = e + o[3 * n + 1], k = h + o[3 * n + 2];
                        var v = voxels[i, j, k];
                        solid[n] = v.A == 1;
                        colour[n] = new Vector3(v.R, v.G, v.B);
                        border[n] = IsBorderVoxel(i, j, k, voxels);
                    }
                    var faces = db.getFaces(solid, cubex * a, cubey * e, cubez * h);
                    if (faces.Count == 0) continue;
                    var sum = Vector3.Zero;
                    int count = 0;
                    for (int n = 0; n < 8; n++)
                        if (border[n]) { sum += colour[n]; count++; }
                    var mean = count > 0 ? sum / count : Vector3.Zero;
                    foreach (var point in faces) addNewVertex(list, indices, point, mean);
                }
        return true;
    }

    /// <summary>True when the voxel is not empty and a face neighbour has a lower alpha; a neighbour outside the grid counts as empty.</summary>
    public bool IsBorderVoxel(int i, int j, int k, Color[,,] voxels)
    {
        float a = voxels[i, j, k].A;
        if (a == 0) return false;
        return Alpha(voxels, i + 1, j, k) < a || Alpha(voxels, i - 1, j, k) < a
            || Alpha(voxels, i, j + 1, k) < a || Alpha(voxels, i, j - 1, k) < a
            || Alpha(voxels, i, j, k + 1) < a || Alpha(voxels, i, j, k - 1) < a;
    }

    static float Alpha(Color[,,] v, int i, int j, int k) =>
        (uint)i < (uint)v.GetLength(0) && (uint)j < (uint)v.GetLength(1) && (uint)k < (uint)v.GetLength(2) ? v[i, j, k].A : 0;

    /// <summary>Appends the index of the first vertex of <paramref name="vertices"/> equal to <paramref name="point"/>, or adds the point.</summary>
    public void addNewVertex(List<Vector3> vertices, List<int> indices, Vector3 point, Vector3 colour)
    {
        int found;
        if (hashedWeld)
        {
            if (!ReferenceEquals(_welded, vertices) || _weld.Count != vertices.Count)
            {
                _weld.Clear();
                foreach (var v in vertices) _weld.Add(v);
                _welded = vertices;
            }
            found = _weld.Find(point);
        }
        else found = PointWeld.FindLinear(vertices, point);
        if (found >= 0) { indices.Add(found); return; }
        indices.Add(vertices.Count);
        vertices.Add(point);
        if (hashedWeld) _weld.Add(point);
        repCount.Add(1);
        vertColor.Add(colour);
    }

    public bool verticesEquals(Vector3 a, Vector3 b) => PointWeld.Equal(a, b);

    public Mesh ConstructMesh() => WholeObject = buildMesh(list, indices);

    /// <summary>A new mesh of the points and triangle indices; above 65,000 vertices it takes 32-bit indices.</summary>
    public Mesh buildMesh(List<Vector3> vertices, List<int> indices)
    {
        var m = new Mesh();
        if (vertices.Count > 65_000) m.IndexFormat = IndexFormat.UInt32;
        m.Vertices = vertices.ToArray();
        m.SetTriangles(indices.ToArray(), 0);
        m.RecalculateNormals();
        return m;
    }
}

/// <summary>A component whose start and frame steps do nothing.</summary>
public sealed class MarchingCubes : Behaviour
{
    public override void Start() { }
    public override void Update() { }
}
