/*
 * Runs one island mesh through seam fixing, seam caching, two projections, a projection job and
 * the drawing of the layout. IslandGrid builds the mesh, and Run reports each figure on that same
 * instance. The order matters: PaintVerts.plane is set only before the projections and cleared at
 * the end, and the layout case reads the UVs after the projections, so it draws what they left.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>
/// UV projections and the layout redraw on a gently curved 352 × 352 quad grid cut into 8 × 8-quad UV islands
/// (156,816 vertices, 247,808 triangles, 1,936 islands) with four UV channels and colours set.
/// </summary>
public static class UvBench
{
    [Bench("uv.project.box.248k", "uv.project.sphere.248k", "uv.unwrap.sphere.job.248k", "uv.layout.2048.248k", "uv.seamfix.248k", "uv.seamcache.248k")]
    public static void Run(BenchContext ctx)
    {
        var mesh = IslandGrid(352, 8);
        ctx.Report("uv.seamfix.248k", "ms", () => BenchContext.TimeMs(() => UVEditorC.Build(mesh, new Mesh(), 0, UVEditorC.border, handToObject: false)), runs: 3);
        // Asking for this one name also reports the hit and refresh figures, which the attribute
        // does not list.
        if (ctx.Wants("uv.seamcache.248k"))
        {
            // Resetting the statics inside the run forces a full build each time.
            ctx.Report("uv.seamcache.248k", "ms", () => BenchContext.TimeMs(() => { TivSeamFixer.ResetStatics(); TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, true); }), runs: 3);
            // Fills the cache untimed, so the next figure measures lookups only.
            TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, true);
            ctx.Report("uv.seamcache.hit.248k", "ms", () => BenchContext.TimeMs(() => TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, true)));
            var moved = mesh.Vertices;
            ctx.Report("uv.seamcache.refresh.248k", "ms", () =>
            {
                // Assigning the same positions again makes the mesh count as changed; the
                // assignment itself is not timed.
                mesh.Vertices = moved;
                return BenchContext.TimeMs(() => TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, true));
            }, runs: 3);
        }
        var o = new SceneObject("grid");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        PaintVerts.plane = o;
        ctx.Report("uv.project.box.248k", "ms", () => BenchContext.TimeMs(() => PaintVerts.UnwrapBoxPlanar(mesh)));
        ctx.Report("uv.project.sphere.248k", "ms", () => BenchContext.TimeMs(() => UVEditorC.MakeSpherical(mesh, 1, false, true, false)));
        var verts = mesh.Vertices;
        // The output array is allocated inside the timer, so its cost is part of the figure.
        ctx.Report("uv.unwrap.sphere.job.248k", "ms", () => BenchContext.TimeMs(() =>
            new DrawUVsSphere { uvs = new Vector2[verts.Length], vertices = verts, toggleUY = true }.Schedule(verts.Length, 64).Complete()));

        var tex = new Texture2D(2048, 2048, TextureFormat.RGBA32, false);
        var tris = mesh.Triangles;
        var uvs = mesh.Uv;
        Texture2D? shown = null;
        ctx.Report("uv.layout.2048.248k", "ms", () =>
        {
            var sw = Stopwatch.StartNew();
            var px = tex.GetPixels32();
            // The job is scheduled per triangle, not per index, hence the division by 3.
            new DrawUVsJob { tris = tris, UVs = uvs, texPixel = px, w = 2048, h = 2048, selectedColor = new Color32(255, 0, 0, 255) }.Schedule(tris.Length / 3, 64).Complete();
            // The result is passed back in on the next run; the first run passes null.
            shown = SelectionBox.ShownLayout(shown, px, 2048, 2048);
            return sw.Elapsed.TotalMilliseconds;
        });
        PaintVerts.plane = null;
    }

    /// <summary>An n × n quad grid, each island of k × k quads with its own vertices and UVs spanning its square.</summary>
    static Mesh IslandGrid(int n, int k)
    {
        // For n = 352 and k = 8 this gives 44 islands a side with 81 vertices each, so 44 × 44 ×
        // 81 = 156,816. n must be a multiple of k, or the rounded-down island count leaves the
        // tail of tris at zero.
        int islands = n / k, per = (k + 1) * (k + 1);
        var v = new Vector3[islands * islands * per];
        var uv = new Vector2[v.Length];
        var tris = new int[n * n * 6];
        int t = 0;
        for (int iy = 0; iy < islands; iy++)
            for (int ix = 0; ix < islands; ix++)
            {
                int b = (iy * islands + ix) * per;
                for (int y = 0; y <= k; y++)
                    for (int x = 0; x <= k; x++)
                    {
                        // Border vertices of neighbouring islands get equal positions and UVs: x =
                        // 8 of island 0 and x = 0 of island 1 both use 8 / 352. The islands are
                        // separate only because they share no index.
                        float gx = (ix * k + x) / (float)n - 0.5f, gz = (iy * k + y) / (float)n - 0.5f;
                        v[b + y * (k + 1) + x] = new Vector3(gx, 0.1f * MathF.Sin(gx * 6) * MathF.Cos(gz * 6), gz);
                        uv[b + y * (k + 1) + x] = new Vector2((ix * k + x) / (float)n, (iy * k + y) / (float)n);
                    }
                for (int y = 0; y < k; y++)
                    for (int x = 0; x < k; x++)
                    {
                        // c is the vertex one row further on. With k = 8 the first quad becomes
                        // triangles 0, 9, 1 and 1, 9, 10.
                        int a = b + y * (k + 1) + x, c = a + k + 1;
                        tris[t++] = a; tris[t++] = c; tris[t++] = a + 1;
                        tris[t++] = a + 1; tris[t++] = c; tris[t++] = c + 1;
                    }
            }
        // The index format is set first because the vertex count exceeds 65,535, and the vertices
        // must be in place before the triangles refer to them.
        var m = new Mesh { IndexFormat = IndexFormat.UInt32, Vertices = v };
        m.Triangles = tris;
        m.Uv = uv;
        m.SetUVs(1, uv);
        m.SetUVs(2, uv);
        m.SetUVs(3, uv);
        var colours = new Color[v.Length];
        Array.Fill(colours, Color.White);
        m.Colors = colours;
        return m;
    }
}
