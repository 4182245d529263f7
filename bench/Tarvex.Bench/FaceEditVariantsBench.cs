using Plexa;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Bench;

// The plain-mesh variants against their live twins on the same mesh, as ratios measured in one run.
static class FaceEditVariantsBench
{
    static SceneObject Editable(Mesh mesh)
    {
        var part = new SceneObject("part");
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "m");
        return part;
    }

    /// <summary>One HC pass on a 10,000-vertex seamed sphere against the live Laplacian pass with its build.</summary>
    [Bench("hcfilter.10k")]
    public static void HcFilter(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try
        {
            var source = Primitives.Sphere(0.5f, 99, 99);
            var tris = source.Triangles;
            ctx.Report("hcfilter.10k", "x", () =>
            {
                var v = source.Vertices;
                double hc = BenchContext.TimeMs(() => ExtrudeMeshC.hcFilter(v, null, tris, 0.2f, 0.6f));
                var part = Editable(source.Copy());
                var c = new QXController(part);
                double live = BenchContext.TimeMs(() =>
                {
                    c._qxmesh = MeshBuildUtil.Build(c.mesh!, null);
                    ExtrudeMeshC.laplacianFilter(c);
                });
                SceneObject.DestroyImmediate(part);
                return hc / live;
            }, runs: 7);
        }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); }
    }

    /// <summary>Extrusion by triangle number of 10,000 triangles against the live toolkit extrusion of the same list.</summary>
    [Bench("extrude.byindex.10k")]
    public static void ExtrudeByIndex(BenchContext ctx)
    {
        var source = Primitives.Sphere(0.5f, 99, 69);
        var list = Enumerable.Range(0, 10000).ToArray();
        ctx.Report("extrude.byindex.10k", "x", () =>
        {
            var a = source.Copy();
            var b = source.Copy();
            double mine = BenchContext.TimeMs(() => ExtrudeMeshC.ExtrudeTrianglesByIndex(a, list, 0.01f));
            double live = BenchContext.TimeMs(() => TriangleTools.Extrude(b, list, 0.01f));
            return mine / live;
        }, runs: 7);
    }

    /// <summary>Midpoint split of every triangle of a 30,000-vertex sphere against the live split by edge, weld off.</summary>
    [Bench("subdivide.byindex.30k")]
    public static void SubdivideByIndex(BenchContext ctx)
    {
        var source = Primitives.Sphere(0.5f, 199, 149);
        var all = Enumerable.Range(0, source.TriangleCount).ToArray();
        ctx.Report("subdivide.byindex.30k", "x", () =>
        {
            var a = source.Copy();
            var b = source.Copy();
            double mine = BenchContext.TimeMs(() => ExtrudeMeshC.subdivide(a, [.. all], false, false, false));
            double live = BenchContext.TimeMs(() => TriangleTools.SubdivideByEdge(b, all, false, 0.001f));
            return mine / live;
        }, runs: 7);
    }
}
