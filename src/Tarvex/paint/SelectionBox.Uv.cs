using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The UV layout view: a copy of the active object's painted texture with every triangle edge of UV channel 0 in red,
// drawn on the main thread into the raw image or by a job into the corner quad; and the two unwrap buttons that run
// the planar and spherical projections as jobs. One redraw runs at a time: the flag is set before the first wait and
// cleared on every exit.
public partial class SelectionBox
{
    /// <summary>The view's toggle (turning it on redraws); <see cref="UVshow"/> follows it.</summary>
    public Toggle? UVshowToggle;
    /// <summary>Shows the picture drawn on the main thread.</summary>
    public RawImage? UVTexture;
    /// <summary>Its material's main texture shows the picture drawn by the job.</summary>
    public SceneObject? UVSourceTexture;
    /// <summary>A redraw is running; requests meanwhile are dropped.</summary>
    public bool drawingUV;
    public Texture2D? tex;
    public Vector2[] UVs = [];
    public int[] tris = [];

    static readonly Color32 LineColour = new(255, 0, 0, 255);

    /// <summary>Binds the view's toggle: it writes <see cref="UVshow"/> and, turned on, redraws.</summary>
    public void BindUvToggle(Toggle toggle)
    {
        UVshowToggle = toggle;
        toggle.OnValueChanged += on =>
        {
            UVshow = on;
            if (on) drawUV();
        };
    }

    /// <summary>The redraw: the active object's painted texture with the layout in red.</summary>
    public async Task drawUVTextureAsync()
    {
        if (drawingUV) return;
        var o = PaintVerts.plane;
        var mesh = SceneObject.Exists(o) ? o!.GetComponent<MeshFilter>()?.SharedMesh : null;
        var pt = SceneObject.Exists(o) ? o!.GetComponent<TivPaintableTexture>() : null;
        if (mesh == null || pt == null) return;
        drawingUV = true;
        try
        {
            tex = pt.GetReadableCopy();
            await FrameTask.NextFrame();
            if (mesh.IsDisposed) return;
            int w = tex.Width, h = tex.Height;
            UVs = mesh.Uv;
            tris = mesh.Triangles;
            if (useJob)
            {
                var px = tex.GetPixels32();
                if (px.Length > 0)
                {
                    var job = new DrawUVsJob { tris = tris, UVs = UVs, texPixel = px, w = w, h = h, selectedColor = LineColour };
                    var handle = job.Schedule(tris.Length / 3, 64);
                    await FrameTask.WaitUntil(() => handle.IsCompleted);
                    handle.Complete();
                }
                var m = UVSourceTexture?.GetComponent<Renderer>()?.SharedMaterial;
                var shown = ShownLayout(m?.MainTexture as Texture2D, px, w, h);
                if (m != null) m.MainTexture = shown;
            }
            else
            {
                var px = tex.GetPixels32();
                var sink = new ArraySink(px, w, LineColour);
                for (int t = 0; t + 2 < tris.Length; t += 3) DrawTriangle(tris[t], tris[t + 1], tris[t + 2], UVs, w, h, ref sink, skipRepeated: false);
                tex.SetPixels32(px);
                tex.Apply(false);
                if (UVTexture != null) UVTexture.Texture = tex;
            }
        }
        finally { drawingUV = false; }
        await FrameTask.NextFrame();
        Log.Info("UV displaying");
    }

