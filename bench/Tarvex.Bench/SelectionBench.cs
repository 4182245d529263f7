/*
 * Times selection work on one large sphere mesh. Each benchmark method first calls Scene, which
 * resets the engine and editor statics and builds camera, mesh, painter and selection box anew,
 * then runs the sections the context wants. The selection itself lives in static lists and mode
 * flags on PaintVerts and MainGui, so a section fills them before it measures, and several clear
 * them afterwards so that the next one starts without that selection. One-off costs such as a
 * first upload or the edge grid's build are printed on lines starting with # and kept out of the
 * reported figures.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Edit-mode selection on a closed 200k-vertex sphere with a UV seam, seen whole by a 1920 × 1080 camera:
/// rectangle checks over half of it, the coincident pass, tap picks, the edge table and the overlays' frame cost.</summary>
static class SelectionBench
{
    static (SelectionBox box, PaintVerts pv, Mesh mesh, SceneObject obj) Scene()
    {
        // Both resets come before anything is created or assigned: the objects belong to the new
        // frame loop, and the statics set below would otherwise be exposed to the reset.
        FrameLoop.Reset(new HeadlessBackend(1920, 1080));
        EditorStatics.ResetAll();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -3);
        maxCamera.currentCam = cam;
        var mesh = Primitives.Sphere(0.9f, 632, 316);
        // 16-bit indices reach only vertex 65,535, far short of this mesh.
        mesh.IndexFormat = IndexFormat.UInt32;
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        PaintVerts.plane = obj;
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        var box = new SceneObject("SelectionBox").AddComponent<SelectionBox>();
        box.useJob = true;
        // The left half of the sphere's picture.
        var c = cam.WorldToScreenPoint(Vector3.Zero);
        // Centre and full size in screen pixels: with the sphere's centre at x = 960 the box runs
        // from x = 360 to 960, over the full height of 1080.
        box.b = new Bounds(new Vector3(c.X - 300, c.Y, 0), new Vector3(600, 1080, 0));
        return (box, pv, mesh, obj);
    }

    [Bench("boxselect.verts.200k", "boxselect.tris.200k", "boxselect.remove.200k")]
    static void Box(BenchContext ctx)
    {
        var (box, _, mesh, _) = Scene();
        Console.WriteLine(FormattableString.Invariant($"# {mesh.VertexCount} vertices, {mesh.Triangles.Length / 3} triangles"));
        MainGui.removemode = false;
        if (ctx.Wants("boxselect.verts.200k")) ctx.Report("boxselect.verts.200k", "ms", () => BenchContext.TimeMs(box.CheckVertsObject));
        if (ctx.Wants("boxselect.tris.200k")) ctx.Report("boxselect.tris.200k", "ms", () => BenchContext.TimeMs(box.CheckTriObject));
        if (ctx.Wants("boxselect.remove.200k"))
        {
            // Every second index, 0 to 199,998, so that the removal meets held and unheld vertices
            // side by side.
            var held = Enumerable.Range(0, 100_000).Select(i => i * 2).ToList();
            ctx.Report("boxselect.remove.200k", "ms", () =>
            {
                // Each run starts from the same full list, since the pass before it ran in remove
                // mode; the refill stays outside the timed call.
                PaintVerts.holdv.Clear(); PaintVerts.holdv.AddRange(held);
                MainGui.removemode = true;
                double ms = BenchContext.TimeMs(box.CheckVertsObject);
                // The flag is static and would turn later checks into removals if left on.
                MainGui.removemode = false;
                return ms;
            });
        }
    }

    [Bench("coincident.200k", "pick.tri.200k", "pick.edge.200k", "edgetable.200k")]
    static void Picks(BenchContext ctx)
    {
        var (_, pv, mesh, _) = Scene();
        var verts = mesh.Vertices;
        foreach (int held in new[] { 1000, 100_000 })
        {
            string name = held == 1000 ? "coincident.200k" : "coincident.200k.100k";
            if (!ctx.Wants(name)) continue;
            // Spreads the held vertices evenly over the mesh: with 200,000 vertices, 1,000 held
            // gives 0, 200, 400 and so on. The product is taken as long because 99,999 × 200,000
            // is about 2 × 10^10, beyond int.
            var start = Enumerable.Range(0, held).Select(i => (int)((long)i * verts.Length / held)).ToList();
            ctx.Report(name, "ms", () =>
            {
                PaintVerts.holdv.Clear(); PaintVerts.holdv.AddRange(start);
                return BenchContext.TimeMs(() => PaintVerts.AddCoincidentVertices(verts));
            });
        }
        if (ctx.Wants("pick.tri.200k"))
        {
            // Counts on across runs so that each timed pick passes a new index. Those start at
            // 20,000, above the 13,993 where the untimed picks end, so a timed pick never repeats
            // an index already passed.
            int t = 0;
            ctx.Report("pick.tri.200k", "ms", () =>
            {
                PaintVerts.selectedtris.Clear(); PaintVerts.holdv.Clear(); PaintVerts.selectedFaces.Clear(); PaintVerts.selectedFacesIndex.Clear();
                for (int i = 0; i < 2000; i++) PaintVerts.SelectTriangles(i * 7, mesh);
                return BenchContext.TimeMs(() => PaintVerts.SelectTriangles(20_000 + t++, mesh));
            });
        }
        // Picking edges needs the table, so a wish for either figure enters this block.
        if (ctx.Wants("edgetable.200k") || ctx.Wants("pick.edge.200k"))
        {
            var tris = mesh.Triangles;
            ctx.Report("edgetable.200k", "ms", () => BenchContext.TimeMs(() =>
                new MeshEdgesJob { Positions = verts, Indices = tris, Result = new List<PaintVerts.Edge>() }.Execute()));
            // The timed jobs above throw their results away; this one is kept to serve the picks.
            var job = new MeshEdgesJob { Positions = verts, Indices = tris, Result = new List<PaintVerts.Edge>() };
            job.Execute();
            // The table is handed over with the mesh's present shape and topology versions, so the
            // mesh must not change between the job and this call.
            PaintVerts.SetEdgeTable(job.Result, mesh, mesh.ShapeVersion, mesh.TopologyVersion);
            // The grid kept with the table is built off the main thread; picks are timed once it exists.
            Console.WriteLine(FormattableString.Invariant($"# edge grid built {BenchContext.TimeMs(EdgeGrid.WaitForBuild):0.###} ms after the table"));
            // A fixed seed gives the same sequence of pick points in every process.
            var rng = new Random(5);
            ctx.Report("pick.edge.200k", "ms", () => BenchContext.TimeMs(() => pv.SelectEdges(verts[rng.Next(verts.Length)], 0, mesh)));
        }
    }

    [Bench("overlay.verts.200k", "overlay.tris.200k", "overlay.allverts.200k", "overlay.edges.600k")]
    static void Overlays(BenchContext ctx)
    {
        var (box, _, mesh, _) = Scene();
        SelectionManager.edit_mode = true;
        // One overlay frame as it is timed here: the drain is part of the figure, and it follows
        // every draw.
        void Frame() { box.DrawOverlays(); Overlay.DrainGeometry(); }
        if (ctx.Wants("overlay.verts.200k"))
        {
            MainGui.verticesplus = true; MainGui.triangleplus = false;
            // Every fourth vertex, up to index 179,992.
            PaintVerts.holdv.Clear(); PaintVerts.holdv.AddRange(Enumerable.Range(0, 44_999).Select(i => i * 4));
            // The first frame is timed and printed alone, so that the report below covers repeated
            // frames with an unchanged selection.
            Console.WriteLine(FormattableString.Invariant($"# overlay.verts first upload {BenchContext.TimeMs(Frame):0.###} ms"));
            ctx.Report("overlay.verts.200k", "ms", () => BenchContext.TimeMs(Frame));
            PaintVerts.holdv.Clear(); MainGui.verticesplus = false;
        }
        if (ctx.Wants("overlay.tris.200k"))
        {
            MainGui.triangleplus = true;
            PaintVerts.selectedtris.Clear(); PaintVerts.selectedtris.AddRange(Enumerable.Range(0, 5999).Select(i => i * 11));
            Console.WriteLine(FormattableString.Invariant($"# overlay.tris first upload {BenchContext.TimeMs(Frame):0.###} ms"));
            ctx.Report("overlay.tris.200k", "ms", () => BenchContext.TimeMs(Frame));
            PaintVerts.selectedtris.Clear();
        }
        if (ctx.Wants("overlay.allverts.200k"))
        {
            // The path without jobs: a small wire sphere at every vertex, one instanced set rebuilt when the mesh changes.
            MainGui.verticesplus = true; MainGui.triangleplus = false; box.useJob = false;
            PaintVerts.holdv.Clear(); PaintVerts.holdv.Add(0);
            Console.WriteLine(FormattableString.Invariant($"# overlay.allverts first upload {BenchContext.TimeMs(Frame):0.###} ms"));
            ctx.Report("overlay.allverts.200k", "ms", () => BenchContext.TimeMs(Frame));
            // Puts the job path back on, as Scene set it, for the edge section that shares this
            // box.
            PaintVerts.holdv.Clear(); MainGui.verticesplus = false; box.useJob = true;
        }
        if (ctx.Wants("overlay.edges.600k"))
        {
            // Two entries make one edge, hence the halved length in the printed count.
            var pairs = OverlayLines.EdgesOf(mesh);
            PaintVerts.selectedHighlightEdge.Clear(); PaintVerts.selectedHighlightEdge.AddRange(pairs);
            Console.WriteLine(FormattableString.Invariant($"# overlay.edges {pairs.Length / 2} edges, first upload {BenchContext.TimeMs(Frame):0.###} ms"));
            ctx.Report("overlay.edges.600k", "ms", () => BenchContext.TimeMs(Frame));
        }
    }
}
