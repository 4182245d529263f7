using System.Numerics;
using System.Runtime.InteropServices;
using Plexa;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Whole-mesh 4-way and 9-way triangle splits with new vertices shared along edges, a level driver and splits of chosen
/// triangles. Each submesh is split within its own list; a new vertex extends every channel the mesh has (averages,
/// the normal made unit length, the bone weight of its first source). The working state lives between
/// <see cref="InitArrays"/> and <see cref="CleanUp"/>.
/// </summary>
public static class MeshHelper
{
    static VertexChannels? _ch;

    /// <summary>Positions of the split under way.</summary>
    public static List<Vector3> vertices => Channels.Positions;
    public static List<Vector3> normals => Channels.Normals;
    public static List<Color> colors => Channels.Colors;
    /// <summary>First texture channel.</summary>
    public static List<Vector4> uv => Channels.Uvs[0];
    /// <summary>Second texture channel.</summary>
    public static List<Vector4> uv1 => Channels.Uvs[1];
    /// <summary>Third texture channel.</summary>
    public static List<Vector4> uv2 => Channels.Uvs[2];
    /// <summary>The new triangle list of the submesh being split.</summary>
    public static List<int> indices = new();
    /// <summary>Edge key (two 32-bit vertex indices) to the vertex made for it.</summary>
    public static Dictionary<ulong, int> newVectices = new();

    static VertexChannels Channels => _ch ?? throw new InvalidOperationException("MeshHelper.InitArrays was not called");

    public static void InitArrays(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _ch = VertexChannels.Read(mesh);
        indices = new List<int>();
    }

    /// <summary>Drops the working lists; the edge map stays.</summary>
    public static void CleanUp()
    {
        _ch = null;
        indices = new List<int>();
    }

    static ulong Key(int low, int high) => (uint)low | (ulong)(uint)high << 32;

    /// <summary>The midpoint vertex of edge (i1, i2), made on the first request for either direction.</summary>
    public static int GetNewVertex4(int i1, int i2)
    {
        if (Find(i1, i2, out int found)) return found;
        int i = Make([i1, i2], normalFrom: [i1, i2]);
        newVectices[Key(i2, i1)] = i;
        return i;
    }

    /// <summary><see cref="GetNewVertex4"/>; <paramref name="tri"/> is not used.</summary>
    public static int GetNewVertexTri(int i1, int i2, int tri)
    {
        _ = tri;
        return GetNewVertex4(i1, i2);
    }

    /// <summary>A copy of vertex <paramref name="i1"/> (its normal the unit sum of both ends' normals), made once per pair.</summary>
    public static int GetNewVertex4Tri1(int i1, int i2)
    {
        if (Find(i1, i2, out int found)) return found;
        int i = Make([i1], normalFrom: [i1, i2]);
        newVectices[Key(i2, i1)] = i;
        return i;
    }

    /// <summary>The vertex at the mean of three: with a repeated corner the third point of an edge (one per direction,
    /// shared), with three distinct corners a new centre every time.</summary>
    public static int GetNewVertex9(int i1, int i2, int i3)
    {
        bool edge = i3 == i1 || i3 == i2;
        if (edge && newVectices.TryGetValue(Key(i2, i1), out int found)) return found;
        int i = Make([i1, i2, i3], normalFrom: [i1, i2, i3]);
        if (edge) newVectices[Key(i2, i1)] = i;
        return i;
    }

    static bool Find(int i1, int i2, out int found) =>
        newVectices.TryGetValue(Key(i1, i2), out found) || newVectices.TryGetValue(Key(i2, i1), out found);

