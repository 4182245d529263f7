using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// UV projections of UV channel 0 from the vertex positions: planar by the axis flags, box by face normal (normalised to
// the object-space extent or in raw world units), box by the dominant normal component, per-triangle and spherical.
// Per-triangle projections write each corner's vertex, so a shared vertex keeps the last triangle's value.
public partial class PaintVerts
{
    /// <summary>Planar projection onto the plane of the flagged axis, the bounds mapped onto 0..1 (no flag: all (0, 0)).</summary>
    public static void UnwrapPlanar(Mesh mesh)
    {
        var p = mesh.VerticesSpan;
        var (min, ext) = LoggedBounds(mesh);
        var uv = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++) uv[i] = UvProjection.Planar(p[i], min, ext, toggleUX, toggleUY, toggleUZ, Vector2.Zero);
        mesh.Uv = uv;
        AppMessages.hideProgressDialog();
    }

    /// <summary>Box projection of the active object's mesh by face normal (thresholds 0.5): world positions through the
    /// active object's transform, scaled by the object-space bounds.</summary>
    public static void UnwrapBoxPlanar(Mesh mesh)
    {
        var p = mesh.VerticesSpan;
        var (min, ext) = LoggedBounds(mesh);
        var m = plane?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;
        var uv = new Vector2[p.Length];
        var tris = mesh.Triangles;
        // A vertex takes the plane of the last triangle that uses it: world positions and triangle planes in parallel,
        // the last user of each vertex in one pass, then the coordinates in parallel.
        var world = new Vector3[p.Length];
        var local = mesh.Vertices;
        const int Chunk = 8192;
        Parallel.For(0, (local.Length + Chunk - 1) / Chunk, k =>
        {
            for (int i = k * Chunk, e = Math.Min(local.Length, i + Chunk); i < e; i++) world[i] = Vector3.Transform(local[i], m);
        });
        int triCount = tris.Length / 3;
        var planes = new byte[triCount];
        Parallel.For(0, (triCount + Chunk - 1) / Chunk, k =>
        {
            for (int t = k * Chunk, e = Math.Min(triCount, t + Chunk); t < e; t++)
            {
                Vector3 A = world[tris[3 * t]], B = world[tris[3 * t + 1]], C = world[tris[3 * t + 2]];
                planes[t] = (byte)UvProjection.BoxPlane(UvProjection.UnitOrZero(Vector3.Cross(A - C, B - C)));
            }
        });
        var last = new int[p.Length];
        Array.Fill(last, -1);
        for (int i = 0; i < triCount * 3; i++) last[tris[i]] = i / 3;
        Parallel.For(0, (local.Length + Chunk - 1) / Chunk, k =>
        {
            for (int i = k * Chunk, e = Math.Min(local.Length, i + Chunk); i < e; i++)
                if (last[i] >= 0) uv[i] = Box(world[i], planes[last[i]], min, ext);
        });
        mesh.Uv = uv;
        AppMessages.hideProgressDialog();
    }

    static Vector2 Box(Vector3 w, int plane, Vector3 min, Vector3 ext) => plane switch
    {
        0 => new Vector2(UvProjection.Normalised(w.X, min.X, ext.X), UvProjection.Normalised(w.Z, min.Z, ext.Z)),
        1 => new Vector2(UvProjection.Normalised(w.Z, min.Z, ext.Z), UvProjection.Normalised(w.Y, min.Y, ext.Y)),
        _ => new Vector2(UvProjection.Normalised(w.X, min.X, ext.X), UvProjection.Normalised(w.Y, min.Y, ext.Y)),
    };

    /// <summary>Raw box projection of <paramref name="o"/>'s mesh in world units; a UV array shorter than the vertices stops it.</summary>
    public static void UpdateUVs(SceneObject? o)
    {
        var mesh = o?.GetComponent<MeshFilter>()?.SharedMesh;
        if (o == null || mesh == null) return;
        var p = mesh.VerticesSpan;
        var uv = mesh.Uv;
        if (uv.Length < p.Length) return;
        var m = o.Transform.LocalToWorldMatrix;
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            Vector3 A = Vector3.Transform(p[a], m), B = Vector3.Transform(p[b], m), C = Vector3.Transform(p[c], m);
            int plane = UvProjection.BoxPlane(UvProjection.UnitOrZero(Vector3.Cross(A - C, B - C)));
            uv[a] = Raw(A, plane);
            uv[b] = Raw(B, plane);
            uv[c] = Raw(C, plane);
        }
        mesh.Uv = uv;
    }

    static Vector2 Raw(Vector3 w, int plane) => plane switch { 0 => new(w.X, w.Z), 1 => new(w.Z, w.Y), _ => new(w.X, w.Y) };

    /// <summary>Box projection by the strictly largest normal component in object units; a tie writes nothing.</summary>
    public static void CreateUV(Mesh mesh)
    {
        var p = mesh.VerticesSpan;
        var uv = new Vector2[p.Length];
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var n = UvProjection.UnitOrZero(Vector3.Cross(p[b] - p[a], p[c] - p[a]));
            var s = Vector3.Abs(n);
            int plane = s.X > s.Y && s.X > s.Z ? 1 : s.Y > s.X && s.Y > s.Z ? 0 : s.Z > s.X && s.Z > s.Y ? 2 : -1;
            if (plane < 0) continue;
            uv[a] = Raw(p[a], plane);
            uv[b] = Raw(p[b], plane);
            uv[c] = Raw(p[c], plane);
        }
        mesh.Uv = uv;
    }

    /// <summary>Per-triangle projection into each triangle's own plane, 2 UV units per object unit.</summary>
    public static void UnwrapProcedural(Mesh mesh)
    {
        var p = mesh.VerticesSpan;
        var uv = new Vector2[p.Length];
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var (r, up) = UvProjection.TriangleBasis(Vector3.Cross(p[c] - p[a], p[b] - p[a]));
            foreach (int i in (ReadOnlySpan<int>)[a, b, c]) uv[i] = new Vector2(2 * Vector3.Dot(p[i], r), 2 * Vector3.Dot(p[i], up));
        }
        mesh.Uv = uv;
        AppMessages.hideProgressDialog();
    }

    /// <summary>Spherical projection about the flagged axes (radius 1).</summary>
    public static void UnwrapSphere(Mesh mesh) => UVEditorC.MakeSpherical(mesh, 1f, toggleUX, toggleUY, toggleUZ);

    static (Vector3 min, Vector3 ext) LoggedBounds(Mesh mesh)
    {
        var c = CultureInfo.InvariantCulture;
        AppMessages.myLog("vertices" + mesh.VertexCount.ToString(c));
        AppMessages.myLog("uv" + mesh.GetUVSpan(0).Length.ToString(c));
        var (min, ext) = UvProjection.Bounds(mesh.VerticesSpan);
        var max = min + ext;
        AppMessages.myLog("highest " + max.X.ToString(c) + " Lowest " + min.X.ToString(c));
        AppMessages.myLog("highestZ " + max.Z.ToString(c) + " Lowest " + min.Z.ToString(c));
        AppMessages.myLog("highestY " + max.Y.ToString(c) + " LowestY " + min.Y.ToString(c));
        return (min, ext);
    }
}

/// <summary>The UV editor's component: spherical projection (and, later, the island margins of Fix seams).</summary>
public partial class UVEditorC : Behaviour
{
    /// <summary>Spherical UVs about the flagged axes (last flag wins; none leaves the UVs); the radius does not change the
    /// result. A mesh without UVs (or with fewer than its vertices) gets a new channel.</summary>
    public static void MakeSpherical(Mesh mesh, float radius, bool x, bool y, bool z)
    {
        var p = mesh.VerticesSpan;
        var uv = mesh.Uv;
        if (uv.Length < p.Length) uv = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++) uv[i] = UvProjection.Spherical(p[i], x, y, z, uv[i]);
        mesh.Uv = uv;
    }
}
