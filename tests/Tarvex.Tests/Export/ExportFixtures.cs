/*
 * Builds materials, textures and mesh objects in code, so export tests need no asset files and
 * know each vertex and pixel. Triangle and Cube both go through Object, which fills a mesh and
 * puts it on a new scene object with a filter and a renderer. Pump drives the engine from the
 * test's thread until an export's task ends.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Export;

/// <summary>Small mesh objects built in code for the writer tests.</summary>
static class ExportFixtures
{
    public static Material Lit(string name, Color? color = null)
    {
        var m = new Material(Shader.Find("Tarvex/Lit")!, name);
        // Without a colour the material keeps the shader's default.
        if (color is { } c) m.SetColor("_Color", c);
        return m;
    }

    public static Material Overlay(string name) => new(Shader.Find("Tarvex/Wireframe")!, name);

    /// <summary>A mesh object: positions, optional normals and UVs, triangles per submesh, materials by slot.</summary>
    public static MeshFilter Object(string name, Vector3[] v, int[][] subs, Material?[] mats, Vector3[]? n = null, Vector2[]? uv = null,
        Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null, Color[]? colors = null, SceneObject? parent = null)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(v);
        if (n != null) mesh.SetNormals(n);
        if (uv != null) mesh.SetUVs(0, uv);
        if (colors != null) mesh.SetColors(colors);
        // The count has to be set before triangles go into a slot. An empty list still gives one
        // submesh, without triangles.
        mesh.SubMeshCount = Math.Max(1, subs.Length);
        for (int s = 0; s < subs.Length; s++) mesh.SetTriangles(subs[s], s);
        var o = new SceneObject(name);
        // The parent comes first, so the position, rotation and scale below are relative to it.
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position ?? Vector3.Zero;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale ?? Vector3.One;
        var mf = o.AddComponent<MeshFilter>();
        mf.SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = mats;
        return mf;
    }

    /// <summary>
    /// Shared by all triangles, so treat these arrays as read-only.
    /// </summary>
    public static readonly Vector3[] Tri = [new(1, 2, 3), new(0, 1, 0), new(1, 0, 0)];
    /// <summary>
    /// Plain +Z for easy reading, not the face's own direction, which is along (-3, -3, 2) for the
    /// corners above.
    /// </summary>
    public static readonly Vector3[] TriNormals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
    public static readonly Vector2[] TriUv = [new(0, 0), new(1, 0), new(0, 1)];

    /// <summary>
    /// Own normals in n count only while normals is true.
    /// </summary>
    public static MeshFilter Triangle(string name, Material?[] mats, bool normals = true, bool uvs = true, Vector3? position = null,
        Quaternion? rotation = null, Vector3? scale = null, Vector3[]? n = null) =>
        Object(name, Tri, [[0, 1, 2]], mats, normals ? n ?? TriNormals : null, uvs ? TriUv : null, position, rotation, scale);

    /// <summary>A cube mesh object (24 vertices with normals and UVs).</summary>
    public static MeshFilter Cube(string name, Material?[] mats, Vector3? position = null, SceneObject? parent = null)
    {
        // Takes submesh 0 and the first two UV components.
        var c = Primitives.Cube();
        return Object(name, c.VerticesSpan.ToArray(), [c.GetTriangles(0)], mats, c.NormalsSpan.ToArray(),
            c.GetUVSpan(0).ToArray().Select(u => new Vector2(u.X, u.Y)).ToArray(), position, parent: parent);
    }

    /// <summary>
    /// Text that ends in a line break yields an empty last entry.
    /// </summary>
    public static string[] Lines(string text) => text.Split('\n');

    /// <summary>Runs frames until <paramref name="t"/> ends (30 s at most) and rethrows its failure.</summary>
    public static void Pump(HeadlessEngine e, Task t, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!t.IsCompleted && DateTime.UtcNow < until) { e.Frames(1); Thread.Sleep(1); }
        Assert.True(t.IsCompleted, "the routine did not end in time");
        // GetResult throws the task's own exception, where Wait would wrap it in an
        // AggregateException.
        t.GetAwaiter().GetResult();
    }

    public static T Pump<T>(HeadlessEngine e, Task<T> t)
    {
        // The cast selects the overload above; without it the call would bind to this method again
        // and never end.
        Pump(e, (Task)t);
        return t.Result;
    }

    /// <summary>A solid texture of one colour.</summary>
    public static Texture2D Solid(string name, Color32 c, int w = 2, int h = 2)
    {
        var t = new Texture2D(w, h) { Name = name };
        // One entry per pixel, so 2 × 2 needs four.
        t.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        t.Apply();
        return t;
    }
}