    /// <summary>The picture the corner quad shows: <paramref name="previous"/> rewritten when it is an earlier layout of the
    /// same size (no new texture per redraw), else a new texture.</summary>
    public static Texture2D ShownLayout(Texture2D? previous, Color32[] px, int w, int h)
    {
        var shown = previous is { IsDisposed: false, IsReadable: true, Name: "UV layout", Format: TextureFormat.RGBA32, MipmapCount: 1 } p && p.Width == w && p.Height == h
            ? p : new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "UV layout" };
        shown.SetPixels32(px);
        shown.Apply(false);
        return shown;
    }

    /// <summary>The earlier routine form: flag first, one frame, the job completed at once, its pixels written back into
    /// <see cref="tex"/>, which the raw image shows on both paths.</summary>
    public System.Collections.IEnumerator drawUVTexture()
    {
        if (drawingUV) yield break;
        var o = PaintVerts.plane;
        var mesh = SceneObject.Exists(o) ? o!.GetComponent<MeshFilter>()?.SharedMesh : null;
        var pt = SceneObject.Exists(o) ? o!.GetComponent<TivPaintableTexture>() : null;
        if (mesh == null || pt == null) yield break;
        drawingUV = true;
        tex = pt.GetReadableCopy();
        yield return null;
        try
        {
            int w = tex.Width, h = tex.Height;
            UVs = mesh.Uv;
            tris = mesh.Triangles;
            var px = tex.GetPixels32();
            if (useJob)
            {
                if (px.Length > 0) new DrawUVsJob { tris = tris, UVs = UVs, texPixel = px, w = w, h = h, selectedColor = LineColour }.Schedule(tris.Length / 3, 64).Complete();
            }
            else
            {
                var sink = new ArraySink(px, w, LineColour);
                for (int t = 0; t + 2 < tris.Length; t += 3) DrawTriangle(tris[t], tris[t + 1], tris[t + 2], UVs, w, h, ref sink, skipRepeated: false);
            }
            tex.SetPixels32(px);
            tex.Apply(false);
            if (UVTexture != null) UVTexture.Texture = tex;
        }
        finally { drawingUV = false; }
        Log.Info("UV displaying");
    }

    /// <summary>The three edges of a triangle; a triangle indexing past the UVs or with a non-finite UV draws nothing, and on
    /// the job path one with a repeated index draws nothing either.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void DrawTriangle<T>(int i0, int i1, int i2, Vector2[] uvs, int w, int h, ref T sink, bool skipRepeated) where T : struct, IPixelSink
    {
        if ((uint)i0 >= (uint)uvs.Length || (uint)i1 >= (uint)uvs.Length || (uint)i2 >= (uint)uvs.Length) return;
        if (skipRepeated && (i0 == i1 || i1 == i2 || i0 == i2)) return;
        if (UvLines.Pixel(uvs[i0].X, w) is not { } ax || UvLines.Pixel(uvs[i0].Y, h) is not { } ay
            || UvLines.Pixel(uvs[i1].X, w) is not { } bx || UvLines.Pixel(uvs[i1].Y, h) is not { } by
            || UvLines.Pixel(uvs[i2].X, w) is not { } cx || UvLines.Pixel(uvs[i2].Y, h) is not { } cy) return;
        UvLines.Walk(ax, ay, bx, by, w, h, ref sink);
        UvLines.Walk(bx, by, cx, cy, w, h, ref sink);
        UvLines.Walk(cx, cy, ax, ay, w, h, ref sink);
    }

    /// <summary>A line of <paramref name="colour"/> on <paramref name="texture"/> (clipped, pixel rule of the layout view).</summary>
    public static void DrawLine(Texture2D texture, int x0, int y0, int x1, int y1, Color colour)
    {
        var sink = new TextureSink(texture, colour);
        UvLines.Walk(x0, y0, x1, y1, texture.Width, texture.Height, ref sink);
    }

    struct TextureSink(Texture2D t, Color c) : IPixelSink
    {
        public readonly void Set(int x, int y) => t.SetPixel(x, y, c);
    }

    internal struct ArraySink(Color32[] px, int w, Color32 c) : IPixelSink
    {
        public readonly void Set(int x, int y) => px[x + y * w] = c;
    }

    // ---- unwrap buttons ----

    public void unwrapNewPlanner() => UnwrapPlannarAsync().Forget();
    public void unwrapNewSphere() => UnwrapSphereAsync().Forget();

    /// <summary>Planar UVs of the active object by the axis flags as jobs, starting from its current UVs.</summary>
    public async Task UnwrapPlannarAsync()
    {
        var mesh = ActiveMesh();
        if (mesh == null) return;
        var (uvs, verts) = Copies(mesh);
        await FrameTask.NextFrame();
        if (useJob && !mesh.IsDisposed && mesh.VertexCount == verts.Length)
        {
            var bounds = new DrawUVsPlanar { uvs = uvs, vertices = verts, range = new Vector3[1], offsetA = new Vector3[1] };
            bounds.Schedule().Complete();
            new DrawUVsPlanarPT2
            {
                uvs = uvs, vertices = verts, range = bounds.range, offsetA = bounds.offsetA,
                toggleUX = PaintVerts.toggleUX, toggleUY = PaintVerts.toggleUY, toggleUZ = PaintVerts.toggleUZ,
            }.Schedule(verts.Length, 64).Complete();
            mesh.Uv = uvs;
        }
        Log.Info("UV displaying");
    }

    /// <summary>Spherical UVs of the active object by the axis flags as a job.</summary>
    public async Task UnwrapSphereAsync()
    {
        var mesh = ActiveMesh();
        if (mesh == null) return;
        var (uvs, verts) = Copies(mesh);
        await FrameTask.NextFrame();
        if (useJob && !mesh.IsDisposed && mesh.VertexCount == verts.Length)
        {
            var handle = new DrawUVsSphere { uvs = uvs, vertices = verts, toggleUX = PaintVerts.toggleUX, toggleUY = PaintVerts.toggleUY, toggleUZ = PaintVerts.toggleUZ }
                .Schedule(verts.Length, 64);
            await FrameTask.WaitUntil(() => handle.IsCompleted);
            handle.Complete();
            mesh.Uv = uvs;
        }
        Log.Info("UV displaying");
    }

    static Mesh? ActiveMesh() => SceneObject.Exists(PaintVerts.plane) ? PaintVerts.plane!.GetComponent<MeshFilter>()?.SharedMesh : null;

    static (Vector2[] uvs, Vector3[] verts) Copies(Mesh mesh)
    {
        var uv = mesh.Uv;
        if (uv.Length < mesh.VertexCount) uv = new Vector2[mesh.VertexCount];
        return (uv, mesh.Vertices);
    }
}

