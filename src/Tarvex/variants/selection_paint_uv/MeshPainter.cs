using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// CPU painting of soft strokes into a texture: a dab or segment in a colour or, with <see cref="textureToggle"/>, in
/// the pixels of <see cref="baseTex"/> under the stroke; a clone stroke copying the base pixels around one segment to
/// the same offsets around another; and two world-space box projections of UVs. Static, main thread; as a component
/// its steps do nothing. Pixel (x, y) has its centre at (x + 0.5, y + 0.5), origin lower left.
/// </summary>
[SuppressMessage("Usage", "CA2211", Justification = "The painter's state is shared static state by design.")]
public class MeshPainter : Behaviour
{
    /// <summary>The blend target while <see cref="textureToggle"/> is set (read only then).</summary>
    public static Texture2D? baseTex;
    /// <summary>False: strokes blend toward the colour; true: toward the base texture's pixel at the same place.</summary>
    public static bool textureToggle;
    /// <summary>Not used.</summary>
    public static Texture2D? undo, currentTexture;
    /// <summary>Not used.</summary>
    public static Vector2 dragStart, dragEnd;
    /// <summary>Not used.</summary>
    public static int lastTriangleIndex;

    /// <summary>Not read.</summary>
    public Camera? cam;
    /// <summary>Not read.</summary>
    public SceneObject? tempObject;

    public override void Start() { }
    public override void Update() { }

    public static void ResetStatics()
    {
        baseTex = undo = currentTexture = null;
        textureToggle = false;
        dragStart = dragEnd = Vector2.Zero;
        lastTriangleIndex = 0;
    }

    /// <summary>Maps [minIn, maxIn] onto [minOut, maxOut] so that equal input steps multiply the output by equal factors.</summary>
    public static float LogarithmicSlider(float position, float minIn, float maxIn, float minOut, float maxOut)
    {
        float lo = MathF.Log(minOut), hi = MathF.Log(maxOut);
        return MathF.Exp(lo + (position - minIn) * (hi - lo) / (maxIn - minIn));
    }

    /// <summary>Hardness 1 to 100 as the painters' weight factor, 0.01 to 500.</summary>
    internal static float MapHardness(float hardness) => LogarithmicSlider(hardness, 1, 100, 0.01f, 500);

    static Vector2 EndOf(Vector2 start, Vector2 end) => end.LengthSquared() < 1e-10f ? start : end;

    /// <summary>A segment p1–p2 (a dab when p2 is (0, 0)) of width <paramref name="width"/>; the texture is uploaded.</summary>
    public static void Brush(Vector2 p1, Vector2 p2, Texture2D? currentTexture, float width, float hardness, Color color1)
    {
        PaintLine(p1, EndOf(p1, p2), width, color1, MapHardness(hardness), currentTexture);
        currentTexture?.Apply();
    }

    /// <summary>A clone stroke: the shape of p3–p4 taken from around it in <see cref="baseTex"/> (or the colour) to the
    /// same offsets around p1–p2; (0, 0) ends make dabs. The texture is uploaded.</summary>
    public static void BrushSpray(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, Texture2D? currentTexture, float width, float hardness, Color color1)
    {
        PaintLineSpray(p1, EndOf(p1, p2), p3, EndOf(p3, p4), width, color1, MapHardness(hardness), currentTexture);
        currentTexture?.Apply();
    }

    /// <summary>Blends every pixel of the segment's block within rad + 1 of the segment toward the target by the falloff
    /// × <paramref name="hardness"/> (clamped to 1). Not uploaded. Null when <paramref name="tex"/> is; a toggled stroke
    /// without a base texture paints nothing (logged).</summary>
    public static Texture2D? PaintLine(Vector2 from, Vector2 to, float rad, Color col, float hardness, Texture2D? tex)
    {
        if (tex == null) return null;
        if (Vector2.DistanceSquared(from, to) < 1e-10f) from.X = to.X - 1;
        var src = textureToggle ? baseTex : null;
        if (textureToggle && src == null) { Log.Info("MeshPainter: no base texture to paint from"); return tex; }
        int w = tex.Width, h = tex.Height;
        if (src != null) { w = Math.Min(w, src.Width); h = Math.Min(h, src.Height); }
        var (x0, y0, bw, bh) = Block(from, to, rad, w, h);
        if (bw <= 0 || bh <= 0) return tex;
        var px = tex.GetPixels(x0, y0, bw, bh);
        var basePx = src?.GetPixels(x0, y0, bw, bh);
        float reach = (rad + 1) * (rad + 1);
        for (int i = 0; i < bh; i++)
            for (int j = 0; j < bw; j++)
            {
                var q = new Vector2(x0 + j + 0.5f, y0 + i + 0.5f);
                int k = i * bw + j;
                Blend(px, k, q, from, to, rad, reach, hardness, basePx != null ? basePx[k] : col);
            }
        tex.SetPixels(x0, y0, bw, bh, px);
        return tex;
    }

