using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Box, cube and planar projections and the UV scale, turn and move. Each writes the first UV channel once, at the end;
// a mesh with fewer UVs than vertices starts from a zero channel. Listed vertex numbers past the count are skipped.
public partial class UVEditorC
{
    /// <summary>Vertex numbers the UV tools act on; empty for every vertex.</summary>
    public static List<int> list = new();
    /// <summary>Step factor of <see cref="TranslateUV"/>.</summary>
    public static float sensitivity = 0.01f;

    const float PlanarDepth = 1e-5f;

    /// <summary>Box UVs per triangle by its face normal: up or down faces take (x, z), left or right (y, z), the rest
    /// (y, x), each divided by that axis of <paramref name="box"/>. With a list, only triangles touching a listed vertex.
    /// A zero or non-finite box component changes nothing.</summary>
    public static void MakeCubic(Mesh mesh, Vector3 box)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(box.X != 0 && box.Y != 0 && box.Z != 0 && float.IsFinite(box.X) && float.IsFinite(box.Y) && float.IsFinite(box.Z)))
        {
            Log.Info("MakeCubic: box " + box + " has a zero or non-finite side; UVs unchanged");
            return;
        }
        var p = mesh.VerticesSpan;
        var uv = WorkingUv(mesh);
        var listed = list.Count > 0 ? new HashSet<int>(list) : null;
        var t = mesh.TrianglesSpan;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            if (listed != null && !listed.Contains(a) && !listed.Contains(b) && !listed.Contains(c)) continue;
            int plane = UvProjection.BoxPlane(UvProjection.UnitOrZero(Vector3.Cross(p[a] - p[c], p[b] - p[c])));
            uv[a] = Box(p[a], box, plane); uv[b] = Box(p[b], box, plane); uv[c] = Box(p[c], box, plane);
        }
        mesh.Uv = uv;
    }

    static Vector2 Box(Vector3 v, Vector3 box, int plane) => plane switch
    {
        0 => new Vector2(v.X / box.X, v.Z / box.Z),
        1 => new Vector2(v.Y / box.Y, v.Z / box.Z),
        _ => new Vector2(v.Y / box.Y, v.X / box.X),
    };

    /// <summary>Cube-map UVs of each vertex's position reflected about its normal's plane. A mesh without a normal per
    /// vertex changes nothing.</summary>
    public static void MakeCubicNew(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = mesh.VerticesSpan;
        var m = mesh.NormalsSpan;
        if (m.Length != p.Length)
        {
            Log.Info("MakeCubicNew: the mesh has no normal per vertex; UVs unchanged");
            return;
        }
        var uv = WorkingUv(mesh);
        for (int i = 0; i < p.Length; i++)
        {
            var r = p[i] - 2 * Vector3.Dot(p[i], m[i]) * m[i];
            uv[i] = CubeFace(r) switch
            {
                (0, true, float d) => new Vector2((1 - r.Z / d) / 2, (1 - r.Y / d) / 2),
                (0, false, float d) => new Vector2((r.Z / d + 1) / 2, (1 - r.Y / d) / 2),
                (1, true, float d) => new Vector2((r.X / d + 1) / 2, (r.Z / d + 1) / 2),
                (1, false, float d) => new Vector2((r.X / d + 1) / 2, (1 - r.Z / d) / 2),
                (2, true, float d) => new Vector2((r.X / d + 1) / 2, (1 - r.Y / d) / 2),
                (2, false, float d) => new Vector2((1 - r.X / d) / 2, (1 - r.Y / d) / 2),
                _ => Vector2.Zero,
            };
        }
        mesh.Uv = uv;
    }

    /// <summary>Cube-map UVs of each vertex's position.</summary>
    public static void MakeCubicNew2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = mesh.VerticesSpan;
        var uv = WorkingUv(mesh);
        for (int i = 0; i < p.Length; i++)
        {
            var v = p[i];
            uv[i] = CubeFace(v) switch
            {
                (0, true, float d) => new Vector2(v.Y / d / 2 + 0.5f, v.Z / d / 2 + 0.5f),
                (0, false, float d) => new Vector2(0.5f - v.Y / d / 2, 0.5f - v.Z / d / 2),
                (1, true, float d) => new Vector2(v.X / d / 2 + 0.5f, v.Z / d / 2 + 0.5f),
                (1, false, float d) => new Vector2(0.5f - v.X / d / 2, 0.5f - v.Z / d / 2),
                (2, true, float d) => new Vector2(v.X / d / 2 + 0.5f, v.Y / d / 2 + 0.5f),
                (2, false, float d) => new Vector2(0.5f - v.X / d / 2, 0.5f - v.Y / d / 2),
                _ => Vector2.Zero,
            };
        }
        mesh.Uv = uv;
    }

    // The dominant axis of |v| (ties to the earlier axis), whether v points its positive way, and |v| along it; axis -1
    // for a zero (or non-finite) divisor.
    static (int Axis, bool Positive, float Divisor) CubeFace(Vector3 v)
    {
        float ax = MathF.Abs(v.X), ay = MathF.Abs(v.Y), az = MathF.Abs(v.Z);
        var (axis, d, s) = ax >= ay && ax >= az ? (0, ax, v.X) : ay >= az ? (1, ay, v.Y) : (2, az, v.Z);
        return d > 0 && float.IsFinite(d) ? (axis, s >= 0, d) : (-1, true, 0f);
    }

    /// <summary>Planar UVs divided by depth: ((x + 0.5) / z, (y + 0.5) / z) for the listed vertices (or all); a vertex
    /// within 1e-5 of z = 0 keeps its UV.</summary>
    public static void MakePlanar(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = mesh.VerticesSpan;
        var uv = WorkingUv(mesh);
        var pos = p.ToArray();
        Each(uv.Length, i =>
        {
            var v = pos[i];
            if (MathF.Abs(v.Z) > PlanarDepth) uv[i] = new Vector2((v.X + 0.5f) / v.Z, (v.Y + 0.5f) / v.Z);
        });
        mesh.Uv = uv;
    }

    /// <summary>Scales the UVs of the listed vertices (or all) by (<paramref name="posx"/>, <paramref name="posy"/>).</summary>
    public static void ScaleUV(Mesh mesh, float posx, float posy) => TransformUv(mesh, u => new Vector2(u.X * posx, u.Y * posy));

    /// <summary>Moves the UVs of the listed vertices (or all) by (posx, posy) × <see cref="sensitivity"/>.</summary>
    public static void TranslateUV(Mesh mesh, float posx, float posy)
    {
        var step = new Vector2(posx, posy) * sensitivity;
        TransformUv(mesh, u => u + step);
    }

    /// <summary>Turns the UVs of the listed vertices (or all) about the UV origin by the Euler angles in degrees.</summary>
    public static void RotateUV(Mesh mesh, float Anglex, float Angley, float Anglez)
    {
        var q = Rotation.Euler(Anglex, Angley, Anglez);
        TransformUv(mesh, u =>
        {
            var r = Vector3.Transform(new Vector3(u, 0), q);
            return new Vector2(r.X, r.Y);
        });
    }

    static void TransformUv(Mesh mesh, Func<Vector2, Vector2> f)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var uv = WorkingUv(mesh);
        Each(uv.Length, i => uv[i] = f(uv[i]));
        mesh.Uv = uv;
    }

    // The mesh's first UV channel, or a zero one when it does not hold one entry per vertex.
    static Vector2[] WorkingUv(Mesh mesh)
    {
        var uv = mesh.Uv;
        return uv.Length != mesh.VertexCount ? new Vector2[mesh.VertexCount] : uv;
    }

    // The listed vertex numbers below count, or every number when the list is empty.
    static void Each(int count, Action<int> body)
    {
        if (list.Count == 0) { for (int i = 0; i < count; i++) body(i); return; }
        foreach (int i in list)
            if (i >= 0 && i < count) body(i);
    }
}