/// <summary>Draws the UV edges of triangle k into a pixel array.</summary>
public struct DrawUVsJob : IJobParallelFor
{
    /// <summary>Index list, 3 per triangle.</summary>
    public int[] tris;
    /// <summary>UV channel 0, one per vertex.</summary>
    public Vector2[] UVs;
    /// <summary>8-bit RGBA pixels, row-major, index x + y × w.</summary>
    public Color32[] texPixel;
    public int w, h;
    public Color32 selectedColor;
    // Per-triangle scratch of the record; Execute keeps its own copies, so batches never share them.
    public Vector2 pt1, pt2, pt3;
    public int t1, t2, t3;

    public void Execute(int k)
    {
        var sink = new SelectionBox.ArraySink(texPixel, w, selectedColor);
        SelectionBox.DrawTriangle(tris[3 * k], tris[3 * k + 1], tris[3 * k + 2], UVs, w, h, ref sink, skipRepeated: true);
    }

    /// <summary>One line on a pixel array of width <paramref name="width"/> (rows of that width; the height follows from the length).</summary>
    public static void DrawLine(Color32[] pixels, int x0, int y0, int x1, int y1, int width, Color32 colour)
    {
        if (width <= 0) return;
        var sink = new SelectionBox.ArraySink(pixels, width, colour);
        UvLines.Walk(x0, y0, x1, y1, width, pixels.Length / width, ref sink);
    }
}

/// <summary>Per-axis extent and minus the minimum of the vertices.</summary>
public struct DrawUVsPlanar : IJob
{
    public Vector2[] uvs;
    public Vector3[] vertices;
    /// <summary>One entry: the extents.</summary>
    public Vector3[] range;
    /// <summary>One entry: minus the minima.</summary>
    public Vector3[] offsetA;
    public bool toggleUX, toggleUY, toggleUZ;

    public void Execute()
    {
        var (min, ext) = UvProjection.Bounds(vertices);
        range[0] = ext;
        offsetA[0] = -min;
    }
}

/// <summary>Planar UV of vertex i by the axis flags (last wins; none keeps the UV).</summary>
public struct DrawUVsPlanarPT2 : IJobParallelFor
{
    public Vector2[] uvs;
    public Vector3[] vertices;
    public Vector3[] range, offsetA;
    public bool toggleUX, toggleUY, toggleUZ;

    public void Execute(int i) => uvs[i] = UvProjection.Planar(vertices[i], -offsetA[0], range[0], toggleUX, toggleUY, toggleUZ, uvs[i]);
}

/// <summary>Spherical UV of vertex i by the axis flags (last wins; none keeps the UV).</summary>
public struct DrawUVsSphere : IJobParallelFor
{
    public Vector2[] uvs;
    public Vector3[] vertices;
    public bool toggleUX, toggleUY, toggleUZ;

    public void Execute(int i) => uvs[i] = UvProjection.Spherical(vertices[i], toggleUX, toggleUY, toggleUZ, uvs[i]);
}