    /// <summary>The clone stroke's painter: block 2 around <paramref name="from2"/>–<paramref name="to2"/> is walked with
    /// the line painter's weights and blends the pixel at the same row and column of block 1 around
    /// <paramref name="from"/>–<paramref name="to"/> toward the block-2 base pixel (or the colour). Both blocks are
    /// clipped to a common size. Not uploaded.</summary>
    public static Texture2D? PaintLineSpray(Vector2 from, Vector2 to, Vector2 from2, Vector2 to2, float rad, Color col, float hardness, Texture2D? tex)
    {
        if (tex == null) return null;
        if (Vector2.DistanceSquared(from, to) < 1e-10f) from.X = to.X - 1;
        if (Vector2.DistanceSquared(from2, to2) < 1e-10f) from2.X = to2.X - 1;
        var src = textureToggle ? baseTex : null;
        if (textureToggle && src == null) { Log.Info("MeshPainter: no base texture to paint from"); return tex; }
        var (x1, y1, bw1, bh1) = Block(from, to, rad, tex.Width, tex.Height);
        var (x2, y2, bw2, bh2) = Block(from2, to2, rad, src?.Width ?? tex.Width, src?.Height ?? tex.Height);
        int bw = Math.Min(bw1, bw2), bh = Math.Min(bh1, bh2);
        if (bw <= 0 || bh <= 0) return tex;
        var px = tex.GetPixels(x1, y1, bw, bh);
        var basePx = src?.GetPixels(x2, y2, bw, bh);
        float reach = (rad + 1) * (rad + 1);
        for (int i = 0; i < bh; i++)
            for (int j = 0; j < bw; j++)
            {
                var q = new Vector2(x2 + j + 0.5f, y2 + i + 0.5f);
                int k = i * bw + j;
                Blend(px, k, q, from2, to2, rad, reach, hardness, basePx != null ? basePx[k] : col);
            }
        tex.SetPixels(x1, y1, bw, bh, px);
        return tex;
    }

    static void Blend(Color[] px, int k, Vector2 q, Vector2 a, Vector2 b, float rad, float reach, float hardness, Color target)
    {
        float d2 = Vector2.DistanceSquared(q, NearestPointStrict(a, b, q));
        if (d2 > reach) return;
        float w = GaussFalloff(MathF.Sqrt(d2), rad) * hardness;
        if (w > 0) px[k] = px[k] + (target - px[k]) * Math.Clamp(w, 0, 1);
    }

    // The pixel block around a segment: its bounds grown by rad, clamped to w × h.
    static (int x0, int y0, int bw, int bh) Block(Vector2 from, Vector2 to, float rad, int w, int h)
    {
        int x0 = (int)MathF.Floor(Math.Clamp(MathF.Min(from.X, to.X) - rad, 0, w));
        int y0 = (int)MathF.Floor(Math.Clamp(MathF.Min(from.Y, to.Y) - rad, 0, h));
        int x1 = (int)MathF.Floor(Math.Clamp(MathF.Max(from.X, to.X) + rad, 0, w));
        int y1 = (int)MathF.Floor(Math.Clamp(MathF.Max(from.Y, to.Y) + rad, 0, h));
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The nearest point of the segment (of non-zero length) to <paramref name="point"/>.</summary>
    public static Vector2 NearestPointStrict(Vector2 lineStart, Vector2 lineEnd, Vector2 point) => painter.NearestPointStrict(lineStart, lineEnd, point);

    /// <summary>clamp(360 ^ (−0.01 − (distance / inRadius) ^ 2.5), 0, 1): 0.9428 at the centre, 0.00262 at the radius.</summary>
    public static float GaussFalloff(float distance, float inRadius) => painter.GaussFalloff(distance, inRadius);

    /// <summary>The vector divided by its length (no guard for length 0).</summary>
    public static Vector2 Normalize(Vector2 p) => painter.Normalize(p);

    /// <summary>World box projection of the first UV channel, per triangle corner (a vertex keeps its last triangle's).</summary>
    public static void UpdateUVs(SceneObject obj, Mesh mesh) => BoxProjectUvs(obj, mesh, flatNormals: false);

    /// <summary><see cref="UpdateUVs"/> that also gives each triangle's corners its flat normal.</summary>
    public static void UpdateMovingUVs(SceneObject obj, Mesh mesh) => BoxProjectUvs(obj, mesh, flatNormals: true);

    static void BoxProjectUvs(SceneObject obj, Mesh mesh, bool flatNormals)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        int n = v.Length;
        var uv = mesh.Uv;
        if (uv.Length != n) uv = new Vector2[n];
        var normals = flatNormals ? mesh.Normals : [];
        if (flatNormals && normals.Length != n) normals = new Vector3[n];
        var m = obj.Transform.LocalToWorldMatrix;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            Vector3 a = Vector3.Transform(v[ia], m), b = Vector3.Transform(v[ib], m), c = Vector3.Transform(v[ic], m);
            var nrm = StaticStroke.Unit(Vector3.Cross(a - c, b - c));
            uv[ia] = BoxProject(a, nrm); uv[ib] = BoxProject(b, nrm); uv[ic] = BoxProject(c, nrm);
            if (flatNormals) normals[ia] = normals[ib] = normals[ic] = nrm;
        }
        if (flatNormals) mesh.SetNormals(normals);
        mesh.SetUVs(0, uv);
    }

    /// <summary>The box projection's axis rule: a face looking up or down (|n.y| &gt; 0.5) takes (x, z), one looking left
    /// or right (|n.x| &gt; 0.5) (z, y), any other (x, y); one UV unit per unit.</summary>
    internal static Vector2 BoxProject(Vector3 p, Vector3 n) =>
        MathF.Abs(n.Y) > 0.5f ? new Vector2(p.X, p.Z) : MathF.Abs(n.X) > 0.5f ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
}