    // A new vertex: the mean of from in every channel, the unit sum of normalFrom's normals (zero at length 1e-5 or
    // less), the first source's bone weight.
    static int Make(ReadOnlySpan<int> from, ReadOnlySpan<int> normalFrom)
    {
        var ch = Channels;
        int i = ch.Count;
        float w = 1f / from.Length;
        var pos = CollectionsMarshal.AsSpan(ch.Positions);
        Vector3 p = default;
        foreach (int f in from) p += pos[f];
        ch.Positions.Add(p * w);
        if (ch.Normals.Count > 0)
        {
            Vector3 n = default;
            foreach (int f in normalFrom) n += ch.Normals[f];
            float l = n.Length();
            ch.Normals.Add(l > 1e-5f ? n / l : Vector3.Zero);
        }
        if (ch.Tangents.Count > 0)
        {
            Vector3 t = default;
            foreach (int f in from) t += new Vector3(ch.Tangents[f].X, ch.Tangents[f].Y, ch.Tangents[f].Z);
            float l = t.Length();
            ch.Tangents.Add(new Vector4(l > 1e-5f ? t / l : Vector3.Zero, ch.Tangents[from[0]].W));
        }
        if (ch.Colors.Count > 0)
        {
            var c = new Color(0, 0, 0, 0);
            foreach (int f in from) c += ch.Colors[f] * w;
            ch.Colors.Add(c);
        }
        for (int u = 0; u < 4; u++)
        {
            var list = ch.Uvs[u];
            if (list.Count == 0) continue;
            Vector4 sum = default;
            foreach (int f in from) sum += list[f];
            list.Add(sum * w);
        }
        if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[from[0]]);
        return i;
    }

    /// <summary>Every triangle in four at its edge midpoints.</summary>
    public static void Subdivide4(Mesh mesh) => Split(mesh, (a, b, c, _) => Emit4(a, b, c));

    /// <summary>Every triangle in nine at its edges' third points and its centre.</summary>
    public static void Subdivide9(Mesh mesh) => Split(mesh, (a, b, c, _) =>
    {
        int ab = GetNewVertex9(a, b, a), ba = GetNewVertex9(b, a, b);
        int bc = GetNewVertex9(b, c, b), cb = GetNewVertex9(c, b, c);
        int ca = GetNewVertex9(c, a, c), ac = GetNewVertex9(a, c, a);
        int m = GetNewVertex9(a, b, c);
        indices.AddRange((ReadOnlySpan<int>)[a, ab, ac, b, bc, ba, c, ca, cb,
            m, ab, ba, m, bc, cb, m, ca, ac, m, ac, ab, m, ba, bc, m, cb, ca]);
    });

    /// <summary>Splits until the triangle count has grown by about <paramref name="level"/>²: factors of 3 as 9-way
    /// splits, factors of 2 as 4-way splits, an odd rest above 3 raised by one. Levels of 1 or less do nothing.</summary>
    public static void Subdivide(Mesh mesh, int level)
    {
        while (level > 1)
        {
            while (level % 3 == 0) { Subdivide9(mesh); level /= 3; }
            while (level % 2 == 0) { Subdivide4(mesh); level /= 2; }
            if (level > 3) level++;
        }
    }

    /// <summary>4-way split of the triangle whose first corner sits at <paramref name="num"/> of the triangle list (all
    /// submeshes in order); every edge gains its midpoint, used or not. <paramref name="indices2"/> is not used.</summary>
    public static void SubdivideTri(Mesh mesh, int num, List<int>? indices2)
    {
        _ = indices2;
        Split(mesh, (a, b, c, at) => Selective(a, b, c, at == num));
    }

    /// <summary>4-way split of every triangle whose first-corner position is listed in <paramref name="indices2"/>.</summary>
    public static void SubdivideTri2(Mesh mesh, List<int> indices2)
    {
        ArgumentNullException.ThrowIfNull(indices2);
        var chosen = new HashSet<int>(indices2);
        Split(mesh, (a, b, c, at) => Selective(a, b, c, chosen.Contains(at)));
    }

    public static Mesh DuplicateMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return mesh.Copy();
    }

    /// <summary>Does nothing.</summary>
    public static void extrudedivide() { }

    static void Emit4(int a, int b, int c)
    {
        int ab = GetNewVertex4(a, b), bc = GetNewVertex4(b, c), ca = GetNewVertex4(c, a);
        indices.AddRange((ReadOnlySpan<int>)[a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
    }

    static void Selective(int a, int b, int c, bool chosen)
    {
        int ab = GetNewVertex4(a, b), bc = GetNewVertex4(b, c), ca = GetNewVertex4(c, a);
        if (chosen) indices.AddRange((ReadOnlySpan<int>)[a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        else indices.AddRange((ReadOnlySpan<int>)[a, b, c]);
    }

    // One split: a fresh edge map, each submesh's triangles in order through `each` (corners and the first corner's
    // place in the whole list), the channels and lists written back.
    static void Split(Mesh mesh, Action<int, int, int, int> each)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        newVectices = new Dictionary<ulong, int>();
        InitArrays(mesh);
        var lists = new List<List<int>>(mesh.SubMeshCount);
        int place = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            indices = new List<int>();
            var t = mesh.GetIndicesSpan(s);
            for (int k = 0; k + 2 < t.Length; k += 3, place += 3) each(t[k], t[k + 1], t[k + 2], place);
            lists.Add(indices);
        }
        Channels.Write(mesh, lists);
        CleanUp();
    }
}

/// <summary>Splits all or chosen triangles of a mesh in place, in three at the centroid or in four at the edge
/// midpoints, each triangle with new vertices of its own.</summary>
public class subdividenew : Behaviour
{
    /// <summary>Chosen triangles are listed by their first corner's place in the triangle list (all submeshes in order).
    /// Above 65,000 vertices the mesh and the list stay as they are and a log line says why; otherwise the list is
    /// emptied.</summary>
    public static void subdivide(Mesh mesh, List<int> indices, bool center, bool selectionOnly)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        var options = ExtrudeMeshC.SplitOptions(center, selectionOnly ? [.. indices] : null) with
        {
            Form = TriangleListForm.FirstCorners,
            CloseSplitEdges = false,
        };
        if (TriangleTools.Subdivide(mesh, options)) indices.Clear();
    }
}

/// <summary>Splits its mesh 4-way each time the key 1 goes down.</summary>
public class testsubdivider : Behaviour
{
    public MeshFilter? MF;

    public override void Start() { }

    public override void Update()
    {
        if (MF == null) return;
        var mesh = MF.Mesh;
        if (mesh != null && Input.GetKeyDown(KeyCode.Alpha1)) MeshHelper.Subdivide4(mesh);
    }
}

/// <summary>Scene "subdivide-samples": a textured sphere with a seam holding <see cref="testsubdivider"/>.</summary>
public static class SubdivideSamplesScene
{
    public const string Name = "subdivide-samples";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = DecimationTestScene.Background;
        cam.Transform.Position = new Vector3(0, 0.6f, -3f);
        cam.Transform.LookAt(Vector3.Zero);
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);

        var sphere = new SceneObject("Sphere");
        var filter = sphere.AddComponent<MeshFilter>();
        filter.SharedMesh = DecimationTestScene.SeamedSphere(8, 12, 0.8f);
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "Checker") { Color = Color.White, MainTexture = DecimationTestScene.Checker() };
        sphere.AddComponent<MeshRenderer>().SharedMaterial = mat;
        sphere.AddComponent<testsubdivider>().MF = filter;
    }
}
